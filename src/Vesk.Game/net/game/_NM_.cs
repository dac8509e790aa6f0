using System.Globalization;
using System.Net;
using Vesk.Engine;
using ZEB.Message;

namespace _JX_;

/// <summary>
/// The game's entry to the network: connects, tells whether the lobby's connection is alive, answers the
/// server's keep-alive pings, sends the request catalogue and routes each reply to the object that asked
/// or to its own default handlers.
/// </summary>
public partial class _NM_ : Singleton<_NM_>
{
    /// <summary>A connection test fails when no ping came for this long.</summary>
    public const float ConnectionTestSeconds = 180f;

    /// <summary>Throttled requests closer together than this are dropped.</summary>
    public const float SendInterval = 0.5f;

    public const byte PingClass = 255, PingEvent = 254, PongEvent = 253;

    public Action m_callConnectSucc = delegate { };
    public Action m_callConnectFail = delegate { };
    public Action? m_callDisConnect;
    public int m_nConnectType;
    public float m_fSendCheck;

    /// <summary>
    /// Engine real time (monotonic) of the last ping or of <see cref="InitConnectTest"/>; minus infinity before
    /// either, so the test fails until one happens. A wall-clock change moves nothing here.
    /// </summary>
    public float m_dtConnectionTest = float.NegativeInfinity;

    readonly Action<NetHead, BinaryReader> _onReceive;
    readonly Action<int> _onConnectSuccess, _onConnectFail, _onDisconnect;

    public _NM_()
    {
        _onReceive = OnMJXReceivePacket;
        _onConnectSuccess = OnMJXConnectSuccess;
        _onConnectFail = OnMJXConnectFail;
        _onDisconnect = OnMJXConnectDisconnect;
    }

    protected override void Awake()
    {
        MJXMessageDispatcher.ActionReceivePacket += _onReceive;
        MJXSession.ActionOnConnectSuccess += _onConnectSuccess;
        MJXSession.ActionOnConnectFail += _onConnectFail;
        MJXSession.ActionOnDisconnect += _onDisconnect;
    }

    // The events are static: a manager of an ended run must not keep answering.
    protected override void OnDestroy()
    {
        MJXMessageDispatcher.ActionReceivePacket -= _onReceive;
        MJXSession.ActionOnConnectSuccess -= _onConnectSuccess;
        MJXSession.ActionOnConnectFail -= _onConnectFail;
        MJXSession.ActionOnDisconnect -= _onDisconnect;
    }

    protected override void Update() => m_fSendCheck += Time.deltaTime;

    public void Init()
    {
    }

    // ---- connection ----

    /// <summary>Connects the game session; exactly one of the two actions runs later, on the main thread.</summary>
    public void ConnectServer(Action actionConnectSucc, Action actionConnectFail, string szIP, int nPort)
    {
        m_callConnectSucc = actionConnectSucc;
        m_callConnectFail = actionConnectFail;
        Log.Info("Server : " + szIP + "  Port : " + nPort.ToString(CultureInfo.InvariantCulture));
        var address = szIP.Contains("192.168.", StringComparison.Ordinal) ? szIP : Resolve(szIP);
        if (address == null)
        {
            m_callConnectFail();
            return;
        }
        if (!MJXNetwork.Instance.ConnectServer(address, nPort.ToString(CultureInfo.InvariantCulture)))
            m_callConnectFail();
    }

    static string? Resolve(string host)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length > 0 ? addresses[0].ToString() : null;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Error("Server name " + host + " not resolved: " + e.Message);
            return null;
        }
    }

    public void SetDisConnectCallBack(Action? actionDisConnect) => m_callDisConnect = actionDisConnect;

    public void InitConnectTest() => m_dtConnectionTest = Time.realtimeSinceStartup;

    /// <summary>The session is connected and a ping (or the test's start) is less than 180 s old.</summary>
    public bool IsConnected() =>
        MJXNetwork.Instance.IsConnected() && Time.realtimeSinceStartup - m_dtConnectionTest < ConnectionTestSeconds;

    public void DisConnectServer() => MJXNetwork.Instance.Disconnect();

    /// <summary>The last IPv4 address the name resolves to, or null.</summary>
    public static string? GetIP(string serverIP)
    {
        try
        {
            string? last = null;
            foreach (var a in Dns.GetHostAddresses(serverIP))
                if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) last = a.ToString();
            return last;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The throttle: false within 0.5 s of the last accepted throttled request.</summary>
    public bool IsSendEnable()
    {
        if (m_fSendCheck < SendInterval) return false;
        m_fSendCheck = 0f;
        return true;
    }

    void OnMJXConnectSuccess(int nRet) => m_callConnectSucc();

    void OnMJXConnectFail(int nRet) => m_callConnectFail();

    void OnMJXConnectDisconnect(int nRet) => m_callDisConnect?.Invoke();

    // ---- receiving ----

    /// <summary>Every received frame: pings are answered here, replies go to their object or the default handlers.</summary>
    public void OnMJXReceivePacket(NetHead head, BinaryReader reader)
    {
        if (head.m_Class == PingClass && head.m_Event == PingEvent)
        {
            SendPong();
            m_dtConnectionTest = Time.realtimeSinceStartup;
            return;
        }
        var target = MJXNetwork.Instance.FindRecvCallBack(head);
        if (target != null)
        {
            target.m_ObjFunction!.SendMessage(target.m_Func, reader);
            return;
        }
        try
        {
            OnPrcNetRecvPacket(new NetRecv_Data { m_Head = head, m_Data = reader });
        }
        catch (EndOfStreamException)
        {
            // Every default handler reads its whole body before it acts, so a short one changed nothing.
            Log.Error("Reply " + head + " is shorter than its layout; ignored");
        }
    }

    /// <summary>The default handling of a reply no live object asked for.</summary>
    public void OnPrcNetRecvPacket(NetRecv_Data data)
    {
        var head = data.m_Head;
        switch (head.m_Class)
        {
            case HeadClass.SOCK_MENU:
                switch (head.m_Event)
                {
                    case HeadEvent.MENU_CODE_DATA_1: _PM_.Instance.Recv_CodeData_1(data.m_Data); break;
                    case HeadEvent.MENU_MINI_BUGS_BUY: Recv_MENU_MINI_BUGS_BUY(data.m_Data); break;
                    case HeadEvent.MENU_MINI_GAME_END: Recv_MENU_MINI_GAME_END(data.m_Data); break;
                    case HeadEvent.MENU_MINI_BUGS_SELECT: Recv_MENU_MINI_BUGS_SELECT(data.m_Data); break;
                    case HeadEvent.MENU_MINI_EVENT_GET: Recv_MENU_MINI_EVENT_GET(data.m_Data); break;
                    case HeadEvent.MENU_MINI_GOLD_BUY: Recv_MENU_MINI_GOLD_BUY(data.m_Data); break;
                    case HeadEvent.MENU_MINI_MISSION_CLEAR: Recv_MENU_MINI_MISSION_CLEAR(data.m_Data); break;
                    case HeadEvent.MENU_MINI_USER_UPDATE: Recv_MENU_MINI_USER_UPDATE(data.m_Data); break;
                }
                break;
            case HeadClass.SOCK_WAIT:
            case HeadClass.SOCK_ROOM:
            case HeadClass.SOCK_CLAN:
                break;
            default:
                Log.Error("다른 패킷 : class " + head.m_Class.ToString(CultureInfo.InvariantCulture)
                          + "  event  " + head.m_Event.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>The keep-alive answer: (255, 253) with an empty body, never throttled.</summary>
    bool SendPong()
    {
        StreamBinData.WriteStart();
        return MJXNetwork.Instance.SendData(PingClass, PongEvent, null, "");
    }
}
