using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vesk.Engine;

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

/// <summary>Plays stages with the scripted player, in this process (one job) or in worker processes fed one stage at
/// a time (several jobs: the level controller's slot is one per process).</summary>
public static class Check
{
    /// <summary>The language table, kept beside the tool's resources (see its project).</summary>
    static void Texts(HeadlessHost host)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Language.txt");
        if (File.Exists(path)) host.Resources.RegisterText(_JX_._LM_.ResourcePath, File.ReadAllText(path));
    }

    /// <summary>Plays one stage in a runtime of its own.</summary>
    public static StageOutcome Play(int stage, Action<HeadlessHost>? prepare = null)
    {
        StageTrial.Result r;
        try
        {
            r = StageTrial.Play(stage, prepare ?? Texts);
        }
        catch (Exception e)
        {
            return new StageOutcome(stage, false, 0, 0, 0, 0, e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
        }
        var error = r.Errors.Count > 0 ? r.Errors[0].ReplaceLineEndings(" ") : null;
        return new StageOutcome(stage, r.Plan.Won, r.Plan.Tries, r.Plan.GameSeconds, r.Plan.Points, r.WallSeconds, error);
    }

    public static List<StageOutcome> Run(IReadOnlyList<int> stages, int jobs, Action<string> print, Action<HeadlessHost>? prepare = null)
    {
        var results = new ConcurrentBag<StageOutcome>();
        if (jobs <= 1)
        {
            foreach (var stage in stages)
            {
                var r = Play(stage, prepare);
                results.Add(r);
                print(r.Line);
            }
        }
        else
        {
            var queue = new ConcurrentQueue<int>(stages);
            var gate = new object();
            var workers = Enumerable.Range(0, Math.Min(jobs, stages.Count)).Select(_ => Task.Run(() => Work(queue, r =>
            {
                results.Add(r);
                lock (gate) print(r.Line);
            }))).ToArray();
            Task.WaitAll(workers);
        }
        return results.OrderBy(r => r.Stage).ToList();
    }

    /// <summary>One worker process: a stage number a line in, a result line out for each.</summary>
    static void Work(ConcurrentQueue<int> queue, Action<StageOutcome> done)
    {
        var self = typeof(Check).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("--worker");
        using var worker = Process.Start(info) ?? throw new InvalidOperationException("cannot start a worker: " + self);
        worker.ErrorDataReceived += (_, _) => { };
        worker.BeginErrorReadLine();
        while (queue.TryDequeue(out var stage))
        {
            worker.StandardInput.WriteLine(stage.ToString(CultureInfo.InvariantCulture));
            worker.StandardInput.Flush();
            StageOutcome? result = null;
            while (result == null && worker.StandardOutput.ReadLine() is { } line)
                result = StageOutcome.Read(line);
            done(result ?? new StageOutcome(stage, false, 0, 0, 0, 0, "the worker ended"));
            if (result == null) return;
        }
        worker.StandardInput.Close();
        worker.WaitForExit();
    }

    public static int Worker(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var stage)) continue;
            output.WriteLine(Play(stage).Wire);
            output.Flush();
        }
        return 0;
    }

    public static string Summary(IReadOnlyList<StageOutcome> results, TimeSpan wall)
    {
        var slowest = results.OrderByDescending(r => r.WallSeconds).Take(5).Select(r => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} s)", r.Stage, r.WallSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} stages won; wall time {2:0.0} s; slowest: {3}", results.Count(r => r.Won), results.Count, wall.TotalSeconds, string.Join(", ", slowest));
    }
}
