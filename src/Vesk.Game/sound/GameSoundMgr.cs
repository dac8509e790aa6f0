using Vesk.Engine;
using Vesk.Engine.Audio;

/// <summary>The sources of one unit or weapon, indexed by its sound type.</summary>
public struct SoundInfoList
{
    public AudioSource[] audio;
}

/// <summary>
/// The player's effect-sound switch as the sound service reads it. The player manager fills <see cref="Current"/>
/// (one per runtime); until then effects are on.
/// </summary>
public static class EffectSoundSwitch
{
    sealed class Slot
    {
        public Func<bool>? Switch;
    }

    public static Func<bool>? Current
    {
        get => EngineRuntime.Current?.GetService<Slot>()?.Switch;
        set => EngineRuntime.Require().GetOrAddService<Slot>().Switch = value;
    }

    public static bool IsOn => Current?.Invoke() ?? true;
}

/// <summary>
/// Ready audio from the three sound tables: music clips by id, one source per effect sound, four per unit and two
/// per weapon, each source on its own object that survives scene loads. Built once, kept for the whole run.
/// </summary>
public sealed class GameSoundMgr : Singleton<GameSoundMgr>
{
    public enum UNIT_SOUND_TYPE { SPAWN = 0, COMBAT = 1, DEAD = 2, MOVE = 3, MAX = 4 }

    public enum WEAPON_SOUND_TYPE { ATTACK = 0, HIT = 1, MAX = 2 }

    sealed class MusicClips
    {
        public Dictionary<int, AudioClip> Clips = new();
    }

    /// <summary>The music clips by id, kept with the current runtime.</summary>
    public static Dictionary<int, AudioClip> bgmSounds
    {
        get => EngineRuntime.Require().GetOrAddService<MusicClips>().Clips;
        set => EngineRuntime.Require().GetOrAddService<MusicClips>().Clips = value;
    }
    public Dictionary<int, AudioSource> normalSounds = new();
    public Dictionary<int, SoundInfoList> unitStateSounds = new();
    public Dictionary<int, SoundInfoList> weaponStateSounds = new();

    readonly int bgmCount = 11;
    readonly string audioPath = "Sound/";
    bool isCommonSound, isUnitSound, isWeapSound;

    // Weapon types above the last weapon sound use its sounds.
    const int LastWeaponSound = 5;

    public static new GameSoundMgr Instance
    {
        get => (GameSoundMgr)mInstance!;
        set => mInstance = value;
    }

    // A new service starts the clips afresh, so it never plays clips a former service loaded.
    protected override void Awake() => bgmSounds = new Dictionary<int, AudioClip>();

    static bool EffectOn => EffectSoundSwitch.IsOn;

    static SoundPlayer Player => SoundPlayer.Current;

    AudioClip? LoadClip(string name, bool logEmpty)
    {
        var clip = name.Length > 0 ? AudioClip.Load(audioPath + name) : null;
        if (clip == null && (name.Length > 0 || logEmpty)) Log.Error("don't find audioClip " + name);
        return clip;
    }

    AudioSource MakeSource(string name, bool logEmpty, int volume)
    {
        var go = new GameObject(name.Length > 0 ? name : "Sound");
        var source = go.AddComponent<AudioSource>();
        source.clip = LoadClip(name, logEmpty);
        source.volume = volume / 100f;
        DontDestroyOnLoad(go);
        return source;
    }

    public void LoadCommonSound()
    {
        if (isCommonSound) return;
        var table = BugsTableFactory.Instance.soundTable;
        for (var id = 1; id <= bgmCount; id++)
        {
            var row = table.GetData(id);
            if (row.fileName.Length == 0) continue;
            var clip = LoadClip(row.fileName, logEmpty: true);
            if (clip != null) bgmSounds[row.soundid] = clip;
        }
        foreach (var row in table.m_table.Values)
        {
            if (row.soundid <= bgmCount || row.fileName.Length == 0) continue;
            normalSounds[row.soundid] = MakeSource(row.fileName, logEmpty: true, row.volume);
        }
        isCommonSound = true;
    }

    public void LoadUnitSound()
    {
        if (isUnitSound) return;
        var table = BugsTableFactory.Instance.unitsoundTable;
        var rows = table.GetDataRow();
        for (var i = 1; i <= rows; i++)
        {
            var row = table.GetData(i);
            if (unitStateSounds.ContainsKey(row.unitid))
            {
                RepeatedRow("UnitSound", "unitid", row.unitid);
                continue;
            }
            unitStateSounds[row.unitid] = new SoundInfoList
            {
                audio =
                [
                    MakeSource(row.regenSound, logEmpty: true, row.regenVolume),
                    MakeSource(row.combatSound, logEmpty: true, row.combatVolume),
                    MakeSource(row.deadSound, logEmpty: true, row.deadVolume),
                    MakeSource(row.moveSound, logEmpty: true, row.moveVolume),
                ],
            };
        }
        isUnitSound = true;
    }

    public void LoadWeapSound()
    {
        if (isWeapSound) return;
        var table = BugsTableFactory.Instance.weaponSoundTable;
        var rows = table.GetDataRow();
        for (var i = 1; i <= rows; i++)
        {
            var row = table.GetData(i);
            if (weaponStateSounds.ContainsKey(row.id))
            {
                RepeatedRow("WeaponSound", "id", row.id);
                continue;
            }
            weaponStateSounds[row.id] = new SoundInfoList
            {
                audio =
                [
                    MakeSource(row.attackName, logEmpty: false, row.attackVolume),
                    MakeSource(row.hitName, logEmpty: false, row.hitVolume),
                ],
            };
        }
        isWeapSound = true;
    }

    // A repeated key skips its row rather than ending the loader: an ended loader could never be run again.
    static void RepeatedRow(string table, string column, int id) =>
        Log.Error("Sound table " + table + ": repeated " + column + " " + id + "; the row is skipped");

    public AudioSource? GetSound(int soundid) => normalSounds.TryGetValue(soundid, out var s) ? s : null;

    public AudioSource? GetUnitSound(int unitid, UNIT_SOUND_TYPE type)
    {
        if (type is < UNIT_SOUND_TYPE.SPAWN or >= UNIT_SOUND_TYPE.MAX) return null;
        return unitStateSounds.TryGetValue(unitid, out var list) ? list.audio[(int)type] : null;
    }

    public AudioSource? GetWeaponSound(int weaponType, WEAPON_SOUND_TYPE type)
    {
        if (weaponType <= 0 || type is < WEAPON_SOUND_TYPE.ATTACK or >= WEAPON_SOUND_TYPE.MAX) return null;
        return weaponStateSounds.TryGetValue(Math.Min(weaponType, LastWeaponSound), out var list) ? list.audio[(int)type] : null;
    }

    public void PlaySound(int index)
    {
        if (EffectOn) PlayOnce(GetSound(index));
    }

    public void PlayUnitStateSound(int unitid, UNIT_SOUND_TYPE type)
    {
        if (!EffectOn) return;
        var source = GetUnitSound(unitid, type);
        if (source.Alive() && !source.isPlaying) PlayOnce(source);
    }

    public void PlayUserUnitMoveSound(int bugsid) => PlayUnitStateSound(bugsid, UNIT_SOUND_TYPE.MOVE);

    public void StopUserUnitMoveSound(int bugsid)
    {
        var source = GetUnitSound(bugsid, UNIT_SOUND_TYPE.MOVE);
        if (source.Alive() && source.isPlaying) source.Stop();
    }

    public void PlayWeaponSound(int weaponType, WEAPON_SOUND_TYPE type)
    {
        if (EffectOn) PlayOnce(GetWeaponSound(weaponType, type));
    }

    public void PlayRedUnitDeadSound() => PlaySound(70);

    static void PlayOnce(AudioSource? source)
    {
        if (source.Alive()) Player.PlaySound(source, source.clip);
    }

    /// <summary>A new source in the current scene for music <paramref name="mapNo"/>, at its table volume.</summary>
    public AudioSource GetInGameBgm(int mapNo)
    {
        var source = new GameObject("Bgm " + mapNo).AddComponent<AudioSource>();
        source.clip = bgmSounds.TryGetValue(mapNo, out var clip) ? clip : null;
        source.volume = BugsTableFactory.Instance.soundTable.GetData(mapNo).volume / 100f;
        return source;
    }

    public AudioSource GetUiBgm() => GetInGameBgm(1);

    /// <summary>Starts music <paramref name="index"/> as the one looping music; an id without a clip changes nothing.</summary>
    public void PlayMusic(int index)
    {
        if (!bgmSounds.ContainsKey(index)) return;
        var source = GetInGameBgm(index);
        source.Play();
        Player.PlayLoopingMusic(source, 1f, 1f, keepAcrossScenes: false);
    }

    public void PlayUiBgm() => PlayMusic(1);

    /// <summary>Stops at once the looping music that plays music <paramref name="index"/>.</summary>
    public void StopMusic(int index)
    {
        if (bgmSounds.TryGetValue(index, out var clip)) Player.StopLoopingMusic(clip);
    }

    /// <summary>Does nothing: a stage's music ends with its scene.</summary>
    public void AllStop()
    {
    }

    public void LoopingSoundMute(bool bMute)
    {
        Player.MuteLoopingSounds(bMute);
        Player.MuteLoopingMusic(bMute);
    }

    public void NoneLoopingSoundMute(bool bMute) => Player.MuteOneShotMusic(bMute);
}
