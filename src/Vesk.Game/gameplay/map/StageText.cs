using System.Globalization;
using System.Numerics;
using Vesk.Engine;

/// <summary>
/// The reading rules shared by the stage file, the tile map and the unit list: lines split at the line feed alone,
/// fields at ",", text fields kept as they are, numbers read leniently (blanks, tabs and line ends around them;
/// anything else reads 0). A file that lacks a line or field the reader needs is refused with one error line
/// naming the file, the line (1-based, as an editor shows it) and the fault.
/// </summary>
internal sealed class StageText
{
    static readonly char[] s_blanks = { ' ', '\t', '\r', '\n' };

    readonly string[] _lines;

    StageText(string path, string[] lines)
    {
        Path = path;
        _lines = lines;
    }

    public string Path { get; }

    public int LineCount => _lines.Length;

    /// <summary>The resource split into lines, or null with the error line when it cannot be had.</summary>
    public static StageText? Open(string path)
    {
        var text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Error(path + ": the file cannot be found");
            return null;
        }
        return new StageText(path, text.Split('\n'));
    }

    /// <summary>Logs the refusal; always false, so a reader can return it.</summary>
    public bool Fail(int line, string fault)
    {
        Log.Error(Path + ": line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ": " + fault);
        return false;
    }

    /// <summary>The fields of line <paramref name="line"/> (0-based), or null with the error line when the file has
    /// no such line or the line holds fewer than <paramref name="least"/> fields.</summary>
    public string[]? Fields(int line, int least, string what)
    {
        if (line >= _lines.Length)
        {
            Fail(line, "missing (" + what + ")");
            return null;
        }
        var fields = _lines[line].Split(',');
        if (fields.Length < least)
        {
            Fail(line, what + ": " + fields.Length.ToString(CultureInfo.InvariantCulture) + " fields, "
                + least.ToString(CultureInfo.InvariantCulture) + " needed");
            return null;
        }
        return fields;
    }

    /// <summary>True when the file holds lines up to <paramref name="last"/> (0-based); else the error line.</summary>
    public bool HasLine(long last, string what)
    {
        if (last < _lines.Length) return true;
        Fail(_lines.Length, "missing (" + what + "; the counts need " + (last + 1).ToString(CultureInfo.InvariantCulture)
            + " lines, the file has " + _lines.Length.ToString(CultureInfo.InvariantCulture) + ")");
        return false;
    }

    public static int Int(string field) =>
        int.TryParse(field.Trim(s_blanks), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static ushort UShort(string field) =>
        ushort.TryParse(field.Trim(s_blanks), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (ushort)0;

    /// <summary>A decimal written with a point; "NaN", "Infinity" and values out of the float range read 0.</summary>
    public static float Float(string field) =>
        float.TryParse(field.Trim(s_blanks), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    public static bool Flag(string field) => field.Trim(s_blanks).Equals("true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A rotation from a file, made a unit quaternion so it cannot skew what it turns; length 0 is none.</summary>
    public static Quaternion Rotation(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        var length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? q * (1f / length) : Quaternion.Identity;
    }
}
