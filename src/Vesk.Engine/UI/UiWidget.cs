using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// One edge of a widget held at an offset from an edge of a target: relative 0 is the target's left or bottom
/// edge, 1 its right or top, 0.5 its middle; absolute is the offset in design pixels. The target lives on the
/// widget (a transform field, so copies of a template point at their own copy of it); none leaves the edge free.
/// A target that is a UI root means its design area, which follows the surface's aspect.
/// </summary>
public sealed class UiAnchor
{
    public float relative;
    public float absolute;
}

public enum UiEdge { Left, Right, Bottom, Top }

/// <summary>
/// A drawn rectangle of the interface: a size in design pixels around a pivot (0..1, the middle by default), a
/// depth among the widgets of its panel, a colour and an alpha. Anchored edges are laid out each frame before
/// touches and drawing; a change of size raises <see cref="onSizeChanged"/>.
/// </summary>
public abstract class UiWidget : Behaviour, IUiSlot
{
    float _width = 100, _height = 100;
    public int depth;
    public Color color = Color.White;
    public float alpha = 1f;
    public Vector2 pivot = new(0.5f, 0.5f);

    public UiAnchor leftAnchor = new(), rightAnchor = new(), bottomAnchor = new(), topAnchor = new();
    public Transform? leftTarget, rightTarget, bottomTarget, topTarget;

    /// <summary>Raised after the width or height changed, by code or by anchors.</summary>
    public event Action<UiWidget>? onSizeChanged;

    // Laid out by the system: the world rectangle (design pixels, y up), the panel (of the tree and of the
    // merged order), the place in the tree's walk, and what the layout read, to see whether it changed.
    internal Rect _worldRect;
    internal int _panel;
    internal int _localPanel;
    internal int _walkIndex;
    internal int _laidDepth;
    Rect _seenLeft, _seenRight, _seenBottom, _seenTop;

    int IUiSlot.UiSlot { get; set; } = -1;

    public float width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public void SetSize(float w, float h)
    {
        w = MathF.Max(0, w);
        h = MathF.Max(0, h);
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        OnSizeChanged();
        onSizeChanged?.Invoke(this);
    }

    protected virtual void OnSizeChanged() { }

    public bool isAnchored => leftTarget.Alive() || rightTarget.Alive() || bottomTarget.Alive() || topTarget.Alive();

    /// <summary>Holds one edge at an offset from a target's edge (see <see cref="UiAnchor"/>); a null target frees it.</summary>
    public void SetAnchor(UiEdge edge, Transform? target, float relative, float absolute)
    {
        var a = edge switch { UiEdge.Left => leftAnchor, UiEdge.Right => rightAnchor, UiEdge.Bottom => bottomAnchor, _ => topAnchor };
        a.relative = relative;
        a.absolute = absolute;
        switch (edge)
        {
            case UiEdge.Left: leftTarget = target; break;
            case UiEdge.Right: rightTarget = target; break;
            case UiEdge.Bottom: bottomTarget = target; break;
            default: topTarget = target; break;
        }
    }

    /// <summary>All four edges at offsets from the same edges of a target.</summary>
    public void SetAnchor(Transform target, float left, float bottom, float right, float top)
    {
        SetAnchor(UiEdge.Left, target, 0, left);
        SetAnchor(UiEdge.Right, target, 1, right);
        SetAnchor(UiEdge.Bottom, target, 0, bottom);
        SetAnchor(UiEdge.Top, target, 1, top);
    }

    /// <summary>The rectangle in world design pixels (y up), from the transform as it stands.</summary>
    public Rect worldRect
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var sx = MathF.Abs(m.M11);
            var sy = MathF.Abs(m.M22);
            var w = _width * sx;
            var h = _height * sy;
            return new Rect(m.M41 - pivot.X * w, m.M42 - pivot.Y * h, w, h);
        }
    }

    /// <summary>The rectangle as last laid out by the system.</summary>
    public Rect laidOutRect => _worldRect;

    /// <summary>The colour drawn: the tint with the widget's alpha and the panel's.</summary>
    internal Color FinalColor(float panelAlpha)
    {
        var a = Math.Clamp(color.A / 255f * alpha * panelAlpha, 0f, 1f);
        return color.WithAlpha((byte)MathF.Round(a * 255f));
    }

    /// <summary>Brings anchored edges to their targets; parents are laid out first, so a child follows its parent.</summary>
    internal void ApplyAnchors(UiSystem system)
    {
        if (!isAnchored) return;
        var current = worldRect;
        float left = current.x, right = current.xMax, bottom = current.y, top = current.yMax;
        bool l = leftTarget.Alive(), r = rightTarget.Alive(), b = bottomTarget.Alive(), t = topTarget.Alive();
        if (l) left = Edge(_seenLeft = system.RectOf(leftTarget!), leftAnchor, horizontal: true);
        if (r) right = Edge(_seenRight = system.RectOf(rightTarget!), rightAnchor, horizontal: true);
        if (b) bottom = Edge(_seenBottom = system.RectOf(bottomTarget!), bottomAnchor, horizontal: false);
        if (t) top = Edge(_seenTop = system.RectOf(topTarget!), topAnchor, horizontal: false);
        // One anchor on an axis moves the widget, two size it.
        if (l && !r) right = left + current.width;
        else if (!l && r) left = right - current.width;
        if (b && !t) top = bottom + current.height;
        else if (!b && t) bottom = top - current.height;

        var m = transform.localToWorldMatrix;
        var sx = MathF.Max(1e-6f, MathF.Abs(m.M11));
        var sy = MathF.Max(1e-6f, MathF.Abs(m.M22));
        SetSize(MathF.Max(0, right - left) / sx, MathF.Max(0, top - bottom) / sy);
        var px = left + pivot.X * (right - left);
        var py = bottom + pivot.Y * (top - bottom);
        var p = transform.position;
        if (MathF.Abs(p.X - px) > 1e-4f || MathF.Abs(p.Y - py) > 1e-4f) transform.position = new Vector3(px, py, p.Z);
    }

    static float Edge(Rect r, UiAnchor a, bool horizontal) =>
        horizontal ? r.x + a.relative * r.width + a.absolute : r.y + a.relative * r.height + a.absolute;

    /// <summary>Whether a target of an anchored edge moved or resized since the last layout.</summary>
    internal bool AnchorsMoved(UiSystem system)
    {
        if (leftTarget is null && rightTarget is null && bottomTarget is null && topTarget is null) return false;
        return Moved(system, leftTarget, _seenLeft) || Moved(system, rightTarget, _seenRight) ||
            Moved(system, bottomTarget, _seenBottom) || Moved(system, topTarget, _seenTop);
    }

    static bool Moved(UiSystem system, Transform? target, Rect seen) => target.Alive() && system.RectOf(target) != seen;

    /// <summary>Draws the widget; <paramref name="toScreen"/> maps design pixels to the surface.</summary>
    internal abstract void DrawWidget(IRenderer renderer, in UiScreenMap toScreen, float panelAlpha);

    protected internal override void OnEngineEnable() => UiSystem.Of(gameObject._runtime).AddWidget(this);

    protected internal override void OnEngineDisable() => UiSystem.Of(gameObject._runtime).RemoveWidget(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // Copies get their own anchors and no listeners of the template.
        leftAnchor = Copy(leftAnchor);
        rightAnchor = Copy(rightAnchor);
        bottomAnchor = Copy(bottomAnchor);
        topAnchor = Copy(topAnchor);
        onSizeChanged = null;
        ((IUiSlot)this).UiSlot = -1;
    }

    static UiAnchor Copy(UiAnchor a) => new() { relative = a.relative, absolute = a.absolute };
}

/// <summary>Design pixels (y up, around the root) to surface pixels (y down, origin top left).</summary>
public readonly struct UiScreenMap
{
    public readonly float Scale;
    public readonly float CentreX, CentreY;

    public UiScreenMap(float scale, float centreX, float centreY)
    {
        Scale = scale;
        CentreX = centreX;
        CentreY = centreY;
    }

    public Vector2 ToScreen(Vector2 ui) => new(CentreX + ui.X * Scale, CentreY - ui.Y * Scale);

    public Vector2 ToUi(Vector2 screen) => new((screen.X - CentreX) / Scale, (CentreY - screen.Y) / Scale);

    /// <summary>A design rectangle (y up) as a surface rectangle (y down).</summary>
    public Rect ToScreen(Rect ui) => new(CentreX + ui.x * Scale, CentreY - ui.yMax * Scale, ui.width * Scale, ui.height * Scale);
}
