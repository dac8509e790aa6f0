using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

public enum UiScrollMovement { Horizontal, Vertical }

/// <summary>
/// Content dragged along one axis inside the clip of the panel on the same object: the panel's object moves and
/// its clip offset moves back, so the clip stays where it is on the surface. The content never leaves the clip
/// further than its own bounds allow (a <see cref="UiRecycleList"/> on the object gives the bounds of all its
/// rows, shown or not). After the finger lifts the content coasts on, slowing down, and stops at its bounds; a
/// scroll bar follows every move.
/// </summary>
public sealed class UiScrollView : ScriptBehaviour, IUiDragHandler
{
    public UiScrollMovement movement = UiScrollMovement.Vertical;
    /// <summary>The content keeps moving after a drag, slowing down.</summary>
    public bool inertia = true;
    /// <summary>The share of the speed still left after a second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Coasting stops below this speed, in design pixels a second.</summary>
    public float stopSpeed = 4f;
    public UiScrollBar? scrollBar;

    readonly List<UiWidget> _content = new();
    Vector2 _velocity;
    bool _dragging, _movedThisFrame;

    UiPanel? Panel => GetComponent<UiPanel>();

    /// <summary>The coasting speed in design pixels a second (the content's way), zero at rest.</summary>
    public Vector2 velocity => _velocity;

    /// <summary>A finger drags the content, or it still coasts.</summary>
    public bool isMoving => _dragging || _velocity != Vector2.Zero;

    Vector2 Along(Vector2 d) => movement == UiScrollMovement.Horizontal ? new Vector2(d.X, 0) : new Vector2(0, d.Y);

    public void OnUiDrag(Vector2 delta)
    {
        var d = Along(delta);
        var dt = Time.unscaledDeltaTime;
        if (!_dragging) _velocity = Vector2.Zero;
        _dragging = true;
        _movedThisFrame = true;
        // The speed follows the last moves, smoothed over a few frames.
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.6f);
        MoveRelative(d);
    }

    public void OnUiDragEnd()
    {
        _dragging = false;
        if (!inertia) _velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (_dragging)
        {
            // A finger held still loses the speed it had.
            if (!_movedThisFrame) _velocity *= MathF.Pow(0.001f, dt);
            _movedThisFrame = false;
            return;
        }
        if (_velocity == Vector2.Zero || dt <= 0) return;
        var panel = Panel;
        if (panel == null)
        {
            _velocity = Vector2.Zero;
            return;
        }
        var before = panel.clipOffset;
        var step = _velocity * dt;
        MoveRelative(step);
        var moved = before - panel.clipOffset;
        // Stopped by the bounds on an axis: no speed left there.
        if (MathF.Abs(moved.X - step.X) > 1e-3f) _velocity.X = 0;
        if (MathF.Abs(moved.Y - step.Y) > 1e-3f) _velocity.Y = 0;
        _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
        if (_velocity.Length() < stopSpeed) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by design pixels, kept within its bounds.</summary>
    public void MoveRelative(Vector2 d)
    {
        var panel = Panel;
        if (panel == null) return;
        Shift(panel, -d);
        Clamp(panel);
        UpdateScrollbars();
    }

    /// <summary>
    /// Places the content: 0 shows its left or top edge at the clip's, 1 its right or bottom edge; coasting stops.
    /// The scroll bar follows when <paramref name="updateScrollbars"/> is true.
    /// </summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var panel = Panel;
        if (panel == null) return;
        _velocity = Vector2.Zero;
        var target = OffsetFor(panel, x, y, out _);
        Shift(panel, target - panel.clipOffset);
        if (updateScrollbars) UpdateScrollbars();
    }

    public void ResetPosition() => SetDragAmount(0, 0, false);

    /// <summary>Where the content stands along its axis: 0 at its left or top, 1 at its right or bottom end.</summary>
    public float dragAmount
    {
        get
        {
            var panel = Panel;
            if (panel == null) return 0;
            OffsetFor(panel, 0, 0, out var range);
            var o = panel.clipOffset;
            return movement == UiScrollMovement.Horizontal
                ? Fraction(o.X, range.Min.X, range.Max.X)
                : Fraction(o.Y, range.Max.Y, range.Min.Y);
        }
    }

    static float Fraction(float v, float start, float end) => start == end ? 0 : Math.Clamp((v - start) / (end - start), 0f, 1f);

    /// <summary>Brings the scroll bar to where the content stands and how much of it the clip shows.</summary>
    public void UpdateScrollbars()
    {
        var panel = Panel;
        if (scrollBar == null || panel == null) return;
        var b = ContentBounds();
        var length = movement == UiScrollMovement.Horizontal ? b.width : b.height;
        var shown = movement == UiScrollMovement.Horizontal ? panel.clipSize.X : panel.clipSize.Y;
        scrollBar.barSize = length <= shown ? 1f : shown / length;
        scrollBar.value = dragAmount;
    }

    /// <summary>The content's bounds in the panel's local design pixels (empty at the origin when there is none).</summary>
    public Rect ContentBounds()
    {
        if (GetComponent<UiRecycleList>() is { enabled: true } list && Panel is { } panel) return list.ContentBounds(panel);
        _content.Clear();
        for (var i = 0; i < transform.childCount; i++) Collect(transform.GetChild(i));
        var origin = transform.position;
        var any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        foreach (var w in _content)
        {
            var r = w.worldRect;
            if (!any) { x0 = r.x; y0 = r.y; x1 = r.xMax; y1 = r.yMax; any = true; }
            else { x0 = MathF.Min(x0, r.x); y0 = MathF.Min(y0, r.y); x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax); }
        }
        _content.Clear();
        return any ? new Rect(x0 - origin.X, y0 - origin.Y, x1 - x0, y1 - y0) : default;
    }

    void Collect(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var w = t.gameObject.GetComponent<UiWidget>();
        if (w != null && w.enabled) _content.Add(w);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    // The clip offset that shows the content at the given amounts; the range of each axis comes out too.
    Vector2 OffsetFor(UiPanel panel, float ax, float ay, out (Vector2 Min, Vector2 Max) range)
    {
        var b = ContentBounds();
        var half = panel.clipSize / 2;
        var c = panel.clipCenter;
        // Offsets that put the clip's left on the content's left (x) and its top on the content's top (y).
        var left = b.x + half.X - c.X;
        var right = MathF.Max(left, b.xMax - half.X - c.X);
        var top = b.yMax - half.Y - c.Y;
        var bottom = MathF.Min(top, b.y + half.Y - c.Y);
        range = (new Vector2(left, bottom), new Vector2(right, top));
        var x = movement == UiScrollMovement.Horizontal ? left + (right - left) * Math.Clamp(ax, 0, 1) : panel.clipOffset.X;
        var y = movement == UiScrollMovement.Vertical ? top + (bottom - top) * Math.Clamp(ay, 0, 1) : panel.clipOffset.Y;
        return new Vector2(x, y);
    }

    /// <summary>Brings the content back within its bounds (after its size changed, say).</summary>
    public void RestrictWithinBounds()
    {
        if (Panel is { } panel) Clamp(panel);
        UpdateScrollbars();
    }

    void Clamp(UiPanel panel)
    {
        OffsetFor(panel, 0, 0, out var range);
        var o = panel.clipOffset;
        var clamped = movement == UiScrollMovement.Horizontal
            ? new Vector2(Math.Clamp(o.X, range.Min.X, range.Max.X), o.Y)
            : new Vector2(o.X, Math.Clamp(o.Y, range.Min.Y, range.Max.Y));
        Shift(panel, clamped - o);
    }

    // Moving the clip by s within the content means moving the object by -s.
    void Shift(UiPanel panel, Vector2 s)
    {
        if (s == Vector2.Zero) return;
        panel.clipOffset += s;
        transform.localPosition -= new Vector3(s, 0);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}

/// <summary>
/// A scroll bar: a thumb (<see cref="foreground"/>, a child of the track's object) that travels the track
/// (<see cref="background"/>) as <see cref="value"/> goes from 0 (top or left) to 1, sized by
/// <see cref="barSize"/>, the share of the content on show. A scroll view sets both as its content moves.
/// </summary>
public sealed class UiScrollBar : Behaviour
{
    public UiWidget? background;
    public UiWidget? foreground;
    public bool vertical = true;
    /// <summary>The thumb never gets shorter than this, in design pixels.</summary>
    public float minThumb = 16f;

    float _value, _size = 1f;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Apply();
        }
    }

    public float barSize
    {
        get => _size;
        set
        {
            _size = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            Apply();
        }
    }

    void Apply()
    {
        if (background == null || foreground == null) return;
        var length = vertical ? background.height : background.width;
        var thumb = Math.Min(length, Math.Max(minThumb, length * _size));
        var travel = length - thumb;
        var t = foreground.transform;
        var p = t.localPosition;
        if (vertical)
        {
            foreground.SetSize(foreground.width, thumb);
            var top = (1 - background.pivot.Y) * length;
            var y = top - travel * _value - (1 - foreground.pivot.Y) * thumb;
            t.localPosition = new Vector3(p.X, y, p.Z);
        }
        else
        {
            foreground.SetSize(thumb, foreground.height);
            var left = -background.pivot.X * length;
            var x = left + travel * _value + foreground.pivot.X * thumb;
            t.localPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}

/// <summary>What a recycling list shows: how many items, and how an item fills a row.</summary>
public interface IUiListSource
{
    int Count { get; }

    /// <summary>Fills a row with the item at the index; called once each time a row comes into view with a new item.</summary>
    void Bind(GameObject row, int index);
}

/// <summary>
/// A list that makes only the rows in view: on the object of a <see cref="UiScrollView"/> (vertical) and its
/// clipping panel, it copies <see cref="rowTemplate"/> enough times to fill the clip plus one row, lays the copies
/// out in <see cref="columns"/> from the top left of the clip, and as the content scrolls, binds each copy that
/// comes into view to its new item, once. The item count comes from <see cref="source"/> each frame; a change of
/// the items that keeps the count needs <see cref="Refresh"/>. The cell size is the template's first widget's size
/// unless set; a template without a widget is an error, logged once, and the list stays empty.
/// </summary>
public sealed class UiRecycleList : ScriptBehaviour
{
    public GameObject? rowTemplate;
    public IUiListSource? source;
    /// <summary>The size of a cell; zero takes the template's first widget's size.</summary>
    public Vector2 cellSize;
    public Vector2 spacing;
    public int columns = 1;

    readonly List<Row> _rows = new();
    int _count;
    bool _refresh = true, _binding;
    GameObject? _madeFrom;
    string? _logged;

    /// <summary>The item count as last read from the source.</summary>
    public int count => _count;

    /// <summary>How many times a row was bound since the list was made (a diagnostic).</summary>
    public int bindCount { get; private set; }

    /// <summary>The copies of the template, shown or not.</summary>
    public int rowObjects => _rows.Count;

    Vector2 Cell => cellSize;

    Vector2 Pitch => Cell + spacing;

    int Columns => Math.Max(1, columns);

    int LinesOf(int items) => (items + Columns - 1) / Columns;

    /// <summary>Binds the rows in view again, at the next update (now, when not binding).</summary>
    public void Refresh()
    {
        _refresh = true;
        if (!_binding) UpdateRows();
    }

    /// <summary>The index of the item a row object shows, or -1.</summary>
    public int IndexOf(GameObject row)
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_rows[i].Go == row) return _rows[i].Index;
        return -1;
    }

    /// <summary>The bounds of every row, shown or not, in the object's local design pixels.</summary>
    public Rect ContentBounds(UiPanel panel)
    {
        var left = panel.clipCenter.X - panel.clipSize.X / 2;
        var top = panel.clipCenter.Y + panel.clipSize.Y / 2;
        var lines = LinesOf(_count);
        var h = lines > 0 ? lines * Pitch.Y - spacing.Y : 0;
        var w = Columns * Pitch.X - spacing.X;
        return new Rect(left, top - h, w, h);
    }

    protected override void LateUpdate() => UpdateRows();

    /// <summary>Reads the count, places and binds the rows in view now.</summary>
    public void UpdateRows()
    {
        if (_binding) return;
        var panel = GetComponent<UiPanel>();
        if (panel == null || !Ready())
        {
            HideAll();
            return;
        }
        var n = Math.Max(0, source?.Count ?? 0);
        if (n != _count)
        {
            _count = n;
            _refresh = true;
            // Fewer items: the content may now end above the clip.
            GetComponent<UiScrollView>()?.RestrictWithinBounds();
        }
        var pitch = Pitch;
        var lines = pitch.Y > 0 ? (int)MathF.Ceiling(panel.clipSize.Y / pitch.Y) + 1 : 1;
        var pool = lines * Columns;
        if (pool != _rows.Count) MakeRows(pool);
        var scrolled = -panel.clipOffset.Y;
        var firstLine = pitch.Y > 0 ? Math.Max(0, (int)MathF.Floor(scrolled / pitch.Y)) : 0;
        var first = firstLine * Columns;
        var refresh = _refresh;
        _refresh = false;
        var left = panel.clipCenter.X - panel.clipSize.X / 2;
        var top = panel.clipCenter.Y + panel.clipSize.Y / 2;
        _binding = true;
        try
        {
            for (var index = first; index < first + pool; index++)
            {
                var row = _rows[index % pool];
                // A source that shrank while rows were being bound: the rest wait for the next update.
                if (index < n && index >= source!.Count)
                {
                    n = index;
                    _refresh = true;
                }
                if (index >= n)
                {
                    if (row.Go.activeSelf) row.Go.SetActive(false);
                    row.Index = -1;
                    continue;
                }
                if (row.Index == index && !refresh) continue;
                row.Index = index;
                var line = index / Columns;
                var col = index % Columns;
                row.Go.transform.localPosition = new Vector3(left + col * pitch.X + Cell.X / 2, top - line * pitch.Y - Cell.Y / 2, 0);
                if (!row.Go.activeSelf) row.Go.SetActive(true);
                bindCount++;
                try { source!.Bind(row.Go, index); }
                catch (Exception e) { Log.Error("list '" + Name + "': binding item " + index + " failed: " + e); }
            }
        }
        finally
        {
            _binding = false;
        }
    }

    // A template to copy, and a cell size from it; otherwise one error line and an empty list.
    bool Ready()
    {
        if (!rowTemplate.Alive())
        {
            Report("no row template");
            return false;
        }
        if (cellSize == Vector2.Zero)
        {
            var widget = rowTemplate.GetComponent<UiWidget>();
            if (widget == null)
            {
                Report("the row template '" + rowTemplate.Name + "' has no widget to size its rows by");
                return false;
            }
            cellSize = new Vector2(widget.width, widget.height);
        }
        _logged = null;
        return true;
    }

    void Report(string what)
    {
        if (_logged == what) return;
        _logged = what;
        Log.Error("list '" + Name + "': " + what + "; the list stays empty");
    }

    void MakeRows(int pool)
    {
        if (_madeFrom != rowTemplate)
        {
            foreach (var r in _rows) Object.Destroy(r.Go);
            _rows.Clear();
            _madeFrom = rowTemplate;
        }
        while (_rows.Count < pool)
        {
            var go = UiTools.AddChild(gameObject, rowTemplate!);
            go.Name = rowTemplate!.Name + " " + _rows.Count;
            go.SetActive(false);
            _rows.Add(new Row(go));
        }
        while (_rows.Count > pool)
        {
            Object.Destroy(_rows[^1].Go);
            _rows.RemoveAt(_rows.Count - 1);
        }
        foreach (var r in _rows) r.Index = -1;
    }

    void HideAll()
    {
        foreach (var r in _rows)
        {
            if (r.Go.Alive() && r.Go.activeSelf) r.Go.SetActive(false);
            r.Index = -1;
        }
    }

    sealed class Row(GameObject go)
    {
        public readonly GameObject Go = go;
        public int Index = -1;
    }
}

/// <summary>
/// Lays the active children of its object out in cells from its origin to the right and down. Laid out again
/// when the active children change, and on <see cref="Reposition"/>.
/// </summary>
public abstract class UiLayoutGroup : ScriptBehaviour
{
    /// <summary>Cells in a row; 0 puts every child in one row.</summary>
    public int columns = 1;
    public Vector2 spacing;

    protected readonly List<Transform> _cells = new();
    int _seen = -1;

    protected override void LateUpdate()
    {
        var n = 0;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeSelf) n = n * 31 + i + 1;
        if (n != _seen) Reposition();
    }

    public void Reposition()
    {
        _cells.Clear();
        var t = transform;
        var seen = 0;
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            _cells.Add(c);
            seen = seen * 31 + i + 1;
        }
        _seen = seen;
        if (_cells.Count > 0) Place(columns <= 0 ? _cells.Count : columns);
    }

    /// <summary>Places <see cref="_cells"/> in rows of <paramref name="perRow"/>.</summary>
    protected abstract void Place(int perRow);

    /// <summary>The size of a cell's own widget, or zero.</summary>
    protected static Vector2 SizeOf(Transform cell) => cell.gameObject.GetComponent<UiWidget>() is { } w ? new Vector2(w.width, w.height) : Vector2.Zero;

    /// <summary>Puts a cell's widget with its top left on a point (its object there when it has none).</summary>
    protected static void PutTopLeft(Transform cell, float left, float top)
    {
        var w = cell.gameObject.GetComponent<UiWidget>();
        var p = w == null ? Vector2.Zero : new Vector2(w.pivot.X * w.width, -(1 - w.pivot.Y) * w.height);
        cell.localPosition = new Vector3(left + p.X, top + p.Y, cell.localPosition.Z);
    }
}

/// <summary>Cells of one size: child i goes to column i mod columns, row i / columns.</summary>
public sealed class UiGrid : UiLayoutGroup
{
    public Vector2 cellSize = new(100, 100);

    protected override void Place(int perRow)
    {
        var pitch = cellSize + spacing;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var size = SizeOf(cell);
            // Each child sits in the middle of its cell.
            PutTopLeft(cell, (i % perRow) * pitch.X + (cellSize.X - size.X) / 2, -(i / perRow) * pitch.Y - (cellSize.Y - size.Y) / 2);
        }
    }
}

/// <summary>
/// Cells in columns as wide as their widest child, rows as tall as <see cref="rowHeights"/> gives (a row past its
/// end, or of height 0, is as tall as its tallest child); each child at the top left of its cell.
/// </summary>
public sealed class UiTable : UiLayoutGroup
{
    public float[] rowHeights = Array.Empty<float>();

    float[] _widths = Array.Empty<float>();

    protected override void Place(int perRow)
    {
        if (_widths.Length < perRow) _widths = new float[perRow];
        Array.Clear(_widths, 0, perRow);
        for (var i = 0; i < _cells.Count; i++) _widths[i % perRow] = MathF.Max(_widths[i % perRow], SizeOf(_cells[i]).X);
        var top = 0f;
        for (var start = 0; start < _cells.Count; start += perRow)
        {
            var row = start / perRow;
            var height = row < rowHeights.Length ? rowHeights[row] : 0;
            var end = Math.Min(_cells.Count, start + perRow);
            if (height <= 0)
                for (var i = start; i < end; i++) height = MathF.Max(height, SizeOf(_cells[i]).Y);
            var left = 0f;
            for (var i = start; i < end; i++)
            {
                PutTopLeft(_cells[i], left, top);
                left += _widths[i - start] + spacing.X;
            }
            top -= height + spacing.Y;
        }
    }
}
