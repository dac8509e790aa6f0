using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene that exercises the drawing path: a camera following a unit over a textured 32 × 32 grid
/// ground with a walkable path, props, procedural units in two materials (one of them flashing red each second),
/// a directional light, a sky, and a 2D overlay with a nine-slice panel, sprites, text in four scripts and a
/// clipped scrolling text box.
/// </summary>
public static partial class EngineShowcase
{
    public const string Name = "EngineShowcase";
    public const int Cells = 32;
    /// <summary>
    /// World units per cell. PathWalker's loop and the prop positions are scaled by it, so the path
    /// and what walks on it stay together when it changes.
    /// </summary>
    public const float CellSize = 2f;
    const int AtlasTiles = 8, TilePixels = 32;
    /// <summary>
    /// Tile numbers double as atlas positions: column is tile % 8, row is tile / 8. TileAtlas
    /// paints by the same numbers, so a new tile needs a colour there as well as a value here.
    /// </summary>
    internal const int Grass = 0, Path = 1, Stone = 2, Flowers = 3;

    /// <summary>
    /// The lambda is needed because Build has an optional parameter, which a method group can't
    /// drop when converted to a parameterless delegate.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, () => Build());

    /// <summary>Builds the scene; the benchmark asks for more units.</summary>
    public static void Build(int units = 12)
    {
        var look = BuildWorld();
        var leader = BuildUnits(units, look);
        BuildCrowd(leader, look);
        BuildCamera(leader);
        BuildOverlay();
    }

    // The follow camera's view. Most of the bench's column stands about CrowdDistance from it: the units' round
    // meshes get the slices that distance needs; the walkers chase closer to it.
    public const float FieldOfView = 50f, NearClip = 0.5f, FarClip = 200f, LookAhead = 14f;
    public static readonly Vector3 CameraOffset = new(4, 9, -11);
    const float CrowdDistance = 30f, WalkerDistance = 20f, PropDistance = 30f;

    /// <summary>The showcase's materials and meshes, made once per build and shared by every object that shows them.</summary>
    public sealed class Look
    {
        public Material TeamA = null!, TeamB = null!, Head = null!, Stone = null!, Wood = null!, Ground = null!, Sky = null!;
        public Material Walker = null!, WalkerHead = null!;
        public Mesh Body = null!, HeadMesh = null!, GroundMesh = null!, Crate = null!, Pillar = null!, Orb = null!;
        public Mesh WalkerBody = null!, WalkerHeadMesh = null!, WalkerLeg = null!;
    }

    /// <summary>A sphere or capsule detailed for its size at a distance from the camera.</summary>
    static int Slices(float radius, float distance) => ProceduralMesh.SlicesFor(radius, distance, FieldOfView);

    static Mesh Round(float radius, float distance) =>
        ProceduralMesh.Sphere(radius, Slices(radius, distance), ProceduralMesh.StacksFor(Slices(radius, distance)));

    static Mesh Capsule(float radius, float height, float distance) =>
        ProceduralMesh.Capsule(radius, height, Slices(radius, distance), ProceduralMesh.StacksFor(Slices(radius, distance)));

    public static Look MakeLook()
    {
        var ground = ProceduralMesh.QuadGrid(Cells, Cells, CellSize);
        ground.name = "MapMesh";
        // Texture coordinates are filled after the build and updated in place, as a tile editor would.
        var uv = ground.uv;
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
                SetTileUv(uv, z * Cells + x, TileAt(x, z));
        ground.uv = uv;
        return new Look
        {
            TeamA = new Material { name = "TeamA", color = new Color(92, 140, 236) },
            TeamB = new Material { name = "TeamB", color = new Color(236, 150, 64) },
            Head = new Material { name = "Head", color = new Color(240, 226, 200) },
            Stone = new Material { name = "Stone", color = new Color(150, 150, 160) },
            Wood = new Material { name = "Wood", color = new Color(150, 104, 62) },
            Ground = new Material { name = "Ground", mainTexture = TileAtlas() },
            Sky = new Material { name = "Sky", mainTexture = Gradient(new Color(58, 104, 178), new Color(196, 220, 240), 64) },
            Walker = new Material { name = "Walker", color = new Color(150, 96, 200) },
            WalkerHead = new Material { name = "WalkerHead", color = new Color(236, 222, 250) },
            Body = Capsule(0.45f, 1.6f, CrowdDistance),
            HeadMesh = Round(0.32f, CrowdDistance),
            GroundMesh = ground,
            Crate = ProceduralMesh.Box(new Vector3(1.4f, 1.4f, 1.4f)),
            Pillar = ProceduralMesh.Cylinder(0.5f, 3f, Slices(0.5f, PropDistance)),
            Orb = Round(0.7f, PropDistance),
            WalkerBody = Capsule(0.4f, 1.1f, WalkerDistance),
            WalkerHeadMesh = Round(0.3f, WalkerDistance),
            WalkerLeg = ProceduralMesh.Box(new Vector3(0.18f, 0.55f, 0.18f)),
        };
    }

    public enum PropKind { Crate, Pillar, Orb }

    /// <summary>Where the props stand: crates turned about y, pillars each with an orb on top, off the path.</summary>
    public static IEnumerable<(PropKind Kind, Vector3 At, float Yaw)> PropLayout()
    {
        for (var i = 0; i < 10; i++)
        {
            var cx = 2 + (i * 7) % 28;
            var cz = 2 + (i * 11) % 28;
            if (TileAt(cx, cz) == Path) cz = (cz + 3) % Cells;
            var at = new Vector3((cx + 0.5f) * CellSize, 0, (cz + 0.5f) * CellSize);
            if (i % 3 == 0)
            {
                yield return (PropKind.Pillar, at + new Vector3(0, 1.5f, 0), 0);
                yield return (PropKind.Orb, at + new Vector3(0, 3.6f, 0), 0);
            }
            else yield return (PropKind.Crate, at + new Vector3(0, 0.7f, 0), i * 0.4f);
        }
    }

    /// <summary>The sun's rotation: its forward is the light's direction.</summary>
    public static readonly Quaternion SunRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
    public static readonly Color SunColor = new(255, 244, 222), Ambient = new(70, 76, 92);

    static Look BuildWorld()
    {
        var look = MakeLook();
        RenderSettings.ambientLight = Ambient;
        RenderSettings.skybox = look.Sky;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = SunColor;
        sun.intensity = 1f;
        sun.transform.rotation = SunRotation;

        var ground = new GameObject("Ground");
        ground.Tag = "TileMap";
        ground.AddComponent<MeshFilter>().sharedMesh = look.GroundMesh;
        ground.AddComponent<TileBlinker>().Mesh = look.GroundMesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = look.Ground;

        var props = new GameObject("Props");
        foreach (var (kind, at, yaw) in PropLayout())
        {
            var (mesh, material) = kind switch
            {
                PropKind.Pillar => (look.Pillar, look.Stone),
                PropKind.Orb => (look.Orb, look.Stone),
                _ => (look.Crate, look.Wood),
            };
            Prop(props, kind.ToString(), mesh, material, at, yaw);
        }
        return look;
    }

    static void Prop(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, float yaw = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static Transform BuildUnits(int count, Look look)
    {
        var root = new GameObject("Units");
        Transform? leader = null;
        for (var i = 0; i < count; i++)
        {
            var unit = new GameObject("Unit" + i);
            unit.transform.SetParent(root.transform);
            var body = unit.AddComponent<SkinnedMeshRenderer>();
            body.sharedMesh = look.Body;
            body.sharedMaterial = i % 2 == 0 ? look.TeamA : look.TeamB;
            var head = new GameObject("Head");
            head.transform.SetParent(unit.transform);
            head.transform.localPosition = new Vector3(0, 1.1f, 0);
            head.AddComponent<MeshFilter>().sharedMesh = look.HeadMesh;
            head.AddComponent<MeshRenderer>().sharedMaterial = look.Head;
            var walker = unit.AddComponent<PathWalker>();
            (walker.Offset, walker.Lane) = ColumnPlace(i, count);
            if (i == Math.Max(0, count - 2)) unit.AddComponent<RedFlash>();
            leader = unit.transform;
        }
        return leader ?? root.transform;
    }

    /// <summary>Where unit <paramref name="i"/> of <paramref name="count"/> starts on the loop and its lane: a column
    /// walking the loop in threes, the camera behind its last row.</summary>
    public static (float Offset, float Lane) ColumnPlace(int i, int count)
    {
        var spacing = MathF.Min(2.4f, PathWalker.LoopLength * 3 / Math.Max(3, count));
        return (PathWalker.LoopLength + 12f - i / 3 * spacing, (i % 3 - 1) * 1.1f);
    }

    static void BuildCamera(Transform target)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = NearClip;
        camera.farClipPlane = FarClip;
        camera.clearFlags = CameraClearFlags.Skybox;
        var follow = go.AddComponent<FollowCamera>();
        follow.Target = target;
        follow.Offset = CameraOffset;
        follow.LookAhead = LookAhead;
    }

    static void BuildOverlay()
    {
        var ui = new GameObject("UI Root");
        var panelTexture = PanelTexture();
        var panelSprite = new Sprite("Panel", panelTexture, new Rect(0, 0, panelTexture.width, panelTexture.height), new Vector4(10, 10, 10, 10));

        var panel = Child(ui, "Panel").AddComponent<SpriteImage>();
        (panel.sprite, panel.type, panel.Position, panel.Size, panel.color, panel.depth) =
            (panelSprite, ImageType.Sliced, new Vector2(24, 24), new Vector2(470, 262), new Color(255, 255, 255, 235), 0);

        var icons = IconAtlas();
        for (var i = 0; i < 5; i++)
        {
            var icon = Child(ui, "Icon" + i).AddComponent<SpriteImage>();
            icon.sprite = icons.GetSprite(i % 2 == 0 ? "Heart" : "Star");
            icon.Position = new Vector2(44 + i * 40, 226);
            icon.Size = new Vector2(32, 32);
            icon.color = i == 4 ? new Color(255, 255, 255, 110) : Color.White;
            icon.depth = 2;
        }

        foreach (var (name, text, at, size, color) in Lines) Label(ui, name, text, at, size, color);

        // A scrolling box inside a clipped frame, nested in a clip of the whole right column.
        var column = Child(ui, "Column");
        column.AddComponent<ClipRegion>().rect = new Rect(900, 0, 380, 720);
        var frame = Child(column, "BoxFrame").AddComponent<SpriteImage>();
        (frame.sprite, frame.type, frame.Position, frame.Size, frame.depth) = (panelSprite, ImageType.Sliced, new Vector2(960, 440), new Vector2(300, 250), 0);
        var box = Child(column, "Box");
        box.AddComponent<ClipRegion>().rect = new Rect(976, 456, 268, 218);
        var scroll = Label(box, "Scroll", ScrollText, new Vector2(980, 460), 18, new Color(236, 240, 250));
        scroll.depth = 3;
        var scroller = box.AddComponent<Scroller>();
        scroller.Label = scroll;
        scroller.Top = 460;
        scroller.Height = 218;
    }

    /// <summary>The overlay's lines of text: where, how large and in which colour.</summary>
    public static readonly (string Name, string Text, Vector2 At, float Size, Color Color)[] Lines =
    {
        ("Title", "Vesk engine showcase", new Vector2(44, 40), 26, Color.White),
        ("Latin", "Latin: The quick brown fox, ÀÉÎÕÜ ß", new Vector2(44, 80), 20, new Color(230, 236, 255)),
        ("Hangul", "한국어: 안녕하세요, 세계", new Vector2(44, 110), 20, new Color(255, 236, 200)),
        ("Han", "中文: 你好，世界。汉字", new Vector2(44, 140), 20, new Color(210, 255, 210)),
        ("Kana", "日本語: こんにちは カタカナ", new Vector2(44, 170), 20, new Color(255, 214, 236)),
        ("Missing", "no font: \uE000 \U0001FBF9", new Vector2(290, 226), 16, new Color(200, 200, 210)),
    };

    public const string ScrollText =
        "Scrolling text, clipped to its box.\n" +
        "Lines leave at the top and come\nback from the bottom.\n" +
        "한글 줄도 잘립니다.\n" +
        "漢字の行も切り取られます。\n" +
        "中文也一样。\n" +
        "The clip is the box inside the\ncolumn's own clip: both apply.\n" +
        "ひらがな、カタカナ、漢字。\n" +
        "End of the text.";

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        return go;
    }

    static TextLabel Label(GameObject parent, string name, string text, Vector2 at, float size, Color color)
    {
        // Labels get depth 1, between the panel at 0 and the icons at 2; the scrolling label
        // overrides it afterwards.
        var label = Child(parent, name).AddComponent<TextLabel>();
        (label.Text, label.Position, label.Size, label.Color, label.depth) = (text, at, size, color, 1);
        return label;
    }

    // ---- the ground ----

    /// <summary>The tile of a cell: a path loop with a cross through the middle, stones and flowers on the grass.</summary>
    public static int TileAt(int x, int z)
    {
        // The ring is two cells wide, from 4 to 27, while the cross runs to the grid's edges. &&
        // binds tighter than ||, so each pair of sides carries its own range test.
        var onLoop = (x is 4 or 5 || x is 26 or 27) && z is >= 4 and <= 27 || (z is 4 or 5 || z is 26 or 27) && x is >= 4 and <= 27;
        var onCross = x is 15 or 16 || z is 15 or 16;
        if (onLoop || onCross) return Path;
        // A hash of the cell, so a tile is the same each time it is asked for. The products may
        // overflow and wrap, which leaves the low four bits intact, and & 15 gives 0 to 15 for
        // negative values too. Cell (0, 0) hashes to 0 and is stone.
        var h = (x * 73856093) ^ (z * 19349663);
        return (h & 15) == 0 ? Stone : (h & 15) == 1 ? Flowers : Grass;
    }

    /// <summary>Only path cells are walkable.</summary>
    public static bool IsWalkable(int x, int z) => TileAt(x, z) == Path;

    internal static void SetTileUv(Vector2[] uv, int cell, int tile)
    {
        // The row uses integer division before the float one, so it stays whole. Path, tile 1,
        // spans 0.125 to 0.25 across and 0 to 0.125 up, before the inset.
        float left = tile % AtlasTiles / (float)AtlasTiles, bottom = tile / AtlasTiles / (float)AtlasTiles;
        float right = left + 1f / AtlasTiles, top = bottom + 1f / AtlasTiles;
        // A small inset keeps filtering from picking up the neighbouring tile.
        const float inset = 0.002f;
        // On the 256 pixel atlas the inset is about half a pixel, which puts the outermost sample
        // at a pixel's centre, where bilinear filtering has nothing to mix in from next door.
        left += inset; bottom += inset; right -= inset; top -= inset;
        // Four entries per cell, going from lower left to upper left, upper right and lower right.
        // This must match the corner order of the grid's quads, or tiles appear turned or
        // mirrored.
        uv[4 * cell] = new Vector2(left, bottom);
        uv[4 * cell + 1] = new Vector2(left, top);
        uv[4 * cell + 2] = new Vector2(right, top);
        uv[4 * cell + 3] = new Vector2(right, bottom);
    }

    public static Texture2D TileAtlas()
    {
        var size = AtlasTiles * TilePixels;
        var t = new Texture2D(size, size) { name = "TileAtlas", filterMode = FilterMode.Bilinear };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var tile = y / TilePixels * AtlasTiles + x / TilePixels;
                int lx = x % TilePixels, ly = y % TilePixels;
                var n = Noise(x, y);
                var edge = lx == 0 || ly == 0;
                Color c = tile switch
                {
                    Path => new Color((byte)(196 + n / 2), (byte)(170 + n / 2), (byte)(118 + n / 3)),
                    Stone => Shade(new Color(110, 112, 120), n, lx, ly),
                    Flowers => (lx * 7 + ly * 13) % 23 == 0 ? new Color(250, 220, 90) : (lx * 11 + ly * 5) % 29 == 0 ? new Color(240, 120, 170) : new Color((byte)(64 + n / 2), (byte)(138 + n), (byte)(58 + n / 3)),
                    _ => new Color((byte)(64 + n / 2), (byte)(138 + n), (byte)(58 + n / 3)),
                };
                if (edge && tile == Path) c = new Color(176, 150, 100);
                pixels[y * size + x] = c;
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    static Color Shade(Color c, int n, int lx, int ly)
    {
        // Two sets of diagonal lines, 11 pixels apart one way and 13 the other.
        var crack = (lx + ly) % 11 == 0 || (lx - ly + 32) % 13 == 0;
        // Cracks darken by 30; other pixels shift by -12 to 19. The sum is clamped before the cast
        // because a byte cast would wrap instead of saturating.
        var k = crack ? -30 : n - 12;
        return new Color((byte)Math.Clamp(c.R + k, 0, 255), (byte)Math.Clamp(c.G + k, 0, 255), (byte)Math.Clamp(c.B + k, 0, 255));
    }

    static int Noise(int x, int y)
    {
        // Overflow is expected from x = 6 on and must wrap, as it does outside a checked context.
        // Working in uint makes the shifts below fill with zeros, and the same pixel gives the
        // same value each time.
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (int)((h ^ (h >> 16)) & 31);
    }

    static Texture2D Gradient(Color top, Color bottom, int height)
    {
        var t = new Texture2D(1, height) { name = "SkyGradient" };
        for (var y = 0; y < height; y++)
        {
            // The zenith colour down to the horizon at the middle row, then the horizon colour below it.
            var k = Math.Min(1f, y / (height * 0.5f));
            // With 64 rows, row 16 is halfway, so red goes from 58 to 127 there, and rows from 32
            // on hold the bottom colour.
            t.SetPixel(0, y, new Color(Lerp(top.R, bottom.R, k), Lerp(top.G, bottom.G, k), Lerp(top.B, bottom.B, k)));
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// b - a is computed as int, so falling ramps work too. k must stay within 0 to 1 for the
    /// result to fit a byte; fractions are cut off.
    /// </summary>
    static byte Lerp(byte a, byte b, float k) => (byte)(a + (b - a) * k);

    // ---- the overlay's pictures ----

    public static Texture2D PanelTexture()
    {
        const int s = 32;
        var t = new Texture2D(s, s) { name = "Panel", filterMode = FilterMode.Point };
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var d = Math.Min(Math.Min(x, y), Math.Min(s - 1 - x, s - 1 - y));
                // Rounded corners: cut pixels outside a radius of 6 from each corner's centre.
                int cx = x < 6 ? 6 : x > s - 7 ? s - 7 : x, cy = y < 6 ? 6 : y > s - 7 ? s - 7 : y;
                var outside = (x - cx) * (x - cx) + (y - cy) * (y - cy) > 36;
                var c = outside ? Color.Clear : d < 2 ? new Color(214, 178, 92) : d < 4 ? new Color(40, 44, 64) : new Color(24, 28, 44, 220);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static SpriteAtlas IconAtlas()
    {
        var atlas = new SpriteAtlas(IconPage());
        atlas.Add("Heart", new Rect(0, 0, 32, 32));
        atlas.Add("Star", new Rect(32, 0, 32, 32));
        return atlas;
    }

    /// <summary>A heart (left half) and a star (right half), 32 pixels each.</summary>
    public static Texture2D IconPage()
    {
        var page = new Texture2D(64, 32) { name = "Icons" };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
            {
                float u = (x % 32 - 15.5f) / 14f, v = (y - 15.5f) / 14f;
                bool inside;
                if (x < 32)
                {
                    // A heart: two lobes over a point.
                    var a = u * u + MathF.Pow(-v - MathF.Sqrt(MathF.Abs(u)) * 0.6f, 2);
                    inside = a < 0.6f;
                }
                else
                {
                    var angle = MathF.Atan2(v, u);
                    var r = MathF.Sqrt(u * u + v * v);
                    inside = r < 0.45f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * angle)), 3);
                }
                page.SetPixel(x, y, !inside ? Color.Clear : x < 32 ? new Color(232, 64, 80) : new Color(250, 210, 60));
            }
        page.Apply();
        return page;
    }
}

/// <summary>Walks its object around the path loop.</summary>
public sealed class PathWalker : ScriptBehaviour
{
    public const float LoopLength = 4 * 22 * EngineShowcase.CellSize;
    /// <summary>
    /// Starting distance along the loop, copied once in Start, so later changes have no effect. It
    /// may exceed a lap but shouldn't be negative, since PointOnLoop works for distances from zero
    /// up.
    /// </summary>
    public float Offset;
    /// <summary>
    /// Sideways shift from the path's middle, positive to the walker's right.
    /// </summary>
    public float Lane;
    public float Speed = 3f;
    float _distance;

    protected override void Start() => _distance = Offset;

    protected override void Update()
    {
        _distance = (_distance + Speed * Time.deltaTime) % LoopLength;
        var (position, direction) = PointOnLoop(_distance);
        // The direction turned a quarter to the right on the ground: walking along +z gives +x.
        var right = new Vector3(direction.Z, 0, -direction.X);
        // The lift of 0.8 is half the unit's capsule height of 1.6.
        transform.position = position + right * Lane + new Vector3(0, 0.8f, 0);
        transform.rotation = Facing(direction);
    }

    /// <summary>A point on the square loop through the middle of the path ring, and the walking direction there.</summary>
    public static (Vector3 Position, Vector3 Direction) PointOnLoop(float d)
    {
        // The corners lie at 10 and 54, the line between the two cells of the path's width, so
        // each side is 44 long.
        const float lo = 5f * EngineShowcase.CellSize, hi = 27f * EngineShowcase.CellSize, side = hi - lo;
        // Distance 100 gives leg 2 with 12 left over, so the point is (54, 0, 42), heading along
        // -z. The remainder by 4 lets 176 land on the first corner again.
        var leg = (int)(d / side) % 4;
        var k = d - (int)(d / side) * side;
        return leg switch
        {
            0 => (new Vector3(lo, 0, lo + k), Vector3.UnitZ),
            1 => (new Vector3(lo + k, 0, hi), Vector3.UnitX),
            2 => (new Vector3(hi, 0, hi - k), -Vector3.UnitZ),
            _ => (new Vector3(hi - k, 0, lo), -Vector3.UnitX),
        };
    }

    internal static Quaternion Facing(Vector3 forward)
    {
        // Yaw about y so that +z turns onto the direction (left-handed: positive yaw turns +z towards +x).
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }
}

/// <summary>Turns its unit's own material red for 0.3 s of every second; the shared material stays as it was.</summary>
public sealed class RedFlash : ScriptBehaviour
{
    Renderer? _renderer;
    /// <summary>
    /// Read in Start before the first tint; read later, it could pick up the red and never restore
    /// the unit's colour.
    /// </summary>
    Color _original;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer != null) _original = _renderer.material.color;
    }

    protected override void Update()
    {
        if (_renderer == null) return;
        _renderer.material.color = Time.time % 1f < 0.3f ? Color.Red : _original;
    }
}

/// <summary>Keeps the camera at an offset from its target, looking at it.</summary>
public sealed class FollowCamera : ScriptBehaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 10, -10);
    /// <summary>How far ahead of the target, along its facing, the camera looks.</summary>
    public float LookAhead;

    protected override void LateUpdate()
    {
        // With no live target the camera stays where it last was.
        if (Target == null || !Target.Alive()) return;
        var focus = Target.position;
        var facing = Target.rotation;
        // Set before the rotation, which reads this position back to find the view direction.
        // LateUpdate lets it use the place PathWalker's Update gave the target in the same frame.
        transform.position = focus + Vector3.Transform(Offset, facing);
        transform.rotation = Quat.LookRotation(focus + Vector3.Transform(new Vector3(0, 0, LookAhead), facing) - transform.position, Vector3.UnitY);
    }
}

/// <summary>Scrolls a label up through its clipped box and back in from the bottom.</summary>
public sealed class Scroller : ScriptBehaviour
{
    public TextLabel? Label;
    public float Top;
    public float Height;
    public float Speed = 24f;
    float _offset;

    protected override void Update()
    {
        if (Label == null) return;
        var textHeight = Label.Measure().Y;
        // One cycle covers the box height plus the text height, so the label goes from just under
        // the box to fully above it before it wraps. The height is measured on each update, so
        // changed text still scrolls right through.
        _offset = (_offset + Speed * Time.deltaTime) % (textHeight + Height);
        Label.Position = new Vector2(Label.Position.X, Top + Height - _offset);
    }
}

/// <summary>Swaps the tile of a few cells twice a second by editing the ground's texture coordinates in place.</summary>
public sealed class TileBlinker : ScriptBehaviour
{
    public Mesh? Mesh;
    /// <summary>
    /// Starts at a value no phase has, so the first update writes the tiles.
    /// </summary>
    int _shown = -1;

    protected override void Update()
    {
        if (Mesh == null) return;
        // Whole half seconds, odd or even: 0.6 s gives 1 and 1.0 s gives 0. The check below limits
        // mesh writes to the moments it flips.
        var phase = (int)(Time.time * 2f) & 1;
        if (phase == _shown) return;
        _shown = phase;
        var uv = Mesh.uv;
        // Cells 7 to 9 of row 8, texture entries 1052 to 1063. Only the picture changes: TileAt
        // and the walk flags taken from it keep their answers.
        for (var x = 7; x <= 9; x++)
            EngineShowcase.SetTileUv(uv, 8 * EngineShowcase.Cells + x, phase == 0 ? EngineShowcase.Flowers : EngineShowcase.Stone);
        Mesh.uv = uv;
    }
}
