using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The ground template "TileMap/TileMap" (tile map, renderer, mesh collider, navigation surface, "objRoot"), the props
/// "BuildObject/…" (rocks, trees, bushes, reeds, fences, and the sign post with its <see cref="GameSignPost"/>; each
/// with a solid collider inside its cell), the spawner zone "TileMap/UnitRegen/RegenZone" and the map item
/// "TileMap/ItemBox", and one ground per tile-map file "TileMap/GameMap/Map1" to "Map10" (tiles and props loaded).
/// </summary>
public static class GroundTemplates
{
    public const string GroundPath = "TileMap/TileMap";
    public const string ObjRootName = "objRoot";
    public const string RegenZone = "RegenZone";
    public const string ItemBox = "ItemBox";
    public const string SignPost = "SignPost";

    /// <summary>The layer of props, theirs alone: the navigation surface takes its colliders as obstacles and bullets
    /// stop on them, and nothing left on the default layer 0 does either.</summary>
    public const int PropLayer = 11;

    /// <summary>The tile-map files of the game, "Map1" to this number; each also has a ground template of its name.</summary>
    public const int GameMapCount = 10;

    /// <summary>
    /// Each name needs a case in BuildProp. A name without one is still registered but builds the
    /// fence, which is how Fence_1 gets its shape.
    /// </summary>
    public static readonly string[] Props = { "Rock_1", "Rock_2", "Rock_3", "Tree_1", "Tree_2", "Bush_1", "Reed_1", "Reed_2", "Fence_1" };

    public static void Register()
    {
        Templates.Register(GroundPath, BuildGround);
        foreach (var name in Props)
        {
            var prop = name;
            Templates.Register(TileMap.pathBuildObjs + prop, () => BuildProp(prop));
        }
        Templates.Register(TileMap.pathBuildObjs + SignPost, BuildSignPost);
        Templates.Register(TileMap.pathRegenPrefab + RegenZone, () => Shape(RegenZone, ProceduralMesh.Cylinder(24f, 2f, 16), new Color(200, 60, 160), new Vector3(0, 1, 0)));
        for (var k = 1; k <= GameMapCount; k++)
        {
            var name = "Map" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Resources.Exists(MapDataInfo.Folder + name)) Templates.Register(MapDataInfo.Folder + name, () => BuildGameMap(name));
        }
        Templates.Register(TileMap.pathItemPrefab + ItemBox, () => Shape(ItemBox, ProceduralMesh.Box(new Vector3(18, 18, 18)), new Color(250, 210, 60), new Vector3(0, 12, 0)));
    }

    /// <summary>
    /// The mesh filter and collider get no mesh here; the template is bare ground with an empty
    /// objRoot child.
    /// </summary>
    static GameObject BuildGround()
    {
        var go = new GameObject("TileMap");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Ground" };
        go.AddComponent<MeshCollider>();
        // The mask on the next line is 1 << 11 = 2048, bit 11 alone, so it must follow PropLayer.
        // The surface shares the TileMap's object because LevelGame.Init looks for it there before
        // baking.
        var surface = go.AddComponent<NavMeshSurface>();
        (surface.obstacleLayers, surface.obstacleHeight) = (1 << PropLayer, 40f);
        var root = new GameObject(ObjRootName);
        root.transform.SetParent(go.transform);
        go.AddComponent<TileMap>().objRoot = root;
        return go;
    }

    // A ground loaded from its tile-map file, props included; a file that cannot be read leaves no template.
    static GameObject BuildGameMap(string name)
    {
        var data = new MapDataInfo();
        if (!data.ReadGame(name)) throw new InvalidDataException("the tile map " + name + " cannot be read");
        var go = BuildGround();
        go.Name = name;
        go.Layer = GameLayers.GROUND_LAYER;
        var map = go.GetComponent<TileMap>()!;
        map.LoadData(data, false);
        map.isLoadMap = true;
        return go;
    }

    /// <summary>
    /// Every prop gets the same collider, whatever its shape: 44 wide and deep, from y = 0 to 32.
    /// It therefore sets what blocks walking, while the meshes are for show; the centre of Tree_1's
    /// crown, at y = 50, lies above it.
    /// </summary>
    static GameObject BuildProp(string name)
    {
        var go = new GameObject(name);
        var stone = new Material { name = "Stone", color = new Color(140, 136, 130) };
        var wood = new Material { name = "Wood", color = new Color(120, 84, 52) };
        var leaf = new Material { name = "Leaf", color = new Color(46, 120, 52) };
        var reed = new Material { name = "Reed", color = new Color(120, 150, 70) };
        switch (name)
        {
            // Part offsets are measured from the prop's origin at ground level. Rock_2, 22 high,
            // is placed at y = 11, half its height, so that its base rests on the ground.
            case "Rock_1": Part(go, ProceduralMesh.Sphere(20f, 10, 7), stone, new Vector3(0, 10, 0)); break;
            case "Rock_2": Part(go, ProceduralMesh.Box(new Vector3(34, 22, 28)), stone, new Vector3(0, 11, 0)); break;
            case "Rock_3": Part(go, ProceduralMesh.Sphere(14f, 10, 7), stone, new Vector3(-6, 8, 4)); Part(go, ProceduralMesh.Sphere(10f, 8, 6), stone, new Vector3(10, 6, -6)); break;
            case "Tree_1": Part(go, ProceduralMesh.Cylinder(5f, 40f, 8), wood, new Vector3(0, 20, 0)); Part(go, ProceduralMesh.Sphere(22f, 12, 8), leaf, new Vector3(0, 50, 0)); break;
            case "Tree_2": Part(go, ProceduralMesh.Cylinder(4f, 30f, 8), wood, new Vector3(0, 15, 0)); Part(go, ProceduralMesh.Cylinder(20f, 36f, 10), leaf, new Vector3(0, 44, 0)); break;
            case "Bush_1": Part(go, ProceduralMesh.Sphere(18f, 10, 7), leaf, new Vector3(0, 12, 0)); break;
            case "Reed_1":
            case "Reed_2":
                // The stalks grow along the row and alternate in depth. For i = 0 the height is 26
                // at (-9, 13, -3); for i = 3 it is 38 at (9, 19, 3). The y step of 2 is half the
                // height step of 4, which keeps the feet level, so change both together.
                for (var i = 0; i < 4; i++) Part(go, ProceduralMesh.Cylinder(1.5f, 26f + i * 4, 6), reed, new Vector3(-9 + i * 6, 13 + i * 2, (i % 2) * 6 - 3));
                break;
            default:
                // The rails are 60 long against a collider width of 44, so each end reaches 8 past
                // the solid part. Neighbouring fences can look joined without blocking more
                // ground.
                Part(go, ProceduralMesh.Box(new Vector3(60, 4, 3)), wood, new Vector3(0, 18, 0));
                Part(go, ProceduralMesh.Box(new Vector3(60, 4, 3)), wood, new Vector3(0, 8, 0));
                Part(go, ProceduralMesh.Box(new Vector3(4, 24, 4)), wood, new Vector3(-26, 12, 0));
                Part(go, ProceduralMesh.Box(new Vector3(4, 24, 4)), wood, new Vector3(26, 12, 0));
                break;
        }
        // Kept inside the cell at the largest placed scale, so no walkable neighbour is blocked.
        var c = go.AddComponent<BoxCollider>();
        (c.center, c.size) = (new Vector3(0, 16, 0), new Vector3(44, 32, 44));
        // Set after the Part calls, so the child objects already exist when the layer is applied
        // through the hierarchy.
        GameLayers.SetLayerDeep(go, PropLayer);
        return go;
    }

    // A post with a board whose own material shows the downloaded sign image.
    static GameObject BuildSignPost()
    {
        var go = new GameObject(SignPost);
        // The board's mesh sits on the root, beside GameSignPost, so it cannot be lifted by a
        // child offset; its vertices are moved instead. A board 26 high raised by 40 spans y = 27
        // to 53, overlapping the top of the 30-high post by 3.
        go.AddComponent<MeshFilter>().sharedMesh = Raised(ProceduralMesh.Box(new Vector3(40, 26, 3)), 40f);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "SignBoard", color = new Color(236, 224, 196) };
        go.AddComponent<GameSignPost>();
        Part(go, ProceduralMesh.Box(new Vector3(4, 30, 4)), new Material { name = "Wood", color = new Color(120, 84, 52) }, new Vector3(0, 15, 0));
        var box = go.AddComponent<BoxCollider>();
        (box.center, box.size) = (new Vector3(0, 26, 0), new Vector3(40, 52, 8));
        GameLayers.SetLayerDeep(go, PropLayer);
        return go;
    }

    /// <summary>
    /// Changes the given mesh and returns that same one, so pass a mesh nothing else displays.
    /// </summary>
    static Mesh Raised(Mesh mesh, float height)
    {
        var v = mesh.vertices;
        for (var i = 0; i < v.Length; i++) v[i].Y += height;
        mesh.vertices = v;
        // The bounds must follow the moved vertices; left alone, they would still describe the
        // mesh at its old height.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The mesh goes on a child, so the offset lifts what is seen while the root's origin stays at
    /// the placement point.
    /// </summary>
    static GameObject Shape(string name, Mesh mesh, Color colour, Vector3 at)
    {
        var go = new GameObject(name);
        Part(go, mesh, new Material { name = name, color = colour }, at);
        return go;
    }

    static void Part(GameObject parent, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(mesh.name);
        go.transform.SetParent(parent.transform);
        // Set after parenting, so the offset counts from the parent and moves with it.
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
