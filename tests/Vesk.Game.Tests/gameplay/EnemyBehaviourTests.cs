/*
 * Checks how enemies sight, chase, attack, take hits and die by stepping a headless world in 0.1 s
 * frames and reading back animator state, target and navigation agent. The constructor bakes the
 * walled ground and subscribes a recorder to the level's events; a test then places its units,
 * steps and asserts. xUnit builds a new instance for each test case, so the world and the recorded
 * events start fresh. Frame counts are part of the checks, since they bound how soon a state
 * change or a delayed event may come.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Audio;

namespace Vesk.Game.Tests.gameplay;

/// <summary>Enemies on a small built field: 12 × 8 cells of 64, a wall of rock at x = 5 for z = 0 to 5.</summary>
public sealed class EnemyBehaviourTests : IDisposable
{
    readonly StageWorld _world = new();
    readonly TileMap _ground;
    readonly Recorder _events = new();

    public EnemyBehaviourTests()
    {
        // Rows 0 to 5 read 0,0,0,0,0,8,0,0,0,0,0,0 and rows 6 and 7 hold just 0, so a path from
        // one side to the other must pass through z = 6 or 7.
        var rows = Enumerable.Range(0, 8).Select(z => string.Join(",", Enumerable.Range(0, 12).Select(x => x == 5 && z <= 5 ? "8" : "0"))).ToArray();
        _ground = _world.Ground(rows);
        _world.Level.observerSubject.AddObserver(_events);
    }

    public void Dispose() => _world.Dispose();

    sealed class Recorder : IObserver
    {
        public readonly List<(GameObject? Unit, InGameEnum.GameEvent Event, int Value)> Seen = new();

        public void OnNotify(GameObject? obj, InGameEnum.GameEvent gameevent, int val1) => Seen.Add((obj, gameevent, val1));
    }

    /// <summary>
    /// Cell (1, 7) gives (96, 0, 480): 64 per cell plus half a cell, at height 0.
    /// </summary>
    static Vector3 CellCentre(int x, int z) => new(x * 64 + 32, 0, z * 64 + 32);

    /// <summary>
    /// Takes plain distances and stores their squares, so a reach of 80 becomes 6400. The values
    /// replace those of the assembled unit and must be in place before the first step.
    /// </summary>
    GameObject Enemy(Vector3 at, int sight = 1000, int reach = 80, bool holder = false)
    {
        var go = _world.Unit("Bugs_301", at, haveFriend: holder);
        var stat = go.GetComponent<UnitStat>()!;
        (stat.findEnemySqrDis, stat.attackStartSqrDis) = (sight * sight, reach * reach);
        return go;
    }

    static string State(GameObject unit) => unit.GetComponent<Animator>()!.currentStateName;

    static GameObject? Target(GameObject unit) => unit.GetComponent<AiUnitCtrl>()!.targetObject;

    /// <summary>
    /// Squared, 199.5 gives 39800.25, below the limit of 40000, while 200 gives exactly 40000 and
    /// must not count as seen.
    /// </summary>
    [Theory]
    [InlineData(200f, false)]
    [InlineData(199.5f, true)]
    public void The_target_is_seen_only_strictly_inside_the_sight_range(float distance, bool seen)
    {
        var at = CellCentre(1, 7);
        var enemy = Enemy(at, sight: 200);
        var hero = _world.Hero(at + new Vector3(distance, 0, 0));
        _world.Step(3);
        Assert.Equal(seen ? hero : null, Target(enemy));
        Assert.Equal(seen ? "Run" : "Idle", State(enemy));
    }

    [Fact]
    public void The_chase_goes_around_a_wall_of_unwalkable_cells()
    {
        var enemy = Enemy(CellCentre(2, 1));
        var hero = _world.Hero(CellCentre(9, 1));
        var offGround = new List<Vector3>();
        // The condition doubles as a probe: each time it is evaluated it notes a position outside
        // the map or on an unwalkable cell, so a shortcut through the rock shows up even if the
        // enemy arrives. Tiles are stored row by row, 12 to a row.
        _world.StepUntil(() =>
        {
            var p = enemy.transform.position;
            if (!_ground.WorldCell(p.X, p.Z, out var x, out var z) || !_ground.tileInfo![z * 12 + x]) offGround.Add(p);
            return State(enemy) == "Attack";
        }, 600, "the enemy reaches its target");
        Assert.Empty(offGround);
        Assert.True(Vector3.Distance(enemy.transform.position, hero.transform.position) < 80f);
        Assert.True(enemy.transform.position.Z > CellCentre(0, 1).Z || enemy.transform.position.X > CellCentre(5, 1).X);
    }

    [Theory]
    [InlineData(100f, "Run")]
    [InlineData(99.5f, "Attack")]
    public void At_exactly_the_attack_range_it_chases_and_inside_it_stands_facing_the_target(float distance, string state)
    {
        var at = CellCentre(1, 7);
        var enemy = Enemy(at, reach: 100);
        // With both speeds at 0 the enemy stays where it was placed, so the distance under test
        // does not shrink during the four frames.
        enemy.GetComponent<NavMeshAgent>()!.speed = 0f;
        enemy.GetComponent<UnitStat>()!.unitSpeed = 0f;
        // The factors 0.6 and 0.8 form a direction of length 1. For 100 the offset is (60, 0,
        // -80), whose square 3600 + 6400 equals the squared reach; the slant also makes the enemy
        // turn for the facing check.
        var hero = _world.Hero(at + new Vector3(distance * 0.6f, 0, distance * -0.8f));
        _world.Step(4);
        Assert.Equal(state, State(enemy));
        if (state != "Attack") return;
        Assert.False(enemy.GetComponent<NavMeshAgent>()!.enabled);
        var towards = Vector3.Normalize(hero.transform.position - enemy.transform.position);
        // A dot product of 0.999 allows about 2.6 degrees of error.
        Assert.True(Vector3.Dot(enemy.transform.forward, towards) > 0.999f);
    }

    [Fact]
    public void An_enemy_off_the_walkable_cells_waits_in_the_run_state()
    {
        // Cell (5, 2) lies in the wall. The hero is 256 away, well within sight, so the enemy gets
        // as far as the run state but has no mesh to move on.
        var stuck = Enemy(CellCentre(5, 2));
        _world.Hero(CellCentre(9, 2));
        _world.Step(10);
        Assert.Equal("Run", State(stuck));
        Assert.False(stuck.GetComponent<NavMeshAgent>()!.isOnNavMesh);
        Assert.Equal(CellCentre(5, 2), stuck.transform.position);
    }

    [Fact]
    public void A_hit_interrupts_the_chase_and_the_chase_resumes_with_the_target_kept()
    {
        var enemy = Enemy(CellCentre(1, 7));
        var hero = _world.Hero(CellCentre(10, 7));
        _world.Step(3);
        Assert.Equal("Run", State(enemy));
        enemy.GetComponent<UnitLife>()!.OnDamage(1f);
        _world.Step();
        Assert.Equal("Hit", State(enemy));
        Assert.False(enemy.GetComponent<NavMeshAgent>()!.enabled);
        var stoppedAt = enemy.transform.position;
        // Both conditions are awaited because the hit switched the agent off; the run state alone
        // would not prove that the enemy can move again.
        _world.StepUntil(() => State(enemy) == "Run" && enemy.GetComponent<NavMeshAgent>()!.enabled, 5, "the chase resumes");
        Assert.Same(hero, Target(enemy));
        _world.Step(5);
        Assert.True(Vector3.Distance(enemy.transform.position, hero.transform.position) < Vector3.Distance(stoppedAt, hero.transform.position));
    }

    [Fact]
    public void The_targets_death_sends_every_chaser_and_attacker_to_idle()
    {
        var hero = _world.Hero(CellCentre(9, 7));
        // At 64 from the hero this enemy is inside its reach of 200, while the chaser starts 512
        // away with a reach of 80.
        var attacker = Enemy(CellCentre(8, 7), reach: 200);
        var chaser = Enemy(CellCentre(1, 7));
        _world.StepUntil(() => State(attacker) == "Attack" && State(chaser) == "Run", 10, "one attacks and one chases");
        hero.GetComponent<UnitLife>()!.OnDamage(100000f);
        // Four frames are fewer than the death event needs, so the enemies must drop the target
        // while the dead hero is still active. The 20 frames further down carry on past the event
        // and check that neither wakes up again.
        _world.Step(4);
        foreach (var enemy in new[] { attacker, chaser })
        {
            Assert.Equal("Idle", State(enemy));
            Assert.Null(Target(enemy));
        }
        _world.Step(20);
        Assert.Equal(("Idle", "Idle"), (State(attacker), State(chaser)));
    }

    [Fact]
    public void A_stopped_clock_freezes_every_decision()
    {
        var chaser = Enemy(CellCentre(1, 7));
        var hero = _world.Hero(CellCentre(10, 7));
        _world.Step(5);
        Assert.Equal("Run", State(chaser));
        _world.Clock.Pause();
        // Placed after the pause, this enemy has never had a running clock. It stands about 90.5
        // from the hero (squared 8192, above 6400), so after the resume it is expected to run and
        // not to attack.
        var waiting = Enemy(CellCentre(9, 6));
        // One frame lets the chaser settle into idle before its position is taken as the
        // reference.
        _world.Step();
        var frozenAt = chaser.transform.position;
        _world.Step(20);
        Assert.Equal(("Idle", "Idle"), (State(chaser), State(waiting)));
        Assert.Null(Target(waiting));
        Assert.Equal(frozenAt, chaser.transform.position);
        _world.Clock.Resume();
        _world.Step(3);
        Assert.Equal(("Run", "Run"), (State(chaser), State(waiting)));
        Assert.Same(hero, Target(waiting));
    }

    /// <summary>
    /// Four frames after the resume make 0.4 s, too early for the event; two more pass the half
    /// second with a little room. The value is 1 for the unit built as a friend holder and 0 in the
    /// other rows.
    /// </summary>
    [Theory]
    [InlineData("enemy", InGameEnum.GameEvent.UNIT_DEAD, 0)]
    [InlineData("holder", InGameEnum.GameEvent.UNIT_DEAD, 1)]
    [InlineData("boss", InGameEnum.GameEvent.BOSS_DEAD, 0)]
    [InlineData("hero", InGameEnum.GameEvent.USERUNIT_DEAD, 0)]
    public void A_death_raises_one_event_half_a_second_of_game_time_later(string kind, InGameEnum.GameEvent expected, int value)
    {
        GameSoundMgr.Instance.LoadCommonSound();
        var unit = kind switch
        {
            "hero" => _world.Hero(CellCentre(1, 7)),
            "holder" => Enemy(CellCentre(1, 7), holder: true),
            _ => Enemy(CellCentre(1, 7)),
        };
        // The boss row builds the same unit as the enemy row; being the level's bossUnit is what
        // changes its event, so this must be set before the death.
        if (kind == "boss") _world.Level.bossUnit = unit;
        _world.Step();
        unit.GetComponent<UnitLife>()!.OnDamage(100000f);
        // Stopped, the dead unit stays visible and nothing is raised.
        _world.Clock.Pause();
        _world.Step(20);
        Assert.Empty(_events.Seen);
        Assert.True(unit.activeSelf);
        _world.Clock.Resume();
        _world.Step(4);
        Assert.Empty(_events.Seen);
        _world.Step(2);
        Assert.Equal((unit, expected, value), Assert.Single(_events.Seen));
        Assert.False(unit.activeSelf);
        // Another second of frames shows that the event is not raised again.
        _world.Step(10);
        Assert.Single(_events.Seen);
        var device = (SilentAudioDevice)AudioSystem.Of(_world.Host.Runtime).Device;
        var bossSound = device.Journal.Count(e => e.Kind == AudioEventKind.Start && e.ToString().Contains("sfx_boss_dead", StringComparison.Ordinal));
        Assert.Equal(kind == "boss" ? 1 : 0, bossSound);
    }

    /// <summary>
    /// Guards against delay time left over from the first death: if it were kept, the second event
    /// would already appear within the four frames after the second kill.
    /// </summary>
    [Fact]
    public void A_second_death_after_reenabling_waits_again()
    {
        var hero = _world.Hero(CellCentre(1, 7));
        var life = hero.GetComponent<UnitLife>()!;
        _world.Step();
        life.OnDamage(100000f);
        _world.StepUntil(() => _events.Seen.Count == 1, 10, "the first death");
        hero.SetActive(true);
        Assert.False(life.isdead);
        // Enabling the unit clears the dead flag; Init then gives it its full life again for the
        // second kill.
        life.Init(hero.GetComponent<UnitStat>()!.hp);
        _world.Step();
        life.OnDamage(100000f);
        _world.Step(4);
        Assert.Single(_events.Seen);
        _world.Step(2);
        Assert.Equal(2, _events.Seen.Count);
        Assert.All(_events.Seen, e => Assert.Equal(InGameEnum.GameEvent.USERUNIT_DEAD, e.Event));
    }
}
