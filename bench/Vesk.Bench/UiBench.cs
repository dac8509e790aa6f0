using System.Diagnostics;
using _JX_;
using Vesk.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Bench;

/// <summary>
/// The interface kit and the texts: the time to read the "Language" table when the manager is made (median of
/// 20 fresh runtimes), the bytes 10,000 lookups by text and 10,000 by number allocate (goal 0), the time to bake
/// the start-up glyphs with the real renderer, and the bytes a frame of the UiShowcase scene allocates after its
/// first frames (in a second pass of the scene, once a first has settled the code), headless and in a window (goal 0),
/// then the kit under load (<see cref="UiKitBench"/>; alone with --kit). Exits non-zero when a goal of 0 bytes is missed.
/// </summary>
public static class UiBench
{
    const int Reads = 20;
    const int Lookups = 10_000;
    const int WarmFrames = 10;
    const int MeasuredFrames = 100;
    const int WarmPass = 240;

    public static int Run(IReadOnlyList<string> args)
    {
        Log.WriteToStandardError = false;
        var failed = false;
        if (args.Contains("--kit")) return RunKit(args) ? 1 : 0;

        var reads = new double[Reads];
        int[] codepoints = [];
        for (var i = 0; i < Reads; i++)
        {
            using var host = new HeadlessHost();
            Reset();
            var start = Stopwatch.GetTimestamp();
            var lm = _LM_.Instance;
            reads[i] = Samples.Ms(Stopwatch.GetTimestamp() - start);
            if (i == 0) codepoints = GameTexts.StartupCodepoints(lm.AllTexts());
            if (i == Reads - 1) failed |= MeasureLookups(lm);
            Reset();
        }
        Array.Sort(reads);
        Console.WriteLine($"ui: Language table read when the manager is made: median {reads[Reads / 2]:F2} ms, slowest {reads[^1]:F2} ms ({Reads} runs)");

        failed |= MeasureShowcase("headless", () => new EngineRuntime(new ManualClock(), new NullRenderer(), new ScriptedInput()));

        if (args.Contains("--no-window")) return (failed | UiKitBench.Run(null)) ? 1 : 0;
        using var window = WindowHost.Open(1280, 720, "Vesk ui bench", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("ui: window parts skipped: no display (run under xvfb-run -a)");
            return failed ? 1 : 0;
        }
        using (var bake = new EngineRuntime(new ManualClock(), window.Renderer, null))
        {
            bake.MakeCurrent();
            var start = Stopwatch.GetTimestamp();
            UiFonts.Bake(codepoints, GameUi.TextSizes);
            var ms = Samples.Ms(Stopwatch.GetTimestamp() - start);
            Console.WriteLine($"ui: start-up glyph bake: {codepoints.Length} codepoints at {string.Join(" and ", GameUi.TextSizes)} px in {ms:F1} ms");
        }
        failed |= MeasureShowcase($"window {window.Renderer.Width}x{window.Renderer.Height}", () => new EngineRuntime(new ManualClock(), window.Renderer, null));
        failed |= UiKitBench.Run(() => new EngineRuntime(new ManualClock(), window.Renderer, null));
        return failed ? 1 : 0;
    }

    // The kit's load figures alone (cards, lists, a first Han label), headless and, unless told not to, in a window.
    static bool RunKit(IReadOnlyList<string> args)
    {
        if (args.Contains("--no-window")) return UiKitBench.Run(null);
        using var window = WindowHost.Open(1280, 720, "Vesk ui bench", targetFps: 0);
        if (window == null) Console.WriteLine("ui: window parts skipped: no display (run under xvfb-run -a)");
        return UiKitBench.Run(window == null ? null : () => new EngineRuntime(new ManualClock(), window.Renderer, null));
    }

    static void Reset()
    {
        _LM_.Instance = null!;
        _LM_.m_listLabel.Clear();
        _LM_.m_eCurrentLang = eLangauge.KOR;
    }

    static bool MeasureLookups(_LM_ lm)
    {
        _ = _LM_.Get("label", "18");
        _ = _LM_.Get("label", 18);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Lookups; i++) _ = _LM_.Get("label", "18");
        var byText = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Lookups; i++) _ = _LM_.Get("hero", 101 + i % 12);
        var byNumber = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ui: {Lookups} lookups by text allocate {byText} bytes, {Lookups} by number {byNumber} bytes ({lm.m_mapCheck.Count} rows)");
        if (byText != 0 || byNumber != 0) Console.WriteLine("ui: FAIL lookups must not allocate");
        return byText != 0 || byNumber != 0;
    }

    /// <summary>A first pass of the scene lets the runtime's code settle; the second is measured.</summary>
    static bool MeasureShowcase(string label, Func<EngineRuntime> make)
    {
        Showcase(make(), warm: true);
        return Report(label, Showcase(make(), warm: false));
    }

    static (long Allocated, long[] Times, int Widgets) Showcase(EngineRuntime runtime, bool warm)
    {
        using var _ = runtime;
        runtime.MakeCurrent();
        Reset();
        GameTemplates.Register();
        var clock = (ManualClock)runtime.Clock;
        UiShowcase.Build(loopToasts: false);
        void Frame()
        {
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
        }
        for (var i = 0; i < (warm ? WarmPass : WarmFrames); i++) Frame();
        var times = Samples.TimedFrames(MeasuredFrames, Frame, out var allocated);
        var widgets = UiSystem.Of(runtime).DrawOrder.Count;
        Reset();
        return (allocated, times, widgets);
    }

    static bool Report(string label, (long Allocated, long[] Times, int Widgets) run)
    {
        var (allocated, times, widgets) = run;
        Array.Sort(times);
        Console.WriteLine($"ui showcase {label}: {widgets} widgets, median frame {Samples.Ms(Samples.At(times, 0.5)):F2} ms, {allocated / (double)MeasuredFrames:F1} bytes per frame after the first {WarmFrames} ({allocated} over {MeasuredFrames})");
        if (allocated != 0) Console.WriteLine($"ui showcase {label}: FAIL frames must not allocate");
        return allocated != 0;
    }

}
