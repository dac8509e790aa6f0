using System.Runtime.InteropServices;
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

    /// <summary>The speakers, or the silent device when none could be opened.</summary>
    public Vesk.Engine.Audio.IAudioDevice Audio { get; } = RaylibAudioDevice.Open();

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool CloseRequested => R.WindowShouldClose();

    /// <summary>Raylib's own lines below this level stay off the terminal.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    public const string NoDisplayMessage = "no display could be opened; use --headless to run without a window";

    /// <summary>Opens a resizable window; null with an error line when no display can be had.</summary>
    public static WindowHost? Open(int width, int height, string title, int targetFps = 60)
    {
        // Raylib ends the process when its window cannot be made, before any check of ours could run. The checking
        // connection stays open until Raylib has its own: an X server with no other client resets when the last one
        // leaves, and a connection tried during the reset fails.
        using var display = DisplayConnection.Open();
        if (display == null)
        {
            Log.Error(NoDisplayMessage);
            return null;
        }
        R.SetTraceLogLevel(TraceLevel);
        // Play goes on while the window is minimised: without this Raylib waits in its poll until it is restored.
        R.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        R.InitWindow(width, height, title);
        if (!R.IsWindowReady())
        {
            Log.Error(NoDisplayMessage);
            return null;
        }
        // Escape is the game's back key, not a quit key.
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(targetFps);
        ButtonPresses.Attach();
        return new WindowHost(new RaylibRenderer());
    }

    /// <summary>
    /// On Linux the bundled Raylib draws through X11 only, so a window needs an X display that really opens;
    /// elsewhere the platform's own window system is always there.
    /// </summary>
    public static bool DisplayAvailable()
    {
        using var display = DisplayConnection.Open();
        return display != null;
    }

    /// <summary>A connection to the X display of DISPLAY (none needed off Linux), closed on dispose.</summary>
    sealed unsafe class DisplayConnection : IDisposable
    {
        readonly nint _x11, _display;
        readonly delegate* unmanaged<nint, int> _close;

        DisplayConnection(nint x11, nint display, delegate* unmanaged<nint, int> close)
        {
            _x11 = x11;
            _display = display;
            _close = close;
        }

        /// <summary>Null when no display opens.</summary>
        public static DisplayConnection? Open()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
                return new DisplayConnection(0, 0, null);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
                return null;
            if (NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                var display = ((delegate* unmanaged<nint, nint>)open)(0);
                if (display != 0)
                    return new DisplayConnection(x11, display, (delegate* unmanaged<nint, int>)close);
            }
            NativeLibrary.Free(x11);
            return null;
        }

        public void Dispose()
        {
            if (_display == 0)
                return;
            _ = _close(_display);
            NativeLibrary.Free(_x11);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Renderer.Dispose();
        (Audio as IDisposable)?.Dispose();
        ButtonPresses.Detach();
        R.CloseWindow();
    }
}
