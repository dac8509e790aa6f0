/*
 * Drives the play-state machine on a headless stage and checks what each state does to the game
 * clock, the camera, the screen, the sounds and the units' life. The constructor places an enemy
 * and starts the stage, which leaves no state running; a test then enters normal play or requests
 * a state straight away. Time is moved by stepping frames of 1/60 s, so limits in frames stand for
 * seconds. Where counts are cleared before a request, an expected count of one belongs to what
 * came after it.
 */
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The play-state machine and each state, on a started stage with the hero in normal play.</summary>
[Collection("gameplay")]
public sealed class PlayStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every case gets its own world.
    /// The shared collection also runs these classes one after another, which they need because the
    /// hand-off values and the current runtime are static.
    /// </summary>
    readonly RulesWorld _r = new();

    public PlayStateTests()
    {
        // One enemy close to the hero, where the strikes' cameras see it.
        _r.Stage.Unit(RulesWorld.Enemy, new Vector3(200, 0, 220));
        // The units must be on the stage before Begin, which builds the level from it.
        _r.Default();
        _r.Begin();
    }

    public void Dispose() => _r.Dispose();

    LevelGame Level => _r.Level;
    Transform Cam => _r.Camera.transform;
    /// <summary>
    /// Reads the constraint that ties the camera to the hero; while it is off, a state can place
    /// the camera itself.
    /// </summary>
    bool Follow => _r.Camera.GetComponent<CameraPositionConstraint>()!.constraintActive;
    InGameUiRoot Screen => Level.uiRoot!;

    /// <summary>
    /// The columns are the request, the state it must begin, whether the clock runs, whether the
    /// camera follows, and the scene loaded. Two state types serve two requests each: the end
    /// states differ in whether the camera follows, the out states in the scene they load.
    /// </summary>
    public static TheoryData<GAME_STATE_TYPE, Type, bool, bool, string?> Switches => new()
    {
        { GAME_STATE_TYPE.DEFAULT, typeof(LGameState), true, true, null },
        { GAME_STATE_TYPE.GAME_START, typeof(LGameStartGameState), false, true, null },
        { GAME_STATE_TYPE.USER_UNIT_REGEN, typeof(LGameUserUnitSpawnState), false, true, null },
        { GAME_STATE_TYPE.BOSS, typeof(LGameBossGameState), false, false, null },
        { GAME_STATE_TYPE.BOOMITME, typeof(LGameItemBoomState), false, false, null },
        { GAME_STATE_TYPE.SUPPORT, typeof(LGameSupportDirectUdpate), false, false, null },
        { GAME_STATE_TYPE.GAME_FAILE_END, typeof(LGameEndGameState), false, true, null },
        { GAME_STATE_TYPE.GAME_SUCCESS_END, typeof(LGameEndGameState), false, false, null },
        { GAME_STATE_TYPE.GAME_LOBBY_OUT, typeof(LGameOutState), false, true, "Lobby" },
        { GAME_STATE_TYPE.GAME_NEXT_OUT, typeof(LGameOutState), false, true, "Ingame" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_request_in_normal_play_ends_it_and_begins_a_fresh_state(GAME_STATE_TYPE request, Type state, bool clockRuns, bool follow, string? scene)
    {
        _r.Play();
        // Kept because a DEFAULT request made in normal play yields the same type; only comparing
        // the objects shows that the state was begun anew.
        var before = _r.State;
        _r.Request(request);
        Assert.IsType(state, _r.State);
        Assert.NotSame(before, _r.State);
        Assert.Equal(clockRuns, _r.Clock.IsEnable());
        Assert.Equal(follow, Follow);
        // Normal play's end leaves the animators on; only its own begin shows the view again.
        Assert.Equal(request == GAME_STATE_TYPE.DEFAULT, Screen.IsGamePlay);
        Assert.All(Screen.gamePlayUi, w => Assert.Equal(request == GAME_STATE_TYPE.DEFAULT, w!.activeSelf));
        Assert.All(_r.Units().Where(u => u.activeSelf), u => Assert.True(u.GetComponent<Animator>()!.enabled));
        // The scene shows up in the list only after frames have run. The whole list is compared,
        // so a row with null also proves that nothing was loaded.
        _r.W.Step(2);
        Assert.Equal(scene == null ? [] : new[] { scene }, _r.ScenesLoaded);
    }

    [Theory]
    [InlineData((int)GAME_STATE_TYPE.GAME_REPLAY)]
    [InlineData((int)GAME_STATE_TYPE.MAX)]
    [InlineData(12)]
    [InlineData(-1)]
    public void Values_that_name_no_state_leave_the_current_one_running(int value)
    {
        _r.Play();
        var running = _r.State;
        // Calls the machine directly, so no other observer can answer the value. Sent as a
        // request, GAME_REPLAY does lead to a state: the referee tests see it end in the hero's
        // respawn.
        Level.updateProcess.OnChangeUpdate(value, null);
        Assert.Same(running, _r.State);
        Assert.True(_r.Clock.IsEnable());
    }

    [Fact]
    public void The_countdown_shows_3_2_1_on_frame_time_while_the_field_stands_then_normal_play_begins()
    {
        _r.Request(GAME_STATE_TYPE.USER_UNIT_REGEN);
        Assert.True(_r.Hero.activeSelf);
        Assert.True(_r.Hero.GetComponent<UnitLife>()!.isdead);
        Assert.Equal(1, _r.W.UnitSound(104, GameSoundMgr.UNIT_SOUND_TYPE.SPAWN));
        var frames = 0;
        var counts = new List<string>();
        var countDown = Screen.CountDown!;
        Assert.True(countDown.gameObject.activeSelf);
        // Ends when the state changes; the limit of 400 frames only keeps a countdown that never
        // ends from hanging the run.
        while (_r.State is LGameUserUnitSpawnState && frames < 400)
        {
            _r.W.Step();
            frames++;
            // The state is tested again after the step because the last step may already have
            // begun normal play, where the clock runs.
            if (_r.State is LGameUserUnitSpawnState) Assert.Equal(0f, _r.Clock.GetTime());
            // A text is stored only when it differs from the last one stored, so some 60 frames
            // showing "3" leave one entry and the list gives the order of the changes.
            if (countDown.gameObject.activeSelf && (counts.Count == 0 || counts[^1] != countDown.text)) counts.Add(countDown.text!);
        }
        // Three seconds at 60 frames a second are 180 frames; the two extra allow for rounding in
        // the summed frame times.
        Assert.InRange(frames, 180, 182);
        Assert.IsType<LGameState>(_r.State);
        Assert.Equal(new[] { "3", "2", "1" }, counts);
        Assert.False(_r.Hero.GetComponent<UnitLife>()!.isdead);
        Assert.False(countDown.gameObject.activeSelf);
        Assert.True(_r.Clock.IsEnable());
    }

    [Fact]
    public void The_boss_arrives_at_the_last_holders_spawn_filmed_for_3_s_then_play_and_the_camera_come_back()
    {
        _r.Play();
        var holder = _r.Holders()[^1];
        var pose = (Cam.position, Cam.rotation);
        _r.W.ClearCounts();
        // The holder travels with the request: the boss is placed at that unit's spawn position,
        // not at its current one.
        _r.Request(GAME_STATE_TYPE.BOSS, holder);
        var boss = Level.bossUnit!;
        Assert.True(boss.activeSelf);
        Assert.Equal(holder.GetComponent<UnitStat>()!.spawnPos, boss.transform.position);
        // The camera stands 200 in front of the boss and 100 above it. A boss at the origin facing
        // +z would be filmed from (0, 100, 200).
        var expected = boss.transform.position + boss.transform.forward * 200f + new Vector3(0, 100, 0);
        Assert.True(Vector3.Distance(expected, Cam.position) < 0.01f);
        // A dot product above 0.999 means that the view points at the boss to within about 2.6
        // degrees.
        Assert.True(Vector3.Dot(Cam.forward, Vector3.Normalize(boss.transform.position - Cam.position)) > 0.999f);
        Assert.Equal(1, _r.W.Sound(LGameBossGameState.ArrivalSound));
        Assert.True(Level.boosApperEffect!.activeSelf);
        Assert.Contains("BostState!!!!!!!!", _r.W.Log.Infos);
        _r.W.StepUntil(() => _r.State is LGameState, 200, "normal play after the arrival");
        Assert.False(Level.boosApperEffect.activeSelf);
        Assert.True(Follow);
        // The constraint needs a frame after it is switched on to bring the camera back to its
        // offset from the hero.
        _r.W.Step();
        Assert.True(Vector3.Distance(_r.Hero.transform.position + RulesWorld.CameraOffset, Cam.position) < 1f);
        Assert.Equal(pose.Item2, Cam.rotation);
    }

    [Fact]
    public void Without_a_boss_the_arrival_moves_nothing_and_play_returns_after_3_s()
    {
        _r.Play();
        // Held in a local because the level's own reference is cleared next, and the unit must
        // still be checked for staying switched off.
        var boss = Level.bossUnit!;
        Level.bossUnit = null;
        var at = Cam.position;
        _r.Request(GAME_STATE_TYPE.BOSS, _r.Holders()[0]);
        Assert.Equal(at, Cam.position);
        Assert.False(boss.activeSelf);
        // The state keeps its full length with nothing to film: 3 s are 180 frames, within the
        // limit of 200.
        _r.W.StepUntil(() => _r.State is LGameState, 200, "normal play");
        Assert.Empty(_r.W.Log.Errors);
    }

    [Fact]
    public void A_bomb_during_the_arrival_ends_it_and_the_strike_ends_in_normal_play()
    {
        _r.Play();
        // Taken before the arrival moves the camera. The strike must bring back this position, not
        // the boss shot that it interrupted.
        var pose = Cam.position;
        _r.Request(GAME_STATE_TYPE.BOSS, _r.Holders()[0]);
        // Half a second into an arrival of 3 s, so the bomb really cuts it short and the effect is
        // switched off by the state's end.
        _r.W.Step(30);
        _r.Request(GAME_STATE_TYPE.BOOMITME);
        Assert.False(Level.boosApperEffect!.activeSelf);
        Assert.IsType<LGameItemBoomState>(_r.State);
        var hero = _r.Hero.transform.position;
        Assert.Equal(new Vector3(hero.X, 300, hero.Z), Cam.position);
        _r.W.StepUntil(() => _r.State is LGameState, 400, "normal play after the strike");
        Assert.Equal(pose, Cam.position);
    }

    /// <summary>
    /// A snapshot keyed by unit, to compare life before and after a strike. Units without a
    /// UnitLife are left out because they have nothing to compare.
    /// </summary>
    Dictionary<GameObject, float> Hp() => _r.Units().Where(u => u.GetComponent<UnitLife>() != null).ToDictionary(u => u, u => u.GetComponent<UnitLife>()!.currentHp);

    /// <summary>Steps frame by frame until the time passes; the actions see the state's own time.</summary>
    void StepTo(float seconds, Func<float> time)
    {
        while (time() <= seconds) _r.W.Step();
    }

    [Fact]
    public void The_bomb_strike_shows_its_blast_at_1_s_sounds_at_2_and_hurts_what_the_camera_sees_at_6()
    {
        _r.Play();
        var blast = PlayWorld.Tables.itemEffect.GetData(151).itemBoomEffectid;
        var damage = PlayWorld.Tables.itemTable.GetData(151).itemValue;
        var heroHp = _r.Hero.GetComponent<UnitLife>()!.currentHp;
        _r.Request(GAME_STATE_TYPE.BOOMITME);
        var strike = (LGameItemBoomState)_r.State!;
        // Read after the request, when the camera already hangs over the hero, and copied to a
        // list so that the later checks use this fixed set.
        var seen = Level.GetCameraInUnits().ToList();
        Assert.NotEmpty(seen);
        var hp = Hp();
        _r.W.ClearCounts();
        // StepTo stops at the first frame beyond its mark, so this stop and the next lie on either
        // side of the moment the blast appears.
        StepTo(0.99f, () => strike.currentTime);
        Assert.Equal(0, PlayWorld.Effects(blast));
        StepTo(1f, () => strike.currentTime);
        Assert.Equal(1, PlayWorld.Effects(blast));
        Assert.Equal(0, _r.W.Sound(LGameItemBoomState.BlastSound));
        StepTo(2f, () => strike.currentTime);
        Assert.Equal(1, _r.W.Sound(LGameItemBoomState.BlastSound));
        // Blast and sound are only show at this point; the damage comes with the end of the
        // strike.
        Assert.All(seen, u => Assert.Equal(hp[u], u.GetComponent<UnitLife>()!.currentHp));
        StepTo(5.95f, () => strike.currentTime);
        Assert.Same(strike, _r.State);
        // About 0.05 s is left, or three frames, so ten are enough and a late end fails the test.
        _r.W.StepUntil(() => _r.State is LGameState, 10, "the strike's end");
        foreach (var (unit, before) in hp)
            Assert.Equal(seen.Contains(unit) ? before - damage : before, unit.GetComponent<UnitLife>()!.currentHp);
        // The hero stands right under the camera and still loses nothing.
        Assert.Equal(heroHp, _r.Hero.GetComponent<UnitLife>()!.currentHp);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_support_strike_flies_five_units_over_the_hero_and_hurts_them_too_before_they_go(bool template)
    {
        _r.Play();
        var item = PlayWorld.Tables.itemTable.GetData(202);
        // Replaces the strike unit's template by one that yields null. It has to happen before the
        // request, since the strike makes its units as it begins.
        if (!template) Templates.Register(UnitTemplates.PathOf(UnitTemplates.BugName(item.helpUnitId)), () => null!);
        var blast = PlayWorld.Tables.itemEffect.GetData(item.bulletType + 100).itemBoomEffectid;
        // The strike takes its item from the hero's inventory, so this must be set first; the
        // damage and weapon type checked below come from that item's row.
        _r.Hero.GetComponent<UnitInven>()!.SetSupportItem(202);
        // Puts a bullet in flight so that the empty list after the request proves the strike
        // cleared it.
        var bullet = Level.bulletFactory!.OnNewBullet((Bullet.BULLET_TYPE)1, _r.Hero.transform.position, Vector3.UnitZ, 1e6f, 1f, true);
        Assert.NotNull(bullet);
        var hp = Hp();
        _r.W.ClearCounts();
        _r.Request(GAME_STATE_TYPE.SUPPORT);
        var strike = (LGameSupportDirectUdpate)_r.State!;
        Assert.Equal((202, item.itemValue, item.bulletType), (strike.ItemId, (int)strike.damage, strike.weaponType));
        Assert.Empty(Level.bulletFactory!.realTimeEnableObject);
        Assert.Equal(1, _r.W.Sound(LGameSupportDirectUdpate.CallSound));
        var u = _r.Hero.transform.position;
        Assert.Equal(new Vector3(u.X, 400, u.Z), Cam.position);
        var units = strike.unitList.ToList();
        if (template)
        {
            // Offsets in x and z from the hero, in the order of creation: one leader and two pairs
            // spreading out behind. With the hero at x 100 and z 100, the leader is at (100, 300,
            // 70) and the last unit at (60, 300, 30).
            var slots = new[] { (0, -30), (20, -50), (-20, -50), (40, -70), (-40, -70) };
            Assert.True(slots.Select(s => new Vector3(u.X + s.Item1, 300, u.Z + s.Item2)).SequenceEqual(units.Select(x => x.transform.position)), string.Join("|", units.Select(x => x.transform.position)));
            Assert.All(units, x => Assert.True(x.GetComponent<GameUnitHud>()!.isHidden));
            Assert.All(units, x => Assert.Null(x.GetComponent<PushOutProcess>()));
        }
        else
        {
            Assert.Empty(units);
            // One error for each of the five slots: a failed unit is skipped and the next is still
            // tried.
            Assert.True(5 == _r.W.Log.Errors.Count(e => e == "SetUnits obj null: " + UnitTemplates.BugName(item.helpUnitId)), string.Join("|", _r.W.Log.Errors));
        }
        StepTo(1f, () => strike.currentTime);
        Assert.Equal(1, PlayWorld.Effects(blast));
        Assert.Equal(1, _r.W.Sound(LGameSupportDirectUdpate.BlastSound));
        // The leader started 30 behind the hero, so this asks for more than 50 of flight towards
        // +z in the first second.
        if (template) Assert.True(units[0].transform.position.Z > u.Z - 30 + 50);
        StepTo(5.95f, () => strike.currentTime);
        // Brought back under the camera, the strike units are among what it sees: they hang under the unit root.
        foreach (var x in units) x.transform.position = new Vector3(u.X, 300, u.Z);
        var seen = Level.GetCameraInUnits().ToList();
        Assert.All(units, x => Assert.Contains(x, seen));
        // The strike units need a snapshot of their own, as the earlier one was taken before they
        // were made.
        var strikeHp = units.ToDictionary(x => x, x => x.GetComponent<UnitLife>()!.currentHp);
        // The strike's last update, outside a frame, so its units are still there to be read before they go.
        strike.currentTime = strike.playTime;
        Level.updateProcess.Update();
        Assert.IsType<LGameState>(_r.State);
        foreach (var (unit, before) in hp)
            Assert.Equal(seen.Contains(unit) ? before - strike.damage : before, unit.GetComponent<UnitLife>()!.currentHp);
        Assert.All(units, x => Assert.Equal(strikeHp[x] - strike.damage, x.GetComponent<UnitLife>()!.currentHp));
        // The units are removed only once a frame has run, which is why their life could still be
        // read above.
        _r.W.Step();
        Assert.All(units, x => Assert.False(x.Alive()));
    }

    [Theory]
    [InlineData(true, LGameEndGameState.SuccessSound, false)]
    [InlineData(false, LGameEndGameState.FailSound, true)]
    public void The_end_stops_the_clock_shows_its_view_and_lifts_the_camera_by_frames(bool success, int sound, bool follow)
    {
        _r.Play();
        _r.W.ClearCounts();
        _r.Request(success ? GAME_STATE_TYPE.GAME_SUCCESS_END : GAME_STATE_TYPE.GAME_FAILE_END);
        Assert.False(_r.Clock.IsEnable());
        Assert.True(success ? Screen.gameSuccessUis_Off!.activeSelf : Screen.gameFailView_Off!.gameObject.activeSelf);
        Assert.Equal(1, _r.W.Sound(sound));
        Assert.Equal(follow, Follow);
        Assert.Equal(2000f, _r.Camera.farClipPlane);
        // The target is set when the state begins, so it can be compared with the start position
        // before any frame has passed.
        var target = ((LGameEndGameState)_r.State!).targetPosition;
        var start = Cam.position;
        // After a failure the camera goes on following the hero, so only success has a lift to
        // measure.
        if (!follow)
        {
            Assert.Equal(start + new Vector3(0, 200, -200), target);
            _r.W.Step(60);
            // After 60 frames the camera has risen more than 50 of the 200 but has not arrived. It
            // moves although the game clock stands, so the lift cannot depend on that clock.
            Assert.True(Cam.position.Y > start.Y + 50f && Cam.position.Y < target.Y);
        }
    }
}
