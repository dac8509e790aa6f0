using System.Buffers.Binary;

namespace Vesk.Engine.Rendering;

/// <summary>
/// One TrueType file: its bytes, the codepoints it maps (read from its cmap table, so lookups work without a
/// renderer) and the vertical metrics the renderer needs to give every font the same em size and baseline.
/// </summary>
public sealed class FontFile
{
    // Sorted, disjoint codepoint ranges [start, end] that map to a glyph other than 0.
    readonly uint[] _starts;
    readonly uint[] _ends;

    FontFile(string name, byte[] bytes, uint[] starts, uint[] ends, int unitsPerEm, int ascender, int descender)
    {
        Name = name;
        Bytes = bytes;
        _starts = starts;
        _ends = ends;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    /// <summary>The renderer's own data for this font; the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 0) return false;
        var cp = (uint)codepoint;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (cp < _starts[mid]) hi = mid - 1;
            else if (cp > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads a TrueType file; throws <see cref="InvalidDataException"/> when it is not one this engine can use.</summary>
    public static FontFile Parse(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var data = bytes.AsSpan();
        if (data.Length < 12) throw new InvalidDataException(name + ": too short for a font");
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException(name + ": not a TrueType font");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int cmap = -1, head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + 16 * i;
            Need(data, at, 16, name);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var offset = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]));
            if (tag == 0x636D6170) cmap = offset;
            else if (tag == 0x68656164) head = offset;
            else if (tag == 0x68686561) hhea = offset;
        }
        if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException(name + ": cmap, head or hhea table missing");
        Need(data, head, 54, name);
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        if (unitsPerEm == 0) throw new InvalidDataException(name + ": units per em is 0");
        Need(data, hhea, 36, name);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);

        var starts = new List<uint>();
        var ends = new List<uint>();
        ReadCmap(data, cmap, name, starts, ends);
        Merge(starts, ends);
        return new FontFile(name, bytes, starts.ToArray(), ends.ToArray(), unitsPerEm, ascender, descender);
    }

    static void ReadCmap(ReadOnlySpan<byte> data, int cmap, string name, List<uint> starts, List<uint> ends)
    {
        Need(data, cmap, 4, name);
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        // Prefer a full-range Unicode subtable (format 12), else the basic-plane one (format 4).
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var at = cmap + 4 + 8 * i;
            Need(data, at, 8, name);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            var offset = cmap + (int)Math.Min(int.MaxValue / 2, BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]));
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            Need(data, offset, 2, name);
            var format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException(name + ": no Unicode character map");
        if (bestFormat == 12) ReadFormat12(data, best, name, starts, ends);
        else ReadFormat4(data, best, name, starts, ends);
    }

    static void ReadFormat12(ReadOnlySpan<byte> data, int at, string name, List<uint> starts, List<uint> ends)
    {
        Need(data, at, 16, name);
        var groups = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
        if (groups > (uint)(data.Length - at - 16) / 12) throw new InvalidDataException(name + ": cmap groups run past the file");
        for (var g = 0; g < groups; g++)
        {
            var p = at + 16 + 12 * g;
            var start = BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
            var end = BinaryPrimitives.ReadUInt32BigEndian(data[(p + 4)..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(p + 8)..]);
            if (end < start || start > 0x10FFFF) continue;
            // Glyph 0 is the missing-glyph box: a group starting there maps its first codepoint to nothing.
            if (glyph == 0) start++;
            if (start <= end) { starts.Add(start); ends.Add(Math.Min(end, 0x10FFFFu)); }
        }
    }

    static void ReadFormat4(ReadOnlySpan<byte> data, int at, string name, List<uint> starts, List<uint> ends)
    {
        Need(data, at, 14, name);
        var segments = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]) / 2;
        var endAt = at + 14;
        var startAt = endAt + 2 * segments + 2;
        var deltaAt = startAt + 2 * segments;
        var rangeAt = deltaAt + 2 * segments;
        Need(data, rangeAt, 2 * segments, name);
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(data[(endAt + 2 * s)..]);
            var start = BinaryPrimitives.ReadUInt16BigEndian(data[(startAt + 2 * s)..]);
            var delta = BinaryPrimitives.ReadUInt16BigEndian(data[(deltaAt + 2 * s)..]);
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data[(rangeAt + 2 * s)..]);
            if (end < start || start == 0xFFFF) continue;
            for (uint cp = start; cp <= end; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (int)((cp + delta) & 0xFFFF);
                else
                {
                    var p = rangeAt + 2 * s + rangeOffset + 2 * (int)(cp - start);
                    if (p < 0 || p + 2 > data.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(data[p..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph == 0) continue;
                if (starts.Count > 0 && ends[^1] + 1 == cp) ends[^1] = cp;
                else { starts.Add(cp); ends.Add(cp); }
            }
        }
    }

    // Sorts the ranges and joins those that touch or overlap.
    static void Merge(List<uint> starts, List<uint> ends)
    {
        var pairs = new (uint Start, uint End)[starts.Count];
        for (var i = 0; i < pairs.Length; i++) pairs[i] = (starts[i], ends[i]);
        Array.Sort(pairs);
        starts.Clear();
        ends.Clear();
        foreach (var (s, e) in pairs)
        {
            if (starts.Count > 0 && s <= ends[^1] + 1) ends[^1] = Math.Max(ends[^1], e);
            else { starts.Add(s); ends.Add(e); }
        }
    }

    static void Need(ReadOnlySpan<byte> data, int at, int length, string name)
    {
        if (at < 0 || length < 0 || at > data.Length - length) throw new InvalidDataException(name + ": a table runs past the end of the file");
    }
}

/// <summary>
/// Fonts searched in order for each codepoint: the first that has a glyph draws it; a codepoint no font has is
/// drawn as a box.
/// </summary>
public sealed class FontSet
{
    /// <summary>The packaged fonts: Latin first, then Hangul, then Han and kana.</summary>
    public static readonly string[] DefaultPaths = { "Fonts/DejaVuSans", "Fonts/NanumGothic", "Fonts/DroidSansFallbackFull" };

    readonly FontFile[] _fonts;

    public FontSet(params FontFile[] fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (fonts.Length == 0) throw new ArgumentException("A font set holds at least one font.", nameof(fonts));
        _fonts = (FontFile[])fonts.Clone();
    }

    public int Count => _fonts.Length;

    public FontFile this[int index] => _fonts[index];

    /// <summary>The index of the first font that has the codepoint, or -1 when none has it.</summary>
    public int FontFor(int codepoint)
    {
        for (var i = 0; i < _fonts.Length; i++)
            if (_fonts[i].HasGlyph(codepoint)) return i;
        return -1;
    }

    /// <summary>Loads fonts by resource path; a missing or unreadable one is left out with an error line. Null when none loads.</summary>
    public static FontSet? Load(params string[] paths)
    {
        var fonts = new List<FontFile>();
        foreach (var path in paths)
        {
            var bytes = Resources.LoadBytes(path);
            if (bytes == null)
            {
                Log.Error("fonts: missing " + path);
                continue;
            }
            try { fonts.Add(FontFile.Parse(path, bytes)); }
            catch (InvalidDataException e) { Log.Error("fonts: " + e.Message); }
        }
        return fonts.Count == 0 ? null : new FontSet(fonts.ToArray());
    }

    public static FontSet? LoadDefault() => Load(DefaultPaths);
}
