/*
 * Checks what waits for the end of a frame and what does not: destroyed objects, delayed
 * destruction and scene switches. A Hook component makes a request from inside an update,
 * Host.Step plays the whole frame, and the test compares what the hook saw just after asking with
 * what is left afterwards. Requests made between frames are settled by the steps that follow,
 * except LoadSceneNow, which switches within the call and is refused inside a frame.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class FrameEndTests : EngineTest
{
    [Fact]
    public void Destroy_during_update_lets_the_rest_of_the_frame_run()
    {
        var victim = WithProbe("Victim");
        victim.LogUpdates = false;
        var killer = Make("Killer").AddComponent<Hook>();
        var sawAliveAfterDestroy = false;
        killer.OnUpdate = _ =>
        {
            Object.Destroy(victim.gameObject);
            sawAliveAfterDestroy = victim.Alive() && GameObject.Find("Victim") != null;
            // Logging is turned on only here, so the journal shows what the victim still does
            // after Destroy: its LateUpdate runs before it is disabled and destroyed.
            victim.LogUpdates = true;
        };
        Host.Step();
        Assert.True(sawAliveAfterDestroy);
        Assert.False(victim.Alive());
        Assert.EndsWith("Victim.LateUpdate Victim.OnDisable Victim.OnDestroy", Journal.Text);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_scaled_time()
    {
        var go = Make("Timed");
        Object.Destroy(go, 0.5f);
        Host.Step(3);
        Assert.True(go.Alive());
        Host.Step();
        Assert.False(go.Alive());
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_that_asked()
    {
        SceneManager.Register("First", () => Make("OldThing"));
        SceneManager.Register("Second", () => Make("NewThing"));
        SceneManager.LoadScene("First");
        Host.Step();
        Assert.Equal("First", SceneManager.ActiveSceneName);

        var asker = Make("Asker").AddComponent<Hook>();
        var ranAfterRequest = false;
        asker.OnUpdate = _ =>
        {
            SceneManager.LoadScene("Second");
            // Read right after the request: the old scene must still be whole, or code running
            // later in the frame would meet destroyed objects.
            ranAfterRequest = GameObject.Find("OldThing") != null && SceneManager.ActiveSceneName == "First";
        };
        var later = WithProbe("Later");
        Host.Step();

        Assert.True(ranAfterRequest);
        // Later still gets its LateUpdate in this frame, and then goes with the old scene.
        Assert.Contains("Later.LateUpdate", Journal.Lines);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("OldThing"));
        Assert.NotNull(GameObject.Find("NewThing"));
        Assert.False(later.Alive());
    }

    [Fact]
    public void A_scene_loaded_now_replaces_the_old_one_and_runs_in_the_next_frame()
    {
        SceneManager.Register("Opening", () => WithProbe("Opener"));
        SceneManager.Register("Later", () => Make("LaterThing"));
        var old = Make("Old");
        // Two requests are left pending, one plain and one async, to see both dropped by the
        // immediate switch.
        SceneManager.LoadScene("Later");
        var asked = SceneManager.LoadSceneAsync("Later")!;

        Assert.True(Host.Runtime.LoadSceneNow("Opening"));
        // Awake and OnEnable run inside the call, while Start and the updates wait for the next
        // frame.
        Assert.Equal("Opener.Awake Opener.OnEnable", Journal.Text);
        Assert.False(old.Alive());
        // Requests made before are dropped with the switch: the next frame ends in the same scene.
        Assert.True(asked.isDone);
        Host.Step();
        Assert.Equal("Opening", SceneManager.ActiveSceneName);
        Assert.Equal("Opener.Awake Opener.OnEnable Opener.Start Opener.Update Opener.LateUpdate", Journal.Text);
        Assert.Null(GameObject.Find("LaterThing"));

        using var log = Log.Capture();
        // An unknown name returns false, logs one error and leaves the active scene as it is.
        Assert.False(Host.Runtime.LoadSceneNow("Nowhere"));
        Assert.Contains("Nowhere", Assert.Single(log.Errors));
        Assert.Equal("Opening", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_scene_cannot_be_loaded_now_from_inside_a_frame()
    {
        SceneManager.Register("Opening", () => Make("OpeningThing"));
        Exception? refused = null;
        // Record.Exception catches the refusal inside the update, so it reaches the assertion
        // below instead of leaving the hook.
        Make("Asker").AddComponent<Hook>().OnUpdate = _ => refused = Record.Exception(() => Host.Runtime.LoadSceneNow("Opening"));
        Host.Step();
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Null(GameObject.Find("OpeningThing"));
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error_and_nothing_changes()
    {
        using var log = Log.Capture();
        var stays = Make("Stays");
        SceneManager.LoadScene("Nowhere");
        // The async form answers an unknown name with null, so a caller must check before using
        // the operation. Each of the two calls logs its own error.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Host.Step();
        Assert.True(stays.Alive());
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("Nowhere", log.Errors[0]);
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        SceneManager.Register("Lobby", () => Make("LobbyRoot"));
        var op = SceneManager.LoadSceneAsync("Lobby")!;
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);

        // Further frames do not move it past 0.9; the scene is built only in the step after
        // activation is allowed.
        Host.Step(3);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("LobbyRoot"));

        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("LobbyRoot"));
    }

    [Fact]
    public void Async_load_shows_ninety_percent_for_one_frame_then_switches()
    {
        SceneManager.Register("Lobby", () => Make("LobbyRoot"));
        var op = SceneManager.LoadSceneAsync("Lobby")!;
        // Even with activation never held back, the switch takes two steps: 0.9 after the first, 1
        // after the second.
        Host.Step();
        Assert.Equal((0.9f, false), (op.progress, op.isDone));
        Host.Step();
        Assert.Equal((1f, true), (op.progress, op.isDone));
    }

    [Fact]
    public void The_switch_count_goes_up_once_per_switch_however_it_was_asked_for()
    {
        using var log = Log.Capture();
        SceneManager.Register("Lobby", () => Make("LobbyRoot"));
        // Later counts are compared with this value, since the counter need not begin at 0.
        var start = SceneManager.sceneSwitchCount;

        // Two requests in one frame: one switch.
        SceneManager.LoadScene("Lobby");
        SceneManager.LoadScene("Lobby");
        Host.Step();
        Assert.Equal(start + 1, SceneManager.sceneSwitchCount);

        var op = SceneManager.LoadSceneAsync("Lobby")!;
        op.allowSceneActivation = false;
        // Neither the held load nor the unknown name counts as a switch; the held one is counted
        // in the step after its release.
        SceneManager.LoadScene("Nowhere");
        Host.Step(3);
        Assert.Equal(start + 1, SceneManager.sceneSwitchCount);
        op.allowSceneActivation = true;
        Host.Step();
        Assert.Equal(start + 2, SceneManager.sceneSwitchCount);

        // This switch is counted within the call, with no step between.
        Assert.True(Host.Runtime.LoadSceneNow("Lobby"));
        Assert.Equal(start + 3, SceneManager.sceneSwitchCount);
    }
}
