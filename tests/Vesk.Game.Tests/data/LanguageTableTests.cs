/*
 * Checks the content of Language.txt: required keys, nine texts a row, unique joined keys,
 * placeholders that format, and glyphs in the fonts. The file is loaded once through CSVLoader
 * into a lazy static list that the tests share and only read. Each row keeps the loader's fields
 * beside the raw columns of the same line, so a test can look at the file itself where the loader
 * would hide a fault. The font set is lazy and shared in the same way.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.data;

/// <summary>The committed "Language" table, read from the file as the game's reader reads it.</summary>
public sealed class LanguageTableTests
{
    static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "Language.txt");

    /// <summary>
    /// Language i is Texts[i] but Raw[i + 2], since Raw still begins with the category and the key.
    /// </summary>
    sealed record Row(int Line, string Category, string Key, string[] Raw, string[] Texts);

    /// <summary>
    /// Lazy also keeps an exception from its factory, so if the load fails, the tests that use Rows
    /// all fail with that same error.
    /// </summary>
    static readonly Lazy<List<Row>> s_rows = new(() =>
    {
        var text = File.ReadAllText(TablePath);
        var rows = new List<Row>();
        var raw = text.Split('\n');
        using var loader = new CSVLoader(true);
        Assert.True(loader.OpenString(text));
        while (loader.ReadLine())
        {
            // LineNumber counts from one, hence the minus one. The split is on line feeds alone,
            // so a carriage return would otherwise stay on the last column.
            var fields = raw[loader.LineNumber - 1].TrimEnd('\r').Split('\t');
            // The second argument of Range is a count: fields 2 to 10, one for each language.
            rows.Add(new Row(loader.LineNumber, loader.GetField(0), loader.GetField(1), fields,
                Enumerable.Range(2, 9).Select(loader.GetField).ToArray()));
        }
        return rows;
    });

    static List<Row> Rows => s_rows.Value;

    public static TheoryData<string, int> Named()
    {
        var data = new TheoryData<string, int> { { "button", 1 }, { "button", 5 } };
        foreach (var k in new[] { 1, 2, 3, 5, 6, 7, 8, 9 }) data.Add("error", k);
        // Keys left out of these lists, such as label 4, are not demanded by the test.
        foreach (var k in new[] { 2, 3, 18, 45, 53, 54, 55, 56, 57, 64, 84, 111, 112, 113, 114 }) data.Add("label", k);
        foreach (var k in Enumerable.Range(1, 13)) data.Add("login", k);
        foreach (var k in Enumerable.Range(1, 6)) data.Add("screen", k);
        data.Add("review", 1);
        data.Add("review", 2);
        // The reward popups' own captions.
        foreach (var k in Enumerable.Range(101, 7)) data.Add(LobbyScene.RewardCategory, k);
        // Every hero and support id of the id plan, in both unit categories.
        foreach (var id in Enumerable.Range(101, 12).Concat(Enumerable.Range(201, 6)))
        {
            // The ids run from 101 to 112 and from 201 to 206: 18 ids, so 36 cases over the two
            // categories.
            data.Add("hero", id);
            data.Add("mega", id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void Every_named_text_is_present_in_nine_languages(string category, int key)
    {
        // SingleOrDefault throws when two rows match, so a duplicate fails here as well as a
        // missing row.
        var row = Rows.SingleOrDefault(r => r.Category == category && r.Key == key.ToString(CultureInfo.InvariantCulture));
        Assert.True(row != null, $"({category}, {key}) is missing");
        for (var lang = 0; lang < 9; lang++)
            Assert.False(string.IsNullOrWhiteSpace(row.Texts[lang]), $"({category}, {key}) has no {(eLangauge)lang} text");
    }

    [Fact]
    public void Every_row_has_nine_texts_and_no_two_rows_join_to_the_same_key()
    {
        // Problems are collected rather than asserted one at a time, so a single run lists all the
        // bad lines.
        var problems = new List<string>();
        var seen = new Dictionary<string, int>();
        foreach (var r in Rows)
        {
            // Category, key and nine texts make 11. The raw columns are counted because Texts has
            // nine entries however short the line is.
            if (r.Raw.Length != 11) problems.Add($"line {r.Line}: {r.Raw.Length} columns");
            for (var lang = 0; lang < 9; lang++)
                if (string.IsNullOrWhiteSpace(r.Texts[lang])) problems.Add($"line {r.Line}: no {(eLangauge)lang} text");
            // Joined without a separator, as the lookup does it: "label1" with "8" collides with
            // "label" with "18".
            var joined = r.Category + r.Key;
            // TryAdd keeps the first line number when the key is already there, so the message can
            // name it.
            if (!seen.TryAdd(joined, r.Line)) problems.Add($"line {r.Line}: '{joined}' again (first on line {seen[joined]})");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Looks at the raw columns, because the loader's own output would no longer show a text it had
    /// changed. Skip(2) passes over category and key, which makes i the language number.
    /// </summary>
    [Fact]
    public void No_text_is_changed_by_the_reader()
    {
        // The reader turns "Null" into nothing, and a leading double quote would read as quoting.
        var bad = Rows.SelectMany(r => r.Raw.Skip(2).Select((t, i) => (r.Line, Lang: (eLangauge)i, Text: t)))
            .Where(x => x.Text == "Null" || x.Text.StartsWith('"'))
            .Select(x => $"line {x.Line} {x.Lang}: {x.Text}").ToList();
        Assert.Empty(bad);
    }

    [Theory]
    [InlineData("label", "18", "12")]
    [InlineData("label", "57", "Honey Vault")]
    public void Texts_with_a_placeholder_format_in_every_language(string category, string key, string value)
    {
        var row = Rows.Single(r => r.Category == category && r.Key == key);
        for (var lang = 0; lang < 9; lang++)
        {
            var text = row.Texts[lang];
            Assert.Contains("{0}", text);
            // One argument is given, so a translation that holds {1} or a lone brace makes Format
            // throw and fails the test.
            var formatted = string.Format(CultureInfo.InvariantCulture, text, value);
            Assert.Contains(value, formatted);
            Assert.DoesNotContain("{", formatted);
        }
    }

    /// <summary>
    /// The order of DefaultPaths gives each font the index that FontFor returns, and the Hangul
    /// test below depends on it.
    /// </summary>
    static readonly Lazy<FontSet> s_fonts = new(() => new FontSet(FontSet.DefaultPaths.Select(p =>
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", p + ".ttf");
        return FontFile.Parse(p, File.ReadAllBytes(file));
    }).ToArray()));

    public static TheoryData<string> Scripts() => new() { "table", "language names", "code texts" };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_codepoint_has_a_glyph_in_the_three_fonts(string which)
    {
        var texts = which switch
        {
            "table" => Rows.SelectMany(r => r.Texts),
            "language names" => GameTexts.LanguageNames,
            _ => GameTexts.CodeTexts,
        };
        var fonts = s_fonts.Value;
        // A negative index means that no font of the set has the glyph. Such codepoints are listed
        // in hexadecimal to make the failure readable.
        var missing = GameTexts.StartupCodepoints(texts).Where(cp => fonts.FontFor(cp) < 0).Select(cp => $"U+{cp:X4}").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Hangul_comes_from_the_hangul_font_not_the_fallback()
    {
        // The fallback font holds only three Hangul syllables, so the order of the set matters.
        var fonts = s_fonts.Value;
        // Index 1 is the Hangul font and 2 the fallback, which serves the Chinese character below.
        Assert.Equal(1, fonts.FontFor('확'));
        Assert.Equal(1, fonts.FontFor('뷁'));
        Assert.Equal(2, fonts.FontFor('简'));
    }
}
