using Vesk.Engine;
using Vesk.Engine.Raylib;

namespace Vesk.Bench;

/// <summary>
/// Where the time of the game bench's lobby frame goes: the lobby signed in with the hero roster open and dragged,
/// in a 1280 × 720 window, uncapped, drawn through a <see cref="DrawTally"/>. Lists one frame's draws, the draws,
/// pixels and time split of an average frame, then the frame with each kind of draw left out, and with the
/// renderer's 2D layer drawn as given (nothing left out as hidden, nothing grouped), in alternating rounds against the
/// full frame: what each kind costs. `--capture FILE.png` saves the frame after the warm-up, so two
/// builds' pictures can be compared.
/// </summary>
public static class LobbyProfile
{
    const int WarmFrames = 360;
    const int Rounds = 20;
    const int RoundFrames = 30;

    public static int Run(IReadOnlyList<string> args)
    {
        Log.WriteToStandardError = false;
        using var window = WindowHost.Open(1280, 720, "Vesk lobby profile", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("game profile: skipped: no window could be opened");
            return 0;
        }
        var tally = new DrawTally(window.Renderer);
        using var session = new LobbySession(() => new EngineRuntime(new ManualClock(), tally, null));
        var (drag, cards) = GameBench.OpenRoster(session);
        void Frame()
        {
            tally.StartFrame();
            drag();
        }
        for (var i = 0; i < WarmFrames; i++) Frame();
        var capture = args.SkipWhile(a => a != "--capture").Skip(1).FirstOrDefault();
        if (capture != null)
        {
            window.Renderer.CapturePath = capture;
            Frame();
            Console.WriteLine($"game profile: the frame after the warm-up {(window.Renderer.CaptureWritten ? "saved as " + capture : "could not be saved")}");
        }
        tally.Listing = true;
        Frame();
        Console.WriteLine($"game profile: the lobby with the hero roster open ({cards()} cards), one frame's 2D draws in order:");
        foreach (var line in tally.Lines) Console.WriteLine("  " + line);

        var modes = new[]
        {
            DrawTally.Kinds.None, DrawTally.Kinds.Screen, DrawTally.Kinds.Texts, DrawTally.Kinds.Quads, DrawTally.Kinds.Clips,
            DrawTally.Kinds.Quads | DrawTally.Kinds.Texts,
        };
        var sides = modes.Select(m => new Side(m == DrawTally.Kinds.None ? "full" : "no " + m.ToString().ToLowerInvariant().Replace(", ", "+"), () =>
        {
            tally.Leaving = m;
            Frame();
            tally.Leaving = DrawTally.Kinds.None;
        }, () => (0, 0), Rounds * RoundFrames)).ToArray();
        var renderer = window.Renderer;
        sides = sides.Append(new Side("as given", () =>
        {
            renderer.Cull2D = false;
            Frame();
            renderer.Cull2D = true;
        }, () => (0, 0), Rounds * RoundFrames)).ToArray();
        foreach (var side in sides) side.Run(RoundFrames, measured: false);
        tally.Reset();
        for (var round = 0; round < Rounds; round++)
        {
            // Each mode first in turn, so drift in the machine's load falls on all of them.
            for (var k = 0; k < sides.Length; k++)
            {
                var side = sides[(k + round) % sides.Length];
                if (side == sides[0])
                {
                    tally.Reset();
                    side.Run(RoundFrames, measured: true);
                    Print(tally, window.Renderer, round == Rounds - 1);
                }
                else side.Run(RoundFrames, measured: true);
            }
        }
        var full = sides[0].Median;
        foreach (var side in sides)
            Console.WriteLine($"game profile {side.Name,-12}: median {side.Median:F2} ms, p99 {side.P99:F2} ms ({side.Median - full:+0.00;-0.00} ms against the full frame), {side.Bytes} B");
        return 0;
    }

    static void Print(DrawTally tally, RaylibRenderer renderer, bool last)
    {
        if (!last) return;
        var s = tally.Sum;
        double n = Math.Max(1, tally.Frames), screen = 1280.0 * 720;
        Console.WriteLine($"game profile: a frame draws {s.Rects / n:F0} rectangles and {s.Quads / n:F0} texture quads over {s.QuadPixels / n / screen:F2} screens of pixels " +
                          $"({s.ScreenQuads / n:F1} of them cover the screen: {s.ScreenPixels / n / screen:F2} screens), {s.Texts / n:F0} texts of {s.Glyphs / n:F0} glyphs " +
                          $"over {s.TextPixels / n / screen:F2} screens, {s.Clips / n:F0} clip changes, {s.Switches / n:F0} texture switches");
        var (filled, spared, batches) = renderer.Pixels2D;
        Console.WriteLine($"game profile: the renderer filled {filled / screen:F2} screens of 2D pixels in the last frame, in {batches} runs of one texture and clip, and left out {spared / screen:F2} screens that later draws hide");
        Console.WriteLine($"game profile: time a frame: {Samples.Ms(s.Before) / n:F2} ms before drawing (input, updates, layout), " +
                          $"{Samples.Ms(s.Queue) / n:F2} ms queueing the draws, {Samples.Ms(s.Swap) / n:F2} ms in the swap (the rasteriser finishing)");
    }
}
