/*
 * Sends each request through the net manager to a test game server and compares the raw frame that
 * arrives with an expected one. Requests and Frames are joined by the request's name: the first
 * holds class, event and the call, the second the expected hex. Most expected frames come from the
 * test peer's own builder, while login and stage result are spelled out as literal bytes. The
 * remaining tests cover when a request goes out at all: the half-second throttle, stopped time, an
 * oversized body and a missing connection.
 */
using _JX_;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>Every request of the catalogue, as the whole frame the game server receives.</summary>
[Collection("net")]
public sealed class CatalogueTests : GameNetTestBase
{
    static string Hex(byte[] frame) => Convert.ToHexString(frame);

    static string Frame(byte cls, byte evt, Action<PeerBody> body)
    {
        var b = new PeerBody();
        body(b);
        return Hex(PeerFrame.Build(cls, evt, b.ToArray()));
    }

    // version 70, guest, id "ab", nation 0, empty push and device ids
    static void LoginFields(PeerBody b) => b.U16(70).U8(1).S("ab").U8(0).S("").S("");

    /// <summary>
    /// Each field has a distinct value, so swapped fields show up in the frame. 0xA1B2C3D4 has its
    /// top bit set and -3 is negative, which exercises both unsigned and signed 32-bit fields.
    /// </summary>
    static NetWaitMove WaitMove() => new()
    {
        m_MainNo = 1,
        m_nUserNo = 77,
        m_szUserID = "ab",
        m_Platform = 2,
        m_szGameID = "Zed",
        m_nMoveNo = 5,
        m_clsHandle = new NetConHandle { m_Auth1 = 0xA1B2C3D4, m_Auth2 = 7, m_Auth3 = -3, m_Auth4 = 4 },
    };

    /// <summary>
    /// Calls are stored as delegates and run only inside the test, after the user record is filled
    /// in and the session is connected.
    /// </summary>
    static readonly Dictionary<string, (byte Class, byte Event, Func<_NM_, bool> Send)> Requests = new()
    {
        ["login"] = (11, 18, nm => nm.Send_MENU_LOGIN(null)),
        ["register"] = (11, 20, nm => nm.Send_MENU_USER_REGISTER(null, "r")),
        ["nickname check"] = (11, 16, nm => nm.Send_MENU_GAMEID_CHECK(null, "Zed")),
        ["account link"] = (11, 17, nm => nm.Send_MENU_ACCOUNT_LINK(null, 2, "ab")),
        ["game-server entry"] = (12, 11, nm => nm.Send_WAIT_LOGIN(null, WaitMove())),
        ["unit buy"] = (11, 160, nm => nm.Send_MENU_MINI_BUGS_BUY(1, 104)),
        ["unit select"] = (11, 163, nm => nm.Send_MENU_MINI_BUGS_SELECT(2, 202)),
        ["stage result"] = (11, 161, nm => nm.Send_MENU_MINI_GAME_END(1, 12, 104, 853, 1500, 0)),
        ["attendance claim"] = (11, 165, nm => nm.Send_MENU_MINI_EVENT_GET(1)),
        ["honey buy"] = (11, 166, nm => nm.Send_MENU_MINI_GOLD_BUY(null, 21)),
        ["quest claim"] = (11, 167, nm => nm.Send_MENU_MINI_MISSION_CLEAR(null, 2, 1)),
        ["paid continue"] = (11, 168, nm => nm.Send_MENU_MINI_USER_UPDATE(null, 1, 30)),
        ["ranking"] = (11, 164, nm => nm.Send_MENU_MINI_RANK_LIST(null)),
    };

    /// <summary>
    /// In the login literal, 1E is the total length 30: 16 for the head and 14 for the body. A text
    /// is a 16-bit character count followed by UTF-16, so "ab" is 02 00 61 00 62 00 and an empty
    /// text is 00 00. The stage result has length 0x28 = 40: 11 body bytes written out and 26 zero
    /// digits for the other 13.
    /// </summary>
    public static TheoryData<string, string> Frames => new()
    {
        { "login", "FF 00 FA 00 F5 00 F0 00 FB 03 0B 12 1E 00 00 00 46 00 01 02 00 61 00 62 00 00 00 00 00 00".Replace(" ", "") },
        { "register", Frame(11, 20, b => { LoginFields(b); b.S("Zed").S("r"); }) },
        { "nickname check", Frame(11, 16, b => b.S("Zed")) },
        { "account link", Frame(11, 17, b => b.U8(2).S("ab")) },
        { "game-server entry", Frame(12, 11, b => b.U8(1).I64(77).S("ab").U8(2).S("Zed").I32(5).U32(0xA1B2C3D4).U32(7).I32(-3).I32(4)) },
        { "unit buy", Frame(11, 160, b => b.U8(1).U8(1).U16(104)) },
        { "unit select", Frame(11, 163, b => b.U8(1).U8(2).U16(202)) },
        { "stage result", ("FF 00 FA 00 F5 00 F0 00 8A 04 0B A1 28 00 00 00" + "01 0C 00 68 00 55 03 DC 05 00 00").Replace(" ", "") + new string('0', 26) },
        { "attendance claim", Frame(11, 165, b => b.U8(1).U8(1)) },
        { "honey buy", Frame(11, 166, b => b.U8(1).U16(21)) },
        { "quest claim", Frame(11, 167, b => b.U8(1).U8(2).U8(1)) },
        { "paid continue", Frame(11, 168, b => b.U8(1).U8(1).I32(30)) },
        { "ranking", Frame(11, 164, b => b.U8(1)) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_request_reaches_the_server_byte_for_byte(string request, string frame)
    {
        // Login and register are called without these names, so the ids in their expected frames
        // must come from the player record, which has to be set before sending.
        PM.m_User.m_szUserID = "ab";
        PM.m_User.m_szGameID = "Zed";
        ConnectGame();
        // Several requests are refused while the throttle is shut; opening it first makes a false
        // result mean something else.
        OpenThrottle();

        var (cls, evt, send) = Requests[request];
        Assert.True(send(NM), request + " was not queued");
        Assert.Equal(frame, Hex(FramesOf(Game.Peer, cls, evt, 1)[0].Raw));
    }

    /// <summary>
    /// The ping carries four bytes, yet the answer is a bare head with length 16, so the body is
    /// not echoed.
    /// </summary>
    [Fact]
    public void A_ping_is_answered_at_once_with_an_empty_keep_alive_frame_whatever_its_body()
    {
        ConnectGame();
        Game.Ping([1, 2, 3, 4]);
        Assert.True(StepUntil(() => Game.Pongs == 1));
        Assert.Equal("FF 00 FA 00 F5 00 F0 00 DA 05 FF FD 10 00 00 00".Replace(" ", ""), Hex(FramesOf(Game.Peer, 255, 253, 1)[0].Raw));
    }

    [Fact]
    public void Throttled_requests_within_half_a_second_are_dropped_and_unthrottled_ones_pass_without_resetting_it()
    {
        ConnectGame();
        Assert.False(NM.Send_MENU_MINI_RANK_LIST(null), "the throttle opens 0.5 s after the manager's creation");
        OpenThrottle();

        // An accepted throttled request shuts the throttle for those after it; a refused one is
        // dropped, not queued for later.
        Assert.True(NM.Send_MENU_MINI_GOLD_BUY(null, 1));
        Assert.False(NM.Send_MENU_MINI_GOLD_BUY(null, 2));
        Assert.True(NM.Send_MENU_MINI_GAME_END(1, 1, 104, 100, 0, 0), "the stage result waits for nothing");
        Assert.True(NM.Send_MENU_LOGIN(null), "the login waits for nothing");
        // Steps are 1/60 s: 20 make 0.33 s, and 12 more make 32/60 = 0.53 s. Neither the two
        // unthrottled sends nor the refusal at 0.33 s restarts the wait, or the last call would
        // fail.
        Host.Step(20);
        Assert.False(NM.Send_MENU_MINI_GOLD_BUY(null, 3), "0.33 s after the last accepted one");
        Host.Step(12);
        Assert.True(NM.Send_MENU_MINI_GOLD_BUY(null, 4), "0.53 s after the last accepted one; unthrottled sends did not reset it");

        var bought = FramesOf(Game.Peer, 11, 166, 2);
        // Skips the leading byte of the body to reach the 16-bit shop id. Ids 1 and 4 show that 2
        // and 3 never went out late.
        Assert.Equal(new[] { 1, 4 }, bought.Select(f => (int)f.BodyReader().Skip(1).ReadUInt16()));
        FramesOf(Game.Peer, 11, 161, 1);
        FramesOf(Game.Peer, 11, 18, 1);
    }

    [Fact]
    public void While_time_is_stopped_the_throttle_stays_shut()
    {
        ConnectGame();
        Vesk.Engine.Time.timeScale = 0f;
        // 120 steps would be two seconds of normal time, far beyond the half second, so the
        // throttle must count scaled time.
        Host.Step(120);
        Assert.False(NM.Send_MENU_MINI_RANK_LIST(null));
        Vesk.Engine.Time.timeScale = 1f;
        OpenThrottle();
        Assert.True(NM.Send_MENU_MINI_RANK_LIST(null));
    }

    [Fact]
    public void A_body_over_the_request_buffer_is_dropped_with_an_error_line_and_the_next_request_goes()
    {
        ConnectGame();
        OpenThrottle();
        // 6000 characters take 12000 bytes in UTF-16, over the limit of 10240.
        Assert.False(NM.Send_MENU_GAMEID_CHECK(null, new string('n', 6000)));
        Assert.Equal(["Request (11,16) body is over 10240 bytes; not sent"], Logs.Errors);
        // Opened again so that the next send does not depend on whether the dropped request shut
        // the throttle.
        OpenThrottle();
        Assert.True(NM.Send_MENU_GAMEID_CHECK(null, "Zed"));
        Assert.Equal("Zed", PeerServer.ReadS(FramesOf(Game.Peer, 11, 16, 1)[0].BodyReader()));
    }

    [Fact]
    public void Without_a_connected_session_a_request_says_it_was_not_sent()
    {
        // Opening the throttle without connecting leaves the missing session as the reason for the
        // ranking request's refusal.
        OpenThrottle();
        Assert.False(NM.Send_MENU_LOGIN(null));
        Assert.False(NM.Send_MENU_MINI_RANK_LIST(null));
    }
}

static class ReaderSkip
{
    /// <summary>
    /// Returns the same reader, already advanced, so calls can be chained. ReadBytes does not throw
    /// at the end of the data, so skipping too far only shows in the next typed read.
    /// </summary>
    public static BinaryReader Skip(this BinaryReader reader, int bytes)
    {
        reader.ReadBytes(bytes);
        return reader;
    }
}
