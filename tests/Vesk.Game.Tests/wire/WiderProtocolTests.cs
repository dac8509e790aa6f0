using _JX_;

namespace Vesk.Game.Tests.wire;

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
        var (friendPrice, itemPrice) = price switch
        {
            "cash" => (friend.GetFriendBuyCash(byCanvas, usCount), item.GetItemBuyCash(byCanvas, usCount)),
            "gold" => (friend.GetBugsFriendBuyGold(byCanvas, usCount), item.GetItemBuyGold(byCanvas, usCount)),
            _ => (friend.GetEnableGold(byCanvas), item.GetEnableGold(byCanvas)),
        };
        Assert.Equal((expected, expected), (friendPrice, itemPrice));
    }

    [Fact]
    public void Unit_table_reads_its_grids_row_by_row()
    {
        var body = new Body();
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
        var body = new Body().EmptyBaseUser();
        for (var s = 0; s < 8; s++) body.Bugs(70 + s, 170 + s, 1, s);
        body.U16(1).U16(2).U16(3).U16(4).U16(5).U8(1).U8(2).U8(3);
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
        Assert.Same(user.m_clsDeckBugs[7], user.FindDeckBugs((ushort)177));
        Assert.Same(user.m_clsDeckBugs[2], user.FindDeckBugs(72L));
        Assert.Null(user.FindDeckBugs((ushort)999));
    }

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

    [Fact]
    public void Using_a_hand_entry_with_an_empty_queue_empties_the_next_slot()
    {
        var user = ReadUser();
        user.m_battleDeckList.Clear();
        Assert.Null(user.BugsInBattle(Entry(11)));
        Assert.Equal(new ushort[] { 15, 12, 13, 14, 0 }, Ids(user.m_showDeck));
        Assert.Equal(0, user.m_showDeck[4]!.m_nKind);
    }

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

    [Fact]
    public void Playing_a_hand_entry_takes_the_next_and_sets_the_given_next()
    {
        var user = ReadUser();
        var given = Entry(40);
        user.BugsInBattle(Entry(13), given);
        Assert.Equal(new ushort[] { 11, 12, 15, 14, 40 }, Ids(user.m_showDeck));
        Assert.NotSame(given, user.m_showDeck[4]);
    }

    [Fact]
    public void A_user_never_read_creates_the_slots_its_operations_need()
    {
        var user = new NetGameUser();
        Assert.Null(user.BugsInBattle(Entry(0)));
        user.BugsInBattle(Entry(0, 0), Entry(5));
        Assert.False(user.IsBugsinEnable(7));
        Assert.Null(user.FindDeckBugs((ushort)0));

        var fresh = new NetGameUser();
        fresh.ReadBattleBugs(new Body().U8(1).U16(21).U8(1).U16(22).U8(1).U16(23).U8(1).U16(24).U8(1).U16(25).I32(1).U8(2).U16(26).Reader());
        Assert.Equal(new ushort[] { 21, 22, 23, 24, 25 }, Ids(fresh.m_showDeck));
        Assert.Equal(new ushort[] { 26 }, Ids(fresh.m_battleDeckList));
    }

    [Fact]
    public void ReadBattleBugs_reads_into_the_existing_slots()
    {
        var user = ReadUser();
        var slot0 = user.m_showDeck[0];
        user.ReadBattleBugs(new Body().U8(2).U16(31).Zeros(12).I32(-1).Reader());
        Assert.Same(slot0, user.m_showDeck[0]);
        Assert.Equal((2, 31), (user.m_showDeck[0]!.m_nKind, (int)user.m_showDeck[0]!.m_nID));
        Assert.Empty(user.m_battleDeckList);
    }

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

        user.m_clsDeckBugs[1, 0] = null;
        user.m_usDeckItem[4, 2] = 0;
        user.m_usDeckFriend[0, 1] = 0;
        user.ToDeck();
        Assert.Same(deck1Slot0, user.m_clsDeckBugs[1, 0]);
        Assert.Equal(((ushort)142, (ushort)201), (user.m_usDeckItem[4, 2], user.m_usDeckFriend[0, 1]));
    }
}
