using _JX_;
using Vesk.Engine;
using ZEB;
using ZEB.Message;

/// <summary>
/// The game's session: turns the framework's connection notices into three events. Only the current
/// session raises them; a notice of an earlier session (closed by a newer connect) is logged and dropped,
/// so it can never run the actions meant for the new connection.
/// </summary>
public class MJXSession : StreamBinSession
{
    public static event Action<int> ActionOnConnectSuccess = delegate { };
    public static event Action<int> ActionOnConnectFail = delegate { };
    public static event Action<int> ActionOnDisconnect = delegate { };

    public override int OnConnectSuccess()
    {
        LogManager.Instance?.WriteSystem("onConnectSuccess : {0}:{1}", this, GetType().Name);
        if (Stale("connect success"))
        {
            TcpHelper.Instance?.RemoveClientSession(GetHashCode());
            return 0;
        }
        TcpHelper.Instance?.AddClientSession(GetHashCode(), this);
        ActionOnConnectSuccess(GetHashCode());
        return 0;
    }

    public override int OnConnectFail()
    {
        LogManager.Instance?.WriteSystem("onConnectFail : {0}:{1}", this, GetType().Name);
        if (Stale("connect failure")) return 0;
        ActionOnConnectFail(0);
        return 0;
    }

    public override int OnDisconnect()
    {
        LogManager.Instance?.WriteSystem("onDisconnect : {0}:{1}", this, GetType().Name);
        TcpHelper.Instance?.RemoveClientSession(GetHashCode());
        if (Stale("disconnect")) return 0;
        ActionOnDisconnect(0);
        return 0;
    }

    bool Stale(string notice)
    {
        if (MJXNetwork.IsCurrentSession(this)) return false;
        Log.Info("Session " + this + " was replaced; its " + notice + " notice is dropped");
        return true;
    }
}

/// <summary>The one framework message that carries all game traffic; the game's id is the head's class and event.</summary>
public sealed class MJXMessageDefine
{
    public enum SC
    {
        Recv = 0,
    }

    public sealed class PACK_Recv
    {
    }
}

/// <summary>Turns each received frame into <see cref="ActionReceivePacket"/> with its head and a reader at its body.</summary>
public sealed class MJXMessageDispatcher : DefaultDispatchHelper<MJXSession, MJXMessageDefine, MJXMessageDefine.SC>
{
    public static event Action<NetHead, BinaryReader> ActionReceivePacket = delegate { };

    int onRecv(MJXSession session, object? message)
    {
        var buffer = (StreamBin_RecvBuff)message!;
        try
        {
            var reader = buffer.Read_Start();
            var head = new NetHead();
            head.ReadBin(reader);
            reader.ReadInt32();
            ActionReceivePacket(head, reader);
        }
        finally
        {
            StreamBinRecver.ReturnRecvBuffObj(buffer);
        }
        return 0;
    }
}
