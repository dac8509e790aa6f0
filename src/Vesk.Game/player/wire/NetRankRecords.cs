/*
 * Defines records that fill themselves from a binary body: ranking rows, a notice, shop entries
 * and the reward of an opened bomb. Each ReadBin takes its fields by position alone, so the order
 * and width of the reads are the format, and one changed read shifts the fields after it. Nested
 * records go on from where the previous read stopped on the same reader. A body that ends early
 * raises an exception and leaves the fields read so far in place.
 */
namespace _JX_;

public sealed class NetRankUser : IWireRecord
{
    public long m_nUserNo;
    public string m_szGameID = "";
    public byte m_byNation;
    public int m_nLevel;
    public int m_nClan;
    public string m_szClanName = "";
    public int m_nMark;
    public int m_nRank;

    /// <summary>
    /// Takes at least 29 bytes: 8 + 1 + 4 + 4 + 4 + 4 for the numbers and 2 for the count of each
    /// text, when both texts are empty.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_nUserNo = reader.ReadInt64();
        NetString.ReadString(reader, out m_szGameID);
        m_byNation = reader.ReadByte();
        m_nLevel = reader.ReadInt32();
        m_nClan = reader.ReadInt32();
        NetString.ReadString(reader, out m_szClanName);
        m_nMark = reader.ReadInt32();
        m_nRank = reader.ReadInt32();
    }
}

public sealed class NetRankClan : IWireRecord
{
    public int m_nNo;
    public string m_szName = "";
    public int m_nGroupNo;
    public int m_nMark;
    public byte m_byNation;
    public byte m_byMember;
    public int m_nRank;
    public int[] m_inValue = new int[UserConst.DATA_CLAN_VALUE];

    public void ReadBin(BinaryReader reader)
    {
        m_nNo = reader.ReadInt32();
        NetString.ReadString(reader, out m_szName);
        m_nGroupNo = reader.ReadInt32();
        m_nMark = reader.ReadInt32();
        m_byNation = reader.ReadByte();
        m_byMember = reader.ReadByte();
        m_nRank = reader.ReadInt32();
        // No count precedes these values: the array length, 5, makes the loop take 20 bytes, so an
        // array of another length would misplace whatever follows.
        for (var k = 0; k < m_inValue.Length; k++) m_inValue[k] = reader.ReadInt32();
    }
}

public sealed class NetNotice : IWireRecord
{
    public byte m_byType;
    public string m_szURL = "";

    public void ReadBin(BinaryReader reader)
    {
        m_byType = reader.ReadByte();
        // The field itself is the out argument, so it turns empty before the count is read and no
        // earlier text survives a count of 0.
        NetString.ReadString(reader, out m_szURL);
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

public sealed class NetShopGold : IWireRecord
{
    public ushort m_usID;
    public int m_nGold;
    public int m_nCash;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_nGold = reader.ReadInt32();
        m_nCash = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

public sealed class NetShopEvent : IWireRecord
{
    public ushort m_usID;
    public byte m_byKind;
    public byte m_byCanvas;
    public byte m_bylanguagekey;
    public ushort[] m_usBomb = new ushort[2];
    public int m_nCash;
    public int m_nGold;
    public int m_nPrice;
    public byte m_byDisconnect;
    public string m_szImageURL = "";

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_byKind = reader.ReadByte();
        m_byCanvas = reader.ReadByte();
        m_bylanguagekey = reader.ReadByte();
        for (var k = 0; k < m_usBomb.Length; k++) m_usBomb[k] = reader.ReadUInt16();
        // Cash comes before gold here, the reverse of NetShopGold.
        m_nCash = reader.ReadInt32();
        m_nGold = reader.ReadInt32();
        m_nPrice = reader.ReadInt32();
        m_byDisconnect = reader.ReadByte();
        NetString.ReadString(reader, out m_szImageURL);
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>What opening a bomb gave: money, one friend unit, one item, one marble and up to ten units.</summary>
public sealed class NetBombOpenReward : IWireRecord
{
    public long m_nBombIndex;
    public ushort m_usID;
    public int m_nGold;
    public int m_nFriendGold;
    public int m_nItemGold;
    public int m_nCash;
    public NetFriend m_friend = new();
    public NetItem m_item = new();
    public NetMagicMarble m_magicMarble = new();
    /// <summary>Empty until the first read; every read puts a new record into each slot.</summary>
    public NetBugs?[] m_bugs = new NetBugs?[UserConst.DATA_BOMB_MAX_BUGS];
    /// <summary>
    /// ReadBin leaves both lists alone, so their contents outlast a second read.
    /// </summary>
    public List<NetFriend> temp_list_friend = new();
    public List<NetItem> temp_list_NetItem = new();

    public void ReadBin(BinaryReader reader)
    {
        m_nBombIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_nGold = reader.ReadInt32();
        m_nFriendGold = reader.ReadInt32();
        m_nItemGold = reader.ReadInt32();
        m_nCash = reader.ReadInt32();
        // These three are refilled in place, so a reference kept from an earlier read shows the
        // new values; Copy gives independent ones.
        m_friend.ReadBin(reader);
        m_item.ReadBin(reader);
        m_magicMarble.ReadBin(reader);
        for (var k = 0; k < m_bugs.Length; k++)
        {
            var bugs = new NetBugs();
            bugs.ReadBin(reader);
            // Stored only once fully read: if the body ends inside the fourth unit, slots 0 to 2
            // are new and slots 3 to 9 keep what they held.
            m_bugs[k] = bugs;
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>A deep copy with fresh, empty temporary lists.</summary>
    public NetBombOpenReward Copy()
    {
        var copy = new NetBombOpenReward
        {
            m_nBombIndex = m_nBombIndex, m_usID = m_usID, m_nGold = m_nGold, m_nFriendGold = m_nFriendGold,
            m_nItemGold = m_nItemGold, m_nCash = m_nCash,
            m_friend = m_friend.Copy(), m_item = m_item.Copy(), m_magicMarble = m_magicMarble.Copy(),
        };
        // Slots are still null before the first read, and a null slot stays null in the copy.
        for (var k = 0; k < m_bugs.Length; k++) copy.m_bugs[k] = m_bugs[k]?.Copy();
        return copy;
    }
}
