using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// The settings: nickname, language, music, effects and stick side, each stored at once; the account link to a
/// platform sign-in or back to a guest account, which restarts at "Logo" once the server agrees; the web pages and
/// the credits. Values set on the controls by code run no handler, so opening writes and sends nothing.
/// </summary>
public sealed class UIPopupControl : UIPopupBase
{
    public const float MakerSpeed = 60f, MakerStart = -50f;

    readonly string[] m_szLanguage =
        ["한국어", "English", "Español", "Português", "Français", "中文(繁體)", "中文(简体)", "INDONESIA", "日本語"];

    public UiPopupList? m_listLanguage;
    public UiLabel? m_labelID;
    public GameObject? m_goGooglePlay;
    public GameObject? m_goGamecenter;
    public UiToggle? m_toggleBGM;
    public UiToggle? m_toggleEffSound;
    public UiToggle? m_toggleJoystick;
    public UiToggle? m_toggleGamecenter;
    public UiToggle? m_toggleGooglePlay;
    public UiToggle? m_toggleFacebook;
    public UiLabel? m_goMakerLabel;
    public GameObject? m_goMaker;
    float m_fMakerLableFlow;

    // The account held before a link attempt, put back when the link does not succeed.
    bool _linkPending;
    ePlatform _heldPlatform;
    string _heldId = "";

    static _PM_ PM => _PM_.Instance;

    /// <summary>The names shown in the language list, by language number.</summary>
    public IReadOnlyList<string> LanguageNames => m_szLanguage;

    /// <summary>Whether a link went out and its answer has not settled it yet.</summary>
    public bool LinkPending => _linkPending;

    public void Open()
    {
        m_goGooglePlay?.SetActive(true);
        m_goGamecenter?.SetActive(false);
        if (m_labelID != null) m_labelID.text = PM.m_User.m_szGameID;
        if (m_listLanguage != null)
        {
            m_listLanguage.Clear();
            for (var i = 0; i < m_szLanguage.Length; i++) m_listLanguage.AddItem(m_szLanguage[i], i);
            var current = (int)PM.m_byLanguage;
            if ((uint)current < (uint)m_szLanguage.Length) m_listLanguage.value = m_szLanguage[current];
        }
        Set(m_toggleBGM, !PM.m_bBgmSoundOn);
        Set(m_toggleEffSound, !PM.m_bEffSoundOn);
        Set(m_toggleJoystick, PM.m_bLeftJoystick);
        SetAccountToggles(PM.m_byPlatform);
        Start_Popup(true);
    }

    static void Set(UiToggle? toggle, bool value)
    {
        if (toggle != null) toggle.value = value;
    }

    /// <summary>On means not linked to that platform; a platform outside 1 to 4 leaves them as they are.</summary>
    void SetAccountToggles(ePlatform platform)
    {
        switch (platform)
        {
            case ePlatform.PlatformGuest:
                Set(m_toggleFacebook, true);
                Set(m_toggleGooglePlay, true);
                break;
            case ePlatform.PlatformGoogle:
                Set(m_toggleGooglePlay, false);
                Set(m_toggleFacebook, true);
                break;
            case ePlatform.PlatformFacebook:
                Set(m_toggleFacebook, false);
                Set(m_toggleGooglePlay, true);
                break;
            case ePlatform.PlatformGameCenter:
                Set(m_toggleGamecenter, false);
                Set(m_toggleFacebook, true);
                break;
        }
    }

    // ---- preferences ----

    public void OnChange_Language()
    {
        if (m_listLanguage?.data is int language) PM.SaveLanguage(language);
    }

    public void OnChange_BGM() => PM.SaveBGMMute(m_toggleBGM?.value ?? false);

    public void OnChange_EffSound() => PM.SaveEffSoundMute(m_toggleEffSound?.value ?? false);

    public void OnChange_Joystick() => PM.SaveLeftJoystick(m_toggleJoystick?.value ?? false);

    // ---- the account link ----

    public void OnChange_Googleplay() => OnChangeAccount(m_toggleGooglePlay, PlatformSignIn.Google, ePlatform.PlatformGoogle, RepairGoogle);

    public void OnChange_Facebook() => OnChangeAccount(m_toggleFacebook, PlatformSignIn.Facebook, ePlatform.PlatformFacebook);

    public void OnChange_Gamecenter() => OnChangeAccount(m_toggleGamecenter, PlatformSignIn.GameCenter, ePlatform.PlatformGameCenter);

    // Google without its services: their repair starts, and the player switches again once it is done.
    static bool RepairGoogle()
    {
        var google = Vesk.Engine.Platform.SignInServices.Google;
        if (google.IsAvailable()) return true;
        Log.Info("Google Api not avaliable on current device, trying to resolve");
        google.Repair(_ => { });
        return false;
    }

    /// <summary>Switched off: sign in to the platform and link to it; switched on: back to a guest account.</summary>
    void OnChangeAccount(UiToggle? toggle, Action<Component, Action<string>, Action<SignInFailure>> signIn, ePlatform platform,
        Func<bool>? ready = null)
    {
        if (toggle == null) return;
        if (toggle.value)
        {
            Link(ePlatform.PlatformGuest, PM.m_User.m_szUserID);
            return;
        }
        if (ready != null && !ready())
        {
            toggle.value = true;
            return;
        }
        signIn(this, id => Link(platform, id), failure =>
        {
            // A profile without an id leaves the switch as the player set it; any other failure puts it back.
            if (failure == SignInFailure.Failed) toggle.value = true;
        });
    }

    /// <summary>Takes the new account into the player manager and asks the server; the stored account waits for its answer.</summary>
    void Link(ePlatform platform, string id)
    {
        if (id.Length == 0)
        {
            Log.Error("Account link: no account id to link; nothing sent");
            SetAccountToggles(PM.m_byPlatform);
            return;
        }
        if (!_linkPending)
        {
            _heldPlatform = PM.m_byPlatform;
            _heldId = PM.m_User.m_szUserID;
            _linkPending = true;
        }
        PM.m_byPlatform = platform;
        PM.m_User.m_szUserID = id;
        if (_NM_.Instance.Send_MENU_ACCOUNT_LINK(gameObject, (byte)platform, id)) return;
        Log.Info("Send_MENU_ACCOUNT_LINK: not sent; the previous account stays");
        RestoreAccount();
    }

    /// <summary>The account held before the attempt comes back, and the switches show it.</summary>
    void RestoreAccount()
    {
        if (_linkPending)
        {
            PM.m_byPlatform = _heldPlatform;
            PM.m_User.m_szUserID = _heldId;
            _linkPending = false;
            _heldId = "";
        }
        SetAccountToggles(PM.m_byPlatform);
    }

    public void Recv_MENU_ACCOUNT_LINK(BinaryReader reader)
    {
        if (!PopupReply.TryRead(reader, nameof(UIPopupControl), HeadClass.SOCK_MENU, HeadEvent.MENU_ACCOUNT_LINK, r =>
            {
                var code = r.ReadUInt16();
                var by = r.ReadByte();
                NetString.ReadString(r, out var first);
                NetString.ReadString(r, out var other);
                return (code, by, first, other);
            }, out var reply))
        {
            RestoreAccount();
            return;
        }
        var (result, platform, id, second) = reply;
        Log.Info("Recv_MENU_ACCOUNT_LINK : " + result.ToString(CultureInfo.InvariantCulture) + " platform " + platform.ToString(CultureInfo.InvariantCulture));
        switch (result)
        {
            case JX_ERROR.ERROR_SUCCESS:
                Adopt(platform, platform == (byte)ePlatform.PlatformGuest ? second : id);
                break;
            case AccountExists:
                MessageSystem.Open(_LM_.Get("label", 114), false, _LM_.Get("button", 1), _LM_.Get("button", 5),
                    () => OnClick_LinkOK(platform, id), OnClick_LinkCancel);
                break;
            default:
                RestoreAccount();
                break;
        }
    }

    /// <summary>The server's answer when the account already exists.</summary>
    public const ushort AccountExists = 100;

    public void OnClick_LinkOK(byte byPlatform, string szUserID) => Adopt(byPlatform, szUserID);

    public void OnClick_LinkCancel() => RestoreAccount();

    /// <summary>
    /// Stores the account and restarts at "Logo". An empty id or a platform outside 1 to 4 would start the next run
    /// with no account, so it stores nothing and the previous account comes back.
    /// </summary>
    void Adopt(byte byPlatform, string szUserID)
    {
        if (byPlatform is < (byte)ePlatform.PlatformGuest or > (byte)ePlatform.PlatformGameCenter || string.IsNullOrEmpty(szUserID))
        {
            Log.Error("Account link: platform " + byPlatform.ToString(CultureInfo.InvariantCulture)
                      + (string.IsNullOrEmpty(szUserID) ? " with an empty account id" : "") + "; nothing stored");
            RestoreAccount();
            return;
        }
        _linkPending = false;
        PM.m_byPlatform = (ePlatform)byPlatform;
        PM.m_User.m_szUserID = szUserID;
        Prefs.SetString(_PM_.ZORVEK_USER_ID, szUserID);
        Prefs.SetInt(_PM_.ZORVEK_USER_PLATFORM, byPlatform);
        Scene_Loading.Load(LogoScene.Name);
    }

    // ---- web pages and credits ----

    public void OnClick_Policy() => OpenBaseUrl(1);

    public void OnClick_Term() => OpenBaseUrl(2);

    public void OnClick_Homepage() => OpenBaseUrl(3);

    public void OnClick_Contact() => OpenBaseUrl(4);

    static void OpenBaseUrl(byte kind)
    {
        var url = PM.GetBaseUrl(kind);
        if (url.Length > 0) WebLink.Open(url);
    }

    public void OnClick_Developent()
    {
        if (m_goMaker == null) return;
        if (m_goMaker.activeSelf)
        {
            m_goMaker.SetActive(false);
            return;
        }
        m_goMaker.SetActive(true);
        m_fMakerLableFlow = 0;
        SetMakerOffset(0);
    }

    /// <summary>The credits' top edge above the panel's top (below when negative), in design pixels.</summary>
    public float MakerOffset { get; private set; }

    protected override void Update()
    {
        if (m_goMaker == null || !m_goMaker.activeInHierarchy) return;
        // The offset shows the time the credits had been up when the frame began; the small allowance keeps a
        // sum of frame steps that should make a whole pixel from falling just short of it.
        SetMakerOffset((int)(m_fMakerLableFlow * MakerSpeed + 1e-3f) + MakerStart);
        m_fMakerLableFlow += Time.deltaTime;
    }

    // The label's top edge at the offset from the top of the credits panel's clip.
    void SetMakerOffset(float offset)
    {
        MakerOffset = offset;
        if (m_goMakerLabel == null || m_goMaker == null) return;
        var panel = m_goMaker.GetComponent<UiPanel>();
        var top = panel == null ? 0 : panel.clipCenter.Y + panel.clipSize.Y / 2;
        var t = m_goMakerLabel.transform;
        var p = t.localPosition;
        var y = top + offset - (1 - m_goMakerLabel.pivot.Y) * m_goMakerLabel.height;
        if (p.Y != y) t.localPosition = new System.Numerics.Vector3(p.X, y, p.Z);
    }
}
