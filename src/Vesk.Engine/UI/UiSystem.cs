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

    /// <summary>The finger that dragged lifted.</summary>
    void OnUiDragEnd() { }
}

/// <summary>
/// The interface's frame work. Before the scripts' updates it lays out the trees that changed and routes this
/// frame's touches, so scripts that read raw touches can ask whether the interface took a finger; in the draw
/// phase, after the scene, it lays out whatever changed since and draws the widgets. Order everywhere: panels by
/// depth, then widgets by depth, then by their place in the hierarchy. Touches go to the topmost touch area under
/// the finger as laid out before any handler ran, so a widget made by a handler does not take the touch that made
/// it; a touch area with no handler simply stops the touch.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>A finger must move this many surface pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    readonly SlotList<UiRoot> _roots = new();
    readonly SlotList<UiCamera> _cameras = new();
    readonly SlotList<UiWidget> _widgets = new();
    readonly SlotList<UiTouchArea> _areas = new();

    // Trees (objects under one scene root) in the order they were first seen, each laid out on its own.
    readonly Dictionary<Transform, UiTree> _treeMap = new();
    readonly List<UiTree> _trees = new();
    readonly Stack<UiTree> _spareTrees = new();
    long _nextTreeSeq;
    bool _treesChanged, _mergeNeeded;
    float _laidScale = -1;
    int _laidWidth = -1, _laidHeight = -1;

    // The merged order of every tree.
    readonly List<UiWidget> _drawList = new();
    readonly List<UiTouchArea> _touchList = new();
    readonly List<PanelState> _panels = new();
    UInt128[] _drawKeys = new UInt128[64];
    UiWidget[] _drawItems = new UiWidget[64];
    UInt128[] _touchKeys = new UInt128[64];
    UiTouchArea[] _touchItems = new UiTouchArea[64];

    readonly List<Component> _components = new();
    readonly List<IUiTouchHandler> _handlers = new();
    readonly Press[] _presses = new Press[16];

    internal readonly Dictionary<string, SpriteAtlas?> Atlases = new(StringComparer.Ordinal);

    /// <summary>Templates whose texts and sizes are baked once their glyphs can be; see <see cref="UiFonts"/>.</summary>
    internal readonly UiFontBakes Bakes = new();

    public override FramePhases Phases => FramePhases.BeforeUpdate | FramePhases.Draw;

    /// <summary>After the scene's own 2D layer, so the interface is drawn over it.</summary>
    public override int Order => 100;

    public static UiSystem Of(EngineRuntime runtime) => runtime.GetSystem<UiSystem>() ?? runtime.AddSystem(new UiSystem());

    /// <summary>The first enabled root; it sets the design size.</summary>
    public UiRoot? Root => _roots.First;

    internal UiCamera? FirstCamera => _cameras.First;

    /// <summary>The widgets in drawing order, as last laid out.</summary>
    public IReadOnlyList<UiWidget> DrawOrder => _drawList;

    /// <summary>How many times a tree has been walked and laid out since the system was attached (a diagnostic).</summary>
    public int TreeLayouts { get; private set; }

    internal void AddRoot(UiRoot r)
    {
        _roots.Add(r);
        MarkAllChanged();
    }

    internal void RemoveRoot(UiRoot r)
    {
        _roots.Remove(r);
        MarkAllChanged();
    }

    internal void AddCamera(UiCamera c) => _cameras.Add(c);
    internal void RemoveCamera(UiCamera c) => _cameras.Remove(c);

    internal void AddWidget(UiWidget w)
    {
        _widgets.Add(w);
        Joined(w.transform);
    }

    internal void RemoveWidget(UiWidget w)
    {
        _widgets.Remove(w);
        Joined(w.transform);
    }

    internal void AddArea(UiTouchArea a)
    {
        _areas.Add(a);
        Joined(a.transform);
    }

    internal void RemoveArea(UiTouchArea a)
    {
        _areas.Remove(a);
        Joined(a.transform);
    }

    void Joined(Transform t)
    {
        _treesChanged = true;
        MarkChanged(t);
    }

    /// <summary>
    /// Has the tree of <paramref name="t"/> laid out again. Changes of position, size, depth, activity, panels and
    /// anchor targets are seen on their own; a change of sibling order alone is not, and needs this.
    /// </summary>
    public void MarkChanged(Transform t)
    {
        if (_treeMap.TryGetValue(t.root, out var tree)) tree.Dirty = true;
        else _treesChanged = true;
    }

    /// <summary>Has every tree laid out again at the next layout.</summary>
    public void MarkAllChanged()
    {
        _treesChanged = true;
        for (var i = 0; i < _trees.Count; i++) _trees[i].Dirty = true;
    }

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
        if (phase == FramePhase.BeforeUpdate)
        {
            // Touches go by the layout the last frame drew; only a tree new since then is laid out first.
            if (_treesChanged) Layout();
            RouteTouches();
        }
        else
        {
            Layout();
            Bakes.BakePending(this);
            Draw(Runtime!.Renderer);
        }
    }

    /// <summary>
    /// Lays out the trees that changed since they were last laid out (the frame does it once, before drawing; before
    /// the scripts' updates only when a tree joined; a tree nothing changed in is not walked again).
    /// </summary>
    public void Layout()
    {
        var map = ScreenMap;
        if (map.Scale != _laidScale || Screen.width != _laidWidth || Screen.height != _laidHeight)
        {
            // Anchors to a root follow the surface.
            _laidScale = map.Scale;
            _laidWidth = Screen.width;
            _laidHeight = Screen.height;
            MarkAllChanged();
        }
        if (_treesChanged) CollectTrees();
        for (var i = 0; i < _trees.Count; i++)
        {
            var tree = _trees[i];
            if (!tree.Dirty && tree.Changed(this)) tree.Dirty = true;
            if (!tree.Dirty) continue;
            tree.Dirty = false;
            WalkTree(tree);
            _mergeNeeded = true;
        }
        if (_mergeNeeded) Merge();
    }

    void CollectTrees()
    {
        _treesChanged = false;
        _mergeNeeded = true;
        for (var i = 0; i < _trees.Count; i++) _trees[i].Seen = false;
        for (var i = 0; i < _widgets.Span; i++)
            if (_widgets[i] is { } w) See(w.transform);
        for (var i = 0; i < _areas.Span; i++)
            if (_areas[i] is { } a) See(a.transform);
        var kept = 0;
        for (var i = 0; i < _trees.Count; i++)
        {
            var tree = _trees[i];
            if (tree.Seen) _trees[kept++] = tree;
            else
            {
                _treeMap.Remove(tree.Root);
                tree.Clear();
                // A spare tree lets go of its root, which would keep a scene that is gone alive.
                tree.Root = null!;
                _spareTrees.Push(tree);
            }
        }
        _trees.RemoveRange(kept, _trees.Count - kept);
    }

    void See(Transform t)
    {
        var root = t.root;
        if (!_treeMap.TryGetValue(root, out var tree))
        {
            tree = _spareTrees.Count > 0 ? _spareTrees.Pop() : new UiTree();
            tree.Root = root;
            tree.Seq = _nextTreeSeq++;
            tree.Dirty = true;
            _treeMap[root] = tree;
            _trees.Add(tree);
        }
        tree.Seen = true;
    }

    void WalkTree(UiTree tree)
    {
        TreeLayouts++;
        // The walk goes through active objects only, so its lists would grow each time more of the tree is shown
        // than ever before (pooled bars shown as they come into view). Room for the whole tree, hidden objects
        // included, is taken when its hierarchy changed (objects made, moved or destroyed), so showing and hiding
        // them later never grows a list.
        var reserve = tree.Visited.Count == 0 || tree.HierarchyChanged();
        tree.Clear();
        if (reserve) tree.Reserve();
        Walk(tree, tree.Root, -1);
    }

    void Walk(UiTree tree, Transform t, int panel)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go._destroyed) return;
        tree.Visited.Add(new Visit(t, t._parent, t._children.Count));
        var components = go._components;
        // A panel on the object holds the object's own widgets too.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiPanel { enabled: true, _destroyed: false } p) panel = AddPanel(tree, p, panel);
        UiWidget? first = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiWidget { enabled: true, _destroyed: false } w) continue;
            first ??= w;
            w.ApplyAnchors(this);
            w._worldRect = w.worldRect;
            w._localPanel = panel;
            w._walkIndex = tree.Walks++;
            w._laidDepth = w.depth;
            tree.Widgets.Add(w);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiTouchArea { enabled: true, _destroyed: false } a) continue;
            a._worldRect = a.worldRect;
            a._localPanel = panel;
            a._depth = first?.depth ?? 0;
            a._walkIndex = tree.Walks++;
            a._firstWidget = first;
            tree.Areas.Add(a);
        }
        for (var i = 0; i < t.childCount; i++) Walk(tree, t.GetChild(i), panel);
    }

    static readonly PanelState RootPanel = new(0, 0, 1f, false, default);

    int AddPanel(UiTree tree, UiPanel p, int parent)
    {
        var up = parent < 0 ? RootPanel : tree.Panels[parent];
        var hasClip = up.HasClip;
        var clip = up.Clip;
        if (p.clipping)
        {
            var own = p.ClipRect();
            clip = hasClip ? clip.Intersect(own) : own;
            hasClip = true;
        }
        tree.Panels.Add(new PanelState(p.depth, tree.Panels.Count, up.Alpha * p.alpha, hasClip, clip));
        tree.PanelWatch.Add(new PanelWatch(p));
        return tree.Panels.Count - 1;
    }

    // Packs panel depth, panel order, widget depth and walk into one key that sorts as the four in turn.
    static UInt128 Key(int panelDepth, int panelOrder, int depth, int walk) =>
        new(((ulong)(uint)(panelDepth ^ int.MinValue) << 32) | (uint)panelOrder, ((ulong)(uint)(depth ^ int.MinValue) << 32) | (uint)walk);

    void Merge()
    {
        _mergeNeeded = false;
        _panels.Clear();
        _panels.Add(RootPanel);
        // Sized by the room the trees hold for their hidden parts too, so these grow with the trees, not with
        // what happens to be shown.
        int widgets = 0, areas = 0, panels = 1;
        for (var i = 0; i < _trees.Count; i++)
        {
            widgets += _trees[i].Widgets.Capacity;
            areas += _trees[i].Areas.Capacity;
            panels += _trees[i].Panels.Capacity;
        }
        Grow(ref _drawKeys, ref _drawItems, widgets);
        Grow(ref _touchKeys, ref _touchItems, areas);
        _drawList.EnsureCapacity(widgets);
        _touchList.EnsureCapacity(areas);
        _panels.EnsureCapacity(panels);
        int walkOffset = 0, n = 0, m = 0;
        for (var i = 0; i < _trees.Count; i++)
        {
            var tree = _trees[i];
            var panelOffset = _panels.Count;
            for (var p = 0; p < tree.Panels.Count; p++) _panels.Add(tree.Panels[p] with { Order = _panels.Count });
            for (var k = 0; k < tree.Widgets.Count; k++)
            {
                var w = tree.Widgets[k];
                w._panel = w._localPanel < 0 ? 0 : panelOffset + w._localPanel;
                _drawKeys[n] = Key(_panels[w._panel].Depth, w._panel, w._laidDepth, walkOffset + w._walkIndex);
                _drawItems[n++] = w;
            }
            for (var k = 0; k < tree.Areas.Count; k++)
            {
                var a = tree.Areas[k];
                a._panel = a._localPanel < 0 ? 0 : panelOffset + a._localPanel;
                _touchKeys[m] = Key(_panels[a._panel].Depth, a._panel, a._depth, walkOffset + a._walkIndex);
                _touchItems[m++] = a;
            }
            walkOffset += tree.Walks;
        }
        Array.Sort(_drawKeys, _drawItems, 0, n);
        Array.Sort(_touchKeys, _touchItems, 0, m);
        _drawList.Clear();
        for (var i = 0; i < n; i++) _drawList.Add(_drawItems[i]);
        _touchList.Clear();
        for (var i = 0; i < m; i++) _touchList.Add(_touchItems[i]);
        // Drop the references the spare room of the arrays still holds.
        Array.Clear(_drawItems, n, _drawItems.Length - n);
        Array.Clear(_touchItems, m, _touchItems.Length - m);
    }

    static void Grow<T>(ref UInt128[] keys, ref T[] items, int count)
    {
        if (keys.Length >= count) return;
        var size = Math.Max(count, keys.Length * 2);
        keys = new UInt128[size];
        items = new T[size];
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
            // Whatever lies wholly outside its clip is not drawn.
            if (p.HasClip && !Overlaps(w._worldRect, p.Clip)) continue;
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

    static bool Overlaps(Rect a, Rect b) => a.x <= b.xMax && a.xMax >= b.x && a.y <= b.yMax && a.yMax >= b.y;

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

    /// <summary>
    /// Whether the interface took this finger: its touch began over a touch area (a control or a blocker), and so is
    /// the interface's until it lifts, the frame it lifts included. Asked of the current runtime.
    /// </summary>
    public static bool IsOverUi(int fingerId) => EngineRuntime.Current?.GetSystem<UiSystem>()?.IsTaken(fingerId) ?? false;

    /// <summary>Whether the interface took this finger (see <see cref="IsOverUi"/>).</summary>
    public bool IsTaken(int fingerId)
    {
        for (var i = 0; i < _presses.Length; i++)
            if (_presses[i].Active && _presses[i].Taken && _presses[i].Finger == fingerId) return true;
        return false;
    }

    void RouteTouches()
    {
        // Fingers that lifted last frame are let go now.
        for (var i = 0; i < _presses.Length; i++)
            if (_presses[i].Ending) _presses[i] = default;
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
            if (_presses[i].Active && !_presses[i].Ending && _presses[i].Finger == finger) return i;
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
        _presses[slot] = new Press { Active = true, Taken = hit != null, Finger = touch.fingerId, Area = hit, Start = touch.position, Last = touch.position };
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
        var drag = p.Drag;
        // The finger stays taken for this frame, so scripts reading raw touches ignore its end too.
        p.Ending = true;
        p.Area = null;
        p.Drag = null;
        if (drag is Component c && c.Alive())
        {
            try { drag.OnUiDragEnd(); }
            catch (Exception e) { Log.Error(drag.GetType().Name + " drag end failed: " + e); }
        }
        if (!area.Alive() || drag != null) return;
        var click = touch.phase == TouchPhase.Ended && HitTest(touch.position, -1, area) == area;
        Send(area, pressed: false, click: click);
    }

    IUiDragHandler? FindDragHandler(Transform from)
    {
        IUiDragHandler? found = null;
        for (var t = from; t != null && found == null; t = t.parent)
        {
            t.gameObject.GetComponents(_components);
            for (var i = 0; i < _components.Count && found == null; i++)
                if (_components[i] is IUiDragHandler d and Behaviour { isActiveAndEnabled: true }) found = d;
        }
        // The scratch lists are emptied after each use: a component left in one would keep its scene alive after
        // the scene is gone.
        _components.Clear();
        return found;
    }

    void Send(UiTouchArea area, bool pressed, bool click)
    {
        area.gameObject.GetComponents(_handlers);
        // Handlers may change the object's components, so several run over a copy.
        var n = _handlers.Count;
        if (n == 0) return;
        var handlers = n == 1 ? null : _handlers.ToArray();
        var single = n == 1 ? _handlers[0] : null;
        _handlers.Clear();
        for (var i = 0; i < n; i++)
        {
            var h = handlers == null ? single! : handlers[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                h.OnUiPress(pressed);
                if (click) h.OnUiClick();
            }
            catch (Exception e) { Log.Error(h.GetType().Name + " touch handler failed on '" + area.Name + "': " + e); }
        }
    }

    internal readonly record struct Visit(Transform T, Transform? Parent, int Children);

    internal readonly record struct PanelState(int Depth, int Order, float Alpha, bool HasClip, Rect Clip);

    // What a panel's layout was made from, to see whether it changed.
    internal readonly struct PanelWatch(UiPanel panel)
    {
        readonly UiPanel _panel = panel;
        readonly int _depth = panel.depth;
        readonly float _alpha = panel.alpha;
        readonly bool _clipping = panel.clipping;
        readonly Vector2 _center = panel.clipCenter, _size = panel.clipSize, _offset = panel.clipOffset;
        readonly Vector4 _pose = Pose(panel.transform);

        static Vector4 Pose(Transform t)
        {
            var m = t.localToWorldMatrix;
            return new Vector4(m.M41, m.M42, m.M11, m.M22);
        }

        public bool Changed() =>
            !_panel.Alive() || !_panel.enabled || _panel.depth != _depth || _panel.alpha != _alpha || _panel.clipping != _clipping ||
            _panel.clipCenter != _center || _panel.clipSize != _size || _panel.clipOffset != _offset || Pose(_panel.transform) != _pose;
    }

    /// <summary>The widgets and touch areas of one tree in walk order, with its panels.</summary>
    internal sealed class UiTree
    {
        public Transform Root = null!;
        public long Seq;
        public bool Dirty = true, Seen;
        public int Walks;
        public readonly List<UiWidget> Widgets = new();
        public readonly List<UiTouchArea> Areas = new();
        public readonly List<PanelState> Panels = new();
        public readonly List<PanelWatch> PanelWatch = new();
        // Every object the walk went through, with its parent and child count, to see the hierarchy change.
        public readonly List<Visit> Visited = new();

        public void Clear()
        {
            Walks = 0;
            Visited.Clear();
            Widgets.Clear();
            Areas.Clear();
            Panels.Clear();
            PanelWatch.Clear();
        }

        /// <summary>Whether an object of the last walk changed parent or gained or lost children.</summary>
        public bool HierarchyChanged()
        {
            for (var i = 0; i < Visited.Count; i++)
            {
                var v = Visited[i];
                if (v.T._parent != v.Parent || v.T._children.Count != v.Children) return true;
            }
            return false;
        }

        /// <summary>Makes room in the walk's lists for every object, widget, touch area and panel under the root,
        /// inactive or disabled ones included.</summary>
        public void Reserve()
        {
            int objects = 0, widgets = 0, areas = 0, panels = 0;
            Count(Root, ref objects, ref widgets, ref areas, ref panels);
            Visited.EnsureCapacity(objects);
            Widgets.EnsureCapacity(widgets);
            Areas.EnsureCapacity(areas);
            Panels.EnsureCapacity(panels);
            PanelWatch.EnsureCapacity(panels);
        }

        static void Count(Transform t, ref int objects, ref int widgets, ref int areas, ref int panels)
        {
            if (t.gameObject._destroyed) return;
            objects++;
            var components = t.gameObject._components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiWidget) widgets++;
                else if (components[i] is UiTouchArea) areas++;
                else if (components[i] is UiPanel) panels++;
            }
            for (var i = 0; i < t._children.Count; i++) Count(t._children[i], ref objects, ref widgets, ref areas, ref panels);
        }

        /// <summary>
        /// Whether anything laid out here moved, resized or changed depth, whether an object of the walk changed
        /// parent or gained or lost children, or an anchor target moved. Widgets and areas that leave or join say so
        /// themselves.
        /// </summary>
        public bool Changed(UiSystem system)
        {
            if (HierarchyChanged()) return true;
            for (var i = 0; i < PanelWatch.Count; i++)
                if (PanelWatch[i].Changed()) return true;
            for (var i = 0; i < Widgets.Count; i++)
            {
                var w = Widgets[i];
                if (w.depth != w._laidDepth || w.worldRect != w._worldRect || w.AnchorsMoved(system)) return true;
            }
            for (var i = 0; i < Areas.Count; i++)
            {
                var a = Areas[i];
                if (a.worldRect != a._worldRect || (a._firstWidget?.depth ?? 0) != a._depth) return true;
            }
            return false;
        }
    }

    struct Press
    {
        public bool Active, Ending, Taken;
        public int Finger;
        public UiTouchArea? Area;
        public Vector2 Start, Last;
        public IUiDragHandler? Drag;
    }
}

/// <summary>A registered component's place in a <see cref="SlotList{T}"/>.</summary>
internal interface IUiSlot
{
    int UiSlot { get; set; }
}

/// <summary>
/// Components in the order they joined. Joining appends; leaving empties the slot in O(1), keeping the order of the
/// rest; the holes are squeezed out when they make up half the list.
/// </summary>
internal sealed class SlotList<T> where T : class, IUiSlot
{
    T?[] _items = new T?[16];
    int _span, _holes, _head;

    /// <summary>Slots in use or emptied since the last squeeze; index them and skip the nulls.</summary>
    public int Span => _span;

    public int Count => _span - _holes;

    public T? this[int index] => _items[index];

    /// <summary>The earliest member still in the list.</summary>
    public T? First
    {
        get
        {
            while (_head < _span && _items[_head] == null) _head++;
            return _head < _span ? _items[_head] : null;
        }
    }

    public void Add(T item)
    {
        if (item.UiSlot >= 0 && item.UiSlot < _span && _items[item.UiSlot] == item) return;
        if (_span == _items.Length)
        {
            if (_holes * 4 >= _span) Squeeze();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_span] = item;
        item.UiSlot = _span++;
    }

    public void Remove(T item)
    {
        var slot = item.UiSlot;
        if (slot < 0 || slot >= _span || _items[slot] != item) return;
        _items[slot] = null;
        item.UiSlot = -1;
        _holes++;
        if (_holes >= 16 && _holes * 2 >= _span) Squeeze();
    }

    void Squeeze()
    {
        var n = 0;
        for (var i = 0; i < _span; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            _items[n] = item;
            item.UiSlot = n++;
        }
        Array.Clear(_items, n, _span - n);
        _span = n;
        _holes = 0;
        _head = 0;
    }
}
