/*
 * Assembles a stage around the shared LevelGame fields. SetHandle assigns the sticks first, then
 * Init builds the systems, bakes navigation over the loaded map and calls LoadUserUnit, which
 * copies the sticks and tile map into the hero's control. LoadUserUnit also hands the hero to the
 * main camera's CameraPositionConstraint, which follows it from then on. The fields that Init
 * reads, such as unitObjectRoot, startPosition and the two sticks, must be filled beforehand.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>The stage's assembly: its three systems in order, the navigation bake, the sticks and the hero.</summary>
public partial class LevelGame
{
    public const string UserUnitTag = "UserUnit";

    public List<IGameSys> inGameSystems = new();
    public BulletFactory? bulletFactory;
    public GameMapLoader? mapLoader;
    public UiUnitHudFactory? unitHudFac;
    public InGameUiRoot? uiRoot;
    public InGameInfosCheck ingameInfoCheck = new();
    public TileMap? tileMap;
    public Vector3 startPosition;
    public Vector3 cameraOffset;
    public LGameJoystick? JoystickLeft, JoystickRight;
    public LGameJoystick? moveJoystick, attackJoystick;
    public int mapNoForBgm = 2;
    public string? testMap;

    /// <summary><paramref name="isRight"/>: the left stick moves and the right one attacks; otherwise the reverse.</summary>
    public void SetHandle(bool isRight)
    {
        moveJoystick = isRight ? JoystickLeft : JoystickRight;
        attackJoystick = isRight ? JoystickRight : JoystickLeft;
        uiRoot?.SetHandle(isRight);
    }

    public void Init()
    {
        // Set first because the map loader is handed the stage number when it is created.
        dayNum = PlayHandOff.gameLev;
        mapLoader = new GameMapLoader { rootObjList = unitObjectRoot, dayNum = dayNum };
        effectCellLoader = new EffectCellResorcesLoader();
        bulletFactory = new BulletFactory();
        inGameSystems = new List<IGameSys> { effectCellLoader, mapLoader, bulletFactory };
        foreach (var system in inGameSystems) system.Init();
        // Read after the loop, once the loader's Init has run; the bake then works on that map,
        // and LoadUserUnit passes the same tileMap to the hero.
        tileMap = mapLoader.tileMap;
        tileMap?.GetComponent<NavMeshSurface>()?.BuildNavMesh();
        moveJoystick?.Init();
        attackJoystick?.Init();
        LoadUserUnit(PlayHandOff.gameUnitid);
        // The hero ends Init switched off. Until something activates it, HouseUnitCtrl.InRange
        // returns false for it.
        UserUnit?.SetActive(false);
    }

    /// <summary>Builds the hero from its template (or the scene's fallback unit) with its controls, weapons and life.</summary>
    public void LoadUserUnit(int bugsid)
    {
        var name = UnitTemplates.BugName(bugsid);
        var made = Templates.Instantiate(UnitTemplates.PathOf(name));
        // A failed template leaves UserUnit as it was, so a unit already set on the level serves
        // as the fallback. With neither, UserUnit becomes null and Init carries on without a hero.
        if (made != null) UserUnit = made;
        if (UserUnit == null || !UserUnit.Alive())
        {
            Log.Error("LoadUserUnit no unit: " + name);
            UserUnit = null;
            return;
        }
        var unit = UserUnit;
        GameMapLoader.SetUnitMaterial(unit, name, true);
        // Components are looked up before they are added, here and below, because the fallback
        // unit may already carry them and a second copy would act twice.
        var ctrl = unit.GetComponent<UserUnitCtrl>() ?? unit.AddComponent<UserUnitCtrl>();
        ctrl.moveJoystick = moveJoystick;
        ctrl.attackJoystick = attackJoystick;
        ctrl.tileMap = tileMap;
        if (unit.GetComponent<BigBoomWeapon>() == null) unit.AddComponent<BigBoomWeapon>();
        // Removed at once, so no navigation agent is left on the hero when its position is set
        // next.
        if (unit.GetComponent<NavMeshAgent>() is { } agent) Object.DestroyImmediate(agent);
        unit.transform.position = startPosition;
        var stat = unit.GetComponent<UnitStat>() ?? unit.AddComponent<UnitStat>();
        // Must come before the life component's Init below, which starts from stat.hp.
        stat.SetBugsData(name, true, false);
        stat.prefabName = name;
        var hud = unit.GetComponent<GameUnitHud>() ?? unit.AddComponent<GameUnitHud>();
        hud.sideType = 0;
        hud.CreateHud(unitHudFac);
        if (unit.GetComponent<UnitWeapon>() == null) unit.AddComponent<UnitWeapon>();
        (unit.GetComponent<UnitLife>() ?? unit.AddComponent<UnitLife>()).Init(stat.hp);
        Log.Info("lifeis" + name + "hp:" + stat.hp);
        // The camera is looked up once, here, so it must exist before Init; PlayStage offers
        // beforeInit for that. Without one, no follow is set up.
        if (Camera.main is { } camera)
        {
            var follow = camera.gameObject.GetComponent<CameraPositionConstraint>() ?? camera.gameObject.AddComponent<CameraPositionConstraint>();
            follow.source = unit.transform;
            follow.weight = 1f;
            follow.translationOffset = cameraOffset;
            follow.constraintActive = true;
        }
        unit.Layer = UnitLayers.ARMY_UNIT_LAYER;
        // UnitRegen compares this tag in its trigger handlers; without it, spawner zones would
        // ignore the hero.
        unit.Tag = UserUnitTag;
        if (unit.GetComponent<UnitInven>() == null) unit.AddComponent<UnitInven>();
        if (unit.GetComponent<PushOutProcess>() == null) unit.AddComponent<PushOutProcess>();
        // Physics may still push the body along x and z, but cannot turn it or change its height.
        if (unit.GetComponent<Rigidbody>() is { } body)
            body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        ctrl.InitBigBoomItem();
        var head = unit.GetComponent<GameUserHeadUiInfo>() ?? unit.AddComponent<GameUserHeadUiInfo>();
        head.CreateHud(unitHudFac);
    }

    /// <summary>The downloaded sign image of a level; none until downloaded images reach the stage.</summary>
    public Texture2D? GetSignPostTexture(int index) => null;
}

/// <summary>Keeps its object at a source's position plus an offset: the camera following the hero.</summary>
public class CameraPositionConstraint : ScriptBehaviour
{
    public Transform? source;
    public float weight = 1f;
    public Vector3 translationOffset;
    public bool constraintActive = true;

    protected override void LateUpdate()
    {
        if (!constraintActive || source == null || !source.Alive()) return;
        // Weight is the share of the remaining gap closed per call: 1 lands on the target, while
        // 0.25 with a target 8 away moves 2, then 1.5.
        transform.position = Vector3.Lerp(transform.position, source.position + translationOffset, weight);
    }
}
