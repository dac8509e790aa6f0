/*
 * Walks a hero over items, or hands them to it directly, to check who picks them up, where each
 * kind goes and how a timed buff changes a stat and gives it back. A test calls Begin first,
 * because _ctrl, _stat and _weapon are null until then. Time is advanced with StepGame for game
 * time and W.Step for plain frames, which go on while the clock is paused. The overlap tests build
 * buffs from a made-up table row through Start and read the affected stat through Value.
 */
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Pick-ups, their routing and the timed buffs on a hero in normal play.</summary>
[Collection("gameplay")]
public sealed class ItemTests : IDisposable
{
    readonly RulesWorld _r = new();
    UserUnitCtrl _ctrl = null!;
    UnitStat _stat = null!;
    UnitWeapon _weapon = null!;

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The stage action runs between Default and Begin so that what it adds is there when the stage
    /// is built. The stats are then overwritten with round numbers, which the expected buff values
    /// in the tests are worked out from.
    /// </summary>
    void Begin(Action? stage = null)
    {
        _r.Default();
        stage?.Invoke();
        _r.Begin();
        _r.Play();
        _ctrl = _r.Hero.GetComponent<UserUnitCtrl>()!;
        _stat = _r.Hero.GetComponent<UnitStat>()!;
        _weapon = _r.Hero.GetComponent<UnitWeapon>()!;
        (_stat.unitSpeed, _stat.attackValue, _weapon.damage) = (50f, 10f, 10f);
        (_stat.attackSpeed, _weapon.attackSpeed, _stat.attackStartSqrDis, _weapon.attackDis) = (0.7f, 0.7f, 10000, 10000f);
    }

    static GameItem ItemOf(int id) => Vesk.Engine.Object.FindObjectsOfType<GameItem>().Single(i => i.itemId == id);

    [Fact]
    public void Only_the_heros_layer_picks_an_item_up()
    {
        var at = new Vector3(600, 0, 200);
        Begin(() => _r.Stage.Item(at, 1));
        var item = ItemOf(1);
        var enemy = _r.Units()[0];
        // The enemy stands on the very spot the hero takes later, so position cannot explain why
        // the item stays.
        enemy.transform.position = at;
        _r.W.Step(5);
        Assert.True(item.gameObject.activeSelf);
        _r.Hero.transform.position = at;
        _r.W.Step(5);
        Assert.False(item.gameObject.activeSelf);
        Assert.Equal((GameEvent.ITEM_GET, 1), _r.Bus.Seen.Where(s => s.Event == GameEvent.ITEM_GET).Select(s => (s.Event, s.Value)).Single());
        Assert.Equal(ITEM_TYPE.ATTACK_POWER, Assert.Single(_ctrl.items).itemType);
    }

    [Fact]
    public void A_bomb_stays_on_the_map_while_three_are_held_and_is_taken_at_two()
    {
        var at = new Vector3(600, 0, 200);
        Begin(() => _r.Stage.Item(at, 151));
        var inven = _r.Hero.GetComponent<UnitInven>()!;
        inven.boomItemCount = 3;
        var item = ItemOf(151);
        _r.Hero.transform.position = at;
        _r.W.Step(5);
        Assert.True(item.gameObject.activeSelf);
        // The hero walks off and comes back so that it meets the item anew with two bombs held;
        // the pick-up then brings the count to the limit of three.
        _r.Hero.transform.position = RulesWorld.Start;
        _r.W.Step(5);
        inven.boomItemCount = 2;
        // Clearing the counts here makes the sound check below cover the second visit alone.
        _r.W.ClearCounts();
        _r.Hero.transform.position = at;
        _r.W.Step(5);
        Assert.False(item.gameObject.activeSelf);
        Assert.Equal(3, inven.boomItemCount);
        Assert.Equal(1, _r.W.Sound(UserUnitCtrl.BombPickSound));
    }

    [Fact]
    public void A_support_item_from_the_map_replaces_the_lobbys_and_a_buff_joins_the_list()
    {
        Begin();
        var inven = _r.Hero.GetComponent<UnitInven>()!;
        inven.SetSupportItem(202);
        _ctrl.AddItem(201);
        // Item 201 goes to the inventory, overwriting 202 in both fields, and leaves the buff list
        // empty.
        Assert.Equal((201, 201), (inven.suportItemId, inven.saveItemid));
        Assert.Empty(_ctrl.items);
        _ctrl.AddItem(1);
        Assert.Contains("Get Item isATTACK_POWERValue:150", _r.W.Log.Infos);
        Assert.Equal(ITEM_TYPE.ATTACK_POWER, _ctrl.items.Select(i => i.itemType).Single());
    }

    [Fact]
    public void A_buff_lasts_its_time_of_game_time_and_stands_with_the_clock()
    {
        Begin();
        _ctrl.AddItem(1);
        var buff = _ctrl.items[0];
        Assert.Equal(10f, buff.usingTime);
        // The item's value of 150 is a percentage: 10 * 150 / 100 = 15.
        Assert.Equal(15f, _weapon.damage);
        _r.StepGame(5f);
        _r.Clock.Pause();
        _r.W.Step(900);
        Assert.Equal(15f, _weapon.damage);
        _r.Clock.Resume();
        // This makes 9.9 s of game time, as the 900 paused frames do not count; the next 0.2 s
        // passes the 10 s limit.
        _r.StepGame(4.9f);
        Assert.Equal(15f, _weapon.damage);
        _r.StepGame(0.2f);
        Assert.Equal(10f, _weapon.damage);
        Assert.Empty(_ctrl.items);
    }

    [Fact]
    public void Buff_values_are_whole_numbers()
    {
        Begin();
        var life = _r.Hero.GetComponent<UnitLife>()!;
        (_stat.hp, life.currentHp) = (200f, 150f);
        _ctrl.AddItem(4);
        // Healing stops at the full 200.
        Assert.Equal(200f, life.currentHp);
        _ctrl.AddItem(2);
        // The fraction is dropped, which takes a speed below 1 down to 0.
        Assert.Equal(0f, _weapon.attackSpeed);
        _r.StepGame(5.1f);
        Assert.Equal(0.7f, _weapon.attackSpeed);
        var power = new StatIItemProcess(1, _ctrl);
        power.SetItemEffect(155);
        // 155 percent of 10 is 15.5, and dropping the fraction gives 15.
        Assert.Equal(15f, _weapon.damage);
    }

    /// <summary>
    /// A usingTime of 20 lasts 2 s, as it counts tenths of a second; the waits in the overlap tests
    /// rest on this.
    /// </summary>
    static ItemTable.ItemInfo Row(ITEM_TYPE type) => new() { id = 900 + (int)type, itemType = (int)type, itemValue = 150, usingTime = 20 };

    /// <summary>
    /// Types without a number of their own fall to the last arm, which turns the super state into 1
    /// or 0 so that one theory can compare them all.
    /// </summary>
    float Value(ITEM_TYPE type) => type switch
    {
        ITEM_TYPE.ATTACK_POWER => _weapon.damage,
        ITEM_TYPE.ATTACK_SPEED => _weapon.attackSpeed,
        ITEM_TYPE.ATTACK_DISTANCE => _weapon.attackDis,
        ITEM_TYPE.MOVESPEED => _stat.unitSpeed,
        _ => _ctrl.isSuperState ? 1f : 0f,
    };

    void Start(ITEM_TYPE type) => _ctrl.items.Add(new StatIItemProcess(Row(type), _ctrl));

    /// <summary>
    /// Each row holds the value before, with one buff and with two. Move speed alone builds on the
    /// first buff: 50 becomes 75, then 112.5 cut to 112. Attack speed goes from 0.7 to 1.05, cut to
    /// 1, and stays there.
    /// </summary>
    public static TheoryData<ITEM_TYPE, float, float, float> Overlaps => new()
    {
        { ITEM_TYPE.ATTACK_POWER, 10f, 15f, 15f },
        { ITEM_TYPE.ATTACK_SPEED, 0.7f, 1f, 1f },
        { ITEM_TYPE.ATTACK_DISTANCE, 10000f, 15000f, 15000f },
        { ITEM_TYPE.MOVESPEED, 50f, 75f, 112f },
        { ITEM_TYPE.SUPER, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Two_buffs_of_a_type_overlap_and_the_last_to_end_restores_the_value_from_before_the_first(ITEM_TYPE type, float before, float one, float two)
    {
        Begin();
        Assert.Equal(before, Value(type));
        Start(type);
        Assert.Equal(one, Value(type));
        _r.StepGame(1f);
        Start(type);
        Assert.Equal(two, Value(type));
        // At 2.05 s the first buff is over and the second, begun at 1 s, runs on to 3 s; the value
        // must not drop yet.
        _r.StepGame(1.05f);
        Assert.Single(_ctrl.items);
        Assert.Equal(two, Value(type));
        _r.StepGame(1f);
        Assert.Empty(_ctrl.items);
        Assert.Equal(before, Value(type));
    }

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Buffs_of_a_type_in_turn_each_restore_and_a_respawn_restores_running_ones(ITEM_TYPE type, float before, float one, float two)
    {
        Begin();
        Start(type);
        _r.StepGame(2.1f);
        Assert.Equal(before, Value(type));
        Start(type);
        Assert.Equal(one, Value(type));
        Start(type);
        Assert.Equal(two, Value(type));
        // Switching the hero off and on stands for a respawn with two buffs still running.
        _r.Hero.SetActive(false);
        _r.Hero.SetActive(true);
        Assert.Empty(_ctrl.items);
        Assert.Equal(before, Value(type));
        // Waiting beyond the 2 s the buffs had shows that no leftover timer changes the restored
        // value again.
        _r.StepGame(2.5f);
        Assert.Equal(before, Value(type));
    }
}
