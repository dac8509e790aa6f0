using System.Numerics;
using Raylib_cs;
using Vesk.Engine.Rendering;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Vesk.Engine.Raylib;

/// <summary>
/// Glyphs of one font set at one pixel size, baked on demand into one texture that holds every font's glyphs,
/// so a line mixing scripts draws from a single texture. Each font is baked at the size that gives it the same em
/// as the others, and placed on a common baseline.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    internal struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
        public bool Missing;
    }

    const int Padding = 2;

    readonly FontSet _fonts;
    readonly int _size;
    readonly List<int>[] _codepoints;
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly float[] _top;
    bool _dirty;

    public GlyphAtlas(FontSet fonts, int size)
    {
        _fonts = fonts;
        _size = size;
        _codepoints = new List<int>[fonts.Count];
        _top = new float[fonts.Count];
        var baseline = Ascent(fonts[0]);
        for (var i = 0; i < fonts.Count; i++)
        {
            _codepoints[i] = new List<int>();
            // Raylib places glyphs from the top of the font's own line box; shift each font onto the first one's baseline.
            _top[i] = baseline - Ascent(fonts[i]);
        }
    }

    public Texture2D Texture { get; private set; }

    /// <summary>Bakes whatever codepoints of the text are new; one rebuild covers them all.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (cp == '\n' || _glyphs.ContainsKey(cp)) continue;
            var font = _fonts.FontFor(cp);
            if (font < 0)
            {
                _glyphs[cp] = new Glyph { Missing = true, Advance = _size * 0.6f };
                continue;
            }
            _codepoints[font].Add(cp);
            _glyphs[cp] = default;
            _dirty = true;
        }
        if (_dirty) Rebuild();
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
                R.DrawTexturePro(Texture, g.Source, new Rectangle(pen + g.OffsetX, lineTop + g.OffsetY, g.Source.Width, g.Source.Height), Vector2.Zero, 0, color);
            }
            pen += g.Advance;
        }
    }

    float Ascent(FontFile f) => (float)f.Ascender * _size / f.UnitsPerEm;

    void Rebuild()
    {
        _dirty = false;
        var total = 0;
        foreach (var list in _codepoints) total += list.Count;
        if (total == 0) return;
        var merged = (GlyphInfo*)R.MemAlloc((uint)(sizeof(GlyphInfo) * total));
        var owners = new int[total];
        var parts = new (nint Glyphs, int Count)[_fonts.Count];
        var at = 0;
        try
        {
            for (var f = 0; f < _fonts.Count; f++)
            {
                var list = _codepoints[f];
                if (list.Count == 0) continue;
                var font = _fonts[f];
                // Raylib sizes a font by its line box (ascent - descent); ask for the box that makes the em _size.
                var bakeSize = Math.Max(1, (int)MathF.Round(_size * (font.Ascender - font.Descender) / (float)font.UnitsPerEm));
                var cps = list.ToArray();
                GlyphInfo* glyphs;
                fixed (byte* data = font.Bytes)
                fixed (int* cp = cps)
                    glyphs = R.LoadFontData(data, font.Bytes.Length, bakeSize, cp, cps.Length, FontType.Default);
                if (glyphs == null) continue;
                parts[f] = ((nint)glyphs, cps.Length);
                for (var i = 0; i < cps.Length; i++)
                {
                    merged[at] = glyphs[i];
                    owners[at] = f;
                    at++;
                }
            }
            var recs = Pack(merged, at, out var width, out var height);
            // White glyphs whose alpha is the coverage, so the tint colours them.
            var pixels = new uint[width * height];
            for (var i = 0; i < at; i++)
            {
                var img = merged[i].Image;
                var src = (byte*)img.Data;
                var r = recs[i];
                for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    pixels[((int)r.Y + y) * width + (int)r.X + x] = 0x00FFFFFFu | ((uint)src[y * img.Width + x] << 24);
            }
            if (Texture.Id != 0)
            {
                // Quads of this frame still waiting in the batch refer to the old page: draw them before it goes.
                Rlgl.DrawRenderBatchActive();
                R.UnloadTexture(Texture);
            }
            fixed (uint* p = pixels)
                Texture = R.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            R.SetTextureFilter(Texture, TextureFilter.Bilinear);
            for (var i = 0; i < at; i++)
            {
                var info = merged[i];
                _glyphs[info.Value] = new Glyph
                {
                    Source = recs[i],
                    OffsetX = info.OffsetX,
                    OffsetY = info.OffsetY + _top[owners[i]],
                    Advance = info.AdvanceX > 0 ? info.AdvanceX : recs[i].Width,
                };
            }
        }
        finally
        {
            foreach (var (glyphs, count) in parts)
                if (glyphs != 0) R.UnloadFontData((GlyphInfo*)glyphs, count);
            R.MemFree(merged);
        }
    }

    // Shelf packing, tallest first, into a power-of-two width that keeps the page about square.
    static Rectangle[] Pack(GlyphInfo* glyphs, int count, out int width, out int height)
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
        width = 64;
        while ((long)width * width < area * 2 && width < 8192) width *= 2;
        var recs = new Rectangle[count];
        int x = Padding, y = Padding, shelf = 0;
        foreach (var i in order)
        {
            var img = glyphs[i].Image;
            if (x + img.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            recs[i] = new Rectangle(x, y, img.Width, img.Height);
            x += img.Width + Padding;
            shelf = Math.Max(shelf, img.Height);
        }
        height = Math.Max(1, y + shelf + Padding);
        return recs;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) R.UnloadTexture(Texture);
        Texture = default;
    }
}
