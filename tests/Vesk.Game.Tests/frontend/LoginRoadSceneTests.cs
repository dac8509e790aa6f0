/*
 * Plays the way from the logo through the login scene to the lobby against the test peer and
 * checks its online and offline ends. The login server is asked first (frame 11, 18), then the
 * game server is asked for entry (12, 11). With a stored account, a refused port or a dropped
 * connection at either leads to the offline lobby, while an entry answered with an error keeps the
 * login scene. Without a stored account the player passes the terms, the sign-in choices and the
 * nickname panel. PM.m_bConnectPlay tells the two kinds of lobby apart.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The whole road from the logo to the lobby's door, online and offline, played through the real scenes.</summary>
[Collection("net")]
public sealed class LoginRoadSceneTests : LoginSceneTestBase
{
    [Fact]
    public void A_new_player_reads_the_terms_signs_in_as_a_guest_registers_and_reaches_the_lobby_online()
    {
        SceneManager.LoadScene(LogoScene.Name);
        Host.Step();
        // With the step before it this makes 56 frames, just short of the logo's one second; Login
        // must then follow within 10 more.
        Host.Step(55);
        Assert.Equal(LogoScene.Name, Scene);
        Assert.True(Host.RunUntil(() => Scene == Scene_LoginManager.SceneName, 10), "Login did not follow one second after the logo");
        Assert.Single(Vesk.Engine.Object.FindObjectsOfType<_PM_>());

        Assert.True(StepUntil(() => Shown("PanelTerms")));
        Assert.Equal(["PanelTerms"], Panels());
        Tap("Agree");
        Assert.Equal(["PanelLoginSelect"], Panels());
        Assert.True(Shown("Google"));
        Assert.False(Shown("GameCenter"));

        Tap("Guest");
        var box = Box();
        Assert.NotNull(box);
        Assert.Equal(_LM_.Get("label", 113), box.m_labelMessage!.text);
        // The parent's name picks the OK of the two-button box.
        Tap("OK", "OKCancel");

        // The body holds a ushort, the platform byte (1 for a guest) and then the id, so the reads
        // must keep this order.
        var login = FramesOf(Login.Peer, 11, 18, 1)[0].BodyReader();
        login.ReadUInt16();
        Assert.Equal(1, login.ReadByte());
        var guestId = PeerServer.ReadS(login);
        Assert.Matches("^[0-9A-Za-z]{8,15}$", guestId);
        Assert.True(StepUntil(() => Shown("PanelNickName")), "no nickname panel after 121");
        Assert.Equal(JX_ERROR.ERROR_LOGIN_ID_NONE, Manager.m_usLoginResult);

        TypeInto("Nickname", "벌레왕");
        Tap("CheckNickname");
        Assert.True(StepUntil(() => Toasts().Contains("label 2")), "no answer to the check");
        Assert.Equal("벌레왕", PeerServer.ReadS(FramesOf(Login.Peer, 11, 16, 1)[0].BodyReader()));

        OpenThrottle();
        Tap("Register");
        Assert.True(StepUntil(() => Scene_Loading.IsLoading), "no loading screen; toasts: " + string.Join(",", Toasts()));
        Assert.Single(Vesk.Engine.Object.FindObjectsOfType<Scene_Loading>());
        Assert.False(Shown("PanelNickName"));
        Assert.True(ReachLobby());

        // The recommender is empty because that field was left untouched. The id is the one read
        // from the login frame, which ties the registration to the same guest.
        Assert.Equal([(guestId, "벌레왕", "")], Login.Registrations);
        var store = Prefs.Store;
        Assert.Equal(("벌레왕", guestId, 1, 104, 202, 0),
            (store.GetString(_PM_.ZORVEK_GAME_ID), store.GetString(_PM_.ZORVEK_USER_ID), store.GetInt(_PM_.ZORVEK_USER_PLATFORM),
                store.GetInt(_PM_.ZORVEK_MAIN_BUGS), store.GetInt(_PM_.ZORVEK_MAIN_ITEM), store.GetInt(_PM_.ZORVEK_GAME_LEVEL)));
        // The count of closed connections is sure only after this wait. One accepted connection in
        // all means that login, check and registration shared it.
        Login.Peer.WaitForClosed(1, Wait);
        Assert.Equal((1, 1), (Login.Peer.AcceptedCount, Login.Peer.ClosedCount));
        Assert.Single(FramesOf(Game.Peer, 12, 11, 1));
        // Online, and the lobby has taken its one upload of kept results.
        Assert.True(PM.m_bConnectPlay && !PM.m_bMoveOnline);
        Assert.Equal(PM.m_User.m_nLevel + 1, PM.m_nLastGameLevel);
        Assert.Equal((PM.m_User.m_nLevel + 1).ToString(CultureInfo.InvariantCulture), LobbyStage());
        Assert.Empty(Logs.Errors);
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains(guestId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_account_signs_in_at_once_without_a_panel_and_enters_with_its_level()
    {
        // The level is known only to the peer, as StoreAccount writes none to the preferences
        // here; stage 7 therefore comes from the login reply's level 6.
        Store.Put(new PeerAccount { UserId = "acct-9", GameId = "Hero", Level = 6 });
        StoreAccount("acct-9", 2);
        StartGame();
        Assert.True(ReachLobby());
        Assert.Empty(Panels());
        Assert.Equal(("acct-9", (byte)2), (Login.LastLogin!.Value.UserId, Login.LastLogin.Value.Platform));
        Assert.Equal(7, PM.m_nLastGameLevel);
        Assert.True(PM.m_bConnectPlay);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Offline the stage comes from the preferences: a stored level 9 gives stage 10, and with no
    /// level stored the lobby offers stage 2.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(9, 10)]
    public void A_stored_account_with_the_login_port_refused_reaches_the_lobby_offline(int? storedLevel, int nextStage)
    {
        StoreAccount("acct-9", 1, storedLevel);
        // Has to come before StartGame, because a stored account signs in without waiting for the
        // player.
        RefuseLogin();
        StartGame();
        Assert.True(ReachLobby());
        Assert.False(PM.m_bConnectPlay);
        Assert.False(PM.m_bMoveOnline);
        Assert.Equal(nextStage, PM.m_nLastGameLevel);
        Assert.Equal(nextStage.ToString(CultureInfo.InvariantCulture), LobbyStage());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void No_account_and_the_port_refused_keeps_the_terms_and_a_guest_is_told_the_login_cannot_go()
    {
        RefuseLogin();
        StartNewPlayer();
        Tap("Agree");
        Tap("Guest");
        Tap("OK", "OKCancel");
        Assert.Contains("error 2", Toasts());
        Assert.Equal(["PanelLoginSelect"], Panels());
        Assert.Equal(0, Login.Peer.AcceptedCount);
        // The id made for the guest is held by the player manager alone; an attempt that never
        // reached the server leaves the preferences empty.
        Assert.Equal("", Prefs.GetString(_PM_.ZORVEK_USER_ID));

        // The guest id made for the attempt is reused by the next one.
        var held = PM.m_User.m_szUserID;
        Assert.NotEqual("", held);
        Host.Step(150);
        Tap("Guest");
        Tap("OK", "OKCancel");
        Assert.Equal(held, PM.m_User.m_szUserID);
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.True(Logs.Errors.Count == 0, LogText());
    }

    [Fact]
    public void A_refused_game_server_after_a_login_of_0_gives_the_offline_lobby()
    {
        StoreAccount("acct-9");
        // StoreAccount made the account known to the peer, so the login succeeds and only the
        // connection to this free port fails.
        Login.Servers = [(1, "127.0.0.1", LoopbackPeer.FreePort())];
        StartGame();
        Assert.True(ReachLobby(), LogText());
        Assert.False(PM.m_bConnectPlay);
        Assert.Equal("acct-9", Prefs.GetString(_PM_.ZORVEK_USER_ID));
    }

    /// <summary>
    /// An answered refusal is treated differently from a lost connection: the player is told and no
    /// offline lobby follows. The 30 frames after the toast would show a loading screen that
    /// started late.
    /// </summary>
    [Fact]
    public void An_entry_reply_of_2_shows_the_toast_and_the_scene_stays()
    {
        StoreAccount("acct-9");
        Game.EntryResult = 2;
        StartGame();
        Assert.True(StepUntil(() => Toasts().Contains("error 2")));
        Host.Step(30);
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.False(Scene_Loading.IsLoading);
        Assert.Equal(2, Manager.m_usLoginResult);
    }

    public static TheoryData<string> Drops() => new() { "after the login request", "before the entry reply", "as the game server accepts" };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_while_a_reply_is_awaited_is_a_failure_that_leads_to_the_offline_lobby(string when)
    {
        StoreAccount("acct-9");
        if (when == "as the game server accepts")
        {
            // Whether the entry finds the session gone or goes out before the drop, the road ends offline.
            Game.Peer.OnAccept = c => c.Close();
        }
        else
        {
            // Closing at the login server cuts the road at its first request, closing at the game
            // server cuts it at the second, after a good login.
            var server = when == "after the login request" ? (PeerServer)Login : Game;
            server.Intercept = (f, c) =>
            {
                // One filter serves both servers; other frames return false and are answered as
                // usual. Returning true after the close keeps the server from replying.
                if (!f.Is(11, 18) && !f.Is(12, 11)) return false;
                c.Close();
                return true;
            };
        }
        StartGame();
        Assert.True(ReachLobby(), "waited without end");
        Assert.False(PM.m_bConnectPlay);
    }

    [Fact]
    public void A_drop_while_the_terms_show_does_nothing()
    {
        StartNewPlayer();
        Login.Peer.Connections[^1].Close();
        // The drop has to be noticed on this side first, otherwise the frames below would prove
        // nothing.
        Assert.True(StepUntil(() => !NM.IsConnected() && !Net.IsConnected()));
        Host.Step(30);
        Assert.Equal(["PanelTerms"], Panels());
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.Equal(-1, Manager.AwaitedKind);
    }

    [Fact]
    public void A_return_to_the_logo_from_the_lobby_signs_the_stored_account_in_again_and_enters_online_again()
    {
        Store.Put(new PeerAccount { UserId = "acct-9", GameId = "Hero", Level = 2 });
        StoreAccount("acct-9");
        StartGame();
        Assert.True(ReachLobby());
        Scene_Loading.Load(LogoScene.Name);
        Assert.True(StepUntil(() => Scene == LogoScene.Name));
        Assert.True(StepUntil(() => Scene == Scene_LoginManager.SceneName));
        Assert.True(ReachLobby(), LogText());
        Assert.True(PM.m_bConnectPlay);
        // Two logins and two entries show that the second visit signs in anew rather than keeping
        // the first session, while the one player manager lives through both.
        Assert.Equal(2, Logins(Login.Peer).Length);
        Assert.Equal(2, FramesOf(Game.Peer, 12, 11, 2).Count);
        Assert.Single(Vesk.Engine.Object.FindObjectsOfType<_PM_>());
        Assert.True(Logs.Errors.Count == 0, LogText());
    }

    [Fact]
    public void A_return_to_the_logo_reuses_the_player_manager_and_login_follows_a_second_later()
    {
        RefuseLogin();
        StartNewPlayer();
        var pm = PM;
        // Loads the logo while a player manager already exists. After 52 frames the logo must
        // still show, so its second is counted afresh, and Login must come within 15 more.
        SceneManager.LoadScene(LogoScene.Name);
        Host.Step(2);
        Assert.Equal(LogoScene.Name, Scene);
        Host.Step(50);
        Assert.Equal(LogoScene.Name, Scene);
        Assert.True(Host.RunUntil(() => Scene == Scene_LoginManager.SceneName, 15));
        Assert.Same(pm, PM);
        Assert.Single(Vesk.Engine.Object.FindObjectsOfType<_PM_>());
        Assert.True(StepUntil(() => Shown("PanelTerms")), "the second login scene did not start over");
    }
}
