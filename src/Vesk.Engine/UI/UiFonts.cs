using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>Glyphs baked ahead of their first use, so the first frame of a screen does not stop to bake them.</summary>
public static class UiFonts
{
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
    /// Names the label sizes and the texts a template of the current runtime will show, as templates are registered
    /// there. They are baked at once, and again when the surface scale changes; the sizes join
    /// <see cref="TemplateSizes"/>.
    /// </summary>
    public static void Register(string template, ReadOnlySpan<int> designSizes, params string[] texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(template);
        ArgumentNullException.ThrowIfNull(texts);
        var system = UiSystem.Of(EngineRuntime.Require());
        system.Bakes.Register(new TemplateTexts(template, designSizes.ToArray(), Codepoints(texts)));
        system.Bakes.BakePending(system);
    }

    /// <summary>Every label size a template of the current runtime named, with the given sizes, ascending.</summary>
    public static int[] TemplateSizes(params ReadOnlySpan<int> also)
    {
        var all = new SortedSet<int>();
        foreach (var s in also) all.Add(s);
        if (EngineRuntime.Current?.GetSystem<UiSystem>() is { } system) system.Bakes.AddSizes(all);
        return all.ToArray();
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

/// <summary>The texts the templates of one runtime named, and what of them its renderer has baked.</summary>
internal sealed class UiFontBakes
{
    readonly List<UiFonts.TemplateTexts> _templates = new();
    int _baked;
    float _scale = -1;

    public void Register(UiFonts.TemplateTexts entry)
    {
        var at = _templates.FindIndex(t => t.Template == entry.Template);
        if (at < 0) _templates.Add(entry);
        else
        {
            _templates[at] = entry;
            _baked = Math.Min(_baked, at);
        }
    }

    public void AddSizes(SortedSet<int> sizes)
    {
        foreach (var t in _templates)
            foreach (var s in t.Sizes) sizes.Add(s);
    }

    /// <summary>Bakes the templates named since the last call (all of them again when the surface scale changed).</summary>
    public void BakePending(UiSystem system)
    {
        var scale = system.ScreenMap.Scale;
        if (scale != _scale)
        {
            _scale = scale;
            _baked = 0;
        }
        if (_baked >= _templates.Count || system.Runtime is not { } runtime) return;
        for (var i = _baked; i < _templates.Count; i++)
            foreach (var size in _templates[i].Sizes)
                if (_templates[i].Codepoints.Length > 0) runtime.Renderer.MeasureText(null, _templates[i].Codepoints, UiLabel.PixelSize(size, scale));
        _baked = _templates.Count;
    }
}
