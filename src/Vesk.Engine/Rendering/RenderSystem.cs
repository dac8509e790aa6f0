using System.Globalization;
using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// The draw phase. Cameras, renderers, lights and 2D drawables join it from their engine hooks while they are
/// active and enabled, so drawing never searches the scene. Each enabled camera, in ascending depth, draws the
/// renderers on its layers whose bounds meet its view: queues in ascending order, opaque ones front to back,
/// transparent ones back to front. Then the 2D layer draws by ascending depth, ties in the order they joined,
/// each inside the intersection of the clip regions on its object and its ancestors.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    // Joining and leaving are O(1), as pooled bullets and effects come and go every frame. Cameras and the 2D layer
    // are sorted each frame, and lights are picked by joining order, so only the drawables' order is kept in the list
    // (leaving marks them; the layer is compacted before it is drawn).
    readonly IndexedList<Camera> _cameras = new();
    readonly IndexedList<Renderer> _renderers = new();
    readonly IndexedList<Light> _lights = new();
    readonly MemberList<DrawComponent> _drawables = new();
    readonly Dictionary<GameObject, ClipRegion> _clips = new();
    readonly List<DrawItem> _items = new();
    readonly Plane[] _planes = new Plane[6];
    int _joinCount;

    internal readonly SceneLook Look = new();

    public RenderSystem() => Assets = new RenderAssets();

    public override FramePhases Phases => FramePhases.Draw;

    /// <summary>Whether renderers that rebuild their mesh every frame (particles) are tested against the camera before
    /// they build it, so an effect out of view costs its box and nothing more. On by default; a benchmark turns it
    /// off for its baseline.</summary>
    public bool cullBeforeBuilding = true;

    /// <summary>Textures, materials and fonts loaded by resource path, one instance each.</summary>
    public RenderAssets Assets { get; }

    /// <summary>The first enabled camera tagged "MainCamera" in drawing order, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? main = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.CompareTag(Camera.MainCameraTag) && (main == null || CameraBefore(c, main))) main = c;
            }
            return main;
        }
    }

    /// <summary>The enabled cameras, in drawing order once a frame has been drawn.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    /// <summary>The render system of a runtime, attached on first use.</summary>
    public static RenderSystem Of(EngineRuntime runtime) => runtime.GetSystem<RenderSystem>() ?? runtime.AddSystem(new RenderSystem());

    internal static RenderSystem Of(GameObject go) => Of(go._runtime);

    internal static RenderSystem? Peek() => EngineRuntime.Current?.GetSystem<RenderSystem>();

    internal void AddCamera(Camera c)
    {
        if (_cameras.Add(c)) c._order = _joinCount++;
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddRenderer(Renderer r) => _renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => _renderers.Remove(r);

    internal void AddLight(Light l)
    {
        if (_lights.Add(l)) l._order = _joinCount++;
    }

    internal void RemoveLight(Light l) => _lights.Remove(l);

    internal void AddDrawable(DrawComponent d)
    {
        d._order = _joinCount++;
        _drawables.Join(d);
    }

    internal void RemoveDrawable(DrawComponent d) => _drawables.Leave(d);

    internal void AddClip(ClipRegion c) => _clips.TryAdd(c.gameObject, c);

    internal void RemoveClip(ClipRegion c)
    {
        var go = c.gameObject;
        if (!_clips.TryGetValue(go, out var current) || current != c) return;
        _clips.Remove(go);
        // Another live region on the same object takes over; one that already left (its object is being destroyed,
        // say) must not, or the dead object would stay listed.
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ClipRegion other && other != c && other._engineLive && other.isActiveAndEnabled) { _clips[go] = other; break; }
    }

    /// <summary>The intersection of the live clip regions on the object and its ancestors; false when there are none.</summary>
    internal bool TryGetClip(GameObject go, out Rect clip)
    {
        clip = default;
        if (_clips.Count == 0) return false;
        var found = false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (!_clips.TryGetValue(t.gameObject, out var region)) continue;
            clip = found ? clip.Intersect(region.rect) : region.rect;
            found = true;
        }
        return found;
    }

    protected internal override void OnSceneUnloaded()
    {
        Look.Reset();
        Assets.Release();
    }

    protected internal override void Run(FramePhase phase)
    {
        var r = Runtime!.Renderer;
        SortCameras();
        for (var i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], r);
        Draw2D(r);
    }

    internal bool IsVisibleToAnyCamera(Renderer renderer)
    {
        if (!renderer.isActiveAndEnabled || renderer.DrawnMesh == null) return false;
        var b = renderer.bounds;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if ((c.cullingMask & (1 << renderer.gameObject.Layer)) == 0) continue;
            GeometryUtility.CalculateFrustumPlanes(c.worldToClipMatrix, _planes);
            if (GeometryUtility.TestPlanesAABB(_planes, b)) return true;
        }
        return false;
    }

    void SortCameras() => _cameras.Sort(CameraBefore);

    // Cached delegates: sorting with them allocates nothing.
    static readonly Func<Camera, Camera, bool> CameraBefore = static (a, b) => a.depth < b.depth || (a.depth == b.depth && a._order < b._order);

    static readonly Func<DrawComponent, DrawComponent, bool> DrawableBefore = static (a, b) => a.depth < b.depth || (a.depth == b.depth && a._order < b._order);

    void DrawCamera(Camera camera, IRenderer r)
    {
        var worldToCamera = camera.worldToCameraMatrix;
        var clip = worldToCamera * camera.projectionMatrix;
        GeometryUtility.CalculateFrustumPlanes(clip, _planes);
        var position = camera.transform.position;
        var forward = camera.transform.forward;

        _items.Clear();
        // Sized by the renderers that joined, so a camera turning towards more of them never grows it mid-play.
        _items.EnsureCapacity(_renderers.Count);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var material = renderer.sharedMaterial;
            if (cullBeforeBuilding && material != null && renderer.BoundsBeforeBuilding(out var early, out var kept)
                && ((camera.cullingMask & (1 << renderer.gameObject.Layer)) == 0 || !GeometryUtility.TestPlanesAABB(_planes, early)))
            {
                if (kept != null) r.Prepare(kept, material);
                continue;
            }
            var mesh = renderer.DrawnMesh;
            if (material == null || mesh == null || mesh.triangles.Length == 0) continue;
            if ((camera.cullingMask & (1 << renderer.gameObject.Layer)) == 0)
            {
                r.Prepare(mesh, material);
                continue;
            }
            var world = renderer.transform.localToWorldMatrix;
            var b = mesh.bounds.Transformed(world);
            if (!GeometryUtility.TestPlanesAABB(_planes, b))
            {
                r.Prepare(mesh, material);
                continue;
            }
            // Distance along the view to the box's nearest point: a wide ground under the camera sorts first.
            var depth = Vector3.Dot(b.ClosestPoint(position) - position, forward);
            _items.Add(new DrawItem(mesh, material, world, material.renderQueue, material.IsTransparent ? -depth : depth));
        }
        // Sorted as packed keys beside their indices: moving 8-byte keys instead of whole items (a matrix each)
        // keeps the sort cheap with hundreds of units on screen.
        var n = _items.Count;
        if (_order.Length < n)
        {
            _orderKeys = new long[_renderers.Count];
            _order = new int[_renderers.Count];
        }
        for (var i = 0; i < n; i++)
        {
            _orderKeys[i] = OrderKey(_items[i]);
            _order[i] = i;
        }
        Array.Sort(_orderKeys, _order, 0, n);

        var light = FirstDirectionalLight();
        r.BeginCamera(new CameraView
        {
            Camera = camera,
            WorldToCamera = worldToCamera,
            Position = position,
            FieldOfView = camera.fieldOfView,
            Near = camera.nearClipPlane,
            Far = camera.farClipPlane,
            Aspect = camera.aspect,
            Orthographic = camera.orthographic,
            OrthographicSize = camera.orthographicSize,
            Clear = camera.clearFlags,
            Background = camera.clearFlags == CameraClearFlags.Skybox && Look.Skybox == null ? Look.SkyColor : camera.backgroundColor,
            Sky = camera.clearFlags == CameraClearFlags.Skybox ? Look.Skybox : null,
            Ambient = Look.Ambient,
            LightDirection = light == null ? Vector3.UnitZ : SafeNormal(light.transform.forward),
            LightColor = light?.color ?? Color.Black,
            LightIntensity = light?.intensity ?? 0f,
            MaxMeshes = _renderers.Count,
        });
        for (var i = 0; i < n; i++)
        {
            var item = _items[_order[i]];
            r.DrawMesh(item.Mesh, item.Material, item.World);
        }
        r.EndCamera();
        _items.Clear();
    }

    /// <summary>The directional light that joined first.</summary>
    Light? FirstDirectionalLight()
    {
        Light? first = null;
        for (var i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.type == LightType.Directional && (first == null || l._order < first._order)) first = l;
        }
        return first;
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }

    /// <summary>The 2D layer: what joined before the pass and is still in it. A part that a draw switches off is not
    /// drawn after that, and one it switches on waits for the next frame.</summary>
    void Draw2D(IRenderer r)
    {
        _drawables.Compact();
        _drawables.Sort(DrawableBefore);
        var clipped = false;
        var current = default(Rect);
        var count = _drawables.Count;
        for (var i = 0; i < count; i++)
        {
            var d = _drawables[i];
            if (!((ISystemMember)d).IsMember) continue;
            var has = TryGetClip(d.gameObject, out var clip);
            if (has != clipped || (has && clip != current))
            {
                if (has) r.SetClip(clip);
                else r.ClearClip();
                clipped = has;
                current = clip;
            }
            try { d.Draw(r); }
            catch (Exception e) { Log.Error(d.GetType().Name + ".Draw failed on '" + d.Name + "': " + e); }
        }
        if (clipped) r.ClearClip();
    }

    readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, int Queue, float Key);

    // A cached delegate: sorting a span with it allocates nothing.
    long[] _orderKeys = [];
    int[] _order = [];

    /// <summary>The queue in the high half, the depth key below it as bits that order as the floats do.</summary>
    static long OrderKey(in DrawItem item)
    {
        var bits = (uint)BitConverter.SingleToInt32Bits(item.Key);
        bits = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((long)item.Queue << 32) | bits;
    }
}

/// <summary>
/// Textures and materials by resource path, one instance a path while anything holds it. A scene switch lets go
/// of them (<see cref="Release"/>): what the new scene asks for again, or what something still holds, is the same
/// instance; the rest is collected with the scene that used it, and a later request loads it again.
/// </summary>
public sealed class RenderAssets
{
    readonly PathCache<Texture2D> _textures = new();
    readonly PathCache<Material> _materials = new();

    public Texture2D? Texture(string path)
    {
        if (_textures.TryGet(path, out var cached)) return cached;
        var bytes = Resources.LoadBytes(path);
        Texture2D? texture = null;
        if (bytes == null) Log.Error("texture: missing " + path);
        else if ((texture = Texture2D.FromPng(bytes, path)) == null) Log.Error("texture: not a PNG image: " + path);
        _textures.Add(path, texture);
        return texture;
    }

    public Material? Material(string path)
    {
        if (_materials.TryGet(path, out var cached)) return cached;
        var text = Resources.LoadText(path);
        Material? material = null;
        if (text == null) Log.Error("material: missing " + path);
        else material = ParseMaterial(path, text);
        _materials.Add(path, material);
        return material;
    }

    /// <summary>Holds what was loaded only weakly from now on (the engine calls it when a scene is unloaded).</summary>
    public void Release()
    {
        _textures.Release();
        _materials.Release();
    }

    sealed class PathCache<T> where T : class
    {
        readonly Dictionary<string, T> _held = new(StringComparer.Ordinal);
        readonly Dictionary<string, WeakReference<T>> _released = new(StringComparer.Ordinal);
        // Paths that could not be loaded: known for the run, so each is reported once.
        readonly HashSet<string> _failed = new(StringComparer.Ordinal);
        readonly List<string> _gone = new();

        public bool TryGet(string path, out T? value)
        {
            if (_held.TryGetValue(path, out value)) return true;
            if (_released.TryGetValue(path, out var weak) && weak.TryGetTarget(out var alive))
            {
                _held[path] = value = alive;
                return true;
            }
            value = null;
            return _failed.Contains(path);
        }

        public void Add(string path, T? value)
        {
            if (value == null) _failed.Add(path);
            else _held[path] = value;
        }

        public void Release()
        {
            foreach (var (path, weak) in _released)
                if (!weak.TryGetTarget(out _) && !_held.ContainsKey(path)) _gone.Add(path);
            foreach (var path in _gone) _released.Remove(path);
            _gone.Clear();
            foreach (var (path, value) in _held)
            {
                if (_released.TryGetValue(path, out var weak)) weak.SetTarget(value);
                else _released[path] = new WeakReference<T>(value);
            }
            _held.Clear();
        }
    }

    Material ParseMaterial(string path, string text)
    {
        var m = new Material { name = path };
        FilterMode? filter = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "color" when parts.Length is 4 or 5 && TryBytes(parts, out var c):
                    m.color = c;
                    break;
                case "texture" when parts.Length == 2:
                    m.mainTexture = Texture(parts[1]);
                    break;
                case "filter" when parts.Length == 2 && parts[1] is "point" or "bilinear":
                    filter = parts[1] == "point" ? FilterMode.Point : FilterMode.Bilinear;
                    break;
                case "queue" when parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var q):
                    m.renderQueue = q;
                    break;
                default:
                    Log.Error($"material {path}, line {lineNo}: not understood: {line}");
                    break;
            }
        }
        if (filter is { } f && m.mainTexture != null) m.mainTexture.filterMode = f;
        return m;
    }

    static bool TryBytes(string[] parts, out Color color)
    {
        Span<byte> v = stackalloc byte[4];
        v[3] = 255;
        color = default;
        for (var i = 1; i < parts.Length; i++)
            if (!byte.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i - 1])) return false;
        color = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }
}
