/*
 * Exercises the UI widgets, their touch handling, layout and draw order in a headless host with a
 * 1280 by 720 surface. xUnit makes a new instance of the class for each test case, so each case
 * gets its own host and UiRoot, and Dispose ends the host. A test builds widgets with Child,
 * Button and Panel, queues touches or text on the host's input at points converted by At, and
 * steps frames so that the input is handled. Positions are design units with y up, while screen
 * points have y down.
 */
using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

public sealed class UiTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UiRoot _root;

    /// <summary>
    /// The field initialiser of the host runs before this constructor body, so the root is created
    /// with the host already in place.
    /// </summary>
    public UiTests() => _root = UiRoot.Create();

    public void Dispose() => _host.Dispose();

    // Design point (y up, around the middle) to a point of the 1280 × 720 surface.
    static Vector2 At(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// Puts the object on the UI layer, because touch areas on other layers are not seen by the UI
    /// camera's ray. The position is local to the parent, not to the root.
    /// </summary>
    GameObject Child(Transform parent, string name, float x, float y)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    (UiButton Button, List<string> Clicks) Button(Transform parent, string name, float x, float y, int depth = 0, List<string>? clicks = null)
    {
        var go = Child(parent, name, x, y);
        var sprite = go.AddComponent<UiSprite>();
        // The size is set before the touch area is fitted to the sprite. With 200 by 80, a button
        // at x = 0 takes taps from -100 to 100.
        sprite.SetSize(200, 80);
        sprite.depth = depth;
        go.AddComponent<UiTouchArea>().FitTo(sprite);
        var button = go.AddComponent<UiButton>();
        // Buttons that share one list record their clicks in the order they happen; without a list
        // the button gets its own.
        clicks ??= new List<string>();
        button.onClick.Add(() => clicks.Add(name));
        return (button, clicks);
    }

    GameObject Panel(string name, int depth)
    {
        var go = Child(_root.transform, name, 0, 0);
        go.AddComponent<UiPanel>().depth = depth;
        return go;
    }

    /// <summary>
    /// Two frames run before this returns, so a caller can assert on handlers and state straight
    /// away.
    /// </summary>
    void Tap(Vector2 screen)
    {
        _host.Input.Tap(screen);
        _host.Step(2);
    }

    [Theory]
    [InlineData("toggle")]
    [InlineData("popup list")]
    public void Values_set_by_code_run_no_handler_and_the_players_change_does(string control)
    {
        var changes = 0;
        var go = Child(_root.transform, control, 0, 0);
        var back = go.AddComponent<UiSprite>();
        back.SetSize(200, 40);
        go.AddComponent<UiTouchArea>().FitTo(back);
        if (control == "toggle")
        {
            var toggle = go.AddComponent<UiToggle>();
            toggle.onChange.Add(() => changes++);
            toggle.value = true;
            // Setting the value back to false means that the tap below has to turn the toggle on,
            // and the handler must count that one change only.
            toggle.value = false;
            Assert.Equal(0, changes);
            Tap(At(0, 0));
            Assert.True(toggle.value);
        }
        else
        {
            var list = go.AddComponent<UiPopupList>();
            // The handler is added before the list is filled and its value set, so a call caused
            // by either would be counted.
            list.onChange.Add(() => changes++);
            list.Clear();
            list.AddItem("한국어", 0);
            list.AddItem("English", 1);
            list.AddItem("日本語", 8);
            list.value = "English";
            Assert.Equal(0, changes);
            Tap(At(0, 0));
            Assert.True(list.isOpen);
            // Items open below the list, 40 design pixels each: the third sits 100 below its middle.
            Tap(At(0, -20 - 40 * 2.5f));
            // The tap was at y = -120: 20 down from the middle to the lower edge of the 40 high
            // list, then two and a half items of 40, which is the middle of the third. The data 8
            // belongs to the chosen item and is not its index.
            Assert.Equal("日本語", list.value);
            Assert.Equal(8, list.data);
            Assert.False(list.isOpen);
        }
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_disabled_button_ignores_a_tap_and_looks_it_and_a_pressed_one_darkens()
    {
        var (button, clicks) = Button(_root.transform, "ok", 0, 0);
        var sprite = button.GetComponent<UiSprite>()!;
        button.isEnabled = false;
        // The colour changes with isEnabled itself; no frame is stepped in between.
        Assert.Equal(new Color(128, 128, 128), sprite.color);
        Tap(At(0, 0));
        Assert.Empty(clicks);

        button.isEnabled = true;
        Assert.Equal(Color.White, sprite.color);
        // Press and release are stepped separately so that the darker colour can be seen in
        // between. The click comes only with the release.
        _host.Input.Touch(0, TouchPhase.Began, At(0, 0));
        _host.Step();
        Assert.Equal(new Color(190, 190, 190), sprite.color);
        _host.Input.Touch(0, TouchPhase.Ended, At(0, 0));
        _host.Step();
        Assert.Equal(Color.White, sprite.color);
        Assert.Equal(new[] { "ok" }, clicks);
    }

    /// <summary>
    /// The second value is the name of the one button that must be clicked, or null when no button
    /// may be.
    /// </summary>
    public static TheoryData<string, string?> Stacks => new()
    {
        { "widget depth", "upper" },
        { "panel depth over widget depth", "in upper panel" },
        { "equal depth: later in the hierarchy", "second" },
        { "blocker above", null },
        { "release on another widget", null },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_topmost_touch_area_takes_the_tap(string stack, string? expected)
    {
        var clicks = new List<string>();
        switch (stack)
        {
            case "widget depth":
                // The two buttons cover -100 to 100 and -80 to 120, so the tap at x = 10 falls on
                // both. The upper one is made first, so only its depth can make it win, not its
                // place in the hierarchy.
                Button(_root.transform, "upper", 0, 0, depth: 5, clicks);
                Button(_root.transform, "lower", 20, 0, depth: 1, clicks);
                break;
            case "panel depth over widget depth":
                // Depth 99 loses to depth 0 here because the depths of the panels, 0 and 10, are
                // compared first.
                Button(Panel("low", 0).transform, "in lower panel", 0, 0, depth: 99, clicks);
                Button(Panel("high", 10).transform, "in upper panel", 20, 0, depth: 0, clicks);
                break;
            case "equal depth: later in the hierarchy":
                Button(_root.transform, "first", 0, 0, clicks: clicks);
                Button(_root.transform, "second", 20, 0, clicks: clicks);
                break;
            case "blocker above":
                Button(_root.transform, "behind", 0, 0, clicks: clicks);
                // The blocker is a touch area with no button on it. It still takes the tap, so
                // nothing reaches the button behind.
                Child(Panel("modal", 100).transform, "blocker", 0, 0).AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
                break;
            case "release on another widget":
                Button(_root.transform, "left", -150, 0, clicks: clicks);
                Button(_root.transform, "right", 150, 0, clicks: clicks);
                _host.Input.Touch(0, TouchPhase.Began, At(-150, 0));
                // The release comes one frame after the press, on the other button, and neither
                // may report a click. This case returns early because it sends its own touches and
                // needs no tap.
                _host.Input.Touch(0, TouchPhase.Ended, At(150, 0), 1);
                _host.Step(2);
                Assert.Empty(clicks);
                return;
        }
        Tap(At(10, 0));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void A_widget_made_while_a_touch_is_handled_does_not_take_that_touch()
    {
        var clicks = new List<string>();
        var (opener, _) = Button(_root.transform, "opener", 0, 0, clicks: clicks);
        // The new button sits in a panel of depth 100 exactly over the opener. It must stay out of
        // the tap that created it, yet take the next one in place of the opener.
        opener.onClick.Add(() => Button(Panel("box", 100).transform, "box button", 0, 0, clicks: clicks));
        Tap(At(0, 0));
        Assert.Equal(new[] { "opener" }, clicks);
        Tap(At(0, 0));
        Assert.Equal(new[] { "opener", "box button" }, clicks);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Anchors_hold_their_offsets_from_the_root_after_a_resize(int w, int h)
    {
        var go = Child(_root.transform, "bar", 0, 0);
        var bar = go.AddComponent<UiSprite>();
        var sizes = 0;
        bar.onSizeChanged += _ => sizes++;
        // The third argument is a fraction of the root's side, 0 for left or bottom and 1 for
        // right or top, and the fourth an offset in design units. Top at -10 and bottom at -60
        // from the same edge give the bar its height of 50.
        bar.SetAnchor(UiEdge.Left, _root.transform, 0, 20);
        bar.SetAnchor(UiEdge.Right, _root.transform, 1, -20);
        bar.SetAnchor(UiEdge.Top, _root.transform, 1, -10);
        bar.SetAnchor(UiEdge.Bottom, _root.transform, 1, -60);
        var corner = Child(_root.transform, "corner", 0, 0).AddComponent<UiSprite>();
        corner.SetSize(50, 50);
        // Only two edges are anchored, so the sprite keeps its 50 by 50 size and just moves with
        // the corner.
        corner.SetAnchor(UiEdge.Right, _root.transform, 1, -5);
        corner.SetAnchor(UiEdge.Bottom, _root.transform, 0, 5);
        _host.Step();
        // The first step lays everything out at 1280 by 720. Swapping the renderer changes the
        // surface size, and the next step has to follow it.
        _host.Runtime.Renderer = new NullRenderer(w, h);
        _host.Step();

        // The design height stays 720 whatever the surface, so one unit is h / 720 pixels. At 800
        // by 600 that is 0.833, and the offset of 20 becomes 16.67 pixels.
        var scale = h / 720f;
        var map = UiSystem.Of(_host.Runtime).ScreenMap;
        var screen = map.ToScreen(bar.laidOutRect);
        Assert.Equal(20 * scale, screen.x, 2);
        Assert.Equal(w - 20 * scale, screen.xMax, 2);
        Assert.Equal(10 * scale, screen.y, 2);
        Assert.Equal(50, bar.height, 2);
        var c = map.ToScreen(corner.laidOutRect);
        Assert.Equal(w - 5 * scale, c.xMax, 2);
        Assert.Equal(h - 5 * scale, c.yMax, 2);
        Assert.Equal(50, corner.width, 2);
        // The same aspect keeps the same design size; another one widens or narrows it.
        Assert.Equal(w * 720 / h == 1280 ? 1 : 2, sizes);
    }

    [Fact]
    public void The_ray_sees_touch_areas_on_the_ui_layer_only()
    {
        var ui = Child(_root.transform, "control", 0, 0).AddComponent<UiTouchArea>();
        var other = Child(_root.transform, "scenery", 0, 0);
        // The second area lies on the same spot and later in the hierarchy, so it would win at
        // equal depth. Layer 0 alone keeps it out.
        other.Layer = 0;
        other.AddComponent<UiTouchArea>();
        var camera = _root.GetComponentInChildren<UiCamera>()!;
        _host.Step();
        Assert.True(camera.Raycast(At(10, 10), out var hit));
        Assert.Same(ui, hit);
        Assert.False(camera.Raycast(At(300, 0), out _));
        // At turns (100, 50) into the pixel (740, 310), and the camera must turn it back. The
        // middle of the viewport is the design origin.
        Assert.Equal(new Vector3(100, 50, 0), camera.ScreenToWorldPoint(new Vector3(At(100, 50), 0)));
        Assert.Equal(new Vector3(0, 0, 0), camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0)));
    }

    [Fact]
    public void A_scroll_view_drags_along_its_axis_within_its_content_and_drag_amount_zero_shows_the_top()
    {
        var go = Child(_root.transform, "list", 0, 0);
        var panel = go.AddComponent<UiPanel>();
        panel.clipping = true;
        panel.clipSize = new Vector2(400, 200);
        var view = go.AddComponent<UiScrollView>();
        var rows = new List<UiSprite>();
        for (var i = 0; i < 10; i++)
        {
            // The clip spans y from -100 to 100. Row 0 is centred at 75, so its top meets the
            // clip's top; row 9 is centred at -375 with its lower edge at -400, so the content can
            // move up by 300 at most.
            var row = Child(go.transform, "row " + i, 0, 75 - 50 * i).AddComponent<UiSprite>();
            row.SetSize(380, 50);
            row.gameObject.AddComponent<UiTouchArea>().FitTo(row);
            rows.Add(row);
        }
        view.SetDragAmount(0, 0, false);
        Assert.Equal(100, rows[0].worldRect.yMax, 3);

        // A drag of 120 pixels up, then one far beyond the end: the last row stops at the clip's bottom.
        _host.Input.Touch(0, TouchPhase.Began, At(0, 0));
        _host.Input.At(1, f => f.AddTouch(0, TouchPhase.Moved, At(30, 120)));
        _host.Input.At(2, f => f.AddTouch(0, TouchPhase.Moved, At(30, 2000)));
        _host.Input.Touch(0, TouchPhase.Ended, At(30, 2000), 3);
        // These two frames handle the press and the first move. The top goes from 100 to 220, and
        // the 30 pixels sideways are ignored.
        _host.Step(2);
        Assert.Equal(220, rows[0].worldRect.yMax, 3);
        Assert.Equal(0, go.transform.localPosition.X);
        // The second move asks for 2000, but the content stops after 300, where the lower edge of
        // row 9 reaches -100.
        _host.Step(2);
        Assert.Equal(-100, rows[9].worldRect.y, 3);

        view.SetDragAmount(0, 0, false);
        Assert.Equal(100, rows[0].worldRect.yMax, 3);
        _host.Step();
        // The clip stays where it was on the surface.
        Assert.True(UiSystem.Of(_host.Runtime).HitTest(At(0, 75), -1, null)?.gameObject == rows[0].gameObject);
        // With the list back at the top, row 4 is centred at -125, right under this point. It lies
        // outside the clip, so it must not be hit.
        Assert.Null(UiSystem.Of(_host.Runtime).HitTest(At(0, -125), -1, null));
    }

    [Fact]
    public void A_tween_finishes_once_after_its_delay_on_unscaled_time()
    {
        var go = Child(_root.transform, "toast", 0, 0);
        go.AddComponent<UiLabel>();
        var move = go.AddComponent<UiTweenPosition>();
        move.from = new Vector3(0, -50, 0);
        move.to = new Vector3(0, 50, 0);
        move.delay = 0.5f;
        move.duration = 1f;
        var fade = go.AddComponent<UiTweenAlpha>();
        fade.from = 1;
        fade.to = 0;
        fade.duration = 1f;
        var finished = 0;
        move.onFinished.Add(() => finished++);
        // Scaled time stands still from here on, so the tweens can advance only on unscaled time.
        Time.timeScale = 0;
        move.ResetToBeginning();
        move.PlayForward();
        fade.ResetToBeginning();
        fade.PlayForward();
        // ResetToBeginning applies the start value at once, without waiting for the delay.
        Assert.Equal(new Vector3(0, -50, 0), go.transform.localPosition);
        // Sixty frames make one second. The move has spent 0.5 of it waiting and is halfway from
        // -50 to 50, at 0; the fade has no delay and is done.
        _host.Step(60);
        Assert.Equal(0, go.transform.localPosition.Y, 3);
        Assert.Equal(0, go.GetComponent<UiLabel>()!.alpha, 3);
        Assert.Equal(0, finished);
        _host.Step(60);
        Assert.Equal(1, finished);
        Assert.Equal(50, go.transform.localPosition.Y, 3);
        // The tween ended at 1.5 seconds. Running on must not call the handler again, but a reset
        // and a new start must.
        _host.Step(120);
        Assert.Equal(1, finished);
        move.ResetToBeginning();
        move.PlayForward();
        _host.Step(120);
        Assert.Equal(2, finished);
    }

    /// <summary>
    /// Typed text, character limit and expected value; a limit of 0 means none. A backspace on
    /// empty text does nothing, so the third one in "ab\b\b\bc" is ignored. An emoji is two chars
    /// in a .NET string, and one backspace must remove both. A newline is not entered, nor is what
    /// follows it.
    /// </summary>
    public static TheoryData<string, int, string> Typing => new()
    {
        { "한글", 0, "한글" },
        { "かなカナ", 0, "かなカナ" },
        { "abc\b\bd", 0, "ad" },
        { "가나다라마바", 4, "가나다라" },
        { "ab\b\b\bc", 0, "c" },
        { "😀x\b", 0, "😀" },
        { "😀😀\b", 0, "😀" },
        { "a\nb", 0, "a" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void A_text_input_takes_unicode_backspace_and_its_limit(string typed, int limit, string expected)
    {
        var go = Child(_root.transform, "nickname", 0, 0);
        var label = go.AddComponent<UiLabel>();
        label.SetSize(300, 40);
        go.AddComponent<UiTouchArea>().FitTo(label);
        var input = go.AddComponent<UiTextInput>();
        input.label = label;
        input.characterLimit = limit;
        // Typed text goes to the selected input, so the field is tapped first. The later tap at
        // (500, 300) is well outside its 300 by 40 area and takes the selection away.
        Tap(At(0, 0));
        Assert.True(input.isSelected);
        _host.Input.Type(typed);
        _host.Step(2);
        Assert.Equal(expected, input.value);
        Assert.Equal(expected, label.text);
        Tap(At(500, 300));
        Assert.False(input.isSelected);
    }

    [Fact]
    public void Labels_break_at_newlines_and_wrap_at_their_width_and_a_null_text_draws_nothing()
    {
        var label = Child(_root.transform, "text", 0, 0).AddComponent<UiLabel>();
        label.fontSize = 20;
        label.text = "one\ntwo";
        // The width is that of the longest line, three letters of 10, and the 45 is the height of
        // both lines together.
        Assert.Equal(new Vector2(30, 45), label.printedSize);
        label.SetSize(100, 100);
        label.wrap = true;
        // Fixed advances headless: 10 per Latin letter, 20 per Hangul syllable.
        label.text = "aaaa bbbb cccc";
        _ = label.printedSize;
        Assert.Equal(2, label.lineCount);
        // Seven syllables need 140 units. Five fill the width of 100 and two go to the second
        // line, so text without spaces breaks between syllables.
        label.text = "가나다라마바사";
        _ = label.printedSize;
        Assert.Equal(2, label.lineCount);
        label.text = null;
        Assert.Equal(Vector2.Zero, label.printedSize);
    }

    [Fact]
    public void Add_child_copies_under_the_parent_on_its_layer_at_the_local_origin()
    {
        var template = new GameObject("bar") { Layer = 0 };
        // Position, scale and layer of the template all differ from what the copy must have, so a
        // value carried over would be noticed.
        template.transform.localPosition = new Vector3(5, 6, 7);
        template.transform.localScale = new Vector3(2, 2, 2);
        template.AddComponent<UiSprite>();
        var parent = Child(_root.transform, "hud", 30, 40);
        var copy = UiTools.AddChild(parent, template);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(UiLayer.Index, copy.Layer);
        Assert.Equal(Vector3.Zero, copy.transform.localPosition);
        Assert.Equal(Vector3.One, copy.transform.localScale);
    }

    [Fact]
    public void An_unknown_sprite_name_keeps_the_last_sprite_and_logs_once()
    {
        var page = new Texture2D(64, 64);
        var atlas = new SpriteAtlas(page);
        atlas.Add("Icon_Honey", new Rect(0, 0, 32, 32));
        var sprite = Child(_root.transform, "icon", 0, 0).AddComponent<UiSprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "Icon_Honey";
        // Capturing starts after the valid name is set. The same unknown name is then given twice,
        // but only one line may be logged.
        using var log = Log.Capture();
        sprite.spriteName = "Icon_Nothing";
        sprite.spriteName = "Icon_Nothing";
        Assert.Equal("Icon_Honey", sprite.sprite!.name);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Widgets_draw_by_panel_then_depth_then_hierarchy()
    {
        // Objects are made out of drawing order on purpose: the high panel comes first and l2
        // before l1. Later entries in the list are drawn above earlier ones, so h1 comes last
        // despite its widget depth of 0; l1 and l1b tie and keep their hierarchy order.
        var high = Panel("high", 10);
        var low = Panel("low", 0);
        Child(high.transform, "h1", 0, 0).AddComponent<UiSprite>().depth = 0;
        Child(low.transform, "l2", 0, 0).AddComponent<UiSprite>().depth = 2;
        Child(low.transform, "l1", 0, 0).AddComponent<UiSprite>().depth = 1;
        Child(low.transform, "l1b", 0, 0).AddComponent<UiSprite>().depth = 1;
        _host.Step();
        Assert.Equal(new[] { "l1", "l1b", "l2", "h1" }, UiSystem.Of(_host.Runtime).DrawOrder.Select(w => w.Name));
    }
}
