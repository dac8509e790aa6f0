using ZEB.Message;

namespace ZEB;

/// <summary>
/// Two FIFO queues that swap roles: producers append to the writable side, the consumer swaps and then
/// runs the readable side without the lock. The object itself is the queue's lock.
/// </summary>
public sealed class SwapableMessgeQueue<T>
{
    readonly Queue<T>[] messageQueue = { new(), new() };
    int writableQueueIndex;

    public Queue<T> getWritableQueue() => messageQueue[writableQueueIndex];

    public Queue<T> getReadableQueue() => messageQueue[writableQueueIndex ^ 1];

    public void swap() => writableQueueIndex ^= 1;
}

public abstract class EventNofier
{
    public abstract void notify();
}

/// <summary>Wakes the queue's consumer through its auto-reset event.</summary>
public sealed class DoEventNotifier : EventNofier
{
    public DoEventNotifier(AutoResetEvent messageEvent) => MessageEvent = messageEvent;

    public AutoResetEvent MessageEvent { get; }

    public override void notify() => MessageEvent.Set();
}

public sealed class NotEventNotifier : EventNofier
{
    public override void notify() { }
}

/// <summary>One dispatch queue: pushed from any thread, drained by one consumer.</summary>
public class Dispatcher
{
    readonly DISPATCH_TYPE dispatchType;
    readonly EventNofier eventNotifier;
    readonly SwapableMessgeQueue<IMessage> dispatchMessageQueue = new();

    public Dispatcher(EventNofier eventNotifier, DISPATCH_TYPE dispatchType)
    {
        this.eventNotifier = eventNotifier;
        this.dispatchType = dispatchType;
    }

    public DISPATCH_TYPE DispatchType => dispatchType;

    public EventNofier EventNotifier => eventNotifier;

    public bool pushMessage(IMessage message) => pushMessages(new ReadOnlySpan<IMessage>(in message));

    /// <summary>
    /// Appends the items in their order under one hold of the lock, so they stay together and in order however
    /// other producers push meanwhile, and wakes the consumer at most once: a receive pushes all the frames it
    /// cut this way. Always true.
    /// </summary>
    public bool pushMessages(ReadOnlySpan<IMessage> messages)
    {
        if (messages.IsEmpty) return true;
        bool first;
        lock (dispatchMessageQueue)
        {
            var writable = dispatchMessageQueue.getWritableQueue();
            first = writable.Count == 0;
            foreach (var message in messages) writable.Enqueue(message);
        }
        // One wake per batch: the consumer swaps the whole writable side, so a wake for its first item
        // covers every item pushed after it until the swap.
        if (first) eventNotifier.notify();
        return true;
    }

    /// <summary>
    /// Runs everything pushed before this call, in push order; items pushed meanwhile wait for the next drain.
    /// Receive buffers given back while it runs (by handlers, or by dropping) go home together at its end.
    /// </summary>
    public void dispatchMessage(bool isSignal)
    {
        lock (dispatchMessageQueue)
        {
            if (dispatchMessageQueue.getWritableQueue().Count > 0) dispatchMessageQueue.swap();
        }

        StreamBinRecver.BeginReturnBatch();
        try
        {
            RunReadable();
        }
        finally
        {
            StreamBinRecver.EndReturnBatch();
        }
    }

    void RunReadable()
    {
        var log = LogManager.Instance;
        var readable = dispatchMessageQueue.getReadableQueue();
        var count = 0;
        while (readable.Count > 0)
        {
            var message = readable.Peek();
            try
            {
                if (IsForClosedSession(message))
                {
                    ReleaseData(message.MessageData);
                }
                else
                {
                    var result = message.execute();
                    count++;
                    if (result != 0 && log != null
                        && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG) && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_NORMAL_DEBUG))
                        log.WriteDebug("Dispatcher({0}) Message({1}) return value({2})", dispatchType, message, result);
                }
            }
            catch (Exception e)
            {
                // A failing item is dropped: running it again would stall the queue on it forever.
                count++;
                log?.WriteException(e, "Dispatcher({0}) Message({1}) failed", dispatchType, message);
            }
            finally
            {
                readable.Dequeue();
                message.Release();
            }
        }

        if (count > 0 && log != null && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG))
            log.WriteSystemDebug("Dispatcher({0}) dispatch count({1})", dispatchType, count);
    }

    // Notices carry no data, so a disconnect notice still runs after its session closed.
    static bool IsForClosedSession(IMessage message) =>
        message.MessageData != null
        && message.Session is SessionBase session
        && session.SessionType == SessionType.SESSION_TCP
        && !session.IsConnected;

    static void ReleaseData(object? data) => (data as IPooledData)?.ReturnToPool();
}

/// <summary>A worker thread that waits on an event (at most <see cref="WaitTime"/> ms) and then calls its handlers.</summary>
public class ThreadAdapter : IDisposable
{
    Thread? messageDispatchThread;
    AutoResetEvent? messageEvent;
    volatile bool isStop;
    int waitTime = 100;
    bool disposedValue;

    public ThreadAdapter(AutoResetEvent? messageEvent) => this.messageEvent = messageEvent;

    /// <summary>Called after each wait with whether the event was signalled.</summary>
    public event Action<bool>? ThreadEvent;

    public int WaitTime
    {
        get => waitTime;
        set
        {
            waitTime = value;
            messageEvent?.Set();
        }
    }

    public bool Start()
    {
        messageEvent ??= new AutoResetEvent(false);
        if (messageDispatchThread != null) return false;
        isStop = false;
        messageDispatchThread = new Thread(Run) { Name = "ZEB worker", IsBackground = false };
        messageDispatchThread.Start();
        return true;
    }

    /// <summary>Stops the loop and waits for the running drain to end.</summary>
    public void Stop()
    {
        isStop = true;
        messageEvent?.Set();
        var thread = messageDispatchThread;
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
    }

    public bool IsRunning() => messageDispatchThread is { IsAlive: true };

    void Run()
    {
        var wake = messageEvent!;
        while (!isStop)
        {
            var signalled = wake.WaitOne(waitTime);
            ThreadEvent?.Invoke(signalled);
        }
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposedValue) return;
        if (disposing) messageEvent?.Dispose();
        disposedValue = true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A queue with its wake-up event and, when asked for, its own worker.</summary>
public class DispatcherThread
{
    public DispatcherThread(DISPATCH_TYPE dispatchType, bool isRunThread)
    {
        MessageEvent = new AutoResetEvent(false);
        Dispatcher = new Dispatcher(new DoEventNotifier(MessageEvent), dispatchType);
        if (isRunThread)
        {
            ThreadAdapter = new ThreadAdapter(MessageEvent) { WaitTime = 100 };
            ThreadAdapter.ThreadEvent += Dispatcher.dispatchMessage;
        }
    }

    public AutoResetEvent MessageEvent { get; }

    public Dispatcher Dispatcher { get; }

    public ThreadAdapter? ThreadAdapter { get; }
}

/// <summary>The framework's queues by type. A queue lives from its first start to the end of the process.</summary>
public class DispatcherCollection : Singleton<DispatcherCollection>
{
    readonly object startLock = new();
    readonly DispatcherThread?[] dispatcherThreads = new DispatcherThread?[(int)DISPATCH_TYPE.DISPATCH_SEND + 1];

    /// <summary>Starts a queue; a queue already started is returned as it is (its thread choice stays).</summary>
    public Dispatcher Start(DISPATCH_TYPE type, bool isRunThread)
    {
        lock (startLock)
        {
            var existing = Volatile.Read(ref dispatcherThreads[Index(type)]);
            if (existing != null) return existing.Dispatcher;
            var entry = new DispatcherThread(type, isRunThread);
            Volatile.Write(ref dispatcherThreads[Index(type)], entry);
            entry.ThreadAdapter?.Start();
            return entry.Dispatcher;
        }
    }

    public bool PushMessage(DISPATCH_TYPE type, IMessage message)
    {
        var dispatcher = GetDispatcher(type);
        if (dispatcher == null) return false;
        dispatcher.pushMessage(message);
        return true;
    }

    public Dispatcher? GetDispatcher(DISPATCH_TYPE type) => GetDispatcherThread(type)?.Dispatcher;

    public DispatcherThread? GetDispatcherThread(DISPATCH_TYPE type)
    {
        var index = (int)type;
        if (index < 0 || index >= dispatcherThreads.Length) return null;
        return Volatile.Read(ref dispatcherThreads[index]);
    }

    /// <summary>Stops and joins every worker in turn. The queues stay but are not restarted.</summary>
    public void Stop()
    {
        foreach (var entry in dispatcherThreads)
            entry?.ThreadAdapter?.Stop();
    }

    /// <summary>Whether any queue's worker thread is still alive.</summary>
    public bool AnyWorkerRunning()
    {
        foreach (var entry in dispatcherThreads)
            if (entry?.ThreadAdapter?.IsRunning() == true) return true;
        return false;
    }

    static int Index(DISPATCH_TYPE type)
    {
        if (type < 0 || type > DISPATCH_TYPE.DISPATCH_SEND) throw new ArgumentOutOfRangeException(nameof(type));
        return (int)type;
    }
}

/// <summary>Turns connection events into notices on the network-internal queue.</summary>
public class SystemMessageDispatcher
{
    public enum SYSTEM_MESSAGE_TYPE
    {
        SYSTEM_MESSAGE_CONNECT_SUCCESS = 0,
        SYSTEM_MESSAGE_CONNECT_FAILED = 1,
        SYSTEM_MESSAGE_ACCEPT = 2,
        SYSTEM_MESSAGE_DISCONNECT = 3,
    }

    /// <summary>A connection notice: runs the session's matching operation on the consuming thread.</summary>
    public sealed class SystemMessage : IMessage
    {
        public SystemMessage(SYSTEM_MESSAGE_TYPE messageType, SessionBase session) : base(session, null, null) => this.messageType = messageType;

        public readonly SYSTEM_MESSAGE_TYPE messageType;

        public override int execute()
        {
            var session = (SessionBase)Session!;
            switch (messageType)
            {
                case SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_CONNECT_SUCCESS: session.OnConnectSuccess(); break;
                case SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_CONNECT_FAILED: session.OnConnectFail(); break;
                case SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_ACCEPT: session.OnAccept(); break;
                case SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_DISCONNECT: session.OnDisconnect(); break;
            }
            return 0;
        }

        public override string ToString() => Session + ":" + messageType;
    }

    bool isInit;

    public event Action<IMessage>? SystemMessageEvent;

    public bool init()
    {
        if (isInit) return true;
        var dispatcher = DispatcherCollection.Instance?.GetDispatcher(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL);
        if (dispatcher == null)
        {
            LogManager.Instance?.WriteException(new InvalidOperationException("Network/Internal dispatch didn't create"),
                "SystemMessageDispatcher object failed to create");
            return false;
        }
        SystemMessageEvent += message => dispatcher.pushMessage(message);
        isInit = true;
        return true;
    }

    public void pushConnectSuccessMessage(SessionBase session) => Push(SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_CONNECT_SUCCESS, session);

    public void pushConnectFailMessage(SessionBase session) => Push(SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_CONNECT_FAILED, session);

    public void pushAcceptMessage(SessionBase session) => Push(SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_ACCEPT, session);

    public void pushDisconnectMessage(SessionBase session) => Push(SYSTEM_MESSAGE_TYPE.SYSTEM_MESSAGE_DISCONNECT, session);

    void Push(SYSTEM_MESSAGE_TYPE type, SessionBase session) => SystemMessageEvent?.Invoke(new SystemMessage(type, session));
}
