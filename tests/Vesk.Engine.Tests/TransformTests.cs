/*
 * Checks how a transform's local values, parent and world pose depend on one another, together
 * with the vector, rotation and angle helpers behind them. xUnit makes a new instance per test, so
 * the base class gives each one a cleared journal and its own headless host. The caching tests
 * read a pose before they change it, so that a value kept from the first read would show up as a
 * stale result. Two theories keep their changes as actions in a dictionary and pass only the key
 * as test data. Results that carry rounding errors are compared through AssertNear and
 * AssertAngles.
 */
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

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) by the quarter turn
        // about Y, then moved by (1, 0, 0). Any other order of the three steps gives another
        // point.
        AssertNear(new Vector3(3, 0, 0), child.transform.position);
        // Writing the world position runs the same steps backwards: (1, 4, 0) less the parent's
        // position is (0, 4, 0), the turn about Y leaves that alone, and halving it gives (0, 2,
        // 0).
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
        // C stood at x = 105 in the world while under A. Keeping its local value means it jumps to
        // 5 when detached; a world-keeping SetParent would leave it at 105.
        Assert.Equal(new Vector3(5, 0, 0), c.transform.position);
        Assert.Throws<ArgumentException>(() => a.transform.SetParent(b.transform));
        // The refused call must leave the tree as it was, so B still hangs under A after the
        // exception.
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
        // The probe wakes and is enabled inside AddComponent, while its object is still an active
        // root; only the later SetParent disables it. Start is absent because no frame is stepped.
        Assert.Equal("Mover.Awake Mover.OnEnable Mover.OnDisable", Journal.Text);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_outside_0_to_31_is_refused(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Make("L").Layer = layer);

    /// <summary>
    /// Each row pairs a direction with the Euler angles in degrees that it must give. Yaw grows
    /// from +Z towards +X, and looking up is a negative pitch, so (0, 2, 2) is -45, written as 315.
    /// Lengths other than 1 show that the direction need not be normalised.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { Vector3.UnitZ, new Vector3(0, 0, 0) },
        { Vector3.UnitX, new Vector3(0, 90, 0) },
        { -Vector3.UnitZ, new Vector3(0, 180, 0) },
        { -Vector3.UnitX, new Vector3(0, 270, 0) },
        { Vector3.UnitY, new Vector3(270, 0, 0) },
        { -Vector3.UnitY, new Vector3(90, 0, 0) },
        { new Vector3(3, 0, 3), new Vector3(0, 45, 0) },
        { new Vector3(0, 2, 2), new Vector3(315, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_near_y(Vector3 direction, Vector3 euler)
    {
        var q = Quat.LookRotation(direction);
        AssertNear(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q));
        AssertAngles(euler, Quat.ToEuler(q));
        // Only a level direction can keep up exactly on Y; a tilted one has to lean it, so those
        // rows check forward and the angles alone.
        if (direction.Y == 0) AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void A_zero_direction_keeps_the_rotation()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        var t = Make("T").transform;
        t.position = new Vector3(1, 2, 3);
        t.localRotation = Quat.Euler(0, 30, 0);
        // The target is the transform's own position, so the direction is zero. LookRotation
        // answers identity for that, and LookAt has to keep the 30 degree yaw instead of writing
        // that identity.
        t.LookAt(new Vector3(1, 2, 3));
        AssertAngles(new Vector3(0, 30, 0), t.localEulerAngles);
    }

    /// <summary>
    /// Every pitch here lies strictly within 90 degrees of level (350 is -10, 271 is -89), where
    /// yaw and roll can be told apart and the three angles have one answer.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(45, 270, 300)]
    [InlineData(89, 0, 0)]
    [InlineData(271, 90, 90)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var t = Make("T").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        AssertAngles(new Vector3(x, y, z), t.localEulerAngles);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 40)]
    public void Straight_up_or_down_Euler_angles_give_the_same_rotation_back(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // At a pitch of 90 or 270, yaw and roll turn about the same axis, so many pairs describe
        // one rotation. The test therefore compares the rotations after a round trip and not the
        // angles.
        Assert.True(Quat.Angle(q, Quat.Euler(Quat.ToEuler(q))) < 0.05f);
    }

    /// <summary>
    /// The first three numbers are the target, the last three the expected forward seen from (1, 0,
    /// 1). For the last row the difference is (-3, 0, -3), which normalises to -0.7071068 on X and
    /// Z.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 0, 0, 1)]
    [InlineData(4, 0, 1, 1, 0, 0)]
    [InlineData(1, 7, 1, 0, 1, 0)]
    [InlineData(-2, 0, -2, -0.7071068f, 0, -0.7071068f)]
    public void LookAt_turns_forward_to_the_target_also_under_a_turned_parent(float tx, float ty, float tz, float fx, float fy, float fz)
    {
        var parent = Make("P");
        parent.transform.localRotation = Quat.Euler(0, 90, 0);
        parent.transform.position = new Vector3(1, 0, 0);
        var viewer = Make("V", parent).transform;
        viewer.position = new Vector3(1, 0, 1);
        var target = Make("Target").transform;
        target.position = new Vector3(tx, ty, tz);

        // The parent's 90 degree yaw has to be taken out before the local rotation is stored;
        // otherwise the first row would face +X and not +Z.
        viewer.LookAt(target);
        AssertNear(new Vector3(fx, fy, fz), viewer.forward);
        AssertNear(new Vector3(1, 0, 1), viewer.position);
    }

    [Fact]
    public void Moves_and_turns_go_along_the_own_axes_unless_told_otherwise()
    {
        var t = Make("T").transform;
        t.localEulerAngles = new Vector3(0, 90, 0);
        // With a yaw of 90 the own Z axis is the world's X axis, so the same (0, 0, 2) moves along
        // X here and along Z in the Space.World call below.
        t.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        AssertNear(new Vector3(2, 0, 2), t.position);
        t.Rotate(new Vector3(0, 90, 0));
        AssertAngles(new Vector3(0, 180, 0), t.localEulerAngles);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(2f, 10f)]
    public void Interpolation_is_clamped_to_0_1(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(0, 10, t), 5);
        AssertNear(new Vector3(expected, 0, 0), Vec3.Lerp(Vector3.Zero, new Vector3(10, 0, 0), t));
        var turned = Quat.Slerp(Quaternion.Identity, Quat.Euler(0, 40, 0), t);
        // The full turn is 40 degrees where the other ranges end at 10, hence the factor 4: t =
        // 0.25 gives 2.5 and a yaw of 10.
        Assert.Equal(expected * 4, Quat.ToEuler(turned).Y, 2);
        // The way back yields the clamped t: for t = 2 the value is 10, and InverseLerp(0, 10, 10)
        // is 1.
        Assert.Equal(Mathf.Clamp01(t), Mathf.InverseLerp(0, 10, expected), 5);
    }

    /// <summary>
    /// A length of 1e-7 counts as zero and gives the zero vector, so no division by a tiny length
    /// takes place; (0, -3, 4) has length 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -3f, 4f, 0f, -0.6f, 0.8f)]
    public void Normalising_is_safe_at_zero(float x, float y, float z, float ex, float ey, float ez) =>
        AssertNear(new Vector3(ex, ey, ez), Vec3.Normalize(new Vector3(x, y, z)));

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void Angles_take_the_short_way_round(float from, float to, float delta)
    {
        Assert.Equal(delta, Mathf.DeltaAngle(from, to), 4);
        // The result is not wrapped into one turn: halfway from 350 to 10 is 360, not 0.
        Assert.Equal(from + delta / 2, Mathf.LerpAngle(from, to, 0.5f), 4);
    }

    [Fact]
    public void World_matrix_follows_reparenting_and_later_moves_of_the_new_parent()
    {
        var a = Make("A");
        a.transform.position = new Vector3(10, 0, 0);
        var b = Make("B");
        b.transform.position = new Vector3(0, 5, 0);
        b.transform.localEulerAngles = new Vector3(0, 90, 0);
        var child = Make("C", a);
        child.transform.localPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(10, 0, 1), child.transform.position);

        child.transform.SetParent(b.transform);
        // The local (0, 0, 1) is kept, and B's yaw turns it to (1, 0, 0) before B's position is
        // added.
        AssertNear(new Vector3(1, 5, 0), child.transform.position);
        AssertNear(new Vector3(1, 5, 0), child.transform.localToWorldMatrix.Translation);
        b.transform.position = new Vector3(0, 6, 0);
        AssertNear(new Vector3(1, 6, 0), child.transform.position);
        // Seen from the child at (1, 6, 0) the point lies one unit along world Z, which is -X in
        // axes turned by 90 degrees.
        AssertNear(new Vector3(-1, 0, 0), child.transform.InverseTransformPoint(new Vector3(1, 6, 1)));
        child.transform.SetParent(null);
        AssertNear(new Vector3(0, 0, 1), child.transform.position);
    }

    /// <summary>
    /// One change for each way a pose can go stale: the object's own values, an ancestor's one or
    /// two levels up, and the parent link itself. The keys are the test cases, so a new entry is
    /// tested without further edits.
    /// </summary>
    static readonly Dictionary<string, Action<Transform>> PoseChanges = new()
    {
        ["its own move"] = c => c.localPosition = new Vector3(3, -2, 7),
        ["its own turn"] = c => c.localEulerAngles = new Vector3(0, 45, 30),
        ["its parent's move"] = c => c.parent!.position = new Vector3(-4, 1, 2),
        ["its grandparent's scale"] = c => c.parent!.parent!.localScale = new Vector3(2, 1, 3),
        ["a move to another parent"] = c => c.SetParent(null),
    };

    public static TheoryData<string> PoseChangeNames => new(PoseChanges.Keys);

    /// <summary>The inverse is kept between reads; any change of the pose, own or inherited, must replace it.</summary>
    [Theory]
    [MemberData(nameof(PoseChangeNames))]
    public void The_world_to_local_matrix_follows_each_change_of_the_pose(string change)
    {
        var root = Make("Root");
        root.transform.localEulerAngles = new Vector3(0, 90, 0);
        var parent = Make("Parent", root);
        parent.transform.localPosition = new Vector3(5, 0, 0);
        var child = Make("Child", parent);
        child.transform.localPosition = new Vector3(0, 0, 1);
        var point = new Vector3(1, 2, 3);
        // This first read fills the kept inverse; without it the later check could not catch a
        // stale one.
        AssertNear(point, child.transform.InverseTransformPoint(child.transform.TransformPoint(point)));

        PoseChanges[change](child.transform);

        Matrix4x4.Invert(child.transform.localToWorldMatrix, out var fresh);
        // The comparison is exact, so worldToLocalMatrix has to be a plain inversion of the
        // current world matrix, not an inverse composed by another route.
        Assert.Equal(fresh, child.transform.worldToLocalMatrix);
        AssertNear(point, child.transform.InverseTransformPoint(child.transform.TransformPoint(point)));
    }

    static readonly Dictionary<string, Action<Transform, Transform>> Changes = new()
    {
        ["nothing, only reads"] = (p, _) => Assert.NotEqual(Vector3.One, p.position + p.GetChild(0).position + p.GetChild(0).forward),
        ["own position"] = (p, _) => p.localPosition = new Vector3(1, 0, 0),
        ["own rotation"] = (p, _) => p.rotation = Quat.Euler(0, 10, 0),
        ["own scale"] = (p, _) => p.localScale = new Vector3(2, 2, 2),
        ["the child's position"] = (p, _) => p.GetChild(0).localPosition = Vector3.UnitY,
        ["the child moves under the other object"] = (p, other) => p.GetChild(0).SetParent(other),
    };

    /// <summary>
    /// The pattern lists parent, child and other object in that order, with a dash for an unmarked
    /// one. A change spreads downwards only, and a reparented child marks neither its old parent
    /// nor its new one.
    /// </summary>
    [Theory]
    [InlineData("nothing, only reads", "- - -")]
    [InlineData("own position", "P C -")]
    [InlineData("own rotation", "P C -")]
    [InlineData("own scale", "P C -")]
    [InlineData("the child's position", "- C -")]
    [InlineData("the child moves under the other object", "- C -")]
    public void HasChanged_marks_a_changed_transform_and_everything_below_it(string change, string changed)
    {
        var p = Make("P").transform;
        var c = Make("C", p.gameObject).transform;
        var other = Make("O").transform;
        // Clears whatever the set-up marked, so that only the change under test counts.
        foreach (var t in new[] { p, c, other }) t.hasChanged = false;
        Changes[change](p, other);
        Assert.Equal(changed, string.Join(" ", new[] { p, c, other }.Select(t => t.hasChanged ? t.Name : "-")));
    }

    /// <summary>
    /// Sums the shortest differences of the three axes, in degrees, so 359.999 and 0 count as
    /// equal.
    /// </summary>
    static void AssertAngles(Vector3 expected, Vector3 actual) => Assert.True(
        MathF.Abs(Mathf.DeltaAngle(expected.X, actual.X)) + MathF.Abs(Mathf.DeltaAngle(expected.Y, actual.Y)) + MathF.Abs(Mathf.DeltaAngle(expected.Z, actual.Z)) < 0.01f,
        $"expected {expected}, got {actual}");

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
