/*
 * Checks the field order of wide table rows, the price lookups on the economy tables, and how a
 * room user's battle entries move. A layout case pairs a list of field widths with a function that
 * reads a record and returns its fields as numbers; one theory writes numbered fields by those
 * widths and compares. The price tests fill a few cells and call the lookups. The room tests that
 * need a filled user take it from ReadUser and follow entries by id between the five shown slots
 * and the queue.
 */
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

public class WiderRecordLayoutTests
{
    /// <summary>
    /// Repeats the whole group, not each number: Times(2, 1, 2) gives 1, 2, 1, 2, the widths of two
    /// interleaved pairs.
    /// </summary>
    static int[] Times(int count, params int[] group) => Enumerable.Repeat(group, count).SelectMany(g => g).ToArray();

    static T[] Of<T>(params T[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Field widths in wire order (1, 2, 4 bytes; -2 a signed 16-bit field). Each field carries its own position
    /// number, negated for the signed ones, so a swapped or mis-sized field shows up as a wrong number.
    /// </summary>
    public static TheoryData<string, int[], Func<BinaryReader, long[]>> Layouts => new()
    {
        {
            "unit code row",
            Of([2, 2, 1, 1, 1, 1, 1, 1, 2, 2, 1, 2, 2, 2, 2, 2, 1, 1, 2, 1, 1, 1, 1, 2, 1, 1, 1, 1, 1, 2, 1, 2, 2, 1, 1, 1],
                Times(2, 1, 2), Times(15, 2, 2)),
            r =>
            {
                // The 36 single fields take 50 bytes, the two item calls 6 and the fifteen level
                // pairs 60, together 116. The array must list the fields in wire order, since
                // number n is expected at place n.
                var x = Read<NetCodeBugs>(r);
                long[] head =
                [
                    x.m_usID, x.m_usBabyID, x.m_byClass, x.m_byBugsKind, x.m_byCanvas, x.m_byPairSize, x.m_byHoney,
                    x.m_byMoveKind, x.m_usMoveSpeed, x.m_usBallCatchSpeed, x.m_byMoveType, x.m_usCreateTime,
                    x.m_usRemainTime, x.m_usPowerMulti, x.m_usPowerMultiTime, x.m_usBulletSpeed, x.m_byAttackType,
                    x.m_byAttackInType, x.m_usAttackSpeed, x.m_byAttackWide, x.m_byAttackLen_1, x.m_byAttackLen_2,
                    x.m_byAttackLen_3, x.m_usAbsorbHP, x.m_byAttackAvoid, x.m_byProperty, x.m_byPropertyMunus,
                    x.m_byPropertyMinusValue, x.m_byTargetKind, x.m_usShield, x.m_byJumpLen, x.m_usJumpTime,
                    x.m_usAirAttack, x.m_byShowShow, x.m_bySpecialAbility, x.m_byBugsSize,
                ];
                // Both pairs of arrays are interleaved on the wire. HP and power of the first
                // level are fields 41 and 42, those of the last level 69 and 70. Reading one whole
                // array before the other would put 42 into the second HP entry.
                return Of(head, Pairs(x.m_byItemCall, x.m_usItemCallID), Pairs(x.m_usLevelHp, x.m_usLevelPower));
            }
        },
        {
            "friend code row",
            Of([2, 1, 1, 1, 2, 1, 1, 2, 1, 1, 2, 1, 1, 1, 1, 1, 1, 1, 1, -2, -2, 1], Times(2, 1, 2)),
            r =>
            {
                // Fields 20 and 21 are signed and carry -20 and -21; read as unsigned they would
                // come out as 65516 and 65515.
                var x = Read<NetCodeFriend>(r);
                long[] head =
                [
                    x.m_usID, x.m_byCanvas, x.m_byPairSize, x.m_byHoney, x.m_usHP, x.m_byMoveKind, x.m_byMoveType,
                    x.m_usMoveSpeed, x.m_byAttackWide, x.m_byAttackInType, x.m_usAttackSpeed, x.m_ucAttackLenOut,
                    x.m_byAttackLen_1, x.m_byAttackLen_2, x.m_byAttackLen_3, x.m_byApplyMy, x.m_byApplyOther,
                    x.m_byApplyKind, x.m_byApplyType, x.m_usApplyValue_1, x.m_usApplyValue_2, x.m_byShopShow,
                ];
                return Of(head, Pairs(x.m_byItemCall, x.m_usItemCallID));
            }
        },
        {
            "item code row",
            [2, 1, 1, 1, 1, 1, 1, 1, 1, 1, -2, -2, -2, 2, 2, 2, 2, 2],
            r =>
            {
                var x = Read<NetCodeItem>(r);
                return
                [
                    x.m_usID, x.m_byKind, x.m_byCanvas, x.m_byShopshow, x.m_byAttackWide, x.m_byDamageLen_1,
                    x.m_byDamageLen_2, x.m_byDamageLen_3, x.m_byApplyKind, x.m_byApplyType, x.m_sApplyValue_1,
                    x.m_sApplyValue_2, x.m_sApplyValue_3, x.m_usItemTime, x.m_usApplyTime, x.m_usApplyGap,
                    x.m_usApplyTarget, x.m_usLevelMulti,
                ];
            }
        },
        {
            "equipment code row",
            [2, 1, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 4, 4],
            r =>
            {
                // The arrays are returned in full, so their lengths count as well: attack lengths
                // and effect targets share fields 10 to 14, and the two effect values are the
                // 4-byte fields 17 and 18.
                var x = Read<NetCodeEquip>(r);
                long[] head = [x.m_usID, x.m_ucCanvas, x.m_usHP, x.m_ucLocation, x.m_ucWide, x.m_ucAttackIn, x.m_ucAttackSpeed, x.m_ucVsTrans, x.m_ucEnableLen];
                return Of(head, Longs(x.m_ucAttackLen), Longs(x.m_ucEffectTarget), [x.m_ucEffectApply, x.m_ucEffectType], Longs(x.m_inEffectValue));
            }
        },
        {
            "bomb code row",
            Of([2, 1, 1, 1, 2, 2, 2, 2, 2, 1, 1, 1, 1, 1, 2], Times(4, 1, 1, 2, 2)),
            r =>
            {
                var x = Read<NetCodeBomb>(r);
                long[] head =
                [
                    x.m_usID, x.m_byKind, x.m_byCanvas, x.m_byWaitTime, x.m_usGoldMin, x.m_usGoldMax, x.m_usCashMin,
                    x.m_usCashMax, x.m_usCardTotal, x.m_byFriendMin, x.m_byFriendMax, x.m_byItemMin, x.m_byItemMax,
                    x.m_byMagic, x.m_usBuyCash,
                ];
                // A card slot is four neighbouring fields, two bytes and then two 16-bit numbers.
                // Slot k starts at field 16 + 4k, so slot 3 has fields 28 to 31.
                var cards = Enumerable.Range(0, 4).SelectMany(k => new long[] { x.m_nCardMin[k], x.m_nCardMax[k], x.m_nCardCountMin[k], x.m_nCardCountMax[k] });
                return Of(head, cards.ToArray());
            }
        },
        {
            "mission code row",
            [2, 2, 2, 2, 1, 1, 1, 1],
            r =>
            {
                var x = Read<NetCodeMission>(r);
                return [x.m_usID, x.m_usCount, x.m_usGold, x.m_usCash, x.m_ucFriend, x.m_ucItem, x.m_ucMagic, x.m_ucEmoticon];
            }
        },
        {
            "emoticon code row",
            [2, 2, 2, 2, 2, 4],
            r =>
            {
                var x = Read<NetCodeEmoticon>(r);
                return Of([x.m_usID], Longs(x.m_nIcon), [x.m_nBuyGold]);
            }
        },
        { "user base row", Times(5, 2), r => Longs(Read<NetCodeUserBase>(r).m_usCanvasLv) },
        { "friend economy table", Of(Times(6, 4, 1, 4, 1, 2, 1, 2, 4), Times(36, 1)), r => CanvasTable(Read<NetCodeFriendBase>(r)) },
        { "item economy table", Of(Times(6, 4, 1, 4, 1, 2, 1, 2, 4), Times(36, 1)), r => CanvasTable(Read<NetCodeItemBase>(r)) },
        {
            "gold shop row",
            [2, 4, 4],
            r =>
            {
                var x = Read<NetShopGold>(r);
                return [x.m_usID, x.m_nGold, x.m_nCash];
            }
        },
        {
            "battle deck entry",
            [1, 2],
            r =>
            {
                var x = Read<NetBattleDeck>(r);
                return [x.m_nKind, x.m_nID];
            }
        },
    };

    static T Read<T>(BinaryReader reader) where T : IWireRecord, new()
    {
        var record = new T();
        record.ReadBin(reader);
        return record;
    }

    /// <summary>
    /// Convert.ToInt64 takes byte, ushort and int values alike, where a direct cast from the type
    /// parameter T to long would not compile.
    /// </summary>
    static long[] Longs<T>(T[] values) where T : struct => values.Select(v => Convert.ToInt64(v)).ToArray();

    /// <summary>
    /// Zip stops at the shorter array, so arrays of unequal length give too few numbers and the
    /// comparison with the expected row fails.
    /// </summary>
    static long[] Pairs<TA, TB>(TA[] a, TB[] b) where TA : struct where TB : struct =>
        a.Zip(b, (x, y) => new[] { Convert.ToInt64(x), Convert.ToInt64(y) }).SelectMany(p => p).ToArray();

    /// <summary>
    /// Six rows of eight columns come first, fields 1 to 48, then the percent grid row by row. Grid
    /// cell i is field 49 + i, so i = 13 reads [2, 1] and must give 62. The size is 6 * 19 + 36 =
    /// 150 bytes.
    /// </summary>
    static long[] CanvasTable(NetCodeCanvasBase x)
    {
        var rows = Enumerable.Range(0, 6).SelectMany(k => new long[]
        {
            x.m_nCashBuy[k], x.m_nCashMulti[k], x.m_nShopBuy[k], x.m_nBuyMin[k], x.m_nBuyMax[k], x.m_nPlusShopShow[k],
            x.m_nEnableSize[k], x.m_nGoldUse[k],
        });
        var grid = Enumerable.Range(0, 36).Select(i => (long)x.m_nShopPercent[i / 6, i % 6]);
        return rows.Concat(grid).ToArray();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rows_read_every_field_in_wire_order(string record, int[] widths, Func<BinaryReader, long[]> read)
    {
        var body = new PeerBody();
        var expected = new long[widths.Length];
        for (var k = 0; k < widths.Length; k++)
        {
            // Numbers start at 1, so a field that ReadBin skips and leaves at 0 can't match. The
            // longest row has 84 fields, which keeps n within one byte.
            var n = k + 1;
            expected[k] = widths[k] == -2 ? -n : n;
            // The switch is run for its side effect, the append to body, and its value is dropped.
            // A width other than 1, 2 and -2 takes the last arm and writes 4 bytes.
            _ = widths[k] switch
            {
                1 => body.U8(n),
                2 => body.U16(n),
                -2 => body.I16(-n),
                _ => body.I32(n),
            };
        }
        using var reader = body.Reader();
        var actual = read(reader);
        Assert.True(expected.SequenceEqual(actual), record + ": got " + string.Join(",", actual));
        // The numbers can match while bytes are left over, so the read must also end exactly at
        // the end of the body.
        Assert.Equal(body.Length, reader.BaseStream.Position);
    }

    /// <summary>
    /// A text moves the fields after it by its length, so the numbers that follow match only if the
    /// whole text was consumed. One clan name is sent with blanks around it and comes back trimmed.
    /// </summary>
    [Fact]
    public void Ranking_notice_and_event_rows_read_their_texts_in_place()
    {
        var user = Read<NetRankUser>(new PeerBody().I64(-9).S("Pilot").U8(3).I32(40).I32(7).S(" Hive ").I32(1200).I32(2).Reader());
        Assert.Equal((-9L, "Pilot", (byte)3, 40, 7, "Hive", 1200, 2),
            (user.m_nUserNo, user.m_szGameID, user.m_byNation, user.m_nLevel, user.m_nClan, user.m_szClanName, user.m_nMark, user.m_nRank));

        var clan = Read<NetRankClan>(new PeerBody().I32(5).S("Hive").I32(6).I32(7).U8(8).U8(9).I32(10).I32(11).I32(12).I32(13).I32(14).I32(15).Reader());
        Assert.Equal((5, "Hive", 6, 7, (byte)8, (byte)9, 10), (clan.m_nNo, clan.m_szName, clan.m_nGroupNo, clan.m_nMark, clan.m_byNation, clan.m_byMember, clan.m_nRank));
        // The array is checked apart from the tuple, because tuple equality would compare arrays
        // by reference and not by content.
        Assert.Equal(new[] { 11, 12, 13, 14, 15 }, clan.m_inValue);

        var notice = Read<NetNotice>(new PeerBody().U8(2).S("https://example.test/n").Reader());
        Assert.Equal(((byte)2, "https://example.test/n"), (notice.m_byType, notice.m_szURL));

        var ev = Read<NetShopEvent>(new PeerBody().U16(1).U8(2).U8(3).U8(4).U16(5).U16(6).I32(7).I32(8).I32(9).U8(10).S("https://example.test/e.png").Reader());
        Assert.Equal(((ushort)1, (byte)2, (byte)3, (byte)4, 7, 8, 9, (byte)10, "https://example.test/e.png"),
            (ev.m_usID, ev.m_byKind, ev.m_byCanvas, ev.m_bylanguagekey, ev.m_nCash, ev.m_nGold, ev.m_nPrice, ev.m_byDisconnect, ev.m_szImageURL));
        Assert.Equal(new ushort[] { 5, 6 }, ev.m_usBomb);
    }
}

public class EconomyTableTests
{
    static NetCodeBugsBase BugsTable()
    {
        var table = new NetCodeBugsBase();
        table.m_nShopBuy[0] = 100;
        table.m_nShopBuy[1] = 150;
        table.m_nShopBuy[3] = 400;
        return table;
    }

    /// <summary>
    /// Classes count from 1, so class 2 uses m_nShopBuy[1] and costs 3 * 150 = 450. The canvas
    /// makes no difference: 1 and 9 give the same price. Classes 0, 5 and 255 lie outside the four
    /// classes and give 0 instead of an index error.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 450)]
    [InlineData(9, 2, 3, 450)]
    [InlineData(0, 1, 1, 100)]
    [InlineData(0, 4, 2, 800)]
    [InlineData(0, 5, 10, 0)]
    [InlineData(0, 0, 10, 0)]
    [InlineData(0, 255, 10, 0)]
    public void Unit_price_is_count_times_class_price_and_zero_outside_the_classes(int canvas, int cls, int count, int expected)
    {
        Assert.Equal(expected, BugsTable().GetBugsBuyGold((byte)canvas, (byte)cls, (ushort)count));
    }

    /// <summary>
    /// Values go into the first and the last row, so an index that is off by one at either end
    /// reads a 0 or leaves the table.
    /// </summary>
    static T CanvasTable<T>() where T : NetCodeCanvasBase, new()
    {
        var table = new T();
        table.m_nEnableSize[0] = 5;
        table.m_nCashBuy[0] = 100;
        table.m_nCashMulti[0] = 20;
        table.m_nShopBuy[5] = 30;
        table.m_nGoldUse[0] = 11;
        table.m_nGoldUse[5] = 66;
        return table;
    }

    /// <summary>
    /// Canvas numbers run from 1 to 6 and use row canvas - 1; 0 and 7 give 0. The cash cases fit
    /// m_nCashBuy + (m_nEnableSize - count) * m_nCashMulti: 100 + (5 - 2) * 20 = 160, then 100 at a
    /// count of 5, and 0 once the count passes the size. Gold is count times m_nShopBuy, 3 * 30 =
    /// 90.
    /// </summary>
    public static TheoryData<string, int, int, int> CanvasCases => new()
    {
        { "cash", 1, 2, 160 },
        { "cash", 1, 5, 100 },
        { "cash", 1, 6, 0 },
        { "cash", 0, 2, 0 },
        { "cash", 7, 2, 0 },
        { "gold", 6, 3, 90 },
        { "gold", 0, 3, 0 },
        { "gold", 7, 3, 0 },
        { "enable", 1, 0, 11 },
        { "enable", 6, 0, 66 },
        { "enable", 0, 0, 0 },
        { "enable", 7, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CanvasCases))]
    public void Friend_and_item_prices_follow_the_canvas_table(string price, int canvas, int count, int expected)
    {
        var friend = CanvasTable<NetCodeFriendBase>();
        var item = CanvasTable<NetCodeItemBase>();
        var (byCanvas, usCount) = ((byte)canvas, (ushort)count);
        // A price name other than cash and gold ends in the last arm, which does not use the
        // count. Both tables hold the same cells, so friend and item must give the same price.
        var (friendPrice, itemPrice) = price switch
        {
            "cash" => (friend.GetFriendBuyCash(byCanvas, usCount), item.GetItemBuyCash(byCanvas, usCount)),
            "gold" => (friend.GetBugsFriendBuyGold(byCanvas, usCount), item.GetItemBuyGold(byCanvas, usCount)),
            _ => (friend.GetEnableGold(byCanvas), item.GetEnableGold(byCanvas)),
        };
        Assert.Equal((expected, expected), (friendPrice, itemPrice));
    }

    /// <summary>
    /// Four rows of 25 bytes are followed by 4 x 6 cells of 3 bytes and 4 x 15 cells of 6 bytes:
    /// 100 + 72 + 360 = 532. The values name their cell, as [2, 5] holds 25 and 205, so a grid read
    /// column by column would show other numbers.
    /// </summary>
    [Fact]
    public void Unit_table_reads_its_grids_row_by_row()
    {
        var body = new PeerBody();
        for (var k = 0; k < 4; k++)
            body.U8(k).U16(0).U16(0).U8(0).U8(0).U8(0).I32(1000 + k).I32(0).U8(0).U8(0).U8(0).U16(50 + k).I32(0);
        for (var k = 0; k < 4; k++)
            for (var c = 0; c < 6; c++) body.U8(k * 10 + c).U16(k * 100 + c);
        for (var k = 0; k < 4; k++)
            for (var l = 0; l < 15; l++) body.U16(k * 100 + l).I32(k * 1000 + l);
        var table = new NetCodeBugsBase();
        using var r = body.Reader();
        table.ReadBin(r);

        Assert.Equal(532, r.BaseStream.Position);
        Assert.Equal((3, 1003, 53), (table.m_nMaxLevel[3], table.m_nShopBuy[3], table.m_nOverCount[3]));
        Assert.Equal((25, 205), (table.m_nShopPercent[2, 5], table.m_usSellMax[2, 5]));
        Assert.Equal((314, 3014), (table.m_usLevelCard[3, 14], table.m_inLevelGold[3, 14]));
    }
}

public class GameUserTests
{
    static NetBattleDeck Entry(int id, int kind = 1) => new() { m_nKind = (byte)kind, m_nID = (ushort)id };

    /// <summary>A room user read from the wire: hand 11 to 14, next 15, queue 16 and 17.</summary>
    static NetGameUser ReadUser()
    {
        var body = new PeerBody().EmptyBaseUser();
        for (var s = 0; s < 8; s++) body.Bugs(70 + s, 170 + s, 1, s);
        // Three item ids and two friend ids come first, then the team, match and loading bytes.
        body.U16(1).U16(2).U16(3).U16(4).U16(5).U8(1).U8(2).U8(3);
        // In ReadBin the counted queue stands before the five shown entries; ReadBattleBugs
        // expects the shown entries first.
        body.I32(2).U8(1).U16(16).U8(1).U16(17);
        for (var k = 0; k < 5; k++) body.U8(1).U16(11 + k);
        var user = new NetGameUser();
        user.ReadBin(body.Reader());
        return user;
    }

    static ushort[] Ids(IEnumerable<NetBattleDeck?> entries) => entries.Select(e => e!.m_nID).ToArray();

    [Fact]
    public void Read_puts_the_queue_before_the_shown_slots()
    {
        var user = ReadUser();
        Assert.Equal(new ushort[] { 11, 12, 13, 14, 15 }, Ids(user.m_showDeck));
        Assert.Equal(new ushort[] { 16, 17 }, Ids(user.m_battleDeckList));
        Assert.Equal(((byte)1, (byte)2, (byte)3), (user.m_byTeamNo, user.m_byMatchNo, user.m_byLoading));
        Assert.Equal(new ushort[] { 1, 2, 3 }, user.m_usDeckItem);
        // The argument type picks the search: a ushort looks for the unit id, a long for the unit
        // index. Slot 7 has id 177 and slot 2 has index 72.
        Assert.Same(user.m_clsDeckBugs[7], user.FindDeckBugs((ushort)177));
        Assert.Same(user.m_clsDeckBugs[2], user.FindDeckBugs(72L));
        Assert.Null(user.FindDeckBugs((ushort)999));
    }

    /// <summary>
    /// Slot 1 held 12 and takes the next entry 15, the queue head 16 moves into the next slot, and
    /// 12 goes to the end of the queue. This overload matches by id alone, since the kind 9 given
    /// here differs from the kind 1 in the hand. The returned entry is a separate object, so
    /// changing it leaves slot 4 alone.
    /// </summary>
    [Fact]
    public void Using_a_hand_entry_moves_the_next_in_and_draws_from_the_queue()
    {
        var user = ReadUser();
        var next = user.BugsInBattle(Entry(12, kind: 9));
        Assert.Equal(new ushort[] { 11, 15, 13, 14, 16 }, Ids(user.m_showDeck));
        Assert.Equal(new ushort[] { 17, 12 }, Ids(user.m_battleDeckList));
        Assert.Equal((ushort)16, next!.m_nID);
        Assert.NotSame(user.m_showDeck[4], next);
        Assert.False(user.IsBugsinEnable(12));
        Assert.True(user.IsBugsinEnable(15));
    }

    /// <summary>
    /// The entry just used is not drawn straight back. With nothing to draw the result is null,
    /// while the next slot holds an entry with id and kind 0 and is not null itself.
    /// </summary>
    [Fact]
    public void Using_a_hand_entry_with_an_empty_queue_empties_the_next_slot()
    {
        var user = ReadUser();
        user.m_battleDeckList.Clear();
        Assert.Null(user.BugsInBattle(Entry(11)));
        Assert.Equal(new ushort[] { 15, 12, 13, 14, 0 }, Ids(user.m_showDeck));
        Assert.Equal(0, user.m_showDeck[4]!.m_nKind);
    }

    /// <summary>
    /// 15 sits in the next slot, which does not belong to the hand; 12 is in the hand but with kind
    /// 1, and this overload compares the kind too; 99 is nowhere. The given next entry 40 is not
    /// stored in these cases.
    /// </summary>
    [Theory]
    [InlineData(15, 1)]
    [InlineData(12, 2)]
    [InlineData(99, 1)]
    public void Playing_an_entry_not_in_the_hand_changes_nothing(int id, int kind)
    {
        var user = ReadUser();
        user.BugsInBattle(Entry(id, kind), Entry(40));
        Assert.Equal(new ushort[] { 11, 12, 13, 14, 15 }, Ids(user.m_showDeck));
        Assert.Null(user.BugsInBattle(Entry(99)));
    }

    /// <summary>
    /// Here the next slot is filled from the caller's entry and not from the queue. Its values are
    /// taken over into another object, so the caller's own entry is not shared with the user.
    /// </summary>
    [Fact]
    public void Playing_a_hand_entry_takes_the_next_and_sets_the_given_next()
    {
        var user = ReadUser();
        var given = Entry(40);
        user.BugsInBattle(Entry(13), given);
        Assert.Equal(new ushort[] { 11, 12, 15, 14, 40 }, Ids(user.m_showDeck));
        Assert.NotSame(given, user.m_showDeck[4]);
    }

    /// <summary>
    /// These calls must work without a ReadBin before them. A unit slot that was never filled does
    /// not count as a match for id 0.
    /// </summary>
    [Fact]
    public void A_user_never_read_creates_the_slots_its_operations_need()
    {
        var user = new NetGameUser();
        Assert.Null(user.BugsInBattle(Entry(0)));
        user.BugsInBattle(Entry(0, 0), Entry(5));
        Assert.False(user.IsBugsinEnable(7));
        Assert.Null(user.FindDeckBugs((ushort)0));

        var fresh = new NetGameUser();
        fresh.ReadBattleBugs(new PeerBody().U8(1).U16(21).U8(1).U16(22).U8(1).U16(23).U8(1).U16(24).U8(1).U16(25).I32(1).U8(2).U16(26).Reader());
        Assert.Equal(new ushort[] { 21, 22, 23, 24, 25 }, Ids(fresh.m_showDeck));
        Assert.Equal(new ushort[] { 26 }, Ids(fresh.m_battleDeckList));
    }

    /// <summary>
    /// The shown slots are refilled in place, so a reference to a slot stays valid and sees the new
    /// values. The 12 zero bytes are the other four entries of 3 bytes, and the count of -1 clears
    /// 16 and 17 from the queue.
    /// </summary>
    [Fact]
    public void ReadBattleBugs_reads_into_the_existing_slots()
    {
        var user = ReadUser();
        var slot0 = user.m_showDeck[0];
        user.ReadBattleBugs(new PeerBody().U8(2).U16(31).Zeros(12).I32(-1).Reader());
        Assert.Same(slot0, user.m_showDeck[0]);
        Assert.Equal((2, 31), (user.m_showDeck[0]!.m_nKind, (int)user.m_showDeck[0]!.m_nID));
        Assert.Empty(user.m_battleDeckList);
    }

    /// <summary>
    /// The source is changed after cloning, from its clan data down to single deck entries, so a
    /// shared object would show in the clone. Expected are the values from ReadUser, such as friend
    /// id 5, and those set just before Clone.
    /// </summary>
    [Fact]
    public void Clone_is_independent_clan_membership_included()
    {
        var user = ReadUser();
        user.m_clanData.m_szName = "Hive";
        user.m_nRecord[4] = 44;
        var clone = user.Clone();

        user.m_clanData.m_szName = "Other";
        user.m_clanData.m_nMark = 1;
        user.m_nRecord[4] = 0;
        user.m_clsDeckBugs[0]!.m_nCount = 99;
        user.m_usDeckFriend[1] = 0;
        user.m_showDeck[0]!.m_nID = 0;
        user.m_battleDeckList[0].m_nID = 0;
        user.m_byTeamNo = 0;

        Assert.NotSame(user.m_clanData, clone.m_clanData);
        Assert.Equal(("Hive", 0, 44), (clone.m_clanData.m_szName, clone.m_clanData.m_nMark, clone.m_nRecord[4]));
        Assert.Equal(((ushort)0, (ushort)5, (byte)1), (clone.m_clsDeckBugs[0]!.m_nCount, clone.m_usDeckFriend[1], clone.m_byTeamNo));
        Assert.Equal(new ushort[] { 11, 12, 13, 14, 15 }, Ids(clone.m_showDeck));
        Assert.Equal(new ushort[] { 16, 17 }, Ids(clone.m_battleDeckList));
    }

    /// <summary>
    /// The flat index is deck * slots per deck + slot: unit [1, 0] goes to 8, item [1, 0] to 3 and
    /// friend [4, 1] to 9. Units are passed on by reference in both directions, so the grid and the
    /// temporary row share the same objects, while ids are copied as numbers.
    /// </summary>
    [Fact]
    public void Deck_copies_lay_the_grids_out_row_by_row_and_back()
    {
        var user = new NetUser();
        for (var d = 0; d < 5; d++)
        {
            for (var s = 0; s < 8; s++) user.m_clsDeckBugs[d, s] = new NetBugs { m_nID = (ushort)(d * 10 + s) };
            for (var s = 0; s < 3; s++) user.m_usDeckItem[d, s] = (ushort)(100 + d * 10 + s);
            for (var s = 0; s < 2; s++) user.m_usDeckFriend[d, s] = (ushort)(200 + d * 10 + s);
        }
        var deck1Slot0 = user.m_clsDeckBugs[1, 0];

        user.ToTempDeck();
        Assert.Same(deck1Slot0, user.m_clsDeckBugsTemp[8]);
        Assert.Equal((ushort)110, user.m_usDeckItemTemp[3]);
        Assert.Equal((ushort)241, user.m_usDeckFriendTemp[9]);

        // Clearing cells after ToTempDeck shows that ToDeck really writes them back, such as 142
        // into item [4, 2]; untouched cells would pass without it.
        user.m_clsDeckBugs[1, 0] = null;
        user.m_usDeckItem[4, 2] = 0;
        user.m_usDeckFriend[0, 1] = 0;
        user.ToDeck();
        Assert.Same(deck1Slot0, user.m_clsDeckBugs[1, 0]);
        Assert.Equal(((ushort)142, (ushort)201), (user.m_usDeckItem[4, 2], user.m_usDeckFriend[0, 1]));
    }
}
