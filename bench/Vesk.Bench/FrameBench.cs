using System.Collections;
using System.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// The cost of one frame of a populated scene (median and 99th percentile, once warm-up is over) and the
/// bytes a steady frame allocates (which must be 0).
/// 10,000 components: 2,000 objects with a mover script, a late-update script, a fixed-update script,
/// a text label and a routine-running script each (a routine waiting a frame, one waiting on cached
/// seconds, a repeating call), under 200 parent objects.
/// </summary>
public static class FrameBench
{
    const int Objects = 2000;
    const int Parents = 200;
    // Warm-up runs in batches, at least ten, until three batch medians in a row agree within 3 %, so JIT tiering is done
    // before anything is measured.
    const int BatchFrames = 60;
    const int MinWarmBatches = 10;
    const int MaxWarmBatches = 200;
    const double SteadyTolerance = 0.03;
    const int MeasuredFrames = 1200;

    sealed class Mover : ScriptBehaviour
    {
        public float Speed = 1f;
        protected override void Update()
        {
            var p = transform.localPosition;
            p.X += Speed * Time.deltaTime;
            transform.localPosition = p;
        }
    }

    sealed class Follower : ScriptBehaviour
    {
        public float Sum;
        protected override void LateUpdate() => Sum += transform.localPosition.X;
    }

    sealed class Physics : ScriptBehaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    sealed class Routines : ScriptBehaviour
    {
        static readonly WaitForSeconds HalfSecond = new(0.5f);
        public int Ticks;
        Action? _tick;

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryHalfSecond());
            _tick ??= Tick;
            InvokeRepeating(_tick, 0.1f, 0.25f);
        }

        void Tick() => Ticks++;

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        IEnumerator EveryHalfSecond()
        {
            while (true) yield return HalfSecond;
        }
    }

    /// <summary>Runs the benchmark; false when a steady frame allocated.</summary>
    public static bool Run()
    {
        Log.WriteToStandardError = false;
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock, new NullRenderer(), new ScriptedInput());
        var parents = new GameObject[Parents];
        for (var i = 0; i < Parents; i++) parents[i] = new GameObject("Group" + i);
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("Unit" + i);
            go.transform.SetParent(parents[i % Parents].transform);
            go.AddComponent<Mover>();
            go.AddComponent<Follower>();
            go.AddComponent<Physics>();
            go.AddComponent<TextLabel>().Text = "Unit " + i;
            go.AddComponent<Routines>();
        }

        var batch = new long[BatchFrames];
        var times = new long[MeasuredFrames];

        void Frames(long[] into)
        {
            for (var i = 0; i < into.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                clock.Advance(1.0 / 60.0);
                runtime.RunFrame();
                into[i] = Stopwatch.GetTimestamp() - start;
            }
        }

        var warmBatches = 0;
        double m1 = 0, m2 = 0;
        for (; warmBatches < MaxWarmBatches; warmBatches++)
        {
            Frames(batch);
            var m0 = Percentile(batch, 0.5);
            if (warmBatches >= MinWarmBatches && Near(m0, m1) && Near(m0, m2)) break;
            (m2, m1) = (m1, m0);
        }
        var steady = warmBatches < MaxWarmBatches;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(times);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        runtime.Dispose();

        Console.WriteLine($"frame: {Objects * 5:N0} components on {Objects + Parents:N0} objects");
        Console.WriteLine($"frame: warmed up over {(warmBatches + 1) * BatchFrames} frames{(steady ? "" : " (never steady)")}");
        Console.WriteLine($"frame: median {Micro(Percentile(times, 0.5)):F1} us, 99th percentile {Micro(Percentile(times, 0.99)):F1} us over {MeasuredFrames} frames");
        Console.WriteLine($"frame: {allocated / (double)MeasuredFrames:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames}; goal 0)");
        if (allocated == 0) return true;
        Console.WriteLine("frame: FAIL steady frames must not allocate");
        return false;
    }

    static bool Near(double a, double b) => Math.Abs(a - b) <= SteadyTolerance * Math.Max(a, b);

    static double Micro(double ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>The value at fraction <paramref name="p"/> of the sorted samples (sorts in place).</summary>
    static double Percentile(long[] samples, double p)
    {
        Array.Sort(samples);
        return samples[Math.Min(samples.Length - 1, (int)Math.Ceiling(p * samples.Length) - 1)];
    }
}
