using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ZEB.Message;

namespace ZEB;

/// <summary>
/// A fixed-capacity byte ring for received bytes waiting to form a frame. It never overwrites held bytes:
/// a push that does not fit fails. Head equals tail both when empty and when full; the count tells them apart.
/// </summary>
public class CircularBuffer
{
    readonly byte[] circularBuffer;
    int head;
    int tail;
    int appendSize;

    public CircularBuffer(int circularBufferSize)
    {
        circularBuffer = new byte[circularBufferSize];
    }

    public int Head => head;

    public int Tail => tail;

    public int ReadableSize => appendSize;

    /// <summary>Bytes that can still be pushed.</summary>
    public int FreeSize => circularBuffer.Length - appendSize;

    public int capacity() => circularBuffer.Length;

    public void clear()
    {
        head = 0;
        tail = 0;
        appendSize = 0;
    }

    public bool isFull(int pushSize) => appendSize + pushSize > circularBuffer.Length;

    public bool isEmpty() => appendSize == 0;

    /// <summary>Places the (empty) ring's head and tail, so wrap-around can be set up directly.</summary>
    internal void Reposition(int index)
    {
        if (appendSize != 0) throw new InvalidOperationException("ring not empty");
        head = tail = index;
    }

    public bool push(byte[] pushData, int pushSize) => push(pushData, 0, pushSize);

    public virtual bool push(byte[] pushData, int pushDataIndex, int pushSize)
    {
        if (pushSize <= 0) return PushFailed(pushSize, "Push size is zero");
        if ((uint)pushDataIndex > (uint)pushData.Length || pushData.Length - pushDataIndex < pushSize)
            return PushFailed(pushSize, "Push data is shorter than the push size");
        if (isFull(pushSize)) return PushFailed(pushSize, "Circular buffer is full");

        var room = circularBuffer.Length - tail;
        if (pushSize <= room)
        {
            Buffer.BlockCopy(pushData, pushDataIndex, circularBuffer, tail, pushSize);
        }
        else
        {
            Buffer.BlockCopy(pushData, pushDataIndex, circularBuffer, tail, room);
            Buffer.BlockCopy(pushData, pushDataIndex + room, circularBuffer, 0, pushSize - room);
        }
        appendSize += pushSize;
        tail = (tail + pushSize) % circularBuffer.Length;
        return true;
    }

    public bool read(byte[] readData, int readSize) => readToTargetIndex(readData, readSize, 0);

    public virtual bool readToTargetIndex(byte[] readData, int readSize, int targetIndex) =>
        Read(0, readData, readSize, targetIndex);

    public virtual bool read(byte[] readData, int beginIndex, int readSize) => Read(beginIndex, readData, readSize, 0);

    public virtual bool pop(int popSize)
    {
        string? reason = null;
        if (popSize <= 0) reason = "Request popSize is zero";
        else if (appendSize == 0) reason = "Pop buffer is empty";
        else if (popSize > appendSize) reason = "Request popSize invalid";
        if (reason != null)
        {
            LogManager.Instance?.WriteException(new InvalidOperationException(reason), "CircularBuffer pop able({0}) request popSize({1})", appendSize, popSize);
            return false;
        }
        appendSize -= popSize;
        head = (head + popSize) % circularBuffer.Length;
        return true;
    }

    static bool PushFailed(int pushSize, string reason)
    {
        LogManager.Instance?.WriteException(new InvalidOperationException(reason), "push data({0}) failed", pushSize);
        return false;
    }

    bool Read(int beginIndex, byte[] readData, int readSize, int targetIndex)
    {
        string? reason = null;
        if (appendSize == 0) reason = "Readable buffer is zero";
        else if (beginIndex < 0 || readSize < 0 || beginIndex + readSize > appendSize) reason = "Request invalid readSize";
        else if (targetIndex < 0 || readData.Length - targetIndex < readSize) reason = "Read target is too small";
        if (reason != null)
        {
            LogManager.Instance?.WriteException(new InvalidOperationException(reason), "CircularBuffer readable({0}) request readsize({1})", appendSize, readSize);
            return false;
        }

        var start = (head + beginIndex) % circularBuffer.Length;
        var first = Math.Min(readSize, circularBuffer.Length - start);
        Buffer.BlockCopy(circularBuffer, start, readData, targetIndex, first);
        if (first < readSize) Buffer.BlockCopy(circularBuffer, 0, readData, targetIndex + first, readSize - first);
        return true;
    }
}

public enum SessionType
{
    SESSION_TCP = 0,
    SESSION_UDP = 1,
}

/// <summary>One connection of the framework and the four notices its owner receives about it.</summary>
public abstract class SessionBase
{
    static int s_nextSessionId;

    volatile bool isConnected;
    string? logString;

    protected SessionBase()
    {
        // A counter rather than an object hash: two live sessions can never share a key.
        SessionId = Interlocked.Increment(ref s_nextSessionId);
    }

    /// <summary>The session's identity: unique for the process, fixed for the session's life.</summary>
    public int SessionId { get; }

    public CircularBuffer? RecvCircularBuffer { get; set; }

    public object? TargetLink { get; set; }

    public Socket? Socket { get; protected internal set; }

    public EndPoint? EndPoint { get; set; }

    public IDispatchHelper? DispatchHelper { get; protected internal set; }

    public IMessageFactory? MessageFactory { get; protected set; }

    public SessionType SessionType { get; protected set; }

    /// <summary>The flag set by a successful connect and the socket still connected.</summary>
    public bool IsConnected
    {
        get
        {
            if (!isConnected) return false;
            var socket = Socket;
            return socket != null && socket.Connected;
        }
    }

    protected internal void SetConnected(bool value) => isConnected = value;

    public override string ToString() => logString ??= SessionId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override int GetHashCode() => SessionId;

    public abstract void Init();

    public virtual int OnAccept() => throw new NotImplementedException(GetType().Name + ".OnAccept");

    public virtual int OnConnectSuccess() => throw new NotImplementedException(GetType().Name + ".OnConnectSuccess");

    public virtual int OnConnectFail() => throw new NotImplementedException(GetType().Name + ".OnConnectFail");

    public virtual int OnDisconnect() => throw new NotImplementedException(GetType().Name + ".OnDisconnect");

    /// <summary>Shuts the socket down and closes it; issues no notice by itself (the failing receive does).</summary>
    public void Disconnect()
    {
        var socket = Socket;
        if (socket == null) return;
        if (IsConnected)
        {
            isConnected = false;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already broken or closed: closing below is all that is left.
            }
        }
        isConnected = false;
        socket.Close();
    }
}

/// <summary>A TCP session: receive buffer, receive ring, message factory and the one-disconnect-notice claim.</summary>
public abstract class TCPSession : SessionBase
{
    int isNotifyDisconnect;
    long totalRecvSize;
    long totalParingSize;

    // The frames one receive cut, pushed together; touched only by this session's receive, one at a time.
    readonly List<IMessage> receivedFrames = new();

    public byte[] AsyncRecvBuffer { get; private set; } = Array.Empty<byte>();

    public long TotalRecvSize => Interlocked.Read(ref totalRecvSize);

    public long TotalParingSize => Interlocked.Read(ref totalParingSize);

    public bool IsNotifyDisconnect => Volatile.Read(ref isNotifyDisconnect) != 0;

    /// <summary>The completion object reused by every receive of this session.</summary>
    internal SocketAsyncEventArgs? RecvEventArgs { get; set; }

    public override void Init()
    {
        MessageFactory = AllocMessageFactory();
        MessageFactory.Init();
        AsyncRecvBuffer = new byte[MessageFactory.MaxDeserializerMessageBuffer];
        RecvCircularBuffer = new CircularBuffer(MessageFactory.MaxDeserializerMessageBuffer);
        isNotifyDisconnect = 0;
        SessionType = SessionType.SESSION_TCP;
    }

    public abstract IMessageFactory AllocMessageFactory();

    public void SetNetworkReady(Socket clientSocket, IDispatchHelper dispatchExporter)
    {
        Socket = clientSocket;
        DispatchHelper = dispatchExporter;
    }

    /// <summary>Claims the right to issue the disconnect notice; true for exactly one caller.</summary>
    internal bool ClaimDisconnectNotice() => Interlocked.Exchange(ref isNotifyDisconnect, 1) == 0;

    public bool DoCopyReceivedData(int receivedBufferSize)
    {
        Interlocked.Add(ref totalRecvSize, receivedBufferSize);
        return RecvCircularBuffer!.push(AsyncRecvBuffer, receivedBufferSize);
    }

    /// <summary>
    /// The receive step: appends the first <paramref name="receivedBytes"/> of the receive buffer to the ring,
    /// then cuts every complete frame and queues them for the network-internal queue, in arrival order, with one
    /// push for the whole receive. False when the connection must end (ring overflow, bad frame, no queue); the
    /// frames cut before the fault are still queued first, so the disconnect notice that follows comes after them.
    /// </summary>
    public bool ProcessReceivedData(int receivedBytes)
    {
        if (!DoCopyReceivedData(receivedBytes)) return false;
        var internalQueue = DispatcherCollection.Instance?.GetDispatcher(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL);
        try
        {
            while (true)
            {
                var result = new ParsingResult();
                DeserializeMessage(ref result);
                if (result.parsingResultEnum == ParsingResult.ParsingResultEnum.PARSING_INCOMPLETE) return true;
                if (result.parsingResultEnum != ParsingResult.ParsingResultEnum.PARSING_COMPLETE) return false;
                if (internalQueue == null)
                {
                    (result.message as IPooledData)?.ReturnToPool();
                    return false;
                }
                receivedFrames.Add(DispatchHelper!.CreateMessage(this, result.dispatcher, result.message));
            }
        }
        finally
        {
            QueueReceivedFrames(internalQueue);
        }
    }

    void QueueReceivedFrames(Dispatcher? internalQueue)
    {
        if (receivedFrames.Count == 0) return;
        internalQueue?.pushMessages(CollectionsMarshal.AsSpan(receivedFrames));
        receivedFrames.Clear();
    }

    public void DeserializeMessage(ref ParsingResult parsingResult)
    {
        MessageFactory!.GetDeserializer().Deserialize(this, ref parsingResult);
        Interlocked.Add(ref totalParingSize, parsingResult.messageSize);
    }

    public void SetNoDelay() => Socket!.NoDelay = true;

    public void SetDelay() => Socket!.NoDelay = false;

    /// <summary>Queues a send job for this session; the data belongs to the job from here on.</summary>
    public bool AsyncSend<T>(int id, T message) => AsyncIO.AsyncSend(this, id, message);
}

public abstract class TCPSession<TMSerializer, TMDeserializer> : TCPSession
    where TMSerializer : Serializer, new()
    where TMDeserializer : Deserializer, new()
{
    public override IMessageFactory AllocMessageFactory() => new MessageFactory<TMSerializer, TMDeserializer>();
}

/// <summary>The session of the stream frame; the game's session derives from it.</summary>
public class StreamBinSession : TCPSession<StreamBinMessageSerializer, StreamBinMessageDeserializer>
{
}
