/*
 * Assembles the lobby scene from code. Build creates the camera, the interface root and the two
 * managers first, because the later steps bind buttons to the managers' methods and fill their
 * fields. The user panel's controls call Scene_LobbyManager, while the popups go into
 * UIPopupManager's fields. Shared helpers do the repeated work: Window makes a hidden popup frame,
 * Card a unit card and Roster a popup with two scrolling rows of cards. Panel depths decide what
 * covers what, and widget depths order things within a panel.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// The scene "Lobby": a main camera whose clear colour is the backdrop (so the currency particles it films fly over
/// it and the interface's panels, drawn after, never sit between them and the bare background they cross), the
/// user panel along the top, the left menu, the two main cards, the play button, and the popups, all hidden.
/// </summary>
public static partial class LobbyScene
{
    /// <summary>
    /// The user panel lies at 1 and ordinary popups at 100, with their lists and scroll views just
    /// above them. The unit information uses 300, so it covers a roster it is opened from.
    /// </summary>
    public const int ParentDepth = 100, ChildDepth = 300;
    public const string Category = "lobby";
    public const string CardFontsKey = "Lobby/Cards";
    public const int CardNameSize = 20;

    internal static readonly Color Ink = new(40, 42, 56);
    internal static readonly Color Blue = new(70, 150, 235);
    internal static readonly Color Grey = new(150, 152, 166);
    internal static readonly Color Gold = new(236, 176, 48);
    static readonly Color Green = new(60, 180, 110);
    static readonly Color Light = new(236, 238, 246);

    public static void Build()
    {
        var atlas = UiAtlas.Load();
        MainCamera();
        var root = UiRoot.Create().gameObject;
        var popups = new GameObject(nameof(UIPopupManager)).AddComponent<UIPopupManager>();
        // Must exist before the user panel is built: the buttons take method references from this
        // instance, and the labels are stored in it.
        var lobby = new GameObject(nameof(Scene_LobbyManager)).AddComponent<Scene_LobbyManager>();

        var panel = UiBuild.Child(root, "UserPanel");
        UiBuild.Panel(panel, 1);
        TopBar(panel, atlas, lobby, popups);
        LeftMenu(panel, atlas, lobby);
        MainCards(panel, atlas, lobby);
        FrontUi.Button(panel, "Play", 0, -270, atlas, 320, 84, Green, 1, lobby.OnClick_GamePlay, Category);
        Links(panel, atlas, lobby);

        // The headings reuse the texts of the controls that lead to the popups, for example key 9
        // for the hero caption and this roster, or 3 for the shop's button and window. Changing
        // such a text changes both places.
        popups.m_goCharSelect = Roster<UIPopupCharSelect, UICardHero>(root, atlas, "PopupCharSelect", 9);
        popups.m_goMegaSelect = Roster<UIPopupMegaSelect, UICardMega>(root, atlas, "PopupMegaSelect", 10);
        popups.m_goCharInfo = CharInfo(root, atlas);
        popups.m_goShop = Shop(root, atlas);
        popups.m_goQuest = Quest(root, atlas);
        popups.m_goEvent = Event(root, atlas);
        popups.m_goChallenge = LobbyPopupScreens.Challenge(root, atlas);
        popups.m_goRanking = LobbyPopupScreens.Ranking(root, atlas);
        popups.m_goControl = LobbyPopupScreens.Control(root, atlas);
        popups.m_goNotice = LobbyPopupScreens.Notice(root, atlas);
    }

    /// <summary>An orthographic camera that maps world units to the interface's design pixels, centred like it.</summary>
    static void MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 0, -100);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        // The orthographic size is half the visible height, so the full view is DefaultHeight
        // units tall and one unit matches one design pixel.
        camera.orthographicSize = UiRoot.DefaultHeight / 2f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(24, 30, 46);
    }

    /// <summary>
    /// A left-aligned number that starts as "0"; its box is centred on x, so the text begins at x −
    /// width / 2.
    /// </summary>
    static UiLabel Value(GameObject parent, string name, float x, float y, float width, Color color) =>
        UiBuild.Label(UiBuild.Child(parent, name, x, y), "0", width, 44, 28, 2, color, UiAlignment.Left);

    static void TopBar(GameObject panel, SpriteAtlas? atlas, Scene_LobbyManager lobby, UIPopupManager popups)
    {
        // Right-aligned to meet its value: this box ends at −560 + 60 = −500 and the value's
        // starts at −430 − 60 = −490, a gap of 10. The experience pair is spaced the same way.
        FrontUi.Caption(UiBuild.Child(panel, "StageCaption", -560, 320), 2, 120, 44, 24, 2, Grey, category: Category).alignment = UiAlignment.Right;
        lobby.m_labDay = Value(panel, "LabDay", -430, 320, 120, Gold);
        FrontUi.Caption(UiBuild.Child(panel, "ExpCaption", -250, 320), 22, 100, 44, 24, 2, Grey, category: Category).alignment = UiAlignment.Right;
        lobby.m_labExp = Value(panel, "LabExp", -105, 320, 170, Light);
        UiBuild.Sprite(UiBuild.Child(panel, "IconHoney", 120, 320), atlas, "Icon_Honey", 40, 40, 2);
        // m_labGold is the honey count and m_labCash the crystal count, as the icons beside them
        // show. Each label starts exactly where its icon ends, here at 120 + 20 = 225 − 85 = 140.
        lobby.m_labGold = Value(panel, "LabGold", 225, 320, 170, Light);
        UiBuild.Sprite(UiBuild.Child(panel, "IconCrystal", 340, 320), atlas, "Icon_Crystal", 40, 40, 2);
        lobby.m_labCash = Value(panel, "LabCash", 445, 320, 170, Light);
        FrontUi.Button(panel, "Control", 560, 320, atlas, 150, 52, Grey, 8, lobby.OnClick_Control, Category);
    }

    static void LeftMenu(GameObject panel, SpriteAtlas? atlas, Scene_LobbyManager lobby)
    {
        var menu = UiBuild.Child(panel, "LeftMenu", -530, 0);
        // Fully transparent and 1 × 1, so nothing is seen; it gives the menu object a widget that
        // the lobby can hold.
        lobby.m_widgetLeftMenu = UiBuild.Sprite(menu, atlas, "White", 1, 1, 0, new Color(0, 0, 0, 0));
        var buttons = new (string Name, int Key, Action Click)[]
        {
            ("Event", 5, lobby.OnClick_Event), ("Quest", 4, lobby.OnClick_Quest), ("Shop", 3, lobby.OnClick_Shop),
            ("Ranking", 7, lobby.OnClick_Ranking), ("Challenge", 6, lobby.OnClick_Challenge),
        };
        // Buttons run down from 190 in steps of 86, the last at −154. The badges are tied to
        // positions 0 and 1, so reordering the array without changing these tests would put them
        // on the wrong buttons.
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = FrontUi.Button(menu, buttons[i].Name, 0, 190 - i * 86, atlas, 190, 68, Blue, buttons[i].Key, buttons[i].Click, Category);
            if (i == 0) lobby.m_goEventOn = Badge(b, atlas, "EventOn");
            if (i == 1) lobby.m_goQuestOn = Badge(b, atlas, "QuestOn");
        }
    }

    /// <summary>
    /// At (88, 26) the 32 wide mark straddles the right edge of a 190 wide button, which ends at
    /// 95. It starts hidden, and the lobby keeps the returned object to switch it.
    /// </summary>
    static GameObject Badge(GameObject button, SpriteAtlas? atlas, string name)
    {
        var go = UiBuild.Child(button, name, 88, 26);
        UiBuild.Sprite(go, atlas, "Badge_On", 32, 32, 4);
        go.SetActive(false);
        return go;
    }

    static void MainCards(GameObject panel, SpriteAtlas? atlas, Scene_LobbyManager lobby)
    {
        FrontUi.Caption(UiBuild.Child(panel, "HeroCaption", -130, 180), 9, 220, 40, 28, 2, Light, category: Category);
        FrontUi.Caption(UiBuild.Child(panel, "MegaCaption", 130, 180), 10, 220, 40, 28, 2, Light, category: Category);
        var hero = lobby.m_mainHero = Card<UICardHero>(panel, atlas, "MainHero", -130, 20);
        var mega = lobby.m_mainMega = Card<UICardMega>(panel, atlas, "MainMega", 130, 20);
        // Offline the cards carry no action; a touch still gets the online-only answer.
        hero.m_callBare = () => lobby.OnClick_MainHero(hero.Row);
        // Row is read when the card is touched, not when this line runs, so the handler gets
        // whatever row the card holds at that moment.
        mega.m_callBare = () => lobby.OnClick_MainMega(mega.Row);
    }

    static void Links(GameObject panel, SpriteAtlas? atlas, Scene_LobbyManager lobby)
    {
        // These captions are literal text instead of language keys, which is why the buttons come
        // from UiBuild and not from FrontUi.
        var links = new (string Name, string Caption, Action Click)[]
        {
            ("Mirrowen", "Mirrowen", lobby.OnClick_Mirrowen), ("Sablecrest", "Sablecrest", lobby.OnClick_Sablecrest),
            ("Youtube", "Video", lobby.OnClick_Youtube),
        };
        for (var i = 0; i < links.Length; i++)
            UiBuild.Button(panel, links[i].Name, 540, 60 - i * 76, atlas, "Button", 180, 60, Grey, 2, links[i].Caption, 24, links[i].Click);
    }

    /// <summary>A unit card, 180 × 240: the picture, weapon, main mark, name, power, price and the lock cover.</summary>
    public static TCard Card<TCard>(GameObject parent, SpriteAtlas? atlas, string name, float x, float y, int depth = 2)
        where TCard : UICardBase, new()
    {
        // The card uses depths from depth to depth + 5, so anything drawn over it in the same
        // panel must lie higher. The picture and numbers set below are starting contents, and the
        // card's fields keep the widgets for later updates.
        var go = UiBuild.Child(parent, name, x, y);
        var card = go.AddComponent<TCard>();
        var back = UiBuild.NineSlice(go, atlas, "Panel", 180, 240, depth, new Color(250, 246, 232));
        go.AddComponent<UiTouchArea>().FitTo(back);
        card.m_sprChar = UiBuild.Sprite(UiBuild.Child(go, "Char", 0, 36), atlas, "Card_Unit_101", 110, 132, depth + 1);
        card.m_sprWeapon = UiBuild.Sprite(UiBuild.Child(go, "Weapon", -62, 94), atlas, "Weapon_Gun", 40, 40, depth + 2, Ink);
        card.m_sprSelect = UiBuild.Sprite(UiBuild.Child(go, "Select", 62, 94), atlas, "Mark_Select", 44, 44, depth + 3);
        card.m_sprSelect.gameObject.SetActive(false);
        var nameGo = UiBuild.Child(go, "Name", 0, -52);
        UiBuild.Label(nameGo, "", 172, 30, CardNameSize, depth + 2, Ink);
        // Sits on the same object as the name's label, which is added first so that the language
        // and width components find it in place.
        card.m_lanName = nameGo.AddComponent<_JX_.JXLanguage>();
        nameGo.AddComponent<UiFitWidth>();
        UiBuild.Sprite(UiBuild.Child(go, "PowerIcon", -70, -90), atlas, "Weapon_Sword", 26, 26, depth + 2, Ink);
        card.m_labDamage = UiBuild.Label(UiBuild.Child(go, "Damage", -22, -90), "0", 64, 30, 24, depth + 2, Ink, UiAlignment.Left);
        // Hero cards are priced in honey; any other card type gets the crystal icon, so a new type
        // needs a look here.
        var honey = typeof(TCard) == typeof(UICardHero);
        UiBuild.Sprite(UiBuild.Child(go, "PriceIcon", 22, -90), atlas, honey ? "Icon_Honey" : "Icon_Crystal", 28, 28, depth + 2);
        card.m_labPrice = UiBuild.Label(UiBuild.Child(go, "Price", 70, -90), "0", 70, 30, 24, depth + 2, Ink, UiAlignment.Left);

        // The cover spans 115 to −55 and hides the picture and marks. The power and price row,
        // whose top is at −75, stays readable on a locked card.
        card.m_goLock = UiBuild.Child(go, "Lock", 0, 30);
        UiBuild.Sprite(card.m_goLock, atlas, "Blocker", 172, 170, depth + 4);
        // The buy caption and the padlock with its period share the same place, and neither is
        // switched off here, only the cover around them. Showing the cover with both active would
        // draw them over each other.
        card.m_goLockBuy = UiBuild.Child(card.m_goLock, "LockBuy", 0, 0);
        FrontUi.Caption(card.m_goLockBuy, 13, 160, 40, 28, depth + 5, Color.White, category: Category);
        card.m_goLockPeriod = UiBuild.Child(card.m_goLock, "LockPeriod", 0, 0);
        UiBuild.Sprite(UiBuild.Child(card.m_goLockPeriod, "Padlock", 0, 34), atlas, "Icon_Lock", 52, 52, depth + 5);
        card.m_labPeriod = UiBuild.Label(UiBuild.Child(card.m_goLockPeriod, "Period", 0, -30), "", 164, 64, 24, depth + 5, Color.White,
            wrap: true);
        card.m_goLock.SetActive(false);
        return card;
    }

    /// <summary>A hidden popup: a blocker that keeps touches from the lobby, a window, its heading and a close button.</summary>
    internal static (GameObject Go, TPopup Popup) Window<TPopup>(GameObject root, SpriteAtlas? atlas, string name, int depth, float width, float height,
        int titleKey) where TPopup : UIPopupBase, new()
    {
        // Everything hangs under this one object, so switching it on or off handles the whole
        // popup. The blocker has depth 0 and the window 1, which leaves 2 and up for the contents.
        var go = UiBuild.Child(root, name);
        UiBuild.Panel(go, depth);
        var popup = go.AddComponent<TPopup>();
        var blocker = UiBuild.Child(go, "Blocker");
        UiBuild.Sprite(blocker, atlas, "Blocker", 4000, 4000, 0);
        blocker.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        UiBuild.NineSlice(UiBuild.Child(go, "Window"), atlas, "Panel", width, height, 1);
        FrontUi.Caption(UiBuild.Child(go, "Heading", 0, height / 2 - 44), titleKey, width - 260, 50, 28, 2, Ink, category: Category);
        // Placed from the window's top right corner: for 1000 × 640 it is centred at (400, 276),
        // and its right edge at 475 stays 25 inside the window.
        FrontUi.Button(go, "Close", width / 2 - 100, height / 2 - 44, atlas, 150, 52, Grey, 15, popup.Close_Popup, Category);
        // Hidden before the caller adds any contents, so callers need not hide the popup
        // themselves.
        go.SetActive(false);
        return (go, popup);
    }

    /// <summary>A roster: owned units above, buyable ones below, each row a sideways scroll view of cards.</summary>
    static GameObject Roster<TRoster, TCard>(GameObject root, SpriteAtlas? atlas, string name, int titleKey)
        where TRoster : UIPopupRoster<TCard>, new() where TCard : UICardBase, new()
    {
        const float width = 1140, height = 660, clip = 1040;
        var (go, roster) = Window<TRoster>(root, atlas, name, ParentDepth, width, height, titleKey);
        roster.m_goGridGet = Row(go, atlas, "GridGet", 11, 120);
        roster.m_goGridBuy = Row(go, atlas, "GridBuy", 12, -170);
        // The pattern for the cards, hidden and not placed in either row. It starts at depth 0
        // instead of the usual 2, since the scroll views bring panels of their own.
        var template = Card<TCard>(go, atlas, "PrefabCard", 0, 0, 0);
        template.gameObject.SetActive(false);
        roster.m_goPrefabHero = template.gameObject;
        return go;

        // Builds one captioned row and returns the object inside the scroll view that is to hold
        // the cards, not the view itself, so its x is where card 0 stands.
        GameObject Row(GameObject popup, SpriteAtlas? a, string rowName, int captionKey, float y)
        {
            FrontUi.Caption(UiBuild.Child(popup, rowName + "Caption", -clip / 2 + 80, y + 138), captionKey, 160, 36, 24, 2, Ink, category: Category)
                .alignment = UiAlignment.Left;
            UiBuild.Sprite(UiBuild.Child(popup, rowName + "Back", 0, y), a, "White", clip + 8, 252, 2, new Color(222, 226, 236));
            // The clip is 1040 wide. Card 0 is centred at −520 + 100 = −420, so with steps of 200
            // five cards fit whole and the sixth, starting at 490, shows its first 30.
            var view = UiBuild.ScrollView(popup, rowName + "View", 0, y, new Vector2(clip, 250), ParentDepth + 1, UiScrollMovement.Horizontal);
            // Card 0 stands at the clip's left edge; the roster places the others 200 apart from there.
            return UiBuild.Child(view.gameObject, rowName, -clip / 2 + 100, 0);
        }
    }

    static GameObject CharInfo(GameObject root, SpriteAtlas? atlas)
    {
        var (go, info) = Window<UIPopupCharInfo>(root, atlas, "PopupCharInfo", ChildDepth, 780, 520, 9);
        info.m_uiCardBuy = Card<UICardHero>(go, atlas, "CardBuy", -220, 10);
        info.m_labTitle = UiBuild.Label(UiBuild.Child(go, "Title", 110, 150), "", 380, 44, 28, 2, Ink);
        // The row order is fixed by three things that must agree: caption keys 17 to 21, the
        // positions from 90 down in steps of 44, and the assignment of rows[0] to rows[4] after
        // the loop.
        var rows = new UiLabel[5];
        for (var i = 0; i < 5; i++)
        {
            var y = 90 - i * 44;
            FrontUi.Caption(UiBuild.Child(go, "Caption" + i, 20, y), 17 + i, 200, 40, 24, 2, Grey, category: Category).alignment = UiAlignment.Left;
            rows[i] = UiBuild.Label(UiBuild.Child(go, "Value" + i, 250, y), "0", 120, 40, 24, 2, Ink, UiAlignment.Right);
        }
        (info.m_labHP, info.m_labSpeed, info.m_labPower, info.m_labPowerSpeed, info.m_labRange) = (rows[0], rows[1], rows[2], rows[3], rows[4]);
        // Occupies the same place as the Select button below. Both are left active here, so the
        // popup has to hide one of them.
        info.m_goBuy = FrontUi.Button(go, "Buy", 110, -190, atlas, 300, 72, Gold, 13, info.OnClick_Buy, Category);
        UiBuild.Sprite(UiBuild.Child(info.m_goBuy, "PriceIcon", -100, 0), atlas, "Icon_Honey", 34, 34, 4);
        // The price is a child of the popup and not of the Buy button, so hiding the button
        // removes its icon but leaves this number.
        info.m_laPrice = UiBuild.Label(UiBuild.Child(go, "Price", 110, -130), "0", 200, 40, 28, 2, Ink);
        info.m_goSelect = FrontUi.Button(go, "Select", 110, -190, atlas, 300, 72, Green, 14, info.OnClick_Select, Category);
        return go;
    }
}
