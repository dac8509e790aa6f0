/*
 * Tests the loopback peer itself over real TCP sockets, since the network tests rely on its
 * records. Connect, Write and ReadExactly form a plain client that can cut its data anywhere; the
 * peer's side is read from its frames, errors, write counts and close reasons. Connections are
 * numbered from 0 in the order they are accepted, so the order of the Connect calls decides which
 * id a client has. The peer works alongside the test, so most checks first wait for a connection,
 * a frame or a close.
 */
using System.Net.Sockets;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.peer;

public class LoopbackPeerTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private static TcpClient Connect(LoopbackPeer peer)
    {
        // NoDelay sends small writes without holding them back to be merged, and the timeouts turn
        // a missing reply into a failure instead of a hang.
        var client = new TcpClient { NoDelay = true, ReceiveTimeout = 5000, SendTimeout = 5000 };
        client.Connect(peer.EndPoint);
        return client;
    }

    /// <summary>
    /// Loops over short reads until count bytes are in, and throws if the stream ends before that.
    /// </summary>
    private static byte[] ReadExactly(TcpClient client, int count)
    {
        var buf = new byte[count];
        client.GetStream().ReadExactly(buf);
        return buf;
    }

    /// <summary>
    /// With chunk 17, a 35-byte array goes out as 17, 17 and 1 bytes; int.MaxValue sends everything
    /// in one write.
    /// </summary>
    private static void Write(TcpClient client, byte[] bytes, int chunk)
    {
        var s = client.GetStream();
        for (var i = 0; i < bytes.Length; i += chunk)
            s.Write(bytes, i, Math.Min(chunk, bytes.Length - i));
    }

    /// <summary>
    /// A frame head is 16 bytes, so 16 cuts right behind the first head and 17 one byte into its
    /// body.
    /// </summary>
    public static TheoryData<int> Chunks => new() { 1, 7, 16, 17, int.MaxValue };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Frames_from_several_connections_are_recorded_whole_in_order_however_they_are_split(int chunk)
    {
        using var peer = new LoopbackPeer();
        using var a = Connect(peer);
        using var b = Connect(peer);
        peer.WaitForConnections(2, Wait);

        byte[] a1 = PeerFrame.Build(11, 1, [1, 2, 3]), a2 = PeerFrame.Build(11, 2), b1 = PeerFrame.Build(12, 5, [9]);
        Write(a, a1.Concat(a2).ToArray(), chunk); // two frames in one stream, cut at every offset by chunk 1
        // Waiting here fixes the order: without it, b's frame could be recorded before a's second
        // one.
        peer.WaitForFrames(2, Wait);
        Write(b, b1, chunk);

        var frames = peer.WaitForFrames(3, Wait);
        Assert.Equal([a1, a2, b1], frames.Select(f => f.Raw));
        Assert.Equal([0, 0, 1], frames.Select(f => f.ConnectionId));
        // Order counts across the whole peer, not per connection.
        Assert.Equal([0L, 1L, 2L], frames.Select(f => f.Order));
        Assert.Equal([b1], peer.Connection(1).Frames.Select(f => f.Raw));
        Assert.Empty(peer.Errors);
    }

    [Theory]
    [InlineData(Delivery.Whole)]
    [InlineData(Delivery.ByteByByte)]
    [InlineData(Delivery.Packed)]
    public void Rules_and_handler_reply_on_the_asking_connection_by_its_delivery(Delivery delivery)
    {
        using var peer = new LoopbackPeer { Delivery = delivery };
        byte[] r1 = PeerFrame.Build(11, 1, [7, 7]), r2 = PeerFrame.Build(PeerFrame.PingClass, PeerFrame.PingEvent);
        peer.On(11, 1, r1, r2);
        peer.Handler = (f, _) => [PeerFrame.Build(f.Class, (byte)(f.Event + 100), f.Body.Span)];
        // Connected first, so this bystander is connection 0 and the asking client is connection
        // 1.
        using var other = Connect(peer);
        using var client = Connect(peer);
        peer.WaitForConnections(2, Wait);

        Write(client, PeerFrame.Build(11, 1), int.MaxValue);
        Assert.Equal(r1.Concat(r2), ReadExactly(client, r1.Length + r2.Length));
        // The two replies are 18 and 16 bytes long: two writes when whole, 34 byte by byte, one
        // when packed together.
        var expectedWrites = delivery switch
        {
            Delivery.Whole => 2,
            Delivery.ByteByByte => r1.Length + r2.Length,
            _ => 1,
        };
        Assert.Equal(expectedWrites, peer.Connection(1).Writes);

        Write(client, PeerFrame.Build(13, 4, [5]), int.MaxValue); // no rule: the handler answers
        Assert.Equal(PeerFrame.Build(13, 104, [5]), ReadExactly(client, 17));
        Assert.Equal(0, other.Available);
        Assert.Equal(0, peer.Connection(0).Writes);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_connection_keeps_working()
    {
        using var peer = new LoopbackPeer();
        peer.Handler = (f, _) => f.Event == 1 ? throw new InvalidOperationException("scripted") : [PeerFrame.Build(1, 9)];
        using var client = Connect(peer);

        // Both requests go in one write, so the second is already on its way when the first makes
        // the handler throw. The only answer is the one to event 2.
        Write(client, PeerFrame.Build(1, 1).Concat(PeerFrame.Build(1, 2)).ToArray(), int.MaxValue);
        Assert.Equal(PeerFrame.Build(1, 9), ReadExactly(client, 16));
        Assert.Contains(peer.Errors, e => e.Contains("scripted"));
    }

    /// <summary>
    /// 15 is less than the 16-byte head, -1 is negative, and int.MaxValue is far beyond any real
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Bad_incoming_length_drops_the_connection_and_keeps_earlier_frames(int length)
    {
        using var peer = new LoopbackPeer();
        using var client = Connect(peer);
        var good = PeerFrame.Build(2, 3);
        // The last argument of Build writes a false length into the head; the frame itself is
        // still 16 bytes.
        Write(client, good.Concat(PeerFrame.Build(PeerHead.Standard(2, 4), [], length)).ToArray(), int.MaxValue);

        peer.WaitForClosed(1, Wait);
        Assert.Equal(CloseReason.BadFrame, peer.Connection(0).CloseReason);
        Assert.Equal([good], peer.Frames.Select(f => f.Raw));
        Assert.Contains(peer.Errors, e => e.Contains(length.ToString()));
        // A read of 0 bytes means an orderly end, not a reset.
        Assert.Equal(0, client.GetStream().Read(new byte[1])); // the client sees the end of the stream
    }

    [Fact]
    public void Bad_outgoing_lengths_are_sent_as_built()
    {
        using var peer = new LoopbackPeer();
        using var client = Connect(peer);
        var conn = peer.WaitForConnections(1, Wait)[0];
        var frames = new[] { 15, -1, 1 << 30 }.Select(l => PeerFrame.Build(PeerHead.Standard(9, 9), [], l)).ToArray();

        Assert.True(conn.Send(frames));
        // Three bare heads make 48 bytes whatever length they claim.
        var got = ReadExactly(client, 48);
        // The length is the last field of the head, at offset 12, so it is read at 12, 28 and 44.
        Assert.Equal(
            [15, -1, 1 << 30],
            Enumerable.Range(0, 3).Select(i => BitConverter.ToInt32(got, i * 16 + 12)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Peer_side_close_ends_the_stream_and_reset_aborts_it(bool reset)
    {
        using var peer = new LoopbackPeer();
        using var client = Connect(peer);
        var conn = peer.WaitForConnections(1, Wait)[0];
        conn.Send(PeerFrame.Build(1, 1));
        // The frame is read before the close, because a reset may discard data the client has not
        // read yet.
        Assert.Equal(PeerFrame.Build(1, 1), ReadExactly(client, 16));

        if (reset) conn.Reset();
        else conn.Close();

        Assert.True(conn.Closed.IsCompleted);
        Assert.Equal(reset ? CloseReason.LocalReset : CloseReason.LocalClose, conn.CloseReason);
        Assert.False(conn.Send(PeerFrame.Build(1, 2)));
        if (reset)
        {
            // NetworkStream wraps the socket's error in an IOException, so the reset is found in
            // the inner exception.
            var e = Assert.Throws<IOException>(() => client.GetStream().Read(new byte[1]));
            Assert.Equal(SocketError.ConnectionReset, Assert.IsType<SocketException>(e.InnerException).SocketErrorCode);
        }
        else
        {
            Assert.Equal(0, client.GetStream().Read(new byte[1]));
        }
    }

    [Theory]
    [InlineData(false, CloseReason.RemoteClosed)]
    [InlineData(true, CloseReason.RemoteError)]
    public void Client_side_close_or_reset_is_counted(bool reset, CloseReason expected)
    {
        using var peer = new LoopbackPeer();
        var client = Connect(peer);
        peer.WaitForConnections(1, Wait);
        // Lingering for zero seconds makes the close send a reset instead of the normal shutdown.
        if (reset) client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close(); // the socket itself: disposing the client would shut down gracefully first
        client.Dispose();

        peer.WaitForClosed(1, Wait);
        Assert.Equal(expected, peer.Connection(0).CloseReason);
    }

    [Fact]
    public void Silent_connection_neither_reads_nor_replies_while_others_do()
    {
        using var peer = new LoopbackPeer();
        peer.On(5, 5, PeerFrame.Build(5, 6));
        // Silence is set at accept time, before the connection can deliver a frame.
        peer.OnAccept = c => c.Silent = c.Id == 0;
        using var silent = Connect(peer);
        using var talker = Connect(peer);
        peer.WaitForConnections(2, Wait);

        Write(silent, PeerFrame.Build(5, 5), int.MaxValue);
        Write(talker, PeerFrame.Build(5, 5), int.MaxValue);
        // The silent client wrote first, so the talker's answer shows that the peer was serving
        // frames while the other one was left unread.
        Assert.Equal(PeerFrame.Build(5, 6), ReadExactly(talker, 16));

        Assert.Equal([1], peer.Frames.Select(f => f.ConnectionId));
        Assert.Equal(0, silent.Available);
        Assert.True(peer.Connection(0).IsOpen);
    }

    [Fact]
    public void Free_port_refuses_connections()
    {
        using var client = new TcpClient();
        var e = Assert.Throws<SocketException>(() => client.Connect("127.0.0.1", LoopbackPeer.FreePort()));
        Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
    }

    [Fact]
    public async Task Dispose_closes_every_connection_and_the_listener()
    {
        var peer = new LoopbackPeer();
        // One connection is silent, so that Dispose is also tried on one that is not reading.
        peer.OnAccept = c => c.Silent = c.Id == 1;
        using var a = Connect(peer);
        using var b = Connect(peer);
        var conns = await peer.WaitForConnectionsAsync(2, Wait);
        // The port is read before disposal, for the late connect below.
        var port = peer.Port;

        await peer.DisposeAsync();

        Assert.All(conns, c => Assert.Equal(CloseReason.PeerDisposed, c.CloseReason));
        Assert.Equal(0, a.GetStream().Read(new byte[1]));
        Assert.Equal(0, b.GetStream().Read(new byte[1]));
        using var late = new TcpClient();
        Assert.Throws<SocketException>(() => late.Connect("127.0.0.1", port));
    }

    [Fact]
    public async Task Waiting_too_long_says_what_arrived()
    {
        using var peer = new LoopbackPeer();
        using var client = Connect(peer);
        Write(client, PeerFrame.Build(11, 7), int.MaxValue);
        await peer.WaitForFramesAsync(1, Wait);

        var e = await Assert.ThrowsAsync<TimeoutException>(() => peer.WaitForFramesAsync(2, TimeSpan.FromMilliseconds(50)));
        // The message must list the frame that did arrive, which tells a wrong reply from no reply
        // when a wait fails.
        Assert.Contains("(11,7)", e.Message);
        Assert.Throws<TimeoutException>(() => peer.WaitForFrame(f => f.Class == 99, TimeSpan.FromMilliseconds(50)));
    }
}
