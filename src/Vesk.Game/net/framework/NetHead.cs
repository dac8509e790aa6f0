namespace _JX_;

/// <summary>The 12-byte packet head: four magic words, a check word, the message class and event.</summary>
public class NetHead
{
    public ushort m_Head1;
    public ushort m_Head2;
    public ushort m_Head3;
    public ushort m_Head4;
    public ushort m_Check;
    public byte m_Class;
    public byte m_Event;

    public void Init()
    {
        m_Head1 = 255;
        m_Head2 = 250;
        m_Head3 = 245;
        m_Head4 = 240;
        m_Check = 0;
        m_Class = 0;
        m_Event = 0;
    }

    public void MakeHead(byte byClass, byte byEvent)
    {
        Init();
        m_Class = byClass;
        m_Event = byEvent;
        // Derived from class and event alone: class 3 and event 7 give 1000. The largest sum is
        // 255 + 255 + 990 = 1500, so the cast loses nothing.
        m_Check = (ushort)(byClass + byEvent + 990);
    }

    /// <summary>
    /// Must keep the field order of WriteBin; a stream that ends early throws, with the earlier
    /// fields already overwritten.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_Head1 = reader.ReadUInt16();
        m_Head2 = reader.ReadUInt16();
        m_Head3 = reader.ReadUInt16();
        m_Head4 = reader.ReadUInt16();
        m_Check = reader.ReadUInt16();
        m_Class = reader.ReadByte();
        m_Event = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_Head1);
        writer.Write(m_Head2);
        writer.Write(m_Head3);
        writer.Write(m_Head4);
        writer.Write(m_Check);
        writer.Write(m_Class);
        writer.Write(m_Event);
    }

    public bool IsNull() => m_Class == 0 && m_Event == 0;

    public NetHead Copy() => (NetHead)MemberwiseClone();

    /// <summary>Takes the seven fields of <paramref name="source"/>, so a kept head can be refilled without a new object.</summary>
    public void CopyFrom(NetHead source)
    {
        m_Head1 = source.m_Head1;
        m_Head2 = source.m_Head2;
        m_Head3 = source.m_Head3;
        m_Head4 = source.m_Head4;
        m_Check = source.m_Check;
        m_Class = source.m_Class;
        m_Event = source.m_Event;
    }

    public override string ToString() => "(" + m_Class + "," + m_Event + ")";
}

public static class NetSetting
{
    /// <summary>The frame head on the wire: <see cref="NetHead"/> and the 32-bit total length.</summary>
    public const int NET_HEAD_SIZE = 16;

    public const float NET_WAIT_TIME = 0.25f;
}
