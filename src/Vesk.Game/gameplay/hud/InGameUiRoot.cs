using System.Globalization;
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>
/// The in-game screen (named apart from the interface kit's root): shows and hides its groups of widgets as the
/// play state changes, and changes the play state only by requests on the level's bus: the start button, the bomb
/// button and the support button. Its widgets are wired before it wakes (<see cref="InGameScreen.Build"/>); a
/// widget that is missing is one error line when the screen wakes, and the rest works without it.
/// </summary>
public class InGameUiRoot : ScriptBehaviour
{
    public const int BombSound = 76;

    bool isGamePlay = true;
    public GameObject?[] gamePlayUi = [];
    public GameObject?[] gmaeStartUi = [];
    public UiLabel? CountDown;
    public GameObject? goTutorialText;
    public GameObject? gameSuccessUis, gameSuccessUis_Off, gameSuccessUis_Buyer;
    public GameFailView? gameFailView, gameFailView_Off, gameFailView_Buyer;
    public GameObject? m_goTutorial;
    public UiMapNavi? miniMap;
    public UiLabel? strFriendCount;
    public UiItemInfo? itemInfo;
    public UiItemInfo? itemInfoLeft, iteminfoRight;

    /// <summary>The controls of the item panel in use, in child order (the bomb aim first).</summary>
    public GameObject?[] ContrlUis = [];

    int m_ntextureLevel;
    int m_ntextureCount;
    int m_ntextureShowIndex;
    public UiTexture? m_textureStory;

    public int StoryLevel => m_ntextureLevel;
    public int StoryCount => m_ntextureCount;
    public int StoryShowIndex => m_ntextureShowIndex;
    public bool IsGamePlay => isGamePlay;

    static readonly string[] ViewNames =
        [nameof(gameSuccessUis), nameof(gameSuccessUis_Off), nameof(gameSuccessUis_Buyer), nameof(gameFailView), nameof(gameFailView_Off), nameof(gameFailView_Buyer)];

    static readonly string[] s_countTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    Action? _quit, _cancel;

    protected override void Awake()
    {
        _quit = OnClick_Quit;
        _cancel = OnClick_Cancel;
        ReportMissing();
        // A connection lost during a stage does not interrupt it.
        if (FindObjectsOfType<_NM_>() is [var nm, ..]) nm.SetDisConnectCallBack(static () => { });
        var pm = _PM_.Instance;
        if (pm.m_User.m_nLevel != 0) return;
        ShowBugsStory(0);
        if (!pm.m_bFirstPlay) return;
        m_goTutorial?.SetActive(true);
        pm.SaveFirstPlay(false);
    }

    void ReportMissing()
    {
        List<string>? missing = null;
        void Need(object? widget, string name)
        {
            if (widget is null || (widget is Object o && !o.Alive())) (missing ??= new()).Add(name);
        }
        Need(CountDown, nameof(CountDown));
        Need(goTutorialText, nameof(goTutorialText));
        Need(m_goTutorial, nameof(m_goTutorial));
        Need(miniMap, nameof(miniMap));
        Need(strFriendCount, nameof(strFriendCount));
        Need(itemInfoLeft, nameof(itemInfoLeft));
        Need(iteminfoRight, nameof(iteminfoRight));
        Need(m_textureStory, nameof(m_textureStory));
        // The result views come together: once any is there, each is needed.
        object?[] views = [gameSuccessUis, gameSuccessUis_Off, gameSuccessUis_Buyer, gameFailView, gameFailView_Off, gameFailView_Buyer];
        if (Array.Exists(views, v => v != null))
            for (var i = 0; i < views.Length; i++) Need(views[i], ViewNames[i]);
        if (gmaeStartUi.Length == 0) Need(null, nameof(gmaeStartUi));
        if (gamePlayUi.Length == 0) Need(null, nameof(gamePlayUi));
        if (missing != null) Log.Error("InGameUiRoot: missing widgets: " + string.Join(", ", missing));
    }

    protected override void Update()
    {
        if (!Input.GetBackKeyDown() || Scene_Loading.IsLoading) return;
        MessageSystem.Open(_LM_.Get("error", 6), false, _LM_.Get("button", 1), _LM_.Get("button", 5), _quit, _cancel);
    }

    static void Request(GameObject sender, GAME_STATE_TYPE type) =>
        LevelGame.Instance?.observerSubject.Notify(sender, GameEvent.GAME_STATE, (int)type);

    /// <summary>Picks the item panel of the attack stick's side and takes its children as the controls.</summary>
    public void SetHandle(bool isRight)
    {
        itemInfoLeft?.gameObject.SetActive(false);
        iteminfoRight?.gameObject.SetActive(false);
        itemInfo = isRight ? iteminfoRight : itemInfoLeft;
        if (itemInfo == null) return;
        itemInfo.gameObject.SetActive(true);
        var panel = itemInfo.transform;
        for (var i = 0; i < panel.childCount && i < ContrlUis.Length; i++) ContrlUis[i] = panel.GetChild(i).gameObject;
    }

    /// <summary>
    /// The 1-based index of the item control under a screen point, 0 for none: the interface camera's ray hits the
    /// topmost touch area on the "UI" layer there, and counts when its object is one of the controls (the first entry
    /// that is).
    /// </summary>
    public int CheckClickUiBtn(Vector2 uipos)
    {
        var cam = UiCamera.current;
        if (cam == null) return 0;
        // The camera's ray sees the interface's own layer, "UI".
        if (!cam.Raycast(uipos, out var hit) || hit == null) return 0;
        for (var j = 0; j < ContrlUis.Length; j++)
        {
            if (!ReferenceEquals(ContrlUis[j], hit.gameObject)) continue;
            // The sticks ask on every touch: the hit line is for debugging only.
            if (LGameJoystick.logDebug) Log.Info(hit.Name);
            return j + 1;
        }
        return 0;
    }

    public void OnDefaultGameView(bool isactive)
    {
        if (isactive == isGamePlay) return;
        isGamePlay = isactive;
        foreach (var go in gamePlayUi) go?.SetActive(isactive);
        itemInfo?.gameObject.SetActive(isactive);
    }

    public void OnStartUi(bool isactive)
    {
        foreach (var go in gmaeStartUi) go?.SetActive(isactive);
    }

    public void OnUserUnitRegenView(bool isactive)
    {
        CountDown?.gameObject.SetActive(isactive);
        goTutorialText?.SetActive(isactive && _PM_.Instance.m_User.m_nLevel <= 4);
    }

    public void SetCount(int count)
    {
        if (CountDown == null) return;
        CountDown.text = (uint)count < s_countTexts.Length ? s_countTexts[count] : count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the result view the outcome, the connection and the adverts switch call for (the views'
    /// own choice), then, on a first clear of the stage, its story images over it.</summary>
    public void OnGameEndView(bool isactive, bool isSuccessEnd)
    {
        ResultViews.Choose(this, isactive, isSuccessEnd);
        var pm = _PM_.Instance;
        if (isactive && isSuccessEnd && pm.IsNewLevel()) ShowBugsStory(pm.m_nLastGameLevel);
    }

    /// <summary>The stage's entry of the image list by its 1-based number among them; an entry whose picture was
    /// never downloaded does not count.</summary>
    static WWW_ImageLoad? StoryImage(int nLevel, int number)
    {
        foreach (var image in _PM_.Instance.m_imageList)
        {
            if (image.m_Texture == null || image.m_Url?.GetMapLevel() != nLevel) continue;
            if (--number == 0) return image;
        }
        return null;
    }

    public void ShowBugsStory(int nLevel)
    {
        m_ntextureLevel = nLevel;
        m_ntextureCount = 0;
        m_ntextureShowIndex = 0;
        foreach (var image in _PM_.Instance.m_imageList)
        {
            if (image.m_Texture == null || image.m_Url?.GetMapLevel() != nLevel) continue;
            if (m_ntextureCount == 0 && m_textureStory != null)
            {
                m_textureStory.gameObject.SetActive(true);
                m_textureStory.mainTexture = image.m_Texture;
                m_ntextureShowIndex = 1;
            }
            m_ntextureCount++;
        }
    }

    public void OnClick_BugsStory()
    {
        if (m_textureStory == null) return;
        if (m_ntextureShowIndex < m_ntextureCount && StoryImage(m_ntextureLevel, m_ntextureShowIndex + 1) is { } next)
        {
            m_ntextureShowIndex++;
            m_textureStory.mainTexture = next.m_Texture;
            return;
        }
        m_textureStory.gameObject.SetActive(false);
    }

    public void OnFirstGameStart()
    {
        if (m_goTutorial != null && m_goTutorial.activeSelf) m_goTutorial.SetActive(false);
        OnStartUi(false);
        Request(gameObject, GAME_STATE_TYPE.USER_UNIT_REGEN);
    }

    public void OnBoomItem()
    {
        Request(gameObject, GAME_STATE_TYPE.BOOMITME);
        LevelGame.Instance?.UseBombItem();
        GameSoundMgr.Instance.PlaySound(BombSound);
    }

    public void OnHelpUnit()
    {
        Request(gameObject, GAME_STATE_TYPE.SUPPORT);
        if (LevelGame.Instance?.UserUnit is { } hero && hero.Alive()) hero.GetComponent<UnitInven>()?.UserSupportItem();
        itemInfo?.UpdateItemInfo();
        GameSoundMgr.Instance.PlaySound(BombSound);
    }

    public void OnClick_Quit() => Application.Quit();

    public void OnClick_Cancel()
    {
    }

    public void OnBigBoomPress()
    {
    }

    public void OnBigBoomRelease()
    {
    }

    public void OnCallBack_Disconnect(int nType)
    {
    }
}
