namespace Vesk.Bench;

/// <summary>Benchmarks, run by name: dotnet run -c Release --project bench/Vesk.Bench -- [frame|net|tables|sound|draw|ui|world|longplay|stage|tile3d]</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        var failed = false;
        if (which is "frame" or "all") { failed |= !FrameBench.Run(); ran = true; }
        if (which is "frames" or "all") { failed |= !FramesBench.Run(stopFramework: which == "frames"); ran = true; }
        if (which is "net" or "all") { GameNetBench.Run(); failed |= !NetBench.Run(); ran = true; }
        if (which is "tables" or "all") { TableBench.Run(); ran = true; }
        if (which is "sound" or "all") { SoundBench.Run(); ran = true; }
        if (which is "draw" or "all") { failed |= DrawBench.Run(args) != 0; ran = true; }
        if (which is "ui" or "all") { failed |= UiBench.Run(args) != 0; ran = true; }
        if (which is "world" or "all") { WorldBench.Run(); ran = true; }
        if (which is "longplay" or "all") { failed |= !LongPlayBench.Run(); ran = true; }
        if (which is "stage" or "all") { StageBench.Run(args); ran = true; }
        if (which is "tile3d" or "all") { Tile3DBench.Run(); ran = true; }
        if (!ran)
        {
            Console.Error.WriteLine("usage: Vesk.Bench [frame|net|tables|sound|draw|ui|world|longplay|stage|tile3d|all]");
            return 2;
        }
        return failed ? 1 : 0;
    }
}
