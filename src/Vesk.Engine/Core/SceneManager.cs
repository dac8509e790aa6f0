namespace Vesk.Engine;

/// <summary>
/// Scenes of the current runtime, registered by name as builders. A load asked for during a frame
/// happens at that frame's end (so the code that asked keeps running); it destroys every object not
/// marked persistent and then runs the scene's builder.
/// </summary>
public static class SceneManager
{
    static EngineRuntime R => EngineRuntime.Require();

    public static void Register(string name, Action builder) => R.RegisterScene(name, builder);

    public static bool IsRegistered(string name) => R.HasScene(name);

    public static void LoadScene(string name) => R.LoadScene(name);

    public static AsyncOperation? LoadSceneAsync(string name) => R.LoadSceneAsync(name);

    public static string ActiveSceneName => R.ActiveSceneName;

    /// <summary>
    /// How many times the scene has been switched in this runtime (the first scene's build included): what was
    /// asked for in one scene can tell whether that scene is still there.
    /// </summary>
    public static int sceneSwitchCount => R.SceneSwitchCount;
}

/// <summary>The running application, as game code sees it.</summary>
public static class Application
{
    static EngineRuntime R => EngineRuntime.Require();

    /// <summary>Asks to quit at the end of this frame; hosts stop once <see cref="EngineRuntime.HasQuit"/> is true.</summary>
    public static void Quit() => R.RequestQuit();

    public static bool isPlaying => EngineRuntime.Current is { IsPlaying: true };

    /// <summary>Opens a link through the runtime's opener (a window run's browser); without one it is only logged.</summary>
    public static void OpenURL(string url)
    {
        var opener = R.GetService<Platform.IUrlOpener>();
        if (opener == null) Log.Info("no URL opener; not opened: " + url);
        else opener.Open(url);
    }

    /// <summary>Handlers asked before quitting; one returning false cancels the quit.</summary>
    public static event Func<bool> wantsToQuit
    {
        add => R.AddWantsToQuit(value);
        remove => R.RemoveWantsToQuit(value);
    }

    /// <summary>Handlers run after every script's OnApplicationQuit.</summary>
    public static event Action quitting
    {
        add => R.AddQuitting(value);
        remove => R.RemoveQuitting(value);
    }
}
