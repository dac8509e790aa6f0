/*
 * Checks when coroutines resume, what stops them, how a failing one is kept from the others, and
 * when delayed calls fire. Runner is the script under test: its routines write to Journal with the
 * frame number, and a test steps the host and then reads the journal or the Pings counter. Waits
 * and Stops map readable names to the code of a case, because attribute arguments must be
 * constants. The expected frame numbers rest on frames of 0.125 s.
 */
using System.Collections;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>Starts a routine from its Start (frame 1) and journals "begin@frame" and "resume@frame".</summary>
public sealed class Runner : ScriptBehaviour
{
    /// <summary>
    /// Has to be set before the first step, since Start reads it once. Left null, Start does
    /// nothing and the test starts its own routines.
    /// </summary>
    public Func<Runner, IEnumerator>? Body;
    public Coroutine? Handle;

    protected override void Start()
    {
        if (Body != null) Handle = StartCoroutine(Body(this));
    }

    /// <summary>
    /// Marks a point in each frame, so the journal shows whether a routine resumed before or after
    /// LateUpdate.
    /// </summary>
    protected override void LateUpdate() => Journal.Add("late@" + Time.frameCount);

    public IEnumerator Wrap(object? wait)
    {
        Journal.Add("begin@" + Time.frameCount);
        yield return wait;
        Journal.Add("resume@" + Time.frameCount);
    }

    /// <summary>
    /// Needs n resumes to finish: with n = 2 and a start in frame 1 it yields in frames 1 and 2 and
    /// ends in frame 3.
    /// </summary>
    public IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Has no end of its own, so it stops ticking only when something outside stops it. Tests also
    /// start and stop it by the string "Ticker".
    /// </summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Journal.Add("tick@" + Time.frameCount);
            yield return null;
        }
    }

    public int Pings;
    /// <summary>
    /// Reached through the string "Ping", so renaming it breaks those calls without a compile
    /// error.
    /// </summary>
    void Ping() => Pings++;
}

public class RoutineTests : EngineTest
{
    // Frames last 0.125 s, so frame n begins at scaled time 0.125 n.
    static readonly Dictionary<string, Func<Runner, object?>> Waits = new()
    {
        ["a frame"] = _ => null,
        ["scaled seconds"] = _ => new WaitForSeconds(0.5f),
        ["scaled seconds at half speed"] = _ => { Time.timeScale = 0.5f; return new WaitForSeconds(0.5f); },
        ["real seconds while time stands still"] = _ => { Time.timeScale = 0f; return new WaitForSecondsRealtime(0.5f); },
        ["end of frame"] = _ => new WaitForEndOfFrame(),
        ["a condition"] = _ => new WaitUntil(() => Time.frameCount >= 3),
        ["a condition already true"] = _ => new WaitUntil(() => true),
        ["a condition to stop holding"] = _ => new WaitWhile(() => Time.frameCount < 4),
        ["a nested iterator"] = r => r.Frames(2),
        ["another routine"] = r => r.StartCoroutine(r.Frames(2)),
        ["a scene load"] = _ =>
        {
            SceneManager.Register("Next", () => { });
            return SceneManager.LoadSceneAsync("Next");
        },
    };

    /// <summary>
    /// A wait of 0.5 s is 4 frames of 0.125 s, so one begun in frame 1 is over in frame 5. At half
    /// speed a frame adds 0.0625 s, which makes 8 frames and a resume in frame 9. A condition that
    /// already holds resumes in the same frame before LateUpdate, and an end-of-frame wait in the
    /// same frame after it.
    /// </summary>
    [Theory]
    [InlineData("a frame", "begin@1 late@1 resume@2")]
    [InlineData("scaled seconds", "begin@1 late@1 late@2 late@3 late@4 resume@5")]
    [InlineData("scaled seconds at half speed", "begin@1 late@1 late@2 late@3 late@4 late@5 late@6 late@7 late@8 resume@9")]
    [InlineData("real seconds while time stands still", "begin@1 late@1 late@2 late@3 late@4 resume@5")]
    [InlineData("end of frame", "begin@1 late@1 resume@1")]
    [InlineData("a condition", "begin@1 late@1 late@2 resume@3")]
    [InlineData("a condition already true", "begin@1 resume@1")]
    [InlineData("a condition to stop holding", "begin@1 late@1 late@2 late@3 resume@4")]
    [InlineData("a nested iterator", "begin@1 late@1 late@2 resume@3")]
    [InlineData("another routine", "begin@1 late@1 late@2 resume@3")]
    [InlineData("a scene load", "begin@1 late@1 late@2 resume@3")]
    public void Routine_resumes_when_its_wait_is_over(string wait, string expected)
    {
        var runner = Make("R").AddComponent<Runner>();
        // Keeps the runner alive through the scene load case, which would otherwise take its
        // routine away with the old scene.
        Object.DontDestroyOnLoad(runner);
        // The wait is built when Start calls this, in frame 1, so a time scale that it sets takes
        // hold there and not before.
        runner.Body = r => r.Wrap(Waits[wait](r));
        // Ten frames cover the longest case, which resumes in frame 9.
        Host.Step(10);
        var resumed = Journal.Lines.FindIndex(l => l.StartsWith("resume@", StringComparison.Ordinal));
        Assert.True(resumed >= 0, Journal.Text);
        // LateUpdate goes on writing after the resume, so the journal is cut right after that
        // entry.
        Assert.Equal(expected, string.Join(" ", Journal.Lines.Take(resumed + 1)));
    }

    /// <summary>
    /// Run between two frames, while Ticker is in progress.
    /// </summary>
    static readonly Dictionary<string, Action<Runner>> Stops = new()
    {
        ["stop by handle"] = r => r.StopCoroutine(r.Handle),
        ["stop by method name"] = r => r.StopCoroutine("Ticker"),
        ["stop all"] = r => r.StopAllCoroutines(),
        ["object deactivated"] = r => r.gameObject.SetActive(false),
        ["parent deactivated"] = r => r.transform.parent!.gameObject.SetActive(false),
        ["component destroyed"] = r => Object.DestroyImmediate(r),
        ["object destroyed at frame end"] = r => Object.Destroy(r.gameObject),
    };

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("stop by method name")]
    [InlineData("stop all")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("component destroyed")]
    [InlineData("object destroyed at frame end")]
    public void Stopped_routine_never_resumes(string how)
    {
        // The parent is there for the case that deactivates it and reaches it through
        // transform.parent.
        var runner = Make("R", Make("Parent")).AddComponent<Runner>();
        Host.Step();
        // Started by name to pair with the stop by name; the handle serves the stop by handle and
        // the final check.
        runner.Handle = runner.StartCoroutine("Ticker");
        Host.Step(2);
        Stops[how](runner);
        Host.Step(); // a deferred destroy lets this frame run
        // Drops the ticks written up to here, including one from the frame that a deferred destroy
        // still allows.
        Journal.Reset();
        Host.Step(3);
        if (how == "object deactivated" || how == "parent deactivated") runner.gameObject.SetActive(true);
        Host.Step(2);
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("tick", StringComparison.Ordinal));
        Assert.True(runner.Handle!.IsDone);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        var runner = Make("R").AddComponent<Runner>();
        runner.StartCoroutine(runner.Ticker());
        runner.enabled = false;
        // Whatever was journaled before is dropped, so the tick found below comes from a frame run
        // with the component disabled.
        Journal.Reset();
        Host.Step();
        Assert.Contains("tick@1", Journal.Lines);
    }

    [Fact]
    public void Starting_on_an_inactive_object_fails_with_an_error()
    {
        using var log = Log.Capture();
        var runner = Make("R").AddComponent<Runner>();
        runner.gameObject.SetActive(false);
        // The refusal is a null handle and one logged error, not an exception.
        Assert.Null(runner.StartCoroutine(runner.Ticker()));
        Assert.Single(log.Errors);
    }

    /// <summary>A hand-written routine whose yielded value cannot be read.</summary>
    sealed class BrokenCurrent : IEnumerator
    {
        int _steps;
        /// <summary>
        /// Reads as null after the first MoveNext and throws from the second on. MoveNext itself
        /// would return true nine times, so the failure comes from reading the value and not from
        /// the routine ending.
        /// </summary>
        public object Current => _steps > 1 ? throw new InvalidOperationException("boom") : null!;
        public bool MoveNext() => ++_steps < 10;
        public void Reset() { }
    }

    public static TheoryData<string> Failures => new() { "body throws", "yielded value throws" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failing_routine_is_logged_and_ends_while_others_go_on(string failure)
    {
        using var log = Log.Capture();
        var runner = Make("R").AddComponent<Runner>();
        runner.StartCoroutine(failure == "body throws" ? Fails() : new BrokenCurrent());
        var ticker = runner.StartCoroutine(runner.Ticker())!;
        Host.Step(2);
        // Just one error may appear. BrokenCurrent would throw again at each further step, so a
        // failed routine has to be dropped, not retried.
        var error = Assert.Single(log.Errors);
        // The message names the component type as well as the exception, so the log tells which
        // script failed.
        Assert.Contains("Runner", error);
        Assert.Contains("boom", error);
        Assert.False(ticker.IsDone);
        Assert.Contains("tick@2", Journal.Lines);

        static IEnumerator Fails()
        {
            // Yields once first, so the exception comes on a resume and not while the routine is
            // being started.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_on_scaled_time_until_cancelled()
    {
        var runner = Make("R").AddComponent<Runner>();
        var fired = new List<int>();
        // Asked for at time 0, before any frame; 0.25 s is reached when frame 2 begins.
        runner.Invoke(() => fired.Add(Time.frameCount), 0.25f);
        // 0.5 / 0.125 = 4 gives the frame of the first call, and an interval of 0.25 s is two
        // frames.
        runner.InvokeRepeating("Ping", 0.5f, 0.25f);
        Assert.True(runner.IsInvoking("Ping"));

        Host.Step(8);
        Assert.Equal(new[] { 2 }, fired);
        Assert.Equal(3, runner.Pings); // frames 4, 6 and 8

        runner.CancelInvoke("Ping");
        Host.Step(4);
        Assert.Equal(3, runner.Pings);
        // Without a name this asks about any pending call: the single one has fired and the
        // repeating one is cancelled.
        Assert.False(runner.IsInvoking());
    }

    [Fact]
    public void Delayed_calls_end_with_their_component_and_bad_names_are_reported()
    {
        using var log = Log.Capture();
        var runner = Make("R").AddComponent<Runner>();
        // A delay of 0 still waits for the first frame, and an interval of one frame length then
        // gives one ping a frame.
        runner.InvokeRepeating("Ping", 0f, 0.125f);
        // An unknown name is logged rather than thrown, and the repeating call beside it goes on.
        runner.Invoke("NoSuchMethod", 0f);
        Host.Step(2);
        Object.Destroy(runner);
        Host.Step(3);
        Assert.Equal(3, runner.Pings); // the frame that ends with the destroy still calls
        Assert.Contains("NoSuchMethod", Assert.Single(log.Errors));
        // An interval of 0 throws at the call itself. A new runner is made because the first has
        // been destroyed.
        Assert.Throws<ArgumentOutOfRangeException>(() => Make("X").AddComponent<Runner>().InvokeRepeating("Ping", 0f, 0f));
    }
}
