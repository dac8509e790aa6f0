/*
 * Drives the in-game screen on a stage started by RulesWorld and checks what its widgets show.
 * xUnit makes a new instance for each test case, so _r is a new world per case and Dispose ends
 * it. Begin must run before Screen, Inven or the hero are read, because they come from the started
 * level. From there a test either calls the screen's methods directly, or sends input or bus
 * events and steps frames so that they take effect. Player values live in the PM singleton and in
 * static hand-off fields, so the time at which a test writes them, before or after the screen is
 * built, is part of the case.
 */
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The in-game screen on a small stage: its panels, hit test, views, story images, minimap, clock, buttons
/// and the quit box.</summary>
public sealed class ScreenTests : IDisposable
{
    readonly RulesWorld _r = new();

    public void Dispose() => _r.Dispose();

    LevelGame Level => _r.Level;
    InGameUiRoot Screen => Level.uiRoot!;
    static _PM_ PM => _PM_.Instance;
    UnitInven Inven => _r.Hero.GetComponent<UnitInven>()!;

    void Begin()
    {
        // The three holders and the boss are put on the stage first, since _r.Begin registers the
        // stage with the level and starts it.
        _r.Default();
        _r.Begin();
        _r.W.Step();
    }

    /// <summary>A second screen built after the player's record is set, as the scene builds one on entry.</summary>
    InGameUiRoot Fresh()
    {
        // The build reads the player's record and image list, so a test sets those first. Putting
        // the result in Level.uiRoot makes the Screen property return the new screen from here on.
        var screen = InGameScreen.Build(_r.W.Ui);
        Level.uiRoot = screen;
        return screen;
    }

    /// <summary>
    /// Packs a stage number into the two bytes by which the screen finds a stage's pictures: stage
    /// 5 gives kind 100 and level 5, stage 601 gives kind 106 and level 1. With downloaded false
    /// the texture stays null.
    /// </summary>
    static WWW_ImageLoad Image(int stage, bool downloaded = true) => new()
    {
        m_Url = new NetMiniUrl { m_byKind = (byte)(100 + stage / 100), m_byLevel = (byte)(stage % 100) },
        m_Texture = downloaded ? new Texture2D(4, 4) : null,
    };

    /// <summary>
    /// The rows hold both limits: no bombs hides the bomb item, so its count is not checked, and
    /// support id 100 counts as no support while 101 is the lowest id tried that shows the button.
    /// </summary>
    [Theory]
    [InlineData(0, 202, false, null, true)]
    [InlineData(1, 202, true, "1", true)]
    [InlineData(3, 100, true, "3", false)]
    [InlineData(3, 101, true, "3", true)]
    public void The_item_panel_shows_the_bombs_left_and_the_support_button_while_it_is_unused(int bombs, int support, bool bombShown, string? count,
        bool supportShown)
    {
        Begin();
        Inven.boomItemCount = bombs;
        Inven.SetSupportItem(support);
        var panel = Screen.itemInfo!;
        panel.UpdateItemInfo();
        Assert.Equal(bombShown, panel.boomItem!.activeSelf);
        if (count != null) Assert.Equal(count, panel.bommitemCount!.text);
        Assert.Equal(supportShown, panel.helpUnitItem!.gameObject.activeSelf);
        if (!supportShown) return;
        Assert.Equal("Card_Unit_" + support, panel.card!.spriteName);
        // Using the support hides its button within the call; no frame is stepped before the
        // check.
        Screen.OnHelpUnit();
        Assert.False(panel.helpUnitItem.gameObject.activeSelf);
    }

    [Fact]
    public void Showing_normal_play_twice_touches_the_widgets_once()
    {
        Begin();
        Screen.OnDefaultGameView(true);
        Assert.All(Screen.gamePlayUi, w => Assert.True(w!.activeSelf));
        // One widget is switched off behind the screen's back as a marker. Had the second call
        // with the same value set the widgets again, this one would be active once more.
        Screen.gamePlayUi[1]!.SetActive(false);
        Screen.OnDefaultGameView(true);
        Assert.False(Screen.gamePlayUi[1]!.activeSelf);
        Assert.True(Screen.itemInfo!.gameObject.activeSelf);
        Screen.OnDefaultGameView(false);
        Assert.All(Screen.gamePlayUi, w => Assert.False(w!.activeSelf));
        Assert.False(Screen.itemInfo.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_handle_shows_its_sides_panel_and_takes_its_children_as_the_controls(bool isRight)
    {
        Begin();
        // The side is set through the level, so the test also covers the call reaching the screen,
        // which swaps itemInfo and fills ContrlUis again from that panel's children.
        Level.SetHandle(isRight);
        var used = isRight ? Screen.iteminfoRight! : Screen.itemInfoLeft!;
        var other = isRight ? Screen.itemInfoLeft! : Screen.iteminfoRight!;
        Assert.Same(used, Screen.itemInfo);
        Assert.True(used.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        // The order matters: the hit test answers with the position in this list plus one, so
        // BombAim is 1, Bomb is 2 and Support is 3.
        Assert.Equal(["BombAim", "Bomb", "Support"], Screen.ContrlUis.Select(c => c!.Name));
        Assert.All(Screen.ContrlUis, c => Assert.Same(used.transform, c!.transform.parent));
    }

    /// <summary>
    /// Gives six cases, both sides with controls 1 to 3.
    /// </summary>
    public static TheoryData<bool, int> Controls()
    {
        var data = new TheoryData<bool, int>();
        foreach (var side in new[] { true, false })
            for (var i = 1; i <= 3; i++) data.Add(side, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void The_hit_test_names_each_control_of_the_side_in_use(bool isRight, int control)
    {
        Begin();
        Level.SetHandle(isRight);
        // The play widgets are shown and a frame is run before the control's place on the screen
        // is worked out and tested.
        Screen.OnDefaultGameView(true);
        _r.W.Step();
        Assert.Equal(control, Screen.CheckClickUiBtn(PlayWorld.ScreenOf(Screen.ContrlUis[control - 1]!)));
    }

    [Fact]
    public void The_hit_test_gives_0_for_a_touch_area_that_is_no_control_and_for_nothing_and_logs_only_when_asked()
    {
        Begin();
        Screen.OnDefaultGameView(true);
        _r.W.Step();
        // Quit is one of the play widgets but not in ContrlUis, so a touch on it gives 0, just as
        // an empty point does.
        var quit = Screen.gamePlayUi.Single(w => w!.Name == "Quit")!;
        Assert.Equal(0, Screen.CheckClickUiBtn(PlayWorld.ScreenOf(quit)));
        Assert.Equal(0, Screen.CheckClickUiBtn(new Vector2(640, 500)));
        var bomb = PlayWorld.ScreenOf(Screen.ContrlUis[1]!);
        Assert.Equal(2, Screen.CheckClickUiBtn(bomb));
        // The same hit has just been made with logging off, so the line found at the end can only
        // come from the flag.
        Assert.DoesNotContain(_r.W.Log.Lines, l => l.Message == "Bomb");
        // The flag is static and would outlive this test, so the finally block clears it even when
        // the assertion fails.
        LGameJoystick.logDebug = true;
        try
        {
            Assert.Equal(2, Screen.CheckClickUiBtn(bomb));
        }
        finally
        {
            LGameJoystick.logDebug = false;
        }
        Assert.Contains(_r.W.Log.Lines, l => l.Message == "Bomb");
    }

    /// <summary>
    /// The introduction depends only on having cleared nothing, while the tutorial needs the
    /// first-play flag as well. The row with one cleared stage and the flag set shows that the flag
    /// alone opens neither.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(0, false, true, false)]
    [InlineData(1, true, false, false)]
    [InlineData(7, false, false, false)]
    public void Only_a_player_with_no_cleared_stage_sees_the_introduction_and_a_first_player_the_tutorial(int cleared, bool firstPlay, bool intro,
        bool tutorial)
    {
        Begin();
        PM.m_User.m_nLevel = cleared;
        PM.SaveFirstPlay(firstPlay);
        PM.m_imageList = [Image(0), Image(5)];
        var screen = Fresh();
        Assert.Equal(intro, screen.m_textureStory!.gameObject.activeSelf);
        Assert.Equal(tutorial, screen.m_goTutorial!.activeSelf);
        // Building the screen for a player with no cleared stage uses up the first-play flag, in
        // memory and in the saved setting. With cleared 1 and firstPlay true it stays set and the
        // setting reads 1, which is also what a missing key would give.
        Assert.Equal(cleared == 0 ? false : firstPlay, PM.m_bFirstPlay);
        Assert.Equal(cleared == 0 || !firstPlay ? 0 : 1, Prefs.GetInt(_PM_.ZORVEK_FIRST_PLAY, 1));
    }

    [Fact]
    public void Two_story_images_show_one_after_the_other_and_one_never_downloaded_is_skipped()
    {
        Begin();
        var first = Image(5);
        var second = Image(5);
        // Only two of the five entries qualify: stages 4 and 6 are other stages, and one picture
        // of stage 5 has no texture.
        PM.m_imageList = [Image(4), first, Image(5, downloaded: false), Image(6), second];
        Screen.ShowBugsStory(5);
        var story = Screen.m_textureStory!;
        // StoryShowIndex is already 1 while the first picture shows: it counts the pictures shown
        // so far. The first click shows the second picture, and the next one finds none left and
        // hides the view.
        Assert.Equal((2, 1), (Screen.StoryCount, Screen.StoryShowIndex));
        Assert.True(story.gameObject.activeSelf);
        Assert.Same(first.m_Texture, story.mainTexture);
        Screen.OnClick_BugsStory();
        Assert.Same(second.m_Texture, story.mainTexture);
        Assert.True(story.gameObject.activeSelf);
        Screen.OnClick_BugsStory();
        Assert.False(story.gameObject.activeSelf);
        // A stage without images leaves the picture alone.
        Screen.ShowBugsStory(9);
        Assert.False(story.gameObject.activeSelf);
        Assert.Equal(0, Screen.StoryShowIndex);
    }

    /// <summary>
    /// The Buyer views need a connection: offline gives the Off view even with adverts off. A
    /// repeated clear also gets the Off view while online, and story images come only with a first
    /// clear, whatever the connection.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, string, bool> Endings => new()
    {
        // success, online, adverts off, cleared before the stage (1 is a first clear of stage 1), view, story images
        { false, true, false, 0, "GameFail", false },
        { false, true, true, 0, "GameFail_Buyer", false },
        { false, false, true, 0, "GameFail_Off", false },
        { true, true, false, 0, "GameSuccess", true },
        { true, true, true, 0, "GameSuccess_Buyer", true },
        { true, false, false, 0, "GameSuccess_Off", true },
        { true, true, false, 1, "GameSuccess_Off", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_ending_opens_the_view_of_its_outcome_connection_and_adverts_switch(bool success, bool online, bool advertsOff, int cleared,
        string view, bool images)
    {
        Begin();
        PM.m_bConnectPlay = online;
        PM.m_User.m_nRecord[_PM_.AdsSkippedRecord] = advertsOff ? 1 : 0;
        PM.m_User.m_nLevel = cleared;
        // The stage just played is set to the current day, 1 here, so cleared 0 makes this a first
        // clear and cleared 1 a repeat.
        PM.m_nLastGameLevel = Level.dayNum;
        PM.m_imageList = [Image(Level.dayNum)];
        // The picture may already be up from the screen's build, so it is hidden first and the
        // last check then sees only what the ending did.
        Screen.m_textureStory!.gameObject.SetActive(false);
        Screen.OnGameEndView(true, success);
        GameObject?[] views = [Screen.gameSuccessUis, Screen.gameSuccessUis_Off, Screen.gameSuccessUis_Buyer,
            Screen.gameFailView!.gameObject, Screen.gameFailView_Off!.gameObject, Screen.gameFailView_Buyer!.gameObject];
        // Assert.Single requires exactly one of the six views to be active, so a second view left
        // open fails as surely as a wrong one.
        Assert.Equal(view, Assert.Single(views, v => v!.activeSelf)!.Name);
        Assert.Equal(images, Screen.m_textureStory.gameObject.activeSelf);
    }

    [Fact]
    public void The_minimap_scales_the_ground_to_its_width_and_markers_follow_their_units()
    {
        Begin();
        var map = Screen.miniMap!;
        var ground = Level.tileMap!;
        // The scale is map width over ground width in world units, compared to five decimals
        // because it is a float division.
        Assert.Equal(InGameScreen.MapSize / (ground.size_x * ground.tileSize), map.realMaplate, 5);
        Screen.OnDefaultGameView(true);
        var marker = map.firendUnitList[1];
        var unit = marker.targetObject!;
        unit.transform.position = new Vector3(320, 0, 640);
        _r.W.Step();
        // World x and z become map x and y: each is multiplied by the scale and shifted by -100,
        // and world height is dropped.
        Assert.Equal(new Vector3(320 * map.realMaplate - 100, 640 * map.realMaplate - 100, 0), marker.transform.localPosition);
        Assert.Same(_r.Hero, map.userUnitObj!.targetObject);
        // A marker whose unit is gone stays where it was.
        var at = marker.transform.localPosition;
        Vesk.Engine.Object.Destroy(unit);
        _r.W.Step(2);
        Assert.Equal(at, marker.transform.localPosition);
    }

    [Fact]
    public void A_freed_holders_marker_goes_the_others_stay_and_the_boss_marker_comes_with_the_boss_state_only()
    {
        Begin();
        var map = Screen.miniMap!;
        Assert.Equal(3, map.firendUnitList.Count);
        Assert.False(map.bossUnitobj!.gameObject.activeSelf);
        var freed = map.firendUnitList[0];
        // The marker is found by the unit sent with the event, not by the value 1, so the first
        // marker goes and the other two stay.
        _r.Notify(GameEvent.FRIEND_GET, 1, freed.targetObject);
        Assert.Equal([false, true, true], map.firendUnitList.Select(m => m.gameObject.activeSelf));
        // The countdown state is requested first to show that not just any state change brings up
        // the boss marker.
        _r.Request(GAME_STATE_TYPE.USER_UNIT_REGEN);
        Assert.False(map.bossUnitobj.gameObject.activeSelf);
        _r.Request(GAME_STATE_TYPE.BOSS);
        Assert.True(map.bossUnitobj.gameObject.activeSelf);
    }

    [Fact]
    public void The_start_button_hides_the_tutorial_and_the_start_widgets_then_the_countdown_runs()
    {
        Begin();
        // The tutorial is switched on by hand, so the later check proves that the button hid it,
        // whatever the build had chosen.
        Screen.m_goTutorial!.SetActive(true);
        var start = Screen.gmaeStartUi[0]!;
        _r.W.Host.Input.Tap(PlayWorld.ScreenOf(start));
        _r.W.Step(3);
        Assert.False(start.activeSelf);
        Assert.False(Screen.m_goTutorial.activeSelf);
        Assert.IsType<LGameUserUnitSpawnState>(_r.State);
        Assert.True(Screen.CountDown!.gameObject.activeSelf);
    }

    /// <summary>
    /// Four and five cleared stages are the two sides of the limit. The record changes after the
    /// screen was built, so it must be read when the countdown view opens.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_beginners_hint_comes_with_the_countdown_up_to_four_cleared_stages(int cleared, bool hint)
    {
        Begin();
        PM.m_User.m_nLevel = cleared;
        Screen.OnUserUnitRegenView(true);
        Assert.True(Screen.CountDown!.gameObject.activeSelf);
        Assert.Equal(hint, Screen.goTutorialText!.activeSelf);
        Screen.OnUserUnitRegenView(false);
        Assert.False(Screen.goTutorialText.activeSelf);
    }

    /// <summary>
    /// Notes the bomb count at the moment each state request arrives, which is how a test can tell
    /// whether the item was spent before or after the request.
    /// </summary>
    sealed class StateProbe : IObserver
    {
        public readonly List<(int State, int Bombs)> Seen = new();
        public Func<int> Bombs = () => 0;

        public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
        {
            if (gameevent == GameEvent.GAME_STATE) Seen.Add((val1, Bombs()));
        }
    }

    [Theory]
    [InlineData("Bomb", GAME_STATE_TYPE.BOOMITME, 2)]
    [InlineData("Support", GAME_STATE_TYPE.SUPPORT, 3)]
    public void The_item_buttons_request_their_state_first_then_spend_the_item_with_sound_76(string button, GAME_STATE_TYPE state, int bombsAfter)
    {
        // Must be set before Begin, because the hero's inventory takes its bombs from the hand-off
        // when the stage starts.
        PlayHandOff.m_nBombCount = 3;
        Begin();
        _r.Play();
        // Sounds played on the way into normal play are dropped, so the count below covers only
        // the tap.
        _r.W.ClearCounts();
        var probe = new StateProbe { Bombs = () => Inven.boomItemCount };
        Level.observerSubject.AddObserver(probe);
        var control = Screen.ContrlUis.Single(c => c!.Name == button)!;
        _r.W.Host.Input.Tap(PlayWorld.ScreenOf(control));
        _r.W.Step(3);
        // The single request saw three bombs, even for the bomb button, which leaves two: the
        // state comes first and the spending after it.
        Assert.Equal([((int)state, 3)], probe.Seen);
        // The inventory and the hand-off must agree after spending. The support button leaves the
        // three bombs alone and clears the support id instead.
        Assert.Equal((bombsAfter, bombsAfter), (Inven.boomItemCount, PlayHandOff.m_nBombCount));
        Assert.Equal(1, _r.W.Sound(InGameUiRoot.BombSound));
        if (state == GAME_STATE_TYPE.SUPPORT) Assert.Equal(0, Inven.GetSupprtItemId());
    }

    [Fact]
    public void The_clock_shows_the_stage_time_and_makes_a_text_only_when_it_changes()
    {
        Begin();
        var clock = Screen.gamePlayUi.Single(w => w!.Name == "Clock")!.GetComponent<UiRealTimeNavi>()!;
        _r.W.Step(30);
        // Hidden before play, the clock makes no text.
        Assert.Equal((0, "00:00.00"), (clock.TextsMade, clock.gameTime!.text));
        _r.Play();
        var made = clock.TextsMade;
        _r.StepGame(2f);
        _r.W.Step();
        Assert.Equal(LevelGame.GetStrTime(_r.Clock.GetTime()), clock.gameTime.text);
        // Two seconds of play make about twenty texts, roughly one per tenth of a second, so the
        // text is not made again on each frame. The range leaves room for the frames at either
        // end.
        Assert.InRange(clock.TextsMade - made, 19, 22);
    }

    /// <summary>
    /// Presses Escape, runs one frame and fails unless exactly one message box is open, which it
    /// returns.
    /// </summary>
    MessageSystem Escape()
    {
        _r.W.Host.Input.Press(KeyCode.Escape);
        _r.W.Step();
        return Assert.Single(Vesk.Engine.Object.FindObjectsOfType<MessageSystem>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Escape_opens_the_quit_box_in_play_and_over_a_result_view_whose_OK_quits_and_Cancel_does_nothing(bool overView, bool ok)
    {
        Begin();
        _r.Play();
        if (overView)
        {
            _r.Request(GAME_STATE_TYPE.GAME_FAILE_END);
        }
        // Taken after the result view has been requested, so the Assert.Same below shows that
        // neither the box nor its answer changed the state in either case.
        var state = _r.State;
        var box = Escape();
        Assert.Equal(_LM_.Get("error", 6), box.m_labelMessage!.text);
        Assert.Equal((_LM_.Get("button", 1), _LM_.Get("button", 5)), (box.m_localOK!.text, box.m_localCancel!.text));
        if (ok) box.OnClick_OK();
        else box.OnClick_Cancel();
        _r.W.Step();
        Assert.Equal(ok, _r.W.Host.Runtime.HasQuit);
        Assert.Same(state, _r.State);
        Assert.Empty(Vesk.Engine.Object.FindObjectsOfType<MessageSystem>());
    }

    [Fact]
    public void A_disconnect_during_play_changes_nothing()
    {
        Begin();
        var nm = _NM_.Instance;
        var lobbyAction = false;
        // Set before the new screen is built: if the build left this callback in place, the Invoke
        // below would run it and set the flag.
        nm.SetDisConnectCallBack(() => lobbyAction = true);
        Fresh();
        _r.Play();
        var state = _r.State;
        nm.m_callDisConnect?.Invoke();
        _r.W.Step(5);
        Assert.False(lobbyAction);
        Assert.Same(state, _r.State);
        Assert.Empty(_r.ScenesLoaded);
    }

    [Fact]
    public void A_missing_widget_is_one_error_line_and_the_rest_of_the_screen_works()
    {
        Begin();
        var go = new GameObject("Partial");
        // The component is added while its object is inactive and gets its one widget before
        // activation, so start-up finds strFriendCount and reports the rest in one line.
        go.SetActive(false);
        var screen = go.AddComponent<InGameUiRoot>();
        screen.strFriendCount = Screen.strFriendCount;
        go.SetActive(true);
        var error = Assert.Single(_r.W.Log.Errors);
        Assert.StartsWith("InGameUiRoot: missing widgets: CountDown", error, StringComparison.Ordinal);
        screen.OnUserUnitRegenView(true);
        screen.SetCount(2);
        screen.OnDefaultGameView(false);
        screen.ShowBugsStory(1);
        screen.SetHandle(true);
        Assert.Equal(0, screen.CheckClickUiBtn(new Vector2(640, 360)));
        // The calls above all met missing widgets, and the error count is still one, so none of
        // them threw or logged again.
        Assert.Single(_r.W.Log.Errors);
    }
}
