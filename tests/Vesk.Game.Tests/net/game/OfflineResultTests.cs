/*
 * Follows stage results from the win to the server's confirmation, over a connection to a test
 * game server. Win reports a stage end through the network manager, Kept and StoredLog show the
 * list in memory and its zipped copy in the preferences, and Sent decodes what the server got.
 * EnterOnline sets the online flags and triggers the upload, and Settle lets the answers arrive
 * before the lists are compared. The last tests cover two neighbours of this path: the ping window
 * behind NM.IsConnected and the level raised by a first clear.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>Stage results won offline or while the connection is down stay on the device until the server confirms them.</summary>
[Collection("net")]
public sealed class OfflineResultTests : GameNetTestBase
{
    static string StoredLog() => JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_GAMELOG));

    static string Kept() => string.Join(",", PM.m_dataSaveGameRecordList.Select(r => r.m_usMap + ":" + r.m_nPoint));

    /// <summary>
    /// True when the result went out; without a connection it is false and the result goes to the
    /// kept list.
    /// </summary>
    bool Win(ushort map, ushort time) => NM.Send_MENU_MINI_GAME_END(1, map, 104, time, 50, 0);

    /// <summary>The next online lobby entry: connected, uploading, and waiting until the server has every result.</summary>
    void EnterOnline(int expectResults)
    {
        if (!Net.IsConnected()) ConnectGame();
        PM.m_bConnectPlay = true;
        PM.m_bMoveOnline = true;
        PM.InitLogin();
        // InitLogin uses up m_bMoveOnline, so a repeated InitLogin without setting it again starts
        // no second upload.
        Assert.False(PM.m_bMoveOnline);
        FramesOf(Game.Peer, 11, 161, expectResults);
    }

    /// <summary>Stage, hero, time, points and advert flag of every stage result the server received.</summary>
    IEnumerable<(int, int, int, int, int)> Sent() => Game.Peer.Frames.Where(f => f.Is(11, 161)).Select(f =>
    {
        var r = f.BodyReader();
        r.ReadByte();
        var (map, hero, time, points) = ((int)r.ReadUInt16(), (int)r.ReadUInt16(), (int)r.ReadUInt16(), r.ReadInt32());
        r.ReadInt32();
        return (map, hero, time, points, r.ReadInt32());
    });

    /// <summary>Waits until everything the server sent so far was handled.</summary>
    void Settle()
    {
        // The count is read before the ping so the pong can't be missed. The client answers the
        // ping behind everything the server sent earlier, so the pong shows that those answers
        // were handled too. A lost connection also ends the wait, as no pong would come.
        var pongs = Game.Pongs;
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs || !Net.IsConnected()));
        Host.Step(3);
    }

    [Fact]
    public void With_the_login_server_down_a_stored_account_plays_offline_and_keeps_its_best_times()
    {
        Prefs.SetString(_PM_.ZORVEK_USER_ID, "acct-1");
        GameSetting.SetServerOverride("127.0.0.1", LoopbackPeer.FreePort());
        var road = new GameObject("Login").AddComponent<LoginRoad>();
        Assert.True(StepUntil(() => road.Steps.Contains("login failed")));
        PM.m_bConnectPlay = false;
        PM.m_User.m_nLevel = 9;

        // For stage 5 the slower 1000 is ignored and 800 replaces 900; stage 6 gets its own entry.
        Assert.False(Win(5, 900));
        Assert.False(Win(5, 1000));
        Assert.False(Win(5, 800));
        Assert.False(Win(6, 1200));

        Assert.Equal("5:800,6:1200", Kept());
        Assert.Equal("""[{"M":5,"P":800},{"M":6,"P":1200}]""", StoredLog());
        Assert.Equal(0, Game.Peer.AcceptedCount);
    }

    public static TheoryData<string, string> Answers => new()
    {
        { "accepted", "" },
        { "refused", "5:800,6:1200" },
        { "closed before answering", "5:800,6:1200" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_next_online_entry_uploads_the_kept_results_in_order_and_only_a_confirmation_removes_them(string answer, string keptAfter)
    {
        PM.m_User.m_nLevel = 9;
        PM.SaveGameLog(5, 800);
        PM.SaveGameLog(6, 1200);
        if (answer == "refused") Game.SetResult(161, JX_ERROR.ERROR_DB_FAIL);
        if (answer == "closed before answering")
            Game.Intercept = (f, c) =>
            {
                // Returning true withholds the usual answer. The first result is swallowed and the
                // second closes the connection, so both uploads reach the server and neither is
                // confirmed; other frames get false and are handled as usual.
                if (!f.Is(11, 161) || c.Frames.Count(x => x.Is(11, 161)) < 2) return f.Is(11, 161);
                c.Close();
                return true;
            };

        EnterOnline(2);
        // A kept entry holds just the stage and time, so hero, points and advert flag go up as 0.
        Assert.Equal([(5, 0, 800, 0, 0), (6, 0, 1200, 0, 0)], Sent());
        Settle();

        Assert.Equal(keptAfter, Kept());
        Assert.Equal("[" + string.Join(",", PM.m_dataSaveGameRecordList.Select(r => "{\"M\":" + r.m_usMap + ",\"P\":" + r.m_nPoint + "}")) + "]", StoredLog());
        Assert.Equal(9, PM.m_User.m_nLevel);

        // Later entries of the same run upload nothing.
        PM.InitLogin();
        Settle();
        Assert.Equal(2, Sent().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_result_won_as_the_connection_breaks_is_kept_and_goes_up_with_the_next_online_entry(bool reset)
    {
        ConnectGame();
        PM.m_User.m_nLevel = 20;

        // The server takes the first result but never answers; then the connection breaks.
        Game.Intercept = (f, _) => f.Is(11, 161);
        Assert.True(Win(11, 700));
        FramesOf(Game.Peer, 11, 161, 1);
        if (reset) GameConnection.Reset();
        else GameConnection.Close();
        Assert.True(StepUntil(() => !Net.IsConnected()));

        Assert.False(Win(12, 650), "nothing is sent without a connection");
        Assert.Equal("11:700,12:650", Kept());

        Game.Intercept = null;
        // Three frames in all: the first, unanswered send of stage 11 plus the upload of stages 11
        // and 12. An unconfirmed result is sent again rather than lost.
        EnterOnline(3);
        Assert.Equal([11, 11, 12], Sent().Select(r => r.Item1));
        Settle();
        Assert.Equal("", Kept());
    }

    [Fact]
    public void The_connection_test_fails_three_minutes_after_the_last_ping_on_the_engine_clock()
    {
        var connected = false;
        NM.ConnectServer(() => connected = true, () => { }, "127.0.0.1", Game.Port);
        Assert.True(StepUntil(() => connected));
        Assert.False(NM.IsConnected(), "no ping and no test start yet");

        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs == 1));
        Assert.True(NM.IsConnected());

        // Part of the window has already passed, so it is taken off: 0.5 s since the ping means
        // advancing 179.4 s to land on 179.9.
        var sincePing = Time.realtimeSinceStartup - NM.m_dtConnectionTest;
        Host.Clock.Advance(179.9 - sincePing);
        Assert.True(NM.IsConnected(), "179.9 s after the ping");
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs == 2));
        Host.Clock.Advance(179.9);
        Assert.True(NM.IsConnected(), "a ping restarts the window");
        Host.Clock.Advance(0.2);
        Assert.False(NM.IsConnected(), "180 s without a ping, the socket still up");
        Assert.True(Net.IsConnected());
    }

    public static TheoryData<int, ushort, bool, string> LevelSteps => new()
    {
        // level before, stage won, lobby open, then: level, next stage, points, stored level, review flag, the lobby's stage and rate box
        { 4, 5, true, "5 6 50 5 False lobby 6 rate False" },
        { 6, 7, true, "7 8 50 7 False lobby 8 rate True" },
        { 6, 7, false, "7 8 50 7 True no lobby" },
        { 9, 7, true, "9 0 0 -1 False lobby 10 rate False" },
        { 7, 7, false, "7 0 0 -1 False no lobby" },
    };

    /// <summary>
    /// A win one stage above the level raises it (level 4 and stage 5 give 5, next stage 6); in the
    /// other rows the level stays and the stored level reads -1, the default for a value not
    /// written. A first clear of stage 7 asks for a rating: with the lobby open the rate box shows
    /// at once, without it m_bReviewOn is left set.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelSteps))]
    public void A_first_clear_raises_the_level_before_anything_is_sent_or_kept(int level, ushort map, bool lobby, string after)
    {
        PM.m_User.m_nLevel = level;
        if (lobby)
        {
            GameTemplates.Register();
            LobbyScene.Build();
            Host.Step(2);
        }
        Assert.False(Win(map, 640));
        var shown = Scene_LobbyManager.s.Alive() ? $"lobby {Scene_LobbyManager.s!.m_labDay!.text} rate {AlertDialog.Current != null}" : "no lobby";
        Assert.Equal(after, $"{PM.m_User.m_nLevel} {PM.m_nLastGameLevel} {PM.m_User.m_nRecord[0]} {Prefs.GetInt(_PM_.ZORVEK_GAME_LEVEL, -1)} " +
                            $"{PM.m_bReviewOn} {shown}");
        Assert.Equal(map + ":640", Kept());
    }
}
