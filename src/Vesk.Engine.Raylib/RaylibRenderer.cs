using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;
using Color = Vesk.Engine.Rendering.Color;
using EMaterial = Vesk.Engine.Rendering.Material;
using EMesh = Vesk.Engine.Rendering.Mesh;
using ETexture = Vesk.Engine.Rendering.Texture2D;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vesk.Engine.Raylib;

/// <summary>
/// Draws the engine's frame into the Raylib window. The engine's world is left-handed; the view matrix flips z on
/// its way to GL's right-handed clip space, so the picture is not mirrored. Opaque meshes of one camera are grouped
/// by mesh and material and drawn instanced; the GL queue is flushed after the first group (the ground, nearest
/// first) so the software rasteriser's threads start filling while the rest is prepared. The 2D layer goes through
/// a <see cref="CoverQueue"/>, so what later opaque draws hide is not filled.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ICoverQueueSink, IDisposable
{
    // Texts come back as the same string instances frame after frame; each is turned into codepoints once.
    // Bounded so a stream of one-off texts cannot grow it without limit.
    private const int TextCacheLimit = 4096;
    private readonly Dictionary<string, int[]> _codepoints = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(FontSet, int), GlyphAtlas> _atlases = new();
    private FontSet? _defaultFonts;
    private bool _defaultFontsTried;

    private const int ReleaseEveryFrames = 120;
    private int _frames;
    private GpuResources? _gpu;
    private int _lightDirLoc, _lightColorLoc, _ambientLoc, _instLightDirLoc, _instLightColorLoc, _instAmbientLoc;
    private bool _in3D;
    private bool _flushedThisFrame;
    private bool _warnedDepthClear;

    // The meshes of the camera being drawn, in the order the engine gave them.
    private readonly List<(EMesh Mesh, EMaterial Material, Matrix4x4 World)> _pending = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private bool[] _done = new bool[256];
    private EMesh? _skySphere;

    private readonly TextureOpacity _opacity = new();
    private readonly CoverQueue _queue;

    public RaylibRenderer() => _queue = new CoverQueue(IsOpaque);

    public int Width => R.GetScreenWidth();
    public int Height => R.GetScreenHeight();

    /// <summary>When set, the frame being drawn is saved as PNG to this path before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>True once a capture was written; false if the image could not be saved.</summary>
    public bool CaptureWritten { get; private set; }

    /// <summary>Batches of new glyphs baked over every font set and size, and the glyph pages they fill (a diagnostic).</summary>
    public (int Bakes, int Pages) GlyphStats
    {
        get
        {
            int bakes = 0, pages = 0;
            foreach (var atlas in _atlases.Values)
            {
                bakes += atlas.Bakes;
                pages += atlas.PageCount;
            }
            return (bakes, pages);
        }
    }

    /// <summary>Meshes, textures and materials this renderer holds on the GPU (a diagnostic).</summary>
    public int GpuObjectCount => _gpu?.Count ?? 0;

    /// <summary>Meshes, textures and materials held on the GPU, apart (a long session compares them).</summary>
    public (int Meshes, int Textures, int Materials) GpuObjects => _gpu is { } g ? (g.MeshCount, g.TextureCount, g.MaterialCount) : (0, 0, 0);

    /// <summary>What the GPU objects are, each as its kind and its asset's name, "material Wood" (a diagnostic: a
    /// long session names what grew).</summary>
    public IEnumerable<string> GpuObjectNames() => _gpu?.Names() ?? [];

    /// <summary>Mesh draw calls (one per instanced group) since the frame began, the sky's included (a diagnostic).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Triangles those calls sent, every instance counted (a diagnostic).</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>
    /// Surface pixels the last frame's 2D draws filled, those left out as hidden, and the runs of one texture and clip
    /// they were drawn in (a diagnostic).
    /// </summary>
    /// <summary>Whether 2D draws hidden by later opaque ones are left out and the rest grouped by texture (on).</summary>
    public bool Cull2D
    {
        get => _queue.Culling;
        set => _queue.Culling = value;
    }

    public (long Filled, long Spared, int Batches) Pixels2D => (_queue.LastPixels.Filled, _queue.LastPixels.Spared, _queue.LastBatches);

    public void BeginFrame(Color clear)
    {
        // Now and then, before anything of this frame is queued, the GPU side of assets that are gone is freed.
        if (++_frames % ReleaseEveryFrames == 0) _gpu?.ReleaseUnused();
        R.BeginDrawing();
        R.ClearBackground(ToRaylib(clear));
        _queue.Begin(Width, Height);
        _flushedThisFrame = false;
        MeshDrawCalls = TrianglesDrawn = 0;
    }

    public void FillRect(float x, float y, float width, float height, Color color) => _queue.Fill(new Engine.Rendering.Rect(x, y, width, height), color);

    public void DrawText(string text, float x, float y, float size, Color color) => DrawText(null, text, x, y, size, color);

    public void DrawText(FontSet? fonts, string text, float x, float y, float size, Color color)
    {
        if (!string.IsNullOrEmpty(text)) DrawText(fonts, Codepoints(text), x, y, size, color);
    }

    public void DrawText(FontSet? fonts, ReadOnlySpan<int> codepoints, float x, float y, float size, Color color)
    {
        if (codepoints.IsEmpty || Atlas(fonts, size) is not { } atlas) return;
        x = MathF.Round(x);
        y = MathF.Round(y);
        // Glyphs can reach past the measured box (accents, descenders, overhangs): a margin of half the size.
        var box = atlas.Measure(codepoints);
        var margin = size * 0.5f + 2;
        _queue.Text(atlas, codepoints, x, y, color, new Engine.Rendering.Rect(x - margin, y - margin, box.X + 2 * margin, box.Y + 2 * margin));
    }

    public Vector2 MeasureText(FontSet? fonts, ReadOnlySpan<int> codepoints, float size) =>
        Atlas(fonts, size) is { } atlas ? atlas.Measure(codepoints) : TextMetrics.MeasureFixed(codepoints, size);

    public Vector2 MeasureText(FontSet? fonts, string text, float size) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : MeasureText(fonts, Codepoints(text), size);

    public void Prepare(ETexture texture)
    {
        Gpu().Texture(texture);
        _opacity.Prepare(texture);
    }

    public void DrawTexture(ETexture texture, Engine.Rendering.Rect source, Engine.Rendering.Rect destination, Color tint)
    {
        // Uploaded now, as the draw is asked for; drawn when the queue is flushed.
        if (Gpu().Texture(texture).Id == 0) return;
        _queue.Quad(texture, source, destination, tint);
    }

    public void SetClip(Engine.Rendering.Rect clip) => _queue.SetClip(clip);

    public void ClearClip() => _queue.ClearClip();

    void ICoverQueueSink.DrawQuad(object texture, Engine.Rendering.Rect source, Engine.Rendering.Rect destination, Color tint) =>
        R.DrawTexturePro(Gpu().Texture((ETexture)texture), new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(destination.x, destination.y, destination.width, destination.height), Vector2.Zero, 0, ToRaylib(tint));

    void ICoverQueueSink.FillRect(Engine.Rendering.Rect rect, Color color) =>
        R.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRaylib(color));

    void ICoverQueueSink.DrawText(object font, ReadOnlySpan<int> codepoints, float x, float y, Color color) =>
        ((GlyphAtlas)font).Draw(codepoints, x, y, ToRaylib(color));

    void ICoverQueueSink.SetScissor(Engine.Rendering.Rect? scissor)
    {
        if (scissor is { } s) R.BeginScissorMode((int)s.x, (int)s.y, (int)s.width, (int)s.height);
        else R.EndScissorMode();
    }

    private bool IsOpaque(object texture, Engine.Rendering.Rect source) => _opacity.IsOpaque((ETexture)texture, source);

    public void BeginCamera(in CameraView view)
    {
        // 2D drawn before a camera stays under its picture.
        _queue.Flush(this);
        var gpu = Gpu();
        _pending.EnsureCapacity(view.MaxMeshes);
        if (_done.Length < view.MaxMeshes) _done = new bool[view.MaxMeshes];
        if (_instances.Length < view.MaxMeshes) _instances = new Matrix4x4[view.MaxMeshes];
        Rlgl.DrawRenderBatchActive();
        switch (view.Clear)
        {
            // A sky material covers the whole view, so only depth needs clearing under it.
            case CameraClearFlags.Skybox when view.Sky != null && GlExtras.ClearDepth():
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                R.ClearBackground(ToRaylib(view.Background));
                break;
            case CameraClearFlags.Depth:
                if (!GlExtras.ClearDepth() && !_warnedDepthClear)
                {
                    _warnedDepthClear = true;
                    Log.Error("renderer: a depth-only clear is not available here; the camera draws over the old depth");
                }
                break;
        }
        // Any camera: its matrices are replaced below.
        R.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        _in3D = true;
        var flipZ = Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.WorldToCamera * flipZ));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(view)));

        var dir = view.LightDirection;
        var lc = view.LightColor;
        var k = view.LightIntensity / 255f;
        var color = new Vector3(lc.R * k, lc.G * k, lc.B * k);
        var ambient = new Vector3(view.Ambient.R / 255f, view.Ambient.G / 255f, view.Ambient.B / 255f);
        SetVec3(gpu.LitShader, _lightDirLoc, dir);
        SetVec3(gpu.LitShader, _lightColorLoc, color);
        SetVec3(gpu.LitShader, _ambientLoc, ambient);
        SetVec3(gpu.InstancedShader, _instLightDirLoc, dir);
        SetVec3(gpu.InstancedShader, _instLightColorLoc, color);
        SetVec3(gpu.InstancedShader, _instAmbientLoc, ambient);

        if (view.Sky is { } sky) DrawSky(sky, view);
    }

    public void DrawMesh(EMesh mesh, EMaterial material, in Matrix4x4 localToWorld) => _pending.Add((mesh, material, localToWorld));

    public void Prepare(EMesh mesh, EMaterial material)
    {
        // Only what was never set up: a mesh out of view keeps its old upload until it is drawn again.
        if (mesh.RendererData is not GpuMesh) Gpu().Mesh(mesh);
        if (material.RendererData is not GpuMaterial) Gpu().Material(material);
    }

    public void EndCamera()
    {
        FlushMeshes();
        if (_in3D) R.EndMode3D();
        _in3D = false;
    }

    public void EndFrame()
    {
        _queue.Flush(this);
        if (CapturePath is { } path)
        {
            CapturePath = null;
            Capture(path);
        }
        R.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        if (_gpu != null)
        {
            _gpu.Dispose();
            R.UnloadShader(_gpu.LitShader);
            R.UnloadShader(_gpu.InstancedShader);
            _gpu = null;
        }
    }

    private void FlushMeshes()
    {
        var gpu = Gpu();
        var count = _pending.Count;
        if (_done.Length < count) _done = new bool[Math.Max(count, _done.Length * 2)];
        Array.Clear(_done, 0, count);
        for (var i = 0; i < count; i++)
        {
            if (_done[i]) continue;
            var (mesh, material, world) = _pending[i];
            var m = gpu.Mesh(mesh);
            var mat = gpu.Material(material);
            if (material.IsTransparent)
            {
                // Back to front as given: drawn one at a time.
                _done[i] = true;
                R.DrawMesh(m.Mesh, mat.Lit, Matrix4x4.Transpose(world));
                Count(mesh, 1);
                continue;
            }
            // Every later opaque item with the same mesh and material joins this one's instanced draw.
            var n = 0;
            for (var j = i; j < count; j++)
            {
                if (_done[j] || !ReferenceEquals(_pending[j].Mesh, mesh) || !ReferenceEquals(_pending[j].Material, material)) continue;
                if (n == _instances.Length) Array.Resize(ref _instances, n * 2);
                _instances[n++] = Matrix4x4.Transpose(_pending[j].World);
                _done[j] = true;
            }
            if (n == 1) R.DrawMesh(m.Mesh, mat.Lit, _instances[0]);
            else
                fixed (Matrix4x4* p = _instances)
                    R.DrawMeshInstanced(m.Mesh, mat.Instanced, p, n);
            Count(mesh, n);
            if (!_flushedThisFrame)
            {
                _flushedThisFrame = true;
                GlExtras.Flush();
            }
        }
        _pending.Clear();
    }

    private void DrawSky(EMaterial sky, in CameraView view)
    {
        var gpu = Gpu();
        _skySphere ??= ProceduralMesh.Sphere(1f, 24, 12);
        var m = gpu.Mesh(_skySphere);
        // Seen from inside a sphere this large the sky's texture is magnified everywhere: sampled through its mipmaps
        // it filled several times slower (0.7 ms of a 4 ms frame here) for the same picture.
        var mat = gpu.Material(sky, magnifiedOnly: true);
        // Unlit: raylib's default shader multiplies texture, colour and vertex colour only.
        var unlit = mat.Lit;
        unlit.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        var radius = MathF.Max(view.Near * 4, MathF.Min(view.Far * 0.5f, 500f));
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        R.DrawMesh(m.Mesh, unlit, Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position)));
        Count(_skySphere, 1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void Count(EMesh mesh, int instances)
    {
        MeshDrawCalls++;
        TrianglesDrawn += mesh.triangles.Length / 3 * instances;
    }

    private static Matrix4x4 GlProjection(in CameraView v)
    {
        float n = v.Near, f = v.Far;
        if (v.Orthographic)
        {
            var h = MathF.Max(1e-6f, v.OrthographicSize);
            return new Matrix4x4(
                1f / (h * v.Aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var s = 1f / MathF.Tan(v.FieldOfView * (MathF.PI / 360f));
        return new Matrix4x4(
            s / v.Aspect, 0, 0, 0,
            0, s, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    private GpuResources Gpu()
    {
        if (_gpu != null) return _gpu;
        var lit = LoadShader(RaylibShaders.LitVertex, RaylibShaders.Fragment);
        var instanced = LoadShader(RaylibShaders.InstancedVertex, RaylibShaders.Fragment);
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = R.GetShaderLocationAttrib(instanced, "instanceTransform");
        _lightDirLoc = R.GetShaderLocation(lit, "lightDir");
        _lightColorLoc = R.GetShaderLocation(lit, "lightColor");
        _ambientLoc = R.GetShaderLocation(lit, "ambient");
        _instLightDirLoc = R.GetShaderLocation(instanced, "lightDir");
        _instLightColorLoc = R.GetShaderLocation(instanced, "lightColor");
        _instAmbientLoc = R.GetShaderLocation(instanced, "ambient");
        _gpu = new GpuResources(lit, instanced);
        return _gpu;
    }

    private static Shader LoadShader(string vertex, string fragment)
    {
        var shader = R.LoadShaderFromMemory(vertex, fragment);
        // A shader that fails to compile comes back with id 0, not as the default shader.
        if (shader.Id == 0) throw new InvalidOperationException("renderer: the lit shader did not compile");
        return shader;
    }

    private static void SetVec3(Shader shader, int location, Vector3 value)
    {
        if (location >= 0) R.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
    }

    private GlyphAtlas? Atlas(FontSet? fonts, float size)
    {
        fonts ??= DefaultFonts();
        if (fonts == null) return null;
        var px = Math.Clamp((int)MathF.Round(size), 1, 512);
        if (!_atlases.TryGetValue((fonts, px), out var atlas))
        {
            atlas = new GlyphAtlas(fonts, px);
            _atlases[(fonts, px)] = atlas;
        }
        return atlas;
    }

    private FontSet? DefaultFonts()
    {
        if (_defaultFontsTried) return _defaultFonts;
        _defaultFontsTried = true;
        _defaultFonts = FontSet.LoadDefault();
        if (_defaultFonts == null) Log.Error("renderer: no font could be loaded; text is not drawn");
        return _defaultFonts;
    }

    private int[] Codepoints(string text)
    {
        if (_codepoints.TryGetValue(text, out var cps))
            return cps;
        if (_codepoints.Count >= TextCacheLimit)
            _codepoints.Clear();
        cps = TextMetrics.Codepoints(text);
        _codepoints[text] = cps;
        return cps;
    }

    private void Capture(string path)
    {
        // The batch must reach the back buffer before it is read back; after EndDrawing it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var image = R.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            CaptureWritten = R.ExportImage(image, full);
            if (!CaptureWritten)
                Log.Error($"screenshot: could not write {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: {e.Message}");
        }
        finally
        {
            R.UnloadImage(image);
        }
    }

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
