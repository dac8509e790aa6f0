/*
 * Pins the byte form of the small parts of the wire format: counted texts, seven-byte dates, the
 * packed clan mark, friend entries and the connection handle. Writing tests send a value through
 * WireBody.Writer and compare the bytes with literals or with a PeerBody; reading tests go the
 * other way. Numbers are little-endian. Larger records embed texts and dates, so a change in their
 * form moves the fields after them.
 */
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

public class NetStringTests
{
    /// <summary>
    /// The 16-bit count is in UTF-16 units, not bytes: "ab" gives 2 and then four bytes. Null
    /// writes the same two zero bytes as an empty text, so a reader can't tell them apart.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 0x00, 0x00 })]
    [InlineData(null, new byte[] { 0x00, 0x00 })]
    [InlineData("ab", new byte[] { 0x02, 0x00, 0x61, 0x00, 0x62, 0x00 })]
    [InlineData("\u00e9\u4e2d", new byte[] { 0x02, 0x00, 0xE9, 0x00, 0x2D, 0x4E })]
    public void WriteString_writes_count_then_utf16_units(string? text, byte[] expected)
    {
        var w = WireBody.Writer();
        NetString.WriteString(w, text);
        Assert.Equal(expected, WireBody.ToArray(w));
    }

    /// <summary>
    /// The cut at the first NUL comes before the trim. "  ab \0  cd" is cut to "  ab " and then
    /// trimmed to "ab"; the other order would leave a blank at the end.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("ab", "ab")]
    [InlineData("a\0b", "a")]
    [InlineData("\0ab", "")]
    [InlineData("  a b  ", "a b")]
    [InlineData(" \t\r\n\v\f\u0085\u00a0\u2003\u2028\u2029\u3000a \t b\u00a0\u3000\r\n", "a \t b")]
    [InlineData(" \t  ", "")]
    [InlineData("  ab \0  cd", "ab")]
    public void ReadString_keeps_text_before_first_nul_trimmed(string units, string expected)
    {
        var body = new PeerBody().S(units).U8(0x7E).ToArray();
        using var r = WireBody.Reader(body);
        NetString.ReadString(r, out var text);
        Assert.Equal(expected, text);
        // The whole counted text is consumed, whatever was cut off.
        Assert.Equal(0x7E, r.ReadByte());
    }

    /// <summary>
    /// Three units need six bytes and two follow, so the read throws instead of returning a shorter
    /// text.
    /// </summary>
    [Fact]
    public void ReadString_of_a_text_cut_short_raises_end_of_data()
    {
        var body = new PeerBody().U16(3).U16('a').ToArray();
        using var r = WireBody.Reader(body);
        Assert.Throws<EndOfStreamException>(() => NetString.ReadString(r, out _));
    }

    /// <summary>
    /// A 16-bit count ends at 65535; 65536 would be stored as 0, and a reader would take the text
    /// for the next fields.
    /// </summary>
    [Fact]
    public void WriteString_refuses_a_text_whose_count_would_wrap()
    {
        var w = WireBody.Writer();
        Assert.Throws<ArgumentOutOfRangeException>(() => NetString.WriteString(w, new string('x', 65536)));
    }
}

public class NetDateTimeTests
{
    [Fact]
    public void Default_date_writes_year_2000_january_first()
    {
        var w = WireBody.Writer();
        new NetDateTime().WriteBin(w);
        Assert.Equal(new byte[] { 0xD0, 0x07, 0x01, 0x01, 0x00, 0x00, 0x00 }, WireBody.ToArray(w));
    }

    [Fact]
    public void Parts_read_in_field_order_and_round_trip()
    {
        var d = new NetDateTime();
        d.ReadBin(new PeerBody().Dt(2024, 2, 29, 23, 59, 58).Reader());
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 58), d.GetDateTime());
        var w = WireBody.Writer();
        d.WriteBin(w);
        Assert.Equal(new PeerBody().Dt(2024, 2, 29, 23, 59, 58).ToArray(), WireBody.ToArray(w));
    }

    /// <summary>
    /// Each row breaks one part, such as 29 February in a non-leap year or a year above the 9999
    /// that DateTime allows. GetDateTime returns the default instead of throwing, so its result
    /// does not tell a caller that the date was bad.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 0, 0, 0)]
    [InlineData(2020, 0, 5, 0, 0, 0)]
    [InlineData(2020, 5, 0, 0, 0, 0)]
    [InlineData(2020, 13, 1, 0, 0, 0)]
    [InlineData(2020, 4, 31, 0, 0, 0)]
    [InlineData(2023, 2, 29, 0, 0, 0)]
    [InlineData(2020, 1, 32, 0, 0, 0)]
    [InlineData(2020, 1, 1, 24, 0, 0)]
    [InlineData(2020, 1, 1, 0, 60, 0)]
    [InlineData(2020, 1, 1, 0, 0, 60)]
    [InlineData(65535, 1, 1, 0, 0, 0)]
    public void A_date_that_cannot_exist_gives_the_default_date(int y, int mo, int d, int h, int mi, int s)
    {
        var date = new NetDateTime((ushort)y, (byte)mo, (byte)d, (byte)h, (byte)mi, (byte)s);
        Assert.Equal(new DateTime(2000, 1, 1), date.GetDateTime());
        // The parts stay as received.
        Assert.Equal((byte)mo, date.m_MM);
    }

    [Fact]
    public void SetDateTime_and_Copy_carry_all_six_parts()
    {
        var date = new NetDateTime(new DateTime(2031, 12, 31, 7, 8, 9));
        var copy = date.Copy();
        date.SetDateTime(new DateTime(2001, 1, 2, 3, 4, 5));
        Assert.Equal(new DateTime(2031, 12, 31, 7, 8, 9), copy.GetDateTime());
        Assert.Equal(new DateTime(2001, 1, 2, 3, 4, 5), date.GetDateTime());
    }
}

public class SmallRecordTests
{
    /// <summary>
    /// The first byte lands in bits 24 to 31. With 255 there the int is negative, hence the
    /// unchecked cast, and GetMarkID must still give back 255.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, 0x01020304)]
    [InlineData(255, 0, 0, 1, unchecked((int)0xFF000001))]
    public void Clan_mark_packs_four_bytes_top_byte_first(int b1, int b2, int b3, int b4, int mark)
    {
        var clan = new NetUserClanData();
        clan.SetMarkID((byte)b1, (byte)b2, (byte)b3, (byte)b4);
        Assert.Equal(mark, clan.m_nMark);
        clan.GetMarkID(out var o1, out var o2, out var o3, out var o4);
        Assert.Equal(new[] { b1, b2, b3, b4 }, new int[] { o1, o2, o3, o4 });
    }

    /// <summary>
    /// The field is wider than its wire form: 258 is 0x102, so just the 2 is sent. On reading, 255
    /// stays 255 and does not become -1.
    /// </summary>
    [Fact]
    public void Friend_enable_travels_as_its_low_byte()
    {
        var w = WireBody.Writer();
        new NetFriend { m_nIndex = 1, m_usID = 2, m_nCount = 3, m_byEnable = 258 }.WriteBin(w);
        var bytes = WireBody.ToArray(w);
        Assert.Equal(new PeerBody().I64(1).U16(2).U16(3).U8(2).ToArray(), bytes);

        var read = new NetFriend();
        read.ReadBin(new PeerBody().I64(1).U16(2).U16(3).U8(255).Reader());
        Assert.Equal(255, read.m_byEnable);
    }

    [Fact]
    public void Connection_handle_goes_out_in_wire_order()
    {
        var w = WireBody.Writer();
        new NetConHandle { m_Auth1 = 0xDEADBEEF, m_Auth2 = 2, m_Auth3 = -3, m_Auth4 = 4 }.WriteBin(w);
        Assert.Equal(new PeerBody().U32(0xDEADBEEF).I32(2).I32(-3).I32(4).ToArray(), WireBody.ToArray(w));
    }
}
