using System.Diagnostics;
using System.Globalization;

namespace Vesk.Tests;

/// <summary>
/// Real X input events on one display through xdotool: the pointer, buttons and keys arrive at the game's window as
/// a person's would, through the X server. Points are the window's own pixels.
/// </summary>
public sealed class XInput
{
    /// <summary>How long a button or key stays down: past a frame even under load, as a frame that sees the
    /// press and the release together sees no touch.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(250);

    readonly string _tool;
    readonly string _display;
    string? _window;

    XInput(string tool, string display)
    {
        _tool = tool;
        _display = display;
    }

    /// <summary>Where xdotool is, or null.</summary>
    public static string? Tool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>Input on <paramref name="display"/>; skips the test when xdotool is not installed.</summary>
    public static XInput On(string display)
    {
        var tool = Tool;
        if (tool == null)
        {
            Console.Error.WriteLine("window play test skipped: xdotool is not installed");
            Skip.If(true, "xdotool is not installed");
        }
        return new XInput(tool!, display);
    }

    /// <summary>Finds the window named <paramref name="title"/> and gives it the keyboard.</summary>
    public void Attach(string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (_window == null)
        {
            var (code, output) = Run(["search", "--onlyvisible", "--name", "^" + title + "$"], allowFailure: true);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null)
                _window = id.Trim();
            else if (clock.Elapsed > timeout)
                throw new TimeoutException($"no window named \"{title}\" on {_display}");
            else
                Thread.Sleep(200);
        }
        Focus();
    }

    /// <summary>The pointer over the window and the keyboard's focus on it (there is no window manager to give it).</summary>
    public void Focus()
    {
        Run(["mousemove", "--window", Window, "1", "1"]);
        Run(["windowfocus", Window], allowFailure: true);
    }

    /// <summary>What a window manager's close button sends: WM_DELETE_WINDOW in a WM_PROTOCOLS client message.</summary>
    public void Close()
    {
        var display = XOpenDisplay(_display);
        if (display == 0)
            throw new InvalidOperationException("cannot open display " + _display);
        try
        {
            // XClientMessageEvent as laid out on a 64-bit system, in an XEvent's 24 longs.
            var e = new long[24];
            e[0] = 33; // ClientMessage
            e[2] = 1; // send_event
            e[3] = display;
            e[4] = long.Parse(Window, CultureInfo.InvariantCulture);
            e[5] = XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32; // format
            e[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
            if (XSendEvent(display, e[4], false, 0, e) == 0)
                throw new InvalidOperationException("the close message was not sent");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern long XInternAtom(nint display, string name, bool onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XSendEvent(nint display, long window, bool propagate, long mask, long[] e);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XFlush(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    /// <summary>The window is gone (its game ended): the next run's is found by <see cref="Attach"/>.</summary>
    public void Forget() => _window = null;

    string Window => _window ?? throw new InvalidOperationException("no window attached");

    public void MoveTo(int x, int y) => Run(["mousemove", "--window", Window, Text(x), Text(y)]);

    /// <summary>A left click at a window point, held long enough for a frame to see it down.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Run(["mousedown", "1"]);
        Thread.Sleep(Hold);
        Run(["mouseup", "1"]);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by steps to <paramref name="to"/>, holds it there, lets go.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, TimeSpan held)
    {
        MoveTo(from.X, from.Y);
        Run(["mousedown", "1"]);
        Thread.Sleep(Hold);
        const int steps = 8;
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
            Thread.Sleep(30);
        }
        Thread.Sleep(held);
        Run(["mouseup", "1"]);
    }

    /// <summary>Holds the keys (X key names such as "w") together for <paramref name="held"/>.</summary>
    public void HoldKeys(TimeSpan held, params string[] keys)
    {
        Run(["keydown", .. keys]);
        Thread.Sleep(held);
        Run(["keyup", .. keys]);
    }

    /// <summary>One key pressed and let go, held past a frame.</summary>
    public void Key(string key) => HoldKeys(Hold, key);

    /// <summary>Types the text on the keyboard, a key press per character.</summary>
    public void Type(string text) => Run(["type", "--delay", "80", text]);

    (int Code, string Output) Run(string[] args, bool allowFailure = false) => Run(_tool, _display, args, allowFailure);

    /// <summary>One xdotool run on a display; a failure throws unless it is allowed.</summary>
    internal static (int Code, string Output) Run(string tool, string display, string[] args, bool allowFailure = false)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        if (p.ExitCode != 0 && !allowFailure)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result.Trim()}");
        return (p.ExitCode, output.Result);
    }

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
