namespace _JX_;

// The sibling edition's code rows: the same layouts and operations as this edition's rows.

public sealed class NetCodeBugsBrann : IWireRecord
{
    public string m_EditorName = "";
    public ushort m_usID;
    public byte m_ucKind;
    public byte m_ucBullet;
    public ushort[] m_usValue = new ushort[10];
    public int m_nPrice;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_ucKind = reader.ReadByte();
        m_ucBullet = reader.ReadByte();
        m_nPrice = reader.ReadInt32();
        for (var k = 0; k < m_usValue.Length; k++) m_usValue[k] = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    public NetCodeBugsBrann Copy()
    {
        var copy = new NetCodeBugsBrann { m_usID = m_usID, m_ucKind = m_ucKind, m_ucBullet = m_ucBullet, m_nPrice = m_nPrice };
        for (var k = 0; k < m_usValue.Length; k++) copy.m_usValue[k] = m_usValue[k];
        return copy;
    }
}

public sealed class NetCodeEventBrann : IWireRecord
{
    public byte m_ucNo;
    public byte m_ucKind;
    public ushort m_usMoney;
    public ushort m_usMoneyAD;

    public void ReadBin(BinaryReader reader)
    {
        m_ucNo = reader.ReadByte();
        m_ucKind = reader.ReadByte();
        m_usMoney = reader.ReadUInt16();
        m_usMoneyAD = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

public sealed class NetCodeShopBrann : IWireRecord
{
    public ushort m_usID;
    public byte m_ucKind;
    public int m_inCount;
    public int m_inPrice;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_ucKind = reader.ReadByte();
        m_inCount = reader.ReadInt32();
        m_inPrice = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}
