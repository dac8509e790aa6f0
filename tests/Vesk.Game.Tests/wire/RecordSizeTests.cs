/*
 * Pins the byte count and the byte content of wire records, driven by tables of types. Make
 * creates a record, ReadBin fills it from a WireBody reader, and Written calls WriteBin and
 * returns the bytes. Reading and writing sizes have separate tables, because some records are only
 * received. Further tables hold full bodies that must survive a read and a write, and the bytes
 * that a new record writes. A field added to a record changes its rows here.
 */
using System.Reflection;
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

public class RecordSizeTests
{
    /// <summary>
    /// The type needs a public parameterless constructor and must implement IWireRecord, or the row
    /// fails before a byte is read.
    /// </summary>
    static IWireRecord Make(Type type) => (IWireRecord)Activator.CreateInstance(type)!;

    /// <summary>
    /// WriteBin is looked up by name on the runtime type, so it must be public, take just the
    /// writer and have no overload. A missing method ends in a null reference, and an exception
    /// thrown inside it arrives wrapped in a TargetInvocationException.
    /// </summary>
    static byte[] Written(object record)
    {
        var w = WireBody.Writer();
        record.GetType().GetMethod("WriteBin", BindingFlags.Public | BindingFlags.Instance)!.Invoke(record, new object[] { w });
        return WireBody.ToArray(w);
    }

    // Sizes with every text and every list empty.
    [Theory]
    [InlineData(typeof(NetDateTime), 7)]
    [InlineData(typeof(NetConHandle), 16)]
    [InlineData(typeof(NetUserClanData), 15)]
    [InlineData(typeof(NetBaseUser), 80)]
    [InlineData(typeof(NetUser), 657)]
    [InlineData(typeof(NetUserMine), 779)]
    [InlineData(typeof(NetBugs), 13)]
    [InlineData(typeof(NetMission), 13)]
    [InlineData(typeof(NetFriend), 13)]
    [InlineData(typeof(NetItem), 13)]
    [InlineData(typeof(NetBomb), 18)]
    [InlineData(typeof(NetEmoticonIcon), 12)]
    [InlineData(typeof(NetMail), 33)]
    [InlineData(typeof(NetMagicMarble), 24)]
    [InlineData(typeof(NetUserShopBugs), 24)]
    [InlineData(typeof(NetUserShopEvent), 12)]
    [InlineData(typeof(NetServer), 11)]
    [InlineData(typeof(NetRankUserMini), 11)]
    [InlineData(typeof(NetMiniGameRecord), 6)]
    [InlineData(typeof(NetMiniGameEnd), 23)]
    [InlineData(typeof(NetWaitMove), 0)]
    [InlineData(typeof(NetCodeBugsVesk), 28)]
    [InlineData(typeof(NetCodeEventVesk), 6)]
    [InlineData(typeof(NetCodeShopVesk), 11)]
    [InlineData(typeof(NetMiniUrl), 5)]
    [InlineData(typeof(NetCodeBugs), 116)]
    [InlineData(typeof(NetCodeFriend), 34)]
    [InlineData(typeof(NetCodeItem), 27)]
    [InlineData(typeof(NetCodeEquip), 26)]
    [InlineData(typeof(NetCodeBomb), 46)]
    [InlineData(typeof(NetCodeMission), 12)]
    [InlineData(typeof(NetCodeEmoticon), 14)]
    [InlineData(typeof(NetCodeUserBase), 10)]
    [InlineData(typeof(NetCodeBugsBrann), 28)]
    [InlineData(typeof(NetCodeEventBrann), 6)]
    [InlineData(typeof(NetCodeShopBrann), 11)]
    [InlineData(typeof(NetCodeBugsBase), 532)]
    [InlineData(typeof(NetCodeFriendBase), 150)]
    [InlineData(typeof(NetCodeItemBase), 150)]
    [InlineData(typeof(NetRankUser), 29)]
    [InlineData(typeof(NetRankClan), 40)]
    [InlineData(typeof(NetNotice), 3)]
    [InlineData(typeof(NetShopGold), 10)]
    [InlineData(typeof(NetShopEvent), 24)]
    [InlineData(typeof(NetBombOpenReward), 206)]
    [InlineData(typeof(NetBattleDeck), 3)]
    [InlineData(typeof(NetGameUser), 216)]
    public void Empty_record_reads_exactly_its_size(Type type, int size)
    {
        // Zero bytes make the text and list counts 0, so the fixed fields remain. The spare byte
        // shows that the read stops by itself and not at the end of the data. NetGameUser, for
        // example, takes 80 bytes of base data, 104 for eight units, 10 for items and friends, 3
        // single bytes, a 4-byte queue count and five shown entries of 3 bytes: 216.
        using var whole = WireBody.Reader(new byte[size + 1]);
        Make(type).ReadBin(whole);
        Assert.Equal(size, whole.BaseStream.Position);

        // NetWaitMove reads nothing, so there is no shorter body to try, and size - 1 would be an
        // invalid array length.
        if (size == 0) return;
        // One byte less must fail, which proves that the read needs the last byte too.
        using var shortBody = WireBody.Reader(new byte[size - 1]);
        Assert.Throws<EndOfStreamException>(() => Make(type).ReadBin(shortBody));
    }

    /// <summary>
    /// The two sizes of a type need not agree. NetWaitMove reads 0 bytes but writes 34: 18 for its
    /// own fields with both texts empty and 16 for the connection handle. A type listed with 0 must
    /// still have a WriteBin, since Written calls it.
    /// </summary>
    [Theory]
    [InlineData(typeof(NetDateTime), 7)]
    [InlineData(typeof(NetConHandle), 16)]
    [InlineData(typeof(NetUserClanData), 15)]
    [InlineData(typeof(NetBaseUser), 80)]
    [InlineData(typeof(NetBugs), 13)]
    [InlineData(typeof(NetFriend), 13)]
    [InlineData(typeof(NetItem), 13)]
    [InlineData(typeof(NetBomb), 18)]
    [InlineData(typeof(NetEmoticonIcon), 12)]
    [InlineData(typeof(NetMail), 33)]
    [InlineData(typeof(NetServer), 11)]
    [InlineData(typeof(NetMiniGameRecord), 6)]
    [InlineData(typeof(NetMiniGameEnd), 23)]
    [InlineData(typeof(NetWaitMove), 34)]
    [InlineData(typeof(NetBattleDeck), 3)]
    // Records that are only ever received write nothing.
    [InlineData(typeof(NetUser), 0)]
    [InlineData(typeof(NetUserMine), 0)]
    [InlineData(typeof(NetGameUser), 0)]
    [InlineData(typeof(NetMission), 0)]
    [InlineData(typeof(NetMagicMarble), 0)]
    [InlineData(typeof(NetUserShopBugs), 0)]
    [InlineData(typeof(NetCodeBugsVesk), 0)]
    [InlineData(typeof(NetMiniUrl), 0)]
    [InlineData(typeof(NetCodeBugsBase), 0)]
    [InlineData(typeof(NetShopEvent), 0)]
    [InlineData(typeof(NetBombOpenReward), 0)]
    public void Empty_record_writes_its_size(Type type, int size)
    {
        Assert.Equal(size, Written(Activator.CreateInstance(type)!).Length);
    }

    // Every field holds a distinct value, so a writer that swaps two fields of one width is caught as well.
    public static TheoryData<Type, byte[]> FilledBodies => new()
    {
        { typeof(NetDateTime), new PeerBody().Dt(2031, 12, 30, 22, 58, 57).ToArray() },
        { typeof(NetConHandle), new PeerBody().U32(0xF1F2F3F4).U32(5).I32(-6).I32(7).ToArray() },
        { typeof(NetUserClanData), new PeerBody().S("Hive").I32(1).I32(2).I32(0x01020304).U8(5).ToArray() },
        { typeof(NetBugs), new PeerBody().I64(-2).U16(104).U8(7).U16(300).ToArray() },
        { typeof(NetFriend), new PeerBody().I64(3).U16(70).U16(8).U8(200).ToArray() },
        { typeof(NetItem), new PeerBody().I64(4).U16(71).U16(9).U8(1).ToArray() },
        { typeof(NetBomb), new PeerBody().I64(5).U16(72).U8(2).Dt(2024, 5, 6, 7, 8, 9).ToArray() },
        { typeof(NetEmoticonIcon), new PeerBody().I64(6).U16(73).U16(4).ToArray() },
        { typeof(NetMail), new PeerBody().I64(7).U8(1).S("Queen").I32(0x0A0B0C0D).S("Hive").S("welcome").U8(2).U16(104).I32(3)
            .Dt(2024, 1, 2, 3, 4, 5).ToArray() },
        { typeof(NetServer), new PeerBody().U8(1).U16(2).S("10.0.0.5").U16(5201).U16(500).U16(3).ToArray() },
        { typeof(NetMiniGameRecord), new PeerBody().U16(12).I32(853).ToArray() },
        { typeof(NetMiniGameEnd), new PeerBody().U16(12).U16(104).U16(853).I32(1).I32(2).I32(3).I32(4321).U8(1).ToArray() },
        { typeof(NetBaseUser), new PeerBody().U8(3).U8(2).I64(0x0102030405060708).S("guest-77").S("Pilot").I32(42).U8(1).S("hi")
            .S("Hive").I32(9).I32(4).I32(0x01020304).U8(2).I32(5).U16(6).U16(7)
            .Then(b => { for (var k = 0; k < UserConst.RECORD_SIZE; k++) b.I32(100 + k); }).ToArray() },
    };

    /// <summary>
    /// The position check finds a ReadBin that stops before the end of its body; the comparison
    /// finds fields that WriteBin drops or writes in another width. The server entry, for instance,
    /// has 1 + 2 + (2 + 16) + 2 + 2 + 2 = 27 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilledBodies))]
    public void A_record_read_from_a_body_writes_the_same_body(Type type, byte[] body)
    {
        var record = Make(type);
        using var r = WireBody.Reader(body);
        record.ReadBin(r);
        Assert.Equal(body.Length, r.BaseStream.Position);
        Assert.Equal(body, Written(record));
    }

    // The defaults that are not zero: a unit starts at level 1, and every date at 2000-01-01 00:00:00.
    public static TheoryData<Type, byte[]> FreshBodies => new()
    {
        { typeof(NetBugs), new PeerBody().I64(0).U16(0).U8(1).U16(0).ToArray() },
        { typeof(NetBomb), new PeerBody().I64(0).U16(0).U8(0).Dt(2000, 1, 1, 0, 0, 0).ToArray() },
        { typeof(NetMail), new PeerBody().I64(0).U8(0).S("").I32(0).S("").S("").U8(0).U16(0).I32(0).Dt(2000, 1, 1, 0, 0, 0).ToArray() },
        { typeof(NetWaitMove), new PeerBody().U8(0).I64(0).S("").U8(0).S("").I32(0).Zeros(16).ToArray() },
    };

    /// <summary>
    /// No ReadBin runs here, so the bytes come from the initial field values. The size table above
    /// also writes new records but compares just their lengths, so a changed default would pass
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreshBodies))]
    public void A_fresh_record_writes_its_defaults(Type type, byte[] body)
    {
        Assert.Equal(body, Written(Activator.CreateInstance(type)!));
    }

    /// <summary>
    /// Gold, a name and a unit are set to show that WriteBin puts out nothing whatever the record
    /// holds, and not just because it is empty.
    /// </summary>
    [Fact]
    public void A_filled_player_record_writes_nothing()
    {
        var user = new NetUserMine { m_nGold = 5, m_szGameID = "Pilot" };
        user.m_bugsList.Add(new NetBugs { m_nID = 7 });
        Assert.Empty(Written(user));
    }

    /// <summary>
    /// The 11 fixed bytes already include the text's 2-byte count, so the eight characters add 16
    /// and the entry has 27 bytes.
    /// </summary>
    [Fact]
    public void Each_text_unit_adds_two_bytes_to_a_server_entry()
    {
        var bytes = Written(new NetServer { m_Kind = 1, m_usNo = 2, m_IP = "10.0.0.5", m_Port = 5201, m_MaxUser = 9, m_Region = 3 });
        Assert.Equal(new PeerBody().U8(1).U16(2).S("10.0.0.5").U16(5201).U16(9).U16(3).ToArray(), bytes);
        Assert.Equal(11 + 2 * 8, bytes.Length);
    }
}
