/*
 * Decodes fixed-layout binary records into plain field holders, one class per kind of row. Each
 * ReadBin takes its values from the reader's current position in a set order, with no tags,
 * lengths or version marks between them, so the sequence and width of the read calls are
 * themselves the format. Adding, dropping, reordering or resizing one read shifts all that follow
 * in that row and any row after it in the stream. Nested values go into arrays allocated with the
 * row, whose sizes are therefore part of the format too. The unit and item rows can also be
 * duplicated through Copy.
 */
namespace _JX_;

/// <summary>
/// The largest row here. On the wire it takes 50 bytes of single fields, then 3 bytes for each
/// item-call slot and 4 for each level.
/// </summary>
public sealed class NetCodeBugs : IWireRecord
{
    /// <summary>
    /// Not part of the wire data: ReadBin leaves it untouched, so a name set beforehand survives a
    /// read, while Copy clears it.
    /// </summary>
    public string m_EditorName = "";
    public ushort m_usID;
    public ushort m_usBabyID;
    public byte m_byClass;
    public byte m_byBugsKind;
    public byte m_byCanvas;
    public byte m_byPairSize;
    public byte m_byHoney;
    public byte m_byMoveKind;
    public ushort m_usMoveSpeed;
    public ushort m_usBallCatchSpeed;
    public byte m_byMoveType;
    public ushort m_usCreateTime;
    public ushort m_usRemainTime;
    public ushort m_usPowerMulti;
    public ushort m_usPowerMultiTime;
    public ushort m_usBulletSpeed;
    public byte m_byAttackType;
    public byte m_byAttackInType;
    public ushort m_usAttackSpeed;
    public byte m_byAttackWide;
    public byte m_byAttackLen_1;
    public byte m_byAttackLen_2;
    public byte m_byAttackLen_3;
    public ushort m_usAbsorbHP;
    public byte m_byAttackAvoid;
    public byte m_byProperty;
    public byte m_byPropertyMunus;
    public byte m_byPropertyMinusValue;
    public byte m_byTargetKind;
    public ushort m_usShield;
    public byte m_byJumpLen;
    public ushort m_usJumpTime;
    public ushort m_usAirAttack;
    public byte m_byShowShow;
    public byte m_bySpecialAbility;
    public byte m_byBugsSize;
    /// <summary>
    /// Parallel to m_usItemCallID: index k in both arrays describes the same slot, so reordering
    /// one without the other breaks the pairing.
    /// </summary>
    public byte[] m_byItemCall = new byte[UserConst.DATA_ITEMCALL_SIZE];
    public ushort[] m_usItemCallID = new ushort[UserConst.DATA_ITEMCALL_SIZE];
    /// <summary>
    /// Parallel to m_usLevelPower, both indexed from 0; the first pair on the wire lands at index
    /// 0.
    /// </summary>
    public ushort[] m_usLevelHp = new ushort[UserConst.DATA_BUGS_LEVEL];
    public ushort[] m_usLevelPower = new ushort[UserConst.DATA_BUGS_LEVEL];

    /// <summary>
    /// Values are stored as read, with no range check. If the stream ends early, BinaryReader
    /// raises EndOfStreamException and the fields already read keep their new values, so a row
    /// whose read failed is a mix of new and old data and should be dropped.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_usBabyID = reader.ReadUInt16();
        m_byClass = reader.ReadByte();
        m_byBugsKind = reader.ReadByte();
        m_byCanvas = reader.ReadByte();
        m_byPairSize = reader.ReadByte();
        m_byHoney = reader.ReadByte();
        m_byMoveKind = reader.ReadByte();
        m_usMoveSpeed = reader.ReadUInt16();
        m_usBallCatchSpeed = reader.ReadUInt16();
        m_byMoveType = reader.ReadByte();
        m_usCreateTime = reader.ReadUInt16();
        m_usRemainTime = reader.ReadUInt16();
        m_usPowerMulti = reader.ReadUInt16();
        m_usPowerMultiTime = reader.ReadUInt16();
        m_usBulletSpeed = reader.ReadUInt16();
        m_byAttackType = reader.ReadByte();
        m_byAttackInType = reader.ReadByte();
        m_usAttackSpeed = reader.ReadUInt16();
        m_byAttackWide = reader.ReadByte();
        m_byAttackLen_1 = reader.ReadByte();
        m_byAttackLen_2 = reader.ReadByte();
        m_byAttackLen_3 = reader.ReadByte();
        m_usAbsorbHP = reader.ReadUInt16();
        m_byAttackAvoid = reader.ReadByte();
        m_byProperty = reader.ReadByte();
        m_byPropertyMunus = reader.ReadByte();
        m_byPropertyMinusValue = reader.ReadByte();
        m_byTargetKind = reader.ReadByte();
        m_usShield = reader.ReadUInt16();
        m_byJumpLen = reader.ReadByte();
        m_usJumpTime = reader.ReadUInt16();
        m_usAirAttack = reader.ReadUInt16();
        m_byShowShow = reader.ReadByte();
        m_bySpecialAbility = reader.ReadByte();
        m_byBugsSize = reader.ReadByte();
        // The wire interleaves the two arrays as byte, ushort, byte, ushort, 3 bytes a slot.
        // Splitting this into one loop per array would consume the same number of bytes but put
        // wrong values in both.
        for (var k = 0; k < UserConst.DATA_ITEMCALL_SIZE; k++)
        {
            m_byItemCall[k] = reader.ReadByte();
            m_usItemCallID[k] = reader.ReadUInt16();
        }
        // Also interleaved: hp then power for one index before moving to the next. With hp 10, 20
        // and power 3, 4 the stream holds 10, 3, 20, 4.
        for (var k = 0; k < UserConst.DATA_BUGS_LEVEL; k++)
        {
            m_usLevelHp[k] = reader.ReadUInt16();
            m_usLevelPower[k] = reader.ReadUInt16();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>A row with every wire field copied and the editor name left empty.</summary>
    public NetCodeBugs Copy()
    {
        // MemberwiseClone copies the value fields but only the references of the arrays, so at
        // this point both rows still share their four arrays.
        var copy = (NetCodeBugs)MemberwiseClone();
        copy.m_EditorName = "";
        // Each array needs its own clone because ReadBin fills arrays in place: with a shared one,
        // reading into or editing either row would change the other. A new array field on this
        // class needs a matching line here; a new value field is carried over without one.
        copy.m_byItemCall = (byte[])m_byItemCall.Clone();
        copy.m_usItemCallID = (ushort[])m_usItemCallID.Clone();
        copy.m_usLevelHp = (ushort[])m_usLevelHp.Clone();
        copy.m_usLevelPower = (ushort[])m_usLevelPower.Clone();
        return copy;
    }
}

/// <summary>
/// Shares many field names with NetCodeBugs but has its own order and set, so the two readers can't
/// be swapped. A row is 28 bytes plus 3 for each item-call slot.
/// </summary>
public sealed class NetCodeFriend : IWireRecord
{
    /// <summary>
    /// Set outside the wire data; ReadBin does not touch it.
    /// </summary>
    public string m_EditorName = "";
    public ushort m_usID;
    public byte m_byCanvas;
    public byte m_byPairSize;
    public byte m_byHoney;
    public ushort m_usHP;
    public byte m_byMoveKind;
    public byte m_byMoveType;
    public ushort m_usMoveSpeed;
    public byte m_byAttackWide;
    public byte m_byAttackInType;
    public ushort m_usAttackSpeed;
    public byte m_ucAttackLenOut;
    public byte m_byAttackLen_1;
    public byte m_byAttackLen_2;
    public byte m_byAttackLen_3;
    public byte m_byApplyMy;
    public byte m_byApplyOther;
    public byte m_byApplyKind;
    public byte m_byApplyType;
    /// <summary>Signed on the wire despite the prefix.</summary>
    public short m_usApplyValue_1;
    /// <summary>
    /// Signed like the value before it: the bytes FF FF read as -1, where ReadUInt16 would give
    /// 65535.
    /// </summary>
    public short m_usApplyValue_2;
    public byte m_byShopShow;
    public byte[] m_byItemCall = new byte[UserConst.DATA_ITEMCALL_SIZE];
    public ushort[] m_usItemCallID = new ushort[UserConst.DATA_ITEMCALL_SIZE];

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_byCanvas = reader.ReadByte();
        m_byPairSize = reader.ReadByte();
        m_byHoney = reader.ReadByte();
        m_usHP = reader.ReadUInt16();
        m_byMoveKind = reader.ReadByte();
        m_byMoveType = reader.ReadByte();
        m_usMoveSpeed = reader.ReadUInt16();
        m_byAttackWide = reader.ReadByte();
        m_byAttackInType = reader.ReadByte();
        m_usAttackSpeed = reader.ReadUInt16();
        m_ucAttackLenOut = reader.ReadByte();
        m_byAttackLen_1 = reader.ReadByte();
        m_byAttackLen_2 = reader.ReadByte();
        m_byAttackLen_3 = reader.ReadByte();
        m_byApplyMy = reader.ReadByte();
        m_byApplyOther = reader.ReadByte();
        m_byApplyKind = reader.ReadByte();
        m_byApplyType = reader.ReadByte();
        m_usApplyValue_1 = reader.ReadInt16();
        m_usApplyValue_2 = reader.ReadInt16();
        m_byShopShow = reader.ReadByte();
        // One slot is a byte then a ushort, and both must be read before k advances, since the two
        // arrays are stored interleaved.
        for (var k = 0; k < UserConst.DATA_ITEMCALL_SIZE; k++)
        {
            m_byItemCall[k] = reader.ReadByte();
            m_usItemCallID[k] = reader.ReadUInt16();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>
/// A row is always 27 bytes, as it holds no arrays.
/// </summary>
public sealed class NetCodeItem : IWireRecord
{
    public string m_EditorName = "";
    public ushort m_usID;
    public byte m_byKind;
    public byte m_byCanvas;
    public byte m_byShopshow;
    public byte m_byAttackWide;
    public byte m_byDamageLen_1;
    public byte m_byDamageLen_2;
    public byte m_byDamageLen_3;
    public byte m_byApplyKind;
    public byte m_byApplyType;
    /// <summary>
    /// The three apply values are signed, from -32768 to 32767, unlike the unsigned time, gap,
    /// target and multi fields that follow them.
    /// </summary>
    public short m_sApplyValue_1;
    public short m_sApplyValue_2;
    public short m_sApplyValue_3;
    public ushort m_usItemTime;
    public ushort m_usApplyTime;
    public ushort m_usApplyGap;
    public ushort m_usApplyTarget;
    public ushort m_usLevelMulti;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_byKind = reader.ReadByte();
        m_byCanvas = reader.ReadByte();
        m_byShopshow = reader.ReadByte();
        m_byAttackWide = reader.ReadByte();
        m_byDamageLen_1 = reader.ReadByte();
        m_byDamageLen_2 = reader.ReadByte();
        m_byDamageLen_3 = reader.ReadByte();
        m_byApplyKind = reader.ReadByte();
        m_byApplyType = reader.ReadByte();
        m_sApplyValue_1 = reader.ReadInt16();
        m_sApplyValue_2 = reader.ReadInt16();
        m_sApplyValue_3 = reader.ReadInt16();
        m_usItemTime = reader.ReadUInt16();
        m_usApplyTime = reader.ReadUInt16();
        m_usApplyGap = reader.ReadUInt16();
        m_usApplyTarget = reader.ReadUInt16();
        m_usLevelMulti = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>A row with every wire field copied and the editor name left empty.</summary>
    public NetCodeItem Copy()
    {
        // A memberwise copy is enough while the fields are numbers and a string, which is
        // immutable. An array or other mutable object added to this class would be shared by both
        // rows unless cloned here.
        var copy = (NetCodeItem)MemberwiseClone();
        copy.m_EditorName = "";
        return copy;
    }
}

/// <summary>
/// A row is 26 bytes: 18 up to the effect type, then two 4-byte values.
/// </summary>
public sealed class NetCodeEquip : IWireRecord
{
    public ushort m_usID;
    public byte m_ucCanvas;
    public ushort m_usHP;
    public byte m_ucLocation;
    public byte m_ucWide;
    public byte m_ucAttackIn;
    /// <summary>
    /// One byte on the wire here, while the attack speed of NetCodeBugs and NetCodeFriend takes
    /// two.
    /// </summary>
    public byte m_ucAttackSpeed;
    public byte m_ucVsTrans;
    public byte m_ucEnableLen;
    /// <summary>
    /// ReadBin loops up to this array's Length, so changing the size here, or in the two arrays
    /// below, changes how many bytes a row consumes.
    /// </summary>
    public byte[] m_ucAttackLen = new byte[3];
    public byte[] m_ucEffectTarget = new byte[2];
    public byte m_ucEffectApply;
    public byte m_ucEffectType;
    public int[] m_inEffectValue = new int[2];

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_ucCanvas = reader.ReadByte();
        m_usHP = reader.ReadUInt16();
        m_ucLocation = reader.ReadByte();
        m_ucWide = reader.ReadByte();
        m_ucAttackIn = reader.ReadByte();
        m_ucAttackSpeed = reader.ReadByte();
        m_ucVsTrans = reader.ReadByte();
        m_ucEnableLen = reader.ReadByte();
        for (var k = 0; k < m_ucAttackLen.Length; k++) m_ucAttackLen[k] = reader.ReadByte();
        for (var k = 0; k < m_ucEffectTarget.Length; k++) m_ucEffectTarget[k] = reader.ReadByte();
        m_ucEffectApply = reader.ReadByte();
        m_ucEffectType = reader.ReadByte();
        for (var k = 0; k < m_inEffectValue.Length; k++) m_inEffectValue[k] = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>
/// A row is 46 bytes: 22 of single fields, then 6 for each of the four card kinds.
/// </summary>
public sealed class NetCodeBomb : IWireRecord
{
    /// <summary>
    /// Sets both the size of the four card arrays and the number of groups read, so it must equal
    /// the number of groups the sender writes.
    /// </summary>
    const int CardKinds = 4;

    public ushort m_usID;
    public byte m_byKind;
    public byte m_byCanvas;
    public byte m_byWaitTime;
    public ushort m_usGoldMin;
    public ushort m_usGoldMax;
    public ushort m_usCashMin;
    public ushort m_usCashMax;
    public ushort m_usCardTotal;
    public byte m_byFriendMin;
    public byte m_byFriendMax;
    public byte m_byItemMin;
    public byte m_byItemMax;
    public byte m_byMagic;
    public ushort m_usBuyCash;
    /// <summary>
    /// The four card arrays are parallel, index k being one card kind. The first two hold bytes and
    /// the two count arrays hold ushorts, whatever the shared prefix suggests.
    /// </summary>
    public byte[] m_nCardMin = new byte[CardKinds];
    public byte[] m_nCardMax = new byte[CardKinds];
    public ushort[] m_nCardCountMin = new ushort[CardKinds];
    public ushort[] m_nCardCountMax = new ushort[CardKinds];

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_byKind = reader.ReadByte();
        m_byCanvas = reader.ReadByte();
        m_byWaitTime = reader.ReadByte();
        m_usGoldMin = reader.ReadUInt16();
        m_usGoldMax = reader.ReadUInt16();
        m_usCashMin = reader.ReadUInt16();
        m_usCashMax = reader.ReadUInt16();
        m_usCardTotal = reader.ReadUInt16();
        m_byFriendMin = reader.ReadByte();
        m_byFriendMax = reader.ReadByte();
        m_byItemMin = reader.ReadByte();
        m_byItemMax = reader.ReadByte();
        m_byMagic = reader.ReadByte();
        m_usBuyCash = reader.ReadUInt16();
        // Each group is min, max, count min, count max (1 + 1 + 2 + 2 bytes), read whole before
        // the next kind begins.
        for (var k = 0; k < CardKinds; k++)
        {
            m_nCardMin[k] = reader.ReadByte();
            m_nCardMax[k] = reader.ReadByte();
            m_nCardCountMin[k] = reader.ReadUInt16();
            m_nCardCountMax[k] = reader.ReadUInt16();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>
/// A row is 12 bytes: four ushorts, then four single bytes.
/// </summary>
public sealed class NetCodeMission : IWireRecord
{
    public ushort m_usID;
    public ushort m_usCount;
    public ushort m_usGold;
    public ushort m_usCash;
    public byte m_ucFriend;
    public byte m_ucItem;
    public byte m_ucMagic;
    public byte m_ucEmoticon;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        m_usCount = reader.ReadUInt16();
        m_usGold = reader.ReadUInt16();
        m_usCash = reader.ReadUInt16();
        m_ucFriend = reader.ReadByte();
        m_ucItem = reader.ReadByte();
        m_ucMagic = reader.ReadByte();
        m_ucEmoticon = reader.ReadByte();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

/// <summary>An emoticon offer: the icons it grants and its price.</summary>
public sealed class NetCodeEmoticon : IWireRecord
{
    public ushort m_usID;
    /// <summary>
    /// Every slot is read whether or not it is used; the row carries no count of its icons.
    /// </summary>
    public ushort[] m_nIcon = new ushort[UserConst.DATA_EMOTICON_SIZE];
    /// <summary>
    /// Four bytes and signed, and it comes after all the icons, so its offset moves with
    /// DATA_EMOTICON_SIZE.
    /// </summary>
    public int m_nBuyGold;

    public void ReadBin(BinaryReader reader)
    {
        m_usID = reader.ReadUInt16();
        for (var k = 0; k < UserConst.DATA_EMOTICON_SIZE; k++) m_nIcon[k] = reader.ReadUInt16();
        m_nBuyGold = reader.ReadInt32();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}

public sealed class NetCodeUserBase : IWireRecord
{
    /// <summary>
    /// The length drives the read loop, so a row is 5 × 2 = 10 bytes, and it has no ID of its own.
    /// </summary>
    public ushort[] m_usCanvasLv = new ushort[5];

    public void ReadBin(BinaryReader reader)
    {
        for (var k = 0; k < m_usCanvasLv.Length; k++) m_usCanvasLv[k] = reader.ReadUInt16();
    }

    public void WriteBin(BinaryWriter writer)
    {
    }
}
