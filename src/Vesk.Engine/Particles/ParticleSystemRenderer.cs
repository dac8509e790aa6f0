using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on its object as quads facing the main camera,
/// coloured by their colour over life, rebuilt once a frame into one mesh sized to the system's capacity.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    Mesh? _mesh;
    ParticleSystem? _system;
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Color[] _colors = Array.Empty<Color>();
    int _builtFrame = -1;
    int _shown;

    public override Mesh? DrawnMesh
    {
        get
        {
            var frame = gameObject._runtime.FrameCount;
            if (frame != _builtFrame)
            {
                _builtFrame = frame;
                Build();
            }
            return _shown > 0 ? _mesh : null;
        }
    }

    // The particles' centres and their largest size bound every quad, however the camera turns them.
    internal override bool BoundsBeforeBuilding(out Bounds world, out Mesh? kept)
    {
        kept = _mesh;
        world = default;
        if (_system == null || _system._destroyed) _system = GetComponent<ParticleSystem>();
        if (_system == null) return false;
        var live = _system.LiveParticles;
        if (live.Length == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var size = 0f;
        for (var i = 0; i < live.Length; i++)
        {
            min = Vector3.Min(min, live[i].position);
            max = Vector3.Max(max, live[i].position);
            size = MathF.Max(size, live[i].startSize);
        }
        var reach = new Vector3(size * 0.7072f);
        world = Bounds.FromMinMax(min - reach, max + reach);
        return true;
    }

    void Build()
    {
        if (_system == null || _system._destroyed) _system = GetComponent<ParticleSystem>();
        _shown = 0;
        if (_system == null) return;
        EnsureMesh(_system.maxParticles);
        var live = _system.LiveParticles;
        if (live.Length == 0) return;

        // Quads are built in the object's space, since the renderer draws at the object's pose.
        Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal);
        var camera = Camera.main;
        var right = camera != null ? camera.transform.right : Vector3.UnitX;
        var up = camera != null ? camera.transform.up : Vector3.UnitY;
        var back = camera != null ? -camera.transform.forward : -Vector3.UnitZ;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _vertices.Length / 4; i++)
        {
            var k = i * 4;
            if (i >= live.Length)
            {
                // Unused quads collapse to a point, so the mesh keeps its size and triangles.
                _vertices[k] = _vertices[k + 1] = _vertices[k + 2] = _vertices[k + 3] = Vector3.Zero;
                continue;
            }
            var p = live[i];
            var half = p.startSize * 0.5f;
            var r = right * half;
            var u = up * half;
            _vertices[k] = Vector3.Transform(p.position - r - u, toLocal);
            _vertices[k + 1] = Vector3.Transform(p.position - r + u, toLocal);
            _vertices[k + 2] = Vector3.Transform(p.position + r + u, toLocal);
            _vertices[k + 3] = Vector3.Transform(p.position + r - u, toLocal);
            var c = _system.ColorOf(p);
            _colors[k] = _colors[k + 1] = _colors[k + 2] = _colors[k + 3] = c;
            var n = Vector3.TransformNormal(back, toLocal);
            _normals[k] = _normals[k + 1] = _normals[k + 2] = _normals[k + 3] = n;
            for (var j = 0; j < 4; j++)
            {
                min = Vector3.Min(min, _vertices[k + j]);
                max = Vector3.Max(max, _vertices[k + j]);
            }
        }
        _shown = live.Length;
        _mesh!.vertices = _vertices;
        _mesh.normals = _normals;
        _mesh.colors = _colors;
        _mesh.bounds = Bounds.FromMinMax(min, max);
    }

    // The mesh comes with joining too (see ParticleSystem), so a pooled effect allocates nothing when it plays.
    protected internal override void OnEngineEnable()
    {
        base.OnEngineEnable();
        if (_system == null || _system._destroyed) _system = GetComponent<ParticleSystem>();
        if (_system != null) EnsureMesh(_system.maxParticles);
    }

    void EnsureMesh(int capacity)
    {
        if (_mesh == null || _vertices.Length != capacity * 4) Allocate(capacity);
    }

    void Allocate(int capacity)
    {
        _vertices = new Vector3[capacity * 4];
        _normals = new Vector3[capacity * 4];
        _colors = new Color[capacity * 4];
        var uv = new Vector2[capacity * 4];
        // A quad is two triangles, 0-1-2 and 0-2-3, hence six indices; quad 1 uses vertices 4 to 7
        // and indices 6 to 11.
        var triangles = new int[capacity * 6];
        for (var i = 0; i < capacity; i++)
        {
            uv[4 * i] = new Vector2(0, 0);
            uv[4 * i + 1] = new Vector2(0, 1);
            uv[4 * i + 2] = new Vector2(1, 1);
            uv[4 * i + 3] = new Vector2(1, 0);
            // Clockwise seen from the camera: the front faces of a left-handed mesh.
            triangles[6 * i] = 4 * i; triangles[6 * i + 1] = 4 * i + 1; triangles[6 * i + 2] = 4 * i + 2;
            triangles[6 * i + 3] = 4 * i; triangles[6 * i + 4] = 4 * i + 2; triangles[6 * i + 5] = 4 * i + 3;
        }
        _mesh = new Mesh { name = "Particles", vertices = _vertices, normals = _normals, uv = uv, colors = _colors };
        _mesh.triangles = triangles;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // The null mesh forces Allocate on the next build, which replaces the normals and colours
        // as well as the vertices.
        _mesh = null;
        _system = null;
        _vertices = Array.Empty<Vector3>();
        _builtFrame = -1;
    }
}
