using System.Diagnostics;
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;
using ZEB;

namespace Vesk.Bench;

/// <summary>
/// Stage-result round trips through the net manager and the game connection against the test game server,
/// on a headless run: requests per second, the time of one round trip, bytes the main thread allocates per round
/// trip, and bytes an idle frame allocates with the session up. Rounds alternate between the game as it is (the
/// kept result flushed before it is sent, its release deferred) and a baseline that flushes the release as soon
/// as it is confirmed, so each round trip flushes the preference file twice.
/// </summary>
public static class GameNetBench
{
    const int Warmup = 300;
    const int Rounds = 6;
    const int RoundTrips = 500;
    const int IdleFrames = 2000;
    const double BytesGoal = 3 * 1024;

    sealed class Mode(string name, bool flushRelease)
    {
        public readonly string Name = name;
        public readonly bool FlushRelease = flushRelease;
        public readonly List<double> Rates = new();
        public readonly List<long> Trips = new();
        public double MostBytes;
    }

    /// <summary>False when a round trip of the game as it is allocates 3 KB or more.</summary>
    public static bool Run()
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

        Mode[] modes = [new("one flush (release deferred)", false), new("two flushes (release at once)", true)];
        var times = new long[RoundTrips];
        foreach (var mode in modes) RoundTripsOf(host, pm, nm, mode, times, Warmup);
        for (var round = 0; round < Rounds * modes.Length; round++)
        {
            var mode = modes[round % modes.Length];
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            RoundTripsOf(host, pm, nm, mode, times, RoundTrips);
            clock.Stop();
            mode.MostBytes = Math.Max(mode.MostBytes, (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)RoundTrips);
            mode.Rates.Add(RoundTrips / clock.Elapsed.TotalSeconds);
            mode.Trips.AddRange(times);
        }

        Console.WriteLine($"net game: stage-result round trips, {Rounds} alternating rounds of {RoundTrips} " +
                          "(round trips/s median, lowest..highest; one round trip median and 99th percentile; main-thread bytes per round trip at most)");
        foreach (var mode in modes)
        {
            var trips = mode.Trips.Order().ToArray();
            Console.WriteLine($"net game:   {mode.Name,-30} {Samples.Median([.. mode.Rates]),7:N0}/s ({mode.Rates.Min(),6:N0}..{mode.Rates.Max(),6:N0})" +
                              $"  {Samples.Ms(Samples.At(trips, 0.5)),6:F3} ms, p99 {Samples.Ms(Samples.At(trips, 0.99)),6:F3} ms  {mode.MostBytes,7:N0} B");
        }
        Console.WriteLine($"net game: one flush at {Samples.Median([.. modes[0].Rates]) / Samples.Median([.. modes[1].Rates]):F2} x the rate of two");

        host.Step(60);
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Step(IdleFrames);
        var idle = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / (double)IdleFrames;
        Console.WriteLine($"net game: idle frame with the session up allocates {idle:N1} B");

        // The framework's queues cannot restart once stopped, so the session closes and the framework
        // runs on for the benchmark after this one, which stops it.
        MJXNetwork.Instance.Disconnect();

        var met = modes[0].MostBytes < BytesGoal;
        Console.WriteLine(met
            ? $"net game: goal met: a round trip allocates under {BytesGoal:N0} B"
            : $"net game: GOAL MISSED: a round trip allocates {modes[0].MostBytes:N0} B, the goal is under {BytesGoal:N0} B");
        return met;
    }

    static void RoundTripsOf(HeadlessHost host, _PM_ pm, _NM_ nm, Mode mode, long[] times, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var gold = pm.m_User.m_nGold;
            if (!nm.Send_MENU_MINI_GAME_END(1, 12, 104, (ushort)(900 - i % 100), 1500, 0))
                throw new InvalidOperationException("the stage result was not sent");
            StepUntil(host, () => pm.m_User.m_nGold != gold);
            if (mode.FlushRelease) Prefs.Flush();
            times[i % times.Length] = Stopwatch.GetTimestamp() - start;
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
