/*
 * Runs the engine's object life cycle through cases where callbacks add, move, copy or destroy
 * objects, and also covers scene loads, templates, coroutines and the fixed clock. Many tests are
 * theories that pick an action by its name from a static dictionary, so each InlineData name must
 * match a key exactly. The action runs against the host, scripts write their callbacks to the
 * shared Journal, and the test compares the whole text, which pins the order as well as the count.
 * Journal.Mark puts the bar into that text, separating what the action caused from what later
 * frames did.
 */
using System.Collections;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

// Scenarios that change the world from inside callbacks, each compared with the journal it must leave.

public class RegistrationScenarioTests : EngineTest
{
    sealed class InnerProbe : Probe
    {
        /// <summary>
        /// The label is set in the constructor because AddComponent on an active object runs Awake
        /// before it returns, too early for the caller to set it.
        /// </summary>
        public InnerProbe() => Label = "Inner";
    }

    static void AddsAProbeInAwake(GameObject go)
    {
        var wasActive = go.activeSelf;
        // An inactive object holds back Awake, which gives time to set the label and the hook.
        // Without this, Awake would run inside AddComponent with no hook, and Inner would not be
        // added.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        (p.Label, p.LogUpdates) = ("Outer", false);
        p.AfterAwake = o => o.gameObject.AddComponent<InnerProbe>();
        // Restores the earlier state: an active object wakes the probe here, while one that was
        // already inactive stays asleep until someone activates it.
        go.SetActive(wasActive);
    }

    static readonly Dictionary<string, Action<HeadlessHost>> Scenarios = new()
    {
        ["added in Awake on a plain object"] = host =>
        {
            AddsAProbeInAwake(Make("A"));
            Journal.Mark();
            host.Step();
        },
        ["added in Awake of a template copy"] = host =>
        {
            // The factory activates its object too, yet the expected journal holds a single
            // Outer.Awake, so building the template must run no callbacks. The hook has to be
            // carried over to the copy, where it adds Inner.
            Templates.Register("Prefab/T", () => { var go = new GameObject("T"); AddsAProbeInAwake(go); return go; });
            Templates.Instantiate("Prefab/T");
            Journal.Mark();
            host.Step();
        },
        ["added in Awake of a copy of a scene object"] = host =>
        {
            var source = Make("S");
            // The source stays inactive throughout, and so does its copy at first. Only the copy
            // is activated, so the journal shows its callbacks alone.
            source.SetActive(false);
            AddsAProbeInAwake(source);
            var copy = Object.Instantiate(source);
            copy.SetActive(true);
            Journal.Mark();
            host.Step();
        },
        ["added in Awake of a copied child"] = host =>
        {
            Templates.Register("Prefab/T", () =>
            {
                var go = new GameObject("T");
                // The probe sits one level down, so waking a copy must also reach its children.
                AddsAProbeInAwake(Make("Child", go));
                return go;
            });
            Templates.Instantiate("Prefab/T");
            Journal.Mark();
            host.Step();
        },
    };

    [Theory]
    [InlineData("added in Awake on a plain object")]
    [InlineData("added in Awake of a template copy")]
    [InlineData("added in Awake of a copy of a scene object")]
    [InlineData("added in Awake of a copied child")]
    public void A_component_is_registered_once_however_it_was_made(string scenario)
    {
        Scenarios[scenario](Host);
        // Inner is added while Outer is still in Awake, so its Awake and OnEnable fall between
        // those of Outer, and it also starts first. A component registered twice would show a
        // repeated Start or Update. Outer has no update entries because its LogUpdates is false.
        Assert.Equal("Outer.Awake Inner.Awake Inner.OnEnable Outer.OnEnable | Inner.Start Outer.Start Inner.Update Inner.LateUpdate", Journal.Text);
    }
}

public class HierarchyWalkScenarioTests : EngineTest
{
    static Probe Child(GameObject parent, string label) => WithProbe(label, parent);

    static readonly Dictionary<string, Action<HeadlessHost>> Scenarios = new()
    {
        ["a child destroys itself in OnDisable while its parent is deactivated"] = host =>
        {
            var parent = Make("P");
            Child(parent, "A").AfterDisable = p => Object.DestroyImmediate(p.gameObject);
            Child(parent, "B");
            Child(parent, "C");
            // This frame gets Start and the first updates over with, and the reset drops them, so
            // the journal holds only what the deactivation causes. The step after the mark shows
            // who still gets updates.
            host.Step();
            Journal.Reset();
            parent.SetActive(false);
            Journal.Mark();
            host.Step();
        },
        ["a child moves itself to the root in OnDisable while its parent is deactivated"] = host =>
        {
            var parent = Make("P");
            // The child is active itself and was off only because of its parent. At the root it is
            // enabled again at once, while the parent's walk still has B and C to go.
            Child(parent, "A").AfterDisable = p => p.transform.SetParent(null);
            Child(parent, "B");
            Child(parent, "C");
            host.Step();
            Journal.Reset();
            parent.SetActive(false);
            Journal.Mark();
            host.Step();
        },
        ["a child moves itself to the root in Awake while its parent is activated"] = host =>
        {
            var parent = Make("P");
            // The parent is switched off before the children are added, so their Awake waits until
            // the hook is set and the parent is activated.
            parent.SetActive(false);
            Child(parent, "A").AfterAwake = p => p.transform.SetParent(null);
            Child(parent, "B");
            parent.SetActive(true);
        },
        ["a child moves under an inactive object in Awake while its parent is activated"] = host =>
        {
            var shelf = Make("Shelf");
            shelf.SetActive(false);
            var parent = Make("P");
            parent.SetActive(false);
            // Awake has already run when the child lands under the inactive shelf, so its OnEnable
            // must not follow.
            Child(parent, "A").AfterAwake = p => p.transform.SetParent(shelf.transform);
            Child(parent, "B");
            parent.SetActive(true);
        },
        ["a component destroys an earlier one of its object in OnDisable"] = host =>
        {
            var go = Make("O");
            var x = go.AddComponent<Probe>();
            var y = go.AddComponent<Probe>();
            var z = go.AddComponent<Probe>();
            (x.Label, y.Label, z.Label) = ("X", "Y", "Z");
            // X comes earlier in the walk and has already been disabled, so its destruction adds
            // OnDestroy but no second OnDisable. Z must still be reached although the list of
            // components has shrunk.
            y.AfterDisable = _ => Object.DestroyImmediate(x);
            host.Step();
            Journal.Reset();
            go.SetActive(false);
            Journal.Mark();
            host.Step();
        },
        ["a child moves itself to the root in OnDisable while its parent is destroyed"] = host =>
        {
            var parent = Make("P");
            // Leaving the parent does not save the child: it was part of the tree when the
            // destruction began, so it still gets OnDestroy, in its old place before B and C, and
            // no OnEnable.
            Child(parent, "A").AfterDisable = p => p.transform.SetParent(null);
            Child(parent, "B");
            Child(parent, "C");
            host.Step();
            Journal.Reset();
            Object.DestroyImmediate(parent);
            Journal.Mark();
            host.Step();
        },
    };

    [Theory]
    [InlineData("a child destroys itself in OnDisable while its parent is deactivated", "A.OnDisable A.OnDestroy B.OnDisable C.OnDisable |")]
    [InlineData("a child moves itself to the root in OnDisable while its parent is deactivated",
        "A.OnDisable A.OnEnable B.OnDisable C.OnDisable | A.Update A.LateUpdate")]
    [InlineData("a child moves itself to the root in Awake while its parent is activated", "A.Awake A.OnEnable B.Awake B.OnEnable")]
    [InlineData("a child moves under an inactive object in Awake while its parent is activated", "A.Awake B.Awake B.OnEnable")]
    [InlineData("a component destroys an earlier one of its object in OnDisable", "X.OnDisable Y.OnDisable X.OnDestroy Z.OnDisable |")]
    [InlineData("a child moves itself to the root in OnDisable while its parent is destroyed",
        "A.OnDisable B.OnDisable C.OnDisable A.OnDestroy B.OnDestroy C.OnDestroy |")]
    public void Walks_over_a_hierarchy_survive_changes_made_inside_callbacks(string scenario, string expected)
    {
        Scenarios[scenario](Host);
        Assert.Equal(expected, Journal.Text);
    }
}

/// <summary>
/// A plain class with no tie to the engine, which a copy must duplicate. Equality is by reference,
/// so a set can find an instance only if it holds that very object.
/// </summary>
public sealed class UnitStats
{
    public int Hp = 10;
    public GameObject? Aim;
}

/// <summary>
/// The attribute makes copies keep the same instance, unlike UnitStats, which is duplicated.
/// </summary>
[SharedOnCopy]
public sealed class Palette
{
    public int Hue;
}

/// <summary>
/// A reference held inside a struct has to be found and redirected just like one held directly in a
/// field.
/// </summary>
public struct Slot
{
    public int Count;
    public GameObject? Holder;
}

/// <summary>
/// Holds one field for each kind of value that copying treats in its own way. The initialisers give
/// the starting numbers used in the expectations, such as 10 for Hp and 1 for gold.
/// </summary>
public sealed class Stash : ScriptBehaviour
{
    public UnitStats Stats = new();
    /// <summary>
    /// Null until the template's factory points it at Stats; the copy must then have one object
    /// behind both fields, not two.
    /// </summary>
    public UnitStats? SameStats;
    public Dictionary<string, int> Counts = new() { ["gold"] = 1 };
    public Slot Inner, Outer;
    public List<UnitStats> Squad = new() { new UnitStats() };
    public HashSet<int> Seen = new() { 1 };
    /// <summary>
    /// The keys are objects of the tree. A copy needs its own objects as keys, stored so that a
    /// lookup by them works.
    /// </summary>
    public Dictionary<GameObject, string> ByPart = new();
    public HashSet<UnitStats> Marked = new();
    public WaitForSeconds Pause = new(1f);
    public Palette Colours = new();
}

public class TemplateCopyScenarioTests : EngineTest
{
    // Each case changes or reads the copy and tells what the source and the copy hold afterwards.
    static readonly Dictionary<string, Func<Stash, Stash, GameObject, string>> Cases = new()
    {
        ["a plain object"] = (source, copy, _) => { copy.Stats.Hp = 99; return source.Stats.Hp + " " + copy.Stats.Hp; },
        ["a dictionary"] = (source, copy, _) => { copy.Counts["gold"] = 99; return source.Counts["gold"] + " " + copy.Counts["gold"]; },
        ["a list of plain objects"] = (source, copy, _) => { copy.Squad[0].Hp = 99; return source.Squad[0].Hp + " " + copy.Squad[0].Hp; },
        ["a set"] = (source, copy, _) => { copy.Seen.Add(2); return source.Seen.Count + " " + copy.Seen.Count; },
        ["one plain object in two fields"] = (_, copy, _) => (ReferenceEquals(copy.Stats, copy.SameStats) ? "one" : "two") + " object",
        ["a reference into the tree inside a struct"] = (_, copy, _) => copy.Inner.Holder!.transform.root == copy.transform ? "the copy's own" : "the source's",
        ["a reference out of the tree inside a struct"] = (_, copy, outside) => copy.Outer.Holder == outside ? "kept" : "changed",
        ["a reference into the tree inside a plain object"] = (_, copy, _) => copy.Stats.Aim!.transform.root == copy.transform ? "the copy's own" : "the source's",
        ["a dictionary keyed by an object inside the tree"] = (_, copy, _) =>
            copy.ByPart.TryGetValue(copy.transform.GetChild(0).gameObject, out var name) ? "found " + name : "lost",
        ["a set of plain objects"] = (_, copy, _) => copy.Marked.Contains(copy.Stats) ? "holds the copy's own" : "lost",
        ["an engine asset"] = (source, copy, _) => ReferenceEquals(source.Pause, copy.Pause) ? "shared" : "copied",
        ["a type marked as shared on copy"] = (source, copy, _) => ReferenceEquals(source.Colours, copy.Colours) ? "shared" : "copied",
    };

    /// <summary>
    /// Where two numbers are given, the first is read from the source after the copy was changed:
    /// "10 99" means that the write to the copy did not reach the template.
    /// </summary>
    [Theory]
    [InlineData("a plain object", "10 99")]
    [InlineData("a dictionary", "1 99")]
    [InlineData("a list of plain objects", "10 99")]
    [InlineData("a set", "1 2")]
    [InlineData("one plain object in two fields", "one object")]
    [InlineData("a reference into the tree inside a struct", "the copy's own")]
    [InlineData("a reference out of the tree inside a struct", "kept")]
    [InlineData("a reference into the tree inside a plain object", "the copy's own")]
    [InlineData("a dictionary keyed by an object inside the tree", "found muzzle")]
    [InlineData("a set of plain objects", "holds the copy's own")]
    [InlineData("an engine asset", "shared")]
    [InlineData("a type marked as shared on copy", "shared")]
    public void A_copy_shares_no_state_with_its_template(string field, string expected)
    {
        // Made outside the factory and not part of the tree, so a reference to it must be kept as
        // it is, while references to Part must point to the copy's own child.
        var outside = Make("Outside");
        Templates.Register("Prefab/Stash", () =>
        {
            var go = new GameObject("Stash");
            var part = new GameObject("Part");
            part.transform.SetParent(go.transform);
            var stash = go.AddComponent<Stash>();
            stash.SameStats = stash.Stats;
            stash.Stats.Aim = part;
            stash.Inner = new Slot { Count = 2, Holder = part };
            stash.Outer = new Slot { Count = 3, Holder = outside };
            stash.ByPart[part] = "muzzle";
            stash.Marked.Add(stash.Stats);
            return go;
        });
        // Load gives the template itself and Instantiate a copy of it, so the two components can
        // be compared side by side.
        var source = Templates.Load("Prefab/Stash")!.GetComponent<Stash>()!;
        var copy = Templates.Instantiate("Prefab/Stash")!.GetComponent<Stash>()!;
        Assert.Equal(expected, Cases[field](source, copy, outside));
    }
}

public class SceneLoadScenarioTests : EngineTest
{
    /// <summary>Waits on the operation it is given and journals when it resumes.</summary>
    sealed class Waiter : ScriptBehaviour
    {
        public IEnumerator Wait(AsyncOperation op)
        {
            yield return op;
            // The frame number shows how long after the end of the operation the routine goes on.
            Journal.Add("resume@" + Time.frameCount);
        }
    }

    /// <summary>
    /// In each case the load of A is overtaken by one of B before A is built. The first operation
    /// must still end, or whoever waits for it would hang.
    /// </summary>
    static readonly Dictionary<string, Action<HeadlessHost, Waiter>> Requests = new()
    {
        ["an asynchronous load, then a direct one"] = (_, w) =>
        {
            Watch(w, "first", SceneManager.LoadSceneAsync("A")!);
            SceneManager.LoadScene("B");
        },
        ["an asynchronous load, then another"] = (_, w) =>
        {
            Watch(w, "first", SceneManager.LoadSceneAsync("A")!);
            Watch(w, "second", SceneManager.LoadSceneAsync("B")!);
        },
        ["an asynchronous load, then another held back for a frame"] = (host, w) =>
        {
            Watch(w, "first", SceneManager.LoadSceneAsync("A")!);
            var second = SceneManager.LoadSceneAsync("B")!;
            // Held back, B is not built during the two steps, and the first operation stays open
            // as well. Both end in frame 3, once the switch is allowed.
            second.allowSceneActivation = false;
            Watch(w, "second", second);
            host.Step(2);
            second.allowSceneActivation = true;
        },
    };

    static void Watch(Waiter w, string name, AsyncOperation op)
    {
        // Each operation is watched in two ways: the event fires in the frame of the switch, and
        // the waiting routine resumes one frame later. The last number in the entry is the
        // progress, which is 1 even for the scene that was never built.
        op.completed += o => Journal.Add(name + " done@" + Time.frameCount + " " + o.progress);
        w.StartCoroutine(w.Wait(op));
    }

    [Theory]
    [InlineData("an asynchronous load, then a direct one", "build B@1 first done@1 1 | resume@2")]
    [InlineData("an asynchronous load, then another", "build B@2 first done@2 1 second done@2 1 | resume@3 resume@3")]
    [InlineData("an asynchronous load, then another held back for a frame", "build B@3 first done@3 1 second done@3 1 | resume@4 resume@4")]
    public void A_superseded_load_ends_when_the_switch_happens(string scenario, string expected)
    {
        SceneManager.Register("A", () => Journal.Add("build A@" + Time.frameCount));
        SceneManager.Register("B", () => Journal.Add("build B@" + Time.frameCount));
        var waiter = Make("W").AddComponent<Waiter>();
        // The switch destroys the objects of the old scene, and a destroyed waiter could not
        // resume.
        Object.DontDestroyOnLoad(waiter);
        Requests[scenario](Host, waiter);
        // Stops after the frame that makes B active, or after five frames at most, so that what
        // follows the mark belongs to later frames.
        Host.RunUntil(() => SceneManager.ActiveSceneName == "B", 5);
        Journal.Mark();
        Host.Step(2);
        Assert.Equal(expected, Journal.Text);
    }

    /// <summary>
    /// Each action gives the old scene's probe something to create while it is being destroyed. The
    /// second one chains: the new object creates yet another when its own turn to be destroyed
    /// comes.
    /// </summary>
    static readonly Dictionary<string, Action<Probe>> Leavers = new()
    {
        ["an object made in OnDestroy"] = p => p.AfterDestroy = _ => new GameObject("Made"),
        ["an object made in OnDestroy that makes one in its own OnDestroy"] = p => p.AfterDestroy = _ =>
            WithProbe("Made").AfterDestroy = _ => new GameObject("Made again"),
        ["a persistent object made in OnDestroy"] = p => p.AfterDestroy = _ => Object.DontDestroyOnLoad(new GameObject("Kept")),
    };

    [Theory]
    [InlineData("an object made in OnDestroy", "Next")]
    [InlineData("an object made in OnDestroy that makes one in its own OnDestroy", "Next")]
    [InlineData("a persistent object made in OnDestroy", "Kept Next")]
    public void Objects_made_while_a_scene_unloads_belong_to_it_unless_persistent(string leaver, string rootsAfter)
    {
        SceneManager.Register("Next", () => Make("Next"));
        var p = WithProbe("Old");
        p.LogUpdates = false;
        Leavers[leaver](p);
        // The call only requests the switch; the unloading and building happen in the step below.
        SceneManager.LoadScene("Next");
        Host.Step();
        // Looks at objects without a parent that are left after the switch. Neither Old nor
        // anything it made may be among them, except the one marked as persistent.
        var roots = Object.FindObjectsOfType<Transform>().Where(t => t.parent == null).Select(t => t.Name);
        Assert.Equal(rootsAfter, string.Join(" ", roots));
    }
}

public class TemplateSourceScenarioTests : EngineTest
{
    sealed class Busy : ScriptBehaviour
    {
        /// <summary>
        /// Leaves a repeating call, a delayed call and a routine pending, which together with
        /// Update are the kinds of work that must stop once the object becomes a template.
        /// </summary>
        protected override void Start()
        {
            InvokeRepeating(nameof(Ping), 0f, 0.125f);
            Invoke(nameof(Once), 0.25f);
            StartCoroutine(Tick());
        }

        protected override void Update() => Journal.Add(Name + ".Update@" + Time.frameCount);
        void Ping() => Journal.Add(Name + ".Ping@" + Time.frameCount);
        void Once() => Journal.Add(Name + ".Once@" + Time.frameCount);

        IEnumerator Tick()
        {
            while (true)
            {
                // Yields before it writes, so the first entry comes a frame after Start.
                yield return null;
                Journal.Add(Name + ".Tick@" + Time.frameCount);
            }
        }
    }

    [Fact]
    public void A_scene_object_registered_as_a_template_runs_nothing()
    {
        var busy = Make("B").AddComponent<Busy>();
        // One frame is needed so that Start has run and there is something to stop. Update and
        // Tick would both write in each of the three later frames if they were still alive.
        Host.Step();
        Journal.Reset();
        Templates.Register("Prefab/B", busy.gameObject);
        Host.Step(3);
        Assert.Equal("", Journal.Text);
    }
}

public class RoutineAndClockScenarioTests : EngineTest
{
    sealed class Nester : ScriptBehaviour
    {
        public bool AsRoutine;

        protected override void Start() => StartCoroutine(Outer());

        IEnumerator Outer()
        {
            Journal.Add("outer@" + Time.frameCount);
            // An inner routine can be yielded as a bare enumerator or as a started coroutine; both
            // must make the outer one wait in the same way.
            yield return AsRoutine ? StartCoroutine(Inner()) : Inner();
            Journal.Add("outer resumes@" + Time.frameCount);
        }

        static IEnumerator Inner()
        {
            // Started in frame 1, the two yields carry the routine to frame 3.
            yield return null;
            yield return null;
            Journal.Add("inner ends@" + Time.frameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_outer_routine_resumes_in_the_frame_its_inner_routine_ends(bool asRoutine)
    {
        // The field is set after AddComponent, which is early enough because Start runs only in
        // the first step.
        Make("N").AddComponent<Nester>().AsRoutine = asRoutine;
        Host.Step(5);
        Assert.Equal("outer@1 inner ends@3 outer resumes@3", Journal.Text);
    }

    sealed class FixedClockReader : ScriptBehaviour
    {
        /// <summary>
        /// Writes the frame number and the time read inside the fixed step. The invariant culture
        /// keeps the decimal point the same on machines with other regional settings.
        /// </summary>
        protected override void FixedUpdate() => Journal.Add(Time.frameCount + ":" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// With frames of 0.125 and steps of 0.05, frame 1 fits two steps and leaves 0.025 over; in
    /// frame 2 the total of 0.25 allows three more. With frames of 0.05 and steps of 0.1, every
    /// second frame has one. As a float, 0.1 is slightly larger than the double 0.1, so a strict
    /// comparison would push steps into the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.1f, 3, "1:0.10 2:0.20 3:0.30")]
    [InlineData(0.125, 0.05f, 2, "1:0.05 1:0.10 2:0.15 2:0.20 2:0.25")]
    [InlineData(0.02, 0.02f, 3, "1:0.02 2:0.04 3:0.06")]
    [InlineData(0.05, 0.1f, 4, "2:0.10 4:0.20")]
    public void Fixed_steps_keep_pace_and_read_the_fixed_clock(double frame, float step, int frames, string expected)
    {
        Make("F").AddComponent<FixedClockReader>();
        Time.fixedDeltaTime = step;
        for (var i = 0; i < frames; i++)
        {
            // The clock is advanced by hand so that each row can choose its own frame length.
            Host.Clock.Advance(frame);
            Host.Runtime.RunFrame();
        }
        Assert.Equal(expected, Journal.Text);
    }
}
