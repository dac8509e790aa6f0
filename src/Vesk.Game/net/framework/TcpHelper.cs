using System.Net.Sockets;

namespace ZEB;

/// <summary>
/// The TCP facade: starts and stops the framework's queues, makes client connections, keeps the map of
/// live client sessions and pumps the network-internal queue on its owner's thread.
/// </summary>
public class TcpHelper : Singleton<TcpHelper>
{
    readonly List<IDisposable> acceptHelperList = new();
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

    /// <summary>Disposes the listen helpers of the accept side; the client has none.</summary>
    public void StopAccept()
    {
        foreach (var helper in acceptHelperList) helper.Dispose();
        acceptHelperList.Clear();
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
