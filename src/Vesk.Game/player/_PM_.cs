using System.Collections;
using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace _JX_;

/// <summary>
/// The player's state for the whole run: the flags of the run, the player's record and the lists the servers
/// hand out, and every stored preference of the game. Created at its first use; lives to the end of the run.
/// </summary>
public partial class _PM_ : Singleton<_PM_>, IWebTextFetch
{
    public const string ZORVEK_LANGUAGE = "ZORVEK_LANGUAGE";
    public const string ZORVEK_LEFT_JOYSTICK = "ZORVEK_LEFT_JOYSTICK";
    public const string ZORVEK_FIRST_PLAY = "ZORVEK_FIRST_PLAY";
    public const string ZORVEK_GAME_ID = "ZORVEK_GAME_ID";
    public const string ZORVEK_USER_ID = "ZORVEK_USER_ID";
    public const string ZORVEK_USER_PLATFORM = "ZORVEK_USER_PLATFORM";
    public const string ZORVEK_MAIN_BUGS = "ZORVEK_MAIN_BUGS";
    public const string ZORVEK_MAIN_ITEM = "ZORVEK_MAIN_ITEM";
    public const string ZORVEK_GAME_LEVEL = "ZORVEK_GAME_LEVEL";
    public const string ZORVEK_SOUND_BGM = "ZORVEK_SOUND_BGM";
    public const string ZORVEK_SOUND_EFF = "ZORVEK_SOUND_EFF";
    public const string ZORVEK_SAVE_BUGS = "ZORVEK_SAVE_BUGS";
    public const string ZORVEK_SAVE_GAMELOG = "ZORVEK_SAVE_GAMELOG";
    public const string ZORVEK_GONGGI = "ZORVEK_GONGGI";
    public const string TableCachePrefix = "KELDRIN_DATA_";

    public IRewardedVideoAd? m_rewardBasedVideo;
    public IInterstitialAd? m_fullBasedVideo;
    public Action? m_callAdReceive;
    public ePlatform m_byPlatform = ePlatform.PlatformGuest;
    public eLangauge m_byLanguage = eLangauge.KOR;
    public bool m_bMoveOnline = true;
    public bool m_bReviewOn;
    public bool m_bFirstPlay = true;
    public bool m_bConnectPlay;
    public bool m_bAdCallBack;
    public bool m_bBgmSoundOn = true;
    public bool m_bEffSoundOn = true;
    public bool m_bLeftJoystick = true;
    public int m_nLastGameLevel;
    public int m_nBombCount;
    public int m_nSignPostIndex;
    public string m_szUUID = "";
    public string m_szGCMID = "";
    public NetUserMine m_User = new();
    public List<WWW_ImageLoad> m_imageList = new();
    public List<NetServer> m_ServerList = new();
    public List<NetMiniUrl> m_dataUrlList = new();
    public List<NetCodeBugsVesk> m_dataBugsList = new();
    public List<NetCodeEventVesk> m_dataEventList = new();
    public List<NetCodeShopVesk> m_dataShopList = new();
    public List<NetRankUserMini> m_dataRankList = new();
    public List<NetMiniGameRecord> m_dataGameRecordList = new();
    public List<NetMiniGameRecord> m_dataSaveGameRecordList = new();
    public string m_szMirrowenURL = "";
    public string m_szMirrowenVeskURL = "";
    public string m_szMirrowenBrannURL = "";
    public float m_fTimeCheck = 1.0f;

    static readonly Func<bool> s_wantsToQuit = WantsToQuit;

    // What the sound service reads before it plays an effect: this run's effect switch.
    Func<bool>? _effectSwitch;

    protected override void Awake()
    {
        var setting = GameSetting.S;
        m_szMirrowenURL = setting.m_szMirrowenURL;
        m_szMirrowenVeskURL = setting.m_szMirrowenVeskURL;
        m_szMirrowenBrannURL = setting.m_szMirrowenBrannURL;
        WebTextFetch.Current = this;
        _effectSwitch = () => m_bEffSoundOn;
        EffectSoundSwitch.Current = _effectSwitch;
        Init();
        Application.wantsToQuit += s_wantsToQuit;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(WebTextFetch.Current, this)) WebTextFetch.Current = null;
        if (ReferenceEquals(EffectSoundSwitch.Current, _effectSwitch)) EffectSoundSwitch.Current = null;
    }

    /// <summary>Creates the net manager and the language manager, then starts advertising.</summary>
    public void Init()
    {
        _ = _NM_.Instance;
        _ = _LM_.Instance;
        InitAds();
    }

    // ---- stored preferences ----

    static bool Flag(string key, int absent) => Prefs.GetInt(key, absent) == 1;

    static void StoreFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>Reads the preferences and loads the game data; each time the login scene is created.</summary>
    public void OpenPlayerPrefs()
    {
        OpenSoundPrefs();
        m_byLanguage = StoredLanguage();
        _LM_.SetCurrentLang(m_byLanguage);
        m_bLeftJoystick = Flag(ZORVEK_LEFT_JOYSTICK, 0);
        m_bFirstPlay = Flag(ZORVEK_FIRST_PLAY, 1);
        m_User.m_szGameID = Prefs.GetString(ZORVEK_GAME_ID, "");
        m_User.m_usMainBugs = (ushort)Prefs.GetInt(ZORVEK_MAIN_BUGS, 104);
        m_User.m_usMainItem = (ushort)Prefs.GetInt(ZORVEK_MAIN_ITEM, 202);
        LoadSaveBugs();
        LoadGameLog();
        BugsTableFactory.Instance.AllLoadTable();
        var sound = GameSoundMgr.Instance;
        sound.LoadCommonSound();
        sound.LoadUnitSound();
        sound.LoadWeapSound();
    }

    /// <summary>The stored language; a value outside the nine languages reads as English.</summary>
    static eLangauge StoredLanguage()
    {
        var stored = Prefs.GetInt(ZORVEK_LANGUAGE, (int)GetLanguageCode());
        return stored is >= (int)eLangauge.KOR and <= (int)eLangauge.JPN ? (eLangauge)stored : eLangauge.ENG;
    }

    public void OpenSoundPrefs()
    {
        var sound = GameSoundMgr.Instance;
        m_bBgmSoundOn = Flag(ZORVEK_SOUND_BGM, 1);
        sound.LoopingSoundMute(!m_bBgmSoundOn);
        m_bEffSoundOn = Flag(ZORVEK_SOUND_EFF, 1);
        sound.NoneLoopingSoundMute(!m_bEffSoundOn);
    }

    /// <summary>The default language from the system's language.</summary>
    public static eLangauge GetLanguageCode() => GetLanguageCode(SystemLanguage());

    /// <summary>
    /// The language of a system language tag ("ko", "de_DE.UTF-8", "zh-Hant-TW", "zh_CN"): Chinese in the
    /// traditional script (or of Taiwan, Hong Kong, Macau) is 5, any other Chinese 6, an unknown language 1.
    /// </summary>
    public static eLangauge GetLanguageCode(string? tag)
    {
        var parts = (tag ?? "").Split('.', '@')[0].Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return eLangauge.ENG;
        return parts[0] switch
        {
            "ko" => eLangauge.KOR,
            "en" => eLangauge.ENG,
            "es" => eLangauge.ESP,
            "pt" => eLangauge.POR,
            "fr" => eLangauge.FRA,
            "id" or "in" => eLangauge.IDN,
            "ja" => eLangauge.JPN,
            "zh" => parts.Skip(1).Any(p => p is "hant" or "tw" or "hk" or "mo") && !parts.Contains("hans") ? eLangauge.CHT : eLangauge.CHS,
            _ => eLangauge.ENG,
        };
    }

    static string SystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value) && value is not ("C" or "POSIX")) return value;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    public void SaveLanguage(int nLanguage)
    {
        m_byLanguage = (eLangauge)nLanguage;
        _LM_.SetCurrentLang(m_byLanguage);
        Prefs.SetInt(ZORVEK_LANGUAGE, nLanguage);
    }

    public void SaveLeftJoystick(bool bLeft)
    {
        m_bLeftJoystick = bLeft;
        StoreFlag(ZORVEK_LEFT_JOYSTICK, bLeft);
        Log.Info("SaveLeftJoystick : " + bLeft);
    }

    public void SaveFirstPlay(bool bFirst)
    {
        m_bFirstPlay = bFirst;
        StoreFlag(ZORVEK_FIRST_PLAY, bFirst);
    }

    public void SaveBGMMute(bool bMute)
    {
        m_bBgmSoundOn = !bMute;
        GameSoundMgr.Instance.LoopingSoundMute(bMute);
        StoreFlag(ZORVEK_SOUND_BGM, m_bBgmSoundOn);
    }

    /// <summary>New effects follow the switch; nothing playing is muted.</summary>
    public void SaveEffSoundMute(bool bMute)
    {
        m_bEffSoundOn = !bMute;
        StoreFlag(ZORVEK_SOUND_EFF, m_bEffSoundOn);
    }

    public void SaveMainBugs(ushort usID)
    {
        m_User.m_usMainBugs = usID;
        Prefs.SetInt(ZORVEK_MAIN_BUGS, usID);
    }

    public void SaveMainItem(ushort usID)
    {
        m_User.m_usMainItem = usID;
        Prefs.SetInt(ZORVEK_MAIN_ITEM, usID);
    }

    /// <summary>After a successful login: the account's preferences, in this order.</summary>
    public void SaveUserPrefs()
    {
        Prefs.SetString(ZORVEK_GAME_ID, m_User.m_szGameID);
        Prefs.SetString(ZORVEK_USER_ID, m_User.m_szUserID);
        Prefs.SetInt(ZORVEK_USER_PLATFORM, (int)m_byPlatform);
        Prefs.SetInt(ZORVEK_MAIN_BUGS, m_User.m_usMainBugs);
        Prefs.SetInt(ZORVEK_MAIN_ITEM, m_User.m_usMainItem);
        Prefs.SetInt(ZORVEK_GAME_LEVEL, m_User.m_nLevel);
    }

    // ---- run state ----

    public void InitGameData()
    {
        m_nBombCount = 3;
        m_nSignPostIndex = 0;
    }

    public bool IsNewLevel() => m_nLastGameLevel > m_User.m_nLevel;

    public NetMiniGameRecord? FindGameRecord(ushort usMapID) => m_dataGameRecordList.Find(r => r.m_usMap == usMapID);

    /// <summary>The game-server entry body; the move number goes up by one first.</summary>
    public NetWaitMove MakeWaitMove()
    {
        m_User.m_nMoveNo += 1;
        return new NetWaitMove
        {
            m_MainNo = m_User.m_byMainNo,
            m_nUserNo = m_User.m_nUserNo,
            m_szUserID = m_User.m_szUserID,
            m_Platform = m_User.m_byPlatform,
            m_szGameID = m_User.m_szGameID,
            m_nMoveNo = m_User.m_nMoveNo,
            m_clsHandle = m_User.m_clsConHandle,
        };
    }

    /// <summary>The game server to enter from the last login reply's list, or null.</summary>
    public NetServer? GetConnectServer()
    {
        var test = GameSetting.S.GetTestGameServerIP();
        NetServer? found;
        if (test.Length == 0)
        {
            found = m_ServerList.Find(s => s.m_Kind == 1 && !s.m_IP.Contains("192.", StringComparison.Ordinal));
        }
        else
        {
            Log.Info("GetConnectServer : " + test);
            found = m_ServerList.Find(s => s.m_Kind == 1 && s.m_IP == test);
        }
        return found ?? m_ServerList.Find(s => s.m_Kind == 1);
    }

    public void SetRegisterUser(string szGameID)
    {
        m_User.m_byNation = 1;
        m_User.m_szGameID = szGameID;
    }

    /// <summary>A web link of the code data (1 policy, 2 terms, 3 homepage, 4 contact, 5 videos) with the language; "" when none.</summary>
    public string GetBaseUrl(byte byType)
    {
        var url = UrlOf(m_dataUrlList.Find(u => u.m_byGame == 1 && u.m_byKind == 1 && u.m_byLevel == byType));
        return url.Length == 0 ? "" : url + "?lan=" + ((int)m_byLanguage).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The notice image URL of the current language; "" when none.</summary>
    public string GetNoticeUrl() =>
        UrlOf(m_dataUrlList.Find(u => u.m_byGame == 1 && u.m_byKind == 2 && u.m_byLevel == (int)m_byLanguage));

    /// <summary>The row's URL when it is an absolute http or https URL; otherwise "" (a refused text with one error line).</summary>
    static string UrlOf(NetMiniUrl? row) => row == null ? "" : WebLink.Checked(row.m_szURL);

    // ---- start-up ----

    /// <summary>The logo scene's start: "Login" follows a second later.</summary>
    public void OpenLoginScene() => StartCoroutine(nameof(CO_OpenLoginScene));

    IEnumerator CO_OpenLoginScene()
    {
        yield return new WaitForSeconds(1f);
        SceneManager.LoadScene(Scene_LoginManager.SceneName);
    }

    // ---- quitting ----

    public void QuitProgram() => StartCoroutine(Quit());

    IEnumerator Quit()
    {
        yield return new WaitForEndOfFrame();
        Application.Quit();
    }

    /// <summary>
    /// The quit hook: allows the quit. The host ends the process once the quitting handlers have run, so
    /// the game connection still closes its session and stops the framework's workers.
    /// </summary>
    public static bool WantsToQuit() => true;

    public void OnTextLoading_End(WWW_TextLoad textLoad)
    {
    }
}
