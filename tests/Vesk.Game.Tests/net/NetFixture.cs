using System.Collections.Concurrent;
using _JX_;
using Vesk.TestPeer;
using ZEB;
using ZEB.Message;

namespace Vesk.Game.Tests.Net;

/// <summary>The framework's singletons and pools are process-wide, so every net test runs in this one collection.</summary>
[CollectionDefinition("net", DisableParallelization = true)]
public sealed class NetCollection
{
}

/// <summary>
/// Starts each test from a fresh framework and checks, when it ends, that every receive buffer is back in
/// the pool and no worker thread is left running.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    protected NetTestBase()
    {
        TcpHelper.ResetFramework();
        StreamBinRecver.Alloc();
        Recorder.Reset();
    }

    protected static TcpHelper Tcp => TcpHelper.Instance!;

    protected static bool StartFramework() => Tcp.Start(false);

    /// <summary>Pumps the network-internal queue as the game's main thread does until the condition holds.</summary>
    protected static bool PumpUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)?.MessageEvent;
        while (true)
        {
            Tcp.DipatchNetworkInterMessage();
            if (condition()) return true;
            var left = until - Environment.TickCount64;
            if (left <= 0) return false;
            wake?.WaitOne((int)Math.Min(left, 50));
        }
    }

    public virtual void Dispose()
    {
        var workers = DispatcherCollection.Instance!;
        Tcp.Stop();
        Assert.False(workers.AnyWorkerRunning(), "a worker thread is still running");
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
        GC.SuppressFinalize(this);
    }
}

public enum NoticeKind { ConnectSuccess, ConnectFail, Accept, Disconnect, Frame }

public sealed record Notice(NoticeKind Kind, RecordingSession Session, byte Class = 0, byte Event = 0, byte[]? Body = null);

/// <summary>What the recording sessions and their table saw, in the order the pump ran it.</summary>
public static class Recorder
{
    public static readonly ConcurrentQueue<Notice> Notices = new();

    /// <summary>Runs inside a frame's handler with the frame's reader; may throw to test handler faults.</summary>
    public static Action<BinaryReader>? OnFrame;

    /// <summary>Runs inside a frame's handler with its session and head, on the main thread; the place to answer.</summary>
    public static Action<RecordingSession, NetHead>? OnHead;

    public static void Reset()
    {
        Notices.Clear();
        OnFrame = null;
        OnHead = null;
    }

    public static List<Notice> Of(RecordingSession session) => Notices.Where(n => n.Session == session).ToList();

    public static int Count(NoticeKind kind) => Notices.Count(n => n.Kind == kind);
}

public class RecordingSession : StreamBinSession
{
    public override int OnAccept()
    {
        Recorder.Notices.Enqueue(new Notice(NoticeKind.Accept, this));
        return 0;
    }

    public override int OnConnectSuccess()
    {
        Recorder.Notices.Enqueue(new Notice(NoticeKind.ConnectSuccess, this));
        return 0;
    }

    public override int OnConnectFail()
    {
        Recorder.Notices.Enqueue(new Notice(NoticeKind.ConnectFail, this));
        return 0;
    }

    public override int OnDisconnect()
    {
        Recorder.Notices.Enqueue(new Notice(NoticeKind.Disconnect, this));
        return 0;
    }
}

public sealed class RecordingDefine
{
    public enum SC { Recv = 0 }

    public sealed class PACK_Recv { }
}

/// <summary>Reads each frame as the game connection does: head, skip the length, the body, then the buffer goes back.</summary>
public sealed class RecordingDispatcher : DefaultDispatchHelper<RecordingSession, RecordingDefine, RecordingDefine.SC>
{
    int onRecv(RecordingSession session, object? message)
    {
        var buffer = (StreamBin_RecvBuff)message!;
        try
        {
            var reader = buffer.Read_Start();
            var head = new NetHead();
            head.ReadBin(reader);
            reader.ReadInt32();
            var body = reader.ReadBytes(buffer.Length - NetSetting.NET_HEAD_SIZE);
            Recorder.Notices.Enqueue(new Notice(NoticeKind.Frame, session, head.m_Class, head.m_Event, body));
            reader.BaseStream.Position = NetSetting.NET_HEAD_SIZE;
            Recorder.OnFrame?.Invoke(reader);
            Recorder.OnHead?.Invoke(session, head);
        }
        finally
        {
            StreamBinRecver.ReturnRecvBuffObj(buffer);
        }
        return 0;
    }
}

/// <summary>Stream frames built by the test peer's own frame code, independent of the serializer under test.</summary>
public static class Frames
{
    /// <summary>A well-formed frame; any magic other than 255 is written into all four magic words.</summary>
    public static byte[] Make(byte cls, byte evt, byte[] body, ushort magic = 255) =>
        magic == 255
            ? PeerFrame.Build(cls, evt, body)
            : PeerFrame.Build(new PeerHead(magic, magic, magic, magic, (ushort)(cls + evt + PeerFrame.CheckBase), cls, evt), body);

    public static byte[] Body(int length, int seed = 1)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>Sends a stream frame from a session as the game does: body into the request buffer, head, queue.</summary>
    public static void Send(TCPSession session, byte cls, byte evt, byte[] body)
    {
        StreamBinData.WriteStart().Write(body);
        var head = new NetHead();
        head.MakeHead(cls, evt);
        StreamBinData.SetHeader(head);
        Assert.True(StreamBinData.SendTo(session));
    }
}

/// <summary>Collects the framework log's entries from every thread while installed; the engine sink comes back on dispose.</summary>
public sealed class FrameworkLines : ILogWriter, IDisposable
{
    readonly ConcurrentQueue<(ENUM_LOG_TYPE Type, string Text)> lines = new();

    FrameworkLines() { }

    public static FrameworkLines Record()
    {
        var recorder = new FrameworkLines();
        LogManager.Instance!.SetLogWriter(recorder, (int)ENUM_LOG_TYPE.LOG_TYPE_DEFAULT);
        return recorder;
    }

    public List<string> All => lines.Select(l => l.Text).ToList();

    /// <summary>Error and exception entries.</summary>
    public List<string> Errors =>
        lines.Where(l => (l.Type & (ENUM_LOG_TYPE.LOG_TYPE_ERROR | ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION)) != 0).Select(l => l.Text).ToList();

    public override bool OnInit() => true;

    public override bool OnWrite(ENUM_LOG_TYPE logType, string logString)
    {
        lines.Enqueue((logType, logString));
        return true;
    }

    public override void OnRelease() { }

    public void Dispose() => LogManager.Instance!.SetLogWriter(new EngineLogWriter(), (int)ENUM_LOG_TYPE.LOG_TYPE_DEFAULT);
}

/// <summary>Drives a session's frame cutter as its receive does, without a socket.</summary>
public static class Cutting
{
    /// <summary>Appends the bytes to the ring and cuts until incomplete or an error; each complete frame goes through <paramref name="take"/>.</summary>
    public static (List<T> Cut, ParsingResult.ParsingResultEnum Last) Feed<T>(TCPSession session, ReadOnlySpan<byte> bytes, Func<ParsingResult, T> take)
    {
        var cut = new List<T>();
        if (bytes.Length > 0)
        {
            bytes.CopyTo(session.AsyncRecvBuffer);
            if (!session.DoCopyReceivedData(bytes.Length)) return (cut, ParsingResult.ParsingResultEnum.PARSING_ERROR);
        }
        while (true)
        {
            var result = new ParsingResult();
            session.DeserializeMessage(ref result);
            if (result.parsingResultEnum != ParsingResult.ParsingResultEnum.PARSING_COMPLETE) return (cut, result.parsingResultEnum);
            cut.Add(take(result));
        }
    }
}
