/*
 * Checks the generated shapes, the index and version rules of Mesh, and the transforming of
 * bounds. Shape turns a plain name into a mesh of fixed dimensions, so the theories can share
 * names and state expected sizes as numbers. Which way a triangle faces is judged from the cross
 * product of two of its edges, with the corners taken in index order.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder" };

    /// <summary>
    /// The 0.5 values are radii, so those shapes measure 1 across, and the capsule's 3 is its full
    /// height with the caps included. A name that matches no arm gives the cylinder.
    /// </summary>
    static Mesh Shape(string name) => name switch
    {
        "box" => ProceduralMesh.Box(new Vector3(2, 1, 3)),
        "sphere" => ProceduralMesh.Sphere(0.5f),
        "capsule" => ProceduralMesh.Capsule(0.5f, 3f),
        _ => ProceduralMesh.Cylinder(0.5f, 2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Placeholder_shapes_are_closed_and_every_face_winds_outwards(string name)
    {
        var mesh = Shape(name);
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.Equal(v.Length, mesh.normals.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        var area = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Swapping two corners would flip the sign of this cross product, which is how a
            // wrongly wound triangle shows.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            // The shapes are convex around the origin: an outward face points away from it.
            Assert.True(Vector3.Dot(face, centre) > -1e-6f, $"{name}: triangle {i / 3} winds inwards");
            // The cross product is as long as the parallelogram of both edges is large, twice the
            // triangle.
            area += face.Length() / 2;
        }
        // A triangle without area gives a dot product of 0 and passes the check above, so this
        // rules out an empty or wholly flattened mesh.
        Assert.True(area > 0);
        foreach (var n in mesh.normals) Assert.Equal(1f, n.Length(), 3);
        Assert.Equal(Vector3.Zero, mesh.bounds.center);
    }

    [Theory]
    [InlineData("box", 2, 1, 3)]
    [InlineData("sphere", 1, 1, 1)]
    [InlineData("capsule", 1, 3, 1)]
    [InlineData("cylinder", 1, 2, 1)]
    public void Shapes_have_the_asked_size(string name, float x, float y, float z)
    {
        var size = Shape(name).bounds.size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
    }

    [Fact]
    public void A_grid_gives_each_cell_four_corners_in_order_and_faces_up()
    {
        var grid = ProceduralMesh.QuadGrid(3, 2, 64);
        // Cells do not share corners: 3 * 2 cells with 4 corners each make 24 vertices, which
        // leaves the texture coordinates of neighbouring cells independent.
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
        // The length drops from 16, four for each of the 2 * 2 cells, to 3, and that counts as a
        // change of geometry.
        grid.uv = new Vector2[3];
        Assert.NotEqual(geometry, grid.GeometryVersion);
    }

    /// <summary>
    /// A null in the last column means the indices must be refused. The mesh has four vertices, so
    /// 4 is out of range. A quad 0, 1, 2, 3 is split along the diagonal from its first corner into
    /// 0, 1, 2 and 0, 2, 3.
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
            // A refused call leaves nothing behind, not even the valid first quad of the last
            // case.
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
        // System.Numerics uses row vectors, so the left matrix applies first: the box turns about
        // its own centre and then moves. In the other order the move would be turned too, and the
        // centre would leave the x axis. The quarter turn swaps the sizes 2 and 6.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var world = box.Transformed(m);
        Assert.Equal(10, world.center.X, 4);
        Assert.Equal(6, world.size.X, 4);
        Assert.Equal(4, world.size.Y, 4);
        Assert.Equal(2, world.size.Z, 4);
    }
}
