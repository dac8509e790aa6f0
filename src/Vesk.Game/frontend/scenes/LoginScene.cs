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

    static readonly Color Ink = new(40, 42, 56);
    static readonly Color Blue = new(70, 150, 235);
    static readonly Color Grey = new(150, 152, 166);

    public static void Build()
    {
        var atlas = UiAtlas.Load();
        var root = UiRoot.Create().gameObject;
        var manager = new GameObject(nameof(Scene_LoginManager)).AddComponent<Scene_LoginManager>();

        Background(root, atlas);
        var title = LoginUi.Child(root, "Title", 0, 270);
        LoginUi.Panel(title, 1);
        LoginUi.Label(title, "VESK", 600, 90, 72, 0, new Color(236, 176, 48));

        manager.m_goPanelTerms = Terms(root, atlas, manager);
        manager.m_goPanelLoginSelect = Choices(root, atlas, manager);
        manager.m_goPanelNickName = Nickname(root, atlas, manager);
    }

    /// <summary>A dark backdrop under a grid of faint marks that drifts one grid step and starts again, seamlessly.</summary>
    static void Background(GameObject root, SpriteAtlas? atlas)
    {
        var back = LoginUi.Child(root, "Backdrop");
        LoginUi.Panel(back, -10);
        LoginUi.Sprite(back, atlas, "White", 4000, 4000, 0, new Color(18, 22, 34));
        var grid = LoginUi.Child(root, "Background");
        LoginUi.Panel(grid, -9);
        grid.AddComponent<BGScroll>();
        const float step = BGScroll.Wrap;
        for (var y = -4; y <= 2; y++)
            for (var x = -5; x <= 4; x++)
                LoginUi.Sprite(LoginUi.Child(grid, "Mark", x * step + (y % 2 == 0 ? 0 : step / 2), y * step), atlas, "Icon_Honey", 56, 56, 0,
                    new Color(255, 255, 255, 28));
    }

    static GameObject Window(GameObject root, SpriteAtlas? atlas, string name, float width, float height, int titleKey)
    {
        var panel = LoginUi.Child(root, name, 0, -40);
        LoginUi.Panel(panel, PanelDepth);
        LoginUi.Sprite(LoginUi.Child(panel, "Window"), atlas, "Panel", width, height, 0, Color.White);
        LoginUi.Caption(LoginUi.Child(panel, "Heading", 0, height / 2 - 50), titleKey, width - 60, 50, 32, 1, Ink);
        panel.SetActive(false);
        return panel;
    }

    static GameObject Terms(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelTerms", 780, 440, 1);
        var body = LoginUi.Caption(LoginUi.Child(panel, "Body", 0, 30), 2, 680, 200, 26, 1, Ink);
        body.wrap = true;
        LoginUi.Button(panel, "Agree", 0, -150, atlas, 260, 68, Blue, 3, manager.OnClick_Terms);
        return panel;
    }

    static GameObject Choices(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelLoginSelect", 560, 480, 4);
        var select = panel.AddComponent<UILoginSelect>();
        LoginUi.Button(panel, "Guest", 0, 100, atlas, 380, 68, Blue, 5, manager.OnClick_Guest);
        select.m_goGoogle = LoginUi.Button(panel, "Google", 0, 15, atlas, 380, 68, new Color(220, 80, 70), 6, manager.OnClick_Google);
        LoginUi.Button(panel, "Facebook", 0, -70, atlas, 380, 68, new Color(60, 90, 160), 7, manager.OnClick_Facebook);
        select.m_goGameCenter = LoginUi.Button(panel, "GameCenter", 0, -155, atlas, 380, 68, Grey, 8, manager.OnClick_Gamecenter);
        return panel;
    }

    static GameObject Nickname(GameObject root, SpriteAtlas? atlas, Scene_LoginManager manager)
    {
        var panel = Window(root, atlas, "PanelNickName", 820, 480, 9);
        LoginUi.Caption(LoginUi.Child(panel, "NicknameCaption", -250, 110), 10, 220, 40, 24, 1, Ink).alignment = UiAlignment.Left;
        manager.m_inNickname = LoginUi.TextInput(panel, "Nickname", -70, 60, atlas, 460, 60, 1);
        LoginUi.Button(panel, "CheckNickname", 280, 60, atlas, 160, 60, Grey, 12, manager.OnClick_GameIDCheck);
        LoginUi.Caption(LoginUi.Child(panel, "RecommenderCaption", -250, -10), 11, 220, 40, 24, 1, Ink).alignment = UiAlignment.Left;
        manager.m_inNicknameRecommand = LoginUi.TextInput(panel, "Recommender", -70, -60, atlas, 460, 60, 1);
        LoginUi.Button(panel, "CheckRecommender", 280, -60, atlas, 160, 60, Grey, 12, manager.OnClick_GameIDCheck_Recommand);
        LoginUi.Button(panel, "Register", 0, -170, atlas, 300, 68, Blue, 13, manager.OnClick_Register);
        return panel;
    }
}

/// <summary>The parts the front end's screens are made of, in design pixels around the parent (y up).</summary>
public static class LoginUi
{
    public const int NicknameInputLimit = 24;

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0) => GameTemplates.Child(parent, name, x, y);

    public static UiPanel Panel(GameObject go, int depth)
    {
        var p = go.AddComponent<UiPanel>();
        p.depth = depth;
        return p;
    }

    public static UiSprite Sprite(GameObject go, SpriteAtlas? atlas, string name, float width, float height, int depth, Color color) =>
        GameTemplates.Sprite(go, atlas, name, width, height, depth, color);

    public static UiLabel Label(GameObject go, string? text, float width, float height, int size, int depth, Color color)
    {
        var l = GameTemplates.Label(go, text ?? "", width, height, size, depth, color);
        l.wrap = false;
        return l;
    }

    /// <summary>A label showing a "login" text of the language table, following language changes.</summary>
    public static UiLabel Caption(GameObject go, int key, float width, float height, int size, int depth, Color color)
    {
        var l = Label(go, "", width, height, size, depth, color);
        go.AddComponent<_JX_.JXLanguage>().ChangeText("login", key);
        return l;
    }

    /// <summary>A button: a tinted sprite, a touch area over it and a "login" caption; the click runs the action.</summary>
    public static GameObject Button(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, float height, Color color,
        int captionKey, Action onClick)
    {
        var go = Child(parent, name, x, y);
        var back = Sprite(go, atlas, "Button", width, height, 2, color);
        go.AddComponent<UiTouchArea>().FitTo(back);
        go.AddComponent<UiButton>().SetOnClick(onClick);
        Caption(Child(go, "Caption"), captionKey, width - 16, height - 8, 26, 3, Color.White);
        return go;
    }

    /// <summary>A one-line text field: a light box, the text left-aligned in it, a touch area that selects it.</summary>
    public static UiTextInput TextInput(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, float height, int depth)
    {
        var go = Child(parent, name, x, y);
        var back = Sprite(go, atlas, "White", width, height, depth, new Color(232, 234, 242));
        go.AddComponent<UiTouchArea>().FitTo(back);
        var input = go.AddComponent<UiTextInput>();
        var label = Label(Child(go, "Text"), "", width - 24, height - 8, 28, depth + 1, new Color(30, 32, 44));
        label.alignment = UiAlignment.Left;
        input.label = label;
        input.characterLimit = NicknameInputLimit;
        return input;
    }
}
