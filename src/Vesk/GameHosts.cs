using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;

namespace Vesk;

/// <summary>Runs the game's engine loop in a window or headless.</summary>
public static class GameHosts
{
    public const int WindowWidth = 1280, WindowHeight = 720;
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    public static int RunHeadless(LaunchOptions options)
    {
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock, new NullRenderer(WindowWidth, WindowHeight), new ScriptedInput());
        Boot();
        for (var frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            clock.Advance(HeadlessFrameSeconds);
            runtime.RunFrame();
            if (runtime.HasQuit)
                break;
        }
        runtime.Shutdown();
        return 0;
    }

    public static int RunWindow(LaunchOptions options)
    {
        using var window = WindowHost.Open(WindowWidth, WindowHeight, "Vesk");
        if (window == null)
            return 1;
        using var runtime = new EngineRuntime(new RealClock(), window.Renderer, new RaylibInput());
        Boot();
        for (var frame = 0; ; frame++)
        {
            // The frame about to run is the last when the count is reached or the window is closing,
            // so that is the one the screenshot keeps.
            var last = (options.Frames is { } n && frame + 1 >= n) || window.CloseRequested;
            if (last && options.Screenshot != null)
                window.Renderer.CapturePath = options.Screenshot;
            runtime.RunFrame();
            if (last && runtime.Shutdown())
                break;
            if (runtime.HasQuit)
                break;
        }
        if (options.Screenshot != null && !window.Renderer.CaptureWritten)
        {
            Log.Error($"screenshot: no frame was saved to {options.Screenshot}");
            return 1;
        }
        return 0;
    }

    private static void Boot()
    {
        GameScenes.Register();
        SceneManager.LoadScene(LogoScene.Name);
    }
}
