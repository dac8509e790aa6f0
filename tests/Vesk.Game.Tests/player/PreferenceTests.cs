/*
 * Checks how the player manager reads settings from the preference store, falls back to defaults
 * and writes them back. Tests seed Prefs or call a Save method, then run OpenPlayerPrefs, which
 * copies stored values into the manager's fields and applies them to the language and sound
 * services. The store outlives the user object in memory, so a test can replace that object and
 * see what a load brings back.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.Platform;

namespace Vesk.Game.Tests.Player;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the sound
/// service and the effect switch are reached through static members.
/// </summary>
[Collection("net")]
public sealed class PreferenceTests : PlayerTestBase
{
    [Fact]
    public void A_first_run_gets_the_defaults_and_applies_them()
    {
        PM.OpenPlayerPrefs();
        var u = PM.m_User;
        Assert.Equal((_PM_.GetLanguageCode(), true, true, false, true, "", 104, 202, 1),
            (PM.m_byLanguage, PM.m_bBgmSoundOn, PM.m_bEffSoundOn, PM.m_bLeftJoystick, PM.m_bFirstPlay, u.m_szGameID, (int)u.m_usMainBugs, (int)u.m_usMainItem, u.m_nLevel));
        Assert.Equal(GameSetting.S.m_szAdAppId, AdvertService.Of(Host.Runtime).ApplicationId);
        Assert.True(PM.m_rewardBasedVideo != null && PM.m_fullBasedVideo != null, "both advert kinds made");
        Assert.Equal(PM.m_byLanguage, _LM_.GetCurrentLang());
        Assert.True(StartUpLoaded(), "tables and sounds loaded");
        Assert.True(EffectSoundSwitch.IsOn);
        Assert.Empty(Logs.Errors);
    }

    public static TheoryData<string, Func<_PM_, bool>> Flags => new()
    {
        { _PM_.ZORVEK_SOUND_BGM, pm => pm.m_bBgmSoundOn },
        { _PM_.ZORVEK_SOUND_EFF, pm => pm.m_bEffSoundOn },
        { _PM_.ZORVEK_LEFT_JOYSTICK, pm => pm.m_bLeftJoystick },
        { _PM_.ZORVEK_FIRST_PLAY, pm => pm.m_bFirstPlay },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_reads_true_only_when_stored_as_1(string key, Func<_PM_, bool> flag)
    {
        // A stored 2 must read false even for the three flags whose default is true, so the load
        // compares with 1 and neither tests for non-zero nor falls back to the default.
        Prefs.SetInt(key, 2);
        PM.OpenPlayerPrefs();
        Assert.False(flag(PM));
        Prefs.SetInt(key, 1);
        PM.OpenPlayerPrefs();
        Assert.True(flag(PM));
    }

    [Fact]
    public void Every_key_written_reads_back_from_the_file()
    {
        var pm = PM;
        pm.SaveLanguage(4);
        pm.SaveLeftJoystick(true);
        pm.SaveFirstPlay(false);
        pm.SaveBGMMute(true);
        pm.SaveEffSoundMute(true);
        pm.SaveMainBugs(110);
        pm.SaveMainItem(210);
        pm.m_User.m_szGameID = "Pilot";
        pm.m_User.m_szUserID = "acct-9";
        pm.m_byPlatform = ePlatform.PlatformFacebook;
        // 111 and 211 differ from the 110 and 210 saved above, so the file check shows that
        // SaveUserPrefs writes the current fields over the earlier saves.
        pm.m_User.m_usMainBugs = 111;
        pm.m_User.m_usMainItem = 211;
        pm.m_User.m_nLevel = 33;
        pm.SaveUserPrefs();
        Assert.Contains("SaveLeftJoystick : True", Logs.Infos);

        // A second store opened on the same folder sees just what has reached the disk. The sound
        // keys hold 0 after a mute of true, because they store whether the sound is on.
        var file = new PreferenceStore(Host.DataFolder);
        Assert.Equal((4, 1, 0, 0, 0, "Pilot", "acct-9", 3, 111, 211, 33),
            (file.GetInt(_PM_.ZORVEK_LANGUAGE), file.GetInt(_PM_.ZORVEK_LEFT_JOYSTICK), file.GetInt(_PM_.ZORVEK_FIRST_PLAY),
                file.GetInt(_PM_.ZORVEK_SOUND_BGM), file.GetInt(_PM_.ZORVEK_SOUND_EFF), file.GetString(_PM_.ZORVEK_GAME_ID),
                file.GetString(_PM_.ZORVEK_USER_ID), file.GetInt(_PM_.ZORVEK_USER_PLATFORM), file.GetInt(_PM_.ZORVEK_MAIN_BUGS),
                file.GetInt(_PM_.ZORVEK_MAIN_ITEM), file.GetInt(_PM_.ZORVEK_GAME_LEVEL)));

        // A new user object drops the values held in memory, so what is read next has to come from
        // the store.
        pm.m_User = new NetUserMine();
        pm.OpenPlayerPrefs();
        Assert.Equal((eLangauge.FRA, true, false, false, false, "Pilot", 111, 211, 33),
            (pm.m_byLanguage, pm.m_bLeftJoystick, pm.m_bFirstPlay, pm.m_bBgmSoundOn, pm.m_bEffSoundOn, pm.m_User.m_szGameID,
                (int)pm.m_User.m_usMainBugs, (int)pm.m_User.m_usMainItem, pm.m_User.m_nLevel));
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("acct-9", StringComparison.Ordinal));
    }

    /// <summary>
    /// The script part of a tag wins over its region: zh-Hans-HK gives CHS, while zh_TW, with no
    /// script, gives CHT. Hyphen and underscore both separate, a suffix such as .UTF-8 is ignored,
    /// and an unsupported or empty tag gives ENG.
    /// </summary>
    [Theory]
    [InlineData("ko", eLangauge.KOR)]
    [InlineData("ko_KR.UTF-8", eLangauge.KOR)]
    [InlineData("de", eLangauge.ENG)]
    [InlineData("zh", eLangauge.CHS)]
    [InlineData("zh-Hant", eLangauge.CHT)]
    [InlineData("zh-Hans", eLangauge.CHS)]
    [InlineData("zh_TW", eLangauge.CHT)]
    [InlineData("zh-Hans-HK", eLangauge.CHS)]
    [InlineData("pt-BR", eLangauge.POR)]
    [InlineData("id_ID", eLangauge.IDN)]
    [InlineData("ja", eLangauge.JPN)]
    [InlineData("", eLangauge.ENG)]
    public void The_system_language_gives_the_default_language(string tag, eLangauge language) =>
        Assert.Equal(language, _PM_.GetLanguageCode(tag));

    /// <summary>
    /// Valid numbers run from 0 to 8. The URL check shows that the replaced value is passed on: a
    /// stored 9 puts ENG's number after ?lan=, not 9.
    /// </summary>
    [Theory]
    [InlineData(9, eLangauge.ENG)]
    [InlineData(-1, eLangauge.ENG)]
    [InlineData(8, eLangauge.JPN)]
    [InlineData(0, eLangauge.KOR)]
    public void A_stored_language_outside_the_nine_reads_as_english(int stored, eLangauge language)
    {
        Prefs.SetInt(_PM_.ZORVEK_LANGUAGE, stored);
        PM.m_dataUrlList.Add(new NetMiniUrl { m_byGame = 1, m_byKind = 1, m_byLevel = 1, m_szURL = "https://vesk.test/privacy" });
        PM.OpenPlayerPrefs();
        Assert.Equal(language, PM.m_byLanguage);
        Assert.Equal(language, _LM_.GetCurrentLang());
        Assert.Equal("https://vesk.test/privacy?lan=" + (int)language, PM.GetBaseUrl(1));
    }

    [Fact]
    public void Muting_music_stores_0_and_mutes_at_once_and_muting_effects_only_stores()
    {
        PM.OpenPlayerPrefs();
        var sounds = GameSoundMgr.Instance;
        sounds.PlayUiBgm();
        var music = Assert.Single(SoundPlayer.Current.Tracking(SoundPlayer.Kind.LoopingMusic));
        var effect = sounds.normalSounds.Values.First();
        effect.mute = false;

        PM.SaveBGMMute(true);
        PM.SaveEffSoundMute(true);

        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((0, 0), (Prefs.GetInt(_PM_.ZORVEK_SOUND_BGM, -1), Prefs.GetInt(_PM_.ZORVEK_SOUND_EFF, -1)));
        Assert.True(music.mute, "the music is muted at once");
        Assert.False(effect.mute, "no effect source is muted");
        Assert.False(PM.m_bEffSoundOn);
        Assert.False(EffectSoundSwitch.IsOn, "new effects follow the switch");

        // Disposing the host has to clear the static switch, or it would carry over into the next
        // host.
        Host.Dispose();
        Assert.Null(EffectSoundSwitch.Current);
    }
}
