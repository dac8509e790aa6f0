using System.Text;
using Vesk.Engine.Rendering;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vesk.Engine.Raylib;

/// <summary>Draws the engine's frame into the Raylib window.</summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    // Labels keep their text, so the same string instance comes back every frame; the cache turns it into
    // null-terminated UTF-8 once. Bounded so a stream of one-off texts cannot grow it without limit.
    private const int TextCacheLimit = 4096;
    private readonly Dictionary<string, byte[]> _utf8 = new(ReferenceEqualityComparer.Instance);

    public int Width => R.GetScreenWidth();
    public int Height => R.GetScreenHeight();

    /// <summary>When set, the frame being drawn is saved as PNG to this path before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>True once a capture was written; false if the image could not be saved.</summary>
    public bool CaptureWritten { get; private set; }

    public void BeginFrame(Color clear)
    {
        R.BeginDrawing();
        R.ClearBackground(ToRaylib(clear));
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        R.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), ToRaylib(color));

    public void DrawText(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text))
            return;
        fixed (byte* p = Utf8(text))
            R.DrawText((sbyte*)p, (int)x, (int)y, Math.Max(1, (int)size), ToRaylib(color));
    }

    public void EndFrame()
    {
        if (CapturePath is { } path)
        {
            CapturePath = null;
            Capture(path);
        }
        R.EndDrawing();
    }

    private void Capture(string path)
    {
        // The batch must reach the back buffer before it is read back; after EndDrawing it is swapped away.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = R.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            CaptureWritten = R.ExportImage(image, full);
            if (!CaptureWritten)
                Log.Error($"screenshot: could not write {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: {e.Message}");
        }
        finally
        {
            R.UnloadImage(image);
        }
    }

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes))
            return bytes;
        if (_utf8.Count >= TextCacheLimit)
            _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        _utf8[text] = bytes;
        return bytes;
    }

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
