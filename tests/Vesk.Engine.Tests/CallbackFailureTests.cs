/*
 * Checks that an exception in a script callback or an event handler is logged and does not stop
 * the frame or the code due to run after it. Thrower fails in the one callback named by its static
 * field, and the handler scenarios register a throwing handler ahead of a working one. In both, a
 * probe on another object writes to the journal to show that the loop went on.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class Thrower : ScriptBehaviour
{
    /// <summary>
    /// Static because Awake and OnEnable can run while the component is being added, before a test
    /// could set a field on the instance.
    /// </summary>
    public static string FailIn = "";

    void Check(string callback)
    {
        if (FailIn == callback) throw new InvalidOperationException("failed in " + callback);
    }

    protected override void Awake() => Check("Awake");
    protected override void OnEnable() => Check("OnEnable");
    protected override void Start() => Check("Start");
    protected override void Update() => Check("Update");
    protected override void LateUpdate() => Check("LateUpdate");
    protected override void FixedUpdate() => Check("FixedUpdate");
    protected override void OnDisable() => Check("OnDisable");
    protected override void OnDestroy() => Check("OnDestroy");
}

public class CallbackFailureTests : EngineTest
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Exception_is_logged_with_type_and_callback_and_the_frame_goes_on(string callback)
    {
        using var log = Log.Capture();
        Thrower.FailIn = callback;
        try
        {
            var thrower = Make("Bad").AddComponent<Thrower>();
            var bystander = WithProbe("Good");
            Host.Step(2);
            // Destroying the object brings on OnDisable and OnDestroy, so these two cases fail
            // only in the step that follows.
            Object.Destroy(thrower.gameObject);
            Host.Step();

            Assert.Contains(log.Errors, e => e.Contains("Thrower." + callback) && e.Contains("failed in " + callback));
            // Two steps before the destruction and one after it make three updates; a frame broken
            // off by the exception would lower the count.
            Assert.Equal(3, Journal.Lines.Count(l => l == "Good.Update"));
            Assert.Equal(3, Journal.Lines.Count(l => l == "Good.LateUpdate"));
            // The object must be gone even when its own OnDisable or OnDestroy threw.
            Assert.False(thrower.Alive());
            Assert.True(bystander.Alive());
        }
        finally
        {
            // The field outlives the test, so it is cleared even after a failed assertion.
            Thrower.FailIn = "";
        }
    }
}

public class HandlerFailureTests : EngineTest
{
    // Each scenario adds a throwing handler, then one that calls the given action.
    static readonly Dictionary<string, Action<Action>> Scenarios = new()
    {
        ["scene load completed"] = reached =>
        {
            SceneManager.Register("Next", () => { });
            var op = SceneManager.LoadSceneAsync("Next")!;
            op.completed += _ => throw new InvalidOperationException("handler broke");
            op.completed += _ => reached();
        },
        ["quitting"] = reached =>
        {
            Application.quitting += () => throw new InvalidOperationException("handler broke");
            // Added after the throwing handler on purpose: a plain multicast call would stop at
            // the first exception and never reach this one.
            Application.quitting += reached;
            Application.Quit();
        },
    };

    [Theory]
    [InlineData("scene load completed")]
    [InlineData("quitting")]
    public void A_failing_handler_is_logged_and_the_later_ones_still_run(string scenario)
    {
        using var log = Log.Capture();
        var reached = false;
        // The attribute can pass only constants, so the scenario is looked up by its name.
        Scenarios[scenario](() => reached = true);
        var bystander = WithProbe("Good");

        Host.Step(3);

        Assert.True(reached);
        Assert.Contains(log.Errors, e => e.Contains("handler broke"));
        Assert.Contains("Good.LateUpdate", Journal.Lines);
    }
}
