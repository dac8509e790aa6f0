using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;

namespace Vesk;

/// <summary>Runs the game's engine loop in a window or headless.</summary>
public static class GameHosts
{
    public const int WindowWidth = 1280, WindowHeight = 720;

    public static int RunHeadless(LaunchOptions options)
    {
        // A headless run keeps its preferences apart in a temporary folder unless one is named.
        var named = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        using var host = new HeadlessHost(HeadlessHost.DefaultFrameSeconds, string.IsNullOrWhiteSpace(named) ? null : DataFolder.Resolve());
        Boot(host.Runtime, options);
        for (var frame = 0; (options.Frames is not { } n || frame < n) && !host.Runtime.HasQuit; frame++)
            host.Step();
        host.Runtime.Shutdown();
        return 0;
    }

    public static int RunWindow(LaunchOptions options)
    {
        // A screenshot that cannot be written is known before a window is opened and frames are run for it.
        if (options.Screenshot != null && ScreenshotUnwritable(options.Screenshot) is { } reason)
        {
            Log.Error($"screenshot: cannot write {options.Screenshot}: {reason}");
            return 1;
        }
        using var window = WindowHost.Open(WindowWidth, WindowHeight, "Vesk");
        if (window == null)
            return 1;
        Prefs.Store = new PreferenceStore(DataFolder.Resolve());
        using var runtime = new EngineRuntime(new RealClock(), window.Renderer, new RaylibInput());
        runtime.AddSystem(new Vesk.Engine.Audio.AudioSystem(window.Audio));
        runtime.SetService<Vesk.Engine.Platform.IUrlOpener>(new Vesk.Engine.Platform.XdgUrlOpener());
        var plan = Boot(runtime, options);
        for (var frame = 0; ; frame++)
        {
            // The frame about to run is the last when the count is reached or the window is closing,
            // so that is the one the screenshot keeps; a bot's picture without a count is of its outcome.
            var last = (options.Frames is { } n && frame + 1 >= n) || window.CloseRequested
                || (options.Screenshot != null && options.Frames == null && plan is { Done: true });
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

    /// <summary>Null when the file can be made (or replaced), else why not; an existing file is left as it is.</summary>
    internal static string? ScreenshotUnwritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    // The opening scene is built before the first frame, so frame 1 already shows it (and a screenshot of it too).
    private static StagePlan? Boot(EngineRuntime runtime, LaunchOptions options)
    {
        RegisterScenes();
        if (options.UiPoints)
            runtime.AddSystem(new Diagnostics.UiPointReport(Console.Out));
        if (options.Bot is { } armed && options.Stage == null)
            runtime.AddSystem(new Diagnostics.BotTakeover(armed));
        if (options.Stage is { } stage)
        {
            // A picture of a bot's run is of the fight: the player poses for the frame it is taken at.
            var shot = options.Screenshot != null && options.Frames is { } last ? last : 0;
            var plan = options.Bot is { } goal ? new StagePlan { Goal = goal, GiveUpAfter = StageTrial.TryLimitSeconds, QuitAtEnd = options.Headless, ShotFrame = shot } : null;
            StageLaunch.Prepare(runtime, stage, plan);
            runtime.LoadSceneNow(IngameScene.Name);
            return plan;
        }
        runtime.LoadSceneNow(options.Scene ?? LogoScene.Name);
        return null;
    }

    private static void RegisterScenes()
    {
        GameScenes.Register();
        GameTemplates.Register();
        Diagnostics.EngineShowcase.Register();
        Diagnostics.UiShowcase.Register();
        Diagnostics.StageShowcase.Register();
        Diagnostics.PlayShowcase.Register();
        Diagnostics.MapToolShowcase.Register();
    }

    /// <summary>The names --scene takes, in the order registered: the game's own, then the diagnostic ones (every
    /// scene the game does not register itself).</summary>
    public static (IReadOnlyList<string> Game, IReadOnlyList<string> Diagnostic) SceneNames()
    {
        using var probe = new EngineRuntime(new ManualClock());
        GameScenes.Register();
        var game = probe.SceneNames.ToArray();
        RegisterScenes();
        return (game, probe.SceneNames.Except(game, StringComparer.Ordinal).ToArray());
    }
}
