namespace Vesk.Engine.Platform;

/// <summary>
/// What a stand-in service answers and when: success with a text, failure with a text (and a code where the service
/// has one), after a number of frames, or never.
/// </summary>
public sealed record StandInAnswer(bool Success, string Text, int Frames = StandInAnswer.DefaultFrames, bool Never = false, string Code = "")
{
    public const int DefaultFrames = 15;

    public static StandInAnswer Succeed(string text, int frames = DefaultFrames) => new(true, text, frames);

    public static StandInAnswer Fail(string text, int frames = DefaultFrames, string code = "") => new(false, text, frames, Code: code);

    public static StandInAnswer NoAnswer() => new(false, "", 0, Never: true);

    public StandInAnswer After(int frames) => this with { Frames = frames };
}

/// <summary>Runs actions on the main thread a number of frames after they were queued, never in the frame that queued them.</summary>
internal sealed class FrameDelays : EngineSystem
{
    readonly List<(int Due, Action Action)> _waiting = new();
    readonly List<Action> _due = new();

    public override FramePhases Phases => FramePhases.AfterUpdate;

    public static FrameDelays Of(EngineRuntime runtime) => runtime.GetSystem<FrameDelays>() ?? runtime.AddSystem(new FrameDelays());

    public int Waiting => _waiting.Count;

    public void After(int frames, Action action)
    {
        var now = Runtime?.FrameCount ?? 0;
        _waiting.Add((now + Math.Max(1, frames), action));
    }

    protected internal override void Run(FramePhase phase)
    {
        var now = Runtime?.FrameCount ?? 0;
        for (var i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Due > now) continue;
            _due.Add(_waiting[i].Action);
            _waiting.RemoveAt(i--);
        }
        // An answer may start the next call (a failed silent sign-in asks interactively), which queues anew.
        for (var i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { Log.Error("sign-in answer failed: " + e); }
        }
        _due.Clear();
    }
}
