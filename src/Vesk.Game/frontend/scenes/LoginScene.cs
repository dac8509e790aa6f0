using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>The sign-in choices panel: Google shows, Game Center stays hidden.</summary>
public sealed class UILoginSelect : ScriptBehaviour
{
    public GameObject? m_goGoogle;
    public GameObject? m_goGameCenter;

    protected override void Start()
    {
        m_goGameCenter?.SetActive(false);
        m_goGoogle?.SetActive(true);
    }
}

/// <summary>
/// The scene "Login": "UI Root" with its camera, a scrolling background, the title, and the terms, sign-in choices
/// and nickname panels (all hidden until the manager shows one), their buttons wired to the manager.
/// </summary>
public static class LoginScene
{
    public const int PanelDepth = 100;
    public const string Title = "VESK";
    public const int TitleSize = 72;

    /// <summary>The title's few glyphs at its size (no table text is shown that large), baked in one batch.</summary>
    public static void BakeTitle() => UiFonts.Bake([.. Title.Select(c => (int)c)], TitleSize);

    static readonly Color Ink = new(40, 42, 56);
    static readonly Color Blue = new(70, 150, 235);
    static readonly Color Grey = new(150, 152, 166);

    public static void Build()
    {
        var atlas = UiAtlas.Load();
        var root = UiRoot.Create().gameObject;
        BakeTitle();
        var manager = new GameObject(nameof(Scene_LoginManager)).AddComponent<Scene_LoginManager>();

        Background(root, atlas);
        var title = UiBuild.Child(root, "Title", 0, 270);
        UiBuild.Panel(title, 1);
        UiBuild.Label(title, Title, 600, 90, TitleSize, 0, new Color(236, 176, 48));

        manager.m_goPanelTerms = Terms(root, atlas, manager);
        manager.m_goPanelLoginSelect = Choices(root, atlas, manager);
        manager.m_goPanelNickName = Nickname(root, atlas, manager);
    }

    /// <summary>A dark backdrop under a grid of faint marks that drifts one grid step and starts again, seamlessly.</summary>
    static void Background(GameObject root, SpriteAtlas? atlas)
    {
        var back = UiBuild.Child(root, "Backdrop");
        UiBuild.Panel(back, -10);
        UiBuild.Sprite(back, atlas, "White", 4000, 4000, 0, new Color(18, 22, 34));
        var grid = UiBuild.Child(root, "Background");
        UiBuild.Panel(grid, -9);
        grid.AddComponent<BGScroll>();
        const float step = BGScroll.Wrap;
        for (var y = -4; y <= 2; y++)
            for (var x = -5; x <= 4; x++)
                UiBuild.Sprite(UiBuild.Child(grid, "Mark", x * step + (y % 2 == 0 ? 0 : step / 2), y * step), atlas, "Icon_Honey", 56, 56, 0,
                    new Color(255, 255, 255, 28));
    }

    static GameObject Window(GameObject root, SpriteAtlas? atlas, string name, float width, float height, int titleKey)
    {
        var panel = UiBuild.Child(root, name, 0, -40);
        UiBuild.Panel(panel, PanelDepth);
        UiBuild.NineSlice(UiBuild.Child(panel, "Window"), atlas, "Panel", width, height, 0);
        FrontUi.Caption(UiBuild.Child(panel, "Heading", 0, height / 2 - 50), titleKey, width - 60, 50, 28, 1, Ink);
        panel.SetActive(false);
        return panel;
    }

    static GameObject Terms(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelTerms", 780, 440, 1);
        FrontUi.Caption(UiBuild.Child(panel, "Body", 0, 30), 2, 680, 200, 28, 1, Ink, wrap: true);
        FrontUi.Button(panel, "Agree", 0, -150, atlas, 260, 68, Blue, 3, manager.OnClick_Terms);
        return panel;
    }

    static GameObject Choices(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelLoginSelect", 560, 400, 4);
        var select = panel.AddComponent<UILoginSelect>();
        FrontUi.Button(panel, "Guest", 0, 65, atlas, 380, 68, Blue, 5, manager.OnClick_Guest);
        // Google and Game Center share a place: a platform shows one of them.
        select.m_goGoogle = FrontUi.Button(panel, "Google", 0, -20, atlas, 380, 68, new Color(220, 80, 70), 6, manager.OnClick_Google);
        select.m_goGameCenter = FrontUi.Button(panel, "GameCenter", 0, -20, atlas, 380, 68, Grey, 8, manager.OnClick_Gamecenter);
        FrontUi.Button(panel, "Facebook", 0, -105, atlas, 380, 68, new Color(60, 90, 160), 7, manager.OnClick_Facebook);
        return panel;
    }

    static GameObject Nickname(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelNickName", 820, 480, 9);
        FrontUi.Caption(UiBuild.Child(panel, "NicknameCaption", -190, 108), 10, 220, 40, 24, 1, Ink).alignment = UiAlignment.Left;
        manager.m_inNickname = FrontUi.TextInput(panel, "Nickname", -70, 60, atlas, 460, 60, 1);
        FrontUi.Button(panel, "CheckNickname", 280, 60, atlas, 160, 60, Grey, 12, manager.OnClick_GameIDCheck);
        FrontUi.Caption(UiBuild.Child(panel, "RecommenderCaption", -190, -12), 11, 220, 40, 24, 1, Ink).alignment = UiAlignment.Left;
        manager.m_inNicknameRecommand = FrontUi.TextInput(panel, "Recommender", -70, -60, atlas, 460, 60, 1);
        FrontUi.Button(panel, "CheckRecommender", 280, -60, atlas, 160, 60, Grey, 12, manager.OnClick_GameIDCheck_Recommand);
        FrontUi.Button(panel, "Register", 0, -170, atlas, 300, 68, Blue, 13, manager.OnClick_Register);
        return panel;
    }
}

/// <summary>
/// What the front end's screens add to the kit's builders: captions from the language table and a one-line text
/// field (the kit has no builder for either).
/// </summary>
public static class FrontUi
{
    public const int NicknameInputLimit = 24;

    /// <summary>A label showing a text of the language table ("login" unless told), following language changes.</summary>
    public static UiLabel Caption(GameObject go, int key, float width, float height, int size, int depth, Color color, bool wrap = false,
        string category = "login")
    {
        var l = UiBuild.Label(go, "", width, height, size, depth, color, wrap: wrap);
        go.AddComponent<_JX_.JXLanguage>().ChangeText(category, key);
        return l;
    }

    /// <summary>A button whose caption is a text of the language table ("login" unless told); the click runs the action.</summary>
    public static GameObject Button(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, float height, Color color,
        int captionKey, Action onClick, string category = "login", int depth = 2)
    {
        var (button, _, caption) = UiBuild.Button(parent, name, x, y, atlas, "Button", width, height, color, depth, "", 28, onClick);
        caption!.gameObject.AddComponent<_JX_.JXLanguage>().ChangeText(category, captionKey);
        caption.gameObject.AddComponent<UiFitWidth>();
        return button.gameObject;
    }

    /// <summary>A one-line text field: a light box, the text left-aligned in it, a touch area that selects it.</summary>
    public static UiTextInput TextInput(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, float height, int depth)
    {
        var go = UiBuild.Child(parent, name, x, y);
        var back = UiBuild.Sprite(go, atlas, "White", width, height, depth, new Color(232, 234, 242));
        go.AddComponent<UiTouchArea>().FitTo(back);
        var input = go.AddComponent<UiTextInput>();
        input.label = UiBuild.Label(UiBuild.Child(go, "Text"), "", width - 24, height - 8, 28, depth + 1, new Color(30, 32, 44), UiAlignment.Left);
        input.characterLimit = NicknameInputLimit;
        return input;
    }
}
