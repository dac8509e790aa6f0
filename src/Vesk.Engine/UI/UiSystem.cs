using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>A component that takes touches of the touch area on its object.</summary>
public interface IUiTouchHandler
{
    /// <summary>A finger went down on the area (true), or came up or moved off into a drag (false).</summary>
    void OnUiPress(bool pressed);

    /// <summary>A press and a release on the same area.</summary>
    void OnUiClick();
}

/// <summary>A component that takes drags starting on touch areas at or below its object.</summary>
public interface IUiDragHandler
{
    /// <summary>The finger moved by <paramref name="delta"/> design pixels (y up).</summary>
    void OnUiDrag(Vector2 delta);
}

/// <summary>What the drawing and touch order reads: the panel, the depth within it, the place in the walk.</summary>
internal interface IUiOrdered
{
    int Panel { get; }
    int Depth { get; }
    int Walk { get; }
}

/// <summary>
/// The interface's frame work. After the scripts' updates it lays the widgets out (anchors, panels, depth order)
/// and routes this frame's touches; in the draw phase, after the scene, it lays out again and draws the widgets.
/// Order everywhere: panels by depth, then widgets by depth, then by their place in the hierarchy. Touches go to the
/// topmost touch area under the finger as laid out before any handler ran, so a widget made by a handler does not
/// take the touch that made it; a touch area with no handler simply stops the touch.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>A finger must move this many surface pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    readonly List<UiRoot> _roots = new();
    readonly List<UiCamera> _cameras = new();
    readonly List<UiWidget> _widgets = new();
    readonly List<UiTouchArea> _areas = new();
    readonly List<Transform> _trees = new();
    readonly List<UiWidget> _drawList = new();
    readonly List<UiTouchArea> _touchList = new();
    readonly List<PanelState> _panels = new();
    readonly List<Component> _components = new();
    readonly List<IUiTouchHandler> _handlers = new();
    readonly Press[] _presses = new Press[16];
    int _walk;

    internal readonly Dictionary<string, SpriteAtlas?> Atlases = new(StringComparer.Ordinal);

    public override FramePhases Phases => FramePhases.AfterUpdate | FramePhases.Draw;

    /// <summary>After the scene's own 2D layer, so the interface is drawn over it.</summary>
    public override int Order => 100;

    public static UiSystem Of(EngineRuntime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.AddSystem(new UiSystem());

    /// <summary>The first enabled root; it sets the design size.</summary>
    public UiRoot? Root => _roots.Count > 0 ? _roots[0] : null;

    internal UiCamera? FirstCamera => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>The widgets in drawing order, as last laid out.</summary>
    public IReadOnlyList<UiWidget> DrawOrder => _drawList;

    internal void AddRoot(UiRoot r) => _roots.Add(r);
    internal void RemoveRoot(UiRoot r) => _roots.Remove(r);
    internal void AddCamera(UiCamera c) => _cameras.Add(c);
    internal void RemoveCamera(UiCamera c) => _cameras.Remove(c);
    internal void AddWidget(UiWidget w) => _widgets.Add(w);
    internal void RemoveWidget(UiWidget w) => _widgets.Remove(w);
    internal void AddArea(UiTouchArea a) => _areas.Add(a);
    internal void RemoveArea(UiTouchArea a) => _areas.Remove(a);

    public UiScreenMap ScreenMap
    {
        get
        {
            var scale = UiRoot.ScaleFor(Root?.manualHeight ?? UiRoot.DefaultHeight);
            return new UiScreenMap(scale, Math.Max(1, Screen.width) / 2f, Math.Max(1, Screen.height) / 2f);
        }
    }

    public Vector2 ScreenToUi(Vector2 screen) => ScreenMap.ToUi(screen);

    public Vector2 UiToScreen(Vector2 ui) => ScreenMap.ToScreen(ui);

    protected internal override void Run(FramePhase phase)
    {
        Layout();
        if (phase == FramePhase.AfterUpdate) RouteTouches();
        else Draw(Runtime!.Renderer);
    }

    /// <summary>Lays every widget and touch area out now (the frame does it twice on its own).</summary>
    public void Layout()
    {
        _trees.Clear();
        CollectTrees(_widgets);
        CollectTrees(_areas);
        _drawList.Clear();
        _touchList.Clear();
        _panels.Clear();
        _panels.Add(new PanelState(0, 0, 1f, false, default));
        _walk = 0;
        for (var i = 0; i < _trees.Count; i++) Walk(_trees[i], 0);
        SortWidgets();
        SortAreas();
    }

    void CollectTrees<T>(List<T> items) where T : Component
    {
        for (var i = 0; i < items.Count; i++)
        {
            var root = items[i].transform.root;
            if (!_trees.Contains(root)) _trees.Add(root);
        }
    }

    void Walk(Transform t, int panel)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        go.GetComponents(_components);
        // A panel on the object holds the object's own widgets too.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is UiPanel { enabled: true } p) panel = AddPanel(p, panel);
        UiWidget? first = null;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not UiWidget { enabled: true } w) continue;
            first ??= w;
            w.ApplyAnchors(this);
            w._worldRect = w.worldRect;
            w._panel = panel;
            w._walkIndex = _walk++;
            _drawList.Add(w);
        }
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not UiTouchArea { enabled: true } a) continue;
            a._worldRect = a.worldRect;
            a._panel = panel;
            a._depth = first?.depth ?? 0;
            a._walkIndex = _walk++;
            _touchList.Add(a);
        }
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), panel);
    }

    int AddPanel(UiPanel p, int parent)
    {
        var up = _panels[parent];
        var hasClip = up.HasClip;
        var clip = up.Clip;
        if (p.clipping)
        {
            var m = p.transform.localToWorldMatrix;
            var sx = MathF.Abs(m.M11);
            var sy = MathF.Abs(m.M22);
            var c = new Vector2(m.M41 + (p.clipCenter.X + p.clipOffset.X) * sx, m.M42 + (p.clipCenter.Y + p.clipOffset.Y) * sy);
            var own = new Rect(c.X - p.clipSize.X * sx / 2, c.Y - p.clipSize.Y * sy / 2, p.clipSize.X * sx, p.clipSize.Y * sy);
            clip = hasClip ? clip.Intersect(own) : own;
            hasClip = true;
        }
        _panels.Add(new PanelState(p.depth, _panels.Count, up.Alpha * p.alpha, hasClip, clip));
        return _panels.Count - 1;
    }

    /// <summary>The rectangle an anchor measures against: a widget's, a root's design area, a clipping panel's area, else a point.</summary>
    internal Rect RectOf(Transform target)
    {
        var go = target.gameObject;
        if (go.GetComponent<UiWidget>() is { } w) return w.worldRect;
        if (go.GetComponent<UiRoot>() is { } r) return r.DesignRect;
        if (go.GetComponent<UiPanel>() is { clipping: true } p)
        {
            var c = target.position;
            return new Rect(c.X + p.clipCenter.X + p.clipOffset.X - p.clipSize.X / 2, c.Y + p.clipCenter.Y + p.clipOffset.Y - p.clipSize.Y / 2, p.clipSize.X, p.clipSize.Y);
        }
        var pos = target.position;
        return new Rect(pos.X, pos.Y, 0, 0);
    }

    int Compare(IUiOrdered a, IUiOrdered b)
    {
        var pa = _panels[a.Panel];
        var pb = _panels[b.Panel];
        if (pa.Depth != pb.Depth) return pa.Depth.CompareTo(pb.Depth);
        if (pa.Order != pb.Order) return pa.Order.CompareTo(pb.Order);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return a.Walk.CompareTo(b.Walk);
    }

    void SortWidgets() => Sort(_drawList);

    void SortAreas() => Sort(_touchList);

    // Insertion sort: stable, allocation free, linear when nothing moved.
    void Sort<T>(List<T> list) where T : class, IUiOrdered
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    void Draw(IRenderer r)
    {
        var map = ScreenMap;
        var clipped = false;
        var current = default(Rect);
        for (var i = 0; i < _drawList.Count; i++)
        {
            var w = _drawList[i];
            if (!w.Alive()) continue;
            var p = _panels[w._panel];
            if (p.HasClip != clipped || (p.HasClip && p.Clip != current))
            {
                if (p.HasClip) r.SetClip(map.ToScreen(p.Clip));
                else r.ClearClip();
                clipped = p.HasClip;
                current = p.Clip;
            }
            try { w.DrawWidget(r, map, p.Alpha); }
            catch (Exception e) { Log.Error(w.GetType().Name + ".Draw failed on '" + w.Name + "': " + e); }
        }
        if (clipped) r.ClearClip();
    }

    /// <summary>The topmost touch area under a surface point, on the given layers, as last laid out.</summary>
    internal UiTouchArea? HitTest(Vector2 screen, int layerMask, UiTouchArea? only)
    {
        var ui = ScreenToUi(screen);
        for (var i = _touchList.Count - 1; i >= 0; i--)
        {
            var a = _touchList[i];
            if (!a.Alive() || !a.isActiveAndEnabled || (layerMask & (1 << a.gameObject.Layer)) == 0) continue;
            if (!a._worldRect.Contains(ui)) continue;
            var p = _panels[a._panel];
            if (p.HasClip && !p.Clip.Contains(ui)) continue;
            return only == null || a == only ? a : null;
        }
        return null;
    }

    void RouteTouches()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began: Began(touch); break;
                case TouchPhase.Moved or TouchPhase.Stationary: Moved(touch); break;
                default: Ended(touch); break;
            }
        }
    }

    // The press slot of a finger: its own, else (when asked) a free one; -1 when there is none.
    int Slot(int finger, bool create)
    {
        var free = -1;
        for (var i = 0; i < _presses.Length; i++)
        {
            if (_presses[i].Active && _presses[i].Finger == finger) return i;
            if (!_presses[i].Active && free < 0) free = i;
        }
        return create ? free : -1;
    }

    void Began(Touch touch)
    {
        var hit = HitTest(touch.position, -1, null);
        UiTextInput.DeselectUnless(hit?.gameObject);
        var slot = Slot(touch.fingerId, create: true);
        if (slot < 0) return;
        _presses[slot] = new Press { Active = true, Finger = touch.fingerId, Area = hit, Start = touch.position, Last = touch.position };
        if (hit != null) Send(hit, pressed: true, click: false);
    }

    void Moved(Touch touch)
    {
        var slot = Slot(touch.fingerId, create: false);
        if (slot < 0) return;
        ref var p = ref _presses[slot];
        var delta = touch.position - p.Last;
        p.Last = touch.position;
        if (p.Drag == null && p.Area.Alive() && Vector2.Distance(touch.position, p.Start) > DragThreshold)
        {
            p.Drag = FindDragHandler(p.Area.transform);
            if (p.Drag != null)
            {
                Send(p.Area, pressed: false, click: false);
                // The distance that made it a drag counts too.
                delta = touch.position - p.Start;
            }
        }
        if (p.Drag is Component c && c.Alive() && delta != Vector2.Zero)
        {
            var scale = ScreenMap.Scale;
            p.Drag.OnUiDrag(new Vector2(delta.X / scale, -delta.Y / scale));
        }
    }

    void Ended(Touch touch)
    {
        var slot = Slot(touch.fingerId, create: false);
        if (slot < 0) return;
        ref var p = ref _presses[slot];
        var area = p.Area;
        var dragged = p.Drag != null;
        p = default;
        if (!area.Alive() || dragged) return;
        var click = touch.phase == TouchPhase.Ended && HitTest(touch.position, -1, area) == area;
        Send(area, pressed: false, click: click);
    }

    IUiDragHandler? FindDragHandler(Transform from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            t.gameObject.GetComponents(_components);
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is IUiDragHandler d and Behaviour { isActiveAndEnabled: true }) return d;
        }
        return null;
    }

    void Send(UiTouchArea area, bool pressed, bool click)
    {
        area.gameObject.GetComponents(_handlers);
        // Handlers may change the object's components, so several run over a copy.
        var n = _handlers.Count;
        if (n == 0) return;
        var handlers = n == 1 ? null : _handlers.ToArray();
        for (var i = 0; i < n; i++)
        {
            var h = handlers == null ? _handlers[0] : handlers[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                h.OnUiPress(pressed);
                if (click) h.OnUiClick();
            }
            catch (Exception e) { Log.Error(h.GetType().Name + " touch handler failed on '" + area.Name + "': " + e); }
        }
    }

    readonly record struct PanelState(int Depth, int Order, float Alpha, bool HasClip, Rect Clip);

    struct Press
    {
        public bool Active;
        public int Finger;
        public UiTouchArea? Area;
        public Vector2 Start, Last;
        public IUiDragHandler? Drag;
    }
}
