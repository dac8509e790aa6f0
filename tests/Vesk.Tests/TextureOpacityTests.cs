/*
 * Checks TextureOpacity.IsOpaque on rectangles of a packaged atlas and of a small texture built in
 * the test, where changed pixels must change the answer.
 */
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;

namespace Vesk.Tests;

public class TextureOpacityTests
{
    // The kit's atlas as packaged: what the lobby's screens are drawn from.
    static readonly Texture2D Atlas = Texture2D.FromPng(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "UI", "Atlas.png")), "UI/Atlas")
        ?? throw new InvalidDataException("the atlas is no PNG");

    [Theory]
    [InlineData("White, grown by a texel", 257, 1, 14, 14, true)]
    [InlineData("Panel's middle, grown by a texel", 17, 17, 30, 30, true)]
    [InlineData("Panel whole: its rounded corners", 0, 0, 64, 64, false)]
    [InlineData("Blocker", 274, 2, 12, 12, false)]
    [InlineData("White and the edge of Blocker beside it", 260, 2, 14, 12, false)]
    [InlineData("past the page's edge", -1, 17, 8, 8, false)]
    public void The_atlas_answers_which_of_its_parts_are_opaque(string part, float x, float y, float width, float height, bool opaque)
    {
        Assert.True(new TextureOpacity().IsOpaque(Atlas, new Rect(x, y, width, height)) == opaque, $"{part} should {(opaque ? "" : "not ")}be opaque");
    }

    [Fact]
    public void A_texture_made_at_run_time_is_read_again_when_its_pixels_change()
    {
        var texture = new Texture2D(8, 8);
        var pixels = new Color[64];
        Array.Fill(pixels, new Color(10, 20, 30));
        texture.SetPixels(pixels);
        texture.Apply();
        // One instance serves the whole test, so an answer remembered from before the second Apply
        // would fail the checks below.
        var opacity = new TextureOpacity();
        // Wholly opaque, it answers even past its edges, where a wrapping sampler reads the other side.
        Assert.True(opacity.IsOpaque(texture, new Rect(-1, -1, 10, 10)));

        // Alpha 254 is already not opaque. The first rectangle below covers columns 4 to 5 and
        // rows 2 to 3, so it holds this texel. The second misses it even when wrapped (7, 0, 1 on
        // both axes) but crosses the edge, which is enough for false. The last three stop at
        // column 4, start at column 6 and start at row 4.
        texture.SetPixel(5, 3, new Color(10, 20, 30, 254));
        texture.Apply();
        Assert.False(opacity.IsOpaque(texture, new Rect(4, 2, 2, 2)));
        Assert.False(opacity.IsOpaque(texture, new Rect(-1, -1, 3, 3)));
        Assert.True(opacity.IsOpaque(texture, new Rect(0, 0, 5, 8)));
        Assert.True(opacity.IsOpaque(texture, new Rect(6, 0, 2, 8)));
        Assert.True(opacity.IsOpaque(texture, new Rect(0, 4, 8, 4)));
    }
}
