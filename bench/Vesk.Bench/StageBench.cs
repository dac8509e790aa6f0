using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// A generated stage assembled as the level assembles it, with 300 enemies made by the unit factory chasing a hero
/// that circles over the walkable cells on its move stick, and 500 enemy bullets kept in flight from the pools.
/// Frames of 1/60 s; the cost of a frame's update (median and 99th percentile) and the bytes a steady frame
/// allocates, printed, never asserted. The pools of bullets and kept effects only grow, to the most the play has
/// needed at once, so the warm-up plays 100 s before measuring: after 5 s they are still filling.
/// </summary>
public static class StageBench
{
    const int Stage = 300;
    const int WarmFrames = 6000;
    const int MeasuredFrames = 600;

    /// <summary>Runs with 300 enemies and 500 bullets, or the counts given after the name ("stage 0 500").</summary>
    public static void Run(string[] args)
    {
        var enemies = args.Length > 1 && int.TryParse(args[1], out var e) ? e : 300;
        var bullets = args.Length > 2 && int.TryParse(args[2], out var b) ? b : 500;
        Log.WriteToStandardError = false;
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
        for (var i = 0; i < WarmFrames || warm.Elapsed.TotalSeconds < 2.0; i++) Step();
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
        Console.WriteLine($"stage: stage {Stage}, {map.size_x} x {map.size_z} cells, {living} units on the field, {factory.realTimeEnableObject.Count} bullets and shrapnel out");
        Console.WriteLine($"stage: median {Samples.Ms(Samples.At(ticks, 0.5)):F2} ms, p99 {Samples.Ms(Samples.At(ticks, 0.99)):F2} ms per frame over {MeasuredFrames} frames");
        Console.WriteLine($"stage: {allocated / (double)MeasuredFrames:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames})");
    }
}
