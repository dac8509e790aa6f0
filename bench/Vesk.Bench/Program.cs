/*
 * Runs the project's benchmarks from the command line and turns their results into a process exit
 * code. Main first answers a help request, then the child names, whose return values it passes on
 * as its own, and only then takes the first argument as a benchmark name. The chosen benchmarks
 * run one after another in this process, and a failed one does not stop those after it. The exit
 * code is 0 when no goal was reported missed, 1 when one was, and 2 for a name or stage option
 * that is not understood.
 */
namespace Vesk.Bench;

/// <summary>Benchmarks, run by name: dotnet run -c Release --project bench/Vesk.Bench -- [frame|net|tables|sound|draw|ui|lobby|game|world|longplay|stage|tile3d|startup]</summary>
public static class Program
{
    /// <summary>
    /// Main prints this to standard output for help and to standard error for an unknown name. The
    /// stage defaults quoted here are plain text, so they must be kept in step by hand with
    /// DefaultEnemies and DefaultBullets in StageBench.
    /// </summary>
    const string Usage =
        "usage: Vesk.Bench [NAME [OPTIONS]]   (no name runs all)\n" +
        "  frame                     a frame of 10,000 components: median, p99, bytes per steady frame\n" +
        "  net                       stage-result round trips; receive and send against a plain socket\n" +
        "  frames                    binary, JSON and stream frames received by accepted sessions; accepts per second\n" +
        "  tables                    the first load of every table\n" +
        "  sound                     the sound loaders; bytes per played sound\n" +
        "  draw [--no-window]        the showcase with 300 units, headless and in a window\n" +
        "  draw --baseline           the same, in a window, against the scene drawn by hand through Raylib-cs\n" +
        "  ui [--no-window] [--kit]  text lookups, glyph baking, the interface showcase's frames, the kit under load\n" +
        "                            (cards, recycled lists, a first Han label; --kit runs only that)\n" +
        "  lobby [--no-window]       a steady lobby frame with each popup open (ranking of 100 rows), online, headless and in a window\n" +
        "  game                      in a window: the heaviest stage with its HUD, and the lobby with a roster scrolling,\n" +
        "                            each against the showcase drawn by hand (draw --baseline's) in the same run\n" +
        "  game --profile [--capture FILE.png]\n" +
        "                            in a window: the lobby's frame with the roster open, its 2D draws listed and\n" +
        "                            tallied, and its time with each kind of draw left out, or drawn as given, against\n" +
        "                            the full frame (--capture: the frame after the warm-up, as PNG)\n" +
        "  world                     300 agents and 500 triggers: cost and bytes per step\n" +
        "  longplay                  bytes per frame after long play\n" +
        "  stage [--enemies N[,N...]] [--bullets N] [--no-screen]\n" +
        "                            a played stage at each count (300,600,1200,2400 and 500 unless given): cost,\n" +
        "                            bytes per steady frame, each count's cost against the smallest's; then the\n" +
        "                            scripted player on stages 12 and 700 without the in-game screen and with it\n" +
        "                            (--no-screen: without it only)\n" +
        "  tile3d                    the block mesher's rebuild after one block's edit: median, p99, bytes\n" +
        "  startup                   fresh processes to the first frame and the first lobby frame, offline and online\n" +
        "  all                       every one of them";

    public static int Main(string[] args)
    {
        // The flag counts at any position, so "stage --help" prints the usage and runs nothing.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The child names are matched before the benchmark names, because none of the tests
        // further down knows "startup-child": it would end at the usage text with code 2.
        if (args.Length > 0 && args[0] == "startup-child") return StartupBench.Child(args);
        if (args.Length > 1 && args[0] == LobbyBench.ChildName) return LobbyBench.RunChild(args[1]);
        if (args.Length > 0 && args[0] == GameBench.WindowChild) return GameBench.RunWindow();
        if (args.Length > 0 && args[0] == GameBench.ProfileChild) return LobbyProfile.Run(args);
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        var failed = false;
        // The right side of |= is evaluated even when failed is already true, so each chosen
        // benchmark runs whatever came before it.
        if (which is "frame" or "all") { failed |= !FrameBench.Run(); ran = true; }
        if (which is "frames" or "all") { failed |= !FramesBench.Run(stopFramework: which == "frames"); ran = true; }
        if (which is "net" or "all") { failed |= !GameNetBench.Run(); failed |= !NetBench.Run(); ran = true; }
        if (which is "tables" or "all") { TableBench.Run(); ran = true; }
        if (which is "sound" or "all") { SoundBench.Run(); ran = true; }
        if (which is "draw" or "all") { failed |= DrawBench.Run(args) != 0; ran = true; }
        if (which is "ui" or "all") { failed |= UiBench.Run(args) != 0; ran = true; }
        if (which is "lobby" or "all") { failed |= LobbyBench.Run(args) != 0; ran = true; }
        // Options reach this benchmark only when it is named; draw, ui and lobby get the arguments
        // as typed, even under "all".
        if (which is "game" or "all") { failed |= GameBench.Run(which == "game" ? args : []) != 0; ran = true; }
        if (which is "world" or "all") { WorldBench.Run(); ran = true; }
        if (which is "longplay" or "all") { failed |= !LongPlayBench.Run(); ran = true; }
        if (which is "stage" or "all")
        {
            // StageBench skips the first argument and rejects options it does not know. Under
            // "all" it therefore gets only its own name; otherwise "all --no-window" would end
            // here with code 2.
            var code = StageBench.Run(which == "stage" ? args : ["stage"]);
            // Code 2 means the stage options could not be parsed, and StageBench has already
            // printed why, so it is passed on rather than folded into 1.
            if (code == 2) return 2;
            failed |= code != 0;
            ran = true;
        }
        if (which is "tile3d" or "all") { Tile3DBench.Run(); ran = true; }
        if (which is "startup" or "all") { failed |= !StartupBench.Run(); ran = true; }
        // Reached with ran still false when the first argument matched no name, as with
        // "--no-window" given alone.
        if (!ran)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return failed ? 1 : 0;
    }
}
