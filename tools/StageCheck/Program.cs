/*
 * Picks one of three modes from the command line and turns its outcome into an exit code: a worker
 * serving stage runs over the console streams, an online session, or the default check of a range
 * of stages. Main tests for the first two before it parses options, as TryParse knows neither.
 * Progress and totals go to standard output, argument errors and the names of what failed to
 * standard error.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vesk.Tools.StageCheck;

/// <summary>
/// Checks that generated stages can be won: a scripted player plays each one offline with hero 104, support 202
/// and three bombs, no continue, at most two retries, each try within 20 minutes of game time. Prints a line per
/// stage and the wall time; exits 1 naming every stage not won, 2 on bad arguments.
/// </summary>
public static class Program
{
    public const string Usage = "usage: StageCheck [--from A] [--to B] [--jobs N]   (stages A to B of 1 to 720; N jobs, default 1)\n" +
        "       StageCheck --session N [--window]   (N stages in a row online against the test servers, signed in, in one process)";

    public static int Main(string[] args)
    {
        // Check.Work starts the program with exactly this argument when there are several jobs;
        // with anything after it the pattern fails and TryParse refuses it as an unknown option.
        if (args is ["--worker"]) return Check.Worker(Console.In, Console.Out);
        if (args.Length > 0 && args[0] == "--session") return RunSession(args);
        if (!TryParse(args, out var from, out var to, out var jobs, out var error))
        {
            Console.Error.WriteLine("StageCheck: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var watch = Stopwatch.StartNew();
        // Both ends count: 5 to 7 gives 7 - 5 + 1 = 3 stages. TryParse has ensured from <= to, so
        // the count is at least 1.
        var results = Check.Run(Enumerable.Range(from, to - from + 1).ToList(), jobs, line => Console.WriteLine(line));
        Console.WriteLine(Check.Summary(results, watch.Elapsed));
        var lost = results.Where(r => !r.Won).Select(r => r.Stage).ToList();
        if (lost.Count == 0) return 0;
        Console.Error.WriteLine("StageCheck: not won: " + string.Join(", ", lost));
        return 1;
    }

    /// <summary>A long session: exits 1 naming every check that failed, 2 on bad arguments.</summary>
    static int RunSession(string[] args)
    {
        var window = args.Length == 3 && args[2] == "--window";
        // The length is tested first, so args[1] exists when it is parsed.
        if (args.Length is < 2 or > 3 || args.Length == 3 && !window
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stages) || stages is < 1 or > 10000)
        {
            Console.Error.WriteLine("StageCheck: --session needs a number of stages from 1 to 10000, then --window or nothing");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var watch = Stopwatch.StartNew();
        // A lost stage is only printed by the session and is not in this list, so it alone does
        // not change the exit code.
        var failures = Session.Run(stages, window, line => Console.WriteLine(line));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session of {0} stages: wall time {1:0.0} s", stages, watch.Elapsed.TotalSeconds));
        if (failures.Count == 0) return 0;
        foreach (var f in failures) Console.Error.WriteLine("StageCheck: session failed: " + f);
        return 1;
    }

    static bool TryParse(string[] args, out int from, out int to, out int jobs, out string? error)
    {
        (from, to, jobs, error) = (StageLaunch.FirstStage, StageLaunch.LastStage, 1, null);
        for (var i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only, so "-1" and "+1" are refused here.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            {
                error = args[i] is "--from" or "--to" or "--jobs" ? args[i] + " needs a whole number" : "unknown option \"" + args[i] + "\"";
                return false;
            }
            // The step here moves to the value and the loop's own to the next option, hence args[i
            // - 1] for the name below. A repeated option keeps its last value.
            switch (args[i++])
            {
                case "--from": from = v; break;
                case "--to": to = v; break;
                case "--jobs": jobs = v; break;
                default:
                    error = "unknown option \"" + args[i - 1] + "\"";
                    return false;
            }
        }
        // Checked after the loop, so the options may come in any order.
        if (from < StageLaunch.FirstStage || to > StageLaunch.LastStage || from > to) error = $"the stages run from {StageLaunch.FirstStage} to {StageLaunch.LastStage}, from A to B with A <= B";
        else if (jobs < 1 || jobs > 64) error = "--jobs needs 1 to 64";
        return error == null;
    }
}
