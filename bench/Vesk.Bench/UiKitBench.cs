using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Bench;

/// <summary>
/// The interface kit under load, headless and in a window: 150 cards of 2,000 widgets at depths 0 to 3 (their full
/// layout, and their steady frame against the same cards at depth 0, in alternating rounds), a list of 1,000 rows
/// scrolling against one of 100 (alternating rounds), and the first frame of a 100-character Han label at 36 px.
/// Medians and 99th percentiles; bytes per steady frame (goal 0). Built with only what the kit had before
/// recycling lists, so the same file measures older code too (UI_BEFORE: the list holds every row).
/// </summary>
public static class UiKitBench
{
    const int Cards = 150, Widgets = 2000;
    const int Warm = 120, Measured = 240, Rounds = 3;

    /// <summary>Runs headless, then in the window when there is one; true when a goal of 0 bytes was missed.</summary>
    public static bool Run(Func<EngineRuntime>? window)
    {
        var failed = RunIn("headless", () => new EngineRuntime(new ManualClock(), new NullRenderer(), new ScriptedInput()));
        if (window == null) return failed;
        failed |= RunIn("window", window);
        FirstShow(window);
        return failed;
    }

    static bool RunIn(string where, Func<EngineRuntime> make)
    {
        var failed = false;
        // Layout of every tree, forced each sample.
        using (var rt = make())
        {
            rt.MakeCurrent();
            BuildCards(depths: true);
            Frames(rt, Warm);
            var system = UiSystem.Of(rt);
            var times = new long[Measured];
            // Warmed until the code is steady: as many layouts again before the measured ones.
            for (var i = 0; i < 3 * Measured + times.Length; i++)
            {
#if !UI_BEFORE
                system.MarkAllChanged();
#endif
                var start = Stopwatch.GetTimestamp();
                system.Layout();
                if (i >= 3 * Measured) times[i - 3 * Measured] = Stopwatch.GetTimestamp() - start;
            }
            Console.WriteLine($"ui kit {where}: layout of {system.DrawOrder.Count} widgets in {Cards} cards at depths 0-3: {Stat(times)}");
        }

        // Steady frames of the cards, depths 0-3 against all at depth 0, in alternating rounds.
        var deep = new List<long>();
        var flat = new List<long>();
        long deepBytes = 0, flatBytes = 0;
        var walks = 0;
        for (var round = 0; round < Rounds; round++)
            foreach (var depths in new[] { true, false })
            {
                using var rt = make();
                rt.MakeCurrent();
                BuildCards(depths);
                Frames(rt, Warm);
#if !UI_BEFORE
                var walked = UiSystem.Of(rt).TreeLayouts;
#endif
                var (times, bytes) = Measure(rt, null);
#if !UI_BEFORE
                walks += UiSystem.Of(rt).TreeLayouts - walked;
#endif
                (depths ? deep : flat).AddRange(times);
                if (depths) deepBytes += bytes;
                else flatBytes += bytes;
            }
        Console.WriteLine($"ui kit {where}: steady frame, cards at depths 0-3: {Stat(deep.ToArray())}, {deepBytes / (double)(Rounds * Measured):F1} B/frame, {walks} trees walked again in all steady frames");
        Console.WriteLine($"ui kit {where}: steady frame, cards all at depth 0: {Stat(flat.ToArray())}, {flatBytes / (double)(Rounds * Measured):F1} B/frame; ratio of medians {Median(deep) / Median(flat):F2}");
        failed |= Check(where + " cards", deepBytes + flatBytes);

        // A scrolling list of 1,000 rows against one of 100.
        var many = new List<long>();
        var few = new List<long>();
        long manyBytes = 0, fewBytes = 0;
        for (var round = 0; round < Rounds; round++)
            foreach (var rows in new[] { 1000, 100 })
            {
                using var rt = make();
                rt.MakeCurrent();
                var view = BuildList(rows);
                var step = 7f;
                void Scroll()
                {
                    var before = view.transform.localPosition.Y;
                    view.MoveRelative(new Vector2(0, step));
                    if (view.transform.localPosition.Y == before) step = -step;
                }
                for (var i = 0; i < Warm; i++)
                {
                    Scroll();
                    Frames(rt, 1);
                }
                var (times, bytes) = Measure(rt, Scroll);
                (rows == 1000 ? many : few).AddRange(times);
                if (rows == 1000) manyBytes += bytes;
                else fewBytes += bytes;
            }
        Console.WriteLine($"ui kit {where}: list of 1000 rows scrolling 7 px a frame: {Stat(many.ToArray())}, {manyBytes / (double)(Rounds * Measured):F1} B/frame");
        Console.WriteLine($"ui kit {where}: list of 100 rows scrolling 7 px a frame: {Stat(few.ToArray())}, {fewBytes / (double)(Rounds * Measured):F1} B/frame; ratio of medians {Median(many) / Median(few):F2}");
        failed |= Check(where + " list", manyBytes + fewBytes);
        return failed;
    }

    static bool Check(string what, long bytes)
    {
        if (bytes == 0) return false;
        Console.WriteLine($"ui kit {what}: FAIL steady frames must not allocate");
        return true;
    }

    static double Median(List<long> t)
    {
        var a = t.ToArray();
        Array.Sort(a);
        return Samples.Ms(Samples.At(a, 0.5));
    }

    static string Stat(long[] times)
    {
        Array.Sort(times);
        return $"median {Samples.Ms(Samples.At(times, 0.5)):F3} ms, p99 {Samples.Ms(Samples.At(times, 0.99)):F3} ms";
    }

    static void Frames(EngineRuntime rt, int n)
    {
        var clock = (ManualClock)rt.Clock;
        for (var i = 0; i < n; i++)
        {
            clock.Advance(1.0 / 60.0);
            rt.RunFrame();
        }
    }

    static (long[] Times, long Bytes) Measure(EngineRuntime rt, Action? each)
    {
        var clock = (ManualClock)rt.Clock;
        var times = new long[Measured];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++)
        {
            var start = Stopwatch.GetTimestamp();
            each?.Invoke();
            clock.Advance(1.0 / 60.0);
            rt.RunFrame();
            times[i] = Stopwatch.GetTimestamp() - start;
        }
        return (times, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var go = UiTools.AddChild(parent, name);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    static UiSprite Sprite(GameObject parent, SpriteAtlas? atlas, string name, float x, float y, float w, float h, int depth)
    {
        var s = Child(parent, name, x, y).AddComponent<UiSprite>();
        s.atlas = atlas;
        s.spriteName = name;
        s.type = name == "Panel" ? UiSpriteType.Sliced : UiSpriteType.Simple;
        s.SetSize(w, h);
        s.depth = depth;
        return s;
    }

    static UiLabel Label(GameObject parent, string text, float x, float y, float w, int size, int depth)
    {
        var l = Child(parent, "Label", x, y).AddComponent<UiLabel>();
        l.SetSize(w, size + 4);
        l.text = text;
        l.fontSize = size;
        l.depth = depth;
        l.color = new Color(30, 30, 40);
        return l;
    }

    // 150 cards of 13 or 14 widgets (2,000 in all): a frame, a picture and a bar, a border, stars and a badge,
    // six texts; at depths 0 to 3 by part, or all at 0.
    static void BuildCards(bool depths)
    {
        var root = UiRoot.Create();
        var atlas = UiAtlas.Load();
        var all = Child(root.gameObject, "Cards", 0, 0);
        var made = 0;
        for (var c = 0; c < Cards; c++)
        {
            var card = Child(all, "Card " + c, -588 + 84 * (c % 15), 315 - 70 * (c / 15));
            int D(int d) => depths ? d : 0;
            Sprite(card, atlas, "Panel", 0, 0, 80, 66, D(0));
            Sprite(card, atlas, "Card_Unit_" + (101 + c % 12), -24, 8, 26, 32, D(1));
            Sprite(card, atlas, "Toggle_Back", -24, 8, 30, 36, D(2));
            for (var s = 0; s < 3; s++) Sprite(card, atlas, "Icon_Honey", 6 + 11 * s, 24, 10, 10, D(2));
            Sprite(card, atlas, "Icon_Crystal", 30, -24, 12, 12, D(2));
            Label(card, "Lv " + (c % 30 + 1), 14, 10, 40, 10, D(3));
            Label(card, "#" + c, -24, -18, 30, 9, D(3));
            Label(card, "ATK " + (100 + c), 14, -2, 44, 9, D(3));
            Label(card, "HP " + (900 + c * 3), 14, -13, 44, 9, D(3));
            Label(card, "가나다", 0, -27, 60, 10, D(3));
            Label(card, "★" + (c % 5 + 1), -30, 26, 16, 9, D(3));
            made += 13;
            if (c < Widgets - Cards * 13)
            {
                Sprite(card, atlas, "Bar_Fill", 0, -33, 70, 4, D(1));
                made++;
            }
        }
        if (made != Widgets) throw new InvalidOperationException("cards hold " + made + " widgets");
    }

    // Rows of a frame, a name and a number in a 400 × 600 clip.
    static UiScrollView BuildList(int rows)
    {
        var root = UiRoot.Create();
        var atlas = UiAtlas.Load();
        var go = Child(root.gameObject, "List", 0, 0);
        var panel = go.AddComponent<UiPanel>();
        panel.clipping = true;
        panel.clipSize = new Vector2(400, 600);
        var view = go.AddComponent<UiScrollView>();
#if UI_BEFORE
        for (var i = 0; i < rows; i++)
        {
            var row = Child(go, "Row", 0, 280 - 40 * i);
            Sprite(row, atlas, "Panel", 0, 0, 380, 38, 0);
            Label(row, "Row " + i, -60, 0, 200, 18, 1);
            Label(row, (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture), 150, 0, 60, 18, 1);
        }
#else
        view.inertia = false;
        var template = new GameObject("Row") { Layer = UiLayer.Index };
        var back = template.AddComponent<UiSprite>();
        back.atlas = atlas;
        back.spriteName = "Panel";
        back.type = UiSpriteType.Sliced;
        back.SetSize(380, 38);
        Label(template, "", -60, 0, 200, 18, 1);
        Label(template, "", 150, 0, 60, 18, 1);
        template.SetActive(false);
        var list = go.AddComponent<UiRecycleList>();
        list.rowTemplate = template;
        list.spacing = new Vector2(0, 2);
        list.source = new Rows(rows);
#endif
        view.ResetPosition();
        return view;
    }

#if !UI_BEFORE
    sealed class Rows : IUiListSource
    {
        readonly string[] _names, _numbers;

        public Rows(int n)
        {
            _names = new string[n];
            _numbers = new string[n];
            for (var i = 0; i < n; i++)
            {
                _names[i] = "Row " + i;
                _numbers[i] = (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        public int Count => _names.Length;

        public void Bind(GameObject row, int index)
        {
            row.transform.GetChild(0).gameObject.GetComponent<UiLabel>()!.text = _names[index];
            row.transform.GetChild(1).gameObject.GetComponent<UiLabel>()!.text = _numbers[index];
        }
    }
#endif

    // The first frame of a label of 100 Han characters at 36 px, each sample with characters not met before.
    static void FirstShow(Func<EngineRuntime> make)
    {
        const int Shows = 8;
        using var rt = make();
        rt.MakeCurrent();
        var root = UiRoot.Create();
        Frames(rt, 10);
        var times = new long[Shows];
        var bakes = 0;
        for (var s = 0; s < Shows; s++)
        {
            var text = new System.Text.StringBuilder();
            for (var k = 0; k < 100; k++) text.Append((char)(0x5E00 + s * 100 + k));
            var go = UiTools.AddChild(root.gameObject, "Han");
            var label = go.AddComponent<UiLabel>();
            label.SetSize(1000, 200);
            label.wrap = true;
            label.fontSize = 36;
            label.text = text.ToString();
#if !UI_BEFORE
            var before = (rt.Renderer as Vesk.Engine.Raylib.RaylibRenderer)?.GlyphStats.Bakes ?? 0;
#endif
            var start = Stopwatch.GetTimestamp();
            Frames(rt, 1);
            times[s] = Stopwatch.GetTimestamp() - start;
#if !UI_BEFORE
            bakes += ((rt.Renderer as Vesk.Engine.Raylib.RaylibRenderer)?.GlyphStats.Bakes ?? 0) - before;
#endif
            Engine.Object.Destroy(go);
            Frames(rt, 2);
        }
        Array.Sort(times);
        Console.WriteLine($"ui kit window: first frame of a 100-character Han label at 36 px: median {Samples.Ms(Samples.At(times, 0.5)):F1} ms, slowest {Samples.Ms(times[^1]):F1} ms ({Shows} labels, {bakes} glyph batches baked)");
    }
}
