namespace _JX_;

/// <summary>One entry of a battle deck: a kind and a unit id.</summary>
public sealed class NetBattleDeck : IWireRecord
{
    public byte m_nKind;
    public ushort m_nID;

    public void ReadBin(BinaryReader reader)
    {
        m_nKind = reader.ReadByte();
        m_nID = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nKind);
        writer.Write(m_nID);
    }

    public void Init()
    {
        m_nKind = 0;
        m_nID = 0;
    }

    public bool IsSame(NetBattleDeck other) => m_nKind == other.m_nKind && m_nID == other.m_nID;

    public NetBattleDeck Copy() => new() { m_nKind = m_nKind, m_nID = m_nID };
}

/// <summary>
/// A user in a room: the base user, one deck, and the battle hand. Shown slots 0 to 3 are the hand,
/// slot 4 the next entry, and <see cref="m_battleDeckList"/> the queue waiting behind it.
/// </summary>
public class NetGameUser : NetBaseUser
{
    const int HandSize = UserConst.DATA_BUGS_BATTLE - 1;
    const int NextSlot = UserConst.DATA_BUGS_BATTLE - 1;

    /// <summary>Empty until the first read; every read puts a new record into each slot.</summary>
    public NetBugs?[] m_clsDeckBugs = new NetBugs?[UserConst.DECK_BUGS];
    public ushort[] m_usDeckItem = new ushort[UserConst.DECK_ITEM];
    public ushort[] m_usDeckFriend = new ushort[UserConst.DECK_FRIEND];
    public byte m_byTeamNo;
    public byte m_byMatchNo;
    public byte m_byLoading;
    public List<NetBattleDeck> m_battleDeckList = new();
    /// <summary>Empty until first needed; reads and the rotation create the slots.</summary>
    public NetBattleDeck?[] m_showDeck = new NetBattleDeck?[UserConst.DATA_BUGS_BATTLE];

    public override void ReadBin(BinaryReader reader)
    {
        base.ReadBin(reader);
        for (var k = 0; k < UserConst.DECK_BUGS; k++)
        {
            var bugs = new NetBugs();
            bugs.ReadBin(reader);
            m_clsDeckBugs[k] = bugs;
        }
        for (var k = 0; k < UserConst.DECK_ITEM; k++) m_usDeckItem[k] = reader.ReadUInt16();
        for (var k = 0; k < UserConst.DECK_FRIEND; k++) m_usDeckFriend[k] = reader.ReadUInt16();
        m_byTeamNo = reader.ReadByte();
        m_byMatchNo = reader.ReadByte();
        m_byLoading = reader.ReadByte();
        WireList.Read(reader, m_battleDeckList);
        for (var k = 0; k < UserConst.DATA_BUGS_BATTLE; k++) ShowSlot(k).ReadBin(reader);
    }

    public override void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>Reads the five shown slots in place, then the queue.</summary>
    public void ReadBattleBugs(BinaryReader reader)
    {
        for (var k = 0; k < UserConst.DATA_BUGS_BATTLE; k++) ShowSlot(k).ReadBin(reader);
        WireList.Read(reader, m_battleDeckList);
    }

    /// <summary>The hand slot holding <paramref name="played"/> takes the next entry, and the next entry becomes <paramref name="next"/>.</summary>
    public void BugsInBattle(NetBattleDeck played, NetBattleDeck next)
    {
        for (var k = 0; k < HandSize; k++)
        {
            if (!ShowSlot(k).IsSame(played)) continue;
            m_showDeck[k] = ShowSlot(NextSlot).Copy();
            m_showDeck[NextSlot] = next.Copy();
            return;
        }
    }

    /// <summary>
    /// Plays the hand entry with <paramref name="used"/>'s id: the next entry takes its place, <paramref name="used"/>
    /// joins the back of the queue and the queue's front becomes the next entry, which is returned. None when the
    /// id is not in the hand or the queue is empty.
    /// </summary>
    public NetBattleDeck? BugsInBattle(NetBattleDeck used)
    {
        for (var k = 0; k < HandSize; k++)
        {
            if (ShowSlot(k).m_nID != used.m_nID) continue;
            m_showDeck[k] = ShowSlot(NextSlot).Copy();
            ShowSlot(NextSlot).Init();
            if (m_battleDeckList.Count == 0) return null;
            m_battleDeckList.Add(used.Copy());
            m_showDeck[NextSlot] = m_battleDeckList[0].Copy();
            m_battleDeckList.RemoveAt(0);
            return ShowSlot(NextSlot).Copy();
        }
        return null;
    }

    public bool IsBugsinEnable(ushort usID)
    {
        for (var k = 0; k < HandSize; k++)
        {
            if (ShowSlot(k).m_nID == usID) return true;
        }
        return false;
    }

    public NetBugs? FindDeckBugs(ushort bugsId)
    {
        foreach (var bugs in m_clsDeckBugs)
        {
            if (bugs != null && bugs.m_nID == bugsId) return bugs;
        }
        return null;
    }

    public NetBugs? FindDeckBugs(long bugsIndex)
    {
        foreach (var bugs in m_clsDeckBugs)
        {
            if (bugs != null && bugs.m_nIndex == bugsIndex) return bugs;
        }
        return null;
    }

    /// <summary>An independent copy: the clan membership, deck units, shown slots and queue entries are copied too.</summary>
    public NetGameUser Clone()
    {
        var copy = new NetGameUser();
        CopyBaseInto(copy);
        for (var k = 0; k < UserConst.DECK_BUGS; k++) copy.m_clsDeckBugs[k] = m_clsDeckBugs[k]?.Copy();
        for (var k = 0; k < UserConst.DECK_ITEM; k++) copy.m_usDeckItem[k] = m_usDeckItem[k];
        for (var k = 0; k < UserConst.DECK_FRIEND; k++) copy.m_usDeckFriend[k] = m_usDeckFriend[k];
        copy.m_byTeamNo = m_byTeamNo;
        copy.m_byMatchNo = m_byMatchNo;
        copy.m_byLoading = m_byLoading;
        for (var k = 0; k < UserConst.DATA_BUGS_BATTLE; k++) copy.m_showDeck[k] = m_showDeck[k]?.Copy();
        foreach (var entry in m_battleDeckList) copy.m_battleDeckList.Add(entry.Copy());
        return copy;
    }

    NetBattleDeck ShowSlot(int k) => m_showDeck[k] ??= new NetBattleDeck();
}
