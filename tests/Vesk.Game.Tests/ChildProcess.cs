namespace Vesk.Game.Tests;

/// <summary>The entry point when the test assembly runs as a child process: "lan-peer …" (see <see cref="Net.LanPeerChild"/>).</summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "lan-peer") return Net.LanPeerChild.Run(args[1..]);
        Console.Error.WriteLine("usage: Vesk.Game.Tests lan-peer GROUP PORT PARENT_ID RUN_MS");
        return 2;
    }
}
