using _JX_;
using Vesk.Engine;

/// <summary>
/// Opens a stage straight into the in-game scene as the lobby's play button would leave things: preferences,
/// tables and sounds read, the run's data reset (three bombs), stage N with hero 104 and support 202.
/// </summary>
public static class StageLaunch
{
    public const int FirstStage = 1, LastStage = 720;
    public const int Hero = 104, Support = 202;

    /// <summary>Readies the current runtime for stage <paramref name="stage"/>; a plan attaches a scripted player.</summary>
    public static void Prepare(EngineRuntime runtime, int stage, StagePlan? plan)
    {
        var pm = _PM_.Instance;
        pm.OpenPlayerPrefs();
        pm.InitGameData();
        PlayHandOff.gameLev = stage;
        PlayHandOff.gameUnitid = Hero;
        PlayHandOff.helpItemid = Support;
        pm.m_nLastGameLevel = stage;
        if (plan != null) StagePlan.Set(runtime, plan);
    }
}

/// <summary>One stage played headless to its outcome by a scripted player, in a runtime of its own.</summary>
public static class StageTrial
{
    /// <summary>A try's 20 minutes of game time.</summary>
    public const float TryLimitSeconds = 20 * 60;

    public sealed record Result(int Stage, StagePlan Plan, double WallSeconds, IReadOnlyList<string> Errors)
    {
        public string Line => Plan.Outcome(Stage) + (Errors.Count > 0 ? "; first error: " + Errors[0] : "");
    }

    /// <summary>Plays the stage offline with hero 104, support 202 and three bombs, no continue and up to two
    /// retries, each try given up after 20 minutes of game time.</summary>
    public static Result Play(int stage, Action<HeadlessHost>? prepare = null) =>
        Play(stage, new StagePlan { Goal = BotGoal.Win, Retries = 2, GiveUpAfter = TryLimitSeconds }, prepare);

    /// <summary>
    /// Plays stages <paramref name="first"/> to <paramref name="last"/> in one runtime as a player goes on: each won
    /// stage is left by its success view's next-stage button, so the scene reloads as in play; after a lost one (its
    /// retries taken) the next stage's scene is opened as the lobby would. Each stage's outcome goes to
    /// <paramref name="done"/> as it is known, and the managed memory after each stage's load (a full collection
    /// first) to <paramref name="loaded"/>.
    /// </summary>
    public static void PlayRun(int first, int last, Action<Result> done, Action<int, long>? loaded = null, Action<HeadlessHost>? prepare = null)
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        prepare?.Invoke(host);
        GameScenes.Register();
        GameTemplates.Register();
        var plan = new StagePlan { Goal = BotGoal.Win, Retries = 2, GiveUpAfter = TryLimitSeconds, Exit = ResultExit.NextStage, LastStage = last };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var stage = first;
        long framesAtLoad = 0, frame = 0;
        void Over(int s)
        {
            // Each stage's lines go with it: a long run keeps none of them.
            var errors = log.Errors.ToList();
            log.Clear();
            done(new Result(s, plan.Copy(), watch.Elapsed.TotalSeconds, errors));
            watch.Restart();
        }
        plan.StageLoaded = s => loaded?.Invoke(s, GC.GetTotalMemory(true));
        plan.StageOver = Over;
        StageLaunch.Prepare(host.Runtime, first, plan);
        host.Runtime.LoadSceneNow(IngameScene.Name);
        var framesPerStage = (long)(TryLimitSeconds * 1.5f / host.FrameSeconds) * (plan.Retries + 1);
        while (!host.Runtime.HasQuit)
        {
            host.Step();
            frame++;
            // The next-stage button has asked for the next stage.
            if (PlayHandOff.gameLev != stage) (stage, framesAtLoad) = (PlayHandOff.gameLev, frame);
            var stuck = LevelGame.Instance is { cannotPlay: not null } || frame - framesAtLoad > framesPerStage;
            if (stuck && !plan.Done) Over(stage);
            if (!plan.Done && !stuck) continue;
            if (stage >= last) break;
            plan.NextStage();
            _PM_.Instance.InitGameData();
            PlayHandOff.gameLev = ++stage;
            framesAtLoad = frame;
            host.Runtime.LoadSceneNow(IngameScene.Name);
        }
        host.Runtime.Shutdown();
    }

    public static Result Play(int stage, StagePlan plan, Action<HeadlessHost>? prepare = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        prepare?.Invoke(host);
        GameScenes.Register();
        GameTemplates.Register();
        StageLaunch.Prepare(host.Runtime, stage, plan);
        host.Runtime.LoadSceneNow(IngameScene.Name);
        // Frames enough for every try to its limit, with the countdowns and strikes between.
        var frames = (long)((plan.GiveUpAfter == float.MaxValue ? TryLimitSeconds : plan.GiveUpAfter) * 1.5f / host.FrameSeconds) * (plan.Retries + plan.Continues + 1);
        for (long f = 0; f < frames && !plan.Done && !host.Runtime.HasQuit; f++)
        {
            host.Step();
            if (LevelGame.Instance is { cannotPlay: not null }) break;
        }
        host.Runtime.Shutdown();
        return new Result(stage, plan, watch.Elapsed.TotalSeconds, log.Errors.ToList());
    }
}
