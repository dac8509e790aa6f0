using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Vesk.Engine.Raylib;

/// <summary>
/// Glyphs of one font set at one pixel size, baked on demand onto texture pages that hold every font's glyphs, so
/// a line mixing scripts draws from few textures. Each font is baked at the size that gives it the same em as the
/// others, and placed on a common baseline. New glyphs are rasterised in one batch per call and packed into the
/// free room of the last page (a new page when it is full); only the rows they touched are uploaded, and glyphs
/// already placed never move.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    internal struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
        public bool Missing;
        public int Page;
    }

    const int Padding = 2;
    const int MaxPageSide = 4096;

    readonly FontSet _fonts;
    readonly int _size;
    readonly List<int>[] _pending;
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly float[] _top;
    readonly List<Page> _pages = new();

    public GlyphAtlas(FontSet fonts, int size)
    {
        _fonts = fonts;
        _size = size;
        _pending = new List<int>[fonts.Count];
        _top = new float[fonts.Count];
        var baseline = Ascent(fonts[0]);
        for (var i = 0; i < fonts.Count; i++)
        {
            _pending[i] = new List<int>();
            // Raylib places glyphs from the top of the font's own line box; shift each font onto the first one's baseline.
            _top[i] = baseline - Ascent(fonts[i]);
        }
    }

    /// <summary>How many batches of new glyphs were baked (a diagnostic).</summary>
    public int Bakes { get; private set; }

    public int PageCount => _pages.Count;

    /// <summary>Bakes whatever codepoints of the text are new, all in one batch.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        var any = false;
        foreach (var cp in codepoints)
        {
            if (cp == '\n' || _glyphs.ContainsKey(cp)) continue;
            var font = _fonts.FontFor(cp);
            if (font < 0)
            {
                // A codepoint no font has is drawn as a box; it is settled once.
                _glyphs[cp] = new Glyph { Missing = true, Advance = _size * 0.6f };
                continue;
            }
            _pending[font].Add(cp);
            _glyphs[cp] = default;
            any = true;
        }
        if (any) Bake();
    }

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    public float LineHeight => _size * TextMetrics.LineSpacing;

    public Vector2 Measure(ReadOnlySpan<int> codepoints)
    {
        Prepare(codepoints);
        if (codepoints.IsEmpty) return Vector2.Zero;
        float width = 0, line = 0;
        var lines = 1;
        foreach (var cp in codepoints)
        {
            if (cp == '\n') { lines++; line = 0; continue; }
            if (_glyphs.TryGetValue(cp, out var g)) line += g.Advance;
            width = MathF.Max(width, line);
        }
        return new Vector2(width, TextMetrics.LineHeight(lines, _size));
    }

    public void Draw(ReadOnlySpan<int> codepoints, float x, float y, RColor color)
    {
        Prepare(codepoints);
        var pen = x;
        var lineTop = y;
        foreach (var cp in codepoints)
        {
            if (cp == '\n')
            {
                pen = x;
                lineTop += LineHeight;
                continue;
            }
            if (!_glyphs.TryGetValue(cp, out var g)) continue;
            if (g.Missing)
            {
                // The box a codepoint no font has: a frame the height of a capital.
                var h = _size * 0.7f;
                R.DrawRectangleLinesEx(new Rectangle(pen + _size * 0.08f, lineTop + _top[0] + Ascent(_fonts[0]) - h, g.Advance - _size * 0.16f, h), MathF.Max(1, _size / 16f), color);
            }
            else if (g.Source.Width > 0)
            {
                R.DrawTexturePro(_pages[g.Page].Texture, g.Source, new Rectangle(pen + g.OffsetX, lineTop + g.OffsetY, g.Source.Width, g.Source.Height), Vector2.Zero, 0, color);
            }
            pen += g.Advance;
        }
    }

    float Ascent(FontFile f) => (float)f.Ascender * _size / f.UnitsPerEm;

    void Bake()
    {
        Bakes++;
        for (var f = 0; f < _fonts.Count; f++)
        {
            var list = _pending[f];
            if (list.Count == 0) continue;
            var font = _fonts[f];
            // Raylib sizes a font by its line box (ascent - descent); ask for the box that makes the em _size.
            var bakeSize = Math.Max(1, (int)MathF.Round(_size * (font.Ascender - font.Descender) / (float)font.UnitsPerEm));
            var cps = list.ToArray();
            list.Clear();
            GlyphInfo* glyphs;
            fixed (byte* data = font.Bytes)
            fixed (int* cp = cps)
                glyphs = R.LoadFontData(data, font.Bytes.Length, bakeSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            try
            {
                Place(glyphs, cps.Length, f);
            }
            finally
            {
                R.UnloadFontData(glyphs, cps.Length);
            }
        }
        foreach (var page in _pages) page.Upload();
    }

    // Packs a batch tallest first onto the pages and copies its pixels there.
    void Place(GlyphInfo* glyphs, int count, int font)
    {
        var order = new int[count];
        var tallest = new int[count];
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            tallest[i] = -glyphs[i].Image.Height;
            area += (long)(glyphs[i].Image.Width + Padding) * (glyphs[i].Image.Height + Padding);
        }
        Array.Sort(tallest, order);
        foreach (var i in order)
        {
            var info = glyphs[i];
            var img = info.Image;
            var rect = default(Rectangle);
            var page = _pages.Count - 1;
            if (img.Width > 0 && img.Height > 0)
            {
                if (page < 0 || !_pages[page].TryPlace(img.Width, img.Height, out rect))
                {
                    _pages.Add(new Page(PageSide(area, img.Width, img.Height)));
                    page = _pages.Count - 1;
                    _pages[page].TryPlace(img.Width, img.Height, out rect);
                }
                _pages[page].Copy(rect, (byte*)img.Data, img.Width, img.Height);
            }
            area -= (long)(img.Width + Padding) * (img.Height + Padding);
            _glyphs[info.Value] = new Glyph
            {
                Source = rect,
                Page = Math.Max(0, page),
                OffsetX = info.OffsetX,
                OffsetY = info.OffsetY + _top[font],
                Advance = info.AdvanceX > 0 ? info.AdvanceX : rect.Width,
            };
        }
    }

    // A page room for what is left of the batch (about square), at least 64 glyphs of this size.
    int PageSide(long area, int width, int height)
    {
        var side = 256;
        var least = Math.Max(area * 5 / 4, (long)(_size + Padding) * (_size + Padding) * 64);
        while (side < MaxPageSide && ((long)side * side < least || side < width + 2 * Padding || side < height + 2 * Padding)) side *= 2;
        return side;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }

    /// <summary>One texture of glyphs, white with the coverage as alpha, filled shelf by shelf.</summary>
    sealed class Page(int side) : IDisposable
    {
        readonly ushort[] _pixels = new ushort[side * side];
        int _x = Padding, _y = Padding, _shelf;
        int _dirtyTop = int.MaxValue, _dirtyBottom = -1;

        public Texture2D Texture { get; private set; }

        public bool TryPlace(int width, int height, out Rectangle rect)
        {
            rect = default;
            if (_x + width + Padding > side)
            {
                _x = Padding;
                _y += _shelf + Padding;
                _shelf = 0;
            }
            if (_x + width + Padding > side || _y + height + Padding > side) return false;
            rect = new Rectangle(_x, _y, width, height);
            _x += width + Padding;
            _shelf = Math.Max(_shelf, height);
            return true;
        }

        public void Copy(Rectangle rect, byte* coverage, int width, int height)
        {
            int x0 = (int)rect.X, y0 = (int)rect.Y;
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    _pixels[(y0 + y) * side + x0 + x] = (ushort)(0x00FF | (coverage[y * width + x] << 8));
            _dirtyTop = Math.Min(_dirtyTop, y0);
            _dirtyBottom = Math.Max(_dirtyBottom, y0 + height);
        }

        /// <summary>Sends the rows changed since the last upload (the whole page the first time).</summary>
        public void Upload()
        {
            if (_dirtyBottom < 0) return;
            fixed (ushort* p = _pixels)
            {
                if (Texture.Id == 0)
                {
                    Texture = R.LoadTextureFromImage(new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
                    R.SetTextureFilter(Texture, TextureFilter.Bilinear);
                }
                else
                {
                    R.UpdateTextureRec(Texture, new Rectangle(0, _dirtyTop, side, _dirtyBottom - _dirtyTop), p + _dirtyTop * side);
                }
            }
            _dirtyTop = int.MaxValue;
            _dirtyBottom = -1;
        }

        public void Dispose()
        {
            if (Texture.Id != 0) R.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
