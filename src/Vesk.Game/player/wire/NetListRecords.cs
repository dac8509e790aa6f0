/*
 * Defines small records that load themselves from a binary stream, and in many cases write
 * themselves back, one field at a time. The order and width of those reads and writes are the
 * format, with no tags or lengths around the fields, so a change on one side must be matched on
 * the other. Reading overwrites the existing object, including its arrays and nested dates. Text
 * goes through NetString and dates through NetDateTime. Where a record offers Copy, the result
 * shares no mutable state with its source.
 */
namespace _JX_;

/// <summary>An owned unit: the server's key, the unit id shared with the unit code rows, level and card count.</summary>
public sealed class NetBugs : IWireRecord
{
    public long m_nIndex;
    public ushort m_nID;
    /// <summary>
    /// A unit built in code starts at level 1; a read replaces this with whatever byte arrives, 0
    /// included.
    /// </summary>
    public byte m_byLevel = 1;
    public ushort m_nCount;

    /// <summary>
    /// Consumes 13 bytes. If the stream ends early the reader throws, and the fields read before
    /// that point keep their new values.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_nID = reader.ReadUInt16();
        m_byLevel = reader.ReadByte();
        m_nCount = reader.ReadUInt16();
    }

    /// <summary>
    /// The field types pick the Write overloads, so widening m_nCount to int, say, would send 4
    /// bytes instead of 2 and shift everything that follows in the stream.
    /// </summary>
    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_nID);
        writer.Write(m_byLevel);
        writer.Write(m_nCount);
    }

    public NetBugs Copy() => new() { m_nIndex = m_nIndex, m_nID = m_nID, m_byLevel = m_byLevel, m_nCount = m_nCount };
}

public sealed class NetMission : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public ushort m_usCount;
    public byte m_byReward;

    /// <summary>
    /// Reads the same 8, 2, 2 and 1 byte widths as a NetItem, but the last byte here is the reward
    /// field.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_usCount = reader.ReadUInt16();
        m_byReward = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    public NetMission Copy() => new() { m_nIndex = m_nIndex, m_usID = m_usID, m_usCount = m_usCount, m_byReward = m_byReward };
}

public sealed class NetFriend : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public ushort m_nCount;
    /// <summary>Held in 16 bits but carried as one byte: only the low byte travels.</summary>
    public ushort m_byEnable;

    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_nCount = reader.ReadUInt16();
        // The byte is widened on assignment, so the upper half of the field becomes 0 whatever it
        // held before.
        m_byEnable = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_usID);
        writer.Write(m_nCount);
        // The cast selects the one-byte overload; without it two bytes would go out and ReadBin
        // would fall out of step. A value of 258 is sent as 2.
        writer.Write((byte)m_byEnable);
    }

    /// <summary>
    /// Keeps all 16 bits of m_byEnable, unlike a trip through the stream: 258 stays 258 here.
    /// </summary>
    public NetFriend Copy() => new() { m_nIndex = m_nIndex, m_usID = m_usID, m_nCount = m_nCount, m_byEnable = m_byEnable };
}

public sealed class NetItem : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public ushort m_usCount;
    public byte m_byEnable;

    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_usCount = reader.ReadUInt16();
        m_byEnable = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_usID);
        writer.Write(m_usCount);
        writer.Write(m_byEnable);
    }

    public NetItem Copy() => new() { m_nIndex = m_nIndex, m_usID = m_usID, m_usCount = m_usCount, m_byEnable = m_byEnable };
}

public sealed class NetBomb : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public byte m_byState;
    /// <summary>
    /// Must not be null, since ReadBin and WriteBin call straight into it.
    /// </summary>
    public NetDateTime m_dateTime = new();

    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_byState = reader.ReadByte();
        // Refills the existing date object with its 7 bytes, so anyone holding a reference to that
        // object sees the new date.
        m_dateTime.ReadBin(reader);
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_usID);
        writer.Write(m_byState);
        m_dateTime.WriteBin(writer);
    }

    /// <summary>
    /// The date needs its own copy because ReadBin refills it in place; with a shared one, reading
    /// into either record would change both.
    /// </summary>
    public NetBomb Copy() => new() { m_nIndex = m_nIndex, m_usID = m_usID, m_byState = m_byState, m_dateTime = m_dateTime.Copy() };
}

public sealed class NetEmoticonIcon : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public ushort m_usSort;

    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_usSort = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_usID);
        writer.Write(m_usSort);
    }
}

public sealed class NetMail : IWireRecord
{
    public long m_nIndex;
    public byte m_byKind;
    /// <summary>
    /// Starts as an empty string, as do the other texts, so a mail that was never read still gives
    /// WriteString a non-null value.
    /// </summary>
    public string m_szSender = "";
    public int m_nClanMark;
    public string m_szClanName = "";
    public string m_szMessage = "";
    public byte m_byAttach;
    public ushort m_usAttachID;
    public int m_nAttachSize;
    public NetDateTime m_dtInsert = new();

    /// <summary>
    /// The texts make the record's length vary, so no field after the sender has a fixed offset and
    /// the reads must run strictly in this order. The clan mark sits between the sender and the
    /// clan name.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_byKind = reader.ReadByte();
        NetString.ReadString(reader, out m_szSender);
        m_nClanMark = reader.ReadInt32();
        NetString.ReadString(reader, out m_szClanName);
        NetString.ReadString(reader, out m_szMessage);
        m_byAttach = reader.ReadByte();
        m_usAttachID = reader.ReadUInt16();
        m_nAttachSize = reader.ReadInt32();
        m_dtInsert.ReadBin(reader);
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_nIndex);
        writer.Write(m_byKind);
        NetString.WriteString(writer, m_szSender);
        writer.Write(m_nClanMark);
        NetString.WriteString(writer, m_szClanName);
        NetString.WriteString(writer, m_szMessage);
        writer.Write(m_byAttach);
        writer.Write(m_usAttachID);
        writer.Write(m_nAttachSize);
        m_dtInsert.WriteBin(writer);
    }
}

public sealed class NetMagicMarble : IWireRecord
{
    public long m_nIndex;
    public ushort m_usID;
    public byte m_byHour;
    public ushort m_usValue;
    public byte m_byCount;
    public byte m_byWinCount;
    public byte m_byNowCount;
    public byte m_byOpen;
    public NetDateTime m_dtStart = new();

    /// <summary>
    /// Takes 24 bytes in all, the last 7 being the start date, which is refilled in place.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_nIndex = reader.ReadInt64();
        m_usID = reader.ReadUInt16();
        m_byHour = reader.ReadByte();
        m_usValue = reader.ReadUInt16();
        m_byCount = reader.ReadByte();
        m_byWinCount = reader.ReadByte();
        m_byNowCount = reader.ReadByte();
        m_byOpen = reader.ReadByte();
        m_dtStart.ReadBin(reader);
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    public NetMagicMarble Copy() => new()
    {
        m_nIndex = m_nIndex, m_usID = m_usID, m_byHour = m_byHour, m_usValue = m_usValue, m_byCount = m_byCount,
        m_byWinCount = m_byWinCount, m_byNowCount = m_byNowCount, m_byOpen = m_byOpen, m_dtStart = m_dtStart.Copy(),
    };
}

/// <summary>The unit shop's four slots, travelling slot by slot.</summary>
public sealed class NetUserShopBugs : IWireRecord
{
    /// <summary>
    /// Index k describes the same slot in all four arrays, so moving or clearing a slot means
    /// touching each of them.
    /// </summary>
    public byte[] m_usKind = new byte[UserConst.DATA_SHOP_BUGS];
    public ushort[] m_usID = new ushort[UserConst.DATA_SHOP_BUGS];
    public ushort[] m_usBuyCount = new ushort[UserConst.DATA_SHOP_BUGS];
    public byte[] m_byBuy = new byte[UserConst.DATA_SHOP_BUGS];

    public void ReadBin(BinaryReader reader)
    {
        // Each slot is 6 bytes with its fields side by side; reading one whole array after another
        // would mix up the slots.
        for (var k = 0; k < UserConst.DATA_SHOP_BUGS; k++)
        {
            m_usKind[k] = reader.ReadByte();
            m_usID[k] = reader.ReadUInt16();
            m_usBuyCount[k] = reader.ReadUInt16();
            m_byBuy[k] = reader.ReadByte();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>The event shop's four slots, travelling slot by slot.</summary>
public sealed class NetUserShopEvent : IWireRecord
{
    public ushort[] m_usID = new ushort[UserConst.DATA_SHOP_EVENT];
    public byte[] m_byBuy = new byte[UserConst.DATA_SHOP_EVENT];

    public void ReadBin(BinaryReader reader)
    {
        // Interleaved as well: 2 bytes of id, then 1 byte of m_byBuy, for each slot.
        for (var k = 0; k < UserConst.DATA_SHOP_EVENT; k++)
        {
            m_usID[k] = reader.ReadUInt16();
            m_byBuy[k] = reader.ReadByte();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>The handle the login server gives and the game server expects back untouched.</summary>
public sealed class NetConHandle : IWireRecord
{
    public uint m_Auth1;
    public uint m_Auth2;
    public int m_Auth3;
    public int m_Auth4;

    /// <summary>
    /// Two unsigned and two signed 32-bit values, 16 bytes in all. WriteBin emits them in the same
    /// order and widths, so the bits go back out exactly as they came in.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_Auth1 = reader.ReadUInt32();
        m_Auth2 = reader.ReadUInt32();
        m_Auth3 = reader.ReadInt32();
        m_Auth4 = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_Auth1);
        writer.Write(m_Auth2);
        writer.Write(m_Auth3);
        writer.Write(m_Auth4);
    }
}

public class NetUserClanData : IWireRecord
{
    public string m_szName = "";
    public int m_nNo;
    public int m_nGroup;
    /// <summary>Four mark bytes, the first in the top byte.</summary>
    public int m_nMark;
    public byte m_nClass;

    /// <summary>
    /// Virtual along with WriteBin, so a derived record can change the layout; an override that
    /// adds fields has to do so in both methods at the same position.
    /// </summary>
    public virtual void ReadBin(BinaryReader reader)
    {
        NetString.ReadString(reader, out m_szName);
        m_nNo = reader.ReadInt32();
        m_nGroup = reader.ReadInt32();
        m_nMark = reader.ReadInt32();
        m_nClass = reader.ReadByte();
    }

    public virtual void WriteBin(BinaryWriter writer)
    {
        NetString.WriteString(writer, m_szName);
        writer.Write(m_nNo);
        writer.Write(m_nGroup);
        writer.Write(m_nMark);
        writer.Write(m_nClass);
    }

    /// <summary>
    /// Not virtual, and it builds a plain NetUserClanData: called on a derived record, it carries
    /// over these five fields and drops the rest.
    /// </summary>
    public NetUserClanData Copy() => new() { m_szName = m_szName, m_nNo = m_nNo, m_nGroup = m_nGroup, m_nMark = m_nMark, m_nClass = m_nClass };

    /// <summary>
    /// Packs by shifting, so 1, 2, 3, 4 gives 0x01020304. A first byte of 128 or more sets the sign
    /// bit and makes the mark negative, which is a valid value and not an error.
    /// </summary>
    public void SetMarkID(byte b1, byte b2, byte b3, byte b4) => m_nMark = b1 << 24 | b2 << 16 | b3 << 8 | b4;

    public void GetMarkID(out byte b1, out byte b2, out byte b3, out byte b4)
    {
        // The shift keeps the sign, and the cast then drops the extra bits: a first byte of 200 is
        // stored as a negative mark, shifts down to -56 and casts back to 200.
        b1 = (byte)(m_nMark >> 24);
        b2 = (byte)(m_nMark >> 16);
        b3 = (byte)(m_nMark >> 8);
        b4 = (byte)m_nMark;
    }
}
