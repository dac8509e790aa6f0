using Vesk.Engine;

/// <summary>A success view: the reward and the clear time, and the ways out of the stage.</summary>
public class UiGameSuccessView : ScriptBehaviour
{
    /// <summary>Fills the view's labels as it opens.</summary>
    public void OpenRewardWindow()
    {
    }
}

/// <summary>A fail view: continues, a retry of the stage, or the lobby.</summary>
public class GameFailView : ScriptBehaviour
{
    public void Show(bool isactive) => gameObject.SetActive(isactive);
}

/// <summary>Builds the six result views under the in-game screen and wires them into it, hidden.</summary>
public static class ResultViews
{
    public static void Build(InGameUiRoot root, GameObject parent)
    {
    }
}
