using System.Runtime.CompilerServices;
using Raylib_cs;
using Vesk.Engine.Rendering;
using EColor = Vesk.Engine.Rendering.Color;
using ETexture = Vesk.Engine.Rendering.Texture2D;
using R = Raylib_cs.Raylib;

namespace Vesk.Engine.Raylib;

/// <summary>
/// Which parts of a texture are fully opaque, so the 2D queue can tell a draw that hides what lies under it. Each
/// texture's alpha is read once (again when a texture made at run time changes) into a table of sums of its
/// translucent texels, so any rectangle is answered in four reads. Held beside the texture, weakly: it goes with
/// it. A texture too large for a table only answers whether all of it is opaque.
/// </summary>
internal sealed unsafe class TextureOpacity
{
    const int MostTableTexels = 1 << 20;

    sealed class Table
    {
        public int Version = -1;
        public int Width, Height;
        // (Width + 1) × (Height + 1) sums of translucent texels above and left of each corner; null: too large.
        public int[]? Sums;
        public bool AllOpaque;
    }

    readonly ConditionalWeakTable<ETexture, Table> _tables = new();

    /// <summary>Reads a texture's alpha ahead of the first question about it.</summary>
    public void Prepare(ETexture texture) => Of(texture);

    /// <summary>Whether every texel of the texture inside <paramref name="rect"/> (texels, top left) is opaque.</summary>
    public bool IsOpaque(ETexture texture, Rect rect)
    {
        var t = Of(texture);
        if (t.Width == 0) return false;
        int x0 = (int)MathF.Floor(rect.x), y0 = (int)MathF.Floor(rect.y);
        int x1 = (int)MathF.Ceiling(rect.xMax), y1 = (int)MathF.Ceiling(rect.yMax);
        // Past an edge the sampler wraps round to the other side: only a wholly opaque texture answers for that.
        if (x0 < 0 || y0 < 0 || x1 > t.Width || y1 > t.Height || t.Sums == null) return t.AllOpaque;
        if (x1 <= x0 || y1 <= y0) return false;
        var s = t.Sums;
        var w = t.Width + 1;
        return s[y1 * w + x1] - s[y0 * w + x1] - s[y1 * w + x0] + s[y0 * w + x0] == 0;
    }

    Table Of(ETexture texture)
    {
        var t = _tables.GetValue(texture, _ => new Table());
        if (t.Version != texture.Version) Read(texture, t);
        return t;
    }

    static void Read(ETexture texture, Table t)
    {
        t.Version = texture.Version;
        t.Width = t.Height = 0;
        if (texture.Png is { } png)
        {
            Image image;
            fixed (byte* p = png)
            fixed (byte* ext = ".png\0"u8)
                image = R.LoadImageFromMemory((sbyte*)ext, p, png.Length);
            // One that cannot be decoded is never drawn, and hides nothing.
            if (image.Data == null) return;
            try
            {
                R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Fill(t, (EColor*)image.Data, image.Width, image.Height);
            }
            finally
            {
                R.UnloadImage(image);
            }
        }
        else
        {
            fixed (EColor* p = texture.Pixels) Fill(t, p, texture.width, texture.height);
        }
    }

    static void Fill(Table t, EColor* pixels, int width, int height)
    {
        t.Width = width;
        t.Height = height;
        var all = true;
        if ((long)width * height > MostTableTexels)
        {
            t.Sums = null;
            for (long i = 0, n = (long)width * height; i < n && all; i++) all = pixels[i].A == 255;
            t.AllOpaque = all;
            return;
        }
        var w = width + 1;
        if (t.Sums == null || t.Sums.Length != w * (height + 1)) t.Sums = new int[w * (height + 1)];
        var s = t.Sums;
        Array.Clear(s, 0, w);
        for (var y = 0; y < height; y++)
        {
            var row = 0;
            s[(y + 1) * w] = 0;
            for (var x = 0; x < width; x++)
            {
                if (pixels[y * width + x].A != 255) row++;
                s[(y + 1) * w + x + 1] = s[y * w + x + 1] + row;
            }
            if (row > 0) all = false;
        }
        t.AllOpaque = all;
    }
}
