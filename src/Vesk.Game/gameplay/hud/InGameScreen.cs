using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// Builds the in-game screen on the interface kit under a root: the start button, the countdown and its hint, the
/// tutorial, the normal-play widgets (minimap, clock, friends left, quit), one item panel per side with the controls
/// in the sticks' order (bomb aim, bomb, support), the result views and the story image over them. The screen's
/// component wakes once everything is wired.
/// </summary>
public static class InGameScreen
{
    public const string Category = "screen";
    public const string FontsKey = "InGameScreen";
    public const int CountSize = 96;

    /// <summary>Captions of the screen in the language table.</summary>
    public const int StartKey = 1, HintKey = 2, TutorialTitleKey = 3, TutorialKey = 4, FriendsKey = 5, QuitKey = 6;

    public const float MapSize = 200f;

    /// <summary>Panel depths: over the units' bars and the sticks; the story over the result views, under the box.</summary>
    public const int PlayDepth = 1, StartDepth = 3, StoryDepth = ResultViews.Depth + 100;

    static readonly Color Ink = new(250, 250, 252);
    static readonly Color Shade = new(20, 22, 32, 170);
    static readonly Color Green = new(70, 190, 110);
    static readonly Color Grey = new(150, 152, 166);

    /// <summary>Names the sizes only the screen uses, so their glyphs are baked with the rest.</summary>
    public static void RegisterFonts() => UiFonts.Register(FontsKey, [CountSize], "0123456789");

    public static InGameUiRoot Build(UiRoot ui)
    {
        var atlas = UiAtlas.Load();
        var go = UiBuild.Child(ui.gameObject, "InGameScreen");
        go.SetActive(false);
        var screen = go.AddComponent<InGameUiRoot>();

        var play = UiBuild.Child(go, "Play");
        UiBuild.Panel(play, PlayDepth);
        var map = MiniMap(play, atlas);
        screen.miniMap = map;
        var clock = UiBuild.Child(play, "Clock", 0, 326);
        UiBuild.Sprite(clock, atlas, "Toast", 190, 48, 0, Shade);
        var time = UiBuild.Label(UiBuild.Child(clock, "Time"), "00:00.00", 180, 44, 28, 1, Ink);
        clock.AddComponent<UiRealTimeNavi>().gameTime = time;
        // The referee hides the count's object once every friend is free: its back and caption go with it.
        var friends = UiBuild.Child(play, "Friends", -540, 110);
        var friendCount = UiBuild.Child(friends, "Count", 62, 0);
        screen.strFriendCount = UiBuild.Label(friendCount, "0", 60, 44, 28, 2, new Color(255, 214, 90));
        UiBuild.Sprite(UiBuild.Child(friendCount, "Back", -62, 0), atlas, "Toast", 200, 48, 0, Shade);
        Caption(UiBuild.Child(friendCount, "Caption", -90, 0), FriendsKey, 130, 44, 24, 1, Ink).alignment = UiAlignment.Left;
        var quit = Button(play, "Quit", 570, 326, atlas, 120, 48, Grey, QuitKey, screen.OnClick_Quit, 1);
        screen.gamePlayUi = [map.gameObject, clock, friends, quit];

        screen.iteminfoRight = ItemPanel(play, "ItemsRight", 1f, atlas, screen);
        screen.itemInfoLeft = ItemPanel(play, "ItemsLeft", -1f, atlas, screen);
        screen.ContrlUis = new GameObject?[Math.Max(screen.iteminfoRight.transform.childCount, screen.itemInfoLeft.transform.childCount)];

        var start = UiBuild.Child(go, "Start");
        UiBuild.Panel(start, StartDepth);
        var startButton = Button(start, "StartButton", 0, -150, atlas, 300, 88, Green, StartKey, screen.OnFirstGameStart, 1);
        screen.gmaeStartUi = [startButton];

        var count = UiBuild.Child(start, "CountDown", 0, 40);
        screen.CountDown = UiBuild.Label(count, "3", 200, 120, CountSize, 1, Ink);
        count.SetActive(false);
        var hint = UiBuild.Child(start, "Hint", 0, -70);
        UiBuild.Sprite(hint, atlas, "Toast", 760, 56, 0, Shade);
        Caption(UiBuild.Child(hint, "Text"), HintKey, 740, 52, 24, 1, Ink);
        hint.SetActive(false);
        screen.goTutorialText = hint;

        var tutorial = UiBuild.Child(start, "Tutorial", 0, 110);
        UiBuild.NineSlice(tutorial, atlas, "Panel", 720, 220, 0, new Color(250, 246, 232));
        Caption(UiBuild.Child(tutorial, "Title", 0, 70), TutorialTitleKey, 680, 44, 28, 1, new Color(40, 42, 56));
        Caption(UiBuild.Child(tutorial, "Text", 0, -25), TutorialKey, 660, 130, 24, 1, new Color(40, 42, 56), wrap: true);
        tutorial.SetActive(false);
        screen.m_goTutorial = tutorial;

        ResultViews.Build(screen, UiBuild.Child(go, "Results"));

        var story = UiBuild.Child(go, "Story");
        UiBuild.Panel(story, StoryDepth);
        // The story's object carries the picture, a blocker under it and the touch that turns the page.
        var picture = UiBuild.Child(story, "Picture");
        UiBuild.Sprite(UiBuild.Child(picture, "Blocker"), atlas, "Blocker", 4000, 4000, 0);
        picture.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        picture.AddComponent<UiButton>().SetOnClick(screen.OnClick_BugsStory);
        var texture = picture.AddComponent<UiTexture>();
        texture.SetSize(960, 540);
        texture.depth = 1;
        screen.m_textureStory = texture;
        picture.SetActive(false);

        go.SetActive(true);
        return screen;
    }

    static UiMapNavi MiniMap(GameObject parent, SpriteAtlas? atlas)
    {
        var go = UiBuild.Child(parent, "MiniMap", -520, 240);
        var ground = UiBuild.Sprite(UiBuild.Child(go, "Ground"), atlas, "Map_Ground", MapSize, MapSize, 0);
        var navi = go.AddComponent<UiMapNavi>();
        navi.ground = ground;
        navi.boxSize = MapSize;
        navi.friendNaviObj = Marker(go, atlas, "FriendMarker", "Navi_Friend", 16);
        navi.bossnaviObj = Marker(go, atlas, "BossMarker", "Navi_Boss", 22);
        var hero = Marker(go, atlas, "HeroMarker", "Navi_Hero", 18);
        hero.SetActive(true);
        navi.userUnitObj = hero.GetComponent<UiNaviObject>();
        return navi;
    }

    static GameObject Marker(GameObject map, SpriteAtlas? atlas, string name, string sprite, float size)
    {
        var go = UiBuild.Child(map, name);
        UiBuild.Sprite(go, atlas, sprite, size, size, 2);
        go.AddComponent<UiNaviObject>();
        go.SetActive(false);
        return go;
    }

    /// <summary>A side's item panel: its children are the controls, in the order of the sticks' control numbers.</summary>
    static UiItemInfo ItemPanel(GameObject parent, string name, float side, SpriteAtlas? atlas, InGameUiRoot screen)
    {
        var go = UiBuild.Child(parent, name);
        var info = go.AddComponent<UiItemInfo>();
        var aim = UiBuild.Child(go, "BombAim", side * 575, 0);
        var ring = UiBuild.Sprite(aim, atlas, "Item_Aim", 96, 96, 0);
        aim.AddComponent<UiTouchArea>().FitTo(ring);
        aim.AddComponent<UiBigBoomButton>();
        var (bomb, _, _) = UiBuild.Button(go, "Bomb", side * 465, 60, atlas, "Item_Round", 96, 96, new Color(240, 120, 70), 0, null, 24, screen.OnBoomItem);
        UiBuild.Sprite(UiBuild.Child(bomb.gameObject, "Icon"), atlas, "Weapon_Bomb", 64, 64, 1);
        var countBack = UiBuild.Child(bomb.gameObject, "Count", 32, -32);
        UiBuild.Sprite(countBack, atlas, "Item_Round", 36, 36, 2, new Color(30, 32, 44));
        info.bommitemCount = UiBuild.Label(countBack, "0", 34, 34, 24, 3, Ink);
        info.boomItem = bomb.gameObject;
        var (support, back, _) = UiBuild.Button(go, "Support", side * 355, 100, atlas, "Item_Round", 96, 96, new Color(250, 220, 120), 0, null, 24, screen.OnHelpUnit);
        info.helpUnitItem = back;
        info.card = UiBuild.Sprite(UiBuild.Child(support.gameObject, "Card"), atlas, "Card_Unit_202", 60, 72, 1);
        go.SetActive(false);
        return info;
    }

    static GameObject Button(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, float height, Color color,
        int key, Action onClick, int depth)
    {
        var (button, _, caption) = UiBuild.Button(parent, name, x, y, atlas, "Button", width, height, color, depth, "", 28, onClick);
        Localise(caption!, key);
        return button.gameObject;
    }

    static UiLabel Caption(GameObject go, int key, float width, float height, int size, int depth, Color color, bool wrap = false)
    {
        var label = UiBuild.Label(go, "", width, height, size, depth, color, wrap: wrap);
        Localise(label, key);
        return label;
    }

    /// <summary>A caption that follows the language; one the table lacks is one error line and stays empty.</summary>
    static void Localise(UiLabel label, int key)
    {
        if (_LM_.Get(Category, key) == null) Log.Error("InGameScreen: no caption (" + Category + ", " + key + ")");
        label.gameObject.AddComponent<JXLanguage>().ChangeText(Category, key);
    }
}
