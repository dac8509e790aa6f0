using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Audio;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Counts the effects handed out, by effect id: every effect template carries one. A kept one-shot counts
/// again each time the library switches it back on. The counts are the current runtime's.</summary>
public sealed class EffectProbe : ScriptBehaviour
{
    sealed class Counts : Dictionary<int, int>
    {
    }

    public static Dictionary<int, int> Made => EngineRuntime.Require().GetOrAddService<Counts>();

    public int effectId;

    protected override void Awake() => Count();

    // While the library makes an instance its Effect is not there yet, so only a reuse counts here.
    protected override void OnEnable()
    {
        if (GetComponent<Effect>() is { keeper: not null }) Count();
    }

    void Count() => Made[effectId] = Made.GetValueOrDefault(effectId) + 1;
}

/// <summary>
/// A headless stage at 60 frames a second with the committed tables, every template of play, the effect library,
/// the bullet pools and the unit factory of a level controller, the sounds loaded and a running game clock.
/// Effects are counted by id and sounds read from the silent device's journal.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log = Vesk.Engine.Log.Capture();
    public readonly LevelGame Level;

    /// <summary>The interface's root, with the in-game screen under it.</summary>
    public readonly Vesk.Engine.UI.UiRoot Ui;

    /// <summary>The game's language table, as the tests' output holds it.</summary>
    public static readonly string LanguagePath = Path.Combine(AppContext.BaseDirectory, "content", "Language.txt");
    public readonly GameMapLoader Loader;
    readonly BulletFactory _bullets;

    /// <summary>The level's bullet pools (its own once the level assembled itself).</summary>
    public BulletFactory Bullets => Level.bulletFactory ?? _bullets;

    public PlayWorld(int day = 1, double frame = 1.0 / 60.0, bool systems = true)
    {
        Host = new HeadlessHost(frame);
        // The hand-off lives in the player manager, which reads the texts when it is made: the game's table.
        Host.Resources.RegisterText(_JX_._LM_.ResourcePath, File.ReadAllText(LanguagePath));
        PlayAssets.Register();
        ProbeEffects();
        EffectProbe.Made.Clear();
        PlayHandOff.Reset();
        PlayHandOff.gameLev = day;
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;
        var sounds = GameSoundMgr.Instance;
        sounds.LoadCommonSound();
        sounds.LoadUnitSound();
        sounds.LoadWeapSound();
        Level = new GameObject("Level").AddComponent<LevelGame>();
        Level.dayNum = day;
        Level.unitObjectRoot = new GameObject("Units");
        Ui = Vesk.Engine.UI.UiRoot.Create();
        Level.uiRoot = InGameScreen.Build(Ui);
        Loader = new GameMapLoader { rootObjList = Level.unitObjectRoot, dayNum = day };
        _bullets = new BulletFactory();
        if (systems)
        {
            Level.mapLoader = Loader;
            Level.bulletFactory = _bullets;
            Level.effectCellLoader.Init();
            _bullets.Init();
        }
        _ = GameTime.Instance;
    }

    static void ProbeEffects()
    {
        foreach (var row in BugsTableFactory.Instance.effectCell.m_table.Values)
        {
            var shape = Templates.Load(row.effectPath);
            if (shape == null) continue;
            var id = row.effectid;
            Templates.Register(row.effectPath, () =>
            {
                var go = Vesk.Engine.Object.Instantiate(shape);
                go.AddComponent<EffectProbe>().effectId = id;
                return go;
            });
        }
    }

    public static BugsTableFactory Tables => BugsTableFactory.Instance;

    public GameTime Clock => GameTime.Instance;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepUntil(Func<bool> condition, int max, string what)
    {
        if (!Host.RunUntil(condition, max)) throw new Xunit.Sdk.XunitException("not within " + max + " frames: " + what);
    }

    /// <summary>Effects made of an id since the world began (or since <see cref="ClearCounts"/>).</summary>
    /// <summary>A square touch area under the interface's root, centred on a point of the 1280 × 720 surface (y down).</summary>
    public static GameObject Control(string name, Vector2 screenCentre, float size = 80, bool button = true)
    {
        var root = Vesk.Engine.UI.UiSystem.Of(EngineRuntime.Current!).Root ?? throw new InvalidOperationException("no interface root");
        var go = new GameObject(name) { Layer = Vesk.Engine.UI.UiLayer.Index };
        go.transform.SetParent(root.transform);
        go.transform.localPosition = new Vector3(screenCentre.X - 640, 360 - screenCentre.Y, 0);
        go.AddComponent<Vesk.Engine.UI.UiTouchArea>().size = new Vector2(size, size);
        if (button) go.AddComponent<Vesk.Engine.UI.UiButton>();
        return go;
    }

    /// <summary>Where a widget's centre lies on the surface (y down), by the interface's camera.</summary>
    public static Vector2 ScreenOf(GameObject widget)
    {
        var p = Vesk.Engine.UI.UiCamera.current!.WorldToScreenPoint(widget.transform.position);
        return new Vector2(p.X, p.Y);
    }

    public static int Effects(int id) => EffectProbe.Made.GetValueOrDefault(id);

    public void ClearCounts()
    {
        EffectProbe.Made.Clear();
        Device.ClearJournal();
    }

    SilentAudioDevice Device => (SilentAudioDevice)AudioSystem.Of(Host.Runtime).Device;

    static int Starts(SilentAudioDevice device, AudioClip? clip) =>
        clip == null ? -1 : device.Journal.Count(e => e.Kind == AudioEventKind.Start && ReferenceEquals(e.Clip, clip));

    /// <summary>Starts of a common sound by id.</summary>
    public int Sound(int id) => Starts(Device, GameSoundMgr.Instance.GetSound(id)?.clip);

    public int UnitSound(int unit, GameSoundMgr.UNIT_SOUND_TYPE kind) => Starts(Device, GameSoundMgr.Instance.GetUnitSound(unit, kind)?.clip);

    public int WeaponSound(int type, GameSoundMgr.WEAPON_SOUND_TYPE kind) => Starts(Device, GameSoundMgr.Instance.GetWeaponSound(type, kind)?.clip);

    public static int BulletEffect(int type, Func<BulletEffectTable.BulletEffectInfo, int> column) => column(Tables.bulletEffect.GetData(type));

    /// <summary>A ground from tile rows (row 0 is z = 0), baked for navigation.</summary>
    public TileMap Ground(params string[] rows)
    {
        var map = new MapDataInfo { mapSizeX = (ushort)rows[0].Split(',').Length, mapSizeY = (ushort)rows.Length };
        map.tileIndexs = rows.SelectMany(r => r.Split(',').Select(ushort.Parse)).ToArray();
        Loader.LoadTileMap(map);
        Loader.tileMap!.GetComponent<NavMeshSurface>()!.BuildNavMesh();
        Level.tileMap = Loader.tileMap;
        return Loader.tileMap;
    }

    /// <summary>An enemy (or house) made by the unit factory, facing +z.</summary>
    public GameObject Enemy(string name, Vector3 at, bool boss = false, bool holder = false)
    {
        var unit = Loader.UnitLoad(name, false, holder, boss, at, Quaternion.Identity, Vector3.Zero)!;
        if (boss) unit.GetComponent<UnitStat>()!.SetBoss();
        return unit;
    }

    /// <summary>The hero built as the level builds it, switched on at <paramref name="at"/>.</summary>
    public GameObject Hero(Vector3 at)
    {
        Level.startPosition = at;
        Level.LoadUserUnit(104);
        return Level.UserUnit!;
    }

    public void Dispose()
    {
        // The hand-off values end with the world.
        Log.Dispose();
        Host.Dispose();
    }
}
