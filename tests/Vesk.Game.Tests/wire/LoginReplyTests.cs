/*
 * Checks the wire layout of a login reply from end to end. Fixture writes the body by hand with
 * PeerBody, field after field, and the test reads it back with NetUserMine.ReadBin and
 * WireList.Read in the same order. Nothing in the body names its fields, so one wrong width or a
 * swapped pair shifts all that follows. The values therefore differ from field to field where
 * possible, and the test checks that the whole body was consumed before it compares them.
 */
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

/// <summary>
/// A filled login reply, in its order: u16 result, the player record, then the counted lists of servers,
/// ranking rows and stage records. The reply's own reader belongs to the login scene; this reads the same
/// sequence with the records built here.
/// </summary>
public class LoginReplyTests
{
    static byte[] Fixture()
    {
        var b = new PeerBody();
        b.U16(0);
        // Base part.
        b.U8(3).U8(2).I64(0x0102030405060708).S("  guest-77\0junk").S("Pilot").I32(42).U8(1).S("")
            .S("Hive").I32(9).I32(4).I32(0x01020304).U8(2)
            .I32(5).U16(6).U16(7);
        // Nine counters with no count in front; the reader has to know the number.
        foreach (var counter in new[] { 1500, 1000, 3, 1, 0, 0, 0, 1, 0 }) b.I32(counter);
        // User part: current deck, main units, five decks.
        b.U8(2).U16(104).U16(0).U16(205);
        for (var d = 0; d < 5; d++)
        {
            // The numbers encode their place, so swapped indices show: deck 3, slot 6 has index
            // 1000 + 30 + 6 = 1036, id 106 and count 3.
            for (var s = 0; s < 8; s++) b.Bugs(1000 + d * 10 + s, 100 + s, 1, d);
            // Three item ids come before two friend ids within each deck, not after all five
            // decks.
            for (var k = 0; k < 3; k++) b.U16(300 + d * 3 + k);
            for (var k = 0; k < 2; k++) b.U16(400 + d * 2 + k);
        }
        // Own part.
        b.I32(17).I32(12345).I32(678);
        // From here each list starts with a 32-bit count. The lists follow one another as
        // missions, units, friends, items, bombs, icons, mails and marbles.
        b.I32(1).I64(1).U16(2).U16(3).U8(1);
        b.I32(2).Bugs(50, 104, 4, 12).Bugs(51, 205, 1, 3);
        b.I32(1).I64(60).U16(70).U16(8).U8(1);
        b.I32(1).I64(61).U16(71).U16(9).U8(0);
        b.I32(1).I64(62).U16(72).U8(2).Dt(2024, 5, 6, 7, 8, 9);
        b.I32(1).I64(63).U16(73).U16(4);
        b.I32(1).I64(64).U8(1).S("Queen").I32(0x0A0B0C0D).S("Hive").S("  welcome\0").U8(1).U16(104).I32(2).Dt(2024, 1, 2, 3, 4, 5);
        // The marble id is written from the named constant and is expected back as 601.
        b.I32(1).I64(65).U16(MagicMarbleID.Boom_S).U8(6).U16(7).U8(8).U8(9).U8(10).U8(1).Dt(2023, 12, 31, 23, 59, 59);
        // The shop state is stored slot by slot, while the record holds one array per field, so
        // the reader must spread each slot over four arrays.
        for (var k = 0; k < 4; k++) b.U8(k + 1).U16(500 + k).U16(10 + k).U8(k % 2);
        // The bought flags run 1, 0, 1, 0, the reverse of the shop flags above, so a mix-up of the
        // two blocks would show.
        for (var k = 0; k < 4; k++) b.U16(600 + k).U8(1 - k % 2);
        b.Dt(2024, 6, 1, 12, 0, 0).Dt(2024, 6, 2, 13, 30, 0);
        // The first value has its top bit set and the third is negative, which tells unsigned
        // fields from signed ones.
        b.U32(0xDEADBEEF).U32(2).I32(-3).I32(4);
        // Twelve bytes with markers at both ends, so a block read one byte short or long is
        // noticed.
        b.U8(5).Zeros(10).U8(1);
        // Servers, ranking, stage records.
        b.I32(2)
            .U8(1).U16(1).S("10.0.0.5").U16(5201).U16(500).U16(1)
            .U8(2).U16(2).S(" 10.0.0.6 ").U16(5202).U16(400).U16(2);
        b.I32(1).U16(12).S("Ace").U8(1).U16(853).I32(1500);
        b.I32(2).U16(1).I32(400).U16(2).I32(853);
        return b.ToArray();
    }

    [Fact]
    public void A_filled_login_reply_reads_back_field_for_field()
    {
        var body = Fixture();
        using var r = WireBody.Reader(body);
        var user = new NetUserMine();
        var servers = new List<NetServer>();
        var ranks = new List<NetRankUserMini>();
        var records = new List<NetMiniGameRecord>();

        // The stream only moves forward: each read must end exactly where the next part begins, so
        // these five calls cannot be reordered.
        var result = r.ReadUInt16();
        user.ReadBin(r);
        WireList.Read(r, servers);
        WireList.Read(r, ranks);
        WireList.Read(r, records);

        // Checked first, because a wrong length points to a layout error that would make the field
        // differences below misleading.
        Assert.Equal(body.Length, r.BaseStream.Position);
        Assert.Equal(0, result);

        Assert.Equal((3, 2, 0x0102030405060708L, "guest-77", "Pilot", 42, 1, ""),
            (user.m_byMainNo, user.m_byPlatform, user.m_nUserNo, user.m_szUserID, user.m_szGameID, user.m_nLevel, user.m_byNation, user.m_szProfile));
        Assert.Equal(("Hive", 9, 4, 0x01020304, 2), (user.m_clanData.m_szName, user.m_clanData.m_nNo, user.m_clanData.m_nGroup, user.m_clanData.m_nMark, user.m_clanData.m_nClass));
        Assert.Equal((5, 6, 7), (user.m_nRoomIndex, user.m_usPlayServerNo, user.m_usGameServerNo));
        Assert.Equal(new[] { 1500, 1000, 3, 1, 0, 0, 0, 1, 0 }, user.m_nRecord);

        Assert.Equal((2, 104, 0, 205), (user.m_byDeckNow, user.m_usMainBugs, user.m_usMainFriend, user.m_usMainItem));
        var cell = user.m_clsDeckBugs[3, 6]!;
        Assert.Equal((1036L, (ushort)106, (byte)1, (ushort)3), (cell.m_nIndex, cell.m_nID, cell.m_byLevel, cell.m_nCount));
        // Items are 300 + deck * 3 + place, friends 400 + deck * 2 + place: [3, 2] is 311, [4, 0]
        // is 312, and the last friend is 400 + 8 + 1 = 409.
        Assert.Equal((311, 312, 408, 409), (user.m_usDeckItem[3, 2], user.m_usDeckItem[4, 0], user.m_usDeckFriend[4, 0], user.m_usDeckFriend[4, 1]));

        Assert.Equal((17, 12345, 678), (user.m_nMoveNo, user.m_nGold, user.m_nCash));
        var mission = Assert.Single(user.m_missionList);
        Assert.Equal((1L, (ushort)2, (ushort)3, (byte)1), (mission.m_nIndex, mission.m_usID, mission.m_usCount, mission.m_byReward));
        Assert.Equal(new (long, ushort, byte, ushort)[] { (50, 104, 4, 12), (51, 205, 1, 3) },
            user.m_bugsList.Select(u => (u.m_nIndex, u.m_nID, u.m_byLevel, u.m_nCount)));
        var friend = Assert.Single(user.m_bugsFriendList);
        Assert.Equal((60L, (ushort)70, (ushort)8, (ushort)1), (friend.m_nIndex, friend.m_usID, friend.m_nCount, friend.m_byEnable));
        var item = Assert.Single(user.m_itemList);
        Assert.Equal((61L, (ushort)71, (ushort)9, (byte)0), (item.m_nIndex, item.m_usID, item.m_usCount, item.m_byEnable));
        var bomb = Assert.Single(user.m_bombList);
        Assert.Equal((62L, (ushort)72, (byte)2, new DateTime(2024, 5, 6, 7, 8, 9)), (bomb.m_nIndex, bomb.m_usID, bomb.m_byState, bomb.m_dateTime.GetDateTime()));
        var icon = Assert.Single(user.m_emoticonIconList);
        Assert.Equal((63L, (ushort)73, (ushort)4), (icon.m_nIndex, icon.m_usID, icon.m_usSort));
        var mail = Assert.Single(user.m_mailList);
        // The message was sent with leading blanks and a trailing NUL and comes back as plain
        // "welcome".
        Assert.Equal((64L, (byte)1, "Queen", 0x0A0B0C0D, "Hive", "welcome"), (mail.m_nIndex, mail.m_byKind, mail.m_szSender, mail.m_nClanMark, mail.m_szClanName, mail.m_szMessage));
        Assert.Equal(((byte)1, (ushort)104, 2, new DateTime(2024, 1, 2, 3, 4, 5)), (mail.m_byAttach, mail.m_usAttachID, mail.m_nAttachSize, mail.m_dtInsert.GetDateTime()));
        var marble = Assert.Single(user.m_magicMarbleList);
        Assert.Equal((65L, (ushort)601, (byte)6, (ushort)7, (byte)8, (byte)9, (byte)10, (byte)1),
            (marble.m_nIndex, marble.m_usID, marble.m_byHour, marble.m_usValue, marble.m_byCount, marble.m_byWinCount, marble.m_byNowCount, marble.m_byOpen));
        Assert.Equal(new DateTime(2023, 12, 31, 23, 59, 59), marble.m_dtStart.GetDateTime());

        // Each array collects one field across the four slots, for example kinds 1 to 4 from k +
        // 1.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, user.m_clsShopBugs.m_usKind);
        Assert.Equal(new ushort[] { 500, 501, 502, 503 }, user.m_clsShopBugs.m_usID);
        Assert.Equal(new ushort[] { 10, 11, 12, 13 }, user.m_clsShopBugs.m_usBuyCount);
        Assert.Equal(new byte[] { 0, 1, 0, 1 }, user.m_clsShopBugs.m_byBuy);
        Assert.Equal(new ushort[] { 600, 601, 602, 603 }, user.m_clsShopEvent.m_usID);
        Assert.Equal(new byte[] { 1, 0, 1, 0 }, user.m_clsShopEvent.m_byBuy);
        Assert.Equal(new DateTime(2024, 6, 1, 12, 0, 0), user.m_freeBombTime.GetDateTime());
        Assert.Equal(new DateTime(2024, 6, 2, 13, 30, 0), user.m_clanCardTime.GetDateTime());
        Assert.Equal((0xDEADBEEFu, 2u, -3, 4), (user.m_clsConHandle.m_Auth1, user.m_clsConHandle.m_Auth2, user.m_clsConHandle.m_Auth3, user.m_clsConHandle.m_Auth4));
        Assert.Equal(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, user.m_byHandleValue);

        Assert.Equal(new (byte, ushort, string, ushort, ushort, ushort)[] { (1, 1, "10.0.0.5", 5201, 500, 1), (2, 2, "10.0.0.6", 5202, 400, 2) },
            servers.Select(s => (s.m_Kind, s.m_usNo, s.m_IP, s.m_Port, s.m_MaxUser, s.m_Region)));
        var rank = Assert.Single(ranks);
        Assert.Equal(((ushort)12, "Ace", (byte)1, (ushort)853, 1500), (rank.m_usMap, rank.m_szGameID, rank.m_byNation, rank.m_usTime, rank.m_nPoint));
        Assert.Equal(new (ushort, int)[] { (1, 400), (2, 853) }, records.Select(x => (x.m_usMap, x.m_nPoint)));
    }
}
