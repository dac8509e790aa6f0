using System.Numerics;
using Vesk.Engine;

/// <summary>
/// Puts a stage's scene together the way the in-game scene holds it, for the diagnostic scene and the benchmark: the
/// interface root with both sticks, the level controller with its unit root and screen, then the level's assembly
/// for the stage and hero of the hand-off record.
/// </summary>
public static class PlayStage
{
    /// <param name="beforeInit">Runs on the controller before its assembly (a camera the hero's follow should take).</param>
    /// <param name="screen">Whether the in-game screen is built (the crowd benchmark plays without it).</param>
    public static LevelGame Assemble(int stage, Vector3 start, Action<LevelGame>? beforeInit = null, bool screen = true)
    {
        PlayAssets.Register();
        PlayHandOff.gameLev = stage;
        var ui = Vesk.Engine.UI.UiRoot.Create();
        var level = new GameObject("LevelGame").AddComponent<LevelGame>();
        level.unitObjectRoot = new GameObject("Units");
        if (screen) level.uiRoot = InGameScreen.Build(ui);
        level.startPosition = start;
        LGameJoystickLayout.Build(ui, level);
        beforeInit?.Invoke(level);
        level.SetHandle(!PlayHandOff.m_bLeftJoystick);
        level.Init();
        return level;
    }
}
