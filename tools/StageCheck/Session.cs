using System.Globalization;
using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.UI;
using Vesk.TestPeer;
using Object = Vesk.Engine.Object;

namespace Vesk.Tools.StageCheck;

/// <summary>What the process holds at a checkpoint of a session: managed memory after a full collection, the
/// resident size, threads, open handles other than sockets, sockets, and in a window the GPU objects, with what each
/// is ("material Wood"), so a failed check can name what grew.</summary>
public sealed record ProcessFigures(int Played, long Managed, long Resident, int Threads, int Files, int Sockets, (int Meshes, int Textures, int Materials)? Gpu,
    IReadOnlyList<string>? GpuNames = null)
{
    public static ProcessFigures Take(int played, (int, int, int)? gpu, IReadOnlyList<string>? gpuNames = null)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Compacting and handing back what the heap no longer needs, so the resident size shows what is held, not the
        // largest stage's peak that the collector keeps committed.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        var managed = GC.GetTotalMemory(false);
        long resident = 0;
        var threads = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kilobytes(line) * 1024;
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line.AsSpan(8).Trim(), CultureInfo.InvariantCulture);
        }
        int files = 0, sockets = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            // A handle closed between the listing and the read is gone: not counted.
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            if (target == null) continue;
            if (target.StartsWith("socket:", StringComparison.Ordinal)) sockets++;
            else files++;
        }
        return new ProcessFigures(played, managed, resident, threads, files, sockets, gpu, gpuNames);
    }

    static long Kilobytes(string line) => long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);

    public string Line => string.Format(CultureInfo.InvariantCulture,
        "after stage {0,3}: managed {1:0.0} MB, resident {2:0.0} MB, threads {3}, file handles {4}, sockets {5}{6}",
        Played, Managed / 1048576.0, Resident / 1048576.0, Threads, Files, Sockets,
        Gpu is var (m, t, mat) ? string.Format(CultureInfo.InvariantCulture, ", GPU meshes {0}, textures {1}, materials {2}", m, t, mat) : "");

    /// <summary>The objects of a kind held more often now than at <paramref name="before"/>, by name and how many more.</summary>
    string Grown(ProcessFigures before, string kind)
    {
        if (GpuNames == null || before.GpuNames == null) return "";
        var then = before.GpuNames.Where(n => n.StartsWith(kind, StringComparison.Ordinal)).CountBy(n => n).ToDictionary();
        var more = GpuNames.Where(n => n.StartsWith(kind, StringComparison.Ordinal)).CountBy(n => n)
            .Select(p => (Name: p.Key[kind.Length..], More: p.Value - then.GetValueOrDefault(p.Key))).Where(p => p.More > 0)
            .OrderByDescending(p => p.More).ThenBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.More == 1 ? p.Name : p.Name + " x" + p.More.ToString(CultureInfo.InvariantCulture)).ToList();
        return more.Count == 0 ? "" : "; more now: " + string.Join(", ", more);
    }

    /// <summary>What grew past its bound from <paramref name="before"/> to this: memory and the GPU objects by more than
    /// a tenth, threads, handles or sockets at all.</summary>
    public IEnumerable<string> Failures(ProcessFigures before, bool memory)
    {
        static bool Tenth(long now, long then) => Math.Abs(now - then) > then / 10;
        string Pair(string what, double now, double then, string unit) => string.Format(CultureInfo.InvariantCulture,
            "{0} after stage {1} is {2:0.#}{3} against {4:0.#}{3} after stage {5}", what, Played, now, unit, then, before.Played);
        if (memory)
        {
            if (Tenth(Managed, before.Managed)) yield return Pair("managed memory", Managed / 1048576.0, before.Managed / 1048576.0, " MB") + " (more than 10 % apart)";
            if (Tenth(Resident, before.Resident)) yield return Pair("the resident size", Resident / 1048576.0, before.Resident / 1048576.0, " MB") + " (more than 10 % apart)";
            if (Threads > before.Threads) yield return Pair("threads", Threads, before.Threads, "");
            if (Files > before.Files) yield return Pair("file handles", Files, before.Files, "");
            if (Sockets > before.Sockets) yield return Pair("sockets", Sockets, before.Sockets, "");
        }
        if (Gpu is var (m, t, mat) && before.Gpu is var (m0, t0, mat0))
        {
            if (Tenth(m, m0)) yield return Pair("GPU meshes", m, m0, "") + " (more than 10 % apart)" + Grown(before, "mesh ");
            if (Tenth(t, t0)) yield return Pair("GPU textures", t, t0, "") + " (more than 10 % apart)" + Grown(before, "texture ");
            if (Tenth(mat, mat0)) yield return Pair("GPU materials", mat, mat0, "") + " (more than 10 % apart)" + Grown(before, "material ");
        }
    }
}

/// <summary>The C library's heap, handed back to the system where it is free: in a window the GL driver frees a
/// stage's textures and buffers into it, and the pages it keeps would read as held.</summary>
static class NativeHeap
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A C library without it (musl) keeps its pages: the figures are then a little high, never wrong the other way.
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}

/// <summary>
/// A long session as a person plays it, in one process, online against the test servers started here: the logo,
/// a guest's sign-in with a nickname, the lobby's play button, then stage after stage with the scripted player, a
/// won stage left by the next-stage button and a lost one by retry; after its last retry, and after the stages the
/// figures are taken at, the way out is the lobby and its play button. Headless, or in a window where the scripted
/// touches land on the widgets as drawn.
/// </summary>
public static class Session
{
    const int WindowWidth = 640, WindowHeight = 360;
    const int MaxWaitFrames = 3600;
    // The test servers' own rhythm: the lobby's connection test wants a ping at least every three minutes.
    const double PingSeconds = 60;

    /// <summary>The stage whose figures a session of <paramref name="stages"/> is held to: the 10th, or halfway in a
    /// short one.</summary>
    public static int Baseline(int stages) => Math.Clamp(stages / 2, 1, 10);

    /// <summary>In a window, the GPU objects are held to those after the 2nd stage.</summary>
    public const int GpuBaseline = 2;

    sealed class Road
    {
        public required HeadlessHost Host;
        public required GameServer Game;
        public RaylibRenderer? Renderer;
        double _lastPing;

        public EngineRuntime Runtime => Host.Runtime;
        public ScriptedInput Input => Host.Input;

        // The servers' pings by the run's clock, checked before each frame.
        bool Ping()
        {
            if (Host.Clock.Now - _lastPing < PingSeconds) return false;
            _lastPing = Host.Clock.Now;
            Game.Ping();
            return false;
        }

        public void Frame() => Frames(1);

        public void Frames(int n) => Host.RunUntil(Ping, n);

        /// <summary>Runs frames until the condition holds; replies come from socket threads, so a frame that waits on one
        /// yields a little.</summary>
        public void Until(string what, Func<bool> condition, int maxFrames = MaxWaitFrames)
        {
            var waited = 0;
            if (Host.RunUntil(() => Ping() || condition() || waited++ > 10 && Yield(), maxFrames)) return;
            throw new TimeoutException("never reached: " + what + "; on show: " + string.Join(", ", OnShow()));
        }

        static bool Yield()
        {
            Thread.Sleep(1);
            return false;
        }

        /// <summary>A tap at the middle of the named widget shown (under a parent of that name when given).</summary>
        public bool Tap(string name, string? parent = null)
        {
            var area = Object.FindObjectsOfType<UiTouchArea>().FirstOrDefault(a => a.gameObject.activeInHierarchy && a.gameObject.Name == name
                && (parent == null || a.transform.parent?.gameObject.Name == parent));
            return area != null && Tap(area);
        }

        public bool Tap(UiButton? button) =>
            button != null && button.Alive() && button.gameObject.activeInHierarchy && button.GetComponent<UiTouchArea>() is { } area && Tap(area);

        bool Tap(UiTouchArea area)
        {
            if (UiCamera.current is not { } camera) return false;
            var r = area.worldRect;
            var p = camera.WorldToScreenPoint(new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
            Input.Tap(new Vector2(p.X, p.Y));
            Frames(3);
            return true;
        }

        public (int, int, int)? Gpu => Renderer?.GpuObjects;

        public IReadOnlyList<string>? GpuNames => Renderer?.GpuObjectNames().ToList();
    }

    /// <summary>What the interface shows: the names of its root's children on show (for a session that is stuck).</summary>
    static IEnumerable<string> OnShow() => Object.FindObjectsOfType<UiRoot>().SelectMany(r =>
        Enumerable.Range(0, r.transform.childCount).Select(r.transform.GetChild).Where(t => t.gameObject.activeInHierarchy).Select(t => t.gameObject.Name));

    static bool Shown(string name) => Object.FindObjectsOfType<Transform>().Any(t => t.gameObject.activeInHierarchy && t.gameObject.Name == name);

    static T? ShownView<T>() where T : ScriptBehaviour => Object.FindObjectsOfType<T>().FirstOrDefault(v => v.gameObject.activeInHierarchy);

    static bool InLobby => SceneManager.ActiveSceneName == Scene_LobbyManager.SceneName && !Scene_Loading.IsLoading;

    /// <summary>Plays <paramref name="stages"/> stages; returns the failures found (none: the session passed).</summary>
    public static List<string> Run(int stages, bool window, Action<string> print)
    {
        var failures = new List<string>();
        using var log = Log.Capture();
        var store = new PeerStore();
        using var game = new GameServer(store) { StageReward = 50 };
        using var login = new LoginServer(store, game.Port) { StageReward = 50, Registration = true };
        GameSetting.SetServerOverride("127.0.0.1", login.Port);
        WindowHost? shown = null;
        try
        {
            if (window)
            {
                shown = WindowHost.Open(WindowWidth, WindowHeight, "Vesk session");
                if (shown == null)
                {
                    failures.Add("no window could be opened");
                    return failures;
                }
            }
            // The host's own data folder, gone with it.
            using var host = new HeadlessHost(renderer: shown?.Renderer);
            if (shown != null) host.Runtime.AddSystem(new Vesk.Engine.Audio.AudioSystem(shown.Audio));
            Check.Texts(host.Resources);
            Check.Fonts(host.Resources);
            GameScenes.Register();
            GameTemplates.Register();
            var road = new Road { Host = host, Game = game, Renderer = shown?.Renderer };
            // Quitting stops the network's workers, which would otherwise keep a failed session's process alive.
            try { Play(road, stages, window, print, failures, game, log); }
            finally { host.Runtime.Shutdown(); }
        }
        catch (TimeoutException e)
        {
            failures.Add(e.Message);
        }
        finally
        {
            shown?.Dispose();
        }
        return failures;
    }

    static void Play(Road road, int stages, bool window, Action<string> print, List<string> failures, GameServer game, LogCapture log)
    {
        var errors = 0;
        var baseline = Baseline(stages);
        var checkpoints = new SortedSet<int> { baseline, stages };
        if (window) checkpoints.Add(Math.Min(GpuBaseline, stages));
        var figures = new Dictionary<int, ProcessFigures>();
        var outcomes = new List<StageOutcome>();
        var plan = new StagePlan { Goal = BotGoal.Win, Retries = 2, GiveUpAfter = StageTrial.TryLimitSeconds, Exit = ResultExit.NextStage };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        plan.StageLoaded = stage =>
        {
            // A stage the figures are taken after is left by the lobby; the player stays at its success view.
            plan.LastStage = checkpoints.Contains(outcomes.Count + 1) ? stage : GlobalGameInfo.LastStage;
        };
        plan.StageOver = stage =>
        {
            // Each stage's lines go with it: a long session keeps none of them.
            var lines = log.Errors.ToList();
            log.Clear();
            errors += lines.Count;
            var o = new StageOutcome(stage, plan.Won, plan.Tries, plan.GameSeconds, plan.Points, watch.Elapsed.TotalSeconds, lines.Count > 0 ? lines[0].ReplaceLineEndings(" ") : null);
            outcomes.Add(o);
            print("session " + outcomes.Count.ToString(CultureInfo.InvariantCulture).PadLeft(3) + ": " + o.Line);
            watch.Restart();
        };
        StagePlan.Set(road.Runtime, plan);

        road.Runtime.LoadSceneNow(LogoScene.Name);
        road.Until("the terms panel", () => Shown("PanelTerms"));
        road.Frames(10);
        road.Tap("Agree");
        road.Frames(5);
        road.Tap("Guest");
        road.Frames(5);
        road.Tap("OK", "OKCancel");
        road.Until("the nickname panel", () => Shown("PanelNickName"));
        road.Tap("Nickname");
        road.Input.Type("Session");
        road.Frames(40);
        road.Tap("Register");
        road.Until("the lobby", () => InLobby);

        var pm = _PM_.Instance;
        while (true)
        {
            // In the lobby: the results confirmed, the figures taken where due, then its play button.
            road.Frames(30);
            road.Until("the results confirmed", () => pm.m_dataSaveGameRecordList.Count == 0);
            if (checkpoints.Contains(outcomes.Count) && !figures.ContainsKey(outcomes.Count))
            {
                // A full collection, then frames enough for the renderer to free what was collected.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                road.Frames(250);
                var f = ProcessFigures.Take(outcomes.Count, road.Gpu, road.GpuNames);
                figures[outcomes.Count] = f;
                print(f.Line);
            }
            if (outcomes.Count >= stages) break;
            ClosePopups(road);
            plan.NextStage();
            var wait = 0;
            road.Until("the stage", () =>
            {
                // The play button again while its tap has not landed.
                if (InLobby && wait++ % 30 == 0) road.Tap("Play");
                return SceneManager.ActiveSceneName == IngameScene.Name && !Scene_Loading.IsLoading;
            });
            PlayToLobby(road, plan, outcomes, stages);
        }

        errors += log.Errors.Count;
        if (log.Errors.Count > 0) print("first error after the last stage: " + log.Errors[0].ReplaceLineEndings(" "));
        if (errors > 0) failures.Add(errors.ToString(CultureInfo.InvariantCulture) + " error lines");
        var lost = outcomes.Where(o => !o.Won).Select(o => o.Stage).ToList();
        if (lost.Count > 0) print("not won: " + string.Join(", ", lost));
        var won = outcomes.Where(o => o.Won).ToList();
        var received = game.StageResults;
        print(string.Format(CultureInfo.InvariantCulture, "{0} stages played, {1} won; {2} results at the server", outcomes.Count, won.Count, received.Count));
        if (received.Count != won.Count)
            failures.Add(string.Format(CultureInfo.InvariantCulture, "the server holds {0} results for {1} stages won", received.Count, won.Count));
        var missing = won.Select(o => o.Stage).Except(received.Select(r => (int)r.Map)).ToList();
        if (missing.Count > 0) failures.Add("no result at the server for stages " + string.Join(", ", missing));
        if (figures.TryGetValue(stages, out var last))
        {
            if (stages > baseline && figures.TryGetValue(baseline, out var first)) failures.AddRange(last.Failures(first, memory: true).Where(f => !f.StartsWith("GPU", StringComparison.Ordinal)));
            if (window && stages > GpuBaseline && figures.TryGetValue(GpuBaseline, out var gpu)) failures.AddRange(last.Failures(gpu, memory: false));
        }
    }

    /// <summary>Plays from a stage's scene until the session is back in the lobby: stage after stage through the
    /// next-stage button and retries, until a stage the figures are due after or a loss with no retry left.</summary>
    static void PlayToLobby(Road road, StagePlan plan, List<StageOutcome> outcomes, int stages)
    {
        var frames = 0;
        var framesPerStage = (long)(StageTrial.TryLimitSeconds * 1.5f / HeadlessHost.DefaultFrameSeconds) * (plan.Retries + 1);
        var played = outcomes.Count;
        while (!InLobby)
        {
            road.Frame();
            if (outcomes.Count != played) (played, frames) = (outcomes.Count, 0);
            if (++frames > framesPerStage) throw new TimeoutException("stage " + PlayHandOff.gameLev.ToString(CultureInfo.InvariantCulture) + " never ended");
            if (!plan.Done || Scene_Loading.IsLoading || SceneManager.ActiveSceneName != IngameScene.Name) continue;
            // Held at a result view: its lobby button, again while the tap has not landed.
            if (frames % 30 != 0) continue;
            if (ShownView<UiGameSuccessView>() is { HasLeft: false } success) road.Tap(success.lobbyButton);
            else if (ShownView<GameFailView>() is { } fail) road.Tap(fail.lobbyButton);
        }
        if (outcomes.Count > stages) throw new InvalidOperationException("the session played past its stages");
    }

    /// <summary>Closes the popups the lobby opens by itself on arrival (the calendar after a replay, the attendance
    /// reward, a rating box).</summary>
    static void ClosePopups(Road road)
    {
        for (var i = 0; i < 5; i++)
        {
            // The rating box: "No, thanks".
            if (Vesk.Engine.Platform.AlertDialog.Current != null && road.Tap("Button0", Vesk.Engine.Platform.AlertDialog.ObjectName))
            {
                road.Frames(5);
                continue;
            }
            var close = Object.FindObjectsOfType<UiButton>().FirstOrDefault(b => b.gameObject.activeInHierarchy && b.gameObject.Name == "Close"
                && b.transform.parent?.gameObject.Name.StartsWith("Popup", StringComparison.Ordinal) == true);
            if (close == null) return;
            road.Tap(close);
            road.Frames(5);
        }
    }
}
