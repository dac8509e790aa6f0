/*
 * Builds a player's record in three layers: identity and counters, then main units and decks, then
 * balances, owned lists, shops and times. Each derived ReadBin calls its base first, so one reader
 * passes through the layers in that order with nothing between them. The base WriteBin mirrors the
 * base ReadBin field for field, and a change to one needs the same change in the other. Decks live
 * in grids, with flat arrays beside them that change only through ToTempDeck or a caller, and
 * ToDeck brings the flat contents back.
 */
using Vesk.Engine;

namespace _JX_;

/// <summary>The part of a user record shared by the player's own record and the in-room user.</summary>
public class NetBaseUser : IWireRecord
{
    public byte m_byMainNo;
    public byte m_byPlatform;
    public long m_nUserNo;
    public string m_szUserID = "";
    public string m_szGameID = "";
    public int m_nLevel;
    public byte m_byNation;
    public string m_szProfile = "";
    /// <summary>Counters: 0 total points, 1 to 3 quest progress, 7 the adverts-off mark.</summary>
    public int[] m_nRecord = new int[UserConst.RECORD_SIZE];
    public NetUserClanData m_clanData = new();
    public int m_nRoomIndex;
    public ushort m_usPlayServerNo;
    public ushort m_usGameServerNo;

    /// <summary>
    /// Looks at the game id only, so a new record counts as null whatever its other fields hold. A
    /// wire text of blanks or NULs also gives true, because NetString trims it to the empty text.
    /// </summary>
    public bool IsNull() => m_szGameID.Length == 0;

    public virtual void ReadBin(BinaryReader reader)
    {
        // Wire order puts the counters last, after the server numbers.
        m_byMainNo = reader.ReadByte();
        m_byPlatform = reader.ReadByte();
        m_nUserNo = reader.ReadInt64();
        NetString.ReadString(reader, out m_szUserID);
        NetString.ReadString(reader, out m_szGameID);
        m_nLevel = reader.ReadInt32();
        m_byNation = reader.ReadByte();
        NetString.ReadString(reader, out m_szProfile);
        m_clanData.ReadBin(reader);
        m_nRoomIndex = reader.ReadInt32();
        m_usPlayServerNo = reader.ReadUInt16();
        m_usGameServerNo = reader.ReadUInt16();
        // The nine counters take 36 bytes with no count in front, and they overwrite the same
        // array on each read.
        for (var k = 0; k < UserConst.RECORD_SIZE; k++) m_nRecord[k] = reader.ReadInt32();
        // Reached only when the whole base part was read; for a derived user the decks and lists
        // are still to come.
        Log.Info("USER : " + m_nRecord[0]);
    }

    /// <summary>
    /// Numbers go out as they came in, but a padded text does not: five units "abc" plus two NULs
    /// take 12 bytes on the way in, and the trimmed "abc" takes 8 on the way out.
    /// </summary>
    public virtual void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_byMainNo);
        writer.Write(m_byPlatform);
        writer.Write(m_nUserNo);
        NetString.WriteString(writer, m_szUserID);
        NetString.WriteString(writer, m_szGameID);
        writer.Write(m_nLevel);
        writer.Write(m_byNation);
        NetString.WriteString(writer, m_szProfile);
        m_clanData.WriteBin(writer);
        writer.Write(m_nRoomIndex);
        writer.Write(m_usPlayServerNo);
        writer.Write(m_usGameServerNo);
        for (var k = 0; k < UserConst.RECORD_SIZE; k++) writer.Write(m_nRecord[k]);
    }

    /// <summary>
    /// Not virtual: called on a NetUser or NetUserMine it still returns a plain NetBaseUser,
    /// without decks, balances or lists.
    /// </summary>
    public NetBaseUser Copy()
    {
        var copy = new NetBaseUser();
        CopyBaseInto(copy);
        return copy;
    }

    /// <summary>Copies every base field into <paramref name="target"/>, the clan membership as its own record.</summary>
    protected void CopyBaseInto(NetBaseUser target)
    {
        target.m_byMainNo = m_byMainNo;
        target.m_byPlatform = m_byPlatform;
        target.m_nUserNo = m_nUserNo;
        target.m_szUserID = m_szUserID;
        target.m_szGameID = m_szGameID;
        target.m_nLevel = m_nLevel;
        target.m_byNation = m_byNation;
        target.m_szProfile = m_szProfile;
        // Copied value by value into the target's own array, so later counter changes in one
        // record do not show in the other.
        for (var k = 0; k < UserConst.RECORD_SIZE; k++) target.m_nRecord[k] = m_nRecord[k];
        target.m_clanData = m_clanData.Copy();
        target.m_nRoomIndex = m_nRoomIndex;
        target.m_usPlayServerNo = m_usPlayServerNo;
        target.m_usGameServerNo = m_usGameServerNo;
    }
}

/// <summary>A user with main units and five decks.</summary>
public class NetUser : NetBaseUser
{
    public byte m_byDeckNow;
    public ushort m_usMainBugs;
    public ushort m_usMainFriend;
    public ushort m_usMainItem;
    /// <summary>Empty until the first read; every read puts a new record into each cell.</summary>
    public NetBugs?[,] m_clsDeckBugs = new NetBugs?[UserConst.DECK_MAX, UserConst.DECK_BUGS];
    public ushort[,] m_usDeckItem = new ushort[UserConst.DECK_MAX, UserConst.DECK_ITEM];
    public ushort[,] m_usDeckFriend = new ushort[UserConst.DECK_MAX, UserConst.DECK_FRIEND];
    /// <summary>
    /// With 5 decks the flat arrays have 40 unit, 15 item and 10 friend cells. ReadBin does not
    /// refresh them, so after a read they still show the earlier decks until ToTempDeck runs.
    /// </summary>
    public NetBugs?[] m_clsDeckBugsTemp = new NetBugs?[UserConst.DECK_MAX * UserConst.DECK_BUGS];
    public ushort[] m_usDeckItemTemp = new ushort[UserConst.DECK_MAX * UserConst.DECK_ITEM];
    public ushort[] m_usDeckFriendTemp = new ushort[UserConst.DECK_MAX * UserConst.DECK_FRIEND];

    public override void ReadBin(BinaryReader reader)
    {
        // The base fields stand first in the body; reading them later would take deck bytes for
        // identity fields.
        base.ReadBin(reader);
        m_byDeckNow = reader.ReadByte();
        m_usMainBugs = reader.ReadUInt16();
        m_usMainFriend = reader.ReadUInt16();
        m_usMainItem = reader.ReadUInt16();
        // Each deck travels whole: 8 units, 3 items and 2 friends, then the next deck. Splitting
        // this into one loop per kind would break the order.
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++)
            {
                // A new record is needed because ToTempDeck shares units with the flat array;
                // refilling the old one would change the flat copy too.
                var bugs = new NetBugs();
                bugs.ReadBin(reader);
                m_clsDeckBugs[d, s] = bugs;
            }
            for (var s = 0; s < UserConst.DECK_ITEM; s++) m_usDeckItem[d, s] = reader.ReadUInt16();
            for (var s = 0; s < UserConst.DECK_FRIEND; s++) m_usDeckFriend[d, s] = reader.ReadUInt16();
        }
    }

    /// <summary>The user record is never sent.</summary>
    public override void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>Lays the deck grids out row by row in the flat copies; units are shared, not copied.</summary>
    public void ToTempDeck()
    {
        // The flat index is deck times slots per deck plus slot. For deck 2, unit slot 3 lands at
        // 2 * 8 + 3 = 19, item slot 1 at 2 * 3 + 1 = 7 and friend slot 1 at 2 * 2 + 1 = 5.
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++) m_clsDeckBugsTemp[d * UserConst.DECK_BUGS + s] = m_clsDeckBugs[d, s];
            for (var s = 0; s < UserConst.DECK_ITEM; s++) m_usDeckItemTemp[d * UserConst.DECK_ITEM + s] = m_usDeckItem[d, s];
            for (var s = 0; s < UserConst.DECK_FRIEND; s++) m_usDeckFriendTemp[d * UserConst.DECK_FRIEND + s] = m_usDeckFriend[d, s];
        }
    }

    /// <summary>
    /// The inverse of ToTempDeck, with flat unit 19 going back to deck 2, slot 3. It overwrites all
    /// grid cells, so the flat arrays must be filled first; from their initial state it would clear
    /// the decks to null and 0. Units are again shared, not copied.
    /// </summary>
    public void ToDeck()
    {
        for (var d = 0; d < UserConst.DECK_MAX; d++)
        {
            for (var s = 0; s < UserConst.DECK_BUGS; s++) m_clsDeckBugs[d, s] = m_clsDeckBugsTemp[d * UserConst.DECK_BUGS + s];
            for (var s = 0; s < UserConst.DECK_ITEM; s++) m_usDeckItem[d, s] = m_usDeckItemTemp[d * UserConst.DECK_ITEM + s];
            for (var s = 0; s < UserConst.DECK_FRIEND; s++) m_usDeckFriend[d, s] = m_usDeckFriendTemp[d * UserConst.DECK_FRIEND + s];
        }
    }
}

/// <summary>
/// The player's own record, read whole from the login and game-server entry replies and changed field by field
/// by later replies. Honey is <see cref="m_nGold"/>, crystals <see cref="m_nCash"/>.
/// </summary>
public partial class NetUserMine : NetUser
{
    public int m_nMoveNo;
    public int m_nGold;
    public int m_nCash;
    /// <summary>Flags: 0 the attendance reward waiting to be claimed, 11 adverts unavailable.</summary>
    public byte[] m_byHandleValue = new byte[UserConst.DATA_HANDLE_VALUE];
    /// <summary>
    /// ReadBin empties and refills these same list objects, so code that holds one sees its
    /// contents replaced, and a loop over it must not be running during a read.
    /// </summary>
    public List<NetMission> m_missionList = new();
    public List<NetBugs> m_bugsList = new();
    public List<NetFriend> m_bugsFriendList = new();
    public List<NetItem> m_itemList = new();
    public List<NetBomb> m_bombList = new();
    public List<NetEmoticonIcon> m_emoticonIconList = new();
    public List<NetMail> m_mailList = new();
    public List<NetMagicMarble> m_magicMarbleList = new();
    public NetUserShopBugs m_clsShopBugs = new();
    public NetUserShopEvent m_clsShopEvent = new();
    public NetDateTime m_freeBombTime = new();
    public NetDateTime m_clanCardTime = new();
    public NetConHandle m_clsConHandle = new();

    public override void ReadBin(BinaryReader reader)
    {
        base.ReadBin(reader);
        m_nMoveNo = reader.ReadInt32();
        m_nGold = reader.ReadInt32();
        m_nCash = reader.ReadInt32();
        // The lists carry no mark of their kind, only a count each, so these eight calls must stay
        // in wire order. If the body ends inside one, the lists before it are already new and
        // those after it keep their old records.
        WireList.Read(reader, m_missionList);
        WireList.Read(reader, m_bugsList);
        WireList.Read(reader, m_bugsFriendList);
        WireList.Read(reader, m_itemList);
        WireList.Read(reader, m_bombList);
        WireList.Read(reader, m_emoticonIconList);
        WireList.Read(reader, m_mailList);
        WireList.Read(reader, m_magicMarbleList);
        // These five records are refilled in place, so references to them stay valid across reads.
        m_clsShopBugs.ReadBin(reader);
        m_clsShopEvent.ReadBin(reader);
        m_freeBombTime.ReadBin(reader);
        m_clanCardTime.ReadBin(reader);
        m_clsConHandle.ReadBin(reader);
        // The handle values are declared with the balances but travel last.
        for (var k = 0; k < UserConst.DATA_HANDLE_VALUE; k++) m_byHandleValue[k] = reader.ReadByte();
    }

    public override void WriteBin(BinaryWriter writer)
    {
    }
}
