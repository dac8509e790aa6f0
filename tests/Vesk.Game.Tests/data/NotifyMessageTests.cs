/*
 * Opens message boxes and toasts through the static Open methods, then checks their captions,
 * colours, lifetime and response to taps. The constructor sets up the language table and host
 * through LanguageFixture and registers the game's templates. Tests create the UI root themselves,
 * because one of them needs it absent. Boxes and Toasts search for live components, so an empty
 * result means that the window is gone.
 */
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.data;

public sealed class NotifyMessageTests : IDisposable
{
    /// <summary>
    /// A shown text names its row and its language: "ok 0" is button 1 in KOR, the language a test
    /// starts with.
    /// </summary>
    static readonly string Table = "category\tkey\tKOR\tENG\tESP\tPOR\tFRA\tCHT\tCHS\tIDN\tJPN\n"
        + LanguageFixture.Row("button", "1", "ok ")
        + LanguageFixture.Row("button", "5", "cancel ")
        + LanguageFixture.Row("error", "8", "online only ");

    readonly LanguageFixture _f;
    HeadlessHost Host => _f.Host;

    public NotifyMessageTests()
    {
        _f = new LanguageFixture(Table);
        GameTemplates.Register();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns interface coordinates, with the origin at the centre and y upwards, into screen pixels
    /// with y downwards on a 1280 by 720 surface. At(-130, -105) is (510, 465).
    /// </summary>
    static Vector2 At(float x, float y) => new(640 + x, 360 - y);
    static readonly Vector2 OneButton = At(0, -105), OkOfTwo = At(-130, -105), CancelOfTwo = At(130, -105);

    static MessageSystem[] Boxes() => Object.FindObjectsOfType<MessageSystem>();
    static NotifySystem[] Toasts() => Object.FindObjectsOfType<NotifySystem>();

    /// <summary>
    /// Steps two frames after the tap, so that callers can assert on its outcome straight away.
    /// </summary>
    void Tap(Vector2 at)
    {
        Host.Input.Tap(at);
        Host.Step(2);
    }

    /// <summary>
    /// Null and empty captions count as not given, and either one falls back to the table.
    /// </summary>
    [Theory]
    [InlineData("", null, "ok 0", "cancel 0")]
    [InlineData(null, "", "ok 0", "cancel 0")]
    [InlineData("Yes", "No", "Yes", "No")]
    public void Empty_captions_show_the_table_texts(string? ok, string? cancel, string shownOk, string shownCancel)
    {
        UiRoot.Create();
        MessageSystem.Open("Play offline?", false, ok, cancel);
        var box = Boxes().Single();
        Assert.Equal(shownOk, box.m_localOK!.text);
        // The one-button and the two-button layout have separate OK labels, and both are filled
        // whichever is shown.
        Assert.Equal(shownOk, box.m_localOneOK!.text);
        Assert.Equal(shownCancel, box.m_localCancel!.text);
        Assert.Equal("Play offline?", box.m_labelMessage!.text);
    }

    [Fact]
    public void A_caption_the_table_lacks_keeps_the_template_caption_and_a_null_message_shows_empty()
    {
        // Replaces the fixture's table with a bare header. This must come before the box opens,
        // since the manager reads its table when first used.
        Resources.RegisterText(_LM_.ResourcePath, "category\tkey\n");
        UiRoot.Create();
        MessageSystem.Open(null, false);
        var box = Boxes().Single();
        Assert.Equal("OK", box.m_localOK!.text);
        Assert.Equal("Cancel", box.m_localCancel!.text);
        Assert.Equal("", box.m_labelMessage!.text);
    }

    /// <summary>
    /// The last value is the list of actions that ran, joined by commas, and is empty when none
    /// did.
    /// </summary>
    public static TheoryData<bool, string, string> Presses => new()
    {
        { true, "OK of one", "ok" },
        { false, "OK of two", "ok" },
        { false, "Cancel of two", "cancel" },
        { false, "OK and Cancel in one frame", "ok" },
        { true, "no actions", "" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_box_runs_the_pressed_buttons_action_once_and_closes(bool oneButton, string press, string expected)
    {
        UiRoot.Create();
        var ran = new List<string>();
        // The short overload passes no actions, and pressing OK must still close the box.
        if (press == "no actions") MessageSystem.Open("message", oneButton);
        else MessageSystem.Open("message", oneButton, null, null, () => ran.Add("ok"), () => ran.Add("cancel"));
        var box = Boxes().Single();
        Assert.Equal(oneButton, box.m_goOK!.activeSelf);
        Assert.Equal(!oneButton, box.m_goOKCancel!.activeSelf);
        switch (press)
        {
            case "OK of one": Tap(OneButton); break;
            case "OK of two": Tap(OkOfTwo); break;
            case "Cancel of two": Tap(CancelOfTwo); break;
            case "OK and Cancel in one frame":
                // Both fingers are down before either lifts, and both lift at the same offset. OK
                // is released first, so it wins and Cancel must do nothing.
                Host.Input.Touch(0, TouchPhase.Began, OkOfTwo);
                Host.Input.Touch(1, TouchPhase.Began, CancelOfTwo);
                Host.Input.Touch(0, TouchPhase.Ended, OkOfTwo, 1);
                Host.Input.Touch(1, TouchPhase.Ended, CancelOfTwo, 1);
                Host.Step(2);
                break;
            default: Tap(OneButton); break;
        }
        // A second run would show up here, as "ok,ok" or "ok,cancel".
        Assert.Equal(expected, string.Join(",", ran));
        Assert.Empty(Boxes());
    }

    [Fact]
    public void A_box_is_modal_and_an_action_may_open_another_box()
    {
        var root = UiRoot.Create();
        var behind = 0;
        var go = new GameObject("Play") { Layer = UiLayer.Index };
        go.transform.SetParent(root.transform);
        // The same point as OneButton, so a tap there lands on both the box's button and this one
        // behind it.
        go.transform.localPosition = new Vector3(0, -105, 0);
        go.AddComponent<UiTouchArea>().size = new Vector2(300, 100);
        go.AddComponent<UiButton>().onClick.Add(() => behind++);
        MessageSystem.Open("first", true, null, null, () => MessageSystem.Open("second", true));
        Tap(OneButton);
        Assert.Equal(0, behind);
        // Single also proves that the first box is gone while the one opened by its action stays.
        Assert.Equal("second", Boxes().Single().m_labelMessage!.text);
        Tap(OneButton);
        Assert.Empty(Boxes());
        // With no box left the same tap reaches the button behind, which shows that the zero above
        // came from the box blocking it.
        Tap(OneButton);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void Without_a_ui_root_the_box_and_the_toast_show_as_root_objects_with_one_error_each()
    {
        // No UI root is created in this test, which is the condition it checks.
        using var log = Log.Capture();
        MessageSystem.Open("no root", true);
        NotifySystem.Open("error", "8", 0);
        // Runs a frame before the draw order is read, to show that a box without a root is drawn
        // all the same.
        Host.Step();
        var box = Boxes().Single();
        Assert.Null(box.transform.parent);
        Assert.Contains(box.m_labelMessage!, UiSystem.Of(Host.Runtime).DrawOrder);
        Assert.Null(Toasts().Single().transform.parent);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_missing_template_logs_one_error_and_opens_nothing()
    {
        using var log = Log.Capture();
        // Replaces the registered template with a factory that returns null.
        Host.Runtime.Templates.Register(MessageSystem.TemplatePath, () => null!);
        UiRoot.Create();
        MessageSystem.Open("m", true);
        Assert.Empty(Boxes());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// An unlisted kind such as 7 gets the same half transparent black as kind 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 255, 255)]
    [InlineData(2, 255, 0, 0, 255)]
    [InlineData(0, 0, 0, 0, 128)]
    [InlineData(7, 0, 0, 0, 128)]
    public void The_toast_strip_shows_its_kind(int kind, byte r, byte g, byte b, byte a)
    {
        UiRoot.Create();
        NotifySystem.Open("error", "8", kind);
        Assert.Equal(new Color(r, g, b, a), Toasts().Single().m_sprBack!.color);
    }

    [Fact]
    public void Two_toasts_of_one_frame_both_show_and_each_goes_once_its_tweens_end()
    {
        UiRoot.Create();
        NotifySystem.Open("error", "8", 0);
        // The table has no such key, so this toast keeps the template's caption, "Notice".
        NotifySystem.Open("no", "such key", 0);
        Host.Step();
        var toasts = Toasts();
        Assert.Equal(2, toasts.Length);
        Assert.Equal(new[] { "online only 0", "Notice" }, toasts.Select(t => t.m_goText!.GetComponent<UiLabel>()!.text));
        // Both must still be there after 61 frames and gone after 181, so changing the tween times
        // may mean changing these steps.
        Host.Step(60);
        Assert.Equal(2, Toasts().Length);
        Host.Step(120);
        Assert.Empty(Toasts());
        // The array taken earlier still refers to the toasts, so this proves that they were
        // destroyed and not merely hidden from the search.
        Assert.All(toasts, t => Assert.False(t.gameObject.Alive()));
    }

    [Fact]
    public void A_live_toast_follows_a_change_of_language_and_a_given_text_does_not()
    {
        UiRoot.Create();
        NotifySystem.Open("error", "8", 0);
        // This overload takes the text itself instead of a category and key, so there is nothing
        // to look up again when the language changes.
        NotifySystem.Open("typed by the player", 0);
        // The labels are fetched before the change, so the same two objects are compared
        // afterwards.
        var labels = Toasts().Select(t => t.m_goText!.GetComponent<UiLabel>()!).ToArray();
        _LM_.SetCurrentLang(eLangauge.JPN);
        Assert.Equal(new[] { "online only 8", "typed by the player" }, labels.Select(l => l.text));
    }
}
