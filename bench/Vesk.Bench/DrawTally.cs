/*
 * Wraps another renderer and passes its calls on, counting 2D work on the way. A draw first checks
 * Leaving; if it stays, it is added to _frame and then forwarded. BeginFrame clears _frame, and
 * EndFrame adds it to _sum, so averages are Sum divided by Frames until Reset. StartFrame is
 * optional and has to come before the update if the time before drawing is wanted. Camera and mesh
 * calls pass through uncounted.
 */
using System.Diagnostics;
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// A renderer in front of another that tallies a frame's 2D drawing: rectangles, texture quads and texts, the
/// pixels each covers inside the surface and the clip, clip changes and texture switches, and where the frame's
/// time went (before drawing, queueing the draws, the swap). It can also leave a kind of draw out, so that kind's
/// share of the frame shows against the full frame in alternating rounds. A diagnostic: it allocates nothing per
/// frame unless it lists.
/// </summary>
public sealed class DrawTally(IRenderer inner) : IRenderer
{
    [Flags]
    public enum Kinds
    {
        None = 0,
        /// <summary>Quads or rectangles that cover at least nine tenths of the surface.</summary>
        Screen = 1,
        Quads = 2,
        Texts = 4,
        Clips = 8,
    }

    /// <summary>
    /// Counts for one frame or, in Sum, for all frames since Reset. Before, Queue and Swap are
    /// Stopwatch ticks, not milliseconds.
    /// </summary>
    public struct Frame
    {
        public int Rects, Quads, Texts, Glyphs, Clips, Switches, ScreenQuads;
        public long QuadPixels, TextPixels, ScreenPixels;
        public long Before, Queue, Swap;

        /// <summary>
        /// ScreenPixels is left out because those pixels are already part of QuadPixels, which
        /// covers rectangles as well as textures.
        /// </summary>
        public readonly long Pixels => QuadPixels + TextPixels;
    }

    readonly List<string> _lines = new();
    Frame _frame;
    Frame _sum;
    int _frames;
    Rect _clip;
    bool _clipped;
    object? _lastTexture;
    /// <summary>
    /// Zero in _start means StartFrame was not called for this frame, and Before is then reported
    /// as 0.
    /// </summary>
    long _start, _begun, _ending;

    /// <summary>What this renderer leaves out of the frames it passes on.</summary>
    public Kinds Leaving { get; set; }

    /// <summary>When set, every draw of the next frame is listed in <see cref="Lines"/>.</summary>
    public bool Listing { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public int Frames => _frames;

    public Frame Sum => _sum;

    public void Reset()
    {
        _sum = default;
        _frames = 0;
    }

    /// <summary>Marks the start of a frame, before its update, so the time before drawing can be told.</summary>
    public void StartFrame() => _start = Stopwatch.GetTimestamp();

    public int Width => inner.Width;
    public int Height => inner.Height;

    public void BeginFrame(Color clear)
    {
        // Taken before the inner BeginFrame, so the cost of clearing counts as queueing.
        _begun = Stopwatch.GetTimestamp();
        _frame = default;
        _frame.Before = _start == 0 ? 0 : _begun - _start;
        _clipped = false;
        _lastTexture = null;
        inner.BeginFrame(clear);
    }

    public void EndFrame()
    {
        // Separates queueing from the swap: the whole inner EndFrame, including any drawing it
        // still has to do, lands in Swap.
        _ending = Stopwatch.GetTimestamp();
        inner.EndFrame();
        _frame.Queue = _ending - _begun;
        _frame.Swap = Stopwatch.GetTimestamp() - _ending;
        _sum.Rects += _frame.Rects;
        _sum.Quads += _frame.Quads;
        _sum.Texts += _frame.Texts;
        _sum.Glyphs += _frame.Glyphs;
        _sum.Clips += _frame.Clips;
        _sum.Switches += _frame.Switches;
        _sum.ScreenQuads += _frame.ScreenQuads;
        _sum.QuadPixels += _frame.QuadPixels;
        _sum.TextPixels += _frame.TextPixels;
        _sum.ScreenPixels += _frame.ScreenPixels;
        _sum.Before += _frame.Before;
        _sum.Queue += _frame.Queue;
        _sum.Swap += _frame.Swap;
        _frames++;
        _start = 0;
        // Listing ends with the first frame that has produced a line, and the lines stay for the
        // caller to read.
        if (_lines.Count > 0) Listing = false;
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        var rect = new Rect(x, y, width, height);
        if (Leave(rect)) return;
        _frame.Rects++;
        Count(rect, null, color, "rect");
        inner.FillRect(x, y, width, height, color);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        if (Leave(destination)) return;
        _frame.Quads++;
        // The description is built just while listing; otherwise a constant empty string is passed
        // and nothing is allocated.
        Count(destination, texture, tint, Listing ? $"{texture.name} {source.x},{source.y} {source.width}x{source.height} onto" : "");
        inner.DrawTexture(texture, source, destination, tint);
    }

    public void DrawText(string text, float x, float y, float size, Color color) => DrawText(null, text, x, y, size, color);

    public void DrawText(FontSet? fonts, string text, float x, float y, float size, Color color)
    {
        if ((Leaving & Kinds.Texts) != 0) return;
        // The extra measuring gives the text's covered area, and its time falls into Queue.
        var measured = inner.MeasureText(fonts, text, size);
        CountText(text.Length, measured, x, y, size, color, fonts, text);
        inner.DrawText(fonts, text, x, y, size, color);
    }

    public void DrawText(FontSet? fonts, ReadOnlySpan<int> codepoints, float x, float y, float size, Color color)
    {
        if ((Leaving & Kinds.Texts) != 0) return;
        var measured = inner.MeasureText(fonts, codepoints, size);
        CountText(codepoints.Length, measured, x, y, size, color, fonts, Listing ? Text(codepoints) : null);
        inner.DrawText(fonts, codepoints, x, y, size, color);
    }

    public Vector2 MeasureText(FontSet? fonts, ReadOnlySpan<int> codepoints, float size) => inner.MeasureText(fonts, codepoints, size);

    public Vector2 MeasureText(FontSet? fonts, string text, float size) => inner.MeasureText(fonts, text, size);

    public void SetClip(Rect clip)
    {
        // The clip is remembered even when clips are left out, but then it is neither counted nor
        // forwarded, and Visible ignores it too.
        _clip = clip;
        _clipped = true;
        if ((Leaving & Kinds.Clips) != 0) return;
        _frame.Clips++;
        if (Listing) _lines.Add($"clip {clip.x:F0},{clip.y:F0} {clip.width:F0}x{clip.height:F0}");
        inner.SetClip(clip);
    }

    public void ClearClip()
    {
        _clipped = false;
        if ((Leaving & Kinds.Clips) != 0) return;
        if (Listing) _lines.Add("clip off");
        inner.ClearClip();
    }

    public void BeginCamera(in CameraView view) => inner.BeginCamera(view);

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => inner.DrawMesh(mesh, material, localToWorld);

    public void EndCamera() => inner.EndCamera();

    public void Prepare(Mesh mesh, Material material) => inner.Prepare(mesh, material);

    public void Prepare(Texture2D texture) => inner.Prepare(texture);

    /// <summary>
    /// Cuts the rectangle to the surface and the active clip. On a 1280 × 720 surface, a 200 × 100
    /// rectangle at x = 1200 counts 80 × 100 = 8,000 pixels; one fully outside counts 0.
    /// Overlapping draws are counted separately, so the sums can exceed the surface.
    /// </summary>
    long Visible(Rect r)
    {
        var v = r.Intersect(new Rect(0, 0, Width, Height));
        if (_clipped && (Leaving & Kinds.Clips) == 0) v = v.Intersect(_clip);
        return v.IsEmpty ? 0 : (long)(v.width * v.height);
    }

    /// <summary>
    /// At 1280 × 720 the threshold is 829,440 of 921,600 pixels. It tests the visible part, so a
    /// huge quad under a small clip does not qualify.
    /// </summary>
    bool Screen(Rect r) => Visible(r) >= (long)Width * Height * 9 / 10;

    /// <summary>
    /// Quads drops rectangles and textures of any size, Screen just the large ones.
    /// </summary>
    bool Leave(Rect r) => (Leaving & Kinds.Quads) != 0 || ((Leaving & Kinds.Screen) != 0 && Screen(r));

    void Count(Rect r, object? texture, Color tint, string what)
    {
        var pixels = Visible(r);
        _frame.QuadPixels += pixels;
        if (Screen(r))
        {
            _frame.ScreenQuads++;
            _frame.ScreenPixels += pixels;
        }
        Switch(texture);
        if (Listing) _lines.Add($"{what} {r.x:F0},{r.y:F0} {r.width:F0}x{r.height:F0} alpha {tint.A}: {pixels} px");
    }

    void CountText(int glyphs, Vector2 measured, float x, float y, float size, Color color, FontSet? fonts, string? text)
    {
        _frame.Texts++;
        _frame.Glyphs += glyphs;
        var pixels = Visible(new Rect(x, y, measured.X, measured.Y));
        _frame.TextPixels += pixels;
        // A font set stands in for its texture. Null already means an untextured rectangle, so
        // text without a font set uses this object as its key and a change between the two still
        // counts.
        Switch((object?)fonts ?? this);
        if (Listing) _lines.Add($"text {x:F0},{y:F0} size {size:F0} \"{text}\": {pixels} px");
    }

    void Switch(object? texture)
    {
        // BeginFrame resets the last texture to null, so rectangles that open a frame cause no
        // switch, while a first textured quad counts as one.
        if (ReferenceEquals(texture, _lastTexture)) return;
        _lastTexture = texture;
        _frame.Switches++;
    }

    static string Text(ReadOnlySpan<int> codepoints)
    {
        var chars = new System.Text.StringBuilder();
        // Codepoints beyond 16 bits become surrogate pairs; a value that is not a valid codepoint
        // makes the conversion throw.
        foreach (var cp in codepoints) chars.Append(char.ConvertFromUtf32(cp));
        return chars.ToString();
    }
}
