using System.Reflection;
using _JX_;

namespace Vesk.Game.Tests.wire;

public class RecordSizeTests
{
    static IWireRecord Make(Type type) => (IWireRecord)Activator.CreateInstance(type)!;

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
        using var whole = WireBody.Reader(new byte[size + 1]);
        Make(type).ReadBin(whole);
        Assert.Equal(size, whole.BaseStream.Position);

        if (size == 0) return;
        using var shortBody = WireBody.Reader(new byte[size - 1]);
        Assert.Throws<EndOfStreamException>(() => Make(type).ReadBin(shortBody));
    }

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

    [Fact]
    public void A_filled_player_record_writes_nothing()
    {
        var user = new NetUserMine { m_nGold = 5, m_szGameID = "Pilot" };
        user.m_bugsList.Add(new NetBugs { m_nID = 7 });
        Assert.Empty(Written(user));
    }

    [Fact]
    public void Each_text_unit_adds_two_bytes_to_a_server_entry()
    {
        var bytes = Written(new NetServer { m_Kind = 1, m_usNo = 2, m_IP = "10.0.0.5", m_Port = 5201, m_MaxUser = 9, m_Region = 3 });
        Assert.Equal(new Body().U8(1).U16(2).S("10.0.0.5").U16(5201).U16(9).U16(3).ToArray(), bytes);
        Assert.Equal(11 + 2 * 8, bytes.Length);
    }
}
