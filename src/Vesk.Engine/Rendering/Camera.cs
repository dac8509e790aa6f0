using System.Numerics;

namespace Vesk.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the scene's sky (its material, else its colour).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour drawn by earlier cameras; clear depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// Films the scene from its object's pose: perspective (vertical field of view) or orthographic, near and far
/// clip planes, a clear, a culling mask of layers and a depth that orders several cameras (lower draws first).
/// Camera space is left-handed like the world: x right, y up, z forward. Viewport points run from (0, 0) at the
/// top-left of the screen to (1, 1) at the bottom-right, with z the distance in front of the camera; screen
/// points are the same in pixels (origin top left, y down), as touches are.
/// </summary>
public sealed class Camera : Behaviour, IIndexedMember
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(49, 77, 121);
    /// <summary>One bit per layer: an object is drawn when the bit of its layer is set.</summary>
    public int cullingMask = -1;
    public float depth;

    // Registration order, so cameras of equal depth keep a stable order.
    internal int _order;

    int IIndexedMember.ListIndex { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => RenderSystem.Peek()?.MainCamera;

    // The surface of the camera's own world, whichever world is current.
    public int pixelWidth => Math.Max(1, gameObject._runtime.Renderer.Width);
    public int pixelHeight => Math.Max(1, gameObject._runtime.Renderer.Height);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space (rotation and translation of the object; scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(pose, out var inverse);
            return inverse;
        }
    }

    /// <summary>Camera space to clip space (row vectors; clip depth runs 0..w from near to far).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    internal Matrix4x4 Projection(float aspectRatio)
    {
        var n = nearClipPlane;
        var f = farClipPlane;
        if (orthographic)
        {
            var h = MathF.Max(1e-6f, orthographicSize);
            return new Matrix4x4(
                1f / (h * aspectRatio), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 1f / (f - n), 0,
                0, 0, -n / (f - n), 1);
        }
        var s = 1f / MathF.Tan(fieldOfView * (MathF.PI / 360f));
        return new Matrix4x4(
            s / aspectRatio, 0, 0, 0,
            0, s, 0, 0,
            0, 0, f / (f - n), 1,
            0, 0, -n * f / (f - n), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            var h = MathF.Max(1e-6f, orthographicSize);
            nx = c.X / (h * aspect);
            ny = c.Y / h;
        }
        else
        {
            var t = MathF.Tan(fieldOfView * (MathF.PI / 360f));
            // A point level with the camera has no projection; keep it far off-screen rather than dividing by 0.
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * t * aspect);
            ny = c.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = 1f - viewport.Y * 2f;
        Vector3 c;
        if (orthographic)
        {
            var h = MathF.Max(1e-6f, orthographicSize);
            c = new Vector3(nx * h * aspect, ny * h, viewport.Z);
        }
        else
        {
            var t = MathF.Tan(fieldOfView * (MathF.PI / 360f));
            c = new Vector3(nx * viewport.Z * t * aspect, ny * viewport.Z * t, viewport.Z);
        }
        var t2 = transform;
        return Vector3.Transform(c, t2.rotation) + t2.position;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    /// <summary>The ray from the near plane through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }

    /// <summary>True when the box lies at least partly inside the view.</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<System.Numerics.Plane> planes = stackalloc System.Numerics.Plane[6];
        GeometryUtility.CalculateFrustumPlanes(worldToClipMatrix, planes);
        return GeometryUtility.TestPlanesAABB(planes, bounds);
    }

    protected internal override void OnEngineEnable() => RenderSystem.Of(gameObject).AddCamera(this);

    protected internal override void OnEngineDisable() => RenderSystem.Of(gameObject).RemoveCamera(this);
}

/// <summary>The drawing surface's size in pixels.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current?.Renderer.Width ?? 0;
    public static int height => EngineRuntime.Current?.Renderer.Height ?? 0;
}
