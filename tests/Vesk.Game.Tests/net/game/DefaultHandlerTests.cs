/*
 * Sends replies that nobody asked for from the test game server to a headless client and checks
 * what they change. The constructor connects and gives the player manager known starting values.
 * Deliver pushes a frame and uses a ping to know when it was handled, then State folds the record,
 * the saved preferences and the visible lobby into one line that is compared with the expected
 * text. The cases cover success, refusal, a closed lobby, ignored and unknown classes, and a body
 * that is too short.
 */
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>Replies no live object asked for: the net manager's own handlers, the ignored classes and bad bodies.</summary>
[Collection("net")]
public sealed class DefaultHandlerTests : GameNetTestBase
{
    public DefaultHandlerTests()
    {
        ConnectGame();
        var u = PM.m_User;
        u.m_nGold = 100;
        u.m_nCash = 10;
        u.m_usMainBugs = 104;
        u.m_usMainItem = 202;
        u.m_byHandleValue[0] = 3;
        PM.m_dataGameRecordList.Add(new NetMiniGameRecord { m_usMap = 12, m_nPoint = 900 });
        // Two units of kind 1 and two of kind 2, none owned. A rebuilt roster therefore shows two
        // cards in all: 0+2 after a selection, or 1+1 once one of them was bought.
        foreach (var (id, kind) in new (ushort, byte)[] { (105, 1), (107, 1), (205, 2), (209, 2) })
            PM.m_dataBugsList.Add(new NetCodeBugsVesk { m_usID = id, m_ucKind = kind });
    }

    /// <summary>The real lobby with both rosters on show (never built yet), so a refresh shows in its labels and cards.</summary>
    void OpenLobby()
    {
        GameTemplates.Register();
        LobbyScene.Build();
        Host.Step(2);
        var popups = UIPopupManager.s!;
        popups.Close_Parent();
        // Both rosters must be active for a reply to refresh them. They stay empty until then, so
        // any card counted later was put there by the reply under test.
        popups.m_goCharSelect!.SetActive(true);
        popups.m_goMegaSelect!.SetActive(true);
        Assert.Equal("lobby 100 10 rosters 0+0 0+0 effects 0", Shown());
    }

    /// <summary>What the open lobby shows: honey and crystal labels, owned+buyable cards of each roster, currency effects.</summary>
    static string Shown()
    {
        var lobby = Scene_LobbyManager.s;
        // A reference to a destroyed scene object need not be null, so Alive is asked before any
        // label is read.
        if (!lobby.Alive()) return "no lobby";
        var popups = UIPopupManager.s!;
        static string Cards<TCard>(UIPopupRoster<TCard>? r) where TCard : UICardBase =>
            r!.m_goGridGet!.transform.childCount + "+" + r.m_goGridBuy!.transform.childCount;
        var heroes = Cards(popups.m_goCharSelect!.GetComponent<UIPopupCharSelect>());
        var support = Cards(popups.m_goMegaSelect!.GetComponent<UIPopupMegaSelect>());
        var effects = Vesk.Engine.Object.FindObjectsOfType<MoneyPlusAnimation>().Length;
        return $"lobby {lobby!.m_labGold!.text} {lobby.m_labCash!.text} rosters {heroes} {support} effects {effects}";
    }

    /// <summary>Sends the frame unasked, then a ping; once the ping is answered the frame was handled.</summary>
    void Deliver(byte cls, byte evt, PeerBody body)
    {
        // Read before anything is sent; a count taken later could already include the awaited
        // pong, and the wait would then run into its timeout.
        var pongs = Game.Pongs;
        GameConnection.Send(PeerFrame.Build(cls, evt, body.ToArray()));
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs), "the frame was not handled");
    }

    static string State()
    {
        var u = PM.m_User;
        var records = string.Join(",", PM.m_dataGameRecordList.Select(r => r.m_usMap + ":" + r.m_nPoint));
        // Hero and support are shown as live value/saved preference, with -1 for nothing saved:
        // 104/-1 at the start, 107/107 after a selection that was also stored.
        return $"honey {u.m_nGold} crystals {u.m_nCash} units {u.m_bugsList.Count} hero {u.m_usMainBugs}/{Prefs.GetInt(_PM_.ZORVEK_MAIN_BUGS, -1)} " +
               $"support {u.m_usMainItem}/{Prefs.GetInt(_PM_.ZORVEK_MAIN_ITEM, -1)} mark {u.m_byHandleValue[0]} records {records} " +
               Shown();
    }

    /// <summary>
    /// The state right after the constructor and OpenLobby. Refused and unhandled replies must lead
    /// back to exactly this text, so a changed starting value has to be changed here and in the
    /// rows below.
    /// </summary>
    const string Before = "honey 100 crystals 10 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 100 10 rosters 0+0 0+0 effects 0";
    const string BeforeClosed = "honey 100 crystals 10 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 no lobby";

    /// <summary>
    /// Builds the 29-byte stage reply in wire order. A result of 0 means success; update decides
    /// whether the sent time replaces the stored one for the map, so 850 with update 0 leaves
    /// 12:900 as it was.
    /// </summary>
    static PeerBody StageEnd(int result, int map, int time, int crystals, int update, int honey) =>
        new PeerBody().U16(result).U16(map).U16(104).U16(time).I32(1).I32(0).I32(0).I32(crystals).U8(update).I32(honey);

    /// <summary>
    /// Each row holds a name, the event, the body and the full state expected afterwards. The first
    /// field is the result, and a value other than 0 must change nothing. In a purchase the kind
    /// also picks the currency: 555 with kind 1 becomes the honey balance, 7 with kind 2 the
    /// crystals. Balances are the new totals, not amounts to add. Only the stage and attendance
    /// rows expect a currency effect.
    /// </summary>
    public static TheoryData<string, byte, PeerBody, string> Replies => new()
    {
        { "hero bought", 160, new PeerBody().U16(0).U8(1).U16(105).I32(555),
            "honey 555 crystals 10 units 1 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 555 10 rosters 1+1 0+0 effects 0" },
        { "support unit bought", 160, new PeerBody().U16(0).U8(2).U16(205).I32(7),
            "honey 100 crystals 7 units 1 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 100 7 rosters 0+0 1+1 effects 0" },
        { "stage record improved", 161, StageEnd(0, 12, 850, 44, 1, 600),
            "honey 600 crystals 44 units 0 hero 104/-1 support 202/-1 mark 3 records 12:850 lobby 600 44 rosters 0+0 0+0 effects 1" },
        { "stage record kept", 161, StageEnd(0, 12, 850, 44, 0, 600),
            "honey 600 crystals 44 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 600 44 rosters 0+0 0+0 effects 1" },
        { "new stage record", 161, StageEnd(0, 13, 700, 44, 1, 600),
            "honey 600 crystals 44 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900,13:700 lobby 600 44 rosters 0+0 0+0 effects 1" },
        { "hero selected", 163, new PeerBody().U16(0).U8(1).U16(107),
            "honey 100 crystals 10 units 0 hero 107/107 support 202/-1 mark 3 records 12:900 lobby 100 10 rosters 0+2 0+0 effects 0" },
        { "support unit selected", 163, new PeerBody().U16(0).U8(2).U16(209),
            "honey 100 crystals 10 units 0 hero 104/-1 support 209/209 mark 3 records 12:900 lobby 100 10 rosters 0+0 0+2 effects 0" },
        { "attendance claimed", 165, new PeerBody().U16(0).U8(0).I32(9).I32(300).I32(20),
            "honey 300 crystals 20 units 0 hero 104/-1 support 202/-1 mark 0 records 12:900 lobby 300 20 rosters 0+0 0+0 effects 1" },
        { "honey bought, shop gone", 166, new PeerBody().U16(0).U16(21).I32(900).I32(3),
            "honey 900 crystals 3 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 900 3 rosters 0+0 0+0 effects 0" },
        { "quest claimed, popup gone", 167, new PeerBody().U16(0).U8(1).U8(0).I32(910).I32(4),
            "honey 910 crystals 4 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 910 4 rosters 0+0 0+0 effects 0" },
        { "continue paid, view gone", 168, new PeerBody().U16(0).U8(1).I32(30).I32(920).I32(5),
            "honey 920 crystals 5 units 0 hero 104/-1 support 202/-1 mark 3 records 12:900 lobby 920 5 rosters 0+0 0+0 effects 0" },
        { "unit buy refused", 160, new PeerBody().U16(2).U8(1).U16(105).I32(555), Before },
        { "stage result refused", 161, StageEnd(2, 13, 700, 44, 1, 600), Before },
        { "selection refused", 163, new PeerBody().U16(1).U8(1).U16(107), Before },
        { "claim refused", 165, new PeerBody().U16(2).U8(0).I32(9).I32(300).I32(20), Before },
        { "honey buy refused", 166, new PeerBody().U16(2).U16(21).I32(900).I32(3), Before },
        { "an event nobody handles", 40, new PeerBody().U16(0).I32(900), Before },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_default_reply_changes_the_record_and_refreshes_the_open_lobby_only_on_success(string reply, byte evt, PeerBody body, string after)
    {
        OpenLobby();
        Assert.Equal(Before, State());
        Deliver(11, evt, body);
        // Compared by hand so that a failure prints the row name and the whole state reached.
        Assert.True(after == State(), reply + ": " + State());
    }

    [Fact]
    public void The_pushed_code_data_reaches_the_player_manager()
    {
        var pongs = Game.Pongs;
        // One row for each of four tables. The constructor put unit 105 first, so finding 104 at
        // index 0 shows that the pushed list took the place of the seeded one. The address is
        // compared without whatever follows its question mark.
        Game.PushCodeData(GameServer.CodeData([(104, 1, 2, 2500, [100])], [(1, 1, 500, 1000)], [(21, 1, 300, 4900)], [(1, 1, 3, "https://vesk.test/home")]));
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs));
        Assert.Equal((104, 1, 21, "https://vesk.test/home"),
            ((int)PM.m_dataBugsList[0].m_usID, (int)PM.m_dataEventList[0].m_ucNo, (int)PM.m_dataShopList[0].m_usID, PM.GetBaseUrl(3).Split('?')[0]));
    }

    [Fact]
    public void With_the_lobby_closed_a_reply_changes_the_record_and_refreshes_nothing()
    {
        // The same reply as the improved stage record above: the record must change just as it
        // does with the lobby open, and the missing scene must not stop the handler.
        Deliver(11, 161, StageEnd(0, 12, 850, 44, 1, 600));
        Assert.Equal("honey 600 crystals 44 units 0 hero 104/-1 support 202/-1 mark 3 records 12:850 no lobby", State());
    }

    [Theory]
    [InlineData(12, 20)]
    [InlineData(13, 1)]
    [InlineData(14, 10)]
    public void The_wait_room_and_clan_classes_are_ignored(byte cls, byte evt)
    {
        // The body starts with 0, which would read as success, and carries 900, so a handler
        // wrongly reached could leave a trace. The empty error log sets these classes apart from
        // an unknown one, which is reported.
        Deliver(cls, evt, new PeerBody().U16(0).I32(900));
        Assert.Equal(BeforeClosed, State());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Another_class_is_logged_as_an_error()
    {
        Deliver(255, 1, new PeerBody());
        // Contains looks for an equal entry in the list, not a part of one, so the line must match
        // to the character, double spaces included.
        Assert.Contains("다른 패킷 : class 255  event  1", Logs.Errors);
        Assert.Equal(BeforeClosed, State());
    }

    [Fact]
    public void A_reply_shorter_than_its_layout_is_named_in_one_error_line_changes_nothing_and_the_next_is_handled()
    {
        OpenLobby();
        var whole = StageEnd(0, 12, 850, 44, 1, 600).ToArray();
        // Drops the last two of 29 bytes, which cuts the closing honey value in half. All fields
        // before it, such as the 44 crystals, are still readable, so the unchanged state shows
        // that nothing is stored until the whole reply was read.
        Deliver(11, 161, new PeerBody().Then(b => { foreach (var x in whole[..^2]) b.U8(x); }));
        Assert.Equal(["Reply (11,161) is shorter than its layout; ignored"], Logs.Errors);
        Assert.Equal(Before, State());

        // A complete reply on the same connection must still work, so one short body neither ends
        // the session nor shifts the reading of later frames.
        Deliver(11, 166, new PeerBody().U16(0).U16(21).I32(900).I32(3));
        Assert.Equal(900, PM.m_User.m_nGold);
    }
}
