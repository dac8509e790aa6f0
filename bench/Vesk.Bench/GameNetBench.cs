using System.Diagnostics;
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;
using ZEB;

namespace Vesk.Bench;

/// <summary>
/// Stage-result round trips through the net manager and the game connection against the test game server,
/// on a headless run: requests per second, bytes the main thread allocates per round trip, and bytes an
/// idle frame allocates with the session up.
/// </summary>
public static class GameNetBench
{
    const int Warmup = 200;
    const int RoundTrips = 3000;
    const int IdleFrames = 2000;

    public static void Run()
    {
        Log.WriteToStandardError = false;
        var store = new PeerStore();
        using var game = new GameServer(store) { StageReward = 1 };
        using var host = new HeadlessHost();
        var pm = _PM_.Instance;
        var nm = _NM_.Instance;
        var connected = false;
        nm.ConnectServer(() => connected = true, () => { }, "127.0.0.1", game.Port);
        StepUntil(host, () => connected);
        pm.m_bConnectPlay = true;
        pm.m_User.m_nLevel = 100;

        RoundTripsOf(host, pm, nm, Warmup);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        RoundTripsOf(host, pm, nm, RoundTrips);
        clock.Stop();
        var perTrip = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)RoundTrips;
        Console.WriteLine($"net game: {RoundTrips / clock.Elapsed.TotalSeconds:N0} stage-result round trips/s, " +
                          $"{perTrip:N0} B allocated on the main thread per round trip (stored result kept and released included)");

        host.Step(60);
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Step(IdleFrames);
        var idle = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / (double)IdleFrames;
        Console.WriteLine($"net game: idle frame with the session up allocates {idle:N1} B");

        // The framework's queues cannot restart once stopped, so the session closes and the framework
        // runs on for the benchmark after this one, which stops it.
        MJXNetwork.Instance.Disconnect();
    }

    static void RoundTripsOf(HeadlessHost host, _PM_ pm, _NM_ nm, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var gold = pm.m_User.m_nGold;
            if (!nm.Send_MENU_MINI_GAME_END(1, 12, 104, (ushort)(900 - i % 100), 1500, 0))
                throw new InvalidOperationException("the stage result was not sent");
            StepUntil(host, () => pm.m_User.m_nGold != gold);
        }
    }

    static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var wake = DispatcherCollection.Instance?.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)?.MessageEvent;
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
        while (true)
        {
            host.Step();
            if (condition()) return;
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("no reply from the test game server");
            wake?.WaitOne(5);
        }
    }
}
