using System.Globalization;
using _JX_;
using Vesk.Engine;

/// <summary>The error that ends a table load; the rows read before <see cref="Line"/> stay in the table.</summary>
public sealed class GameTableLoadException : Exception
{
    public GameTableLoadException(string table, int line, string reason, Exception? inner = null)
        : base(line > 0 ? "Table " + table + ", line " + line + ": " + reason : "Table " + table + ": " + reason, inner)
    {
        Table = table;
        Line = line;
    }

    /// <summary>The resource or address the table was loaded from.</summary>
    public string Table { get; }

    /// <summary>The 1-based line of the text that stopped the load; 0 when the text itself could not be had.</summary>
    public int Line { get; }
}

/// <summary>
/// Base of every game data table: value rows keyed by the integer id in column 0, filled once from a
/// tab-separated text and read-only afterwards. Lookups never fail: an absent id reads as the all-zero row.
/// </summary>
public abstract class GameTable<T> where T : struct
{
    static readonly T s_empty = new();

    public Dictionary<int, T> m_table = new();
    bool m_isLoading;

    /// <summary>Turns the fields of one line (exactly the table's column count) into a row.</summary>
    public abstract T ReadData(string[] array);

    public abstract void LoadTable();

    public virtual void WWWLoadTable()
    {
    }

    public virtual void LoadZipTable()
    {
    }

    /// <summary>Fills the table from the plain packaged text resource <paramref name="filePath"/>.</summary>
    public void LoadTable(string filePath, int cowLength)
    {
        if (m_isLoading) return;
        var reader = new CSVLoader(true);
        if (!reader.Open(filePath, true))
        {
            Log.Error("Not Found File :" + filePath + ".text");
            return;
        }
        ReadRows(reader, filePath, cowLength);
    }

    /// <summary>Fills the table from the packed packaged text resource <paramref name="szName"/> + "Z".</summary>
    public void LoadTable3(string szName, int cowLength)
    {
        if (m_isLoading) return;
        var name = szName + "Z";
        var packed = Resources.LoadText(name);
        if (packed == null) throw new GameTableLoadException(name, 0, "packed resource not found");
        string text;
        try
        {
            text = JXUtil.UnZip(packed);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new GameTableLoadException(name, 0, "packed text cannot be unpacked: " + e.Message, e);
        }
        var reader = new CSVLoader(true);
        if (!reader.OpenString(text))
        {
            Log.Error("Empty table text: " + name);
            return;
        }
        ReadRows(reader, name, cowLength);
    }

    /// <summary>Starts downloading the table text from <paramref name="url"/>, kept under <paramref name="prefs"/>; fills the table when it ends.</summary>
    public void LoadTable2(string prefs, string url, int cowLength)
    {
        if (m_isLoading) return;
        var fetch = WebTextFetch.Current;
        if (fetch == null)
        {
            Log.Error("No web text fetch for " + url);
            return;
        }
        var record = new WWW_TextLoad { m_szPrefs = prefs, m_szUrl = url };
        fetch.Text_LoadCo(record, () => OnTextLoading_End(record, cowLength));
    }

    /// <summary>Fills the table from a finished download, by the same row rules as the packaged paths.</summary>
    public void OnTextLoading_End(WWW_TextLoad textLoad, int cowLength)
    {
        // Two downloads started before either ended must not add the rows twice.
        if (m_isLoading) return;
        var reader = new CSVLoader(true);
        if (!reader.OpenString(textLoad.m_szText))
        {
            Log.Error("Not Found File :" + textLoad.m_szUrl + ".text");
            return;
        }
        ReadRows(reader, textLoad.m_szUrl, cowLength);
    }

    /// <summary>
    /// A copy of the row with id <paramref name="key"/>, or the empty row when there is none: zeros and false
    /// flags, and empty texts where the row type's constructor sets them, so a caller's empty-name test holds.
    /// </summary>
    public T GetData(int key) => m_table.TryGetValue(key, out var row) ? row : s_empty;

    public int GetDataRow() => m_table.Count;

    public int CheckCount(string data) => data == "N/A" ? 0 : int.Parse(data, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public int CheckEffectId(string data) => data == "N/A" ? -1 : int.Parse(data, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public float CheckTime(string data) => data == "N/A" ? 0f : float.Parse(data, NumberStyles.Float, CultureInfo.InvariantCulture);

    void ReadRows(CSVLoader reader, string table, int cowLength)
    {
        try
        {
            var rows = 0;
            while (reader.ReadLine())
            {
                var key = reader.GetField(0);
                if (key.Length == 0) continue;
                if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    // A bad id ends the table quietly: the rows before it are what the game gets.
                    Log.Info("LongValueindex" + rows.ToString(CultureInfo.InvariantCulture) + "KeyString:" + key);
                    break;
                }
                var fields = new string[cowLength];
                for (var i = 0; i < cowLength; i++) fields[i] = reader.GetField(i);
                T row;
                try
                {
                    row = ReadData(fields);
                }
                catch (Exception e)
                {
                    throw new GameTableLoadException(table, reader.LineNumber, "row " + id.ToString(CultureInfo.InvariantCulture) + " cannot be read: " + e.Message, e);
                }
                if (!m_table.TryAdd(id, row))
                    throw new GameTableLoadException(table, reader.LineNumber, "id " + id.ToString(CultureInfo.InvariantCulture) + " is already in the table");
                rows++;
            }
        }
        finally
        {
            reader.Close();
        }
        m_isLoading = true;
    }
}
