using System.Buffers.Binary;

namespace Vesk.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An image for meshes and the 2D layer: PNG bytes (from a resource or given at run time) or pixels set at run
/// time. The size is known without a renderer (read from the PNG header), so headless layout matches the window.
/// </summary>
public sealed class Texture2D
{
    Color[]? _pixels;

    /// <summary>A blank texture of the given size for pixels set at run time.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 × 1.");
        this.width = width;
        this.height = height;
        _pixels = new Color[width * height];
    }

    Texture2D(byte[] png, int width, int height)
    {
        Png = png;
        this.width = width;
        this.height = height;
    }

    public string name = "";
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>The encoded image, when the texture came from PNG bytes.</summary>
    public byte[]? Png { get; }

    /// <summary>The pixels, row 0 at the top, when the texture was made at run time.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>Changes whenever <see cref="Apply"/> publishes new pixels.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own data for this texture; the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>A texture from PNG bytes; null when they are not a PNG image.</summary>
    public static Texture2D? FromPng(byte[] png, string name = "")
    {
        if (!TryReadPngSize(png, out var w, out var h)) return null;
        return new Texture2D(png, w, h) { name = name };
    }

    /// <summary>The PNG texture at a resource path, or null (with an error line) when it is missing or no PNG.</summary>
    public static Texture2D? Load(string path) => RenderSystem.Of(EngineRuntime.Require()).Assets.Texture(path);

    public void SetPixel(int x, int y, Color color)
    {
        var pixels = Writable();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside {width} × {height}.");
        pixels[y * width + x] = color;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var pixels = Writable();
        if (colors.Length != pixels.Length) throw new ArgumentException($"{width} × {height} pixels are needed, not {colors.Length}.", nameof(colors));
        colors.CopyTo(pixels);
    }

    /// <summary>Publishes pixels set since the last call to the renderer.</summary>
    public void Apply() => Version++;

    Color[] Writable() => _pixels ?? throw new InvalidOperationException("A texture made from PNG bytes cannot be written to.");

    /// <summary>Reads width and height from a PNG header (signature, then the IHDR chunk).</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature)) return false;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (w == 0 || h == 0 || w > 16384 || h > 16384) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
