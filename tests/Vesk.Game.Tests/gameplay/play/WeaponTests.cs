/*
 * Tests the weapons and the bullet factory: speed, firing rhythm, flight, hits, shrapnel, pools
 * and the cases where nothing can fire. Most tests start a bullet with Launch, which takes it from
 * the factory and switches it on, then step the world until the bullet turns inactive and look at
 * where it ended. Bullets in flight stand in realTimeEnableObject and go back to a pool for their
 * type and side when they end. PlayWorld counts effects and sounds, which shows how often an
 * impact happened.
 */
using System.Numerics;
using Vesk.Engine;
using static GameSoundMgr;

namespace Vesk.Game.Tests.gameplay.play;

public sealed class WeaponTests : IDisposable
{
    /// <summary>
    /// Frames of an eighth of a second keep long flights short to run. A bullet at speed 100 moves
    /// 12.5 units per frame, so limits below allow for such steps.
    /// </summary>
    readonly PlayWorld _w = new(frame: 0.125);

    public void Dispose() => _w.Dispose();

    static int Impact(BulletEffectTable.BulletEffectInfo r) => r.damageEffectid;
    static int ShotFx(BulletEffectTable.BulletEffectInfo r) => r.shotEffectid;

    /// <summary>A bullet taken and launched by hand, as a weapon launches it.</summary>
    Bullet Launch(Bullet.BULLET_TYPE type, Vector3 from, Vector3 direction, float range, float damage, bool army)
    {
        // The factory takes the range squared. The layer has to be set before the bullet is
        // switched on, since it decides whom the bullet hits.
        var go = _w.Bullets.OnNewBullet(type, from, direction, range * range, damage, army)!;
        go.Layer = army ? UnitLayers.ARMY_BULLET_LAYER : UnitLayers.ENEMY_BULLET_LAYER;
        go.SetActive(true);
        return go.GetComponent<Bullet>()!;
    }

    [Theory]
    [InlineData(Bullet.BULLET_TYPE.TYPE1, 25, true, 24f)]
    [InlineData(Bullet.BULLET_TYPE.TYPE1, 25, false, 12f)]
    [InlineData(Bullet.BULLET_TYPE.TYPE4, 3, false, 1f)]
    [InlineData(Bullet.BULLET_TYPE.TYPE5, 10, true, 2f)]
    [InlineData(Bullet.BULLET_TYPE.TYPE5, 10, false, 1f)]
    [InlineData(Bullet.BULLET_TYPE.TYPE7, 15, false, 1.5f)]
    public void Straight_speeds_halve_in_whole_numbers_and_arcs_tenth_then_the_player_doubles(Bullet.BULLET_TYPE type, int tableSpeed, bool army, float expected)
    {
        // Rows give the table's speed and the result: for a straight bullet 25 / 2 is 12 in whole
        // numbers, doubled to 24 for the player, not 25. An arc takes a tenth, so 15 gives 1.5
        // without rounding.
        var table = PlayWorld.Tables.weaponDataTable.m_table;
        var kept = table[(int)type];
        // The table is shared with the other tests, so the finally block puts the kept row back
        // even when the check fails.
        table[(int)type] = kept with { speed = tableSpeed };
        try
        {
            Assert.Equal(expected, BulletFactory.VelocityOf(type, army), 4);
        }
        finally
        {
            table[(int)type] = kept;
        }
    }

    [Fact]
    public void An_enemy_with_interval_0_7_fires_at_its_first_update_then_each_time_more_than_0_7_s_gathered()
    {
        var enemy = _w.Enemy("Bugs_301", new Vector3(500, 0, 500));
        var weapon = enemy.GetComponent<UnitWeapon>()!;
        // Set before the first update, so the whole rhythm follows this interval and not the
        // unit's table value.
        enemy.GetComponent<UnitStat>()!.attackSpeed = 0.7f;
        _w.Step();
        var shotEffect = PlayWorld.BulletEffect(weapon.bulletType, ShotFx);
        var fired = new List<int>();
        for (var frame = 1; frame <= 14; frame++)
        {
            // A shot is recognised by the rise of its effect count in this very frame, which gives
            // the frame number.
            var before = PlayWorld.Effects(shotEffect);
            weapon.OnUpdateAttack();
            if (PlayWorld.Effects(shotEffect) > before) fired.Add(frame);
            _w.Step();
        }
        // 0.125 s frames: 0.625 s has not passed 0.7, 0.75 has.
        Assert.Equal(new[] { 1, 7, 13 }, fired);
    }

    [Fact]
    public void Every_third_shot_of_each_boss_weapon_spawns()
    {
        // Two bosses fire in turn. With one counter for both, the spawning shots would fall on
        // different numbers than 3, 6 and 9 for each.
        var bosses = new[] { _w.Enemy("Bugs_301", new Vector3(300, 0, 300), boss: true), _w.Enemy("Bugs_302", new Vector3(900, 0, 300), boss: true) };
        _w.Step();
        var spawning = bosses.Select(_ => new List<int>()).ToArray();
        for (var shot = 1; shot <= 9; shot++)
            for (var b = 0; b < bosses.Length; b++)
            {
                var weapon = bosses[b].GetComponent<UnitWeapon>()!;
                Assert.Equal((int)Bullet.BULLET_TYPE.TYPE6, weapon.bulletType);
                weapon.Shot();
                // The newest bullet stands at the end of the list, so it must be read before the
                // next shot.
                var bullet = (Bullet)_w.Bullets.realTimeEnableObject[^1];
                if (bullet.isSpawnUnit) spawning[b].Add(shot);
            }
        Assert.All(spawning, list => Assert.Equal(new[] { 3, 6, 9 }, list));
    }

    [Fact]
    public void A_straight_bullet_that_hits_nothing_ends_just_past_its_range_with_its_impact_and_hit_sound()
    {
        var bullet = Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 18, 100), Vector3.UnitX, 300f, 5f, army: true);
        // The distance covered in one frame, and so the furthest a bullet can pass its range
        // before the end is noticed.
        var step = bullet.vellocity * 0.125f;
        var frames = 0;
        while (bullet.gameObject.activeSelf && frames++ < 100) _w.Step();
        var travelled = bullet.transform.position.X - 100f;
        Assert.InRange(travelled, 300f, 300f + step);
        Assert.Equal(1, PlayWorld.Effects(PlayWorld.BulletEffect(1, Impact)));
        Assert.Equal(1, _w.WeaponSound(1, WEAPON_SOUND_TYPE.HIT));
        // A finished bullet must also have left the list of those in flight.
        Assert.Empty(_w.Bullets.realTimeEnableObject);
    }

    public static TheoryData<bool, bool, bool> Sides => new()
    {
        // shooter's side, target's side, whether the target is hit
        { true, true, false },
        { true, false, true },
        { false, false, false },
        { false, true, true },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_bullet_passes_its_own_side_and_hits_the_other(bool shooterArmy, bool targetArmy, bool hit)
    {
        var at = new Vector3(400, 0, 100);
        // The third argument group places a friendly unit through the loader, since Enemy only
        // makes units of the other side.
        var target = targetArmy
            ? _w.Loader.UnitLoad("Bugs_201", true, false, false, at, Quaternion.Identity, Vector3.Zero)!
            : _w.Enemy("Bugs_301", at);
        var life = target.GetComponent<UnitLife>()!;
        var hp = life.currentHp;
        var bullet = Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 18, 100), Vector3.UnitX, 600f, 7f, shooterArmy);
        // Slow enough to meet the unit within these coarse frames.
        bullet.vellocity = 100f;
        _w.StepUntil(() => !bullet.gameObject.activeSelf, 200, "the bullet ends");
        // The full damage of 7 counts once or not at all.
        Assert.Equal(hit ? hp - 7f : hp, life.currentHp);
        // A bullet that passed flew on to its range.
        Assert.Equal(hit, bullet.transform.position.X < 500f);
    }

    [Fact]
    public void A_bullet_flies_past_a_dead_unit()
    {
        var target = _w.Enemy("Bugs_301", new Vector3(400, 0, 100));
        // Only the flag is set, and the unit stays active in its place, so the bullet has to look
        // at the flag to fly on.
        target.GetComponent<UnitLife>()!.isdead = true;
        var bullet = Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 18, 100), Vector3.UnitX, 600f, 7f, army: true);
        bullet.vellocity = 100f;
        _w.StepUntil(() => !bullet.gameObject.activeSelf, 200, "the bullet ends");
        // Start 100 plus range 600 is 700; ten units less leaves room for rounding while excluding
        // a stop at the target.
        Assert.True(bullet.transform.position.X > 690f);
    }

    [Fact]
    public void Bullets_pass_the_ground_zones_and_items_but_a_prop_stops_them()
    {
        _w.Ground(Enumerable.Repeat(string.Join(",", Enumerable.Repeat("0", 16)), 4).ToArray());
        // Both objects lie on the line of flight at z 100, and the bullet flies at height 2, low
        // enough to meet them and the ground.
        foreach (var (path, x) in new[] { ("TileMap/UnitRegen/RegenZone", 250f), ("TileMap/ItemBox", 400f) })
            Templates.Instantiate(path)!.transform.position = new Vector3(x, 0, 100);
        var through = Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 2, 100), Vector3.UnitX, 600f, 1f, army: true);
        through.vellocity = 100f;
        _w.StepUntil(() => !through.gameObject.activeSelf, 200, "the bullet ends");
        Assert.True(through.transform.position.X > 690f, "stopped at " + through.transform.position);

        Templates.Instantiate("BuildObject/Rock_2")!.transform.position = new Vector3(300, 0, 300);
        var stopped = Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 10, 300), Vector3.UnitX, 600f, 1f, army: true);
        stopped.vellocity = 100f;
        _w.StepUntil(() => !stopped.gameObject.activeSelf, 200, "the bullet ends");
        // The rock's centre is at 300, so the bullet has to end at its near side.
        Assert.InRange(stopped.transform.position.X, 250f, 300f);
    }

    [Fact]
    public void A_shrapnel_hurts_a_unit_once_in_its_life_and_a_second_shrapnel_again()
    {
        var target = _w.Enemy("Bugs_301", new Vector3(300, 0, 300));
        var life = target.GetComponent<UnitLife>()!;
        var hp = life.currentHp;
        // The bomb itself waits far away; only its shrapnel reaches the unit.
        var bomb = Launch(Bullet.BULLET_TYPE.TYPE7, new Vector3(-500, 10, -500), Vector3.UnitX, 100f, 3f, army: true);
        // Released at the unit's own position, without waiting for the bomb to land.
        bomb.FireShrapnel(new Vector3(300, 0, 300));
        // Its 0.3 s of life holds several physics steps in which it overlaps the unit.
        _w.Step(4);
        Assert.Equal(hp - 3f, life.currentHp);
        // Two more, each allowed its own hit: 3 from the first and 2 × 3 from these make 9 in all.
        bomb.FireShrapnel(new Vector3(300, 0, 300));
        bomb.FireShrapnel(new Vector3(300, 0, 300));
        _w.Step(4);
        Assert.Equal(hp - 9f, life.currentHp);
    }

    /// <summary>
    /// Traced for 60 at once: 25 are made, then 12 more for 37, 18 more for 55 and 27 more for 82,
    /// with halves rounded down. The 22 left over stay in the pool.
    /// </summary>
    [Theory]
    // at once, in the pool after: 25 made first, then half of what was made each time the pool is found empty
    [InlineData(25, 25)]
    [InlineData(26, 37)]
    [InlineData(37, 37)]
    [InlineData(38, 55)]
    [InlineData(60, 82)]
    public void More_bullets_of_a_type_and_side_at_once_than_its_pool_holds_grow_it_by_half_of_what_it_made(int atOnce, int pooled)
    {
        // Three rounds show that the growth happens once; a pool that lost bullets on return would
        // have to grow again.
        for (var round = 0; round < 3; round++)
        {
            var taken = Enumerable.Range(0, atOnce).Select(_ => Launch(Bullet.BULLET_TYPE.TYPE2, new Vector3(100, 18, 100), Vector3.UnitZ, 2000f, 1f, army: false)).ToList();
            // No bullet may be handed out twice while it is still in flight.
            Assert.Equal(atOnce, taken.Distinct().Count());
            Assert.Equal(pooled - atOnce, _w.Bullets.poolBulletEnemys[2].Count);
            _w.Bullets.BulletReset();
            // Gone round again, the pool makes nothing more.
            Assert.Equal(pooled, _w.Bullets.poolBulletEnemys[2].Count);
            // The other side's pool for the same type keeps its first 25, so the sides grow apart
            // from each other.
            Assert.Equal(25, _w.Bullets.poolBulletArmys[2].Count);
        }
    }

    public static TheoryData<string, Vector3, Vector3, float> Degenerate => new()
    {
        // what, start, direction or landing point, speed
        { "straight, no direction", new Vector3(100, 18, 100), Vector3.Zero, 10f },
        { "straight, no speed", new Vector3(100, 18, 100), Vector3.UnitX, 0f },
        { "arc, no time multiplier", new Vector3(100, 10, 100), new Vector3(300, 0, 100), 0f },
        { "arc, landing above a launch over the apex", new Vector3(100, 80, 100), new Vector3(300, 90, 100), 2f },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void A_bullet_that_cannot_fly_ends_at_once_where_it_is_as_a_landing(string what, Vector3 start, Vector3 aim, float speed)
    {
        // The row's text selects the kind of flight, so a new arc row must begin with "arc" or it
        // is launched straight.
        var arc = what.StartsWith("arc", StringComparison.Ordinal);
        var type = arc ? Bullet.BULLET_TYPE.TYPE5 : Bullet.BULLET_TYPE.TYPE1;
        var bullet = Launch(type, start, arc ? Vector3.UnitX : aim, 300f, 1f, army: true);
        // Set after the launch, which replaces the speed that the factory gave, and before Shoot
        // and the first step.
        bullet.vellocity = speed;
        if (arc) bullet.Shoot(start, aim);
        _w.Step(2);
        Assert.False(bullet.gameObject.activeSelf, what);
        // No movement at all is allowed, which also rules out a position spoiled by a division by
        // zero.
        Assert.Equal(start, bullet.transform.position);
        Assert.Equal(1, PlayWorld.Effects(PlayWorld.BulletEffect((int)type, Impact)));
        Assert.Equal(1, _w.WeaponSound((int)type, WEAPON_SOUND_TYPE.HIT));
        // An arc's landing releases its shrapnel.
        Assert.Equal(arc ? 1 : 0, PlayWorld.Effects(PlayWorld.Tables.bulletEffect.GetData(5).spreadOutid));
    }

    [Fact]
    public void A_launch_above_the_apex_falls_from_its_start_and_lands()
    {
        var bullet = Launch(Bullet.BULLET_TYPE.TYPE5, new Vector3(100, 80, 100), Vector3.UnitX, 300f, 1f, army: false);
        bullet.Shoot(new Vector3(100, 80, 100), new Vector3(200, 0, 100));
        // A rising time of zero: from above the apex the bullet only falls, and the total time
        // must still be a finite, positive number.
        Assert.Equal(0f, bullet.ty);
        Assert.True(float.IsFinite(bullet.dat) && bullet.dat > 0f);
        _w.StepUntil(() => !bullet.gameObject.activeSelf, 400, "the arc lands");
        // It lands at the first step past its duration: at most one step beyond the aimed point.
        Assert.InRange(bullet.transform.position.Y, -25f, 0f);
        Assert.InRange(bullet.transform.position.X, 199f, 210f);
    }

    [Fact]
    public void An_arc_from_height_10_to_the_ground_lasts_1_9137_time_units()
    {
        var bullet = Launch(Bullet.BULLET_TYPE.TYPE5, new Vector3(0, 10, 0), Vector3.UnitX, 300f, 1f, army: false);
        bullet.Shoot(new Vector3(0, 10, 0), new Vector3(100, 0, 0));
        // Shoot works out the duration itself, so no frame has to pass before it is read.
        Assert.Equal(1.9137f, bullet.dat, 3);
    }

    [Theory]
    [InlineData("bullet type 0")]
    [InlineData("bullet type 8")]
    [InlineData("no shot point")]
    public void A_weapon_that_cannot_fire_fires_nothing_with_one_error_line_for_all_its_shots(string fault)
    {
        var enemy = _w.Enemy("Bugs_301", new Vector3(500, 0, 500));
        // Removed before the first step, so the weapon never gets a frame with the point in place.
        if (fault == "no shot point") Vesk.Engine.Object.DestroyImmediate(enemy.transform.Find("shotPoint")!.gameObject);
        _w.Step();
        var weapon = enemy.GetComponent<UnitWeapon>()!;
        if (fault.StartsWith("bullet type", StringComparison.Ordinal)) weapon.bulletType = int.Parse(fault[^1..]);
        // Cleared after the setup, so the single error counted below comes from the three shots
        // together.
        _w.Log.Clear();
        for (var i = 0; i < 3; i++) weapon.Shot();
        Assert.Empty(_w.Bullets.realTimeEnableObject);
        Assert.Single(_w.Log.Errors);
    }

    [Fact]
    public void Without_the_bullet_template_no_pool_is_made_and_shots_fire_nothing()
    {
        // A separate factory, so the world's own pools stay as they are. A missing template must
        // give null for a bullet and not an exception.
        var factory = new BulletFactory { bulletPrefab = "Prefab/Missing" };
        factory.Init();
        Assert.Empty(factory.poolBulletArmys);
        Assert.Null(factory.OnNewBullet(Bullet.BULLET_TYPE.TYPE1, Vector3.Zero, Vector3.UnitX, 100f, 1f, true));
    }

    [Fact]
    public void Reset_ends_only_what_is_in_flight_and_the_list_holds_only_what_is_out()
    {
        // Twenty short shots end on their own; the list does not keep them.
        for (var i = 0; i < 20; i++) Launch(Bullet.BULLET_TYPE.TYPE1, new Vector3(100, 18, 100), Vector3.UnitX, 10f, 1f, army: true);
        // With a range of 10 the shots are over within these frames and return without a reset.
        _w.Step(3);
        Assert.Empty(_w.Bullets.realTimeEnableObject);
        // Drops the impacts of those twenty, which would otherwise be added to the counts after
        // the reset.
        _w.ClearCounts();
        var flying = Enumerable.Range(0, 3).Select(_ => Launch(Bullet.BULLET_TYPE.TYPE2, new Vector3(100, 18, 100), Vector3.UnitZ, 5000f, 1f, army: true)).ToList();
        var bomb = Launch(Bullet.BULLET_TYPE.TYPE7, new Vector3(100, 10, 100), Vector3.UnitX, 100f, 1f, army: true);
        bomb.FireShrapnel(new Vector3(500, 0, 500));
        // Three bullets, the bomb and its shrapnel: the list holds both kinds of object.
        Assert.Equal(5, _w.Bullets.realTimeEnableObject.Count);
        _w.Bullets.BulletReset();
        Assert.Empty(_w.Bullets.realTimeEnableObject);
        Assert.All(flying, b => Assert.False(b.gameObject.activeSelf));
        // A reset ends each bullet as an impact would, with effect and sound, once for each of the
        // three and once for the bomb.
        Assert.Equal(3, PlayWorld.Effects(PlayWorld.BulletEffect(2, Impact)));
        Assert.Equal(1, PlayWorld.Effects(PlayWorld.BulletEffect(7, Impact)));
        Assert.Equal(3, _w.WeaponSound(2, WEAPON_SOUND_TYPE.HIT));
        Assert.All(_w.Bullets.poolShrapnel[7], s => Assert.False(s.gameObject.activeSelf));
        // The shrapnel in use is back as well, so the pool is at its full 20 again.
        Assert.Equal(20, _w.Bullets.poolShrapnel[7].Count);
    }
}
