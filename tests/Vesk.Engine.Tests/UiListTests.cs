/*
 * Checks scrolling lists that reuse their rows, the scroll bar tied to them, and the grid and
 * table layouts. RecycledList builds a clipped view of 400 by 200 with rows 40 high, steps one
 * frame so the rows are bound, and hands back the list, its view and its source. The tests then
 * scroll or change the source, step again, and compare the indices the source was asked for with
 * the texts now on show. Changes to the data or the scroll position reach the rows when a frame is
 * stepped, so a check without a step would see the old rows.
 */
using System.Numerics;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

public sealed class UiListTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UiRoot _root;

    public UiListTests() => _root = UiRoot.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns an offset with Y upwards into a touch position with Y downwards, measured from (640,
    /// 360): At(0, 50) is (640, 310), and a larger y is a finger higher up.
    /// </summary>
    static Vector2 At(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// A source that records each index it is asked for. The index is noted before the text is
    /// read, so a request past the end would be in Bound even though the list lookup then throws.
    /// </summary>
    sealed class Items : IUiListSource
    {
        public List<string> Texts = new();
        public readonly List<int> Bound = new();
        /// <summary>
        /// Runs after a row has its text, which lets a test change the data in the middle of the
        /// list's own binding pass.
        /// </summary>
        public Action<int>? During;

        public int Count => Texts.Count;

        public void Bind(GameObject row, int index)
        {
            Bound.Add(index);
            row.GetComponentInChildren<UiLabel>()!.text = Texts[index];
            During?.Invoke(index);
        }
    }

    GameObject View(string name, Vector2 clip)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(_root.transform);
        var panel = go.AddComponent<UiPanel>();
        panel.clipping = true;
        panel.clipSize = clip;
        go.AddComponent<UiScrollView>();
        return go;
    }

    /// <summary>
    /// The caption is a child of the row, and Shown depends on that depth to find it. Without the
    /// widget the row object itself has none, though its caption still carries a label.
    /// </summary>
    static GameObject RowTemplate(bool withWidget = true)
    {
        var row = new GameObject("Row") { Layer = UiLayer.Index };
        if (withWidget)
        {
            var back = row.AddComponent<UiSprite>();
            back.SetSize(380, 40);
            row.AddComponent<UiTouchArea>().FitTo(back);
        }
        var caption = new GameObject("Caption") { Layer = UiLayer.Index };
        caption.transform.SetParent(row.transform);
        caption.AddComponent<UiLabel>().SetSize(360, 36);
        // The template is switched off so that it does not appear among the rows made from it.
        row.SetActive(false);
        return row;
    }

    (UiRecycleList List, UiScrollView View, Items Items) RecycledList(int count, int columns = 1)
    {
        var go = View("list", new Vector2(400, 200));
        var items = new Items { Texts = Enumerable.Range(0, count).Select(i => "item " + i).ToList() };
        var list = go.AddComponent<UiRecycleList>();
        list.rowTemplate = RowTemplate();
        list.source = items;
        list.columns = columns;
        _host.Step();
        return (list, go.GetComponent<UiScrollView>()!, items);
    }

    // The texts the shown rows carry, top to bottom.
    List<string?> Shown(UiRecycleList list) => UiSystem.Of(_host.Runtime).DrawOrder.OfType<UiLabel>()
        .Where(l => l.transform.parent?.parent == list.transform && l.gameObject.activeInHierarchy)
        .OrderByDescending(l => l.transform.position.Y).Select(l => l.text).ToList();

    [Fact]
    public void A_recycled_list_binds_each_row_once_per_scroll_in()
    {
        var (list, view, items) = RecycledList(1000);
        // A 200 pixel clip of 40 pixel rows: five rows in view and one more, whatever the item count.
        Assert.Equal(6, list.rowObjects);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, items.Bound);
        items.Bound.Clear();
        view.MoveRelative(new Vector2(0, 40));
        _host.Step();
        view.MoveRelative(new Vector2(0, 20));
        _host.Step(3);
        // After 60 pixels in two moves, items 1 to 6 are in view. The row of item 0 was free to
        // take item 6, and the rows that stayed in view were not bound again, nor were any in the
        // idle frames.
        Assert.Equal(new[] { 6 }, items.Bound);
        view.MoveRelative(new Vector2(0, -60));
        _host.Step();
        // Scrolling back needs item 0 only, which takes over the row that held item 6.
        Assert.Equal(new[] { 6, 0 }, items.Bound);
        Assert.Equal(new[] { "item 0", "item 1", "item 2", "item 3", "item 4", "item 5" }, Shown(list));
    }

    [Fact]
    public void After_a_scroll_to_the_end_and_a_data_change_the_rows_show_the_right_items()
    {
        var (list, view, items) = RecycledList(1000);
        view.SetDragAmount(0, 1, true);
        _host.Step();
        // Only the last five are compared, since the spare sixth row may show an item above the
        // clip.
        Assert.Equal(Enumerable.Range(995, 5).Select(i => "item " + i), Shown(list).TakeLast(5));
        // Fewer items: the content ends above the clip, so it comes back to the new end.
        items.Texts.RemoveRange(500, 500);
        _host.Step();
        Assert.Equal(Enumerable.Range(495, 5).Select(i => "item " + i), Shown(list).TakeLast(5));
        Assert.Equal(1f, view.dragAmount, 3);
        // New texts under the same count show after a refresh.
        for (var i = 0; i < items.Texts.Count; i++) items.Texts[i] = "new " + i;
        list.Refresh();
        _host.Step();
        Assert.Equal("new 499", Shown(list)[^1]);
        view.SetDragAmount(0, 0, true);
        _host.Step();
        Assert.Equal("new 0", Shown(list)[0]);
    }

    [Fact]
    public void A_source_that_shrinks_while_its_rows_are_bound_loses_nothing_and_shows_its_new_end()
    {
        var (list, view, items) = RecycledList(40);
        view.SetDragAmount(0, 1, true);
        items.During = index =>
        {
            // Binding item 36 cuts the source from 40 items to 10 while later rows of the same
            // pass still wait. The list must therefore look at the count again before it binds 37.
            if (index == 36) items.Texts.RemoveRange(10, 30);
        };
        using var log = Log.Capture();
        _host.Step(3);
        items.During = null;
        Assert.Equal(10, list.count);
        // The list has to scroll back as well: ten rows of 40 pixels end at item 9, so items 5 to
        // 9 fill the clip.
        Assert.Equal(Enumerable.Range(5, 5).Select(i => "item " + i), Shown(list).TakeLast(5));
        // No row was asked to show an item past the new end.
        Assert.Empty(log.Lines);
        // Shows that the cut really happened; without it the other checks would pass for the wrong
        // reason.
        Assert.Contains(36, items.Bound);
        Assert.DoesNotContain(37, items.Bound);
    }

    /// <summary>
    /// The second case has a label in its caption and is still refused, so the widget has to be on
    /// the row object itself.
    /// </summary>
    [Theory]
    [InlineData(false, "no row template")]
    [InlineData(true, "has no widget")]
    public void A_list_whose_template_cannot_make_rows_logs_once_and_stays_empty(bool template, string error)
    {
        var go = View("list", new Vector2(400, 200));
        var list = go.AddComponent<UiRecycleList>();
        list.rowTemplate = template ? RowTemplate(withWidget: false) : null;
        list.source = new Items { Texts = { "a", "b" } };
        using var log = Log.Capture();
        _host.Step(5);
        // Five frames may leave one message only, so the list must remember that it has reported
        // the error.
        Assert.Contains(error, Assert.Single(log.Lines).Message);
        Assert.Equal(0, list.rowObjects);
        Assert.Empty(Shown(list));
    }

    [Fact]
    public void A_flicked_list_coasts_slows_and_stops_and_the_bar_follows_the_drag_and_drag_amount()
    {
        var (list, view, _) = RecycledList(200);
        var track = new GameObject("Bar") { Layer = UiLayer.Index };
        track.transform.SetParent(_root.transform);
        var bar = track.AddComponent<UiScrollBar>();
        bar.background = track.AddComponent<UiSprite>();
        bar.background.SetSize(10, 200);
        var thumb = new GameObject("Thumb") { Layer = UiLayer.Index };
        thumb.transform.SetParent(track.transform);
        bar.foreground = thumb.AddComponent<UiSprite>();
        view.scrollBar = bar;
        view.SetDragAmount(0, 0, true);
        // The track is 200 high around its centre, so at the start the thumb's upper edge touches
        // +100. No frame is stepped in between: SetDragAmount places the bar directly.
        Assert.Equal(100 - bar.foreground.height / 2, thumb.transform.localPosition.Y, 3);

        // A flick up of 30 pixels a frame, then the finger lifts.
        _host.Input.Touch(0, TouchPhase.Began, At(0, 50));
        for (var i = 1; i <= 5; i++) _host.Input.At(i, f => f.AddTouch(0, TouchPhase.Moved, At(0, 50 + 30 * i)));
        // The finger lifts where the last move left it (50 + 5 × 30 = 200), so the release adds no
        // travel and the later motion comes from the speed alone.
        _host.Input.Touch(0, TouchPhase.Ended, At(0, 200), 6);
        _host.Step(7);
        var released = view.dragAmount;
        Assert.True(view.velocity.Y > 100, "speed " + view.velocity.Y);
        Assert.Equal(released, bar.value, 4);
        _host.Step(30);
        Assert.True(view.dragAmount > released);
        Assert.Equal(view.dragAmount, bar.value, 4);
        Assert.True(_host.RunUntil(() => !view.isMoving, 600));
        var rest = view.dragAmount;
        _host.Step(10);
        // The comparison is exact: once isMoving is false, the list may not creep any further.
        Assert.Equal(rest, view.dragAmount);
        // Code moves the bar only when asked to.
        view.SetDragAmount(0, 1, false);
        Assert.Equal(rest, bar.value, 4);
        view.SetDragAmount(0, 1, true);
        Assert.Equal(1f, bar.value);
        Assert.Equal(-100 + bar.foreground.height / 2, thumb.transform.localPosition.Y, 3);
        // The thumb has the share of the track that the clip has of the content: 200 × 200 / 8000
        // = 5 pixels, unless minThumb is larger.
        Assert.Equal(Math.Max(bar.minThumb, 200 * 200f / (200 * 40)), bar.foreground.height, 3);
    }

    /// <summary>
    /// Positions are cell centres measured from the top left, with Y downwards negative. Grid
    /// columns stand 50 + 10 apart, so x = 25, 85, 145, and rows 30 + 10, so y = -15, -55. Table
    /// columns take the sprites' width, so x = 20, 70, 120. Zero columns means one row without end.
    /// </summary>
    public static TheoryData<string, int, Vector2[]> Layouts => new()
    {
        // Six 40 × 20 cells: a 4-column grid of 50 × 30 cells with 10 pixels between, then a table.
        { "grid", 4, new[] { new Vector2(25, -15), new Vector2(85, -15), new Vector2(145, -15), new Vector2(205, -15), new Vector2(25, -55), new Vector2(85, -55) } },
        { "table", 4, new[] { new Vector2(20, -10), new Vector2(70, -10), new Vector2(120, -10), new Vector2(170, -10), new Vector2(20, -70), new Vector2(70, -70) } },
        { "one row", 0, new[] { new Vector2(25, -15), new Vector2(85, -15), new Vector2(145, -15), new Vector2(205, -15), new Vector2(265, -15), new Vector2(325, -15) } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Grids_and_tables_place_their_active_children_in_rows_from_the_top_left(string kind, int columns, Vector2[] expected)
    {
        var go = new GameObject("cells") { Layer = UiLayer.Index };
        go.transform.SetParent(_root.transform);
        UiLayoutGroup group = kind == "table" ? go.AddComponent<UiTable>() : go.AddComponent<UiGrid>();
        group.columns = columns;
        group.spacing = new Vector2(10, 10);
        if (group is UiGrid grid) grid.cellSize = new Vector2(50, 30);
        // The first row is made taller than its 20 pixel sprites. They sit at its top, at y = -10,
        // and the second row starts at 50 + 10 = 60, which puts its centres at -70.
        if (group is UiTable table) table.rowHeights = new[] { 50f };
        var cells = new List<GameObject>();
        for (var i = 0; i < 7; i++)
        {
            var cell = new GameObject("cell " + i) { Layer = UiLayer.Index };
            cell.transform.SetParent(go.transform);
            cell.AddComponent<UiSprite>().SetSize(40, 20);
            cells.Add(cell);
        }
        // An inactive child takes up no place, so of the seven cells six are laid out and cell 3
        // moves into the third position.
        cells[2].SetActive(false);
        _host.Step();
        var active = cells.Where(c => c.activeSelf).ToList();
        Assert.Equal(expected, active.Select(c => new Vector2(c.transform.localPosition.X, c.transform.localPosition.Y)));
        // A child switched on takes its place in the order at the next frame.
        cells[2].SetActive(true);
        _host.Step();
        Assert.Equal(expected[2], new Vector2(cells[2].transform.localPosition.X, cells[2].transform.localPosition.Y));
    }
}
