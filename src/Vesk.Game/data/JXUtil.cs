using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vesk.Engine;

namespace _JX_;

/// <summary>
/// The game's string packing (UTF-8, zlib level 9, Base64 on one line), the guest account id,
/// hexadecimal text and byte-to-text decoding.
/// </summary>
public static partial class JXUtil
{
    /// <summary>Largest output either unpacker produces; a damaged or hostile stream must not exhaust memory.</summary>
    public const int MaxUnpackedBytes = 64 * 1024 * 1024;

    static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    // The compressor writes nothing at all for an empty input, which is no stream; other unpackers reject it.
    static readonly byte[] EmptyZlib = { 0x78, 0xDA, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
    static readonly byte[] EmptyGzip = { 0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>Packs a text: UTF-8 without a byte-order mark, a zlib stream at level 9, standard Base64.</summary>
    public static string Zip(string szData)
    {
        var raw = Utf8NoMark.GetBytes(szData);
        if (raw.Length == 0) return Convert.ToBase64String(EmptyZlib);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw, 0, raw.Length);
        }
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length, Base64FormattingOptions.None);
    }

    /// <summary>Unpacks a packed text. Bad Base64, a bad zlib stream or an oversized output raise.</summary>
    public static string UnZip(string szData)
    {
        var packed = Convert.FromBase64String(szData);
        using var zlib = new ZLibStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        var raw = InflateBounded(zlib, out var length);
        // The inflater stops quietly where a cut stream ends, so the check value must close the input.
        if (packed.Length < 6 || Adler32(raw.AsSpan(0, length)) != BinaryPrimitives.ReadUInt32BigEndian(packed.AsSpan(packed.Length - 4)))
            throw new InvalidDataException("Packed text is cut short or damaged");
        return Utf8NoMark.GetString(raw, 0, length);
    }

    /// <summary>The bytes compressed as one gzip member.</summary>
    public static byte[] Zip(byte[] byteArray)
    {
        if (byteArray.Length == 0) return (byte[])EmptyGzip.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(byteArray, 0, byteArray.Length);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Inflates gzip data to the end of the stream. The size in the trailer is not trusted: it is only
    /// the last member's length modulo 2^32 and a damaged stream can claim anything.
    /// </summary>
    public static byte[] UnZip(byte[] byteArray)
    {
        using var gzip = new GZipStream(new MemoryStream(byteArray, writable: false), CompressionMode.Decompress);
        var raw = InflateBounded(gzip, out var length);
        // The inflater stops quietly where a cut stream ends, so the input must close on the last member's
        // trailer: the CRC-32 and length of the output's last stretch.
        if (byteArray.Length < 18) throw new InvalidDataException("Gzip data is cut short");
        var trailer = byteArray.AsSpan(byteArray.Length - 8);
        var lastLength = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (lastLength > length || Vesk.Engine.Crc32.Compute(raw.AsSpan(length - (int)lastLength, (int)lastLength)) != BinaryPrimitives.ReadUInt32LittleEndian(trailer))
            throw new InvalidDataException("Gzip data is cut short or damaged");
        if (raw.Length == length) return raw;
        var exact = new byte[length];
        Buffer.BlockCopy(raw, 0, exact, 0, length);
        return exact;
    }

    static byte[] InflateBounded(Stream inflater, out int length)
    {
        using var output = new MemoryStream();
        var chunk = new byte[81920];
        long total = 0;
        int read;
        while ((read = inflater.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += read;
            if (total > MaxUnpackedBytes)
            {
                const string message = "Unpacked data is larger than the 64 MiB limit";
                Log.Error(message);
                throw new InvalidDataException(message);
            }
            output.Write(chunk, 0, read);
        }
        length = (int)output.Length;
        return output.GetBuffer();
    }

    static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that can be summed before the 32-bit sums could overflow.
            var n = Math.Min(data.Length, 5552);
            foreach (var x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= 65521;
            b %= 65521;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>A guest account id from the current UTC time and one random letter (13 or 15 characters).</summary>
    public static string GetGUID() => BuildGUID(DateTime.UtcNow, RandomNumberGenerator.GetInt32(0, 25));

    /// <summary>The id for a given UTC time and a letter number 0 to 24; split out so its format can be checked.</summary>
    internal static string BuildGUID(DateTime utc, int letter)
    {
        var sb = new StringBuilder(15);
        sb.Append(ToHex(utc.Year % 100));
        sb.Append((char)(65 + utc.Month));
        sb.Append(ToHex(utc.Day));
        sb.Append((char)(65 + utc.Hour));
        sb.Append(ToHex(utc.Minute));
        sb.Append(ToHex(utc.Second));
        sb.Append(ToHex(utc.Millisecond));
        sb.Append((char)(65 + letter));
        return sb.ToString();
    }

    public static DateTime GetUTCTime() => DateTime.Now.ToUniversalTime();

    /// <summary>Lower-case hexadecimal, padded with a leading "0" to an even length (5 gives "05").</summary>
    public static string ToHex(int i)
    {
        var hex = i.ToString("x", CultureInfo.InvariantCulture);
        return (hex.Length & 1) == 1 ? "0" + hex : hex;
    }

    public static long ToLong(string hex) => Convert.ToInt64(hex, 16);

    public static int ToDec(string hex) => Convert.ToInt32(hex, 16);

    /// <summary>Text from bytes whose leading byte-order mark, if any, picks the encoding; UTF-8 otherwise.</summary>
    public static string BytesToStringConverted(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        // UTF-32 LE before UTF-16 LE: its mark begins with the same two bytes.
        if (span.StartsWith(new byte[] { 0xFF, 0xFE, 0x00, 0x00 }))
            return new UTF32Encoding(bigEndian: false, byteOrderMark: false).GetString(span[4..]);
        if (span.StartsWith(new byte[] { 0x00, 0x00, 0xFE, 0xFF }))
            return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(span[4..]);
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
            return Utf8NoMark.GetString(span[3..]);
        if (span.StartsWith(new byte[] { 0xFF, 0xFE }))
            return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith(new byte[] { 0xFE, 0xFF }))
            return Encoding.BigEndianUnicode.GetString(span[2..]);
        return Utf8NoMark.GetString(span);
    }

    public static string ByteToString(byte[] strByte) => Encoding.Default.GetString(strByte);

    public static byte[] StringToByte(string str) => Utf8NoMark.GetBytes(str);
}
