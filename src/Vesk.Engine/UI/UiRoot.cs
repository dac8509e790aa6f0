using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>The layer the interface's touch areas live on.</summary>
public static class UiLayer
{
    public const string Name = "UI";
    public const int Index = 5;
    public const int Mask = 1 << Index;

    /// <summary>The layer of a name; the interface knows only its own ("UI"), everything else is -1.</summary>
    public static int NameToLayer(string name) => name == Name ? Index : -1;
}

/// <summary>
/// The top of an interface: a manual design size scaled by height to the surface, the width following the
/// aspect. Its children are laid out in design pixels around the root's origin, x right and y up. The root stays
/// at the world origin with unit scale; the first enabled root decides how design pixels map to the surface.
/// </summary>
public sealed class UiRoot : Behaviour, IUiSlot
{
    int IUiSlot.UiSlot { get; set; } = -1;

    public const string DefaultName = "UI Root";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public int manualWidth = DefaultWidth;
    public int manualHeight = DefaultHeight;

    /// <summary>Surface pixels per design pixel.</summary>
    public float pixelScale => ScaleFor(manualHeight);

    /// <summary>The design width the surface shows at the current aspect.</summary>
    public float activeWidth => Screen.width / pixelScale;

    public float activeHeight => manualHeight;

    internal static float ScaleFor(int designHeight) => Math.Max(1, Screen.height) / (float)Math.Max(1, designHeight);

    /// <summary>The design area as a rectangle around the origin (y up).</summary>
    public Rect DesignRect => new(-activeWidth / 2f, -activeHeight / 2f, activeWidth, activeHeight);

    /// <summary>A root object named "UI Root" on the layer "UI" with a UI camera child, in the current scene.</summary>
    public static UiRoot Create(string name = DefaultName)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        var root = go.AddComponent<UiRoot>();
        var cam = new GameObject("Camera") { Layer = UiLayer.Index };
        cam.transform.SetParent(go.transform);
        cam.AddComponent<UiCamera>();
        return root;
    }

    protected internal override void OnEngineEnable() => UiSystem.Of(gameObject._runtime).AddRoot(this);

    protected internal override void OnEngineDisable() => UiSystem.Of(gameObject._runtime).RemoveRoot(this);
}

/// <summary>
/// The interface's camera: converts between surface points (pixels, origin top left, y down), viewport points
/// (0..1 from the top left) and UI points (design pixels around the root, y up), and casts touch rays.
/// </summary>
public sealed class UiCamera : Behaviour, IUiSlot
{
    int IUiSlot.UiSlot { get; set; } = -1;

    /// <summary>The layers the ray sees; the interface's own by default.</summary>
    public int eventReceiverMask = UiLayer.Mask;

    /// <summary>The first enabled UI camera, or null.</summary>
    public static UiCamera? current => EngineRuntime.Current?.GetSystem<UiSystem>()?.FirstCamera;

    UiSystem System => UiSystem.Of(gameObject._runtime);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => new(System.ScreenToUi(new Vector2(screen.X, screen.Y)), 0);

    public Vector3 WorldToScreenPoint(Vector3 ui)
    {
        var p = System.UiToScreen(new Vector2(ui.X, ui.Y));
        return new Vector3(p.X, p.Y, 0);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Math.Max(1, Screen.width), viewport.Y * Math.Max(1, Screen.height), 0));

    public Vector3 WorldToViewportPoint(Vector3 ui)
    {
        var s = WorldToScreenPoint(ui);
        return new Vector3(s.X / Math.Max(1, Screen.width), s.Y / Math.Max(1, Screen.height), 0);
    }

    /// <summary>The topmost touch area under a surface point on the camera's layers, as last laid out.</summary>
    public bool Raycast(Vector2 screen, out UiTouchArea? hit) => (hit = System.HitTest(screen, eventReceiverMask, null)) != null;

    protected internal override void OnEngineEnable() => System.AddCamera(this);

    protected internal override void OnEngineDisable() => System.RemoveCamera(this);
}

/// <summary>Groups widgets for drawing and touches: a depth over other panels, an alpha and an optional clip.</summary>
public sealed class UiPanel : Behaviour
{
    public int depth;
    public float alpha = 1f;
    public bool clipping;
    /// <summary>The clip area's centre and size in the panel's local design pixels.</summary>
    public Vector2 clipCenter;
    public Vector2 clipSize;
    /// <summary>Moves the clip area; a scroll view moves the panel one way and this the other.</summary>
    public Vector2 clipOffset;

    /// <summary>The panel's own clip area in world design pixels (ignoring the panels above it).</summary>
    public Rect ClipRect()
    {
        var m = transform.localToWorldMatrix;
        var sx = MathF.Abs(m.M11);
        var sy = MathF.Abs(m.M22);
        var c = new Vector2(m.M41 + (clipCenter.X + clipOffset.X) * sx, m.M42 + (clipCenter.Y + clipOffset.Y) * sy);
        return new Rect(c.X - clipSize.X * sx / 2, c.Y - clipSize.Y * sy / 2, clipSize.X * sx, clipSize.Y * sy);
    }

    // A panel added, removed, switched on or off changes its tree's layout.
    protected internal override void OnEngineEnable() => UiSystem.Of(gameObject._runtime).MarkChanged(transform);

    protected internal override void OnEngineDisable() => UiSystem.Of(gameObject._runtime).MarkChanged(transform);
}

/// <summary>The kit's helpers.</summary>
public static class UiTools
{
    /// <summary>A copy of a template under a parent, on the parent's layer, at its local origin.</summary>
    public static GameObject AddChild(GameObject parent, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(template);
        var copy = Object.Instantiate(template, parent.transform);
        var t = copy.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        SetLayer(copy, parent.Layer);
        return copy;
    }

    /// <summary>A new empty child on the parent's layer.</summary>
    public static GameObject AddChild(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.transform.SetParent(parent.transform);
        return go;
    }

    public static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, layer);
    }
}
