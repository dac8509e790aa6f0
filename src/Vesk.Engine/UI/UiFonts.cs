using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>Glyphs baked ahead of their first use, so the first frame of a screen does not stop to bake them.</summary>
public static class UiFonts
{
    static readonly object s_gate = new();
    static readonly List<TemplateTexts> s_templates = new();
    static readonly SortedSet<int> s_sizes = new();

    /// <summary>
    /// Has the current renderer bake the codepoints with the default font set at each design size (as the surface
    /// scale makes it), in one batch per size. A renderer bakes what it measures; one that draws nothing bakes
    /// nothing. Codepoints met later are baked by the renderer on first use.
    /// </summary>
    public static void Bake(ReadOnlySpan<int> codepoints, params ReadOnlySpan<int> designSizes)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null || codepoints.IsEmpty) return;
        var scale = UiSystem.Of(runtime).ScreenMap.Scale;
        foreach (var size in designSizes) runtime.Renderer.MeasureText(null, codepoints, UiLabel.PixelSize(size, scale));
    }

    /// <summary>
    /// Names the label sizes and the texts a template will show. They are baked now when a runtime is current,
    /// and by each runtime before its first drawn frame otherwise; the sizes join <see cref="TemplateSizes"/>.
    /// </summary>
    public static void Register(string template, ReadOnlySpan<int> designSizes, params string[] texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        ArgumentNullException.ThrowIfNull(texts);
        var entry = new TemplateTexts(template, designSizes.ToArray(), Codepoints(texts));
        lock (s_gate)
        {
            s_templates.RemoveAll(t => t.Template == template);
            s_templates.Add(entry);
            foreach (var s in entry.Sizes) s_sizes.Add(s);
        }
        if (EngineRuntime.Current is { } runtime) UiSystem.Of(runtime).Bakes.BakePending(UiSystem.Of(runtime));
    }

    /// <summary>Every label size a registered template named, ascending, with the given sizes.</summary>
    public static int[] TemplateSizes(params ReadOnlySpan<int> also)
    {
        lock (s_gate)
        {
            var all = new SortedSet<int>(s_sizes);
            foreach (var s in also) all.Add(s);
            return all.ToArray();
        }
    }

    /// <summary>The registered templates in the order they were registered (a copy).</summary>
    internal static TemplateTexts[] Templates()
    {
        lock (s_gate) return s_templates.ToArray();
    }

    internal static int TemplateCount
    {
        get { lock (s_gate) return s_templates.Count; }
    }

    static int[] Codepoints(string[] texts)
    {
        var set = new SortedSet<int>();
        foreach (var t in texts)
        {
            if (t == null) continue;
            for (var i = 0; i < t.Length; i++) set.Add(TextMetrics.CodepointAt(t, ref i));
        }
        set.Remove('\n');
        return set.ToArray();
    }

    internal sealed record TemplateTexts(string Template, int[] Sizes, int[] Codepoints);
}

/// <summary>What one runtime has baked of the registered templates' texts.</summary>
internal sealed class UiFontBakes
{
    int _baked;
    float _scale = -1;

    /// <summary>Bakes the templates registered since the last call (all of them again when the surface scale changed).</summary>
    public void BakePending(UiSystem system)
    {
        var scale = system.ScreenMap.Scale;
        if (scale != _scale)
        {
            _scale = scale;
            _baked = 0;
        }
        if (_baked >= UiFonts.TemplateCount || system.Runtime is not { } runtime) return;
        var all = UiFonts.Templates();
        for (var i = _baked; i < all.Length; i++)
            foreach (var size in all[i].Sizes)
                if (all[i].Codepoints.Length > 0) runtime.Renderer.MeasureText(null, all[i].Codepoints, UiLabel.PixelSize(size, scale));
        _baked = all.Length;
    }
}
