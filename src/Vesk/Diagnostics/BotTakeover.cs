using Vesk.Engine;

namespace Vesk.Diagnostics;

/// <summary>
/// --bot without --stage (a test aid): the stage is played by hand until F9, when the scripted player takes it over
/// from where it stands and plays it to its goal, staying at the result view for the hand to leave. One press is one
/// takeover; the next stage is the hand's again.
/// </summary>
public sealed class BotTakeover(BotGoal goal) : EngineSystem
{
    public const KeyCode Key = KeyCode.F9;

    public override FramePhases Phases => FramePhases.BeforeUpdate;

    protected override void Run(FramePhase phase)
    {
        if (!Input.GetKeyDown(Key) || Runtime!.ActiveSceneName != IngameScene.Name || LevelGame.Instance is not { } level)
            return;
        if (StagePlan.Of(Runtime) is { Done: false } && Engine.Object.FindObjectsOfType<StagePlayer>().Length > 0)
            return;
        StagePlan.Set(Runtime, new StagePlan { Goal = goal, GiveUpAfter = StageTrial.TryLimitSeconds });
        StagePlayer.AttachIfPlanned();
        Log.Info("the scripted player takes over stage " + level.dayNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
