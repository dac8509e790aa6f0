using _JX_;
using Vesk.Engine;
using Vesk.Game.Tests.Player;
using Vesk.TestPeer;
using ZEB;

namespace Vesk.Game.Tests.Net.Game;

/// <summary>
/// A headless game run with the test peer's login and game servers, the client pointed at the login server.
/// Each test ends by quitting the run (the connection closes and the workers stop), then the framework's
/// checks of the base class run: every receive buffer home, no worker left.
/// </summary>
public abstract class GameNetTestBase : NetTestBase
{
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    protected readonly HeadlessHost Host;
    protected readonly PeerStore Store = new();
    protected readonly GameServer Game;
    protected readonly LoginServer Login;
    protected readonly LogCapture Logs;

    protected GameNetTestBase()
    {
        Logs = Log.Capture();
        GameSetting.Reload();
        Game = new GameServer(Store);
        Login = new LoginServer(Store, Game.Port);
        GameSetting.SetServerOverride("127.0.0.1", Login.Port);
        Host = new HeadlessHost();
        GameServices.RegisterEmptyLanguage();
    }

    protected static _PM_ PM => _PM_.Instance;
    protected static _NM_ NM => _NM_.Instance;
    protected static MJXNetwork Net => MJXNetwork.Instance;

    /// <summary>Whether the game session is still up.</summary>
    public static bool NetConnected() => MJXNetwork.Instance.IsConnected();

    /// <summary>Runs frames until the condition holds, waking when the framework queues something for the main thread.</summary>
    protected bool StepUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Host.Step();
            if (condition()) return true;
            var left = until - Environment.TickCount64;
            if (left <= 0) return false;
            var wake = DispatcherCollection.Instance?.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)?.MessageEvent;
            wake?.WaitOne((int)Math.Min(left, 20));
        }
    }

    /// <summary>Lets the throttle open: 0.5 s of frames and a little more.</summary>
    protected void OpenThrottle() => Host.Step(32);

    /// <summary>Connects the game session to the game server and waits for the success notice.</summary>
    protected void ConnectGame(bool online = true)
    {
        var connected = false;
        var accepted = Game.Peer.AcceptedCount;
        NM.ConnectServer(() => connected = true, () => Assert.Fail("connect to the game server failed"), "127.0.0.1", Game.Port);
        Assert.True(StepUntil(() => connected), "no connect success");
        Game.Peer.WaitForConnections(accepted + 1, Wait);
        PM.m_bConnectPlay = online;
        NM.InitConnectTest();
    }

    /// <summary>The connection the game server accepted last.</summary>
    protected PeerConnection GameConnection => Game.Peer.Connections[^1];

    /// <summary>Waits until the game server logged <paramref name="count"/> frames of the id.</summary>
    protected static IReadOnlyList<PeerFrame> FramesOf(LoopbackPeer peer, byte cls, byte evt, int count)
    {
        List<PeerFrame> Found() => peer.Frames.Where(f => f.Is(cls, evt)).ToList();
        if (!SpinWait.SpinUntil(() => Found().Count >= count, Wait))
            throw new TimeoutException("have " + Found().Count + " frames of (" + cls + "," + evt + "): " + string.Join("; ", peer.Frames));
        return Found();
    }

    public override void Dispose()
    {
        try
        {
            Host.Runtime.Shutdown();
            Host.Dispose();
            Login.Dispose();
            Game.Dispose();
            GameSetting.ClearServerOverride();
            GameSetting.Reload();
            Logs.Dispose();
        }
        finally
        {
            base.Dispose();
        }
    }
}

/// <summary>A scene object that asks for replies and records what reached it.</summary>
public sealed class ReplyProbe : ScriptBehaviour
{
    public readonly List<string> Got = new();

    void Recv_MENU_MINI_GOLD_BUY(BinaryReader reader) => Got.Add("gold " + reader.ReadUInt16() + " " + reader.ReadUInt16());

    void Recv_MENU_MINI_MISSION_CLEAR(BinaryReader reader) => Got.Add("mission " + reader.ReadUInt16());

    void Recv_MENU_MINI_RANK_LIST(BinaryReader reader) => Got.Add("rank " + reader.ReadInt32());
}
