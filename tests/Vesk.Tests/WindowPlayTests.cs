using System.Globalization;

namespace Vesk.Tests;

/// <summary>
/// The game played through its window as a person plays it: the real executable against the test servers, driven
/// only by X input events at the points it prints with --ui-points, from the terms to a stage with both sticks.
/// </summary>
[Collection(InputDisplay.Collection)]
public sealed class WindowPlayTests(InputDisplay display) : IDisposable
{
    static readonly TimeSpan Step = WindowSteps.Step;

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
            WindowSteps.SignUp(x, ui, notice: true);
            WindowSteps.Play(x, ui);
            WindowSteps.KeysAndMouse(x, ui);
            WindowSteps.QuitBoxCancelled(x, ui);
            WindowSteps.WonAndNext(x, ui);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
        var (_, _, err) = game.Finish();
        var errors = WindowSteps.Errors(err);
        Assert.True(errors.Count == 0, "the run wrote error lines:\n" + string.Join('\n', errors));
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
