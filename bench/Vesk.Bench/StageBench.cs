using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// A generated stage assembled as the level assembles it, with 300 enemies made by the unit factory chasing a hero
/// that circles over the walkable cells on its move stick, and 500 enemy bullets kept in flight from the pools.
/// The referee and the play states run in normal play, every unit has its bar placed over it, the hero its gauge
/// and two running buffs. Frames of 1/60 s; the cost of a frame's update (median and 99th percentile) and the
/// bytes a steady frame allocates. The pools of bullets and kept effects only grow, to the most the play has needed
/// at once, so the warm-up plays 100 s before measuring: after 5 s they are still filling. Then the scripted player
/// plays stages 12 and 700 through the in-game scene: the cost of a step and the bytes of steps in which no unit
/// was made. A steady frame or step that allocates fails the run.
/// </summary>
public static class StageBench
{
    const int Stage = 300;
    const int WarmFrames = 6000;
    const int MeasuredFrames = 600;

    /// <summary>Runs with 300 enemies and 500 bullets, or the counts given after the name ("stage 0 500").</summary>
    public static bool Run(string[] args)
    {
        var enemies = args.Length > 1 && int.TryParse(args[1], out var e) ? e : 300;
        var bullets = args.Length > 2 && int.TryParse(args[2], out var b) ? b : 500;
        Log.WriteToStandardError = false;
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock, new Vesk.Engine.Rendering.NullRenderer(), new ScriptedInput());
        runtime.Random.Seed(1234);
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;
        var level = PlayStage.Assemble(Stage, new Vector3(160, 0, 160), l =>
        {
            var sounds = GameSoundMgr.Instance;
            sounds.LoadCommonSound();
            sounds.LoadUnitSound();
            sounds.LoadWeapSound();
            var camera = new GameObject("Main Camera") { Tag = Vesk.Engine.Rendering.Camera.MainCameraTag }.AddComponent<Vesk.Engine.Rendering.Camera>();
            camera.transform.position = l.startPosition + IngameScene.CameraOffset;
            camera.transform.rotation = Quat.LookRotation(-IngameScene.CameraOffset);
            l.cameraOffset = IngameScene.CameraOffset;
            l.unitHudFac = IngameScene.HudFactory(Vesk.Engine.Object.FindObjectOfType<Vesk.Engine.UI.UiRoot>()!, camera);
        });
        // The map's items are taken away: a pick-up is an event (its buff, its log lines), not a steady frame.
        foreach (var item in Vesk.Engine.Object.FindObjectsOfType<GameItem>()) item.gameObject.SetActive(false);
        // Normal play, as after the countdown.
        level.observerSubject.Notify(null, InGameEnum.GameEvent.GAME_STATE, (int)InGameEnum.GAME_STATE_TYPE.DEFAULT);
        var map = level.tileMap!;
        var hero = level.UserUnit!;
        hero.SetActive(true);
        var ctrl = hero.GetComponent<UserUnitCtrl>()!;
        // Two buffs that outlast the run, one of them the invulnerability that keeps the hero alive.
        foreach (var type in new[] { InGameEnum.ITEM_TYPE.SUPER, InGameEnum.ITEM_TYPE.ATTACK_POWER })
            ctrl.items.Add(new StatIItemProcess(new ItemTable.ItemInfo { id = (int)type, itemType = (int)type, itemValue = 150, usingTime = 1_000_000 }, ctrl));
        hero.GetComponent<GameUserHeadUiInfo>()!.BuffInfo?.UpdateList();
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
        var bars = 0;
        for (var i = 0; i < units.childCount; i++)
            if (units.GetChild(i).gameObject.GetComponent<GameUnitHud>() is { IsShown: true }) bars++;
        Console.WriteLine($"stage: {bars} bars shown, play state {level.updateProcess.curUpdate?.GetType().Name}, {ctrl.items.Count} buffs running");
        Console.WriteLine($"stage: {allocated / (double)MeasuredFrames:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames})");
        runtime.Dispose();
        var ok = allocated == 0;
        foreach (var stage in new[] { 12, 700 }) ok &= Played(stage);
        return ok;
    }

    /// <summary>The scripted player on a stage through the in-game scene, to its end or 5 minutes of play.</summary>
    static bool Played(int stage)
    {
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock, new Vesk.Engine.Rendering.NullRenderer(), new ScriptedInput());
        runtime.Random.Seed(1234);
        GameScenes.Register();
        GameTemplates.Register();
        var plan = new StagePlan { GiveUpAfter = 300f };
        StageLaunch.Prepare(runtime, stage, plan);
        runtime.LoadSceneNow(IngameScene.Name);
        const float frame = 1f / 60f;
        var ticks = new List<long>(20000);
        long quietBytes = 0;
        var quietSteps = 0;
        var units = 0;
        // The first seconds make the effects' and bullets' pools; they are not measured.
        for (var i = 0; i < 20000 && !plan.Done; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            clock.Advance(frame);
            runtime.RunFrame();
            var spent = Stopwatch.GetTimestamp() - start;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = LevelGame.Instance?.unitObjectRoot?.transform.childCount ?? 0;
            var made = now > units;
            units = now;
            if (i < 600) continue;
            ticks.Add(spent);
            if (made || LevelGame.Instance?.updateProcess.curUpdate is not LGameState) continue;
            quietBytes += bytes;
            quietSteps++;
        }
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"stage {stage} played: {plan.Outcome(stage)}");
        if (sorted.Length > 0)
            Console.WriteLine($"stage {stage} played: median {Samples.Ms(Samples.At(sorted, 0.5)):F3} ms, p99 {Samples.Ms(Samples.At(sorted, 0.99)):F3} ms per step over {sorted.Length} steps");
        Console.WriteLine($"stage {stage} played: {(quietSteps > 0 ? quietBytes / (double)quietSteps : 0):F1} bytes per steady step ({quietBytes} over {quietSteps} steps of normal play in which no unit was made)");
        return quietBytes == 0;
    }
}
