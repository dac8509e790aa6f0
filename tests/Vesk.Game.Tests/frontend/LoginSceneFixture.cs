using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Game.Tests.Net.Game;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Frontend;

/// <summary>
/// The real "Logo" and "Login" scenes in a headless run against the test servers (registration road on), with the
/// game's language table, templates and scenes. The player acts only through touches and typing at the widgets.
/// </summary>
public abstract class LoginSceneTestBase : GameNetTestBase
{
    static readonly string LanguagePath = Path.Combine(AppContext.BaseDirectory, "content", "Language.txt");

    protected LoginSceneTestBase()
    {
        Login.Registration = true;
        Resources.RegisterText(_LM_.ResourcePath, File.ReadAllText(LanguagePath));
        GameScenes.Register();
        GameTemplates.Register();
    }

    protected static SignInStandIns StandIns => SignInServices.StandIns;

    protected static Scene_LoginManager Manager => Vesk.Engine.Object.FindObjectsOfType<Scene_LoginManager>().Single();

    protected static string Scene => SceneManager.ActiveSceneName;

    /// <summary>A stored account, as a run that signed in before left it.</summary>
    protected void StoreAccount(string id, int platform = 1, int? level = null)
    {
        if (Store.Find(id) == null) Store.Put(new PeerAccount { UserId = id, GameId = "Pilot-" + id, Platform = (byte)platform, Level = level ?? 0 });
        Prefs.SetString(_PM_.ZORVEK_USER_ID, id);
        Prefs.SetInt(_PM_.ZORVEK_USER_PLATFORM, platform);
        if (level is { } l) Prefs.SetInt(_PM_.ZORVEK_GAME_LEVEL, l);
    }

    protected void RefuseLogin() => GameSetting.SetServerOverride("127.0.0.1", LoopbackPeer.FreePort());

    /// <summary>Opens "Logo" and runs until "Login" has started.</summary>
    protected void StartGame()
    {
        SceneManager.LoadScene(LogoScene.Name);
        Host.Step();
        Assert.True(Host.RunUntil(() => Scene == Scene_LoginManager.SceneName, 90), "no Login after the logo");
        Host.Step();
    }

    /// <summary>Starts the game and waits until the terms panel shows (a new player, whether the server answers or not).</summary>
    protected void StartNewPlayer()
    {
        StartGame();
        Assert.True(StepUntil(() => Shown("PanelTerms")), "no terms panel");
    }

    protected static GameObject? Active(string name, string? parent = null) =>
        Vesk.Engine.Object.FindObjectsOfType<Transform>().Select(t => t.gameObject)
            .FirstOrDefault(g => g.activeInHierarchy && g.Name == name && (parent == null || g.transform.parent?.gameObject.Name == parent));

    protected static bool Shown(string name) => Active(name) != null;

    /// <summary>The panels of the login scene that show, in their order in the scene.</summary>
    protected static string[] Panels() =>
        new[] { "PanelTerms", "PanelLoginSelect", "PanelNickName" }.Where(Shown).ToArray();

    /// <summary>Taps the middle of the named widget's touch area and runs the frames the tap takes.</summary>
    protected void Tap(string name, string? parent = null)
    {
        var go = Active(name, parent) ?? throw new InvalidOperationException("no active " + name + " to tap; panels: " + string.Join(",", Panels()));
        var area = go.GetComponent<UiTouchArea>() ?? throw new InvalidOperationException(name + " has no touch area");
        var r = area.worldRect;
        var p = UiCamera.current!.WorldToScreenPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
        Host.Input.Tap(new Vector2(p.X, p.Y));
        Host.Step(3);
    }

    /// <summary>Selects the field, types the text and leaves it.</summary>
    protected void TypeInto(string field, string text)
    {
        Tap(field);
        Host.Input.Type(text);
        Host.Step(2);
    }

    /// <summary>Presses a sign-in choice and runs frames until its stand-in answers have come.</summary>
    protected void Choose(string button)
    {
        Tap(button);
        Assert.True(Host.RunUntil(() => StandIns.Pending == 0, 200), "the stand-in never answered");
        Host.Step();
    }

    /// <summary>The (category, key) of every toast that shows.</summary>
    protected static string[] Toasts() =>
        Vesk.Engine.Object.FindObjectsOfType<NotifySystem>().Select(n => n.m_goText?.GetComponent<JXLanguage>())
            .Select(j => j == null ? "?" : j.m_LanguageCategory + " " + j.m_LanguageKey).ToArray();

    protected static MessageSystem? Box() => Vesk.Engine.Object.FindObjectsOfType<MessageSystem>().SingleOrDefault(b => b.gameObject.activeInHierarchy);

    /// <summary>Waits until the loading screen has taken the run to "Lobby".</summary>
    protected bool ReachLobby()
    {
        if (!StepUntil(() => Scene == Scene_LobbyManager.SceneName)) return false;
        Host.Step();
        return true;
    }

    /// <summary>The stage the lobby offers, as its label shows it.</summary>
    protected static string LobbyStage() => Vesk.Engine.Object.FindObjectsOfType<Scene_LobbyManager>().Single().m_labDay!.text ?? "";

    /// <summary>The log so far, for a failure's message.</summary>
    protected string LogText() => string.Join("\n", Logs.Lines.Select(l => l.Level + " " + l.Message));

    protected static PeerFrame[] Logins(LoopbackPeer peer) => peer.Frames.Where(f => f.Is(11, 18)).ToArray();
}
