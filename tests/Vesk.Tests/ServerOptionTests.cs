/*
 * Checks how the login server address is chosen, first by parsing `--server` in-process and then
 * by launching `Vesk.dll` headless and reading the address it reports on stderr. The launch cases
 * cover the order of the sources and what happens to malformed values. Each case has its own
 * temporary data folder, deleted afterwards.
 */
using System.Diagnostics;

namespace Vesk.Tests;

/// <summary>Where the login server is: --server, else VESK_SERVER, else the settings asset.</summary>
public class ServerOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vesk-server-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Without a port the parsed port stays null. An IPv6 address needs brackets to set its colons
    /// apart from the port's, and they are stripped from the host.
    /// </summary>
    [Theory]
    [InlineData("--server h", "h", null)]
    [InlineData("--server h:6000", "h", 6000)]
    [InlineData("--server [::1]:5101", "::1", 5101)]
    public void The_option_takes_a_host_and_an_optional_port(string line, string host, int? port)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((host, port), o!.Server);
    }

    /// <summary>
    /// A bad `--server` ends the launch with exit code 2, while a bad VESK_SERVER is only reported
    /// and the run goes on. An empty VESK_SERVER counts as not set.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, int, string> Launches => new()
    {
        { ["--server", "h:0"], new(), 2, "usage:" },
        { ["--server", "h:65536"], new(), 2, "usage:" },
        { ["--server", "h:x"], new(), 2, "usage:" },
        { [], new() { ["VESK_SERVER"] = "peer.test:7001" }, 0, "Login server peer.test:7001" },
        { ["--server", "option.test:7002"], new() { ["VESK_SERVER"] = "peer.test:7001" }, 0, "Login server option.test:7002" },
        { [], new() { ["VESK_SERVER"] = "peer.test:x" }, 0, "VESK_SERVER \"peer.test:x\" refused" },
        { [], new() { ["VESK_SERVER"] = "" }, 0, "Login server 127.0.0.1:5101" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public async Task A_headless_launch_reports_the_login_server_it_will_use(string[] args, Dictionary<string, string> env, int exit, string stderrHas)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vesk.dll"));
        // The added options end the run after one frame, without a window and away from the user's
        // own data folder.
        foreach (var a in args.Concat(["--headless", "--frames", "1", "--data-dir", _dir])) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // The text of stdout is not needed, but the pipe must still be drained or a talkative
        // child could block.
        _ = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // Throws when the child is still running after two minutes, so a hang fails the test.
        await p.WaitForExitAsync(limit.Token);
        var text = await stderr;
        Assert.True(exit == p.ExitCode, $"exit {p.ExitCode}, stderr:\n{text}");
        Assert.Contains(stderrHas, text);
    }
}
