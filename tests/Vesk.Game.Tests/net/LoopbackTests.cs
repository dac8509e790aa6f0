using System.Net.Sockets;
using _JX_;
using ZEB;
using ZEB.Message;

namespace Vesk.Game.Tests.Net;

/// <summary>Fails to start its first receive: its ring has no room at all.</summary>
public sealed class NoRoomSession : RecordingSession
{
    public override void Init()
    {
        base.Init();
        RecvCircularBuffer = new CircularBuffer(0);
    }
}

[Collection("net")]
public sealed class LoopbackTests : NetTestBase
{
    readonly LocalPeer _peer = new();

    public override void Dispose()
    {
        _peer.Dispose();
        base.Dispose();
    }

    RecordingSession Connect() => Connect<RecordingSession>();

    T Connect<T>() where T : RecordingSession, new()
    {
        Assert.True(StartFramework());
        var session = Tcp.AsyncConnect<T, RecordingDispatcher>("127.0.0.1", _peer.PortText);
        Assert.NotNull(session);
        return session!;
    }

    static void Close(RecordingSession session)
    {
        session.Disconnect();
        Assert.True(PumpUntil(() => Recorder.Of(session).Any(n => n.Kind == NoticeKind.Disconnect)), "no disconnect notice");
    }

    static void Send(TCPSession session, byte cls, byte evt, byte[] body)
    {
        StreamBinData.WriteStart().Write(body);
        var head = new NetHead();
        head.MakeHead(cls, evt);
        StreamBinData.SetHeader(head);
        Assert.True(StreamBinData.SendTo(session));
    }

    static List<NoticeKind> Kinds(RecordingSession session) => Recorder.Of(session).Select(n => n.Kind).ToList();

    [Fact]
    public void A_refused_port_gives_one_connect_failure_notice()
    {
        Assert.True(StartFramework());
        var session = Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>("127.0.0.1", LocalPeer.ClosedPort())!;
        Assert.True(PumpUntil(() => Recorder.Notices.Count > 0));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal(new[] { NoticeKind.ConnectFail }, Kinds(session));
        Assert.False(session.IsNotifyDisconnect);
    }

    [Theory]
    [InlineData("localhost", "5101")]
    [InlineData("127.0.0.1", "port")]
    [InlineData("", "")]
    public void An_unusable_address_gives_no_session_and_no_notice(string ip, string port)
    {
        Assert.True(StartFramework());
        Assert.Null(Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>(ip, port));
        Tcp.DipatchNetworkInterMessage();
        Assert.Empty(Recorder.Notices);
    }

    [Fact]
    public void Connect_success_comes_before_the_first_frame()
    {
        var session = Connect();
        var server = _peer.Accept();
        var frame = Frames.Make(50, 1, [9, 8, 7]);
        server.Send(frame);
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Frame) == 1));
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Frame }, Kinds(session));
        Assert.Equal(new byte[] { 9, 8, 7 }, Recorder.Notices.Last().Body);
        Close(session);
    }

    [Fact]
    public void Ten_sends_arrive_whole_and_in_order()
    {
        var session = Connect();
        var server = _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        var bodies = Enumerable.Range(0, 10).Select(i => Frames.Body(i * 700, i)).ToList();
        for (var i = 0; i < 10; i++) Send(session, (byte)(60 + i), (byte)i, bodies[i]);

        var received = Enumerable.Range(0, 10).Select(_ => LocalPeer.ReadFrame(server)).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => Frames.Make((byte)(60 + i), (byte)i, bodies[i])), received);
        Close(session);
    }

    [Fact]
    public void A_peer_that_closes_gives_one_disconnect_and_its_queued_frames_are_dropped()
    {
        var session = Connect();
        var server = _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        server.Send(Frames.Make(1, 1, [1]).Concat(Frames.Make(1, 2, [2])).ToArray());
        server.Shutdown(SocketShutdown.Both);
        server.Close();

        // Not pumped meanwhile: the frames wait in the queue behind which the disconnect lands.
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;
        var until = Environment.TickCount64 + 5000;
        while (!session.IsNotifyDisconnect && Environment.TickCount64 < until) wake.WaitOne(50);
        Assert.True(session.IsNotifyDisconnect);

        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Disconnect }, Kinds(session));
    }

    [Fact]
    public void Closing_a_connected_session_gives_one_disconnect_notice()
    {
        var session = Connect();
        _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        Close(session);
        session.Disconnect();
        AsyncIO.ProcSessionDisconnect(session);
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Disconnect }, Kinds(session));
    }

    [Fact]
    public void A_first_receive_that_cannot_start_ends_in_a_disconnect_not_a_failure()
    {
        var session = Connect<NoRoomSession>();
        _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Disconnect }, Kinds(session));
    }

    [Fact]
    public void A_burst_larger_than_the_ring_while_part_of_a_frame_is_held_keeps_the_connection()
    {
        var session = Connect();
        var server = _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        var big = Frames.Make(5, 5, Frames.Body(65536 - 16, 3));
        var next = Frames.Make(5, 6, Frames.Body(30000, 4));
        server.Send(big, 0, 100, SocketFlags.None);
        var until = Environment.TickCount64 + 5000;
        while (session.TotalRecvSize < 100 && Environment.TickCount64 < until) Thread.Yield();
        server.Send(big.AsSpan(100).ToArray().Concat(next).ToArray());

        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Frame) == 2));
        var frames = Recorder.Notices.Where(n => n.Kind == NoticeKind.Frame).ToList();
        Assert.Equal(big.AsSpan(16).ToArray(), frames[0].Body);
        Assert.Equal(next.AsSpan(16).ToArray(), frames[1].Body);
        Assert.True(session.IsConnected);
        Close(session);
    }

    [Fact]
    public void A_frame_larger_than_the_ring_ends_the_connection_once()
    {
        var session = Connect();
        var server = _peer.Accept();
        var head = Frames.Make(1, 1, []);
        BitConverter.TryWriteBytes(head.AsSpan(12), 65537);
        server.Send(head.Concat(new byte[65521]).ToArray());
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Disconnect) == 1));
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Disconnect }, Kinds(session));
    }

    [Fact]
    public void A_serializer_that_fails_goes_back_to_its_pool_and_the_session_is_disconnected()
    {
        // Captured before the framework starts, so the send worker's lines come here too.
        using var cap = Vesk.Engine.Log.Capture();
        var session = Connect();
        _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        Assert.True(session.AsyncSend(0, "not a stream frame"));
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Disconnect) == 1));
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        Assert.Equal(1, factory.SerializerPoolCount);
        Assert.Contains(cap.Errors, e => e.StartsWith("serialize failed, 0:System.String", StringComparison.Ordinal));
    }

    [Fact]
    public void A_send_that_completes_short_ends_the_connection_with_one_notice()
    {
        var session = Connect();
        _peer.Accept();
        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.ConnectSuccess) == 1));
        var factory = (MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>)session.MessageFactory!;
        var first = new AsyncIOResult { session = session, serializer = factory.AllocSerializer() };
        var second = new AsyncIOResult { session = session, serializer = factory.AllocSerializer() };

        AsyncIO.CompleteSend(first, SocketError.Success, 10, 26);
        AsyncIO.CompleteSend(second, SocketError.ConnectionReset, 0, 26);

        Assert.True(PumpUntil(() => Recorder.Count(NoticeKind.Disconnect) == 1));
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal(new[] { NoticeKind.ConnectSuccess, NoticeKind.Disconnect }, Kinds(session));
        Assert.Equal(2, factory.SerializerPoolCount);
    }

    [Fact]
    public void Sessions_get_distinct_counter_ids_used_as_their_text_and_hash()
    {
        var a = new RecordingSession();
        var b = new RecordingSession();
        Assert.Equal(a.SessionId + 1, b.SessionId);
        Assert.Equal(a.SessionId.ToString(System.Globalization.CultureInfo.InvariantCulture), a.ToString());
        Assert.Equal(a.SessionId, a.GetHashCode());
        Tcp.RemoveClientSession(12345);
        Tcp.AddClientSession(a.SessionId, a);
        Tcp.AddClientSession(b.SessionId, b);
        Assert.Same(a, Tcp.GetFirstClient<RecordingSession>());
        Tcp.RemoveClientSession(a);
        Assert.Null(Tcp.GetFirstClient<RecordingSession>());
        Assert.Equal(1, Tcp.GetClientSessionCount());
    }

    [Fact]
    public void A_storm_of_connections_opened_and_closed_at_random_gives_one_notice_each()
    {
        Assert.True(StartFramework());
        var random = new Random(20240607);
        var sessions = new List<RecordingSession>();
        var closedPort = LocalPeer.ClosedPort();
        for (var i = 0; i < 200; i++)
        {
            var port = random.Next(10) == 0 ? closedPort : _peer.PortText;
            sessions.Add(Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>("127.0.0.1", port)!);
            if (random.Next(3) == 0) Tcp.DipatchNetworkInterMessage();
        }
        var serverSide = new Thread(() =>
        {
            var rng = new Random(7);
            try
            {
                while (true)
                {
                    var server = _peer.Accept(2000);
                    if (rng.Next(2) == 0) server.Close();
                }
            }
            catch (Xunit.Sdk.XunitException) { }
        }) { IsBackground = true };
        serverSide.Start();

        bool Settled(RecordingSession s)
        {
            var kinds = Kinds(s);
            return kinds.Contains(NoticeKind.ConnectFail) || kinds.Contains(NoticeKind.Disconnect);
        }
        var closer = new Random(99);
        Assert.True(PumpUntil(() =>
        {
            foreach (var s in sessions)
                if (Kinds(s).Contains(NoticeKind.ConnectSuccess) && closer.Next(4) == 0) s.Disconnect();
            return sessions.All(Settled);
        }, 30000), "some connections never ended");
        serverSide.Join();
        Tcp.DipatchNetworkInterMessage();

        foreach (var s in sessions)
        {
            var kinds = Kinds(s);
            Assert.True(kinds.SequenceEqual([NoticeKind.ConnectFail]) || kinds.SequenceEqual([NoticeKind.ConnectSuccess, NoticeKind.Disconnect]),
                "session " + s + ": " + string.Join(",", kinds));
        }
    }
}
