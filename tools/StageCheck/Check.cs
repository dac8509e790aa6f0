using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Tools.StageCheck;

/// <summary>One stage's outcome as the check reports it.</summary>
public sealed record StageOutcome(int Stage, bool Won, int Tries, float GameSeconds, int Points, double WallSeconds, string? Error)
{
    public string Line => string.Format(CultureInfo.InvariantCulture, "stage {0,3}: {1}, tries {2}, game time {3,7:0.0} s, points {4,4}, wall {5,5:0.0} s{6}",
        Stage, Won ? "won " : "LOST", Tries, GameSeconds, Points, WallSeconds, Error == null ? "" : ", first error: " + Error);

    // The worker's line: fields the parent reads back, the error last as it may hold spaces.
    public string Wire => string.Join(' ', "RESULT", Stage.ToString(CultureInfo.InvariantCulture), Won ? "1" : "0", Tries.ToString(CultureInfo.InvariantCulture),
        GameSeconds.ToString("R", CultureInfo.InvariantCulture), Points.ToString(CultureInfo.InvariantCulture), WallSeconds.ToString("R", CultureInfo.InvariantCulture), Error ?? "");

    public static StageOutcome? Read(string line)
    {
        var f = line.Split(' ', 8);
        if (f.Length < 8 || f[0] != "RESULT") return null;
        var c = CultureInfo.InvariantCulture;
        return new StageOutcome(int.Parse(f[1], c), f[2] == "1", int.Parse(f[3], c), float.Parse(f[4], c), int.Parse(f[5], c), double.Parse(f[6], c), f[7].Length == 0 ? null : f[7]);
    }
}

/// <summary>Plays stages with the scripted player, stage after stage as a player goes on (a won stage is left by its
/// next-stage button), in this process (one job) or in worker processes fed one run of consecutive stages at a time
/// (several jobs: the level controller's slot is one per process). Prints the managed memory after each stage's load.</summary>
public static class Check
{
    /// <summary>The language table, kept beside the tool's resources (see its project).</summary>
    static void Texts(HeadlessHost host) => Texts(host.Resources);

    public static void Texts(ResourceLibrary library)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Language.txt");
        if (File.Exists(path)) library.RegisterText(_JX_._LM_.ResourcePath, File.ReadAllText(path));
    }

    /// <summary>The packaged fonts, kept beside the tool's resources like the language table.</summary>
    public static void Fonts(ResourceLibrary library)
    {
        foreach (var name in FontSet.DefaultPaths)
        {
            var path = Path.Combine(AppContext.BaseDirectory, "content", name + ".ttf");
            if (File.Exists(path)) library.RegisterBytes(name, File.ReadAllBytes(path));
        }
    }

    static StageOutcome Outcome(StageTrial.Result r)
    {
        var error = r.Errors.Count > 0 ? r.Errors[0].ReplaceLineEndings(" ") : null;
        return new StageOutcome(r.Stage, r.Plan.Won, r.Plan.Tries, r.Plan.GameSeconds, r.Plan.Points, r.WallSeconds, error);
    }

    /// <summary>The line of a stage's managed memory after its load.</summary>
    public static string MemoryLine(int stage, long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "MEMORY {0} {1}", stage, bytes);

    public static (int Stage, long Bytes)? ReadMemory(string line)
    {
        var f = line.Split(' ');
        if (f.Length != 3 || f[0] != "MEMORY") return null;
        return (int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture));
    }

    static string MemoryText(int stage, long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "stage {0,3}: loaded, managed memory {1:0.0} MB", stage, bytes / 1048576.0);

    /// <summary>Plays a run of consecutive stages in a runtime of its own.</summary>
    public static void PlayRun(int first, int last, Action<StageOutcome> done, Action<int, long> loaded, Action<HeadlessHost>? prepare = null)
    {
        var reported = first - 1;
        try
        {
            StageTrial.PlayRun(first, last, r =>
            {
                reported = r.Stage;
                done(Outcome(r));
            }, loaded, prepare ?? Texts);
        }
        catch (Exception e)
        {
            // The stages the failed run did not reach are reported with its error.
            for (var s = reported + 1; s <= last; s++)
                done(new StageOutcome(s, false, 0, 0, 0, 0, e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ")));
        }
    }

    /// <summary>The stages as runs of consecutive numbers, in order.</summary>
    public static List<(int First, int Last)> Runs(IReadOnlyList<int> stages)
    {
        var runs = new List<(int, int)>();
        foreach (var s in stages.Order())
        {
            if (runs.Count > 0 && runs[^1].Item2 + 1 == s) runs[^1] = (runs[^1].Item1, s);
            else runs.Add((s, s));
        }
        return runs;
    }

    /// <summary>Splits the runs so that each of <paramref name="jobs"/> workers gets about as many stages.</summary>
    static List<(int First, int Last)> Split(List<(int First, int Last)> runs, int jobs)
    {
        var total = runs.Sum(r => r.Last - r.First + 1);
        var size = Math.Max(1, (total + jobs - 1) / jobs);
        var parts = new List<(int, int)>();
        foreach (var (first, last) in runs)
            for (var a = first; a <= last; a += size) parts.Add((a, Math.Min(last, a + size - 1)));
        return parts;
    }

    public static List<StageOutcome> Run(IReadOnlyList<int> stages, int jobs, Action<string> print, Action<HeadlessHost>? prepare = null)
    {
        var results = new ConcurrentBag<StageOutcome>();
        var runs = Runs(stages);
        if (jobs <= 1)
        {
            foreach (var (first, last) in runs)
                PlayRun(first, last, r =>
                {
                    results.Add(r);
                    print(r.Line);
                }, (s, bytes) => print(MemoryText(s, bytes)), prepare);
        }
        else
        {
            var queue = new ConcurrentQueue<(int, int)>(Split(runs, jobs));
            var gate = new object();
            var workers = Enumerable.Range(0, Math.Min(jobs, queue.Count)).Select(_ => Task.Run(() => Work(queue, r =>
            {
                results.Add(r);
                lock (gate) print(r.Line);
            }, line =>
            {
                lock (gate) print(line);
            }))).ToArray();
            Task.WaitAll(workers);
        }
        return results.OrderBy(r => r.Stage).ToList();
    }

    /// <summary>One worker process: a run "A B" a line in, a result line out for each stage and a memory line after
    /// each stage's load.</summary>
    static void Work(ConcurrentQueue<(int First, int Last)> queue, Action<StageOutcome> done, Action<string> print)
    {
        var self = typeof(Check).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("--worker");
        using var worker = Process.Start(info) ?? throw new InvalidOperationException("cannot start a worker: " + self);
        worker.ErrorDataReceived += (_, _) => { };
        worker.BeginErrorReadLine();
        while (queue.TryDequeue(out var run))
        {
            worker.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run.First} {run.Last}"));
            worker.StandardInput.Flush();
            var next = run.First;
            while (next <= run.Last && worker.StandardOutput.ReadLine() is { } line)
            {
                if (ReadMemory(line) is { } m) print(MemoryText(m.Stage, m.Bytes));
                else if (StageOutcome.Read(line) is { } result)
                {
                    done(result);
                    next = result.Stage + 1;
                }
            }
            if (next > run.Last) continue;
            for (; next <= run.Last; next++) done(new StageOutcome(next, false, 0, 0, 0, 0, "the worker ended"));
            return;
        }
        worker.StandardInput.Close();
        worker.WaitForExit();
    }

    public static int Worker(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            if (f.Length != 2 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)) continue;
            PlayRun(first, last, r =>
            {
                output.WriteLine(r.Wire);
                output.Flush();
            }, (s, bytes) =>
            {
                output.WriteLine(MemoryLine(s, bytes));
                output.Flush();
            });
        }
        return 0;
    }

    public static string Summary(IReadOnlyList<StageOutcome> results, TimeSpan wall)
    {
        var slowest = results.OrderByDescending(r => r.WallSeconds).Take(5).Select(r => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} s)", r.Stage, r.WallSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} stages won; wall time {2:0.0} s; slowest: {3}", results.Count(r => r.Won), results.Count, wall.TotalSeconds, string.Join(", ", slowest));
    }
}
