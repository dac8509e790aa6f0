using System.Diagnostics;
using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.TestPeer;

namespace Vesk.Bench;

/// <summary>
/// Start-up in fresh processes: the bench starts itself once per run ("startup-child"), which builds the game as the
/// executable does and reports, from process start, the first frame and, unless bare, the first interactive lobby
/// frame (lobby started, no loading screen left), with the logo's second and the loading frames apart. A bare
/// "Logo" start, the lobby offline (login port refused) and online (test servers in this process), headless and in
/// a window (under a display). Medians of 10 runs; the target is printed, never asserted.
/// </summary>
public static class StartupBench
{
    const int Runs = 10;
    const double Target = 1.5;
    const string UserId = "bench-startup";

    readonly record struct Sample(double First, double Lobby, double LogoSecond, double Loading, int LoadingFrames);

    public static bool Run()
    {
        var store = new PeerStore();
        using var game = new GameServer(store);
        using var login = new LoginServer(store, game.Port);
        store.Put(new PeerAccount { UserId = UserId, GameId = "Bencher", Level = 12 });
        var refused = LoopbackPeer.FreePort();
        var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine("startup: medians of " + Runs + " fresh processes, ms from process start");
        foreach (var host in window ? new[] { "headless", "window" } : ["headless"])
        {
            var bare = Median(host, "bare", 0);
            Console.WriteLine($"  {host,-8} bare Logo start: first frame {bare.First,7:F0}");
            foreach (var (mode, port) in new[] { ("offline", refused), ("online", login.Port) })
            {
                var s = Median(host, mode, port);
                var lobbyLessLogo = s.Lobby - s.LogoSecond;
                Console.WriteLine($"  {host,-8} {mode,-7} first frame {s.First,7:F0}, first lobby frame {s.Lobby,7:F0} ({s.Lobby / bare.First:F2}x bare); " +
                                  $"logo's second {s.LogoSecond:F0}, loading {s.Loading:F0} in {s.LoadingFrames} frames; lobby less logo {lobbyLessLogo:F0} ({lobbyLessLogo / bare.First:F2}x)" +
                                  (mode == "offline" ? $"; target within {Target:F1}x: {(lobbyLessLogo <= Target * bare.First ? "met" : "missed")}" : ""));
            }
        }
        if (!window) Console.WriteLine("  (no DISPLAY: the window runs are left out; run under xvfb-run for them)");
        return true;
    }

    static Sample Median(string host, string mode, int port)
    {
        var samples = new List<Sample>();
        for (var i = 0; i < Runs; i++) samples.Add(RunChild(host, mode, port));
        double M(Func<Sample, double> f) => samples.Select(f).Order().ElementAt(samples.Count / 2);
        return new Sample(M(s => s.First), M(s => s.Lobby), M(s => s.LogoSecond), M(s => s.Loading), (int)M(s => s.LoadingFrames));
    }

    /// <summary>This bench run again as a child process with the arguments, its output read by the caller.</summary>
    internal static ProcessStartInfo Self(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var entry = typeof(StartupBench).Assembly.Location;
        // Under the dotnet host the entry assembly goes first; the apphost ("Vesk.Bench", whose "extension" is ".Bench") takes none.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.Ordinal)) start.ArgumentList.Add(entry);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["VESK_BENCH_LOG"] = "0";
        return start;
    }

    /// <summary>Runs this bench as a child with the arguments, passes its output on and gives its exit code.</summary>
    internal static int Relay(params string[] args)
    {
        using var child = Process.Start(Self(args))!;
        Console.Write(child.StandardOutput.ReadToEnd());
        child.WaitForExit();
        return child.ExitCode;
    }

    static Sample RunChild(string host, string mode, int port)
    {
        var data = Path.Combine(Path.GetTempPath(), "vesk-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var start = Self("startup-child", host, mode, port.ToString(CultureInfo.InvariantCulture), data);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000)) p.Kill(true);
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith("startup ", StringComparison.Ordinal))
                       ?? throw new InvalidOperationException($"startup child ({host} {mode}) gave no figures: {output}");
            var f = line.Split(' ')[1..].Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Sample(f[0], f[1], f[2], f[3], (int)f[4]);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The child: builds the game as the executable does and prints "startup FIRST LOBBY LOGO LOADING FRAMES".</summary>
    public static int Child(string[] args)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Now() => (DateTime.UtcNow - started).TotalMilliseconds;
        var (host, mode, port, data) = (args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args[4]);
        Log.WriteToStandardError = false;
        if (mode != "bare") GameSetting.SetServerOverride("127.0.0.1", port);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, data);

        WindowHost? window = null;
        HeadlessHost? headless = null;
        EngineRuntime runtime;
        if (host == "window")
        {
            window = WindowHost.Open(1280, 720, "Vesk startup bench") ?? throw new InvalidOperationException("no window");
            Prefs.Store = new PreferenceStore(data);
            runtime = new EngineRuntime(new RealClock(), window.Renderer, new RaylibInput());
        }
        else
        {
            headless = new HeadlessHost(HeadlessHost.DefaultFrameSeconds, data);
            runtime = headless.Runtime;
        }
        // A stored account, so the road goes to the lobby without a touch.
        Prefs.SetString(_JX_._PM_.ZORVEK_USER_ID, UserId);
        Prefs.SetInt(_JX_._PM_.ZORVEK_USER_PLATFORM, 1);
        GameScenes.Register();
        GameTemplates.Register();
        runtime.LoadSceneNow(LogoScene.Name);
        void Frame()
        {
            if (headless != null) headless.Step();
            else runtime.RunFrame();
        }
        Frame();
        var first = Now();
        double lobby = 0, loginAt = 0, loadFrom = 0, loadTo = 0;
        var loadingFrames = 0;
        if (mode != "bare")
        {
            var until = Environment.TickCount64 + 60_000;
            while (Environment.TickCount64 < until)
            {
                Frame();
                var scene = SceneManager.ActiveSceneName;
                if (loginAt == 0 && scene == Scene_LoginManager.SceneName) loginAt = Now();
                if (Scene_Loading.IsLoading)
                {
                    if (loadFrom == 0) loadFrom = Now();
                    loadingFrames++;
                }
                if (scene == Scene_LobbyManager.SceneName && !Scene_Loading.IsLoading && Scene_LobbyManager.s.Alive())
                {
                    loadTo = lobby = Now();
                    break;
                }
                if (headless != null) Thread.Sleep(1);
            }
            if (lobby == 0) throw new TimeoutException("no lobby within a minute");
        }
        var logoSecond = loginAt > 0 ? loginAt - first : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup {first:F1} {lobby:F1} {logoSecond:F1} {(loadTo > 0 ? loadTo - loadFrom : 0):F1} {loadingFrames}"));
        runtime.Shutdown();
        if (headless != null) headless.Dispose();
        else
        {
            runtime.Dispose();
            window!.Dispose();
        }
        return 0;
    }
}
