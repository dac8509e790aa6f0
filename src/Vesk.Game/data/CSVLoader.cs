using System.Globalization;
using System.Text;
using Vesk.Engine;

namespace _JX_;

/// <summary>
/// Reads a delimited text table one record at a time, from a packaged text resource or a text in memory.
/// Blank lines and "//" comment lines are skipped; fields split on a comma or, in TAB mode, on TAB.
/// A quoted field never spans lines, and malformed quoting never fails: it runs to the end of the line.
/// </summary>
public sealed class CSVLoader : IDisposable
{
    StringReader? m_stringReader;
    // Reused from record to record and never shrunk; only the first m_fieldCount entries are current.
    readonly List<string> m_fields = new();
    int m_fieldCount;
    char m_separatorComma = ',';
    char m_separatorTab = '\t';
    readonly bool bTab;
    int m_lineNumber;
    readonly StringBuilder m_quoted = new();

    public CSVLoader()
    {
    }

    public CSVLoader(bool bUseTab)
    {
        bTab = bUseTab;
    }

    public int FieldCount => m_fieldCount;

    /// <summary>The physical line (1-based, header and skipped lines included) of the current record, for error reports.</summary>
    public int LineNumber => m_lineNumber;

    public char FieldSeparatorComma
    {
        get => m_separatorComma;
        set => m_separatorComma = value;
    }

    public char FieldSeparatorTab
    {
        get => m_separatorTab;
        set => m_separatorTab = value;
    }

    char Separator => bTab ? m_separatorTab : m_separatorComma;

    /// <summary>Opens the packaged text resource at <paramref name="path"/> (no extension).</summary>
    public bool Open(string path, bool skipHeader)
    {
        var text = Resources.LoadText(path);
        if (text == null) return false;
        if (m_stringReader != null) return false;
        return Begin(text, skipHeader);
    }

    /// <summary>Opens a text in memory; its first record is always taken as the header and consumed.</summary>
    public bool OpenString(string? dataString)
    {
        if (string.IsNullOrEmpty(dataString)) return false;
        if (m_stringReader != null) return false;
        return Begin(dataString, skipHeader: true);
    }

    bool Begin(string text, bool skipHeader)
    {
        try
        {
            m_stringReader = new StringReader(text);
            m_lineNumber = 0;
            if (skipHeader) ReadLine();
            return true;
        }
        catch (Exception e)
        {
            Log.Info("Exception: " + e.Message);
            m_stringReader = null;
            return false;
        }
    }

    /// <summary>Moves to the next record; false at the end of the text or when nothing is open.</summary>
    public bool ReadLine()
    {
        m_fieldCount = 0;
        if (m_stringReader == null) return false;
        while (true)
        {
            // StringReader ends lines at LF, CR and CR LF alike.
            var line = m_stringReader.ReadLine();
            if (line == null) return false;
            m_lineNumber++;
            if (!IsField(line)) continue;
            Split(line);
            return true;
        }
    }

    /// <summary>The field with its substitutions: backslash-n becomes a line break, "Null" reads as empty.</summary>
    public string GetField(int index)
    {
        if (index < 0 || index >= m_fieldCount) return string.Empty;
        var field = m_fields[index];
        if (field.Contains("\\n", StringComparison.Ordinal)) field = field.Replace("\\n", "\n", StringComparison.Ordinal);
        return field == "Null" ? string.Empty : field;
    }

    public int GetFieldToInt(int index)
    {
        if (index < 0 || index >= m_fieldCount) return 0;
        return int.TryParse(m_fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public float GetFieldToFloat(int index)
    {
        if (index < 0 || index >= m_fieldCount) return 0f;
        return float.TryParse(m_fields[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
    }

    public void Close()
    {
        m_stringReader?.Dispose();
        m_stringReader = null;
        m_fieldCount = 0;
    }

    public void Dispose() => Close();

    /// <summary>A space in both modes; a TAB too in comma mode only (in TAB mode it separates).</summary>
    public bool IsWhiteSpace(char c) => c == ' ' || (!bTab && c == '\t');

    int SkipBlanks(string line, int pos)
    {
        while (pos < line.Length && IsWhiteSpace(line[pos])) pos++;
        return pos;
    }

    bool IsField(string line)
    {
        var pos = SkipBlanks(line, 0);
        if (pos >= line.Length) return false;
        return !(pos + 1 < line.Length && line[pos] == '/' && line[pos + 1] == '/');
    }

    void Split(string line)
    {
        var pos = SkipBlanks(line, 0);
        if (pos >= line.Length) return;
        while (true)
        {
            int end;
            string field;
            if (line[pos] == '"') end = ParseQuoted(line, pos + 1, out field);
            else end = ParsePlane(line, pos, out field);
            AddField(field);
            var next = end + 1;
            if (next < line.Length)
            {
                pos = next;
                continue;
            }
            // A trailing comma still closes an empty last field; a trailing TAB does not.
            if (end < line.Length && line[end] == ',') AddField(string.Empty);
            return;
        }
    }

    void AddField(string field)
    {
        if (m_fieldCount < m_fields.Count) m_fields[m_fieldCount] = field;
        else m_fields.Add(field);
        m_fieldCount++;
    }

    int ParsePlane(string line, int start, out string field)
    {
        var end = line.IndexOf(Separator, start);
        if (end < 0) end = line.Length;
        field = line.Substring(start, end - start);
        return end;
    }

    int ParseQuoted(string line, int start, out string field)
    {
        var sb = m_quoted.Clear();
        var i = start;
        while (i < line.Length)
        {
            var c = line[i];
            if (c != '"')
            {
                sb.Append(c);
                i++;
                continue;
            }
            if (i + 1 < line.Length && line[i + 1] == '"')
            {
                sb.Append('"');
                i += 2;
                continue;
            }
            if (i + 1 >= line.Length)
            {
                field = sb.ToString();
                return line.Length;
            }
            // The quoted part is over; what follows up to the separator is kept as it stands.
            var end = line.IndexOf(Separator, i + 1);
            if (end < 0) end = line.Length;
            sb.Append(line, i + 1, end - (i + 1));
            field = sb.ToString();
            return end;
        }
        field = sb.ToString();
        return line.Length;
    }
}
