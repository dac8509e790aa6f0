using System.Collections;
using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// The lobby's manager: the user panel, starting a stage, the lobby's buttons, the store links and, online, the
/// connection check every three seconds that takes the game back to "Logo" when the connection is lost.
/// </summary>
public sealed class Scene_LobbyManager : ScriptBehaviour
{
    public const string SceneName = "Lobby";
    public const string IngameScene = global::IngameScene.Name;
    public const float ConnectCheckSeconds = 3f;
    public const int QuestExpStep = 1000, QuestStageStep = 3;

    /// <summary>The live lobby; a destroyed one reads as absent.</summary>
    public static Scene_LobbyManager? s;

    public bool m_isLobbyStart;
    public UICardHero? m_mainHero;
    public UICardMega? m_mainMega;
    public UiLabel? m_labExp;
    public UiLabel? m_labGold;
    public UiLabel? m_labCash;
    public UiLabel? m_labDay;
    public GameObject? m_goEventOn;
    public GameObject? m_goQuestOn;
    public UiWidget? m_widgetLeftMenu;

    static _PM_ PM => _PM_.Instance;
    static _NM_ NM => _NM_.Instance;
    static UIPopupManager? Popups => UIPopupManager.s.Alive() ? UIPopupManager.s : null;

    protected override void Awake()
    {
        s = this;
        if (!PM.m_bConnectPlay) return;
        NM.InitConnectTest();
        InvokeRepeating(nameof(ConnectCheck), ConnectCheckSeconds, ConnectCheckSeconds);
    }

    protected override void Start()
    {
        GameSoundMgr.Instance.PlayMusic(1);
        PM.OpenSoundPrefs();
        InitLogin();
        NM.SetDisConnectCallBack(() => { });
    }

    public void onDimensionChange()
    {
    }

    /// <summary>
    /// Online only: a lost connection (or no ping for too long) loads "Logo", whose start-up signs in again. While a
    /// load is under way the lobby is leaving and the check stands aside, so it never cuts into that load.
    /// </summary>
    public void ConnectCheck()
    {
        if (Scene_Loading.IsLoading || NM.IsConnected()) return;
        Log.Info("Lobby: the connection is lost; back to " + LogoScene.Name);
        CancelInvoke(nameof(ConnectCheck));
        Scene_Loading.Load(LogoScene.Name);
    }

    /// <summary>The stage the lobby offers: the one after the highest cleared, never past the last stage.</summary>
    public static int NextStage => GlobalGameInfo.NextStage(PM.m_User.m_nLevel);

    public void InitLogin()
    {
        UpdateMapLevel();
        InitUser();
        if (PM.m_bConnectPlay)
        {
            var mark = PM.m_User.m_byHandleValue[0];
            Log.Info("Login 출석" + mark);
            if (mark != 0) OnClick_Event();
            LoadUrlImage();
            PM.InitLogin();
        }
        else
        {
            MessageSystem.Open(_LM_.Get("error", 7), true, _LM_.Get("button", 1), null, () => { });
        }
        // Back from a replay of an earlier stage: the calendar, where the replay was chosen, opens again.
        if (PM.m_nLastGameLevel < NextStage) OnClick_Challenge();
    }

    public void UpdateMapLevel()
    {
        if (m_labDay != null) m_labDay.text = NextStage.ToString(CultureInfo.InvariantCulture);
    }

    public void InitUser()
    {
        m_goQuestOn?.SetActive(false);
        var user = PM.m_User;
        if (!PM.m_bConnectPlay)
        {
            SetText(m_labExp, 0);
            SetText(m_labGold, 0);
            SetText(m_labCash, 0);
            m_mainHero?.SetCard(UICardBase.KindLobby, null, new NetCodeBugsVesk { m_usID = user.m_usMainBugs }, 1);
            m_mainMega?.SetCard(UICardBase.KindLobby, null, new NetCodeBugsVesk { m_usID = user.m_usMainItem }, 1);
            return;
        }
        SetText(m_labExp, user.m_nRecord[0]);
        SetText(m_labGold, user.m_nGold);
        SetText(m_labCash, user.m_nCash);
        foreach (var row in PM.m_dataBugsList)
        {
            if (row.m_usID == user.m_usMainBugs) m_mainHero?.SetCard(UICardBase.KindLobby, () => OnClick_MainHero(row), row, 1);
            else if (row.m_usID == user.m_usMainItem) m_mainMega?.SetCard(UICardBase.KindLobby, () => OnClick_MainMega(row), row, 1);
        }
        m_goEventOn?.SetActive(user.m_byHandleValue[0] != 0);
        m_goQuestOn?.SetActive(QuestWaiting(user));
        if (PM.m_bReviewOn)
        {
            ShowRateBox();
            PM.m_bReviewOn = false;
        }
    }

    /// <summary>The quest popup's claim rules, in 64-bit arithmetic so counters near the 32-bit limits cannot wrap.</summary>
    public static bool QuestWaiting(NetUserMine user)
    {
        long exp = user.m_nRecord[0], expClaimed = user.m_nRecord[1], stagesClaimed = user.m_nRecord[2], level = user.m_nLevel;
        return (expClaimed < exp && exp - expClaimed >= QuestExpStep)
               || (stagesClaimed < level && level - stagesClaimed >= QuestStageStep)
               || user.m_nRecord[3] > 0;
    }

    static void SetText(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The rate box: "Rate" opens this edition's store page through the link helper; the others just close.</summary>
    public void ShowRateBox() =>
        AlertDialog.Show(_LM_.Get("review", 1) ?? "", _LM_.Get("review", 2) ?? "",
            ("No, thanks", null), ("Remind me later", null), ("Rate", () => WebLink.Open(PM.m_szMirrowenVeskURL)));

    public void PlayGame() => PlayStage(NextStage);

    /// <summary>Starts a stage: the stage to play, a fresh run, the lobby's music stopped, the hand-off, then the loading screen.</summary>
    public static void PlayStage(int stage)
    {
        PM.m_nLastGameLevel = stage;
        PM.InitGameData();
        GameSoundMgr.Instance.StopMusic(1);
        var info = GlobalGameInfo.Instance;
        info.gameLev = PM.m_nLastGameLevel;
        info.gameUnitid = PM.m_User.m_usMainBugs;
        info.helpItemid = PM.m_User.m_usMainItem;
        Scene_Loading.Load(IngameScene);
    }

    // ---- signing in again from the lobby ----
    // No flow starts this: it takes a login-server connection made with OnCallBack_ConnectSucc(0) as its success.

    public void OnCallBack_ConnectSucc(int nType)
    {
        if (!this.Alive()) return;
        PM.m_bConnectPlay = true;
        if (nType != 0) NM.Send_WAIT_LOGIN(gameObject, PM.MakeWaitMove());
        else NM.Send_MENU_LOGIN(gameObject);
    }

    public void OnCallBack_ConnectFail(int nType)
    {
    }

    public void OnCallBack_Disconnect(int nType)
    {
    }

    void Recv_MENU_LOGIN(BinaryReader reader)
    {
        var result = LoginReplies.TakeLogin(reader);
        if (result != null) Log.Info("Recv_MENU_LOGIN RANK: " + PM.m_dataGameRecordList.Count);
        // A short body is answered as a refusal: nothing of it was taken.
        if (result != JX_ERROR.ERROR_SUCCESS)
        {
            NotifySystem.Open("error", "3", 0);
            return;
        }
        if (PM.m_ServerList.Count > 0) ConnectGameServer(0);
    }

    public void ConnectGameServer(ushort usServerNo)
    {
        var server = PM.GetConnectServer();
        if (server == null) return;
        NM.ConnectServer(() => OnCallBack_ConnectSucc(1), () => { }, server.m_IP, server.m_Port);
    }

    void Recv_WAIT_LOGIN(BinaryReader reader)
    {
        if (LoginReplies.TakeEntry(reader) != JX_ERROR.ERROR_SUCCESS) return;
        PM.m_nLastGameLevel = NextStage;
        InitLogin();
    }

    // ---- the notice ----

    public void LoadUrlImage()
    {
        var url = PM.GetNoticeUrl();
        if (url.Length > 0 && url != Prefs.GetString(_PM_.ZORVEK_GONGGI, "")) StartCoroutine(CO_LoadImage(url));
    }

    /// <summary>Fetched under the player manager's bounds; anything but a PNG is one error line and opens nothing.</summary>
    public IEnumerator CO_LoadImage(string url)
    {
        if (url.Length == 0)
        {
            yield return null;
            yield break;
        }
        var get = WebGet.Start(url, _PM_.ImageCapBytes, _PM_.WebTimeout, _PM_.WebRedirects);
        yield return new WaitUntil(() => get.IsDone);
        if (get.Bytes == null)
        {
            Log.Error("Notice download failed: " + url + ": " + get.Error);
            yield break;
        }
        var texture = Texture2D.FromPng(get.Bytes, url);
        if (texture == null)
        {
            Log.Error("Notice is not a PNG image: " + url);
            yield break;
        }
        Popups?.Open_Notice(url, texture);
    }

    // ---- buttons ----

    static bool Online()
    {
        if (PM.m_bConnectPlay) return true;
        NotifySystem.Open("error", "8", 0);
        return false;
    }

    public void OnClick_GamePlay()
    {
        if (PM.m_bConnectPlay) PlayGame();
        else MessageSystem.Open(_LM_.Get("error", 9), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_PlayOK, OnClick_PlayCancel);
    }

    public void OnClick_PlayOK() => PlayGame();

    public void OnClick_PlayCancel()
    {
    }

    public void OnClick_Event()
    {
        if (Online()) Popups?.Open_Event();
    }

    public void OnClick_Quest()
    {
        if (Online()) Popups?.Open_Quest();
    }

    public void OnClick_Shop()
    {
        if (Online()) Popups?.Open_Shop();
    }

    public void OnClick_Ranking()
    {
        if (Online()) Popups?.Open_Ranking();
    }

    public void OnClick_MainHero(NetCodeBugsVesk dataBugs)
    {
        if (Online()) Popups?.Open_CharSelect();
    }

    public void OnClick_MainMega(NetCodeBugsVesk dataBugs)
    {
        if (Online()) Popups?.Open_MegaSelect();
    }

    public void OnClick_Challenge() => Popups?.Open_Challenge();

    public void OnClick_Control() => Popups?.Open_Control();

    public void OnClick_Mirrowen() =>
        MessageSystem.Open(_LM_.Get("label", 112), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_MirrowenOK, OnClick_MirrowenCancel);

    public void OnClick_MirrowenOK() => WebLink.Open(PM.m_szMirrowenURL);

    public void OnClick_MirrowenCancel()
    {
    }

    public void OnClick_Sablecrest() =>
        MessageSystem.Open(_LM_.Get("label", 111), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_MirrowenBrannOK,
            OnClick_MirrowenBrannCancel);

    public void OnClick_MirrowenBrannOK() => WebLink.Open(PM.m_szMirrowenBrannURL);

    public void OnClick_MirrowenBrannCancel()
    {
    }

    public void OnClick_Youtube()
    {
        var url = PM.GetBaseUrl(5);
        if (url.Length > 0) WebLink.Open(url);
    }
}
