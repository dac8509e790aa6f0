/*
 * Drives the challenge calendar and the ranking popup by taps in an online lobby and reads the
 * result back from their components. Each popup test calls EnterOnline first, with the account
 * seeded where needed, then sets state on PM, because the popups take it up when they open. The
 * ranking tests script the peer's replies through Game.Intercept before the popup asks, then step
 * the host until the rows change. A second request within one test needs OpenThrottle first, or it
 * is not sent.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.UI;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The challenge calendar and the ranking, in the lobby online against the test peer.</summary>
[Collection("net")]
public sealed class ChallengeRankingTests : LobbyTestBase
{
    static UIPopupChallenge Calendar => Popups.m_goChallenge!.GetComponent<UIPopupChallenge>()!;
    static UIPopupRanking Ranking => Popups.m_goRanking!.GetComponent<UIPopupRanking>()!;

    /// <summary>
    /// Days count from 1 and grid children from 0, so day 1 is child 0. The day is the position on
    /// the shown page, not the stage: on page 2, day 1 is stage 31.
    /// </summary>
    static GameObject Cell(int day) => Calendar.m_trGrid!.GetChild(day - 1).gameObject;

    static (bool Replays, bool Clear, bool Lock, string Time) CellState(int day)
    {
        var cell = Cell(day);
        return (cell.GetComponent<UIChallengeDay>()!.Replays, cell.transform.Find("Clear")!.gameObject.activeSelf,
            cell.transform.Find("Lock")!.gameObject.activeSelf, cell.GetComponent<UIChallengeDay>()!.m_labelTime!.text ?? "");
    }

    /// <summary>
    /// A page holds 30 stages, so the page is (stage - 1) / 30 + 1 in whole numbers. Stage 30 gives
    /// 29 / 30 + 1 = 1, stage 31 gives 2, and stage 361 gives 13, whose label starts at 12 * 30 + 1
    /// = 361.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1~30")]
    [InlineData(30, 1, "1~30")]
    [InlineData(31, 2, "31~60")]
    [InlineData(361, 13, "361~390")]
    public void The_calendar_opens_on_the_page_of_the_stage_to_play(int stage, int page, string label)
    {
        EnterOnline();
        PM.m_nLastGameLevel = stage;
        Tap("Challenge");
        Assert.Equal(("PopupChallenge", page, label), (ParentName, Calendar.ShowMonth, Calendar.m_labelMonth!.text));
        Assert.Equal(Enumerable.Range(1, 30).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Enumerable.Range(1, 30).Select(d => Cell(d).transform.Find("Label_Day")!.gameObject.GetComponent<UiLabel>()!.text));
    }

    [Fact]
    public void Cleared_stages_replay_with_their_best_time_and_later_ones_are_locked()
    {
        EnterOnline(a =>
        {
            // Level 35 is the last cleared stage, which puts the border between day 5 and day 6 on
            // page 2.
            a.Level = 35;
            a.BestTimes = new SortedDictionary<ushort, int> { [31] = 1234, [33] = 599 };
        });
        // Stage 40 only picks the page: 39 / 30 + 1 = 2. It lies past the cleared level, so the
        // locks below must come from the level and not from this value.
        PM.m_nLastGameLevel = 40;
        Tap("Challenge");
        Assert.Equal(2, Calendar.ShowMonth);
        Assert.Equal((true, true, false, "02:03.40"), CellState(1));
        // Stage 32 was cleared with no record kept: no time, still a replay.
        Assert.Equal((true, true, false, "00:00.00"), CellState(2));
        Assert.Equal((true, true, false, "00:59.90"), CellState(3));
        Assert.All(Enumerable.Range(1, 5), d => Assert.True(CellState(d).Replays));
        // Range takes a start and a count, so this covers days 6 to 30, the rest of the page.
        Assert.All(Enumerable.Range(6, 25), d => Assert.Equal((false, false, true), (CellState(d).Replays, CellState(d).Clear, CellState(d).Lock)));
        // Day 6 is stage 36, the first locked one; the tap must not start a load.
        Tap("Day6", "Grid");
        Assert.False(Scene_Loading.IsLoading);
    }

    [Fact]
    public void Prev_and_next_stop_at_pages_1_and_12_and_from_page_13_next_goes_on_and_prev_walks_down()
    {
        EnterOnline();
        PM.m_nLastGameLevel = 1;
        Tap("Challenge");
        Tap("Prev", "PopupChallenge");
        Assert.Equal(1, Calendar.ShowMonth);
        // Eleven taps lead from page 1 to 12; the four beyond them show that the page stays there.
        for (var i = 0; i < 15; i++) Tap("Next", "PopupChallenge");
        Assert.Equal((12, "331~360"), (Calendar.ShowMonth, Calendar.m_labelMonth!.text));

        // The popup is closed first so that the next tap opens it anew and picks the page from
        // stage 361.
        Back();
        PM.m_nLastGameLevel = 361;
        Tap("Challenge");
        Tap("Next", "PopupChallenge");
        Assert.Equal(14, Calendar.ShowMonth);
        // Thirteen taps lead from page 14 to 1, past page 12 without a stop; the rest press
        // against the lower end.
        for (var i = 0; i < 20; i++) Tap("Prev", "PopupChallenge");
        Assert.Equal(1, Calendar.ShowMonth);
    }

    /// <summary>
    /// The input is in tenths of a second. 1234 is 123.4 s, so 2 minutes and 3.4 seconds; the last
    /// digit is thus 0 in these cases. 36000 is 3600 s and reads as 60 minutes, with no carry into
    /// hours.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00.00")]
    [InlineData(599, "00:59.90")]
    [InlineData(1234, "02:03.40")]
    [InlineData(36000, "60:00.00")]
    public void Times_read_as_minutes_seconds_and_hundredths(int tenths, string text) => Assert.Equal(text, UIPopupChallenge.TimeText(tenths));

    [Fact]
    public void A_replay_starts_the_stage_with_the_main_units_and_the_loading_screen()
    {
        EnterOnline(a => a.Level = 9);
        // Starts at 0 so that the 3 checked below can only have been set by the replay. The stage
        // is likewise 10 here and must become 5.
        PM.m_nBombCount = 0;
        PM.m_nLastGameLevel = 10;
        // Taken before the stage starts, while the lobby clip is still the current one; the check
        // below looks for this very clip among the looping sounds.
        var lobbyMusic = GameSoundMgr.Instance.GetUiBgm().clip;
        Tap("Challenge");
        Tap("Day5", "Grid");
        Assert.Equal((5, 3), (PM.m_nLastGameLevel, PM.m_nBombCount));
        var info = GlobalGameInfo.Instance;
        Assert.Equal((5, 104, 202), (info.gameLev, info.gameUnitid, info.helpItemid));
        Assert.DoesNotContain(SoundPlayer.Current.Tracking(SoundPlayer.Kind.LoopingMusic), s => s.clip == lobbyMusic && s.isPlaying);
        Assert.True(Scene_Loading.IsLoading);
        Assert.True(StepUntil(() => Scene == Scene_LobbyManager.IngameScene), LogText());
        Assert.Empty(Logs.Errors);
    }

    // ---- ranking ----

    /// <summary>The shown rows under the list: name, y, stage, nickname and time, top down.</summary>
    static (string Name, float Y, string Map, string Nick, string Time)[] Rows() =>
        Ranking.m_goGrid!.transform.Kids().Where(t => t.gameObject.activeSelf).OrderByDescending(t => t.localPosition.Y)
            .Select(t => t.gameObject.GetComponent<UIRanking>()!)
            .Select(r => (r.gameObject.Name, r.transform.localPosition.Y, r.m_laMap!.text ?? "", r.m_laGameID!.text ?? "", r.m_laValue!.text ?? ""))
            .ToArray();

    /// <summary>
    /// The count is written apart from the rows, so a test can announce more rows than it sends. A
    /// count of 3 with two rows makes a reply that ends too early.
    /// </summary>
    static PeerBody RankBody(int count, params (ushort Map, string Nick, ushort Time)[] rows)
    {
        var b = new PeerBody().I32(count);
        foreach (var (map, nick, time) in rows) b.U16(map).S(nick).U8(1).U16(time).I32(0);
        return b;
    }

    /// <summary>The peer answers the ranking requests with these bodies, in turn.</summary>
    void AnswerRanking(params PeerBody[] bodies)
    {
        // Lives as long as the handler and moves on with each answered request. Once the bodies
        // are used up the handler returns false, as it does for other frames, and the request is
        // left to the peer itself.
        var next = 0;
        Game.Intercept = (frame, connection) =>
        {
            if (!frame.Is(11, 164) || next >= bodies.Length) return false;
            connection.Send(PeerFrame.Build(11, 164, bodies[next++].ToArray()));
            return true;
        };
    }

    [Fact]
    public void Open_asks_for_the_list_and_rows_44_apart_replace_each_other_reply_by_reply()
    {
        // No scripted reply here: the peer builds the list from these times. Rows come in stage
        // order, row n at y = -44 * n, and 100 tenths read as 00:10.00.
        EnterOnline(a => a.BestTimes = new SortedDictionary<ushort, int> { [3] = 100, [7] = 1234, [12] = 36000 });
        Tap("Ranking");
        var sent = FramesOf(Game.Peer, 11, 164, 1);
        Assert.Equal(new byte[] { 1 }, sent[0].Body.ToArray());
        Assert.True(StepUntil(() => Rows().Length == 3), LogText());
        Assert.Equal([("0", 0f, "3", "Lobbyist", "00:10.00"), ("1", -44f, "7", "Lobbyist", "02:03.40"), ("2", -88f, "12", "Lobbyist", "60:00.00")],
            Rows());

        // A second reply of one row replaces them.
        AnswerRanking(RankBody(1, (9, "Second", 599)));
        OpenThrottle();
        Popups.Open_Ranking();
        // Opening clears the old rows before the reply comes, so the wait for one row cannot be
        // met by a leftover.
        Assert.Empty(Rows());
        Assert.True(StepUntil(() => Rows().Length == 1), LogText());
        Assert.Equal([("0", 0f, "9", "Second", "00:59.90")], Rows());
        Assert.Single(PM.m_dataRankList);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_empty_reply_leaves_the_popup_open_and_a_throttled_open_stays_empty()
    {
        EnterOnline();
        AnswerRanking(RankBody(0), RankBody(2, (1, "A", 10), (2, "B", 20)));
        Tap("Ranking");
        FramesOf(Game.Peer, 11, 164, 1);
        // An empty reply changes nothing that could be waited for, so a fixed number of steps
        // gives it time to arrive.
        Host.Step(20);
        Assert.Equal(("PopupRanking", 0), (ParentName, Rows().Length));

        OpenThrottle();
        Popups.Open_Ranking();
        Assert.True(StepUntil(() => Rows().Length == 2), LogText());
        Back();
        // Without OpenThrottle this open sends no request, so the peer's count stays at 2 and the
        // cleared rows are not filled again.
        Popups.Open_Ranking();
        Host.Step(40);
        Assert.Equal(2, Game.Peer.Frames.Count(f => f.Is(11, 164)));
        Assert.Equal(("PopupRanking", 0), (ParentName, Rows().Length));
    }

    [Fact]
    public void A_cut_reply_keeps_the_earlier_list_and_rows_and_a_reply_to_the_closed_popup_replaces_the_list()
    {
        EnterOnline();
        // The second body announces three rows but holds two, which makes it the cut one.
        AnswerRanking(RankBody(2, (1, "A", 10), (2, "B", 20)), RankBody(3, (5, "C", 50), (6, "D", 60)), RankBody(1, (8, "E", 80)));
        Tap("Ranking");
        Assert.True(StepUntil(() => Rows().Length == 2), LogText());
        // Kept as a reference: Assert.Same below shows that the list was not even rebuilt with
        // equal content.
        var before = PM.m_dataRankList;
        OpenThrottle();
        // Sent directly instead of through Open_Ranking, which would clear the rows whose survival
        // is tested.
        NM.Send_MENU_MINI_RANK_LIST(Ranking.gameObject);
        Assert.True(StepUntil(() => Logs.Errors.Any()), LogText());
        Host.Step(3);
        Assert.Equal(["UIPopupRanking: reply (11,164) is shorter than its layout; ignored"], Logs.Errors);
        Assert.Same(before, PM.m_dataRankList);
        Assert.Equal(["A", "B"], Rows().Select(r => r.Nick));

        // Closed before its reply came: the reply still replaces the list.
        OpenThrottle();
        Popups.Open_Ranking();
        Back();
        Assert.True(StepUntil(() => PM.m_dataRankList.Count == 1 && PM.m_dataRankList[0].m_szGameID == "E"), LogText());
        Assert.Null(ParentName);
    }

    [Fact]
    public void A_hundred_rows_make_only_the_rows_in_view_and_reopening_scrolls_back_to_the_top()
    {
        EnterOnline();
        var rows = Enumerable.Range(1, 100).Select(i => ((ushort)i, "P" + i, (ushort)(i * 10))).ToArray();
        // One body for each of the two opens.
        AnswerRanking(RankBody(100, rows), RankBody(100, rows));
        Tap("Ranking");
        Assert.True(StepUntil(() => Rows().Length > 0), LogText());
        var list = Ranking.m_goGrid!.GetComponent<UiRecycleList>()!;
        Assert.Equal(100, list.count);
        // The list knows all 100 entries while only a few row objects exist.
        Assert.True(list.rowObjects < 15, list.rowObjects.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ranking.m_scrollView!.MoveRelative(new System.Numerics.Vector2(0, 1000));
        Host.Step(2);
        // Shows that the list really moved; otherwise the 0 expected after reopening would prove
        // nothing.
        Assert.True(Ranking.m_scrollView.dragAmount > 0);
        Back();
        OpenThrottle();
        Popups.Open_Ranking();
        // Read before stepping for the new rows, so the scroll is reset by the opening and not by
        // the reply.
        Assert.Equal(0f, Ranking.m_scrollView.dragAmount);
        Assert.True(StepUntil(() => Rows().Length > 0), LogText());
        Assert.Equal("0", Rows()[0].Name);
    }
}
