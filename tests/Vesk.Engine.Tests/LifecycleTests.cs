/*
 * Pins down the order of script callbacks through adding, enabling, destroying, instantiating and
 * scene loading. Each scenario is an action stored under a descriptive key; the theory looks it
 * up, runs it on the fixture's host and compares the whole journal text. Journal.Mark() puts a "|"
 * between sections, so the expected strings show in which step a callback ran as well as its
 * order. Two further tests cover how destroyed, inactive and disabled things appear to lookups.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class LifecycleTests : EngineTest
{
    // Each scenario drives the engine; Journal.Mark() separates what happened between steps.
    static readonly Dictionary<string, Action<HeadlessHost>> Scenarios = new()
    {
        ["add to active object"] = host =>
        {
            // Awake and OnEnable run inside the call that adds the component, so they land before
            // the mark; Start waits for the step.
            WithProbe("A");
            Journal.Mark();
            host.Step();
        },
        ["add to inactive object, then activate"] = host =>
        {
            var go = Make("A");
            go.SetActive(false);
            // An inactive object gives its new component no callbacks, not even Awake, so the
            // first section stays empty although a frame runs.
            go.AddComponent<Probe>();
            host.Step();
            Journal.Mark();
            go.SetActive(true);
            Journal.Mark();
            host.Step();
        },
        ["deactivated before its first frame: Start waits for the next enable"] = host =>
        {
            var p = WithProbe("A");
            // Start is still pending when the object goes inactive. The step passes it over, and
            // it runs in the first frame after the second OnEnable.
            p.gameObject.SetActive(false);
            host.Step();
            Journal.Mark();
            p.gameObject.SetActive(true);
            host.Step();
        },
        ["disable and enable the component: no second Awake or Start"] = host =>
        {
            var p = WithProbe("A");
            host.Step();
            // After the first frame, switching off and on brings only OnDisable and OnEnable;
            // Awake and Start are already spent.
            p.enabled = false;
            host.Step();
            Journal.Mark();
            p.enabled = true;
            host.Step();
        },
        ["deactivate and reactivate the parent"] = host =>
        {
            var parent = Make("P");
            WithProbe("C", parent);
            host.Step();
            // Only the parent is switched, yet the child's probe gets OnDisable here and OnEnable
            // later.
            parent.SetActive(false);
            host.Step();
            Journal.Mark();
            parent.SetActive(true);
            host.Step();
        },
        ["deferred destroy: the frame runs, then the object goes"] = host =>
        {
            var p = WithProbe("A");
            host.Step();
            // This only schedules the removal, so the next step still runs Update and LateUpdate
            // before OnDisable and OnDestroy. The last step must log nothing.
            Object.Destroy(p.gameObject);
            Journal.Mark();
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["immediate destroy of a parent takes its children"] = host =>
        {
            var parent = WithProbe("P");
            WithProbe("C", parent.gameObject);
            Journal.Mark();
            // Callbacks go in two passes over the tree: OnDisable for parent and child, then
            // OnDestroy for parent and child.
            Object.DestroyImmediate(parent.gameObject);
            Journal.Mark();
            host.Step();
        },
        ["destroy a component before its first frame: no Start"] = host =>
        {
            var p = WithProbe("A");
            // Only the component goes. It was already enabled, so it gets OnDisable and OnDestroy,
            // but its pending Start is dropped.
            Object.DestroyImmediate(p);
            host.Step();
        },
        ["instantiate a template: the source gets no callbacks"] = host =>
        {
            Templates.Register("Prefab/T", () => { var go = new GameObject("T"); go.AddComponent<Probe>(); return go; });
            var proto = Templates.Load("Prefab/T")!;
            // Marked straight after Load, so a callback on the source object would show up in the
            // first section, which is expected to be empty.
            Journal.Mark();
            Object.Instantiate(proto);
            Journal.Mark();
            host.Step();
        },
        ["instantiate an inactive template copy: callbacks wait for activation"] = host =>
        {
            Templates.Register("Prefab/T", () => { var go = new GameObject("T"); go.AddComponent<Probe>(); go.SetActive(false); return go; });
            // The builder switched its object off, and the copy takes that over, so nothing is
            // logged before SetActive(true).
            var copy = Templates.Instantiate("Prefab/T")!;
            Journal.Mark();
            copy.SetActive(true);
        },
        ["scene load destroys the scene, keeps the persistent object, builds the next"] = host =>
        {
            SceneManager.Register("Next", () => WithProbe("B"));
            var keep = WithProbe("K");
            Object.DontDestroyOnLoad(keep);
            WithProbe("A");
            // Silences the updates of K and A only. B is built later by the scene and still logs
            // its own, so the last section shows B alone.
            foreach (var p in Object.FindObjectsOfType<Probe>()) p.LogUpdates = false;
            host.Step();
            Journal.Mark();
            SceneManager.LoadScene("Next");
            // The load at the end of this frame destroys A, then builds B. B gets Awake and
            // OnEnable at once but must wait for the next step for Start.
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["component added during Update starts in the next frame"] = host =>
        {
            var hook = Make("H").AddComponent<Hook>();
            // The mark inside the callback splits the frame: the empty middle section shows that
            // the new probe gets no LateUpdate in the frame that added it. Only one H.Awake is
            // expected over two steps, so the scenario relies on the callback running once.
            hook.OnUpdate = h => { h.gameObject.AddComponent<Probe>(); Journal.Mark(); };
            host.Step();
            Journal.Mark();
            host.Step();
        },
    };

    [Theory]
    [InlineData("add to active object", "A.Awake A.OnEnable | A.Start A.Update A.LateUpdate")]
    [InlineData("add to inactive object, then activate", "| A.Awake A.OnEnable | A.Start A.Update A.LateUpdate")]
    [InlineData("deactivated before its first frame: Start waits for the next enable", "A.Awake A.OnEnable A.OnDisable | A.OnEnable A.Start A.Update A.LateUpdate")]
    [InlineData("disable and enable the component: no second Awake or Start",
        "A.Awake A.OnEnable A.Start A.Update A.LateUpdate A.OnDisable | A.OnEnable A.Update A.LateUpdate")]
    [InlineData("deactivate and reactivate the parent", "C.Awake C.OnEnable C.Start C.Update C.LateUpdate C.OnDisable | C.OnEnable C.Update C.LateUpdate")]
    [InlineData("deferred destroy: the frame runs, then the object goes",
        "A.Awake A.OnEnable A.Start A.Update A.LateUpdate | A.Update A.LateUpdate A.OnDisable A.OnDestroy |")]
    [InlineData("immediate destroy of a parent takes its children", "P.Awake P.OnEnable C.Awake C.OnEnable | P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy |")]
    [InlineData("destroy a component before its first frame: no Start", "A.Awake A.OnEnable A.OnDisable A.OnDestroy")]
    [InlineData("instantiate a template: the source gets no callbacks", "| T(Clone).Awake T(Clone).OnEnable | T(Clone).Start T(Clone).Update T(Clone).LateUpdate")]
    [InlineData("instantiate an inactive template copy: callbacks wait for activation", "| T(Clone).Awake T(Clone).OnEnable")]
    [InlineData("scene load destroys the scene, keeps the persistent object, builds the next",
        "K.Awake K.OnEnable A.Awake A.OnEnable K.Start A.Start | A.OnDisable A.OnDestroy B.Awake B.OnEnable | B.Start B.Update B.LateUpdate")]
    [InlineData("component added during Update starts in the next frame", "H.Awake H.OnEnable | | H.Start H.Update H.LateUpdate")]
    public void Callbacks_come_in_order(string scenario, string expected)
    {
        // The scenario text must match a dictionary key exactly, or the lookup throws. In the
        // expected text a leading "|" means that nothing was logged before the first mark, and a
        // trailing one that nothing followed the last.
        Scenarios[scenario](Host);
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void Destroyed_objects_read_as_absent_everywhere()
    {
        var p = WithProbe("Gone");
        p.LogUpdates = false;
        var child = Make("Child", p.gameObject);
        Host.Step();
        Object.Destroy(p.gameObject);
        // Until the step ends the frame, a scheduled destroy does not show.
        Assert.True(p.Alive());
        Host.Step();
        Assert.False(p.Alive());
        Assert.False(p.gameObject.Alive());
        Assert.False(child.Alive());
        Assert.Null(GameObject.Find("Gone"));
        Assert.Empty(Object.FindObjectsOfType<Probe>());
        // Works on null because Alive is an extension method; an instance method would throw here.
        Assert.False(((Probe?)null).Alive());
    }

    [Fact]
    public void Finding_skips_inactive_objects_but_not_disabled_components()
    {
        var active = WithProbe("On");
        active.Tag = "UserUnit";
        // Disabling the component leaves its object active, so every lookup below must still find
        // it.
        active.enabled = false;
        var hidden = WithProbe("Off", Make("HiddenParent"));
        // Off is hidden through its parent alone, which must be enough to keep it out of the
        // results.
        hidden.transform.parent!.gameObject.SetActive(false);

        Assert.Same(active, Assert.Single(Object.FindObjectsOfType<Probe>()));
        Assert.Same(active.gameObject, GameObject.Find("On"));
        Assert.Null(GameObject.Find("Off"));
        Assert.Same(active.gameObject, GameObject.FindWithTag("UserUnit"));
    }
}
