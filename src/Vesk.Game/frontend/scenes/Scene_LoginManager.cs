using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

/// <summary>
/// The login scene's manager: loads the preferences and the game data when the scene is made, signs in with the
/// stored account or through the terms and the sign-in choices, registers a nickname, enters the game server and
/// moves to "Lobby" (offline when a server cannot be reached). Replies come back as <c>Recv_*</c> calls.
/// </summary>
public sealed class Scene_LoginManager : ScriptBehaviour
{
    public const string SceneName = "Login";
    public const int NicknameMin = 2, NicknameMax = 20;

    const int NoReply = -1;

    public GameObject? m_goPanelLoginSelect;
    public GameObject? m_goPanelNickName;
    public GameObject? m_goPanelTerms;
    public UiTextInput? m_inNickname;
    public UiTextInput? m_inNicknameRecommand;
    public ushort m_usLoginResult;
    public bool m_bFirstLogin = true;
    public int m_nIDCheck = 1;

    // The connect kind whose reply (login or entry) is awaited; a drop then is that connection's failure.
    int _awaitedKind = NoReply;
    bool _googleRepaired;

    static _PM_ PM => _PM_.Instance;
    static _NM_ NM => _NM_.Instance;

    /// <summary>The kind of the connection whose reply is awaited (0 login, 1 game server), or -1.</summary>
    public int AwaitedKind => _awaitedKind;

    protected override void Awake() => PM.OpenPlayerPrefs();

    protected override void Start()
    {
        NM.SetDisConnectCallBack(OnDisconnectWhileHere);
        // Made with the scene, so a bad outcome setting of the sign-in stand-ins is reported at once.
        _ = SignInServices.Google;
        PM.m_byPlatform = (ePlatform)Prefs.GetInt(_PM_.ZORVEK_USER_PLATFORM, (int)ePlatform.PlatformGuest);
        PM.m_User.m_szUserID = Prefs.GetString(_PM_.ZORVEK_USER_ID, "");
        var setting = GameSetting.S;
        NM.ConnectServer(() => OnCallBack_ConnectSucc(0), () => OnCallBack_ConnectFail(0), setting.GetServerIP(), setting.GetServerPort());
    }

    static void Show(GameObject? panel) => panel?.SetActive(true);

    static void Hide(GameObject? panel) => panel?.SetActive(false);

    static void Toast(string category, string key) => NotifySystem.Open(category, key, 0);

    // ---- connections ----

    public void OnCallBack_ConnectSucc(int nType)
    {
        if (!this.Alive()) return;
        if (nType != 0)
        {
            if (NM.Send_WAIT_LOGIN(gameObject, PM.MakeWaitMove())) _awaitedKind = nType;
            else MoveLobbyScene(false);
            return;
        }
        if (PM.m_User.m_szUserID.Length == 0)
        {
            m_bFirstLogin = false;
            Show(m_goPanelTerms);
            return;
        }
        Hide(m_goPanelLoginSelect);
        SendLogin();
    }

    public void OnCallBack_ConnectFail(int nType)
    {
        if (!this.Alive()) return;
        _awaitedKind = NoReply;
        if (nType != 0 || PM.m_User.m_szUserID.Length > 0)
        {
            MoveLobbyScene(false);
            return;
        }
        m_bFirstLogin = false;
        Show(m_goPanelTerms);
    }

    /// <summary>A drop is news only while a reply is awaited: then it is that connection's failure.</summary>
    void OnDisconnectWhileHere()
    {
        if (!this.Alive() || _awaitedKind == NoReply) return;
        Log.Info("Disconnected while a reply was awaited");
        OnCallBack_ConnectFail(_awaitedKind);
    }

    public void OnCallBack_Disconnect(int nType)
    {
    }

    public void ConnectGameServer(ushort usServerNo)
    {
        var server = PM.GetConnectServer();
        if (server == null)
        {
            Toast("error", "2");
            return;
        }
        NM.ConnectServer(() => OnCallBack_ConnectSucc(1), () => OnCallBack_ConnectFail(1), server.m_IP, server.m_Port);
    }

    public void MoveLobbyScene(bool bConnect)
    {
        _awaitedKind = NoReply;
        PM.m_bMoveOnline = bConnect;
        PM.m_bConnectPlay = bConnect;
        PM.m_nLastGameLevel = GlobalGameInfo.NextStage(PM.m_User.m_nLevel);
        Scene_Loading.Load(Scene_LobbyManager.SceneName);
    }

    /// <summary>Sends the login; with no login session to carry it the player is told and may choose again.</summary>
    bool SendLogin()
    {
        if (NM.Send_MENU_LOGIN(gameObject))
        {
            _awaitedKind = 0;
            return true;
        }
        Log.Info("Send_MENU_LOGIN: no login session; not sent");
        Toast("error", "2");
        Show(m_goPanelLoginSelect);
        return false;
    }

    void SignInAs(ePlatform platform, string userId)
    {
        PM.m_byPlatform = platform;
        PM.m_User.m_szUserID = userId;
        Hide(m_goPanelLoginSelect);
        SendLogin();
    }

    // A provider that signed in without an id: nothing goes out, and the player hears of it.
    static void NoAccountId(SignInFailure failure)
    {
        if (failure == SignInFailure.NoId) Toast("error", "2");
    }

    // ---- terms and the sign-in choices ----

    public void OnClick_Terms()
    {
        Hide(m_goPanelTerms);
        Show(m_goPanelLoginSelect);
    }

    public void OnClick_Guest() =>
        MessageSystem.Open(_LM_.Get("label", 113), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_GuestOK, OnClick_GuestCancel);

    public void OnClick_GuestOK()
    {
        Hide(m_goPanelLoginSelect);
        var id = PM.m_User.m_szUserID;
        SignInAs(ePlatform.PlatformGuest, id.Length > 0 ? id : JXUtil.GetGUID());
    }

    public void OnClick_GuestCancel()
    {
    }

    public void OnClick_Google()
    {
        Log.Info("OnClick_Google");
        if (!IsGoogleEnable())
        {
            Log.Info("Google UnEnable");
            return;
        }
        Log.Info("Google Enable");
        Google_SilentSignIn();
    }

    /// <summary>True when the services are there; otherwise starts their repair and the player presses again.</summary>
    public bool IsGoogleEnable()
    {
        var google = SignInServices.Google;
        if (google.IsAvailable()) return true;
        Log.Info("Google Api not avaliable on current device, trying to resolve");
        _googleRepaired = false;
        google.Repair(ok => _googleRepaired = ok);
        return _googleRepaired;
    }

    public void Google_SilentSignIn() => PlatformSignIn.Google(this, email => SignInAs(ePlatform.PlatformGoogle, email), NoAccountId);

    /// <summary>Whether Google holds a last signed-in account.</summary>
    public bool IsSignedIn() => SignInServices.Google.LastSignedInAccount != null;

    public void OnClick_Facebook()
    {
        Log.Info("OnClick_Facebook");
        // A Facebook profile without an id is left unsaid, as the login gives no other word of it.
        PlatformSignIn.Facebook(this, id => SignInAs(ePlatform.PlatformFacebook, id), _ => { });
    }

    public void OnClick_Gamecenter()
    {
        Log.Info("OnClick_Gamecenter");
        PlatformSignIn.GameCenter(this, id => SignInAs(ePlatform.PlatformGameCenter, id), NoAccountId);
    }

    // ---- nickname ----

    /// <summary>
    /// The nickname as the server will read it (trimmed), or null when it cannot be one: fewer than 2 or more than
    /// 20 UTF-16 units, or a control character, which the server's reader would cut at or keep unseen.
    /// </summary>
    public static string? NicknameOf(string? text)
    {
        var name = (text ?? "").Trim();
        if (name.Length is < NicknameMin or > NicknameMax) return null;
        foreach (var c in name)
            if (c < ' ' || c == '\u007f') return null;
        return name;
    }

    public void OnClick_GameIDCheck() => CheckNickname(m_inNickname, 1);

    public void OnClick_GameIDCheck_Recommand() => CheckNickname(m_inNicknameRecommand, 2);

    void CheckNickname(UiTextInput? input, int which)
    {
        var name = NicknameOf(input?.value);
        if (name == null)
        {
            Toast("error", "3");
            return;
        }
        m_nIDCheck = which;
        NM.Send_MENU_GAMEID_CHECK(gameObject, name);
    }

    public void OnClick_Register()
    {
        if (PM.m_User.m_szUserID.Length == 0)
        {
            Hide(m_goPanelNickName);
            Show(m_goPanelTerms);
            return;
        }
        var name = NicknameOf(m_inNickname?.value);
        if (name == null)
        {
            Toast("error", "2");
            return;
        }
        var recommender = (m_inNicknameRecommand?.value ?? "").Trim();
        PM.SetRegisterUser(name);
        if (NM.Send_MENU_USER_REGISTER(gameObject, recommender)) _awaitedKind = 0;
    }

    // ---- other buttons ----

    /// <summary>Opens this edition's store page; an empty or refused link opens nothing.</summary>
    public void OnClick_Upgrade() => WebLink.Open(PM.m_szMirrowenVeskURL);

    public void OnClick_NotService()
    {
    }

    public void OnClick_Quit() => Application.Quit();

    public void OnClick_Cancel()
    {
    }

    public void OnLogin_Quit() =>
        MessageSystem.Open(_LM_.Get("error", 6), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_Quit, OnClick_Cancel);

    // ---- replies ----

    // A body shorter than its layout changes nothing; the player is told and may try again.
    void ShortReply(byte cls, byte evt)
    {
        LoginReplies.Short(cls, evt);
        Toast("error", "2");
    }

    void Recv_MENU_LOGIN(BinaryReader reader)
    {
        _awaitedKind = NoReply;
        if (LoginReplies.TakeLogin(reader) is not { } result)
        {
            Toast("error", "2");
            Show(m_goPanelLoginSelect);
            return;
        }
        m_usLoginResult = result;
        switch (result)
        {
            case JX_ERROR.ERROR_SUCCESS:
                PM.SaveUserPrefs();
                Hide(m_goPanelLoginSelect);
                if (PM.m_ServerList.Count > 0) ConnectGameServer(0);
                else Toast("error", "2");
                break;
            case JX_ERROR.ERROR_NOT_SERVICE:
                MessageSystem.Open(_LM_.Get("error", 5), true, _LM_.Get("button", 1), null, OnClick_NotService);
                break;
            case JX_ERROR.ERROR_LOGIN_ID_NONE:
                if (m_bFirstLogin)
                {
                    Show(m_goPanelLoginSelect);
                    m_bFirstLogin = false;
                }
                else
                {
                    Show(m_goPanelNickName);
                }
                break;
            case JX_ERROR.ERROR_LOGIN_VERSION:
                MessageSystem.Open(_LM_.Get("error", 1), true, _LM_.Get("button", 1), null, OnClick_Upgrade);
                break;
            default:
                Toast("error", "2");
                break;
        }
    }

    void Recv_WAIT_LOGIN(BinaryReader reader)
    {
        _awaitedKind = NoReply;
        if (LoginReplies.TakeEntry(reader) is not { } result)
        {
            Toast("error", "2");
            return;
        }
        m_usLoginResult = result;
        if (result != JX_ERROR.ERROR_SUCCESS)
        {
            Toast("error", "2");
            return;
        }
        MoveLobbyScene(true);
    }

    void Recv_MENU_GAMEID_CHECK(BinaryReader reader)
    {
        ushort r;
        try
        {
            r = reader.ReadUInt16();
        }
        catch (EndOfStreamException)
        {
            ShortReply(HeadClass.SOCK_MENU, HeadEvent.MENU_GAMEID_CHECK);
            return;
        }
        var yes = (r == 0 && m_nIDCheck == 1) || (r != 0 && m_nIDCheck != 1);
        Toast("label", yes ? "2" : "3");
    }

    /// <summary>Only a failed registration is answered here; a successful one comes back as a login reply.</summary>
    void Recv_MENU_USER_REGISTER(BinaryReader reader)
    {
        _awaitedKind = NoReply;
        Toast("error", "2");
    }
}
