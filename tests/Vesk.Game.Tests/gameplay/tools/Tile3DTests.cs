/*
 * Checks the meshes that Tile3D builds from a list of unit blocks, and the block edits and vector
 * conversions around it. The helper Mesher builds an inactive object, fills in material and blocks
 * and then activates it, so a test can read the render and collision meshes straight away. Tests
 * that edit blocks through Create or Destroy call Rebuild before they look at the meshes again.
 * The expected sizes are counts of open faces, with four vertices and six indices to a quad. Each
 * test case has its own headless host and log capture, and the number of logged errors is part of
 * many results.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.gameplay.tools;

public sealed class Tile3DTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither the scene nor the
    /// captured log is shared between cases.
    /// </summary>
    readonly HeadlessHost _host = new(1.0 / 60.0);
    readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        // The log capture was started after the host, so it ends first.
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Counted afresh from the log on each read, so an assertion sees the errors logged up to that
    /// moment; lines of other levels do not count.
    /// </summary>
    int Errors => _log.Lines.Count(l => l.Level == LogLevel.Error);

    /// <summary>A mesher over the given blocks (its default floor when none are given), textured by
    /// <paramref name="texture"/> in 16-texel tiles, enabled once everything is set.</summary>
    static Tile3D Mesher(Texture2D? texture, params Tile3D.Block[]? blocks)
    {
        var go = new GameObject("Blocks");
        // The object stays inactive while its parts are added, so the mesher is not enabled before
        // it has its material and blocks. No Rebuild is called here: the meshes the tests read
        // come from the activation at the end.
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = texture };
        var mesher = go.AddComponent<Tile3D>();
        // With null or no blocks the list is left alone, which is how a test asks for the default
        // floor of 64 blocks.
        if (blocks is { Length: > 0 }) mesher.Blocks = blocks.ToList();
        go.SetActive(true);
        return mesher;
    }

    /// <summary>
    /// Gives all faces of the block the same value. Face is a struct, so Array.Fill stores a
    /// separate copy in each element and a later change to one face leaves the others as they were.
    /// </summary>
    static Tile3D.Block Block(int x, int y, int z, Tile3D.Face face = default)
    {
        var block = new Tile3D.Block { Tile = new Vector3Int(x, y, z) };
        Array.Fill(block.Faces, face);
        return block;
    }

    /// <summary>
    /// The builder must exist, so the mesher has to have been enabled first; the null-forgiving
    /// mark does not check it.
    /// </summary>
    static Mesh Render(Tile3D t) => t.renderMeshBuilder!.Mesh;

    static Mesh Collision(Tile3D t) => t.colliderMeshBuilder!.Mesh;

    /// <summary>
    /// The numbers are render quads, then collision quads. Two neighbours have 2 * 6 faces less the
    /// 2 that touch, so 10; the floor of 8 by 8 blocks has 64 tops, 64 bottoms and 4 * 8 sides, so
    /// 160. The meshers are given as functions so that they are made inside the running test, when
    /// its host exists.
    /// </summary>
    public static TheoryData<string, Func<Tile3D>, int, int> Shapes => new()
    {
        { "a lone block", () => Mesher(null, Block(0, 0, 0)), 6, 6 },
        { "two neighbours", () => Mesher(null, Block(0, 0, 0), Block(1, 0, 0)), 10, 10 },
        { "one hidden face", () => Mesher(null, WithHiddenTop()), 5, 6 },
        { "the default floor", () => Mesher(null), 160, 160 },
        { "a block twice at one place", () => Mesher(null, Block(0, 0, 0), Block(0, 0, 0)), 6, 6 },
    };

    /// <summary>
    /// Face 0 is the top. Hiding it takes one quad from the render mesh but none from the collision
    /// mesh, hence 5 and 6 in the table.
    /// </summary>
    static Tile3D.Block WithHiddenTop()
    {
        var block = Block(0, 0, 0);
        block.Faces[0].Hidden = true;
        return block;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_open_faces_are_built_and_hidden_ones_only_collide(string name, Func<Tile3D> make, int renderQuads, int collisionQuads)
    {
        var mesher = make();
        // Quads share no vertices, so a lone block has 6 * 4 = 24 vertices and 6 * 6 = 36 indices.
        Assert.Equal((renderQuads * 4, renderQuads * 6), (Render(mesher).vertexCount, Render(mesher).triangles.Length));
        Assert.Equal((collisionQuads * 4, collisionQuads * 6), (Collision(mesher).vertexCount, Collision(mesher).triangles.Length));
        Assert.Equal(Tile3D.MeshBuilder.RenderMeshName, Render(mesher).name);
        Assert.Equal(Tile3D.MeshBuilder.CollisionMeshName, Collision(mesher).name);
        // The filter and the collider must hold the builders' own mesh objects, not equal copies.
        Assert.Same(Render(mesher), mesher.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(Collision(mesher), mesher.GetComponent<MeshCollider>()!.sharedMesh);
        if (name == "the default floor") Assert.Equal(64, mesher.Blocks!.Count);
        if (name == "two neighbours")
            Assert.DoesNotContain(Collision(mesher).vertices, v => v.X == 1f && v.Y is > 0f and < 1f);
        // Only the repeated block is refused, once.
        Assert.Equal(name == "a block twice at one place" ? 1 : 0, Errors);
    }

    /// <summary>
    /// Works out each triangle's normal from its winding order and compares it with the direction
    /// in which the triangle lies from the block's centre, then compares uv order with corner
    /// positions on the side faces.
    /// </summary>
    [Fact]
    public void Every_quad_faces_outwards_and_its_texture_stands_upright()
    {
        var mesher = Mesher(new Texture2D(256, 256), Block(0, 0, 0, new Tile3D.Face { Tile = new Vector2Int(3, 2) }));
        foreach (var mesh in new[] { Render(mesher), Collision(mesher) })
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]];
                var normal = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a));
                var centre = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                // The face's direction: from the block's centre to the face, along one axis.
                var direction = centre - new Vector3(0.5f);
                // A triangle's centre lies 0.5 from the block's centre along the face's axis and
                // 1/6 along the other two. For the top triangle (0,1,0), (1,1,0), (1,1,1) the
                // direction is about (0.17, 0.5, -0.17), so the 0.49 limit picks y and leaves room
                // for rounding.
                var axis = Vector3.Abs(direction);
                var dir = axis.X > 0.49f ? new Vector3(MathF.Sign(direction.X), 0, 0)
                    : axis.Y > 0.49f ? new Vector3(0, MathF.Sign(direction.Y), 0) : new Vector3(0, 0, MathF.Sign(direction.Z));
                Assert.Equal(dir, normal);
            }
        }
        // The side faces: the texture's top row (the smaller v) at the top of the face, its left edge on the left
        // as seen from outside.
        var render = Render(mesher);
        // Quads 0 and 1 are the top and bottom, which have no upright. Using q for both the quad
        // and Tile3D.Faces works because a lone block with nothing hidden emits its six quads in
        // that order.
        for (var q = 2; q < 6; q++)
        {
            var corners = Enumerable.Range(4 * q, 4).ToArray();
            var top = corners.OrderByDescending(i => render.vertices[i].Y).Take(2).ToArray();
            var bottom = corners.Except(top).ToArray();
            Assert.All(top, i => Assert.True(render.uv[i].Y < render.uv[bottom[0]].Y));
            var outward = Tile3D.Faces[q].Float();
            // The viewer looks along -outward, and up cross look gives the viewer's right. For the
            // face towards -z the look is +z, and (0,1,0) x (0,0,1) = (1,0,0), so right is +x.
            var viewerRight = Vector3.Cross(Vector3.UnitY, -outward);
            var right = corners.OrderByDescending(i => Vector3.Dot(render.vertices[i], viewerRight)).Take(2).ToArray();
            var left = corners.Except(right).ToArray();
            Assert.All(right, i => Assert.True(render.uv[i].X > render.uv[left[0]].X));
        }
    }

    // Texels of tile (3, 2) with 16-texel tiles and 0.05 padding: u 48.8 or 63.2, v 32.8 or 47.2; the corners a, b, c, d
    // of the first quad (the top face).
    public static TheoryData<int, bool, bool, float[]> Corners => new()
    {
        { 0, false, false, new[] { 63.2f, 47.2f, 48.8f, 47.2f, 48.8f, 32.8f, 63.2f, 32.8f } },
        { 1, false, false, new[] { 48.8f, 47.2f, 48.8f, 32.8f, 63.2f, 32.8f, 63.2f, 47.2f } },
        { 2, false, false, new[] { 48.8f, 32.8f, 63.2f, 32.8f, 63.2f, 47.2f, 48.8f, 47.2f } },
        { 3, false, false, new[] { 63.2f, 32.8f, 63.2f, 47.2f, 48.8f, 47.2f, 48.8f, 32.8f } },
        { -1, false, false, new[] { 63.2f, 32.8f, 63.2f, 47.2f, 48.8f, 47.2f, 48.8f, 32.8f } },
        { 5, false, false, new[] { 48.8f, 47.2f, 48.8f, 32.8f, 63.2f, 32.8f, 63.2f, 47.2f } },
        { int.MinValue, false, false, new[] { 63.2f, 47.2f, 48.8f, 47.2f, 48.8f, 32.8f, 63.2f, 32.8f } },
        { int.MaxValue, false, false, new[] { 63.2f, 32.8f, 63.2f, 47.2f, 48.8f, 47.2f, 48.8f, 32.8f } },
        { 0, true, false, new[] { 48.8f, 47.2f, 63.2f, 47.2f, 63.2f, 32.8f, 48.8f, 32.8f } },
        { 0, false, true, new[] { 63.2f, 32.8f, 48.8f, 32.8f, 48.8f, 47.2f, 63.2f, 47.2f } },
        { 0, true, true, new[] { 48.8f, 32.8f, 63.2f, 32.8f, 63.2f, 47.2f, 48.8f, 47.2f } },
        { 1, true, false, new[] { 63.2f, 47.2f, 63.2f, 32.8f, 48.8f, 32.8f, 48.8f, 47.2f } },
    };

    /// <summary>
    /// A turn starts the corner list one place later: rotation 1 reads b, c, d, a of rotation 0. It
    /// counts modulo 4 for negative numbers too, so 5 acts as 1, -1 as 3, int.MinValue as 0 and
    /// int.MaxValue as 3. FlipX swaps the two u values and FlipY the two v values. The padding is a
    /// share of the tile: 3 * 16 + 0.05 * 16 = 48.8 and 64 - 0.8 = 63.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corners))]
    public void A_face_takes_its_tile_turned_and_mirrored(int rotation, bool flipX, bool flipY, float[] texels)
    {
        var face = new Tile3D.Face { Tile = new Vector2Int(3, 2), Rotation = rotation, FlipX = flipX, FlipY = flipY };
        var mesher = Mesher(new Texture2D(256, 256), Block(0, 0, 0, face));
        Assert.Equal(new Vector2(1f / 16f), mesher.UVTileSize);
        var uv = Render(mesher).uv;
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(texels[2 * k] / 256f, uv[k].X, 5);
            Assert.Equal(texels[2 * k + 1] / 256f, uv[k].Y, 5);
        }
        // The tile, turn and mirror affect rendering alone; any uv on the collision mesh stays
        // zero.
        Assert.All(Collision(mesher).uv, p => Assert.Equal(Vector2.Zero, p));
    }

    /// <summary>
    /// The numbers are tile width, tile height and expected errors. Having no texture is a normal
    /// state and logs nothing, while a texture that is missing or holds no whole tile, or a tile
    /// size of zero or less, logs one error.
    /// </summary>
    public static TheoryData<string, Func<Texture2D?>, int, int, int> TileSizes => new()
    {
        { "no texture", () => null, 16, 16, 0 },
        { "a missing texture", () => Texture2D.Load("Maps/NoSuchAtlas"), 16, 16, 1 },
        { "an 8-pixel texture", () => new Texture2D(8, 8), 16, 16, 1 },
        { "a texture one tile high", () => new Texture2D(256, 15), 16, 16, 1 },
        { "tile size 0", () => new Texture2D(256, 256), 0, 16, 1 },
        { "a negative tile height", () => new Texture2D(256, 256), 16, -4, 1 },
    };

    [Theory]
    [MemberData(nameof(TileSizes))]
    public void Without_a_whole_tile_a_face_shows_the_whole_texture(string name, Func<Texture2D?> texture, int width, int height, int errors)
    {
        // Built by hand instead of with Mesher, because the tile size has to be set before the
        // object is activated.
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = texture() };
        var mesher = go.AddComponent<Tile3D>();
        (mesher.TileWidth, mesher.TileHeight) = (width, height);
        go.SetActive(true);
        mesher.Rebuild();
        // A tile size of one in uv units spans the whole texture. The fault does not stop the
        // build, so the default floor still has its 160 quads.
        Assert.Equal(Vector2.One, mesher.UVTileSize);
        Assert.Equal(160, Render(mesher).vertexCount / 4);
        // Rebuilt twice and read again, the fault is still told once.
        Assert.Equal(errors, Errors);
        (mesher.TileWidth, mesher.TileHeight) = (1, 1);
        // A tile of one texel fits any texture, so the size becomes valid again without a rebuild,
        // for example 1/8 by 1/8 for the 8-pixel texture. Cases that have no texture skip this
        // check.
        if (mesher.Texture is { } t) Assert.Equal(new Vector2(1f / t.width, 1f / t.height), mesher.UVTileSize);
    }

    [Fact]
    public void Create_keeps_a_block_that_is_there_and_copies_faces_by_value()
    {
        var mesher = Mesher(null, Block(0, 0, 0, new Tile3D.Face { Tile = new Vector2Int(1, 1) }), Block(5, 0, 0, new Tile3D.Face { Tile = new Vector2Int(7, 7) }));
        var there = mesher.At(new Vector3Int(0, 0, 0))!;
        // The first argument is the place to fill, the second the block to copy from. An occupied
        // place returns its present block and ignores the second argument, so the faces keep tile
        // (1, 1).
        Assert.Same(there, mesher.Create(new Vector3Int(0, 0, 0), new Vector3Int(5, 0, 0)));
        Assert.All(there.Faces, f => Assert.Equal(new Vector2Int(1, 1), f.Tile));

        var copy = mesher.Create(new Vector3Int(0, 1, 0), new Vector3Int(5, 0, 0));
        Assert.Equal(3, mesher.Blocks!.Count);
        Assert.Same(copy, mesher.At(new Vector3Int(0, 1, 0)));
        Assert.Equal(mesher.At(new Vector3Int(5, 0, 0))!.Faces, copy.Faces);
        // Each block is changed in turn and the other read, which would fail if the two shared one
        // face array.
        copy.Faces[2].Rotation = 3;
        mesher.At(new Vector3Int(5, 0, 0))!.Faces[0].FlipX = true;
        Assert.Equal(0, mesher.At(new Vector3Int(5, 0, 0))!.Faces[2].Rotation);
        Assert.False(copy.Faces[0].FlipX);

        // From an empty place: default faces.
        Assert.All(mesher.Create(new Vector3Int(9, 9, 9), new Vector3Int(-3, 0, 0)).Faces, f => Assert.Equal(default, f));
        // Copying from an empty place must not create a block there.
        Assert.Null(mesher.At(new Vector3Int(-3, 0, 0)));
    }

    [Fact]
    public void A_rebuild_after_destroying_gives_the_collider_the_new_shape()
    {
        var mesher = Mesher(null);
        // Casts a ray straight down from above the floor. Block (x, 0, z) spans x to x + 1 and z
        // to z + 1, so (0.5, 0.5) tests block (0, 0, 0) and (1.5, 0.5) its neighbour.
        bool Hits(float x, float z) => Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _);
        Assert.True(Hits(0.5f, 0.5f));
        mesher.Destroy(new Vector3Int(0, 0, 0));
        // Destroying a place that is already empty, or one outside the floor, changes nothing and
        // logs no error.
        mesher.Destroy(new Vector3Int(0, 0, 0));
        mesher.Destroy(new Vector3Int(40, 0, 0));
        mesher.Rebuild();
        Assert.False(Hits(0.5f, 0.5f));
        Assert.True(Hits(1.5f, 0.5f));
        Assert.Null(mesher.At(new Vector3Int(0, 0, 0)));
        Assert.Equal(63, mesher.Blocks!.Count);
        // The hole opens four faces inside the floor and closes the top and bottom: 160 - 2 + 4.
        Assert.Equal(162 * 4, Collision(mesher).vertexCount);

        // Long use: the floor taken down to one block and built up again rebuilds from clean lists each time.
        foreach (var block in mesher.Blocks!.ToArray().Skip(1)) mesher.Destroy(block.Tile);
        mesher.Rebuild();
        Assert.Equal(24, Render(mesher).vertexCount);
        // The range -4 to 3 on both axes is the default floor. The one block still standing lies
        // in it, and Create leaves that block alone, so the result is 64 blocks and 160 quads
        // again.
        for (var i = -4; i < 4; i++)
            for (var j = -4; j < 4; j++) mesher.Create(new Vector3Int(i, 0, j));
        mesher.Rebuild();
        Assert.Equal(160 * 4, Render(mesher).vertexCount);
        Assert.True(Hits(0.5f, 0.5f));
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// The two repeats at (2, 0, 2) give one error between them. They stay in Blocks, which still
    /// counts 4, but add no quads: the mesh is that of two neighbours, 10 quads.
    /// </summary>
    [Fact]
    public void A_repeated_position_keeps_the_first_block()
    {
        var first = Block(2, 0, 2, new Tile3D.Face { Tile = new Vector2Int(1, 0) });
        var mesher = Mesher(null, first, Block(2, 0, 2), Block(2, 0, 2), Block(3, 0, 2));
        Assert.Same(first, mesher.At(new Vector3Int(2, 0, 2)));
        Assert.Equal(1, Errors);
        Assert.Equal(10 * 4, Render(mesher).vertexCount);
        Assert.Equal(4, mesher.Blocks!.Count);
    }

    public static TheoryData<Vector3, Vector3Int, Vector3Int> Conversions => new()
    {
        { new Vector3(-0.5f, 1.5f, -1.5f), new Vector3Int(0, 1, -1), new Vector3Int(-1, 1, -2) },
        { new Vector3(2f, -2f, 0f), new Vector3Int(2, -2, 0), new Vector3Int(2, -2, 0) },
        { new Vector3(0.999f, -0.001f, 7.5f), new Vector3Int(0, 0, 7), new Vector3Int(0, -1, 7) },
    };

    /// <summary>
    /// The two conversions differ for negative fractions only: -0.5 truncates to 0 but rounds down
    /// to -1. Whole numbers, negative ones included, come out the same both ways.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Vectors_turn_to_integers_by_truncation_or_rounding_down(Vector3 v, Vector3Int truncated, Vector3Int floored)
    {
        Assert.Equal(truncated, v.Int());
        Assert.Equal(floored, v.Floor());
        Assert.Equal(new Vector3(truncated.x, truncated.y, truncated.z), truncated.Float());
    }
}
