/*
 * Checks the animator in frames of a tenth of a second: which state it is in, when its behaviours
 * are called and which part of the pose moves. UnitController builds the state graph, Unit puts it
 * on a new object, and Apply turns words such as "KeyState=1" into parameter writes. Tests write
 * parameters between frames and read the state after Host.Step, since a transition is only taken
 * in a step. StateLog reports its calls to the shared journal.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>Writes "State.Enter", "State.Update" and "State.Exit" of its animator's object to the journal.</summary>
public sealed class StateLog : StateMachineBehaviour
{
    public static int Made;

    public StateLog() => Made++;

    static void Write(Animator a, AnimatorStateInfo info, string what) => Journal.Add(a.Name + ":" + info.name + "." + what);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, stateInfo, "Enter");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, stateInfo, "Update");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write(animator, stateInfo, "Exit");
}

public class AnimationTests : EngineTest
{
    public AnimationTests() : base(0.1) { }

    /// <summary>The unit contract: KeyState picks idle, run and attack; OnHit flinches until KeyState is 0;
    /// OnDead falls from anywhere, for good.</summary>
    static AnimatorController UnitController(bool withLog = false)
    {
        var c = new AnimatorController("Unit");
        c.AddParameter("KeyState", AnimatorControllerParameterType.Int);
        c.AddParameter("OnHit", AnimatorControllerParameterType.Trigger);
        c.AddParameter("OnDead", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float, 1.5f);
        c.AddParameter("Angry", AnimatorControllerParameterType.Bool);
        var idle = c.AddState("Idle", PoseKind.Bob);
        var run = c.AddState("Run", PoseKind.Walk);
        var attack = c.AddState("Attack", PoseKind.Recoil);
        var hit = c.AddState("Hit", PoseKind.Flinch);
        var dead = c.AddState("Dead", PoseKind.Fall);
        // A final state is not left even through the any-state transitions, so OnHit and OnDead
        // change nothing once dead.
        dead.isFinal = true;
        // Each row is from, to and the KeyState that leads there. Values other than 0, 1 and 2
        // match no transition, so the tests use 3 or 4 to hold a unit where it is.
        foreach (var (from, to, key) in new[] { (idle, run, 1), (idle, attack, 2), (run, idle, 0), (run, attack, 2), (attack, idle, 0), (attack, run, 1) })
            from.AddTransition(to).AddCondition(AnimatorConditionMode.Equals, key, "KeyState").duration = 0.2f;
        hit.AddTransition(idle).AddCondition(AnimatorConditionMode.Equals, 0, "KeyState");
        c.AddAnyStateTransition(dead).AddCondition(AnimatorConditionMode.If, 0, "OnDead");
        var toHit = c.AddAnyStateTransition(hit);
        toHit.AddCondition(AnimatorConditionMode.If, 0, "OnHit");
        toHit.canTransitionToSelf = false;
        // A float and a flag on one transition: angry and fast enough goes straight to attack.
        var rage = idle.AddTransition(attack);
        // Both conditions must hold. Speed starts at 1.5, below the limit of 2, so Angry alone
        // leaves the unit idle; at 2.5 it attacks.
        rage.AddCondition(AnimatorConditionMode.If, 0, "Angry");
        rage.AddCondition(AnimatorConditionMode.Greater, 2f, "Speed");
        if (withLog)
            foreach (var s in new[] { idle, run, attack, hit, dead }) s.AddStateMachineBehaviour<StateLog>();
        return c;
    }

    static Animator Unit(string name, AnimatorController controller)
    {
        var a = new GameObject(name).AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    static void Apply(Animator a, string change)
    {
        // "KeyState=1" splits into name and value; a word without "=" has one part and falls to
        // the default case as a trigger. A misspelt name ends up there too.
        var parts = change.Split('=');
        switch (parts[0])
        {
            case "KeyState": a.SetInteger("KeyState", int.Parse(parts[1])); break;
            case "Speed": a.SetFloat("Speed", float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "Angry": a.SetBool("Angry", parts[1] == "1"); break;
            default: a.SetTrigger(parts[0]); break;
        }
    }

    public static TheoryData<string, string> TransitionCases => new()
    {
        // changes before each step (";" between steps, "," within one) → the state after each step
        { "; KeyState=1; KeyState=2; KeyState=0", "Idle Run Attack Idle" },
        { "KeyState=3; KeyState=1", "Idle Run" },
        { "KeyState=1; OnHit; ; KeyState=0; KeyState=1", "Run Hit Hit Idle Run" },
        // A hit while hit does not re-enter; its trigger waits until a transition uses it.
        { "KeyState=4,OnHit; OnHit; ; KeyState=0; KeyState=4", "Hit Hit Hit Idle Hit" },
        { "KeyState=2; OnDead; KeyState=0; OnHit; OnDead", "Attack Dead Dead Dead Dead" },
        // Transitions are checked once a step: the first that holds is taken, any-state ones first.
        { "KeyState=1,OnHit; KeyState=0", "Hit Idle" },
        { "Angry=1; Speed=2.5; Angry=0,KeyState=1", "Idle Attack Run" },
    };

    [Theory]
    [MemberData(nameof(TransitionCases))]
    public void Transitions_follow_the_parameters(string changes, string expected)
    {
        var a = Unit("U", UnitController());
        var seen = new List<string>();
        // Empty steps are kept: the leading ";" of the first case is a frame without changes,
        // which gives its first Idle, and its four steps yield four states.
        foreach (var step in changes.Split(';'))
        {
            foreach (var change in step.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) Apply(a, change);
            Host.Step();
            seen.Add(a.currentStateName);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    /// <summary>
    /// Mark separates the frames in the journal. In a frame with a switch the old state gets its
    /// exit but no update, and the new one gets enter and update at once. The last group shows that
    /// OnHit does not move a dead unit.
    /// </summary>
    [Fact]
    public void Behaviours_get_enter_update_and_exit_once_per_step_in_order()
    {
        var a = Unit("U", UnitController(withLog: true));
        Host.Step();
        Journal.Mark();
        Host.Step();
        Journal.Mark();
        a.SetInteger("KeyState", 1);
        Host.Step();
        Journal.Mark();
        a.SetTrigger("OnDead");
        Host.Step();
        Journal.Mark();
        a.SetTrigger("OnHit");
        Host.Step();
        Assert.Equal(
            "U:Idle.Enter U:Idle.Update | U:Idle.Update | U:Idle.Exit U:Run.Enter U:Run.Update | U:Run.Exit U:Dead.Enter U:Dead.Update | U:Dead.Update",
            Journal.Text);
    }

    [Fact]
    public void Each_animator_has_its_own_behaviour_instances_made_before_play()
    {
        var controller = UnitController(withLog: true);
        // Reset after the controller is built, so that whatever building it made is left out of
        // the count.
        StateLog.Made = 0;
        var a = Unit("A", controller);
        Unit("B", controller);
        var copy = Object.Instantiate(a.gameObject).GetComponent<Animator>()!;
        copy.gameObject.Name = "C";
        // One instance per state with a behaviour (five), per animator, the copy included.
        Assert.Equal(15, StateLog.Made);
        Host.Step();
        Assert.Equal("A:Idle.Enter A:Idle.Update B:Idle.Enter B:Idle.Update C:Idle.Enter C:Idle.Update", Journal.Text);
        // Entering every other state for the first time makes none: play never allocates them.
        foreach (var key in new[] { 1, 2 })
        {
            // From Idle, 1 leads to Run and 2 to Attack; with Hit and Dead below, A has then
            // entered all five states.
            a.SetInteger("KeyState", key);
            Host.Step();
        }
        a.SetTrigger("OnHit");
        Host.Step();
        a.SetTrigger("OnDead");
        Host.Step();
        Assert.Equal("Dead", a.currentStateName);
        Assert.Equal(15, StateLog.Made);
    }

    [Fact]
    public void A_switched_off_animator_pauses_and_a_reactivated_object_starts_over()
    {
        var a = Unit("U", UnitController());
        a.SetInteger("KeyState", 1);
        Host.Step(2);
        Assert.Equal("Run", a.currentStateName);
        // While the animator is off, parameter writes are kept but not acted on: KeyState 2 waits
        // and leads to Attack in the first step after it is on again.
        a.enabled = false;
        a.SetInteger("KeyState", 2);
        Host.Step(2);
        Assert.Equal("Run", a.currentStateName);
        a.enabled = true;
        Host.Step();
        Assert.Equal("Attack", a.currentStateName);

        // Switching the object off and on, unlike the component, forgets the run: KeyState reads 0
        // even before the next step, and that step starts in Idle.
        a.gameObject.SetActive(false);
        Host.Step();
        a.gameObject.SetActive(true);
        Assert.Equal(0, a.GetInteger("KeyState"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Host.Step();
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void Parameters_read_back_as_written_and_unknown_ones_are_logged()
    {
        var a = Unit("U", UnitController());
        a.SetInteger("KeyState", 4);
        a.SetFloat("Speed", -2.25f);
        a.SetBool("Angry", true);
        a.SetTrigger(Animator.StringToHash("OnHit"));
        Assert.Equal(4, a.GetInteger(Animator.StringToHash("KeyState")));
        Assert.Equal(-2.25f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Angry"));
        Assert.True(a.IsTriggerSet("OnHit"));
        a.ResetTrigger("OnHit");
        Assert.False(a.IsTriggerSet("OnHit"));
        using var log = Log.Capture();
        a.SetInteger("Missing", 1);
        // Speed is a float, so an integer write is refused with one error and the value stays
        // -2.25. With the unknown name above that makes two errors.
        a.SetInteger("Speed", 1);
        Assert.Equal(-2.25f, a.GetFloat("Speed"));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// KeyState must hold the unit in the state under test: 4 suits Hit because no transition asks
    /// for it, and 0 suits Idle because both of its KeyState transitions ask for something else.
    /// </summary>
    public static TheoryData<string, int, float, string> PoseCases => new()
    {
        // state, the KeyState that keeps it, seconds in it → which part of the pose moves
        { "Run", 1, 0.1f, "legSwing" },
        { "Attack", 2, 0.1f, "recoil" },
        { "Hit", 4, 0.1f, "recoil" },
        { "Dead", 0, 0.5f, "fall" },
        { "Idle", 0, 0.5f, "bob" },
    };

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void Each_state_shows_its_pose(string state, int key, float seconds, string part)
    {
        var c = UnitController();
        // Starting right in the state keeps the poses of other states out of the measurement.
        c.entryState = c.FindState(state);
        var a = Unit("U", c);
        a.SetInteger("KeyState", key);
        var moved = new Dictionary<string, float> { ["bob"] = 0, ["legSwing"] = 0, ["recoil"] = 0, ["fall"] = 0 };
        // Rounding guards against a quotient that falls just short of a whole number and would be
        // cut down. With three spare frames, 0.5 s gives 8 steps and 0.1 s gives 4.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.1f) + 3; i++)
        {
            Host.Step();
            var p = a.pose;
            // The largest size over the run is kept, since a swinging part may be near zero in any
            // single frame.
            moved["bob"] = MathF.Max(moved["bob"], MathF.Abs(p.bob));
            moved["legSwing"] = MathF.Max(moved["legSwing"], MathF.Abs(p.legSwing));
            moved["recoil"] = MathF.Max(moved["recoil"], MathF.Abs(p.recoil));
            moved["fall"] = MathF.Max(moved["fall"], MathF.Abs(p.fall));
        }
        Assert.True(moved[part] > 0.2f, state + " shows no " + part);
        // The other parts must stay at exactly 0; only the run may bob as well.
        Assert.All(moved.Where(kv => kv.Key != part && !(state == "Run" && kv.Key == "bob")), kv => Assert.Equal(0f, kv.Value));
        if (state == "Dead") Assert.Equal(1f, a.pose.fall);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_the_pose()
    {
        var a = Unit("U", UnitController());
        Host.Step();
        a.SetTrigger("OnDead");
        a.SetInteger("KeyState", 0);
        Host.Step();
        Host.Step();
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Dead", a.GetCurrentAnimatorStateInfo(0).name);
        // Idle to run blends over 0.2 s.
        var b = Unit("B", UnitController());
        Host.Step();
        b.SetInteger("KeyState", 1);
        Host.Step();
        // One step leaves the 0.2 s blend unfinished; two more take it past its end.
        Assert.True(b.IsInTransition(0));
        Host.Step(2);
        Assert.False(b.IsInTransition(0));
    }
}
