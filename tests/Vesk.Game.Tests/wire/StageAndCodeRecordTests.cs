/*
 * Checks stage results, the entry request and small code rows against bodies written out by hand.
 * Sending tests compare the output of WriteBin with expected bytes, receiving tests give ReadBin a
 * PeerBody and compare the fields, and one table covers the stage number that NetMiniUrl computes.
 * The builder calls stand in wire order.
 */
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

public class StageAndCodeRecordTests
{
    /// <summary>
    /// Kinds below 100 give -1 whatever the level. From 100 on the rows fit (kind - 100) * 100 +
    /// level: 101 with 5 gives 105, and 255 with 255 gives 15500 + 255 = 15755.
    /// </summary>
    [Theory]
    [InlineData(99, 0, -1)]
    [InlineData(99, 255, -1)]
    [InlineData(0, 5, -1)]
    [InlineData(100, 7, 7)]
    [InlineData(100, 255, 255)]
    [InlineData(101, 5, 105)]
    [InlineData(255, 255, 15755)]
    public void GetMapLevel_names_story_stages_from_kind_and_level(int kind, int level, int expected)
    {
        Assert.Equal(expected, new NetMiniUrl { m_byKind = (byte)kind, m_byLevel = (byte)level }.GetMapLevel());
    }

    /// <summary>
    /// 853 is 0x0355 and 1500 is 0x05DC, both sent low byte first. The 13 zero bytes are the other
    /// two points, the gold and the update flag: 4 + 4 + 4 + 1.
    /// </summary>
    [Fact]
    public void Stage_result_writes_its_fields_in_wire_order()
    {
        var w = WireBody.Writer();
        new NetMiniGameEnd { m_usMap = 12, m_usBugsID = 104, m_usTime = 853, m_nPoint1 = 1500 }.WriteBin(w);
        var expected = new byte[] { 0x0C, 0x00, 0x68, 0x00, 0x55, 0x03, 0xDC, 0x05, 0x00, 0x00 }.Concat(new byte[13]);
        Assert.Equal(expected, WireBody.ToArray(w));
    }

    [Fact]
    public void Stage_result_reply_reads_time_balance_and_update_flag()
    {
        var end = new NetMiniGameEnd();
        end.ReadBin(new PeerBody().U16(12).U16(104).U16(853).I32(1).I32(2).I32(3).I32(4321).U8(1).Reader());
        Assert.Equal(((ushort)12, (ushort)104, (ushort)853, 1, 2, 3, 4321, (byte)1),
            (end.m_usMap, end.m_usBugsID, end.m_usTime, end.m_nPoint1, end.m_nPoint2, end.m_nPoint3, end.m_nGold, end.m_byUpdate));
    }

    [Fact]
    public void Entry_request_writes_the_player_fields_and_the_handle()
    {
        var wait = new NetWaitMove { m_MainNo = 3, m_nUserNo = 77, m_szUserID = "guest", m_Platform = 1, m_szGameID = "Pilot", m_nMoveNo = 18 };
        wait.m_clsHandle.m_Auth1 = 0xDEADBEEF;
        wait.m_clsHandle.m_Auth4 = -1;
        var w = WireBody.Writer();
        wait.WriteBin(w);
        Assert.Equal(new PeerBody().U8(3).I64(77).S("guest").U8(1).S("Pilot").I32(18).U32(0xDEADBEEF).I32(0).I32(0).I32(-1).ToArray(), WireBody.ToArray(w));

        // ReadBin takes nothing for an entry request, so the position stays at 0 although a byte
        // is waiting.
        using var r = new PeerBody().U8(9).Reader();
        wait.ReadBin(r);
        Assert.Equal(0, r.BaseStream.Position);
    }

    /// <summary>
    /// The price stands at offset 4, before the ten 16-bit values. Each call of Reader() starts a
    /// new reader at the first byte, so both row types read the same 28 bytes.
    /// </summary>
    [Fact]
    public void Unit_code_row_reads_the_price_before_the_values()
    {
        var body = new PeerBody().U16(104).U8(1).U8(3).I32(2500);
        for (var k = 0; k < 10; k++) body.U16(10 * (k + 1));
        var row = new NetCodeBugsVesk();
        row.ReadBin(body.Reader());
        Assert.Equal(((ushort)104, (byte)1, (byte)3, 2500), (row.m_usID, row.m_ucKind, row.m_ucBullet, row.m_nPrice));
        Assert.Equal(new ushort[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, row.m_usValue);

        var sibling = new NetCodeBugsBrann();
        sibling.ReadBin(body.Reader());
        Assert.Equal((2500, (ushort)100), (sibling.m_nPrice, sibling.m_usValue[9]));
    }

    [Fact]
    public void Attendance_shop_and_url_rows_read_in_wire_order()
    {
        var ev = new NetCodeEventVesk();
        ev.ReadBin(new PeerBody().U8(3).U8(1).U16(500).U16(1000).Reader());
        Assert.Equal(((byte)3, (byte)1, (ushort)500, (ushort)1000), (ev.m_ucNo, ev.m_ucKind, ev.m_usMoney, ev.m_usMoneyAD));

        var shop = new NetCodeShopVesk();
        shop.ReadBin(new PeerBody().U16(21).U8(2).I32(300).I32(4900).Reader());
        Assert.Equal(((ushort)21, (byte)2, 300, 4900), (shop.m_usID, shop.m_ucKind, shop.m_inCount, shop.m_inPrice));

        // The text is sent with a leading blank and two trailing NULs, and both are gone after the
        // read.
        var url = new NetMiniUrl();
        url.ReadBin(new PeerBody().U8(1).U8(101).U8(5).S(" https://example.test/a.png\0\0").Reader());
        Assert.Equal(((byte)1, (byte)101, (byte)5, "https://example.test/a.png"), (url.m_byGame, url.m_byKind, url.m_byLevel, url.m_szURL));
    }
}
