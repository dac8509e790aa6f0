/*
 * Checks how map data becomes a playable ground: one mesh of quads on a 64-unit grid, texture
 * coordinates cut from a tile atlas, a walkable flag per cell, and props that block navigation.
 * Small grounds come from StageWorld.Ground, while tests that need props or the editor flag
 * instantiate the ground template themselves and call LoadData. Cells are stored row by row, so
 * cell (x, z) has index z * width + x and owns four consecutive vertices. xUnit creates and
 * disposes an instance per test case, so each case starts with its own StageWorld.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.gameplay;

public sealed class TileMapTests : IDisposable
{
    readonly StageWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Cells (0, 0) = tile 0, (1, 0) = tile 63, (0, 1) = tile 9, (1, 1) = tile 3.
    TileMap TwoByTwo() => _world.Ground("0,63", "9,3");

    [Fact]
    public void A_two_by_two_ground_is_one_mesh_of_four_quads_with_up_normals()
    {
        var ground = TwoByTwo();
        var mesh = ground.GroundMesh!;
        Assert.Equal("MapMesh", mesh.name);
        Assert.Same(mesh, ground.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal("TileMap", ground.gameObject.Tag);
        // Corners go round a cell from its low one: (x, z), then z + 64, then both, then x + 64.
        // Neighbours repeat positions such as (64, 0) instead of sharing a vertex, because each
        // cell needs its own texture coordinates there.
        Vector3 V(float x, float z) => new(x, 0, z);
        Assert.Equal(new[]
        {
            V(0, 0), V(0, 64), V(64, 64), V(64, 0), V(64, 0), V(64, 64), V(128, 64), V(128, 0),
            V(0, 64), V(0, 128), V(64, 128), V(64, 64), V(64, 64), V(64, 128), V(128, 128), V(128, 64),
        }, mesh.vertices);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
        // One quad per cell over its own four vertices, in order.
        for (var k = 0; k < 4; k++)
            Assert.Equal(new[] { 4 * k, 4 * k + 1, 4 * k + 2, 4 * k, 4 * k + 2, 4 * k + 3 }, mesh.triangles[(6 * k)..(6 * k + 6)]);
        Assert.Same(mesh, ground.GetComponent<MeshCollider>()!.sharedMesh);
        Assert.NotNull(ground.tileMapTexture);
        Assert.Same(ground.tileMapTexture, ground.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        // The flags follow cell order: tiles 0 and 3 are walkable, 63 and 9 are not. The
        // navigation surface has to agree with them, sampled below on the first row.
        Assert.Equal(new[] { true, false, false, true }, ground.tileInfo);
        Assert.True(ground.GetComponent<NavMeshSurface>()!.IsCellWalkable(0, 0));
        Assert.False(ground.GetComponent<NavMeshSurface>()!.IsCellWalkable(1, 0));
    }

    [Theory]
    // cell, corner, u, v: edges at 0 stay 0, edges at 1 read 0.998, inner edges move in by 0.002.
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(0, 2, 0.123f, 0.123f)]
    [InlineData(1, 0, 0.877f, 0.877f)]
    [InlineData(1, 1, 0.877f, 0.998f)]
    [InlineData(1, 2, 0.998f, 0.998f)]
    [InlineData(1, 3, 0.998f, 0.877f)]
    [InlineData(2, 0, 0.127f, 0.127f)]
    [InlineData(2, 2, 0.248f, 0.248f)]
    [InlineData(3, 1, 0.377f, 0.123f)]
    public void Each_cell_shows_its_tile_with_the_inset(int cell, int corner, float u, float v)
    {
        // The atlas is 8 by 8, so tile t sits at column t % 8 and row t / 8. Tile 9 in cell 2 is
        // column 1, row 1: it spans 0.125 to 0.25 and shows 0.127 to 0.248 after the inset. Corner
        // 1 is low u with high v, which gives tile 3 the pair 0.377 and 0.123.
        var uv = TwoByTwo().GroundMesh!.uv[4 * cell + corner];
        Assert.Equal(u, uv.X, 5);
        Assert.Equal(v, uv.Y, 5);
    }

    [Fact]
    public void SetTile_updates_texture_coordinates_in_place_with_the_flag_and_index()
    {
        var ground = TwoByTwo();
        var mesh = ground.GroundMesh!;
        // Keeps the array itself, not a copy, so the identity check after SetTile fails if a new
        // array is swapped in.
        var uv = mesh.uv;
        var (geometry, uvVersion) = (mesh.GeometryVersion, mesh.UvVersion);
        ground.SetTile(1, 0, 2);
        Assert.Same(uv, mesh.uv);
        // A tile change moves no vertex, so the geometry version must stay while the texture
        // coordinate version moves.
        Assert.Equal(geometry, mesh.GeometryVersion);
        Assert.NotEqual(uvVersion, mesh.UvVersion);
        // Cell (1, 0) has index 1, so its first corner is entry 4. Tile 2 starts at 2 / 8 = 0.25,
        // plus the inset of 0.002; its v lies on the atlas edge and stays 0.
        Assert.Equal(new Vector2(0.252f, 0f), mesh.uv[4]);
        Assert.Equal((ushort)2, ground.tileIndex![1]);
        Assert.True(ground.tileInfo![1]);
        ground.SetTile(0, 0, 7);
        Assert.False(ground.tileInfo[0]);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void SetTile_outside_the_grid_changes_nothing(int x, int z)
    {
        var ground = TwoByTwo();
        // Copies are needed here, since SetTile writes in place and the live arrays would always
        // equal themselves.
        var (uv, tiles, flags) = (ground.uvLists!.ToArray(), ground.tileIndex!.ToArray(), ground.tileInfo!.ToArray());
        // Each axis has to be checked by itself: (2, 0) would give the flat index 2, a valid entry
        // that belongs to cell (0, 1). The int.MaxValue row covers an index computation that
        // overflows.
        ground.SetTile(x, z, 5);
        // The same cell through world units. For x = -1 the point is -63, which integer division
        // by 64 would turn into cell 0, so negative points must be refused before dividing.
        ground.SetWorldTile(x * 64f + 1f, z * 64f + 1f, 5);
        Assert.Equal(uv, ground.uvLists);
        Assert.Equal(tiles, ground.tileIndex);
        Assert.Equal(flags, ground.tileInfo);
    }

    [Theory]
    [InlineData(130.7f, 64.0f, true, 2, 1)]
    [InlineData(63.99f, 0f, true, 0, 0)]
    [InlineData(-0.5f, 10f, false, -1, -1)]
    public void The_cell_under_a_world_point_truncates_then_divides(float x, float z, bool inside, int cx, int cz)
    {
        var ground = _world.Ground("0,0,0", "0,0,0");
        // Tuple elements are evaluated left to right, so gx and gz are already set by the call
        // when they are read. 130.7 becomes 130 and 130 / 64 gives cell 2; a point outside reports
        // -1 for both.
        Assert.Equal((inside, cx, cz), (ground.WorldCell(x, z, out var gx, out var gz), gx, gz));
        ground.SetWorldTile(x, z, 9);
        // The ground starts with tile 0 everywhere, so the count of 9s is exactly the number of
        // cells written.
        Assert.Equal(inside ? 1 : 0, ground.tileIndex!.Count(t => t == 9));
    }

    [Fact]
    public void Props_stand_under_objRoot_with_a_kinematic_body_and_a_missing_one_is_named()
    {
        var map = new MapDataInfo
        {
            mapSizeX = 2, mapSizeY = 1, tileIndexs = new ushort[] { 8, 0 },
            staticObjectList = new[]
            {
                new MapDataInfo.StaticObjInfo { preFabName = "Rock_1", posX = 32, posZ = 32, scaX = 1.2f, scaY = 1.2f, scaZ = 1.2f, quaY = 0.707107f, quaW = 0.707107f },
                new MapDataInfo.StaticObjInfo { preFabName = "NoSuchProp", posX = 96, scaX = 1, scaY = 1, scaZ = 1 },
            },
        };
        var ground = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        ground.LoadData(map, false);
        // The second row names a prefab that does not exist; it must be skipped without stopping
        // the load, leaving a single body.
        var prop = Assert.Single(ground.objRoot!.GetComponentsInChildren<Rigidbody>());
        Assert.True(prop.isKinematic);
        Assert.Same(ground.objRoot.transform, prop.transform.parent);
        Assert.Equal(new Vector3(32, 0, 32), prop.transform.position);
        Assert.Equal(new Vector3(1.2f), prop.transform.localScale);
        // Y and W of 0.707107 are a quarter turn about the vertical axis, carried over from the
        // row unchanged.
        Assert.Equal(0.707107f, prop.transform.rotation.Y, 5);
        Assert.Equal("NoSuchProp", Assert.Single(_world.Log.Errors));
    }

    public static TheoryData<string> PropNames => new(GroundTemplates.Props.Append(GroundTemplates.SignPost));

    [Theory]
    [MemberData(nameof(PropNames))]
    public void A_prop_is_on_its_own_layer_throughout_and_blocks_only_its_own_cell(string name)
    {
        // Nine cells of tile 0, which is walkable, so a blocked cell can only come from the prop.
        // The point (96, 96) is the centre of cell (1, 1), which spans 64 to 128.
        var map = new MapDataInfo
        {
            mapSizeX = 3, mapSizeY = 3, tileIndexs = new ushort[9],
            staticObjectList = new[] { new MapDataInfo.StaticObjInfo { preFabName = name, posX = 96, posZ = 96, scaX = 1, scaY = 1, scaZ = 1, quaW = 1 } },
        };
        var ground = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        ground.LoadData(map, false);
        var surface = ground.GetComponent<NavMeshSurface>()!;
        // The surface is built after the props are placed, so that they count as obstacles.
        surface.BuildNavMesh();
        var prop = ground.objRoot!.transform.GetChild(0).gameObject;
        Assert.All(prop.GetComponentsInChildren<Transform>(), t => Assert.Equal(GameLayers.PROP_LAYER, t.gameObject.Layer));
        // The pattern test binds tighter than the equality, so the assertion reads: walkable
        // exactly when the cell is not (1, 1).
        for (var z = 0; z < 3; z++)
            for (var x = 0; x < 3; x++)
                Assert.True(surface.IsCellWalkable(x, z) == (x, z) is not (1, 1), name + " at " + x + "," + z);
    }

    [Fact]
    public void Every_kind_of_stage_object_has_a_layer_of_its_own_apart_from_the_default_and_the_interface()
    {
        // The literal 0 is the default layer. A new layer constant for stage objects belongs in
        // this list, or a clash with it goes unnoticed.
        int[] layers =
        {
            GameLayers.GROUND_LAYER, GameLayers.PROP_LAYER, GameLayers.ZONE_LAYER, GameLayers.ITEM_LAYER, UnitLayers.ARMY_UNIT_LAYER,
            UnitLayers.ENEMY_UNIT_LAYER, UnitLayers.ARMY_BULLET_LAYER, UnitLayers.ENEMY_BULLET_LAYER, 0, Vesk.Engine.UI.UiLayer.Index,
        };
        Assert.Equal(layers.Length, layers.Distinct().Count());
        // The mask must hold the prop bit and nothing else; with further layers in it, units or
        // items could block cells.
        Assert.Equal(1 << GameLayers.PROP_LAYER, Templates.Load(GroundTemplates.GroundPath)!.GetComponent<NavMeshSurface>()!.obstacleLayers);
    }

    [Fact]
    public void The_editor_load_places_no_props()
    {
        var map = new MapDataInfo { mapSizeX = 1, mapSizeY = 1, tileIndexs = new ushort[] { 8 }, staticObjectList = new[] { new MapDataInfo.StaticObjInfo { preFabName = "Rock_1" } } };
        var ground = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        // The second argument is the editor flag. The row names a real prop, so the empty result
        // comes from the flag and not from a missing prefab.
        ground.LoadData(map, true);
        Assert.Empty(ground.objRoot!.GetComponentsInChildren<Rigidbody>());
    }
}
