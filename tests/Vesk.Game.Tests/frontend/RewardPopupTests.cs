/*
 * Drives the lobby's shop, quest and attendance popups through taps and compares three things: the
 * bytes that reach the peer, the user's totals, and what the screen shows. A test first shapes the
 * peer's rows and the stored account, then enters the lobby with EnterOnline, taps, and reads the
 * result back as short strings. Where a test writes the reply itself, it intercepts the request so
 * that the peer's own answer stays out, and sends the body with Reply. Settle is the fence between
 * the two sides: Reply and Bodies both go through it, so their results are complete when they
 * return. Buys and claims are throttled, so OpenThrottle comes before a tap that has to send.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.TestPeer;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.Frontend;

/// <summary>
/// The shop, the quests and the attendance reward in the lobby entered online against the test peer: code rows
/// from the peer's code data, requests checked as the peer received them, replies written by the peer's writer.
/// </summary>
[Collection("net")]
public sealed class RewardPopupTests : LoginSceneTestBase
{
    const string Id = "acct-rewards";
    /// <summary>
    /// These two lines are compared word for word with the error log when a reply is cut before its
    /// last four bytes.
    /// </summary>
    const string ShortShop = "UIPopupShop: reply (11,166) is shorter than its layout; ignored";
    const string ShortQuest = "UIPopupQuest: reply (11,167) is shorter than its layout; ignored";

    readonly AdvertService _ads;

    public RewardPopupTests()
    {
        // Set up before any test starts the game, so a test that needs another script has to
        // replace it before EnterOnline.
        _ads = AdvertService.Of(Host.Runtime);
        _ads.Mode = AdMode.Placeholder;
        // Loads in a frame; a show rewards one frame after it opened.
        _ads.RewardedScript = new AdScript();
    }

    /// <summary>
    /// These accessors look the singletons up at each use and assume a live lobby. After PlayGame
    /// has left the lobby, a test has to check Alive or return early instead of reading them.
    /// </summary>
    static Scene_LobbyManager Lobby => Scene_LobbyManager.s!;
    static UIPopupManager Popups => UIPopupManager.s!;
    static UIPopupShop Shop => Popups.m_goShop!.GetComponent<UIPopupShop>()!;
    static ShopBuyConfirm BuyBox => Shop.m_buyConfirm!;
    static UIPopupQuest Quest => Popups.m_goQuest!.GetComponent<UIPopupQuest>()!;
    static UIPopupEvent Event => Popups.m_goEvent!.GetComponent<UIPopupEvent>()!;
    static string? ParentName => Popups.Parent?.Name;

    /// <summary>Signs in a stored account (honey 1000, crystals 50 unless set) and waits until the lobby has started.</summary>
    PeerAccount EnterOnline(Action<PeerAccount>? setUp = null)
    {
        // setUp runs after the defaults and before the account is stored, so it can override each
        // of them. StoreAccount afterwards takes the level from the account, which keeps the
        // client's stored level equal to the peer's.
        var account = new PeerAccount { UserId = Id, GameId = "Rewarded", Level = 4 };
        setUp?.Invoke(account);
        Store.Put(account);
        StoreAccount(Id, 1, account.Level);
        StartGame();
        Assert.True(ReachLobby(), LogText());
        Host.Step(3);
        Assert.True(PM.m_bConnectPlay);
        return account;
    }

    /// <summary>Pings and waits for the answer: every reply sent before has been handled, every request sent before has arrived.</summary>
    void Settle()
    {
        // The count is taken before the ping goes out, so a pong that was already counted cannot
        // end the wait.
        var pongs = Game.Pongs;
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs), "no answer to the ping");
    }

    void Reply(byte evt, PeerBody body)
    {
        // The frame goes out under group 11 with the event given. Reply returns after a later ping
        // has been answered, so the client has handled the body by the time the caller asserts.
        GameConnection.Send(PeerFrame.Build(11, evt, body.ToArray()));
        Settle();
    }

    string[] Bodies(byte evt)
    {
        // Settling first makes an empty result mean that nothing was sent, not that a request is
        // still on its way. It also steps frames, which matters to tests that count time.
        Settle();
        return Game.Peer.Frames.Where(f => f.Is(11, evt)).Select(f => Convert.ToHexString(f.Body.Span)).ToArray();
    }

    /// <summary>The objects the running currency effects hang under.</summary>
    static string[] Effects() =>
        Object.FindObjectsOfType<MoneyPlusAnimation>().Select(m => m.transform.parent?.gameObject.Name ?? "-").ToArray();

    /// <summary>
    /// Totals is the user's data and Labels is the text in the lobby. They are compared separately
    /// because a reply can change the first when there is no lobby to show the second.
    /// </summary>
    static string Totals() => $"{PM.m_User.m_nGold} {PM.m_User.m_nCash}";

    static string Labels() => $"{Lobby.m_labGold!.text} {Lobby.m_labCash!.text}";

    void ArmedThen(int frames)
    {
        // Waits up to 30 frames for the reward to set the callback flag and counts the given
        // frames from there, so the tests do not depend on how long the advert takes to open.
        Assert.True(Host.RunUntil(() => PM.m_bAdCallBack, 30), "the advert never rewarded");
        Host.Step(frames);
    }

    // ---- the shop ----

    [Fact]
    public void Only_product_1024_fills_pack_2_and_the_packs_without_a_row_keep_their_text_and_do_nothing()
    {
        // Product 1024 carries 1200 honey at a price of 20, and these appear on the second pack.
        // Product 77 belongs to no pack, so its 9s must not appear anywhere.
        Game.Shop = [(1024, 1, 1200, 20), (77, 1, 9, 9)];
        EnterOnline();
        // The second round shows that closing and reopening leaves the labels, the packs without a
        // row and the confirm box as they were.
        for (var open = 0; open < 2; open++)
        {
            Tap("Shop");
            Assert.Equal("PopupShop", ParentName);
            Assert.Equal(["-", "20", "-", "-"], Shop.m_labHoney.Select(l => l!.text));
            Assert.Equal(["-", "1200", "-", "-"], Shop.m_labHoneyGet.Select(l => l!.text));
            foreach (var pack in new[] { 1, 3, 4 })
            {
                Tap("Honey" + pack, "PopupShop");
                Assert.False(BuyBox.gameObject.activeSelf, "pack " + pack);
            }
            Tap("Honey2", "PopupShop");
            Assert.Equal((true, "1200"), (BuyBox.gameObject.activeInHierarchy, BuyBox.m_labelGold!.text));
            Tap("Cancel", "BuyConfirm");
            Tap("Close", "PopupShop");
        }
        // The one box that opened was cancelled both times, so no buy may have reached the peer.
        Assert.Empty(Bodies(166));
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(eLangauge.ENG, "Buy Barrel of Honey?")]
    [InlineData(eLangauge.KOR, "꿀 한 통을(를) 구매하시겠습니까?")]
    public void The_question_of_pack_3_names_the_pack(eLangauge lang, string question)
    {
        Game.Shop = GameServer.HoneyPacks;
        EnterOnline();
        // The language is switched before the shop opens, so the question is composed in the new
        // language.
        _LM_.SetCurrentLang(lang);
        Tap("Shop");
        Tap("Honey3", "PopupShop");
        // The first check ties the text to label 57 as the format and label 55 as the pack's name.
        // The second pins the finished sentence, so a changed label table is noticed as well.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, _LM_.Get("label", 57)!, _LM_.Get("label", 55)), BuyBox.m_labelName!.text);
        Assert.Equal((question, "3300"), (BuyBox.m_labelName.text, BuyBox.m_labelGold!.text));
    }

    /// <summary>
    /// In 010104 the last two bytes, low byte first, are 0x0401 or 1025, the product that the buy
    /// reply below also names. With "ok ok" the second tap falls inside the throttle and adds no
    /// request, while "wait" opens the throttle so that the second one is sent.
    /// </summary>
    [Theory]
    [InlineData("ok", new[] { "010104" })]
    [InlineData("cancel", new string[0])]
    [InlineData("ok ok", new[] { "010104" })]
    [InlineData("ok wait ok", new[] { "010104", "010104" })]
    public void OK_sends_one_buy_of_the_pack_within_the_throttle_and_cancel_none(string steps, string[] bodies)
    {
        Game.Shop = GameServer.HoneyPacks;
        EnterOnline();
        Tap("Shop");
        OpenThrottle();
        foreach (var step in steps.Split(' '))
        {
            if (step == "wait")
            {
                OpenThrottle();
                continue;
            }
            Tap("Honey3", "PopupShop");
            Tap(step == "ok" ? "OK" : "Cancel", "BuyConfirm");
            // The box closes on every answer, including an OK that the throttle swallows.
            Assert.False(BuyBox.gameObject.activeSelf);
        }
        Assert.Equal(bodies, Bodies(166));
        Assert.Equal("PopupShop", ParentName);
    }

    /// <summary>
    /// The reply names 5000 honey and 40 crystals, against 1000 and 50 before it. A refused reply
    /// carries the same numbers yet changes nothing, so the result code decides. With the shop
    /// closed the totals and labels still move but no honey flies, and with the lobby gone the
    /// totals alone move.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BuyReplies => new()
    {
        // what happens before the reply, the reply: then totals | the lobby's labels | effects, and the errors
        { "", "ok", "5000 40 | 5000 40 | Honey", [] },
        { "", "refused", "1000 50 | 1000 50 | ", [] },
        { "close", "ok", "5000 40 | 5000 40 | ", [] },
        { "", "cut", "1000 50 | 1000 50 | ", [ShortShop] },
        { "leave", "ok", "5000 40 | - | ", [] },
    };

    [Theory]
    [MemberData(nameof(BuyReplies))]
    public void The_buy_reply_sets_the_totals_and_flies_honey_from_the_pack_only_on_show(string before, string reply, string after, string[] errors)
    {
        Game.Shop = GameServer.HoneyPacks;
        // Keeps the peer from answering the buy, so the reply written below is the one the client
        // gets.
        Game.Intercept = (f, _) => f.Is(11, 166);
        EnterOnline();
        Tap("Shop");
        OpenThrottle();
        Tap("Honey3", "PopupShop");
        Tap("OK", "BuyConfirm");
        // The request must have arrived before the popup is closed or the lobby left, so that the
        // reply finds a buy that was really sent.
        FramesOf(Game.Peer, 11, 166, 1);
        if (before == "close") Tap("Close", "PopupShop");
        if (before == "leave")
        {
            Lobby.PlayGame();
            Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        }
        // The layout is result, product, honey and crystals. The cut reply stops after the honey,
        // so a handler that stored fields while reading would leave 5000 behind and fail the
        // check.
        var body = new PeerBody().U16(reply == "refused" ? 2 : 0).U16(1025).I32(5000);
        Reply(166, reply == "cut" ? body : body.I32(40));

        var labels = Scene_LobbyManager.s.Alive() ? Labels() : "-";
        Assert.Equal(after, $"{Totals()} | {labels} | {string.Join(",", Effects())}");
        Assert.Equal(errors, Logs.Errors);
        if (before == "close")
        {
            // Nothing waits under the hidden pack to fly when the shop opens again.
            Tap("Shop");
            Assert.Empty(Effects());
        }
        // The cases without an effect end here. What follows needs one running on the third pack.
        if (Effects().Length == 0) return;
        // The effect's parent is named just Honey, without a pack number, so the object itself is
        // compared: index 2 is pack 3.
        Assert.Same(Shop.m_labHoney[2]!.transform, Object.FindObjectsOfType<MoneyPlusAnimation>().Single().transform.parent);
        Host.Step(125);
        Assert.Empty(Effects());
    }

    // ---- the quests ----

    static string QuestState() => string.Join(" | ", Enumerable.Range(0, UIPopupQuest.Quests).Select(i =>
    {
        // The plain and the advert claim are expected to open and close together. If they differ
        // the state reads "mixed", which no expected row contains, so the test fails.
        var (plain, ad) = (Quest.m_btnGold[i]!.isEnabled, Quest.m_btnGoldAD[i]!.isEnabled);
        var claim = plain == ad ? plain ? "on" : "off" : "mixed";
        return Quest.m_slider[i]!.value.ToString("0.##", CultureInfo.InvariantCulture) + " " + Quest.m_labelSlider[i]!.text + " " + claim;
    }));

    /// <summary>
    /// Progress is earned less paid, held between 0 and the step. In the first row 2500 - 1000 =
    /// 1500 shows as 1000/1000 and opens the claim, while 5 - 3 = 2 of 3 shows 0.67 and stays off.
    /// In the fourth, 400 - 1000 and 2 - 6 are below zero and show 0. The third quest has no text,
    /// hence the double space, and opens while its granted count is above 0.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> QuestRows => new()
    {
        // points, points paid, highest cleared stage, stages paid, claims granted: the three quests
        { 2500, 1000, 5, 3, 2, "1 1000/1000 on | 0.67 2/3 off | 1  on" },
        { 2500, 2000, 6, 3, 0, "0.5 500/1000 off | 1 3/3 on | 0  off" },
        { 1000, 1000, 3, 3, 0, "0 0/1000 off | 0 0/3 off | 0  off" },
        { 400, 1000, 2, 6, -1, "0 0/1000 off | 0 0/3 off | 0  off" },
        { 1999, 999, 9, 7, 1, "1 1000/1000 on | 0.67 2/3 off | 1  on" },
    };

    [Theory]
    [MemberData(nameof(QuestRows))]
    public void Each_quest_shows_its_progress_and_opens_its_claims_at_its_step(int points, int paidPoints, int level, int paidStages, int granted,
        string quests)
    {
        EnterOnline(a =>
        {
            a.Points = points;
            a.Level = level;
            a.Counters[0] = paidPoints;
            a.Counters[1] = paidStages;
            a.Counters[2] = granted;
        });
        Tap("Quest");
        Assert.Equal(("PopupQuest", quests), (ParentName, QuestState()));
        // The three plain rewards come first, then the three advert rewards, which are twice as
        // high.
        Assert.Equal(["20", "20", "50", "40", "40", "100"], Quest.m_labelGold.Concat(Quest.m_labelGoldAD).Select(l => l!.text));
    }

    [Fact]
    public void Claims_go_to_the_peer_and_each_reply_moves_its_quest_until_its_claims_close()
    {
        // The level stays 4, so with 4 stages paid quest 2 stands at 0/3 throughout and shows that
        // a claim for another quest leaves it alone.
        var account = EnterOnline(a =>
        {
            a.Points = 2500;
            a.Counters[0] = 1000;
            a.Counters[1] = 4;
            a.Counters[2] = 2;
            a.Gold = 1300;
        });
        Tap("Quest");
        OpenThrottle();
        Tap("Gold", "Quest1");
        // A paid claim adds the whole step of 1000 to the paid points: 2500 - 2000 leaves the
        // 500/1000 expected below.
        Assert.True(StepUntil(() => PM.m_User.m_nRecord[1] == 2000), LogText());
        Host.Step();
        Assert.Equal("0.5 500/1000 off | 0 0/3 off | 1  on", QuestState());
        Assert.Equal(["Gold"], Effects());
        Assert.Same(Quest.m_btnGold[0]!.transform, Object.FindObjectsOfType<MoneyPlusAnimation>().Single().transform.parent);
        Assert.Equal("1300 50", Labels());

        // The replies carry the honey of the peer's account, so changing it here shows that the
        // label follows the reply and not a sum made by the client.
        account.Gold = 1400;
        // Quest 3 counts down from 2 claims to 0. Each round waits for its reply and opens the
        // throttle again, otherwise the second tap would send nothing.
        for (var claim = 2; claim >= 1; claim--)
        {
            OpenThrottle();
            Tap("Gold", "Quest3");
            Assert.True(StepUntil(() => PM.m_User.m_nRecord[3] == claim - 1), LogText());
        }
        Host.Step();
        Assert.Equal("0.5 500/1000 off | 0 0/3 off | 0  off", QuestState());
        Assert.Equal("1400 50", Labels());
        // The second byte is the quest number. The last is 00 for a plain claim and 01 for one
        // after an advert, as in the advert test's 010201.
        Assert.Equal(["010100", "010300", "010300"], Bodies(167));
        Assert.Empty(Logs.Errors);
    }

    public static TheoryData<string, string[], string, int> AdvertClaims => new()
    {
        // the advert's state, then: the claims sent, the toasts, the rewarded video's loads since the tap
        { "rewards", ["010201"], "", 2 },
        { "not loaded", [], "label 45", 1 },
        { "none for this account", [], "label 45", 0 },
    };

    [Theory]
    [MemberData(nameof(AdvertClaims))]
    public void The_advert_claim_is_sent_a_second_after_the_reward_or_refused_with_the_gate_toast(string advert, string[] bodies, string toast,
        int loaded)
    {
        // Replaced before the game starts, so the loads on the way to the lobby fail as well.
        if (advert == "not loaded") _ads.RewardedScript = new AdScript().LoadFails();
        EnterOnline(a =>
        {
            // Stage 6 with no stage paid is past quest 2's step of 3, so its advert claim is open.
            a.Level = 6;
            a.AdvertsUnavailable = (byte)(advert == "none for this account" ? 1 : 0);
        });
        Tap("Quest");
        OpenThrottle();
        // Taken as a starting count, so loads made on the way into the lobby do not enter the
        // result.
        var loads = _ads.Journal.Count(e => e.StartsWith("rewarded load", StringComparison.Ordinal));
        Tap("GoldAD", "Quest2");
        if (advert == "rewards")
        {
            // Armed by the reward; the claim waits a second of frame time.
            ArmedThen(55);
            Assert.Empty(Bodies(167));
            // The claim is still waiting after 55 frames. Bodies has stepped a few more for its
            // ping, so the count stays clear of the full second and the 10 frames below take it
            // past.
            Assert.NotNull(PM.m_callAdReceive);
            Host.Step(10);
        }
        else
        {
            // Longer than the wait of a rewarded claim, so a claim armed by mistake would have
            // been sent by now.
            Host.Step(70);
        }
        Assert.Equal(bodies, Bodies(167));
        Assert.Equal(toast, string.Join(",", Toasts()));
        var reloads = _ads.Journal.Count(e => e.StartsWith("rewarded load", StringComparison.Ordinal)) - loads;
        Assert.Equal(loaded, reloads);
    }

    /// <summary>
    /// Quest 1 moves up by 1000, quest 2 by 3 stages, and quest 3 goes down by one claim. Numbers 0
    /// and 4 match no quest: the totals are taken and no counter moves. A cut reply changes
    /// neither.
    /// </summary>
    public static TheoryData<int, string, bool, string, string[]> QuestReplies => new()
    {
        // quest number, what happens before the reply, a cut body: then counters 1 to 3 and totals, effects
        { 1, "", false, "2000 0 2 4321 77", ["Gold"] },
        { 1, "close", false, "2000 0 2 4321 77", [] },
        { 2, "", false, "1000 3 2 4321 77", ["Gold"] },
        { 3, "close", false, "1000 0 1 4321 77", [] },
        { 0, "", false, "1000 0 2 4321 77", [] },
        { 4, "", false, "1000 0 2 4321 77", [] },
        { 1, "", true, "1000 0 2 1000 50", [] },
        // With the lobby gone the net manager's handler sets the totals alone.
        { 1, "leave", false, "1000 0 2 4321 77", [] },
    };

    [Theory]
    [MemberData(nameof(QuestReplies))]
    public void A_quest_reply_moves_only_its_own_counter_shown_or_hidden_and_a_cut_one_nothing(int quest, string before, bool cut, string after,
        string[] effects)
    {
        Game.Intercept = (f, _) => f.Is(11, 167);
        EnterOnline(a =>
        {
            a.Points = 2500;
            a.Counters[0] = 1000;
            a.Counters[2] = 2;
        });
        Tap("Quest");
        OpenThrottle();
        // The tap is on quest 1 in every case, while the reply may name another. This shows that
        // the handler goes by the number in the reply, not by the claim last sent.
        Tap("Gold", "Quest1");
        FramesOf(Game.Peer, 11, 167, 1);
        if (before == "close") Tap("Close", "PopupQuest");
        if (before == "leave")
        {
            Lobby.PlayGame();
            Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        }
        var body = new PeerBody().U16(0).U8(quest).U8(0).I32(4321);
        Reply(167, cut ? body : body.I32(77));
        // The client's counters 1 to 3 hold what the peer's account keeps at 0 to 2.
        var r = PM.m_User.m_nRecord;
        Assert.Equal(after, $"{r[1]} {r[2]} {r[3]} {Totals()}");
        Assert.Equal(effects, Effects());
        Assert.Equal(cut ? [ShortQuest] : [], Logs.Errors);
        if (before == "leave") return;
        Assert.Equal(cut ? "1000 50" : "4321 77", Labels());
        if (before == "close")
        {
            // An effect left waiting under the hidden popup would start on reopening, so it is
            // opened once more.
            Tap("Quest");
            Assert.Empty(Effects());
        }
    }

    // ---- the attendance reward ----

    public static TheoryData<byte, bool, string> Attendances => new()
    {
        // the attendance number, whether a second row of number 2 follows the peer's two: icons, values, clear mark, toasts
        { 2, false, "Icon_Crystal Icon_Crystal X5 X10 - " },
        { 1, false, "Icon_Honey Icon_Honey X100 X200 - " },
        { 2, true, "Icon_Honey Icon_Honey X7 X8 - " },
        { 0, false, "Icon_Honey Icon_Honey 0 0 clear label 64" },
        { 3, false, "Icon_Honey Icon_Honey 0 0 clear label 64" },
    };

    /// <summary>
    /// An event row is number, kind, plain value and advert value: (2, 2, 5, 10) shows crystals
    /// with X5 and X10. When (2, 1, 7, 8) follows, the later row wins and honey X7 X8 is shown.
    /// Numbers 0 and 3 have no row, so the values are 0 and the clear mark and its toast appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attendances))]
    public void The_event_shows_the_last_row_of_the_waiting_number_or_the_clear_mark(byte number, bool later, string shown)
    {
        if (later) Game.Events = [(1, 1, 100, 200), (2, 2, 5, 10), (2, 1, 7, 8)];
        EnterOnline(a => a.Attendance = number);
        // The lobby can open this popup by itself when a reward is waiting, so the button is
        // tapped only if it is not up yet.
        if (ParentName != "PopupEvent") Tap("Event");
        Assert.Equal("PopupEvent", ParentName);
        var e = Event;
        Assert.Equal(shown, $"{e.m_sprKind!.spriteName} {e.m_sprKindAD!.spriteName} {e.m_labValue!.text} {e.m_labValueAD!.text} "
                            + $"{(e.m_goClear!.activeSelf ? "clear" : "-")} {string.Join(",", Toasts())}");
    }

    /// <summary>
    /// The last byte sent is 00 for a plain claim and 01 after an advert. With nothing waiting, the
    /// plain button just closes the popup and the advert button leaves it open.
    /// </summary>
    public static TheoryData<byte, string, string[], string?> EventClaims => new()
    {
        // the attendance number, the claim: the claims sent, the parent popup after
        { 2, "plain", ["0100"], null },
        { 2, "advert", ["0101"], null },
        { 0, "plain", [], null },
        { 0, "advert", [], "PopupEvent" },
        { 2, "advert, then the shop", [], "PopupShop" },
    };

    [Theory]
    [MemberData(nameof(EventClaims))]
    public void The_event_claims_plainly_or_after_the_advert_only_while_it_is_on_show(byte number, string claim, string[] bodies, string? parent)
    {
        // With the peer silent, a popup that closes has been closed by the claim itself and not by
        // a reply.
        Game.Intercept = (f, _) => f.Is(11, 165);
        EnterOnline(a => a.Attendance = number);
        if (ParentName != "PopupEvent") Tap("Event");
        OpenThrottle();
        Tap(claim == "plain" ? "EventGet" : "EventADGet", "PopupEvent");
        if (claim.StartsWith("advert", StringComparison.Ordinal) && number != 0)
        {
            ArmedThen(2);
            // The shop takes the event's place after the reward is armed but before its second has
            // passed, and the claim must then be dropped.
            if (claim != "advert") Popups.Open_Shop();
            Host.Step(70);
        }
        else
        {
            Host.Step(70);
        }
        Assert.Equal(bodies, Bodies(165));
        Assert.Equal(parent, ParentName);
        // Sent or dropped, the waiting callback must be cleared.
        Assert.Null(PM.m_callAdReceive);
    }

    [Fact]
    public void The_claimed_reward_is_gone_after_the_default_handler_and_the_reopened_event_shows_the_clear_mark()
    {
        var account = EnterOnline(a => a.Attendance = 2);
        Assert.Equal(("PopupEvent", true), (ParentName, Lobby.m_goEventOn!.activeSelf));
        // The value is set by hand on the peer's account, so 1005 on the label can have come only
        // from the reply.
        account.Gold = 1005;
        OpenThrottle();
        Tap("EventGet", "PopupEvent");
        Assert.True(StepUntil(() => PM.m_User.m_byHandleValue[0] == 0), LogText());
        Host.Step();
        Assert.Equal((false, "1005 50", null), (Lobby.m_goEventOn.activeSelf, Labels(), ParentName));
        Assert.Equal(["LabDay"], Effects());
        Tap("Event");
        // The reopened popup holds no row, so it shows the clear mark and 0 and not the reward
        // just taken.
        Assert.Equal((true, null, "0"), (Event.m_goClear!.activeSelf, Event.Shown, Event.m_labValue!.text));
        Assert.Empty(Logs.Errors);
    }
}
