using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>Stands in for the result views the screen's build did not make, hidden under the screen, so the view
/// choice can be seen on whichever views exist.</summary>
static class ScreenViews
{
    public static void Fill(InGameUiRoot screen)
    {
        screen.gameSuccessUis ??= Success(screen, "Success");
        screen.gameSuccessUis_Off ??= Success(screen, "Success_Off");
        screen.gameSuccessUis_Buyer ??= Success(screen, "Success_Buyer");
        screen.gameFailView ??= Fail(screen, "Fail");
        screen.gameFailView_Off ??= Fail(screen, "Fail_Off");
        screen.gameFailView_Buyer ??= Fail(screen, "Fail_Buyer");
    }

    static GameObject Success(InGameUiRoot screen, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(screen.transform);
        go.AddComponent<UiGameSuccessView>();
        go.SetActive(false);
        return go;
    }

    static GameFailView Fail(InGameUiRoot screen, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(screen.transform);
        var view = go.AddComponent<GameFailView>();
        go.SetActive(false);
        return view;
    }
}
