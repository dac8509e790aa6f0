/*
 * Builds the lobby's calendar, ranking, settings and notice popups in code, placing widgets around
 * each window's centre. Every public builder takes a bare window from LobbyScene.Window, fills it,
 * stores the widgets the popup class works with in that class's fields, and returns the popup's
 * object, which LobbyScene.Build hands to UIPopupManager. The window arrives already inactive, so
 * the filling happens out of sight. Control comes back through the popup's own methods, bound here
 * as click and change handlers.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// The lobby's calendar, ranking, settings and notice popups, built on the kit: the calendar's 30 cells on a grid
/// (each with "Label_Day", "Clear" and "Lock"), the ranking's rows on a recycling list, the settings' toggles,
/// language list, links and rolling credits. Captions come from the "control" texts of the language table.
/// </summary>
public static class LobbyPopupScreens
{
    public const string Category = "control";
    /// <summary>
    /// The pitch is the step from one cell to the next, so the gaps are 150 − 140 = 10 across and
    /// 96 − 88 = 8 down.
    /// </summary>
    public const float CellWidth = 140, CellHeight = 88, CellPitchX = 150, CellPitchY = 96;
    /// <summary>
    /// The clip holds a whole number of rows: 9 × 44 = 396.
    /// </summary>
    public const float RankWidth = 680, RankClipHeight = 396;
    // The credits text's box: as tall as its lines, so they start at the box's top.
    const float CreditsHeight = 400;

    /// <summary>
    /// Copied once, when this class is first used. LobbyScene builds its colours from plain numbers
    /// and reads nothing from here, so they are ready by then.
    /// </summary>
    static readonly Color Ink = LobbyScene.Ink, Grey = LobbyScene.Grey, Blue = LobbyScene.Blue, Gold = LobbyScene.Gold, Cell = LobbyScene.Paper;
    static readonly Color RowBack = new(226, 230, 240);

    /// <summary>
    /// The label's box is centred on x, so left-aligned text starts at x − width / 2: "IDCaption"
    /// at −340 with a width of 180 starts at −430.
    /// </summary>
    static UiLabel Caption(GameObject parent, string name, float x, float y, int key, float width, int size = 24,
        UiAlignment alignment = UiAlignment.Left)
    {
        var label = FrontUi.Caption(UiBuild.Child(parent, name, x, y), key, width, 40, size, 2, Ink, category: Category);
        label.alignment = alignment;
        return label;
    }

    static GameObject Button(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, float width, int key, Action click,
        Color? color = null)
    {
        // The lookup after this call relies on FrontUi.Button naming its text child "Caption". The
        // ! only silences the compiler, so another name would throw while the popup is being
        // built.
        var go = FrontUi.Button(parent, name, x, y, atlas, width, 56, color ?? Blue, key, click, Category);
        // The longer page names of some languages fit at this size.
        go.transform.Find("Caption")!.gameObject.GetComponent<UiLabel>()!.fontSize = 24;
        return go;
    }

    // ---- calendar ----

    public static GameObject Challenge(GameObject root, SpriteAtlas? atlas)
    {
        // The last argument is the heading's key, which Window looks up under LobbyScene.Category
        // and not under this class's own.
        var (go, popup) = LobbyScene.Window<UIPopupChallenge>(root, atlas, "PopupChallenge", LobbyScene.ParentDepth, 1000, 640, 6);
        popup.m_labelMonth = UiBuild.Label(UiBuild.Child(go, "LabelMonth", 0, 216), "1~30", 240, 48, 30, 2, Ink);
        UiBuild.Button(go, "Prev", -200, 216, atlas, "Button", 90, 56, Blue, 2, "<", 30, popup.OnClick_Prev);
        UiBuild.Button(go, "Next", 200, 216, atlas, "Button", 90, 56, Blue, 2, ">", 30, popup.OnClick_Next);
        // The grid's origin is the left edge of its first column. With 30 days in five rows there
        // are 30 / 5 = 6 columns, so x = −5 × 150 / 2 − 70 = −445, and the 890 wide block is
        // centred in the window.
        var grid = UiBuild.Child(go, "Grid", -(UIPopupChallenge.DaysPerPage / 5 - 1) * CellPitchX / 2 - CellWidth / 2, 176);
        var layout = grid.AddComponent<UiGrid>();
        // Must equal the DaysPerPage / 5 used for the grid's x, or the block is no longer centred.
        layout.columns = 6;
        layout.cellSize = new Vector2(CellWidth, CellHeight);
        layout.spacing = new Vector2(CellPitchX - CellWidth, CellPitchY - CellHeight);
        for (var i = 0; i < UIPopupChallenge.DaysPerPage; i++) Day(grid, atlas, i);
        popup.m_trGrid = grid.transform;
        return go;
    }

    /// <summary>
    /// Builds one cell and leaves its position to the UiGrid on the parent. The index counts from
    /// 0, the name and number from 1: index 0 becomes "Day1". Only the time label is handed to
    /// UIChallengeDay; the number, clear mark and lock are left as named children, so their names
    /// matter.
    /// </summary>
    static void Day(GameObject grid, SpriteAtlas? atlas, int index)
    {
        var cell = UiBuild.Child(grid, "Day" + (index + 1));
        var back = UiBuild.NineSlice(cell, atlas, "Panel", CellWidth, CellHeight, 2, Cell);
        cell.AddComponent<UiTouchArea>().FitTo(back);
        cell.AddComponent<UiButton>();
        var day = cell.AddComponent<UIChallengeDay>();
        // Depth 7 keeps the number above the lock's cover at 5 and padlock at 6, while the time at
        // 3 and the clear mark at 4 vanish behind the cover.
        UiBuild.Label(UiBuild.Child(cell, "Label_Day", -36, 20), (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56, 34, 26, 7, Ink,
            UiAlignment.Left);
        day.m_labelTime = UiBuild.Label(UiBuild.Child(cell, "Time", 0, -22), "00:00.00", CellWidth - 12, 30, 22, 3, Ink);
        var clear = UiBuild.Child(cell, "Clear", 44, 20);
        UiBuild.Sprite(clear, atlas, "Mark_Clear", 36, 36, 4);
        var locked = UiBuild.Child(cell, "Lock");
        // Opaque, so a locked cell shows its number and the padlock only.
        UiBuild.NineSlice(locked, atlas, "Panel", CellWidth, CellHeight, 5, new Color(176, 178, 190));
        UiBuild.Sprite(UiBuild.Child(locked, "Padlock", 0, -10), atlas, "Icon_Lock", 48, 48, 6);
        locked.SetActive(false);
    }

    // ---- ranking ----

    public static GameObject Ranking(GameObject root, SpriteAtlas? atlas)
    {
        var (go, popup) = LobbyScene.Window<UIPopupRanking>(root, atlas, "PopupRanking", LobbyScene.ParentDepth, 780, 600, 7);
        const float top = 180;
        Caption(go, "MapCaption", -260, top + 26, 1, 120, alignment: UiAlignment.Center);
        Caption(go, "NameCaption", -20, top + 26, 2, 320, alignment: UiAlignment.Center);
        Caption(go, "TimeCaption", 240, top + 26, 3, 160, alignment: UiAlignment.Center);
        var template = RankRow(go, atlas);
        // Row i stands at y −44 i: the clip's top edge is half a row above row 0.
        var list = UiBuild.List(go, "Grid", 0, top - UIPopupRanking.RowPitch / 2, new Vector2(RankWidth, RankClipHeight), LobbyScene.ParentDepth + 1,
            template, popup);
        list.cellSize = new Vector2(RankWidth, UIPopupRanking.RowPitch);
        // The list's origin is the centre of row 0, at 180 − 22 = 158, so the clip moves down by
        // 22 − 198 = −176. It then runs from 22 to −374 around that origin, which is 180 to −216
        // in the popup.
        list.GetComponent<UiPanel>()!.clipCenter = new Vector2(0, UIPopupRanking.RowPitch / 2 - RankClipHeight / 2);
        popup.m_goGrid = list.gameObject;
        popup.m_goPrefabRank = template;
        popup.m_scrollView = list.GetComponent<UiScrollView>();
        return go;
    }

    /// <summary>
    /// Makes the pattern row that both the list and the popup receive, switched off because it is
    /// not a row to show itself. The label centres −260, −20 and 240 repeat those of the column
    /// captions in Ranking; move them together.
    /// </summary>
    static GameObject RankRow(GameObject parent, SpriteAtlas? atlas)
    {
        var go = UiBuild.Child(parent, "PrefabRank");
        // Four less than the pitch leaves a thin gap between neighbouring rows.
        UiBuild.Sprite(go, atlas, "White", RankWidth, UIPopupRanking.RowPitch - 4, 0, RowBack);
        var row = go.AddComponent<UIRanking>();
        row.m_laMap = UiBuild.Label(UiBuild.Child(go, "Map", -260, 0), "", 120, 36, 24, 1, Ink);
        row.m_laGameID = UiBuild.Label(UiBuild.Child(go, "GameID", -20, 0), "", 320, 36, 24, 1, Ink);
        row.m_laValue = UiBuild.Label(UiBuild.Child(go, "Value", 240, 0), "", 160, 36, 24, 1, Ink);
        go.SetActive(false);
        return go;
    }

    // ---- settings ----

    public static GameObject Control(GameObject root, SpriteAtlas? atlas)
    {
        var (go, popup) = LobbyScene.Window<UIPopupControl>(root, atlas, "PopupControl", LobbyScene.ParentDepth, 1000, 640, 8);
        Caption(go, "IDCaption", -340, 200, 4, 180);
        popup.m_labelID = UiBuild.Label(UiBuild.Child(go, "LabelID", -110, 200), "", 240, 40, 26, 2, Ink, UiAlignment.Left);
        Caption(go, "LanguageCaption", -340, 130, 5, 180);
        popup.m_listLanguage = LanguageList(go, atlas, -110, 130);
        popup.m_listLanguage.onChange.Add(popup.OnChange_Language);
        popup.m_toggleBGM = Switch(go, atlas, "BGM", -400, 60, 6, popup.OnChange_BGM);
        popup.m_toggleEffSound = Switch(go, atlas, "EffSound", -400, -10, 7, popup.OnChange_EffSound);
        popup.m_toggleJoystick = Switch(go, atlas, "Joystick", -400, -80, 8, popup.OnChange_Joystick);

        Caption(go, "AccountCaption", 250, 200, 9, 420);
        // The Google Play and Game Center switches occupy the same spot. Each has a holder at the
        // origin, so hiding the holder removes the switch with its caption; the second holder
        // starts hidden to keep them from overlapping.
        popup.m_goGooglePlay = UiBuild.Child(go, "GooglePlay", 0, 0);
        popup.m_toggleGooglePlay = Switch(popup.m_goGooglePlay, atlas, "ToggleGooglePlay", 100, 130, 10, popup.OnChange_Googleplay);
        popup.m_goGamecenter = UiBuild.Child(go, "Gamecenter", 0, 0);
        popup.m_toggleGamecenter = Switch(popup.m_goGamecenter, atlas, "ToggleGamecenter", 100, 130, 12, popup.OnChange_Gamecenter);
        popup.m_goGamecenter.SetActive(false);
        popup.m_toggleFacebook = Switch(go, atlas, "ToggleFacebook", 100, 60, 11, popup.OnChange_Facebook);

        var links = new (string Name, int Key, Action Click)[]
        {
            ("Policy", 13, popup.OnClick_Policy), ("Term", 14, popup.OnClick_Term), ("Homepage", 15, popup.OnClick_Homepage),
            ("Contact", 16, popup.OnClick_Contact),
        };
        // The centres are −345, −115, 115 and 345: buttons 210 wide at steps of 230, with 20
        // between them.
        for (var i = 0; i < links.Length; i++) Button(go, links[i].Name, -345 + i * 230, -180, atlas, 210, links[i].Key, links[i].Click, Grey);
        Button(go, "Developent", 0, -256, atlas, 240, 17, popup.OnClick_Developent, Gold);

        popup.m_goMaker = Credits(go, atlas, out popup.m_goMakerLabel);
        return go;
    }

    static UiToggle Switch(GameObject parent, SpriteAtlas? atlas, string name, float x, float y, int key, Action change)
    {
        var toggle = UiBuild.Toggle(parent, name, x, y, atlas, "Toggle_Back", "Toggle_Check", 44, false, 2);
        // Added only after the toggle is built, so nothing done inside UiBuild.Toggle can reach
        // the handler.
        toggle.onChange.Add(change);
        Caption(toggle.gameObject, "Caption", 160, 0, key, 260);
        return toggle;
    }

    /// <summary>
    /// Builds the closed box and the look of its drop-down. No entries are added here, and the
    /// change handler is attached by Control.
    /// </summary>
    static UiPopupList LanguageList(GameObject parent, SpriteAtlas? atlas, float x, float y)
    {
        var go = UiBuild.Child(parent, "Language", x, y);
        var back = UiBuild.Sprite(go, atlas, "Button", 240, 48, 2, new Color(232, 234, 242));
        go.AddComponent<UiTouchArea>().FitTo(back);
        var list = go.AddComponent<UiPopupList>();
        list.textLabel = UiBuild.Label(UiBuild.Child(go, "Text"), "", 220, 40, 26, 3, Ink);
        list.atlas = atlas;
        list.backgroundSprite = "Panel";
        list.fontSize = 24;
        list.itemHeight = 40;
        return list;
    }

    /// <summary>The credits panel: a clipped window over the controls whose text the popup rolls up from below its top.</summary>
    static GameObject Credits(GameObject popup, SpriteAtlas? atlas, out UiLabel? text)
    {
        const float width = 900, height = 380;
        // Centred at 50 with a height of 380, the panel spans 240 to −140. It hides the switches
        // and captions but leaves the close button above and the row of links below uncovered. Its
        // panel depth of 102 puts it over the popup's 100, although its own widgets start again at
        // depth 0.
        var go = UiBuild.Child(popup, "Maker", 0, 50);
        UiBuild.Panel(go, LobbyScene.ParentDepth + 2, new Vector2(width, height));
        UiBuild.NineSlice(UiBuild.Child(go, "Back"), atlas, "Panel", width, height, 0, new Color(34, 38, 56));
        var label = FrontUi.Caption(UiBuild.Child(go, "Text"), 18, width - 80, CreditsHeight, 26, 1, Color.White, wrap: true, category: Category);
        label.alignment = UiAlignment.Center;
        text = label;
        go.SetActive(false);
        return go;
    }

    // ---- notice ----

    public static GameObject Notice(GameObject root, SpriteAtlas? atlas)
    {
        var (go, notice) = LobbyScene.Window<UIPopupNotice>(root, atlas, "PopupNotice", LobbyScene.ParentDepth, 960, 700, 16);
        var image = UiBuild.Child(go, "Image", 0, -4);
        notice.m_texGonggi = image.AddComponent<UiTexture>();
        notice.m_texGonggi.SetSize(UIPopupNotice.ImageWidth, 500);
        notice.m_texGonggi.depth = 2;
        notice.m_colliderGonggi = image.AddComponent<UiTouchArea>();
        // The touch area repeats the picture's size. The popup holds both, and a change to one
        // needs the same change to the other, or touches no longer match what is seen.
        notice.m_colliderGonggi.size = new Vector2(UIPopupNotice.ImageWidth, 500);
        image.AddComponent<UiButton>().SetOnClick(notice.OnClick_Gonggi);
        notice.m_toggleNomore = Switch(go, atlas, "Nomore", -400, -310, 19, notice.OnClick_Nomore);
        return go;
    }
}
