namespace Vesk.Bench;

/// <summary>Benchmarks, run by name: dotnet run -c Release --project bench/Vesk.Bench -- [frame|net|draw|world]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        var code = 0;
        if (which is "frame" or "all") { FrameBench.Run(); ran = true; }
        if (which is "net" or "all") { NetBench.Run(); ran = true; }
        if (which is "draw" or "all") { code |= DrawBench.Run(args); ran = true; }
        if (which is "world" or "all") { WorldBench.Run(); ran = true; }
        if (!ran)
        {
            Console.Error.WriteLine("usage: Vesk.Bench [frame|net|draw|world|all]");
            return 2;
        }
        return code;
    }
}
