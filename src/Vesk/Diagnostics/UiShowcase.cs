using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for the interface kit: the nine language names, one table text in every language at 18 and
/// three of them at 48 design pixels, a button, a toggle, a progress bar, a 4-column grid of the atlas's icons, a
/// roster of 300 unit cards in a recycling list, a list that coasts after a drag with its scroll bar, a popup that
/// pops in by scale with its text, a toast of each kind (opened again every 1.2 s at 0.6 scale, so one is always
/// on show) and an open two-button box at 0.6 scale whose captions come from the table in Korean.
/// </summary>
public static class UiShowcase
{
    public const string Name = "UiShowcase";

    /// <summary>Cards in the roster.</summary>
    public const int RosterSize = 300;

    static readonly int[] CardIds = { 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112, 201, 202, 203, 204, 205, 206 };

    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>Builds the scene; without the loop (the benchmark) the toasts open once and go after two seconds.</summary>
    public static void Build(bool loopToasts = true)
    {
        _LM_.SetCurrentLang(eLangauge.KOR);
        var root = UiRoot.Create();
        var atlas = UiAtlas.Load();
        var ui = root.gameObject;

        var backdrop = UiBuild.Sprite(UiBuild.Child(ui, "Backdrop"), atlas, "White", UiBuild.DesignWidth, UiBuild.DesignHeight, -1, new Color(30, 38, 58));
        UiBuild.Panel(backdrop.gameObject, -100);
        backdrop.SetAnchor(root.transform, 0, 0, 0, 0);

        for (var i = 0; i < GameTexts.LanguageNames.Length; i++)
            UiBuild.Label(UiBuild.Child(ui, "Language", -560 + 140 * i, 330), GameTexts.LanguageNames[i], 130, 24, 22, 1, new Color(255, 226, 140));

        var ok = new JXLanguageProbe("button", 1);
        for (var lang = 0; lang < (int)eLangauge.Num; lang++)
            LeftLabel(ui, ((eLangauge)lang) + "  " + ok.In((eLangauge)lang), -625, 290 - 24 * lang, 360, 18, Color.White);
        var big = new[] { eLangauge.KOR, eLangauge.ENG, eLangauge.CHT };
        for (var i = 0; i < big.Length; i++)
            UiBuild.Label(UiBuild.Child(ui, "Big", 235 + 150 * i, 275), ok.In(big[i]), 150, 60, 48, 1, new Color(190, 230, 255));

        BuildControls(ui, atlas);
        BuildIconGrid(ui, atlas);
        BuildRoster(ui, atlas);
        BuildScrollList(ui, atlas);
        BuildPopup(ui, atlas);

        var box = Templates.Instantiate(MessageSystem.TemplatePath, root.transform);
        if (box != null)
        {
            box.GetComponent<MessageSystem>()!.OpenMessage(box, _LM_.Get("error", 9), false, null, null, null, null);
            box.transform.localPosition = new Vector3(405, -240, 0);
            box.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        }
        if (loopToasts) ui.AddComponent<ToastLoop>();
        else ToastLoop.OpenAll(root.transform);
    }

    static void BuildControls(GameObject ui, SpriteAtlas? atlas)
    {
        UiBuild.Button(ui, "Button", -530, 45, atlas, "Button", 190, 56, new Color(70, 150, 235), 1, _LM_.Get("review", 1) ?? "", 16);
        UiBuild.Toggle(ui, "Toggle", -395, 45, atlas, "Toggle_Back", "Toggle_Check", 44, true, 1);
        LeftLabel(ui, GameTexts.LanguageNames[8], -362, 45, 100, 22, Color.White);

        var barBack = UiBuild.Sprite(UiBuild.Child(ui, "Bar", -450, -10), atlas, "Bar_Back", 350, 28, 1);
        var bar = barBack.gameObject.AddComponent<UiProgressBar>();
        bar.foregroundWidget = UiBuild.Sprite(UiBuild.Child(barBack.gameObject, "Fill"), atlas, "Bar_Fill", 342, 20, 2, new Color(120, 220, 90));
        bar.value = 0.65f;
        UiBuild.Label(UiBuild.Child(barBack.gameObject, "Percent"), "65%", 100, 28, 18, 3);
    }

    // Eight icons in a grid of four columns.
    static void BuildIconGrid(GameObject ui, SpriteAtlas? atlas)
    {
        var grid = UiBuild.Child(ui, "Icon Grid", -625, -45).AddComponent<UiGrid>();
        grid.columns = 4;
        grid.cellSize = new Vector2(56, 52);
        grid.spacing = new Vector2(8, 6);
        var icons = new[] { "Icon_Honey", "Icon_Crystal", "Weapon_Gun", "Weapon_Arrow", "Weapon_Sword", "Weapon_Shock", "Weapon_Bomb", "Icon_Crystal" };
        foreach (var icon in icons) UiBuild.Sprite(UiBuild.Child(grid.gameObject, icon), atlas, icon, 46, 46, 1);
        grid.Reposition();
        LeftLabel(ui, "4 × 2", -365, -100, 80, 18, new Color(170, 180, 200));
    }

    static void BuildRoster(GameObject ui, SpriteAtlas? atlas)
    {
        // Four whole rows of cards in view.
        var frame = UiBuild.NineSlice(UiBuild.Child(ui, "Roster Frame", -45, 5), atlas, "Panel", 396, 530, 0, new Color(58, 66, 92));
        UiBuild.Label(UiBuild.Child(frame.gameObject, "Title", 0, 245), "Roster · " + RosterSize, 380, 26, 18, 1, new Color(255, 226, 140));
        var template = RosterCard(atlas);
        var list = UiBuild.List(ui, "Roster", -45, -10, new Vector2(372, 466), 10, template, new Roster(), columns: 4, spacing: new Vector2(4, 6));
        list.cellSize = new Vector2(90, 112);
    }

    // A card: its frame, the unit's picture, its number and its name; hidden, so only its copies show.
    static GameObject RosterCard(SpriteAtlas? atlas)
    {
        var card = new GameObject("Card") { Layer = UiLayer.Index };
        UiBuild.NineSlice(card, atlas, "Panel", 90, 112, 0, new Color(210, 216, 232));
        UiBuild.Sprite(UiBuild.Child(card, "Picture", 0, 5), atlas, "Card_Unit_101", 48, 58, 1);
        UiBuild.Label(UiBuild.Child(card, "Number", 0, 43), "", 80, 16, 13, 2, new Color(50, 56, 80));
        UiBuild.Label(UiBuild.Child(card, "Name", 0, -39), "", 86, 18, 13, 2, new Color(40, 42, 56));
        card.SetActive(false);
        return card;
    }

    /// <summary>Cards of the table's units, round and round; every text made once, so scrolling allocates nothing.</summary>
    sealed class Roster : IUiListSource
    {
        readonly string[] _names = new string[RosterSize];
        readonly string[] _numbers = new string[RosterSize];
        readonly string[] _sprites = new string[CardIds.Length];

        public Roster()
        {
            for (var i = 0; i < CardIds.Length; i++) _sprites[i] = "Card_Unit_" + CardIds[i];
            for (var i = 0; i < RosterSize; i++)
            {
                _names[i] = _LM_.Get("hero", CardIds[i % CardIds.Length]) ?? "";
                _numbers[i] = "#" + (i + 1);
            }
        }

        public int Count => RosterSize;

        public void Bind(GameObject row, int index)
        {
            var t = row.transform;
            t.GetChild(0).gameObject.GetComponent<UiSprite>()!.spriteName = _sprites[index % _sprites.Length];
            t.GetChild(1).gameObject.GetComponent<UiLabel>()!.text = _numbers[index];
            t.GetChild(2).gameObject.GetComponent<UiLabel>()!.text = _names[index];
        }
    }

    // Twelve rows that coast after a drag, with a scroll bar.
    static void BuildScrollList(GameObject ui, SpriteAtlas? atlas)
    {
        UiBuild.NineSlice(UiBuild.Child(ui, "List Frame", 280, 85), atlas, "Panel", 250, 236, 0, new Color(210, 216, 232));
        var bar = UiBuild.ScrollBar(ui, "Scroll Bar", 392, 85, 10, 214, atlas, "White", "Button", 2, new Color(90, 100, 140));
        // Five whole rows in view.
        var view = UiBuild.ScrollView(ui, "Scroll View", 272, 85, new Vector2(210, 214), 1, bar: bar);
        for (var i = 0; i < 12; i++)
        {
            var (_, _, caption) = UiBuild.Button(view.gameObject, "Row " + i, 0, 95 - 44 * i, atlas, "Button", 200, 38,
                i % 2 == 0 ? new Color(250, 190, 80) : new Color(240, 150, 70), 1, (_LM_.Get("hero", 101 + i) ?? "") + "  " + (101 + i), 18);
            caption!.color = new Color(50, 30, 20);
        }
        // Three rows down: 12 rows of 44 less the five in view leave seven rows of travel.
        view.SetDragAmount(0, 3f / 7, true);
    }

    // A window that pops in by scale and fades in, its text scaling with it.
    static void BuildPopup(GameObject ui, SpriteAtlas? atlas)
    {
        var popup = UiBuild.Child(ui, "Popup", 523, 85);
        UiBuild.Panel(popup, 500);
        UiBuild.NineSlice(popup, atlas, "Panel", 216, 250, 0);
        UiBuild.Label(UiBuild.Child(popup, "Title", 0, 95), _LM_.Get("hero", 104) ?? "", 190, 30, 22, 1, new Color(40, 42, 56));
        UiBuild.Label(UiBuild.Child(popup, "Text", 0, 15), _LM_.Get("error", 8) ?? "", 184, 110, 16, 1, new Color(60, 64, 80), wrap: true);
        UiBuild.Button(popup, "OK", 0, -85, atlas, "Button", 150, 46, new Color(70, 150, 235), 1, _LM_.Get("button", 1) ?? "", 20);
        var scale = popup.AddComponent<UiTweenScale>();
        (scale.from, scale.to, scale.duration, scale.curve) = (new Vector3(0.5f, 0.5f, 1), Vector3.One, 0.45f, UiEase.BackOut);
        var fade = popup.AddComponent<UiTweenAlpha>();
        (fade.from, fade.to, fade.duration) = (0f, 1f, 0.25f);
        UiTweener.PlayGroup(popup, 0, forward: true);
    }

    static UiLabel LeftLabel(GameObject parent, string text, float x, float y, float w, int size, Color color)
    {
        var l = UiBuild.Label(UiBuild.Child(parent, "Label", x, y), text, w, size + 6, size, 1, color, UiAlignment.Left);
        l.pivot = new Vector2(0, 0.5f);
        return l;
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

    /// <summary>Opens a toast of each kind now and every 1.2 s after, each at its own height, at 0.6 scale.</summary>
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

        static readonly (int Kind, string Category, string Key, float Y)[] Kinds =
            { (1, "label", "84", -195f), (2, "error", "8", -250f), (0, "label", "64", -305f) };

        public static void OpenAll(Transform root)
        {
            foreach (var (kind, category, key, y) in Kinds)
            {
                var go = Templates.Instantiate(NotifySystem.TemplatePath, root);
                if (go == null) return;
                // The template's text rests 140 below the toast's origin (84 at this scale).
                go.transform.localPosition = new Vector3(-450, y + 84, 0);
                go.transform.localScale = new Vector3(0.6f, 0.6f, 1);
                go.GetComponent<NotifySystem>()!.OpenMessage(go, category, key, kind);
            }
        }
    }
}
