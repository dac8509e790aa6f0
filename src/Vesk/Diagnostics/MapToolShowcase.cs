using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for the map tools: the ground of "Map1" with a cell cursor under the pointer, two spawner zones
/// placed by hand, a walled yard built from textured blocks (its cells unwalkable), the two sticks, and the
/// map-test controller dropping the hero with the camera behind it. A pilot walks the hero into the first zone,
/// which then spawns through the controller's loader; a touch or a key hands the hero to the player (sticks, W, A,
/// S, D or the arrows).
/// </summary>
public static class MapToolShowcase
{
    public const string Name = "MapTool";
    public const string MapName = "Map1";

    public static readonly Vector3 CameraGap = new(0, 620, -520);
    public static readonly Vector3 HeroStart = new(160, 0, 160);
    public static readonly Vector3 YardCorner = new(256, 0, 256);
    public static readonly Vector3 FirstZone = new(288, 0, 160);
    public const float BlockSize = 32f;

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static ToolGame? Build()
    {
        PlayAssets.Register();
        PlayHandOff.gameLev = 1;
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;

        RenderSettings.ambientLight = new Color(96, 100, 112);
        RenderSettings.skyColor = new Color(132, 176, 222);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1.0f, 0);

        var ground = new GameObject("Level").AddComponent<GameLevelInfo>();
        ground.mapPrefabName = MapName;
        var map = ground.GetMap(true, out _)?.GetComponent<TileMap>();
        if (map == null) return null;
        var grid = new GameObject("CellGrid");
        grid.transform.localScale = new Vector3(map.tileSize);
        var cursor = Cursor(grid.transform);
        cursor.localPosition = new Vector3(MathF.Floor(HeroStart.X / map.tileSize), 0f, MathF.Floor(HeroStart.Z / map.tileSize));
        map.selectionCube = cursor;
        map.gameObject.AddComponent<TileMapMouse>().selectionCube = cursor;

        var units = new GameObject("Units");
        Zone(units.transform, FirstZone);
        Zone(units.transform, new Vector3(96, 0, 480));
        Yard(map);

        var ui = Vesk.Engine.UI.UiRoot.Create();
        var (w, h) = (ui.manualWidth / 2f, ui.manualHeight / 2f);
        var move = LGameJoystickLayout.Create(ui.transform, "JoystickLeft", 0, new Vector3(-w + 200f, -h + 180f, 0f));
        var attack = LGameJoystickLayout.Create(ui.transform, "JoystickRight", 1, new Vector3(w - 200f, -h + 180f, 0f));
        PlayShowcase.DressSticks(move, attack);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, camera.clearFlags) = (55f, 5f, 6000f, CameraClearFlags.SolidColor);
        camera.backgroundColor = RenderSettings.skyColor;
        camera.transform.position = HeroStart + CameraGap;

        var tool = new GameObject("ToolGame").AddComponent<ToolGame>();
        tool.unitObjectRoot = units;
        tool.startPosition = HeroStart;
        (tool.moveJoystick, tool.attackJoystick) = (move, attack);
        tool.cameraGapPos = CameraGap;
        tool.cameraRotation = Quat.ToEuler(Quat.LookRotation(-CameraGap));
        tool.gameObject.AddComponent<Pilot>().stick = move;
        return tool;
    }

    // The cursor: a frame of four bars around its cell, in cell units (its parent is scaled by the tile size).
    static Transform Cursor(Transform grid)
    {
        var cursor = new GameObject("SelectionCube");
        cursor.transform.SetParent(grid);
        var material = new Material { name = "Cursor", color = new Color(255, 220, 40) };
        var mesh = ProceduralMesh.Box(new Vector3(1f, 0.06f, 0.08f));
        var across = ProceduralMesh.Box(new Vector3(0.08f, 0.06f, 1f));
        Bar(cursor.transform, mesh, material, new Vector3(0.5f, 0.03f, 0.04f));
        Bar(cursor.transform, mesh, material, new Vector3(0.5f, 0.03f, 0.96f));
        Bar(cursor.transform, across, material, new Vector3(0.04f, 0.03f, 0.5f));
        Bar(cursor.transform, across, material, new Vector3(0.96f, 0.03f, 0.5f));
        return cursor.transform;
    }

    static void Bar(Transform parent, Mesh mesh, Material material, Vector3 at)
    {
        var bar = new GameObject("Bar");
        bar.transform.SetParent(parent);
        bar.transform.localPosition = at;
        bar.AddComponent<MeshFilter>().sharedMesh = mesh;
        bar.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    // A zone placed by hand under the unit root; the controller hands it its loader.
    static void Zone(Transform root, Vector3 at)
    {
        var zone = Templates.Instantiate(TileMap.pathRegenPrefab + GroundTemplates.RegenZone, root);
        if (zone == null) return;
        zone.transform.position = at;
        if (zone.GetComponent<UnitRegen>() is { } regen) regen.regenInfo = new RegenInfo { unitId = 301, regenTime = 0.4f, unitCount = 0 };
    }

    static Tile3D.Face Tile(int atlasTile) => new() { Tile = new Vector2Int(atlasTile % 8, atlasTile / 8) };

    static void Faces(Tile3D.Block block, int top, int sides, int bottom)
    {
        for (var i = 0; i < 6; i++) block.Faces[i] = Tile(sides);
        // A quarter turn stands a top face's texture upright for a camera looking along +z.
        block.Faces[0] = Tile(top) with { Rotation = 1 };
        block.Faces[1] = Tile(bottom);
    }

    // A yard of 8 × 8 blocks (the mesher's default floor) with a wall, a gate towards the camera and corner towers,
    // textured from the ground atlas; the cells it covers are not walked.
    static void Yard(TileMap map)
    {
        var go = new GameObject("Yard");
        go.transform.position = YardCorner + new Vector3(4 * BlockSize, 0, 4 * BlockSize);
        go.transform.localScale = new Vector3(BlockSize);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Yard", mainTexture = Texture2D.Load(TileMap.mapTexturePath) };
        go.AddComponent<MeshCollider>();
        var yard = go.AddComponent<Tile3D>();
        (yard.TileWidth, yard.TileHeight) = (256, 256);
        foreach (var floor in yard.Blocks!) Faces(floor, top: 24, sides: 12, bottom: 12);
        var wall = new Vector3Int(-4, 1, -4);
        Faces(yard.Create(wall), top: 32, sides: 8, bottom: 8);
        for (var i = -4; i < 4; i++)
            for (var j = -4; j < 4; j++)
            {
                var edge = i is -4 or 3 || j is -4 or 3;
                var gate = j == -4 && i is -1 or 0;
                if (edge && !gate) yard.Create(new Vector3Int(i, 1, j), wall);
            }
        foreach (var (i, j) in new[] { (-4, -4), (-4, 3), (3, -4), (3, 3) })
        {
            yard.Create(new Vector3Int(i, 2, j), wall);
            Faces(yard.Create(new Vector3Int(i, 3, j), wall), top: 48, sides: 8, bottom: 8);
        }
        yard.Rebuild();
        if (map.tileInfo is not { } walk) return;
        int x0 = (int)(YardCorner.X / map.tileSize), z0 = (int)(YardCorner.Z / map.tileSize);
        var cells = (int)(8 * BlockSize / map.tileSize);
        for (var z = z0; z < z0 + cells; z++)
            for (var x = x0; x < x0 + cells; x++)
                if (x < map.size_x && z < map.size_z) walk[z * map.size_x + x] = false;
    }

    /// <summary>Holds the move stick: into the first zone, then along the yard, until a touch or a key takes over.</summary>
    [ExecutionOrder(-50)]
    sealed class Pilot : ScriptBehaviour
    {
        public LGameJoystick? stick;
        static readonly Vector3[] Goals = { FirstZone, new(520, 0, 200) };
        int _goal;
        bool _handedOver;

        protected override void Start()
        {
            if (stick != null) stick.enabled = false;
        }

        protected override void Update()
        {
            if (_handedOver || stick == null || ToolGame.UserUnit is not { } hero) return;
            if (Input.touchCount > 0)
            {
                _handedOver = true;
                stick.enabled = true;
                return;
            }
            var to = Goals[_goal] - hero.transform.position;
            to.Y = 0f;
            if (to.LengthSquared() <= 16f && _goal + 1 < Goals.Length) _goal++;
            stick.inputVector = to.LengthSquared() > 16f ? Vector2.Normalize(new Vector2(to.X, to.Z)) : Vector2.Zero;
            if (stick.handle != null && stick.background != null)
                stick.handle.transform.localPosition = new Vector3(stick.inputVector * (stick.background.width / 2f), 0f);
        }
    }
}
