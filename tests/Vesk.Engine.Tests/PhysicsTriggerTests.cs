/*
 * Checks when trigger enter and exit callbacks arrive, and for whom, by comparing the text that
 * TriggerProbe writes to the shared Journal. Moves holds named scripts that build objects and step
 * the host, MoveCases pairs the same names with the expected text, and
 * Trigger_callbacks_follow_the_moves joins the two. Journal.Mark puts a "|" between steps, so the
 * text shows in which step a callback came. The remaining tests cover shape contact, ground
 * meshes, crowds, oversized zones and whether departed colliders can be garbage collected. One
 * host step is one physics step, which the step counts rely on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests;

/// <summary>Writes trigger callbacks to the journal as "Object.Enter(Other)" and "Object.Exit(Other)".</summary>
public sealed class TriggerProbe : ScriptBehaviour
{
    /// <summary>
    /// Goes through the deferred Destroy, so the object still exists for the rest of the callback.
    /// </summary>
    public bool DestroySelfOnEnter;
    /// <summary>
    /// Goes through DestroyImmediate, so the object is already gone when the callback returns to
    /// the physics step.
    /// </summary>
    public bool DestroyNowOnEnter;
    public bool DeactivateSelfOnEnter;

    /// <summary>
    /// The entry is written first, so the enter is on record even when a flag then removes the
    /// object.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        Journal.Add(Name + ".Enter(" + other.Name + ")");
        if (DestroySelfOnEnter) Destroy(gameObject);
        if (DestroyNowOnEnter) DestroyImmediate(gameObject);
        if (DeactivateSelfOnEnter) gameObject.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other) => Journal.Add(Name + ".Exit(" + other.Name + ")");
}

public class PhysicsTriggerTests : EngineTest
{
    // One fixed step (0.02 s) per frame.
    public PhysicsTriggerTests() : base(0.02) { }

    /// <summary>
    /// Each sphere gets a probe, so both sides of a meeting show up in the journal under their own
    /// names. Solid unless trigger is set.
    /// </summary>
    static GameObject Sphere(string name, Vector3 at, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        go.AddComponent<TriggerProbe>();
        return go;
    }

    /// <summary>
    /// 10 units out is beyond the reach of a zone of radius 1 at the origin and a unit of radius
    /// 0.5, which touch up to 1.5.
    /// </summary>
    static readonly Vector3 Far = new(10, 0, 0);

    /// <summary>
    /// The keys must match those in MoveCases letter for letter, or the lookup throws. A step made
    /// before the first Mark shows up before the first "|" in the text.
    /// </summary>
    static readonly Dictionary<string, Action<HeadlessHost>> Moves = new()
    {
        ["walk in, stay, walk out"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Far);
            host.Step();
            Journal.Mark();
            // 1.2 is less than 1 + 0.5, so the unit now overlaps the zone without being centred in
            // it.
            unit.transform.position = new Vector3(1.2f, 0, 0);
            host.Step();
            Journal.Mark();
            // Nothing moves in this step. The empty stretch between two marks proves that staying
            // inside is not reported again.
            host.Step();
            Journal.Mark();
            unit.transform.position = Far;
            host.Step();
        },
        ["activated inside"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Vector3.Zero);
            // Switched off before the first step, so the zone has not met it when it comes back.
            // The enter is then due in the next step although nothing has moved.
            unit.SetActive(false);
            host.Step();
            Journal.Mark();
            unit.SetActive(true);
            host.Step();
        },
        ["collider enabled inside"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Vector3.Zero);
            unit.GetComponent<SphereCollider>()!.enabled = false;
            host.Step();
            Journal.Mark();
            unit.GetComponent<SphereCollider>()!.enabled = true;
            host.Step();
        },
        ["instantiated inside"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var source = Sphere("Unit", Far);
            host.Step();
            Journal.Mark();
            var copy = Object.Instantiate(source, Vector3.Zero, Quaternion.Identity);
            // The source stays out of reach and only the copy lies in the zone. It is renamed
            // before the step so that the journal tells the two apart.
            copy.Name = "Copy";
            host.Step();
        },
        ["deactivated inside: only the zone hears the exit"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Vector3.Zero);
            host.Step();
            Journal.Mark();
            // Takes effect at once, so the very next step reports the exit. The unit's own probe
            // is inactive by then and hears nothing.
            unit.SetActive(false);
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["collider disabled inside: both hear the exit"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Vector3.Zero);
            host.Step();
            Journal.Mark();
            // Here the object itself stays active, so its probe still hears the exit, unlike when
            // the whole object is switched off.
            unit.GetComponent<SphereCollider>()!.enabled = false;
            host.Step();
        },
        ["destroyed inside: the exit follows the destroy"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var unit = Sphere("Unit", Vector3.Zero);
            host.Step();
            Journal.Mark();
            // Destroy is deferred: the unit is still in place during the next step, which stays
            // silent, and the exit comes one step later. Only the zone is left to hear it.
            Object.Destroy(unit);
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["destroyed inside its own enter: no further enter"] = host =>
        {
            // At the origin the unit is 0.8 from each zone and touches both, since 0.5 + 0.5 = 1.
            // The zones are 1.6 apart and do not touch each other. ZoneA is met first, and the
            // unit's destroy in that callback must keep ZoneB from being entered.
            Sphere("ZoneA", new Vector3(-0.8f, 0, 0), 0.5f, trigger: true);
            Sphere("ZoneB", new Vector3(0.8f, 0, 0), 0.5f, trigger: true);
            var unit = Sphere("Unit", Far);
            unit.GetComponent<TriggerProbe>()!.DestroySelfOnEnter = true;
            host.Step();
            Journal.Mark();
            unit.transform.position = Vector3.Zero;
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["deactivated inside its own enter: the zone hears the exit next step"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            // The zone's enter is written before the unit's, so both appear before the unit
            // switches itself off. The exit waits for the next step and the third step is silent.
            Sphere("Unit", Vector3.Zero).GetComponent<TriggerProbe>()!.DeactivateSelfOnEnter = true;
            host.Step();
            Journal.Mark();
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["destroyed at once inside its own enter: no further enter, the exit next step"] = host =>
        {
            Sphere("ZoneA", new Vector3(-0.8f, 0, 0), 0.5f, trigger: true);
            Sphere("ZoneB", new Vector3(0.8f, 0, 0), 0.5f, trigger: true);
            Sphere("Unit", Vector3.Zero).GetComponent<TriggerProbe>()!.DestroyNowOnEnter = true;
            // A newcomer takes the freed place in the system before the exit is due.
            host.Step();
            Journal.Mark();
            // Late is 30 units away and touches nothing, so its name in the journal would mean the
            // pending exit was matched to the wrong collider.
            Sphere("Late", new Vector3(30, 0, 0));
            host.Step();
            Journal.Mark();
            host.Step();
        },
        ["a disabled collider never enters"] = host =>
        {
            // It is the zone's collider that is off. Its object and probe stay active, so silence
            // over three steps comes from the collider alone.
            Sphere("Zone", Vector3.Zero, 1f, trigger: true).GetComponent<SphereCollider>()!.enabled = false;
            Sphere("Unit", Vector3.Zero);
            host.Step(3);
        },
        ["layers that do not meet, then meet again"] = host =>
        {
            Physics.IgnoreLayerCollision(12, 9);
            Sphere("Bullet", Vector3.Zero, 0.2f, trigger: true, layer: 12);
            Sphere("Hero", Vector3.Zero, layer: 9);
            host.Step(2);
            Journal.Mark();
            // The two spheres have overlapped all along; allowing the layers again is enough for
            // the enter to come in the next step, without movement.
            Physics.IgnoreLayerCollision(12, 9, false);
            host.Step();
        },
        ["two triggers meet once"] = host =>
        {
            // Centres 1.5 apart with radii of 1 overlap. Each side is told once, although both are
            // triggers and the pair could be found from either one.
            Sphere("A", Vector3.Zero, 1f, trigger: true);
            Sphere("B", new Vector3(1.5f, 0, 0), 1f, trigger: true);
            host.Step(2);
        },
        ["two solid colliders report nothing"] = host =>
        {
            Sphere("A", Vector3.Zero);
            Sphere("B", Vector3.Zero);
            host.Step(2);
        },
        ["a child collider moves with its parent"] = host =>
        {
            Sphere("Zone", Vector3.Zero, 1f, trigger: true);
            var parent = new GameObject("Parent");
            parent.transform.position = Far;
            // The first step must stay silent, so SetParent keeps the local position: the child
            // made at the origin ends up with its parent at x = 10, out of the zone.
            Sphere("Child", Vector3.Zero).transform.SetParent(parent.transform);
            host.Step();
            Journal.Mark();
            // Only the parent's transform is written, so the collider has to follow through the
            // hierarchy.
            parent.transform.position = new Vector3(-0.5f, 0, 0);
            host.Step();
        },
    };

    /// <summary>
    /// Each "|" is one Mark and nothing between two of them means a silent step. In these rows the
    /// object made first is called first, so the order of creation in Moves is part of what is
    /// compared.
    /// </summary>
    public static TheoryData<string, string> MoveCases => new()
    {
        { "walk in, stay, walk out", "| Zone.Enter(Unit) Unit.Enter(Zone) | | Zone.Exit(Unit) Unit.Exit(Zone)" },
        { "activated inside", "| Zone.Enter(Unit) Unit.Enter(Zone)" },
        { "collider enabled inside", "| Zone.Enter(Unit) Unit.Enter(Zone)" },
        { "instantiated inside", "| Zone.Enter(Copy) Copy.Enter(Zone)" },
        { "deactivated inside: only the zone hears the exit", "Zone.Enter(Unit) Unit.Enter(Zone) | Zone.Exit(Unit) |" },
        { "collider disabled inside: both hear the exit", "Zone.Enter(Unit) Unit.Enter(Zone) | Zone.Exit(Unit) Unit.Exit(Zone)" },
        { "destroyed inside: the exit follows the destroy", "Zone.Enter(Unit) Unit.Enter(Zone) | | Zone.Exit(Unit)" },
        { "destroyed inside its own enter: no further enter", "| ZoneA.Enter(Unit) Unit.Enter(ZoneA) | ZoneA.Exit(Unit)" },
        { "deactivated inside its own enter: the zone hears the exit next step", "Zone.Enter(Unit) Unit.Enter(Zone) | Zone.Exit(Unit) |" },
        { "destroyed at once inside its own enter: no further enter, the exit next step", "ZoneA.Enter(Unit) Unit.Enter(ZoneA) | ZoneA.Exit(Unit) |" },
        { "a disabled collider never enters", "" },
        { "layers that do not meet, then meet again", "| Bullet.Enter(Hero) Hero.Enter(Bullet)" },
        { "two triggers meet once", "A.Enter(B) B.Enter(A)" },
        { "two solid colliders report nothing", "" },
        { "a child collider moves with its parent", "| Zone.Enter(Child) Child.Enter(Zone)" },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Trigger_callbacks_follow_the_moves(string scenario, string expected)
    {
        Moves[scenario](Host);
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_side_is_still_called()
    {
        // The zone carries two scripts, the probe and the one that throws, so the failure must
        // stop neither the journal entry of the same object nor the call to the unit.
        Sphere("Zone", Vector3.Zero, 1f, trigger: true).AddComponent<Thrower>();
        Sphere("Unit", Vector3.Zero);
        // Capture starts before the step because the error is logged while the step runs.
        using var log = Log.Capture();
        Host.Step();
        Assert.Equal("Zone.Enter(Unit) Unit.Enter(Zone)", Journal.Text);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower.OnTriggerEnter"));
    }

    sealed class Thrower : ScriptBehaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Any kind other than "sphere" or "box" becomes a capsule. Two shapes of the same kind share a
    /// name, so the test that uses this counts journal lines instead of comparing their text.
    /// </summary>
    static GameObject Shape(string kind, Vector3 at, Quaternion rotation, bool trigger)
    {
        var go = new GameObject(kind);
        go.transform.position = at;
        go.transform.rotation = rotation;
        Collider c = kind switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        if (c is BoxCollider box) box.size = new Vector3(2, 2, 2);
        c.isTrigger = trigger;
        go.AddComponent<TriggerProbe>();
        return go;
    }

    // Unit sphere radius 0.5, box 2 × 2 × 2, capsule radius 0.5 and height 2 upright; the second shape sits at (x, y, 0).
    public static TheoryData<string, string, float, float, float, bool> ShapeCases => new()
    {
        { "sphere", "box", 1.45f, 0f, 0f, true },
        { "sphere", "box", 1.55f, 0f, 0f, false },
        // A box turned 45 degrees reaches √2 along x.
        { "sphere", "box", 1.85f, 0f, 45f, true },
        { "sphere", "box", 1.95f, 0f, 45f, false },
        { "box", "box", 1.95f, 0f, 0f, true },
        { "box", "box", 2.05f, 0f, 0f, false },
        { "box", "box", 2.3f, 0f, 45f, true },
        { "box", "box", 2.5f, 0f, 45f, false },
        { "sphere", "capsule", 0f, 1.45f, 0f, true },
        { "sphere", "capsule", 0f, 1.55f, 0f, false },
        { "sphere", "capsule", 0.95f, 0.4f, 0f, true },
        { "capsule", "capsule", 0.95f, 0f, 0f, true },
        { "capsule", "capsule", 1.05f, 0f, 0f, false },
        // Lying along x, the second capsule reaches 1 on either side of its centre.
        { "capsule", "capsule", 1.45f, 0f, 90f, true },
        { "capsule", "capsule", 1.55f, 0f, 90f, false },
        { "capsule", "box", 1.45f, 0.9f, 0f, true },
        { "capsule", "box", 1.55f, 0f, 0f, false },
    };

    /// <summary>
    /// Rows bracket the contact distance from both sides. Sphere and box touch at 0.5 + 1 = 1.5, so
    /// 1.45 meets and 1.55 does not. With the box turned 45 degrees it is 0.5 + 1.414 = 1.914,
    /// between 1.85 and 1.95, and for two boxes 1 + 1.414 = 2.414, between 2.3 and 2.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_meet_where_their_surfaces_touch(string first, string second, float x, float y, float turnDegrees, bool meet)
    {
        Shape(first, Vector3.Zero, Quaternion.Identity, trigger: true);
        // A capsule is turned about z, which lays its upright axis along x; a turn about y would
        // leave it unchanged. Boxes turn about y, which brings an edge towards the first shape.
        var turn = second == "capsule"
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        Shape(second, new Vector3(x, y, 0), turn, trigger: false);
        Host.Step();
        Assert.Equal(meet, Journal.Lines.Count > 0);
    }

    static GameObject Ground(float size, int cells)
    {
        // A flat grid of quads at y = 0 from (0, 0) to (size, size).
        var go = new GameObject("Ground");
        // The cell count changes only how finely the square is divided, not its extent: 10 units
        // in 8 cells gives quads of 1.25.
        go.AddComponent<MeshCollider>().sharedMesh = ProceduralMesh.QuadGrid(cells, cells, size / cells);
        go.AddComponent<TriggerProbe>();
        return go;
    }

    /// <summary>
    /// The ball has radius 0.5, so it reaches the plane from y = 0.4 but not from 0.6. At y = -0.2
    /// its centre is below the surface and it still meets. Beside the ground the nearest point is
    /// the edge at x = 0, so x = -0.4 touches and -0.6 does not.
    /// </summary>
    public static TheoryData<float, float, float, bool> GroundCases => new()
    {
        { 5f, 0.4f, 5f, true },
        { 5f, 0.6f, 5f, false },
        { 0.3f, -0.2f, 9.9f, true },
        // Beside the ground, below its edge.
        { -0.6f, 0f, 5f, false },
        { -0.4f, 0f, 5f, true },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void The_ground_mesh_meets_spheres_that_reach_it(float x, float y, float z, bool meet)
    {
        Ground(10f, 8);
        Sphere("Ball", new Vector3(x, y, z), 0.5f, trigger: true);
        Host.Step();
        Assert.Equal(meet ? "Ground.Enter(Ball) Ball.Enter(Ground)" : "", Journal.Text);
    }

    [Fact]
    public void Many_triggers_moving_through_a_crowd_enter_and_leave_consistently()
    {
        // Triggers sweep across a row of solid spheres; every solid one is entered and left exactly once per trigger.
        const int solids = 40;
        for (var i = 0; i < solids; i++) Sphere("S" + i, new Vector3(i * 3f, 0, 0));
        var triggers = new List<GameObject>();
        // The triggers are 1.5 apart and move together, so they never touch each other. They start
        // left of the first solid at 0 and end at 149 to 155, past the last one at 117, so each
        // exit has been reported by the end.
        for (var k = 0; k < 5; k++) triggers.Add(Sphere("T" + k, new Vector3(-5 - k * 1.5f, 0, 0), 0.5f, trigger: true));
        for (var step = 0; step < 80; step++)
        {
            // A pair touches within 1 unit either way, a span of 2 that equals this stride, so no
            // solid is jumped over. T0 stops at -1 and 1 around S0, exactly 1 away both times, so
            // the count relies on bare contact being a meeting.
            foreach (var t in triggers) t.transform.position += new Vector3(2f, 0, 0);
            Host.Step();
        }
        foreach (var t in triggers)
        {
            Assert.Equal(solids, Journal.Lines.Count(l => l.StartsWith(t.Name + ".Enter(", StringComparison.Ordinal)));
            Assert.Equal(solids, Journal.Lines.Count(l => l.StartsWith(t.Name + ".Exit(", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void The_mesh_collider_follows_its_shared_mesh_when_the_geometry_changes()
    {
        var ground = Ground(10f, 2);
        var mesh = ground.GetComponent<MeshCollider>()!.sharedMesh!;
        Sphere("Ball", new Vector3(5, 3, 5), 0.5f, trigger: true);
        Host.Step();
        Assert.Equal("", Journal.Text);
        // The ball's lowest point is y = 2.5. Raising the ground from 0 to 2.7 brings it into the
        // ball without moving either object.
        var raised = mesh.vertices.Select(v => v + new Vector3(0, 2.7f, 0)).ToArray();
        // The same mesh object gets new vertices and sharedMesh is not assigned again, so the
        // collider has to notice the change itself.
        mesh.vertices = raised;
        Host.Step();
        Assert.Equal("Ground.Enter(Ball) Ball.Enter(Ground)", Journal.Text);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_trigger_far_larger_than_the_rest_meets_each_once(float cellSize)
    {
        // With cells of 2 units (0 picks them from the sizes) the large zones are too big for the broadphase and are tested against every collider.
        PhysicsSystem.For(Host.Runtime).CellSize = cellSize;
        Sphere("Huge", Vector3.Zero, 60f, trigger: true);
        Sphere("Vast", new Vector3(10, 0, 0), 60f, trigger: true);
        // The small spheres run from x = -10 to 12 in steps of 2 with radius 0.5, so none touches
        // another. Every third is a trigger, yet all twelve lie inside both large zones.
        for (var i = 0; i < 12; i++) Sphere("S" + i, new Vector3(i * 2f - 10f, 0, 3f), 0.5f, trigger: i % 3 == 0);
        Host.Step(3);
        // The journal has no marks here, so a pair reported twice would show as a repeated line.
        Assert.Equal(Journal.Lines.Count, Journal.Lines.Distinct().Count());
        // 12 small spheres and the other large zone make 13. The count must be the same for both
        // cell sizes.
        Assert.Equal(13, Journal.Lines.Count(l => l.StartsWith("Huge.Enter(", StringComparison.Ordinal)));
        Assert.Equal(13, Journal.Lines.Count(l => l.StartsWith("Vast.Enter(", StringComparison.Ordinal)));
        // Small triggers meet each other where they overlap: none do here.
        Assert.Equal(2, Journal.Lines.Count(l => l.StartsWith("S0.Enter(", StringComparison.Ordinal)));
    }
    // Made and left apart, so nothing of the crowd stays reachable from the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] Crowd(int count)
    {
        // Weak references let the test ask later whether the objects are still alive without
        // keeping them alive itself.
        var crowd = new WeakReference[count];
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("C" + i);
            go.transform.position = new Vector3(i * 1.5f, 0, 0);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            crowd[i] = new WeakReference(go);
        }
        return crowd;
    }

    /// <summary>
    /// Kept out of line so that the strong reference in go lives only in this method's frame.
    /// Inlined, it could linger in the test's frame and keep an object alive through the
    /// collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DestroyCrowd(WeakReference[] crowd)
    {
        foreach (var w in crowd)
            if (w.Target is GameObject go) Object.Destroy(go);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_that_have_left_are_let_go_of(bool byScene)
    {
        // The builder creates nothing, so loading this scene only takes the old objects away.
        Host.Runtime.RegisterScene("Empty", () => { });
        var crowd = Crowd(40);
        // The crowd must have been through physics steps before it leaves; otherwise no broadphase
        // entry would exist that could hold on to it.
        Host.Step(2);
        if (byScene)
        {
            Host.Runtime.LoadScene("Empty");
        }
        else
        {
            // One collider stays, so the steps after go on filling the broadphase, with fewer entries.
            var stays = new GameObject("Stays");
            stays.AddComponent<SphereCollider>();
            DestroyCrowd(crowd);
        }
        // These steps let deferred destroys happen and give the physics system the chance to
        // overwrite entries from the earlier, fuller steps.
        Host.Step(3);
        // The first pass finds the dead objects, the wait lets finalizers finish, and the second
        // pass frees what only those finalizers still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A single list or cache in the engine that still refers to a departed collider would keep
        // its game object alive and raise this count above 0.
        Assert.Equal(0, crowd.Count(w => w.IsAlive));
    }
}
