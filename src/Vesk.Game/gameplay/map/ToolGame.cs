using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The map-test controller: in a tool scene holding a ground, hand-placed spawner zones under
/// <see cref="unitObjectRoot"/> and the two sticks, it gives the zones a unit factory, drops the hero of the hand-off
/// record at <see cref="startPosition"/> with the camera following it, and starts the game clock. The hero only
/// walks: it has no life, weapon or HUD, and there is no level controller.
/// </summary>
public sealed class ToolGame : ScriptBehaviour, IGameSys
{
    public const string NoMapMessage = "맵이 생성이 안되었습니다.";

    public List<IGameSys> inGameSystems = new();
    public int dayNum = 1;
    public GameObject? unitObjectRoot;
    public Vector3 startPosition;
    public LGameJoystick? moveJoystick, attackJoystick;
    public TileMap? tileMap;
    public Vector3 cameraGapPos;
    public Vector3 cameraRotation;

    // Kept per runtime, so two worlds at once each see their own hero.
    sealed class Hero
    {
        public GameObject? Unit;
    }

    /// <summary>The current runtime's test hero; none when none was made or its object is gone.</summary>
    public static GameObject? UserUnit
    {
        get => EngineRuntime.Current?.GetService<Hero>()?.Unit is { } unit && unit.Alive() ? unit : null;
        set => EngineRuntime.Require().GetOrAddService<Hero>().Unit = value;
    }

    // The scene's values are set after the component is added, so set-up waits for the first frame.
    protected override void Start()
    {
        Init();
        OnGamePlay();
    }

    public void Init()
    {
        var ground = GameObject.FindWithTag(TileMap.GroundTag);
        if (ground == null)
        {
            Log.Info(NoMapMessage);
            return;
        }
        tileMap = ground.GetComponent<TileMap>();
        dayNum = PlayHandOff.gameLev;
        var loader = new GameMapLoader { dayNum = dayNum, rootObjList = unitObjectRoot, isEditor = true };
        inGameSystems.Add(loader);
        if (unitObjectRoot != null && unitObjectRoot.Alive())
        {
            var root = unitObjectRoot.transform;
            for (var i = 0; i < root.childCount; i++)
                if (root.GetChild(i).gameObject.GetComponent<UnitRegen>() is { } zone) zone.mapLoader = loader;
        }
        LoadUserUnit(PlayHandOff.gameUnitid);
    }

    public void OnGamePlay() => GameTime.Instance.StartTime();

    public void OnStopPlay()
    {
    }

    public void Reset()
    {
        foreach (var system in inGameSystems) system.Reset();
    }

    public void Relese()
    {
        foreach (var system in inGameSystems) system.Relese();
    }

    /// <summary>The hero from its template, or the earlier hero when the template is missing; it walks on the move
    /// stick (and the keyboard's stick) over the ground's walkable cells at the code's default speed.</summary>
    public void LoadUserUnit(int bugsid)
    {
        var name = UnitTemplates.BugName(bugsid);
        if (Templates.Instantiate(UnitTemplates.PathOf(name)) is { } made) UserUnit = made;
        if (UserUnit is not { } unit)
        {
            Log.Error("LoadUserUnit no unit: " + name);
            return;
        }
        GameMapLoader.SetUnitMaterial(unit, name, true);
        var ctrl = unit.GetComponent<UserUnitCtrl>() ?? unit.AddComponent<UserUnitCtrl>();
        (ctrl.moveJoystick, ctrl.attackJoystick, ctrl.tileMap) = (moveJoystick, attackJoystick, tileMap);
        if (unit.GetComponent<NavMeshAgent>() is { } agent) Object.DestroyImmediate(agent);
        // The keyboard and mouse control: the sticks' set-up points the keyboard's stick at the move stick, so
        // W, A, S, D and the arrows walk the hero through it, and nothing moves it a second time.
        moveJoystick?.Init();
        attackJoystick?.Init();
        unit.transform.position = startPosition;
        if (unit.GetComponent<UnitStat>() == null) unit.AddComponent<UnitStat>();
        if (Camera.main is { } camera)
        {
            var follow = camera.gameObject.GetComponent<CameraPositionConstraint>() ?? camera.gameObject.AddComponent<CameraPositionConstraint>();
            (follow.source, follow.weight, follow.translationOffset, follow.constraintActive) = (unit.transform, 1f, cameraGapPos, true);
            camera.transform.localRotation = Quat.Euler(cameraRotation);
        }
        unit.Layer = UnitLayers.ARMY_UNIT_LAYER;
        unit.Tag = LevelGame.UserUnitTag;
        if (unit.GetComponent<Rigidbody>() is { } body)
            body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
    }
}
