using System.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Audio;

namespace Vesk.Bench;

/// <summary>
/// The three sound loaders on the committed tables and clips (first call in a fresh runtime, median of 20), and the
/// bytes 1,000 effect and weapon sounds allocate in steady play on the silent device (which must be 0).
/// </summary>
public static class SoundBench
{
    const int Runs = 20;
    const int Plays = 1000;
    static readonly int[] Effects = { 55, 57, 61, 62, 63, 66, 68, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79, 81, 82 };

    public static void Run()
    {
        Log.WriteToStandardError = false;
        var common = new double[Runs];
        var unit = new double[Runs];
        var weapon = new double[Runs];
        for (var run = 0; run < Runs; run++)
        {
            using var runtime = new EngineRuntime(new ManualClock());
            BugsTableFactory.Instance.AllLoadTable();
            var sounds = GameSoundMgr.Instance;
            common[run] = Time(sounds.LoadCommonSound);
            unit[run] = Time(sounds.LoadUnitSound);
            weapon[run] = Time(sounds.LoadWeapSound);
        }
        Console.WriteLine($"sound: LoadCommonSound {Samples.Median(common):F2} ms, LoadUnitSound {Samples.Median(unit):F2} ms, LoadWeapSound {Samples.Median(weapon):F2} ms (median of {Runs}, fresh runtime each)");

        var clock = new ManualClock();
        using var steady = new EngineRuntime(clock);
        BugsTableFactory.Instance.AllLoadTable();
        var mgr = GameSoundMgr.Instance;
        mgr.LoadCommonSound();
        mgr.LoadUnitSound();
        mgr.LoadWeapSound();
        PlayFrames(mgr, steady, clock, Plays);
        var before = GC.GetAllocatedBytesForCurrentThread();
        PlayFrames(mgr, steady, clock, Plays);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"sound: {allocated} bytes allocated by {Plays:N0} PlaySound and PlayWeaponSound calls in steady play ({AudioSystem.Of(steady).PlayingVoices} voices playing at the end)");
        if (allocated != 0) Console.WriteLine("sound: FAIL playing a sound must not allocate");
    }

    // Ten sounds a frame at 60 frames a second, half effects and half weapon attacks and hits.
    static void PlayFrames(GameSoundMgr mgr, EngineRuntime runtime, ManualClock clock, int plays)
    {
        for (var i = 0; i < plays; i++)
        {
            if (i % 2 == 0) mgr.PlaySound(Effects[i / 2 % Effects.Length]);
            else mgr.PlayWeaponSound(1 + i / 2 % 7, (GameSoundMgr.WEAPON_SOUND_TYPE)(i / 2 % 2));
            if (i % 10 == 9)
            {
                clock.Advance(1.0 / 60.0);
                runtime.RunFrame();
            }
        }
    }

    static double Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
