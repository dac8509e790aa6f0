using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using _JX_;
using ZEB;
using ZEB.Message;

namespace Vesk.Bench;

/// <summary>
/// The framework on loopback, each figure beside a plain-socket loop doing the same work, in one run:
/// <list type="bullet">
/// <item>receive: frames per second handled, and bytes allocated per received frame (the goal is 0). The peer
/// sends batches of frames and keeps at most three unacknowledged, since at most 200 frames may wait for the
/// main thread at once; the receiver acknowledges each batch once it has handled it;</item>
/// <item>send: frames per second from the main thread's request buffer to the peer, and bytes allocated per sent
/// frame (the goal is 0). At most <see cref="SendWindow"/> requests wait to be sent at once, as a game's few requests
/// a frame never pile up: an unbounded backlog would measure the pools growing with it, not a send;</item>
/// <item>delay: from a frame leaving the peer to its handler, with the main thread pumping once per 16 ms.</item>
/// </list>
/// Framework and plain runs alternate, and which goes first changes every round, so neither gets the warmer
/// machine. Returns false when the allocation goal fails.
/// </summary>
public static class NetBench
{
    const int Batch = 50;
    const int InFlight = 3;
    const int Batches = 3000;
    const int BodySize = 64;
    const int FrameSize = 16 + BodySize;
    const int Rounds = 6;
    const int SendFrames = 100_000;
    const int SendWindow = 256;
    const int DelayFrames = 300;
    const double PumpMs = 16;
    const double AllocationBound = 0.1;

    public static bool Run()
    {
        Vesk.Engine.Log.WriteToStandardError = Environment.GetEnvironmentVariable("VESK_BENCH_LOG") == "1";
        StreamBinRecver.Alloc();
        if (!TcpHelper.Instance!.Start(false)) throw new InvalidOperationException("framework did not start");
        var batch = BuildBatch();

        // Warm every path once so the measured runs see jitted code, and the framework's pools and queues have
        // grown to what a full round needs (growing is the only allocation the receive path may make).
        Receive(batch, Batches, framework: true);
        Receive(batch, Batches / 10, framework: false);
        // A whole round, so the send pools have grown to the backlog a round reaches.
        Send(SendFrames, framework: true);
        Send(SendFrames / 10, framework: false);

        var receivePlain = new List<Figure>();
        var receiveFramework = new List<Figure>();
        var sendPlain = new List<Figure>();
        var sendFramework = new List<Figure>();
        for (var round = 0; round < Rounds; round++)
        {
            var frameworkFirst = round % 2 == 1;
            foreach (var framework in frameworkFirst ? new[] { true, false } : new[] { false, true })
            {
                (framework ? receiveFramework : receivePlain).Add(Receive(batch, Batches, framework));
                (framework ? sendFramework : sendPlain).Add(Send(SendFrames, framework));
            }
        }

        var frames = (long)Batch * Batches;
        Console.WriteLine($"net: receive, {Rounds} alternating rounds of {frames:N0} frames of {FrameSize} bytes (median, lowest..highest)");
        Print("plain socket", receivePlain);
        Print("framework", receiveFramework);
        var share = Median(receiveFramework.Select(f => f.Rate)) / Median(receivePlain.Select(f => f.Rate));
        Console.WriteLine($"net: receive   framework at {share:P0} of the plain-socket rate");
        Console.WriteLine($"net: send, {Rounds} alternating rounds of {SendFrames:N0} frames of {FrameSize} bytes from the main thread");
        Print("plain socket", sendPlain);
        Print("framework", sendFramework);
        var sendShare = Median(sendFramework.Select(f => f.Rate)) / Median(sendPlain.Select(f => f.Rate));
        Console.WriteLine($"net: send      framework at {sendShare:P0} of the plain-socket rate");

        var delays = Delay();
        Array.Sort(delays);
        Console.WriteLine($"net: delay from the peer's send to the handler, main thread pumping every {PumpMs} ms, {DelayFrames} frames:"
                          + $" median {Percentile(delays, 0.5):F2} ms, 99th percentile {Percentile(delays, 0.99):F2} ms, longest {delays[^1]:F2} ms");

        TcpHelper.Instance.Stop();
        // Any object made per frame, or per acknowledged batch, would be at least 24 / 50 bytes a frame; below
        // the bound is the platform's own rare bookkeeping, a few hundred bytes a round.
        var received = AllocationGoal("received", receiveFramework.Max(f => f.BytesPerFrame), receiveFramework, frames);
        // The median round: a send that backs up in the socket can add one 64 KiB serializer to its pool in any
        // round (0.66 bytes a frame), which is the pool reaching a new peak, not a cost of each frame.
        var sent = AllocationGoal("sent", Median(sendFramework.Select(f => f.BytesPerFrame)), sendFramework, SendFrames);
        return received && sent;
    }

    static bool AllocationGoal(string what, double judged, List<Figure> figures, long frames)
    {
        var most = figures.Max(f => f.BytesPerFrame) * frames;
        var ok = judged < AllocationBound;
        Console.WriteLine(ok
            ? $"net: goal met: {what} frames allocate nothing (at most {most:N0} bytes in a round of {frames:N0} frames)"
            : $"net: GOAL FAILED: {what} frames allocate {judged:N2} bytes each (bound {AllocationBound}; at most {most:N0} bytes in a round)");
        return ok;
    }

    readonly record struct Figure(double Rate, double BytesPerFrame);

    static void Print(string name, List<Figure> figures)
    {
        var rates = figures.Select(f => f.Rate).ToList();
        Console.WriteLine($"net:   {name,-12} {Median(rates),12:N0} frames/s ({rates.Min(),10:N0}..{rates.Max(),10:N0})"
                          + $"  {figures.Max(f => f.BytesPerFrame),8:N2} bytes allocated per frame at most");
    }

    static double Median(IEnumerable<double> values) => Percentile(values.Order().ToArray(), 0.5);

    static double Percentile(double[] sorted, double p)
    {
        var at = p * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    static byte[] BuildFrame(int index)
    {
        var frame = new byte[FrameSize];
        var head = new ushort[] { 255, 250, 245, 240, (ushort)(11 + 3 + 990) };
        for (var w = 0; w < head.Length; w++) BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(w * 2), head[w]);
        frame[10] = 11;
        frame[11] = 3;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), FrameSize);
        frame.AsSpan(16).Fill((byte)index);
        return frame;
    }

    static byte[] BuildBatch()
    {
        var batch = new byte[Batch * FrameSize];
        for (var i = 0; i < Batch; i++) BuildFrame(i).CopyTo(batch, i * FrameSize);
        return batch;
    }

    /// <summary>A one-connection loopback server run by <paramref name="serve"/> on its own thread.</summary>
    sealed class Peer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly Thread thread;

        public Peer(Action<Socket> serve)
        {
            listener.Start();
            thread = new Thread(() =>
            {
                using var socket = listener.AcceptSocket();
                socket.NoDelay = true;
                serve(socket);
            })
            { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public string PortText => Port.ToString(CultureInfo.InvariantCulture);

        public void Join() => thread.Join();

        public void Dispose() => listener.Stop();
    }

    static void ReceiveExactly(Socket socket, byte[] into, int count)
    {
        var got = 0;
        while (got < count)
        {
            var n = socket.Receive(into, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("connection ended early");
            got += n;
        }
    }

    // ---- receive ----

    static Figure Receive(byte[] batch, int batches, bool framework)
    {
        using var peer = new Peer(socket =>
        {
            var ack = new byte[16];
            for (var b = 0; b < batches; b++)
            {
                if (b >= InFlight) ReceiveExactly(socket, ack, 16);
                socket.Send(batch);
            }
            for (var b = 0; b < Math.Min(InFlight, batches); b++) ReceiveExactly(socket, ack, 16);
            socket.Shutdown(SocketShutdown.Both);
        });
        var frames = (long)batches * Batch;
        var watch = new Stopwatch();
        var allocated = framework ? ReceiveFramework(peer, frames, watch) : ReceivePlain(peer, frames, watch);
        peer.Join();
        return new Figure(frames / watch.Elapsed.TotalSeconds, (double)allocated / frames);
    }

    static readonly byte[] s_ack = BuildAck();

    static byte[] BuildAck()
    {
        var ack = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(ack.AsSpan(12), 16);
        return ack;
    }

    static long ReceivePlain(Peer peer, long frames, Stopwatch watch)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, peer.Port);
        var buffer = new byte[65536];
        var frame = new byte[FrameSize];
        long held = 0, seen = 0, sum = 0;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        watch.Start();
        while (seen < frames)
        {
            var n = socket.Receive(buffer, (int)held, buffer.Length - (int)held, SocketFlags.None);
            if (n == 0) break;
            held += n;
            var offset = 0;
            while (held - offset >= 16)
            {
                var total = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset + 12));
                if (held - offset < total) break;
                // The same copy out of the stream the framework makes into its receive buffer.
                buffer.AsSpan(offset, total).CopyTo(frame);
                sum += frame[16];
                offset += total;
                if (++seen % Batch == 0) socket.Send(s_ack);
            }
            buffer.AsSpan(offset, (int)held - offset).CopyTo(buffer);
            held -= offset;
        }
        watch.Stop();
        GC.KeepAlive(sum);
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    static BenchSession ConnectFramework(Peer peer)
    {
        var session = TcpHelper.Instance!.AsyncConnect<BenchSession, BenchTable>("127.0.0.1", peer.PortText)
                      ?? throw new InvalidOperationException("connect did not start");
        var wake = InternalWake();
        var until = Deadline();
        while (!session.IsConnected)
        {
            if (session.Ended) throw new InvalidOperationException("connect failed");
            Check(until, "connect");
            TcpHelper.Instance.DipatchNetworkInterMessage();
            wake.WaitOne(10);
        }
        return session;
    }

    static void Disconnect(BenchSession session)
    {
        session.Disconnect();
        PumpUntilEnded(session);
    }

    static void PumpUntilEnded(BenchSession session)
    {
        var wake = InternalWake();
        var until = Deadline();
        while (!session.Ended)
        {
            Check(until, "disconnect");
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            wake.WaitOne(10);
        }
    }

    // Nothing here should take long: a stall is reported with the state it stalled in, not waited on forever.
    static long Deadline() => Environment.TickCount64 + 60_000;

    static void Check(long deadline, string what)
    {
        if (Environment.TickCount64 > deadline)
            throw new TimeoutException($"{what} stalled: {BenchTable.Received} frames handled, {StreamBinRecver.Count} receive buffers free");
    }

    static AutoResetEvent InternalWake() =>
        DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;

    static long ReceiveFramework(Peer peer, long frames, Stopwatch watch)
    {
        BenchTable.Received = 0;
        BenchTable.Stamps = null;
        var session = ConnectFramework(peer);
        var wake = InternalWake();
        var ackHead = new NetHead();
        ackHead.MakeHead(0, 0);
        var ack = new StreamBinPayload(ackHead, Array.Empty<byte>(), 0);

        var before = GC.GetTotalAllocatedBytes(precise: true);
        watch.Start();
        // Every batch is acknowledged, the last one too, so the peer never closes while frames are queued.
        long acked = 0;
        var until = Deadline();
        while (acked < frames / Batch)
        {
            Check(until, "receive");
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            if (BenchTable.Received / Batch > acked)
            {
                acked++;
                session.AsyncSend(0, ack);
            }
            else
            {
                if (!session.IsConnected) throw new InvalidOperationException("connection ended early");
                wake.WaitOne(1);
            }
        }
        watch.Stop();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The peer closes once it has the last acknowledgement.
        PumpUntilEnded(session);
        return allocated;
    }

    // ---- send ----

    static Figure Send(int frames, bool framework)
    {
        var expected = (long)frames * FrameSize;
        using var peer = new Peer(socket =>
        {
            var buffer = new byte[65536];
            long got = 0;
            while (got < expected)
            {
                var n = socket.Receive(buffer);
                if (n == 0) throw new IOException("connection ended early");
                got += n;
            }
        });
        var body = new byte[BodySize];
        var watch = new Stopwatch();
        long allocated;
        if (framework)
        {
            var session = ConnectFramework(peer);
            var head = new NetHead();
            head.MakeHead(12, 4);
            var sentAtStart = AsyncIO.TotalSend;
            var before = GC.GetTotalAllocatedBytes(precise: true);
            watch.Start();
            for (var i = 0; i < frames; i++)
            {
                while ((long)i * FrameSize - (long)(AsyncIO.TotalSend - sentAtStart) > SendWindow * FrameSize) Thread.Yield();
                // As a request is made in the game: body into the request buffer, head, then the send.
                StreamBinData.WriteStart().Write(body);
                StreamBinData.SetHeader(head);
                if (!StreamBinData.SendTo(session)) throw new InvalidOperationException("send refused");
            }
            peer.Join();
            watch.Stop();
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            Disconnect(session);
        }
        else
        {
            // Socket options as the framework's sessions have them (no-delay off), so both sides batch alike.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, peer.Port);
            var frame = BuildFrame(0);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            watch.Start();
            for (var i = 0; i < frames; i++)
            {
                body.CopyTo(frame, 16);
                socket.Send(frame);
            }
            peer.Join();
            watch.Stop();
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        return new Figure(frames / watch.Elapsed.TotalSeconds, (double)allocated / frames);
    }

    // ---- delay ----

    static double[] Delay()
    {
        var random = new Random(7);
        // Gaps of 1 to 7 ms, so arrivals fall at every point of the main thread's frame.
        var gaps = Enumerable.Range(0, DelayFrames).Select(_ => 1 + random.NextDouble() * 6).ToArray();
        using var peer = new Peer(socket =>
        {
            var frame = BuildFrame(0);
            var next = Stopwatch.GetTimestamp();
            foreach (var gap in gaps)
            {
                next += (long)(gap * Stopwatch.Frequency / 1000);
                WaitUntil(next);
                BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(16), Stopwatch.GetTimestamp());
                socket.Send(frame);
            }
            var ack = new byte[16];
            ReceiveExactly(socket, ack, 16);
        });

        BenchTable.Received = 0;
        BenchTable.Stamps = new long[DelayFrames];
        var session = ConnectFramework(peer);
        var frameTicks = (long)(PumpMs * Stopwatch.Frequency / 1000);
        var tick = Stopwatch.GetTimestamp();
        while (BenchTable.Received < DelayFrames)
        {
            TcpHelper.Instance!.DipatchNetworkInterMessage();
            if (!session.IsConnected) throw new InvalidOperationException("connection ended early");
            tick += frameTicks;
            WaitUntil(tick);
        }
        var ackHead = new NetHead();
        ackHead.MakeHead(0, 0);
        session.AsyncSend(0, new StreamBinPayload(ackHead, Array.Empty<byte>(), 0));
        peer.Join();
        Disconnect(session);
        return BenchTable.Stamps.Select(t => t * 1000.0 / Stopwatch.Frequency).ToArray();
    }

    // A frame's wait: sleep while far off, then spin, so the pump runs on time without burning a core.
    static void WaitUntil(long timestamp)
    {
        while (true)
        {
            var left = (timestamp - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > 2) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    public sealed class BenchSession : StreamBinSession
    {
        public volatile bool Ended;
        public override int OnConnectSuccess() => 0;
        public override int OnConnectFail() => Finish();
        public override int OnDisconnect() => Finish();

        int Finish()
        {
            Ended = true;
            return 0;
        }
    }

    public sealed class BenchDefine
    {
        public enum SC { Recv = 0 }

        public sealed class PACK_Recv { }
    }

    public sealed class BenchTable : DefaultDispatchHelper<BenchSession, BenchDefine, BenchDefine.SC>
    {
        public static long Received;

        /// <summary>When set, each frame's body starts with its send time, and the handler keeps the delay.</summary>
        public static long[]? Stamps;

        static readonly NetHead s_head = new();

        int onRecv(BenchSession session, object? message)
        {
            var buffer = (StreamBin_RecvBuff)message!;
            try
            {
                var reader = buffer.Read_Start();
                s_head.ReadBin(reader);
                reader.ReadInt32();
                var first = reader.ReadInt64();
                if (Stamps != null && Received < Stamps.Length) Stamps[Received] = Stopwatch.GetTimestamp() - first;
                Received++;
            }
            finally
            {
                StreamBinRecver.ReturnRecvBuffObj(buffer);
            }
            return 0;
        }
    }
}
