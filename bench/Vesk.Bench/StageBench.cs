using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// A generated stage assembled as the level assembles it, with enemies made by the unit factory chasing a hero that
/// circles over the walkable cells on its move stick, and 500 enemy bullets kept in flight from the pools. Each
/// enemy count asked for is played in turn on a fresh runtime in this one process: frames of 1/60 s, the cost of a
/// frame's update (median and 99th percentile) and the bytes a steady frame allocates. The pools of bullets and kept
/// effects only grow, at each new high of what the play needs at once, ever more rarely; so the warm-up plays at least
/// 100 s (after 5 s they are still filling), then on in batches of 10 s until three in a row allocate nothing (a big
/// crowd closes in on the hero for minutes, firing more as it does). Goals: a steady frame allocates nothing (missed: exit code 1), and a frame costs at most in proportion to
/// the enemies, against the smallest count played (printed only: timings are noisy).
/// </summary>
public static class StageBench
{
    const int Stage = 300;
    const int WarmFrames = 6000;
    const int SteadyBatch = 600;
    const int QuietBatches = 3;
    const int MaxWarmFrames = 60_000;
    const int MeasuredFrames = 600;
    const int DefaultBullets = 500;
    static readonly int[] DefaultEnemies = [300, 600, 1200, 2400];

    public const string Usage = "usage: Vesk.Bench stage [--enemies N[,N...]] [--bullets N]  (default --enemies 300,600,1200,2400 --bullets 500)";

    readonly record struct Result(int Enemies, int Living, int Shots, int Warmed, bool Steady, double MedianMs, double P99Ms, long Allocated);

    /// <summary>Plays each enemy count; 0 when every goal that gives an exit code is met, 1 when one is missed, 2 for
    /// arguments it does not understand.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (!TryParse(args, out var enemies, out var bullets, out var error))
        {
            Console.Error.WriteLine("stage: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Log.WriteToStandardError = false;
        var results = new List<Result>();
        foreach (var n in enemies)
        {
            var r = Play(n, bullets);
            results.Add(r);
            Console.WriteLine($"stage: {r.Enemies} enemies asked, {r.Living} units on the field, {r.Shots} bullets and shrapnel out, " +
                $"warmed up over {r.Warmed} frames{(r.Steady ? "" : " (never steady)")}: median {r.MedianMs:F2} ms, p99 {r.P99Ms:F2} ms per frame, {r.Allocated / (double)MeasuredFrames:F1} bytes per steady frame ({r.Allocated} over {MeasuredFrames})");
        }

        var smallest = results.MinBy(r => r.Enemies);
        if (smallest.Enemies > 0)
            foreach (var r in results)
            {
                if (r.Enemies == smallest.Enemies) continue;
                var ratio = r.MedianMs / smallest.MedianMs;
                var allowed = r.Enemies / (double)smallest.Enemies;
                Console.WriteLine($"stage: {r.Enemies} enemies cost {ratio:F2} x what {smallest.Enemies} cost (goal at most {allowed:F2} x): {(ratio <= allowed ? "met" : "missed")}");
            }

        var allocating = results.Where(r => r.Allocated != 0).Select(r => r.Enemies.ToString(CultureInfo.InvariantCulture)).ToArray();
        if (allocating.Length == 0) return 0;
        Console.WriteLine($"stage: FAIL steady frames must not allocate (they did with {string.Join(", ", allocating)} enemies)");
        return 1;
    }

    static bool TryParse(IReadOnlyList<string> args, out List<int> enemies, out int bullets, out string error)
    {
        enemies = new List<int>();
        bullets = DefaultBullets;
        error = "";
        // args[0] names the benchmark.
        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--enemies" or "--bullets"))
            {
                error = $"'{name}' is not an option";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return false;
            }
            var value = args[++i];
            if (name == "--bullets")
            {
                if (!TryCount(value, out bullets))
                {
                    error = $"--bullets '{value}' is not a whole number from 0 to {MaxCount}";
                    return false;
                }
                continue;
            }
            foreach (var part in value.Split(','))
            {
                if (!TryCount(part, out var n))
                {
                    error = $"--enemies '{value}' is not a list of whole numbers from 0 to {MaxCount}";
                    return false;
                }
                if (!enemies.Contains(n)) enemies.Add(n);
            }
        }
        if (enemies.Count == 0) enemies.AddRange(DefaultEnemies);
        return true;
    }

    const int MaxCount = 100_000;

    static bool TryCount(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n <= MaxCount;

    static Result Play(int enemies, int bullets)
    {
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock, new Vesk.Engine.Rendering.NullRenderer(), new ScriptedInput());
        runtime.Random.Seed(1234);
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;
        var level = PlayStage.Assemble(Stage, new Vector3(160, 0, 160), _ =>
        {
            var sounds = GameSoundMgr.Instance;
            sounds.LoadCommonSound();
            sounds.LoadUnitSound();
            sounds.LoadWeapSound();
        });
        var map = level.tileMap!;
        var hero = level.UserUnit!;
        hero.SetActive(true);
        hero.GetComponent<UserUnitCtrl>()!.isSuperState = true;
        var move = level.moveJoystick!;
        move.enabled = false;

        // Walkable cells, for the enemies' places and the bullets' starts.
        var open = new List<Vector3>();
        for (var z = 0; z < map.size_z; z++)
            for (var x = 0; x < map.size_x; x++)
                if (map.tileInfo![z * map.size_x + x]) open.Add(new Vector3((x + 0.5f) * map.tileSize, 0f, (z + 0.5f) * map.tileSize));
        var random = new Random(99);
        var loader = level.mapLoader!;
        var enemyIds = BugsTableFactory.Instance.redBugsTable.m_table.Keys.ToArray();
        var units = level.unitObjectRoot!.transform;
        var made = units.childCount;
        for (var i = made; i < enemies; i++)
        {
            var name = "Bugs_" + enemyIds[i % enemyIds.Length];
            var unit = loader.UnitLoad(name, false, false, false, open[random.Next(open.Count)], Quaternion.Identity, Vector3.Zero);
            if (unit?.GetComponent<UnitStat>() is { } stat) stat.findEnemySqrDis = int.MaxValue;
        }
        for (var i = 0; i < units.childCount; i++)
            if (units.GetChild(i).gameObject.GetComponent<UnitStat>() is { } stat) stat.findEnemySqrDis = int.MaxValue;

        var factory = level.bulletFactory!;
        var directions = new Vector3[64];
        for (var i = 0; i < directions.Length; i++)
        {
            var a = i * MathF.Tau / directions.Length;
            directions[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        var next = 0;
        void TopUp()
        {
            while (factory.realTimeEnableObject.Count < bullets)
            {
                var from = open[next * 7919 % open.Count] + new Vector3(0, 18, 0);
                var go = factory.OnNewBullet(Bullet.BULLET_TYPE.TYPE2, from, directions[next % directions.Length], 3000f * 3000f, 1f, false);
                next++;
                if (go == null) return;
                go.Layer = UnitLayers.ENEMY_BULLET_LAYER;
                go.SetActive(true);
            }
        }

        const float frame = 1f / 60f;
        var t = 0f;
        void Step()
        {
            // The hero walks a slow circle on its stick; walls turn it aside.
            t += frame;
            move.inputVector = new Vector2(MathF.Cos(t * 0.4f), MathF.Sin(t * 0.4f));
            TopUp();
            clock.Advance(frame);
            runtime.RunFrame();
        }

        var warm = Stopwatch.StartNew();
        var warmed = 0;
        for (; warmed < WarmFrames || warm.Elapsed.TotalSeconds < 2.0; warmed++) Step();
        var quiet = 0;
        while (quiet < QuietBatches && warmed < MaxWarmFrames)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < SteadyBatch; i++) Step();
            warmed += SteadyBatch;
            quiet = GC.GetAllocatedBytesForCurrentThread() == start ? quiet + 1 : 0;
        }
        var steady = quiet == QuietBatches;
        var ticks = new long[MeasuredFrames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        var living = 0;
        for (var i = 0; i < units.childCount; i++)
            if (units.GetChild(i).gameObject.activeSelf) living++;
        return new Result(enemies, living, factory.realTimeEnableObject.Count, warmed, steady, Samples.Ms(Samples.At(ticks, 0.5)), Samples.Ms(Samples.At(ticks, 0.99)), allocated);
    }
}
