namespace _JX_;

/// <summary>One entry of the login reply's server list; kind 1 is a game server the client may enter.</summary>
public sealed class NetServer : IWireRecord
{
    public byte m_Kind;
    public ushort m_usNo;
    public string m_IP = "";
    public ushort m_Port;
    public ushort m_MaxUser;
    public ushort m_Region;

    public void ReadBin(BinaryReader reader)
    {
        m_Kind = reader.ReadByte();
        m_usNo = reader.ReadUInt16();
        NetString.ReadString(reader, out m_IP);
        m_Port = reader.ReadUInt16();
        m_MaxUser = reader.ReadUInt16();
        m_Region = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_Kind);
        writer.Write(m_usNo);
        NetString.WriteString(writer, m_IP);
        writer.Write(m_Port);
        writer.Write(m_MaxUser);
        writer.Write(m_Region);
    }
}

/// <summary>One ranking row; its time is in tenths of a second.</summary>
public sealed class NetRankUserMini : IWireRecord
{
    public ushort m_usMap;
    public string m_szGameID = "";
    public byte m_byNation;
    public ushort m_usTime;
    public int m_nPoint;

    public void ReadBin(BinaryReader reader)
    {
        m_usMap = reader.ReadUInt16();
        NetString.ReadString(reader, out m_szGameID);
        m_byNation = reader.ReadByte();
        m_usTime = reader.ReadUInt16();
        m_nPoint = reader.ReadInt32();
    }
}

/// <summary>The player's record of one stage: <see cref="m_nPoint"/> is the best clear time in tenths of a second.</summary>
public sealed class NetMiniGameRecord : IWireRecord
{
    public ushort m_usMap;
    public int m_nPoint;

    public void ReadBin(BinaryReader reader)
    {
        m_usMap = reader.ReadUInt16();
        m_nPoint = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_usMap);
        writer.Write(m_nPoint);
    }
}

/// <summary>The stage result, sent in the stage-result request and read back from its reply.</summary>
public sealed class NetMiniGameEnd : IWireRecord
{
    public ushort m_usMap;
    public ushort m_usBugsID;
    public ushort m_usTime;
    public int m_nPoint1;
    public int m_nPoint2;
    /// <summary>1 when the stage was closed through the success view's advert offer.</summary>
    public int m_nPoint3;
    public int m_nGold;
    public byte m_byUpdate;

    public void ReadBin(BinaryReader reader)
    {
        m_usMap = reader.ReadUInt16();
        m_usBugsID = reader.ReadUInt16();
        m_usTime = reader.ReadUInt16();
        m_nPoint1 = reader.ReadInt32();
        m_nPoint2 = reader.ReadInt32();
        m_nPoint3 = reader.ReadInt32();
        m_nGold = reader.ReadInt32();
        m_byUpdate = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_usMap);
        writer.Write(m_usBugsID);
        writer.Write(m_usTime);
        writer.Write(m_nPoint1);
        writer.Write(m_nPoint2);
        writer.Write(m_nPoint3);
        writer.Write(m_nGold);
        writer.Write(m_byUpdate);
    }
}

/// <summary>The body of the game-server entry request, filled from the player record.</summary>
public sealed class NetWaitMove : IWireRecord
{
    public byte m_MainNo;
    public long m_nUserNo;
    public string m_szUserID = "";
    public byte m_Platform;
    public string m_szGameID = "";
    public int m_nMoveNo;
    public NetConHandle m_clsHandle = new();

    /// <summary>Only ever sent; nothing is read.</summary>
    public void ReadBin(BinaryReader reader)
    {
    }

    public void WriteBin(BinaryWriter writer)
    {
        writer.Write(m_MainNo);
        writer.Write(m_nUserNo);
        NetString.WriteString(writer, m_szUserID);
        writer.Write(m_Platform);
        NetString.WriteString(writer, m_szGameID);
        writer.Write(m_nMoveNo);
        m_clsHandle.WriteBin(writer);
    }
}

/// <summary>
/// One unit row of the code-data push. Values: 0 hit points, 1 speed, 2 power, 3 attack speed, 4 range,
/// 5 the stage that opens the unit for sale.
/// </summary>
public sealed class NetCodeBugsVesk : NetCodeBugsRow<NetCodeBugsVesk> { }

/// <summary>One attendance reward row: kind 1 pays honey, any other kind crystals.</summary>
public sealed class NetCodeEventVesk : NetCodeEventRow { }

/// <summary>One shop offer.</summary>
public sealed class NetCodeShopVesk : NetCodeShopRow { }

/// <summary>The unit code row's layout, shared by both editions' rows.</summary>
public abstract class NetCodeBugsRow<TSelf> : IWireRecord where TSelf : NetCodeBugsRow<TSelf>, new()
{
    public string m_EditorName = "";
    public ushort m_usID;
    /// <summary>1 a hero, 2 a support unit.</summary>
    public byte m_ucKind;
    public byte m_ucBullet;
    public ushort[] m_usValue = new ushort[10];
    public int m_nPrice;

    public void ReadBin(BinaryReader reader)
    {
        // The price travels before the values although it is declared after them.
        m_usID = reader.ReadUInt16();
        m_ucKind = reader.ReadByte();
        m_ucBullet = reader.ReadByte();
        m_nPrice = reader.ReadInt32();
        for (var k = 0; k < m_usValue.Length; k++) m_usValue[k] = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    public TSelf Copy()
    {
        var copy = new TSelf { m_usID = m_usID, m_ucKind = m_ucKind, m_ucBullet = m_ucBullet, m_nPrice = m_nPrice };
        for (var k = 0; k < m_usValue.Length; k++) copy.m_usValue[k] = m_usValue[k];
        return copy;
    }
}

/// <summary>The attendance reward row's layout, shared by both editions' rows.</summary>
public abstract class NetCodeEventRow : IWireRecord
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

/// <summary>The shop offer row's layout, shared by both editions' rows.</summary>
public abstract class NetCodeShopRow : IWireRecord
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

/// <summary>One URL row of the code-data push: links, notice images, sign-post textures and story images.</summary>
public sealed class NetMiniUrl : IWireRecord
{
    public byte m_byGame;
    public byte m_byKind;
    public byte m_byLevel;
    public string m_szURL = "";

    public void ReadBin(BinaryReader reader)
    {
        m_byGame = reader.ReadByte();
        m_byKind = reader.ReadByte();
        m_byLevel = reader.ReadByte();
        NetString.ReadString(reader, out m_szURL);
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>The stage of a story image row, (kind − 100) × 100 + level; −1 for kinds below 100.</summary>
    public int GetMapLevel() => m_byKind < 100 ? -1 : m_byKind * 100 + m_byLevel - 10000;
}

/// <summary>One image download; the texture stays absent until the download succeeds.</summary>
public sealed class WWW_ImageLoad
{
    /// <summary>The downloaded image; none until fetched, or when the bytes were no PNG.</summary>
    public Vesk.Engine.Rendering.Texture2D? m_Texture;
    /// <summary>The row downloaded, shared with the URL list.</summary>
    public NetMiniUrl? m_Url;
}
