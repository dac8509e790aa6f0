/*
 * Checks text measuring without fonts, codepoint decoding, clip regions, nine-slice drawing and
 * sprite atlases. The clip tests that read drawing output put a DrawRecorder in as the runtime's
 * renderer, build objects with ClipRegion and TextLabel, call Host.Step to draw, and compare the
 * recorded line. The recorder has to be in place before the step. It clears itself when a frame
 * begins, so a comparison sees the latest frame and not those before it.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class TextAndClipTests : EngineTest
{
    /// <summary>
    /// Hangul, kana and ideographs advance by the full size and the other characters here by half
    /// of it. One line is as high as the size, and a further line adds 1.25 times the size. For
    /// "A\nBCD" at size 10 the widest line is 3 * 5 = 15, and the height is 10 + 12.5 = 22.5. Empty
    /// text has no height at all.
    /// </summary>
    [Theory]
    [InlineData("", 20, 0, 0)]
    [InlineData("AB", 20, 20, 20)]
    [InlineData("가나", 20, 40, 20)]
    [InlineData("漢字かな", 10, 40, 10)]
    [InlineData("Aカ", 10, 15, 10)]
    [InlineData("A\nBCD", 10, 15, 22.5)]
    [InlineData("\n", 10, 0, 22.5)]
    [InlineData("\U0001F600x", 10, 10, 10)] // a surrogate pair is one codepoint
    public void Headless_text_measures_with_fixed_advances(string text, float size, float width, float height)
    {
        var label = Make("L").AddComponent<TextLabel>();
        (label.Text, label.Size) = (text, size);
        Assert.Equal(new Vector2(width, height), label.Measure());
        // Asked directly, with null for the fonts, the renderer must agree with the label.
        Assert.Equal(new Vector2(width, height), Host.Runtime.Renderer.MeasureText(null, TextMetrics.Codepoints(text), size));
    }

    /// <summary>
    /// Its MeasureText answers 1000 by 1000 for any text, far from the 20 by 20 expected of the
    /// label.
    /// </summary>
    sealed class WideRenderer : IRenderer
    {
        public int Width => 100;
        public int Height => 100;
        public void BeginFrame(Color clear) { }
        public void FillRect(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public void EndFrame() { }
        public Vector2 MeasureText(FontSet? fonts, string text, float size) => new(1000, 1000);
    }

    [Fact]
    public void A_label_measures_with_its_own_worlds_renderer_whichever_world_is_current()
    {
        var label = Make("L").AddComponent<TextLabel>();
        (label.Text, label.Size) = ("AB", 20);
        // The label was made before this host, so it belongs to the first world even while the
        // second is current.
        using var other = new HeadlessHost(renderer: new WideRenderer());
        Assert.Equal(new Vector2(20, 20), label.Measure());
    }

    [Fact]
    public void Codepoints_come_from_surrogate_pairs_and_lone_halves_read_as_replacement()
    {
        // Five UTF-16 units follow the first quote's letter onwards as four codepoints: the pair
        // joins into one, and the high half before b has no partner, so it becomes 0xFFFD without
        // swallowing the b.
        Assert.Equal(new[] { 'a', 0x1F600, 0xFFFD, 'b' }, TextMetrics.Codepoints("a\U0001F600\uD800b"));
    }

    public static TheoryData<string, string> Clips => new()
    {
        // Each drawable is clipped by the intersection of the regions on its object and its ancestors.
        { "outer", "clip 0,0,100,100 | text outer" },
        { "inner", "clip 50,40,50,60 | text inner" },
        { "innermost", "clip 50,40,10,60 | text innermost" },
        { "free", "text free" },
        { "apart", "clip 300,300,0,0 | text apart" },
        { "off", "clip 0,0,100,100 | text off" },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Nested_clip_regions_intersect(string which, string expected)
    {
        var recorder = new DrawRecorder();
        Host.Runtime.Renderer = recorder;
        var outer = Make("Outer");
        outer.AddComponent<ClipRegion>().rect = new Rect(0, 0, 100, 100);
        var inner = Make("Inner", outer);
        inner.AddComponent<ClipRegion>().rect = new Rect(50, 40, 200, 200);
        var innermost = Make("Innermost", inner);
        // Spans x from -10 to 60 and y from -10 to 490. The regions above it leave x 50 to 100 and
        // y 40 to 100, so the overlap is 50,40,10,60.
        innermost.AddComponent<ClipRegion>().rect = new Rect(-10, -10, 70, 500);
        var apart = Make("Apart", outer);
        // Lies wholly outside the outer region. The clip becomes a rectangle of zero size, and the
        // text call is still made.
        apart.AddComponent<ClipRegion>().rect = new Rect(300, 300, 10, 10);
        var off = Make("Off", outer);
        // A disabled region takes no part, so a label here gets the outer clip unchanged.
        off.AddComponent<ClipRegion>().enabled = false;
        var holders = new Dictionary<string, GameObject> { ["outer"] = outer, ["inner"] = inner, ["innermost"] = innermost, ["free"] = Make("Free"), ["apart"] = apart, ["off"] = off };
        // One label per case keeps the recorded frame down to a single drawable.
        holders[which].AddComponent<TextLabel>().Text = which;

        Host.Step();

        var text = recorder.Text;
        // A clip still set after the last drawable is cleared before the frame is over, so
        // "unclip" ends each case but "free", which never set one.
        Assert.Equal(expected.Contains("clip") ? expected + " | unclip" : expected, text);
    }

    [Fact]
    public void Clips_change_only_between_drawables_with_different_regions()
    {
        var recorder = new DrawRecorder();
        Host.Runtime.Renderer = recorder;
        var box = Make("Box");
        box.AddComponent<ClipRegion>().rect = new Rect(10, 10, 20, 20);
        Make("A", box).AddComponent<TextLabel>().Text = "a";
        Make("B", box).AddComponent<TextLabel>().Text = "b";
        Make("C").AddComponent<TextLabel>().Text = "c";
        Host.Step();
        // A and B resolve to the same region, so one clip serves both. C has none, which brings
        // the unclip before it and leaves nothing to clear at the end.
        Assert.Equal("clip 10,10,20,20 | text a | text b | unclip | text c", recorder.Text);
    }

    [Fact]
    public void A_second_region_on_an_object_takes_over_when_the_first_stops()
    {
        var recorder = new DrawRecorder();
        Host.Runtime.Renderer = recorder;
        var box = Make("Box");
        var first = box.AddComponent<ClipRegion>();
        first.rect = new Rect(0, 0, 10, 10);
        box.AddComponent<ClipRegion>().rect = new Rect(0, 0, 20, 20);
        box.AddComponent<TextLabel>().Text = "a";
        Host.Step();
        Assert.Equal("clip 0,0,10,10 | text a | unclip", recorder.Text);
        // From here the second region supplies the clip, though nothing about the label or its
        // object has changed.
        first.enabled = false;
        Host.Step();
        Assert.Equal("clip 0,0,20,20 | text a | unclip", recorder.Text);
        // The first region is still disabled, so a new rectangle must not bring it back. Once the
        // second is destroyed, no clip is left.
        first.rect = new Rect(0, 0, 5, 5);
        Object.DestroyImmediate(box.GetComponents<ClipRegion>()[1]);
        Host.Step();
        Assert.Equal("text a", recorder.Text);
    }

    /// <summary>
    /// Deactivate leaves the object in existence but inactive; the other endings destroy it, at
    /// once or later.
    /// </summary>
    public enum Ending { DestroyNow, DestroyAtFrameEnd, SceneLoad, Deactivate }

    [Theory]
    [InlineData(Ending.DestroyNow)]
    [InlineData(Ending.DestroyAtFrameEnd)]
    [InlineData(Ending.SceneLoad)]
    [InlineData(Ending.Deactivate)]
    public void An_object_with_two_regions_is_no_longer_listed_once_it_ends(Ending ending)
    {
        Host.Runtime.RegisterScene("Next", () => { });
        var box = Make("Box");
        box.AddComponent<ClipRegion>().rect = new Rect(0, 0, 10, 10);
        box.AddComponent<ClipRegion>().rect = new Rect(0, 0, 20, 20);
        // The regions go through a drawn frame before the object ends.
        Host.Step();

        switch (ending)
        {
            case Ending.DestroyNow: Object.DestroyImmediate(box); break;
            case Ending.DestroyAtFrameEnd: Object.Destroy(box); break;
            case Ending.SceneLoad: Host.Runtime.LoadScene("Next"); break;
            case Ending.Deactivate: box.SetActive(false); break;
        }
        // A deferred destroy and a scene load need a frame to take effect, so the lookup comes
        // after this step.
        Host.Step();

        // With two regions on the object, dropping just one of them would still leave a clip to
        // find.
        Assert.False(RenderSystem.Of(Host.Runtime).TryGetClip(box, out _));
    }

    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_edges_and_middle()
    {
        var recorder = new DrawRecorder();
        var sprite = new Sprite("Panel", new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        // The corners keep 10 by 10 and the middle takes the rest: 50 - 20 = 30 wide and 40 - 20 =
        // 20 high. The quads are expected row by row, left to right.
        NineSlice.Draw(recorder, sprite, new Rect(100, 200, 50, 40), Color.White);
        Assert.Equal(new[]
        {
            "quad 0,0,10,10 -> 100,200,10,10", "quad 10,0,10,10 -> 110,200,30,10", "quad 20,0,10,10 -> 140,200,10,10",
            "quad 0,10,10,10 -> 100,210,10,20", "quad 10,10,10,10 -> 110,210,30,20", "quad 20,10,10,10 -> 140,210,10,20",
            "quad 0,20,10,10 -> 100,230,10,10", "quad 10,20,10,10 -> 110,230,30,10", "quad 20,20,10,10 -> 140,230,10,10",
        }, recorder.Calls);

        // Narrower than its borders: the borders shrink to fit and the middle column disappears.
        recorder.Calls.Clear();
        // Borders of 10 + 10 share a width of 10, so each gets 5. Three rows of two quads remain,
        // and their source rectangles keep the full 10.
        NineSlice.Draw(recorder, sprite, new Rect(0, 0, 10, 30), Color.White);
        Assert.Equal(6, recorder.Calls.Count);
        Assert.Contains("quad 20,0,10,10 -> 5,0,5,10", recorder.Calls);
    }

    [Fact]
    public void An_atlas_hands_out_sprites_on_its_page_only()
    {
        var atlas = new SpriteAtlas(new Texture2D(64, 32));
        // Ends exactly on the page's right edge, 32 + 32 = 64, which is allowed.
        var star = atlas.Add("Star", new Rect(32, 0, 32, 32));
        Assert.Same(star, atlas.GetSprite("Star"));
        Assert.Null(atlas.GetSprite("Moon"));
        // 40 + 32 = 72 runs past the page width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Add("Past", new Rect(40, 0, 32, 32)));
        // Zero width is refused even though the rectangle lies on the page.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Add("Empty", new Rect(0, 0, 0, 5)));
    }
}
