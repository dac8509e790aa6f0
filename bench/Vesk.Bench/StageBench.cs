using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// A generated stage assembled as the level assembles it, with enemies made by the unit factory chasing a hero that
/// circles over the walkable cells on its move stick, and 500 enemy bullets kept in flight from the pools. Each
/// enemy count asked for plays on a runtime of its own, all alive in this one process: frames of 1/60 s, the cost of
/// a frame's update (median and 99th percentile) and the bytes a steady frame allocates, measured in rounds that
/// alternate between the counts, so a busy machine weighs on all of them alike. The pools of bullets and kept effects
/// only grow, at each new high of what the play needs at once, ever more rarely; so each warm-up plays at least 100 s
/// (after 5 s they are still filling), then on in batches of 10 s until three in a row allocate nothing (a big crowd
/// closes in on the hero for minutes, firing more as it does). Goals: a steady frame allocates nothing (missed: exit
/// code 1), and a frame costs at most in proportion to the enemies, against the smallest count played (printed only:
/// timings are noisy). The referee and the play states run in normal play, every unit has its bar placed over it
/// by the stage camera, the hero its gauge and two running buffs; the map's items are taken away (a pick-up is an
/// event). Then the scripted player plays stages 12 and 700 through the in-game scene: the cost of a step and the
/// bytes of steps of normal play in which no unit, shot or effect was made and no event came (missed 0 B: exit code 1).
/// </summary>
public static class StageBench
{
    const int StageNumber = 300;
    const int WarmFrames = 6000;
    const int SteadyBatch = 600;
    const int QuietBatches = 3;
    const int MaxWarmFrames = 60_000;
    const int Rounds = 10;
    const int RoundFrames = 60;
    const int MeasuredFrames = Rounds * RoundFrames;
    const int DefaultBullets = 500;
    static readonly int[] DefaultEnemies = [300, 600, 1200, 2400];

    public const string Usage = "usage: Vesk.Bench stage [--enemies N[,N...]] [--bullets N] [--no-screen]  (default --enemies 300,600,1200,2400 --bullets 500; " +
        "--no-screen plays the scripted stages only without the in-game screen, the baseline)";

    /// <summary>Plays each enemy count; 0 when every goal that gives an exit code is met, 1 when one is missed, 2 for
    /// arguments it does not understand.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var noScreen = args.Contains("--no-screen");
        if (noScreen) args = args.Where(a => a != "--no-screen").ToList();
        if (!TryParse(args, out var enemies, out var bullets, out var error))
        {
            Console.Error.WriteLine("stage: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Log.WriteToStandardError = false;
        var stages = new List<Stage>();
        try
        {
            foreach (var n in enemies)
            {
                var watch = Stopwatch.StartNew();
                var stage = new Stage(n, bullets);
                stage.WarmUp();
                stages.Add(stage);
                Console.WriteLine($"stage: {n} enemies made and warmed up in {watch.Elapsed.TotalSeconds:F0} s");
            }
            for (var round = 0; round < Rounds; round++)
                foreach (var stage in stages)
                {
                    stage.Measure(round * RoundFrames, RoundFrames, baseline: false);
                    stage.Measure(round * RoundFrames, RoundFrames, baseline: true);
                }
            var code = Report(stages);
            foreach (var stage in new[] { 12, 700 })
            {
                // The scene without its screen first: the baseline of the screen's cost, in the same run.
                var bare = Played(stage, screen: false);
                if (!bare.Ok) code = 1;
                if (noScreen) continue;
                var full = Played(stage, screen: true);
                if (!full.Ok) code = 1;
                var ratio = full.MedianMs / bare.MedianMs;
                Console.WriteLine($"stage {stage} played: with the screen {ratio:F2} x the median step without it (goal at most 1.20 x): {(ratio <= 1.2 ? "met" : "missed")}");
            }
            return code;
        }
        finally
        {
            foreach (var stage in stages) stage.Dispose();
        }
    }

    static int Report(List<Stage> stages)
    {
        foreach (var r in stages)
            Console.WriteLine($"stage: {r.Enemies} enemies asked, {r.Living} units on the field, {r.Shots} bullets and shrapnel out, " +
                $"warmed up over {r.Warmed} frames{(r.Steady ? "" : " (never steady)")}: median {r.MedianMs:F2} ms, p99 {r.P99Ms:F2} ms per frame, " +
                $"{r.Allocated / (double)(MeasuredFrames - r.MadeFrames):F1} bytes per steady frame ({r.Allocated} over {MeasuredFrames - r.MadeFrames}; {r.MadeFrames} frames made a unit, a shot or an effect or carried an event)");
        foreach (var r in stages)
            Console.WriteLine($"stage: {r.Enemies} enemies, baseline with particles built before the camera's test (alternate rounds): " +
                $"median {r.BaseMedianMs:F2} ms, p99 {r.BaseP99Ms:F2} ms per frame; culled first: median {r.MedianMs:F2} ms, p99 {r.P99Ms:F2} ms");

        var smallest = stages.MinBy(r => r.Enemies)!;
        if (smallest.Enemies > 0)
            foreach (var r in stages)
            {
                if (r.Enemies == smallest.Enemies) continue;
                var ratio = r.MedianMs / smallest.MedianMs;
                var allowed = r.Enemies / (double)smallest.Enemies;
                Console.WriteLine($"stage: {r.Enemies} enemies cost {ratio:F2} x what {smallest.Enemies} cost (goal at most {allowed:F2} x): {(ratio <= allowed ? "met" : "missed")}");
            }

        var allocating = stages.Where(r => r.Allocated != 0).Select(r => r.Enemies.ToString(CultureInfo.InvariantCulture)).ToArray();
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

    /// <summary>The scripted player on a stage through the in-game scene, to its end or 5 minutes of play: played
    /// once to warm the runtime's buffers up, then again measured.</summary>
    static (bool Ok, double MedianMs) Played(int stage, bool screen)
    {
        var clock = new ManualClock();
        using var runtime = new EngineRuntime(clock, new Vesk.Engine.Rendering.NullRenderer(), new ScriptedInput());
        runtime.Random.Seed(1234);
        if (!screen) runtime.SetService(new IngameScene.ScreenOff());
        GameScenes.Register();
        GameTemplates.Register();
        Play(runtime, clock, stage, measured: false, screen);
        return Play(runtime, clock, stage, measured: true, screen);
    }

    static (bool Ok, double MedianMs) Play(EngineRuntime runtime, ManualClock clock, int stage, bool measured, bool screen)
    {
        var label = $"stage {stage} played{(screen ? "" : " without the screen")}";
        var plan = new StagePlan { GiveUpAfter = 300f };
        var watch = new PlayWatch(plan, runtime);
        StageLaunch.Prepare(runtime, stage, plan);
        runtime.LoadSceneNow(IngameScene.Name);
        watch.Begin();
        const float frame = 1f / 60f;
        var ticks = new List<long>(20000);
        // The first seconds make the effects' and bullets' pools; they are not measured.
        for (var i = 0; i < 20000 && !plan.Done; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            clock.Advance(frame);
            runtime.RunFrame();
            var spent = Stopwatch.GetTimestamp() - start;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var step = watch.Sort();
            if (i < 600 || !PlayWatch.InPlay) continue;
            ticks.Add(spent);
            watch.Count(step, bytes);
        }
        if (!measured) return (true, 0);
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"{label}: {plan.Outcome(stage)}");
        var median = sorted.Length > 0 ? Samples.Ms(Samples.At(sorted, 0.5)) : 0;
        if (sorted.Length > 0)
            Console.WriteLine($"{label}: median {median:F3} ms, p99 {Samples.Ms(Samples.At(sorted, 0.99)):F3} ms per step over {sorted.Length} steps of normal play");
        watch.Report(label);
        return (watch.SteadyBytes == 0, median);
    }

    /// <summary>One enemy count's stage, on its own runtime.</summary>
    sealed class Stage : IDisposable
    {
        const float Frame = 1f / 60f;

        readonly ManualClock _clock = new();
        readonly EngineRuntime _runtime;
        readonly int _bullets;
        readonly Transform _units;
        readonly LGameJoystick _move;
        readonly BulletFactory _factory;
        readonly PlayWatch _watch;
        readonly List<Vector3> _open = new();
        readonly Vector3[] _directions = new Vector3[64];
        readonly long[] _ticks = new long[MeasuredFrames];
        readonly long[] _baseTicks = new long[MeasuredFrames];
        int _next;
        float _t;

        public Stage(int enemies, int bullets)
        {
            Enemies = enemies;
            _bullets = bullets;
            _runtime = new EngineRuntime(_clock, new Vesk.Engine.Rendering.NullRenderer(), new ScriptedInput());
            _runtime.Random.Seed(1234);
            PlayHandOff.gameUnitid = 104;
            PlayHandOff.m_bLeftJoystick = false;
            var level = PlayStage.Assemble(StageNumber, new Vector3(160, 0, 160), l =>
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
            }, screen: false);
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
            _move = level.moveJoystick!;
            _move.enabled = false;

            // Walkable cells, for the enemies' places and the bullets' starts.
            for (var z = 0; z < map.size_z; z++)
                for (var x = 0; x < map.size_x; x++)
                    if (map.tileInfo![z * map.size_x + x]) _open.Add(new Vector3((x + 0.5f) * map.tileSize, 0f, (z + 0.5f) * map.tileSize));
            var random = new Random(99);
            var loader = level.mapLoader!;
            var enemyIds = BugsTableFactory.Instance.redBugsTable.m_table.Keys.ToArray();
            _units = level.unitObjectRoot!.transform;
            for (var i = _units.childCount; i < enemies; i++)
            {
                var name = "Bugs_" + enemyIds[i % enemyIds.Length];
                loader.UnitLoad(name, false, false, false, _open[random.Next(_open.Count)], Quaternion.Identity, Vector3.Zero);
            }
            for (var i = 0; i < _units.childCount; i++)
                if (_units.GetChild(i).gameObject.GetComponent<UnitStat>() is { } stat) stat.findEnemySqrDis = int.MaxValue;

            _factory = level.bulletFactory!;
            _watch = new PlayWatch(null, _runtime);
            level.observerSubject.AddObserver(_watch);
            for (var i = 0; i < _directions.Length; i++)
            {
                var a = i * MathF.Tau / _directions.Length;
                _directions[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            }
        }

        public int Enemies { get; }
        public int Warmed { get; private set; }
        public bool Steady { get; private set; }
        public long Allocated { get; private set; }
        public int MadeFrames { get; private set; }
        public double MedianMs => Samples.Ms(Samples.At(Sorted(_ticks), 0.5));
        public double P99Ms => Samples.Ms(Samples.At(Sorted(_ticks), 0.99));
        public double BaseMedianMs => Samples.Ms(Samples.At(Sorted(_baseTicks), 0.5));
        public double BaseP99Ms => Samples.Ms(Samples.At(Sorted(_baseTicks), 0.99));
        public int Shots => _factory.realTimeEnableObject.Count;

        public int Living
        {
            get
            {
                var living = 0;
                for (var i = 0; i < _units.childCount; i++)
                    if (_units.GetChild(i).gameObject.activeSelf) living++;
                return living;
            }
        }

        static long[] Sorted(long[] ticks)
        {
            var sorted = (long[])ticks.Clone();
            Array.Sort(sorted);
            return sorted;
        }

        void TopUp()
        {
            while (_factory.realTimeEnableObject.Count < _bullets)
            {
                var from = _open[_next * 7919 % _open.Count] + new Vector3(0, 18, 0);
                var go = _factory.OnNewBullet(Bullet.BULLET_TYPE.TYPE2, from, _directions[_next % _directions.Length], 3000f * 3000f, 1f, false);
                _next++;
                if (go == null) return;
                go.Layer = UnitLayers.ENEMY_BULLET_LAYER;
                go.SetActive(true);
            }
        }

        void Step()
        {
            // The hero walks a slow circle on its stick; walls turn it aside.
            _t += Frame;
            _move.inputVector = new Vector2(MathF.Cos(_t * 0.4f), MathF.Sin(_t * 0.4f));
            TopUp();
            _clock.Advance(Frame);
            _runtime.RunFrame();
        }

        public void WarmUp()
        {
            _runtime.MakeCurrent();
            var warm = Stopwatch.StartNew();
            var warmed = 0;
            for (; warmed < WarmFrames || warm.Elapsed.TotalSeconds < 2.0; warmed++)
            {
                Step();
                _watch.Sort();
            }
            var quiet = 0;
            while (quiet < QuietBatches && warmed < MaxWarmFrames)
            {
                // The spawner zones make units as the fight goes on: a batch is quiet when its frames that made
                // nothing allocated nothing.
                long bytes = 0;
                for (var i = 0; i < SteadyBatch; i++)
                {
                    var start = GC.GetAllocatedBytesForCurrentThread();
                    Step();
                    var spent = GC.GetAllocatedBytesForCurrentThread() - start;
                    if (_watch.Sort() == PlayWatch.Step.Steady) bytes += spent;
                }
                warmed += SteadyBatch;
                quiet = bytes == 0 ? quiet + 1 : 0;
            }
            (Warmed, Steady) = (warmed, quiet == QuietBatches);
        }

        /// <summary>Times <paramref name="frames"/> frames into the samples from <paramref name="at"/> on.</summary>
        /// <summary>Plays and times frames; the baseline builds every particle mesh before the camera tests it.</summary>
        public void Measure(int at, int frames, bool baseline)
        {
            // The bullets are topped up on this stage's world, so it is made current before the first step.
            _runtime.MakeCurrent();
            var render = _runtime.GetSystem<Vesk.Engine.Rendering.RenderSystem>();
            if (render != null) render.cullBeforeBuilding = !baseline;
            var ticks = baseline ? _baseTicks : _ticks;
            for (var i = at; i < at + frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Step();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A unit made by a spawner zone, a new high of shots or a death is no steady frame.
                if (_watch.Sort() != PlayWatch.Step.Steady) MadeFrames += baseline ? 0 : 1;
                else if (!baseline) Allocated += bytes;
            }
            if (render != null) render.cullBeforeBuilding = true;
        }

        public void Dispose()
        {
            _runtime.MakeCurrent();
            _runtime.Dispose();
        }
    }
}
