/*
 * Checks how a level starts, the services it offers and the rules by which the referee turns game
 * events into points, lives, friends and state requests. Each test prepares the hand-off values
 * and the stage, calls Begin, then sends events through the level's observers or calls the level
 * directly. The world's bus is the last observer and records each event with the state and points
 * of that moment, so a test can check order as well as results. The tests of pure calculations
 * need no started stage.
 */
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The level controller's start and services and the referee's rules.</summary>
[Collection("gameplay")]
public sealed class RefereeTests : IDisposable
{
    /// <summary>
    /// The stage is not started here, because many tests must first choose the hero, the bombs, the
    /// holders or a fault, and these are read during Begin.
    /// </summary>
    readonly RulesWorld _r = new();

    public void Dispose() => _r.Dispose();

    LevelGame Level => _r.Level;

    [Fact]
    public void The_start_registers_the_observers_in_order_and_leaves_the_clock_stopped_at_0()
    {
        PlayHandOff.m_nBombCount = 2;
        PlayHandOff.helpItemid = 203;
        _r.Default();
        _r.Begin();
        var ui = Level.uiRoot!;
        // The order counts: observers are told one after another, so by the time the bus records
        // an event, the state machine, the referee and the mini map have dealt with it.
        Assert.Equal(new IObserver[] { Level.updateProcess, Level.ingameInfoCheck, ui.miniMap!, _r.Bus }, Level.observerSubject.Observers);
        Assert.Null(_r.State);
        Assert.False(_r.Hero.activeSelf);
        // Half a second of frames passes, to show that the clock is really stopped and not merely
        // still at its first value.
        _r.W.Step(30);
        Assert.Equal((0f, false), (_r.Clock.GetTime(), _r.Clock.IsEnable()));
        Assert.All(_r.Units(), u => Assert.False(u.GetComponent<Animator>()!.enabled));
        Assert.Equal(3, Level.currentRePlayCount);
        Assert.False(ui.IsGamePlay);
        Assert.All(ui.gamePlayUi, w => Assert.False(w!.activeSelf));
        Assert.Same(_r.Hero, ui.miniMap!.userUnitObj!.targetObject);
        Assert.Equal("2", ui.itemInfo!.bommitemCount!.text);
        var inven = _r.Hero.GetComponent<UnitInven>()!;
        // The support item is stored twice, as the current item and as the saved one, and both
        // come from the hand-off.
        Assert.Equal((2, 203, 203), (inven.boomItemCount, inven.suportItemId, inven.saveItemid));
        Assert.Equal(1, Level.ingameInfoCheck.currentLifeCount);
        Assert.Equal("3", ui.strFriendCount!.text);
        Assert.Empty(_r.W.Log.Errors);
    }

    [Theory]
    [InlineData(104, 105, "Bugs_104")]
    [InlineData(0, 105, "Bugs_105")]
    public void A_start_unit_above_0_replaces_the_lobbys_hero(int startUnitId, int lobbyHero, string played)
    {
        PlayHandOff.gameUnitid = lobbyHero;
        _r.Default();
        // The callback sets the level's field before the level starts. A value of 0 leaves the
        // lobby's choice in force, so the second case plays unit 105.
        _r.Begin(l => l.startUnitId = startUnitId);
        Assert.Equal(played, _r.Hero.GetComponent<UnitStat>()!.prefabName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_handle_picks_which_stick_moves(bool isRight)
    {
        _r.Default();
        _r.Begin();
        Level.SetHandle(isRight);
        // The sides are crossed: the right-handed setting moves with the left stick and attacks
        // with the right one, and the item panel changes along with them.
        Assert.Same(isRight ? Level.JoystickLeft : Level.JoystickRight, Level.moveJoystick);
        Assert.Same(isRight ? Level.JoystickRight : Level.JoystickLeft, Level.attackJoystick);
        Assert.Same(isRight ? Level.uiRoot!.iteminfoRight : Level.uiRoot!.itemInfoLeft, Level.uiRoot.itemInfo);
    }

    [Theory]
    [InlineData(1, 406, false)]
    [InlineData(30, 406, false)]
    [InlineData(31, 412, false)]
    [InlineData(360, 411, false)]
    [InlineData(361, 406, false)]
    [InlineData(720, 411, false)]
    [InlineData(721, 406, true)]
    [InlineData(1000, 403, true)]
    public void The_follower_comes_by_block_of_30_stages_and_wraps_past_the_last(int day, int friend, bool logged)
    {
        // The block is (day - 1) / 30, wrapped after 12 blocks. Day 31 gives block 1, day 360
        // block 11, and day 361 gives 12, which wraps to 0 and so to 406 again. Day 1000 gives 33,
        // which wraps to 9. Beyond day 720 the wrapped answer still comes, but one error is
        // logged.
        Assert.Equal(friend, Level.ingameInfoCheck.FriendIdOf(day));
        if (logged) Assert.StartsWith("SelectFirendIndex Throath Day Index: ", Assert.Single(_r.W.Log.Errors), StringComparison.Ordinal);
        else Assert.Empty(_r.W.Log.Errors);
    }

    [Theory]
    [InlineData(3725.46f, "02:05.40")]
    [InlineData(0f, "00:00.00")]
    [InlineData(59.99f, "00:59.90")]
    [InlineData(3599.95f, "59:59.90")]
    public void The_clock_text_drops_whole_hours(float t, string text) => Assert.Equal(text, LevelGame.GetStrTime(t));

    [Theory]
    [InlineData(12.34f, 123)]
    [InlineData(6553.5f, 65535)]
    [InlineData(6553.6f, 65535)]
    [InlineData(7200f, 65535)]
    [InlineData(0f, 0)]
    public void The_clear_time_is_whole_tenths_held_at_65535(float t, int tenths) => Assert.Equal(tenths, LevelGame.GetGameTime(t));

    [Fact]
    public void Holders_free_friends_in_order_and_the_last_brings_the_boss_before_its_points_count()
    {
        _r.Default();
        _r.Begin();
        var holders = _r.Holders();
        var points = holders.Select(h => h.GetComponent<UnitStat>()!.killPoint).ToArray();
        // With a holder worth 0 points, the order check below could not tell whether the last one
        // had been counted.
        Assert.All(points, p => Assert.True(p > 0));
        // The value 1 marks a dead unit that held a friend.
        foreach (var holder in holders) _r.Notify(GameEvent.UNIT_DEAD, 1, holder);
        var seen = _r.Bus.Seen;
        // FRIEND_GET carries the running number of friends freed, not the id of a friend.
        Assert.Equal(new[] { 1, 2, 3 }, seen.Where(s => s.Event == GameEvent.FRIEND_GET).Select(s => s.Value));
        var boss = Assert.Single(seen, s => s.Event == GameEvent.GAME_STATE);
        Assert.Equal((int)GAME_STATE_TYPE.BOSS, boss.Value);
        // The boss state had begun and the last holder's points were not yet counted.
        Assert.IsType<LGameBossGameState>(boss.State);
        // The boss request is sent while the last death is still being handled, so the total
        // recorded with it holds only the first two holders' points.
        Assert.Equal(points[0] + points[1], boss.Points);
        Assert.Equal(points.Sum(), Level.totalPoint);
        var map = Level.uiRoot!.miniMap!;
        Assert.All(map.firendUnitList, m => Assert.False(m.gameObject.activeSelf));
        Assert.True(map.bossUnitobj!.gameObject.activeSelf);
        Assert.Equal(3, _r.W.Sound(InGameInfosCheck.FriendFreedSound));
        Assert.False(Level.uiRoot.strFriendCount!.gameObject.activeSelf);
        // One follower, of stage 1, placed behind the hero.
        Assert.Equal("Friends_406", Level.ingameInfoCheck.friendUnit!.GetComponent<UnitStat>()?.prefabName ?? StripClone(Level.ingameInfoCheck.friendUnit.Name));
        Assert.NotNull(Level.ingameInfoCheck.friendUnit.GetComponent<FriendUnit>());
    }

    /// <summary>
    /// Instantiate appends "(Clone)" to the name; this cuts it off for a follower that has no
    /// UnitStat to give its prefab name.
    /// </summary>
    static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal);

    [Theory]
    [InlineData(GameEvent.UNIT_DEAD, 0, true)]
    [InlineData(GameEvent.UNIT_DEAD, 1, true)]
    [InlineData(GameEvent.BOSS_DEAD, 0, false)]
    public void A_dead_unit_adds_its_points_and_the_boss_none(GameEvent e, int held, bool counts)
    {
        // Two holders, so that freeing one leaves another. With a single holder the case with 1
        // would also request the boss, and the list of states would not be empty.
        _r.Default(holders: 2);
        _r.Begin();
        var unit = e == GameEvent.BOSS_DEAD ? Level.bossUnit! : _r.Holders()[0];
        _r.Notify(e, held, unit);
        Assert.Equal(counts ? unit.GetComponent<UnitStat>()!.killPoint : 0, Level.totalPoint);
        Assert.Equal(e == GameEvent.BOSS_DEAD ? new[] { (int)GAME_STATE_TYPE.GAME_SUCCESS_END } : [], _r.Bus.States);
    }

    [Fact]
    public void Without_holders_no_death_brings_the_boss()
    {
        // The referee must not take zero holders for all holders freed, or the first death would
        // bring the boss.
        _r.Default(holders: 0);
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(300, 0, 400));
        _r.Begin();
        // The boss is left out because its death is a different event, which ends the stage in
        // success.
        foreach (var unit in _r.Units().Where(u => !ReferenceEquals(u, Level.bossUnit))) _r.Notify(GameEvent.UNIT_DEAD, 0, unit);
        Assert.Empty(_r.Bus.States);
        Assert.Null(Level.ingameInfoCheck.friendUnit);
    }

    [Fact]
    public void A_follower_whose_template_is_missing_is_not_made_and_the_rules_go_on()
    {
        _r.Default(holders: 1);
        // Replaces the template before the holder dies, since the follower is made at that moment.
        // With one holder, the same death also has to bring the boss, which shows that the failure
        // does not stop the rules.
        Templates.Register(TileMap.pathUnits + "Friends_406/Friends_406", () => null!);
        _r.Begin();
        _r.Notify(GameEvent.UNIT_DEAD, 1, _r.Holders()[0]);
        Assert.Null(Level.ingameInfoCheck.friendUnit);
        Assert.Equal(new[] { (int)GAME_STATE_TYPE.BOSS }, _r.Bus.States);
    }

    [Theory]
    [InlineData(2, GAME_STATE_TYPE.USER_UNIT_REGEN)]
    [InlineData(1, GAME_STATE_TYPE.GAME_FAILE_END)]
    public void The_heros_death_respawns_it_while_lives_remain_and_else_ends_the_stage(int lives, GAME_STATE_TYPE next)
    {
        _r.Default();
        _r.Begin();
        // Set after Begin, which gives the hero one life. The death takes a life first: 2 leaves 1
        // and respawns, 1 leaves 0 and ends the stage.
        Level.ingameInfoCheck.currentLifeCount = lives;
        _r.W.ClearCounts();
        _r.Notify(GameEvent.USERUNIT_DEAD, 0, _r.Hero);
        Assert.Equal(new[] { (int)next }, _r.Bus.States);
        Assert.Equal(lives - 1, Level.ingameInfoCheck.currentLifeCount);
        Assert.Equal(1, _r.W.UnitSound(104, GameSoundMgr.UNIT_SOUND_TYPE.DEAD));
    }

    [Fact]
    public void A_continue_refills_the_lives_and_respawns_the_hero()
    {
        _r.Default();
        _r.Begin();
        _r.Play();
        _r.Notify(GameEvent.USERUNIT_DEAD, 0, _r.Hero);
        Assert.IsType<LGameEndGameState>(_r.State);
        // Switched off by hand so that the check below proves the respawn switches the hero on
        // again.
        _r.Hero.SetActive(false);
        _r.W.ClearCounts();
        // The referee answers this request by refilling the lives and asking for the respawn, so
        // the state reached is the spawn state.
        _r.Request(GAME_STATE_TYPE.GAME_REPLAY);
        Assert.Equal(1, Level.ingameInfoCheck.currentLifeCount);
        Assert.IsType<LGameUserUnitSpawnState>(_r.State);
        Assert.True(_r.Hero.activeSelf);
        Assert.Equal(1, _r.W.Sound(InGameInfosCheck.ContinueSound));
    }

    [Fact]
    public void A_picked_item_goes_to_the_hero_and_the_item_panel_is_refreshed()
    {
        _r.Default();
        _r.Begin();
        var inven = _r.Hero.GetComponent<UnitInven>()!;
        inven.boomItemCount = 1;
        // The event's value is the item id, and no unit comes with it; item 151 adds one bomb.
        _r.Notify(GameEvent.ITEM_GET, 151, null);
        Assert.Equal(2, inven.boomItemCount);
        Assert.Equal("2", Level.uiRoot!.itemInfo!.bommitemCount!.text);
    }

    [Fact]
    public void Bombs_come_from_the_players_count_and_go_back_to_it_when_used()
    {
        PlayHandOff.m_nBombCount = 3;
        _r.Default();
        _r.Begin();
        var inven = _r.Hero.GetComponent<UnitInven>()!;
        Level.UseBombItem();
        // Using a bomb lowers the inventory and the player's stored count together.
        Assert.Equal((2, 2), (inven.boomItemCount, PlayHandOff.m_nBombCount));
        // A picked bomb goes only into the inventory, making 3 against a stored 2; the respawn
        // then loads the stored count again.
        inven.AddBoomIte();
        Level.ReGenUserUnit();
        // A picked bomb not used before a respawn is gone.
        Assert.Equal(2, inven.boomItemCount);
        // Two bombs are left for four uses, so the last two must do nothing and neither count may
        // fall below 0.
        for (var i = 0; i < 4; i++) Level.UseBombItem();
        Assert.Equal((0, 0), (inven.boomItemCount, PlayHandOff.m_nBombCount));
    }

    [Fact]
    public void The_camera_sees_the_active_units_in_its_view_in_child_order()
    {
        // The units stand under the root in the order they are added here, with the holder from
        // Default after them; the indexes below rely on that.
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(200, 0, 300));
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(160, 0, -1500));
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(300, 0, 200));
        _r.Default(holders: 1);
        _r.Begin();
        var units = _r.Units();
        _r.W.Step();
        // The second stands far behind the camera; the boss is switched off.
        Assert.Equal(new[] { units[0], units[2], units[3] }, Level.GetCameraInUnits());
        units[2].SetActive(false);
        Assert.Equal(new[] { units[0], units[3] }, Level.GetCameraInUnits());
    }

    [Fact]
    public void The_sign_image_is_the_first_fetched_image_of_kind_10_for_the_level()
    {
        var images = _JX_._PM_.Instance.m_imageList;
        Texture2D Tex() => new(2, 2);
        var wanted = Tex();
        // The entries before the wanted one each fail one condition: the first has the wrong kind,
        // the second no texture yet. The last one matches fully but comes later, so it must lose.
        images.Add(new WWW_ImageLoad { m_Url = new NetMiniUrl { m_byKind = 9, m_byLevel = 3 }, m_Texture = Tex() });
        images.Add(new WWW_ImageLoad { m_Url = new NetMiniUrl { m_byKind = 10, m_byLevel = 3 } });
        images.Add(new WWW_ImageLoad { m_Url = new NetMiniUrl { m_byKind = 10, m_byLevel = 3 }, m_Texture = wanted });
        images.Add(new WWW_ImageLoad { m_Url = new NetMiniUrl { m_byKind = 10, m_byLevel = 3 }, m_Texture = Tex() });
        Assert.Same(wanted, Level.GetSignPostTexture(3));
        Assert.Null(Level.GetSignPostTexture(4));
    }

    /// <summary>
    /// Each fault is paired with the cause expected in the log. A boss whose template cannot be
    /// loaded is reported just like a stage without one.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "refused", "stage file refused: Day721" },
        { "no ground", "no ground" },
        { "no boss", "no boss" },
        { "boss template missing", "no boss" },
        { "no hero", "no user unit" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_stage_that_cannot_be_played_is_not_started_and_its_box_leads_to_the_lobby(string fault, string cause)
    {
        // Each fault is put in place before Begin, because the level checks the stage while it
        // starts.
        switch (fault)
        {
            case "refused":
                PlayHandOff.gameLev = 721;
                break;
            case "no ground":
                _r.Default();
                Templates.Register(GameMapLoader.GroundTemplate, () => new GameObject("NoGround"));
                break;
            case "no boss":
                _r.Default(boss: false);
                break;
            case "boss template missing":
                _r.Default(boss: false);
                _r.Stage.Unit("Bugs_999", new Vector3(700, 0, 800), boss: true);
                break;
            case "no hero":
                _r.Default();
                break;
        }
        _r.Begin(l =>
        {
            // Without a test map the level turns to the file of stage 721, which is refused.
            if (fault == "refused") l.testMap = null;
            // A start unit above 0 overrides the lobby's hero, so an id that cannot be loaded
            // leaves the level without one.
            if (fault == "no hero") l.startUnitId = 999;
        });
        var stage = fault == "refused" ? 721 : 1;
        Assert.Contains("Stage " + stage + " cannot be played: " + cause, _r.W.Log.Errors);
        // Only the bus is registered, so the request below reaches no state machine and the state
        // stays null.
        Assert.Equal(new IObserver[] { _r.Bus }, Level.observerSubject.Observers);
        Assert.Null(_r.State);
        var box = Vesk.Engine.Object.FindObjectOfType<MessageSystem>();
        Assert.NotNull(box);
        _r.Request(GAME_STATE_TYPE.USER_UNIT_REGEN);
        Assert.Null(_r.State);
        box!.OnClick_OK();
        // Confirming the box only asks for the lobby; the scene is recorded once frames have run.
        _r.W.Step(2);
        Assert.Equal(new[] { "Lobby" }, _r.ScenesLoaded);
    }
}
