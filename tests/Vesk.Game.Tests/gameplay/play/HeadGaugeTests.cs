/*
 * Checks the attack gauge and the buff icons that GameUserHeadUiInfo keeps for the hero. The
 * constructor starts a stage and puts it in play, so each test begins with a living hero and a
 * full gauge. Gauge tests push the attack stick through Fire and advance game time with StepGame;
 * buff tests add items through the hero's UserUnitCtrl and read the icons' positions.
 */
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The hero's attack gauge and its buff row, on a hero in normal play.</summary>
[Collection("gameplay")]
public sealed class HeadGaugeTests : IDisposable
{
    readonly RulesWorld _r = new();
    GameUserHeadUiInfo _head = null!;
    UserUnitCtrl _ctrl = null!;

    public HeadGaugeTests()
    {
        _r.Default();
        _r.Begin();
        _r.Play();
        _head = _r.Hero.GetComponent<GameUserHeadUiInfo>()!;
        _ctrl = _r.Hero.GetComponent<UserUnitCtrl>()!;
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The stick component is switched off so that the vector written here stands as the input
    /// until the next call.
    /// </summary>
    void Fire(bool on)
    {
        var stick = _r.Level.attackJoystick!;
        stick.enabled = false;
        stick.inputVector = on ? new Vector2(1, 0) : Vector2.Zero;
    }

    [Fact]
    public void Five_seconds_of_fire_empty_the_gauge_which_refills_in_1_s_once_let_go_and_stands_with_the_clock()
    {
        Fire(true);
        _r.StepGame(2.5f);
        // Half of the 5 s is used, so about 0.5 is left; the margin allows for whole frames.
        Assert.InRange(_head.chargingLate, 0.45f, 0.55f);
        _r.Clock.Pause();
        var held = _head.chargingLate;
        _r.W.Step(120);
        Assert.Equal(held, _head.chargingLate);
        _r.Clock.Resume();
        _r.StepGame(2.6f);
        // 2.5 s and 2.6 s make 5.1 s of fire, just past empty, and the gauge stops at exactly 0.
        Assert.Equal(0f, _head.chargingLate);
        // Still pushed: the emptied gauge does not refill.
        _r.StepGame(0.5f);
        Assert.Equal(0f, _head.chargingLate);
        Assert.True(_head.isUsing);
        Fire(false);
        _r.StepGame(0.5f);
        Assert.InRange(_head.chargingLate, 0.45f, 0.55f);
        _r.StepGame(0.55f);
        Assert.Equal(1f, _head.chargingLate);
    }

    [Fact]
    public void A_respawn_fills_the_gauge()
    {
        Fire(true);
        _r.StepGame(3f);
        Fire(false);
        _r.Hero.SetActive(false);
        // With the clock stopped no refill over time can happen, so a full gauge can come from the
        // reactivation alone.
        _r.Clock.Pause();
        _r.Hero.SetActive(true);
        Assert.Equal((1f, 5f, false), (_head.chargingLate, _head.currentUsingTime, _head.isUsing));
    }

    /// <summary>
    /// Icons start at -8 times their number and step by 16: three stand at -24, -8 and 8. Item 4
    /// gets no icon.
    /// </summary>
    public static TheoryData<int[], float[]> Rows => new()
    {
        { [], [] },
        { [1], [-8] },
        { [1, 2, 5], [-24, -8, 8] },
        { [4], [] },
        { [4, 8], [-8] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_buff_row_centres_an_icon_per_running_buff_with_one(int[] items, float[] xs)
    {
        foreach (var id in items) _ctrl.AddItem(id);
        var row = _head.BuffInfo!;
        var shown = row.iconList.Where(i => i.activeSelf).Select(i => i.transform.localPosition.X).OrderBy(x => x);
        Assert.Equal(xs, shown);
        // The logged count includes items without an icon, so 4 and 8 together log 2 though one
        // icon shows.
        if (items.Length > 0) Assert.Equal("UpdateList ListCount" + items.Length, _r.W.Log.Infos.Last(l => l.StartsWith("UpdateList", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_type_twice_is_placed_twice_and_ends_at_its_later_slot()
    {
        _ctrl.AddItem(1);
        _ctrl.AddItem(1);
        var row = _head.BuffInfo!;
        Assert.Equal(new[] { ITEM_TYPE.ATTACK_POWER, ITEM_TYPE.ATTACK_POWER }, row.currentBuffs);
        var icon = row.buffIcons[ITEM_TYPE.ATTACK_POWER];
        // Two slots lie at -16 and 0; the type has one icon, placed in each in turn, so it stays
        // at 0.
        Assert.Equal(0f, icon.transform.localPosition.X);
        Assert.Single(row.iconList, i => i.activeSelf);
    }
}
