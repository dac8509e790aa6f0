/*
 * Checks how player records are read from wire bytes and how records are copied. The reading tests
 * build a body field by field, turn it into a bounded reader, call ReadBin or WireList.Read, and
 * then look at the object or at the next field in the stream. They cover a second read into one
 * object, odd list counts and bodies that end early. The copy tests fill a record, copy it, change
 * the source and check that the copy kept its values. The builder calls stand in wire order, so
 * they must follow ReadBin.
 */
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

public class PlayerRecordTests
{
    /// <summary>A player record with empty texts whose unit list holds the given units and decks the given unit id.</summary>
    static PeerBody Player(int gold, int deckId, params (long index, int id)[] units)
    {
        // Of the three integers after the decks, gold is the second and cash the third. The unit
        // count must stand right before the units and match the loop below; a unit takes 13 bytes,
        // so a wrong count would shift the fields that follow.
        var body = new PeerBody().EmptyBaseUser().U8(1).U16(0).U16(0).U16(0).Decks(deckId)
            .I32(0).I32(gold).I32(0)
            .I32(0)
            .I32(units.Length);
        foreach (var (index, id) in units) body.Bugs(index, id, 2, 3);
        return body.PlayerTailAfterUnits();
    }

    [Fact]
    public void A_second_read_leaves_only_its_own_list_entries_and_deck_units()
    {
        var user = new NetUserMine();
        user.ReadBin(Player(100, 501, (1, 11), (2, 12)).Reader());
        // Holding the first unit object lets the test tell a replaced slot from one that was
        // refilled in place.
        var firstDeckUnit = user.m_clsDeckBugs[0, 0];

        user.ReadBin(Player(200, 502, (3, 13)).Reader());

        Assert.Equal(200, user.m_nGold);
        var only = Assert.Single(user.m_bugsList);
        Assert.Equal((3L, (ushort)13), (only.m_nIndex, only.m_nID));
        Assert.NotSame(firstDeckUnit, user.m_clsDeckBugs[0, 0]);
        // The first read put 501 into the decks, so a slot skipped by the second read would show
        // here.
        for (var d = 0; d < UserConst.DECK_MAX; d++)
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
                Assert.Equal(502, user.m_clsDeckBugs[d, s]!.m_nID);
    }

    /// <summary>
    /// The list starts with one entry, so an empty result proves that it is cleared even when no
    /// entry follows. The 0xBEEF marker proves that just the four count bytes were taken: a
    /// negative count is no error.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public void A_count_of_zero_or_below_reads_nothing_and_the_next_field_follows(int count)
    {
        var list = new List<NetBugs> { new() };
        using var r = new PeerBody().I32(count).U16(0xBEEF).Reader();
        WireList.Read(r, list);
        Assert.Empty(list);
        Assert.Equal(0xBEEF, r.ReadUInt16());
    }

    /// <summary>
    /// The body holds two whole entries and a single byte, so the third entry fails on its 8-byte
    /// index. Entries are added as they are read and stay in the list after the exception. The
    /// capacity check keeps the reader from reserving memory by a count that the sender chose.
    /// </summary>
    [Fact]
    public void A_huge_count_on_a_short_body_keeps_what_was_read_and_raises_end_of_data()
    {
        var list = new List<NetBugs>();
        using var r = new PeerBody().I32(int.MaxValue).Bugs(1, 11, 1, 1).Bugs(2, 12, 1, 1).U8(0).Reader();
        Assert.Throws<EndOfStreamException>(() => WireList.Read(r, list));
        Assert.Equal(new ushort[] { 11, 12 }, list.Select(b => b.m_nID));
        Assert.True(list.Capacity < 1000, "the list must not be sized from the peer's count");
    }

    /// <summary>
    /// Three units are announced and one is present, so ReadBin throws inside the unit list.
    /// Nothing is rolled back: whoever catches the exception holds a record with new values up to
    /// that point and old ones after it.
    /// </summary>
    [Fact]
    public void A_truncated_player_record_keeps_the_fields_read_before_the_end()
    {
        var body = new PeerBody().EmptyBaseUser(points: 77).U8(1).U16(104).U16(0).U16(205).Decks(9)
            .I32(5).I32(1234).I32(56)
            .I32(0)
            .I32(3).Bugs(1, 11, 1, 1);
        var user = new NetUserMine();
        // This entry from before the read would be gone if ReadBin cleared its lists up front.
        user.m_itemList.Add(new NetItem { m_usID = 99 });

        Assert.Throws<EndOfStreamException>(() => user.ReadBin(body.Reader()));

        Assert.Equal(77, user.m_nRecord[0]);
        Assert.Equal((ushort)104, user.m_usMainBugs);
        Assert.Equal(1234, user.m_nGold);
        Assert.Equal(56, user.m_nCash);
        Assert.Equal((ushort)11, Assert.Single(user.m_bugsList).m_nID);
        // Lists after the failure are not reached.
        Assert.Equal((ushort)99, Assert.Single(user.m_itemList).m_usID);
    }

    /// <summary>
    /// The capture has to be open before ReadBin, because the line is logged during the read. The
    /// number is the first counter, m_nRecord[0].
    /// </summary>
    [Fact]
    public void Reading_the_base_part_logs_the_total_points()
    {
        using var cap = Log.Capture();
        new NetBaseUser().ReadBin(new PeerBody().EmptyBaseUser(points: 4321).Reader());
        Assert.Contains("USER : 4321", cap.Infos);
    }

    /// <summary>
    /// Several values need the full range of their field: a user number near long.MinValue needs
    /// all 64 bits, 65535 fills an unsigned 16-bit field and -6 needs a sign. The counters hold 100
    /// + k, so a shifted one is noticed.
    /// </summary>
    [Fact]
    public void Base_part_written_reads_back_field_for_field()
    {
        var user = new NetBaseUser
        {
            m_byMainNo = 3, m_byPlatform = 2, m_nUserNo = long.MinValue + 5, m_szUserID = "guest-1", m_szGameID = "Pilot",
            m_nLevel = 42, m_byNation = 1, m_szProfile = "hi", m_nRoomIndex = -6, m_usPlayServerNo = 7, m_usGameServerNo = 65535,
        };
        user.m_clanData.m_szName = "Hive";
        user.m_clanData.m_nNo = 9;
        user.m_clanData.SetMarkID(1, 2, 3, 4);
        for (var k = 0; k < UserConst.RECORD_SIZE; k++) user.m_nRecord[k] = 100 + k;
        var w = WireBody.Writer();
        user.WriteBin(w);

        var read = new NetBaseUser();
        read.ReadBin(WireBody.Reader(WireBody.ToArray(w)));

        Assert.Equal((3, 2, long.MinValue + 5, "guest-1", "Pilot", 42, 1, "hi"),
            (read.m_byMainNo, read.m_byPlatform, read.m_nUserNo, read.m_szUserID, read.m_szGameID, read.m_nLevel, read.m_byNation, read.m_szProfile));
        Assert.Equal(("Hive", 9, 0x01020304), (read.m_clanData.m_szName, read.m_clanData.m_nNo, read.m_clanData.m_nMark));
        Assert.Equal((-6, 7, 65535), (read.m_nRoomIndex, read.m_usPlayServerNo, read.m_usGameServerNo));
        Assert.Equal(user.m_nRecord, read.m_nRecord);
        Assert.False(read.IsNull());
        Assert.True(new NetBaseUser().IsNull());
    }
}

public class RecordCopyTests
{
    /// <summary>
    /// Clan data and counters are objects of their own, so a shallow copy would show 2 and 9 here
    /// instead of 1 and 8. Index 8 is the last counter: 36 of the 80 bytes of an empty user are
    /// counters, nine integers.
    /// </summary>
    [Fact]
    public void Base_user_copy_owns_its_clan_data_and_counters()
    {
        var user = new NetBaseUser { m_szGameID = "A", m_nLevel = 3 };
        user.m_clanData.m_nNo = 1;
        user.m_nRecord[8] = 8;

        var copy = user.Copy();
        user.m_clanData.m_nNo = 2;
        user.m_nRecord[8] = 9;
        user.m_nLevel = 4;

        Assert.Equal(("A", 3, 1, 8), (copy.m_szGameID, copy.m_nLevel, copy.m_clanData.m_nNo, copy.m_nRecord[8]));
    }

    /// <summary>
    /// A date that nobody set is 2000-01-01, so the copies must still show year 2000 and month 1
    /// after the source dates move to 2099 and month 9.
    /// </summary>
    [Fact]
    public void List_record_copies_are_independent_down_to_their_dates()
    {
        var bomb = new NetBomb { m_nIndex = 5, m_usID = 6, m_byState = 7 };
        var bombCopy = bomb.Copy();
        bomb.m_dateTime.m_YY = 2099;
        bomb.m_byState = 1;
        Assert.Equal((5L, (ushort)6, (byte)7, (ushort)2000), (bombCopy.m_nIndex, bombCopy.m_usID, bombCopy.m_byState, bombCopy.m_dateTime.m_YY));

        var marble = new NetMagicMarble { m_usID = 601, m_byOpen = 1 };
        var marbleCopy = marble.Copy();
        marble.m_dtStart.m_MM = 9;
        Assert.Equal(((ushort)601, (byte)1, (byte)1), (marbleCopy.m_usID, marbleCopy.m_byOpen, marbleCopy.m_dtStart.m_MM));

        var bugs = new NetBugs { m_nIndex = 1, m_nID = 2, m_byLevel = 3, m_nCount = 4 };
        var bugsCopy = bugs.Copy();
        bugs.m_nCount = 0;
        Assert.Equal((1L, (ushort)2, (byte)3, (ushort)4), (bugsCopy.m_nIndex, bugsCopy.m_nID, bugsCopy.m_byLevel, bugsCopy.m_nCount));
    }

    /// <summary>
    /// The editor name comes back empty, so code that needs it must not take it from a copy.
    /// Indexes 9 and 14 are the last of the ten values and of the fifteen level values, which a
    /// copy loop that ends early would miss.
    /// </summary>
    [Fact]
    public void Unit_code_row_copy_owns_its_values_and_drops_the_editor_name()
    {
        var row = new NetCodeBugsVesk { m_EditorName = "edit", m_usID = 104, m_ucKind = 1, m_ucBullet = 3, m_nPrice = 900 };
        row.m_usValue[9] = 9;
        var copy = row.Copy();
        row.m_usValue[9] = 1;
        Assert.Equal(("", (ushort)104, (byte)1, (byte)3, 900, (ushort)9),
            (copy.m_EditorName, copy.m_usID, copy.m_ucKind, copy.m_ucBullet, copy.m_nPrice, copy.m_usValue[9]));

        var big = new NetCodeBugs { m_EditorName = "edit", m_usID = 7, m_byBugsSize = 2 };
        big.m_usLevelHp[14] = 140;
        var bigCopy = big.Copy();
        big.m_usLevelHp[14] = 1;
        Assert.Equal(("", (ushort)7, (byte)2, (ushort)140), (bigCopy.m_EditorName, bigCopy.m_usID, bigCopy.m_byBugsSize, bigCopy.m_usLevelHp[14]));
    }

    [Fact]
    public void Bomb_reward_copy_is_deep_with_fresh_temporary_lists()
    {
        var reward = new NetBombOpenReward();
        // The body adds up to the record's 206 bytes: 26 for the leading numbers, 13 each for
        // friend and item, 24 zero bytes and ten units of 13. Unit k has id 200 + k and count k,
        // so m_bugs[9] shows 209 and 9.
        reward.ReadBin(new PeerBody().I64(1).U16(2).I32(3).I32(4).I32(5).I32(6)
            .I64(7).U16(8).U16(9).U8(1).I64(10).U16(11).U16(12).U8(0).Zeros(24)
            .Then(b => { for (var k = 0; k < 10; k++) b.Bugs(100 + k, 200 + k, 1, k); }).Reader());
        // With an entry in the source list, the empty list in the copy shows that Copy makes new
        // temporary lists and leaves their content behind.
        reward.temp_list_friend.Add(new NetFriend());

        var copy = reward.Copy();
        reward.m_friend.m_nCount = 0;
        reward.m_bugs[9]!.m_nCount = 0;

        Assert.Equal((1L, 6, (ushort)9, (ushort)12, (ushort)9), (copy.m_nBombIndex, copy.m_nCash, copy.m_friend.m_nCount, copy.m_item.m_usCount, copy.m_bugs[9]!.m_nCount));
        Assert.Equal((ushort)209, copy.m_bugs[9]!.m_nID);
        Assert.Empty(copy.temp_list_friend);
        Assert.NotSame(reward.temp_list_NetItem, copy.temp_list_NetItem);
    }
}
