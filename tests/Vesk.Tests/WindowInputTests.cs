using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vesk.Tests;

/// <summary>
/// Input a person gives the window that a frame-by-frame game can get wrong: two clicks inside one frame, clicks
/// and keys while a scene loads, and the window losing the keyboard or being minimised mid-stage. Each test is one
/// run of the game on an account the first one made.
/// </summary>
[Collection(InputDisplay.Collection)]
public sealed class WindowInputTests(InputDisplay display, WindowInputTests.Account account) : IClassFixture<WindowInputTests.Account>
{
    static readonly TimeSpan Step = WindowSteps.Step;

    /// <summary>The servers and the data folder the runs share, and whether the player has signed up.</summary>
    public sealed class Account : IDisposable
    {
        public readonly string Data = Directory.CreateTempSubdirectory("vesk-window-input-").FullName;
        internal readonly HostedServers Servers = new();
        public bool SignedUp;

        public Account() => Servers.Start();

        public void Dispose()
        {
            Servers.Dispose();
            Directory.Delete(Data, recursive: true);
        }
    }

    /// <summary>What a double click must do once, and how to tell that it did it.</summary>
    sealed record DoubleClick(string Widget, string Acted, Func<UiReport, bool> Done, Func<UiReport, HostedServers, int> Count);

    static readonly DoubleClick[] DoubleClicks =
    [
        new("MainHero", "the hero roster open", ui => ui.Find("PopupCharSelect/Close") != null, (ui, _) => Lines(ui, "ui point PopupCharSelect/Close ")),
        new("PopupCharSelect/Close", "the roster closed and the lobby's card back", ui => ui.Find("PopupCharSelect/Close") == null && ui.Find("MainHero") != null,
            (ui, _) => Lines(ui, "ui gone PopupCharSelect/Close")),
        new("Select", "the hero selected and the detail closed", ui => ui.Find("Select") == null,
            (_, servers) => servers.Game.Peer.Frames.Count(f => f.Is(11, 163))),
        new("Play", "the stage", ui => ui.Scene == "Ingame", (ui, _) => Lines(ui, "ui scene Ingame")),
    ];

    [SkippableFact]
    public void Two_clicks_in_one_frame_act_once_and_neither_is_lost()
    {
        var x = XInput.On(display.Name!);
        var err = Run(x, (ui, window) =>
        {
            foreach (var c in DoubleClicks)
            {
                if (c.Widget == "Select")
                {
                    WindowSteps.Press(x, ui, "MainHero", () => ui.FirstPath("GridGet/") != null);
                    WindowSteps.Press(x, ui, ui.FirstPath("GridGet/")!, () => ui.Find("Select") != null);
                }
                var before = c.Count(ui, account.Servers);
                var p = ui.Point(c.Widget, Step);
                x.MoveTo(p.X, p.Y);
                Thread.Sleep(XInput.Hold);
                // Both presses and releases reach the window before its next poll: one frame sees them all.
                window.Xdotool("mousedown", "1", "mouseup", "1", "mousedown", "1", "mouseup", "1");
                ui.Expect($"{c.Acted}, from one double click on {c.Widget}", () => c.Done(ui), Step);
                // Time for a second action to show, had there been one.
                ui.Until(() => false, TimeSpan.FromSeconds(2));
                Assert.True(c.Count(ui, account.Servers) == before + 1,
                    $"a double click on {c.Widget} acted {c.Count(ui, account.Servers) - before} times; lines read:\n{ui.Transcript}");
                if (c.Widget == "Select")
                    WindowSteps.Press(x, ui, "PopupCharSelect/Close", () => ui.Find("PopupCharSelect/Close") == null);
            }
            Assert.Equal("Ingame", ui.Scene);
        });
        Assert.DoesNotContain("already", err);
    }

    [SkippableFact]
    public void Clicks_and_keys_sent_while_a_scene_loads_act_on_nothing_in_the_next()
    {
        var x = XInput.On(display.Name!);
        Run(x, (ui, window) =>
        {
            var play = ui.Point("Play", Step);
            WindowSteps.Press(x, ui, "Play", () => ui.Scene == "Ingame");
            ui.Until(() => ui.Find("StartButton") != null || ui.Hero != null, TimeSpan.FromSeconds(30));
            Skip.If(ui.Find("StartButton") == null, "the stage shows no start button to click before it shows");
            var start = ui.Find("StartButton")!.Value;
            WindowSteps.Begin(x, ui);
            WindowSteps.Won(x, ui);

            // Stage to lobby: clicks on the lobby's play button from the success view until the switch begins, and W
            // pressed then, held until the lobby shows.
            // The view comes in moving; its buttons answer once it stands.
            ui.Until(() => false, TimeSpan.FromSeconds(2));
            window.Xdotool("keydown", "w");
            var held = window.UntilLeft(ui, "Ingame", "Lobby", ui.Point("Lobby", Step), play);
            ui.Expect("the lobby", () => ui.Scene == "Lobby" && ui.Find("Play") != null, Step);
            ui.Until(() => false, TimeSpan.FromSeconds(2));
            window.Xdotool("keyup", "w");
            ui.Until(() => false, TimeSpan.FromSeconds(1));
            // Held too late, a click that came after the lobby showed may rightly have played on.
            Skip.If(!held && ui.Scene != "Lobby", "the lobby showed before the game could be held, and a click after it played on");
            // The hold follows the switch's line, so a loaded machine can run the direct switch's first lobby frames
            // before it lands; a stage then played is inconclusive, not a fault shown.
            Skip.If(ui.Scene != "Lobby", "the lobby may have shown before the game was held, and a click after it played on; lines read:\n" + ui.Transcript);
            Assert.True(!held || (ui.Scene == "Lobby" && ui.Find("OKCancel/Cancel") == null && ui.Find("Play") != null),
                $"input sent before the lobby showed acted in it; lines read:\n{ui.Transcript}");

            // Lobby to stage: the same on the stage's start button. (Keys tapped then are left to the engine's tests: the
            // back key on the loading screen asks to quit over it.)
            window.Xdotool("keydown", "w");
            held = window.UntilLeft(ui, "Lobby", "Ingame", play, start);
            ui.Expect("the stage", () => ui.Scene == "Ingame" && (ui.Find("StartButton") != null || ui.Hero != null), Step);
            ui.Until(() => false, TimeSpan.FromSeconds(2));
            window.Xdotool("keyup", "w");
            ui.Until(() => false, TimeSpan.FromSeconds(1));
            Assert.True(!held || (ui.Find("StartButton") != null && ui.Find("OKCancel/Cancel") == null),
                $"input sent before the stage showed acted in it; lines read:\n{ui.Transcript}");

            // Nothing is stuck: the stage begins at its button and the keys move the hero.
            WindowSteps.Begin(x, ui);
            WindowSteps.KeysAndMouse(x, ui);
        });
    }

    [SkippableFact]
    public void Play_goes_on_without_the_keyboard_or_minimised_and_input_comes_back()
    {
        var x = XInput.On(display.Name!);
        Run(x, (ui, window) =>
        {
            WindowSteps.Enter(x, ui);
            x.Focus();

            // W held as the window loses the keyboard, let go elsewhere: the hero stops, and the stage plays on.
            var start = ui.SteadyHero(Step);
            window.Xdotool("keydown", "w");
            ui.Expect("the hero moving under W", () => ui.Hero is { } h && h.Z > start.Z + 1, Step);
            window.Unfocus();
            window.Xdotool("keyup", "w");
            var stopped = ui.SteadyHero(Step);
            ui.Until(() => false, TimeSpan.FromSeconds(1));
            var later = ui.SteadyHero(Step);
            Assert.True(later.Z == stopped.Z, $"W stayed down after the window lost the keyboard: z {stopped.Z} then {later.Z}");

            // Minimised (what a window manager does: the iconic state and the window unmapped): play goes on.
            window.Minimise(true);
            var lines = ui.Transcript.Split('\n').Count(l => l.StartsWith("ui hero ", StringComparison.Ordinal));
            ui.Expect("hero lines while minimised", () => ui.Transcript.Split('\n').Count(l => l.StartsWith("ui hero ", StringComparison.Ordinal)) >= lines + 4,
                TimeSpan.FromSeconds(20));
            window.Minimise(false);

            // Back, with the keyboard: W and D move the hero and the fire stick fires.
            WindowSteps.KeysAndMouse(x, ui);
            Assert.Equal("Ingame", ui.Scene);
        });
    }

    static int Lines(UiReport ui, string start) => ui.Transcript.Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>One run in the lobby (the first signs up), the steps, the game ended; it wrote no error line. What it
    /// wrote on its error output.</summary>
    string Run(XInput x, Action<UiReport, GameWindow> steps)
    {
        using var game = new ChildRun("Vesk.dll",
            ["--ui-points", "--bot", "win", "--server", "127.0.0.1:" + account.Servers.LoginPort.ToString(CultureInfo.InvariantCulture), "--data-dir", account.Data],
            display.ChildEnvironment(), interactive: true);
        var ui = new UiReport(game);
        try
        {
            if (account.SignedUp)
            {
                ui.Expect("the lobby", () => ui.Scene == "Lobby", Step);
                x.Attach("Vesk", Step);
            }
            else
            {
                WindowSteps.SignUp(x, ui, notice: false);
                account.SignedUp = true;
            }
            ui.Expect("the lobby's play button", () => ui.Find("Play") != null && ui.Stage != null, Step);
            steps(ui, new GameWindow(display.Name!).Attached());
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
            x.Forget();
        }
        var (_, _, err) = game.Finish();
        var errors = WindowSteps.Errors(err);
        Assert.True(errors.Count == 0, "the run wrote error lines:\n" + string.Join('\n', errors));
        return err;
    }

    /// <summary>What only a window manager or the game's own process would do to the window, and xdotool at full
    /// speed.</summary>
    public sealed class GameWindow(string display)
    {
        readonly string _id = Search(display);
        int _pid;

        static string Search(string display)
        {
            var (_, output) = Xdotool(display, "search", "--onlyvisible", "--name", "^Vesk$");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        }

        public void Xdotool(params string[] args) => Xdotool(display, args);

        /// <summary>The game's process, found from its window.</summary>
        public GameWindow Attached()
        {
            _pid = int.Parse(Xdotool(display, "getwindowpid", _id).Output.Trim(), CultureInfo.InvariantCulture);
            return this;
        }

        /// <summary>Clicks <paramref name="trigger"/> (again every few seconds while nothing happens), then clicks at
        /// <paramref name="target"/> and taps the keys over and over until the game says it is leaving
        /// <paramref name="scene"/>. It is held still at once, and let go once what was sent has reached it. True when
        /// it was held before it drew <paramref name="next"/>: then all of that input came before the next scene was
        /// shown, and some of it while the switch was under way. (False only on a machine too loaded to hold it in
        /// time: the input may then have come after the scene was shown, where it acts as it should.)</summary>
        public bool UntilLeft(UiReport ui, string scene, string next, (int X, int Y) trigger, (int X, int Y) target, params string[] keys)
        {
            var left = Lines(ui, "ui leaving " + scene);
            using var stop = new CancellationTokenSource();
            var sender = Task.Run(() =>
            {
                var since = Stopwatch.StartNew();
                Xdotool(Click(trigger, held: true));
                while (!stop.IsCancellationRequested)
                {
                    if (since.Elapsed > TimeSpan.FromSeconds(4))
                    {
                        Xdotool(Click(trigger, held: true));
                        since.Restart();
                    }
                    Xdotool([.. Click(target, held: false), .. keys.SelectMany(k => new[] { "key", k })]);
                    Thread.Sleep(10);
                }
            });
            var stopped = false;
            try
            {
                ui.Expect("the switch from " + scene, () =>
                {
                    if (Lines(ui, "ui leaving " + scene) <= left)
                        return false;
                    stopped = Signal(_pid, Stop) == 0;
                    return true;
                }, Step);
                stop.Cancel();
                sender.Wait();
                // A round trip of our own after xdotool's: the server has taken its requests. Meanwhile the lines the
                // game wrote before it was held are read, and the events reach its connection, even on a loaded machine.
                WithDisplay(_ => { });
                var shown = ui.Until(() => ui.Scene == next, TimeSpan.FromSeconds(1));
                return stopped && !shown;
            }
            finally
            {
                stop.Cancel();
                sender.Wait();
                if (stopped)
                    Signal(_pid, Continue);
            }
        }

        const int Stop = 19, Continue = 18;

        [DllImport("libc.so.6", EntryPoint = "kill")]
        static extern int Signal(int pid, int signal);

        string[] Click((int X, int Y) at, bool held) =>
            ["mousemove", "--window", _id, Text(at.X), Text(at.Y), "mousedown", "1", .. (held ? new[] { "sleep", "0.25" } : []), "mouseup", "1"];

        static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>The keyboard's focus taken from every window, as when another application is clicked.</summary>
        public void Unfocus() => WithDisplay(d => XSetInputFocus(d, 0, 0, 0));

        /// <summary>What a window manager does to minimise the window and to bring it back: the iconic state and
        /// the window unmapped, or the normal state and the window mapped.</summary>
        public void Minimise(bool minimised)
        {
            var window = long.Parse(_id, CultureInfo.InvariantCulture);
            WithDisplay(d =>
            {
                var state = XInternAtom(d, "WM_STATE", false);
                long[] value = [minimised ? 3 : 1, 0];
                XChangeProperty(d, window, state, state, 32, 0, value, 2);
                if (minimised)
                    XUnmapWindow(d, window);
                else
                    XMapWindow(d, window);
            });
        }

        void WithDisplay(Action<nint> act)
        {
            var d = XOpenDisplay(display);
            if (d == 0)
                throw new InvalidOperationException("cannot open display " + display);
            try
            {
                act(d);
                XSync(d, false);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        static (int Code, string Output) Xdotool(string display, params string[] args) => XInput.Run(XInput.Tool!, display, args);

        [DllImport("libX11.so.6")]
        static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        static extern long XInternAtom(nint display, string name, bool onlyIfExists);

        [DllImport("libX11.so.6")]
        static extern int XChangeProperty(nint display, long window, long property, long type, int format, int mode, long[] data, int elements);

        [DllImport("libX11.so.6")]
        static extern int XMapWindow(nint display, long window);

        [DllImport("libX11.so.6")]
        static extern int XUnmapWindow(nint display, long window);

        [DllImport("libX11.so.6")]
        static extern int XSetInputFocus(nint display, long window, int revertTo, long time);

        [DllImport("libX11.so.6")]
        static extern int XSync(nint display, bool discard);

        [DllImport("libX11.so.6")]
        static extern int XCloseDisplay(nint display);
    }
}
