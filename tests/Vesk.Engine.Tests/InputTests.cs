/*
 * Drives the engine's input by script and checks what a game script sees of it in each frame. A
 * test adds a recording behaviour, schedules keys, touches, text or button reads through
 * Host.Input at a number of frames ahead, then steps the host; the recorder's Update turns that
 * frame's Input state into one string, and the list of strings is compared with the expected one.
 * Frame 0 is the next step to run, so what belongs to it has to be scheduled before that step. The
 * later tests also load a scene between steps to see which input survives the switch.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>
/// Adds one string per Update, its parts in a fixed order: down, held, up, touches, text. A frame
/// with no input still adds an empty string, so an index in Frames is a frame number.
/// </summary>
public sealed class InputRecorder : ScriptBehaviour
{
    public readonly List<string> Frames = new();

    protected override void Update()
    {
        var parts = new List<string>();
        if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("down");
        if (Input.GetKey(KeyCode.Escape)) parts.Add("held");
        if (Input.GetKeyUp(KeyCode.Escape)) parts.Add("up");
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"touch{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}");
        }
        if (Input.inputString.Length > 0) parts.Add("text:" + Input.inputString);
        Frames.Add(string.Join(",", parts));
    }
}

/// <summary>Every touch and text input of each frame, as one line per frame.</summary>
public sealed class TouchRecorder : ScriptBehaviour
{
    public readonly List<string> Frames = new();

    /// <summary>
    /// One decimal at most, with none shown for whole numbers. A diagonal on a stick of radius 100
    /// reaches 200 + 70.71 across, which reads as "270.7", while 200 stays "200".
    /// </summary>
    static string P(Vector2 v) => v.X.ToString("0.#", CultureInfo.InvariantCulture) + "," + v.Y.ToString("0.#", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // The keyboard stick's finger is written without an id and a real touch with one, so
            // "Began@200,500" and "0:Began@5,6" can't be mistaken for each other.
            var finger = t.fingerId == Input.VirtualFingerId ? "" : t.fingerId + ":";
            // The movement is written only when it isn't zero, so a frame without " d" also
            // asserts that the finger reported no movement.
            parts.Add($"{finger}{t.phase}@{P(t.position)}" + (t.deltaPosition == Vector2.Zero ? "" : " d" + P(t.deltaPosition)));
        }
        for (var i = 0; i < Input.textInputCount; i++)
        {
            var e = Input.GetTextInput(i);
            parts.Add(e.kind switch
            {
                TextInputKind.Character => char.ConvertFromUtf32(e.codepoint),
                TextInputKind.Backspace => "<bs>",
                _ => "<enter>",
            });
        }
        // The brackets set the frame's whole string apart from the single events before it.
        // Backspace and enter appear only as events: "ab\bc\n" leaves "[abc]", with the b still in
        // it.
        if (Input.inputString.Length > 0) parts.Add("[" + Input.inputString + "]");
        Frames.Add(string.Join(" ", parts));
    }
}

public class InputTests : EngineTest
{
    // One token per frame: "+K" presses and "-K" releases key K (several joined by ","), "." does nothing.
    // The stick's centre is (200, 500) and its radius 100; screen y grows downwards, so W moves up.
    public static TheoryData<string, string, string> Sticks => new()
    {
        { "one key held then let go", "+W . . -W .", "Began@200,500 | Moved@200,400 d0,-100 | Stationary@200,400 | Ended@200,400 | " },
        { "arrows drive it as letters do", "+LeftArrow . -LeftArrow", "Began@200,500 | Moved@100,500 d-100,0 | Ended@100,500" },
        { "a diagonal keeps the radius", "+D . +S . -D,-S", "Began@200,500 | Moved@300,500 d100,0 | Moved@270.7,570.7 d-29.3,70.7 | Stationary@270.7,570.7 | Ended@270.7,570.7" },
        { "opposite keys cancel but the finger stays down", "+A,+D . -A . -D", "Began@200,500 | Stationary@200,500 | Moved@300,500 d100,0 | Stationary@300,500 | Ended@300,500" },
        { "a second key of one direction", "+W +UpArrow -W . -UpArrow", "Began@200,500 | Moved@200,400 d0,-100 | Stationary@200,400 | Stationary@200,400 | Ended@200,400" },
        { "other keys play no finger", "+Space +Escape -Space,-Escape", " |  | " },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_keyboard_plays_a_move_stick_finger(string name, string script, string expected)
    {
        // The name only labels the case in the test results; the script and the expected text
        // decide the outcome.
        _ = name;
        var rec = Make("Rec").AddComponent<TouchRecorder>();
        Input.virtualStickCentre = new Vector2(200, 500);
        Input.virtualStickRadius = 100;
        var frames = script.Split(' ');
        // The whole script is scheduled before the first step, with the token's index as the
        // frames ahead. "+W . . -W ." becomes KeyDown(W, 0) and KeyUp(W, 3), then five steps: the
        // finger begins at the centre in frame 0, moves to the rim in frame 1, ends in frame 3 and
        // leaves frame 4 empty.
        for (var i = 0; i < frames.Length; i++)
        {
            foreach (var op in frames[i].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (op == ".") continue;
                // What follows the sign has to be the exact name of a KeyCode member, since
                // Enum.Parse throws on an unknown name.
                var key = Enum.Parse<KeyCode>(op[1..]);
                if (op[0] == '+') Host.Input.KeyDown(key, i);
                else Host.Input.KeyUp(key, i);
            }
        }
        Host.Step(frames.Length);
        Assert.Equal(expected, string.Join(" | ", rec.Frames));
    }

    /// <summary>
    /// The tap shows that touches still arrive as usual, so the missing stick finger can only come
    /// from the centre not being set. W has no KeyUp, and so still reads held after both frames.
    /// </summary>
    [Fact]
    public void Without_a_centre_the_keys_stay_plain_keys()
    {
        var rec = Make("Rec").AddComponent<TouchRecorder>();
        Host.Input.KeyDown(KeyCode.W);
        Host.Input.Tap(new Vector2(5, 6));
        Host.Step(2);
        Assert.Equal("0:Began@5,6 | 0:Ended@5,6", string.Join(" | ", rec.Frames));
        Assert.True(Input.GetKey(KeyCode.W));
    }

    /// <summary>
    /// The expected text is the events parted by spaces, then the frame's string in brackets if it
    /// has one. "\r\n" makes one enter and the lone "\r" another, a surrogate pair arrives as one
    /// character, and tab and bell are dropped. A typed space is itself an event, which is why
    /// three spaces stand between the Korean and Chinese words.
    /// </summary>
    public static TheoryData<string, string> Typing => new()
    {
        { "hé", "h é [hé]" },
        { "ab\bc\n", "a b <bs> c <enter> [abc]" },
        { "\r\n\r", "<enter> <enter>" },
        { "한글 漢字 かな", "한 글   漢 字   か な [한글 漢字 かな]" },
        { "\U0001F600!", "\U0001F600 ! [\U0001F600!]" },
        { "tab\tbell\a", "t a b b e l l [tabbell]" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_text_arrives_as_codepoints_backspaces_and_enters(string typed, string expected)
    {
        var rec = Make("Rec").AddComponent<TouchRecorder>();
        Host.Input.Type(typed);
        Host.Step(2);
        // All of the text lands in the first frame, and the empty second entry shows that none of
        // it is repeated.
        Assert.Equal(new[] { expected, "" }, rec.Frames);
    }

    /// <summary>
    /// Press and Tap each cover two frames: the key is down and held in the first, and up but no
    /// longer held in the second. The text, sent one frame ahead, joins that second frame, and the
    /// third proves that nothing lingers.
    /// </summary>
    [Fact]
    public void Scripted_input_reaches_the_game_frame_by_frame()
    {
        var rec = Make("Rec").AddComponent<InputRecorder>();
        Host.Input.Press(KeyCode.Escape);
        Host.Input.Tap(new Vector2(30, 40), fingerId: 2);
        Host.Input.Type("hé", framesAhead: 1);
        Host.Step(3);
        Assert.Equal(new[]
        {
            "down,held,touch2:Began@30,40",
            "up,touch2:Ended@30,40,text:hé",
            "",
        }, rec.Frames);
    }

    [Fact]
    public void A_held_key_stays_held_until_released()
    {
        var rec = Make("Rec").AddComponent<InputRecorder>();
        Host.Input.KeyDown(KeyCode.Escape);
        Host.Input.KeyUp(KeyCode.Escape, framesAhead: 2);
        Host.Step(4);
        Assert.Equal(new[] { "down,held", "held", "up", "" }, rec.Frames);
        // Asking for a touch when there are none throws rather than giving an empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    sealed class PointerRecorder : ScriptBehaviour
    {
        public readonly List<string> Frames = new();

        protected override void Update()
        {
            var p = Input.mousePosition;
            // Formatted with the invariant culture, so 10.5 has a point whatever the machine's
            // settings. The suffix shows in which frames a finger was down.
            Frames.Add(FormattableString.Invariant($"{p.X},{p.Y},{p.Z}") + (Input.touchCount > 0 ? " touch" : ""));
        }
    }

    /// <summary>
    /// The touch at (300, 300) in frames 2 and 3 must leave the pointer at (10.5, 20). Before it is
    /// first placed the pointer reads zero, and in the last frame it keeps its place with no new
    /// input.
    /// </summary>
    [Fact]
    public void The_pointer_stays_where_it_was_put_pressed_or_not()
    {
        var rec = Make("Rec").AddComponent<PointerRecorder>();
        Host.Input.Pointer(new Vector2(10.5f, 20f), framesAhead: 1);
        Host.Input.Touch(0, TouchPhase.Began, new Vector2(300, 300), framesAhead: 2);
        Host.Input.Touch(0, TouchPhase.Ended, new Vector2(300, 300), framesAhead: 3);
        Host.Input.Pointer(new Vector2(1279f, 719f), framesAhead: 4);
        Host.Step(6);
        Assert.Equal(new[] { "0,0,0", "10.5,20,0", "10.5,20,0 touch", "10.5,20,0 touch", "1279,719,0", "1279,719,0" }, rec.Frames);
    }

    // One token per frame: whether the button reads down ("d") or up ("u"), then the presses counted since the last
    // frame (none when left out).
    public static TheoryData<string, string, string> ButtonReads => new()
    {
        { "a press seen held, then let go", "d1 d u u", "Began | Stationary | Ended | " },
        { "the state alone, no presses counted", "d d u", "Began | Stationary | Ended" },
        { "a click let go before the frame read it", "u1 u u", "Began | Ended | " },
        { "two clicks within one read are one touch", "u2 u u", "Began | Ended | " },
        { "a quick click in each of two reads", "u1 u1 u u", "Began | Ended | Began | Ended" },
        { "let go and pressed again while it read held", "d1 d1 d u", "Began | Ended | Began | Ended" },
        { "a new press while a quick click ends is kept", "u1 d1 d u", "Began | Ended | Began | Ended" },
    };

    /// <summary>
    /// A press that arrives while the finger is still down ends that finger first and begins the
    /// next one a frame later. In "d1 d1 d u" the second read holds a new press, so it gives Ended,
    /// the third Began and the fourth Ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonReads))]
    public void A_button_plays_one_finger_and_keeps_a_click_shorter_than_a_frame(string name, string reads, string expected)
    {
        _ = name;
        var rec = Make("Rec").AddComponent<TouchRecorder>();
        var finger = new ButtonFinger(0);
        var tokens = reads.Split(' ');
        for (var i = 0; i < tokens.Length; i++)
        {
            var down = tokens[i][0] == 'd';
            // "d1" means down with one press counted, while a bare "d" or "u" counts none.
            var presses = tokens[i].Length > 1 ? int.Parse(tokens[i][1..], CultureInfo.InvariantCulture) : 0;
            // The sample runs inside frame i, not here. Both variables are declared in the loop
            // body, so each callback keeps its own token's values.
            Host.Input.At(i, f => finger.Sample(f, down, presses, new Vector2(5, 6)));
        }
        Host.Step(tokens.Length);
        // Finger id and position are the same in each case, so they are cut away to leave just the
        // phases.
        Assert.Equal(expected, string.Join(" | ", rec.Frames).Replace("0:", "").Replace("@5,6", ""));
        Assert.False(finger.Active);
    }

    // One token per frame, several ops joined by ",": "B"/"S"/"E" finger 0 begins, stays or ends at (5, 6), "+"/"-"
    // Escape down or up, "t" types "x", "L" switches the scene at the end of the frame, "." nothing.
    public static TheoryData<string, string, string[]> AcrossASwitch => new()
    {
        { "a finger down across the switch is held back until it lifts", "B,L S S E B E",
            ["touch0:Began@5,6", "", "", "", "touch0:Began@5,6", "touch0:Ended@5,6"] },
        { "a tap in the new scene's first frame acts on nothing", "L B E B E",
            ["", "", "", "touch0:Began@5,6", "touch0:Ended@5,6"] },
        { "so does one in its second", "L . B E B E",
            ["", "", "", "", "touch0:Began@5,6", "touch0:Ended@5,6"] },
        { "a key pressed then is held but not a press, and lets go", "L + - + -",
            ["", "held", "up", "down,held", "up"] },
        { "a key held across the switch lets go", "+,L . - .",
            ["down,held", "held", "up", ""] },
        { "text typed then is dropped", "L t . t",
            ["", "", "", "text:x"] },
        { "a second switch settles again", "L . . L B E B E",
            ["", "", "", "", "", "", "touch0:Began@5,6", "touch0:Ended@5,6"] },
    };

    /// <summary>
    /// The cases show two settling frames after the one that switches. In "L B E B E" the touch
    /// begun in frame 1 is swallowed with its end in frame 2, and the one begun in frame 3 comes
    /// through. A touch that begins in a settling frame stays hidden until it lifts, even if that
    /// is later.
    /// </summary>
    [Theory]
    [MemberData(nameof(AcrossASwitch))]
    public void What_was_done_before_a_new_scene_showed_acts_on_nothing_in_it(string name, string script, string[] expected)
    {
        _ = name;
        SceneManager.Register("Next", () => Make("Thing"));
        var rec = Make("Rec").AddComponent<InputRecorder>();
        // Loading a scene would destroy the recorder along with the old one; kept alive, it
        // records the frames on both sides of the switch in one list.
        Object.DontDestroyOnLoad(rec.gameObject);
        var frames = script.Split(' ');
        for (var i = 0; i < frames.Length; i++)
        {
            foreach (var op in frames[i].Split(','))
            {
                var at = i;
                // "L" and "." match no case and schedule nothing; the loop below picks up "L".
                switch (op)
                {
                    case "B": Host.Input.Touch(0, TouchPhase.Began, new Vector2(5, 6), at); break;
                    case "S": Host.Input.Touch(0, TouchPhase.Stationary, new Vector2(5, 6), at); break;
                    case "E": Host.Input.Touch(0, TouchPhase.Ended, new Vector2(5, 6), at); break;
                    case "+": Host.Input.KeyDown(KeyCode.Escape, at); break;
                    case "-": Host.Input.KeyUp(KeyCode.Escape, at); break;
                    case "t": Host.Input.Type("x", at); break;
                }
            }
        }
        // Stepping one frame at a time lets LoadScene be called just before its own frame. That
        // frame still runs with the old input, so "B,L" records its touch.
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i].Split(',').Contains("L")) SceneManager.LoadScene("Next");
            Host.Step();
        }
        Assert.Equal(expected, rec.Frames);
    }

    [Fact]
    public void The_keyboard_stick_waits_for_the_new_scene_to_place_it()
    {
        SceneManager.Register("Next", () => Make("Thing"));
        var rec = Make("Rec").AddComponent<TouchRecorder>();
        Object.DontDestroyOnLoad(rec.gameObject);
        // The radius isn't set in this test, yet the expected move of 100 depends on it.
        Input.virtualStickCentre = new Vector2(200, 500);
        Host.Input.KeyDown(KeyCode.W);
        SceneManager.LoadScene("Next");
        Host.Step();
        // The old scene's stick is gone: W, still held, plays no finger at its old place in the new one, and begins at
        // the place the new scene gives, as a key held on does.
        Assert.Null(Input.virtualStickCentre);
        // Three frames with W held and no centre give the three empty entries.
        Host.Step(3);
        // No new KeyDown is needed: the held W begins a finger at the new centre, then moves it up
        // by the radius in the next frame.
        Input.virtualStickCentre = new Vector2(300, 400);
        Host.Step(2);
        Host.Input.KeyUp(KeyCode.W);
        Host.Step();
        Assert.Equal(new[] { "Began@200,500", "", "", "", "Began@300,400", "Moved@300,300 d0,-100", "Ended@300,300" }, rec.Frames);
    }
}
