/*
 * Checks JXUtil's packing, hex, guest id and text decoding helpers. Zip and UnZip come in two
 * pairs chosen by argument type: strings travel as Base64 over a zlib stream, byte arrays as gzip.
 * A round trip would hide a mistake made in both directions, so other tests compare with fixture
 * files or with .NET's own ZLibStream. Further tests cut streams, falsify a trailer or exceed the
 * output limit, and expect an InvalidDataException.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data;

public class JXUtilTests
{
    /// <summary>
    /// Fixtures are looked up beside the built test assembly, so they must be copied to the output
    /// directory. The table tests use this too.
    /// </summary>
    internal static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    [Theory]
    [InlineData("")]
    [InlineData("ID\tNAME\r\n1\ta")]
    [InlineData("\u00c4pfel \u65e5\u672c \ud83d\ude00 \u0000 end")]
    public void Packed_text_round_trips(string text)
    {
        Assert.Equal(text, JXUtil.UnZip(JXUtil.Zip(text)));
    }

    [Fact]
    public void Packed_text_is_one_line_of_base64_over_a_level_9_zlib_stream_of_utf8()
    {
        // Long enough that an encoder which wraps its Base64 lines would show a break, and with a
        // letter that takes two bytes in UTF-8.
        var text = string.Concat(Enumerable.Range(0, 400).Select(i => "\u00e9row " + i + "\n"));
        var packed = JXUtil.Zip(text);
        Assert.DoesNotContain('\n', packed);
        Assert.DoesNotContain('\r', packed);

        var bytes = Convert.FromBase64String(packed);
        // The two zlib header bytes: 0x78 means deflate with a 32 KiB window, and 0xDA carries the
        // flag for the strongest compression.
        Assert.Equal(0x78, bytes[0]);
        Assert.Equal(0xDA, bytes[1]);
        using var zlib = new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var inflated = new MemoryStream();
        zlib.CopyTo(inflated);
        Assert.Equal(Encoding.UTF8.GetBytes(text), inflated.ToArray());
    }

    [Fact]
    public void Unpacks_text_packed_by_an_independent_zlib()
    {
        var packed = File.ReadAllText(FixturePath("SampleTableZ.txt"));
        var expected = Encoding.UTF8.GetString(File.ReadAllBytes(FixturePath("SampleTable.txt")));
        Assert.Equal(expected, JXUtil.UnZip(packed));
    }

    [Fact]
    public void Empty_text_packs_to_a_real_zlib_stream()
    {
        // zlib's own packing of nothing at level 9; an empty Base64 text would be no stream at all.
        Assert.Equal(File.ReadAllText(FixturePath("EmptyZ.txt")), JXUtil.Zip(""));
    }

    /// <summary>
    /// The exception tells which stage failed. The first text is not Base64 at all; the second
    /// decodes to six zero bytes, which do not form a zlib header.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", typeof(FormatException))]
    [InlineData("AAAAAAAA", typeof(InvalidDataException))]
    public void Damaged_packed_text_raises(string packed, Type error)
    {
        Assert.Throws(error, () => JXUtil.UnZip(packed));
    }

    /// <summary>
    /// The number goes to Cut and the text is only a label. Dropping 4 bytes removes the whole
    /// checksum of a zlib stream, but only the length field of gzip's 8-byte trailer.
    /// </summary>
    public static TheoryData<string, int> Cuts => new()
    {
        { "nothing", 0 },
        { "header only", 2 },
        { "half", -2 },
        { "without its check", -4 },
        { "one byte short", -1 },
    };

    /// <summary>Keeps <paramref name="at"/> leading bytes, or drops that many from the end when negative (-2 keeps half).</summary>
    static byte[] Cut(byte[] bytes, int at) => at == -2 ? bytes[..(bytes.Length / 2)] : at < 0 ? bytes[..^-at] : bytes[..at];

    // The inflater returns what it has when the input runs out; a cut stream must not pass for a short text.
    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_streams_are_refused_as_damaged(string cut, int at)
    {
        // Unused by the test itself; the parameter is there so that the case has a readable name.
        _ = cut;
        var text = string.Concat(Enumerable.Range(0, 300).Select(i => "row " + i + "\n"));
        var zlib = Convert.FromBase64String(JXUtil.Zip(text));
        // The byte array overload gives gzip, so the same text is cut in both formats.
        var gzip = JXUtil.Zip(Encoding.UTF8.GetBytes(text));
        // Gzip's minimal header is 10 bytes.
        var gzipAt = at == 2 ? 10 : at;

        Assert.Throws<InvalidDataException>(() => JXUtil.UnZip(Convert.ToBase64String(Cut(zlib, at))));
        Assert.Throws<InvalidDataException>(() => JXUtil.UnZip(Cut(gzip, gzipAt)));
    }

    [Fact]
    public void Gzip_inflates_every_member_to_the_end_of_the_stream()
    {
        // Made by python's gzip: two members, whose last trailer states only the second one's length.
        var bytes = File.ReadAllBytes(FixturePath("two_members.gz"));
        Assert.Equal("first member|second member", Encoding.ASCII.GetString(JXUtil.UnZip(bytes)));
    }

    /// <summary>
    /// The last four bytes of a gzip stream state the unpacked length, little-endian. The true
    /// value is 3, so 0 and 2 claim too little and 0xFFFFFFF0 claims nearly 4 GiB, which must not
    /// be believed either.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(2u)]
    [InlineData(0xFFFFFFF0u)]
    public void Gzip_with_a_trailer_size_that_lies_is_refused_as_damaged(uint claimed)
    {
        var bytes = JXUtil.Zip(new byte[] { 1, 2, 3 });
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), claimed);
        Assert.Throws<InvalidDataException>(() => JXUtil.UnZip(bytes));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200_000)]
    public void Gzip_round_trips(int length)
    {
        var data = new byte[length];
        // Seeded with the length, so a failing case repeats with the same bytes. Random data
        // hardly compresses, which makes the packed form of the long case large as well.
        new Random(length).NextBytes(data);
        var packed = JXUtil.Zip(data);
        // 0x1F 0x8B is the mark that opens a gzip stream.
        Assert.Equal(0x1F, packed[0]);
        Assert.Equal(0x8B, packed[1]);
        Assert.Equal(data, JXUtil.UnZip(packed));
    }

    /// <summary>Deflates zeros a chunk at a time, so a tiny stream that inflates huge costs little to make.</summary>
    static byte[] Bomb(Func<Stream, Stream> compressor, long length)
    {
        using var output = new MemoryStream();
        // The compressor must be disposed before the output is read, because only then does it
        // write its last block and trailer.
        using (var deflate = compressor(output))
        {
            var zeros = new byte[1 << 20];
            // The last chunk may be shorter: a length one byte above a whole number of MiB ends
            // with a write of a single byte.
            for (long left = length; left > 0; left -= zeros.Length)
                deflate.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return output.ToArray();
    }

    [Fact]
    public void Both_unpackers_refuse_an_output_above_64_MiB()
    {
        // One byte above the limit, the smallest output that must be refused.
        const long tooBig = JXUtil.MaxUnpackedBytes + 1L;
        var gzip = Bomb(s => new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true), tooBig);
        var zlib = Bomb(s => new ZLibStream(s, CompressionLevel.Fastest, leaveOpen: true), tooBig);
        // Shows that the packed input is under 1 MiB, so the refusal has to come from the unpacked
        // size.
        Assert.True(gzip.Length < 1 << 20);

        using var cap = Log.Capture();
        Assert.Throws<InvalidDataException>(() => JXUtil.UnZip(gzip));
        Assert.Throws<InvalidDataException>(() => JXUtil.UnZip(Convert.ToBase64String(zlib)));
        // Each refusal leaves one logged error besides the exception.
        Assert.Equal(2, cap.Errors.Count);
    }

    /// <summary>
    /// Digits are lower case, with a zero in front when their number would be odd: 5 gives "05" and
    /// 999 gives "03e7". A negative value is written as its 32-bit two's complement, and ToDec must
    /// turn that back into -1.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(15, "0f")]
    [InlineData(26, "1a")]
    [InlineData(255, "ff")]
    [InlineData(256, "0100")]
    [InlineData(999, "03e7")]
    [InlineData(4096, "1000")]
    [InlineData(65536, "010000")]
    [InlineData(-1, "ffffffff")]
    public void Hex_text_has_even_length(int value, string hex)
    {
        Assert.Equal(hex, JXUtil.ToHex(value));
        Assert.Equal(value, JXUtil.ToDec(hex));
    }

    [Theory]
    [InlineData("ff", 255L)]
    [InlineData("0100", 256L)]
    [InlineData("7fffffffffffffff", long.MaxValue)]
    public void Hex_text_parses_as_64_bits(string hex, long value)
    {
        Assert.Equal(value, JXUtil.ToLong(hex));
    }

    /// <summary>
    /// The exact exception type is left open; the test requires only that bad or empty text does
    /// not pass as a number.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("")]
    public void Text_that_is_not_hex_raises(string hex)
    {
        Assert.ThrowsAny<Exception>(() => JXUtil.ToLong(hex));
        Assert.ThrowsAny<Exception>(() => JXUtil.ToDec(hex));
    }

    /// <summary>
    /// In the first case 2024 gives 24, hex "18"; month 3 gives D, counted from A as 0; day 5 gives
    /// "05", hour 7 gives H, then "08", "09" and "0a" for minute, second and millisecond, and
    /// letter 0 gives A. From 256 milliseconds on that part takes four digits, so an id has 13 or
    /// 15 characters.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 7, 8, 9, 10, 0, "18D05H08090aA")]
    [InlineData(2000, 1, 1, 0, 0, 0, 255, 12, "00B01A0000ffM")]
    [InlineData(2000, 1, 1, 0, 0, 0, 256, 12, "00B01A00000100M")]
    [InlineData(2099, 12, 31, 23, 59, 59, 999, 24, "63M1fX3b3b03e7Y")]
    public void Guest_id_is_built_field_by_field_from_the_time(int y, int mo, int d, int h, int mi, int s, int ms, int letter, string id)
    {
        var time = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);
        Assert.Equal(id, JXUtil.BuildGUID(time, letter));
    }

    [Fact]
    public void Guest_ids_use_the_utc_clock_and_a_letter_from_A_to_Y()
    {
        var shape = new Regex("^[0-9a-f]{2}[B-M][0-9a-f]{2}[A-X][0-9a-f]{4}([0-9a-f]{2}|[0-9a-f]{4})[A-Y]$");
        var letters = new HashSet<char>();
        for (var i = 0; i < 500; i++)
        {
            // The clock is read on both sides of the call, so an hour that turns in between still
            // matches one of the two letters.
            var before = DateTime.UtcNow;
            var id = JXUtil.GetGUID();
            var after = DateTime.UtcNow;
            Assert.Matches(shape, id);
            Assert.Contains(id.Length, new[] { 13, 15 });
            // The hour letter is that of the UTC clock, not of the local one.
            Assert.Contains(id[5], new[] { (char)(65 + before.Hour), (char)(65 + after.Hour) });
            letters.Add(id[^1]);
        }
        // 500 draws from 25 letters miss one only with negligible odds; a fixed or narrow source would not.
        Assert.True(letters.Count > 20);
    }

    /// <summary>
    /// GetBytes writes no mark, so the cases put it in front by hand. The UTF-32 little-endian mark
    /// begins with the two bytes of the UTF-16 one, so a decoder that tries the shorter mark first
    /// gets that case wrong. The last case has no mark and must be read as UTF-8.
    /// </summary>
    public static TheoryData<byte[]> MarkedTexts()
    {
        const string text = "\u00dcn\u00ef \u65e5\u672c";
        return new TheoryData<byte[]>
        {
            Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray(),
            new byte[] { 0xFF, 0xFE }.Concat(Encoding.Unicode.GetBytes(text)).ToArray(),
            new byte[] { 0xFE, 0xFF }.Concat(Encoding.BigEndianUnicode.GetBytes(text)).ToArray(),
            new byte[] { 0xFF, 0xFE, 0, 0 }.Concat(new UTF32Encoding(false, false).GetBytes(text)).ToArray(),
            new byte[] { 0, 0, 0xFE, 0xFF }.Concat(new UTF32Encoding(true, false).GetBytes(text)).ToArray(),
            Encoding.UTF8.GetBytes(text),
        };
    }

    [Theory]
    [MemberData(nameof(MarkedTexts))]
    public void Byte_order_mark_picks_the_encoding_and_is_dropped(byte[] bytes)
    {
        // A mark that was decoded instead of dropped would appear as an extra first character and
        // break the equality.
        Assert.Equal("\u00dcn\u00ef \u65e5\u672c", JXUtil.BytesToStringConverted(bytes));
    }
}
