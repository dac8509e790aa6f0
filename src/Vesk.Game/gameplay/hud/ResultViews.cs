using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>
/// The six result views: built hidden under the screen's interface parent and wired into the screen, and the
/// choice of the one a stage's end shows. Each view is a dimmed full-screen blocker under a window over the field.
/// </summary>
public static class ResultViews
{
    /// <summary>Over the screen's widgets, under the box and the toast.</summary>
    public const int Depth = 500;

    public const string Category = "result";

    /// <summary>The captions' keys in the "result" category of the language table.</summary>
    public const int TitleClear = 1, TitleFailed = 2, Lobby = 3, LobbyAd = 4, NextStage = 5, ClearTime = 6,
        ContinueCrystals = 7, ContinueAd = 8, Retry = 9, ContinuesLeft = 10;

    public const int CaptionSize = 24, TitleSize = 28;

    static readonly Color Ink = new(40, 42, 56), Blue = new(70, 150, 235), Green = new(80, 180, 100), Grey = new(150, 152, 166),
        Gold = new(235, 170, 50);

    /// <summary>The server has switched adverts off for this player (counter 7 of the record).</summary>
    public static bool AdvertsOff => _PM_.Instance.m_User.m_nRecord[_PM_.AdsSkippedRecord] != 0;

    internal static void Request(GAME_STATE_TYPE type, GameObject sender) =>
        LevelGame.Instance?.observerSubject.Notify(sender, GameEvent.GAME_STATE, (int)type);

    /// <summary>Makes the six views, hidden, under <paramref name="parent"/> and assigns them to the screen; a screen
    /// that has them already keeps them.</summary>
    public static void Build(InGameUiRoot root, GameObject parent)
    {
        if (root.gameSuccessUis != null) return;
        var atlas = UiAtlas.Load();
        root.gameSuccessUis = Success(parent, atlas, "GameSuccess", reward: true, advert: true);
        root.gameSuccessUis_Off = Success(parent, atlas, "GameSuccess_Off", reward: false, advert: false);
        root.gameSuccessUis_Buyer = Success(parent, atlas, "GameSuccess_Buyer", reward: true, advert: false);
        root.gameFailView = Fail(parent, atlas, "GameFail", continues: true);
        root.gameFailView_Off = Fail(parent, atlas, "GameFail_Off", continues: false);
        root.gameFailView_Buyer = Fail(parent, atlas, "GameFail_Buyer", continues: true);
    }

    /// <summary>
    /// Shows or hides the view a stage's end calls for: a fail view by online and adverts off; a success view by a
    /// first clear (online, stage above the highest cleared) and adverts off, with its labels filled as it opens.
    /// The screen's view choice hands over to this; a screen without views shows none.
    /// </summary>
    public static void Choose(InGameUiRoot root, bool isactive, bool isSuccessEnd)
    {
        var pm = _PM_.Instance;
        var online = pm.m_bConnectPlay;
        if (!isSuccessEnd)
        {
            var fail = online ? AdvertsOff ? root.gameFailView_Buyer : root.gameFailView : root.gameFailView_Off;
            fail?.Show(isactive);
            return;
        }
        var level = LevelGame.Instance;
        var first = online && level != null && pm.m_User.m_nLevel < level.dayNum;
        var view = first ? AdvertsOff ? root.gameSuccessUis_Buyer : root.gameSuccessUis : root.gameSuccessUis_Off;
        if (view == null) return;
        view.SetActive(isactive);
        if (isactive) view.GetComponent<UiGameSuccessView>()?.OpenRewardWindow();
    }

    static GameObject Frame(GameObject parent, SpriteAtlas? atlas, string name, int title, Color titleColor)
    {
        var go = UiBuild.Child(parent, name);
        UiBuild.Panel(go, Depth);
        var blocker = UiBuild.Child(go, "Blocker");
        UiBuild.Sprite(blocker, atlas, "Blocker", 4000, 4000, 0);
        blocker.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        UiBuild.NineSlice(UiBuild.Child(go, "Window"), atlas, "Panel", 720, 420, 1);
        Caption(UiBuild.Label(UiBuild.Child(go, "Title", 0, 160), "", 600, 56, TitleSize, 2, titleColor), title);
        go.SetActive(false);
        return go;
    }

    static UiLabel Caption(UiLabel label, int key)
    {
        label.gameObject.AddComponent<JXLanguage>().ChangeText(Category, key);
        return label;
    }

    static UiButton Button(GameObject parent, SpriteAtlas? atlas, string name, float x, float width, Color color, int caption, Action onClick)
    {
        var (button, _, label) = UiBuild.Button(parent, name, x, -140, atlas, "Button", width, 72, color, 2, "", CaptionSize, onClick);
        label!.wrap = true;
        Caption(label, caption);
        return button;
    }

    static UiLabel Amount(GameObject parent, SpriteAtlas? atlas, string name, string icon, float x, float y)
    {
        var go = UiBuild.Child(parent, name, x, y);
        UiBuild.Sprite(UiBuild.Child(go, "Icon", -50, 0), atlas, icon, 44, 44, 2);
        return UiBuild.Label(UiBuild.Child(go, "Value", 30, 0), "0", 110, 44, TitleSize, 2, Ink, UiAlignment.Left);
    }

    static GameObject Success(GameObject parent, SpriteAtlas? atlas, string name, bool reward, bool advert)
    {
        var go = Frame(parent, atlas, name, TitleClear, Gold);
        var view = go.AddComponent<UiGameSuccessView>();
        if (reward)
        {
            view.honeyLabel = Amount(go, atlas, "Honey", "Icon_Honey", -110, 80);
            view.jewelLabel = Amount(go, atlas, "Crystal", "Icon_Crystal", 110, 80);
        }
        // Without the reward row the time takes its place.
        var timeY = reward ? 10 : 70;
        Caption(UiBuild.Label(UiBuild.Child(go, "TimeCaption", 0, timeY), "", 560, 36, CaptionSize, 2, Grey), ClearTime);
        view.Time = UiBuild.Label(UiBuild.Child(go, "Time", 0, timeY - 50), "00:00.00", 300, 48, TitleSize, 2, Ink);
        if (advert)
        {
            view.lobbyButton = Button(go, atlas, "Lobby", -230, 210, Grey, Lobby, view.OnGoLobyScene);
            view.lobbyAdButton = Button(go, atlas, "LobbyAD", 0, 210, Gold, LobbyAd, view.OnGoLobySceneAD);
            view.nextButton = Button(go, atlas, "Next", 230, 210, Blue, NextStage, view.OnNextDayPlay);
        }
        else
        {
            view.lobbyButton = Button(go, atlas, "Lobby", -130, 230, Grey, Lobby, view.OnGoLobyScene);
            view.nextButton = Button(go, atlas, "Next", 130, 230, Blue, NextStage, view.OnNextDayPlay);
        }
        return go;
    }

    static GameFailView Fail(GameObject parent, SpriteAtlas? atlas, string name, bool continues)
    {
        var go = Frame(parent, atlas, name, TitleFailed, new Color(220, 80, 70));
        var view = go.AddComponent<GameFailView>();
        if (continues)
        {
            view.m_labelCrystal = Amount(go, atlas, "Price", "Icon_Crystal", -150, 80);
            Caption(UiBuild.Label(UiBuild.Child(go, "RetryCaption", 110, 95), "", 300, 32, CaptionSize, 2, Grey), ContinuesLeft);
            view.m_labelRetry = UiBuild.Label(UiBuild.Child(go, "RetryCount", 110, 55), "3", 80, 40, TitleSize, 2, Ink);
            var marks = new GameObject[3];
            for (var i = 0; i < marks.Length; i++)
            {
                marks[i] = UiBuild.Child(go, "Mark" + i, -50 + 50 * i, 0);
                UiBuild.Sprite(marks[i], atlas, "Mark_Continue", 36, 36, 2);
            }
            view.m_goRetry = marks;
            view.m_btnContinue =
            [
                Button(go, atlas, "Continue", -255, 160, Green, ContinueCrystals, view.OnClick_Replay),
                Button(go, atlas, "ContinueAD", -85, 160, Gold, ContinueAd, view.OnClick_ReplayAD),
            ];
            view.retryButton = Button(go, atlas, "Retry", 85, 160, Blue, Retry, view.OnFailedReTry);
            view.lobbyButton = Button(go, atlas, "Lobby", 255, 160, Grey, Lobby, view.OnGoLobyScene);
        }
        else
        {
            view.retryButton = Button(go, atlas, "Retry", -130, 230, Blue, Retry, view.OnFailedReTry);
            view.lobbyButton = Button(go, atlas, "Lobby", 130, 230, Grey, Lobby, view.OnGoLobyScene);
        }
        return view;
    }
}
