/*
 * Plays the login scene's road against test peers and checks both ends of it: the frames each peer
 * received and the client's own state. A LoginRoad component collects named steps; the tests step
 * the host until the expected one shows up, then compare frames, preferences, logs and the player
 * record. Preferences and stored accounts must be in place before the road starts. The last two
 * tests leave the road out and open the game connection directly, to pin down how disconnect
 * notices and shutdown behave.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>Sign-in at the login server and the hand-over to a game server, as the login scene plays it.</summary>
[Collection("net")]
public sealed class HandOffTests : GameNetTestBase
{
    /// <summary>
    /// The account id and platform are written first and the player manager is touched before the
    /// component is added, so the road begins with a stored account and an existing manager.
    /// </summary>
    LoginRoad StartRoad()
    {
        Prefs.SetString(_PM_.ZORVEK_USER_ID, "acct-1");
        Prefs.SetInt(_PM_.ZORVEK_USER_PLATFORM, 2);
        _ = PM;
        return new GameObject("Login").AddComponent<LoginRoad>();
    }

    [Fact]
    public void The_login_hands_over_to_the_game_server_and_the_entry_reply_becomes_the_record()
    {
        Store.Put(new PeerAccount { UserId = "acct-1", GameId = "Hero", UserNo = 77, Level = 7, MoveNo = 40, MainBugs = 105, MainItem = 203, Platform = 2 });
        var road = StartRoad();

        Assert.True(StepUntil(() => road.Steps.Contains("entry 0")), "steps: " + string.Join(", ", road.Steps));
        Assert.Equal(["login connected", "login 0", "game connected", "entry 0"], road.Steps);

        var login = FramesOf(Login.Peer, 11, 18, 1)[0];
        // The whole raw frame is compared, so a change in the order or width of a field fails here
        // even where the peer could still parse it.
        Assert.Equal(PeerFrame.Build(11, 18, new PeerBody().U16(70).U8(2).S("acct-1").U8(0).S("").S("").ToArray()), login.Raw);

        var store = Prefs.Store;
        Assert.Equal(("Hero", "acct-1", 2, 105, 203, 7),
            (store.GetString(_PM_.ZORVEK_GAME_ID), store.GetString(_PM_.ZORVEK_USER_ID), store.GetInt(_PM_.ZORVEK_USER_PLATFORM),
                store.GetInt(_PM_.ZORVEK_MAIN_BUGS), store.GetInt(_PM_.ZORVEK_MAIN_ITEM), store.GetInt(_PM_.ZORVEK_GAME_LEVEL)));

        // The server list names a kind-2 server first; the kind-1 one is the game server.
        Assert.Equal(Game.Port, PM.GetConnectServer()!.m_Port);
        // Blocks until the peer has seen the close, so the counts below can't be read too early.
        Login.Peer.WaitForClosed(1, Wait);
        Assert.Equal((1, 1), (Login.Peer.AcceptedCount, Login.Peer.ClosedCount));
        Assert.Contains(Logs.Infos, l => l.Contains("was replaced; its disconnect notice is dropped", StringComparison.Ordinal));
        Assert.DoesNotContain("disconnect", road.Steps);

        var entry = FramesOf(Game.Peer, 12, 11, 1)[0];
        var body = entry.BodyReader();
        body.ReadByte();
        Assert.Equal(77, body.ReadInt64());
        Assert.Equal("acct-1", PeerServer.ReadS(body));
        Assert.Equal(2, body.ReadByte());
        Assert.Equal("Hero", PeerServer.ReadS(body));
        // The move number is stored as 40, goes out as 41 and stands at 42 once sent; the reply
        // then brings a new record holding 41.
        Assert.Equal(41, body.ReadInt32());
        Assert.Equal(0xA1B2C3D4u, body.ReadUInt32());
        Assert.Equal(42, road.MoveNoAfterEntrySent);

        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("acct-1", StringComparison.Ordinal));
        Assert.NotSame(road.LoginRecord, PM.m_User);
        Assert.Equal((41, "Hero", 7), (PM.m_User.m_nMoveNo, PM.m_User.m_szGameID, PM.m_User.m_nLevel));
    }

    /// <summary>
    /// Unavailable beats skipped: with both set (third row) the claim gets the toast, while skipped
    /// alone runs the action at once.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(1, 1, 0, 1)]
    public void The_accounts_advert_values_reach_the_gate_through_the_entry_reply(byte unavailable, int skipped, int runs, int toasts)
    {
        Store.Put(new PeerAccount { UserId = "acct-1", GameId = "Hero", UserNo = 77, AdvertsUnavailable = unavailable, AdvertsOff = skipped });
        GameTemplates.Register();
        UiRoot.Create();
        var road = StartRoad();
        Assert.True(StepUntil(() => road.Steps.Contains("entry 0")), "steps: " + string.Join(", ", road.Steps));
        Assert.Equal((unavailable, skipped), (PM.m_User.m_byHandleValue[_PM_.AdsUnavailableHandle], PM.m_User.m_nRecord[_PM_.AdsSkippedRecord]));

        // Online, as the login scene's move to the lobby leaves it; a claim with an advert.
        PM.m_bConnectPlay = true;
        var ran = 0;
        PM.RequestReward(() => ran++, false);
        Assert.Equal((runs, toasts), (ran, Vesk.Engine.Object.FindObjectsOfType<NotifySystem>().Length));
    }

    [Fact]
    public void A_refused_login_server_runs_the_failure_action_once_and_nothing_else()
    {
        GameSetting.SetServerOverride("127.0.0.1", LoopbackPeer.FreePort());
        var road = StartRoad();
        Assert.True(StepUntil(() => road.Steps.Count > 0));
        // Ten further frames give a repeated failure call the chance to appear as a second step.
        Host.Step(10);
        Assert.Equal(["login failed"], road.Steps);
        Assert.False(NM.IsConnected());
    }

    [Fact]
    public void After_a_disconnect_nothing_is_drained_until_the_next_connect_which_drops_the_old_notice()
    {
        ConnectGame();
        var disconnects = 0;
        NM.SetDisConnectCallBack(() => disconnects++);
        NM.DisConnectServer();
        Game.Peer.WaitForClosed(1, Wait);
        Host.Step(10);
        Assert.False(Net.IsInit);
        // No drop line yet: the notice of the closed session is still waiting, and only the next
        // connect discards it.
        Assert.DoesNotContain(Logs.Infos, l => l.Contains("dropped", StringComparison.Ordinal));

        ConnectGame();
        Assert.Contains(Logs.Infos, l => l.Contains("was replaced; its disconnect notice is dropped", StringComparison.Ordinal));
        Assert.Equal(0, disconnects);

        // The action set before the first disconnect is still registered, so closing the second
        // session takes the count from 0 to 1.
        GameConnection.Close();
        Assert.True(StepUntil(() => disconnects == 1), "the current session's disconnect runs the action");
    }

    [Fact]
    public void A_headless_quit_closes_the_connection_and_stops_the_workers_and_the_process_lives_on()
    {
        ConnectGame();
        Assert.True(Host.Runtime.Shutdown());
        Game.Peer.WaitForClosed(1, Wait);
        Assert.False(GameConnection.IsOpen);
        Assert.False(ZEB.DispatcherCollection.Instance!.AnyWorkerRunning());
        Assert.True(Host.Runtime.HasQuit);
    }
}
