using System.Diagnostics;
using System.Globalization;

namespace Vesk.Tests;

/// <summary>
/// The display window tests run on: the session's when DISPLAY is set, else one Xvfb server for the test class.
/// The server picks a free display number itself (-displayfd) and says it once it accepts clients, so runs started
/// side by side on one machine never end up on each other's server (as xvfb-run -a can, and then loses it).
/// </summary>
public class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay() : this(own: false)
    {
    }

    /// <summary>With <paramref name="own"/>, a server of its own even when the session has one (while Xvfb is there).</summary>
    protected VirtualDisplay(bool own)
    {
        var session = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (!string.IsNullOrEmpty(session) && (!own || xvfb == null))
        {
            Name = session;
            return;
        }
        if (xvfb == null)
        {
            Unavailable = "no display: DISPLAY is unset and Xvfb is not installed";
            return;
        }
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        var errors = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Name = ":" + number.ToString(CultureInfo.InvariantCulture);
            return;
        }
        Dispose();
        Unavailable = "Xvfb did not start: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Trim() : "no answer");
    }

    /// <summary>The DISPLAY value, or null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Why there is no display, or null.</summary>
    public string? Unavailable { get; }

    /// <summary>The environment a child needs to open its window here; skips the test when there is no display.</summary>
    public Dictionary<string, string> ChildEnvironment(Dictionary<string, string>? more = null)
    {
        if (Unavailable != null)
        {
            Console.Error.WriteLine($"window test skipped: {Unavailable}");
            Skip.If(true, Unavailable);
        }
        return new Dictionary<string, string>(more ?? new()) { ["DISPLAY"] = Name! };
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_server == null)
            return;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}

/// <summary>
/// The display of the tests that drive the game with X input: its own server, so no other test's window opens over
/// the game's and takes a click, and one test at a time on it (the collection below).
/// </summary>
public sealed class InputDisplay() : VirtualDisplay(own: true)
{
    public const string Collection = "window input";
}

[CollectionDefinition(InputDisplay.Collection)]
public sealed class InputDisplayCollection : ICollectionFixture<InputDisplay>
{
}
