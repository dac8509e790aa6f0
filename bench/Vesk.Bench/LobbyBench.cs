using System.Diagnostics;
using _JX_;
using Vesk.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.TestPeer;

namespace Vesk.Bench;

/// <summary>
/// A steady lobby frame with each popup open through the popup controller, the lobby entered online against the
/// test servers in this process (the ranking with 100 rows from the server), headless and in a window: median and
/// 99th percentile against the bare lobby in the same run, and bytes per frame (goal 0). Exits non-zero when a
/// goal of 0 bytes is missed.
/// </summary>
public static class LobbyBench
{
    // Long enough for a toast a popup shows on opening to have come and gone.
    const int WarmFrames = 360;
    const int MeasuredFrames = 200;
    const int RankRows = 100;
    public const string ChildName = "lobby-child";

    public static int Run(IReadOnlyList<string> args)
    {
        // The connection's framework starts once a process (and `all` has run it before), so each lobby signs in
        // from a process of its own.
        var failed = StartupBench.Relay(ChildName, "headless") != 0;
        if (!args.Contains("--no-window")) failed |= StartupBench.Relay(ChildName, "window") != 0;
        return failed ? 1 : 0;
    }

    /// <summary>One host's part, in the child process.</summary>
    public static int RunChild(string host)
    {
        Log.WriteToStandardError = false;
        if (host == "headless") return Measure("headless", () => new EngineRuntime(new ManualClock(), new NullRenderer(), new ScriptedInput())) ? 1 : 0;
        bool failed;
        using var window = WindowHost.Open(1280, 720, "Vesk lobby bench", targetFps: 0);
        if (window == null)
        {
            Console.WriteLine("lobby: window part skipped: no display (run under xvfb-run -a)");
            return 0;
        }
        failed = Measure($"window {window.Renderer.Width}x{window.Renderer.Height}", () => new EngineRuntime(new ManualClock(), window.Renderer, null));
        return failed ? 1 : 0;
    }

    static bool Measure(string label, Func<EngineRuntime> make)
    {
        var failed = false;
        using (var session = new LobbySession(make, account =>
               {
                   for (var i = 1; i <= RankRows; i++) account.BestTimes[(ushort)i] = 300 + i * 17;
               }))
        {
            var popups = UIPopupManager.s!;
            var notice = Texture2D.FromPng(NoticePicture.Png(1760, 1000), "notice") ?? throw new InvalidDataException("notice");
            var ranking = popups.m_goRanking!.GetComponent<UIPopupRanking>()!;
            var control = popups.m_goControl!.GetComponent<UIPopupControl>()!;
            var cases = new (string Name, Action Open, Func<bool> Ready)[]
            {
                ("lobby", () => { }, () => true),
                ("shop", popups.Open_Shop, () => true),
                ("quest", popups.Open_Quest, () => true),
                ("event", popups.Open_Event, () => true),
                ("calendar", popups.Open_Challenge, () => true),
                ("ranking", popups.Open_Ranking, () => ranking.Count == RankRows),
                ("settings", popups.Open_Control, () => true),
                ("credits", () =>
                {
                    popups.Open_Control();
                    control.OnClick_Developent();
                }, () => true),
                ("notice", () => popups.Open_Notice("https://vesk.test/notice.png", notice), () => true),
            };
            long baseline = 0;
            foreach (var (name, open, ready) in cases)
            {
                session.Open(name, open, ready);
                for (var i = 0; i < WarmFrames; i++) session.Frame();
                var times = Samples.TimedFrames(MeasuredFrames, session.Frame, out var allocated);
                var median = Samples.At(times, 0.5);
                if (name == "lobby") baseline = median;
                Console.WriteLine($"lobby {label} {name,-9}: median {Samples.Ms(median):F3} ms ({(baseline > 0 ? median / (double)baseline : 1):F2}x the bare lobby), " +
                                  $"p99 {Samples.Ms(Samples.At(times, 0.99)):F3} ms, {allocated / (double)MeasuredFrames:F1} bytes per frame ({allocated} over {MeasuredFrames})" +
                                  (allocated != 0 ? "  FAIL frames must not allocate" : ""));
                failed |= allocated != 0;
            }
        }
        return failed;
    }
}

/// <summary>
/// A runtime signed in online against the test servers of this process, with a stored account, in the lobby after
/// ten seconds of it (the code, the renderer's first uses and the connection check settled); disposing it shuts the
/// runtime down and removes its data folder.
/// </summary>
public sealed class LobbySession : IDisposable
{
    const string UserId = "bench-lobby";

    readonly string _data;
    readonly GameServer _game;
    readonly LoginServer _login;
    readonly ManualClock _clock;

    public LobbySession(Func<EngineRuntime> make, Action<PeerAccount>? account = null)
    {
        _data = Path.Combine(Path.GetTempPath(), "vesk-lobby-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        var store = new PeerStore();
        var stored = new PeerAccount { UserId = UserId, GameId = "Bencher", Level = 40, Points = 2400 };
        account?.Invoke(stored);
        store.Put(stored);
        _game = new GameServer(store);
        _login = new LoginServer(store, _game.Port);
        GameSetting.SetServerOverride("127.0.0.1", _login.Port);
        Runtime = make();
        Runtime.MakeCurrent();
        Prefs.Store = new PreferenceStore(_data);
        Prefs.SetString(_PM_.ZORVEK_USER_ID, UserId);
        Prefs.SetInt(_PM_.ZORVEK_USER_PLATFORM, 1);
        GameScenes.Register();
        GameTemplates.Register();
        _clock = (ManualClock)Runtime.Clock;
        Runtime.LoadSceneNow(LogoScene.Name);
        Until("the lobby", () => SceneManager.ActiveSceneName == Scene_LobbyManager.SceneName && !Scene_Loading.IsLoading && Scene_LobbyManager.s.Alive());
        for (var i = 0; i < 600; i++) Frame();
    }

    public EngineRuntime Runtime { get; }

    public void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        Runtime.RunFrame();
    }

    /// <summary>Frames, a millisecond apart for the servers' replies, until the condition holds (a minute of them at most).</summary>
    public void Until(string what, Func<bool> condition)
    {
        for (var i = 0; i < 6000 && !condition(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }
        if (!condition()) throw new TimeoutException("lobby bench: never reached " + what + "; in " + SceneManager.ActiveSceneName + (Scene_Loading.IsLoading ? ", loading" : ""));
    }

    /// <summary>Closes what is open, lets the throttle and earlier replies settle, opens the next and waits till it is ready.</summary>
    public void Open(string name, Action open, Func<bool> ready)
    {
        UIPopupManager.s!.Close_Parent();
        for (var i = 0; i < 40; i++) Frame();
        open();
        Until(name + " ready", ready);
    }

    public void Dispose()
    {
        try
        {
            Runtime.MakeCurrent();
            Runtime.Shutdown();
            Runtime.Dispose();
        }
        finally
        {
            _login.Dispose();
            _game.Dispose();
            GameSetting.ClearServerOverride();
            Prefs.Store.Flush();
            try { Directory.Delete(_data, recursive: true); }
            catch (IOException) { }
        }
    }
}
