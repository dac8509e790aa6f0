/*
 * Checks when and in what order the engine calls components and systems: on enabling, disabling
 * and destroying, through the phases of a frame, and when a scene is unloaded. The helper scripts
 * and systems write each call to the static Journal, and most tests compare its whole text with
 * one expected string, so a missing, repeated or misplaced call fails. EngineTest empties the
 * journal before and after each test. Tests reset it again where calls made by their setup should
 * not count.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>A system that components join and leave; it journals every change it is told of.</summary>
public sealed class Registry : EngineSystem
{
    /// <summary>
    /// Holds the components that have joined and not yet left; the lifecycle test compares it with
    /// the live scene in both directions.
    /// </summary>
    public readonly List<Component> Members = new();

    /// <summary>
    /// Asking for no phase is what lets Run stay empty: this system reacts only to Join, Leave and
    /// scene unloads.
    /// </summary>
    public override FramePhases Phases => FramePhases.None;

    public void Join(Component c)
    {
        // A second join without a leave in between fails here, before its journal line is written.
        Assert.DoesNotContain(c, Members);
        Members.Add(c);
        Journal.Add("join " + c.Name);
    }

    public void Leave(Component c)
    {
        // Remove returns false for a component that is not in the list, which exposes a leave that
        // is unpaired or repeated.
        Assert.True(Members.Remove(c), c.Name + " left without having joined");
        Journal.Add("leave " + c.Name);
    }

    protected internal override void OnSceneUnloaded() => Journal.Add("unloaded");

    protected internal override void Run(FramePhase phase) { }
}

/// <summary>A plain (non-script) component that belongs to the registry while it is active and enabled.</summary>
public sealed class Member : Behaviour
{
    /// <summary>
    /// Looked up on each use because each test has its own host and runtime; a cached registry
    /// would belong to an earlier test. A Registry must be attached before a Member becomes active,
    /// or the lookup gives null.
    /// </summary>
    static Registry Registry => EngineRuntime.Current!.GetSystem<Registry>()!;

    protected internal override void OnEngineEnable() => Registry.Join(this);
    protected internal override void OnEngineDisable() => Registry.Leave(this);
    protected internal override void OnEngineDestroy() => Journal.Add("gone " + Name);
}

/// <summary>A script that belongs to the registry the same way, to show where the hooks fall among its callbacks.</summary>
public sealed class MemberScript : ScriptBehaviour
{
    static Registry Registry => EngineRuntime.Current!.GetSystem<Registry>()!;

    protected override void OnEnable() => Journal.Add(Name + ".OnEnable");
    /// <summary>Runs once, after the next OnDisable is written.</summary>
    public Action<MemberScript>? AfterDisable;

    protected override void OnDisable()
    {
        Journal.Add(Name + ".OnDisable");
        // The field is cleared before the action runs, because the action may enable the script
        // again and so open the way to another OnDisable.
        var after = AfterDisable;
        AfterDisable = null;
        after?.Invoke(this);
    }

    protected override void OnDestroy() => Journal.Add(Name + ".OnDestroy");
    /// <summary>
    /// These hooks come after the script's own OnEnable and OnDisable. If OnDisable turns the
    /// script back on, neither hook is called and its membership simply continues.
    /// </summary>
    protected internal override void OnEngineEnable() => Registry.Join(this);
    protected internal override void OnEngineDisable() => Registry.Leave(this);
}

public class ComponentLifecycleTests : EngineTest
{
    readonly Registry _registry;

    /// <summary>
    /// The base constructor has already created Host, so the registry is attached before any
    /// scenario adds a component that needs it.
    /// </summary>
    public ComponentLifecycleTests() => _registry = Host.Runtime.AddSystem(new Registry());

    /// <summary>
    /// Keys must match the first argument of the InlineData rows below. The delegates are static,
    /// so the test passes its host in, and Journal.Mark writes the "|" that separates one step's
    /// calls from the next.
    /// </summary>
    static readonly Dictionary<string, Action<HeadlessHost>> Scenarios = new()
    {
        ["add to an active object"] = _ => Make("M").AddComponent<Member>(),
        ["add to an inactive object, then activate"] = _ =>
        {
            var go = Make("M");
            go.SetActive(false);
            // Adding to an inactive object must write nothing, so "join M" may only appear after
            // the mark.
            go.AddComponent<Member>();
            Journal.Mark();
            go.SetActive(true);
        },
        ["disable, then enable"] = _ =>
        {
            var m = Make("M").AddComponent<Member>();
            Journal.Mark();
            m.enabled = false;
            Journal.Mark();
            m.enabled = true;
        },
        ["deactivate a parent, then activate it"] = _ =>
        {
            var parent = Make("P");
            Make("M", parent).AddComponent<Member>();
            Journal.Mark();
            parent.SetActive(false);
            Journal.Mark();
            parent.SetActive(true);
        },
        ["destroy the component"] = _ =>
        {
            var m = Make("M").AddComponent<Member>();
            Journal.Mark();
            Object.DestroyImmediate(m);
        },
        ["destroy the object at the frame's end"] = host =>
        {
            var m = Make("M").AddComponent<Member>();
            Journal.Mark();
            // Destroy only queues the object, so the frame stepped next is needed before "leave M
            // gone M" can appear.
            Object.Destroy(m.gameObject);
            host.Step();
        },
        ["destroy while disabled"] = _ =>
        {
            var m = Make("M").AddComponent<Member>();
            // Disabling already makes M leave; the later destruction may add only "gone M", not a
            // second leave.
            m.enabled = false;
            Journal.Mark();
            Object.DestroyImmediate(m.gameObject);
        },
        ["destroy a parent under an inactive grandparent"] = _ =>
        {
            var top = Make("Top");
            var parent = Make("P", top);
            Make("M", parent).AddComponent<Member>();
            // M leaves here because an ancestor went inactive, although neither M nor its parent
            // was switched off itself. Destroying the parent then writes only "gone M".
            top.SetActive(false);
            Journal.Mark();
            Object.DestroyImmediate(parent);
        },
        ["scene unload"] = host =>
        {
            // The builder's own journal line shows that the old scene's objects and the unload
            // notice both come before the new scene is built.
            SceneManager.Register("Next", () => Journal.Add("build"));
            Make("M").AddComponent<Member>();
            Journal.Mark();
            SceneManager.LoadScene("Next");
            host.Step();
        },
        ["instantiate from a template"] = _ =>
        {
            // The factory adds a Member to an ordinary new object, yet nothing may be written
            // before the first mark: a template's components do not join, only those of its
            // instances.
            Templates.Register("Prefab/M", () => { var go = new GameObject("M"); go.AddComponent<Member>(); return go; });
            Templates.Load("Prefab/M");
            Journal.Mark();
            var copy = Templates.Instantiate("Prefab/M")!;
            Journal.Mark();
            Object.DestroyImmediate(copy);
        },
        ["a scene object becomes a template"] = _ =>
        {
            var go = Make("M");
            go.AddComponent<Member>();
            Journal.Mark();
            // Registering a live object takes it out of play, so its Member leaves the registry.
            // The copy made afterwards is live and joins as "M(Clone)".
            Templates.Register("Prefab/M", go);
            Journal.Mark();
            Object.Instantiate(go);
        },
        ["a script's hooks follow its own callbacks"] = _ =>
        {
            var s = Make("S").AddComponent<MemberScript>();
            Journal.Mark();
            s.gameObject.SetActive(false);
            Journal.Mark();
            s.gameObject.SetActive(true);
            Journal.Mark();
            Object.DestroyImmediate(s.gameObject);
        },
        ["a script enables itself again in its OnDisable"] = _ =>
        {
            var s = Make("S").AddComponent<MemberScript>();
            // The script is enabled again by the time its OnDisable returns, so the expected text
            // has S.OnDisable and S.OnEnable but no leave or join after the mark.
            s.AfterDisable = self => self.enabled = true;
            Journal.Mark();
            s.enabled = false;
        },
        ["a script activates its object again in its OnDisable"] = _ =>
        {
            var s = Make("S").AddComponent<MemberScript>();
            // Same outcome as enabling the script again, but reached through the state of the
            // whole object.
            s.AfterDisable = self => self.gameObject.SetActive(true);
            Journal.Mark();
            s.gameObject.SetActive(false);
        },
    };

    /// <summary>
    /// For "destroy the component", AddComponent writes "join M", the mark writes "|", and
    /// DestroyImmediate runs the disable hook ("leave M") ahead of the destroy hook ("gone M").
    /// Joined with spaces, that is the expected text of its row.
    /// </summary>
    [Theory]
    [InlineData("add to an active object", "join M")]
    [InlineData("add to an inactive object, then activate", "| join M")]
    [InlineData("disable, then enable", "join M | leave M | join M")]
    [InlineData("deactivate a parent, then activate it", "join M | leave M | join M")]
    [InlineData("destroy the component", "join M | leave M gone M")]
    [InlineData("destroy the object at the frame's end", "join M | leave M gone M")]
    [InlineData("destroy while disabled", "join M leave M | gone M")]
    [InlineData("destroy a parent under an inactive grandparent", "join M leave M | gone M")]
    [InlineData("scene unload", "join M | leave M gone M unloaded build")]
    [InlineData("instantiate from a template", "| join M(Clone) | leave M(Clone) gone M(Clone)")]
    [InlineData("a scene object becomes a template", "join M | leave M | join M(Clone)")]
    [InlineData("a script's hooks follow its own callbacks",
        "S.OnEnable join S | S.OnDisable leave S | S.OnEnable join S | S.OnDisable leave S S.OnDestroy")]
    [InlineData("a script enables itself again in its OnDisable", "S.OnEnable join S | S.OnDisable S.OnEnable")]
    [InlineData("a script activates its object again in its OnDisable", "S.OnEnable join S | S.OnDisable S.OnEnable")]
    public void The_registering_system_sees_every_change_once_and_in_order(string scenario, string expected)
    {
        Scenarios[scenario](Host);
        Assert.Equal(expected, Journal.Text);
        // The journal shows only the calls made; this also checks the end state, so that no
        // destroyed, inactive or disabled component stays registered.
        foreach (var member in _registry.Members)
            Assert.True(member.Alive() && member.gameObject.activeInHierarchy && member is not Behaviour { enabled: false }, member.Name);
        // And the other way round: whatever is live and enabled belongs.
        foreach (var live in Object.FindObjectsOfType<Behaviour>())
            if (live is Member or MemberScript && live.isActiveAndEnabled) Assert.Contains(live, _registry.Members);
    }
}

/// <summary>A system that journals each phase it runs in, under its label.</summary>
public class PhaseLogger(string label, FramePhases phases, int order = 0) : EngineSystem
{
    public override FramePhases Phases => phases;
    public override int Order => order;

    protected internal override void OnAttached() => Journal.Add(label + " attached");
    protected internal override void OnDetached() => Journal.Add(label + " detached");
    protected internal override void OnSceneUnloaded() => Journal.Add(label + " unloaded");
    protected internal override void Run(FramePhase phase) => Journal.Add(label + " " + phase);
}

/// <summary>
/// Gives the lookup tests a type that can be found both as itself and as a PhaseLogger.
/// </summary>
public sealed class OtherLogger(string label) : PhaseLogger(label, FramePhases.None);

/// <summary>
/// Writes bare callback names without the object's name, so a test can use only one instance if its
/// text is to stay unambiguous.
/// </summary>
public sealed class AllCallbacks : ScriptBehaviour
{
    protected override void FixedUpdate() => Journal.Add("FixedUpdate");
    protected override void Update() => Journal.Add("Update");
    protected override void LateUpdate() => Journal.Add("LateUpdate");
    protected override void OnDestroy() => Journal.Add("OnDestroy");
}

public class EngineSystemTests : EngineTest
{
    // Frames of 0.125 s with a fixed step of 0.0625 s: two fixed steps a frame.
    const FramePhases Every = FramePhases.FixedStep | FramePhases.AfterFixedUpdate | FramePhases.AfterUpdate | FramePhases.AfterLateUpdate | FramePhases.Draw;

    [Fact]
    public void A_frame_gives_each_phase_its_turn_and_physics_comes_after_the_fixed_updates()
    {
        Time.fixedDeltaTime = 0.0625f;
        Host.Runtime.AddSystem(new PhaseLogger("s", Every));
        Make("A").AddComponent<AllCallbacks>();
        // Drops the "s attached" line written while the system was added.
        Journal.Reset();
        Host.Step();
        Assert.Equal(
            "s FixedStep FixedUpdate s AfterFixedUpdate s FixedStep FixedUpdate s AfterFixedUpdate Update s AfterUpdate LateUpdate s AfterLateUpdate s Draw",
            Journal.Text);
    }

    [Fact]
    public void Systems_run_by_order_then_by_attach_order_and_only_in_their_phases()
    {
        var r = Host.Runtime;
        // Attached out of order on purpose. The two systems with order 5 tie and keep their attach
        // order, while "drawing" has the lowest order but still comes last, because order only
        // sorts systems within one phase.
        r.AddSystem(new PhaseLogger("late", FramePhases.AfterUpdate, order: 5));
        r.AddSystem(new PhaseLogger("early", FramePhases.AfterUpdate, order: -1));
        r.AddSystem(new PhaseLogger("late too", FramePhases.AfterUpdate, order: 5));
        r.AddSystem(new PhaseLogger("drawing", FramePhases.Draw, order: -9));
        Journal.Reset();
        Host.Step();
        Assert.Equal("early AfterUpdate late AfterUpdate late too AfterUpdate drawing Draw", Journal.Text);
    }

    /// <summary>
    /// Removes itself while the runtime is going through the systems of a phase. The base call
    /// comes first so that the phase is written ahead of "detached"; Runtime is set for as long as
    /// the system is attached.
    /// </summary>
    sealed class Leaver(string label) : PhaseLogger(label, FramePhases.AfterUpdate)
    {
        protected internal override void Run(FramePhase phase)
        {
            base.Run(phase);
            Runtime!.RemoveSystem(this);
        }
    }

    [Fact]
    public void A_system_that_detaches_itself_during_a_phase_does_not_skip_the_next()
    {
        Host.Runtime.AddSystem(new Leaver("leaver"));
        Host.Runtime.AddSystem(new PhaseLogger("next", FramePhases.AfterUpdate));
        Journal.Reset();
        // The first frame must still reach "next" after the leaver has gone; the second runs
        // "next" alone.
        Host.Step(2);
        Assert.Equal("leaver AfterUpdate leaver detached next AfterUpdate next AfterUpdate", Journal.Text);
    }

    [Fact]
    public void Systems_are_attached_once_found_by_type_and_detached()
    {
        var r = Host.Runtime;
        var logger = r.AddSystem(new PhaseLogger("a", FramePhases.None));
        var other = r.AddSystem(new OtherLogger("b"));

        Assert.Same(r, logger.Runtime);
        Assert.Same(other, r.GetSystem<OtherLogger>());
        Assert.Same(logger, r.GetSystem<PhaseLogger>()); // the first attached of the type or one derived from it
        Assert.Null(r.GetSystem<Registry>());
        // The refused second attach must not write another "a attached", which the final journal
        // text confirms.
        Assert.Throws<InvalidOperationException>(() => r.AddSystem(logger));

        Assert.True(r.RemoveSystem(logger));
        Assert.False(r.RemoveSystem(logger));
        Assert.Null(logger.Runtime);
        // With "a" removed, the lookup by base type falls through to the derived logger.
        Assert.Same(other, r.GetSystem<PhaseLogger>());
        // Disposing here, and not only in the test's clean-up, gets "b detached" into the journal
        // before the comparison. "a" has already left and must not be told twice.
        Host.Runtime.Dispose();
        Assert.Equal("a attached b attached a detached b detached", Journal.Text);
    }

    [Fact]
    public void Systems_hear_of_a_scene_unload_after_its_objects_are_gone_and_before_the_next_is_built()
    {
        SceneManager.Register("Next", () => Journal.Add("build"));
        Host.Runtime.AddSystem(new PhaseLogger("s", FramePhases.None));
        // Disabled so that its updates cannot mix into the expected text; OnDestroy is still due.
        Make("Old").AddComponent<AllCallbacks>().enabled = false;
        Journal.Reset();
        SceneManager.LoadScene("Next");
        Host.Step();
        Assert.Equal("OnDestroy s unloaded build", Journal.Text);
    }
}

public class ExecutionOrderTests : EngineTest
{
    /// <summary>
    /// GetType().Name yields the derived class, so one base serves all three and an entry reads,
    /// for example, "First.b.Fixed".
    /// </summary>
    public class Ordered : ScriptBehaviour
    {
        void Write(string callback) => Journal.Add(GetType().Name + "." + Name + "." + callback);
        protected override void FixedUpdate() => Write("Fixed");
        protected override void Update() => Write("Update");
        protected override void LateUpdate() => Write("Late");
    }

    /// <summary>
    /// Lower numbers run earlier; Middle has no attribute and falls between -10 and 10.
    /// </summary>
    [ExecutionOrder(-10)] public sealed class First : Ordered { }
    [ExecutionOrder(10)] public sealed class Last : Ordered { }
    public sealed class Middle : Ordered { }

    [Fact]
    public void Updates_follow_the_execution_order_then_the_order_of_adding()
    {
        // One fixed step per 0.125 s frame, so each script writes "Fixed" exactly once.
        Time.fixedDeltaTime = 0.125f;
        var go = Make("a");
        // Added in the reverse of the expected order, so sorting by time of adding alone would
        // fail.
        go.AddComponent<Last>();
        go.AddComponent<Middle>();
        Make("b").AddComponent<First>();
        Make("c").AddComponent<Middle>();
        // A frame runs before "d" exists, so the newcomer has to be fitted in among scripts that
        // are already being updated.
        Host.Step();
        Journal.Reset();
        Make("d").AddComponent<First>(); // added later, still ahead of the rest
        Host.Step();
        // The pattern is filled in once per callback: all scripts finish one kind of update before
        // the next kind begins.
        const string Frame = "First.b.{0} First.d.{0} Middle.a.{0} Middle.c.{0} Last.a.{0}";
        var expected = string.Join(" ", string.Format(Frame, "Fixed"), string.Format(Frame, "Update"), string.Format(Frame, "Late"));
        Assert.Equal(expected, Journal.Text);
    }
}
