/*
 * Fills one page with interface widgets laid out by fixed coordinates around a single UiRoot.
 * Register hands Build to the scene manager under Name; Build selects the language, loads the
 * atlas and then places the widgets through the Label and Sprite helpers, whose coordinates are
 * relative to the parent passed in. The current language in _LM_ is shared static state:
 * JXLanguageProbe switches it for one lookup and puts it back, so the captions read later keep the
 * language chosen at the start. Toasts come from ToastLoop, either as a component that repeats
 * them or through one static call.
 */
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for the interface kit: the nine language names, one table text in every language at 18 and
/// at 48 design pixels, a button, a toggle, a progress bar, a scroll view with rows, the atlas's icons and cards,
/// a toast of each kind (opened again every 1.2 s, so one is always on show) and an open two-button box whose
/// captions come from the table in Korean.
/// </summary>
public static class UiShowcase
{
    public const string Name = "UiShowcase";

    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>Builds the scene; without the loop (the benchmark) the toasts open once and go after two seconds.</summary>
    public static void Build(bool loopToasts = true)
    {
        var backdrop = new GameObject("Backdrop").AddComponent<Backdrop>();
        backdrop.Color = new Color(30, 38, 58);
        // Has to come before the _LM_.Get calls below: they read in the current language and hand
        // plain strings to the labels.
        _LM_.SetCurrentLang(eLangauge.KOR);
        var root = UiRoot.Create();
        var atlas = UiAtlas.Load();
        var ui = root.gameObject;

        for (var i = 0; i < GameTexts.LanguageNames.Length; i++)
            Label(ui, GameTexts.LanguageNames[i], -560 + 140 * i, 330, 130, 24, 22, UiAlignment.Center, new Color(255, 226, 140));

        var ok = new JXLanguageProbe("button", 1);
        for (var lang = 0; lang < (int)eLangauge.Num; lang++)
        {
            var text = ok.In((eLangauge)lang);
            Label(ui, ((eLangauge)lang) + "  " + text, -620, 290 - 25 * lang, 400, 24, 18, UiAlignment.Left, Color.White, pivotLeft: true);
            // Fills a grid three columns wide: lang 4 gives column 1, row 1, so x = 60 + 240 = 300
            // and y = 270 - 64 = 206.
            Label(ui, text, 60 + 240 * (lang % 3), 270 - 64 * (lang / 3), 240, 60, 48, UiAlignment.Center, new Color(190, 230, 255));
        }

        // Controls, bottom left.
        var button = Sprite(ui, atlas, "Button", -520, -110, 200, 64, new Color(70, 150, 235));
        button.gameObject.AddComponent<UiTouchArea>().FitTo(button);
        button.gameObject.AddComponent<UiButton>();
        Label(button.gameObject, _LM_.Get("review", 1) ?? "", 0, 0, 190, 56, 18, UiAlignment.Center, Color.White).depth = 2;

        var toggleBack = Sprite(ui, atlas, "Toggle_Back", -380, -110, 44, 44, Color.White);
        toggleBack.gameObject.AddComponent<UiTouchArea>().FitTo(toggleBack);
        var toggle = toggleBack.gameObject.AddComponent<UiToggle>();
        var check = Sprite(toggleBack.gameObject, atlas, "Toggle_Check", 0, 0, 40, 40, Color.White);
        check.depth = 2;
        // Handed over before value is set, so the toggle already has its check mark when it is
        // switched on.
        toggle.activeSprite = check;
        toggle.value = true;
        // Index 8 needs at least nine language names; a shorter table would throw here.
        Label(ui, GameTexts.LanguageNames[8], -340, -110, 120, 40, 22, UiAlignment.Left, Color.White, pivotLeft: true);

        var barBack = Sprite(ui, atlas, "Bar_Back", -450, -165, 340, 28, Color.White);
        // The fill is a sibling of the back, not its child, so both use the same centre; 332 by 20
        // inside 340 by 28 leaves a rim of 4 on each side.
        var fill = Sprite(ui, atlas, "Bar_Fill", -450, -165, 332, 20, new Color(120, 220, 90));
        fill.depth = 2;
        var bar = barBack.gameObject.AddComponent<UiProgressBar>();
        bar.foregroundWidget = fill;
        bar.value = 0.65f;
        // The caption is fixed text, not read from the bar, so a change to bar.value needs the
        // same change here.
        Label(ui, "65%", -450, -165, 100, 28, 18, UiAlignment.Center, Color.White).depth = 3;

        BuildScrollView(ui, atlas);

        // Icons and cards of the atlas.
        var icons = new[] { "Icon_Honey", "Icon_Crystal", "Weapon_Gun", "Weapon_Arrow", "Weapon_Sword", "Weapon_Shock", "Weapon_Bomb" };
        for (var i = 0; i < icons.Length; i++) Sprite(ui, atlas, icons[i], -596 + 52 * i, -215, 44, 44, Color.White);
        foreach (var (id, i) in new[] { 101, 104, 203 }.Select((id, i) => (id, i)))
            Sprite(ui, atlas, "Card_Unit_" + id, -580 + 86 * i, -308, 80, 96, Color.White);

        var box = Templates.Instantiate(MessageSystem.TemplatePath, root.transform);
        if (box != null)
        {
            box.GetComponent<MessageSystem>()!.OpenMessage(box, _LM_.Get("error", 9), false, null, null, null, null);
            // Set after OpenMessage, so this place holds even if opening moves the box.
            box.transform.localPosition = new Vector3(310, -185, 0);
        }
        if (loopToasts) ui.AddComponent<ToastLoop>();
        else ToastLoop.OpenAll(root.transform);
    }

    static void BuildScrollView(GameObject ui, SpriteAtlas? atlas)
    {
        // The panel is a child of ui rather than of the view, which keeps it out of the clipped,
        // scrolling content; it is 10 larger than the clip area on each side.
        Sprite(ui, atlas, "Panel", -145, -245, 240, 230, new Color(210, 216, 232));
        var view = new GameObject("Scroll View") { Layer = UiLayer.Index };
        view.transform.SetParent(ui.transform);
        view.transform.localPosition = new Vector3(-145, -245, 0);
        var panel = view.AddComponent<UiPanel>();
        panel.depth = 1;
        panel.clipping = true;
        panel.clipSize = new Vector2(220, 210);
        var scroll = view.AddComponent<UiScrollView>();
        // Row centres run from 90 down to 90 - 44 * 11 = -394, far beyond the 210 high clip area,
        // so there is something to scroll.
        for (var i = 0; i < 12; i++)
        {
            var row = Sprite(view, atlas, "Button", 0, 90 - 44 * i, 200, 38, i % 2 == 0 ? new Color(250, 190, 80) : new Color(240, 150, 70));
            row.gameObject.AddComponent<UiTouchArea>().FitTo(row);
            Label(row.gameObject, (_LM_.Get("hero", 101 + i) ?? "") + "  " + (101 + i), 0, 0, 190, 34, 18, UiAlignment.Center, new Color(50, 30, 20)).depth = 2;
        }
        // Called once the rows exist, so the amount applies to the full list and not to an empty
        // view.
        scroll.SetDragAmount(0, 0.35f, false);
    }

    static UiLabel Label(GameObject parent, string text, float x, float y, float w, float h, int size, UiAlignment align, Color color, bool pivotLeft = false)
    {
        var go = UiTools.AddChild(parent, "Label");
        go.transform.localPosition = new Vector3(x, y, 0);
        var l = go.AddComponent<UiLabel>();
        // With this pivot x is the left edge: a label at -620 with width 400 reaches to -220.
        if (pivotLeft) l.pivot = new Vector2(0, 0.5f);
        l.SetSize(w, h);
        l.text = text;
        l.fontSize = size;
        l.alignment = align;
        l.color = color;
        l.depth = 1;
        return l;
    }

    static UiSprite Sprite(GameObject parent, SpriteAtlas? atlas, string name, float x, float y, float w, float h, Color color)
    {
        var go = UiTools.AddChild(parent, name);
        go.transform.localPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<UiSprite>();
        s.atlas = atlas;
        s.spriteName = name;
        // A sprite with a non-zero border is drawn sliced, so its edges keep their size when
        // stretched. With no atlas, or no sprite of that name, the pattern fails and the type is
        // Simple.
        s.type = atlas?.GetSprite(name)?.border is { } b && b != Vector4.Zero ? UiSpriteType.Sliced : UiSpriteType.Simple;
        s.SetSize(w, h);
        s.color = color;
        return s;
    }

    /// <summary>Reads one row in each language without touching the labels.</summary>
    sealed class JXLanguageProbe(string category, int key)
    {
        public string In(eLangauge lang)
        {
            var keep = _LM_.m_eCurrentLang;
            // The field is swapped only around the lookup and restored before returning; otherwise
            // the captions built afterwards would come out in the last language probed.
            _LM_.m_eCurrentLang = lang;
            var text = _LM_.Get(category, key) ?? "";
            _LM_.m_eCurrentLang = keep;
            return text;
        }
    }

    /// <summary>Opens a toast of each kind now and every 1.2 s after, each at its own height.</summary>
    sealed class ToastLoop : ScriptBehaviour
    {
        /// <summary>
        /// Starts at zero, so the first Update opens a set at once.
        /// </summary>
        float _wait;

        protected override void Update()
        {
            // Unscaled time keeps the toasts coming when the game's time scale is zero.
            _wait -= Time.unscaledDeltaTime;
            if (_wait > 0) return;
            // Restarted rather than added to, so a frame of 3 s opens one set and not several to
            // catch up.
            _wait = 1.2f;
            OpenAll(transform);
        }

        /// <summary>
        /// X and Y say where the text should appear, not the toast's origin: a Y of 40 puts the
        /// origin at 180.
        /// </summary>
        static readonly (int Kind, string Category, string Key, float X, float Y)[] Kinds =
            { (1, "label", "84", -300f, 40f), (2, "error", "8", -300f, -25f), (0, "label", "64", 330f, -5f) };

        public static void OpenAll(Transform root)
        {
            foreach (var (kind, category, key, x, y) in Kinds)
            {
                var go = Templates.Instantiate(NotifySystem.TemplatePath, root);
                // The three toasts share one template path, so if it yields nothing the remaining
                // ones are not tried.
                if (go == null) return;
                // The template's text rests 140 below the toast's origin.
                go.transform.localPosition = new Vector3(x, y + 140, 0);
                go.GetComponent<NotifySystem>()!.OpenMessage(go, category, key, kind);
            }
        }
    }
}
