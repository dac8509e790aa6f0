using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The ground of a stage: a grid of square cells, each showing one tile of an 8 × 8 atlas and walkable or not by
/// its tile, drawn, collided with and walked on as one flat mesh; the static props stand under <see cref="objRoot"/>.
/// </summary>
public sealed class TileMap : ScriptBehaviour
{
    public enum PLACE_OBJ_TYPE
    {
        UNIT = 0,
        SPAWN_SPOT = 1,
        ITEM = 2,
        MAX = 3,
    }

    public enum TileMapTile
    {
        NONE1 = 0,
        BASE = 63,
        MAX = 64,
    }

    public const string mapTexturePath = "Maps/BG_Ground_Tile_Atlas_2048";
    public const string pathUnits = "Char/Unit/";
    public const string pathBuildObjs = "BuildObject/";
    public const string pathUnitList = "MapUnitLists/";
    public const string pathRegenPrefab = "TileMap/UnitRegen/";
    public const string pathItemPrefab = "TileMap/";
    public const string GroundTag = "TileMap";
    public const string MeshName = "MapMesh";

    const int AtlasSide = 8;
    const float UvInset = 0.002f;

    public int size_x = 50, size_z = 50;
    public int tileSize = 64;
    public ushort[]? tileIndex;
    public bool[]? tileInfo;
    public Vector2[,] tileUVList = new Vector2[0, 0];
    public Vector2[]? uvLists;
    public Texture2D? tileMapTexture;
    public GameObject? objRoot;
    public Transform? selectionCube;
    public bool isLoadMap;

    Mesh? _mesh;

    /// <summary>The walk rule: tiles 4–11, 28–31, 44–47 and 60–63 (water, rock, hedge, the base) block.</summary>
    public static bool isMoveTile(int index) =>
        !(index is >= 4 and <= 11 or >= 28 and <= 31 or >= 44 and <= 47 or >= 60 and <= 63);

    /// <summary>Takes over the map's size and tiles, computes walk flags and texture coordinates, builds the mesh and
    /// places the props (not in the editor). The navigation surface on this object gets the walk flags.</summary>
    public void LoadData(MapDataInfo mapdata, bool isEditor)
    {
        size_x = mapdata.mapSizeX;
        size_z = mapdata.mapSizeY;
        var n = size_x * size_z;
        tileInfo = new bool[n];
        tileIndex = new ushort[n];
        Array.Copy(mapdata.tileIndexs, tileIndex, Math.Min(n, mapdata.tileIndexs.Length));
        FillTileUVList(UvInset);
        uvLists = new Vector2[4 * n];
        for (var k = 0; k < n; k++)
        {
            int t = tileIndex[k];
            tileInfo[k] = isMoveTile(t);
            for (var c = 0; c < 4; c++) uvLists[4 * k + c] = tileUVList[t, c];
        }
        BuildMesh(false);
        if (GetComponent<NavMeshSurface>() is { } surface)
        {
            surface.SetWalkFlags(size_x, size_z, tileSize, tileInfo);
            // Agents on this ground take their steps from the game clock, so the field freezes with it.
            NavigationSystem.For(EngineRuntime.Current!).TimeSource = s_gameStep;
        }
        if (mapdata.staticObjectList.Length > 0) LoadObjectData(mapdata.staticObjectList, isEditor);
    }

    static readonly Func<float> s_gameStep = () => GameTime.Instance.GetDeltaTime();

    /// <summary>Builds the ground mesh; with <paramref name="isNewUv"/> every cell first shows <see cref="TileMapTile.BASE"/>.</summary>
    public void BuildMesh(bool isNewUv)
    {
        var n = size_x * size_z;
        var mesh = ProceduralMesh.QuadGrid(size_x, size_z, tileSize);
        var quads = new int[4 * n];
        for (var i = 0; i < quads.Length; i++) quads[i] = i;
        mesh.SetIndices(quads, MeshTopology.Quads);
        if (isNewUv || uvLists == null || uvLists.Length != 4 * n)
        {
            if (tileUVList.GetLength(0) != (int)TileMapTile.MAX) FillTileUVList(UvInset);
            uvLists = new Vector2[4 * n];
            for (var k = 0; k < n; k++)
                for (var c = 0; c < 4; c++) uvLists[4 * k + c] = tileUVList[(int)TileMapTile.BASE, c];
        }
        mesh.uv = uvLists;
        mesh.name = MeshName;
        _mesh = mesh;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        if (GetComponent<MeshCollider>() is { } collider) collider.sharedMesh = mesh;
        var texture = Texture2D.Load(mapTexturePath);
        if (texture != null)
        {
            texture.filterMode = FilterMode.Bilinear;
            if (GetComponent<MeshRenderer>() is { } renderer) renderer.material.mainTexture = texture;
        }
        tileMapTexture = texture;
        Log.Info("build Texture!");
        gameObject.Tag = GroundTag;
    }

    /// <summary>The mesh this map built last.</summary>
    public Mesh? GroundMesh => _mesh;

    /// <summary>Puts tile <paramref name="type"/> into cell (x, z); a cell outside the grid or a tile outside the
    /// atlas is ignored, since it would land in another row or past the arrays.</summary>
    public void SetTile(int x, int z, int type)
    {
        if ((uint)x >= (uint)size_x || (uint)z >= (uint)size_z || (uint)type >= (uint)TileMapTile.MAX) return;
        if (tileIndex == null || tileInfo == null || uvLists == null) return;
        var k = z * size_x + x;
        if (k >= tileIndex.Length || 4 * k + 3 >= uvLists.Length) return;
        if (tileUVList.GetLength(0) != (int)TileMapTile.MAX) FillTileUVList(UvInset);
        for (var c = 0; c < 4; c++) uvLists[4 * k + c] = tileUVList[type, c];
        tileInfo[k] = isMoveTile(type);
        tileIndex[k] = (ushort)type;
        if (_mesh != null && ReferenceEquals(_mesh.uv, uvLists)) _mesh.MarkUvChanged();
        else if (_mesh != null) _mesh.uv = uvLists;
    }

    /// <summary><see cref="SetTile"/> for the cell under a world point; a point before the grid's origin is outside it.</summary>
    public void SetWorldTile(float x, float z, int type)
    {
        if (WorldCell(x, z, out var cx, out var cz)) SetTile(cx, cz, type);
    }

    /// <summary>The cell under a world point: each coordinate truncated, then divided by the tile size. False for a
    /// point before the origin, which truncation would otherwise fold into cell 0.</summary>
    public bool WorldCell(float x, float z, out int cellX, out int cellZ)
    {
        cellX = cellZ = -1;
        if (!(x >= 0f) || !(z >= 0f) || tileSize <= 0) return false;
        cellX = (int)x / tileSize;
        cellZ = (int)z / tileSize;
        return true;
    }

    public void InitBasickTileMap(int type)
    {
        for (var z = 0; z < size_z; z++)
            for (var x = 0; x < size_x; x++) SetTile(x, z, type);
    }

    /// <summary>New walk flags (all false) and tile indexes (all 63) for the current size.</summary>
    public void ReSetTileInfo()
    {
        var n = size_x * size_z;
        tileInfo = new bool[n];
        tileIndex = new ushort[n];
        Array.Fill(tileIndex, (ushort)TileMapTile.BASE);
    }

    /// <summary>The atlas corners without the inset.</summary>
    public void BuildTileInfo() => FillTileUVList(0f);

    public void Clone(TileMap other)
    {
        size_x = other.size_x;
        size_z = other.size_z;
        tileSize = other.tileSize;
        var n = size_x * size_z;
        tileIndex ??= new ushort[n];
        if (tileIndex.Length != n) tileIndex = new ushort[n];
        if (other.tileIndex != null) Array.Copy(other.tileIndex, tileIndex, Math.Min(n, other.tileIndex.Length));
    }

    /// <summary>Places the props under <see cref="objRoot"/>, each with a kinematic body; a name without a template is
    /// logged and skipped. Nothing in the editor.</summary>
    public void LoadObjectData(MapDataInfo.StaticObjInfo[] list, bool isEditor)
    {
        if (isEditor) return;
        var root = objRoot != null ? objRoot.transform : transform;
        foreach (var prop in list)
        {
            var go = Templates.Instantiate(pathBuildObjs + prop.preFabName, root);
            if (go == null)
            {
                Log.Error(prop.preFabName);
                continue;
            }
            go.transform.position = prop.Position;
            go.transform.localScale = prop.Scale;
            go.transform.rotation = prop.Rotation;
            go.AddComponent<Rigidbody>().isKinematic = true;
        }
    }

    // Tile 8i + j: columns from u = 0, rows from v = 0; inner edges are pulled in so bilinear filtering never
    // samples the neighbouring tile, edges at 0 and 1 only from the side that has a neighbour.
    void FillTileUVList(float inset)
    {
        tileUVList = new Vector2[(int)TileMapTile.MAX, 4];
        for (var i = 0; i < AtlasSide; i++)
            for (var j = 0; j < AtlasSide; j++)
            {
                float left = j / 8f, right = (j + 1) / 8f, bottom = i / 8f, top = (i + 1) / 8f;
                if (left > 0f) left += inset;
                if (bottom > 0f) bottom += inset;
                right -= inset;
                top -= inset;
                var t = i * AtlasSide + j;
                tileUVList[t, 0] = new Vector2(left, bottom);
                tileUVList[t, 1] = new Vector2(left, top);
                tileUVList[t, 2] = new Vector2(right, top);
                tileUVList[t, 3] = new Vector2(right, bottom);
            }
    }
}
