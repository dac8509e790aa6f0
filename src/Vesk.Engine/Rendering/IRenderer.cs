using System.Numerics;

namespace Vesk.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Componentwise product, as a tint applies to a colour.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public Color WithAlpha(byte alpha) => this with { A = alpha };
}

/// <summary>What one camera films with: its matrices and clear, and the scene's light and sky.</summary>
public readonly struct CameraView
{
    public Camera Camera { get; init; }
    /// <summary>World to camera space, left-handed (z forward).</summary>
    public Matrix4x4 WorldToCamera { get; init; }
    public Vector3 Position { get; init; }
    public float FieldOfView { get; init; }
    public float Near { get; init; }
    public float Far { get; init; }
    public float Aspect { get; init; }
    public bool Orthographic { get; init; }
    public float OrthographicSize { get; init; }
    public CameraClearFlags Clear { get; init; }
    public Color Background { get; init; }
    /// <summary>The sky material when the camera clears to the sky and the scene has one.</summary>
    public Material? Sky { get; init; }
    public Color Ambient { get; init; }
    /// <summary>The direction the light travels (its object's forward), unit length.</summary>
    public Vector3 LightDirection { get; init; }
    /// <summary>The light's colour; black when the scene has no light.</summary>
    public Color LightColor { get; init; }
    public float LightIntensity { get; init; }
    /// <summary>
    /// The renderers in the scene: no camera draws more meshes while none joins, so a renderer sized by it never
    /// grows its buffers during steady play.
    /// </summary>
    public int MaxMeshes { get; init; }
}

/// <summary>
/// The drawing surface a host gives the engine: the window host draws through the GPU, the headless host through
/// a renderer that draws nothing. 2D coordinates are pixels of the surface, origin top left, y down. A frame is
/// begin, then each camera's meshes between BeginCamera and EndCamera, then the 2D layer, then end.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(Color clear);
    void FillRect(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    void EndFrame();

    void BeginCamera(in CameraView view) { }

    /// <summary>One mesh, already culled and in draw order; a renderer may group equal meshes and materials.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) { }

    void EndCamera() { }

    /// <summary>
    /// A mesh and material the camera being drawn culled: a renderer sets up its own data for them here, so the frame
    /// they come into view uploads and allocates nothing. Called every frame they stay out of view; cheap once done.
    /// </summary>
    void Prepare(Mesh mesh, Material material) { }

    /// <summary>
    /// A texture about to be drawn: a renderer uploads it here (with its mipmaps, when drawing would make them), so
    /// the frame it first shows does not stop for that.
    /// </summary>
    void Prepare(Texture2D texture) { }

    /// <summary>A part of a texture (<paramref name="source"/> in its pixels) stretched over a surface rectangle.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) { }

    /// <summary>Text from a font set (null: the renderer's default set); '\n' starts a new line.</summary>
    void DrawText(FontSet? fonts, string text, float x, float y, float size, Color color) => DrawText(text, x, y, size, color);

    void DrawText(FontSet? fonts, ReadOnlySpan<int> codepoints, float x, float y, float size, Color color) { }

    /// <summary>Width of the widest line and height of all lines.</summary>
    Vector2 MeasureText(FontSet? fonts, ReadOnlySpan<int> codepoints, float size) => TextMetrics.MeasureFixed(codepoints, size);

    Vector2 MeasureText(FontSet? fonts, string text, float size) => TextMetrics.MeasureFixed(text, size);

    /// <summary>Limits drawing to a surface rectangle until the next SetClip or ClearClip.</summary>
    void SetClip(Rect clip) { }

    void ClearClip() { }
}

/// <summary>Draws nothing; the headless host's renderer. Text is measured with fixed advances, so layout is exact.</summary>
public sealed class NullRenderer : IRenderer
{
    public NullRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public void BeginFrame(Color clear) { }
    public void FillRect(float x, float y, float width, float height, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) { }
    public void EndFrame() { }
}

/// <summary>Text layout shared by the renderers: line spacing, and the fixed advances of headless measuring.</summary>
public static class TextMetrics
{
    /// <summary>Distance between baselines as a multiple of the size.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>Headless advance: a full em for wide (East Asian) codepoints, half an em for the rest.</summary>
    public static float FixedAdvance(int codepoint, float size) => IsWide(codepoint) ? size : size * 0.5f;

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    public static Vector2 MeasureFixed(ReadOnlySpan<int> codepoints, float size)
    {
        if (codepoints.IsEmpty) return Vector2.Zero;
        float width = 0, line = 0;
        var lines = 1;
        foreach (var cp in codepoints)
        {
            if (cp == '\n') { lines++; line = 0; continue; }
            line += FixedAdvance(cp, size);
            width = MathF.Max(width, line);
        }
        return new Vector2(width, LineHeight(lines, size));
    }

    public static Vector2 MeasureFixed(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float width = 0, line = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp == '\n') { lines++; line = 0; continue; }
            line += FixedAdvance(cp, size);
            width = MathF.Max(width, line);
        }
        return new Vector2(width, LineHeight(lines, size));
    }

    /// <summary>The height of a block of lines: the last line counts its size, the others the spacing.</summary>
    public static float LineHeight(int lines, float size) => lines <= 0 ? 0 : (lines - 1) * size * LineSpacing + size;

    /// <summary>The codepoint at i (a surrogate pair moves i to its second half; a lone surrogate reads U+FFFD).</summary>
    public static int CodepointAt(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>The codepoints of a string.</summary>
    public static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++) list.Add(CodepointAt(text, ref i));
        return list.ToArray();
    }
}
