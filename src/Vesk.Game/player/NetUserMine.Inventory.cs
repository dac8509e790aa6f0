using Vesk.Engine;

namespace _JX_;

/// <summary>
/// Folding the outcome of an inventory action into the player record in place: the owned lists, the unit copies
/// in the five decks and the honey balance move together. Counts never wrap: they stop at 0 and at 65535.
/// </summary>
public partial class NetUserMine
{
    const string MarkKey = "BUGS_OPEN_";

    public bool IsEmoticonBuy(NetCodeEmoticon codeEmoticon)
    {
        var icon = codeEmoticon.m_nIcon[0];
        foreach (var owned in m_emoticonIconList)
        {
            if (owned.m_usID == icon) return true;
        }
        return false;
    }

    public int FindMail(long nuIndex)
    {
        for (var k = 0; k < m_mailList.Count; k++)
        {
            if (m_mailList[k].m_nIndex == nuIndex) return k;
        }
        return -1;
    }

    public NetBugs? FindBugs(ushort usID)
    {
        foreach (var bugs in m_bugsList)
        {
            if (bugs.m_nID == usID) return bugs;
        }
        return null;
    }

    public NetBugs? FindBugs(long nuIndex)
    {
        foreach (var bugs in m_bugsList)
        {
            if (bugs.m_nIndex == nuIndex) return bugs;
        }
        return null;
    }

    public NetFriend? FindFriend(ushort usID)
    {
        foreach (var friend in m_bugsFriendList)
        {
            if (friend.m_usID == usID) return friend;
        }
        return null;
    }

    public NetItem? FindItem(ushort usID)
    {
        foreach (var item in m_itemList)
        {
            if (item.m_usID == usID) return item;
        }
        return null;
    }

    public void BugsSell(long nuIndex, ushort usCount, int nSellGold)
    {
        var bugs = FindBugs(nuIndex);
        if (bugs != null) bugs.m_nCount = Less(bugs.m_nCount, usCount);
        foreach (var cell in DeckMatches(nuIndex)) cell.m_nCount = Less(cell.m_nCount, usCount);
        m_nGold += usCount * nSellGold;
    }

    public void BuyEvent(ushort usID, int nGold, int nCash)
    {
        m_nGold += nGold;
        m_nCash += nCash;
        for (var k = 0; k < UserConst.DATA_SHOP_EVENT; k++)
        {
            if (m_clsShopEvent.m_usID[k] != usID) continue;
            m_clsShopEvent.m_byBuy[k] = 1;
            return;
        }
    }

    public void ClanChatCardAdd(ushort usBugsID, int nGold)
    {
        var bugs = FindBugs(usBugsID);
        if (bugs != null) bugs.m_nCount = Less(bugs.m_nCount, 1);
        foreach (var cell in DeckMatches(usBugsID)) cell.m_nCount = Less(cell.m_nCount, 1);
        m_nGold = nGold;
    }

    public void UpgradeBugs(long nBugsIndex, ushort nCard, int nGold)
    {
        var bugs = FindBugs(nBugsIndex);
        if (bugs != null) Upgrade(bugs, nCard);
        foreach (var cell in DeckMatches(nBugsIndex)) Upgrade(cell, nCard);
        m_nGold -= nGold;
    }

    /// <summary>Puts a copy of the owned unit <paramref name="nNext"/> where the current deck holds <paramref name="nPrev"/>.</summary>
    public void ChangeBugs(long nPrev, long nNext)
    {
        var next = FindBugs(nNext);
        if (next == null) return;
        var deck = m_byDeckNow - 1;
        if (deck < 0 || deck >= UserConst.DECK_MAX) return;
        for (var s = 0; s < UserConst.DECK_BUGS; s++)
        {
            var cell = m_clsDeckBugs[deck, s];
            if (cell == null || cell.m_nIndex != nPrev) continue;
            m_clsDeckBugs[deck, s] = next.Copy();
            return;
        }
    }

    public void ShopBugsChange(NetBugs clsBugs, NetUserShopBugs clsShopBugs, int nGold)
    {
        m_clsShopBugs = clsShopBugs;
        m_nGold = nGold;
        var bugs = FindBugs(clsBugs.m_nIndex);
        if (bugs == null)
        {
            m_bugsList.Add(clsBugs);
            MarkNew(clsBugs.m_nID);
            return;
        }
        bugs.m_nCount = clsBugs.m_nCount;
        foreach (var cell in DeckMatches(clsBugs.m_nIndex)) cell.m_nCount = clsBugs.m_nCount;
    }

    public void ShopItemChange(NetItem netItem, NetUserShopBugs clsShopBugs, int nGold)
    {
        m_clsShopBugs = clsShopBugs;
        m_nGold = nGold;
        var item = FindItemByIndex(netItem.m_nIndex);
        if (item != null)
        {
            item.m_usCount = netItem.m_usCount;
            return;
        }
        m_itemList.Add(netItem);
        MarkNew(netItem.m_usID);
    }

    public void ShopFriendChange(NetFriend netFriend, NetUserShopBugs clsShopBugs, int nGold)
    {
        m_clsShopBugs = clsShopBugs;
        m_nGold = nGold;
        var friend = FindFriendByIndex(netFriend.m_nIndex);
        if (friend != null)
        {
            friend.m_nCount = netFriend.m_nCount;
            return;
        }
        m_bugsFriendList.Add(netFriend);
        MarkNew(netFriend.m_usID);
    }

    /// <summary>
    /// Merges gained cards of a unit. Below <paramref name="nMaxLevel"/> the cards add up; at the cap the count stops at
    /// <paramref name="nOverCount"/> and every card beyond it is paid out at <paramref name="nOverGold"/> honey.
    /// </summary>
    /// <returns>The honey paid for cards beyond the cap.</returns>
    public int PlusBugs(NetBugs netBugs, byte nMaxLevel, ushort nOverCount, int nOverGold)
    {
        var extra = 0;
        var bugs = FindBugs(netBugs.m_nIndex);
        if (bugs == null)
        {
            m_bugsList.Add(netBugs);
            MarkNew(netBugs.m_nID);
        }
        else
        {
            var total = bugs.m_nCount + netBugs.m_nCount;
            if (bugs.m_byLevel < nMaxLevel)
            {
                bugs.m_nCount = Clamp(total);
            }
            else if (total > nOverCount)
            {
                bugs.m_nCount = nOverCount;
                extra = (total - nOverCount) * nOverGold;
            }
            MarkKept(netBugs.m_nID);
            foreach (var cell in DeckMatches(netBugs.m_nIndex)) cell.m_nCount = bugs.m_nCount;
        }
        m_nGold += extra;
        return extra;
    }

    /// <summary>Moves <paramref name="usCount"/> cards from unit <paramref name="nuIndexDel"/> to unit <paramref name="nuIndexAdd"/>, in the list and in every deck cell.</summary>
    public void EnforceBugs(long nuIndexAdd, long nuIndexDel, ushort usCount)
    {
        foreach (var bugs in m_bugsList) Enforce(bugs, nuIndexAdd, nuIndexDel, usCount);
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
            {
                var cell = m_clsDeckBugs[d, s];
                if (cell != null) Enforce(cell, nuIndexAdd, nuIndexDel, usCount);
            }
        }
    }

    public void MinusBugs(ushort usID, ushort usCount)
    {
        var bugs = FindBugs(usID);
        if (bugs != null) bugs.m_nCount = Less(bugs.m_nCount, usCount);
        foreach (var cell in DeckMatches(usID)) cell.m_nCount = Less(cell.m_nCount, usCount);
    }

    /// <returns>The unit id of the owned unit, 0 when it is not owned (its deck copies still gain the card).</returns>
    public ushort ClanPlusBugs(long nuBugsIndex)
    {
        ushort id = 0;
        var bugs = FindBugs(nuBugsIndex);
        if (bugs != null)
        {
            bugs.m_nCount = More(bugs.m_nCount, 1);
            id = bugs.m_nID;
        }
        foreach (var cell in DeckMatches(nuBugsIndex)) cell.m_nCount = More(cell.m_nCount, 1);
        return id;
    }

    public void PlusFriend(NetFriend netFriend)
    {
        var friend = FindFriendByIndex(netFriend.m_nIndex);
        if (friend == null)
        {
            m_bugsFriendList.Add(netFriend);
            MarkNew(netFriend.m_usID);
            return;
        }
        friend.m_nCount = More(friend.m_nCount, netFriend.m_nCount);
        MarkKept(netFriend.m_usID);
    }

    public void PlusItem(NetItem netItem)
    {
        var item = FindItemByIndex(netItem.m_nIndex);
        if (item == null)
        {
            m_itemList.Add(netItem);
            MarkNew(netItem.m_usID);
            return;
        }
        item.m_usCount = More(item.m_usCount, netItem.m_usCount);
        MarkKept(netItem.m_usID);
    }

    NetFriend? FindFriendByIndex(long nuIndex)
    {
        foreach (var friend in m_bugsFriendList)
        {
            if (friend.m_nIndex == nuIndex) return friend;
        }
        return null;
    }

    NetItem? FindItemByIndex(long nuIndex)
    {
        foreach (var item in m_itemList)
        {
            if (item.m_nIndex == nuIndex) return item;
        }
        return null;
    }

    /// <summary>The first unit with that index in each deck that has one (at most one cell per deck).</summary>
    IEnumerable<NetBugs> DeckMatches(long nuIndex)
    {
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
            {
                var cell = m_clsDeckBugs[d, s];
                if (cell == null || cell.m_nIndex != nuIndex) continue;
                yield return cell;
                break;
            }
        }
    }

    /// <summary>The first unit with that id in each deck that has one (at most one cell per deck).</summary>
    IEnumerable<NetBugs> DeckMatches(ushort usID)
    {
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
            {
                var cell = m_clsDeckBugs[d, s];
                if (cell == null || cell.m_nID != usID) continue;
                yield return cell;
                break;
            }
        }
    }

    static void Upgrade(NetBugs bugs, ushort nCard)
    {
        if (bugs.m_byLevel < byte.MaxValue) bugs.m_byLevel++;
        bugs.m_nCount = Less(bugs.m_nCount, nCard);
    }

    static void Enforce(NetBugs bugs, long nuIndexAdd, long nuIndexDel, ushort usCount)
    {
        // Moving cards from a unit to itself changes nothing, even at the count's limit.
        if (nuIndexAdd == nuIndexDel) return;
        if (bugs.m_nIndex == nuIndexAdd) bugs.m_nCount = More(bugs.m_nCount, usCount);
        if (bugs.m_nIndex == nuIndexDel) bugs.m_nCount = Less(bugs.m_nCount, usCount);
    }

    static ushort Less(ushort count, ushort amount) => count > amount ? (ushort)(count - amount) : (ushort)0;

    static ushort More(ushort count, ushort amount) => Clamp(count + amount);

    static ushort Clamp(int count) => count > ushort.MaxValue ? ushort.MaxValue : (ushort)count;

    /// <summary>A thing new to the inventory is marked 0.</summary>
    static void MarkNew(ushort id) => Prefs.SetInt(MarkKey + id, 0);

    /// <summary>A thing merged into one already held keeps its mark, or is marked 1 when it had none.</summary>
    static void MarkKept(ushort id)
    {
        var key = MarkKey + id;
        Prefs.SetInt(key, Prefs.HasKey(key) ? Prefs.GetInt(key) : 1);
    }
}
