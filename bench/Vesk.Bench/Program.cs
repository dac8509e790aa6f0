namespace Vesk.Bench;

/// <summary>Benchmarks, run by name: dotnet run -c Release --project bench/Vesk.Bench -- [frame|net]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        var failed = false;
        if (which is "frame" or "all") { FrameBench.Run(); ran = true; }
        if (which is "net" or "all") { GameNetBench.Run(); failed |= !NetBench.Run(); ran = true; }
        if (!ran)
        {
            Console.Error.WriteLine("usage: Vesk.Bench [frame|net|all]");
            return 2;
        }
        return failed ? 1 : 0;
    }
}
