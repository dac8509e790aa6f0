/*
 * Tests the sound service on a headless host whose silent audio device keeps a journal of starts,
 * stops and volume changes. SoundTest loads the tables before a test runs; a test may then edit
 * rows, calls the loaders, plays sounds and reads the journal or the sources. Effects use sources
 * that the loaders make in advance, whereas music gets its source when it is played, from clips in
 * the static bgmSounds. GameSoundMgrTests looks at playback and lifetime, GameSoundMgrTableTests
 * at unusual table rows.
 */
using Vesk.Engine;
using Vesk.Engine.Audio;
using static GameSoundMgr;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.sound;

/// <summary>A headless runtime at 1/8 s frames, the committed tables loaded, and the silent device's journal.</summary>
public abstract class SoundTest : IDisposable
{
    /// <summary>
    /// At 0.125 s a frame, eight steps make exactly one second, the length of the music fade.
    /// </summary>
    protected readonly HeadlessHost Host = new(0.125);
    protected readonly LogCapture Log = Vesk.Engine.Log.Capture();

    /// <summary>
    /// Field initializers run first, so the host and the log capture exist when the tables load,
    /// and errors from that load are captured too.
    /// </summary>
    protected SoundTest() => Tables.AllLoadTable();

    protected static BugsTableFactory Tables => BugsTableFactory.Instance;

    protected static GameSoundMgr Sounds => GameSoundMgr.Instance;

    protected SilentAudioDevice Device => (SilentAudioDevice)AudioSystem.Of(Host.Runtime).Device;

    protected void LoadAll()
    {
        Sounds.LoadCommonSound();
        Sounds.LoadUnitSound();
        Sounds.LoadWeapSound();
    }

    /// <summary>
    /// The "or" belongs to the "is" pattern, so the source filter covers both kinds. Rounding to
    /// three decimals hides float noise, and the invariant culture keeps the decimal point.
    /// </summary>
    protected string[] Volumes(string source) =>
        Device.Journal.Where(e => e.Source == source && e.Kind is AudioEventKind.Start or AudioEventKind.Volume)
            .Select(e => e.Volume.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Journal lines of starts, as "source start clip".</summary>
    protected string[] Starts() => Device.Journal.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.ToString()).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class GameSoundMgrTests : SoundTest
{
    [Fact]
    public void The_committed_tables_and_clips_load_without_an_error_and_every_name_has_its_clip()
    {
        LoadAll();

        Assert.Empty(Log.Errors);
        Assert.Equal(Enumerable.Range(1, 11), bgmSounds.Keys.Order());
        Assert.All(bgmSounds.Values, clip =>
        {
            Assert.Equal(AudioClipFormat.OggVorbis, clip.Format);
            Assert.True(clip.length >= 20f, clip.ToString());
        });
        var sources = Sounds.normalSounds.Values
            .Concat(Sounds.unitStateSounds.Values.SelectMany(l => l.audio))
            .Concat(Sounds.weaponStateSounds.Values.SelectMany(l => l.audio)).ToArray();
        // 19 common effects, 12 units with 4 sounds and 5 weapons with 2 make 77 sources.
        Assert.Equal(19 + 12 * 4 + 5 * 2, sources.Length);
        Assert.All(sources, s =>
        {
            Assert.NotNull(s.clip);
            Assert.Equal(AudioClipFormat.Wav, s.clip.Format);
            Assert.InRange(s.clip.length, 0.05f, 2f);
            // Persistence lets the sources survive a scene change; a second loader call does
            // nothing, so lost sources would not be made again.
            Assert.True(s.gameObject.IsPersistent);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_effect_plays_once_at_its_table_volume_only_while_effects_are_on(bool on)
    {
        LoadAll();
        // The switch is replaced after loading, so PlaySound has to ask it at play time.
        EffectSoundSwitch.Current = () => on;
        Sounds.PlaySound(70);

        var starts = Device.Journal.Where(e => e.Kind == AudioEventKind.Start).ToArray();
        if (!on)
        {
            Assert.Empty(starts);
            return;
        }
        var start = Assert.Single(starts);
        Assert.Equal("Sound/sfx_heal", start.Clip!.name);
        Assert.Equal(0.75f, start.Volume, 3);
    }

    /// <summary>
    /// Types 6 and 7 use the sounds of weapon 5, but 0 and below play nothing and are not raised to
    /// 1. MAX and -1 are outside the sound types and also play nothing.
    /// </summary>
    [Theory]
    [InlineData(7, WEAPON_SOUND_TYPE.ATTACK, "weapon_bomb_attack")]
    [InlineData(6, WEAPON_SOUND_TYPE.HIT, "weapon_bomb_hit")]
    [InlineData(1, WEAPON_SOUND_TYPE.ATTACK, "weapon_gun_attack")]
    [InlineData(3, WEAPON_SOUND_TYPE.HIT, "weapon_sword_hit")]
    [InlineData(0, WEAPON_SOUND_TYPE.ATTACK, null)]
    [InlineData(-2, WEAPON_SOUND_TYPE.HIT, null)]
    [InlineData(2, WEAPON_SOUND_TYPE.MAX, null)]
    [InlineData(2, (WEAPON_SOUND_TYPE)(-1), null)]
    public void A_weapon_sound_is_found_by_type_with_types_past_five_using_fives(int weapon, WEAPON_SOUND_TYPE type, string? clip)
    {
        LoadAll();
        Sounds.PlayWeaponSound(weapon, type);
        Assert.Equal(clip == null ? [] : new[] { clip + " start Sound/" + clip }, Starts());
    }

    [Theory]
    [InlineData(104, UNIT_SOUND_TYPE.COMBAT, "hero104_combat")]
    [InlineData(112, UNIT_SOUND_TYPE.DEAD, "hero112_dead")]
    [InlineData(999, UNIT_SOUND_TYPE.SPAWN, null)]
    [InlineData(104, UNIT_SOUND_TYPE.MAX, null)]
    [InlineData(104, (UNIT_SOUND_TYPE)(-1), null)]
    public void A_unit_sound_that_still_plays_is_not_restarted_and_unknown_units_or_types_play_nothing(int unit, UNIT_SOUND_TYPE type, string? clip)
    {
        LoadAll();
        Sounds.PlayUnitStateSound(unit, type);
        // One frame is 0.125 s, so the clip must last longer than that for the second call to find
        // it still playing.
        Host.Step();
        Sounds.PlayUnitStateSound(unit, type);
        Assert.Equal(clip == null ? [] : new[] { clip + " start Sound/" + clip }, Starts());
        if (clip == null) return;

        var source = Sounds.GetUnitSound(unit, type)!;
        Host.RunUntil(() => !source.isPlaying, 40);
        Sounds.PlayUnitStateSound(unit, type);
        Assert.Equal(2, Starts().Length);
    }

    [Fact]
    public void The_move_sound_starts_once_and_stops_without_the_switch()
    {
        LoadAll();
        Sounds.PlayUserUnitMoveSound(101);
        Sounds.PlayUserUnitMoveSound(101);
        // Turned off while the sound plays: stopping must not depend on the switch, or a sound
        // begun earlier could not be ended.
        EffectSoundSwitch.Current = () => false;
        Sounds.StopUserUnitMoveSound(101);

        Assert.Equal(new[] { "hero101_move start Sound/hero101_move", "hero101_move stop Sound/hero101_move" },
            Device.Journal.Select(e => e.ToString()));
        Assert.False(Sounds.GetUnitSound(101, UNIT_SOUND_TYPE.MOVE)!.isPlaying);
    }

    [Fact]
    public void Music_two_after_music_one_leaves_only_two_after_the_one_second_fade_and_the_reapplied_mute_silences_it()
    {
        LoadAll();
        Sounds.PlayMusic(1);
        Host.Step();
        var one = Object.FindObjectsOfType<AudioSource>().Single(s => s.Name == "Bgm 1");
        Sounds.PlayMusic(2);
        var two = Object.FindObjectsOfType<AudioSource>().Single(s => s.Name == "Bgm 2");
        // The fade drops 0.6 / 8 = 0.075 a frame, so after seven frames music 1 still plays at
        // 0.075; the eighth brings it to 0 and stops it.
        Host.Step(7);
        Assert.True(one.isPlaying);
        Host.Step();

        Assert.False(one.isPlaying);
        Assert.True(two.isPlaying);
        Assert.Equal(0.55f, two.volume, 3);
        // Music 1 (table volume 60) fades out over 1 s of 1/8 s frames; music 2 starts at once at its own 55.
        Assert.Equal(new[] { "0.6", "0.525", "0.45", "0.375", "0.3", "0.225", "0.15", "0.075", "0" }, Volumes("Bgm 1"));
        Assert.Equal(new[] { "0.55" }, Volumes("Bgm 2"));
        // Music 2 starts before music 1 stops, so both play during the fade.
        Assert.Equal(new[] { "Bgm 1 start Sound/bgm_lobby", "Bgm 2 start Sound/bgm_map01", "Bgm 1 stop Sound/bgm_lobby" },
            Device.Journal.Where(e => e.Kind is AudioEventKind.Start or AudioEventKind.Stop).Select(e => e.ToString()));
        // With the music switch off the player manager re-applies the mute after starting music.
        Sounds.LoopingSoundMute(true);
        Assert.True(two.mute);
        Assert.False(Sounds.GetSound(70)!.mute);
        // Even the mute for sounds that do not loop leaves this effect source alone; effects are
        // silenced by the switch when they are played.
        Sounds.NoneLoopingSoundMute(true);
        Assert.False(Sounds.GetSound(70)!.mute);
    }

    [Fact]
    public void Music_without_a_clip_makes_nothing_and_stop_music_ends_the_playing_one_at_once()
    {
        LoadAll();
        Sounds.PlayMusic(3);
        var objects = Object.FindObjectsOfType<AudioSource>().Length;

        // Ids 12 and 0 have no clip and music 5 is not playing, so none of these calls may make a
        // source or disturb music 3.
        Sounds.PlayMusic(12);
        Sounds.PlayMusic(0);
        Sounds.StopMusic(5);
        Assert.Equal(objects, Object.FindObjectsOfType<AudioSource>().Length);
        var music = Object.FindObjectsOfType<AudioSource>().Single(s => s.Name == "Bgm 3");
        Assert.True(music.isPlaying);

        Sounds.StopMusic(3);
        // No frame is stepped in between, so StopMusic ends the music without the fade that a
        // change of music uses.
        Assert.False(music.isPlaying);
        Assert.Equal(objects, Object.FindObjectsOfType<AudioSource>().Length);
        Sounds.AllStop();
    }

    [Fact]
    public void Music_ends_with_the_scene_and_the_loaded_sources_survive_it()
    {
        LoadAll();
        Host.Runtime.RegisterScene("Next", () => { });
        Sounds.PlayMusic(1);
        SceneManager.LoadScene("Next");
        Host.Step();

        Assert.DoesNotContain(Object.FindObjectsOfType<AudioSource>(), s => s.Name.StartsWith("Bgm"));
        Sounds.PlaySound(76);
        Assert.True(Sounds.GetSound(76)!.isPlaying);
    }

    [Fact]
    public void A_second_loader_call_does_nothing()
    {
        LoadAll();
        var sources = Object.FindObjectsOfType<AudioSource>().Length;
        // Added after the first load, so finding no source for 90 shows that the second call does
        // not take new rows from the tables.
        Tables.soundTable.m_table[90] = new CommonSoundTable.SoundInfo { soundid = 90, fileName = "sfx_go", volume = 10 };
        LoadAll();
        Assert.Equal(sources, Object.FindObjectsOfType<AudioSource>().Length);
        Assert.Null(Sounds.GetSound(90));
    }

    [Fact]
    public void A_new_service_starts_with_no_music_of_a_former_runtime()
    {
        Sounds.LoadCommonSound();
        // The clip list is static and could outlive the service, so it is filled here to prove
        // that the next service starts with an empty one.
        Assert.NotEmpty(bgmSounds);

        // SoundTest disposes this host again afterwards, so Dispose has to tolerate a second call.
        Host.Dispose();
        using var second = new HeadlessHost();
        var fresh = GameSoundMgr.Instance;
        Assert.Empty(bgmSounds);
        fresh.PlayMusic(1);
        Assert.Empty(Object.FindObjectsOfType<AudioSource>());
    }
}

/// <summary>Loader cases on tables filled in place.</summary>
public sealed class GameSoundMgrTableTests : SoundTest
{
    [Fact]
    public void A_common_effect_with_an_empty_name_gets_no_source_and_a_missing_clip_keeps_its_source()
    {
        var table = Tables.soundTable.m_table;
        // Row 12 has an empty name, row 13 an effect without a clip and row 4 music without one.
        // The empty name is skipped with no log line; the other two are logged once each, but the
        // effect keeps a source while the music gets no entry.
        table[12] = new CommonSoundTable.SoundInfo { soundid = 12, fileName = "", volume = 100 };
        table[13] = new CommonSoundTable.SoundInfo { soundid = 13, fileName = "sfx_nowhere", volume = 40 };
        table[4] = new CommonSoundTable.SoundInfo { soundid = 4, fileName = "bgm_nowhere", volume = 40 };
        Sounds.LoadCommonSound();

        Assert.Null(Sounds.GetSound(12));
        Sounds.PlaySound(12);
        var missing = Sounds.GetSound(13)!;
        Assert.Null(missing.clip);
        // The table volume 40 is divided by 100, and it is applied even though the clip is
        // missing.
        Assert.Equal(0.4f, missing.volume, 3);
        Assert.False(bgmSounds.ContainsKey(4));
        Assert.Equal(new[] { "don't find audioClip bgm_nowhere", "don't find audioClip sfx_nowhere" }, Log.Errors);
        Assert.Empty(Device.Journal);
    }

    [Fact]
    public void An_empty_unit_sound_name_is_logged_as_missing_and_an_empty_weapon_sound_name_is_not()
    {
        // Row 3 is unit 103. The row is written back after the edit, so the loader sees the change
        // even if GetData hands out a copy.
        var unit = Tables.unitsoundTable.GetData(3);
        unit.deadSound = "";
        Tables.unitsoundTable.m_table[3] = unit;
        var weapon = Tables.weaponSoundTable.GetData(2);
        weapon.hitName = "";
        Tables.weaponSoundTable.m_table[2] = weapon;

        Sounds.LoadUnitSound();
        Sounds.LoadWeapSound();

        Assert.Equal(new[] { "don't find audioClip " }, Log.Errors);
        Assert.Null(Sounds.GetUnitSound(103, UNIT_SOUND_TYPE.DEAD)!.clip);
        Assert.Null(Sounds.GetWeaponSound(2, WEAPON_SOUND_TYPE.HIT)!.clip);
        Sounds.PlayUnitStateSound(103, UNIT_SOUND_TYPE.DEAD);
        Assert.Empty(Device.Journal);
    }

    [Fact]
    public void A_repeated_unit_or_weapon_id_is_logged_and_skipped_and_the_loader_finishes()
    {
        // Row 5 now repeats unit 102, and weapon row 4 repeats weapon 1, under row keys that stay
        // distinct.
        var unit = Tables.unitsoundTable.GetData(5);
        unit.unitid = 102;
        Tables.unitsoundTable.m_table[5] = unit;
        var weapon = Tables.weaponSoundTable.GetData(4);
        weapon.id = 1;
        Tables.weaponSoundTable.m_table[4] = weapon;

        LoadAll();
        var sources = Object.FindObjectsOfType<AudioSource>().Length;
        // Each error must appear once, so this call has to do nothing even though the first one
        // skipped rows.
        LoadAll();

        Assert.Equal(new[] { "Sound table UnitSound: repeated unitid 102; the row is skipped", "Sound table WeaponSound: repeated id 1; the row is skipped" }, Log.Errors);
        Assert.Equal(11, Sounds.unitStateSounds.Count);
        // The row met first keeps the id; [6..] drops the "Sound/" prefix from the clip name.
        Assert.Equal("hero102_spawn", Sounds.GetUnitSound(102, UNIT_SOUND_TYPE.SPAWN)!.clip!.name[6..]);
        // Unit 112 is present, so the loader went on after the skipped row.
        Assert.True(Sounds.unitStateSounds.ContainsKey(112));
        Assert.Equal(4, Sounds.weaponStateSounds.Count);
        Assert.Equal(sources, Object.FindObjectsOfType<AudioSource>().Length);
    }

    [Fact]
    public void Absent_rows_read_with_empty_names()
    {
        // A missing row gives an empty name and not null, so a caller can use the name without a
        // null check.
        Assert.Equal("", Tables.soundTable.GetData(12).fileName);
        Assert.Equal("", Tables.unitsoundTable.GetData(99).deadSound);
        Assert.Equal("", Tables.weaponSoundTable.GetData(9).hitName);
    }
}
