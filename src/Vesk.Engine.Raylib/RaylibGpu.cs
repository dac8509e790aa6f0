using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vesk.Engine.Rendering;
using EColor = Vesk.Engine.Rendering.Color;
using EMaterial = Vesk.Engine.Rendering.Material;
using EMesh = Vesk.Engine.Rendering.Mesh;
using ETexture = Vesk.Engine.Rendering.Texture2D;
using R = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Vesk.Engine.Raylib;

/// <summary>A mesh on the GPU and the versions of the engine mesh it was built from.</summary>
internal sealed class GpuMesh
{
    public RMesh Mesh;
    public int Geometry = -1, Uv = -1, Triangles = -1;
    public bool Indexed;
    public int VertexCount;
}

internal sealed class GpuTexture
{
    public RTexture Texture;
    public int Version = -1;
    public TextureFilter? Filter;
    public bool MipmapsMade;
}

internal sealed class GpuMaterial
{
    public RMaterial Lit, Instanced;
}

/// <summary>
/// Engine meshes, textures and materials turned into Raylib ones on first use and rebuilt when their version
/// changes. The engine is left-handed and draws clockwise front faces; the GPU side keeps the screen image
/// (see <see cref="RaylibRenderer"/>) and culls clockwise faces, so indices are sent in reverse winding.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Each GPU object with its engine asset held weakly: once the asset is gone (its scene ended and nothing holds
    // it), ReleaseUnused frees the GPU side, so worlds built again and again do not pile up buffers.
    readonly List<(WeakReference<EMesh> Asset, GpuMesh Gpu)> _meshes = new();
    readonly List<(WeakReference<ETexture> Asset, GpuTexture Gpu)> _textures = new();
    readonly List<(WeakReference<EMaterial> Asset, GpuMaterial Gpu)> _materials = new();

    /// <summary>Meshes, textures and materials held on the GPU.</summary>
    public int Count => _meshes.Count + _textures.Count + _materials.Count;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int MaterialCount => _materials.Count;

    public GpuResources(Shader lit, Shader instanced)
    {
        LitShader = lit;
        InstancedShader = instanced;
    }

    public Shader LitShader { get; }
    public Shader InstancedShader { get; }

    public GpuMesh Mesh(EMesh mesh)
    {
        if (mesh.RendererData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.RendererData = gpu;
            _meshes.Add((new WeakReference<EMesh>(mesh), gpu));
        }
        if (gpu.Geometry != mesh.GeometryVersion)
        {
            if (SameLayout(mesh, gpu)) UpdateVertices(mesh, gpu);
            else Build(mesh, gpu);
        }
        if (gpu.Uv != mesh.UvVersion) UpdateUv(mesh, gpu);
        return gpu;
    }

    // The same indices, vertex count and kinds of data: the buffers keep their sizes and are rewritten where they lie
    // (a particle mesh moves every vertex every frame).
    static bool SameLayout(EMesh mesh, GpuMesh gpu) =>
        gpu.Mesh.VaoId != 0 && gpu.Indexed && gpu.Triangles == mesh.TriangleVersion && gpu.VertexCount == mesh.vertexCount
        && (gpu.Mesh.Colors != null) == HasColors(mesh);

    static bool HasColors(EMesh mesh) => mesh.colors.Length == mesh.vertexCount && mesh.vertexCount > 0;

    void UpdateVertices(EMesh mesh, GpuMesh gpu)
    {
        var m = gpu.Mesh;
        WriteVertices(mesh, gpu, m);
        R.UpdateMeshBuffer(m, 0, m.Vertices, gpu.VertexCount * 12, 0);
        R.UpdateMeshBuffer(m, 2, m.Normals, gpu.VertexCount * 12, 0);
        if (m.Colors != null) R.UpdateMeshBuffer(m, 3, m.Colors, gpu.VertexCount * 4, 0);
        gpu.Geometry = mesh.GeometryVersion;
    }

    // Positions, normals and colours into the mesh's CPU-side arrays: as they are when indexed, else one per corner.
    static void WriteVertices(EMesh mesh, GpuMesh gpu, in RMesh m)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var n = mesh.normals;
        var c = mesh.colors;
        for (var i = 0; i < gpu.VertexCount; i++)
        {
            var s = gpu.Indexed ? i : t[i - i % 3 + (2 - i % 3)];
            var p = v[s];
            m.Vertices[3 * i] = p.X; m.Vertices[3 * i + 1] = p.Y; m.Vertices[3 * i + 2] = p.Z;
            var nn = s < n.Length ? n[s] : Vector3.UnitY;
            m.Normals[3 * i] = nn.X; m.Normals[3 * i + 1] = nn.Y; m.Normals[3 * i + 2] = nn.Z;
            if (m.Colors != null)
            {
                var cc = c[s];
                m.Colors[4 * i] = cc.R; m.Colors[4 * i + 1] = cc.G; m.Colors[4 * i + 2] = cc.B; m.Colors[4 * i + 3] = cc.A;
            }
        }
    }

    void Build(EMesh mesh, GpuMesh gpu)
    {
        if (gpu.Mesh.VaoId != 0) R.UnloadMesh(gpu.Mesh);
        gpu.Mesh = default;
        var v = mesh.vertices;
        var t = mesh.triangles;
        // 16-bit indices reach 65,535 vertices; past that the triangles are sent unindexed.
        var indexed = v.Length <= ushort.MaxValue;
        var count = indexed ? v.Length : t.Length;
        var m = new RMesh
        {
            VertexCount = count,
            TriangleCount = t.Length / 3,
            Vertices = (float*)R.MemAlloc((uint)(count * 12)),
            Normals = (float*)R.MemAlloc((uint)(count * 12)),
            TexCoords = (float*)R.MemAlloc((uint)(count * 8)),
        };
        if (HasColors(mesh)) m.Colors = (byte*)R.MemAlloc((uint)(count * 4));
        gpu.Indexed = indexed;
        gpu.VertexCount = count;
        WriteVertices(mesh, gpu, m);
        WriteUv(mesh, gpu, m.TexCoords);
        if (indexed)
        {
            m.Indices = (ushort*)R.MemAlloc((uint)(t.Length * 2));
            for (var i = 0; i < t.Length; i += 3)
            {
                m.Indices[i] = (ushort)t[i];
                m.Indices[i + 1] = (ushort)t[i + 2];
                m.Indices[i + 2] = (ushort)t[i + 1];
            }
        }
        R.UploadMesh(ref m, false);
        gpu.Mesh = m;
        gpu.Geometry = mesh.GeometryVersion;
        gpu.Triangles = mesh.TriangleVersion;
        gpu.Uv = mesh.UvVersion;
    }

    void UpdateUv(EMesh mesh, GpuMesh gpu)
    {
        WriteUv(mesh, gpu, gpu.Mesh.TexCoords);
        R.UpdateMeshBuffer(gpu.Mesh, 1, gpu.Mesh.TexCoords, gpu.VertexCount * 8, 0);
        gpu.Uv = mesh.UvVersion;
    }

    static void WriteUv(EMesh mesh, GpuMesh gpu, float* uv)
    {
        var src = mesh.uv;
        var t = mesh.triangles;
        for (var i = 0; i < gpu.VertexCount; i++)
        {
            var s = gpu.Indexed ? i : t[i - i % 3 + (2 - i % 3)];
            var p = s < src.Length ? src[s] : Vector2.Zero;
            uv[2 * i] = p.X;
            uv[2 * i + 1] = p.Y;
        }
    }

    /// <summary>The texture on the GPU, its filter set for this use: a texture only ever magnified (the sky) is not
    /// sampled through its mipmaps, which would cost fill for nothing.</summary>
    public RTexture Texture(ETexture texture, bool magnifiedOnly = false)
    {
        if (texture.RendererData is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.RendererData = gpu;
            _textures.Add((new WeakReference<ETexture>(texture), gpu));
        }
        // A texture that failed to upload is tried again only when its pixels change.
        if (gpu.Version != texture.Version)
        {
            if (gpu.Texture.Id != 0 && texture.Png == null)
            {
                fixed (EColor* p = texture.Pixels) R.UpdateTexture(gpu.Texture, p);
                if (gpu.Texture.Mipmaps > 1) R.GenTextureMipmaps(ref gpu.Texture);
            }
            else
            {
                if (gpu.Texture.Id != 0) R.UnloadTexture(gpu.Texture);
                gpu.Texture = Upload(texture);
                gpu.Filter = null;
                gpu.MipmapsMade = false;
            }
            gpu.Version = texture.Version;
        }
        // Mipmaps are made the first time a smooth texture is drawn where it can shrink: the sky never is, and
        // llvmpipe fills a mipmapped texture several times slower even where it reads only the base level.
        if (!magnifiedOnly && !gpu.MipmapsMade && texture.filterMode == FilterMode.Bilinear && gpu.Texture.Id != 0)
        {
            R.GenTextureMipmaps(ref gpu.Texture);
            gpu.MipmapsMade = true;
            gpu.Filter = null;
        }
        var filter = texture.filterMode == FilterMode.Point ? TextureFilter.Point
            : gpu.Texture.Mipmaps > 1 && !magnifiedOnly ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        if (gpu.Filter != filter && gpu.Texture.Id != 0)
        {
            gpu.Filter = filter;
            R.SetTextureFilter(gpu.Texture, filter);
            // Raylib's bilinear still reads the nearest mipmap when there are some; plain linear reads the base only.
            if (filter == TextureFilter.Bilinear && gpu.Texture.Mipmaps > 1) Rlgl.TextureParameters(gpu.Texture.Id, GlMinFilter, GlLinear);
        }
        return gpu.Texture;
    }

    const int GlMinFilter = 0x2801, GlLinear = 0x2601;

    static RTexture Upload(ETexture texture)
    {
        RTexture result;
        if (texture.Png is { } png)
        {
            Image image;
            fixed (byte* p = png)
            fixed (byte* ext = ".png\0"u8)
                image = R.LoadImageFromMemory((sbyte*)ext, p, png.Length);
            if (image.Data == null)
            {
                Log.Error("texture: could not decode " + texture.name);
                return default;
            }
            result = R.LoadTextureFromImage(image);
            R.UnloadImage(image);
        }
        else
        {
            fixed (EColor* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                result = R.LoadTextureFromImage(image);
            }
        }
        return result;
    }

    public GpuMaterial Material(EMaterial material, bool magnifiedOnly = false)
    {
        if (material.RendererData is not GpuMaterial gpu)
        {
            gpu = new GpuMaterial { Lit = R.LoadMaterialDefault() };
            gpu.Lit.Shader = LitShader;
            gpu.Instanced = gpu.Lit;
            gpu.Instanced.Shader = InstancedShader;
            material.RendererData = gpu;
            _materials.Add((new WeakReference<EMaterial>(material), gpu));
        }
        var c = material.color;
        gpu.Lit.Maps[0].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        var texture = material.mainTexture is { } t ? Texture(t, magnifiedOnly) : default;
        gpu.Lit.Maps[0].Texture = texture.Id != 0 ? texture : new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return gpu;
    }

    /// <summary>Each object held, as its kind and its asset's name ("material Wood"), while its asset lives (a
    /// diagnostic: it allocates).</summary>
    public IEnumerable<string> Names()
    {
        foreach (var (asset, _) in _meshes)
            if (asset.TryGetTarget(out var m)) yield return "mesh " + m.name;
        foreach (var (asset, _) in _textures)
            if (asset.TryGetTarget(out var t)) yield return "texture " + t.name;
        foreach (var (asset, _) in _materials)
            if (asset.TryGetTarget(out var m)) yield return "material " + m.name;
    }

    /// <summary>Frees the GPU side of every asset that is gone; allocates nothing.</summary>
    public void ReleaseUnused()
    {
        var kept = 0;
        for (var i = 0; i < _meshes.Count; i++)
        {
            if (_meshes[i].Asset.TryGetTarget(out _)) _meshes[kept++] = _meshes[i];
            else Free(_meshes[i].Gpu);
        }
        _meshes.RemoveRange(kept, _meshes.Count - kept);
        kept = 0;
        for (var i = 0; i < _textures.Count; i++)
        {
            if (_textures[i].Asset.TryGetTarget(out _)) _textures[kept++] = _textures[i];
            else Free(_textures[i].Gpu);
        }
        _textures.RemoveRange(kept, _textures.Count - kept);
        kept = 0;
        for (var i = 0; i < _materials.Count; i++)
        {
            if (_materials[i].Asset.TryGetTarget(out _)) _materials[kept++] = _materials[i];
            else Free(_materials[i].Gpu);
        }
        _materials.RemoveRange(kept, _materials.Count - kept);
    }

    static void Free(GpuMesh m)
    {
        if (m.Mesh.VaoId != 0) R.UnloadMesh(m.Mesh);
        m.Mesh = default;
    }

    static void Free(GpuTexture t)
    {
        if (t.Texture.Id != 0) R.UnloadTexture(t.Texture);
        t.Texture = default;
    }

    // The shaders belong to the renderer; only the maps of each material are freed here.
    static void Free(GpuMaterial m) => R.MemFree(m.Lit.Maps);

    public void Dispose()
    {
        foreach (var (_, m) in _meshes) Free(m);
        foreach (var (_, t) in _textures) Free(t);
        foreach (var (_, m) in _materials) Free(m);
        _meshes.Clear();
        _textures.Clear();
        _materials.Clear();
    }
}

/// <summary>The two GL calls Raylib does not bind: a flush (so the drawing threads start early) and a depth-only clear.</summary>
public static unsafe class GlExtras
{
    const uint DepthBufferBit = 0x100;
    static readonly delegate* unmanaged<void> s_flush;
    static readonly delegate* unmanaged<uint, void> s_clear;

    static GlExtras()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) s_flush = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) s_clear = (delegate* unmanaged<uint, void>)c;
    }

    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    /// <summary>Clears depth only; false when GL's clear could not be reached.</summary>
    public static bool ClearDepth()
    {
        if (s_clear == null) return false;
        s_clear(DepthBufferBit);
        return true;
    }
}
