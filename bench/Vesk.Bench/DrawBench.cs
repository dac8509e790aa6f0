/*
 * Times the showcase on a manual clock that moves 1/60 second per frame, so the simulated scene
 * does not depend on how fast frames are drawn. Run either measures the engine alone, headless and
 * then in a window, or hands over to AgainstBaseline, which alternates engine frames with
 * DrawBaseline frames in one window. Both paths leave warm-up frames out of the result. The exit
 * code depends on allocation alone; frame times and the goals for ratio and triangles are just
 * printed.
 */
using Vesk.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// The cost of drawing the diagnostic showcase with 300 units: median and 99th percentile of a frame, and the
/// bytes a steady frame allocates (goal 0), headless and with the real renderer in a 1280 × 720 window (under
/// xvfb in software rendering the goal is 60 frames per second). Exits non-zero when a steady frame allocates.
/// With --baseline, in a window only: the engine against the same scene drawn by hand through Raylib-cs
/// (<see cref="DrawBaseline"/>), in alternating rounds in one process; goal within 1.1 × the baseline's frame time.
/// </summary>
public static class DrawBench
{
    const int Units = 300;
    const int WarmFrames = 180;
    const int MeasuredFrames = 600;
    const int Rounds = 20;
    const double BaselineGoal = 1.1;
    const int UnitTriangleGoal = 300;

    public static int Run(IReadOnlyList<string> args)
    {
        Log.WriteToStandardError = false;
        if (args.Contains("--baseline")) return AgainstBaseline();
        var failed = false;
        var headless = new EngineRuntime(new ManualClock(), new NullRenderer(), new ScriptedInput());
        failed |= Measure("headless", headless, (ManualClock)headless.Clock);
        headless.Dispose();

        if (args.Contains("--no-window"))
            return failed ? 1 : 0;
        // Without a display the windowed part is skipped and the headless result decides the exit
        // code.
        using var window = WindowHost.Open(1280, 720, "Vesk draw bench", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("draw: window skipped: no display (run under xvfb-run -a)");
            return failed ? 1 : 0;
        }
        var runtime = new EngineRuntime(new ManualClock(), window.Renderer, null);
        failed |= Measure($"window {window.Renderer.Width}x{window.Renderer.Height}", runtime, (ManualClock)runtime.Clock);
        runtime.Dispose();
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Returns true on failure, so that Run can combine results with |=. Build takes no runtime,
    /// which is why this one is made current first.
    /// </summary>
    static bool Measure(string label, EngineRuntime runtime, ManualClock clock)
    {
        runtime.MakeCurrent();
        EngineShowcase.Build(Units);
        void Frame()
        {
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
        }

        // Start-up work such as JIT compilation and first-use buffers falls into these frames and
        // stays out of the samples.
        for (var i = 0; i < WarmFrames; i++) Frame();
        var times = Samples.TimedFrames(MeasuredFrames, Frame, out var allocated);
        var median = Samples.Ms(Samples.At(times, 0.5));
        var p99 = Samples.Ms(Samples.At(times, 0.99));
        var perFrame = allocated / (double)MeasuredFrames;
        Console.WriteLine($"draw {label}: {Units} units, median {median:F2} ms, p99 {p99:F2} ms ({1000 / median:F0} fps at the median) over {MeasuredFrames} frames");
        Console.WriteLine($"draw {label}: {perFrame:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames})");
        // The total is tested and not the average: a single 24 byte object over 600 frames prints
        // as 0.0 bytes per frame and still fails.
        if (allocated != 0) Console.WriteLine($"draw {label}: FAIL steady frames must not allocate");
        return allocated != 0;
    }

    static int AgainstBaseline()
    {
        using var window = WindowHost.Open(1280, 720, "Vesk draw bench", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("draw --baseline: skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock, window.Renderer, null);
        runtime.MakeCurrent();
        EngineShowcase.Build(Units);
        // Created after the window and therefore disposed before it, while the GL context that its
        // resources need is still there.
        using var baseline = new DrawBaseline(Units);
        var renderer = window.Renderer;
        // Both sides pair a frame action with a reader of that renderer's own counters, so draw
        // calls and triangles can be compared as well as times.
        var engine = new Side("engine", () =>
        {
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
        }, () => (renderer.MeshDrawCalls, renderer.TrianglesDrawn), 2 * MeasuredFrames);
        var hand = new Side("baseline", baseline.Frame, () => (baseline.MeshDrawCalls, baseline.TrianglesDrawn), 2 * MeasuredFrames);

        // 2 × 600 / 20 = 60 frames a round, and the 180 warm-up frames become 3 rounds.
        // Alternating spreads slow drifts of the machine over both sides.
        var round = 2 * MeasuredFrames / Rounds;
        Side.Alternate(engine, hand, WarmFrames / round, Rounds, round);
        runtime.Dispose();

        Console.WriteLine($"draw --baseline: {Units} units, window {renderer.Width}x{renderer.Height}, {Rounds} alternating rounds of {round} frames");
        engine.Print("draw");
        hand.Print("draw");
        // Above 1 the engine is slower: 5.5 ms against 5.0 ms gives 1.10, which just meets the
        // goal.
        var ratio = engine.Median / hand.Median;
        Console.WriteLine($"draw engine/baseline: {ratio:F2} x at the median (goal at most {BaselineGoal:F1} x){(ratio <= BaselineGoal ? "" : ": not reached")}");
        var unit = baseline.UnitTriangles;
        Console.WriteLine($"draw crowd unit: {unit} triangles, body and head (goal under {UnitTriangleGoal}){(unit < UnitTriangleGoal ? "" : ": not reached")}");
        if (engine.Bytes != 0) Console.WriteLine("draw engine: FAIL steady frames must not allocate");
        return engine.Bytes != 0 ? 1 : 0;
    }

}
