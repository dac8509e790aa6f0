/*
 * Checks the UI layout: the draw order it produces, how many trees it walks after a change, and
 * that showing more widgets allocates nothing. Each test builds objects under the root or in a
 * separate tree, steps the host so that the layout runs, and reads DrawOrder or TreeLayouts from
 * the system. ExpectedOrder works out the order anew from the hierarchy, as a slow but plain
 * reference for the result. The allocation test calls Layout itself, to measure it apart from the
 * rest of a frame.
 */
using System.Numerics;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when UiRoot.Create is
    /// called.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly UiRoot _root;

    public UiLayoutTests() => _root = UiRoot.Create();

    public void Dispose() => _host.Dispose();

    UiSystem System => UiSystem.Of(_host.Runtime);

    static GameObject Child(Transform parent, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    // The order rule stated plainly: panels by depth, then by the order they were met, then widget depth, then the
    // walk through the trees (each tree in the order it was first seen).
    static List<string> ExpectedOrder(params Transform[] trees)
    {
        var rows = new List<(int PanelDepth, int Panel, int Depth, int Walk, string Name)>();
        int panels = 0, walk = 0;
        // The panel's depth and number are passed by value, so a nested panel changes them for its
        // own subtree and not for the siblings that follow.
        void Visit(Transform t, int panelDepth, int panel)
        {
            if (!t.gameObject.activeSelf) return;
            if (t.gameObject.GetComponent<UiPanel>() is { enabled: true } p)
            {
                panelDepth = p.depth;
                panel = ++panels;
            }
            foreach (var w in t.gameObject.GetComponents<UiWidget>())
                if (w.enabled) rows.Add((panelDepth, panel, w.depth, walk++, w.Name));
            for (var i = 0; i < t.childCount; i++) Visit(t.GetChild(i), panelDepth, panel);
        }
        foreach (var tree in trees) Visit(tree, 0, 0);
        // The walk number is unique, so no two rows tie and the order is fully determined.
        return rows.OrderBy(r => r.PanelDepth).ThenBy(r => r.Panel).ThenBy(r => r.Depth).ThenBy(r => r.Walk).Select(r => r.Name).ToList();
    }

    // Cards of a background, an icon and a caption at depths 0..3 in panels of random depth, some nested, and a
    // second tree outside the root.
    (Transform Other, List<UiWidget> Widgets) Shuffled(int seed)
    {
        // The seed fixes the layout of a run, so a failing case can be repeated.
        var random = new Random(seed);
        var widgets = new List<UiWidget>();
        var other = new GameObject("Overlay") { Layer = UiLayer.Index }.transform;
        var n = 0;
        foreach (var tree in new[] { _root.transform, other })
        {
            for (var p = 0; p < 4; p++)
            {
                var panel = Child(tree, "panel" + p);
                // About two in three outer objects get a panel, and half hold a nested one below,
                // so widgets occur with no panel, one or two above them. Depths run from -2 to 2
                // and repeat often, which puts the tie rules to work.
                if (random.Next(3) > 0) panel.AddComponent<UiPanel>().depth = random.Next(-2, 3);
                var parent = panel.transform;
                if (random.Next(2) == 0)
                {
                    var inner = Child(parent, "inner" + p);
                    inner.AddComponent<UiPanel>().depth = random.Next(-2, 3);
                    parent = inner.transform;
                }
                for (var c = 0; c < 6; c++)
                {
                    var card = Child(parent, "card");
                    for (var k = 0; k < 3; k++)
                    {
                        // The running number makes each name unique across both trees; the orders
                        // are compared by name alone.
                        var w = Child(card.transform, "w" + n++).AddComponent<UiSprite>();
                        w.depth = random.Next(0, 4);
                        widgets.Add(w);
                    }
                }
            }
        }
        return (other, widgets);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_draw_order_is_panel_depth_panel_widget_depth_then_walk_with_shuffled_depths(int seed)
    {
        var (other, widgets) = Shuffled(seed);
        _host.Step();
        Assert.Equal(ExpectedOrder(_root.transform, other), System.DrawOrder.Select(w => w.Name));

        // Depths changed later, and a card switched off, are seen without a call.
        var random = new Random(seed + 100);
        foreach (var w in widgets) if (random.Next(4) == 0) w.depth = random.Next(0, 4);
        // Widget 5 is the last of the second card, so this takes widgets 3 to 5 out of the order
        // together.
        widgets[5].transform.parent!.gameObject.SetActive(false);
        _host.Step();
        Assert.Equal(ExpectedOrder(_root.transform, other), System.DrawOrder.Select(w => w.Name));
    }

    /// <summary>
    /// The number is how many tree layouts the change may add to the counter. The row for the
    /// anchor target starts at 1 and is raised to 2 in its switch case.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        { "nothing", 0 },
        { "move", 1 },
        { "resize", 1 },
        { "depth", 1 },
        { "switch off", 1 },
        { "add a widget", 1 },
        { "panel alpha", 1 },
        { "anchor target in the other tree moves", 1 },
        { "text and colour", 0 },
        { "an object above a widget moves to the other tree", 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_tree_something_changed_in_is_laid_out_again(string change, int walks)
    {
        var a = Child(_root.transform, "a");
        a.AddComponent<UiPanel>();
        var sprite = Child(a.transform, "sprite").AddComponent<UiSprite>();
        var label = Child(a.transform, "label").AddComponent<UiLabel>();
        var other = new GameObject("Other") { Layer = UiLayer.Index };
        var target = Child(other.transform, "target").AddComponent<UiSprite>();
        var follower = Child(a.transform, "follower").AddComponent<UiSprite>();
        // Ties the follower's left edge to the target's right edge plus 10, across two trees; the
        // check of laidOutRect at the end relies on these numbers.
        follower.SetAnchor(UiEdge.Left, target.transform, 1, 10);
        _host.Step(2);
        var before = System.TreeLayouts;
        _host.Step();
        // A frame without a change must add nothing. This shows the counter has settled, so what
        // follows is due to the change alone.
        Assert.Equal(before, System.TreeLayouts);

        switch (change)
        {
            case "move": sprite.transform.localPosition = new Vector3(5, 0, 0); break;
            case "resize": sprite.SetSize(30, 30); break;
            case "depth": sprite.depth = 3; break;
            case "switch off": sprite.gameObject.SetActive(false); break;
            case "add a widget": Child(a.transform, "new").AddComponent<UiSprite>(); break;
            case "panel alpha": a.GetComponent<UiPanel>()!.alpha = 0.5f; break;
            case "anchor target in the other tree moves":
                // The other tree is walked for its own move, and the follower's tree for the anchor.
                target.transform.localPosition = new Vector3(40, 0, 0);
                walks = 2;
                break;
            case "an object above a widget moves to the other tree":
                // The sprite's own parent stays; the object above it changes trees, and both trees are walked.
                a.transform.SetParent(other.transform);
                break;
            case "text and colour":
                label.text = "read when drawn";
                sprite.color = Engine.Rendering.Color.Red;
                break;
        }
        _host.Step();
        Assert.Equal(before + walks, System.TreeLayouts);
        _host.Step(3);
        // One change is paid for once: three more frames leave the counter where it was.
        Assert.Equal(before + walks, System.TreeLayouts);
        if (change == "anchor target in the other tree moves")
            Assert.Equal(target.laidOutRect.xMax + 10, follower.laidOutRect.x, 3);
        Assert.Equal(ExpectedOrder(_root.transform, other.transform), System.DrawOrder.Select(w => w.Name));
    }

    [Fact]
    public void Removing_and_adding_widgets_in_any_order_keeps_the_first_root_and_the_order()
    {
        var second = UiRoot.Create("Second root");
        second.manualHeight = 360;
        var sprites = new List<UiSprite>();
        // All forty keep the same depth, so nothing but the walk through the hierarchy decides
        // their order.
        for (var i = 0; i < 40; i++) sprites.Add(Child(_root.transform, "s" + i).AddComponent<UiSprite>());
        _host.Step();
        // Every other one goes, then comes back: the order is the hierarchy's, not the order they joined in.
        for (var i = 0; i < 40; i += 2) sprites[i].enabled = false;
        _host.Step();
        Assert.Equal(sprites.Where((_, i) => i % 2 == 1).Select(s => s.Name), System.DrawOrder.Select(w => w.Name));
        for (var i = 0; i < 40; i += 2) sprites[i].enabled = true;
        _host.Step();
        Assert.Equal(sprites.Select(s => s.Name), System.DrawOrder.Select(w => w.Name));
        // Unlike the draw order, the root does go by joining: the first one enabled wins, and one
        // that is disabled and enabled again queues behind the other. No frame is stepped between
        // these checks, so Root has to follow at once.
        Assert.Same(_root, System.Root);
        _root.enabled = false;
        Assert.Same(second, System.Root);
        _root.enabled = true;
        Assert.Same(second, System.Root);
    }

    // A pool of bars made hidden, then shown a few more at a time than ever before, as bars over units coming into
    // view are: each layout walks more of the tree than any walk before it.
    [Theory]
    [InlineData("objects switched on")]
    [InlineData("widgets and touch areas enabled")]
    [InlineData("a nested panel switched on")]
    public void Showing_more_of_a_tree_than_ever_before_lays_out_without_allocating(string how)
    {
        var huds = Child(_root.transform, "huds");
        huds.AddComponent<UiPanel>().depth = -10;
        var bars = new List<GameObject>();
        // Each bar carries two widgets, its own sprite and the fill below it, and starts hidden in
        // the way the case will later show it.
        void MakeBars(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var bar = Child(huds.transform, "bar", i, 0);
                var back = bar.AddComponent<UiSprite>();
                var fill = Child(bar.transform, "fill").AddComponent<UiSprite>();
                var area = bar.AddComponent<UiTouchArea>();
                if (how == "a nested panel switched on") bar.AddComponent<UiPanel>();
                if (how == "widgets and touch areas enabled") back.enabled = fill.enabled = area.enabled = false;
                else bar.SetActive(false);
                bars.Add(bar);
            }
        }
        void Show(GameObject bar, bool on)
        {
            if (how == "widgets and touch areas enabled")
            {
                bar.GetComponent<UiSprite>()!.enabled = on;
                bar.transform.GetChild(0).GetComponent<UiSprite>()!.enabled = on;
                bar.GetComponent<UiTouchArea>()!.enabled = on;
            }
            else bar.SetActive(on);
        }
        long Climb(int from, int to)
        {
            long bytes = 0;
            for (var shown = from; shown < to; shown += 7)
            {
                // Shows the first bars up to the count but leaves out every fifth, and which fifth
                // shifts with each round because the count grows by 7. With 8 shown, bar 3 is left
                // out, so 7 bars and 14 widgets remain.
                for (var i = 0; i < bars.Count; i++) Show(bars[i], i < shown && i % 5 != shown % 5);
                // Only Layout sits between the two readings, so what Show and the assertion
                // allocate is not counted. The counter is per thread, which keeps other threads
                // out of it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                System.Layout();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(bars.Count(b => b.activeSelf && b.GetComponent<UiSprite>()!.enabled) * 2, System.DrawOrder.Count);
            }
            return bytes;
        }

        MakeBars(200);
        _host.Step();
        // A short climb to warm up, with its result dropped: first-time costs may fall here, while
        // the measured climbs must come to exactly 0 bytes.
        Climb(0, 8);
        Assert.Equal(0, Climb(8, 200));
        // More bars made later, as the pool grows: a climb over them is as quiet.
        MakeBars(300);
        // The new bars get a frame of their own before the measuring, so whatever taking them in
        // costs stays out of the climb.
        _host.Step();
        Assert.Equal(0, Climb(200, 500));
    }
}
