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
        Boot(options);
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
        Boot(options);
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

    private static void Boot(LaunchOptions options)
    {
        RegisterScenes();
        SceneManager.LoadScene(options.Scene ?? LogoScene.Name);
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

    /// <summary>True when a scene of that name is registered (the game's and the diagnostic ones).</summary>
    public static bool SceneExists(string name)
    {
        using var probe = new EngineRuntime(new ManualClock());
        RegisterScenes();
        return SceneManager.IsRegistered(name);
    }
}
