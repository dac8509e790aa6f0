using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>Glyphs baked ahead of their first use, so the first frame of a screen does not stop to bake them.</summary>
public static class UiFonts
{
    /// <summary>
    /// Has the current renderer bake the codepoints with the default font set at each design size (as the surface
    /// scale makes it). A renderer bakes what it measures; one that draws nothing bakes nothing. Codepoints met
    /// later are baked by the renderer on first use.
    /// </summary>
    public static void Bake(ReadOnlySpan<int> codepoints, params ReadOnlySpan<int> designSizes)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null || codepoints.IsEmpty) return;
        var scale = UiSystem.Of(runtime).ScreenMap.Scale;
        foreach (var size in designSizes) runtime.Renderer.MeasureText(null, codepoints, size * scale);
    }
}
