/*
 * Exercises listening, accepting and closing over real loopback sockets, and also the database and
 * internal message queues and certificate loading. A typical socket test starts the framework,
 * opens a listener on a free port, connects the framework's own client or a plain socket, and
 * pumps until the expected notices are in the shared Recorder. Each notice carries its session, so
 * the order of events can be checked one session at a time. The queue tests instead read the
 * static WorkTable.Ran, which the test constructor empties. Log lines are captured from the point
 * where FrameworkLines.Record is called, so a test opens the capture before the step whose errors
 * it wants to see.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vesk.TestPeer;
using ZEB;
using static Vesk.Game.Tests.Net.NoticeKind;

namespace Vesk.Game.Tests.Net;

/// <summary>Its constructor fails when asked to, as a session kind that cannot be made for one connection.</summary>
public sealed class FailOnceSession : RecordingSession
{
    /// <summary>
    /// Static because the listener creates the session itself, which leaves the test no instance to
    /// prepare. Setting it to 1 arms a single failure.
    /// </summary>
    public static int FailNext;

    public FailOnceSession()
    {
        // The exchange reads and clears the flag in one atomic step, so if two constructors run at
        // once only one can see the 1. After FailNext = 1 the first session throws and the second
        // is built normally.
        if (Interlocked.Exchange(ref FailNext, 0) == 1) throw new InvalidOperationException("no session this time");
    }
}

/// <summary>
/// Ids and message types for WorkTable. The enum names, the PACK_ classes and the on-handlers share
/// the endings Save and Load, so rename them together.
/// </summary>
public sealed class WorkDefine
{
    /// <summary>
    /// Tests cast these to int and pass them as message ids. Keep 0 and 99 unused, because the
    /// refusal test needs them as ids without a handler.
    /// </summary>
    public enum Work { Save = 1, Load = 2 }

    public sealed class PACK_Save { }

    public sealed class PACK_Load { }
}

/// <summary>A session-less table for the database and internal queues: records which handler ran, with what, on which thread.</summary>
public sealed class WorkTable : DefaultDispatchHelper<object, WorkDefine, WorkDefine.Work>
{
    /// <summary>
    /// Static because the framework builds the table from its type argument, and concurrent because
    /// the database worker adds entries while the test thread polls. Entries outlive a test unless
    /// they are cleared.
    /// </summary>
    public static readonly ConcurrentQueue<(string Handler, object? Message, int Thread)> Ran = new();

    int onSave(object session, object? message) => Note("Save", message);

    int onLoad(object session, object? message) => Note("Load", message);

    /// <summary>
    /// Stores the id of the thread the handler runs on, which is how the tests tell the database
    /// worker from the pumping thread.
    /// </summary>
    static int Note(string handler, object? message)
    {
        Ran.Enqueue((handler, message, Environment.CurrentManagedThreadId));
        return 0;
    }
}

/// <summary>The accept side on loopback: listeners made by the framework, served to its own client and to plain sockets.</summary>
[Collection("net")]
public sealed class AcceptTests : NetTestBase
{
    /// <summary>
    /// Upper limit for the database worker to run a message. The wait ends as soon as an entry
    /// shows up, so a passing test does not spend the full ten seconds.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Holds the sockets made by PlainConnect, so they are released even when an assertion fails
    /// halfway through a test.
    /// </summary>
    readonly List<Socket> _sockets = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. Without it,
    /// the Empty and Single checks on Ran would see entries from an earlier test.
    /// </summary>
    public AcceptTests() => WorkTable.Ran.Clear();

    public override void Dispose()
    {
        // Some tests have already closed their sockets by now; disposing a Socket twice is
        // allowed.
        _sockets.ForEach(s => s.Dispose());
        base.Dispose();
    }

    static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);

    static int ListenPort(IAcceptHelper helper) => ((IPEndPoint)helper.ListenSocket!.LocalEndPoint!).Port;

    /// <summary>Starts the framework and listens on 127.0.0.1 at a free port for recording stream sessions.</summary>
    static string Listen<TSession>() where TSession : RecordingSession, new()
    {
        Assert.True(StartFramework());
        // The port stays text because StartAccept and AsyncConnect take it that way and the tests
        // look for the same text in error lines.
        var port = Text(LoopbackPeer.FreePort());
        Assert.True(Tcp.StartAccept<TSession, RecordingDispatcher>("127.0.0.1", port, 16));
        return port;
    }

    /// <summary>
    /// Returns a copy taken at the moment of the call, so a wait condition has to call it again on
    /// each pass to see newer notices.
    /// </summary>
    static List<NoticeKind> Kinds(RecordingSession session) => Recorder.Of(session).Select(n => n.Kind).ToList();

    /// <summary>
    /// One entry per accept notice, in recorded order. ConnectedPair indexes into this list, and a
    /// session accepted twice would appear twice.
    /// </summary>
    static List<RecordingSession> Accepted() => Recorder.Notices.Where(n => n.Kind == Accept).Select(n => n.Session).ToList();

    static List<Notice> FramesOf(RecordingSession session) => Recorder.Of(session).Where(n => n.Kind == Frame).ToList();

    static RecordingSession ConnectClient(string port)
    {
        var client = Tcp.AsyncConnect<RecordingSession, RecordingDispatcher>("127.0.0.1", port);
        // A session returned here has only begun to connect. Success arrives later as a
        // ConnectSuccess notice, which ConnectedPair waits for.
        Assert.NotNull(client);
        return client!;
    }

    /// <summary>A framework client and the session the listener made for it, both past their first notice.</summary>
    static (RecordingSession Client, RecordingSession Server) ConnectedPair(string port)
    {
        // The count before connecting is also the index of the session about to be accepted. With
        // one earlier pair it is 1, the wait ends at two accepts, and Accepted()[1] is the new
        // one. The wait needs exactly one more accept, so no other connection may be arriving
        // meanwhile.
        var before = Accepted().Count;
        var client = ConnectClient(port);
        Assert.True(PumpUntil(() => Kinds(client).Contains(ConnectSuccess) && Accepted().Count == before + 1), "no connect and accept notices");
        return (client, Accepted()[before]);
    }

    Socket PlainConnect(string port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        // Added before Connect, so that a socket whose connect is refused is still disposed. The
        // ten-second receive timeout makes a blocked Receive throw instead of hanging the run.
        _sockets.Add(socket);
        socket.Connect(IPAddress.Loopback, int.Parse(port, CultureInfo.InvariantCulture));
        return socket;
    }

    /// <summary>
    /// TCP may deliver a message in several parts, so this reads on until count bytes are in. For
    /// 100 bytes arriving as 60 and 40, the second call asks for 40 at offset 60. A count of zero
    /// returns at once without reading.
    /// </summary>
    static byte[] ReceiveExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        for (var got = 0; got < count;)
        {
            var n = socket.Receive(bytes, got, count - got, SocketFlags.None);
            // Receive returns 0 when the peer has closed its side. Without this check the loop
            // would spin forever, since got would no longer grow.
            if (n == 0) throw new IOException("closed after " + got + " of " + count + " bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>
    /// Blocks until something happens on the socket. An orderly close (0 bytes) and a reset both
    /// count as closed; a received byte or another error, such as the receive timeout, gives false.
    /// </summary>
    static bool ClosedByPeer(Socket socket)
    {
        try
        {
            return socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frameworks_own_client_is_served_ten_frames_each_way_and_either_close_gives_one_notice_each(bool serverCloses)
    {
        var port = Listen<RecordingSession>();
        var (client, server) = ConnectedPair(port);
        // Upward bodies grow from 0 to 2700 bytes while downward ones shrink from 3000 to 300, and
        // the event byte is the index. A lost, swapped or misdirected frame therefore shows in the
        // comparisons below.
        var up = Enumerable.Range(0, 10).Select(i => Frames.Body(i * 300, i)).ToList();
        var down = Enumerable.Range(0, 10).Select(i => Frames.Body(3000 - i * 300, 50 + i)).ToList();
        for (var i = 0; i < 10; i++)
        {
            Frames.Send(client, 30, (byte)i, up[i]);
            Frames.Send(server, 40, (byte)i, down[i]);
        }

        Assert.True(PumpUntil(() => FramesOf(server).Count == 10 && FramesOf(client).Count == 10), "not every frame arrived");
        // Compares the whole list, so the accept must come before the first frame and no other
        // notice may have slipped in.
        Assert.Equal([Accept, .. Enumerable.Repeat(Frame, 10)], Kinds(server));
        Assert.Equal(up, FramesOf(server).Select(n => n.Body));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ((byte)30, (byte)i)), FramesOf(server).Select(n => (n.Class, n.Event)));
        Assert.Equal(down, FramesOf(client).Select(n => n.Body));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ((byte)40, (byte)i)), FramesOf(client).Select(n => (n.Class, n.Event)));

        (serverCloses ? server : client).Disconnect();
        Assert.True(PumpUntil(() => Kinds(server).Contains(Disconnect) && Kinds(client).Contains(Disconnect)), "a side missed its disconnect");
        // One more pump gives a duplicate disconnect the chance to be recorded before the Single
        // checks look for it.
        Tcp.DipatchNetworkInterMessage();
        Assert.Single(Kinds(server), Disconnect);
        Assert.Single(Kinds(client), Disconnect);
        Assert.Equal(Disconnect, Kinds(server)[^1]);
    }

    [Fact]
    public void A_plain_client_sending_at_once_gets_the_accept_notice_first_and_exact_bytes_back()
    {
        var port = Listen<RecordingSession>();
        // The answer to each frame: the same body under event + 100, made by the handler on the main thread.
        Recorder.OnHead = (session, head) => Frames.Send(session, head.m_Class, (byte)(head.m_Event + 100),
            Recorder.Of(session).Last(n => n.Kind == Frame).Body!);
        var sent = Enumerable.Range(0, 10).Select(i => PeerFrame.Build(50, (byte)i, Frames.Body(i * 111, i))).ToList();
        var socket = PlainConnect(port);
        // All ten frames go out in one Send before this thread has pumped, so data can be waiting
        // at the server before the accept notice is handled.
        socket.Send(sent.SelectMany(f => f).ToArray());

        var expected = Enumerable.Range(0, 10).SelectMany(i => PeerFrame.Build(50, (byte)(i + 100), Frames.Body(i * 111, i))).ToArray();
        byte[]? answered = null;
        // The answers are produced only while this thread pumps, so a blocking read here would
        // stall them; a task does the reading instead. If the read fails the task still counts as
        // completed, but answered stays null and the comparison fails.
        var reader = Task.Run(() => answered = ReceiveExactly(socket, expected.Length));
        Assert.True(PumpUntil(() => reader.IsCompleted, 10_000), "the answers did not arrive");
        Assert.Equal(expected, answered);

        var server = Assert.Single(Accepted());
        Assert.Equal([Accept, .. Enumerable.Repeat(Frame, 10)], Kinds(server));
        // The first 16 bytes of a built frame are its header, so f[16..] is the body the server
        // should have recorded.
        Assert.Equal(sent.Select(f => f[16..]), FramesOf(server).Select(n => n.Body));

        socket.Shutdown(SocketShutdown.Both);
        Assert.True(PumpUntil(() => Kinds(server).Contains(Disconnect)));
    }

    [Fact]
    public void A_second_listen_on_the_same_texts_is_refused_and_the_first_still_serves()
    {
        var port = Listen<RecordingSession>();
        using var lines = FrameworkLines.Record();
        Assert.False(Tcp.StartAccept<RecordingSession, RecordingDispatcher>("127.0.0.1", port, 16));
        // The wording is compared letter for letter, odd spelling included, so a change to the
        // framework's message must be made here as well.
        Assert.Contains(lines.Errors, l => l.Contains("Already bind!", StringComparison.Ordinal)
                                           && l.StartsWith("session(RecordingSession:RecordingDispatcher), IP(127.0.0.1), Port(" + port + "), startAaccept failed!", StringComparison.Ordinal));
        Assert.Single(Tcp.AcceptHelpers);
        // A fresh connection shows that the refused call left the first listener working.
        var (client, _) = ConnectedPair(port);
        client.Disconnect();
        // Client and server session each record their own disconnect, which makes two for one
        // connection.
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 2));
    }

    [Fact]
    public void One_port_under_the_any_address_and_loopback_fails_at_the_bind()
    {
        var port = Listen<RecordingSession>();
        using var lines = FrameworkLines.Record();
        Assert.False(Tcp.StartAccept<RecordingSession, RecordingDispatcher>("0.0.0.0", port, 16));
        Assert.Contains(lines.Errors, l => l.StartsWith("Accept failed, IP(0.0.0.0), Port(" + port + ")", StringComparison.Ordinal));
        Assert.Contains(lines.Errors, l => l.Contains("Create failed!", StringComparison.Ordinal));
        Assert.Single(Tcp.AcceptHelpers);
        ConnectedPair(port).Client.Disconnect();
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 2));
    }

    /// <summary>
    /// Each row has one bad part: a port that is no number, above 65535, negative or led by a
    /// blank, then a host name where an IP address is needed, then an octet above 255. The ports in
    /// the last two rows, 0 and empty, are themselves accepted, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "x")]
    [InlineData("127.0.0.1", "70000")]
    [InlineData("127.0.0.1", "-1")]
    [InlineData("127.0.0.1", " 80")]
    [InlineData("localhost", "0")]
    [InlineData("127.0.0.300", "")]
    public void Listen_texts_that_do_not_parse_are_refused_and_nothing_listens(string ip, string port)
    {
        Assert.True(StartFramework());
        using var lines = FrameworkLines.Record();
        Assert.False(Tcp.StartAccept<RecordingSession, RecordingDispatcher>(ip, port, 16));
        Assert.Empty(Tcp.AcceptHelpers);
        Assert.Contains(lines.Errors, l => l.StartsWith("Accept failed, IP(" + ip + "), Port(" + port + ")", StringComparison.Ordinal)
                                           && l.Contains("IP EndPoint is invalid", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1", "0", "127.0.0.1")]
    [InlineData("", "", "0.0.0.0")]
    public void A_zero_or_empty_port_listens_on_a_free_port_read_from_the_socket(string ip, string port, string bound)
    {
        Assert.True(StartFramework());
        Assert.True(Tcp.StartAccept<RecordingSession, RecordingDispatcher>(ip, port, 16));
        // The system picks the port, so the bound socket is the one place to learn it.
        var local = (IPEndPoint)Assert.Single(Tcp.AcceptHelpers).ListenSocket!.LocalEndPoint!;
        Assert.Equal(bound, local.Address.ToString());
        Assert.NotEqual(0, local.Port);
        ConnectedPair(Text(local.Port)).Client.Disconnect();
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 2));
    }

    /// <summary>
    /// StartFramework is left out on purpose. Port 0 rules out a busy port as the cause of the
    /// refusal.
    /// </summary>
    [Fact]
    public void Listening_before_the_framework_started_is_refused_with_one_error_line()
    {
        using var lines = FrameworkLines.Record();
        Assert.False(Tcp.StartAccept<RecordingSession, RecordingDispatcher>("127.0.0.1", "0", 16));
        Assert.Empty(Tcp.AcceptHelpers);
        var error = Assert.Single(lines.Errors);
        Assert.Contains("TcpHelper is not started", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_connection_no_session_could_be_made_for_is_closed_at_once_and_the_next_is_accepted()
    {
        var port = Listen<FailOnceSession>();
        using var lines = FrameworkLines.Record();
        // Armed only once the listener is up, right before the connection meant to fail, since the
        // next session constructed uses the flag up.
        FailOnceSession.FailNext = 1;
        var refused = PlainConnect(port);
        // The connect itself succeeds, because the system completes it for a listening socket
        // before a session exists; the failure shows only as a close. No pump has run since the
        // connect, so the close must come without this thread's help.
        Assert.True(ClosedByPeer(refused), "the connection without a session was not closed");
        Assert.Contains(lines.Errors, l => l.StartsWith("Acceptor(SocketAsyncEventArgs) accept result failed", StringComparison.Ordinal));

        var next = PlainConnect(port);
        next.Send(PeerFrame.Build(8, 8, [1, 2]));
        Assert.True(PumpUntil(() => Recorder.Count(Frame) == 1));
        Tcp.DipatchNetworkInterMessage();
        var server = Assert.Single(Accepted());
        Assert.Equal([Accept, Frame], Kinds(server));
        next.Shutdown(SocketShutdown.Both);
        Assert.True(PumpUntil(() => Kinds(server).Contains(Disconnect)));
        // The two are the accept and the disconnect of the second connection. The refused
        // connection must leave no notice at all.
        Assert.Equal(2, Recorder.Notices.Count(n => n.Kind != Frame));
    }

    [Fact]
    public void After_stop_accept_the_port_refuses_binds_again_and_a_new_listener_serves()
    {
        var port = Listen<RecordingSession>();
        var (client, server) = ConnectedPair(port);
        client.Disconnect();
        Assert.True(PumpUntil(() => Kinds(server).Contains(Disconnect)));

        // Capture starts before StopAccept, so that an error logged by the aborted accept would be
        // caught by the Empty check below.
        using var lines = FrameworkLines.Record();
        var listener = Tcp.AcceptHelpers[0];
        Tcp.StopAccept();
        Assert.True(listener.IsDisposed);
        var refused = Assert.Throws<SocketException>(() => PlainConnect(port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // A plain bind and listen shows that the port was really given back. The using block must
        // end before StartAccept, or this socket would itself hold the port.
        using (var rebind = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            rebind.Bind(new IPEndPoint(IPAddress.Loopback, int.Parse(port, CultureInfo.InvariantCulture)));
            rebind.Listen();
        }
        // The aborted accept ended quietly; a second dispose changes nothing.
        listener.Dispose();
        Assert.Empty(lines.Errors);

        Assert.True(Tcp.StartAccept<RecordingSession, RecordingDispatcher>("127.0.0.1", port, 16));
        var (again, _) = ConnectedPair(port);
        again.Disconnect();
        // Two disconnects from the first pair plus two from this one.
        Assert.True(PumpUntil(() => Recorder.Count(Disconnect) == 4));
    }

    [Fact]
    public void A_storm_of_clients_connecting_and_closing_at_random_gives_an_accept_and_a_disconnect_each()
    {
        const int Clients = 200;
        var port = Listen<RecordingSession>();
        // The fixed seed repeats the same choices on each run, though the timing of the sockets
        // still varies.
        var random = new Random(20270103);
        var open = new List<Socket>();
        for (var i = 0; i < Clients; i++)
        {
            var socket = PlainConnect(port);
            // Four equally likely fates: close at once, send one frame and close, reset, or stay
            // open for a later close.
            switch (random.Next(4))
            {
                case 0:
                    socket.Close();
                    break;
                case 1:
                    socket.Send(PeerFrame.Build(9, (byte)i, Frames.Body(random.Next(100), i)));
                    socket.Close();
                    break;
                case 2:
                    // Lingering for zero seconds makes Close send a reset rather than an orderly
                    // end, so the server meets an abrupt disconnect too.
                    socket.LingerState = new LingerOption(true, 0);
                    socket.Close();
                    break;
                default:
                    open.Add(socket);
                    break;
            }
            // Pumping in only about one round out of five lets accepts, frames and closes pile up
            // and be handled in batches.
            if (random.Next(5) == 0) Tcp.DipatchNetworkInterMessage();
            // Now and then closes a randomly chosen older connection, so that closing order
            // differs from connecting order.
            if (open.Count > 0 && random.Next(6) == 0)
            {
                var at = random.Next(open.Count);
                open[at].Close();
                open.RemoveAt(at);
            }
        }
        open.ForEach(s => s.Close());

        // The message is built after PumpUntil returns, so it shows the counts at the end of the
        // wait.
        Assert.True(PumpUntil(() => Recorder.Count(Accept) == Clients && Recorder.Count(Disconnect) == Clients, 30_000),
            "accepts " + Recorder.Count(Accept) + ", disconnects " + Recorder.Count(Disconnect));
        Tcp.DipatchNetworkInterMessage();
        Assert.All(Accepted(), s =>
        {
            var kinds = Kinds(s);
            Assert.Equal(Accept, kinds[0]);
            Assert.Equal(Disconnect, kinds[^1]);
            // Whatever lies between first and last must be a frame. For a session with just Accept
            // and Disconnect nothing is left, and the check passes.
            Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal(Frame, k));
        });
        // Each connection must have had its own session object; one used for two clients would
        // lower the distinct count.
        Assert.Equal(Clients, Accepted().Distinct().Count());
    }

    [Fact]
    public void The_database_table_registers_once_with_one_worker_and_its_messages_run_there()
    {
        Assert.True(StartFramework());
        Assert.True(Tcp.RegistDBMsgDispatcher<WorkTable>());
        // Kept from before the second registration, so that Assert.Same can show the refused call
        // did not replace the worker.
        var worker = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_DB)!;
        Assert.False(Tcp.RegistDBMsgDispatcher<WorkTable>());
        Assert.Same(worker, DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_DB));
        Assert.True(worker.ThreadAdapter!.IsRunning());

        var payload = new object();
        Assert.True(Tcp.RequestDBMessage((int)WorkDefine.Work.Load, payload));
        // No pump runs here, because the worker has to take the message from its queue by itself.
        Assert.True(SpinWait.SpinUntil(() => !WorkTable.Ran.IsEmpty, Wait), "the database worker did not run the message");
        var ran = Assert.Single(WorkTable.Ran);
        Assert.Equal("Load", ran.Handler);
        // Checks identity, not equality: the handler must receive the very object that was queued.
        Assert.Same(payload, ran.Message);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ran.Thread);
    }

    [Fact]
    public void An_internal_message_runs_in_the_pump_on_the_pumping_thread()
    {
        Assert.True(StartFramework());
        Assert.True(Tcp.RegistInterMsgDispatcher<WorkTable>());
        Assert.False(Tcp.RegistInterMsgDispatcher<WorkTable>());
        Assert.True(Tcp.RequestInterMessage((int)WorkDefine.Work.Save, "data"));
        // The request only queues the message; nothing may run until the pump below.
        Assert.Empty(WorkTable.Ran);
        Tcp.DipatchNetworkInterMessage();
        Assert.Equal([("Save", (object?)"data", Environment.CurrentManagedThreadId)], WorkTable.Ran);
    }

    /// <summary>
    /// The rows pair each queue with its two causes of refusal: no table registered (id 1 would
    /// otherwise be valid), or a table that has no handler for 99 or 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 99)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 0)]
    public void A_request_without_a_table_or_for_an_id_without_a_handler_is_refused(bool database, bool register, int id)
    {
        Assert.True(StartFramework());
        if (register) Assert.True(database ? Tcp.RegistDBMsgDispatcher<WorkTable>() : Tcp.RegistInterMsgDispatcher<WorkTable>());
        using var lines = FrameworkLines.Record();
        Assert.False(database ? Tcp.RequestDBMessage(id, "x") : Tcp.RequestInterMessage(id, "x"));
        // Gives an internal message that was queued despite the false result the chance to run and
        // show up in Ran.
        Tcp.DipatchNetworkInterMessage();
        Assert.Empty(WorkTable.Ran);
        Assert.Single(lines.Errors);
    }

    /// <summary>
    /// Supplies the one override the helper needs in order to be created. The test only loads
    /// certificates and accepts no connection, so no session is made.
    /// </summary>
    sealed class CertificateHelper : ISsslAcceptHelper
    {
        public override SessionBase? AllocSession() => null;
    }

    [Theory]
    [InlineData("right horse 42", true)]
    [InlineData("wrong horse 42", false)]
    [InlineData("", false)]
    public void A_certificate_loads_with_its_password_and_a_failure_names_the_path_but_never_the_password(string password, bool loads)
    {
        const string Right = "right horse 42";
        // The random name keeps parallel or repeated runs apart, and the same path is later looked
        // for in the error line.
        var path = Path.Combine(Path.GetTempPath(), "vesk-accept-" + Guid.NewGuid().ToString("N") + ".pfx");
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=vesk-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Valid from a day ago until a day ahead, so the present moment lies well inside the
            // range.
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllBytes(path, made.Export(X509ContentType.Pfx, Right));
        }
        try
        {
            using var lines = FrameworkLines.Record();
            using var helper = new CertificateHelper();
            Assert.Equal(loads, helper.CreateCertificate2(path, password));
            if (loads)
            {
                Assert.True(helper.ClientCertificate!.HasPrivateKey);
                Assert.Equal("CN=vesk-test", helper.ClientCertificate.Subject);
                // The collection must hold the same certificate object, not a second load of it.
                Assert.Same(helper.ClientCertificate, Assert.Single(helper.CertificatesCollection!));
                Assert.Empty(lines.Errors);
            }
            else
            {
                Assert.Null(helper.ClientCertificate);
                var error = Assert.Single(lines.Errors);
                Assert.Contains(path, error, StringComparison.Ordinal);
                // Any string contains the empty string, so without the length check the
                // empty-password row would fail here every time.
                if (password.Length > 0) Assert.DoesNotContain(password, error, StringComparison.Ordinal);
                // Searches every captured line, not only the errors, for the password that would
                // have worked.
                Assert.DoesNotContain(Right, string.Join("\n", lines.All), StringComparison.Ordinal);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the key file does not stay behind in the temp
            // folder.
            File.Delete(path);
        }
    }
}
