/*
 * Checks component lookups against one fixed object tree, and checks that persistence reaches a
 * whole hierarchy from one child. Both tests start from Tree(), which leaves one object inactive
 * and one component destroyed so that the queries have something to skip.
 */
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests;

public class ComponentQueryTests : EngineTest
{
    // Root (Probe, TextLabel) > Mid [inactive] (Probe) > Leaf (TextLabel); Root > Side (Backdrop, destroyed TextLabel)
    (GameObject Root, GameObject Mid, GameObject Leaf, GameObject Side) Tree()
    {
        var root = WithProbe("Root").gameObject;
        root.AddComponent<TextLabel>();
        var mid = WithProbe("Mid", root).gameObject;
        var leaf = Make("Leaf", mid);
        leaf.AddComponent<TextLabel>();
        // Leaf is inactive only through Mid; SetActive is not called on Leaf itself.
        mid.SetActive(false);
        var side = Make("Side", root);
        side.AddComponent<Backdrop>();
        // The destroy is immediate because the query test looks for this label without running a
        // frame first.
        Object.DestroyImmediate(side.AddComponent<TextLabel>());
        return (root, mid, leaf, side);
    }

    [Fact]
    public void Queries_find_live_components_and_skip_inactive_objects_unless_asked()
    {
        var (root, mid, leaf, side) = Tree();

        Assert.IsType<Probe>(root.GetComponent<ScriptBehaviour>());
        // Probe and TextLabel both count as Behaviour, hence two.
        Assert.Equal(2, root.GetComponents<Behaviour>().Length);
        Assert.Null(side.GetComponent<TextLabel>());
        Assert.IsType<Backdrop>(side.GetComponentInChildren<DrawComponent>());
        Assert.Same(side.GetComponent<Backdrop>(), root.GetComponentInChildren<Backdrop>());
        Assert.Equal(new[] { "Root" }, Names(root.GetComponentsInChildren<Probe>()));
        Assert.Equal(new[] { "Root", "Mid" }, Names(root.GetComponentsInChildren<Probe>(includeInactive: true)));
        Assert.Null(mid.GetComponentInChildren<TextLabel>());
        Assert.Same(leaf.GetComponent<TextLabel>(), mid.GetComponentInChildren<TextLabel>(includeInactive: true));
        // The upward search finds Mid's Probe with no includeInactive argument, although Mid is
        // inactive.
        Assert.Same(mid.GetComponent<Probe>(), leaf.GetComponentInParent<Probe>());
        Assert.Equal(new[] { "Root" }, Names(Object.FindObjectsOfType<Probe>()));
    }

    [Fact]
    public void Marking_a_child_persistent_keeps_its_whole_hierarchy()
    {
        var (root, _, leaf, _) = Tree();
        // The component sits two levels below Root, so the mark has to climb to the top object.
        Object.DontDestroyOnLoad(leaf.GetComponent<TextLabel>());
        var other = Make("Other");
        SceneManager.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        // The requested load happens in this step; Other shows that unmarked objects do go.
        Host.Step();
        Assert.True(root.IsPersistent);
        Assert.True(leaf.Alive());
        Assert.False(other.Alive());
    }

    static string[] Names(IEnumerable<Component> components) => components.Select(c => c.Name).ToArray();
}
