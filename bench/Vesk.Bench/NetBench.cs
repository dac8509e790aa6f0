using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using _JX_;
using ZEB;
using ZEB.Message;

namespace Vesk.Bench;

/// <summary>
/// Received frames per second through the framework on loopback, beside a plain-socket reader of the same
/// stream, and bytes allocated per received frame. The peer sends windows of frames and waits for an
/// acknowledgement, since at most 200 frames may wait for the main thread at once.
/// </summary>
public static class NetBench
{
    const int Window = 150;
    const int Windows = 2000;
    const int BodySize = 64;
    const int FrameSize = 16 + BodySize;

    public static void Run()
    {
        Vesk.Engine.Log.WriteToStandardError = false;
        StreamBinRecver.Alloc();
        var window = BuildWindow();

        // Warm both paths once so the measured runs see jitted code.
        Measure("warm-up", window, 50, framework: true, print: false);
        Measure("warm-up", window, 50, framework: false, print: false);
        var plain = Measure("plain socket", window, Windows, framework: false, print: true);
        var through = Measure("framework", window, Windows, framework: true, print: true);
        Console.WriteLine($"net: framework runs at {through / plain:P0} of the plain-socket rate");
        TcpHelper.Instance?.Stop();
    }

    static byte[] BuildWindow()
    {
        var window = new byte[Window * FrameSize];
        for (var i = 0; i < Window; i++)
        {
            var frame = window.AsSpan(i * FrameSize, FrameSize);
            var head = new ushort[] { 255, 250, 245, 240, (ushort)(11 + 3 + 990) };
            for (var w = 0; w < head.Length; w++) BinaryPrimitives.WriteUInt16LittleEndian(frame[(w * 2)..], head[w]);
            frame[10] = 11;
            frame[11] = 3;
            BinaryPrimitives.WriteInt32LittleEndian(frame[12..], FrameSize);
            frame[16..].Fill((byte)i);
        }
        return window;
    }

    // Frames per second.
    static double Measure(string name, byte[] window, int windows, bool framework, bool print)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var peer = new Thread(() => Serve(listener, window, windows)) { IsBackground = true };
        peer.Start();

        var frames = (long)windows * Window;
        long allocated;
        var watch = Stopwatch.StartNew();
        if (framework)
        {
            allocated = RunFramework(port, frames);
        }
        else
        {
            allocated = RunPlain(port, frames);
        }
        watch.Stop();
        peer.Join();
        var rate = frames / watch.Elapsed.TotalSeconds;
        if (print)
            Console.WriteLine($"net: {name,-12} {rate,12:N0} frames/s  {(double)allocated / frames,8:N1} bytes allocated per received frame  ({frames:N0} frames of {FrameSize} bytes)");
        return rate;
    }

    static void Serve(TcpListener listener, byte[] window, int windows)
    {
        using var socket = listener.AcceptSocket();
        socket.NoDelay = true;
        var ack = new byte[FrameSize];
        for (var w = 0; w < windows; w++)
        {
            socket.Send(window);
            var got = 0;
            while (got < 16)
            {
                var n = socket.Receive(ack, got, 16 - got, SocketFlags.None);
                if (n == 0) return;
                got += n;
            }
        }
        socket.Shutdown(SocketShutdown.Both);
    }

    static readonly byte[] s_ack = BuildAck();

    static byte[] BuildAck()
    {
        var ack = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(ack.AsSpan(12), 16);
        return ack;
    }

    static long RunPlain(int port, long frames)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var buffer = new byte[65536];
        var body = new byte[FrameSize];
        long held = 0, seen = 0, sum = 0;
        var before = GC.GetTotalAllocatedBytes(precise: true);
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
                buffer.AsSpan(offset, total).CopyTo(body);
                sum += body[16];
                offset += total;
                if (++seen % Window == 0) socket.Send(s_ack);
            }
            buffer.AsSpan(offset, (int)held - offset).CopyTo(buffer);
            held -= offset;
        }
        GC.KeepAlive(sum);
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    static long RunFramework(int port, long frames)
    {
        if (!TcpHelper.Instance!.Start(false)) throw new InvalidOperationException("framework did not start");
        BenchTable.Received = 0;
        var session = TcpHelper.Instance.AsyncConnect<BenchSession, BenchTable>("127.0.0.1", port.ToString(System.Globalization.CultureInfo.InvariantCulture))
                      ?? throw new InvalidOperationException("connect did not start");
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;
        var ackHead = new NetHead();
        ackHead.MakeHead(0, 0);
        var ack = new StreamBinPayload(ackHead, Array.Empty<byte>(), 0);
        while (!session.IsConnected) { TcpHelper.Instance.DipatchNetworkInterMessage(); wake.WaitOne(10); }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        long acked = 0;
        while (BenchTable.Received < frames)
        {
            TcpHelper.Instance.DipatchNetworkInterMessage();
            if (BenchTable.Received / Window > acked)
            {
                acked++;
                session.AsyncSend(0, ack);
            }
            else
            {
                wake.WaitOne(1);
            }
            if (!session.IsConnected && BenchTable.Received < frames) throw new InvalidOperationException("connection ended early");
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        session.Disconnect();
        TcpHelper.Instance.DipatchNetworkInterMessage();
        return allocated;
    }

    public sealed class BenchSession : StreamBinSession
    {
        public override int OnConnectSuccess() => 0;
        public override int OnConnectFail() => 0;
        public override int OnDisconnect() => 0;
    }

    public sealed class BenchDefine
    {
        public enum SC { Recv = 0 }

        public sealed class PACK_Recv { }
    }

    public sealed class BenchTable : DefaultDispatchHelper<BenchSession, BenchDefine, BenchDefine.SC>
    {
        public static long Received;
        static readonly NetHead s_head = new();

        int onRecv(BenchSession session, object? message)
        {
            var buffer = (StreamBin_RecvBuff)message!;
            try
            {
                var reader = buffer.Read_Start();
                s_head.ReadBin(reader);
                reader.ReadInt32();
                reader.ReadByte();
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
