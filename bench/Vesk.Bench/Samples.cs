using System.Diagnostics;

namespace Vesk.Bench;

/// <summary>What every benchmark does with its timings: stopwatch ticks to milliseconds or microseconds, and the
/// sample at a fraction of a sorted array.</summary>
public static class Samples
{
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static double Us(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>The sample at fraction <paramref name="p"/> of <paramref name="sorted"/> (0.5 the median, 0.99 the 99th percentile).</summary>
    public static long At(long[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>The median of an even or odd count, without reordering <paramref name="values"/>.</summary>
    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>Runs the frames one by one: each one's stopwatch ticks, sorted, and the bytes all of them allocated.</summary>
    public static long[] TimedFrames(int count, Action frame, out long allocated)
    {
        var times = new long[count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetTimestamp() - start;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return times;
    }
}
