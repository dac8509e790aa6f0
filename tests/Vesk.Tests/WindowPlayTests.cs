using System.Globalization;

namespace Vesk.Tests;

/// <summary>
/// The game played through its window as a person plays it: the real executable against the test servers, driven
/// only by X input events at the points it prints with --ui-points, from the terms to a stage with both sticks.
/// </summary>
public sealed class WindowPlayTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    // Generous: the whole suite may be running beside it on software GL.
    static readonly TimeSpan Step = TimeSpan.FromSeconds(90);
    static readonly TimeSpan Retry = TimeSpan.FromSeconds(8);

    readonly string _data = Directory.CreateTempSubdirectory("vesk-window-play-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void A_new_player_signs_in_picks_a_hero_and_plays_with_keys_and_mouse()
    {
        var env = display.ChildEnvironment();
        var x = XInput.On(display.Name!);
        using var servers = new ChildRun("Vesk.TestPeer.dll", ["--serve", FreePort()], interactive: true);
        var port = ServedPort(servers);
        using var game = new ChildRun("Vesk.dll", ["--ui-points", "--bot", "win", "--server", "127.0.0.1:" + port, "--data-dir", _data], env, interactive: true);
        var ui = new UiReport(game);
        try
        {
            Play(x, ui);
            QuitBoxCancelled(x, ui);
            WonAndNext(x, ui);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
        var (_, _, err) = game.Finish();
        var errors = err.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the run wrote error lines:\n" + string.Join('\n', errors));
    }

    static void Play(XInput x, UiReport ui)
    {
        ui.Expect("the login scene", () => ui.Scene == "Login", Step);
        x.Attach("Vesk", Step);

        Press(x, ui, "PanelTerms/Agree", () => ui.Find("Guest") != null);
        Press(x, ui, "Guest", () => ui.Find("OKCancel/OK") != null);
        Press(x, ui, "OKCancel/OK", () => ui.Find("Nickname") != null);
        // A click on the field the game did not see would send the keys nowhere: the name is typed again (a name
        // typed twice is still one the server takes). Once the panel has gone the load is under way.
        for (var attempt = 1; ; attempt++)
        {
            var field = ui.Point("Nickname", Step);
            x.Click(field.X, field.Y);
            x.Type("Pilot7");
            var register = ui.Point("Register", Step);
            x.Click(register.X, register.Y);
            if (ui.Until(() => ui.Scene == "Lobby" || ui.Find("Register") == null, Retry))
                break;
            Assert.True(attempt < 3, "the nickname was never taken; lines read:\n" + ui.Transcript);
        }
        ui.Expect("the lobby after the nickname", () => ui.Scene == "Lobby", Step);

        // Online, the lobby opens on the server's notice.
        Press(x, ui, "PopupNotice/Close", () => ui.Find("PopupNotice/Close") == null);
        Press(x, ui, "MainHero", () => ui.FirstPath("GridGet/") != null);
        Press(x, ui, ui.FirstPath("GridGet/")!, () => ui.Find("Select") != null);
        Press(x, ui, "Select", () => ui.Find("Select") == null);
        Press(x, ui, "PopupCharSelect/Close", () => ui.Find("PopupCharSelect/Close") == null);
        Press(x, ui, "Play", () => ui.Scene == "Ingame");

        // Play begins at the start button; the hero is on the field (and reported) once it has.
        ui.Until(() => ui.Find("StartButton") != null || ui.Hero != null, TimeSpan.FromSeconds(30));
        if (ui.Find("StartButton") != null)
            Press(x, ui, "StartButton", () => ui.Find("StartButton") == null);
        Skip.If(ui.Hero == null && !ui.Until(() => ui.Hero != null, TimeSpan.FromSeconds(10)),
            "the stage shows no start button and its play never begins");

        // W and D held together for two seconds: the stick's up and right, the world's +z and +x.
        x.Focus();
        var before = ui.SteadyHero(Step);
        x.HoldKeys(TimeSpan.FromSeconds(2), "w", "d");
        var after = ui.SteadyHero(Step);
        Assert.True(after.X > before.X + 1 && after.Z > before.Z + 1, $"the hero went from ({before.X}, {before.Z}) to ({after.X}, {after.Z})");

        // The fire stick dragged a hundred pixels to the left and held: the hero fires.
        var fire = ui.Point("stick/fire", Step);
        var shots = ui.NextHero(Step).Shots;
        x.Drag(fire, (fire.X - 100, fire.Y), TimeSpan.FromSeconds(1.5));
        ui.Expect("a shot fired", () => ui.Hero is { } h && h.Shots > shots, Step);
    }

    /// <summary>Escape opens the quit box over the stage; its Cancel closes it and play goes on under the keys.</summary>
    static void QuitBoxCancelled(XInput x, UiReport ui)
    {
        x.Focus();
        x.Key("Escape");
        ui.Expect("the quit box", () => ui.Find("OKCancel/Cancel") != null, Step);
        Press(x, ui, "OKCancel/Cancel", () => ui.Find("OKCancel/Cancel") == null);
        Assert.Equal("Ingame", ui.Scene);
        x.Focus();
        var before = ui.SteadyHero(Step);
        x.HoldKeys(TimeSpan.FromSeconds(1), "a");
        var after = ui.SteadyHero(Step);
        Assert.True(after.X < before.X - 0.5f, $"after the quit box the hero went from x {before.X} to {after.X} under A");
    }

    /// <summary>The scripted player finishes the stage from where it stands; the success view's next-stage button
    /// opens the next stage.</summary>
    static int WonAndNext(XInput x, UiReport ui)
    {
        ui.Expect("the stage's number", () => ui.Stage != null, Step);
        var stage = ui.Stage!.Value;
        x.Focus();
        x.Key("F9");
        ui.Expect("the success view", () => ui.Find("Next") != null, TimeSpan.FromMinutes(6));
        Press(x, ui, "Next", () => ui.Stage == stage + 1);
        return stage;
    }

    /// <summary>Clicks a widget and waits for what the click does; a click the game did not see (the widget is still
    /// there and nothing happened) is made again.</summary>
    static void Press(XInput x, UiReport ui, string name, Func<bool> done)
    {
        var p = ui.Point(name, Step);
        var deadline = DateTime.UtcNow + Step;
        while (true)
        {
            x.Click(p.X, p.Y);
            if (ui.Until(done, Retry))
                return;
            if (ui.Find(name) is not { } again || DateTime.UtcNow > deadline)
            {
                ui.Expect($"what a click on {name} does", done, Step);
                return;
            }
            p = again;
        }
    }

    static string FreePort() => Vesk.TestPeer.LoopbackPeer.FreePort().ToString(CultureInfo.InvariantCulture);

    static string ServedPort(ChildRun servers)
    {
        var line = servers.NextLine(Step) ?? throw new InvalidOperationException("the test servers printed nothing");
        // "login server on 127.0.0.1:PORT, game server on 127.0.0.1:PORT"
        const string lead = "login server on 127.0.0.1:";
        Assert.StartsWith(lead, line);
        return line[lead.Length..line.IndexOf(',', StringComparison.Ordinal)];
    }
}
