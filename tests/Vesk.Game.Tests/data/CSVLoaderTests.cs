/*
 * Pins down how CSVLoader turns tab- or comma-separated text into records and typed fields. The
 * tests build a fresh reader, feed it through OpenString or Open, step with ReadLine and inspect
 * the current record through FieldCount, GetField and the numeric getters. A reader holds one text
 * at a time, so Close must come before a second open. Tests that read a resource create a
 * HeadlessHost first and register the text under a random path, which keeps their entries apart.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data;

public class CSVLoaderTests
{
    /// <summary>
    /// Values for the constructor's flag, so the case rows below read as separators: true splits at
    /// tabs, false at commas.
    /// </summary>
    const bool Tab = true, Comma = false;

    /// <summary>
    /// Called without arguments it gives an empty array, which stands for a text whose first
    /// ReadLine must already return false.
    /// </summary>
    static string[][] Records(params string[][] records) => records;

    static string[] R(params string[] fields) => fields;

    // Every text starts with a header line, which OpenString consumes.
    public static TheoryData<bool, string, string[][]> RecordCases => new()
    {
        { Tab, "h\n1\ta", Records(R("1", "a")) },
        { Tab, "h\n\n   \n  // note\n / x\n", Records(R("/ x")) },
        { Tab, "h\n/\n", Records(R("/")) },
        { Tab, "h\n\t5", Records(R("", "5")) },
        { Comma, "h\n\t5", Records(R("5")) },
        { Tab, "h\n\t// data, not a comment", Records(R("", "// data, not a comment")) },
        { Comma, "h\n\t// a comment", Records() },
        { Comma, "h\na,,b", Records(R("a", "", "b")) },
        { Comma, "h\na,", Records(R("a", "")) },
        { Comma, "h\na,b,", Records(R("a", "b", "")) },
        { Tab, "h\na\t", Records(R("a")) },
        { Tab, "h\na\t\tb", Records(R("a", "", "b")) },
        { Tab, "h\na,b", Records(R("a,b")) },
        { Comma, "h\n  a, b ,c ", Records(R("a", " b ", "c ")) },
        { Comma, "h\n\"x,\"\"y\"\"\",z", Records(R("x,\"y\"", "z")) },
        { Comma, "h\n\"ab\"cd,e", Records(R("abcd", "e")) },
        { Comma, "h\n\"ab\",", Records(R("ab", "")) },
        { Comma, "h\n\"\",x", Records(R("", "x")) },
        { Comma, "h\n\"open, never closed", Records(R("open, never closed")) },
        { Comma, "h\na,x\"y\"", Records(R("a", "x\"y\"")) },
        { Tab, "h\n\"a\tb\"\tc", Records(R("a\tb", "c")) },
        { Tab, "h\r\n1\r2\n3\r\n", Records(R("1"), R("2"), R("3")) },
        // The field list is reused: a shorter record after a longer one must not show stale fields.
        { Tab, "h\na\tb\tc\nd", Records(R("a", "b", "c"), R("d")) },
    };

    /// <summary>
    /// The two modes differ in more than the separator. A leading tab opens an empty first field in
    /// tab mode, but is trimmed as white space in comma mode, where "\t5" gives just "5". A
    /// trailing comma adds an empty last field, while a trailing tab adds none.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Splits_records_into_fields(bool useTab, string text, string[][] expected)
    {
        var reader = new CSVLoader(useTab);
        Assert.True(reader.OpenString(text));
        foreach (var record in expected)
        {
            Assert.True(reader.ReadLine());
            var actual = new string[reader.FieldCount];
            for (var i = 0; i < actual.Length; i++) actual[i] = reader.GetField(i);
            Assert.Equal(record, actual);
            // One index past the last field reads as empty text instead of throwing.
            Assert.Equal("", reader.GetField(reader.FieldCount));
        }
        // Running out of records also clears the current one, and asking again keeps giving false.
        Assert.False(reader.ReadLine());
        Assert.Equal(0, reader.FieldCount);
        Assert.False(reader.ReadLine());
    }

    /// <summary>
    /// The two characters backslash and n become a line feed, while backslash and t stay as they
    /// are. Only a field that is exactly "Null", in that case and without a trailing space, reads
    /// as empty.
    /// </summary>
    [Theory]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("\\n\\n", "\n\n")]
    [InlineData("Null", "")]
    [InlineData("null", "null")]
    [InlineData("NULL", "NULL")]
    [InlineData("Null ", "Null ")]
    [InlineData("a\\tb", "a\\tb")]
    public void Field_substitutions(string raw, string expected)
    {
        var reader = new CSVLoader(true);
        reader.OpenString("h\n" + raw + "\tend");
        Assert.True(reader.ReadLine());
        Assert.Equal(expected, reader.GetField(0));
        Assert.Equal("", reader.GetField(-1));
    }

    /// <summary>
    /// Text that does not parse gives zero instead of an exception. "1.5" is no integer, so it
    /// gives 0 and is not cut to 1; 99999999999 is above int.MaxValue (2147483647), so the integer
    /// is 0 while the float still holds it. Indexes outside the record give zero too.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12f)]
    [InlineData(" -7", -7, -7f)]
    [InlineData("1.5", 0, 1.5f)]
    [InlineData("Null", 0, 0f)]
    [InlineData("x", 0, 0f)]
    [InlineData("99999999999", 0, 99999999999f)]
    public void Numeric_fields_parse_the_raw_text_or_give_zero(string raw, int asInt, float asFloat)
    {
        var reader = new CSVLoader(true);
        reader.OpenString("h\n" + raw + "\tend");
        Assert.True(reader.ReadLine());
        Assert.Equal(asInt, reader.GetFieldToInt(0));
        Assert.Equal(asFloat, reader.GetFieldToFloat(0));
        Assert.Equal(0, reader.GetFieldToInt(5));
        Assert.Equal(0f, reader.GetFieldToFloat(-1));
    }

    [Fact]
    public void Open_reads_a_packaged_resource_with_or_without_its_header()
    {
        var path = "test/csv/" + Guid.NewGuid().ToString("N");
        using var host = new HeadlessHost();
        host.Resources.RegisterText(path, "head\nrow");

        // With false as second argument the first line comes back as an ordinary record; with true
        // Open consumes it, so the first ReadLine gives "row".
        var withHeader = new CSVLoader(true);
        Assert.True(withHeader.Open(path, false));
        Assert.True(withHeader.ReadLine());
        Assert.Equal("head", withHeader.GetField(0));

        var skipping = new CSVLoader(true);
        Assert.True(skipping.Open(path, true));
        Assert.True(skipping.ReadLine());
        Assert.Equal("row", skipping.GetField(0));
    }

    [Fact]
    public void An_open_reader_refuses_a_second_text_and_keeps_its_own()
    {
        var path = "test/csv/" + Guid.NewGuid().ToString("N");
        using var host = new HeadlessHost();
        host.Resources.RegisterText(path, "h\nother");

        var reader = new CSVLoader(true);
        Assert.True(reader.OpenString("h\nfirst"));
        // Both refusals must leave the first text and its position untouched, as the next ReadLine
        // shows.
        Assert.False(reader.OpenString("h\nsecond"));
        Assert.False(reader.Open(path, true));
        Assert.True(reader.ReadLine());
        Assert.Equal("first", reader.GetField(0));

        // Close drops the current record as well as the text, and only then does the reader accept
        // another one.
        reader.Close();
        Assert.Equal(0, reader.FieldCount);
        Assert.Equal("", reader.GetField(0));
        Assert.False(reader.ReadLine());
        Assert.True(reader.Open(path, true));
        Assert.True(reader.ReadLine());
        Assert.Equal("other", reader.GetField(0));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nothing_to_open_gives_false_and_logs_nothing(string? text)
    {
        using var cap = Log.Capture();
        var reader = new CSVLoader(true);
        Assert.False(reader.OpenString(text));
        Assert.False(reader.Open("test/csv/absent-" + Guid.NewGuid().ToString("N"), true));
        Assert.False(reader.ReadLine());
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Line_number_counts_physical_lines_for_error_reports()
    {
        var reader = new CSVLoader(true);
        reader.OpenString("h\n\n// c\nfirst\r\n\r\nsecond");
        Assert.True(reader.ReadLine());
        Assert.Equal(4, reader.LineNumber);
        Assert.True(reader.ReadLine());
        Assert.Equal(6, reader.LineNumber);
    }
}
