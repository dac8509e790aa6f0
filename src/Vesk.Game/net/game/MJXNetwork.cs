using _JX_;
using Vesk.Engine;
using ZEB;
using ZEB.Message;

/// <summary>
/// The game's one TCP session (login server first, then a game server): connects and closes it, queues each
/// request with its head, remembers which object asked for each message id, and drains the framework's
/// network queue once per frame so replies and connection notices are handled on the main thread.
/// </summary>
public class MJXNetwork : Singleton<MJXNetwork>
{
    /// <summary>The largest request body; a longer one is dropped rather than cut.</summary>
    public const int MaxBodySize = StreamBinData.MaxBodySize;

    /// <summary>How long the quit waits for the closed session's receive side to finish.</summary>
    const int ShutdownWaitMs = 1000;

    public MJXSession? m_nowSession;

    /// <summary>Reply targets by (class, event); entries are overwritten, never removed.</summary>
    public readonly Dictionary<NetHead, NetRecvCallBack> m_dicRecvCallBack = new(new NetHead_Equal());

    readonly NetHead _sendHead = new();

    /// <summary>A connection was started and not closed since.</summary>
    public bool IsInit { get; private set; }

    protected override void Awake() => StreamBinRecver.Alloc();

    /// <summary>Whether <paramref name="session"/> is the current session of the live connection component.</summary>
    internal static bool IsCurrentSession(MJXSession session) =>
        _mInstance.Alive() && ReferenceEquals(_mInstance.m_nowSession, session);

    /// <summary>Closes any current session and starts a connect; true when the connect was started.</summary>
    public bool ConnectServer(string szIP, string szPort)
    {
        if (IsInit)
        {
            CloseSession();
            IsInit = false;
        }
        // From here the old session is no longer current, whatever this connect gives: its notices are dropped.
        m_nowSession = null;
        var tcp = TcpHelper.Instance;
        if (tcp == null || (!tcp.IsRunning && !tcp.Start(false)))
        {
            Log.Error("TcpHelper.Instance.run() failed");
            return false;
        }
        var session = tcp.AsyncConnect<MJXSession, MJXMessageDispatcher>(szIP, szPort);
        if (session == null)
        {
            Log.Error("TcpHelper.Instance.AsyncConnect() failed");
            return false;
        }
        m_nowSession = session;
        IsInit = true;
        return true;
    }

    public void Disconnect()
    {
        CloseSession();
        IsInit = false;
    }

    // The session object stays current until the next connect, so its own disconnect notice is still its.
    void CloseSession() => m_nowSession?.Disconnect();

    public bool IsConnected() => IsInit && m_nowSession != null && m_nowSession.IsConnected;

    /// <summary>
    /// Records the reply target when an object is given and queues the body written since
    /// <see cref="StreamBinData.WriteStart"/>. True when a frame was queued; false when there is no
    /// connected session or the body did not fit.
    /// </summary>
    public bool SendData(byte byClass, byte byEvent, GameObject? goFunction, string szRecvFunc)
    {
        _sendHead.MakeHead(byClass, byEvent);
        if (goFunction.Alive()) SetRecvCallBack(byClass, byEvent, goFunction, szRecvFunc);
        StreamBinData.SetHeader(_sendHead);
        var session = m_nowSession;
        if (session == null || !session.IsConnected) return false;
        var request = StreamBinData.TakeRequest(_SendDummy.Pool);
        return request != null && session.AsyncSend(0, request);
    }

    public void SetRecvCallBack(byte uClass, byte uEvent, GameObject? goFunction, string szRecvFunc)
    {
        if (!goFunction.Alive()) return;
        _sendHead.MakeHead(uClass, uEvent);
        if (m_dicRecvCallBack.TryGetValue(_sendHead, out var target))
        {
            target.m_ObjFunction = goFunction;
            target.m_Func = szRecvFunc;
            return;
        }
        m_dicRecvCallBack.Add(_sendHead.Copy(), new NetRecvCallBack { m_ObjFunction = goFunction, m_Func = szRecvFunc });
    }

    /// <summary>The live reply target recorded for the head's class and event, or null.</summary>
    public NetRecvCallBack? FindRecvCallBack(NetHead head) =>
        m_dicRecvCallBack.TryGetValue(head, out var target) && target.m_ObjFunction.Alive() ? target : null;

    protected override void Update()
    {
        if (IsInit) TcpHelper.Instance?.DipatchNetworkInterMessage();
    }

    protected override void OnApplicationQuit() => Shutdown();

    /// <summary>
    /// Closes the connection and stops the framework's workers. What still waits for the closed session is
    /// drained (and so dropped, its receive buffers going home) before and after the stop.
    /// </summary>
    public void Shutdown()
    {
        var tcp = TcpHelper.Instance;
        if (IsInit)
        {
            var session = m_nowSession;
            Disconnect();
            // The receive side claims the disconnect notice only after its last frame was queued.
            if (session != null) SpinWait.SpinUntil(() => session.IsNotifyDisconnect, ShutdownWaitMs);
            tcp?.DipatchNetworkInterMessage();
        }
        tcp?.Stop();
        tcp?.DipatchNetworkInterMessage();
    }
}

/// <summary>
/// The queued send of one request: its own copies of the head and the body, taken from <see cref="Pool"/> and
/// handed back by the send job once serialised, so requests cost no allocation once the pool has grown.
/// </summary>
public sealed class _SendDummy : StreamBinPayload
{
    public static readonly PayloadPool<_SendDummy> Pool = new();
}

namespace _JX_
{
    /// <summary>Heads are the same message when class and event agree; magic and check words play no part.</summary>
    public sealed class NetHead_Equal : IEqualityComparer<NetHead>
    {
        public bool Equals(NetHead? x, NetHead? y) =>
            ReferenceEquals(x, y) || (x != null && y != null && x.m_Class == y.m_Class && x.m_Event == y.m_Event);

        public int GetHashCode(NetHead obj) => obj.m_Event ^ obj.m_Class;
    }

    /// <summary>A reply target: the object that asked and the name of its reply method.</summary>
    public sealed class NetRecvCallBack
    {
        public GameObject? m_ObjFunction;
        public string m_Func = "";
    }

    /// <summary>A received message for the net manager's default handlers; the reader lives only while they run.</summary>
    public sealed class NetRecv_Data
    {
        public NetHead m_Head = new();
        public BinaryReader m_Data = null!;
    }
}
