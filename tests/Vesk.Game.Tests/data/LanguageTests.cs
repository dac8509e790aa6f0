/*
 * Tests the language manager _LM_ and the labels that follow it, against small tables registered
 * as a resource. LanguageFixture starts a headless host and registers the table before anything
 * asks for the manager, which comes into being on first use. A JXLanguage component puts its label
 * in the manager's static list, and SetCurrentLang rewrites the labels found there. The tests
 * cover lookup, change of language, removal of dead labels from the list, and a table that is
 * missing.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.data;

/// <summary>A headless runtime with a language table of the test's own; the labels and the language end with it.</summary>
public sealed class LanguageFixture : IDisposable
{
    public readonly HeadlessHost Host = new();

    public LanguageFixture(string? table)
    {
        // A null table registers empty bytes at the path. The missing table test then unregisters
        // the path, so that nothing is found there.
        if (table == null) Resources.RegisterBytes(_LM_.ResourcePath, Array.Empty<byte>());
        else Resources.RegisterText(_LM_.ResourcePath, table);
    }

    /// <summary>A row with a text per language: prefix + language number.</summary>
    public static string Row(string category, string key, string prefix) =>
        category + "\t" + key + "\t" + string.Join("\t", Enumerable.Range(0, 9).Select(i => prefix + i)) + "\n";

    /// <summary>
    /// The initial text goes in before the component, so a lookup that finds nothing can be seen by
    /// that text staying. With a null category ChangeText is not called and the component gets no
    /// key.
    /// </summary>
    public static UiLabel Label(string? category, string? key, string initial = "before")
    {
        var go = new GameObject("label");
        var label = go.AddComponent<UiLabel>();
        label.text = initial;
        var jx = go.AddComponent<JXLanguage>();
        if (category != null) jx.ChangeText(category, key);
        return label;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// The column order gives the language numbers: KOR is 0, ENG 1, and so on to JPN at 8.
    /// </summary>
    const string Header = "category\tkey\tKOR\tENG\tESP\tPOR\tFRA\tCHT\tCHS\tIDN\tJPN\n";

    /// <summary>
    /// Holds awkward rows on purpose: label 18 twice, a row without category or key, and a last row
    /// with two texts. "Aa" and "BB" collide in a hash that multiplies by 31: 65 * 31 + 97 and 66 *
    /// 31 + 66 are both 2112. The doubled backslashes put a literal \n in the table, which a lookup
    /// must turn into a line break.
    /// </summary>
    static readonly string Table = Header
        + LanguageFixture.Row("label", "18", "stage ")
        + LanguageFixture.Row("label", "18", "repeat ")
        + LanguageFixture.Row("", "", "nameless ")
        + LanguageFixture.Row("x", "Aa", "first of the pair ")
        + LanguageFixture.Row("x", "BB", "second of the pair ")
        + "label\t7\tone\\ntwo\tline one\\nline two\n";

    readonly LanguageFixture _f = new(Table);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A null expectation means that no text is found. Empty and null names both join to an empty
    /// key, which finds nothing although the table has a nameless row.
    /// </summary>
    public static TheoryData<eLangauge, string, string, string?> Lookups => new()
    {
        { eLangauge.KOR, "label", "18", "stage 0" },
        { eLangauge.ENG, "label", "18", "stage 1" },
        { eLangauge.JPN, "label", "18", "stage 8" },
        // The joined string is the key: "label1" + "8" is "label" + "18".
        { eLangauge.ENG, "label1", "8", "stage 1" },
        // Equal hashes, different strings: each keeps its own row.
        { eLangauge.KOR, "x", "Aa", "first of the pair 0" },
        { eLangauge.KOR, "x", "BB", "second of the pair 0" },
        { eLangauge.KOR, "label", "7", "one\ntwo" },
        { eLangauge.ENG, "label", "7", "line one\nline two" },
        { eLangauge.KOR, "label", "19", null },
        { eLangauge.KOR, "", "", null },
        { eLangauge.KOR, null!, null!, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Get_by_text_gives_the_current_language_row_of_the_joined_key(eLangauge lang, string category, string key, string? expected)
    {
        _LM_.SetCurrentLang(lang);
        // The static and the instance lookup must agree, for missing keys too.
        Assert.Equal(expected, _LM_.Get(category, key));
        Assert.Equal(expected, _LM_.Instance.GetString(category, key));
    }

    /// <summary>
    /// 180 and -18 show that the whole number counts, sign included: neither may fall back to the
    /// row for 18.
    /// </summary>
    [Theory]
    [InlineData(eLangauge.KOR, "label", 18, "stage 0")]
    [InlineData(eLangauge.ENG, "label", 18, "stage 1")]
    [InlineData(eLangauge.ENG, "label1", 8, "stage 1")]
    [InlineData(eLangauge.ENG, "label", 180, null)]
    [InlineData(eLangauge.ENG, "label", -18, null)]
    public void Get_by_number_writes_the_key_in_decimal(eLangauge lang, string category, int key, string? expected)
    {
        _LM_.SetCurrentLang(lang);
        Assert.Equal(expected, _LM_.Get(category, key));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_language_outside_the_nine_sets_english_and_logs(int value)
    {
        using var log = Log.Capture();
        // The language starts as KOR, so ENG afterwards shows that a bad value sets English rather
        // than leaving the language alone.
        _LM_.SetCurrentLang((eLangauge)value);
        Assert.Equal(eLangauge.ENG, _LM_.GetCurrentLang());
        Assert.Equal("stage 1", _LM_.Get("label", 18));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Repeated_and_nameless_rows_are_not_kept()
    {
        var lm = _LM_.Instance;
        // Ordering by value gives the order of the rows. Of the six rows in the table four remain,
        // and the repeated label18 keeps its first place.
        Assert.Equal(new[] { "label18", "xAa", "xBB", "label7" }, lm.m_mapCheck.OrderBy(p => p.Value).Select(p => p.Key));
    }

    [Fact]
    public void Labels_follow_a_change_and_an_absent_key_leaves_the_label_as_it_was()
    {
        var shown = LanguageFixture.Label("label", "18");
        var absent = LanguageFixture.Label("label", "404", initial: "kept");
        // The text is there without a frame having run, so ChangeText looks it up at once.
        Assert.Equal("stage 0", shown.text);
        _LM_.SetCurrentLang(eLangauge.FRA);
        Assert.Equal("stage 4", shown.text);
        Assert.Equal("kept", absent.text);
    }

    [Fact]
    public void A_change_skips_destroyed_labels_and_drops_them_from_the_list()
    {
        var live = LanguageFixture.Label("label", "18");
        var gone = LanguageFixture.Label("label", "18");
        // Destroys the object on the spot, so the change of language below meets a label that is
        // already dead.
        Object.DestroyImmediate(gone.gameObject);
        _LM_.SetCurrentLang(eLangauge.ENG);
        Assert.Equal("stage 1", live.text);
        // The old text shows that the destroyed label was passed over, not rewritten.
        Assert.Equal("stage 0", gone.text);
        Assert.DoesNotContain(_LM_.m_listLabel, l => l.gameObject == gone.gameObject);
    }

    [Fact]
    public void The_labels_of_a_scene_that_is_gone_leave_the_list_at_once()
    {
        _f.Host.Runtime.RegisterScene("Empty", () => { });
        for (var i = 0; i < 10; i++) LanguageFixture.Label("label", "18");
        var kept = LanguageFixture.Label("label", "18");
        // This label outlives the scene, so an answer that simply emptied the list would fail too.
        Object.DontDestroyOnLoad(kept.gameObject);
        _f.Host.Runtime.LoadScene("Empty");
        _f.Host.Step(2);
        // Held until the next growth of the list, they would keep their whole scene alive.
        Assert.Equal([kept.gameObject], _LM_.m_listLabel.Select(l => l.gameObject));
    }

    [Fact]
    public void Many_rebuilt_labels_keep_the_list_bounded()
    {
        // At most one of these labels is alive at a time. The limit of 1100 leaves room for
        // clearing dead entries in batches, but fails if all 2000 stay.
        for (var i = 0; i < 2000; i++) Object.DestroyImmediate(LanguageFixture.Label("label", "18").gameObject);
        Assert.True(_LM_.m_listLabel.Count < 1100, "entries of destroyed labels pile up: " + _LM_.m_listLabel.Count);
    }

    [Fact]
    public void A_label_registered_before_the_manager_exists_follows_a_later_change()
    {
        Assert.False(_LM_.Exists);
        var label = LanguageFixture.Label(null, null);
        // Sets the key alone. The text found later is that of label 18, so the component supplies
        // the category "label" by itself.
        label.GetComponent<JXLanguage>()!.m_LanguageKey = "18";
        // Neither adding the component nor setting its key may create the manager, or the case
        // under test would be gone.
        Assert.False(_LM_.Exists);

        // Reading Instance creates the manager, which must then fill in the label that was
        // waiting.
        _ = _LM_.Instance;
        Assert.Equal("stage 0", label.text);
        _LM_.SetCurrentLang(eLangauge.IDN);
        Assert.Equal("stage 7", label.text);
    }
}

public sealed class MissingLanguageTableTests
{
    [Fact]
    public void A_missing_table_logs_once_and_labels_keep_their_scene_text()
    {
        using var f = new LanguageFixture(table: null);
        Resources.Unregister(_LM_.ResourcePath);
        // Capturing starts after the setup, so the errors counted below come from the lookups
        // alone.
        using var log = Log.Capture();
        var label = LanguageFixture.Label("label", "18", initial: "scene text");
        Assert.Equal("scene text", label.text);
        Assert.Null(_LM_.Get("button", 1));
        // Two lookups have run by now, the label's and button 1, and the exact match allows one
        // error for both.
        Assert.Equal(new[] { "Not Found File : Language.txt" }, log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }
}
