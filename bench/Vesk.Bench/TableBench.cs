using System.Diagnostics;
using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// Start-up cost of the game data: <c>AllLoadTable</c> over the committed packed tables, each run the first call in
/// a fresh runtime (new registry, thirteen empty tables). The first run also pays for JIT; the median is the figure.
/// </summary>
public static class TableBench
{
    const int Runs = 20;
    const double BudgetMs = 30;

    public static void Run()
    {
        var times = new double[Runs];
        var rows = 0;
        for (var i = 0; i < Runs; i++)
        {
            using var host = new HeadlessHost();
            var factory = BugsTableFactory.Instance;
            var clock = Stopwatch.StartNew();
            factory.AllLoadTable();
            times[i] = clock.Elapsed.TotalMilliseconds;
            rows = factory.mapStepWightTable.GetDataRow() + factory.effectCell.GetDataRow();
        }
        var first = times[0];
        Array.Sort(times);
        var median = Samples.Median(times);
        Console.WriteLine($"tables: AllLoadTable first call in a fresh runtime: median {median:F2} ms over {Runs} runs (first run {first:F2} ms, slowest {times[^1]:F2} ms)");
        if (rows == 0) Console.WriteLine("tables: FAIL the committed tables did not load");
        if (median >= BudgetMs) Console.WriteLine($"tables: FAIL median is not under {BudgetMs} ms");
    }
}
