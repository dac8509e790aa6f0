using System.Text;

namespace _JX_;

/// <summary>
/// The counted text of the wire: a u16 count of UTF-16 units, then the units as UTF-16LE, no terminator.
/// Peers pad texts with NULs and blanks, so a read keeps only what stands before the first NUL, trimmed.
/// </summary>
public static class NetString
{
    public static void ReadString(BinaryReader reader, out string text)
    {
        text = "";
        int count = reader.ReadUInt16();
        if (count == 0) return;
        var bytes = WireBody.ReadExactly(reader, count * 2);
        text = ExtendedTrim(Encoding.Unicode.GetString(bytes));
    }

    /// <summary>Writes <paramref name="text"/> as one counted text; an absent text goes out as the empty text.</summary>
    public static void WriteString(BinaryWriter writer, string? text)
    {
        text ??= "";
        // A longer text would wrap the count and desynchronise every field after it.
        if (text.Length > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(text), text.Length, "A wire text holds at most 65535 UTF-16 units");
        writer.Write((ushort)text.Length);
        if (text.Length == 0) return;
        Span<byte> unit = stackalloc byte[2];
        foreach (var c in text)
        {
            unit[0] = (byte)c;
            unit[1] = (byte)(c >> 8);
            writer.Write(unit);
        }
    }

    /// <summary>The text before its first NUL, with white space of every kind removed at both ends.</summary>
    public static string ExtendedTrim(string text)
    {
        var nul = text.IndexOf('\0');
        if (nul >= 0) text = text[..nul];
        return text.Trim();
    }
}
