using System.Collections;
using System.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// The cost of one frame of a populated scene and the bytes a steady frame allocates (which must be 0).
/// 10,000 components: 2,000 objects with a mover script, a late-update script, a fixed-update script,
/// a text label and a routine-running script each (a routine waiting a frame, one waiting on cached
/// seconds, a repeating call), under 200 parent objects.
/// </summary>
public static class FrameBench
{
    const int Objects = 2000;
    const int Parents = 200;
    const int WarmFrames = 120;
    const int MeasuredFrames = 600;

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

    public static void Run()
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

        void Frame()
        {
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
        }

        for (var i = 0; i < WarmFrames; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var perFrameUs = elapsed.TotalMilliseconds * 1000.0 / MeasuredFrames;
        Console.WriteLine($"frame: {Objects * 5:N0} components on {Objects + Parents:N0} objects");
        Console.WriteLine($"frame: {perFrameUs:F1} us per frame over {MeasuredFrames} frames");
        Console.WriteLine($"frame: {allocated / (double)MeasuredFrames:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames})");
        runtime.Dispose();
        if (allocated != 0) Console.WriteLine("frame: FAIL steady frames must not allocate");
    }
}
