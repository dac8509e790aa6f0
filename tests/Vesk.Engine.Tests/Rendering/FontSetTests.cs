/*
 * Checks how a FontSet picks a font for a codepoint, which scripts the packaged fonts cover, and
 * what happens to damaged or missing files. The packaged fonts are parsed once into a shared
 * array, and Set arranges those same parsed objects in the order a case asks for. The number
 * FontFor gives is therefore a position in the arranged set, not in DefaultPaths.
 */
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class FontSetTests
{
    /// <summary>
    /// A packaged path without bytes throws here. Leaving it out would shift the indices that the
    /// cases below rely on.
    /// </summary>
    static readonly Lazy<FontFile[]> Packaged = new(() =>
        FontSet.DefaultPaths.Select(p => FontFile.Parse(p, Resources.LoadBytes(p) ?? throw new FileNotFoundException(p))).ToArray());

    /// <summary>
    /// Numbers are indices into Packaged: Set(2, 0, 1) puts the third packaged font first.
    /// </summary>
    static FontSet Set(params int[] order) => new(order.Select(i => Packaged.Value[i]).ToArray());

    [Theory]
    // Latin is in the first two fonts, not the third; 한 only in the second; 你 only in the third.
    [InlineData('A', new[] { 0, 1, 2 }, 0)]
    [InlineData('A', new[] { 1, 2, 0 }, 0)]
    [InlineData('A', new[] { 2, 0, 1 }, 1)]
    [InlineData(0x4F60, new[] { 0, 1, 2 }, 2)]
    [InlineData(0xD55C, new[] { 0, 1, 2 }, 1)] // 한
    [InlineData(0xD55C, new[] { 2, 0, 1 }, 2)]
    [InlineData(0x4E2D, new[] { 0, 2, 1 }, 1)] // 中: Droid Sans Fallback before Nanum
    [InlineData(0x30AB, new[] { 0, 2 }, 1)] // カ
    [InlineData(0xE000, new[] { 0, 1, 2 }, -1)] // private use: no font
    [InlineData(0x10FFFF, new[] { 0, 1, 2 }, -1)]
    [InlineData(-5, new[] { 0, 1, 2 }, -1)]
    public void Each_codepoint_comes_from_the_first_font_in_order_that_has_it(int codepoint, int[] order, int expected)
    {
        // With order 2, 0, 1 the letter A is missing at position 0 and found at position 1, so 1
        // is expected although that is packaged font 0.
        Assert.Equal(expected, Set(order).FontFor(codepoint));
    }

    [Theory]
    [InlineData('A', true, true, false)]
    [InlineData(0xAC00, false, true, true)] // 가
    [InlineData(0xD55C, false, true, false)] // 한
    [InlineData(0x4F60, false, false, true)] // 你
    [InlineData(0x3053, false, true, true)] // こ
    [InlineData(0x1F600, true, false, false)]
    [InlineData(0xE000, false, false, false)]
    public void The_packaged_fonts_cover_their_scripts(int codepoint, bool dejaVu, bool nanum, bool droid)
    {
        var fonts = Packaged.Value;
        Assert.Equal(new[] { dejaVu, nanum, droid }, fonts.Select(f => f.HasGlyph(codepoint)).ToArray());
    }

    [Fact]
    public void Metrics_are_read_from_the_head_and_hhea_tables()
    {
        foreach (var f in Packaged.Value)
        {
            // The OpenType format allows 16 to 16384 units per em; the descender is negative
            // because it lies below the baseline.
            Assert.InRange(f.UnitsPerEm, 16, 16384);
            Assert.True(f.Ascender > 0 && f.Descender < 0, f.Name);
        }
    }

    /// <summary>
    /// The last two cases are the first 40 and 2000 bytes of a real font, so the opening bytes are
    /// valid and the refusal has to come from checking lengths and offsets.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a font", "PNG and other things"u8.ToArray() },
        { "cut after the header", Packaged.Value[0].Bytes[..40] },
        { "table directory pointing past the end", Packaged.Value[0].Bytes[..2000] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_not_half_read(string what, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(what, bytes));
    }

    [Fact]
    public void Loading_skips_a_missing_font_and_keeps_the_rest()
    {
        // The missing path takes no slot, so the font that did load is at index 0. When no path
        // loads, the result is null, not an empty set.
        var set = FontSet.Load("Fonts/NoSuchFont", "Fonts/NanumGothic");
        Assert.NotNull(set);
        Assert.Equal(1, set.Count);
        Assert.Equal(0, set.FontFor(0xD55C));
        Assert.Null(FontSet.Load("Fonts/NoSuchFont"));
    }
}
