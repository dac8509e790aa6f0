using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Vesk.Engine.Raylib;

/// <summary>The desktop window: owns the Raylib context and its renderer.</summary>
public sealed class WindowHost : IDisposable
{
    private bool _open;

    private WindowHost(RaylibRenderer renderer)
    {
        Renderer = renderer;
        _open = true;
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested => R.WindowShouldClose();

    /// <summary>Opens a resizable window; null with an error line when no display can be had.</summary>
    public static WindowHost? Open(int width, int height, string title, int targetFps = 60)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        R.InitWindow(width, height, title);
        if (!R.IsWindowReady())
        {
            Log.Error("window: no display could be opened");
            return null;
        }
        // Escape is the game's back key, not a quit key.
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(targetFps);
        return new WindowHost(new RaylibRenderer());
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Renderer.Dispose();
        R.CloseWindow();
    }
}
