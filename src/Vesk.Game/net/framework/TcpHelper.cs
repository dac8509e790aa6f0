using System.Net.Sockets;

namespace ZEB;

/// <summary>
/// The TCP facade: starts and stops the framework's queues, makes client connections, keeps the map of
/// live client sessions and pumps the network-internal queue on its owner's thread. On the accept side it
/// listens, and posts messages to the database and internal dispatch tables.
/// </summary>
public class TcpHelper : Singleton<TcpHelper>
{
    // Changed by StartAccept and read by StopAccept, both on the host's one controlling thread.
    readonly List<IAcceptHelper> acceptHelperList = new();
    IDispatchHelper? dbMessageDispatchExporter;
    IDispatchHelper? interMessageDispatchExporter;
    readonly Dictionary<int, TCPSession> connectedSessionList = new();
    TCPSession? firstClientSession;

    public bool IsRunning { get; private set; }

    public bool IsRunThread { get; private set; }

    public bool Start(bool isRunThread)
    {
        if (IsRunning) return true;
        var collection = DispatcherCollection.Instance;
        if (collection == null) return false;
        collection.Start(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL, isRunThread);
        collection.Start(DISPATCH_TYPE.DISPATCH_SEND, true);
        var system = new SystemMessageDispatcher();
        AsyncIO.SystemMessageCollection = system;
        if (!system.init()) return false;
        IsRunThread = isRunThread;
        IsRunning = true;
        return true;
    }

    /// <summary>Stops and joins the workers. The queues are not restarted afterwards: this belongs to the end of the process.</summary>
    public void Stop()
    {
        DispatcherCollection.Instance?.Stop();
        StopAccept();
        IsRunning = false;
    }

    /// <summary>Drains the network-internal queue once, unless that queue has a worker of its own.</summary>
    public void DipatchNetworkInterMessage()
    {
        if (IsRunThread) return;
        DispatcherCollection.Instance?.GetDispatcher(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)?.dispatchMessage(false);
    }

    public TSession? AsyncConnect<TSession, TDispatcher>(string ipString, string portString)
        where TSession : SessionBase, new()
        where TDispatcher : IDispatchHelper =>
        ConnectHelper.AsyncConnect<TSession, TDispatcher>(ipString, portString);

    public void AddClientSession<T>(int id, T session) where T : TCPSession
    {
        firstClientSession ??= session;
        connectedSessionList[id] = session;
    }

    public void RemoveClientSession<T>(T session) where T : TCPSession
    {
        foreach (var pair in connectedSessionList)
        {
            if (!ReferenceEquals(pair.Value, session)) continue;
            RemoveClientSession(pair.Key);
            return;
        }
    }

    public void RemoveClientSession(int id)
    {
        if (!connectedSessionList.TryGetValue(id, out var session)) return;
        if (ReferenceEquals(firstClientSession, session)) firstClientSession = null;
        connectedSessionList.Remove(id);
    }

    public int GetClientSessionCount() => connectedSessionList.Count;

    public Dictionary<int, TCPSession>.Enumerator GetClientSessionEnumerator() => connectedSessionList.GetEnumerator();

    public T? GetFirstClient<T>() where T : TCPSession => firstClientSession as T;

    /// <summary>Closes every listener of the accept side (sessions already accepted stay); the client has none.</summary>
    public void StopAccept()
    {
        foreach (var helper in acceptHelperList) helper.Dispose();
        acceptHelperList.Clear();
    }

    /// <summary>The listeners started, in order.</summary>
    public IReadOnlyList<IAcceptHelper> AcceptHelpers => acceptHelperList;

    /// <summary>
    /// Listens on the address and port texts and turns each accepted connection into a <typeparamref name="TSession"/>
    /// with the table <typeparamref name="TDispatcher"/>, whose accept notice reaches the network-internal queue.
    /// False, after an error line, before <see cref="Start"/>, for texts already listened on, or when the listener
    /// cannot be made or cannot start accepting.
    /// </summary>
    public bool StartAccept<TSession, TDispatcher>(string ipString, string portString, int backLog)
        where TSession : SessionBase, new()
        where TDispatcher : IDispatchHelper
    {
        try
        {
            if (!IsRunning || AsyncIO.SystemMessageCollection == null)
                throw new InvalidOperationException("TcpHelper is not started: accept notices could not be queued");
            foreach (var listening in acceptHelperList)
                if (listening.IP == ipString && listening.Port == portString)
                    throw new InvalidOperationException("Already bind!");
            var helper = new AcceptHelper<TSession, TDispatcher>();
            try
            {
                if (!helper.Create(ipString, portString, backLog)) throw new InvalidOperationException("Create failed!");
            }
            catch
            {
                helper.Dispose();
                throw;
            }
            acceptHelperList.Add(helper);
            if (helper.StartAccept()) return true;
            // A listener that never accepts would leave its connections waiting in the backlog for ever.
            acceptHelperList.Remove(helper);
            helper.Dispose();
            return false;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "session({0}:{1}), IP({2}), Port({3}), startAaccept failed!",
                typeof(TSession).Name, typeof(TDispatcher).Name, ipString, portString);
            return false;
        }
    }

    /// <summary>Registers, fetches and binds the dispatch table of the type; null after an error line when any step fails.</summary>
    public IDispatchHelper? RegistMsgDispatcher(Type messageDispatcherType)
    {
        try
        {
            var registry = DispatchExporterCollection.Instance!;
            if (!registry.Add(messageDispatcherType)) throw new InvalidOperationException("Message Dispatcher add failed");
            var table = registry.Get(messageDispatcherType) ?? throw new InvalidOperationException("Message Dispatcher get failed");
            if (!table.Init()) throw new InvalidOperationException("Message Dispatcher:(" + messageDispatcherType + ") init failed");
            return table;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "Message Dispatcher register failed : {0}", messageDispatcherType);
            return null;
        }
    }

    /// <summary>Registers the database table and starts its queue with a worker of its own; false when one is registered already.</summary>
    public bool RegistDBMsgDispatcher<T>() where T : IDispatchHelper
    {
        if (dbMessageDispatchExporter != null) return false;
        var table = RegistMsgDispatcher(typeof(T));
        if (table == null) return false;
        dbMessageDispatchExporter = table;
        DispatcherCollection.Instance!.Start(DISPATCH_TYPE.DISPATCH_DB, true);
        return true;
    }

    /// <summary>Registers the internal table, whose messages run wherever the network-internal queue runs; false when one is registered already.</summary>
    public bool RegistInterMsgDispatcher<T>() where T : IDispatchHelper
    {
        if (interMessageDispatchExporter != null) return false;
        interMessageDispatchExporter = RegistMsgDispatcher(typeof(T));
        return interMessageDispatchExporter != null;
    }

    /// <summary>Posts the message to the handler of its id in the database table, to run on the database worker.</summary>
    public bool RequestDBMessage<T>(int messageID, T message) =>
        Request(dbMessageDispatchExporter, DISPATCH_TYPE.DISPATCH_DB, messageID, message);

    /// <summary>Posts the message to the handler of its id in the internal table, to run in the network-internal queue.</summary>
    public bool RequestInterMessage<T>(int messageID, T message) =>
        Request(interMessageDispatchExporter, DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL, messageID, message);

    static bool Request<T>(IDispatchHelper? table, DISPATCH_TYPE queue, int messageID, T message)
    {
        var entry = table?.TryGetMessageDispatch(messageID);
        if (entry?.dispatcher == null)
        {
            LogManager.Instance?.WriteError("Request({0}) to {1} refused: {2}", messageID, queue,
                table == null ? "no table is registered" : "the id has no handler in " + table);
            return false;
        }
        var item = table!.AllocMessage(entry.dispatcher, message);
        if (DispatcherCollection.Instance?.PushMessage(queue, item) == true) return true;
        item.Release();
        LogManager.Instance?.WriteError("Request({0}) to {1} refused: the queue is not started", messageID, queue);
        return false;
    }

    /// <summary>Stops the workers and forgets every framework singleton, so the next test starts as a fresh process would.</summary>
    internal static void ResetFramework()
    {
        Singleton<TcpHelper>.Instance?.Stop();
        Singleton<DispatcherCollection>.ResetForTests();
        Singleton<TcpHelper>.ResetForTests();
        AsyncIO.ResetForTests();
    }
}

/// <summary>The client connect.</summary>
public static class ConnectHelper
{
    public static TSession? AsyncConnect<TSession, TDispatcher>(string ipString, string portString)
        where TSession : SessionBase, new()
        where TDispatcher : IDispatchHelper =>
        _Connect<TSession, TDispatcher>(ipString, portString);

    static TSession? _Connect<TSession, TDispatcher>(string ipString, string portString)
        where TSession : SessionBase, new()
        where TDispatcher : IDispatchHelper
    {
        Socket? socket = null;
        try
        {
            var table = DispatchExporterCollection.Instance?.Get(typeof(TDispatcher));
            if (table == null || !table.Init())
                throw new InvalidOperationException((table?.ToString() ?? typeof(TDispatcher).FullName) + " init failed");
            var endPoint = Utility.GetIPEndPoint(ipString, portString);
            if (new TSession() is not TCPSession session)
                throw new InvalidOperationException("SessionType is invalid");
            session.Init();
            socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            session.SetNetworkReady(socket, table);
            if (!AsyncIO.Connect(session, ipString, portString))
                throw new InvalidOperationException("Async Connect failed");
            return (TSession)(SessionBase)session;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "Connect failed, IP({0}), Port({1})", ipString, portString);
            socket?.Dispose();
            return null;
        }
    }
}
