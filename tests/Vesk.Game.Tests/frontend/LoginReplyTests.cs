/*
 * Drives the login scene with the replies of a test peer and checks what the player sees and what
 * is kept afterwards. SignInStored serves a stored account: it fills the peer's store and the
 * preferences, lets the test shape the login server, starts the game and returns once the login
 * reply has been handled. ToNicknamePanel serves a new player and walks the panels as far as the
 * nickname entry. An answer must be set up on the peer before the request it is meant for goes
 * out. Results are read from toasts, the message box, panels, preferences and the frames the peer
 * received.
 */
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>What each login result, nickname and reply body does to the login scene.</summary>
[Collection("net")]
public sealed class LoginReplyTests : LoginSceneTestBase
{
    /// <summary>A stored account whose login goes out at once; the reply is the peer's answer as set up.</summary>
    void SignInStored(Action<LoginServer> setUp)
    {
        // The account is put before StoreAccount runs, because StoreAccount adds an account of its
        // own with another nickname when the peer has none under that id. Level 4 and the one best
        // time on map 3 are the values the tests look for later.
        Store.Put(new PeerAccount { UserId = "acct-9", GameId = "Hero", Level = 4, BestTimes = new() { [3] = 500 } });
        StoreAccount("acct-9");
        setUp(Login);
        StartGame();
        // Nothing is awaited before the request goes out either, so AwaitedKind alone would end
        // the wait too early. One login frame at the peer and the log line of its reply must be
        // there as well.
        Assert.True(StepUntil(() => Manager.AwaitedKind == -1 && Logins(Login.Peer).Length == 1 && Logs.Infos.Any(l => l.StartsWith("Recv_MENU_LOGIN", StringComparison.Ordinal))),
            "no login reply");
        Host.Step(3);
    }

    /// <summary>
    /// The first column is parsed by the test: a leading 0 keeps the login result at success, other
    /// texts are the result number. The second column is a kind, then a language category and key.
    /// </summary>
    public static TheoryData<string, string> Results() => new()
    {
        { "0 with a server", "lobby online" },
        { "0 with a 192. server first", "lobby online" },
        { "0 with no server", "toast error 2" },
        { "0 with only kind-2 servers", "toast error 2" },
        { "120", "box error 5" },
        { "122", "box error 1" },
        { "132", "toast error 2" },
        { "135", "toast error 2" },
        { "1", "toast error 2" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_login_result_leads_where_it_should(string reply, string expected)
    {
        SignInStored(login =>
        {
            var unreachable = LoopbackPeer.FreePort();
            switch (reply)
            {
                // The first entry lies in a range reserved for documentation, so the lobby can be
                // online only through the second one.
                case "0 with a 192. server first": login.Servers = [(1, "192.0.2.7", unreachable), (1, "127.0.0.1", Game.Port)]; break;
                case "0 with no server": login.Servers = []; break;
                case "0 with only kind-2 servers": login.Servers = [(2, "127.0.0.1", Game.Port)]; break;
                default:
                    // "0 with a server" lands here and changes nothing, so the peer answers with
                    // its own server list; "132" becomes LoginResult 132.
                    if (!reply.StartsWith('0')) login.LoginResult = ushort.Parse(reply, System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        });
        var kind = expected.Split(' ')[0];
        if (kind == "lobby")
        {
            Assert.True(ReachLobby());
            Assert.True(PM.m_bConnectPlay);
            // The stage offered is one above the account's level: 4 gives 5.
            Assert.Equal(5, PM.m_nLastGameLevel);
            return;
        }
        // Twenty more frames give a wrongly started scene change the time to show.
        Host.Step(20);
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.Empty(Panels());
        // Cuts off the kind and the blank after it: "toast error 2" leaves "error 2", the form in
        // which Toasts reports a category and key.
        var key = expected[(kind.Length + 1)..];
        if (kind == "toast")
        {
            Assert.Equal([key], Toasts());
            Assert.Null(Box());
        }
        else
        {
            var parts = key.Split(' ');
            Assert.Equal(_LM_.Get(parts[0], parts[1]), Box()!.m_labelMessage!.text);
            Assert.Empty(Toasts());
        }
        // A failure stores nothing of the account beyond what was stored.
        Assert.Equal(reply.StartsWith('0') ? "Hero" : "", Prefs.GetString(_PM_.ZORVEK_GAME_ID));
        // No connection at the game server means the road ended with the login reply. For the
        // kind-2 row it also shows that such an entry is not dialled, although it carries the game
        // server's real port.
        Assert.Equal(0, Game.Peer.AcceptedCount);
    }

    /// <summary>
    /// The lists are filled with result 132 just as with 0. The only server is of kind 2, so even a
    /// 0 stays in the login scene, where the lists can be read.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(132)]
    public void The_reply_lists_are_emptied_and_refilled_on_every_result(ushort result)
    {
        SignInStored(login =>
        {
            login.LoginResult = result;
            login.Servers = [(2, "127.0.0.1", 1)];
        });
        Assert.Equal([(byte)2], PM.m_ServerList.Select(s => s.m_Kind));
        Assert.Equal([(ushort)3], PM.m_dataRankList.Select(r => r.m_usMap));
        Assert.Equal([(ushort)3], PM.m_dataGameRecordList.Select(r => r.m_usMap));
        Assert.Equal(("acct-9", "Hero", 4), (PM.m_User.m_szUserID, PM.m_User.m_szGameID, PM.m_User.m_nLevel));
    }

    [Theory]
    [InlineData("https://store.vesk.test/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void The_version_box_opens_the_store_page_only_when_it_is_a_web_link(string url, bool opened)
    {
        SignInStored(login => login.LoginResult = JX_ERROR.ERROR_LOGIN_VERSION);
        // Set after the reply and before the tap, so the button must read the address when it is
        // pressed. An empty one opens nothing and logs nothing; a file address leaves an error
        // line.
        PM.m_szMirrowenVeskURL = url;
        Tap("Button", "OK");
        Assert.Equal(opened ? [url] : [], Host.Urls.Opened);
        Assert.Equal(url.StartsWith("file:", StringComparison.Ordinal) ? ["URL refused: " + url] : [], Logs.Errors);
        Assert.Null(Box());
    }

    [Fact]
    public void The_not_in_service_box_closes_and_the_scene_stays()
    {
        SignInStored(login => login.LoginResult = JX_ERROR.ERROR_NOT_SERVICE);
        Tap("Button", "OK");
        Assert.Null(Box());
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.Empty(Host.Urls.Opened);
    }

    [Fact]
    public void A_stored_account_answered_121_twice_shows_the_choices_then_the_nickname_panel()
    {
        // Only the preferences get the id. StoreAccount would also make the account known to the
        // peer, and the login would then not be answered with 121.
        Prefs.SetString(_PM_.ZORVEK_USER_ID, "ghost");
        StartGame();
        Assert.True(StepUntil(() => Shown("PanelLoginSelect")));
        Assert.Equal(["PanelLoginSelect"], Panels());
        Tap("Guest");
        Tap("OK", "OKCancel");
        Assert.True(StepUntil(() => Shown("PanelNickName")));
        // The id follows a ushort and a byte in the body. Finding it twice shows that the guest
        // choice reuses the stored id instead of making a new one.
        Assert.Equal(["ghost", "ghost"], Logins(Login.Peer).Select(f => { var r = f.BodyReader(); r.ReadUInt16(); r.ReadByte(); return PeerServer.ReadS(r); }));
        Assert.Equal("ghost", Prefs.GetString(_PM_.ZORVEK_USER_ID));
        Assert.Equal(0, Prefs.GetInt(_PM_.ZORVEK_GAME_LEVEL, 0));
    }

    /// <summary>Brings a new player to the nickname panel: terms, guest, OK, the peer's 121.</summary>
    void ToNicknamePanel()
    {
        // The peer does not know the new guest's id and answers 121, which brings up the nickname
        // panel; waiting for that panel is waiting for the reply.
        StartNewPlayer();
        Tap("Agree");
        Tap("Guest");
        Tap("OK", "OKCancel");
        Assert.True(StepUntil(() => Shown("PanelNickName")));
        OpenThrottle();
    }

    /// <summary>
    /// Null means that nothing may be sent, otherwise the text is what the peer must receive.
    /// Blanks at the ends are trimmed first, then 2 to 20 characters pass: " ab " goes out as "ab",
    /// two blanks are refused. A control character inside the text refuses it.
    /// </summary>
    public static TheoryData<string, string?> Nicknames() => new()
    {
        { "a", null },
        { "ab", "ab" },
        { new string('n', 20), new string('n', 20) },
        { new string('n', 21), null },
        { "  ", null },
        { " ab ", "ab" },
        { "ab\u0000cd", null },
        { "ab\u007fcd", null },
        { "ab\tcd", null },
        { "벌레", "벌레" },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Nicknames_are_checked_as_the_server_reads_them_by_both_check_buttons_and_register(string typed, string? sent)
    {
        ToNicknamePanel();
        // Typing drops control characters, so the fields get the texts as a paste would leave them.
        Manager.m_inNickname!.value = typed;
        Manager.m_inNicknameRecommand!.value = typed;
        // Register comes last because an accepted registration leaves the panel that the check
        // buttons are on.
        foreach (var button in new[] { "CheckNickname", "CheckRecommender", "Register" })
        {
            Tap(button);
            Host.Step(2);
            if (sent == null) Assert.Equal([button == "Register" ? "error 2" : "error 3"], Toasts());
            OpenThrottle();
            // Long enough for the toast to go, since the next round expects exactly one.
            Host.Step(120);
        }
        var checks = Login.Peer.Frames.Where(f => f.Is(11, 16)).Select(f => PeerServer.ReadS(f.BodyReader())).ToArray();
        var registrations = Login.Registrations.Select(r => r.GameId).ToArray();
        // Both check buttons send the same kind of frame, so a good name arrives twice and is
        // registered once.
        Assert.Equal(sent == null ? [] : [sent, sent], checks);
        Assert.Equal(sent == null ? [] : [sent], registrations);
        if (sent != null) Assert.Equal(sent, Login.Registrations[0].Recommender);
    }

    /// <summary>
    /// The same answer means opposite things for the two buttons: 0 says the name is not in use,
    /// which is good for an own nickname and bad for a recommender; 132 turns both around.
    /// </summary>
    public static TheoryData<string, ushort, string> Checks() => new()
    {
        { "CheckNickname", 0, "label 2" },
        { "CheckNickname", 132, "label 3" },
        { "CheckRecommender", 0, "label 3" },
        { "CheckRecommender", 132, "label 2" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_check_answers_read_free_own_nicknames_and_existing_recommenders_as_yes(string button, ushort answer, string toast)
    {
        ToNicknamePanel();
        Login.SetResult(16, answer);
        TypeInto(button == "CheckNickname" ? "Nickname" : "Recommender", "Somebody");
        Tap(button);
        Assert.True(StepUntil(() => Toasts().Length > 0));
        Assert.Equal([toast], Toasts());
    }

    [Fact]
    public void A_taken_nickname_is_answered_by_the_toast_and_the_panel_stays_for_another()
    {
        Store.Put(new PeerAccount { UserId = "someone", GameId = "Taken" });
        ToNicknamePanel();
        TypeInto("Nickname", "Taken");
        Tap("Register");
        Assert.True(StepUntil(() => Toasts().Contains("error 2")));
        Assert.Equal(["PanelNickName"], Panels());
        Assert.Equal(-1, Manager.AwaitedKind);

        Host.Step(150);
        // Typing adds to what the field holds, so five backspaces first remove the five letters of
        // "Taken".
        TypeInto("Nickname", new string('\b', 5) + "Fresh");
        Tap("Register");
        Assert.True(ReachLobby(), LogText());
        Assert.Equal("Fresh", Prefs.GetString(_PM_.ZORVEK_GAME_ID));
    }

    [Fact]
    public void Register_without_an_account_id_goes_back_to_the_terms()
    {
        ToNicknamePanel();
        // Empties the id after the login was answered, so only the register button can notice that
        // it is missing.
        PM.m_User.m_szUserID = "";
        TypeInto("Nickname", "Fresh");
        Tap("Register");
        Assert.Equal(["PanelTerms"], Panels());
        Assert.Empty(Login.Registrations);
    }

    public static TheoryData<string> ShortBodies() => new() { "login", "entry", "check" };

    [Theory]
    [MemberData(nameof(ShortBodies))]
    public void A_short_reply_body_changes_nothing_and_is_told(string reply)
    {
        var cut = reply switch { "login" => (11, 18), "entry" => (12, 11), _ => (11, 16) };
        PeerServer server = reply == "entry" ? Game : Login;
        server.Intercept = (f, c) =>
        {
            if (!f.Is((byte)cut.Item1, (byte)cut.Item2)) return false;
            // The result in the cut login and entry replies is 0, so code that acted on it before
            // checking the length would take them for a success. The check reply has no body at
            // all.
            c.Send(PeerFrame.Build(f.Class, f.Event, reply == "check" ? [] : new PeerBody().U16(0).U8(1).ToArray()));
            return true;
        };
        if (reply == "check") ToNicknamePanel();
        else
        {
            Store.Put(new PeerAccount { UserId = "acct-9", GameId = "Hero", Level = 4 });
            StoreAccount("acct-9");
            StartGame();
            // The entry request follows a good login, so the login reply has to be handled before
            // the user and server list are noted for comparison.
            if (reply == "entry") Assert.True(StepUntil(() => Logs.Infos.Any(l => l.StartsWith("Recv_MENU_LOGIN : 0", StringComparison.Ordinal))));
        }
        var user = PM.m_User;
        var servers = PM.m_ServerList;
        if (reply == "check")
        {
            TypeInto("Nickname", "Somebody");
            Tap("CheckNickname");
        }
        Assert.True(StepUntil(() => Logs.Errors.Count > 0), "no error line");
        Assert.Equal(["Reply (" + cut.Item1 + ", " + cut.Item2 + ") is shorter than its layout; ignored"], Logs.Errors);
        Host.Step(2);
        Assert.Equal(["error 2"], Toasts());
        Assert.Same(user, PM.m_User);
        Assert.Same(servers, PM.m_ServerList);
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        // A guest's id is not written to the preferences before registration, so the check case
        // finds none.
        Assert.Equal(reply == "check" ? "" : "acct-9", Prefs.GetString(_PM_.ZORVEK_USER_ID));
    }

    [Fact]
    public void A_disconnect_while_nothing_is_awaited_does_nothing_and_the_choices_panel_starts_with_google_only()
    {
        StartNewPlayer();
        Tap("Agree");
        Assert.True(Shown("Google"));
        Assert.False(Shown("GameCenter"));
        // Calls the handler directly, as a lost connection would, while the real connection stays
        // as it is.
        NM.m_callDisConnect!();
        Host.Step(5);
        Assert.Equal(["PanelLoginSelect"], Panels());
        Assert.Equal(Scene_LoginManager.SceneName, Scene);
        Assert.Empty(Toasts());
    }
}
