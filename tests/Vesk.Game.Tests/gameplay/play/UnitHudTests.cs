/*
 * Checks the life bars over the units on a started stage: when they show, where they stand, and
 * how they follow damage and their unit's active state. Begin places one enemy near the hero and
 * one far outside the camera's view, starts the stage and brings it into play; tests then step the
 * world, which is when bars are placed. Units()[0] is the near enemy and Units()[1] the far one,
 * an order several tests rely on.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The units' bars over their heads, on a started stage.</summary>
[Collection("gameplay")]
public sealed class UnitHudTests : IDisposable
{
    readonly RulesWorld _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The optional action runs after the stage is described and before it starts, the last moment
    /// to change a template that the start will use.
    /// </summary>
    void Begin(Action? before = null)
    {
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(260, 0, 260));
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(900, 0, 2000));
        _r.Default(holders: 1);
        before?.Invoke();
        _r.Begin();
        _r.Play();
    }

    static GameUnitHud Hud(GameObject unit) => unit.GetComponent<GameUnitHud>()!;

    /// <summary>
    /// Works only on a unit that has a bar, so the test without the template must not call it.
    /// </summary>
    static UiSprite Fill(GameUnitHud hud) => (UiSprite)hud.m_uiHpBar!.foregroundWidget!;

    [Fact]
    public void A_unit_on_screen_shows_a_full_bar_in_its_side_colour_over_its_head_and_one_off_screen_none()
    {
        Begin();
        _r.W.Step();
        var near = Hud(_r.Units()[0]);
        var far = Hud(_r.Units()[1]);
        var hero = Hud(_r.Hero);
        Assert.True(near.IsShown);
        Assert.False(far.IsShown);
        Assert.True(hero.IsShown);
        Assert.Equal((1f, 1f), (near.m_uiHpBar!.value, hero.m_uiHpBar!.value));
        Assert.Equal(UiUnitHp.SideColors[1], Fill(near).color);
        Assert.Equal(UiUnitHp.SideColors[0], Fill(hero).color);
        // Placed where the stage camera sees the point 30 over the unit, in whole design pixels.
        var factory = _r.Level.unitHudFac!;
        var p = _r.Units()[0].transform.position;
        // From world to viewport with the stage camera, then from viewport to the interface's own
        // camera. Rounded before comparing, as bars stand on whole pixels.
        var expected = factory.m_uiCamera!.ViewportToWorldPoint(_r.Camera.WorldToViewportPoint(p + new Vector3(0, 30, 0)));
        var at = near.m_uiHpBar.transform.localPosition;
        Assert.Equal((MathF.Round(expected.X), MathF.Round(expected.Y)), (at.X, at.Y));
        Assert.Empty(_r.W.Log.Errors);
    }

    [Theory]
    [InlineData(50, 30f)]
    [InlineData(150, 30f)]
    [InlineData(250, 60f)]
    [InlineData(100, 30f)]
    public void A_bosss_bar_stands_by_its_size_in_whole_hundreds(int percent, float height)
    {
        // Each whole hundred gives 30 and there is at least one: 250 counts as 2 and gives 60, 150
        // as 1 and gives 30, and 50 is raised to 30. The percentage matters only for a boss.
        var stat = new GameObject("Boss").AddComponent<UnitStat>();
        (stat.isBoss, stat.bossScalePercent) = (true, percent);
        Assert.Equal(height, GameUnitHud.HeightOf(stat));
        stat.isBoss = false;
        Assert.Equal(30f, GameUnitHud.HeightOf(stat));
    }

    [Fact]
    public void A_hidden_bar_stays_hidden_through_placement_and_damage()
    {
        Begin();
        var hud = Hud(_r.Units()[0]);
        hud.HideHpBar();
        _r.W.Step(3);
        Assert.False(hud.IsShown);
        // Damage changes the stored value without showing the bar, so it would be right if shown
        // later.
        hud.SetHp(0.5f);
        _r.W.Step();
        Assert.False(hud.IsShown);
        Assert.Equal(0.5f, hud.m_uiHpBar!.value);
    }

    [Fact]
    public void A_bar_follows_its_unit_off_and_on()
    {
        Begin();
        var unit = _r.Units()[0];
        var hud = Hud(unit);
        _r.W.Step();
        unit.SetActive(false);
        // Switching the unit off hides the bar at once, without a frame in between. Showing it
        // again is only expected after the next step.
        Assert.False(hud.IsShown);
        _r.W.Step(2);
        Assert.False(hud.IsShown);
        unit.SetActive(true);
        _r.W.Step();
        Assert.True(hud.IsShown);
    }

    [Fact]
    public void Without_the_bar_template_one_error_line_and_the_units_play_without_bars()
    {
        // The template is replaced before the start, since the bars are made from it then. One
        // error must cover all units, not one for each.
        Begin(() => Templates.Register(HudTemplates.UnitHp, () => null!));
        Assert.Single(_r.W.Log.Errors, e => e.Contains(HudTemplates.UnitHp, StringComparison.Ordinal));
        Assert.Null(Hud(_r.Units()[0]).m_uiHpBar);
        Assert.NotNull(_r.Hero.GetComponent<GameUserHeadUiInfo>()!.m_uiHpBar);
        // Damage on a unit without a bar must pass without an exception, and the stage must go on
        // playing.
        _r.Units()[0].GetComponent<UnitLife>()!.OnDamage(1f);
        _r.W.Step(5);
        Assert.IsType<LGameState>(_r.State);
    }
}
