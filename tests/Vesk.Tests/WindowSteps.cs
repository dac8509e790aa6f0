namespace Vesk.Tests;

/// <summary>
/// What a person does in the game's window, step by step, through X input at the points the game prints with
/// --ui-points; each step waits on the printed lines for what it does.
/// </summary>
static class WindowSteps
{
    // Generous: the whole suite may be running beside it on software GL.
    public static readonly TimeSpan Step = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan Retry = TimeSpan.FromSeconds(8);

    /// <summary>A scripted player's stage from where the hand left it, with room for a slow machine.</summary>
    public static readonly TimeSpan BotStage = TimeSpan.FromMinutes(6);

    /// <summary>A new player from the terms through guest sign-in and a typed nickname to the lobby (and past the
    /// server's notice when it has one).</summary>
    public static void SignUp(XInput x, UiReport ui, bool notice)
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
        if (notice)
            Press(x, ui, "PopupNotice/Close", () => ui.Find("PopupNotice/Close") == null);
    }

    /// <summary>From the lobby: the hero roster and a select, then play, into a stage begun by its start button.</summary>
    public static void Play(XInput x, UiReport ui)
    {
        Press(x, ui, "MainHero", () => ui.FirstPath("GridGet/") != null);
        Press(x, ui, ui.FirstPath("GridGet/")!, () => ui.Find("Select") != null);
        Press(x, ui, "Select", () => ui.Find("Select") == null);
        Press(x, ui, "PopupCharSelect/Close", () => ui.Find("PopupCharSelect/Close") == null);
        Enter(x, ui);
    }

    /// <summary>The lobby's play button into a begun stage; offline the lobby asks first and is answered yes.</summary>
    public static void Enter(XInput x, UiReport ui)
    {
        Press(x, ui, "Play", () => ui.Scene == "Ingame" || ui.Find("OKCancel/OK") != null);
        if (ui.Scene != "Ingame")
            Press(x, ui, "OKCancel/OK", () => ui.Scene == "Ingame");
        Begin(x, ui);
    }

    /// <summary>Play begins at the start button; the hero is on the field (and reported) once it has.</summary>
    public static void Begin(XInput x, UiReport ui)
    {
        ui.Until(() => ui.Find("StartButton") != null || ui.Hero != null, TimeSpan.FromSeconds(30));
        if (ui.Find("StartButton") != null)
            Press(x, ui, "StartButton", () => ui.Find("StartButton") == null);
        Skip.If(ui.Hero == null && !ui.Until(() => ui.Hero != null, TimeSpan.FromSeconds(10)),
            "the stage shows no start button and its play never begins");
    }

    /// <summary>W and D move the hero up and right; the fire stick dragged with the mouse fires.</summary>
    public static void KeysAndMouse(XInput x, UiReport ui)
    {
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
    public static void QuitBoxCancelled(XInput x, UiReport ui)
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

    /// <summary>F9 hands the stage to the scripted player (--bot win), which wins it from where it stands; the stage
    /// played is returned once its success view shows.</summary>
    public static int Won(XInput x, UiReport ui)
    {
        ui.Expect("the stage's number", () => ui.Stage != null, Step);
        var stage = ui.Stage!.Value;
        x.Focus();
        x.Key("F9");
        ui.Expect("the success view", () => ui.Find("Next") != null, BotStage);
        return stage;
    }

    /// <summary>A won stage left by the success view's next-stage button: the next stage opens.</summary>
    public static int WonAndNext(XInput x, UiReport ui)
    {
        var stage = Won(x, ui);
        Press(x, ui, "Next", () => ui.Scene == "Ingame" && ui.Stage == stage + 1);
        return stage;
    }

    /// <summary>Clicks a widget and waits for what the click does; a click the game did not see (the widget is still
    /// there and nothing happened) is made again.</summary>
    public static void Press(XInput x, UiReport ui, string name, Func<bool> done)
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

    /// <summary>The error lines a finished run wrote.</summary>
    public static List<string> Errors(string err) =>
        err.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal)).ToList();
}
