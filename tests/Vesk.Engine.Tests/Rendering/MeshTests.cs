/*
 * Checks the procedural shapes, the choice of their detail, and the rules a Mesh keeps for its
 * indices, versions and bounds. It works on meshes directly and needs no running engine or
 * renderer. The shape tests derive closedness and facing from the triangles themselves, so they
 * hold at any detail level. The version tests guard the counters by which a renderer can tell what
 * changed in a mesh.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Any name not listed gives a cylinder, so a misspelt one does not fail here.
    /// </summary>
    static Mesh Shape(string name) => name switch
    {
        "box" => ProceduralMesh.Box(new Vector3(2, 1, 3)),
        "sphere" => ProceduralMesh.Sphere(0.5f),
        "capsule" => ProceduralMesh.Capsule(0.5f, 3f),
        _ => ProceduralMesh.Cylinder(0.5f, 2f),
    };

    // Round shapes at the coarsest detail asked for and at the units' detail, with the triangles each must have.
    public static TheoryData<string, Func<Mesh>, int> Detailed => new()
    {
        { "box", () => ProceduralMesh.Box(new Vector3(2, 1, 3)), 12 },
        { "sphere 24x16", () => ProceduralMesh.Sphere(0.5f), 2 * 24 * 15 },
        { "sphere 6x4", () => ProceduralMesh.Sphere(0.5f, 6, 4), 2 * 6 * 3 },
        { "sphere 10x6", () => ProceduralMesh.Sphere(0.32f, 10, 6), 100 },
        { "capsule 20x12", () => ProceduralMesh.Capsule(0.5f, 3f), 2 * 20 * 12 },
        { "capsule 6x4", () => ProceduralMesh.Capsule(0.5f, 3f, 6, 4), 2 * 6 * 4 },
        { "capsule 12x6", () => ProceduralMesh.Capsule(0.45f, 1.6f, 12, 6), 144 },
        { "capsule as short as wide", () => ProceduralMesh.Capsule(0.5f, 1f, 8, 4), 2 * 8 * 3 },
        { "cylinder 20", () => ProceduralMesh.Cylinder(0.5f, 2f), 4 * 20 },
        { "cylinder 6", () => ProceduralMesh.Cylinder(0.5f, 2f, 6), 4 * 6 },
    };

    [Theory]
    [MemberData(nameof(Detailed))]
    public void Placeholder_shapes_are_closed_and_every_face_and_normal_points_outwards(string name, Func<Mesh> make, int triangles)
    {
        var mesh = make();
        var v = mesh.vertices;
        var t = mesh.triangles;
        // A sphere has 2 * slices * (stacks - 1) triangles, as the rows at the poles have one per
        // slice and not two: 10 by 6 gives 100. A capsule's straight middle adds a row, so 12 by 6
        // gives 144; at a height equal to its width that row is gone. A cylinder has 2 per slice
        // on the side and 1 on each cap.
        Assert.Equal(triangles, t.Length / 3);
        Assert.Equal(v.Length, mesh.normals.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        // Closed: once seams are welded by position, every edge of a face is the reverse edge of exactly one other.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var faces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product points along the face's outward side when the winding is right and
            // is zero for a face without area, so the strict comparison below catches both faults.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // The shapes are convex around the origin: an outward face points away from it.
            Assert.True(Vector3.Dot(face, centre) > 0, $"{name}: triangle {i / 3} winds inwards or has no area");
            faces++;
            for (var k = 0; k < 3; k++)
            {
                // The remainder closes the loop: for k = 2 the edge runs from the third corner
                // back to the first. Direction is kept in the key, since neighbouring faces with
                // the same winding run along their common edge in opposite directions.
                var edge = (Weld(v[t[i + k]]), Weld(v[t[i + (k + 1) % 3]]));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        // A count above 1 means two faces run the same way along an edge, so one is doubled or
        // flipped; a missing reverse means a hole.
        foreach (var ((a, b), count) in edges)
            Assert.True(count == 1 && edges.GetValueOrDefault((b, a)) == 1, $"{name}: edge {a} -> {b} is not shared by exactly two faces");
        for (var i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, mesh.normals[i].Length(), 3);
            Assert.True(Vector3.Dot(mesh.normals[i], v[i]) > 0, $"{name}: normal {i} points inwards");
        }
        Assert.Equal(Vector3.Zero, mesh.bounds.center);
    }

    /// <summary>
    /// Vertices on a seam are stored more than once and may differ in the last bits. Rounding to 4
    /// decimals makes them equal as dictionary keys, which need an exact match.
    /// </summary>
    static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    // (radius, distance, field of view, screen height) -> slices. A unit of the showcase's column at 30 m; the same
    // twice as far or twice as near; one far too small to see; one filling the view.
    [Theory]
    [InlineData(0.45f, 30f, 50f, 720f, 12)]
    [InlineData(0.45f, 60f, 50f, 720f, 8)]
    [InlineData(0.45f, 15f, 50f, 720f, 16)]
    [InlineData(0.45f, 15f, 50f, 1440f, 22)]
    [InlineData(0.01f, 100f, 50f, 720f, 6)]
    [InlineData(10f, 12f, 50f, 720f, 64)]
    public void Slices_are_the_fewest_that_keep_an_outline_within_half_a_pixel(float radius, float distance, float fov, float height, int slices)
    {
        Assert.Equal(slices, ProceduralMesh.SlicesFor(radius, distance, fov, height));
        // The radius in pixels: fov / 360 * PI is half the view angle in radians, and half the
        // screen height covers that half. For 0.45 at 30 m this is 0.45 / (30 * 0.466) * 360,
        // about 11.6 pixels.
        var pixels = radius / (distance * MathF.Tan(fov * MathF.PI / 360f)) * height / 2;
        // How far the middle of a straight side falls inside the true circle. At 11.6 pixels, 12
        // slices are off by 0.39 and 10 slices by 0.57, so 12 is the answer.
        float Off(int n) => pixels * (1 - MathF.Cos(MathF.PI / n));
        // At the limits the rule need not hold: 6 is the floor even for a speck, and at 64 the
        // large shape is still off by more than half a pixel. Counts go in steps of two, hence the
        // comparison with slices - 2.
        if (slices is > 6 and < 64)
        {
            Assert.True(Off(slices) <= 0.5f);
            Assert.True(Off(slices - 2) > 0.5f);
        }
    }

    /// <summary>
    /// Input with no usable size on screen throws and is not clamped to 6 or 64. NaN is worth its
    /// own case because every ordering comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 50f, 720f)]
    [InlineData(0.5f, 0f, 50f, 720f)]
    [InlineData(0.5f, 30f, 180f, 720f)]
    [InlineData(0.5f, 30f, 50f, 0f)]
    [InlineData(float.NaN, 30f, 50f, 720f)]
    public void Slices_need_a_visible_size(float radius, float distance, float fov, float height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralMesh.SlicesFor(radius, distance, fov, height));

    /// <summary>
    /// Half of 10 is 5, which goes up to 6, and half of 14 is 7, which goes up to 8; 12 and 64
    /// halve to an even number and stay.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(10, 6)]
    [InlineData(12, 6)]
    [InlineData(14, 8)]
    [InlineData(64, 32)]
    public void Stacks_are_half_the_slices_rounded_up_to_even(int slices, int stacks) =>
        Assert.Equal(stacks, ProceduralMesh.StacksFor(slices));

    [Theory]
    [InlineData("box", 2, 1, 3)]
    [InlineData("sphere", 1, 1, 1)]
    [InlineData("capsule", 1, 3, 1)]
    [InlineData("cylinder", 1, 2, 1)]
    public void Shapes_have_the_asked_size(string name, float x, float y, float z)
    {
        // The capsule's height of 3 includes its round ends: it measures 3 and not 3 plus twice
        // the radius.
        var size = Shape(name).bounds.size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void A_grid_gives_each_cell_four_corners_in_order_and_faces_up()
    {
        var grid = ProceduralMesh.QuadGrid(3, 2, 64);
        // 3 by 2 cells with 4 corners each: neighbours do not share vertices, so a cell's texture
        // coordinates can change alone.
        Assert.Equal(24, grid.vertexCount);
        // Cell (x 2, z 1) is cell 5: its corners start at vertex 20.
        Assert.Equal(new[] { new Vector3(128, 0, 64), new Vector3(128, 0, 128), new Vector3(192, 0, 128), new Vector3(192, 0, 64) }, grid.vertices[20..24]);
        var t = grid.triangles;
        var v = grid.vertices;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0);
        // The grid starts at the origin and is not centred on it: 3 * 64 = 192 along x and 2 * 64
        // = 128 along z.
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(192, 0, 128)), grid.bounds);
    }

    [Fact]
    public void Texture_coordinates_of_the_same_length_update_without_a_rebuild()
    {
        var grid = ProceduralMesh.QuadGrid(2, 2);
        var (geometry, uv) = (grid.GeometryVersion, grid.UvVersion);
        var coords = grid.uv;
        coords[0] = new Vector2(0.5f, 0.5f);
        grid.uv = coords;
        Assert.Equal(geometry, grid.GeometryVersion);
        Assert.Equal(uv + 1, grid.UvVersion);
        // The grid has 16 vertices, so 3 coordinates change the array's length, and that counts as
        // a change of geometry.
        grid.uv = new Vector2[3];
        Assert.NotEqual(geometry, grid.GeometryVersion);
    }

    // A renderer rewrites the vertex buffers in place while the triangle version stays, so it must move with the indices.
    [Fact]
    public void The_triangle_version_moves_when_the_indices_are_set_and_only_then()
    {
        var grid = ProceduralMesh.QuadGrid(2, 2);
        var triangles = grid.TriangleVersion;
        // Assigning vertices, normals or colours must leave the triangle version alone, even
        // though the mesh did change.
        grid.vertices = grid.vertices;
        grid.normals = grid.normals;
        grid.colors = new Color[grid.vertexCount];
        Assert.Equal(triangles, grid.TriangleVersion);
        // Setting the indices counts as a change even when they are the same ones; contents are
        // not compared.
        grid.triangles = grid.triangles;
        Assert.Equal(triangles + 1, grid.TriangleVersion);
        // Clearing takes the indices away, so it moves the version too, by exactly one.
        grid.Clear();
        Assert.Equal(triangles + 2, grid.TriangleVersion);
    }

    /// <summary>
    /// Null stands for input that must be refused. The mesh has 4 vertices, so index 4 is the first
    /// one out of range. A quad a b c d becomes the triangles a b c and a c d.
    /// </summary>
    [Theory]
    [InlineData(MeshTopology.Triangles, new[] { 0, 1 }, null)]
    [InlineData(MeshTopology.Triangles, new[] { 0, 1, 4 }, null)]
    [InlineData(MeshTopology.Triangles, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    [InlineData(MeshTopology.Quads, new[] { 0, 1, 2 }, null)]
    [InlineData(MeshTopology.Quads, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 0, 2, 3 })]
    [InlineData(MeshTopology.Quads, new[] { 3, 2, 1, 0, 0, 1, 2, 4 }, null)]
    public void Indices_come_in_whole_faces_and_point_at_vertices(MeshTopology topology, int[] indices, int[]? triangles)
    {
        var mesh = new Mesh { vertices = new Vector3[4] };
        if (triangles == null)
        {
            Assert.ThrowsAny<ArgumentException>(() => mesh.SetIndices(indices, topology));
            // Refused input leaves nothing behind, even in the last case, where the first quad is
            // valid and only the second is not.
            Assert.Empty(mesh.triangles);
            return;
        }
        mesh.SetIndices(indices, topology);
        Assert.Equal(triangles, mesh.triangles);
    }

    [Fact]
    public void A_turned_and_moved_box_keeps_its_world_bounds()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 4, 6));
        // With row vectors the left matrix applies first: the box turns about its own centre and
        // then moves. The other way round, the centre would swing to z -10. The quarter turn swaps
        // the X and Z sizes, 2 and 6, and leaves Y at 4.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var world = box.Transformed(m);
        Assert.Equal(10, world.center.X, 4);
        Assert.Equal(6, world.size.X, 4);
        Assert.Equal(4, world.size.Y, 4);
        Assert.Equal(2, world.size.Z, 4);
    }
}
