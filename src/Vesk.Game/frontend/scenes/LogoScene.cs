using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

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

/// <summary>
/// The logo scene's manager: brings the player manager into being, which loads "Login" a second later, and uses
/// that idle second to upload the interface atlas the next screens draw from and to compile the code they run.
/// </summary>
public sealed class Scene_LogoManager : ScriptBehaviour
{
    protected override void Start()
    {
        _JX_._PM_.Instance.OpenLoginScene();
        StartCoroutine(PrepareAtlas());
    }

    /// <summary>
    /// Development tool: packs "Resources/FILE.txt" under the data path (the executable's folder unless given) into
    /// "Resources/FILE.dat" beside it, then reads that back and unpacks it as a table of <paramref name="nCol"/>
    /// columns, so a packed file is checked the way it was made.
    /// </summary>
    public static void WriteData(string strFile, int nCol, string? dataPath = null)
    {
        var text = GameSetting.ReadToolSource(dataPath, strFile, strFile);
        if (text == null) return;
        var packed = Path.Combine(dataPath ?? AppContext.BaseDirectory, "Resources", strFile + ".dat");
        File.WriteAllText(packed, _JX_.JXUtil.Zip(text));
        TextLoading_End(_JX_.JXUtil.UnZip(File.ReadAllText(packed)), nCol);
    }

    /// <summary>Logs the text, then reads the first <paramref name="cowLength"/> fields of each row whose first field
    /// is not empty, the way the tables read their rows.</summary>
    public static void TextLoading_End(string szText, int cowLength)
    {
        Log.Info("TextLoading_End szText:" + szText);
        using var reader = new _JX_.CSVLoader(true);
        if (!reader.OpenString(szText)) return;
        var fields = new string[Math.Max(0, cowLength)];
        while (reader.ReadLine())
        {
            if (reader.GetField(0).Length == 0) continue;
            for (var i = 0; i < fields.Length; i++) fields[i] = reader.GetField(i);
        }
    }

    static int _codePrepared;

    // The login and the lobby first run some thousand methods of the game and the engine; compiled on threads of
    // their own while the logo waits, they are ready when the login's first frames call them (about two thirds of
    // the road's work was compiling). Nothing of the game runs there: methods are only compiled, the login's first.
    static void PrepareCode()
    {
        // Once a process: a second start's methods are compiled already.
        if (Interlocked.Exchange(ref _codePrepared, 1) == 1) return;
        Start(() =>
        {
            Type[] types;
            try
            {
                types = new[] { typeof(Scene_LogoManager).Assembly, typeof(EngineRuntime).Assembly }
                    .SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters).OrderBy(Rank).ToArray();
            }
            catch (ReflectionTypeLoadException) { return; }
            var next = -1;
            void Work()
            {
                for (var i = Interlocked.Increment(ref next); i < types.Length; i = Interlocked.Increment(ref next))
                    foreach (var method in types[i].GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    {
                        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                        // A method that cannot be compiled ahead is compiled when first called, as without this.
                        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                        catch (Exception e) when (e is not OutOfMemoryException) { }
                    }
            }
            for (var i = 1; i < Math.Clamp(Environment.ProcessorCount - 1, 1, 3); i++) Start(Work);
            Work();
        });
    }

    static void Start(ThreadStart work) => new Thread(work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Prepare code" }.Start();

    // The road's order: the sign-in, the interface kit, the managers and the connection, the lobby, the rest.
    static int Rank(Type t)
    {
        var name = t.FullName ?? "";
        if (name.Contains("Login", StringComparison.Ordinal)) return 0;
        if (name.StartsWith("Vesk.Engine.UI", StringComparison.Ordinal)) return 1;
        if (name.StartsWith("_JX_", StringComparison.Ordinal) || name.StartsWith("ZEB", StringComparison.Ordinal)) return 2;
        if (name.Contains("Lobby", StringComparison.Ordinal) || name.Contains("Popup", StringComparison.Ordinal) || name.Contains("Loading", StringComparison.Ordinal)) return 3;
        return 4;
    }

    // After the first frame, so the logo shows at once: on software GL the atlas's first mipmaps alone take ~45 ms,
    // which would otherwise stall the login's first frame.
    static IEnumerator PrepareAtlas()
    {
        yield return null;
        PrepareCode();
        if (UiAtlas.Load() is { } atlas) EngineRuntime.Require().Renderer.Prepare(atlas.page);
    }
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
