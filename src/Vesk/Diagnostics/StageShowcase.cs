using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for the stage content: a generated stage's ground with its props, its units of every kind
/// made from their templates with their table numbers, holder and boss marks from the effect library, and the
/// enemies chasing a hero that wanders over the walkable cells. Enemies see across the whole map here, so every
/// one of them joins the chase and fires at it through the level's bullet factory, as in a stage; the hero cannot be
/// hurt and now and then hits the nearest attacker.
/// </summary>
public static class StageShowcase
{
    public const string Name = "StageShowcase";
    public const int Stage = 601;

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static void Build(int stage = Stage)
    {
        PlayAssets.Register();
        var day = new MapDayInfo();
        var map = new MapDataInfo();
        var units = new MapDycObjListInfo();
        if (!day.ReadGame("Day" + stage) || !map.ReadGame(day.tileMapFileName) || !units.ReadGame(day.unitListFileName)) return;

        var level = new GameObject("LevelGame").AddComponent<LevelGame>();
        level.dayNum = stage;
        level.unitObjectRoot = new GameObject("Units");
        level.effectCellLoader.Init();
        // Armed enemies shoot through the level's factory; without one each weapon reports that it fires nothing.
        level.bulletFactory = new BulletFactory();
        level.bulletFactory.Init();
        GameTime.Instance.Reset(0f);

        RenderSettings.ambientLight = day.isNight ? new Color(40, 44, 70) : new Color(96, 100, 112);
        RenderSettings.skyColor = day.isNight ? new Color(16, 20, 44) : new Color(132, 176, 222);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 1.0f, 0);

        var ground = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        ground.LoadData(map, false);
        ground.isLoadMap = true;
        ground.GetComponent<NavMeshSurface>()!.BuildNavMesh();

        var hero = Unit(level, "Bugs_104", new Vector3(160, 0, 160), Quaternion.Identity, army: true);
        hero.AddComponent<UserUnitCtrl>().isSuperState = true;
        hero.Tag = "UserUnit";
        level.UserUnit = hero;
        hero.AddComponent<Wanderer>().ground = ground;

        for (var i = 0; i < units.unitList.Count; i++)
        {
            var u = units.unitList[i];
            switch (u.type)
            {
                case TileMap.PLACE_OBJ_TYPE.UNIT:
                    var boss = units.bossUnitIndexs.Contains(i);
                    var go = Unit(level, u.prefabName, u.position, u.rotation, boss: boss, holder: units.haveFriendUnitIndexs.Contains(i));
                    if (boss) level.bossUnit = go;
                    var mark = boss ? level.effectCellLoader.GetBossEffect() : units.haveFriendUnitIndexs.Contains(i) ? level.effectCellLoader.GetHaveFriendEffect() : null;
                    if (mark != null)
                    {
                        mark.transform.SetParent(go.transform);
                        mark.transform.localPosition = Vector3.Zero;
                    }
                    break;
                case TileMap.PLACE_OBJ_TYPE.SPAWN_SPOT:
                    Place(TileMap.pathRegenPrefab + u.prefabName, u.position, u.rotation);
                    break;
                default:
                    Place(TileMap.pathItemPrefab + u.prefabName, u.position, Quaternion.Identity);
                    if (level.effectCellLoader.GetItemBoxEffect(u.id) is { } box) box.transform.position = u.position;
                    break;
            }
        }

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, camera.clearFlags) = (55f, 5f, 6000f, CameraClearFlags.SolidColor);
        camera.backgroundColor = RenderSettings.skyColor;
        camera.gameObject.AddComponent<FollowCamera>().Target = hero.transform;
        camera.GetComponent<FollowCamera>()!.Offset = new Vector3(0, 620, -520);
    }

    static void Place(string path, Vector3 at, Quaternion rotation)
    {
        var go = Templates.Instantiate(path);
        if (go == null) return;
        go.transform.position = at;
        go.transform.rotation = rotation;
    }

    static GameObject Unit(LevelGame level, string name, Vector3 at, Quaternion rotation, bool army = false, bool boss = false, bool holder = false)
    {
        var go = UnitAssembly.Make(name, at, rotation, level.unitObjectRoot!.transform, army, boss, holder)!;
        // Sight across the whole map, so every enemy of the stage joins the chase.
        if (go.GetComponent<AiUnitCtrl>() != null) go.GetComponent<UnitStat>()!.findEnemySqrDis = int.MaxValue;
        return go;
    }

    /// <summary>Walks the hero from one open cell to another and now and then hits the nearest enemy that attacks it.</summary>
    sealed class Wanderer : ScriptBehaviour
    {
        public TileMap? ground;
        float _next, _strike;
        int _step = 7;
        UnitLife[] _units = Array.Empty<UnitLife>();

        protected override void Start()
        {
            // The stage's units are all placed before the hero starts; looked up once, so frames allocate nothing.
            _units = FindObjectsOfType<UnitLife>();
            var agent = gameObject.GetComponent<NavMeshAgent>() ?? gameObject.AddComponent<NavMeshAgent>();
            agent.speed = 110f;
            agent.radius = 14f;
        }

        protected override void Update()
        {
            if (ground?.tileInfo == null || GetComponent<NavMeshAgent>() is not { } agent) return;
            _next -= Time.deltaTime;
            if (_next <= 0f || !agent.hasPath)
            {
                _next = 3f;
                for (var tries = 0; tries < 40; tries++)
                {
                    _step = (_step * 1103 + 12345) % 9973;
                    int x = _step % ground.size_x, z = _step / 7 % ground.size_z;
                    var near = Math.Abs(x * 64 - transform.position.X) < 640 && Math.Abs(z * 64 - transform.position.Z) < 640;
                    if (near && ground.tileInfo[z * ground.size_x + x] && agent.SetDestination(new Vector3(x * 64 + 32, 0, z * 64 + 32))) break;
                }
            }
            _strike -= Time.deltaTime;
            if (_strike > 0f) return;
            _strike = 0.8f;
            UnitLife? nearest = null;
            var best = 200f * 200f;
            foreach (var life in _units)
            {
                if (!life.Alive() || life.gameObject == gameObject || life.isdead) continue;
                var d = (life.transform.position - transform.position).LengthSquared();
                if (d < best) (best, nearest) = (d, life);
            }
            nearest?.OnDamage(nearest.firstHp * 0.2f);
        }
    }
}
