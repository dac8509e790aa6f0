using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>Where the toast and the box go, and the depths that stack the game's interface.</summary>
public static class GameUi
{
    public const string RootName = UiRoot.DefaultName;

    /// <summary>Panel depths: popups stay below the box, the toast shows over the box, the loading screen over all.</summary>
    public const int BoxDepth = 1000, ToastDepth = 2000, LoadingDepth = 10000;

    /// <summary>
    /// Label sizes whose glyphs of every table text are baked at start-up: those the registered templates name,
    /// and 24 and 28 for the screens built in code.
    /// </summary>
    public static int[] TextSizes => UiFonts.TemplateSizes(24, 28);

    /// <summary>
    /// A copy of a template under "UI Root", at its origin and active. Without a root it becomes a root object
    /// (with an error line) and still shows; a missing template logs an error and gives null.
    /// </summary>
    internal static GameObject? Instantiate(string path, string who)
    {
        if (!Templates.Exists(path))
        {
            Log.Error(who + ": no template " + path);
            return null;
        }
        var root = GameObject.Find(RootName);
        if (root == null) Log.Error(who + ": no " + RootName + " in the scene; shown as a root object");
        var go = Templates.Instantiate(path, root?.transform);
        if (go == null)
        {
            Log.Error(who + ": template " + path + " could not be made");
            return null;
        }
        var t = go.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        go.SetActive(true);
        return go;
    }
}

/// <summary>The game's templates, registered with the engine at start-up.</summary>
public static class GameTemplates
{
    public static void Register()
    {
        Templates.Register(NotifySystem.TemplatePath, BuildToast);
        Templates.Register(MessageSystem.TemplatePath, BuildBox);
        // The texts come from the table, baked with it; the templates name their sizes and their own captions.
        UiFonts.Register(NotifySystem.TemplatePath, [28], "Notice");
        UiFonts.Register(MessageSystem.TemplatePath, [28], "OK", "Cancel");
        Templates.Register(Scene_Loading.TemplatePath, Scene_Loading.BuildTemplate);
        Templates.Register(MoneyPlusAnimation.TemplatePath, MoneyPlusAnimation.BuildTemplate);
        // The lobby's cards name their units at a smaller size, so the longest names fit.
        UiFonts.Register(LobbyScene.CardFontsKey, [LobbyScene.CardNameSize]);
        UiFonts.Register(Scene_Loading.TemplatePath, [28], "0123456789.%");
        InGameScreen.RegisterFonts();
    }

    /// <summary>The text rises into place, stays, then fades: about two seconds in all.</summary>
    static GameObject BuildToast()
    {
        var atlas = UiAtlas.Load();
        var go = new GameObject("NotifySystem") { Layer = UiLayer.Index };
        var toast = go.AddComponent<NotifySystem>();
        var text = UiBuild.Child(go, "Text", 0, -200);
        UiBuild.Panel(text, GameUi.ToastDepth);
        UiBuild.Label(text, "Notice", 580, 56, 28, 1, Color.White, wrap: true);
        text.AddComponent<_JX_.JXLanguage>();
        var move = text.AddComponent<UiTweenPosition>();
        move.from = new Vector3(0, -200, 0);
        move.to = new Vector3(0, -140, 0);
        move.duration = 0.35f;
        move.curve = UiEase.EaseOut;
        var fade = text.AddComponent<UiTweenAlpha>();
        fade.from = 1;
        fade.to = 0;
        fade.delay = 1.6f;
        fade.duration = 0.5f;
        toast.m_goText = text;
        toast.m_sprBack = UiBuild.NineSlice(UiBuild.Child(text, "Back"), atlas, "Toast", 620, 64, 0, NotifySystem.KindColor(0));
        return go;
    }

    /// <summary>A dimmed full-screen blocker under a window with the message and the button groups.</summary>
    static GameObject BuildBox()
    {
        var atlas = UiAtlas.Load();
        var go = new GameObject("MessageSystem") { Layer = UiLayer.Index };
        UiBuild.Panel(go, GameUi.BoxDepth);
        var box = go.AddComponent<MessageSystem>();
        var blocker = UiBuild.Child(go, "Blocker");
        UiBuild.Sprite(blocker, atlas, "Blocker", 4000, 4000, 0);
        blocker.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        UiBuild.NineSlice(UiBuild.Child(go, "Window"), atlas, "Panel", 640, 340, 1);
        box.m_labelMessage = UiBuild.Label(UiBuild.Child(go, "Message", 0, 45), "", 560, 190, 28, 2, new Color(40, 42, 56), wrap: true);

        var one = UiBuild.Child(go, "OK");
        (box.m_btnOneOK, box.m_localOneOK) = Button(one, atlas, "Button", 0, "OK", new Color(70, 150, 235));
        var two = UiBuild.Child(go, "OKCancel");
        (box.m_btnOK, box.m_localOK) = Button(two, atlas, "OK", -130, "OK", new Color(70, 150, 235));
        (box.m_btnCancel, box.m_localCancel) = Button(two, atlas, "Cancel", 130, "Cancel", new Color(150, 152, 166));
        box.m_goOK = one;
        box.m_goOKCancel = two;
        return go;
    }

    static (UiButton, UiLabel) Button(GameObject parent, SpriteAtlas? atlas, string name, float x, string caption, Color color)
    {
        var (button, _, label) = UiBuild.Button(parent, name, x, -105, atlas, "Button", 220, 68, color, 2, caption, 28);
        label!.wrap = true;
        return (button, label);
    }
}
