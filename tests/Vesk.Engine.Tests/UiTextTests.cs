/*
 * Checks how labels measure their text and how often that text makes the renderer bake glyphs. The
 * counting renderer remembers which codepoints it has met at which pixel size. The constructor
 * puts it into a headless host and then creates the UI root, so a test begins with its own host
 * and its own counts. Tests build labels under that root, step the host to run frames, and then
 * read printedSize or the renderer's record.
 */
using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

/// <summary>Measures with fixed advances and counts the calls that meet a codepoint not yet seen at their size, as a renderer bakes them.</summary>
sealed class BakeCountingRenderer(int width = 1280, int height = 720) : IRenderer
{
    /// <summary>
    /// Keyed by rounded size as well as codepoint: one character at 28 and at 36 pixels makes two
    /// entries.
    /// </summary>
    readonly HashSet<(int Size, int Codepoint)> _baked = new();

    public int Width => width;
    public int Height => height;
    /// <summary>
    /// Counts calls, not glyphs: a call that brings ten new codepoints adds one, and a call that
    /// brings none adds nothing.
    /// </summary>
    public int Bakes { get; private set; }

    public bool Has(int size, int codepoint) => _baked.Contains((size, codepoint));

    public void BeginFrame(Color clear) { }
    public void FillRect(float x, float y, float width, float height, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) { }
    public void EndFrame() { }

    public void DrawText(FontSet? fonts, ReadOnlySpan<int> codepoints, float x, float y, float size, Color color) => Bake(codepoints, size);

    public Vector2 MeasureText(FontSet? fonts, ReadOnlySpan<int> codepoints, float size)
    {
        Bake(codepoints, size);
        return TextMetrics.MeasureFixed(codepoints, size);
    }

    /// <summary>
    /// Measuring and drawing both come through here, so whichever meets a text first takes the bake
    /// and the other finds its glyphs present.
    /// </summary>
    void Bake(ReadOnlySpan<int> codepoints, float size)
    {
        var any = false;
        // The |= operator does not short-circuit, so the codepoints after the first new one are
        // recorded too.
        foreach (var cp in codepoints) any |= _baked.Add(((int)MathF.Round(size), cp));
        if (any) Bakes++;
    }
}

public sealed class UiTextTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly BakeCountingRenderer _renderer = new();
    readonly UiRoot _root;

    public UiTextTests()
    {
        _host.Runtime.Renderer = _renderer;
        _root = UiRoot.Create();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Scales x and y only, and sets the text last, once size, font size and wrapping are in place.
    /// </summary>
    UiLabel Label(string text, int size, float scale = 1, bool wrap = false)
    {
        var go = new GameObject("label") { Layer = UiLayer.Index };
        go.transform.SetParent(_root.transform);
        go.transform.localScale = new Vector3(scale, scale, 1);
        var label = go.AddComponent<UiLabel>();
        label.SetSize(400, 200);
        label.fontSize = size;
        label.wrap = wrap;
        label.text = text;
        return label;
    }

    [Theory]
    [InlineData(0.5f, 28)]
    [InlineData(0.5f, 36)]
    [InlineData(0.75f, 24)]
    [InlineData(2f, 18)]
    public void A_scaled_label_measures_its_scale_times_the_unscaled_width_within_a_pixel(float scale, int size)
    {
        const string text = "Scale me 확인";
        // Both labels share text and font size, so the scale alone makes the difference. At 28 and
        // 0.5 the scaled width must be half the plain one, give or take a pixel.
        var plain = Label(text, size).printedSize;
        var scaled = Label(text, size, scale).printedSize;
        Assert.InRange(scaled.X, plain.X * scale - 1, plain.X * scale + 1);
        Assert.InRange(scaled.Y, plain.Y * scale - 1.5f, plain.Y * scale + 1.5f);
    }

    [Fact]
    public void A_tween_of_scale_draws_its_text_at_whole_pixel_sizes()
    {
        var label = Label("가나다", 28, 0.5f);
        var sizes = new HashSet<int>();
        // A step of 0.01 moves 28 pixel text by 0.28 pixels, so several frames in a row share one
        // whole size.
        for (var s = 0.5f; s <= 1f; s += 0.01f)
        {
            label.transform.localScale = new Vector3(s, s, 1);
            _host.Step();
            sizes.Add((int)MathF.Round(label.printedSize.Y));
        }
        // 14 to 28 pixels: one size per whole pixel, not one per frame.
        Assert.InRange(sizes.Count, 14, 15);
    }

    public static TheoryData<string, bool> FirstShows => new()
    {
        { "一二三四五六七八九十百千万丈与丑专且丕世丘丙业丛东丝丞丢两严並丧丨个丫丬中丰串临丸丹为主丽举乂乃久么义之乌乍乎乏乐乒乓乔乖乘乙乜九乞也习乡书乩买乱乳乾了予争事二亍于亏云互亓五井亘亚些亟亡亢交亥亦产亨亩享京亭亮亲亳", true },
        { "A line of Latin\nand a second one, wrapped at the width of the label", true },
        { "Short", false },
    };

    [Theory]
    [MemberData(nameof(FirstShows))]
    public void A_new_texts_first_frame_bakes_its_glyphs_once(string text, bool wrap)
    {
        // Runs a frame without the label, so that anything else baked is already in the count
        // taken next.
        _host.Step();
        var before = _renderer.Bakes;
        Label(text, 36, wrap: wrap);
        _host.Step();
        // One bake means the first call already held all the new codepoints. Measuring a new text
        // piece by piece would add a bake for each piece with an unseen glyph.
        Assert.Equal(before + 1, _renderer.Bakes);
        _host.Step(3);
        Assert.Equal(before + 1, _renderer.Bakes);
    }

    [Fact]
    public void A_templates_named_texts_are_baked_when_it_is_registered_and_again_at_a_new_surface_scale()
    {
        UiFonts.Register("Test/Badge", [30, 44], "골드", "보석");
        // No frame has run since the registration, so the glyphs must have been baked inside that
        // call.
        Assert.True(_renderer.Has(30, '골') && _renderer.Has(44, '석'));
        // The sizes passed in are merged with the registered 30 and 44, in order, and the shared
        // 30 appears once.
        Assert.Equal(new[] { 24, 30, 44 }, UiFonts.TemplateSizes(24, 30));
        var bakes = _renderer.Bakes;
        // A label of those texts then bakes nothing new.
        Label("보석", 44);
        _host.Step();
        Assert.Equal(bakes, _renderer.Bakes);

        // On a surface 1.5 times as tall the texts are baked at 1.5 times the pixels before the first frame there.
        var taller = new BakeCountingRenderer(1920, 1080);
        _host.Runtime.Renderer = taller;
        // 1080 / 720 is 1.5, so 30 becomes 45 and 44 becomes 66. The new renderer starts with an
        // empty record, so earlier bakes cannot satisfy the check.
        _host.Step();
        Assert.True(taller.Has(45, '골') && taller.Has(66, '석'));
    }
}
