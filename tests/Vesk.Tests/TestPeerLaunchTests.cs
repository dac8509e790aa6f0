/*
 * Starts the test server program as a child process and checks its exit code, standard output and
 * error output, for the help text and for a port that is already taken.
 */
using System.Net;
using System.Net.Sockets;

namespace Vesk.Tests;

/// <summary>Runs the test servers' program as a person starts it to play against.</summary>
public class TestPeerLaunchTests
{
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        using var child = new ChildRun("Vesk.TestPeer.dll", ["--help"]);
        var (code, output, err) = child.Finish();
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        Assert.StartsWith("usage: Vesk.TestPeer --serve [PORT]", output);
        Assert.Empty(err);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("127.0.0.1")]
    public void A_port_in_use_is_one_line_and_exit_1(string taken)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the child meets a conflict on both the any-address and the loopback address.
        using var holder = new TcpListener(IPAddress.Parse(taken), 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var child = new ChildRun("Vesk.TestPeer.dll", ["--serve", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var (code, output, err) = child.Finish();
        Assert.True(code == 1, $"exit {code}, stderr:\n{err}");
        Assert.Equal($"Vesk.TestPeer: port {port} is in use", err.TrimEnd('\n'));
        Assert.Empty(output);
    }
}
