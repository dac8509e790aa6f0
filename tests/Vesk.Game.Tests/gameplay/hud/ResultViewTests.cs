/*
 * Drives the win and loss views from a stage's end to what follows: lobby, next stage, retry or
 * continue. Enter starts the stage with the wanted connection and account, End sets clock and
 * score and announces the outcome on the level's bus, and then a button is tapped or its handler
 * called. Results are read from the level, the player data, the advert journal and the frames the
 * peer received. Success and Fail look up the visible view at each use, so a view that may be
 * hidden later is kept in a variable or read through Root. The net collection keeps these tests
 * from running in parallel with each other.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Game.Tests.Net.Game;
using Vesk.TestPeer;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.hud;

/// <summary>
/// The result views in the real in-game scene at stage 12, online against the test peer or offline, their buttons
/// pressed by taps at their screen points. Adverts are scripted: each loads in a frame, an interstitial closes a
/// frame after it opened and a rewarded video rewards.
/// </summary>
[Collection("net")]
public sealed class ResultViewTests : StageNetTestBase
{
    /// <summary>Ends the stage at 85.3 s with 1500 points.</summary>
    void End(bool success)
    {
        // The clock and points are set before the outcome is announced, because the views and the
        // report read them from then on; 85.3 s shows as 01:25.30 and is reported as 853 tenths.
        GameTime.Instance.Reset(85.3f);
        Level.totalPoint = 1500;
        Level.observerSubject.Notify(null, GameEvent.GAME_STATE, (int)(success ? GAME_STATE_TYPE.GAME_SUCCESS_END : GAME_STATE_TYPE.GAME_FAILE_END));
        Host.Step(2);
    }

    /// <summary>
    /// Each outcome has three variants of its view, and the first active one counts. With none
    /// active the result is null, and the Success and Fail lookups then throw, which fails the
    /// test.
    /// </summary>
    static GameObject? Shown(params GameObject?[] views) => views.FirstOrDefault(v => v != null && v.activeInHierarchy);

    static UiGameSuccessView Success => Shown(Root.gameSuccessUis, Root.gameSuccessUis_Off, Root.gameSuccessUis_Buyer)!.GetComponent<UiGameSuccessView>()!;

    static GameFailView Fail => Shown(Root.gameFailView?.gameObject, Root.gameFailView_Off?.gameObject, Root.gameFailView_Buyer?.gameObject)!.GetComponent<GameFailView>()!;

    /// <summary>
    /// Counts what reached the peer, not what the client meant to send. Call Settle first when
    /// checking that nothing more was sent.
    /// </summary>
    int Continues() => Game.Peer.Frames.Count(f => f.Is(11, 168));

    /// <summary>The key of the toast that shows, or null.</summary>
    static string? Toast() => Vesk.Engine.Object.FindObjectsOfType<NotifySystem>()
        .Where(n => n.gameObject.activeInHierarchy).Select(n => n.m_goText?.GetComponent<JXLanguage>()?.m_LanguageKey).LastOrDefault();

    /// <summary>Frames until everything the server sent so far was handled.</summary>
    void Settle()
    {
        // The connection delivers in order, so once the pong to a fresh ping is in, the replies
        // sent before it have arrived as well. It needs a live connection; without one the wait
        // fails.
        var pongs = Game.Pongs;
        Game.Ping();
        Assert.True(StepUntil(() => Game.Pongs > pongs));
        Host.Step(3);
    }

    /// <summary>The stage's state requests from the views, as they arrive on the bus.</summary>
    sealed class Requests : IObserver
    {
        public readonly List<(GAME_STATE_TYPE Type, bool Reported)> Seen = new();

        public void OnNotify(GameObject? obj, GameEvent gameevent, int val1)
        {
            // Keeps only requests from GAME_REPLAY upwards, which leaves out the success and fail
            // announcements that End itself sends over the same event.
            if (gameevent != GameEvent.GAME_STATE || val1 < (int)GAME_STATE_TYPE.GAME_REPLAY) return;
            // Looks up the stage record at the moment of the request, which shows whether the
            // report was stored before the scene change was asked for.
            Seen.Add(((GAME_STATE_TYPE)val1, PM.m_dataSaveGameRecordList.Any(r => r.m_usMap == Stage)));
        }
    }

    Requests Listen()
    {
        // The observer is attached to the current level's bus, so call this after Enter and again
        // if the stage is replaced.
        var requests = new Requests();
        Level.observerSubject.AddObserver(requests);
        return requests;
    }

    public static TheoryData<string, bool, int, int, string, bool> Choices => new()
    {
        // case, online, highest cleared, adverts off: the view shown, and whether it shows the row's reward
        { "first clear online", true, Stage - 1, 0, "GameSuccess", true },
        { "first clear, adverts off", true, Stage - 1, 1, "GameSuccess_Buyer", true },
        { "a replay online", true, Stage, 0, "GameSuccess_Off", false },
        { "offline", false, Stage - 1, 0, "GameSuccess_Off", false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_won_stage_shows_its_reward_only_on_a_first_clear_online_and_always_its_clear_time(string name, bool online, int cleared, int advertsOff, string view, bool reward)
    {
        // Highest cleared of Stage - 1 makes this win a first clear; Stage makes it a replay.
        Enter(online, cleared, advertsOff);
        End(success: true);
        var shown = Success;
        Assert.True(view == shown.gameObject.Name, name);
        Assert.Equal("01:25.30", shown.Time!.text);
        // Only the views with a reward have a honey label, so the other variant is recognised by
        // its absence.
        if (reward) Assert.Equal((Row(Stage).honey.ToString(), Row(Stage).jewel.ToString()), (shown.honeyLabel!.text, shown.jewelLabel!.text));
        else Assert.Null(shown.honeyLabel);
        // Showing the view reports nothing yet; the report belongs to leaving it.
        Assert.Empty(Reports());
        Assert.Empty(Logs.Errors);
    }

    public static TheoryData<string, int, string> WaysOut => new()
    {
        { "lobby", 0, "Lobby" },
        { "lobby after the advert", 1, "Lobby" },
        { "next stage", 0, "Ingame" },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Each_way_out_of_a_won_stage_reports_it_byte_for_byte_then_asks_for_its_scene(string button, int nAD, string scene)
    {
        Enter(online: true);
        // Attached before End, so the recorded list also proves that the end of the stage triggers
        // no request by itself.
        var requests = Listen();
        End(success: true);
        var view = Success;
        Tap(button switch { "lobby" => view.lobbyButton, "next stage" => view.nextButton, _ => view.lobbyAdButton });
        // Waits for the report as well as the scene, because the peer receives frames
        // independently of the stepped ones here.
        Assert.True(StepUntil(() => SceneManager.ActiveSceneName == scene && ViewReports().Length == 1), "left for " + SceneManager.ActiveSceneName);
        // Kind 1, stage 12, hero 104, 853 tenths, 1500 points, 0, nAD, honey 0, no update.
        Assert.Equal("010C0068005503DC05000000000000" + nAD.ToString("X2") + "000000" + "0000000000", ViewReports().Single());
        var type = scene == "Lobby" ? GAME_STATE_TYPE.GAME_LOBBY_OUT : GAME_STATE_TYPE.GAME_NEXT_OUT;
        // Exactly one request, with the record already stored: leaving in the other order could
        // lose the clear.
        Assert.Equal([(type, true)], requests.Seen);
        // The first clear raises the player's highest level to this stage at once.
        Assert.Equal(Stage, PM.m_User.m_nLevel);
    }

    [Theory]
    [InlineData(Stage, Stage + 1)]
    [InlineData(GlobalGameInfo.LastStage, GlobalGameInfo.LastStage)]
    public void The_next_stage_button_plays_the_next_stage_with_three_bombs_and_the_last_stage_again_after_it(int stage, int next)
    {
        // Having cleared the stage before makes this win a first clear in both rows; for the last
        // stage the next one is capped at itself.
        Enter(online: false, cleared: stage - 1, stage: stage);
        // Values that differ from the expected 3 and 0, so the check below proves they were reset
        // and not merely left alone.
        PM.m_nBombCount = 1;
        PM.m_nSignPostIndex = 4;
        End(success: true);
        var device = (SilentAudioDevice)AudioSystem.Of(Host.Runtime).Device;
        // Cleared right before the tap, so the count below covers only sounds that this press
        // starts.
        device.ClearJournal();
        Tap(Success.nextButton);
        var clip = GameSoundMgr.Instance.GetSound(UiGameSuccessView.NextStageSound)?.clip;
        Assert.Equal(1, device.Journal.Count(e => e.Kind == AudioEventKind.Start && ReferenceEquals(e.Clip, clip)));
        // The hand-off values are set by the press itself, ahead of the scene load; the new level
        // picks up its number in the frames that follow.
        Assert.Equal((next, 3, 0), (PlayHandOff.gameLev, PM.m_nBombCount, PM.m_nSignPostIndex));
        Host.Step(3);
        Assert.Equal(next, Level.dayNum);
        Assert.True(PM.m_dataSaveGameRecordList.Any(r => r.m_usMap == stage), "the offline clear is kept");
    }

    public static TheoryData<string, bool, int, int, string, string, bool[]> Shows => new()
    {
        // case, online, adverts off, continues left: the continues label, the price label, the marks
        { "online", true, 0, 3, "3", "price", [true, true, true] },
        { "online, one left", true, 0, 1, "1", "price", [true, false, false] },
        { "adverts off: untouched", true, 1, 1, "3", "0", [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void The_fail_view_shows_the_price_continues_and_marks_only_online_with_adverts(string name, bool online, int advertsOff, int left, string count, string price, bool[] marks)
    {
        Enter(online, advertsOff: advertsOff);
        // Set before End, because the view fills its label and marks when it is shown.
        Level.currentRePlayCount = left;
        End(success: false);
        var view = Fail;
        // The view's own price comes from the stage row in each case, even where the label reads
        // 0.
        Assert.Equal(Row(Stage).rePlayJewel, view.ContinueCash);
        // With adverts off the label stays at 3 although one continue is left, since that variant
        // does not fill in the count or the marks.
        Assert.Equal(count, view.m_labelRetry!.text);
        // The word price in a row stands for the stage's continue price, so the cases do not
        // depend on the table's number.
        Assert.True((price == "price" ? Row(Stage).rePlayJewel.ToString() : price) == view.m_labelCrystal!.text, name);
        Assert.Equal(marks, view.m_goRetry.Select(m => m.activeSelf));
        Assert.All(view.m_btnContinue, b => Assert.True(b.isEnabled));
    }

    [Fact]
    public void Offline_a_loss_shows_the_view_without_continues_and_the_plain_view_disables_them()
    {
        Enter(online: false);
        End(success: false);
        Assert.Equal("GameFail_Off", Fail.gameObject.Name);
        // The offline variant has no continue buttons at all, so the plain view is shown by hand
        // to check that it disables its own when offline.
        Assert.Empty(Fail.m_btnContinue);
        Root.gameFailView!.Show(true);
        Assert.All(Root.gameFailView.m_btnContinue, b => Assert.False(b.isEnabled));
    }

    [Theory]
    [InlineData("short of crystals", "84")]
    [InlineData("the connection down", null)]
    public void A_paid_continue_that_is_not_sent_changes_nothing(string why, string? toast)
    {
        // One crystal below the price is the closest amount that must be refused; the other case
        // has plenty, so only the connection can stop it.
        Enter(online: true, cash: toast == null ? 500 : Row(Stage).rePlayJewel - 1);
        End(success: false);
        if (toast == null) NM.DisConnectServer();
        Host.Step(2);
        Tap(Fail.m_btnContinue[0]);
        Assert.True(toast == Toast(), why);
        Assert.False(Fail.WaitingReply);
        // Settling needs an answer from the server, so it is left out when the connection was cut.
        if (toast != null) Settle();
        // The refusal is made by the client before sending: no frame, no continue used, and
        // buttons that can be pressed again.
        Assert.Equal(0, Continues());
        Assert.Equal(3, Level.currentRePlayCount);
        Assert.All(Fail.m_btnContinue, b => Assert.True(b.isEnabled));
        Assert.True(Fail.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_paid_continue_takes_the_servers_totals_and_continues_only_when_accepted(ushort result)
    {
        Enter(online: true);
        // Scripts the server's answer to request 168. It must be in place before the tap, as the
        // reply follows right away.
        if (result != 0) Game.SetResult(168, result);
        End(success: false);
        var price = Row(Stage).rePlayJewel;
        Tap(Fail.m_btnContinue[0]);
        // Ensures the request went out before its effects are judged; Settle then makes sure the
        // reply was handled.
        Assert.Single(FramesOf(Game.Peer, 11, 168, 1));
        Settle();
        if (result == 0)
        {
            // Crystals drop from 500 by the price while gold stays at 1000, and the fight resumes
            // with the hero's spawn state.
            Assert.Equal((500 - price, 1000), (PM.m_User.m_nCash, PM.m_User.m_nGold));
            Assert.Equal(2, Level.currentRePlayCount);
            Assert.False(Root.gameFailView!.gameObject.activeSelf);
            Assert.IsType<LGameUserUnitSpawnState>(Level.updateProcess.curUpdate);
        }
        else
        {
            // A refused request costs neither crystals nor a continue, and clears the waiting
            // state so the player may try again.
            Assert.Equal(500, PM.m_User.m_nCash);
            Assert.Equal("84", Toast());
            Assert.Equal(3, Level.currentRePlayCount);
            Assert.True(Root.gameFailView!.gameObject.activeSelf);
            Assert.False(Root.gameFailView.WaitingReply);
        }
    }

    [Fact]
    public void Three_continues_disable_the_buttons_and_no_fourth_is_asked()
    {
        Enter(online: true);
        for (var i = 0; i < 3; i++)
        {
            End(success: false);
            // Presses are throttled, so the limit is opened before each round; otherwise a quick
            // second tap would be ignored.
            OpenThrottle();
            // The middle round uses the advert button and the other two the paid one, so both
            // kinds draw on the same three continues.
            Tap(Fail.m_btnContinue[i == 1 ? 1 : 0]);
            Assert.True(StepUntil(() => Level.currentRePlayCount == 2 - i, 5000), "continue " + (i + 1));
        }
        End(success: false);
        Assert.Equal("0", Fail.m_labelRetry!.text);
        Assert.Equal([false, false, false], Fail.m_goRetry.Select(m => m.activeSelf));
        Assert.All(Fail.m_btnContinue, b => Assert.False(b.isEnabled));
        OpenThrottle();
        // The handlers are called directly because disabled buttons would swallow a tap; they must
        // refuse by themselves when no continue is left.
        Fail.OnClick_Replay();
        Fail.OnClick_ReplayAD();
        Settle();
        // Two paid requests for three continues: the advert one sends no such frame.
        Assert.Equal(2, Continues());
        Assert.Equal(0, Level.currentRePlayCount);
        Assert.True(Fail.gameObject.activeSelf);
    }

    [Fact]
    public void Retry_plays_the_same_stage_again_with_three_continues_and_three_bombs()
    {
        Enter(online: false);
        // Both counters start below 3, so the values seen after the retry can only come from a
        // reset.
        Level.currentRePlayCount = 1;
        PM.m_nBombCount = 0;
        var old = Level;
        End(success: false);
        Tap(Fail.retryButton);
        Host.Step(2);
        // Retry builds a new level rather than rewinding the old one, so references taken earlier
        // go stale.
        Assert.NotSame(old, Level);
        Assert.Equal((Stage, 3, 3), (Level.dayNum, Level.currentRePlayCount, PM.m_nBombCount));
        Assert.False(Root.gameFailView_Off!.gameObject.activeSelf);
    }

    public static TheoryData<string, bool, string, bool> Gates => new()
    {
        // the view's advert button, online: the advert kind it shows; offline: whether it runs without one
        { "success: lobby after an advert", true, "interstitial", false },
        { "success: next stage", true, "interstitial", true },
        { "fail: continue after an advert", false, "rewarded", false },
        { "fail: lobby", false, "interstitial", true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Each_advert_button_asks_its_gate_and_offline_runs_only_when_shown_directly(string button, bool success, string kind, bool direct)
    {
        // Both connection states run in one case, online first, since the connection is cut at the
        // end of that pass.
        foreach (var online in new[] { true, false })
        {
            Enter(online);
            End(success);
            // Remembers the journal's length, so that only entries made by this press are
            // examined.
            var from = Ads.Journal.Count;
            // Choosing the handler also looks up the visible view, so the press acts on that view
            // even if it is hidden meanwhile.
            Action press = button switch
            {
                "success: lobby after an advert" => Success.OnGoLobySceneAD,
                "success: next stage" => Success.OnNextDayPlay,
                "fail: continue after an advert" => Fail.OnClick_ReplayAD,
                _ => Fail.OnGoLobyScene,
            };
            var asked = SceneManager.sceneSwitchCount;
            // The old level is held on to, because leaving the stage replaces Level and a used
            // continue would no longer be visible.
            var level = Level;
            press();
            Host.Step(2);
            if (online)
            {
                Assert.Contains(Ads.Journal.Skip(from), e => e.StartsWith(kind, StringComparison.Ordinal) && e.EndsWith(" show", StringComparison.Ordinal));
            }
            else
            {
                // A handler ran if it asked for a scene or spent a continue; which of the two
                // depends on the button.
                var ran = SceneManager.sceneSwitchCount != asked || level.currentRePlayCount < 3;
                Assert.True(direct == ran, button);
                // A button that may not run without its advert has to tell the player so, with
                // toast 45.
                Assert.Equal(direct ? null : "45", Toast());
            }
            // Loads a fresh stage scene so the second pass does not start from the view the first
            // one left behind.
            Host.Runtime.LoadSceneNow(IngameScene.Name);
            if (online) NM.DisConnectServer();
        }
    }

    [Fact]
    public void Two_presses_apart_past_the_throttle_send_one_paid_continue()
    {
        Enter(online: true);
        // Returning true swallows the request, so no reply comes and the view stays in its waiting
        // state.
        Game.Intercept = (f, _) => f.Is(11, 168);
        End(success: false);
        Tap(Fail.m_btnContinue[0]);
        // Enough frames to get past the throttle, so the taps below are stopped by the pending
        // reply and not by the limit.
        Host.Step(36);
        Tap(Fail.m_btnContinue[1]);
        Tap(Fail.m_btnContinue[0]);
        Settle();
        Assert.Equal(1, Continues());
        Assert.True(Fail.WaitingReply);
        // No continue is spent before the server has accepted it.
        Assert.Equal(3, Level.currentRePlayCount);
        Assert.DoesNotContain(Ads.Journal, e => e.StartsWith("rewarded show", StringComparison.Ordinal));
    }

    [Fact]
    public void Next_stage_then_lobby_within_the_gates_second_reports_once_and_the_lobby_stays()
    {
        Enter(online: true);
        End(success: true);
        var view = Success;
        Tap(view.nextButton);
        // The interstitial has closed; its action waits out the gate's second.
        Host.Step(5);
        Assert.Null(Ads.Panel);
        Tap(view.lobbyButton);
        // More than the gate's second, so the delayed next stage action has had its chance to run
        // after the lobby was chosen.
        Host.Step(120);
        Settle();
        Assert.Single(ViewReports());
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        // The level handed over is still 12: the late action must not move it to 13 once the view
        // has been left.
        Assert.Equal(Stage, PlayHandOff.gameLev);
    }

    [Fact]
    public void Retry_after_the_fail_views_lobby_advert_keeps_the_new_stage()
    {
        Enter(online: true);
        End(success: false);
        var view = Fail;
        Tap(view.lobbyButton);
        Host.Step(5);
        Assert.Null(Ads.Panel);
        Assert.Contains(Ads.Journal, e => e.StartsWith("interstitial", StringComparison.Ordinal) && e.EndsWith(" show", StringComparison.Ordinal));
        Tap(view.retryButton);
        var retried = Level;
        // Runs past the gate's delay, so the pending lobby action would fire here if the retry had
        // not made it void.
        Host.Step(120);
        Assert.Equal(IngameScene.Name, SceneManager.ActiveSceneName);
        // The same level object shows that the retried stage was neither left nor loaded again.
        Assert.Same(retried, Level);
        Assert.Equal(Stage, Level.dayNum);
    }

    [Fact]
    public void A_late_paid_reply_to_a_hidden_view_keeps_the_totals_and_uses_no_continue()
    {
        Enter(online: true);
        PeerFrame? held = null;
        Game.Intercept = (f, _) =>
        {
            if (!f.Is(11, 168)) return false;
            held = f;
            return true;
        };
        End(success: false);
        Tap(Fail.m_btnContinue[0]);
        // Only waits for the peer to receive the request, without stepping frames, so the game
        // state stays as the tap left it.
        Assert.True(SpinWait.SpinUntil(() => held != null, Wait));
        // The advert continue went first: the view is hidden and the fight goes on.
        Fail.OnCallBack_Continue();
        Assert.Equal(2, Level.currentRePlayCount);
        // The held request is answered now: result 0, with 920 gold and 5 crystals as the last two
        // values.
        GameConnection.Send(PeerFrame.Build(11, 168, new PeerBody().U16(0).U8(1).I32(30).I32(920).I32(5).ToArray()));
        Settle();
        // The totals are taken even though the view is hidden, since the server has already
        // charged the player. The count stays at 2 because the advert continue was the one used.
        Assert.Equal((920, 5), (PM.m_User.m_nGold, PM.m_User.m_nCash));
        Assert.Equal(2, Level.currentRePlayCount);
        Assert.False(Root.gameFailView!.gameObject.activeSelf);
    }

    [Fact]
    public void A_short_paid_reply_is_one_error_line_and_changes_nothing()
    {
        Enter(online: true);
        Game.Intercept = (f, c) =>
        {
            if (!f.Is(11, 168)) return false;
            // The body ends after the gold value, so the crystal total is missing.
            c.Send(PeerFrame.Build(11, 168, new PeerBody().U16(0).U8(1).I32(30).I32(920).ToArray()));
            return true;
        };
        End(success: false);
        Tap(Fail.m_btnContinue[0]);
        Settle();
        Assert.Single(Logs.Errors);
        // Gold is still 1000 although 920 was in the reply: the whole body must be read before any
        // of it is applied.
        Assert.Equal((1000, 500, 3), (PM.m_User.m_nGold, PM.m_User.m_nCash, Level.currentRePlayCount));
        Assert.True(Fail.gameObject.activeSelf);
    }

    [Fact]
    public void A_continue_with_none_left_does_nothing()
    {
        Enter(online: true);
        // Set before End so the view opens with nothing left; the callback is then called as a
        // finished advert would do it.
        Level.currentRePlayCount = 0;
        End(success: false);
        var requests = Listen();
        Fail.OnCallBack_Continue();
        Host.Step(2);
        Assert.Equal(0, Level.currentRePlayCount);
        // Listening began after End, so an empty list means the callback asked for no change of
        // state.
        Assert.Empty(requests.Seen);
        Assert.True(Root.gameFailView!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_at_the_success_view_reports_the_stage_once(bool online)
    {
        Enter(online);
        End(success: true);
        // Shutdown happens with the view still open and no button pressed, so the clear has to be
        // recorded by the shutdown itself.
        Assert.True(Host.Runtime.Shutdown());
        // Kept on the device before anything is sent: uploaded at the next entry if the frame did not get out.
        Assert.True(PM.m_dataSaveGameRecordList.Any(r => r.m_usMap == Stage), "kept on the device");
        Assert.Equal(Stage, PM.m_User.m_nLevel);
        // Reads the stored preference rather than the list in memory, which proves the record
        // would survive a restart; it is saved packed, hence the UnZip.
        Assert.Contains("\"M\":12", JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_GAMELOG)));
        // The view counts as left, so a later way out cannot report the same clear again.
        Assert.True(Success.HasLeft);
    }
}
