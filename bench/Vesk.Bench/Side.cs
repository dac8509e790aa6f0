using System.Diagnostics;

namespace Vesk.Bench;

/// <summary>
/// One side of a comparison run in alternating rounds in one window: its frames timed one by one, the bytes its
/// measured rounds allocated and what its frames drew. A frame reports whether it counts (a stage's frame counts in
/// normal play only); one that does not is left out of the times.
/// </summary>
public sealed class Side(string name, Func<bool> frame, Func<(int Calls, int Triangles)> drawn, int capacity)
{
    public readonly string Name = name;
    readonly long[] _times = new long[capacity];
    int _count;
    long _bytes, _calls, _triangles;

    public Side(string name, Action frame, Func<(int Calls, int Triangles)> drawn, int capacity)
        : this(name, () =>
        {
            frame();
            return true;
        }, drawn, capacity)
    {
    }

    public void Run(int frames, bool measured)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var counts = frame();
            var time = Stopwatch.GetTimestamp() - start;
            if (!measured || !counts || _count == _times.Length) continue;
            _times[_count++] = time;
            var (calls, triangles) = drawn();
            _calls += calls;
            _triangles += triangles;
        }
        if (measured) _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Warm rounds, then measured ones, each side first in turn, so drift in the machine's load falls on both.</summary>
    public static void Alternate(Side a, Side b, int warmRounds, int rounds, int roundFrames)
    {
        for (var i = 0; i < warmRounds; i++)
        {
            a.Run(roundFrames, measured: false);
            b.Run(roundFrames, measured: false);
        }
        for (var i = 0; i < rounds; i++)
        {
            var (first, second) = i % 2 == 0 ? (a, b) : (b, a);
            first.Run(roundFrames, measured: true);
            second.Run(roundFrames, measured: true);
        }
    }

    public long Bytes => _bytes;

    public int Count => _count;

    public double Median => Samples.Ms(Samples.At(Sorted(), 0.5));

    public double P99 => Samples.Ms(Samples.At(Sorted(), 0.99));

    long[] Sorted()
    {
        var sorted = _times[.._count];
        Array.Sort(sorted);
        return sorted;
    }

    public void Print(string bench)
    {
        var n = Math.Max(_count, 1);
        Console.WriteLine($"{bench} {Name,-8}: median {Median:F2} ms, p99 {P99:F2} ms, " +
            $"{_triangles / n:N0} triangles and {_calls / (double)n:F1} mesh draw calls a frame, {_bytes} B over {_count} frames");
    }
}
