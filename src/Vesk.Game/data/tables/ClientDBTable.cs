using System.Globalization;
using Vesk.Engine;

/// <summary>
/// A table packaged under "ClientDB/": the plain loader reads the readable text, the packed loader the
/// "Z" resource made from it by the pack tool. Row types set their texts to "" in their constructor, so an
/// absent id reads with empty texts.
/// </summary>
public abstract class ClientDBTable<T> : GameTable<T> where T : struct
{
    protected ClientDBTable(string name, int columns)
    {
        Name = name;
        Columns = columns;
        ResourceName = "ClientDB/" + name;
    }

    /// <summary>The table's name without folder, as in its resource and download address.</summary>
    public string Name { get; }

    public int Columns { get; }

    /// <summary>The resource base name; tests point a table elsewhere to make its load fail.</summary>
    internal string ResourceName { get; set; }

    public override void LoadTable() => LoadTable(ResourceName, Columns);

    public override void LoadZipTable() => LoadTable3(ResourceName, Columns);
}

/// <summary>A packaged table that can also be fetched from the table host.</summary>
public abstract class DownloadableTable<T> : ClientDBTable<T> where T : struct
{
    protected DownloadableTable(string name, int columns) : base(name, columns)
    {
    }

    public override void WWWLoadTable() => TableDownload.Start(this, Name, Columns);
}

/// <summary>The table host setting of the table download, one per runtime; no flow sets it, so it is empty by default.</summary>
public static class TableDownload
{
    public const string PrefsPrefix = "KELDRIN_DATA_";
    public const string UrlPath = "/minigame/vesk/";

    sealed class Setting
    {
        public string Host = "";
    }

    public static string Host
    {
        get => EngineRuntime.Current?.GetService<Setting>()?.Host ?? "";
        set => EngineRuntime.Require().GetOrAddService<Setting>().Host = value ?? "";
    }

    /// <summary>Starts the download of <paramref name="name"/>, or logs one error and asks nothing when the host is not http(s).</summary>
    internal static void Start<T>(GameTable<T> table, string name, int columns) where T : struct
    {
        var host = Host;
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Error("Table download of " + name + ": table host is not an http(s) address: \"" + host + "\"");
            return;
        }
        table.LoadTable2(PrefsPrefix + name, host.TrimEnd('/') + UrlPath + name + ".txt", columns);
    }
}

/// <summary>Cell conversions shared by the row readers; a bad cell throws, and the row loop names table and line.</summary>
internal static class TableCell
{
    public static int Int(string cell) => int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool Flag(string cell)
    {
        if (cell.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (cell.Equals("False", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException("flag \"" + cell + "\" is neither True nor False");
    }
}
