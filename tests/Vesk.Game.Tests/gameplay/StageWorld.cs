using System.Numerics;
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay;

/// <summary>A headless runtime at fixed 0.1 s frames with the committed tables, the stage's templates, a level
/// controller for stage 1 and a running game clock.</summary>
public sealed class StageWorld : IDisposable
{
    public const double Frame = 0.1;

    public readonly HeadlessHost Host = new(Frame);
    public readonly LogCapture Log = Vesk.Engine.Log.Capture();
    public readonly LevelGame Level;

    public StageWorld(int day = 1)
    {
        StageAssets.Register();
        Level = new GameObject("Level").AddComponent<LevelGame>();
        Level.dayNum = day;
        _ = GameTime.Instance;
    }

    public GameTime Clock => GameTime.Instance;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="max"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int max, string what)
    {
        if (!Host.RunUntil(condition, max)) throw new Xunit.Sdk.XunitException("not within " + max + " frames: " + what);
    }

    /// <summary>A ground from tile rows (row 0 is z = 0), baked for navigation.</summary>
    public TileMap Ground(params string[] rows)
    {
        var map = new MapDataInfo { mapSizeX = (ushort)rows[0].Split(',').Length, mapSizeY = (ushort)rows.Length };
        map.tileIndexs = rows.SelectMany(r => r.Split(',').Select(ushort.Parse)).ToArray();
        var ground = Templates.Instantiate(GroundTemplates.GroundPath)!.GetComponent<TileMap>()!;
        ground.LoadData(map, false);
        ground.GetComponent<NavMeshSurface>()!.BuildNavMesh();
        return ground;
    }

    /// <summary>A unit from its template, filled as the unit factory fills it. Rows a test adds have no template of
    /// their own: they borrow an enemy's.</summary>
    public GameObject Unit(string name, Vector3 at, bool army = false, bool boss = false, bool haveFriend = false) =>
        UnitAssembly.Make(name, at, Quaternion.Identity, null, army, boss, haveFriend, Templates.Exists(UnitTemplates.PathOf(name)) ? null : "Bugs_301")!;

    /// <summary>The user's unit: a hero with its controller, published on the level controller.</summary>
    public GameObject Hero(Vector3 at)
    {
        var hero = Unit("Bugs_104", at, army: true);
        hero.AddComponent<UserUnitCtrl>();
        hero.Tag = "UserUnit";
        Vesk.Engine.Object.DestroyImmediate(hero.GetComponent<NavMeshAgent>());
        Level.UserUnit = hero;
        return hero;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
