using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Records the bus's events in their order, with the play state current when each arrived.</summary>
sealed class BusProbe : IObserver
{
    public readonly List<(GameEvent Event, int Value, GameObject? Unit, IGameState? State, int Points)> Seen = new();

    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1) =>
        Seen.Add((gameevent, val1, obj, LevelGame.Instance?.updateProcess.curUpdate, LevelGame.Instance?.totalPoint ?? -1));

    public IEnumerable<int> States => Seen.Where(s => s.Event == GameEvent.GAME_STATE).Select(s => s.Value);
}

/// <summary>
/// A small stage started as the in-game scene starts it: a main camera over the hero at (160, 0, 160), the sticks, the HUD factory,
/// an open 16 × 16 field with friend holders before the hero and a boss, then the controller's start order. Stand-in
/// "Lobby" and "Ingame" scenes record that they were loaded.
/// </summary>
public sealed class RulesWorld : IDisposable
{
    public static readonly Vector3 Start = new(160, 0, 160);
    public static readonly Vector3 CameraOffset = new(0, 620, -520);
    public const string Enemy = "Bugs_301";

    public readonly PlayWorld W;
    public readonly TestStage Stage = new() { Rows = TestStage.Open(16, 16) };
    public readonly List<string> ScenesLoaded = new();
    internal readonly BusProbe Bus = new();
    public Camera Camera = null!;

    public RulesWorld(int day = 1)
    {
        W = new PlayWorld(day, systems: false);
        GameTemplates.Register();
        SceneManager.Register("Lobby", () => ScenesLoaded.Add("Lobby"));
        SceneManager.Register("Ingame", () => ScenesLoaded.Add("Ingame"));
    }

    public LevelGame Level => W.Level;
    public GameObject Hero => Level.UserUnit!;
    public GameTime Clock => W.Clock;

    /// <summary>Holders at (400 + 100 i, 0, 500), the boss at (700, 0, 800).</summary>
    public void Default(int holders = 3, bool boss = true)
    {
        for (var i = 0; i < holders; i++) Stage.Unit(Enemy, new Vector3(400 + 100 * i, 0, 500), holder: true);
        if (boss) Stage.Unit(Enemy, new Vector3(700, 0, 800), boss: true);
    }

    /// <summary>Starts the stage: the camera, the sticks and the controller's start order; the probe hears last.</summary>
    public void Begin(Action<LevelGame>? before = null)
    {
        var ui = W.Ui;
        Camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        (Camera.fieldOfView, Camera.nearClipPlane, Camera.farClipPlane) = (55f, 5f, 6000f);
        Camera.transform.position = Start + CameraOffset;
        Camera.transform.rotation = Quat.LookRotation(-CameraOffset);
        LGameJoystickLayout.Build(ui, Level);
        Level.unitHudFac = IngameScene.HudFactory(ui, Camera);
        Level.startPosition = Start;
        Level.cameraOffset = CameraOffset;
        Level.boosApperEffect = new GameObject("BossArrival");
        Level.boosApperEffect.SetActive(false);
        Stage.Register(Level);
        before?.Invoke(Level);
        Level.StartStage();
        Level.observerSubject.AddObserver(Bus);
    }

    public void Request(GAME_STATE_TYPE type, GameObject? sender = null) => Level.observerSubject.Notify(sender, GameEvent.GAME_STATE, (int)type);

    public void Notify(GameEvent e, int value, GameObject? unit) => Level.observerSubject.Notify(unit, e, value);

    /// <summary>The start button and the countdown run out: normal play.</summary>
    public void Play()
    {
        Request(GAME_STATE_TYPE.USER_UNIT_REGEN);
        W.StepUntil(() => Level.updateProcess.curUpdate is LGameState, 400, "normal play");
    }

    /// <summary>Steps frames until the game clock has run on by <paramref name="seconds"/>.</summary>
    public void StepGame(float seconds)
    {
        var end = Clock.GetTime() + seconds;
        while (Clock.GetTime() < end) W.Step();
    }

    public List<GameObject> Units() => Enumerable.Range(0, Level.unitObjectRoot!.transform.childCount)
        .Select(i => Level.unitObjectRoot.transform.GetChild(i).gameObject).ToList();

    public List<GameObject> Holders() => Units().Where(u => u.GetComponent<UnitStat>() is { isHaveFriend: true }).ToList();

    public IGameState? State => Level.updateProcess.curUpdate;

    public void Dispose() => W.Dispose();
}
