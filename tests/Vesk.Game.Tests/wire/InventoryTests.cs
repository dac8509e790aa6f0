/*
 * Tests how a player record keeps its owned lists, its five decks of copied units, its gold and
 * its stored open marks in step when things are sold, gained, upgraded, swapped or bought. Each
 * test builds a record, usually through User(), runs one or more operations and compares the list
 * entry with the deck copies that should or should not have followed. Open marks live in the
 * static Prefs.Store, so the constructor points it at a temporary folder and Dispose puts the
 * previous store back. Expected numbers start from 1000 gold and counts of 4 for A and 8 for B
 * unless a test overrides them.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.wire;

public sealed class InventoryTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder. xUnit creates one instance per test case, so
    /// marks set by one case cannot satisfy or spoil another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vesk-inventory-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the store that was
    /// active before the replacement.
    /// </summary>
    readonly PreferenceStore _previous = Prefs.Store;

    public InventoryTests() => Prefs.Store = new PreferenceStore(_folder);

    public void Dispose()
    {
        // Restored before the folder is deleted, so the static store is not left pointing at a
        // removed folder.
        Prefs.Store = _previous;
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// These are m_nIndex values, kept distinct from the m_nID values 101 and 102 so that a lookup
    /// using the wrong key finds nothing.
    /// </summary>
    const long A = 10, B = 20;

    /// <summary>
    /// Owns unit A (id 101, level 3, count 4) and unit B (id 102, level 5, count 8). Deck 1 holds A in slots 0 and 3,
    /// deck 3 holds B in slot 1, deck 5 holds A in slot 7; every other cell is a blank unit.
    /// </summary>
    static NetUserMine User()
    {
        var user = new NetUserMine { m_nGold = 1000, m_byDeckNow = 1 };
        user.m_bugsList.Add(new NetBugs { m_nIndex = A, m_nID = 101, m_byLevel = 3, m_nCount = 4 });
        user.m_bugsList.Add(new NetBugs { m_nIndex = B, m_nID = 102, m_byLevel = 5, m_nCount = 8 });
        // Blank cells get the distinct negative indexes -1 to -40 (deck 2, slot 1 counting from 0
        // gives -18), so no lookup for A, B or an unknown positive index can hit one.
        for (var d = 0; d < UserConst.DECK_MAX; d++)
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
                user.m_clsDeckBugs[d, s] = new NetBugs { m_nIndex = -1 - (d * 8 + s) };
        // Copies, not the list's own objects: a count change shows up in a deck only if the
        // operation itself writes it there.
        user.m_clsDeckBugs[0, 0] = user.m_bugsList[0].Copy();
        user.m_clsDeckBugs[0, 3] = user.m_bugsList[0].Copy();
        user.m_clsDeckBugs[2, 1] = user.m_bugsList[1].Copy();
        user.m_clsDeckBugs[4, 7] = user.m_bugsList[0].Copy();
        return user;
    }

    /// <summary>Counts of A in the list, deck 1 slot 0, deck 1 slot 3 and deck 5 slot 7.</summary>
    static (int, int, int, int) CountsOfA(NetUserMine u) =>
        (u.m_bugsList[0].m_nCount, u.m_clsDeckBugs[0, 0]!.m_nCount, u.m_clsDeckBugs[0, 3]!.m_nCount, u.m_clsDeckBugs[4, 7]!.m_nCount);

    /// <summary>
    /// Null means no mark is stored, which the tests must tell apart from a stored 0.
    /// </summary>
    static int? Mark(int id) => Prefs.HasKey("BUGS_OPEN_" + id) ? Prefs.GetInt("BUGS_OPEN_" + id) : null;

    /// <summary>
    /// Each row holds a name, the operation, the expected counts in CountsOfA order and the
    /// expected gold. Selling pays for the quantity asked, not the quantity held: 1000 + 9 * 50 =
    /// 1450 with only 4 cards. The clan chat card sets gold to 7 instead of adding it. Enforce is
    /// the exception among the count changes, since it also reaches the second copy in deck 1;
    /// enforcing A into itself nets 4 + 3 - 3 = 4.
    /// </summary>
    public static TheoryData<string, Action<NetUserMine>, (int, int, int, int), int> CountChanges => new()
    {
        // Each deck's first match changes; the second copy in deck 1 stays.
        { "sell 2 at 50", u => u.BugsSell(A, 2, 50), (2, 2, 4, 2), 1100 },
        { "sell more than held stops at 0", u => u.BugsSell(A, 9, 50), (0, 0, 4, 0), 1450 },
        { "sell an unknown unit still pays", u => u.BugsSell(99, 2, 50), (4, 4, 4, 4), 1100 },
        { "clan chat card", u => u.ClanChatCardAdd(101, 7), (3, 3, 4, 3), 7 },
        { "minus by id", u => u.MinusBugs(101, 3), (1, 1, 4, 1), 1000 },
        { "minus below 0 stops at 0", u => u.MinusBugs(101, 60000), (0, 0, 4, 0), 1000 },
        { "clan plus", u => u.ClanPlusBugs(A), (5, 5, 4, 5), 1000 },
        { "upgrade", u => u.UpgradeBugs(A, 3, 200), (1, 1, 4, 1), 800 },
        { "upgrade with too few cards", u => u.UpgradeBugs(A, 9, 200), (0, 0, 4, 0), 800 },
        { "enforce into A", u => u.EnforceBugs(A, B, 2), (6, 6, 6, 6), 1000 },
        { "enforce out of A below 0", u => u.EnforceBugs(B, A, 5), (0, 0, 0, 0), 1000 },
        { "enforce a unit into itself", u => u.EnforceBugs(A, A, 3), (4, 4, 4, 4), 1000 },
    };

    [Theory]
    [MemberData(nameof(CountChanges))]
    public void Count_changes_reach_the_list_and_each_decks_first_copy(string name, Action<NetUserMine> act, (int, int, int, int) counts, int gold)
    {
        // Rows carry delegates rather than records, so each case starts from fresh counts.
        var user = User();
        act(user);
        // Counts and gold are compared as one tuple so that a failure prints all five values next
        // to the row's name.
        Assert.True((counts, gold) == (CountsOfA(user), user.m_nGold), name + ": got " + (CountsOfA(user), user.m_nGold));
    }

    /// <summary>
    /// 254 goes up to 255 and 255 stays there; a plain byte increment would wrap to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(254, 255)]
    [InlineData(255, 255)]
    public void Upgrade_raises_the_level_in_the_list_and_the_decks_and_stops_at_255(int level, int expected)
    {
        var user = User();
        user.m_bugsList[0].m_byLevel = (byte)level;
        user.m_clsDeckBugs[0, 0]!.m_byLevel = (byte)level;
        // Asks for 9 cards with only 4 held: the level still rises. The copy in slot 3 keeps level
        // 3 because only the deck's first match is upgraded.
        user.UpgradeBugs(A, 9, 0);
        Assert.Equal((expected, expected, 3), (user.m_bugsList[0].m_byLevel, user.m_clsDeckBugs[0, 0]!.m_byLevel, user.m_clsDeckBugs[0, 3]!.m_byLevel));
    }

    /// <summary>
    /// Looks at the giving side: B drops from 8 to 6 in the list and in its deck 3 copy.
    /// </summary>
    [Fact]
    public void Enforce_moves_cards_between_units_in_every_cell()
    {
        var user = User();
        user.EnforceBugs(A, B, 2);
        Assert.Equal((6, 6), (user.m_bugsList[1].m_nCount, user.m_clsDeckBugs[2, 1]!.m_nCount));
    }

    [Fact]
    public void Clan_plus_of_a_unit_not_owned_returns_0_but_raises_its_deck_copies()
    {
        var user = User();
        // Unit 77 exists only in a deck, which separates the two effects: the deck copy goes from
        // 1 to 2, while the returned id comes from the list and is 0 when no entry matches.
        user.m_clsDeckBugs[1, 2] = new NetBugs { m_nIndex = 77, m_nID = 177, m_nCount = 1 };
        Assert.Equal((ushort)0, user.ClanPlusBugs(77));
        Assert.Equal(2, user.m_clsDeckBugs[1, 2]!.m_nCount);
        Assert.Equal((ushort)101, user.ClanPlusBugs(A));
    }

    [Fact]
    public void Counts_stop_at_their_16_bit_limit()
    {
        var user = User();
        // One below the ushort maximum: the first call reaches 65535 and the second must hold it
        // there instead of wrapping to 0.
        user.m_bugsList[0].m_nCount = 65534;
        user.ClanPlusBugs(A);
        user.ClanPlusBugs(A);
        Assert.Equal(65535, user.m_bugsList[0].m_nCount);
    }

    /// <summary>
    /// Below the level cap the cards are added, limited only by 16 bits: 65000 + 1000 gives 65535,
    /// and overCount 10 does not apply. At the cap, 8 + 5 = 13 is cut to 10 and the 3 extra cards
    /// pay 3 * 20 = 60. At level 6, 8 + 2 = 10 is not over the count cap, so the count stays 8 and
    /// nothing is paid.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 4, 6, 10, 10, 20, 0)]
    [InlineData(5, 5, 8, 5, 10, 10, 20, 60)]
    [InlineData(6, 5, 8, 2, 10, 8, 20, 0)]
    [InlineData(1, 5, 65000, 1000, 10, 65535, 20, 0)]
    public void PlusBugs_adds_below_the_level_cap_and_pays_for_cards_over_the_count_cap(
        int level, int maxLevel, int count, int gained, int overCount, int expectedCount, int overGold, int expectedExtra)
    {
        var user = User();
        user.m_bugsList[0].m_byLevel = (byte)level;
        user.m_bugsList[0].m_nCount = (ushort)count;
        // A mark set beforehand, so the later check proves that merging leaves an existing mark
        // alone.
        Prefs.SetInt("BUGS_OPEN_101", 5);

        // The gained unit's own level stays 0, so these cases pass only if the owned unit's level
        // is compared with maxLevel.
        var extra = user.PlusBugs(new NetBugs { m_nIndex = A, m_nID = 101, m_nCount = (ushort)gained }, (byte)maxLevel, (ushort)overCount, overGold);

        Assert.Equal(expectedExtra, extra);
        Assert.Equal(1000 + expectedExtra, user.m_nGold);
        // The second copy in deck 1 is not the deck's first match and keeps its count.
        Assert.Equal((expectedCount, expectedCount, 4), (user.m_bugsList[0].m_nCount, user.m_clsDeckBugs[0, 0]!.m_nCount, user.m_clsDeckBugs[0, 3]!.m_nCount));
        Assert.Equal(5, Mark(101));
        Assert.Equal(2, user.m_bugsList.Count);
    }

    /// <summary>
    /// Merging writes 1 only where no mark exists, whereas a newly appended thing gets 0.
    /// </summary>
    [Fact]
    public void Merging_into_a_thing_without_a_mark_marks_it_1()
    {
        var user = User();
        user.PlusBugs(new NetBugs { m_nIndex = A, m_nID = 101, m_nCount = 1 }, 5, 10, 20);
        Assert.Equal(1, Mark(101));
    }

    [Fact]
    public void Things_new_to_the_inventory_are_appended_as_given_and_marked_0()
    {
        var user = User();
        // A leftover mark for an id not owned must be overwritten with 0 when that id is appended.
        Prefs.SetInt("BUGS_OPEN_301", 7);
        var bugs = new NetBugs { m_nIndex = 30, m_nID = 301, m_nCount = 2 };
        var friend = new NetFriend { m_nIndex = 40, m_usID = 401, m_nCount = 1 };
        var item = new NetItem { m_nIndex = 50, m_usID = 501, m_usCount = 1 };

        Assert.Equal(0, user.PlusBugs(bugs, 5, 10, 20));
        user.PlusFriend(friend);
        user.PlusItem(item);

        // The passed object itself joins the list, so a caller that keeps changing it changes the
        // record too.
        Assert.Same(bugs, user.m_bugsList[2]);
        Assert.Same(friend, Assert.Single(user.m_bugsFriendList));
        Assert.Same(item, Assert.Single(user.m_itemList));
        Assert.Equal((0, 0, 0), (Mark(301), Mark(401), Mark(501)));
        Assert.Equal(1000, user.m_nGold);
    }

    [Fact]
    public void Friends_and_items_merge_by_index_and_keep_their_marks()
    {
        var user = User();
        user.m_bugsFriendList.Add(new NetFriend { m_nIndex = 40, m_usID = 401, m_nCount = 3 });
        // 65530 + 10 would pass the 16-bit limit, so the merged count must stop at 65535; the
        // friend's 3 + 2 simply gives 5.
        user.m_itemList.Add(new NetItem { m_nIndex = 50, m_usID = 501, m_usCount = 65530 });
        Prefs.SetInt("BUGS_OPEN_401", 4);

        user.PlusFriend(new NetFriend { m_nIndex = 40, m_usID = 401, m_nCount = 2 });
        user.PlusItem(new NetItem { m_nIndex = 50, m_usID = 501, m_usCount = 10 });

        Assert.Equal((5, 65535), (user.m_bugsFriendList[0].m_nCount, user.m_itemList[0].m_usCount));
        Assert.Equal((4, 1), (Mark(401), Mark(501)));
    }

    [Fact]
    public void Shop_changes_replace_shop_state_and_set_honey()
    {
        var user = User();
        user.m_itemList.Add(new NetItem { m_nIndex = 50, m_usID = 501, m_usCount = 1 });
        var shop = new NetUserShopBugs();

        // The count is replaced, not added to: 9 rather than 4 + 9 = 13. Gold likewise becomes
        // exactly 300.
        user.ShopBugsChange(new NetBugs { m_nIndex = A, m_nID = 101, m_nCount = 9 }, shop, 300);
        Assert.Same(shop, user.m_clsShopBugs);
        Assert.Equal((9, 9, 4, 9), CountsOfA(user));
        // Unlike a merge through PlusBugs, replacing an owned unit writes no mark.
        Assert.Null(Mark(101));

        user.ShopItemChange(new NetItem { m_nIndex = 50, m_usID = 501, m_usCount = 6 }, new NetUserShopBugs(), 200);
        var friend = new NetFriend { m_nIndex = 40, m_usID = 401, m_nCount = 2 };
        user.ShopFriendChange(friend, new NetUserShopBugs(), 100);
        var newBugs = new NetBugs { m_nIndex = 30, m_nID = 301 };
        user.ShopBugsChange(newBugs, shop, 50);

        Assert.Equal(50, user.m_nGold);
        Assert.Equal(6, user.m_itemList[0].m_usCount);
        Assert.Same(friend, Assert.Single(user.m_bugsFriendList));
        Assert.Same(newBugs, user.m_bugsList[2]);
        // The newly appended friend and unit are marked 0; the item was already owned, so it has
        // no mark.
        Assert.Equal((0, 0, null), (Mark(401), Mark(301), Mark(501)));
    }

    [Fact]
    public void BuyEvent_adds_money_and_marks_the_first_slot_with_the_id()
    {
        var user = User();
        user.m_nCash = 5;
        // The same id sits in slots 1 and 3, and only slot 1 may get its bought flag.
        user.m_clsShopEvent.m_usID[1] = 7;
        user.m_clsShopEvent.m_usID[3] = 7;
        user.BuyEvent(7, 100, 10);
        Assert.Equal((1100, 15), (user.m_nGold, user.m_nCash));
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, user.m_clsShopEvent.m_byBuy);
    }

    /// <summary>
    /// The current deck number is 1-based, so 0, 6 and 255 select no deck and must change nothing.
    /// A swappedSlot of -1 means no cell may change, which is also the result when either unit is
    /// not owned.
    /// </summary>
    [Theory]
    [InlineData(1, A, B, 0, 3)]
    [InlineData(1, 99, B, -1, -1)]
    [InlineData(1, A, 99, -1, -1)]
    [InlineData(0, A, B, -1, -1)]
    [InlineData(6, A, B, -1, -1)]
    [InlineData(255, A, B, -1, -1)]
    public void ChangeBugs_swaps_the_first_match_of_the_current_deck_only(int deckNow, long prev, long next, int swappedSlot, int keptSlot)
    {
        var user = User();
        user.m_byDeckNow = (byte)deckNow;
        // Keeps the 40 cell references flattened as deck * 8 + slot, so that even an equal but
        // replaced object in another cell is noticed.
        var before = Enumerable.Range(0, 40).Select(k => user.m_clsDeckBugs[k / 8, k % 8]).ToArray();

        user.ChangeBugs(prev, next);

        for (var k = 0; k < 40; k++)
        {
            if (k == swappedSlot) continue;
            Assert.Same(before[k], user.m_clsDeckBugs[k / 8, k % 8]);
        }
        if (swappedSlot < 0) return;
        var swapped = user.m_clsDeckBugs[0, swappedSlot]!;
        // The deck receives a copy of the owned unit, keeping list and deck objects separate as in
        // User().
        Assert.NotSame(user.m_bugsList[1], swapped);
        Assert.Equal((B, (ushort)102, (ushort)8), (swapped.m_nIndex, swapped.m_nID, swapped.m_nCount));
        Assert.Equal(A, user.m_clsDeckBugs[0, keptSlot]!.m_nIndex);
    }

    [Fact]
    public void Lookups_find_the_first_match()
    {
        var user = User();
        // A second unit with id 101 but another index: the ushort overload searches by id and must
        // return the earlier one, the long overload searches by index.
        user.m_bugsList.Add(new NetBugs { m_nIndex = 11, m_nID = 101 });
        user.m_mailList.Add(new NetMail { m_nIndex = 5 });
        user.m_mailList.Add(new NetMail { m_nIndex = 6 });
        user.m_emoticonIconList.Add(new NetEmoticonIcon { m_usID = 31 });
        var row = new NetCodeEmoticon();
        row.m_nIcon[0] = 30;
        row.m_nIcon[1] = 31;

        Assert.Same(user.m_bugsList[0], user.FindBugs((ushort)101));
        Assert.Same(user.m_bugsList[2], user.FindBugs(11L));
        Assert.Null(user.FindBugs((ushort)999));
        Assert.Equal((1, -1), (user.FindMail(6), user.FindMail(7)));
        Assert.Null(user.FindFriend(1));
        Assert.Null(user.FindItem(1));
        // Icon 31 is owned but 30 is not: a match in slot 1 alone is not enough, and the answer
        // turns true once slot 0 holds 31 as well.
        Assert.False(user.IsEmoticonBuy(row));
        row.m_nIcon[0] = 31;
        Assert.True(user.IsEmoticonBuy(row));
    }

    [Fact]
    public void Operations_on_a_record_never_read_touch_no_missing_deck_cell()
    {
        // Skips User(), so no deck cell is filled in; finishing without an exception is half of
        // the test.
        var user = new NetUserMine { m_byDeckNow = 1 };
        user.m_bugsList.Add(new NetBugs { m_nIndex = A, m_nID = 101, m_nCount = 4 });
        user.BugsSell(A, 1, 1);
        user.EnforceBugs(A, B, 1);
        user.ChangeBugs(A, A);
        user.UpgradeBugs(A, 1, 0);
        // Sell takes 1, enforce adds 1 although B is not owned, the swap leaves the count alone
        // and upgrade takes 1, leaving 3.
        Assert.Equal(4 - 1 + 1 - 1, user.m_bugsList[0].m_nCount);
    }
}
