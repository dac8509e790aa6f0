using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Something drawn by the cameras: a mesh with a material at its object's pose. It joins the render system while
/// it is active and enabled. <see cref="sharedMaterial"/> may be shared by many renderers; reading
/// <see cref="material"/> gives this renderer its own copy the first time, so changing it changes no other object.
/// </summary>
public abstract class Renderer : Behaviour, IIndexedMember
{
    Material? _shared;
    bool _ownsMaterial;

    int IIndexedMember.ListIndex { get; set; } = -1;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use (also after one was put here).</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared == null ? new Material() : new Material(_shared) { name = _shared.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared!;
        }
        // What is put here may be shared (a loaded material is one instance per path): it is copied on the next read,
        // unless it is this renderer's own copy already.
        set
        {
            _ownsMaterial = _ownsMaterial && ReferenceEquals(value, _shared);
            _shared = value;
        }
    }

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>For a renderer that builds its mesh when it is drawn: a world box holding all it would draw, found
    /// without building, and the mesh as it stands (to prepare when culled). False for the rest, whose mesh is ready.</summary>
    internal virtual bool BoundsBeforeBuilding(out Bounds world, out Mesh? kept)
    {
        world = default;
        kept = null;
        return false;
    }

    /// <summary>The world-space box around the drawn mesh (empty at the object's position when there is none).</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var m = transform.localToWorldMatrix;
            return mesh == null ? new Bounds(m.Translation, Vector3.Zero) : mesh.bounds.Transformed(m);
        }
    }

    /// <summary>True when some enabled camera of its own world holds part of the bounds in its view.</summary>
    public bool isVisible => gameObject._runtime.GetSystem<RenderSystem>()?.IsVisibleToAnyCamera(this) ?? false;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy shares the template's material until it asks for its own.
        _ownsMaterial = false;
    }

    protected internal override void OnEngineEnable() => RenderSystem.Of(gameObject).AddRenderer(this);

    protected internal override void OnEngineDisable() => RenderSystem.Of(gameObject).RemoveRenderer(this);
}

/// <summary>Holds the mesh a sibling <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public override Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null || _filter._destroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _filter = null;
    }
}

/// <summary>A character's mesh renderer. It holds its own mesh and draws it rigidly at its object's pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    public override Mesh? DrawnMesh => sharedMesh;
}

public enum LightType { Directional }

/// <summary>A light; the first enabled directional light lights the scene from its object's forward direction.</summary>
public sealed class Light : Behaviour, IIndexedMember
{
    internal int _order;

    int IIndexedMember.ListIndex { get; set; } = -1;

    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;

    protected internal override void OnEngineEnable() => RenderSystem.Of(gameObject).AddLight(this);

    protected internal override void OnEngineDisable() => RenderSystem.Of(gameObject).RemoveLight(this);
}

/// <summary>The scene's ambient light and sky; back to the defaults when a scene is unloaded.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(54, 58, 66);
    public static readonly Color DefaultSky = new(120, 160, 210);

    public static Color ambientLight
    {
        get => Settings().Ambient;
        set => Settings().Ambient = value;
    }

    /// <summary>The sky colour, used when there is no sky material.</summary>
    public static Color skyColor
    {
        get => Settings().SkyColor;
        set => Settings().SkyColor = value;
    }

    /// <summary>A material drawn on a sphere around the camera (its texture's top row at the zenith), or null.</summary>
    public static Material? skybox
    {
        get => Settings().Skybox;
        set => Settings().Skybox = value;
    }

    static SceneLook Settings() => RenderSystem.Of(EngineRuntime.Require()).Look;
}

sealed class SceneLook
{
    public Color Ambient = RenderSettings.DefaultAmbient;
    public Color SkyColor = RenderSettings.DefaultSky;
    public Material? Skybox;

    public void Reset()
    {
        Ambient = RenderSettings.DefaultAmbient;
        SkyColor = RenderSettings.DefaultSky;
        Skybox = null;
    }
}
