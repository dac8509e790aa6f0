/*
 * Checks that two game runtimes in one process do not disturb each other. Record plays a stage
 * with the pilot for a fixed number of frames and turns the outcome, events and sounds into one
 * text. Two stages are first recorded alone, then together on two threads, where a Barrier holds
 * their frames in step. Any difference between the texts means that state leaked from one runtime
 * to the other or that a run does not repeat.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vesk.Engine;
using Vesk.Engine.Audio;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Two generated stages played by the pilot at once, each in its own runtime on its own thread, frame by
/// frame in step: each ends exactly as the same stage played alone.</summary>
public sealed class SideBySideTests
{
    const int Frames = 900;

    sealed class Events : IObserver
    {
        public readonly StringBuilder Seen = new();

        /// <summary>
        /// Floats are written with "R" and the invariant culture, so the text keeps their exact
        /// value and even a tiny drift shows up.
        /// </summary>
        public void OnNotify(GameObject? obj, InGameEnum.GameEvent gameevent, int val1) =>
            Seen.Append(gameevent).Append(' ').Append(val1).Append(' ').Append(obj?.Name).Append(" @").Append(GameTime.Instance.GetTime().ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");

    /// <summary>Plays <paramref name="stage"/> for <see cref="Frames"/> frames and writes down what it ends with;
    /// <paramref name="inStep"/> makes the frames alternate with another player's.</summary>
    static string Play(int stage, Barrier? inStep)
    {
        // Leaving the barrier at the end (or on a failure) lets the other player go on alone.
        try { return Record(stage, inStep); }
        finally { inStep?.RemoveParticipant(); }
    }

    static string Record(int stage, Barrier? inStep)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.Resources.RegisterText(_JX_._LM_.ResourcePath, File.ReadAllText(PlayWorld.LanguagePath));
        // The hand-off values, the clock and the sounds are all set up before the first frame, so
        // a run does not depend on what was played before it.
        PlayHandOff.Reset();
        var level = PlayStage.Assemble(stage, new Vector3(160, 0, 160));
        var sounds = GameSoundMgr.Instance;
        sounds.LoadCommonSound();
        sounds.LoadUnitSound();
        sounds.LoadWeapSound();
        var events = new Events();
        level.observerSubject.AddObserver(events);
        GameTime.Instance.Reset(0f);
        level.UserUnit!.SetActive(true);
        level.UserUnit.AddComponent<PlayPilot>();
        for (var i = 0; i < Frames; i++)
        {
            // Waits until the other player has reached the same frame, so the two steps run close
            // together; without a barrier the run goes straight on.
            inStep?.SignalAndWait();
            host.Step();
            // Checked after each frame: the static Instance must still give this thread's own
            // level while the other thread runs its own.
            Assert.Same(level, LevelGame.Instance);
        }

        var text = new StringBuilder();
        text.Append("time ").Append(GameTime.Instance.GetTime().ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        var hero = level.UserUnit.GetComponent<UnitLife>()!;
        text.Append("hero ").Append(F(hero.transform.position)).Append(' ').Append(hero.currentHp.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        var units = level.unitObjectRoot!.transform;
        for (var i = 0; i < units.childCount; i++)
        {
            var unit = units.GetChild(i).gameObject;
            // A child without UnitLife is still listed, with its health and death fields left
            // blank.
            var life = unit.GetComponent<UnitLife>();
            text.Append(unit.Name).Append(' ').Append(unit.activeSelf).Append(' ').Append(F(unit.transform.position)).Append(' ')
                .Append(life?.currentHp.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(life?.isdead).Append('\n');
        }
        text.Append("shots out ").Append(level.bulletFactory!.realTimeEnableObject.Count).Append('\n');
        text.Append(events.Seen);
        // The journal exists only on the silent device, so the cast fails if the host runs with
        // another one.
        foreach (var e in ((SilentAudioDevice)AudioSystem.Of(host.Runtime).Device).Journal) text.Append(e).Append('\n');
        foreach (var line in log.Errors) text.Append("error ").Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Runs each play on a new thread and returns the results in the order given. Exceptions are
    /// kept per slot and thrown again here after the joins, since one left unhandled on a thread
    /// would end the test process.
    /// </summary>
    static string[] OnThreads(params Func<string>[] plays)
    {
        var results = new string[plays.Length];
        var failures = new Exception?[plays.Length];
        var threads = plays.Select((play, i) => new Thread(() =>
        {
            try { results[i] = play(); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a player did not finish");
        foreach (var f in failures)
            if (f != null) throw new Xunit.Sdk.XunitException("a player failed: " + f);
        return results;
    }

    [Fact]
    public void Two_stages_played_at_once_on_two_threads_each_end_as_played_alone()
    {
        const int A = 12, B = 601;
        // The runs alone also go through OnThreads, so playing together is the only thing that
        // differs.
        var aloneA = OnThreads(() => Play(A, null))[0];
        var aloneB = OnThreads(() => Play(B, null))[0];
        // If both stages gave the same text, a mix-up between the two runtimes could pass unseen.
        Assert.NotEqual(aloneA, aloneB);
        // Something happened worth comparing: a unit hit or fallen, shots flying, sounds.
        Assert.Contains(" start ", aloneA, StringComparison.Ordinal);

        // Counts two participants, one for each play. Play takes its own out when it finishes or
        // fails, so the other is not left waiting.
        var together = new Barrier(2);
        var both = OnThreads(() => Play(A, together), () => Play(B, together));

        Assert.Equal(aloneA, both[0]);
        Assert.Equal(aloneB, both[1]);
    }
}
