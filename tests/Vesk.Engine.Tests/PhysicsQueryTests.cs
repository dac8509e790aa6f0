/*
 * Checks raycasts, sphere overlaps and the layer ignore matrix through the static Physics calls.
 * Scene builds a fixed row of colliders along the x axis above a flat ground mesh, each on its own
 * layer so that mask bits can single them out, and the table tests query that row. The host is
 * never stepped here, so a query has to see colliders that were created, disabled or destroyed
 * just before it.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests;

public class PhysicsQueryTests : EngineTest
{
    public PhysicsQueryTests() : base(0.02) { }

    /// <summary>
    /// Colliders keep their default size, and the expected distances depend on it: the sphere at 3
    /// with radius 0.5 is first hit at 2.5, the unit box at 6 at 5.5.
    /// </summary>
    static T Put<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.position = at;
        return go.AddComponent<T>();
    }

    void Scene()
    {
        // Along +x from the origin: a sphere at 3 (radius 0.5, layer 1), a unit box at 6 (layer 2), a trigger capsule at 9 (layer 3).
        Put<SphereCollider>("Sphere", new Vector3(3, 0, 0), 1);
        Put<BoxCollider>("Box", new Vector3(6, 0, 0), 2);
        var capsule = Put<CapsuleCollider>("Capsule", new Vector3(9, 0, 0), 3);
        // The tables expect this capsule in their results, so queries must report triggers as well
        // as solid colliders.
        capsule.isTrigger = true;
        var ground = new GameObject("Ground") { Layer = 4 };
        // The corner order makes the triangles face up: (0, 0, 40) × (40, 0, 40) points along +y,
        // towards the rays that come from above.
        ground.AddComponent<MeshCollider>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-20, -1, -20), new Vector3(-20, -1, 20), new Vector3(20, -1, 20), new Vector3(20, -1, -20) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>
    /// The slanted ray drops 4 units, from y = 3 to the ground at -1, along (1, -1, 1), so it
    /// travels 4 × √3 = 6.9282: distances are in world units even when the direction is not of
    /// length 1. In ~1 &lt;&lt; 4 | 1 &lt;&lt; 4 the complement is taken before the shift, so the
    /// mask holds layers 4 and up. The ray down at x = 5 passes beside the box, which starts at
    /// 5.5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, int, string, float> RayCases => new()
    {
        // origin, direction, max distance, layer mask, expected hit ("" for none), expected distance
        { 0, 0, 0, 1, 0, 0, 100, ~0, "Sphere", 2.5f },
        { 0, 0, 0, 1, 0, 0, 100, 1 << 2 | 1 << 3, "Box", 5.5f },
        { 0, 0, 0, 1, 0, 0, 100, 1 << 3, "Capsule", 8.5f },
        { 0, 0, 0, 1, 0, 0, 2f, ~0, "", 0f },
        { 0, 0, 0, -1, 0, 0, 100, ~1 << 4 | 1 << 4, "", 0f },
        { 5, 5, 0, 0, -1, 0, 100, ~0, "Ground", 6f },
        { 5, 5, 0, 0, -1, 0, 100, ~(1 << 4), "", 0f },
        { 6, 5, 0, 0, -1, 0, 100, ~0, "Box", 4.5f },
        // From inside the sphere: that sphere is not hit, the box behind it is.
        { 3, 0, 0, 1, 0, 0, 100, ~0, "Box", 2.5f },
        // A slanted ray onto the ground, far from its triangles' first cells.
        { -15, 3, -15, 1, -1, 1, 100, ~(1 << 1 | 1 << 2 | 1 << 3), "Ground", 6.9282f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_reports_the_nearest_collider_of_the_mask(float ox, float oy, float oz, float dx, float dy, float dz, float max, int mask, string expected, float distance)
    {
        Scene();
        var hitSomething = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, max, mask);
        Assert.Equal(expected, hitSomething ? hit.collider.Name : "");
        if (hitSomething) Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void A_ray_through_everything_lists_every_hit_nearest_first()
    {
        Scene();
        var hits = Physics.RaycastAll(new Ray(new Vector3(0, 0, 0), Vector3.UnitX), 100f);
        // The ground is missing from the list because the ray runs parallel to it, one unit above.
        Assert.Equal(new[] { "Sphere", "Box", "Capsule" }, hits.Select(h => h.collider.Name));
        Assert.Equal(new Vector3(-1, 0, 0), hits[1].normal);
        Assert.Equal(new Vector3(5.5f, 0, 0), hits[1].point);
    }

    /// <summary>
    /// The unit box reaches up to y = 0.5, so a ray at 0.4 hits it and one at 0.6 passes over.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void A_ray_against_one_collider_ignores_the_others(float y, bool hits)
    {
        Scene();
        var box = GameObject.Find("Box")!.GetComponent<BoxCollider>()!;
        var ray = new Ray(new Vector3(0, y, 0), Vector3.UnitX);
        // The sphere lies in front of the box on the same line; a single-collider cast looks only at the box.
        var got = box.Raycast(ray, out var hit, 100f) && hit.collider == box;
        Assert.Equal(hits, got);
    }

    /// <summary>
    /// From x = 4.5 the sphere's surface (3.5) and the box's face (5.5) are both 1 away, so radius
    /// 1.05 touches both and 0.95 neither. The ground is also 1 below, which is why the 1.05 rows
    /// mask it out. In the first row the query lies wholly inside the sphere and still counts as
    /// touching.
    /// </summary>
    public static TheoryData<float, float, float, float, int, string[]> OverlapCases => new()
    {
        { 3, 0, 0, 0.1f, ~0, new[] { "Sphere" } },
        { 4.5f, 0, 0, 1.05f, ~(1 << 4), new[] { "Sphere", "Box" } },
        { 4.5f, 0, 0, 1.05f, 1 << 2, new[] { "Box" } },
        { 4.5f, 0, 0, 0.95f, ~(1 << 4), Array.Empty<string>() },
        { 9, 1.4f, 0, 0.5f, ~0, new[] { "Capsule" } },
        { 0, -0.6f, 0, 0.5f, ~0, new[] { "Ground" } },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void An_overlap_sphere_finds_what_it_touches(float x, float y, float z, float radius, int mask, string[] expected)
    {
        Scene();
        // Both sides are sorted, so the test does not depend on the order in which colliders are
        // found.
        var found = Physics.OverlapSphere(new Vector3(x, y, z), radius, mask).Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), found);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_found()
    {
        Scene();
        GameObject.Find("Sphere")!.GetComponent<SphereCollider>()!.enabled = false;
        Object.DestroyImmediate(GameObject.Find("Box"));
        // The mask leaves out only the ground. With the sphere disabled and the box destroyed, the
        // capsule is the first thing left on the line.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, ~(1 << 4)));
        Assert.Equal("Capsule", hit.collider.Name);
    }

    [Fact]
    public void The_layer_matrix_is_symmetric_and_can_be_restored()
    {
        Physics.IgnoreLayerCollision(10, 13);
        // Set as (10, 13) and read as (13, 10), then undone in swapped order below, so the pair
        // must act as unordered both ways.
        Assert.True(Physics.GetIgnoreLayerCollision(13, 10));
        Assert.False(Physics.GetIgnoreLayerCollision(10, 12));
        Physics.IgnoreLayerCollision(13, 10, false);
        Assert.False(Physics.GetIgnoreLayerCollision(10, 13));
        // Layers fit the bits of an int mask, 0 to 31, so 32 is the first value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 1));
    }

    [Fact]
    public void A_hit_names_the_body_up_the_colliders_hierarchy_until_it_is_removed()
    {
        var prop = new GameObject("Prop");
        prop.transform.position = new Vector3(4, 0, 0);
        var body = prop.AddComponent<Rigidbody>();
        var part = new GameObject("Part");
        part.transform.SetParent(prop.transform);
        // Relative to the parent, which puts the part at (4, 0, 0), on the ray's line.
        part.transform.localPosition = Vector3.Zero;
        part.AddComponent<SphereCollider>();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100));
        Assert.Equal("Part", hit.collider.Name);
        Assert.Same(body, hit.rigidbody);

        // Only the body component goes; the part's collider stays and is still hit, so the hit
        // must not hand back the removed body.
        Object.DestroyImmediate(body);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100));
        Assert.Null(hit.rigidbody);
    }
}
