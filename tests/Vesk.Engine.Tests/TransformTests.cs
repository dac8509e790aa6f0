using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class TransformTests : EngineTest
{
    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = Make("P");
        parent.transform.localPosition = new Vector3(1, 0, 0);
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Make("C", parent);
        child.transform.localPosition = new Vector3(0, 0, 1);

        AssertNear(new Vector3(3, 0, 0), child.transform.position);
        child.transform.position = new Vector3(1, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.transform.localPosition);
    }

    [Fact]
    public void Reparenting_keeps_local_values_and_order_and_refuses_cycles()
    {
        var a = Make("A");
        var b = Make("B", a);
        var c = Make("C", a);
        c.transform.localPosition = new Vector3(5, 0, 0);
        a.transform.localPosition = new Vector3(100, 0, 0);
        Assert.Equal(new[] { "B", "C" }, new[] { a.transform.GetChild(0).Name, a.transform.GetChild(1).Name });

        c.transform.SetParent(null);
        Assert.Equal(new Vector3(5, 0, 0), c.transform.position);
        Assert.Throws<ArgumentException>(() => a.transform.SetParent(b.transform));
        Assert.Same(a.transform, b.transform.parent);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_the_scripts()
    {
        var hidden = Make("Hidden");
        hidden.SetActive(false);
        var p = WithProbe("Mover");
        p.transform.SetParent(hidden.transform);
        Assert.False(p.gameObject.activeInHierarchy);
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal("Mover.Awake Mover.OnEnable Mover.OnDisable", Journal.Text);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_outside_0_to_31_is_refused(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Make("L").Layer = layer);

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
