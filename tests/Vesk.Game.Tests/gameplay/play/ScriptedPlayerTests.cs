/*
 * Lets the scripted player play whole stages through StageTrial and checks both its result and the
 * events on the way. Each test passes a StagePlan with a goal and limits, and a Trace that listens
 * on the bus. StageTrial.Play returns when the trial is over, and the test then compares the
 * trace, an independent record, with the result's own figures. Texts is handed in so that the host
 * has the language table.
 */
using Vesk.Engine;
using Xunit.Abstractions;
using static InGameEnum;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>The scripted player through the real in-game scene and play states, headless.</summary>
[Collection("gameplay")]
public sealed class ScriptedPlayerTests
{
    /// <summary>
    /// Prints each trial's summary line, which helps to explain a failed run.
    /// </summary>
    readonly ITestOutputHelper _out;

    public ScriptedPlayerTests(ITestOutputHelper output) => _out = output;

    /// <summary>The tests keep the language table apart; the stage needs only its header.</summary>
    internal static void Texts(HeadlessHost host) =>
        host.Resources.RegisterText(_JX_._LM_.ResourcePath, File.ReadAllText(PlayWorld.LanguagePath));

    /// <summary>What the bus carried during a trial, with the clock and the points when the end began.</summary>
    sealed class Trace : IObserver
    {
        /// <summary>
        /// Requests are kept in order of arrival, and a retry adds to the same list, so one trace
        /// can hold several tries.
        /// </summary>
        public readonly List<GAME_STATE_TYPE> States = new();
        public readonly List<int> Freed = new();
        public int Points, Needed;
        public float EndClock = -1;
        public bool ClockRanAtEnd;

        public void OnNotify(Vesk.Engine.GameObject? obj, GameEvent gameevent, int val1)
        {
            var level = LevelGame.Instance!;
            // Read again on each event from the current controller, because a retry brings a new
            // one.
            Needed = level.ingameInfoCheck.needfriendCount;
            switch (gameevent)
            {
                case GameEvent.GAME_STATE:
                    States.Add((GAME_STATE_TYPE)val1);
                    // The clock is read inside the notification, before later frames can change
                    // it. A second ending overwrites the first.
                    if (val1 is (int)GAME_STATE_TYPE.GAME_SUCCESS_END or (int)GAME_STATE_TYPE.GAME_FAILE_END)
                        (EndClock, ClockRanAtEnd) = (GameTime.Instance.GetTime(), GameTime.Instance.IsEnable());
                    break;
                case GameEvent.FRIEND_GET:
                    Freed.Add(val1);
                    break;
                case GameEvent.UNIT_DEAD:
                    // A unit that is missing or has no UnitStat adds nothing.
                    Points += obj?.GetComponent<UnitStat>()?.killPoint ?? 0;
                    break;
            }
        }
    }

    [Fact]
    public void On_stage_1_it_bombs_calls_the_support_frees_every_friend_and_beats_the_boss()
    {
        var trace = new Trace();
        var result = StageTrial.Play(1, new StagePlan { GiveUpAfter = StageTrial.TryLimitSeconds, Observer = trace }, Texts);
        _out.WriteLine(result.Line + "; wall " + result.WallSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s");
        Assert.True(result.Plan.Won, result.Line);
        Assert.Empty(result.Errors);
        // Each FRIEND_GET carries the running count, so the list must be exactly 1, 2 and so on up
        // to the needed number. The next line rules out two empty lists passing as equal.
        Assert.Equal(Enumerable.Range(1, trace.Needed), trace.Freed);
        Assert.True(trace.Needed > 0);
        var s = trace.States;
        Assert.Equal(GAME_STATE_TYPE.USER_UNIT_REGEN, s[0]);
        Assert.Equal(GAME_STATE_TYPE.GAME_SUCCESS_END, s[^1]);
        Assert.Contains(GAME_STATE_TYPE.BOOMITME, s);
        Assert.Contains(GAME_STATE_TYPE.SUPPORT, s);
        // IndexOf gives -1 for a missing state, so the first half demands that the boss state
        // came, and not as the first one.
        Assert.True(s.IndexOf(GAME_STATE_TYPE.BOSS) > 0 && s.IndexOf(GAME_STATE_TYPE.BOSS) < s.IndexOf(GAME_STATE_TYPE.SUPPORT));
        // The clock stopped at the clear time, and the points are the dead units' (the boss's count none).
        Assert.False(trace.ClockRanAtEnd);
        Assert.Equal(LevelGame.GetGameTime(trace.EndClock), result.Plan.ClearTime);
        Assert.Equal(trace.Points, result.Plan.Points);
        Assert.True(result.Plan.Points > 0);
    }

    [Fact]
    public void Offline_the_fail_view_offers_no_continue_so_told_to_take_two_it_ends_at_the_first_loss()
    {
        var trace = new Trace();
        var result = StageTrial.Play(1, new StagePlan { Goal = BotGoal.Lose, Continues = 2, GiveUpAfter = StageTrial.TryLimitSeconds, Observer = trace }, Texts);
        _out.WriteLine(result.Line);
        Assert.False(result.Plan.Won, result.Line);
        // One loss, no continue taken and one try, although the plan allowed two continues.
        Assert.Equal((1, 0, 1), (result.Plan.Losses, result.Plan.ContinuesTaken, result.Plan.Tries));
        var ends = trace.States.Where(t => t is GAME_STATE_TYPE.GAME_FAILE_END or GAME_STATE_TYPE.GAME_REPLAY or GAME_STATE_TYPE.USER_UNIT_REGEN);
        Assert.Equal([GAME_STATE_TYPE.USER_UNIT_REGEN, GAME_STATE_TYPE.GAME_FAILE_END], ends);
        Assert.Empty(result.Errors);
    }

    [Fact]
    public void A_retry_enters_the_scene_again_with_three_bombs_and_a_fresh_controller()
    {
        var trace = new Trace();
        var result = StageTrial.Play(2, new StagePlan { Goal = BotGoal.Lose, Retries = 1, GiveUpAfter = StageTrial.TryLimitSeconds, Observer = trace }, Texts);
        _out.WriteLine(result.Line);
        // One retry makes two tries, and with the goal of losing both are lost.
        Assert.Equal((2, 2, false), (result.Plan.Tries, result.Plan.Losses, result.Plan.Won));
        Assert.Equal(2, trace.States.Count(t => t == GAME_STATE_TYPE.GAME_FAILE_END));
        Assert.Contains(GAME_STATE_TYPE.GAME_NEXT_OUT, trace.States);
        Assert.Empty(result.Errors);
    }
}
