/*
 * Plays whole stages with a scripted player and checks what holds once the result view's button
 * has led to the lobby. Each test describes the run in a StagePlan, passes it to Enter, which
 * opens the scene with the plan attached, and then calls Play to step frames until the plan is
 * done. The assertions compare the client's state in PM with the Store's balances, the frames the
 * peer received and the log. Store is touched under its Gate.
 */
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay.hud;

/// <summary>The scripted player leaving stage 12 by the result views' buttons, pressed by taps, online against the
/// test peer and offline.</summary>
[Collection("net")]
public sealed class ScriptedExitTests : StageNetTestBase
{
    /// <summary>Plays until the plan's outcome is known (plain frames: the stage runs on its own clock).</summary>
    void Play(StagePlan plan)
    {
        // The cap keeps a stuck plan from hanging the run; the assertion below then fails with the
        // plan's outcome and the last 30 log lines.
        for (var f = 0; f < 200_000 && !plan.Done; f++) Host.Step();
        Assert.True(plan.Done, plan.Outcome(Stage) + "\n" + string.Join("\n", Logs.Lines.TakeLast(30)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_wins_the_stage_and_leaves_for_the_lobby_with_the_result_sent_or_kept(bool online)
    {
        var plan = new StagePlan { Exit = ResultExit.Lobby, Retries = 2, GiveUpAfter = StageTrial.TryLimitSeconds };
        // Enter sets the gold to 1000, so this reward gives the 1070 awaited further down.
        lock (Store.Gate) Game.StageReward = 70;
        Enter(online, plan: plan);
        Play(plan);
        Assert.True(plan.Won, plan.Outcome(Stage));
        Assert.True(StepUntil(() => SceneManager.ActiveSceneName == "Lobby"), "the lobby loads");
        Assert.Equal(Stage, PM.m_User.m_nLevel);
        if (online)
        {
            var report = Reports()[0];
            // The first report must be the view's own: 0C is stage 12 and 68 is hero 104, whereas
            // the lobby's upload names no hero.
            Assert.StartsWith("010C0068", report, StringComparison.Ordinal);
            // The lobby may upload the kept result again before the confirmation lands; each accepted one pays.
            int Honey()
            {
                lock (Store.Gate) return Store.Current.Gold;
            }
            // Both balances have to agree, because the Store reaches 1070 before the client has
            // taken in the reply.
            Assert.True(StepUntil(() => Honey() >= 1070 && PM.m_User.m_nGold == Honey()), "the reply's honey");
            Assert.Equal(500, PM.m_User.m_nCash);
            Assert.DoesNotContain(PM.m_dataSaveGameRecordList, r => r.m_usMap == Stage);
            lock (Store.Gate) Assert.Equal(plan.ClearTime, Store.Current.BestTimes[Stage]);
        }
        else
        {
            Assert.Empty(Reports());
            Assert.Contains(PM.m_dataSaveGameRecordList, r => r.m_usMap == Stage && r.m_nPoint == plan.ClearTime);
        }
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Losing_online_it_continues_for_crystals_after_an_advert_and_for_crystals_then_retries()
    {
        var plan = new StagePlan
        {
            Goal = BotGoal.Lose,
            Continues = 3,
            ContinueWays = [ContinueWay.Crystals, ContinueWay.Advert, ContinueWay.Crystals],
            Retries = 1,
            Exit = ResultExit.Lobby,
            GiveUpAfter = StageTrial.TryLimitSeconds,
        };
        Enter(online: true, plan: plan);
        var price = Row(Stage).rePlayJewel;
        Play(plan);
        // Three losses are continued and each of the two tries ends in one that is not, which
        // makes five.
        Assert.Equal((2, 3, 5, false), (plan.Tries, plan.ContinuesTaken, plan.Losses, plan.Won));
        // Two of the three continues are paid in crystals, hence two such frames and two prices
        // off the 500; the advert one costs nothing.
        Assert.Equal(2, Game.Peer.Frames.Count(f => f.Is(11, 168)));
        Assert.Single(Ads.Journal, e => e.StartsWith("rewarded show", StringComparison.Ordinal));
        Assert.Equal(500 - 2 * price, PM.m_User.m_nCash);
        Assert.True(StepUntil(() => SceneManager.ActiveSceneName == "Lobby"), "the lobby loads");
        Assert.Empty(Reports());
    }

    [Fact]
    public void Losing_offline_it_goes_to_the_lobby_and_reports_nothing()
    {
        var plan = new StagePlan { Goal = BotGoal.Lose, Continues = 1, Exit = ResultExit.Lobby, GiveUpAfter = StageTrial.TryLimitSeconds };
        Enter(online: false, plan: plan);
        Play(plan);
        // The plan allows one continue, yet none is taken offline, so the single loss ends the
        // single try.
        Assert.Equal((1, 0, 1), (plan.Tries, plan.ContinuesTaken, plan.Losses));
        Host.Step(3);
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        Assert.Empty(PM.m_dataSaveGameRecordList);
        Assert.Empty(Logs.Errors);
    }
}
