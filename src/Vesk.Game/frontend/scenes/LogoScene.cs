using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>The first scene: the logo, and the manager that starts the run and moves on to "Login".</summary>
public static class LogoScene
{
    public const string Name = "Logo";

    public static void Build()
    {
        var root = new GameObject("Logo");
        var backdrop = root.AddComponent<Backdrop>();
        backdrop.Color = new Color(18, 22, 34);

        var mark = new GameObject("Mark");
        mark.transform.SetParent(root.transform);
        var block = mark.AddComponent<Backdrop>();
        block.Color = new Color(236, 176, 48);
        block.Position = new Vector2(560, 250);
        block.Size = new Vector2(160, 160);

        var title = new GameObject("Title");
        title.transform.SetParent(root.transform);
        var label = title.AddComponent<TextLabel>();
        label.Text = "VESK";
        label.Position = new Vector2(580, 440);
        label.Size = 48;
        label.Color = Color.White;

        new GameObject(nameof(Scene_LogoManager)).AddComponent<Scene_LogoManager>();
    }
}

/// <summary>The logo scene's manager: brings the player manager into being, which loads "Login" a second later.</summary>
public sealed class Scene_LogoManager : ScriptBehaviour
{
    protected override void Start() => _JX_._PM_.Instance.OpenLoginScene();
}

/// <summary>Registers every scene of the game with the running engine.</summary>
public static class GameScenes
{
    public static void Register()
    {
        SceneManager.Register(LogoScene.Name, LogoScene.Build);
        SceneManager.Register(Scene_LoginManager.SceneName, LoginScene.Build);
        SceneManager.Register(Scene_LobbyManager.SceneName, LobbyScene.Build);
        SceneManager.Register(IngameScene.Name, IngameScene.Build);
    }
}
