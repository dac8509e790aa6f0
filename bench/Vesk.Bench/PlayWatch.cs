using Vesk.Engine;

namespace Vesk.Bench;

/// <summary>
/// Sorts the frames of a stage the scripted player plays. A frame that made a unit, a shot or an effect (its pool
/// growing), carried an event (a death, a pick-up, a request), had a touch of a screen button queued or showed the
/// renderer something for the first time is not a steady one; one whose only news was the clock's text (ten a second) is counted apart. It hears the events as the
/// plan's observer, so it is made before the stage is prepared, and <see cref="Begin"/> is called once the scene is
/// loaded (or as one of the level's observers, on a stage assembled by hand). The frames of normal play it is given add up into the bytes it reports.
/// </summary>
public sealed class PlayWatch : IObserver
{
    public enum Step { Made, Clock, Steady }

    readonly ScriptedInput? _input;
    readonly Func<int>? _firstUses;
    UiRealTimeNavi? _clock;
    int _heard, _heardSeen, _units, _shots, _effects, _texts, _uses;
    float _playStart = -1f, _playEnd;

    /// <param name="firstUses">A count that moves when the renderer meets an asset or a glyph for the first time
    /// (its GPU side made, a glyph baked): such a frame is not a steady one either.</param>
    /// <param name="plan">The scripted player's plan, whose observer this becomes; without one, the caller adds
    /// it to the level's observers.</param>
    public PlayWatch(StagePlan? plan, EngineRuntime runtime, Func<int>? firstUses = null)
    {
        if (plan != null) plan.Observer = this;
        _input = runtime.InputSource as ScriptedInput;
        _firstUses = firstUses;
    }

    public long SteadyBytes { get; private set; }
    public int SteadySteps { get; private set; }
    public long ClockBytes { get; private set; }
    public int ClockSteps { get; private set; }
    public long PlayBytes { get; private set; }

    /// <summary>In normal play: the end's views and waits are not.</summary>
    public static bool InPlay => LevelGame.Instance?.updateProcess.curUpdate is LGameState;

    public void OnNotify(GameObject? obj, InGameEnum.GameEvent gameevent, int val1) => _heard++;

    /// <summary>Finds the stage's clock, after the scene's load.</summary>
    public void Begin() => _clock = Vesk.Engine.Object.FindObjectOfType<UiRealTimeNavi>();

    /// <summary>What the frame just run did; called after every frame, measured or not.</summary>
    public Step Sort()
    {
        var level = LevelGame.Instance;
        var units = level?.unitObjectRoot?.transform.childCount ?? 0;
        var shots = Shots(level?.bulletFactory);
        var effects = level?.effectCellLoader.MadeCount ?? 0;
        var uses = _firstUses?.Invoke() ?? 0;
        var made = units > _units || _heard != _heardSeen || shots > _shots || effects > _effects || uses != _uses || _input?.Pending == true;
        (_units, _heardSeen, _shots, _effects, _uses) = (units, _heard, shots, Math.Max(_effects, effects), uses);
        var texts = _clock?.TextsMade ?? 0;
        var clockMade = texts != _texts;
        _texts = texts;
        return made ? Step.Made : clockMade ? Step.Clock : Step.Steady;
    }

    /// <summary>Adds a measured frame of normal play and the bytes it allocated.</summary>
    public void Count(Step step, long bytes)
    {
        var t = GameTime.Instance.GetTime();
        if (_playStart < 0f) _playStart = t;
        _playEnd = t;
        PlayBytes += bytes;
        if (step == Step.Clock)
        {
            ClockBytes += bytes;
            ClockSteps++;
        }
        else if (step == Step.Steady)
        {
            SteadyBytes += bytes;
            SteadySteps++;
        }
    }

    /// <summary>Prints the bytes per steady frame and what the clock and the rest of play made.</summary>
    public void Report(string label)
    {
        Console.WriteLine($"{label}: {(SteadySteps > 0 ? SteadyBytes / (double)SteadySteps : 0):F1} bytes per steady step ({SteadyBytes} over {SteadySteps} steps of normal play with no unit, shot or effect made, no event, touch or new clock text)");
        if (_clock == null) return;
        var seconds = Math.Max(_playEnd - _playStart, 1e-3f);
        Console.WriteLine($"{label}: the clock made a text in {ClockSteps} quiet steps, {(ClockSteps > 0 ? ClockBytes / (double)ClockSteps : 0):F1} bytes each; " +
            $"normal play allocated {PlayBytes / seconds:F0} bytes per game second over {seconds:F1} s (units, shots, effects and texts included)");
    }

    /// <summary>Bullets and shrapnel made so far: out, and back in their pools.</summary>
    static int Shots(BulletFactory? f)
    {
        if (f == null) return 0;
        var n = f.realTimeEnableObject.Count;
        foreach (var q in f.poolBulletArmys.Values) n += q.Count;
        foreach (var q in f.poolBulletEnemys.Values) n += q.Count;
        foreach (var q in f.poolShrapnel.Values) n += q.Count;
        return n;
    }
}
