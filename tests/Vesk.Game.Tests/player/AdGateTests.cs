/*
 * Drives the player manager's two advert gates, rewarded and interstitial, with scripted adverts
 * and checks when the caller's action runs. A request runs the action, shows an advert and holds
 * the action in m_callAdReceive, answers with a toast, or does nothing. When a show ends as the
 * gate needs, m_bAdCallBack is set and the held action runs after more than one second; both gates
 * share these two fields. Start must set the scripts before it touches the manager, since making
 * the manager begins the loads. Results are read from the run counter, toasts, advert journal and
 * logs.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Game.Tests.data;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.Player;

/// <summary>
/// The advertising gate over the advert stand-in, scripted per advert kind on quarter-second frames (so "more than
/// a second" falls on a known frame).
/// </summary>
[Collection("net")]
public sealed class AdGateTests : PlayerTestBase
{
    public enum Gate { Reward, Interstitial }

    readonly AdvertService _ads;
    readonly Action _action;
    int _runs;

    /// <summary>
    /// A quarter second is exact in binary, so four frames add up to exactly 1.0 and the fifth, at
    /// 1.25, is the first past the limit.
    /// </summary>
    public AdGateTests() : base(0.25)
    {
        // Replaces the empty language table from the base class before the player manager is made;
        // label 45 supplies the toast text checked later.
        Resources.RegisterText(_LM_.ResourcePath, "category\tkey\n" + LanguageFixture.Row("label", "45", "no adverts "));
        GameTemplates.Register();
        SceneManager.Register("Ingame", () => UiRoot.Create());
        SceneManager.Register("Lobby", () => UiRoot.Create());
        Host.Runtime.LoadSceneNow("Ingame");
        _ads = AdvertService.Of(Host.Runtime);
        _ads.Mode = AdMode.Placeholder;
        // Held as one delegate so tests can check by reference that the manager kept this very
        // action.
        _action = () => _runs++;
    }

    /// <summary>The manager made with both kinds loading as scripted, then the player's online state and record values.</summary>
    _PM_ Start(AdScript rewarded, AdScript interstitial, bool online = true, byte handle11 = 0, int record7 = 0)
    {
        _ads.RewardedScript = rewarded;
        _ads.InterstitialScript = interstitial;
        var pm = PM;
        // Two frames let a one-frame load finish; the player values are set only afterwards, on
        // the record the manager has made.
        Host.Step(2);
        pm.m_bConnectPlay = online;
        pm.m_User.m_byHandleValue[_PM_.AdsUnavailableHandle] = handle11;
        pm.m_User.m_nRecord[_PM_.AdsSkippedRecord] = record7;
        return pm;
    }

    static void Ask(_PM_ pm, Gate gate, Action action, bool direct)
    {
        if (gate == Gate.Reward) pm.RequestReward(action, direct);
        else pm.RequestFullAD(action, direct);
    }

    static NotifySystem[] Toasts() => Object.FindObjectsOfType<NotifySystem>();

    IEnumerable<string> JournalSince(int from) => _ads.Journal.Skip(from);

    /// <summary>Steps until the gate is armed; the frames it took.</summary>
    int StepUntilArmed(_PM_ pm)
    {
        // Forty frames are ten seconds of host time; past that the throw fails the test instead of
        // looping on.
        for (var frames = 1; frames <= 40; frames++)
        {
            Host.Step();
            if (pm.m_bAdCallBack) return frames;
        }
        throw new InvalidOperationException("the gate was never armed");
    }

    IReadOnlyList<string> Drops() => Logs.Infos.Where(l => l.Contains("action was dropped", StringComparison.Ordinal)).ToList();

    // The decision table, first matching row wins; null matches anything. "adverts" is online with handle value
    // 11 not 1; row 4 is the gate's own (the rewarded gate refuses and loads again, the interstitial one runs).
    static readonly (bool? Armed, bool? Adverts, bool? Skipped, bool? Loaded, bool? Direct, string Reward, string Interstitial)[] Rows =
    [
        (true, null, null, null, null, "nothing", "nothing"),
        (false, true, true, null, null, "runs", "runs"),
        (false, true, false, true, null, "shows", "shows"),
        (false, true, false, false, null, "toast", "runs"),
        (false, false, null, null, true, "runs", "runs"),
        (false, false, null, null, false, "toast", "toast"),
    ];

    public static TheoryData<Gate, bool, bool, byte, int, bool, bool, string> Table()
    {
        var data = new TheoryData<Gate, bool, bool, byte, int, bool, bool, string>();
        bool[] both = [false, true];
        // All combinations, 2 x 2 x 2 x 3 x 3 x 2 x 2 = 288 cases. Handle value 2 and record value
        // 2 show that only exactly 1 has an effect.
        var cases = from gate in new[] { Gate.Reward, Gate.Interstitial }
                    from armed in both
                    from online in both
                    from handle in new byte[] { 0, 1, 2 }
                    from record in new[] { 0, 1, 2 }
                    from loaded in both
                    from direct in both
                    select (gate, armed, online, handle, record, loaded, direct);
        foreach (var (gate, armed, online, handle, record, loaded, direct) in cases)
        {
            var adverts = online && handle != 1;
            // Row order decides overlaps. Idle, online, handle 1, record 1, not direct: adverts is
            // false, which rules out rows two to four, so the last row gives a toast although the
            // record says skip.
            var row = Rows.First(r => Matches(r.Armed, armed) && Matches(r.Adverts, adverts) && Matches(r.Skipped, record == 1)
                && Matches(r.Loaded, loaded) && Matches(r.Direct, direct));
            data.Add(gate, armed, online, handle, record, loaded, direct, gate == Gate.Reward ? row.Reward : row.Interstitial);
        }
        return data;
    }

    static bool Matches(bool? want, bool value) => want == null || want == value;

    [Theory]
    [MemberData(nameof(Table))]
    public void Both_gates_follow_the_decision_table(Gate gate, bool armed, bool online, byte handle11, int record7, bool loaded, bool direct, string result)
    {
        // A load that never ends keeps the advert in the not-loaded state; both kinds get the same
        // state, so only the gate under test decides the outcome.
        AdScript Loads() => loaded ? new AdScript().LoadSucceeds(1) : new AdScript().LoadNeverEnds();
        var pm = Start(Loads(), Loads(), online, handle11, record7);
        if (armed) pm.HandleOnAdClosed(null, EventArgs.Empty);
        var from = _ads.Journal.Count;

        Ask(pm, gate, _action, direct);

        var shows = JournalSince(from).Any(e => e.EndsWith(" show", StringComparison.Ordinal));
        // The last item tells whether the manager holds the action. That is so only after a show,
        // since an action that ran, was refused or was dropped must not linger to run later.
        var seen = (_runs, shows, Toasts().Length, ReferenceEquals(pm.m_callAdReceive, _action));
        var expected = result switch
        {
            "runs" => (1, false, 0, false),
            "shows" => (0, true, 0, true),
            "toast" => (0, false, 1, false),
            _ => (0, false, 0, false),
        };
        Assert.Equal(expected, seen);
        if (result == "toast") Assert.StartsWith("no adverts", Toasts()[0].m_goText!.GetComponent<UiLabel>()!.text, StringComparison.Ordinal);
        if (result == "nothing")
        {
            // Dropped, not deferred: the countdown that was armed runs nothing.
            Host.Step(8);
            Assert.Equal((0, false), (_runs, pm.m_bAdCallBack));
        }
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(Gate.Reward, false)]
    [InlineData(Gate.Reward, true)]
    [InlineData(Gate.Interstitial, false)]
    [InlineData(Gate.Interstitial, true)]
    public void The_action_runs_once_in_the_first_frame_after_more_than_a_second_and_requests_while_armed_are_ignored(Gate gate, bool secondNotice)
    {
        // The rewarded gate is armed by the reward, the interstitial one by the close, so each
        // show is scripted to end with the event its gate needs.
        var end = gate == Gate.Reward ? AdShowEnd.Reward : AdShowEnd.Close;
        var pm = Start(new AdScript().ShowEnds(end, 2), new AdScript().ShowEnds(end, 2));
        Ask(pm, gate, _action, false);
        StepUntilArmed(pm);
        var ignored = 0;
        // One armed flag blocks both gates, so both requests are ignored whichever kind set it.
        pm.RequestReward(() => ignored++, true);
        pm.RequestFullAD(() => ignored++, true);
        if (secondNotice)
        {
            // Two frames on, a second arming notice starts the second over.
            Host.Step(2);
            // Without the restart the action would run five frames after the first arming, three
            // frames into the four stepped below, and the zero check would fail.
            if (gate == Gate.Reward) pm.HandleRewardBasedVideoRewarded(null, new AdRewardEventArgs("reward", 1));
            else pm.HandleOnAdClosed(null, EventArgs.Empty);
        }
        // Four quarter seconds make exactly one second, which is not more than one.
        Host.Step(4);
        Assert.Equal(0, _runs);
        Host.Step();
        Assert.Equal((1, false, (Action?)null), (_runs, pm.m_bAdCallBack, pm.m_callAdReceive));
        Host.Step(12);
        Assert.Equal((1, 0), (_runs, ignored));
        Assert.Empty(Drops());
    }

    [Fact]
    public void An_action_that_throws_runs_once_and_leaves_the_gate_idle()
    {
        var pm = Start(new AdScript(), new AdScript());
        pm.RequestReward(() =>
        {
            _runs++;
            throw new InvalidOperationException("claim failed");
        }, false);
        StepUntilArmed(pm);
        // Three seconds are enough for a second run if the throw had left the action and the armed
        // flag in place.
        Host.Step(12);
        Assert.Equal((1, false, (Action?)null), (_runs, pm.m_bAdCallBack, pm.m_callAdReceive));
        Assert.Contains("claim failed", Assert.Single(Logs.Errors));
    }

    [Fact]
    public void A_video_closed_without_the_reward_leaves_the_action_waiting_and_the_next_request_replaces_it()
    {
        var pm = Start(new AdScript().ShowEnds(AdShowEnd.Close, 1).LoadSucceeds(1), new AdScript().LoadNeverEnds());
        pm.RequestReward(_action, false);
        Host.Step(6);
        // Closing without the reward doesn't arm the gate, so no countdown starts and the action
        // stays held until another request takes its place.
        Assert.Equal((0, false), (_runs, pm.m_bAdCallBack));
        Assert.Same(_action, pm.m_callAdReceive);

        // The close asked for a new video; the next request shows it with its own action.
        var second = 0;
        Action other = () => second++;
        // The script is changed before the second request, so this show ends with the reward and
        // arms the gate for the new action.
        _ads.RewardedScript!.ShowEnds(AdShowEnd.Reward, 1);
        pm.RequestReward(other, false);
        Assert.Same(other, pm.m_callAdReceive);
        Host.Step(10);
        Assert.Equal((0, 1), (_runs, second));
    }

    [Theory]
    [InlineData("a switch between the arming and the due frame")]
    [InlineData("a switch during the show")]
    [InlineData("a retry's load with the lobby action armed")]
    public void A_scene_switch_drops_the_waiting_action_with_one_line(string when)
    {
        var pm = Start(new AdScript().ShowEnds(AdShowEnd.Reward, 4), new AdScript().ShowEnds(AdShowEnd.Close, 4));
        switch (when)
        {
            case "a switch between the arming and the due frame":
                pm.RequestReward(_action, false);
                StepUntilArmed(pm);
                SceneManager.LoadScene("Lobby");
                break;
            case "a switch during the show":
                pm.RequestReward(_action, false);
                Host.Step(2);
                Assert.NotNull(_ads.Panel);
                SceneManager.LoadScene("Lobby");
                break;
            default:
                // The fail view's lobby button, then its retry while the lobby action is armed.
                pm.RequestFullAD(() =>
                {
                    _runs++;
                    SceneManager.LoadScene("Lobby");
                }, true);
                StepUntilArmed(pm);
                Host.Step();
                // Loading the scene that is already active counts as a switch too. Had the lobby
                // action survived, it would have moved to Lobby, hence the check below that Ingame
                // is still active.
                SceneManager.LoadScene("Ingame");
                break;
        }
        Host.Step(2);
        Assert.Null(pm.m_callAdReceive);
        // Five seconds cover the rest of the four-frame show and a full countdown, so an action
        // still held would have run.
        Host.Step(20);
        Assert.Equal(0, _runs);
        Assert.Equal(when == "a retry's load with the lobby action armed" ? "Ingame" : "Lobby", SceneManager.ActiveSceneName);
        Assert.Single(Drops());
        Assert.False(pm.m_bAdCallBack);

        // The gate is idle again: the next claim in the new scene gets its advert and its action.
        pm.RequestReward(_action, false);
        StepUntilArmed(pm);
        Host.Step(5);
        Assert.Equal(1, _runs);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void After_a_failed_load_a_request_refuses_with_the_toast_and_loads_again_so_a_later_request_shows_the_advert()
    {
        // Script steps are used in order: the first load fails, the one the refused request starts
        // succeeds.
        var pm = Start(new AdScript().LoadFails(1).LoadSucceeds(1), new AdScript().LoadNeverEnds());
        Assert.False(pm.m_rewardBasedVideo!.IsLoaded());
        var from = _ads.Journal.Count;

        pm.RequestReward(_action, false);
        Assert.Equal((0, 1, (Action?)null), (_runs, Toasts().Length, pm.m_callAdReceive));
        Assert.Equal(["rewarded load " + GameSetting.S.m_szAdRewardUnitId], JournalSince(from));

        Host.Step(2);
        pm.RequestReward(_action, false);
        Assert.Contains("rewarded show", JournalSince(from));
        Assert.Same(_action, pm.m_callAdReceive);
        Host.Step(10);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void While_a_load_is_under_way_a_request_refuses_without_starting_another()
    {
        // A pending load differs from a failed one: it is left to finish, and the refused requests
        // start no second load beside it.
        var pm = Start(new AdScript().LoadNeverEnds(), new AdScript().LoadNeverEnds());
        var from = _ads.Journal.Count;
        pm.RequestReward(_action, false);
        pm.RequestReward(_action, false);
        Assert.Equal(2, Toasts().Length);
        Assert.DoesNotContain(JournalSince(from), e => e.Contains(" load", StringComparison.Ordinal));
    }

    [Fact]
    public void InitAds_initialises_with_the_settings_ids_subscribes_in_order_and_loads_both_kinds()
    {
        // The ids must be registered before the manager is touched, because making it runs the
        // whole start-up recorded here. In the journal a + marks a subscription; each kind's load
        // comes after its subscriptions, so no load result can arrive unheard.
        Resources.RegisterText(GameSetting.ANGameSettingAssetName,
            """{"m_szAdAppId":"app-7","m_szAdRewardUnitId":"unit-r","m_szAdInterstitialUnitId":"unit-i"}""");
        _ = PM;
        Assert.Equal(
        [
            "initialize app-7",
            "rewarded + loaded", "rewarded + failed to load", "rewarded + opening", "rewarded + started", "rewarded + rewarded",
            "rewarded + closed", "rewarded + leaving application",
            "rewarded load unit-r",
            "interstitial 1 create unit-i",
            "interstitial 1 + loaded", "interstitial 1 + failed to load", "interstitial 1 + opening", "interstitial 1 + closed",
            "interstitial 1 + leaving application",
            "interstitial 1 load",
        ], _ads.Journal);
        Assert.Equal(3, Logs.Infos.Count(l => l.Contains("app-7") || l.Contains("unit-r") || l.Contains("unit-i")));
    }

    [Fact]
    public void A_new_interstitial_destroys_the_last_and_once_one_was_shown_a_request_runs_its_action_at_once()
    {
        var pm = Start(new AdScript(), new AdScript().LoadSucceeds(3).ShowEnds(AdShowEnd.Close, 1));
        var first = pm.m_fullBasedVideo;
        // The first interstitial needs three frames to load and Start has stepped two, so it is
        // destroyed one frame before loading and its loaded event must not appear. The second gets
        // its three within the four frames below.
        pm.RequestFullBasedVideo();
        Assert.NotSame(first, pm.m_fullBasedVideo);
        Host.Step(4);
        Assert.Contains("interstitial 1 destroy", _ads.Journal);
        Assert.Contains("interstitial 2 > loaded", _ads.Journal);
        Assert.DoesNotContain("interstitial 1 > loaded", _ads.Journal);

        pm.RequestFullAD(_action, false);
        StepUntilArmed(pm);
        Host.Step(5);
        Assert.Equal(1, _runs);

        // One interstitial per run: it is not loaded again, so the next request runs at once.
        Host.Step(10);
        var from = _ads.Journal.Count;
        pm.RequestFullAD(_action, false);
        // Neither loaded nor armed, so the interstitial gate runs the action inside the call: no
        // step is needed, nothing is held and the journal stays unchanged.
        Assert.Equal((2, (Action?)null), (_runs, pm.m_callAdReceive));
        Assert.Empty(JournalSince(from));
    }
}
