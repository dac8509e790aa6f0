/*
 * Checks where a unit's numbers come from and what damage does to it. The first class writes its
 * own rows into the shared bug tables under stage 900 and ids 391 to 394, spawns units through
 * StageWorld and compares their UnitStat with the scaled values. The second spawns units in a
 * default StageWorld, calls UnitLife.OnDamage directly and reads the effects on hit points,
 * animator triggers, health bar and skin colour. Animator and colour changes need frames, so those
 * tests advance the world with Step.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.gameplay;

/// <summary>
/// Covers how UnitStat picks a table by unit name and scales the row, using stage weights and enemy
/// rows chosen so that each percentage leaves a distinct trace in the result.
/// </summary>
public sealed class UnitNumberTests : IDisposable
{
    const int Day = 900;
    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// rows below are written; they only have to be there before a unit is spawned.
    /// </summary>
    readonly StageWorld _world = new(Day);

    public UnitNumberTests()
    {
        var t = BugsTableFactory.Instance;
        // The weights are percentages: 130 multiplies an ordinary enemy by 1.3, while 200 and 300
        // multiply a boss's attack by 2 and its hit points by 3.
        t.mapStepWightTable.m_table[Day] = new MapLevelTable.MapStepWeigth { dayNo = Day, mapStepBlueBugsWeight = 150, mapStepRedBugsWeight = 130, mapStepBossAttWeight = 200, mapStepBossHpWeight = 300 };
        // The four rows differ only in id and boss size, so the size cases below share all other
        // numbers. Assigning by key overwrites a row left by an earlier case instead of failing on
        // a duplicate.
        foreach (var (id, size) in new[] { (391, 150), (392, 250), (393, 50), (394, 0) })
            t.redBugsTable.m_table[id] = new RedBugsTable.RedBugsInfo { unitId = id, hp = 200, attackPow = 10, attackSpeed = 7, attackDis = 100, findEnemyDis = 300, speed = 60, shotType = 2, BossSizePercent = size, BossStatBonusPercent = 300, gamePoint = 9, bugsType = 1 };
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Bugs_150", true)]
    [InlineData("Bugs_117", true)]
    [InlineData("Bugs_370", true)]
    [InlineData("Bugs_305", false)]
    [InlineData("Bugs_104", false)]
    public void A_house_is_a_name_holding_17_50_or_37(string name, bool house) => Assert.Equal(house, UnitStat.IsHouse(name));

    [Fact]
    public void An_enemy_takes_its_row_scaled_by_the_stage_weight()
    {
        var stat = _world.Unit("Bugs_391", Vector3.Zero).GetComponent<UnitStat>()!;
        // 200 * 1.3 = 260 and 10 * 1.3 = 13. Attack speed is stored in tenths, so 7 becomes 0.7
        // and takes no stage weight.
        Assert.Equal(260f, stat.hp, 4);
        Assert.Equal(13f, stat.attackValue, 4);
        Assert.Equal(0.7f, stat.attackSpeed, 6);
        // Distances are kept squared: 100 becomes 10000 and 300 becomes 90000. Code comparing
        // against them must use squared distances too.
        Assert.Equal((10000, 90000, 60f, 2, 1, 391, 9, false), (stat.attackStartSqrDis, stat.findEnemySqrDis, stat.unitSpeed, stat.bulletType, stat.bugsType, stat.bugid, stat.killPoint, stat.isHouse));
    }

    [Fact]
    public void A_house_and_a_hero_take_their_own_tables()
    {
        var house = _world.Unit("Bugs_503", Vector3.Zero).GetComponent<UnitStat>()!;
        // The name holds 50, so the house table is used. Its hit points take the same 1.3, but its
        // attack speed stays 7 and is not divided by ten.
        Assert.Equal((true, 340 * 340, 7f, 900 * 1.3f, 304, 70, 503), (house.isHouse, house.attackStartSqrDis, house.attackSpeed, house.hp, house.babyid, house.killPoint, house.bugid));
        var hero = _world.Unit("Bugs_104", Vector3.Zero, army: true).GetComponent<UnitStat>()!;
        // A hero keeps bug id 0, unlike enemies and houses, which carry the number from their
        // name.
        Assert.Equal((250 * 250, 125f, 600f, 37.5f, 0.5f, 1, 0), (hero.attackStartSqrDis, hero.unitSpeed, hero.hp, hero.attackValue, hero.attackSpeed, hero.bulletType, hero.bugid));
    }

    [Theory]
    // Size in whole hundreds, never below the template's: 150 keeps it, 250 doubles it, 50 and 0 keep it.
    [InlineData(391, 1f)]
    [InlineData(392, 2f)]
    [InlineData(393, 1f)]
    [InlineData(394, 1f)]
    public void A_boss_is_scaled_by_its_percentages(int id, float size)
    {
        var go = _world.Unit("Bugs_" + id, Vector3.Zero, boss: true);
        var stat = go.GetComponent<UnitStat>()!;
        Assert.True(stat.isBoss);
        Assert.Equal(new Vector3(size), go.transform.localScale);
        // Stage boss weight 300 and the row's bonus 300 each give a factor of 3: 200 * 3 * 3 =
        // 1800. The ordinary weight of 130 is not applied on top.
        Assert.Equal(200 * 3f * 3f, stat.hp, 3);
        // The attack uses its own stage weight of 200, so 10 * 2 * 3 = 60.
        Assert.Equal(10 * 2f * 3f, stat.attackValue, 4);
        // The full health that UnitLife remembers must be taken after the boss scaling, or the
        // ratio of current to full health would be wrong.
        Assert.Equal(stat.hp, go.GetComponent<UnitLife>()!.firstHp);
    }

    [Theory]
    [InlineData("Bugs")]
    [InlineData("Bugs_x")]
    [InlineData("Bugs_0")]
    public void A_name_without_a_number_gives_id_0_and_zero_numbers(string name)
    {
        // A bare object avoids spawning, which would need a template for the name. The number 0 is
        // treated like a missing one: one error line, and the stats stay zero.
        var stat = new GameObject("u").AddComponent<UnitStat>();
        stat.SetBugsData(name, false, false);
        Assert.Equal("prefabName is long! prefabname:" + name, Assert.Single(_world.Log.Errors));
        Assert.Equal((0f, 0f, 0, 0, 0f), (stat.hp, stat.attackValue, stat.attackStartSqrDis, stat.findEnemySqrDis, stat.attackSpeed));
    }
}

/// <summary>
/// Covers UnitLife.OnDamage on enemies, bosses and the hero, including the boundary at zero, hits
/// after death and the timed red flash.
/// </summary>
public sealed class DamageTests : IDisposable
{
    readonly StageWorld _world = new();

    public void Dispose() => _world.Dispose();

    (GameObject Unit, UnitLife Life, Animator Animator) Enemy(bool boss = false)
    {
        var go = _world.Unit("Bugs_301", new Vector3(100, 0, 100), boss: boss);
        // One frame runs before the unit is handed out, so a test starts from a unit that has been
        // through an update.
        _world.Step();
        return (go, go.GetComponent<UnitLife>()!, go.GetComponent<Animator>()!);
    }

    [Theory]
    [InlineData(79f, false)]
    [InlineData(80f, true)]
    [InlineData(500f, true)]
    public void Damage_to_exactly_0_kills(float damage, bool dies)
    {
        var (unit, life, animator) = Enemy();
        life.OnDamage(damage);
        // The enemy has 80 hit points, so 79 leaves 1 and 80 leaves exactly 0, which already
        // counts as dead.
        Assert.Equal(dies, life.isdead);
        Assert.Equal(dies, animator.IsTriggerSet("OnDead"));
        Assert.True(animator.IsTriggerSet("OnHit"));
        // The bar shows the remaining share, 1 / 80 after 79 damage, and stops at 0 even when 500
        // damage takes far more than was left.
        Assert.Equal(dies ? 0f : 1f / 80f, unit.GetComponent<GameUnitHud>()!.hpValue, 5);
        if (dies) Assert.False(unit.GetComponent<NavMeshAgent>()!.enabled);
    }

    [Fact]
    public void The_invulnerable_hero_takes_nothing()
    {
        var hero = _world.Hero(Vector3.Zero);
        _world.Step();
        // Set after the first frame and just before the hit, so the flag is surely on when the
        // damage arrives.
        hero.GetComponent<UserUnitCtrl>()!.isSuperState = true;
        var life = hero.GetComponent<UnitLife>()!;
        life.OnDamage(50f);
        Assert.Equal(life.firstHp, life.currentHp);
        Assert.False(hero.GetComponent<Animator>()!.IsTriggerSet("OnHit"));
    }

    [Fact]
    public void A_boss_never_gets_OnHit_and_without_a_user_unit_damage_still_lands()
    {
        var (_, life, animator) = Enemy(boss: true);
        // Guards the premise: this world has no user unit, so OnDamage must cope with a null
        // there.
        Assert.Null(_world.Level.UserUnit);
        life.OnDamage(1f);
        Assert.False(animator.IsTriggerSet("OnHit"));
        Assert.Equal(life.firstHp - 1f, life.currentHp);
        _world.Step();
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Fact]
    public void A_dead_unit_hit_again_loses_more_and_gets_both_triggers()
    {
        var (_, life, animator) = Enemy();
        life.OnDamage(100f);
        // The frame lets the animator act on the triggers and enter Dead before the second hit.
        _world.Step();
        Assert.Equal("Dead", animator.currentStateName);
        // Both triggers are cleared so that the check below sees what the second hit sets, not
        // leftovers of the first.
        animator.ResetTrigger("OnHit");
        animator.ResetTrigger("OnDead");
        life.OnDamage(5f);
        // 80 - 100 - 5 = -25: hit points are not clamped at zero, and a dead unit still takes
        // damage.
        Assert.Equal(-25f, life.currentHp);
        Assert.True(animator.IsTriggerSet("OnHit") && animator.IsTriggerSet("OnDead"));
        _world.Step();
        // Although OnHit is set again, the animator must not leave Dead.
        Assert.Equal("Dead", animator.currentStateName);
    }

    [Fact]
    public void The_colour_returns_0_3_s_after_the_first_of_several_hits()
    {
        var (unit, life, _) = Enemy();
        var skin = unit.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var original = skin.sharedMaterial!.color;
        var seen = new List<bool>();
        life.OnDamage(1f);
        for (var frame = 1; frame <= 7; frame++)
        {
            // The second hit lands while the skin is red. It must neither restart the timer nor
            // remember red as the colour to return to.
            if (frame == 2) life.OnDamage(1f);
            _world.Step();
            seen.Add(skin.sharedMaterial!.color == new Color(255, 0, 0));
        }
        // Red 0.1 and 0.2 s after the first hit (the second came at 0.1 s); back by 0.4 s and red no more.
        Assert.True(seen[0] && seen[1]);
        // Entry i is taken (i + 1) * 0.1 s after the first hit, so skipping three starts at 0.4 s.
        // The entry at 0.3 s falls on the boundary and is left unchecked.
        Assert.All(seen.Skip(3), red => Assert.False(red));
        Assert.Equal(original, skin.sharedMaterial!.color);
    }
}
