/*
 * Runs the advert service on a headless host and checks which notices come, in which frame and in
 * what order. Video and Interstitial subscribe recorders that append one word per notice to the
 * shared list _heard, and StepAndNote turns what each frame added into entries such as "4 loaded".
 * A test makes its advert first, asks for a load or a show, and then steps. At a quarter second a
 * frame, a placeholder load takes 4 frames and a countdown 12.
 */
using System.Numerics;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

/// <summary>The advertising stand-in: when its notices come, its two modes, its scripts and its panel.</summary>
public sealed class AdvertServiceTests : IDisposable
{
    // Frames of a quarter second add up exactly, so "after 1 s" and "after 3 s" fall on known frames.
    readonly HeadlessHost _host = new(0.25);
    readonly LogCapture _logs = Log.Capture();
    readonly AdvertService _ads;
    readonly List<string> _heard = new();

    public AdvertServiceTests()
    {
        _ads = AdvertService.Of(_host.Runtime);
        _ads.Mode = AdMode.Placeholder;
    }

    /// <summary>
    /// The host goes first, so the log capture is still open while the runtime shuts down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// These recorders are added before a test's own handlers, so the word is already in _heard
    /// when such a handler runs or throws.
    /// </summary>
    IRewardedVideoAd Video()
    {
        var v = _ads.RewardedVideo;
        v.OnAdLoaded += (_, _) => _heard.Add("loaded");
        v.OnAdFailedToLoad += (_, _) => _heard.Add("failed");
        v.OnAdOpening += (_, _) => _heard.Add("opening");
        v.OnAdStarted += (_, _) => _heard.Add("started");
        v.OnAdRewarded += (_, _) => _heard.Add("rewarded");
        v.OnAdClosed += (_, _) => _heard.Add("closed");
        v.OnAdLeavingApplication += (_, _) => _heard.Add("left");
        return v;
    }

    IInterstitialAd Interstitial()
    {
        var ad = _ads.CreateInterstitial("unit-i");
        ad.OnAdLoaded += (_, _) => _heard.Add("loaded");
        ad.OnAdFailedToLoad += (_, _) => _heard.Add("failed");
        ad.OnAdOpening += (_, _) => _heard.Add("opening");
        ad.OnAdClosed += (_, _) => _heard.Add("closed");
        ad.OnAdLeavingApplication += (_, _) => _heard.Add("left");
        return ad;
    }

    /// <summary>Steps one frame at a time and notes in which frame (from 1) each notice came.</summary>
    List<string> StepAndNote(int frames)
    {
        var noted = new List<string>();
        for (var f = 1; f <= frames; f++)
        {
            // Words past the old count belong to this frame. Two notices in one frame give two
            // entries with the same number, and numbering starts at 1 again with each call.
            var before = _heard.Count;
            _host.Step();
            noted.AddRange(_heard.Skip(before).Select(n => f + " " + n));
        }
        return noted;
    }

    // Design point (y up, around the middle) to a point of the 1280 × 720 surface.
    static Vector2 At(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// The scripted load takes 1 frame, so loaded comes in frame 1; its handler calls Show, which
    /// opens in frame 2, and the script ends the show 1 frame later, in frame 3.
    /// </summary>
    [Fact]
    public void No_notice_comes_inside_a_call_not_even_from_a_handler_that_calls_again()
    {
        var video = Video();
        var inCall = false;
        var insideCall = new List<string>();
        video.OnAdLoaded += (_, _) =>
        {
            // Showing from inside a notice opens next frame, not inside this call either.
            inCall = true;
            video.Show();
            inCall = false;
        };
        // inCall is true only while Show is running, so an opening raised from within that call
        // would land in insideCall.
        video.OnAdOpening += (_, _) => { if (inCall) insideCall.Add("opening"); };

        _ads.RewardedScript = new AdScript().LoadSucceeds(1).ShowEnds(AdShowEnd.Reward, 1);
        video.LoadAd(AdRequest.Empty, "unit-r");
        Assert.Empty(_heard);
        Assert.Equal(["1 loaded", "2 opening", "2 started", "3 rewarded", "3 closed"], StepAndNote(3));
        Assert.Empty(insideCall);

        var ad = Interstitial();
        ad.LoadAd(AdRequest.Empty);
        ad.Show();
        ad.Destroy();
        // Loading, showing and destroying within one frame raised nothing during the three calls:
        // the count is still the video's five.
        Assert.Equal(5, _heard.Count);
        Assert.Empty(StepAndNote(3));
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void Placeholder_loads_take_a_second_of_unscaled_time_and_the_countdown_ends_with_the_reward()
    {
        // With scaled time stopped, a load or countdown that used it would never end.
        Time.timeScale = 0;
        var video = Video();
        video.LoadAd(AdRequest.Empty, "unit-r");
        // Four quarter seconds: loaded in the fourth frame's update.
        Assert.Equal(["4 loaded"], StepAndNote(4));
        Assert.True(video.IsLoaded());

        video.Show();
        // Show uses the loaded advert up at once, before the opening notice has come.
        Assert.False(video.IsLoaded());
        Assert.Equal(["1 opening", "1 started"], StepAndNote(1));
        var panel = _ads.Panel;
        Assert.NotNull(panel);
        Assert.Equal("3", Countdown(panel).text);
        Assert.True(panel.GetComponent<UiPanel>()!.depth > 10000);
        // Three seconds of countdown: twelve frames.
        Assert.Equal(["12 rewarded", "12 closed"], StepAndNote(12));
        Assert.Null(_ads.Panel);
        Assert.False(video.IsLoaded());

        // Showing what is not loaded does nothing.
        video.Show();
        Assert.Empty(StepAndNote(2));
        Assert.Contains("rewarded show: not loaded", _ads.Journal);
        Assert.Empty(_logs.Errors);
    }

    static UiLabel Countdown(GameObject panel) =>
        panel.GetComponentsInChildren<UiLabel>().Single(l => l.gameObject.Name == "Countdown");

    [Fact]
    public void An_interstitial_is_closed_at_the_end_without_a_reward_and_sends_nothing_once_destroyed()
    {
        var ad = Interstitial();
        ad.LoadAd(AdRequest.Empty);
        Assert.Equal(["4 loaded"], StepAndNote(4));
        ad.Show();
        Assert.Equal(["1 opening", "13 closed"], StepAndNote(13));

        // Destroyed while loading, then while on screen: nothing more is heard and the panel goes.
        ad.LoadAd(AdRequest.Empty);
        ad.Destroy();
        // Six frames outlast the four a load takes, so a notice still under way would have been
        // heard.
        Assert.Empty(StepAndNote(6));
        var second = Interstitial();
        second.LoadAd(AdRequest.Empty);
        StepAndNote(4);
        second.Show();
        StepAndNote(1);
        Assert.NotNull(_ads.Panel);
        second.Destroy();
        _heard.Clear();
        // Fourteen frames are more than the 12 the countdown would still need. Clearing the list
        // is fine between calls, since StepAndNote reads its length afresh in each frame.
        Assert.Empty(StepAndNote(14));
        Assert.Null(_ads.Panel);
        Assert.False(second.IsLoaded());
        second.LoadAd(AdRequest.Empty);
        Assert.Empty(StepAndNote(6));
    }

    /// <summary>
    /// Both adverts fail in frame 1, and stepping on to frame 8 shows that nothing is retried by
    /// itself; one new LoadAd brings exactly one more failure.
    /// </summary>
    [Fact]
    public void With_adverts_none_every_load_fails_a_frame_later_and_nothing_shows()
    {
        _ads.Mode = AdMode.None;
        var video = Video();
        var ad = Interstitial();
        video.LoadAd(AdRequest.Empty, "unit-r");
        ad.LoadAd(AdRequest.Empty);
        Assert.Equal(["1 failed", "1 failed"], StepAndNote(8));
        video.LoadAd(AdRequest.Empty, "unit-r");
        Assert.Equal(["1 failed"], StepAndNote(8));
        Assert.False(video.IsLoaded() || ad.IsLoaded());
        video.Show();
        ad.Show();
        Assert.Empty(StepAndNote(20));
        Assert.Null(_ads.Panel);
        Assert.Empty(_logs.Errors);
    }

    /// <summary>
    /// Each row pairs a script with the entries it must lead to. In the first, the load ends in
    /// frame 3, the show asked for in that notice opens in frame 4, and the reward comes 2 frames
    /// later, in frame 6.
    /// </summary>
    public static TheoryData<string, AdScript, string[]> Scripts => new()
    {
        { "a load after three frames, a reward", new AdScript().LoadSucceeds(3).ShowEnds(AdShowEnd.Reward, 2),
            ["3 loaded", "4 opening", "4 started", "6 rewarded", "6 closed"] },
        { "closed without the reward", new AdScript().LoadSucceeds(1).ShowEnds(AdShowEnd.Close, 1),
            ["1 loaded", "2 opening", "2 started", "3 closed"] },
        { "leaving the application", new AdScript().LoadSucceeds(1).ShowEnds(AdShowEnd.LeaveApplication, 1),
            ["1 loaded", "2 opening", "2 started", "3 left", "3 closed"] },
        { "a failed load", new AdScript().LoadFails(2), ["2 failed"] },
        { "a load that never ends", new AdScript().LoadNeverEnds(), [] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_sets_what_a_load_and_a_show_come_to(string what, AdScript script, string[] heard)
    {
        _ = what;
        _ads.RewardedScript = script;
        var video = Video();
        // The handler below may be added after this call, because the notice comes no earlier than
        // the next frame.
        video.LoadAd(AdRequest.Empty, "unit-r");
        // The loaded notice's handler shows at once, as the gate would when asked.
        video.OnAdLoaded += (_, _) => video.Show();
        Assert.Equal(heard, StepAndNote(10));
    }

    [Fact]
    public void A_handler_that_throws_is_one_error_line_and_the_notices_after_it_still_come()
    {
        // A script without steps loads in one frame and rewards one frame after opening, which the
        // single step and the entries below rely on.
        _ads.RewardedScript = new AdScript();
        var video = Video();
        video.OnAdRewarded += (_, _) => throw new InvalidOperationException("claim failed");
        video.LoadAd(AdRequest.Empty, "unit-r");
        _host.Step();
        video.Show();
        Assert.Equal(["1 opening", "1 started", "2 rewarded", "2 closed"], StepAndNote(2));
        Assert.Contains("claim failed", Assert.Single(_logs.Errors));
    }

    [Fact]
    public void Script_steps_are_used_in_turn_and_the_last_repeats()
    {
        // The first load takes the failing step, the second the succeeding one, and the third
        // finds no further step and takes the last again.
        _ads.RewardedScript = new AdScript().LoadFails(1).LoadSucceeds(2);
        var video = Video();
        foreach (var expected in new[] { "1 failed", "2 loaded", "2 loaded" })
        {
            video.LoadAd(AdRequest.Empty, "unit-r");
            Assert.Equal([expected], StepAndNote(3));
        }
    }

    [Fact]
    public void The_panel_takes_every_touch_beneath_it_survives_a_scene_load_and_closes_on_X_without_a_reward()
    {
        SceneManager.Register("Next", () => { });
        var root = UiRoot.Create();
        var clicks = 0;
        var below = UiBuild.Button(root.gameObject, "Below", 0, 0, null, "Button", 1200, 700, Vesk.Engine.Rendering.Color.White, 0, onClick: () => clicks++);
        below.Button.gameObject.AddComponent<UiPanel>().depth = 10000;
        var video = Video();
        video.LoadAd(AdRequest.Empty, "unit-r");
        StepAndNote(4);
        video.Show();
        _host.Step();

        _host.Input.Tap(At(0, 0));
        _host.Step(2);
        Assert.Equal(0, clicks);

        // Past the frames that carry what was done before the new scene showed.
        SceneManager.LoadScene("Next");
        _host.Step(3);
        Assert.False(root.Alive());
        Assert.NotNull(_ads.Panel);
        _heard.Clear();

        // The X sits at the top right of the card.
        _host.Input.Tap(At(330, 170));
        // The tap lands at surface point (970, 190). This is 7 frames after opening, short of the
        // countdown's 12, and a closed without a rewarded shows that the X ended it.
        Assert.Equal(["2 closed"], StepAndNote(2));
        Assert.Null(_ads.Panel);
        Assert.Empty(_logs.Errors);
    }

    /// <summary>
    /// Unset and empty mean placeholder without complaint. Names are matched with their case, so
    /// "None" is refused, logged once and falls back to placeholder.
    /// </summary>
    public static TheoryData<string?, AdMode, int> Variables => new()
    {
        { null, AdMode.Placeholder, 0 },
        { "", AdMode.Placeholder, 0 },
        { "none", AdMode.None, 0 },
        { "placeholder", AdMode.Placeholder, 0 },
        { "x", AdMode.Placeholder, 1 },
        { "None", AdMode.Placeholder, 1 },
    };

    [Theory]
    [MemberData(nameof(Variables))]
    public void The_variable_names_the_mode_and_a_bad_value_is_one_error_line(string? value, AdMode mode, int errors)
    {
        // The value is passed in, so the test need not change the process's environment.
        Assert.Equal(mode, AdvertService.ModeFromVariable(value));
        Assert.Equal(errors, _logs.Errors.Count);
        if (errors > 0) Assert.Contains("VESK_ADS \"" + value + "\" refused", _logs.Errors[0]);
    }
}
