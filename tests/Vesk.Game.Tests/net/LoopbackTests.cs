/*
 * Exercises the framework's TCP client against a test peer on the loopback address. A test
 * connects through Tcp, the network side queues notices such as connect success, frame and
 * disconnect, and they reach the Recorder only when the test pumps them, by PumpUntil or
 * Tcp.DipatchNetworkInterMessage. Tests that need a backlog therefore wait without pumping. Where
 * timing has to be exact, a test plays the socket's part itself by calling ProcessReceivedData or
 * AsyncIO.CompleteSend. A rule checked throughout is that a session gets one connect failure, or
 * one connect success with at most one disconnect after it.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using _JX_;
using Vesk.TestPeer;
using ZEB;
using ZEB.Message;
using static Vesk.Game.Tests.Net.NoticeKind;

namespace Vesk.Game.Tests.Net;

/// <summary>Fails to start its first receive: its ring has no room at all.</summary>
public sealed class NoRoomSession : RecordingSession
{
    /// <summary>
    /// The empty ring is put in after the base call, so that it replaces whatever ring the base set
    /// up and the first receive finds no space.
    /// </summary>
    public override void Init()
    {
        base.Init();
        RecvCircularBuffer = new CircularBuffer(0);
    }
}

/// <summary>Real connections from the framework to the loopback test peer.</summary>
[Collection("net")]
public sealed class LoopbackTests : NetTestBase
{
    /// <summary>
    /// Upper limit for waits on the peer and on socket threads; a wait ends as soon as its
    /// condition holds, so the length costs time only when a test fails.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    readonly LoopbackPeer _peer = new();
    /// <summary>
    /// Number of connections made through Connected, which uses it to find the peer's end of the
    /// newest one. A test that opened a connection another way first would shift that index.
    /// </summary>
    int _connects;

    /// <summary>
    /// Sockets opened by WithoutReceiveLoop, kept here so that the test class closes them at the
    /// end.
    /// </summary>
    readonly List<Socket> _sockets = new();

    public override void Dispose()
    {
        _sockets.ForEach(s => s.Dispose());
        _peer.Dispose();
        base.Dispose();
    }

    static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns as soon as the connect has begun, so the session may still succeed or fail; the
    /// outcome arrives as a notice when the test pumps. Without a port it aims at the test peer.
    /// </summary>
    T Connect<T>(int? port = null) where T : RecordingSession, new()
    {
        Assert.True(StartFramework());
        var session = Tcp.AsyncConnect<T, RecordingDispatcher>("127.0.0.1", Text(port ?? _peer.Port));
        Assert.NotNull(session);
        return session!;
    }

    /// <summary>Connects and returns once the success notice was pumped and the peer holds the connection.</summary>
    (RecordingSession Session, PeerConnection Server) Connected()
    {
        var session = Connect<RecordingSession>();
        Assert.True(PumpUntil(() => Kinds(session).Contains(ConnectSuccess)), "no connect success notice");
        // The client can report success before the peer has recorded the accept, so the peer's
        // list is awaited as well. For the first connection the count becomes 1 and index 0 is
        // taken.
        var server = _peer.WaitForConnections(++_connects, Wait)[_connects - 1];
        return (session, server);
    }

    /// <summary>A connected session whose receive loop never started, so the test plays its receives.</summary>
    RecordingSession WithoutReceiveLoop()
    {
        // The socket really is connected to the peer, so closing and sending have something to act
        // on, but no receive is posted on it. A test copies bytes into AsyncRecvBuffer and passes
        // their count to ProcessReceivedData, which decides exactly where each receive ends.
        Assert.True(StartFramework());
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _sockets.Add(socket);
        socket.Connect(_peer.EndPoint);
        var session = StreamFrameTests.Offline();
        session.SetNetworkReady(socket, session.DispatchHelper!);
        session.SetConnected(true);
        return session;
    }

    /// <summary>
    /// Disconnect only queues its notice, so the pump has to run before the recorder can show it.
    /// Sessions that were never connected should not be closed this way.
    /// </summary>
    static void Close(RecordingSession session)
    {
        session.Disconnect();
        Assert.True(PumpUntil(() => Kinds(session).Contains(Disconnect)), "no disconnect notice");
    }

    /// <summary>Waits for a socket-thread effect without pumping, so what was queued stays queued.</summary>
    static void WaitUnpumped(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Wait), "timed out waiting until " + what);

    static void WaitClosed(PeerConnection server) =>
        Assert.True(server.Closed.Wait(Wait), "connection " + server.Id + " is still open at the peer");

    static List<NoticeKind> Kinds(RecordingSession session) => Recorder.Of(session).Select(n => n.Kind).ToList();

    /// <summary>
    /// Collects frames from all sessions in the order they were handled; tests with several
    /// sessions use Kinds to look at one of them.
    /// </summary>
    static List<Notice> FrameNotices() => Recorder.Notices.Where(n => n.Kind == Frame).ToList();

    [Fact]
    public void A_refused_port_gives_one_connect_failure_notice()
    {
        var session = Connect<RecordingSession>(LoopbackPeer.FreePort());
        Assert.True(PumpUntil(() => !Recorder.Notices.IsEmpty));
        // A further pump after the expected notice gives a duplicate, if one was queued, the
        // chance to appear before the exact comparison. Other tests here pump once more for the
        // same reason.
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectFail], Kinds(session));
        Assert.False(session.IsNotifyDisconnect);
    }

    /// <summary>
    /// The address must be numeric: "localhost" is not looked up but rejected, like a port that is
    /// no number or is above 65535. The call then returns null at once, so callers must not wait
    /// for a failure notice. The last two log lines are expected in each row, the end point's own
    /// complaint only where the text itself is bad.
    /// </summary>
    [Theory]
    [InlineData("localhost", "5101", true)]
    [InlineData("127.0.0.1", "port", true)]
    [InlineData("127.0.0.1", "70000", true)]
    [InlineData("", "", false)]
    public void An_unusable_address_gives_no_session_and_no_notice(string ip, string port, bool badText)
    {
        Assert.True(StartFramework());
        using var cap = Vesk.Engine.Log.Capture();
        Assert.Null(Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>(ip, port));
        Tcp.DipatchNetworkInterMessage();
        Assert.Empty(Recorder.Notices);

        // The endpoint's complaint (an empty text is the any-address, not an error), then the engine's, then the facade's.
        var errors = cap.Errors;
        Assert.Equal(badText, errors.Count > 0 && errors[0].StartsWith("IP(" + ip + ") Port(" + port + ") Error", StringComparison.Ordinal));
        Assert.Matches(@"^TCPSession\(\d+\) connect begin failed, IP\(" + Regex.Escape(ip) + @"\), Port\(" + Regex.Escape(port) + @"\)", errors[^2]);
        Assert.StartsWith("Connect failed, IP(" + ip + "), Port(" + port + ")", errors[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The peer writes its frame inside the accept handler, so the data can already be waiting when
    /// the client's connect completes. The session must still announce the connection before it
    /// hands over the frame.
    /// </summary>
    [Fact]
    public void Connect_success_comes_before_a_frame_sent_the_moment_the_peer_accepts()
    {
        _peer.OnAccept = c => c.Send(PeerFrame.Build(50, 1, [9, 8, 7]));
        var session = Connect<RecordingSession>();
        Assert.True(PumpUntil(() => Recorder.Count(Frame) == 1));
        Assert.Equal([ConnectSuccess, Frame], Kinds(session));
        Assert.Equal(new byte[] { 9, 8, 7 }, Recorder.Notices.Last().Body);
        Close(session);
    }

    [Fact]
    public void Ten_sends_arrive_whole_and_in_order_from_request_copies_that_have_gone_round()
    {
        var (session, _) = Connected();
        var pool = new PayloadPool<StreamBinPayload>();
        // Compared by reference, because the question is whether the very same request objects
        // come back, not whether their contents are equal.
        var firstRound = new HashSet<StreamBinPayload>(ReferenceEqualityComparer.Instance);
        // Body lengths step by 700 from 0 to 5600, with the maximum in the remaining place. The
        // maximum falls on request 9 in round 0, 5 in round 1 and 1 in round 2, so a stale length
        // or leftover bytes in a reused copy would show at the peer.
        for (var round = 0; round < 3; round++)
        {
            // The longest body moves each round, so reused copies carry shorter and longer bodies than before.
            var bodies = Enumerable.Range(0, 10)
                .Select(i => Frames.Body((i + round * 4) % 10 == 9 ? StreamBinData.MaxBodySize : (i + round * 4) % 10 * 700, round * 10 + i))
                .ToList();
            for (var i = 0; i < 10; i++)
            {
                // The order matters: the body is written into a shared buffer, the header is set
                // once the body is there, and TakeRequest then makes a pooled request of it, so
                // the next turn can start writing while this one is still being sent.
                StreamBinData.WriteStart().Write(bodies[i]);
                var head = new NetHead();
                head.MakeHead((byte)(60 + i), (byte)round);
                StreamBinData.SetHeader(head);
                var request = StreamBinData.TakeRequest(pool)!;
                if (round == 0) firstRound.Add(request);
                else Assert.Contains(request, firstRound);
                Assert.True(session.AsyncSend(0, request));
            }

            // The peer keeps frames from all rounds, so the wait is for the running total and the
            // earlier rounds are skipped.
            var frames = _peer.WaitForFrames(10 * (round + 1), Wait).Skip(10 * round).ToList();
            Assert.All(frames, f =>
            {
                Assert.True(f.HasStandardMagic, "magic words of " + f);
                Assert.True(f.CheckMatches, "check word of " + f);
                Assert.Equal(f.Raw.Length, f.Length);
            });
            Assert.Equal(Enumerable.Range(0, 10).Select(i => ((byte)(60 + i), (byte)round)), frames.Select(f => (f.Class, f.Event)));
            Assert.Equal(bodies, frames.Select(f => f.Body.ToArray()));
            // Every copy goes home once its frame is serialised.
            WaitUnpumped(() => pool.Count == firstRound.Count, "the request copies are back in their pool");
        }
        Assert.Empty(_peer.Errors);
        Close(session);
    }

    [Fact]
    public void Frames_cut_before_a_bad_one_in_the_same_receive_are_still_queued_in_order()
    {
        var session = WithoutReceiveLoop();
        byte[] first = Frames.Make(1, 1, Frames.Body(8, 1)), second = Frames.Make(2, 2, Frames.Body(3, 2));
        // A length of 5 is impossible, since the head alone takes 16 bytes; this is what makes the
        // third frame bad.
        var bad = PeerFrame.Build(new PeerHead(255, 250, 245, 240, 996, 3, 3), [], length: 5);
        var stream = first.Concat(second).Concat(bad).ToArray();
        stream.CopyTo(session.AsyncRecvBuffer, 0);

        // False tells the caller to end the connection, yet the two good frames cut earlier in the
        // same call stay queued and are delivered by the pump that follows.
        Assert.False(session.ProcessReceivedData(stream.Length));
        Tcp.DipatchNetworkInterMessage();

        Assert.Equal(new[] { first[16..], second[16..] }, FrameNotices().Select(n => n.Body));
        // The pool being back at its full count shows that the handled frames returned their
        // receive buffers and that the bad one did not keep any.
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_that_closes_or_resets_gives_one_disconnect_and_the_frames_queued_for_it_are_dropped(bool reset)
    {
        var (session, server) = Connected();
        byte[] first = PeerFrame.Build(1, 1, [1]), second = PeerFrame.Build(1, 2, [2]);
        // Each frame is a 16-byte head and one body byte, so the wait below ends when 34 bytes
        // have been cut into frames.
        Assert.True(server.Send(first, second));
        // From here nothing is pumped until the disconnect is queued behind the two frames.
        WaitUnpumped(() => session.TotalParingSize == first.Length + second.Length, "both frames are cut");
        if (reset) server.Reset();
        else server.Close();
        // The notice is claimed before the session is marked closed: wait for both, or a pump in between runs a frame.
        WaitUnpumped(() => session.IsNotifyDisconnect && !session.IsConnected, "the disconnect is claimed and the session closed");

        // The queue now holds two frames and then the disconnect. Because the session is already
        // closed when the pump reaches the frames, they are discarded and only the disconnect is
        // recorded.
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(session));
    }

    [Fact]
    public void Closing_a_connected_session_gives_one_disconnect_notice_and_the_peer_sees_the_end()
    {
        var (session, server) = Connected();
        Close(session);
        // The session is closed twice more, once through its own method and once through the I/O
        // layer's handler. The notice has already been claimed, so neither call may queue another.
        session.Disconnect();
        AsyncIO.ProcSessionDisconnect(session);
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(session));
        WaitClosed(server);
        Assert.Equal(CloseReason.RemoteClosed, server.CloseReason);
    }

    [Fact]
    public void A_ping_is_answered_with_the_empty_keep_alive_frame()
    {
        var (session, server) = Connected();
        // The recorder calls this from the pump for each frame head, so the answer is built on the
        // same thread as other requests, which the shared request buffer needs.
        Recorder.OnHead = (s, head) =>
        {
            if (head.m_Class != PeerFrame.PingClass || head.m_Event != PeerFrame.PingEvent) return;
            // Starting a write and adding nothing resets the buffer to an empty body; without this
            // call the 40 bytes of the earlier request would still be in it.
            StreamBinData.WriteStart();
            var answer = new NetHead();
            answer.MakeHead(PeerFrame.PingClass, PeerFrame.PongEvent);
            StreamBinData.SetHeader(answer);
            StreamBinData.SendTo(s);
        };
        // An earlier request leaves its body in the shared request buffer; the answer must not carry it.
        Frames.Send(session, 11, 1, Frames.Body(40));
        _peer.WaitForFrames(1, Wait);
        Assert.True(server.Send(PeerFrame.Build(PeerFrame.PingClass, PeerFrame.PingEvent, [1, 2, 3, 4])));

        // The answer is made by the ping's handler, so the main thread's pump has to run it.
        static bool IsPong(PeerFrame f) => f.Is(PeerFrame.PingClass, PeerFrame.PongEvent);
        Assert.True(PumpUntil(() => _peer.Frames.Any(IsPong)), "no answer to the ping");
        // Sixteen bytes, a head with no body. The class and event are the bytes at positions 10
        // and 11, FF and FD, and the last four are the total length 16, lowest byte first.
        Assert.Equal(Convert.FromHexString("FF00FA00F500F000DA05FFFD10000000"), _peer.Frames.Single(IsPong).Raw);
        // Two frames in all, the earlier request and one answer; the ping's own four body bytes
        // are not sent back.
        Assert.Equal(2, _peer.Frames.Count);
        Close(session);
    }

    [Theory]
    [InlineData(Delivery.Whole)]
    [InlineData(Delivery.ByteByByte)]
    [InlineData(Delivery.Packed)]
    public void Frames_reach_the_handlers_whole_and_in_order_however_the_peer_writes_them(Delivery delivery)
    {
        _peer.Delivery = delivery;
        var (session, server) = Connected();
        // The frames are 3016, 16, 33 and 17 bytes long, including one with an empty body. The
        // third carries magic words of 0 and is still expected to arrive, so the receiver must not
        // reject a frame for them.
        byte[][] sent =
        [
            PeerFrame.Build(21, 1, Frames.Body(3000, 1)),
            PeerFrame.Build(21, 2),
            Frames.Make(21, 3, Frames.Body(17, 3), magic: 0),
            PeerFrame.Build(21, 4, Frames.Body(1, 4)),
        ];
        Assert.True(server.Send(sent));

        Assert.True(PumpUntil(() => Recorder.Count(Frame) == sent.Length));
        var frames = FrameNotices();
        Assert.Equal(sent.Select(f => (f[10], f[11])), frames.Select(n => (n.Class, n.Event)));
        Assert.Equal(sent.Select(f => f[16..]), frames.Select(n => n.Body));
        Assert.True(session.IsConnected);
        var expectedWrites = delivery switch
        {
            Delivery.Whole => sent.Length,
            Delivery.ByteByByte => sent.Sum(f => f.Length),
            _ => 1,
        };
        // Confirms that the peer really wrote in the chosen way: 4 writes for whole frames, 3082
        // for single bytes and 1 for packed. Otherwise the three rows might all test the same
        // thing.
        Assert.Equal(expectedWrites, server.Writes);
        Close(session);
    }

    /// <summary>A head with a bad total length, and the filler bytes after it (enough to fill the ring when the length is too long).</summary>
    public static TheoryData<int, int> BadLengths => new()
    {
        { 0, 0 },
        { 15, 0 },
        { -1, 0 },
        { int.MinValue, 0 },
        { 65537, 65536 - 16 },
        { int.MaxValue, 65536 - 16 },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_bad_length_from_the_peer_ends_that_connection_with_one_notice_and_the_next_one_works(int length, int filler)
    {
        var (bad, badServer) = Connected();
        // In the 65537 row the peer sends 16 + 65520 = 65536 bytes, one fewer than the head
        // claims. The ring is full and the frame still incomplete, so waiting for more could never
        // finish it.
        Assert.True(badServer.Send(PeerFrame.Build(PeerHead.Standard(1, 1), new byte[filler], length)));
        Assert.True(PumpUntil(() => Kinds(bad).Contains(Disconnect)), "no disconnect notice");
        WaitClosed(badServer);

        // The second connection shows that the failure stayed with its own session: the framework
        // goes on connecting and delivering, and the first session gets nothing further.
        var (good, goodServer) = Connected();
        Assert.True(goodServer.Send(PeerFrame.Build(2, 2, [5])));
        Assert.True(PumpUntil(() => Kinds(good).Contains(Frame)));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(bad));
        Assert.Equal([ConnectSuccess, Frame], Kinds(good));
        Close(good);
    }

    [Fact]
    public void A_burst_larger_than_the_ring_while_part_of_a_frame_is_held_keeps_the_connection()
    {
        var (session, server) = Connected();
        // With its head this frame is 65536 bytes, as much as the ring holds. After the first 100
        // bytes are held, the next send brings the other 65436 together with a frame of 30016, so
        // the receiver has to cut and free space before it can take the rest.
        var big = PeerFrame.Build(5, 5, Frames.Body(65536 - 16, 3));
        var next = PeerFrame.Build(5, 6, Frames.Body(30000, 4));
        Assert.True(server.Send(big[..100]));
        // Without this wait the two sends could merge into one receive, and no partial frame would
        // be held when the burst comes.
        WaitUnpumped(() => session.TotalRecvSize >= 100, "the first 100 bytes are held");
        Assert.True(server.Send([.. big[100..], .. next]));

        Assert.True(PumpUntil(() => Recorder.Count(Frame) == 2));
        var frames = FrameNotices();
        Assert.Equal(big[16..], frames[0].Body);
        Assert.Equal(next[16..], frames[1].Body);
        Assert.True(session.IsConnected);
        Close(session);
    }

    /// <summary>
    /// Short frames sent first (how many, body length), then the long bodies that follow them, each sent in
    /// that many receives. Past 200 frames every buffer is a reused one that last held a shorter frame.
    /// </summary>
    public static TheoryData<int, int, int[], int> LongAfterShort => new()
    {
        { 200, 4, new[] { 3000 }, 1 },
        { 450, 1, new[] { 50, 5000, 65536 - 16 }, 1 },
        { 230, 0, new[] { 2000, 9000 }, 3 },
        { 10, 40, new[] { 700 }, 2 },
    };

    /// <summary>
    /// The short frames go first so that the pooled receive buffers have been used and returned,
    /// each remembering a small size. A long frame put into such a buffer must be read by its own
    /// length and not by what the buffer held before.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongAfterShort))]
    public void A_long_frame_in_a_reused_receive_buffer_reads_its_own_bytes(int shortFrames, int shortBody, int[] longBodies, int pieces)
    {
        var (session, server) = Connected();
        // In batches the pool can hold, each handled before the next goes out.
        for (var sent = 0; sent < shortFrames; sent += 100)
        {
            var batch = Math.Min(100, shortFrames - sent);
            Assert.True(server.Send(Enumerable.Range(sent, batch).Select(i => PeerFrame.Build(7, 1, Frames.Body(shortBody, i))).ToArray()));
            var handled = sent + batch;
            Assert.True(PumpUntil(() => Recorder.Count(Frame) == handled), "short frames not handled");
        }

        var longs = longBodies.Select((n, i) => PeerFrame.Build(7, 2, Frames.Body(n, 1000 + i))).ToArray();
        var received = session.TotalRecvSize;
        foreach (var frame in longs)
        {
            // Integer division leaves a remainder, which the last piece takes. A frame of 9016
            // bytes in three pieces is sent as 3005, 3005 and 3006.
            var step = frame.Length / pieces;
            for (var p = 0; p < pieces; p++)
            {
                var end = p == pieces - 1 ? frame.Length : (p + 1) * step;
                Assert.True(server.Send(frame[(p * step)..end]));
                received += end - p * step;
                var total = received;
                // Each piece must be received before the next is sent, or TCP could join them and
                // the frame would not be spread over several receives.
                WaitUnpumped(() => session.TotalRecvSize >= total, "piece " + p + " is received");
            }
        }

        Assert.True(PumpUntil(() => Recorder.Count(Frame) == shortFrames + longs.Length), "long frames not handled");
        Assert.Equal(longs.Select(f => f[16..]), FrameNotices().Skip(shortFrames).Select(n => n.Body));
        Assert.True(session.IsConnected);
        Close(session);
    }

    /// <summary>
    /// The connect itself worked, so its success is reported first; the receive that cannot start
    /// then counts as the end of a live connection. Reporting a connect failure here would break
    /// the rule that a session has one or the other.
    /// </summary>
    [Fact]
    public void A_first_receive_that_cannot_start_ends_in_a_disconnect_not_a_failure()
    {
        var session = Connect<NoRoomSession>();
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(session));
    }

    [Fact]
    public void A_serializer_that_fails_goes_back_to_its_pool_and_the_session_is_disconnected()
    {
        // Captured before the framework starts, so the send worker's lines come here too.
        using var cap = Vesk.Engine.Log.Capture();
        var (session, _) = Connected();
        // The stream serializer cannot handle a plain string. The call still returns true because
        // it only queues the message; the failure happens later on the send worker and reaches the
        // session as a disconnect.
        Assert.True(session.AsyncSend(0, "not a stream frame"));
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 1));
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        Assert.Equal(1, factory.SerializerPoolCount);
        Assert.Contains(cap.Errors, e => e.StartsWith("serialize failed, 0:System.String", StringComparison.Ordinal));
    }

    [Fact]
    public void A_send_that_completes_short_ends_the_connection_with_one_notice()
    {
        var (session, _) = Connected();
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        // Both serializers are taken before either completion runs, so they are two different
        // objects, and the pool count of 2 at the end shows that each was returned once.
        var first = new AsyncIOResult { session = session, serializer = factory.AllocSerializer() };
        var second = new AsyncIOResult { session = session, serializer = factory.AllocSerializer() };

        // Success with 10 of 26 bytes sent is treated as a broken connection, since the peer would
        // be left with a partial frame. The second completion fails outright and must not add
        // another notice.
        AsyncIO.CompleteSend(first, SocketError.Success, 10, 26);
        AsyncIO.CompleteSend(second, SocketError.ConnectionReset, 0, 26);

        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(session));
        Assert.Equal(2, factory.SerializerPoolCount);
    }

    /// <summary>How a send ends and the error lines it writes (their first lines).</summary>
    public static TheoryData<SocketError, string[]> SendEnds => new()
    {
        { SocketError.OperationAborted, [] },
        { SocketError.Shutdown, [] },
        { SocketError.ConnectionReset, ["Send session(SocketAsyncEventArgs) is error(ConnectionReset)", "TCPSession(AsyncIOResult) send callback proc failed"] },
    };

    /// <summary>
    /// All the errors end in a disconnect and return the serializer to its pool; they differ only
    /// in logging. Aborted and shut-down sends are the normal result of closing on this side and
    /// write no send lines, while a reset by the other side writes two.
    /// </summary>
    [Theory]
    [MemberData(nameof(SendEnds))]
    public void A_send_ended_by_our_own_close_is_no_error_but_a_broken_one_is(SocketError error, string[] errors)
    {
        using var lines = FrameworkLines.Record();
        var (session, _) = Connected();
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        AsyncIO.CompleteSend(new AsyncIOResult { session = session, serializer = factory.AllocSerializer() }, error, 0, 16);

        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 1));
        Assert.Equal(1, factory.SerializerPoolCount);
        // Only lines about sending are compared, and only their first line, so that messages from
        // connecting and disconnecting, or details on later lines, do not matter.
        var sendLines = lines.Errors.Select(l => l.Split('\n')[0])
            .Where(l => l.StartsWith("Send session", StringComparison.Ordinal) || l.Contains("send callback", StringComparison.Ordinal));
        Assert.Equal(errors, sendLines);
    }

    /// <summary>
    /// In the second row the running totals are 7, 17, 21 and 67 bytes: half a head, a head with
    /// one body byte, the first frame complete, then the second. In the third row 30 bytes hold the
    /// first frame and 9 bytes of the next.
    /// </summary>
    public static TheoryData<int[], int[]> ReceiveSplits => new()
    {
        // The two frames are 21 and 46 bytes long.
        { new[] { 67 }, new[] { 2 } },
        { new[] { 7, 10, 4, 46 }, new[] { 0, 0, 1, 2 } },
        { new[] { 30, 37 }, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(ReceiveSplits))]
    public void Each_receive_queues_the_frames_it_completes_in_arrival_order(int[] pieces, int[] queuedAfter)
    {
        var session = WithoutReceiveLoop();

        byte[] first = Frames.Make(1, 2, Frames.Body(5, 1)), second = Frames.Make(3, 4, Frames.Body(30, 2));
        var stream = first.Concat(second).ToArray();
        Assert.Equal(stream.Length, pieces.Sum());
        var offset = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            // Each piece is copied to the start of the receive buffer, as a new receive would
            // deliver it, so any unfinished part from before must already have been kept
            // elsewhere.
            stream.AsSpan(offset, pieces[i]).CopyTo(session.AsyncRecvBuffer);
            offset += pieces[i];
            Assert.True(session.ProcessReceivedData(pieces[i]));
            Tcp.DipatchNetworkInterMessage();
            Assert.Equal(queuedAfter[i], Recorder.Count(Frame));
        }
        Assert.Equal(new[] { ((byte)1, (byte)2), ((byte)3, (byte)4) }, FrameNotices().Select(n => (n.Class, n.Event)));
        Assert.Equal(new[] { first[16..], second[16..] }, FrameNotices().Select(n => n.Body));
        // All 67 bytes have been cut into frames, so no rest is left waiting.
        Assert.Equal(stream.Length, session.TotalParingSize);
    }

    [Fact]
    public void A_receive_failure_and_send_failures_at_the_same_moment_give_one_disconnect_notice()
    {
        using var lines = FrameworkLines.Record();
        var (session, server) = Connected();
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        var sends = Enumerable.Range(0, 6).Select(_ => new AsyncIOResult { session = session, serializer = factory.AllocSerializer() }).ToList();
        // Six send threads and the test thread meet here, so the failed completions and the peer's
        // reset start as close together as possible and compete to claim the disconnect.
        using var go = new Barrier(sends.Count + 1);
        var threads = sends.Select(token => new Thread(() =>
        {
            go.SignalAndWait();
            AsyncIO.CompleteSend(token, SocketError.ConnectionReset, 0, 16);
        })).ToList();
        threads.ForEach(t => t.Start());
        go.SignalAndWait();
        server.Reset();
        threads.ForEach(t => t.Join());
        // The receive side ends as well, whichever side claimed the notice first: failed on the reset, or
        // aborted by the close the failed sends made.
        WaitUnpumped(() => lines.All.Any(l => l.Contains("recv callback proc failed", StringComparison.Ordinal)
                                              || l.Contains(") closed: OperationAborted", StringComparison.Ordinal)), "the receive fails");

        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) > 0));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([ConnectSuccess, Disconnect], Kinds(session));
        // The log line is checked as well as the notice, because the closing work itself must run
        // once and not merely be reported once. All six serializers still have to come back,
        // including those whose thread lost the race.
        Assert.Single(lines.All, l => l == "TCPSession(" + session + ") disconnect");
        Assert.Equal(sends.Count, factory.SerializerPoolCount);
    }

    [Fact]
    public void Start_is_kept_once_running_and_stop_ends_the_send_worker()
    {
        Assert.True(Tcp.Start(false));
        // The second start succeeds but changes nothing: IsRunThread stays false as the first call
        // set it. A different mode therefore needs a stop first.
        Assert.True(Tcp.Start(true));
        Assert.Equal((true, false), (Tcp.IsRunning, Tcp.IsRunThread));
        var queues = DispatcherCollection.Instance!;
        // Without its own thread the internal network queue is emptied only by pumping, which is
        // why the tests here call the dispatch method. Sending has a worker in this mode too.
        Assert.Null(queues.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.ThreadAdapter);
        // The worker is fetched before the stop, so that it can still be asked afterwards whether
        // it has ended.
        var sendWorker = queues.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_SEND)!.ThreadAdapter!;
        Assert.True(sendWorker.IsRunning());

        Tcp.Stop();
        Assert.False(Tcp.IsRunning);
        Assert.False(sendWorker.IsRunning());
    }

    [Fact]
    public void Sessions_get_distinct_counter_ids_used_as_their_text_and_hash()
    {
        var a = new RecordingSession();
        var b = new RecordingSession();
        // The ids are consecutive only because nothing else creates a session in between; the two
        // constructors have to stay next to each other.
        Assert.Equal(a.SessionId + 1, b.SessionId);
        Assert.Equal(Text(a.SessionId), a.ToString());
        Assert.Equal(a.SessionId, a.GetHashCode());
        Tcp.RemoveClientSession(12345);
        Tcp.AddClientSession(a.SessionId, a);
        Tcp.AddClientSession(b.SessionId, b);
        // Neither an unknown id nor a session that was never added changes the map.
        Tcp.RemoveClientSession(b.SessionId + 1000);
        Tcp.RemoveClientSession(new RecordingSession());
        Assert.Equal(2, Tcp.GetClientSessionCount());
        Assert.Same(a, Tcp.GetFirstClient<RecordingSession>());
        Tcp.RemoveClientSession(a);
        // Once a is removed there is no first client, although b is still in the map: the place
        // does not pass to the next session.
        Assert.Null(Tcp.GetFirstClient<RecordingSession>());
        Assert.Equal(1, Tcp.GetClientSessionCount());
    }

    /// <summary>
    /// Drives many connects through refusals, closes and resets on both sides, with pumping mixed
    /// in at random. Whatever the order of events, each session must end with a lone connect
    /// failure or with a success followed by one disconnect.
    /// </summary>
    [Fact]
    public void A_storm_of_connections_opened_and_closed_at_random_gives_one_notice_each()
    {
        const int seed = 20240607;
        // The peer closes a third of its connections at once, resets another third and keeps the rest.
        _peer.OnAccept = c =>
        {
            // The choice is drawn from the seed and the connection's id, so it does not depend on
            // which thread accepts it or when. The third outcome does nothing, and those
            // connections wait for the client to close them.
            switch (new Random(seed + c.Id).Next(3))
            {
                case 0: c.Close(); break;
                case 1: c.Reset(); break;
            }
        };
        Assert.True(StartFramework());
        var random = new Random(seed);
        var refused = Text(LoopbackPeer.FreePort());
        var sessions = new List<RecordingSession>();
        var ports = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            // About one connect in ten goes to a port where nobody listens, and the list of ports
            // remembers which, so the refused sessions can be checked separately below.
            var port = random.Next(10) == 0 ? refused : Text(_peer.Port);
            ports.Add(port);
            sessions.Add(Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>("127.0.0.1", port)!);
            // Pumping after only about a third of the connects lets notices pile up in between, so
            // several sessions are handled in one pump.
            if (random.Next(3) == 0) Tcp.DipatchNetworkInterMessage();
        }

        static bool Settled(RecordingSession s) => Kinds(s) is var k && (k.Contains(ConnectFail) || k.Contains(Disconnect));
        Assert.True(PumpUntil(() =>
        {
            // Runs again at each check and closes a connected, unfinished session with a chance of
            // one in four. This ends the connections the peer kept, at varying moments, and can
            // coincide with the peer's own close.
            foreach (var s in sessions)
                if (!Settled(s) && Kinds(s).Contains(ConnectSuccess) && random.Next(4) == 0) s.Disconnect();
            return sessions.All(Settled);
        }, 30000), "some connections never ended");
        Tcp.DipatchNetworkInterMessage();

        foreach (var s in sessions)
        {
            var kinds = Kinds(s);
            Assert.True(kinds.SequenceEqual([ConnectFail]) || kinds.SequenceEqual([ConnectSuccess, Disconnect]),
                "session " + s + ": " + string.Join(",", kinds));
        }
        // Every connect aimed at the peer reached it, and none is left open at either end. A connection the
        // peer resets at once may complete on the client as a reset connect, which is a connect failure.
        var aimed = ports.Count(p => p != refused);
        Assert.All(sessions.Where((_, i) => ports[i] == refused), s => Assert.Equal([ConnectFail], Kinds(s)));
        _peer.WaitForConnections(aimed, Wait);
        _peer.WaitForClosed(aimed, Wait);
        // Checked after the waits so that an extra accept would show too: the peer must have seen
        // exactly the connects aimed at it.
        Assert.Equal(aimed, _peer.AcceptedCount);
        Assert.Empty(_peer.Errors);
    }
}
