using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Raylib;

namespace Vesk.Bench;

/// <summary>
/// The game as it is played, in a 1280 × 720 window, uncapped, in a process of its own (the connection's framework
/// starts once a process): the heaviest generated stage (the last: the most enemies, houses and spawner zones)
/// through the in-game scene with its HUD, minimap and effects, played by the scripted player, then the lobby signed
/// in against the test servers with the hero roster open and both of its rows dragged to and fro. Each is run in
/// alternating rounds against the showcase drawn by hand through Raylib-cs (<see cref="DrawBaseline"/>), in the same
/// window. Targets, printed: the stage's median within 2 × the baseline's, its p99 under 2 × its own median, the
/// lobby's median under the stage's. Goals: a steady frame of either allocates nothing (missed: exit code 1).
/// </summary>
public static class GameBench
{
    public const string WindowChild = "game-window-child";
    public const string ProfileChild = "game-profile-child";

    const int Stage = StageLaunch.LastStage;
    const int BaselineUnits = 300;
    // Long enough for the pools of shots and effects to reach what the fight needs at once.
    const int StageWarmFrames = 3600;
    const int LobbyWarmFrames = 360;
    const int Rounds = 20;
    const int RoundFrames = 30;
    const int Capacity = Rounds * RoundFrames;
    const double BaselineTarget = 2.0, TailTarget = 2.0;

    public static int Run(IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("game: skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        if (!args.Contains("--profile")) return StartupBench.Relay(WindowChild);
        var capture = args.SkipWhile(a => a != "--capture").Skip(1).FirstOrDefault();
        return capture == null ? StartupBench.Relay(ProfileChild) : StartupBench.Relay(ProfileChild, "--capture", Path.GetFullPath(capture));
    }

    /// <summary>The child: both parts in one window.</summary>
    public static int RunWindow()
    {
        Log.WriteToStandardError = false;
        using var window = WindowHost.Open(1280, 720, "Vesk game bench", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("game: skipped: no window could be opened");
            return 0;
        }
        var renderer = window.Renderer;
        using var baseline = new DrawBaseline(BaselineUnits);
        var hand = new Side("baseline", baseline.Frame, () => (baseline.MeshDrawCalls, baseline.TrianglesDrawn), 2 * Capacity);
        Console.WriteLine($"game: window {renderer.Width}x{renderer.Height}, uncapped, {Rounds} alternating rounds of {RoundFrames} frames against the showcase of {BaselineUnits} units drawn by hand");
        var (stage, stageOk) = PlayStage(window, hand);
        var (lobby, lobbyOk) = Lobby(window, hand);
        hand.Print("game");

        var ratio = stage.Median / hand.Median;
        Console.WriteLine($"game stage/baseline: {ratio:F2} x at the median (target at most {BaselineTarget:F1} x): {(ratio <= BaselineTarget ? "met" : "missed")}");
        var tail = stage.P99 / stage.Median;
        Console.WriteLine($"game stage p99/median: {tail:F2} x (target under {TailTarget:F1} x): {(tail < TailTarget ? "met" : "missed")}");
        Console.WriteLine($"game lobby/stage: {lobby.Median / stage.Median:F2} x at the median (target under 1 x): {(lobby.Median < stage.Median ? "met" : "missed")}");
        return stageOk && lobbyOk ? 0 : 1;
    }

    static (Side Stage, bool Ok) PlayStage(WindowHost window, Side hand)
    {
        var clock = new ManualClock();
        var runtime = new EngineRuntime(clock, window.Renderer, new ScriptedInput());
        runtime.MakeCurrent();
        runtime.Random.Seed(1234);
        GameScenes.Register();
        GameTemplates.Register();
        var plan = new StagePlan { GiveUpAfter = 600f };
        var renderer = window.Renderer;
        var watch = new PlayWatch(plan, runtime, () => renderer.GpuObjectCount + renderer.GlyphStats.Bakes);
        StageLaunch.Prepare(runtime, Stage, plan);
        runtime.LoadSceneNow(IngameScene.Name);
        watch.Begin();
        var measuring = false;
        var side = new Side("stage", () =>
        {
            runtime.MakeCurrent();
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var step = watch.Sort();
            if (!PlayWatch.InPlay) return false;
            if (measuring) watch.Count(step, bytes);
            return true;
        }, () => (renderer.MeshDrawCalls, renderer.TrianglesDrawn), Capacity);
        side.Run(StageWarmFrames, measured: false);
        measuring = true;
        Side.Alternate(side, hand, 0, Rounds, RoundFrames);
        var label = $"game stage {Stage}";
        Console.WriteLine($"{label}: {plan.Outcome(Stage)}; {UnitsOnField()} units on the field");
        side.Print("game");
        if (side.Count < Capacity) Console.WriteLine($"{label}: only {side.Count} of {Capacity} measured frames were of normal play");
        watch.Report(label);
        var ok = watch.SteadyBytes == 0 && side.Count > 0;
        if (!ok) Console.WriteLine($"{label}: FAIL steady frames must not allocate");
        runtime.Shutdown();
        runtime.Dispose();
        return (side, ok);
    }

    static int UnitsOnField()
    {
        var units = LevelGame.Instance?.unitObjectRoot?.transform;
        var n = 0;
        for (var i = 0; i < (units?.childCount ?? 0); i++)
            if (units!.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    static (Side Lobby, bool Ok) Lobby(WindowHost window, Side hand)
    {
        using var session = new LobbySession(() => new EngineRuntime(new ManualClock(), window.Renderer, null));
        var (frame, cards) = OpenRoster(session);
        var renderer = window.Renderer;
        var side = new Side("lobby", frame, () => (renderer.MeshDrawCalls, renderer.TrianglesDrawn), Capacity);
        side.Run(LobbyWarmFrames, measured: false);
        Side.Alternate(side, hand, 0, Rounds, RoundFrames);
        Console.WriteLine($"game lobby: the hero roster open, {cards()} cards in two rows dragged to and fro");
        side.Print("game");
        var ok = side.Bytes == 0;
        if (!ok) Console.WriteLine("game lobby: FAIL steady frames must not allocate");
        return (side, ok);
    }

    /// <summary>
    /// Opens the hero roster in the session's lobby; its frame drags both rows 12 points a frame, turning each second
    /// and a half, as a finger sweeps them.
    /// </summary>
    internal static (Action Frame, Func<int> Cards) OpenRoster(LobbySession session)
    {
        var popups = UIPopupManager.s!;
        var roster = popups.m_goCharSelect!.GetComponent<UIPopupCharSelect>()!;
        int Cards() => roster.m_goGridGet!.transform.childCount + roster.m_goGridBuy!.transform.childCount;
        session.Open("hero roster", popups.Open_CharSelect, () => Cards() > 0);
        var views = new[] { roster.m_goGridGet!, roster.m_goGridBuy! }
            .Select(g => g.transform.parent!.gameObject.GetComponent<Vesk.Engine.UI.UiScrollView>()!).ToArray();
        var frame = 0;
        return (() =>
        {
            session.Runtime.MakeCurrent();
            var delta = new Vector2(frame++ / 90 % 2 == 0 ? -12f : 12f, 0);
            foreach (var view in views) view.OnUiDrag(delta);
            session.Frame();
        }, Cards);
    }
}
