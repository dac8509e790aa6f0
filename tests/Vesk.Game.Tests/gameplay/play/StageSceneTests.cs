/*
 * Plays small stages from assembly to outcome: the hero walks, enemies chase and shoot, a house
 * spawns, a bomb is thrown and a boss's shot brings a new enemy. A test first registers units or
 * zones on the shared TestStage, then calls Assemble, which builds the level and shows the hero,
 * and after that feeds touches and steps the world frame by frame. EventLog listens on the level's
 * bus so that a test can check when an event arrived. xUnit creates a new instance for each test,
 * so the world, the stage and the log start fresh.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Records the bus's events with the game time they arrived at.</summary>
sealed class EventLog : IObserver
{
    public readonly List<(GameEvent Event, int Value, GameObject? Unit, float Time)> Seen = new();

    /// <summary>
    /// The time is taken on arrival, which lets a test measure the delay between a cause and its
    /// event.
    /// </summary>
    public void OnNotify(GameObject? obj, GameEvent gameevent, int val1) => Seen.Add((gameevent, val1, obj, GameTime.Instance.GetTime()));
}

/// <summary>A small stage assembled as the level assembles it, played by scripted touches.</summary>
public sealed class StageSceneTests : IDisposable
{
    /// <summary>
    /// Made without its own systems, because Assemble has the level create them in Init.
    /// </summary>
    readonly PlayWorld _w = new(systems: false);
    readonly TestStage _stage = new() { Rows = Walled() };
    readonly EventLog _events = new();
    GameObject _hero = null!;

    static readonly Vector2 MoveCentre = new(200, 540);
    static readonly Vector2 AttackCentre = new(1080, 540);

    public void Dispose() => _w.Dispose();

    // 16 × 10 tiles inside a ring of water, with a wall at column 7 from row 1 to row 6: the way round is rows 7 and 8.
    static string[] Walled() => TestStage.Open(16, 10).Select((r, z) =>
    {
        var c = r.Split(',');
        // Tiles are 64 wide, so the wall covers x 448 to 512 and z 64 to 448. It stands between a
        // hero at x 352 and an enemy at x 608 on the same row.
        if (z is >= 1 and <= 6) c[7] = "4";
        return string.Join(",", c);
    }).ToArray();

    /// <summary>
    /// Builds the level around a hero at the given start. Units and zones must be put on _stage
    /// before this call, since Register hands the stage to the level and Init builds from it.
    /// </summary>
    void Assemble(Vector3 start)
    {
        var ui = _w.Ui;
        LGameJoystickLayout.Build(ui, _w.Level);
        _w.Level.startPosition = start;
        _stage.Register(_w.Level);
        _w.Level.SetHandle(!PlayHandOff.m_bLeftJoystick);
        _w.Level.Init();
        // The log joins after Init, so events sent during assembly are not in it.
        _w.Level.observerSubject.AddObserver(_events);
        _hero = _w.Level.UserUnit!;
        // Init leaves the hero inactive; the tests switch it on themselves and give it one frame
        // before they act.
        Assert.False(_hero.activeSelf);
        _hero.SetActive(true);
        _w.Step();
        // Counts of sounds and effects start from zero here, so the tests see only what happens
        // after assembly.
        _w.ClearCounts();
    }

    /// <summary>
    /// A snapshot of the unit root's children in child order. It does not update itself, so callers
    /// ask again after each step when they wait for a spawn.
    /// </summary>
    List<GameObject> Enemies() => Enumerable.Range(0, _w.Level.unitObjectRoot!.transform.childCount)
        .Select(i => _w.Level.unitObjectRoot.transform.GetChild(i).gameObject).ToList();

    /// <summary>Holds the attack stick pushed towards a world point (stick x is world x, stick y world z).</summary>
    void AimAt(Vector3 target, bool began)
    {
        // Screen y runs down while world z runs up the screen, hence the minus on Z. A target
        // straight towards +z gives a touch 150 pixels above the stick's centre.
        var d = Vector3.Normalize(target - _hero.transform.position);
        var at = AttackCentre + new Vector2(d.X, -d.Z) * 150f;
        // A press starts at the centre and only later calls push outwards, so the first call must
        // pass began: true and the following ones false.
        _w.Host.Input.Touch(1, began ? TouchPhase.Began : TouchPhase.Moved, began ? AttackCentre : at);
    }

    [Fact]
    public void The_level_assembles_its_systems_the_ground_the_sticks_and_the_hero()
    {
        _stage.Unit("Bugs_301", new Vector3(608, 0, 160));
        Assemble(new Vector3(160, 0, 160));
        var level = _w.Level;
        // Both the members and their order are compared: effects, then map, then bullets.
        Assert.Equal(new IGameSys[] { level.effectCellLoader, level.mapLoader!, level.bulletFactory! }, level.inGameSystems);
        Assert.Same(level.mapLoader!.tileMap, level.tileMap);
        Assert.True(level.tileMap!.GetComponent<NavMeshSurface>()!.IsCellWalkable(2, 2));
        Assert.Same(level.JoystickLeft, level.moveJoystick);
        Assert.Equal(new Vector3(160, 0, 160), _hero.transform.position);
        Assert.Equal((UnitLayers.ARMY_UNIT_LAYER, "UserUnit"), (_hero.Layer, _hero.Tag));
        var ctrl = _hero.GetComponent<UserUnitCtrl>()!;
        Assert.Same(level.moveJoystick, ctrl.moveJoystick);
        Assert.Same(level.tileMap, ctrl.tileMap);
        Assert.Null(_hero.GetComponent<NavMeshAgent>());
        Assert.NotNull(_hero.GetComponent<BigBoomWeapon>());
        Assert.Equal(_hero.GetComponent<UnitStat>()!.hp, _hero.GetComponent<UnitLife>()!.currentHp);
        // The stat holds a squared distance and the controller a plain one, so the root is taken
        // before comparing.
        Assert.Equal(MathF.Sqrt(_hero.GetComponent<UnitStat>()!.attackStartSqrDis), ctrl.poucsDistanceFromUnit);
        Assert.Contains(_w.Log.Infos, l => l.StartsWith("lifeisBugs_104hp:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_heros_template_the_scene_unit_is_used_and_without_either_none_is_built()
    {
        // Template 999 is not there to load, so the unit already in the scene must be taken and
        // given its controller. With that removed as well, the result is null rather than an
        // exception.
        _w.Level.UserUnit = new GameObject("Fallback");
        _w.Level.LoadUserUnit(999);
        Assert.Equal("Fallback", _w.Level.UserUnit!.Name);
        Assert.NotNull(_w.Level.UserUnit.GetComponent<UserUnitCtrl>());
        _w.Level.UserUnit = null;
        _w.Level.LoadUserUnit(999);
        Assert.Null(_w.Level.UserUnit);
    }

    [Fact]
    public void Touches_walk_the_hero_into_a_zone_which_spawns_with_its_sound_and_effect()
    {
        _stage.Zone(new Vector3(352, 0, 160), 301, 0.5f, 0);
        Assemble(new Vector3(160, 0, 160));
        var spawnEffect = PlayWorld.Tables.bgEffect.GetData((int)BG_EFFECT_TYPE.UNIT_SPAWN).effectid;
        _w.Host.Input.Touch(0, TouchPhase.Began, MoveCentre);
        _w.Step();
        var frames = 0;
        // Waits for the zone to spawn, for at most 240 frames or four seconds; if nothing comes,
        // the Single below fails.
        while (Enemies().Count == 0 && frames++ < 240)
        {
            // The point alternates between 120 and 121 pixels to the right, so successive Moved
            // touches differ.
            _w.Host.Input.Touch(0, TouchPhase.Moved, MoveCentre + new Vector2(120 + frames % 2, 0));
            _w.Step();
        }
        Assert.Single(Enemies());
        // Shows that the spawn came from walking: the hero started at x 160 and the zone lies at x
        // 352.
        Assert.True(_hero.transform.position.X > 200f);
        Assert.Equal(1, _w.Sound(UnitRegen.SpawnSound));
        Assert.Equal(1, PlayWorld.Effects(spawnEffect));
        Assert.True(PlayWorld.Effects(PlayWorld.Tables.bgEffect.GetData((int)BG_EFFECT_TYPE.USER_UNIT_MOVE).effectid) >= 1);
    }

    [Fact]
    public void An_enemy_chases_round_a_wall_and_fires_the_hero_is_hit_fires_back_and_the_holders_death_arrives_half_a_second_later()
    {
        // Enemy and hero stand in the same row with the wall between them, so a shot can only come
        // after a walk round it.
        _stage.Unit("Bugs_301", new Vector3(608, 0, 160), holder: true);
        Assemble(new Vector3(352, 0, 160));
        var enemy = Enemies().Single();
        var hero = _hero;
        var heroLife = hero.GetComponent<UnitLife>()!;
        var skin = hero.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        var shotEffect = PlayWorld.BulletEffect(1, r => r.shotEffectid);
        var maxZ = 0f;
        // These flags gather what is true only in passing; a single check after the loop could
        // miss a bullet in flight or a short flash.
        var sawEnemyBullet = false;
        var sawRed = false;
        var sawHitState = false;
        // The enemy sees the hero through the wall, walks round it and fires once within range.
        for (var i = 0; i < 60 * 30 && heroLife.currentHp == heroLife.firstHp; i++)
        {
            // Runs until the hero first loses life, or for 30 seconds at 60 frames each.
            _w.Step();
            maxZ = MathF.Max(maxZ, enemy.transform.position.Z);
            // An enemy's bullet flies on layer 13 with the enemy side's flight effect.
            sawEnemyBullet |= _w.Bullets.realTimeEnableObject.OfType<Bullet>().Any(b => b.gameObject.Layer == UnitLayers.ENEMY_BULLET_LAYER
                && b.GetComponentInChildren<EffectProbe>()?.effectId == PlayWorld.Tables.bulletEffect.GetData(1).flyEffectidEnemy);
        }
        Assert.True(heroLife.currentHp < heroLife.firstHp, "the hero was never hit");
        // The wall ends at z 448. Reaching beyond 440 from a start at z 160 means the enemy walked
        // to its end.
        Assert.True(maxZ > 440f, "the enemy went round the wall, up to z " + maxZ);
        Assert.True(sawEnemyBullet);
        Assert.True(PlayWorld.Effects(shotEffect) >= 1);
        for (var i = 0; i < 20; i++)
        {
            // Checked before each step, so the state left by the frame of the hit is seen too.
            sawRed |= skin.material.color == new Color(255, 0, 0, 255);
            sawHitState |= hero.GetComponent<Animator>()!.currentStateName == "Hit";
            _w.Step();
        }
        Assert.True(sawRed, "the hero flashed red");
        Assert.True(sawHitState, "the hit trigger started the hit state");
        // The hero turns on the enemy and fires until it dies.
        AimAt(enemy.transform.position, began: true);
        _w.Step();
        float? deathTime = null;
        for (var i = 0; i < 60 * 15 && !_events.Seen.Any(e => e.Event == GameEvent.UNIT_DEAD); i++)
        {
            // Aimed anew each frame, because the enemy may move while the hero fires.
            AimAt(enemy.transform.position, began: false);
            _w.Step();
            // Notes only the first frame in which the enemy is dead; later frames must not shift
            // the start of the delay.
            if (deathTime == null && enemy.GetComponent<UnitLife>()!.isdead) deathTime = _w.Clock.GetTime();
        }
        Assert.NotNull(deathTime);
        var dead = Assert.Single(_events.Seen, e => e.Event == GameEvent.UNIT_DEAD);
        Assert.Equal(1, dead.Value);
        Assert.Same(enemy, dead.Unit);
        // The event may come up to two frames after the half second, since both times are read at
        // whole frames.
        Assert.InRange(dead.Time - deathTime!.Value, 0.5f, 0.5f + 2f / 60f);
        Assert.False(enemy.activeSelf);
        Assert.True(Vector3.Distance(hero.transform.forward, Vector3.Normalize(Flat(enemy.transform.position - hero.transform.position))) < 0.2f);
    }

    /// <summary>
    /// Drops the height so that facing is compared on the ground plane alone.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void A_house_near_the_hero_spawns_its_bug()
    {
        _stage.Unit("Bugs_501", new Vector3(352, 0, 352));
        Assemble(new Vector3(352, 0, 160));
        var house = Enemies().Single();
        var ctrl = house.GetComponent<HouseUnitCtrl>()!;
        // The limit follows the house's own spawn time in frames, with ten to spare, so a changed
        // spawn time does not break the test.
        _w.StepUntil(() => Enemies().Count == 2, (int)(ctrl.spawnTime * 60) + 10, "the house's bug");
        Assert.Equal(2, house.GetComponent<Animator>()!.GetInteger(UnitAnimator.KeyState));
    }

    [Fact]
    public void A_bomb_thrown_from_item_control_1_lands_where_the_hero_faces_at_its_range()
    {
        Assemble(new Vector3(352, 0, 320));
        _w.Step();
        var at = PlayWorld.ScreenOf(_w.Level.uiRoot!.ContrlUis[0]!);
        _w.Host.Input.Touch(2, TouchPhase.Began, at);
        _w.Step();
        for (var i = 0; i < 4; i++)
        {
            // Smaller screen y is further up, which aims towards +z. The distance grows by a pixel
            // each frame, so each touch differs from the one before.
            _w.Host.Input.Touch(2, TouchPhase.Moved, at - new Vector2(0, 140 + i));
            _w.Step();
        }
        _w.Host.Input.Touch(2, TouchPhase.Ended, at - new Vector2(0, 140));
        _w.Step();
        var bomb = Assert.Single(_w.Bullets.realTimeEnableObject.OfType<Bullet>(), b => b.type == Bullet.BULLET_TYPE.TYPE7);
        Assert.Equal((Bullet.BULLET_TYPE.TYPE7, UnitLayers.ARMY_BULLET_LAYER), (bomb.type, bomb.gameObject.Layer));
        var range = MathF.Sqrt(_hero.GetComponent<UnitStat>()!.attackStartSqrDis);
        // The landing point is checked rather than the flight: it must lie beyond nine tenths of
        // the hero's range in +z.
        Assert.True(bomb.end_pos.Z > _hero.transform.position.Z + range * 0.9f);
        _w.StepUntil(() => !bomb.gameObject.activeSelf, 600, "the bomb lands");
        Assert.Equal(1, PlayWorld.Effects(PlayWorld.BulletEffect(7, r => r.spreadOutid)));
    }

    [Fact]
    public void A_bosss_third_shot_spawns_an_enemy_where_it_lands()
    {
        // A second kind of unit stands on the stage, so the name checked at the end tells the
        // spawned enemy apart from the boss, which is a Bugs_301.
        _stage.Unit("Bugs_302", new Vector3(800, 0, 480));
        _stage.Unit("Bugs_301", new Vector3(608, 0, 160), boss: true);
        Assemble(new Vector3(608, 0, 320));
        var boss = _w.Level.bossUnit!;
        Assert.False(boss.activeSelf);
        // The boss stays inactive after assembly, so the test must switch it on before it can
        // shoot.
        boss.SetActive(true);
        var landings = new List<Vector3>();
        var shots = 0;
        Bullet? last = null;
        for (var i = 0; i < 60 * 20 && shots < 3; i++)
        {
            _w.Step();
            // Skips the shot already counted, which is still in flight for many frames; without
            // this one bullet would count as several.
            var flying = _w.Bullets.realTimeEnableObject.OfType<Bullet>().FirstOrDefault(b => b.type == Bullet.BULLET_TYPE.TYPE6 && b != last);
            if (flying == null) continue;
            last = flying;
            shots++;
            // Out of the way, so the shot lands rather than hits.
            _hero.transform.position += new Vector3(shots % 2 == 1 ? 90 : -90, 0, 0);
            landings.Add(flying.end_pos);
        }
        Assert.Equal(3, shots);
        Assert.True(last!.isSpawnUnit);
        // Counted just before the landing. The new unit is appended to the root's children, so
        // skipping the earlier ones leaves only it.
        var before = Enemies().Count;
        _w.StepUntil(() => !last.gameObject.activeSelf, 600, "the third shot lands");
        var spawned = Enemies().Skip(before).Single();
        Assert.Equal("Bugs_302", spawned.GetComponent<UnitStat>()!.prefabName);
        // Height is left out, and up to 30 units of shift from the landing point are allowed.
        Assert.InRange(Vector3.Distance(new Vector3(spawned.transform.position.X, 0, spawned.transform.position.Z), landings[2]), 0f, 30f);
    }
}
