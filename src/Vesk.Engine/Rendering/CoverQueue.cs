namespace Vesk.Engine.Rendering;

/// <summary>Where a <see cref="CoverQueue"/> sends what is left of the frame's 2D draws, in their order.</summary>
public interface ICoverQueueSink
{
    void DrawQuad(object texture, Rect source, Rect destination, Color tint);

    void FillRect(Rect rect, Color color);

    void DrawText(object font, ReadOnlySpan<int> codepoints, float x, float y, Color color);

    /// <summary>A scissor rectangle in whole surface pixels, or none.</summary>
    void SetScissor(Rect? scissor);
}

/// <summary>
/// A frame's 2D draws, held until the frame is drawn so that what later opaque draws hide is not filled: a software
/// rasteriser pays for every pixel of every layer, and a popup over a dimmed screen is three or four layers deep.
/// A draw wholly hidden is left out; a quad or rectangle largely hidden is cut into the parts that show, each with
/// its share of the source; text is only ever left out whole. A draw covers what it fills at full opacity: an
/// opaque rectangle, or a quad whose tint is opaque, which is not shrunk (so no coarser mipmap is read) and whose
/// source, grown by a texel for the filter's reach, the opacity test finds opaque; only the whole pixels inside it
/// and its clip count. Drawing more than needed is always right, so whatever the queue cannot settle cheaply it
/// draws as given; a destination of no size draws nothing. Steady frames allocate nothing.
/// </summary>
public sealed class CoverQueue(Func<object, Rect, bool> isOpaque)
{
    enum Kind : byte { Quad, Fill, Text }

    struct Item
    {
        public Kind Kind;
        public object? Handle;
        public Rect Source, Destination;
        public Color Color;
        public int Clip;
        public int TextStart, TextLength;
        public int Pieces, PieceStart;
        // What the draw may touch, and the batch it goes in.
        public Rect Area;
        public int Batch, Previous;
    }

    struct Batch
    {
        public object? Handle;
        public int Clip;
        public Rect Bounds;
        // The batch's last draw; each draw names the one before it.
        public int Last, Count;
    }

    // Covers smaller than this are not worth the tests they cost every later draw.
    const float LeastCover = 1024;
    // A cut that saves less than this is not worth the extra quads; nor one that makes more pieces than this.
    const float LeastSaving = 2048;
    const int MostPieces = 16;

    readonly Func<object, Rect, bool> _isOpaque = isOpaque;
    Item[] _items = new Item[256];
    int _count;
    Rect[] _clips = new Rect[16];
    int _clipCount;
    int _clip = -1;
    int[] _text = new int[1024];
    int _textCount;
    Rect[] _covers = new Rect[64];
    int _coverCount;
    Rect[] _pieces = new Rect[256];
    int _pieceCount;
    readonly Rect[] _work = new Rect[MostPieces * 4 + 4];
    Batch[] _batches = new Batch[32];
    int _batchCount;
    int[] _order = new int[256];
    Rect _screen;

    /// <summary>Off, every draw is sent whole and in the order given (a benchmark's baseline).</summary>
    public bool Culling { get; set; } = true;

    /// <summary>Draws queued since the last flush.</summary>
    public int Count => _count;

    /// <summary>Surface pixels the last flush filled, and those it spared (a diagnostic).</summary>
    public (long Filled, long Spared) LastPixels { get; private set; }

    /// <summary>Runs of one texture and clip the last flush drew in (a diagnostic).</summary>
    public int LastBatches { get; private set; }

    /// <summary>Starts a frame on a surface of this size; what is still queued is dropped.</summary>
    public void Begin(int width, int height)
    {
        _screen = new Rect(0, 0, width, height);
        Reset();
    }

    public void SetClip(Rect clip)
    {
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clipCount * 2);
        _clips[_clipCount] = clip;
        _clip = _clipCount++;
    }

    public void ClearClip() => _clip = -1;

    public void Quad(object texture, Rect source, Rect destination, Color tint) =>
        Add(new Item { Kind = Kind.Quad, Handle = texture, Source = source, Destination = destination, Color = tint });

    public void Fill(Rect rect, Color color) => Add(new Item { Kind = Kind.Fill, Destination = rect, Color = color });

    /// <summary>A line of text; <paramref name="bounds"/> holds every pixel its glyphs may touch.</summary>
    public void Text(object font, ReadOnlySpan<int> codepoints, float x, float y, Color color, Rect bounds)
    {
        if (codepoints.IsEmpty) return;
        if (_textCount + codepoints.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textCount + codepoints.Length));
        codepoints.CopyTo(_text.AsSpan(_textCount));
        Add(new Item
        {
            Kind = Kind.Text, Handle = font, Source = new Rect(x, y, 0, 0), Destination = bounds, Color = color,
            TextStart = _textCount, TextLength = codepoints.Length,
        });
        _textCount += codepoints.Length;
    }

    /// <summary>The scissor a clip sets: whole pixels, the clip grown to them.</summary>
    public static Rect Scissor(Rect clip)
    {
        var x = MathF.Floor(clip.x);
        var y = MathF.Floor(clip.y);
        return new Rect(x, y, MathF.Max(0, MathF.Ceiling(clip.xMax) - x), MathF.Max(0, MathF.Ceiling(clip.yMax) - y));
    }

    /// <summary>Sends what shows of the queued draws, in order, and empties the queue.</summary>
    public void Flush(ICoverQueueSink sink)
    {
        if (_count == 0) return;
        var drawn = Culling ? Settle() : AsGiven();
        var scissor = -1;
        for (var k = 0; k < drawn; k++)
        {
            ref var item = ref _items[_order[k]];
            if (item.Clip != scissor)
            {
                scissor = item.Clip;
                sink.SetScissor(scissor < 0 ? null : Scissor(_clips[scissor]));
            }
            switch (item.Kind)
            {
                case Kind.Text:
                    sink.DrawText(item.Handle!, _text.AsSpan(item.TextStart, item.TextLength), item.Source.x, item.Source.y, item.Color);
                    break;
                case Kind.Fill when item.PieceStart < 0:
                    sink.FillRect(item.Destination, item.Color);
                    break;
                case Kind.Fill:
                    for (var p = 0; p < item.Pieces; p++) sink.FillRect(_pieces[item.PieceStart + p], item.Color);
                    break;
                case Kind.Quad when item.PieceStart < 0:
                    sink.DrawQuad(item.Handle!, item.Source, item.Destination, item.Color);
                    break;
                default:
                    for (var p = 0; p < item.Pieces; p++)
                    {
                        var piece = _pieces[item.PieceStart + p];
                        sink.DrawQuad(item.Handle!, SourceOf(item.Source, item.Destination, piece), piece, item.Color);
                    }
                    break;
            }
        }
        if (scissor >= 0) sink.SetScissor(null);
        Reset();
    }

    void Reset()
    {
        // Handles are let go of, so a queue left unflushed keeps no texture alive.
        Array.Clear(_items, 0, _count);
        _count = _textCount = _clipCount = _coverCount = _pieceCount = 0;
        _clip = -1;
    }

    void Add(Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        item.Clip = _clip;
        _items[_count++] = item;
    }

    int AsGiven()
    {
        if (_order.Length < _count) _order = new int[Math.Max(_order.Length * 2, _count)];
        for (var i = 0; i < _count; i++)
        {
            _items[i].Pieces = 1;
            _items[i].PieceStart = -1;
            _order[i] = i;
        }
        LastPixels = (0, 0);
        LastBatches = 0;
        return _count;
    }

    // Last to first: each draw is cut by the covers of the draws after it, then adds its own; then the draws that
    // show are grouped. Gives how many are drawn.
    int Settle()
    {
        long filled = 0, spared = 0;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var item = ref _items[i];
            var area = item.Destination.Intersect(_screen);
            if (item.Clip >= 0) area = area.Intersect(Scissor(_clips[item.Clip]));
            item.PieceStart = -1;
            item.Area = area;
            if (area.IsEmpty)
            {
                item.Pieces = 0;
                continue;
            }
            var full = Area(area);
            var shown = Cut(area, out var pieces);
            if (shown == 0)
            {
                item.Pieces = 0;
                spared += (long)full;
                continue;
            }
            item.Pieces = 1;
            // A mirrored source (negative size) maps the other way round: such a quad is only ever drawn whole.
            var cuttable = item.Kind == Kind.Fill || (item.Kind == Kind.Quad && item.Source.width > 0 && item.Source.height > 0);
            if (cuttable && pieces > 0 && full - shown >= LeastSaving)
            {
                if (_pieceCount + pieces > _pieces.Length) Array.Resize(ref _pieces, Math.Max(_pieces.Length * 2, _pieceCount + pieces));
                Array.Copy(_work, 0, _pieces, _pieceCount, pieces);
                item.PieceStart = _pieceCount;
                item.Pieces = pieces;
                _pieceCount += pieces;
                spared += (long)(full - shown);
                full = shown;
            }
            filled += (long)full;
            if (Covers(item, out var cover)) AddCover(cover);
        }
        LastPixels = (filled, spared);
        return Group();
    }

    // What of the area no cover hides, as pieces in _work: the area shown, or 0 when all is hidden. When the pieces
    // would be too many, the area is given back whole (pieces 0).
    float Cut(Rect area, out int pieces)
    {
        _work[0] = area;
        var count = 1;
        for (var c = _coverCount - 1; c >= 0 && count > 0; c--)
        {
            var cover = _covers[c];
            for (var p = count - 1; p >= 0; p--)
            {
                var piece = _work[p];
                if (!Overlaps(piece, cover)) continue;
                _work[p] = _work[--count];
                // The parts above and below the cover, full width; then left and right of it, between them.
                var top = MathF.Max(piece.y, cover.y);
                var bottom = MathF.Min(piece.yMax, cover.yMax);
                if (cover.y > piece.y) _work[count++] = new Rect(piece.x, piece.y, piece.width, cover.y - piece.y);
                if (cover.yMax < piece.yMax) _work[count++] = new Rect(piece.x, cover.yMax, piece.width, piece.yMax - cover.yMax);
                if (cover.x > piece.x) _work[count++] = new Rect(piece.x, top, cover.x - piece.x, bottom - top);
                if (cover.xMax < piece.xMax) _work[count++] = new Rect(cover.xMax, top, piece.xMax - cover.xMax, bottom - top);
                if (count > MostPieces)
                {
                    pieces = 0;
                    return Area(area);
                }
            }
        }
        pieces = count;
        float shown = 0;
        for (var p = 0; p < count; p++) shown += Area(_work[p]);
        return shown;
    }

    // Draws that touch no common pixel can go in either order; so each goes into the first batch of its texture and
    // clip that comes after every earlier draw it overlaps, and batches are drawn in turn: far fewer texture switches
    // (each a draw call) when texts and sprites interleave, the same picture.
    int Group()
    {
        _batchCount = 0;
        var drawn = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Pieces == 0) continue;
            drawn++;
            // Clips of one rectangle are one scissor.
            if (item.Clip >= 0) item.Clip = FirstClip(item.Clip);
            var after = Last(item.Area);
            var batch = -1;
            for (var b = Math.Max(0, after); b < _batchCount && batch < 0; b++)
                if (ReferenceEquals(_batches[b].Handle, item.Handle) && _batches[b].Clip == item.Clip) batch = b;
            if (batch < 0)
            {
                if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batchCount * 2);
                batch = _batchCount++;
                _batches[batch] = new Batch { Handle = item.Handle, Clip = item.Clip, Bounds = item.Area, Last = -1 };
            }
            ref var into = ref _batches[batch];
            into.Bounds = Union(into.Bounds, item.Area);
            into.Count++;
            item.Batch = batch;
            item.Previous = into.Last;
            into.Last = i;
        }
        // Each batch's draws in their own order, batch after batch.
        if (_order.Length < drawn) _order = new int[Math.Max(_order.Length * 2, drawn)];
        var end = 0;
        for (var b = 0; b < _batchCount; b++)
        {
            end += _batches[b].Count;
            var k = end;
            for (var i = _batches[b].Last; i >= 0; i = _items[i].Previous) _order[--k] = i;
        }
        Array.Clear(_batches, 0, _batchCount);
        LastBatches = _batchCount;
        return drawn;
    }

    // The last batch holding a draw that touches the area, or -1.
    int Last(Rect area)
    {
        for (var b = _batchCount - 1; b >= 0; b--)
        {
            if (!Touch(_batches[b].Bounds, area)) continue;
            for (var i = _batches[b].Last; i >= 0; i = _items[i].Previous)
                if (Touch(_items[i].Area, area)) return b;
        }
        return -1;
    }

    int FirstClip(int clip)
    {
        for (var e = 0; e < clip; e++)
            if (_clips[e] == _clips[clip]) return e;
        return clip;
    }

    bool Covers(in Item item, out Rect cover)
    {
        cover = default;
        if (item.Color.A != 255) return false;
        switch (item.Kind)
        {
            case Kind.Fill:
                break;
            case Kind.Quad:
                var s = item.Source;
                var d = item.Destination;
                // Shrunk, it may read a coarser mipmap level, whose texels reach past the source.
                if (s.width <= 0 || s.height <= 0 || d.width < s.width || d.height < s.height) return false;
                if (!_isOpaque(item.Handle!, new Rect(s.x - 1, s.y - 1, s.width + 2, s.height + 2))) return false;
                break;
            default:
                return false;
        }
        var area = item.Destination.Intersect(_screen);
        if (item.Clip >= 0) area = area.Intersect(_clips[item.Clip]);
        var left = MathF.Ceiling(area.x);
        var top = MathF.Ceiling(area.y);
        var right = MathF.Floor(area.xMax);
        var bottom = MathF.Floor(area.yMax);
        if (right <= left || bottom <= top) return false;
        cover = new Rect(left, top, right - left, bottom - top);
        return Area(cover) >= LeastCover;
    }

    void AddCover(Rect cover)
    {
        if (_coverCount == _covers.Length) Array.Resize(ref _covers, _coverCount * 2);
        _covers[_coverCount++] = cover;
    }

    // The part of the source that maps onto a piece of the destination.
    static Rect SourceOf(Rect source, Rect destination, Rect piece)
    {
        var kx = source.width / destination.width;
        var ky = source.height / destination.height;
        return new Rect(source.x + (piece.x - destination.x) * kx, source.y + (piece.y - destination.y) * ky, piece.width * kx, piece.height * ky);
    }

    static float Area(Rect r) => r.IsEmpty ? 0 : r.width * r.height;

    // Sharing an edge counts: two draws that meet may share the pixels along it.
    static bool Touch(Rect a, Rect b) => a.x <= b.xMax && b.x <= a.xMax && a.y <= b.yMax && b.y <= a.yMax;

    static Rect Union(Rect a, Rect b)
    {
        var left = MathF.Min(a.x, b.x);
        var top = MathF.Min(a.y, b.y);
        return new Rect(left, top, MathF.Max(a.xMax, b.xMax) - left, MathF.Max(a.yMax, b.yMax) - top);
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
