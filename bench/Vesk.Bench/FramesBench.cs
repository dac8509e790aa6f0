/*
 * Measures how fast the network framework receives frames and takes connections over loopback,
 * with both ends of the connection in one process. Run starts the framework and three listeners,
 * warms every path, then calls Receive in rotating order and Accept afterwards, and compares the
 * two stream variants at the end. In each measurement a background thread plays the remote peer on
 * a plain blocking socket, while the calling thread pumps DipatchNetworkInterMessage and watches
 * the counters in BenchCount, which the sessions and dispatch tables update. Those counters are
 * shared by all measurements, so runs must not overlap, and each one resets them before its peer
 * starts.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using _JX_;
using ZEB;
using ZEB.Message;

namespace Vesk.Bench;

/// <summary>
/// The accept side and the record frames on loopback, in one run:
/// <list type="bullet">
/// <item>frames per second received and handled: the stream frame through a client session and through an
/// accepted session, and the binary and JSON frames through accepted sessions. A plain-socket peer sends batches of
/// frames and keeps at most three unacknowledged; the session acknowledges each batch once its handlers ran;</item>
/// <item>bytes allocated per received frame (the record frames make a record per frame by design);</item>
/// <item>accepts per second: plain connects to a listener, each closed at once, until every accept and disconnect
/// notice has run.</item>
/// </list>
/// The four frame runs alternate, in an order that turns every round. The target is the accepted stream session
/// within 10 % of the client session; every other figure is only printed. Returns false when the target fails.
/// The framework's queues cannot be restarted within a process, so it is stopped only when asked (when no
/// other benchmark runs after this one).
/// </summary>
public static class FramesBench
{
    const int Batch = 50;
    /// <summary>
    /// The peer sends three batches before it first waits for an acknowledgement, so the session
    /// has further frames queued while an acknowledgement is on its way.
    /// </summary>
    const int InFlight = 3;
    const int Batches = 2000;
    /// <summary>
    /// Eight is twice the number of variants, so the rotation in Run puts each variant in each
    /// position exactly twice. A count that is not a multiple of four would lose that balance.
    /// </summary>
    const int Rounds = 8;
    const int Accepts = 400;
    const int AcceptRounds = 5;
    const int AcceptWindow = 16;
    /// <summary>
    /// Lowest accepted ratio of the two stream medians, bound included: 900,000 against 1,000,000
    /// frames/s just passes.
    /// </summary>
    const double Target = 0.90;

    /// <summary>
    /// The values index s_names, and their order is the base order of the rotation, so a new
    /// variant needs a name at the same position as well as an entry in the frames table.
    /// </summary>
    enum Variant { StreamClient, StreamAccepted, BinaryAccepted, JsonAccepted }

    static readonly string[] s_names = ["stream, client", "stream, accepted", "binary, accepted", "JSON, accepted"];

    /// <summary>
    /// BatchTicks holds one Stopwatch interval per batch; the first runs from the start of the
    /// watch, not from an earlier batch.
    /// </summary>
    readonly record struct Figure(double Rate, double BytesPerFrame, long[] BatchTicks);

    public static bool Run(bool stopFramework)
    {
        Vesk.Engine.Log.WriteToStandardError = Environment.GetEnvironmentVariable("VESK_BENCH_LOG") == "1";
        // The receive buffers of the stream sessions must exist before any stream frame arrives;
        // onRecv hands each one back after counting it.
        StreamBinRecver.Alloc();
        var tcp = TcpHelper.Instance!;
        if (!tcp.Start(false)) throw new InvalidOperationException("framework did not start");
        // The client variant has no port here because its roles are reversed: Receive opens a
        // plain listener for it and the framework connects out.
        var ports = new Dictionary<Variant, int>
        {
            [Variant.StreamAccepted] = Listen<BenchStreamSession, BenchStreamTable>(),
            [Variant.BinaryAccepted] = Listen<BenchBinarySession, BenchBinaryTable>(),
            [Variant.JsonAccepted] = Listen<BenchJsonSession, BenchJsonTable>(),
        };
        // The batches are built once and sent unchanged in every run, so making them costs nothing
        // inside a measurement.
        var frames = new Dictionary<Variant, byte[]>
        {
            [Variant.StreamClient] = StreamBatch(),
            [Variant.StreamAccepted] = StreamBatch(),
            [Variant.BinaryAccepted] = BinaryBatch(),
            [Variant.JsonAccepted] = JsonBatch(),
        };

        // Warm each path until two runs in a row agree within 5 %, so jitted code and grown pools are what is measured.
        foreach (var variant in Enum.GetValues<Variant>())
        {
            // Zero marks that there is no earlier run to compare with. After 1,000,000 frames/s, a
            // run at 1,040,000 differs by 4 % and ends the warm-up; without such a pair it ends
            // after six runs.
            var last = 0.0;
            for (var run = 0; run < 6; run++)
            {
                var rate = Receive(variant, frames[variant], Batches / 2, ports).Rate;
                if (last > 0 && Math.Abs(rate - last) / last < 0.05) break;
                last = rate;
            }
        }
        Accept(Accepts / 4);

        var figures = Enum.GetValues<Variant>().ToDictionary(v => v, _ => new List<Figure>());
        var variants = Enum.GetValues<Variant>();
        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < variants.Length; k++)
            {
                // Round 0 runs variants 0, 1, 2, 3 and round 1 runs 1, 2, 3, 0, so slow drift of
                // the machine does not always fall on the same variant.
                var variant = variants[(round + k) % variants.Length];
                figures[variant].Add(Receive(variant, frames[variant], Batches, ports));
            }
        }
        var acceptRates = Enumerable.Range(0, AcceptRounds).Select(_ => Accept(Accepts)).ToArray();

        Console.WriteLine($"frames: {Rounds} alternating rounds of {(long)Batch * Batches:N0} frames received and handled "
                          + "(median, lowest..highest; time between two batches of 50 handled: median / 99th percentile)");
        foreach (var variant in variants)
        {
            var rates = figures[variant].Select(f => f.Rate).ToArray();
            // Intervals of all rounds are pooled, 8 × 2000 = 16,000 per variant, and sorted
            // because the percentiles are picked by position.
            var ticks = figures[variant].SelectMany(f => f.BatchTicks).Order().ToArray();
            Console.WriteLine($"frames:   {s_names[(int)variant],-17} {frames[variant].Length / Batch,3} bytes  {Samples.Median(rates),10:N0} frames/s"
                              + $" ({rates.Min(),10:N0}..{rates.Max(),10:N0})  between {Samples.Us(Samples.At(ticks, 0.5)),7:N1} / {Samples.Us(Samples.At(ticks, 0.99)),7:N1} us"
                              + $"  {figures[variant].Max(f => f.BytesPerFrame),8:N1} bytes allocated per frame at most");
        }
        Console.WriteLine($"frames: accepts, {AcceptRounds} rounds of {Accepts} connects each closed at once: median {Samples.Median(acceptRates):N0} accepts/s"
                          + $" ({acceptRates.Min():N0}..{acceptRates.Max():N0})");

        tcp.StopAccept();
        if (stopFramework) tcp.Stop();
        // Medians are compared rather than means, so a single disturbed round has little effect on
        // whether the goal is met.
        var share = Samples.Median(figures[Variant.StreamAccepted].Select(f => f.Rate).ToArray())
                    / Samples.Median(figures[Variant.StreamClient].Select(f => f.Rate).ToArray());
        var met = share >= Target;
        Console.WriteLine(met
            ? $"frames: goal met: the accepted stream session runs at {share:P0} of the client session's rate (target {Target:P0})"
            : $"frames: GOAL FAILED: the accepted stream session runs at {share:P0} of the client session's rate (target {Target:P0})");
        return met;
    }

    static int Listen<TSession, TTable>() where TSession : SessionBase, new() where TTable : IDispatchHelper
    {
        // Listeners are told apart by their texts, so each gets a port of its own rather than "0".
        var port = Vesk.TestPeer.LoopbackPeer.FreePort().ToString(CultureInfo.InvariantCulture);
        if (!TcpHelper.Instance!.StartAccept<TSession, TTable>("127.0.0.1", port, 64))
            throw new InvalidOperationException("listen failed for " + typeof(TSession).Name);
        // Takes the last accept helper as the one just started, so listeners have to be started
        // one after another. The port is read back from the bound socket.
        return ((IPEndPoint)TcpHelper.Instance.AcceptHelpers[^1].ListenSocket!.LocalEndPoint!).Port;
    }

    // ---- frames, written by hand ----

    const int StreamBody = 64;

    /// <summary>
    /// Builds an 80-byte frame: 16 bytes of head, then 64 body bytes that all hold the frame's
    /// index within the batch.
    /// </summary>
    static byte[] StreamFrame(int index)
    {
        var frame = new byte[16 + StreamBody];
        var head = new NetHead();
        head.MakeHead(11, 3);
        using (var writer = new BinaryWriter(new MemoryStream(frame)))
        {
            head.WriteBin(writer);
            // The length goes straight after the fields written by WriteBin and counts the head
            // too, 80 here. ReadFrame relies on the same rule when it subtracts 16.
            writer.Write(frame.Length);
        }
        frame.AsSpan(16).Fill((byte)index);
        return frame;
    }

    static byte[] StreamBatch() => Enumerable.Range(0, Batch).SelectMany(StreamFrame).ToArray();

    /// <summary>
    /// A record frame is a two-byte body length, a two-byte id and the body, all little-endian.
    /// Unlike the stream length, this one leaves out the head, and a body has to fit in 65,535
    /// bytes.
    /// </summary>
    static byte[] RecordFrame(int id, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)id);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Each body is the eight longs of PACK_Move, numbered on through the batch: frame 2 carries 16
    /// to 23. With its head a frame is 68 bytes.
    /// </summary>
    static byte[] BinaryBatch() =>
        Enumerable.Range(0, Batch).SelectMany(i =>
        {
            var body = new byte[64];
            for (var f = 0; f < 8; f++) BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(8 * f), i * 8 + f);
            return RecordFrame((int)BenchRecords.Bin.Move, body);
        }).ToArray();

    /// <summary>
    /// Unit runs from 1000 to 1049, always four digits, so every frame has the same size and the
    /// bytes per frame printed by Run, a plain division, are exact.
    /// </summary>
    static byte[] JsonBatch() =>
        Enumerable.Range(0, Batch).SelectMany(i => RecordFrame((int)BenchRecords.Json.Chat,
            Encoding.UTF8.GetBytes("{\"Unit\":" + (1000 + i) + ",\"X\":-52311,\"Y\":90210,\"Name\":\"runner of the bench\"}"))).ToArray();

    // ---- receiving ----

    static Figure Receive(Variant variant, byte[] batch, int batches, Dictionary<Variant, int> ports)
    {
        // Must come before the peer starts: a Current or Ended left from the previous run would
        // let the waiting loops below pass too early.
        BenchCount.Reset();
        var stream = variant is Variant.StreamClient or Variant.StreamAccepted;
        TcpListener? listener = null;
        if (variant == Variant.StreamClient)
        {
            // Port 0 lets the system choose. The listener has to be up before the peer thread
            // accepts on it and before the framework is told its port.
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
        }
        // The peer reads exactly as many acknowledgements as it sends batches: with 2000 batches,
        // 1997 inside the loop and the last 3 after it. A missing acknowledgement would leave it
        // blocked and the main loop waiting.
        var peer = new Thread(() =>
        {
            using var socket = listener != null ? listener.AcceptSocket() : Connect(ports[variant]);
            // NoDelay keeps the system from holding back the tail of a batch until earlier data is
            // acknowledged, which would add waiting time to the figures.
            socket.NoDelay = true;
            for (var b = 0; b < batches; b++)
            {
                if (b >= InFlight) ReadFrame(socket, stream);
                socket.Send(batch);
            }
            for (var b = 0; b < Math.Min(InFlight, batches); b++) ReadFrame(socket, stream);
            // Closing only after the last acknowledgement is what lets the receive loop treat any
            // earlier disconnect as an error. It also brings about the disconnect notice awaited
            // at the end.
            socket.Shutdown(SocketShutdown.Both);
        })
        { IsBackground = true };
        peer.Start();

        if (variant == Variant.StreamClient)
        {
            _ = TcpHelper.Instance!.AsyncConnect<BenchStreamSession, BenchStreamTable>("127.0.0.1",
                    ((IPEndPoint)listener!.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture))
                ?? throw new InvalidOperationException("connect did not start");
        }
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;
        // One deadline of 120 seconds covers connecting, receiving and disconnecting together.
        var until = Environment.TickCount64 + 120_000;
        while (BenchCount.Current == null || !BenchCount.Current.IsConnected)
        {
            Check(until, "connect");
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            // The wait is bounded to 1 ms, so the state is checked again even when no signal
            // comes.
            wake.WaitOne(1);
        }
        var session = BenchCount.Current;
        // The acknowledgement is made once, before allocation is measured, and the same object is
        // sent for every batch.
        object ack = variant switch
        {
            Variant.BinaryAccepted => new BenchRecords.PACK_Ack(),
            Variant.JsonAccepted => new BenchJsonRecords.PACK_Ack(),
            _ => s_streamAck,
        };
        // Bin.Ack serves the JSON variant too, since Json.Ack has the same value, 2. The two enums
        // have to stay equal there.
        var ackId = stream ? 0 : (int)BenchRecords.Bin.Ack;

        var frames = (long)batches * Batch;
        var batchTicks = new long[batches];
        // Counts the allocations of the whole process, so those of the framework's and the peer's
        // threads are included, not just the pumping thread's.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var last = watch.ElapsedTicks;
        long acked = 0;
        while (acked < batches)
        {
            Check(until, "receive");
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            // Integer division counts complete batches only: with two acknowledged, 149 frames
            // give 2 and wait, 150 give 3. When one pump completes several batches, each pass
            // still acknowledges one, so the peer gets one reply per batch.
            if (BenchCount.Received / Batch > acked)
            {
                var now = watch.ElapsedTicks;
                batchTicks[acked] = now - last;
                last = now;
                acked++;
                session.AsyncSend(ackId, ack);
            }
            else
            {
                if (!session.IsConnected) throw new InvalidOperationException("connection ended early");
                wake.WaitOne(1);
            }
        }
        // Time and allocation are both taken before the peer is joined and the session torn down,
        // which keeps the closing out of the figures.
        watch.Stop();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Nothing pumps during the join, so the peer can finish only because the last
        // acknowledgements go out without the pump.
        peer.Join();
        // Waiting for the disconnect notice keeps it from arriving after the next Reset and being
        // counted in the following run.
        while (!BenchCount.Ended)
        {
            Check(until, "disconnect");
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            wake.WaitOne(1);
        }
        listener?.Stop();
        return new Figure(frames / watch.Elapsed.TotalSeconds, (double)allocated / frames, batchTicks);
    }

    /// <summary>
    /// A head with an empty body, shared by both stream variants and sent again for every batch.
    /// </summary>
    static readonly StreamBinPayload s_streamAck = MakeStreamAck();

    static StreamBinPayload MakeStreamAck()
    {
        var head = new NetHead();
        head.MakeHead(0, 0);
        return new StreamBinPayload(head, [], 0);
    }

    static Socket Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    // One acknowledgement frame: a stream frame's length is in its head at 12, a record frame's at 0.
    static void ReadFrame(Socket socket, bool stream)
    {
        Span<byte> head = stackalloc byte[16];
        var headSize = stream ? 16 : 4;
        ReceiveExactly(socket, head[..headSize]);
        var rest = stream ? BinaryPrimitives.ReadInt32LittleEndian(head[12..]) - 16 : BinaryPrimitives.ReadUInt16LittleEndian(head);
        // Acknowledgement bodies must fit in 64 bytes; a longer one makes the slice below throw.
        // The binary one is a single int.
        Span<byte> body = stackalloc byte[64];
        ReceiveExactly(socket, body[..rest]);
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so this reads on until the span is full. An empty span
    /// returns without calling Receive, whose result of 0 would otherwise be taken for a closed
    /// connection.
    /// </summary>
    static void ReceiveExactly(Socket socket, Span<byte> into)
    {
        for (var got = 0; got < into.Length;)
        {
            var n = socket.Receive(into[got..]);
            if (n == 0) throw new IOException("connection ended early");
            got += n;
        }
    }

    /// <summary>
    /// Called on every pass of the waiting loops, so a stall ends in an exception that shows how
    /// far the run got and how many receive buffers were left.
    /// </summary>
    static void Check(long deadline, string what)
    {
        if (Environment.TickCount64 > deadline)
            throw new TimeoutException($"{what} stalled: {BenchCount.Received} frames handled, {StreamBinRecver.Count} receive buffers free");
    }

    // ---- accepts ----

    static double Accept(int connects)
    {
        BenchCount.Reset();
        // All connects go to the first listener, so the accept figure is taken on one session
        // type.
        var port = ((IPEndPoint)TcpHelper.Instance!.AcceptHelpers[0].ListenSocket!.LocalEndPoint!).Port;
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;
        var watch = Stopwatch.StartNew();
        // At most a window of connects waits to be accepted: past the listener's backlog the system drops
        // connects and retries them a second later, which would measure that wait, not the accepting.
        var peer = new Thread(() =>
        {
            // The connect with index 16 waits until at least one accept has been counted, so no
            // more than 16 are outstanding.
            for (var i = 0; i < connects; i++)
            {
                while (i - Volatile.Read(ref BenchCount.Accepted) >= AcceptWindow) Thread.Yield();
                Connect(port).Dispose();
            }
        })
        { IsBackground = true };
        peer.Start();
        var until = Environment.TickCount64 + 120_000;
        // Both counts are awaited because accepts and disconnects are reported separately; the
        // rate thus covers a connection's whole life, and no late notice reaches the next run.
        while (BenchCount.Accepted < connects || BenchCount.Disconnected < connects)
        {
            Check(until, "accept");
            TcpHelper.Instance.DipatchNetworkInterMessage();
            wake.WaitOne(1);
        }
        watch.Stop();
        peer.Join();
        return connects / watch.Elapsed.TotalSeconds;
    }

    // ---- sessions and tables ----

    /// <summary>What the bench's sessions and tables saw; touched on the pumping thread only.</summary>
    static class BenchCount
    {
        public static long Received;
        /// <summary>
        /// The peer thread of the accept measurement reads this while the main thread is pumping,
        /// hence the interlocked increment and the volatile read.
        /// </summary>
        public static int Accepted;
        public static int Disconnected;
        public static TCPSession? Current;
        /// <summary>
        /// Set by the first disconnect, which is enough for Receive with its single session; the
        /// accept measurement goes by Disconnected instead.
        /// </summary>
        public static bool Ended;

        public static void Reset()
        {
            Received = 0;
            Accepted = 0;
            Disconnected = 0;
            Current = null;
            Ended = false;
        }

        public static int Accept(TCPSession session)
        {
            Interlocked.Increment(ref Accepted);
            Current = session;
            return 0;
        }

        public static int Connect(TCPSession session)
        {
            Current = session;
            return 0;
        }

        /// <summary>
        /// Also called for a failed connect, which therefore counts as an ended connection.
        /// </summary>
        public static int Disconnect()
        {
            Disconnected++;
            Ended = true;
            return 0;
        }
    }

    public sealed class BenchStreamSession : StreamBinSession
    {
        public override int OnAccept() => BenchCount.Accept(this);
        public override int OnConnectSuccess() => BenchCount.Connect(this);
        public override int OnConnectFail() => BenchCount.Disconnect();
        public override int OnDisconnect() => BenchCount.Disconnect();
    }

    public sealed class BenchBinarySession : BinarySession
    {
        public override int OnAccept() => BenchCount.Accept(this);
        public override int OnDisconnect() => BenchCount.Disconnect();
    }

    public sealed class BenchJsonSession : ZEB.JsonSession
    {
        public override int OnAccept() => BenchCount.Accept(this);
        public override int OnDisconnect() => BenchCount.Disconnect();
    }

    /// <summary>
    /// The enum member Recv, the record PACK_Recv and the table's handler onRecv belong together by
    /// name, so renaming one means renaming all three. The record tables below follow the same
    /// pattern.
    /// </summary>
    public sealed class BenchStreamDefine
    {
        public enum SC { Recv = 0 }

        public sealed class PACK_Recv { }
    }

    public sealed class BenchStreamTable : DefaultDispatchHelper<SessionBase, BenchStreamDefine, BenchStreamDefine.SC>
    {
        int onRecv(SessionBase session, object? message)
        {
            BenchCount.Received++;
            // Each received buffer has to go back once its frame is counted; otherwise the free
            // buffers reported by Check would run down over a run of 100,000 frames.
            StreamBinRecver.ReturnRecvBuffObj((StreamBin_RecvBuff)message!);
            return 0;
        }
    }

    public sealed class BenchRecords
    {
        public enum Bin { Move = 1, Ack = 2 }

        public enum Json { Chat = 1, Ack = 2 }

        /// <summary>64 bytes of fixed layout.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public sealed class PACK_Move
        {
            /// <summary>
            /// Eight longs make up the 64 bytes that BinaryBatch writes; a change of field count or
            /// size has to be made in both places.
            /// </summary>
            public long A, B, C, D, E, F, G, H;
        }

        [StructLayout(LayoutKind.Sequential)]
        public sealed class PACK_Ack
        {
            public int N;
        }
    }

    public sealed class BenchBinaryTable : BinaryDispatchHelper<SessionBase, BenchRecords, BenchRecords.Bin>
    {
        int onMove(SessionBase session, object? message) => Count();

        int onAck(SessionBase session, object? message) => 0;

        static int Count()
        {
            BenchCount.Received++;
            return 0;
        }
    }

    /// <summary>
    /// Takes its records from BenchJsonRecords but its ids from BenchRecords.Json, so a new message
    /// needs an entry in both classes.
    /// </summary>
    public sealed class BenchJsonTable : DefaultDispatchHelper<SessionBase, BenchJsonRecords, BenchRecords.Json>
    {
        int onChat(SessionBase session, object? message)
        {
            BenchCount.Received++;
            return 0;
        }

        int onAck(SessionBase session, object? message) => 0;
    }

    /// <summary>The JSON table's records, nested as the naming convention wants them.</summary>
    public sealed class BenchJsonRecords
    {
        /// <summary>
        /// The field names match the keys in the text that JsonBatch writes.
        /// </summary>
        public sealed class PACK_Chat
        {
            public int Unit;
            public int X;
            public int Y;
            public string Name = "";
        }

        public sealed class PACK_Ack
        {
            public int N;
        }
    }
}
