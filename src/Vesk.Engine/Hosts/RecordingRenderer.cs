using System.Globalization;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// A renderer that writes down what it is asked to draw, one line a call: "begin", "rect x,y wxh r,g,b",
/// "text 'text' x,y size" and "end". For tests, with the headless host.
/// </summary>
public sealed class RecordingRenderer(int width = 1280, int height = 720) : IRenderer
{
    readonly List<string> _current = new();

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Every call since the renderer was made (or last cleared).</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The calls of the last frame that ended.</summary>
    public IReadOnlyList<string> LastFrame { get; private set; } = Array.Empty<string>();

    public void BeginFrame(Color clear)
    {
        _current.Clear();
        Write("begin");
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Write(string.Create(CultureInfo.InvariantCulture, $"rect {x},{y} {width}x{height} {color.R},{color.G},{color.B}"));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Write(string.Create(CultureInfo.InvariantCulture, $"text '{text}' {x},{y} {size}"));

    public void EndFrame()
    {
        Write("end");
        LastFrame = _current.ToArray();
    }

    void Write(string call)
    {
        Calls.Add(call);
        _current.Add(call);
    }
}
