namespace Vesk.Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color White = new(255, 255, 255);
}

/// <summary>
/// The drawing surface a host gives the engine: the window host draws through the GPU, the headless
/// host through a renderer that draws nothing. Coordinates are pixels of the surface, origin top left.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(Color clear);
    void FillRect(float x, float y, float width, float height, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    void EndFrame();
}

/// <summary>Draws nothing; the headless host's renderer.</summary>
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
