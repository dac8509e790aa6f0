/*
 * Drives the move and attack sticks with touches, keys or values set directly, and checks what the
 * hero does in response. The constructor builds the sticks, the ground and the hero in a
 * PlayWorld, so a test begins with both sticks at rest and one frame played. Tests of the sticks
 * themselves send touches through the input and step the world. Tests of the hero's reaction
 * disable a stick and write its inputVector, so that no reading of touches replaces the value.
 * Touch points are in screen pixels with y down, while stick values and the world have y and z up.
 */
using System.Numerics;
using Vesk.Engine;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

public sealed class StickTests : IDisposable
{
    readonly PlayWorld _w = new();
    readonly LGameJoystick _move, _attack;
    readonly GameObject _hero;
    readonly UserUnitCtrl _ctrl;

    // Stick centres in screen pixels (y down) on the 1280 × 720 surface: left (200, 540), right (1080, 540).
    static readonly Vector2 MoveCentre = new(200, 540);
    static readonly Vector2 AttackCentre = new(1080, 540);

    /// <summary>
    /// The order matters: the layout creates the sticks, SetHandle decides which one moves and
    /// which attacks, and only then can they be initialised and kept. The ground comes before the
    /// hero that walks on it. Init is called by hand because these tests do not run the level's
    /// own.
    /// </summary>
    public StickTests()
    {
        var ui = _w.Ui;
        LGameJoystickLayout.Build(ui, _w.Level);
        _w.Level.SetHandle(!PlayHandOff.m_bLeftJoystick);
        _w.Ground(TestStage.Open(12, 12));
        _w.Level.moveJoystick!.Init();
        _w.Level.attackJoystick!.Init();
        (_move, _attack) = (_w.Level.moveJoystick, _w.Level.attackJoystick);
        _hero = _w.Hero(new Vector3(352, 0, 352));
        _ctrl = _hero.GetComponent<UserUnitCtrl>()!;
        // One frame lets the new components start before a test changes them.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    void Touch(int finger, TouchPhase phase, Vector2 at) => _w.Host.Input.Touch(finger, phase, at);

    /// <summary>Holds the attack stick's input without touches (its reading switched off).</summary>
    void Aim(Vector2 input)
    {
        // Switched off first, as an enabled stick would read the touches, find none and clear the
        // value again.
        _attack.enabled = false;
        _attack.inputVector = input;
    }

    [Theory]
    [InlineData(0, 767f, true)]
    [InlineData(0, 768f, false)]
    [InlineData(0, 1000f, false)]
    [InlineData(1, 1000f, false)]
    [InlineData(1, 1152f, false)]
    [InlineData(1, 1153f, true)]
    public void On_a_1920_pixel_screen_the_zones_are_the_outer_two_fifths(int zone, float x, bool inside)
    {
        // Two fifths of 1920 is 768. Zone 0 takes x below 768 and zone 1 x above 1920 - 768 =
        // 1152; neither includes its limit, so 768 and 1152 belong to no zone.
        var stick = new GameObject("Stick").AddComponent<LGameJoystick>();
        (stick.touchId, stick.screenW) = (zone, 1920);
        Assert.Equal(inside, stick.InZone(x));
    }

    [Theory]
    [InlineData(100f, 0f, LGameJoystick.JoystickMode.AllAxis, 1f, 0f)]
    [InlineData(50f, 0f, LGameJoystick.JoystickMode.AllAxis, 0.5f, 0f)]
    [InlineData(300f, 400f, LGameJoystick.JoystickMode.AllAxis, 0.6f, 0.8f)]
    [InlineData(300f, 400f, LGameJoystick.JoystickMode.Horizontal, 0.6f, 0f)]
    [InlineData(300f, 400f, LGameJoystick.JoystickMode.Vertical, 0f, 0.8f)]
    [InlineData(0f, 0f, LGameJoystick.JoystickMode.AllAxis, 0f, 0f)]
    public void A_drag_to_the_ring_gives_length_1_and_beyond_stays_at_1(float dx, float dy, LGameJoystick.JoystickMode mode, float x, float y)
    {
        // Disabled so that only the direct call below moves the handle.
        _move.enabled = false;
        _move.joystickMode = mode;
        // The centre in y-up screen pixels: (200, 720 - 540).
        _move.OnDragPoint(200f + dx, 180f + dy);
        // For (300, 400) the length is 500, which is cut to 1 and gives (0.6, 0.8). The Horizontal
        // mode still yields 0.6 and not 1, so the other axis is dropped after the length is
        // limited.
        Assert.Equal(x, _move.Horizontal, 4);
        Assert.Equal(y, _move.Vertical, 4);
        // The handle follows the limited value on a ring of radius 100: (0.6, 0.8) puts it at (60,
        // 80).
        Assert.Equal(new Vector3(x * 100f, y * 100f, 0f), _move.handle!.transform.localPosition);
    }

    [Fact]
    public void A_drag_towards_the_top_of_the_screen_walks_the_hero_to_plus_z()
    {
        var start = _hero.transform.position;
        Touch(0, TouchPhase.Began, MoveCentre);
        _w.Step();
        for (var i = 0; i < 20; i++)
        {
            // Negative y is up on the screen. Each frame drags one pixel further, so there is a
            // fresh move to read every time.
            Touch(0, TouchPhase.Moved, MoveCentre + new Vector2(10, -90 - i));
            _w.Step();
        }
        Assert.True(_move.Vertical > 0.9f, "vertical " + _move.Vertical);
        Assert.InRange(_move.Horizontal, -0.05f, 0.05f);
        var speed = _hero.GetComponent<UnitStat>()!.unitSpeed;
        // At least 19 frames of walking less a tenth, for the start of the drag, and at most 20
        // frames at full speed.
        Assert.InRange(_hero.transform.position.Z - start.Z, speed * 19f / 60f * 0.9f, speed * 20f / 60f);
        // Compared in whole units, so a slight sideways drift is allowed.
        Assert.Equal(start.X, _hero.transform.position.X, 0);
        Assert.Equal((int)UNIT_STATE_KEY.RUN, _hero.GetComponent<Animator>()!.GetInteger(UnitAnimator.KeyState));
    }

    [Fact]
    public void The_keyboard_drives_the_move_stick_from_its_centre()
    {
        _w.Host.Input.KeyDown(KeyCode.W);
        // Keys go through the same stick as touches: the value must appear on it while W is held
        // and return to zero after the key is up.
        _w.Step(3);
        Assert.Equal(1f, _move.Vertical, 3);
        Assert.Equal(0f, _move.Horizontal, 3);
        _w.Host.Input.KeyUp(KeyCode.W);
        _w.Step(2);
        Assert.Equal(Vector2.Zero, _move.inputVector);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void An_aim_of_0_5_neither_turns_nor_fires_and_0_51_does_both(float length, bool acts)
    {
        // Facing +z at first, so a turn towards the aim at +x is plain to see.
        _hero.transform.rotation = Quaternion.Identity;
        Aim(new Vector2(length, 0));
        _w.Step(30);
        // The limit itself does not count as an aim: 0.5 leaves the hero facing +z and idle, 0.51
        // turns it and starts the attack. All four checks take the same expected value, so turning
        // and firing cannot come apart.
        Assert.Equal(acts, Vector3.Distance(_hero.transform.forward, Vector3.UnitX) < 0.01f);
        Assert.Equal(acts ? (int)UNIT_STATE_KEY.ATTACK : (int)UNIT_STATE_KEY.IDLE, _hero.GetComponent<Animator>()!.GetInteger(UnitAnimator.KeyState));
        Assert.Equal(acts, PlayWorld.Effects(PlayWorld.BulletEffect(_hero.GetComponent<UnitWeapon>()!.bulletType, r => r.shotEffectid)) > 0);
        Assert.Equal(acts, _hero.GetComponent<GameUserHeadUiInfo>()!.isUsing);
    }

    [Fact]
    public void With_an_empty_gauge_the_attack_stick_turns_the_hero_without_firing_and_sound_81_plays_each_frame()
    {
        // The gauge refills on the game clock: with the clock stopped it stays empty.
        var head = _hero.GetComponent<GameUserHeadUiInfo>()!;
        (head.chargingLate, head.currentUsingTime) = (0f, 0f);
        // Stopped after the gauge is emptied and before the aim is set, so no charge can build up
        // in between.
        _w.Clock.Pause();
        Aim(new Vector2(0, -1));
        // Clears what the setup played, since the sound must then be counted exactly once for each
        // of the 12 frames.
        _w.ClearCounts();
        _w.Step(12);
        // The stick's (0, -1) points to world -z. The turn must still happen though no shot may
        // leave.
        Assert.True(Vector3.Distance(_hero.transform.forward, -Vector3.UnitZ) < 0.01f);
        Assert.Equal(12, _w.Sound(UserUnitCtrl.GaugeEmptySound));
        Assert.Empty(_w.Bullets.realTimeEnableObject);
        Assert.Equal((int)UNIT_STATE_KEY.IDLE, _hero.GetComponent<Animator>()!.GetInteger(UnitAnimator.KeyState));
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_that_blocks_only_x_slides_along_z()
    {
        // Cell (6, z) is water for every row: a wall across x at x = 384.
        var rows = TestStage.Open(12, 12).Select(r => { var c = r.Split(','); c[6] = "4"; return string.Join(",", c); }).ToArray();
        _w.Ground(rows);
        // Ground puts a new tile map on the level, while the controller still holds the earlier
        // one; without this line the hero would walk by the old map.
        _ctrl.tileMap = _w.Level.tileMap;
        // Four units from the wall at 384, so x is blocked almost at once and the rest of the
        // movement must come from z.
        _hero.transform.position = new Vector3(380, 0, 200);
        _move.enabled = false;
        _move.inputVector = Vector2.Normalize(new Vector2(1, 1));
        _w.Step(30);
        // x stops short of the wall's cell; z goes on.
        Assert.InRange(_hero.transform.position.X, 380f, 383.999f);
        // Thirty frames are half a second; from z 200 the hero must have gained more than 30 units
        // although x was held.
        Assert.True(_hero.transform.position.Z > 230f, "z " + _hero.transform.position.Z);
    }

    /// <summary>
    /// Twelve tiles of 64 make a map 768 wide. The starts lie 20 or 8 units inside an edge, and the
    /// push points straight out.
    /// </summary>
    public static TheoryData<Vector3, Vector2> Edges => new()
    {
        // start, push: the open map has no ring here, so only the grid's edge holds the hero
        { new Vector3(20, 0, 300), new Vector2(-1, 0) },
        { new Vector3(300, 0, 20), new Vector2(0, -1) },
        { new Vector3(760, 0, 300), new Vector2(1, 0) },
        { new Vector3(300, 0, 760), new Vector2(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_map_edge_is_unwalkable_so_the_hero_never_leaves_the_grid(Vector3 start, Vector2 push)
    {
        // Built by hand with walkable tiles up to the border, because TestStage.Open would add a
        // ring of water that stops the hero earlier.
        var rows = Enumerable.Repeat(string.Join(",", Enumerable.Repeat("0", 12)), 12).ToArray();
        _w.Ground(rows);
        _ctrl.tileMap = _w.Level.tileMap;
        _hero.transform.position = start;
        _move.enabled = false;
        _move.inputVector = push;
        // Two seconds of pushing, long enough to cross the few units to the edge many times over
        // if nothing held the hero.
        _w.Step(120);
        var p = _hero.transform.position;
        Assert.InRange(p.X, 0f, 768f);
        Assert.InRange(p.Z, 0f, 768f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_touch_on_item_control_1_aims_a_bomb_thrown_on_release_only_when_pushed(bool pushed, bool thrown)
    {
        var at = PlayWorld.ScreenOf(_w.Level.uiRoot!.ContrlUis[0]!);
        Touch(3, TouchPhase.Began, at);
        _w.Step();
        // A press alone already readies the bomb and takes over from the attack stick, before any
        // push.
        Assert.True(_ctrl.readyBigBoom);
        Assert.True(_attack.otherCtrlOver);
        Assert.True(_ctrl.readyBigBoomEff!.activeSelf);
        for (var i = 0; i < 5; i++)
        {
            // About 120 pixels count as a push, 12 to 16 do not. The small moves stand for a
            // finger that rests on the control and trembles.
            Touch(3, TouchPhase.Moved, at + (pushed ? new Vector2(-120 - i, 0) : new Vector2(12 + i, 0)));
            _w.Step();
        }
        Assert.Equal(pushed, _ctrl.pocusEff!.activeSelf);
        // No shot leaves while a bomb is aimed.
        Assert.Empty(_w.Bullets.realTimeEnableObject);
        // The finger is lifted at the starting point in both cases, and the pushed bomb is still
        // thrown: what counts is the aim from the last move, not the place of release.
        Touch(3, TouchPhase.Ended, at);
        _w.Step();
        Assert.False(_ctrl.readyBigBoom);
        var bombs = _w.Bullets.realTimeEnableObject.OfType<Bullet>().Count(b => b.type == Bullet.BULLET_TYPE.TYPE7);
        Assert.Equal(thrown ? 1 : 0, bombs);
        Assert.Equal(thrown ? 1 : 0, _w.Sound(UserUnitCtrl.BombThrowSound));
    }

    public static TheoryData<string, bool> Takers => new()
    {
        { "open ground", true },
        { "a button under the finger", false },
        { "a blocker over the screen", false },
        { "a button the finger only crosses later", true },
    };

    [Theory]
    [MemberData(nameof(Takers))]
    public void A_touch_begun_on_the_interface_does_not_move_the_stick_under_it(string under, bool moves)
    {
        // Off the stick's centre, so a stick that accepts the touch has to jump to the finger and
        // its position changes.
        var at = MoveCentre + new Vector2(40, -30);
        switch (under)
        {
            case "a button under the finger": PlayWorld.Control("Pause", at); break;
            // Centred and 4000 wide, so it covers the whole screen. It is no button, which shows
            // that any widget under the finger is enough to take it.
            case "a blocker over the screen": PlayWorld.Control("Blocker", new Vector2(640, 360), 4000, button: false); break;
            // Lies 100 pixels to the right of the press, on the way of the moves by 40, 80 and
            // 120. Only the place where a touch begins decides who owns it.
            case "a button the finger only crosses later": PlayWorld.Control("Pause", at + new Vector2(100, 0)); break;
        }
        var rest = _move.transform.position;
        Touch(0, TouchPhase.Began, at);
        _w.Step();
        for (var i = 1; i <= 3; i++)
        {
            Touch(0, TouchPhase.Moved, at + new Vector2(40 * i, 0));
            _w.Step();
        }
        Assert.Equal(moves, _move.transform.position != rest);
        Assert.Equal(moves, _move.inputVector.X > 0.5f);
        // Exactly one side gets the finger: where the interface has taken it the stick must stay
        // still, and the reverse.
        Assert.Equal(!moves, Input.IsFingerTaken(0));
        Touch(0, TouchPhase.Ended, at);
        // After the lift the finger must be free again, or the next touch with the same number
        // would be ignored by the stick.
        _w.Step(2);
        Assert.False(Input.IsFingerTaken(0));
        Assert.Equal(Vector2.Zero, _move.inputVector);
    }

    [Fact]
    public void When_every_finger_lifts_both_sticks_return_to_rest_with_no_input_the_next_frame()
    {
        // Stored before any touch, because a press moves the sticks to the fingers.
        var moveRest = _move.transform.localPosition;
        var attackRest = _attack.transform.localPosition;
        Touch(0, TouchPhase.Began, MoveCentre + new Vector2(40, -30));
        Touch(1, TouchPhase.Began, AttackCentre + new Vector2(-50, 20));
        _w.Step();
        Touch(0, TouchPhase.Moved, MoveCentre + new Vector2(120, -30));
        Touch(1, TouchPhase.Moved, AttackCentre + new Vector2(-150, 20));
        _w.Step();
        // Makes sure both sticks were really in use, since otherwise the return to rest would
        // prove nothing.
        Assert.NotEqual(moveRest, _move.transform.localPosition);
        Assert.NotEqual(Vector2.Zero, _attack.inputVector);
        Touch(0, TouchPhase.Ended, MoveCentre + new Vector2(120, -30));
        Touch(1, TouchPhase.Ended, AttackCentre + new Vector2(-150, 20));
        // The first step sees the fingers lift, and the second must find both sticks back at rest.
        _w.Step();
        _w.Step();
        Assert.Equal((moveRest, attackRest), (_move.transform.localPosition, _attack.transform.localPosition));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (_move.inputVector, _attack.inputVector));
        Assert.Equal(Vector3.Zero, _move.handle!.transform.localPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_touch_is_read_in_every_frame_whether_or_not_a_physics_step_falls_in_it(int frame)
    {
        // Zero to five frames beforehand shift the touch against the physics steps, so it falls in
        // frames with and without one.
        _w.Step(frame);
        var at = MoveCentre + new Vector2(60, -60);
        Touch(0, TouchPhase.Began, at);
        _w.Step();
        // The interface's origin is the screen's middle with y up. The touch at (260, 480) becomes
        // (260 - 640, 360 - 480) = (-380, -120).
        var world = new Vector3(at.X - 640f, 360f - at.Y, 0f);
        Assert.Equal(world, _move.transform.position);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void The_drag_line_is_written_only_while_the_debug_switch_is_on(bool on, int lines)
    {
        // The switch is static and outlives the test, so the finally block must turn it off even
        // when an assertion fails.
        LGameJoystick.logDebug = on;
        try
        {
            Touch(0, TouchPhase.Began, MoveCentre);
            _w.Step();
            for (var i = 0; i < 3; i++)
            {
                Touch(0, TouchPhase.Moved, MoveCentre + new Vector2(10 * i + 10, 0));
                _w.Step();
            }
            // One line for each of the three moves; the press at the start writes none.
            Assert.Equal(lines, _w.Log.Infos.Count(l => l.StartsWith("--JoystckIndex:", StringComparison.Ordinal)));
        }
        finally
        {
            LGameJoystick.logDebug = false;
        }
    }
}
