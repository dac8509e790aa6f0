using System.Globalization;
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

/// <summary>
/// The stage's start and assembly: its three systems in order, the navigation bake, the sticks, the hero, the
/// observers of the bus (play states, referee, minimap), the clock stopped at 0 and the music. A stage that cannot be
/// played (files refused, no ground, no boss, no hero) is not started: one error line and the error box, whose OK
/// goes back to the lobby.
/// </summary>
public partial class LevelGame
{
    public const string UserUnitTag = "UserUnit";
    public const string LobbyScene = "Lobby";
    public const int DefaultHero = 104;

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
    public LGameUpdateProcess updateProcess = new();
    public int totalPoint;
    public GameObject? boosApperEffect;

    /// <summary>Above 0: the hero played whatever the lobby chose.</summary>
    public int startUnitId = DefaultHero;

    /// <summary>Above 0: the hero's speed.</summary>
    public int changespeed;

    public int rePlayCount = 3;
    public int currentRePlayCount = 3;

    /// <summary>Why the stage cannot be played, once <see cref="Init"/> found it so; none for a playable one.</summary>
    public string? cannotPlay;

    /// <summary>The in-game scene's controller starts its stage when it starts; one assembled by hand (the tests,
    /// the benchmark, the diagnostic scenes) is started by its maker.</summary>
    public bool playOnStart;

    readonly List<GameObject> _seen = new();

    protected override void Start()
    {
        if (playOnStart) StartStage();
    }

    protected override void Update() => updateProcess.Update();

    /// <summary>The start order: the hero id, the sticks' sides, the assembly, the inventory, the stopped clock, the
    /// speed setting, then the music and the sound switches. A stage that cannot be played stops after the assembly.</summary>
    public void StartStage()
    {
        if (startUnitId > 0) PlayHandOff.gameUnitid = startUnitId;
        Publish();
        SetHandle(!PlayHandOff.m_bLeftJoystick);
        Init();
        if (cannotPlay != null)
        {
            Refuse();
            return;
        }
        InitItem();
        OnIngameEnter();
        if (changespeed > 0 && UserUnit?.GetComponent<UnitStat>() is { } stat) stat.unitSpeed = changespeed;
        GameSoundMgr.Instance.PlayMusic(mapNoForBgm + 1);
        PlayHandOff.OpenSoundPrefs();
    }

    void Refuse()
    {
        Log.Error("Stage " + dayNum.ToString(CultureInfo.InvariantCulture) + " cannot be played: " + cannotPlay);
        MessageSystem.Open(_LM_.Get("error", 2), true, actionOK: () =>
        {
            GameOut();
            SceneManager.LoadScene(LobbyScene);
        });
    }

    /// <summary>Why the assembled stage cannot be played, or none.</summary>
    string? Unplayable()
    {
        if (mapLoader?.refusal is { } refused) return refused;
        if (tileMap == null) return "no ground";
        if (bossUnit == null || !bossUnit.Alive()) return "no boss";
        if (UserUnit == null) return "no user unit";
        return null;
    }

    /// <summary><paramref name="isRight"/>: the left stick moves and the right one attacks; otherwise the reverse.</summary>
    public void SetHandle(bool isRight)
    {
        moveJoystick = isRight ? JoystickLeft : JoystickRight;
        attackJoystick = isRight ? JoystickRight : JoystickLeft;
        uiRoot?.SetHandle(isRight);
    }

    public void Init()
    {
        cannotPlay = null;
        dayNum = PlayHandOff.gameLev;
        mapLoader = new GameMapLoader { rootObjList = unitObjectRoot, dayNum = dayNum };
        effectCellLoader = new EffectCellResorcesLoader();
        bulletFactory = new BulletFactory();
        inGameSystems = new List<IGameSys> { effectCellLoader, mapLoader, bulletFactory };
        foreach (var system in inGameSystems) system.Init();
        tileMap = mapLoader.tileMap;
        tileMap?.GetComponent<NavMeshSurface>()?.BuildNavMesh();
        moveJoystick?.Init();
        attackJoystick?.Init();
        LoadUserUnit(PlayHandOff.gameUnitid);
        UserUnit?.SetActive(false);
        cannotPlay = Unplayable();
        if (cannotPlay != null) return;
        uiRoot?.itemInfo?.UpdateItemInfo();
        uiRoot?.miniMap?.userUnitObj?.SetNaviObject(uiRoot.miniMap.realMaplate, UserUnit);
        observerSubject.RemoveAll();
        observerSubject.AddObserver(updateProcess);
        observerSubject.AddObserver(ingameInfoCheck);
        if (uiRoot?.miniMap != null) observerSubject.AddObserver(uiRoot.miniMap);
        uiRoot?.OnDefaultGameView(false);
        currentRePlayCount = rePlayCount;
    }

    public void Reset()
    {
        foreach (var system in inGameSystems) system.Reset();
    }

    public void Relese()
    {
        foreach (var system in inGameSystems) system.Relese();
    }

    UnitInven? Inven => UserUnit?.GetComponent<UnitInven>();

    /// <summary>The hero's support item from the hand-off and its bombs from the player's count.</summary>
    public void InitItem()
    {
        if (Inven is { } inven)
        {
            inven.SetSupportItem(PlayHandOff.helpItemid);
            inven.boomItemCount = PlayHandOff.m_nBombCount;
        }
        uiRoot?.itemInfo?.UpdateItemInfo();
    }

    /// <summary>The hero back on the field with full life and the player's bombs.</summary>
    public void ReGenUserUnit()
    {
        if (UserUnit == null || !UserUnit.Alive()) return;
        UserUnit.SetActive(true);
        if (UserUnit.GetComponent<UnitStat>() is { } stat) UserUnit.GetComponent<UnitLife>()?.Init(stat.hp);
        if (Inven is { } inven) inven.boomItemCount = PlayHandOff.m_nBombCount;
        uiRoot?.itemInfo?.UpdateItemInfo();
    }

    /// <summary>One bomb used; the player's count learns what the hero holds.</summary>
    public void UseBombItem()
    {
        if (Inven is not { } inven) return;
        inven.UseBoomItem();
        uiRoot?.itemInfo?.UpdateItemInfo();
        PlayHandOff.m_nBombCount = inven.boomItemCount;
    }

    public void OnIngameEnter()
    {
        var clock = GameTime.Instance;
        clock.Reset(0f);
        clock.StartTime();
        clock.Pause();
        mapLoader?.SetActiveAllAnimator(false);
    }

    public void OnStopPlay()
    {
        GameTime.Instance.Pause();
        mapLoader?.SetActiveAllAnimator(false);
    }

    public void GameOut() => GameSoundMgr.Instance.AllStop();

    /// <summary>The active units under the unit root whose body the main camera sees at least in part, in child
    /// order. The list is reused by the next call.</summary>
    public List<GameObject> GetCameraInUnits()
    {
        _seen.Clear();
        if (unitObjectRoot == null || Camera.main is not { } camera) return _seen;
        var root = unitObjectRoot.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var unit = root.GetChild(i).gameObject;
            if (!unit.activeSelf) continue;
            var skin = unit.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (skin != null && camera.IsVisible(skin.bounds)) _seen.Add(unit);
        }
        return _seen;
    }

    /// <summary>The clock as minutes, seconds and tenths with a 0 for the hundredths; whole hours are dropped.</summary>
    public static string GetStrTime(float t)
    {
        // Made ten times a second in play: one string of eight characters, nothing boxed or joined.
        return string.Create(8, TimeParts(t), static (c, p) =>
        {
            c[0] = (char)('0' + p.Minutes / 10);
            c[1] = (char)('0' + p.Minutes % 10);
            c[2] = ':';
            c[3] = (char)('0' + p.Seconds / 10);
            c[4] = (char)('0' + p.Seconds % 10);
            c[5] = '.';
            c[6] = (char)('0' + p.Tenths);
            c[7] = '0';
        });
    }

    /// <summary>What the clock text shows of a time: minutes within the hour, seconds, tenths.</summary>
    public static (int Minutes, int Seconds, int Tenths) TimeParts(float t)
    {
        var a = t % 3600f;
        var s = a % 60f;
        var seconds = (int)s;
        return ((int)(a / 60f), seconds, (int)((s - seconds) * 10f));
    }

    public string GetStrTime() => GetStrTime(GameTime.Instance.GetTime());

    /// <summary>The clock in whole tenths of a second, held at 65535 past what 16 bits hold.</summary>
    public static ushort GetGameTime(float t)
    {
        var tenths = t * 10f;
        return tenths >= ushort.MaxValue ? ushort.MaxValue : tenths <= 0f ? (ushort)0 : (ushort)tenths;
    }

    public ushort GetGameTime() => GetGameTime(GameTime.Instance.GetTime());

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

    public const int SignPostImageKind = 10;

    /// <summary>The first downloaded sign image of a level, or none.</summary>
    public Texture2D? GetSignPostTexture(int index)
    {
        foreach (var image in _PM_.Instance.m_imageList)
            if (image.m_Url is { m_byKind: SignPostImageKind } url && url.m_byLevel == index && image.m_Texture != null) return image.m_Texture;
        return null;
    }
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
