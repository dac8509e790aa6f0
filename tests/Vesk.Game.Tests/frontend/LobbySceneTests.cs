/*
 * Plays the lobby as a user would: from the start scene through sign-in, then by tapping objects
 * by name, with the Login and Game test servers answering over local sockets and sharing the
 * accounts in Store. EnterOnline or EnterOffline brings a test into the lobby, and its callback
 * changes the account before sign-in. Results are checked on both sides, as labels, popups and
 * toasts in the game and as frames the peer received. Replies arrive in wall time while the game
 * moves by frames, so tests step until a reply shows before they compare.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.Platform;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The lobby reached from "Logo" through the login scene, online against the test peer or offline.</summary>
[Collection("net")]
public sealed class LobbySceneTests : LobbyTestBase
{
    /// <summary>
    /// The account and the refusal must be in place before StartGame, because sign-in happens on
    /// the way to the lobby. The closing assertion protects the callers: if the game had got
    /// online, their offline checks would mean nothing.
    /// </summary>
    void EnterOffline()
    {
        StoreAccount(Id, 1, 4);
        RefuseLogin();
        StartGame();
        Assert.True(ReachLobby(), LogText());
        Host.Step(3);
        Assert.False(PM.m_bConnectPlay);
    }

    /// <summary>
    /// One string in the order stage, experience, gold, cash. The stage is the one on offer, so an
    /// account at level 4 starts with "5".
    /// </summary>
    static string Labels() => $"{Lobby.m_labDay!.text} {Lobby.m_labExp!.text} {Lobby.m_labGold!.text} {Lobby.m_labCash!.text}";

    /// <summary>The cards of a roster row, by unit id, in their order along the row (x).</summary>
    static (ushort Id, float X, bool Mark)[] Row(string grid) =>
        (Active(grid) ?? throw new InvalidOperationException("no " + grid)).transform.Kids()
            .Where(t => t.gameObject.activeSelf)
            .Select(t => t.gameObject.GetComponent<UICardBase>()!)
            .Select(c => (c.Row.m_usID, c.transform.localPosition.X, c.m_sprSelect!.gameObject.activeSelf)).OrderBy(c => c.X).ToArray();

    /// <summary>Taps the card of the unit in the open roster's row.</summary>
    void TapCard(string grid, ushort id)
    {
        // Single makes a missing or doubled card fail here, before a tap could land on the wrong
        // one.
        var card = Active(grid)!.transform.Kids().Select(t => t.gameObject.GetComponent<UICardBase>()!).Single(c => c.Row.m_usID == id);
        Tap(card.gameObject.Name, grid);
    }

    /// <summary>
    /// Also false when the detail popup itself is closed, so tests first check that it is open.
    /// </summary>
    static bool Detail(string button) => Active(button, "PopupCharInfo") != null;

    [Fact]
    public void Online_the_panel_shows_the_record_and_the_cards_the_pushed_catalogue()
    {
        EnterOnline();
        Assert.Equal("5 1234 1000 50", Labels());
        Assert.Equal((104, UICardBase.KindLobby, true), (Lobby.m_mainHero!.Row.m_usID, Lobby.m_mainHero.Kind, Lobby.m_mainHero.Clickable));
        // The 40 is a value from the pushed catalogue row, which shows that the card received the
        // full row and not just the unit's id.
        Assert.Equal((202, 40), (Lobby.m_mainMega!.Row.m_usID, (int)Lobby.m_mainMega.Row.m_usValue[2]));
        Assert.Equal("Weapon_Gun", Lobby.m_mainHero.m_sprWeapon!.spriteName);
        Assert.False(Lobby.m_goEventOn!.activeSelf);
        Assert.Null(ParentName);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_waiting_attendance_reward_opens_the_event_and_shows_its_badge(byte attendance, bool open)
    {
        EnterOnline(a => a.Attendance = attendance);
        // Badge and popup go together: with nothing waiting, neither may appear.
        Assert.Equal((open, open ? "PopupEvent" : null), (Lobby.m_goEventOn!.activeSelf, ParentName));
    }

    public static TheoryData<string, bool, string?> Notices => new()
    {
        { "png", false, "PopupNotice" },
        { "png", true, null },
        { "text", false, null },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void The_notice_is_fetched_and_shown_unless_dismissed_and_only_a_png_opens(string body, bool dismissed, string? parent)
    {
        using var web = new HttpResponder();
        web.Route("/n", body == "png" ? new HttpRoute { Body = NoticePicture.Png(64, 36) } : HttpRoute.Text("<html>not a picture</html>"));
        // Set before entering, since the lobby fetches the notice on its way in.
        Game.NoticeUrl = web.Url("/n");
        // A dismissal is kept as the address of the notice. Here it equals the current one, so the
        // notice must be neither fetched nor shown.
        if (dismissed) Prefs.SetString(_PM_.ZORVEK_GONGGI, Game.NoticeUrl);
        EnterOnline();
        // The result is not asserted: for a dismissed notice neither a popup nor an error is due,
        // and the wait simply runs out.
        StepUntil(() => ParentName != null || Logs.Errors.Any(), 3000);
        Host.Step(3);
        Assert.Equal(parent, ParentName);
        // The request count is reduced to 0 or 1, so the check is whether the notice was fetched,
        // not how often.
        Assert.Equal(dismissed ? 0 : 1, web.SentTo("/n") > 0 ? 1 : 0);
        if (parent != null) Assert.Equal((64, 36), (Popups.m_goNotice!.GetComponent<UIPopupNotice>()!.m_texGonggi!.mainTexture!.width,
            Popups.m_goNotice.GetComponent<UIPopupNotice>()!.m_texGonggi!.mainTexture!.height));
        Assert.Equal(body == "text" ? ["Notice is not a PNG image: " + Game.NoticeUrl] : [], Logs.Errors);
    }

    [Fact]
    public void The_hero_roster_lists_owned_and_buyable_heroes_and_select_and_buy_go_to_the_peer()
    {
        // The units are listed out of order and include 202, which belongs to the support roster;
        // the hero row must still come out as 101, 102, 104.
        EnterOnline(a => a.Units = [(1, 104, 1, 0), (2, 202, 1, 0), (3, 101, 1, 0), (4, 102, 1, 0)]);
        Tap("MainHero");
        Assert.Equal("PopupCharSelect", ParentName);
        Assert.Equal([(101, 0f, false), (102, 200f, false), (104, 400f, true)], Row("GridGet"));
        // Twelve heroes less the three owned leave nine cards, 200 apart, from 0 to 1600.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => 200f * i), Row("GridBuy").Select(c => c.X));

        // An owned hero: the detail with Select; the select moves the mark.
        TapCard("GridGet", 101);
        Assert.Equal(("PopupCharSelect", "PopupCharInfo"), (ParentName, ChildName));
        Assert.Equal((false, true), (Detail("Buy"), Detail("Select")));
        Tap("Select", "PopupCharInfo");
        // Exactly one select request may reach the peer for one tap.
        Assert.Single(FramesOf(Game.Peer, 11, 163, 1));
        Assert.True(StepUntil(() => PM.m_User.m_usMainBugs == 101));
        Host.Step(2);
        Assert.Null(ChildName);
        Assert.Equal([(101, 0f, true), (102, 200f, false), (104, 400f, false)], Row("GridGet"));

        // A buyable, unlocked hero (unlock stage 5 at level 4): Buy charges the honey.
        OpenThrottle();
        TapCard("GridBuy", 103);
        Assert.Equal((true, false, "800"), (Detail("Buy"), Detail("Select"), Popups.m_goCharInfo!.GetComponent<UIPopupCharInfo>()!.m_laPrice!.text));
        Tap("Buy", "PopupCharInfo");
        // 1000 honey less the price of 800 leaves 200.
        Assert.True(StepUntil(() => Lobby.m_labGold!.text == "200"), Labels());
        Host.Step(2);
        // The bought hero takes its place by id, between 102 and 104, and is not added at the end.
        Assert.Equal(new ushort[] { 101, 102, 103, 104 }, Row("GridGet").Select(c => c.Id));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_locked_hero_does_nothing_and_too_little_honey_closes_the_detail_unsent()
    {
        EnterOnline(a => a.Gold = 100);
        Tap("MainHero");
        // 105 is still locked, so the tap must not even open the detail.
        TapCard("GridBuy", 105);
        Assert.Null(ChildName);
        var period = Row("GridBuy");
        TapCard("GridBuy", 101);
        Assert.Equal("PopupCharInfo", ChildName);
        Tap("Buy", "PopupCharInfo");
        // Buying without enough honey closes the detail and leaves the roster open beneath it.
        Assert.Equal(("PopupCharSelect", null), (ParentName, ChildName));
        // Gives a request sent by mistake time to reach the peer; without the wait, its absence
        // would prove little.
        Host.Step(30);
        Assert.DoesNotContain(Game.Peer.Frames, f => f.Is(11, 160));
        Assert.Equal("100", Lobby.m_labGold!.text);
        Assert.NotEmpty(period);
    }

    [Fact]
    public void The_support_roster_selects_at_once_and_too_few_crystals_is_told_and_keeps_it_open()
    {
        EnterOnline(a =>
        {
            a.Level = 10;
            a.Cash = 10;
            a.Units = [(1, 104, 1, 0), (2, 202, 1, 0), (3, 201, 1, 0)];
        });
        Tap("MainMega");
        Assert.Equal("PopupMegaSelect", ParentName);
        Assert.Equal([(201, 0f, false), (202, 200f, true)], Row("GridGet"));
        // Unlike a hero card, a support card has no detail step: the tap itself selects, and the
        // mark moves from 202 to 201.
        TapCard("GridGet", 201);
        Assert.True(StepUntil(() => PM.m_User.m_usMainItem == 201));
        Host.Step(2);
        Assert.Equal([(201, 0f, true), (202, 200f, false)], Row("GridGet"));
        TapCard("GridBuy", 203);
        // With 10 crystals the purchase is turned down by a toast, and the roster has to stay open
        // for another choice.
        Assert.Contains("label 84", Toasts());
        Assert.Equal("PopupMegaSelect", ParentName);
        Host.Step(30);
        Assert.DoesNotContain(Game.Peer.Frames, f => f.Is(11, 160));
    }

    [Fact]
    public void The_back_key_closes_the_detail_then_the_roster_then_asks_to_quit()
    {
        EnterOnline();
        Tap("MainHero");
        TapCard("GridGet", 104);
        Assert.Equal(("PopupCharSelect", "PopupCharInfo"), (ParentName, ChildName));
        Back();
        Assert.Equal(("PopupCharSelect", null), (ParentName, ChildName));
        Back();
        // The second press closes the roster and must stop there; the quit question belongs to a
        // press with nothing open.
        Assert.Equal((null, null, null), (ParentName, ChildName, Box()));
        Back();
        Assert.NotNull(Box());
        Tap("OK", "OKCancel");
        Host.Step(3);
        Assert.True(Host.Runtime.HasQuit);
    }

    [Fact]
    public void Play_goes_through_the_loading_screen_to_the_stage_with_the_hand_off_and_back_loads_the_lobby()
    {
        EnterOnline(a => a.Level = 9);
        // The clip is remembered while the lobby plays it, so the check after the tap can look for
        // this very music among the playing loops.
        var lobbyMusic = GameSoundMgr.Instance.GetUiBgm().clip;
        Assert.Contains(SoundPlayer.Current.Tracking(SoundPlayer.Kind.LoopingMusic), s => s.clip == lobbyMusic && s.isPlaying);
        Tap("Play");
        // The music must stop with the tap itself, while the loading screen is still up.
        Assert.DoesNotContain(SoundPlayer.Current.Tracking(SoundPlayer.Kind.LoopingMusic), s => s.clip == lobbyMusic && s.isPlaying);
        Assert.True(Scene_Loading.IsLoading);
        Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        var info = GlobalGameInfo.Instance;
        // At level 9 the stage handed over is 10, together with the selected hero and support
        // unit, and it is also noted as the last one played.
        Assert.Equal((10, 104, 202, 10), (info.gameLev, info.gameUnitid, info.helpItemid, PM.m_nLastGameLevel));
        // The stage's way out loads the lobby directly, which is entered a second time.
        Host.Step(2);
        SceneManager.LoadScene(Scene_LobbyManager.SceneName);
        Host.Step(3);
        // No stage was cleared in between, so the lobby entered for the second time still offers
        // 10.
        Assert.Equal((Scene_LobbyManager.SceneName, "10"), (Scene, Lobby.m_labDay!.text));
        Assert.False(Scene_Loading.IsLoading);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Offline_the_box_zero_labels_bare_cards_refusals_and_a_question_before_playing()
    {
        EnterOffline();
        Assert.Equal("error 7", BoxText());
        Tap("Button", "OK");
        // The stage comes from the locally stored account; the other three have no source offline
        // and read zero.
        Assert.Equal("5 0 0 0", Labels());
        // Offline the card carries the unit's id but no catalogue data, hence price 0 and no
        // tapping.
        Assert.Equal((104, 0, false), (Lobby.m_mainHero!.Row.m_usID, Lobby.m_mainHero.Row.m_nPrice, Lobby.m_mainHero.Clickable));
        Assert.Equal((202, false), (Lobby.m_mainMega!.Row.m_usID, Lobby.m_mainMega.Clickable));
        foreach (var button in new[] { "Event", "Quest", "Shop", "Ranking", "MainHero", "MainMega" })
        {
            Tap(button);
            Assert.True(Toasts().Contains("error 8") && ParentName == null, button);
            // Lets the toast run out. Otherwise the next button could pass on the toast left by
            // the one before it.
            Host.Step(200);
        }
        // The calendar and the controls, unlike the six buttons above, open offline too.
        Tap("Challenge");
        Assert.Equal("PopupChallenge", ParentName);
        Back();
        Tap("Control");
        Assert.Equal("PopupControl", ParentName);
        Back();

        Tap("Play");
        Assert.Equal("error 9", BoxText());
        // Cancel must leave the lobby as it was, with no load begun; the second Play then shows
        // that the question is asked again.
        Tap("Cancel", "OKCancel");
        Assert.Equal(Scene_LobbyManager.SceneName, Scene);
        Assert.False(Scene_Loading.IsLoading);
        Tap("Play");
        Tap("OK", "OKCancel");
        Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        Assert.Empty(Logs.Errors);
    }

    /// <summary>The (category, key) the open box shows, found by its text in the language table.</summary>
    static string BoxText()
    {
        // Compares the box's text with the current language's entries, so tests name a key and not
        // a wording. No box gives "box: " with nothing after it, which matches no expected key.
        var text = Box()?.m_labelMessage?.text ?? "";
        foreach (var (cat, key) in new[] { ("error", 7), ("error", 9), ("error", 6) })
            if (_LM_.Get(cat, key) == text) return cat + " " + key.ToString(CultureInfo.InvariantCulture);
        return "box: " + text;
    }

    [Fact]
    public void With_no_ping_for_three_minutes_the_next_check_goes_back_to_the_logo()
    {
        EnterOnline();
        Assert.True(Lobby.IsInvoking(nameof(Scene_LobbyManager.ConnectCheck)));
        // Moves the clock three minutes on without stepping frames, so the next check sees an
        // overdue ping. It is due within 180 frames; 240 leaves room for the loading screen.
        Host.Clock.Advance(180);
        Assert.True(Host.RunUntil(() => Scene == LogoScene.Name, 240), LogText());
    }

    [Fact]
    public void The_peer_closing_goes_back_to_the_logo_within_three_seconds_and_signs_in_again()
    {
        EnterOnline();
        // Entering the lobby has already signed in, so the later check is for one sign-in more
        // than this count.
        var logins = Logins(Login.Peer).Length;
        GameConnection.Close();
        // The close reaches the game on its socket thread, in wall time; from then, a check within 3 s (180 frames),
        // then the loading screen's few frames.
        Assert.True(StepUntil(() => !Vesk.Game.Tests.Net.Game.GameNetTestBase.NetConnected() || Scene != Scene_LobbyManager.SceneName));
        Assert.True(Host.RunUntil(() => Scene == LogoScene.Name, 230), "not back at the logo in time");
        Assert.True(StepUntil(() => Scene == Scene_LobbyManager.SceneName), LogText());
        Assert.Equal(logins + 1, Logins(Login.Peer).Length);
        Assert.True(PM.m_bConnectPlay);
    }

    [Fact]
    public void A_check_failing_while_the_stage_loads_leaves_that_load_to_finish()
    {
        EnterOnline();
        Tap("Play");
        // Makes sure the load is under way when the connection drops; otherwise the test would
        // cover the plain return to the logo.
        Assert.True(Scene_Loading.IsLoading);
        GameConnection.Close();
        Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        // 240 frames are 4 s, longer than the 3 s between checks, so a check that outlived the
        // lobby would show itself by leaving the stage.
        Host.Step(240);
        Assert.Equal(Scene_LobbyManager.IngameScene, Scene);
    }

    /// <summary>A sign-in again from the lobby: the login server's result, whether its reply lists servers, whether
    /// the game server is entered again, the toasts.</summary>
    public static TheoryData<string, ushort, bool, bool, string[]> SignInsAgain => new()
    {
        { "signed in", 0, true, true, [] },
        { "refused", 122, true, false, ["error 3"] },
        { "no server listed", 0, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(SignInsAgain))]
    public void Signed_in_again_from_the_lobby_it_enters_the_game_server_and_starts_over(string what, ushort result, bool servers, bool entered, string[] toasts)
    {
        EnterOnline();
        // The check would take a lobby caught between its two connections back to the logo; it is not this road.
        Lobby.CancelInvoke(nameof(Scene_LobbyManager.ConnectCheck));
        // The peer's own threads use the same accounts, so the change is made under the store's
        // lock.
        lock (Store.Gate)
        {
            var account = Store.Find(Id)!;
            // Level 9 differs from the 4 the lobby was entered with, so a lobby that starts over
            // shows stage 10 and one that does not still shows 5.
            account.Level = 9;
            account.BestTimes[3] = 700;
        }
        Login.LoginResult = result;
        if (!servers) Login.Servers = [];
        var logins = Logins(Login.Peer).Length;
        var entries = Game.Peer.Frames.Count(f => f.Is(12, 11));
        // Counted and compared with an earlier count, because the first entry can have logged the
        // same line.
        int Greetings() => Logs.Infos.Count(l => l == "Login 출석0");
        var greetings = Greetings();

        NM.ConnectServer(() => Lobby.OnCallBack_ConnectSucc(0), () => Assert.Fail("the login server refused"), "127.0.0.1", Login.Port);
        Assert.True(StepUntil(() => Logs.Infos.Contains("Recv_MENU_LOGIN RANK: 1")), what + "\n" + LogText());
        // The wait's result is compared with entered. Where no entry is due, the wait must run
        // out, so its limit is short; where one is due, it gets much longer.
        Assert.True(StepUntil(() => Greetings() > greetings, entered ? 10000 : 300) == entered, LogText());
        Host.Step(3);

        Assert.Equal(logins + 1, Logins(Login.Peer).Length);
        Assert.Equal(entries + (entered ? 1 : 0), Game.Peer.Frames.Count(f => f.Is(12, 11)));
        Assert.Contains("Recv_MENU_LOGIN : " + result + " HERO : 104 MEGA : 202", Logs.Infos);
        // The record is taken whatever the result; the lobby starts over on it only once the game server let it in.
        Assert.Equal(9, PM.m_User.m_nLevel);
        // When the game server was not entered, the stage stays at 5 although the record already
        // says level 9.
        Assert.Equal((entered ? "10" : "5", entered ? 10 : 5), (LobbyStage(), PM.m_nLastGameLevel));
        Assert.Equal((Scene_LobbyManager.SceneName, true), (Scene, PM.m_bConnectPlay));
        Assert.Equal(toasts, Toasts());
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(11, 18, new[] { "error 3" })]
    [InlineData(12, 11, new string[0])]
    public void A_short_reply_to_the_lobbys_sign_in_changes_nothing(byte cls, byte evt, string[] toasts)
    {
        EnterOnline();
        Lobby.CancelInvoke(nameof(Scene_LobbyManager.ConnectCheck));
        PeerServer server = cls == 12 ? Game : Login;
        // Answers the one chosen request with three bytes (a U16 of 0 and a U8 of 1), too short
        // for its layout. Returning true marks the frame as handled; other frames return false and
        // get their usual reply.
        server.Intercept = (f, c) =>
        {
            if (!f.Is(cls, evt)) return false;
            c.Send(PeerFrame.Build(f.Class, f.Event, new PeerBody().U16(0).U8(1).ToArray()));
            return true;
        };
        var user = PM.m_User;
        NM.ConnectServer(() => Lobby.OnCallBack_ConnectSucc(0), () => Assert.Fail("the login server refused"), "127.0.0.1", Login.Port);
        // When the game server's reply is the short one, the login reply before it is still good
        // and may replace the user object. The reference is therefore taken again after that reply
        // is logged, and the later comparison covers only the short one.
        if (cls == 12)
        {
            Assert.True(StepUntil(() => Logs.Infos.Contains("Recv_MENU_LOGIN RANK: 0")), LogText());
            user = PM.m_User;
        }
        Assert.True(StepUntil(() => Logs.Errors.Count > 0), "no error line");
        Host.Step(2);
        Assert.Equal(["Reply (" + cls + ", " + evt + ") is shorter than its layout; ignored"], Logs.Errors);
        // The same object, not merely equal values: a short reply must not put in a half-filled
        // record.
        Assert.Same(user, PM.m_User);
        Assert.Equal(toasts, Toasts());
        Assert.Equal(("5", Scene_LobbyManager.SceneName), (LobbyStage(), Scene));
    }

    [Fact]
    public void Kept_offline_results_are_uploaded_on_online_entry()
    {
        StoreAccount(Id, 1, 4);
        Store.Put(new PeerAccount { UserId = Id, GameId = "Lobbyist", Level = 4 });
        // The result is placed both in the list in memory and in the saved log before the game
        // starts, as if it had been played offline earlier.
        PM.m_dataSaveGameRecordList.Add(new NetMiniGameRecord { m_usMap = 3, m_nPoint = 420 });
        PM.SaveGameLog(3, 420);
        StartGame();
        Assert.True(ReachLobby(), LogText());
        var sent = FramesOf(Game.Peer, 11, 161, 1);
        // One kept result must lead to exactly one upload frame, even though it was stored in two
        // places.
        Assert.Single(sent);
    }
}

static class TransformKids
{
    /// <summary>
    /// The child count is fixed when this is called, but the children are fetched during
    /// enumeration, so callers must not add or remove any while they loop.
    /// </summary>
    public static IEnumerable<Transform> Kids(this Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild);
}
