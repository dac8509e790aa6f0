/*
 * Tests how a GameTable fills itself from text, using SampleTable as a small concrete table. The
 * same rows can arrive as a plain resource, as a packed resource stored under the path plus "Z",
 * or as a finished download, and the Load helper sends a text down whichever way a test names.
 * Rows end up in m_table keyed by id, and once a load has read rows the table ignores later ones.
 * GameTableDownloadTests covers the step before that, replacing WebTextFetch.Current with a
 * recorder so that a test decides when a fetch ends.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data;

/// <summary>
/// Being a struct matters to the tests: GetData hands out copies, and an absent id can be answered
/// with the default value, whose texts are null and not empty.
/// </summary>
public struct SampleRow
{
    public int id;
    public int value;
    public bool flag;
    public string name;
    public string note;
}

/// <summary>Columns ID, VALUE, FLAG, NAME, NOTE: integers and a flag that must convert, then two texts.</summary>
public sealed class SampleTable : GameTable<SampleRow>
{
    public const int Columns = 5;
    public string Path = "";

    /// <summary>
    /// The parse calls throw on bad or empty text, and the load reports that as a
    /// GameTableLoadException with the line. The two texts take whatever they get, so a row may
    /// stop before NOTE but not before FLAG.
    /// </summary>
    public override SampleRow ReadData(string[] array) => new()
    {
        id = int.Parse(array[0], CultureInfo.InvariantCulture),
        value = int.Parse(array[1], CultureInfo.InvariantCulture),
        flag = bool.Parse(array[2]),
        name = array[3],
        note = array[4],
    };

    /// <summary>
    /// Path must be set before this or LoadZipTable is called, since both pass it on as it is at
    /// that moment.
    /// </summary>
    public override void LoadTable() => LoadTable(Path, Columns);

    /// <summary>
    /// LoadTable3 adds the "Z" to the name itself, so Path stays the same as for the plain table.
    /// </summary>
    public override void LoadZipTable() => LoadTable3(Path, Columns);
}

public enum LoadPath { Plain, Packed, Download }

public class GameTableTests
{
    /// <summary>
    /// A random name per call keeps one test from finding a resource that another registered.
    /// </summary>
    static string NewPath() => "test/tables/" + Guid.NewGuid().ToString("N");

    /// <summary>Loads <paramref name="text"/> into <paramref name="table"/> by one of the three ways a table is filled.</summary>
    internal static void Load(SampleTable table, LoadPath way, string text)
    {
        var path = NewPath();
        // The host lives only for this call. A second Load on the same table therefore offers a
        // new resource, and an unchanged row count shows that the table refused it.
        using var host = new HeadlessHost();
        switch (way)
        {
            case LoadPath.Plain:
                host.Resources.RegisterText(path, text);
                table.LoadTable(path, SampleTable.Columns);
                break;
            case LoadPath.Packed:
                host.Resources.RegisterText(path + "Z", JXUtil.Zip(text));
                table.LoadTable3(path, SampleTable.Columns);
                break;
            default:
                // Skips the fetch and calls the end handler directly with a load that already
                // carries its text.
                table.OnTextLoading_End(new WWW_TextLoad { m_szUrl = "http://127.0.0.1/" + path, m_szText = text }, SampleTable.Columns);
                break;
        }
    }

    const string Header = "ID\tVALUE\tFLAG\tNAME\tNOTE\n";

    [Fact]
    public void Packed_fixture_from_an_independent_packer_loads_its_rows()
    {
        var path = NewPath();
        using var host = new HeadlessHost();
        // The file was not packed by JXUtil.Zip, so a mistake shared by Zip and UnZip would show
        // up here.
        host.Resources.RegisterText(path + "Z", File.ReadAllText(JXUtilTests.FixturePath("SampleTableZ.txt")));
        var table = new SampleTable { Path = path };
        table.LoadZipTable();

        Assert.Equal(3, table.GetDataRow());
        var second = table.GetData(2);
        Assert.Equal((2, 20, false, "", ""), (second.id, second.value, second.flag, second.name, second.note));
        // Characters outside ASCII would come out garbled if the unpacked bytes were not read as
        // UTF-8.
        Assert.Equal("\u00c4pfel \u65e5\u672c", table.GetData(1).name);
        Assert.True(table.GetData(3).flag);
        Assert.Equal("line\nbreak", table.GetData(3).name);
        // The last line stops before NOTE: the missing text column reads as empty.
        Assert.Equal("", table.GetData(3).note);
    }

    [Fact]
    public void Absent_id_reads_as_the_all_zero_row_and_adds_nothing()
    {
        var table = new SampleTable();
        Load(table, LoadPath.Plain, Header + "1\t5\tTrue\tone\tx");

        var row = table.GetData(42);
        Assert.Equal(default, row);
        Assert.Null(row.name);
        Assert.Equal(1, table.GetDataRow());
        // A lookup that stored its default row would make the id look loaded afterwards.
        Assert.False(table.m_table.ContainsKey(42));
    }

    /// <summary>
    /// Changing the returned row must not reach the stored one: the local value becomes 99 while
    /// the table still answers 5.
    /// </summary>
    [Fact]
    public void Rows_are_handed_out_as_copies()
    {
        var table = new SampleTable();
        Load(table, LoadPath.Plain, Header + "1\t5\tTrue\tone\tx");
        var row = table.GetData(1);
        row.value = 99;
        Assert.Equal(5, table.GetData(1).value);
    }

    /// <summary>
    /// An empty id and the text "Null" both skip the row and go on, so id 2 still loads. The id "x"
    /// is not a number and ends the load there, so the valid row 3 below it is not read.
    /// </summary>
    const string StopText = Header
        + "1\t10\tTrue\tone\ta\n"
        + "\t0\tTrue\tno id, skipped\t\n"
        + "Null\t0\tTrue\tno id either\t\n"
        + "2\t20\tfalse\ttwo\tb\n"
        + "x\t30\tTrue\tbad id\tc\n"
        + "3\t40\tTrue\tafter the stop\td\n";

    [Theory]
    [InlineData(LoadPath.Plain)]
    [InlineData(LoadPath.Packed)]
    [InlineData(LoadPath.Download)]
    public void A_bad_id_stops_the_load_with_an_information_line_and_keeps_earlier_rows(LoadPath way)
    {
        using var cap = Log.Capture();
        var table = new SampleTable();
        Load(table, way, StopText);

        // Sorted first, so the check does not depend on the order in which the table lists its
        // keys.
        Assert.Equal(new[] { 1, 2 }, table.m_table.Keys.Order());
        Assert.Equal("two", table.GetData(2).name);
        // A bad id is no error and throws nothing; one information line with the offending text is
        // its only trace.
        Assert.Equal(new[] { "LongValueindex2KeyString:x" }, cap.Infos);
        Assert.Empty(cap.Errors);

        // The stopped load still counts as the table's one load.
        Load(table, way, Header + "9\t90\tTrue\tlate\t");
        Assert.Equal(2, table.GetDataRow());
    }

    [Theory]
    [InlineData(LoadPath.Plain, "1\t1\tTrue\ta\t\n7\t2\tTrue\tb\t\n7\t3\tTrue\tc\t\n8\t4\tTrue\td\t", 4, new[] { 1, 7 })]
    [InlineData(LoadPath.Packed, "1\t1\tTrue\ta\t\n7\t2\tTrue\tb\t\n7\t3\tTrue\tc\t", 4, new[] { 1, 7 })]
    [InlineData(LoadPath.Download, "7\t2\tTrue\tb\t\n\n7\t3\tTrue\tc\t", 4, new[] { 7 })]
    [InlineData(LoadPath.Plain, "1\t1\tTrue\ta\t\n2\tmany\tTrue\tb\t\n3\t3\tTrue\tc\t", 3, new[] { 1 })]
    [InlineData(LoadPath.Packed, "1\t1\tyes\ta\t", 2, new int[0])]
    [InlineData(LoadPath.Download, "1\t1\tTrue\ta\t\n2\tNull\tTrue\tb\t", 3, new[] { 1 })]
    [InlineData(LoadPath.Plain, "1\t1\tTrue\ta\t\n2", 3, new[] { 1 })]
    public void A_row_that_cannot_be_added_ends_the_load_with_an_error_naming_table_and_line(LoadPath way, string rows, int line, int[] kept)
    {
        var table = new SampleTable();
        var error = Assert.Throws<GameTableLoadException>(() => Load(table, way, Header + rows));

        Assert.Equal(line, error.Line);
        // A download is named by its full address and a resource by its path. Only the start is
        // compared because the rest is random.
        Assert.StartsWith(way == LoadPath.Download ? "http://127.0.0.1/test/tables/" : "test/tables/", error.Table);
        Assert.Contains(error.Table, error.Message);
        Assert.Contains("line " + line, error.Message);
        Assert.Equal(kept, table.m_table.Keys.Order());
    }

    [Fact]
    public void Missing_plain_resource_logs_an_error_and_leaves_the_table_loadable()
    {
        using var cap = Log.Capture();
        var path = NewPath();
        var table = new SampleTable { Path = path };
        table.LoadTable();

        // The message adds ".text" to the path that was asked for.
        Assert.Equal(new[] { "Not Found File :" + path + ".text" }, cap.Errors);
        Assert.Equal(0, table.GetDataRow());
        // Finding no resource does not use up the table's one load, in contrast to a load stopped
        // by a bad id.
        Load(table, LoadPath.Plain, Header + "1\t1\tTrue\ta\t");
        Assert.Equal(1, table.GetDataRow());
    }

    /// <summary>
    /// Null stands for a resource that is not registered. The second text fails as Base64, while
    /// "AAAAAAAA" decodes but is no zlib stream; both must surface as the same exception type.
    /// </summary>
    [Theory]
    [InlineData(null, "not found")]
    [InlineData("***not base64***", "cannot be unpacked")]
    [InlineData("AAAAAAAA", "cannot be unpacked")]
    // A whole row, then the stream is cut before its check value: no row may load from it.
    [InlineData("eNrzdOEMc/QJdeV083F05/Rz9HXl9PMPceUy5DTkDCkqTeVM5EziAgA=", "cannot be unpacked")]
    public void Missing_or_damaged_packed_resource_raises_naming_it(string? packed, string reason)
    {
        var path = NewPath();
        using var host = new HeadlessHost();
        if (packed != null) host.Resources.RegisterText(path + "Z", packed);
        var table = new SampleTable { Path = path };
        var error = Assert.Throws<GameTableLoadException>(table.LoadZipTable);
        Assert.Equal(path + "Z", error.Table);
        Assert.Equal(0, error.Line);
        Assert.Contains(reason, error.Message);
        Assert.Equal(0, table.GetDataRow());
    }

    /// <summary>
    /// An empty text packs to a valid stream, so unpacking succeeds and nothing throws. The table
    /// then has nothing to read and only logs, which sets this case apart from a damaged resource.
    /// </summary>
    [Fact]
    public void Packed_table_with_an_empty_text_logs_an_error_naming_it()
    {
        using var cap = Log.Capture();
        var path = NewPath();
        using var host = new HeadlessHost();
        host.Resources.RegisterText(path + "Z", JXUtil.Zip(""));
        var table = new SampleTable { Path = path };
        table.LoadZipTable();
        var error = Assert.Single(cap.Errors);
        Assert.Contains(path + "Z", error);
        Assert.Equal(0, table.GetDataRow());
    }

    /// <summary>
    /// Null and empty text are treated alike. The message has the form used for a missing resource,
    /// so ".text" follows the address even though that already ends in ".txt".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Download_without_text_logs_its_address(string? text)
    {
        using var cap = Log.Capture();
        var table = new SampleTable();
        table.OnTextLoading_End(new WWW_TextLoad { m_szUrl = "http://127.0.0.1/t/Weapon.txt", m_szText = text }, SampleTable.Columns);
        Assert.Equal(new[] { "Not Found File :http://127.0.0.1/t/Weapon.txt.text" }, cap.Errors);
        Assert.Equal(0, table.GetDataRow());
    }

    /// <summary>
    /// "N/A" means 0 for a count and a time but -1 for an effect id. A null count expects a
    /// FormatException, as for "2.5"; a null effect means that CheckEffectId is not called for that
    /// case.
    /// </summary>
    [Theory]
    [InlineData("-3", -3, -3, -3f)]
    [InlineData("N/A", 0, -1, 0f)]
    [InlineData("2.5", null, null, 2.5f)]
    public void Check_conversions_treat_NA_as_their_default(string data, int? count, int? effect, float time)
    {
        var table = new SampleTable();
        if (count is int c) Assert.Equal(c, table.CheckCount(data));
        else Assert.Throws<FormatException>(() => table.CheckCount(data));
        if (effect is int e) Assert.Equal(e, table.CheckEffectId(data));
        Assert.Equal(time, table.CheckTime(data));
    }
}

public sealed class GameTableDownloadTests : IDisposable
{
    /// <summary>
    /// Only records what was asked for. Nothing ends until a test fills m_szText and calls the
    /// stored action, which lets it look at the table in between.
    /// </summary>
    sealed class FakeFetch : IWebTextFetch
    {
        public readonly List<(WWW_TextLoad Load, Action OnEnd)> Started = new();

        public void Text_LoadCo(WWW_TextLoad textLoad, Action onEnd) => Started.Add((textLoad, onEnd));
    }

    readonly FakeFetch _fetch = new();
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initialisers have already run, so _host is the current world and the fetch is
    /// attached to that one.
    /// </summary>
    public GameTableDownloadTests() => WebTextFetch.Current = _fetch;

    public void Dispose() => _host.Dispose();

    const string Url = "http://127.0.0.1:5101/minigame/vesk/Weapon.txt";

    [Fact]
    public void Download_fills_the_table_when_the_fetch_ends()
    {
        var table = new SampleTable();
        table.LoadTable2("KELDRIN_DATA_Weapon", Url, SampleTable.Columns);

        var (load, onEnd) = Assert.Single(_fetch.Started);
        Assert.Equal("KELDRIN_DATA_Weapon", load.m_szPrefs);
        Assert.Equal(Url, load.m_szUrl);
        // Starting a fetch adds no rows; they appear only once the end action runs.
        Assert.Equal(0, table.GetDataRow());

        load.m_szText = "ID\tVALUE\tFLAG\tNAME\tNOTE\n4\t40\tfalse\tfour\t\n5\t50\tTrue\tfive\tz";
        onEnd();
        Assert.Equal(2, table.GetDataRow());
        Assert.Equal("five", table.GetData(5).name);

        // The table is filled by now, so this call must not start a second fetch.
        table.LoadTable2("KELDRIN_DATA_Weapon", Url, SampleTable.Columns);
        Assert.Single(_fetch.Started);
    }

    /// <summary>
    /// Neither fetch has ended when the second is asked for, so both start. The first to end fills
    /// the table and the other is ignored; reading it as well would meet id 1 again and throw for
    /// the duplicate.
    /// </summary>
    [Fact]
    public void Two_downloads_that_both_end_add_the_rows_once()
    {
        var table = new SampleTable();
        table.LoadTable2("k", Url, SampleTable.Columns);
        table.LoadTable2("k", Url, SampleTable.Columns);
        Assert.Equal(2, _fetch.Started.Count);
        foreach (var (load, onEnd) in _fetch.Started)
        {
            load.m_szText = "ID\n1\t1\tTrue\ta\t";
            onEnd();
        }
        Assert.Equal(1, table.GetDataRow());
    }

    [Fact]
    public void A_fetch_belongs_to_the_world_that_was_given_it()
    {
        // Creating a second host makes its world current, and no fetch has been set there. The
        // download asked for inside must not reach the recorder of the first world.
        using (var other = new HeadlessHost())
        {
            Assert.Null(WebTextFetch.Current);
            new SampleTable().LoadTable2("k", Url, SampleTable.Columns);
        }
        // Disposing the inner host is not relied on to bring the first world back, so it is made
        // current explicitly before the checks.
        _host.Runtime.MakeCurrent();
        Assert.Same(_fetch, WebTextFetch.Current);
        Assert.Empty(_fetch.Started);
    }

    /// <summary>
    /// With no fetch set the request fails with one logged error that contains the address, and
    /// does not throw.
    /// </summary>
    [Fact]
    public void Without_a_fetch_the_download_logs_an_error()
    {
        WebTextFetch.Current = null;
        using var cap = Log.Capture();
        var table = new SampleTable();
        table.LoadTable2("k", Url, SampleTable.Columns);
        Assert.Contains(Url, Assert.Single(cap.Errors));
    }
}
