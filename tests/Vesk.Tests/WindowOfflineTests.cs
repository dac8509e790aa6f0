using System.Globalization;
using Vesk.TestPeer;

namespace Vesk.Tests;

/// <summary>
/// The game in its window with the test servers hosted here, so they can be stopped and started again between runs
/// (or within one) with their accounts kept, and what reached them read from their store.
/// </summary>
[Collection(InputDisplay.Collection)]
public sealed class WindowOfflineTests(InputDisplay display) : IDisposable
{
    static readonly TimeSpan Step = WindowSteps.Step;

    readonly string _data = Directory.CreateTempSubdirectory("vesk-window-offline-").FullName;
    readonly HostedServers _servers = new();

    public void Dispose()
    {
        _servers.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [SkippableFact]
    public void A_stage_won_offline_reaches_the_server_at_the_next_online_lobby()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        Run(x, ui => WindowSteps.SignUp(x, ui, notice: false));

        // Offline: the stored account goes to the lobby, which says so; stage 1 is won and the next one opened.
        _servers.Stop();
        Run(x, ui =>
        {
            Lobby(x, ui, offline: true);
            Assert.Equal(1, ui.Stage);
            WindowSteps.Enter(x, ui);
            Assert.Equal(1, WindowSteps.WonAndNext(x, ui));
        });

        // Online again: the kept result goes up, and the lobby offers the stage after it.
        _servers.Start();
        Run(x, ui =>
        {
            Lobby(x, ui, offline: false);
            ui.Expect("the kept result at the server", () => _servers.Game.StageResults.Any(r => r.Map == 1), Step);
            ui.Expect("the lobby on stage 2", () => ui.Stage == 2, Step);
        });
        Assert.Single(_servers.Game.StageResults, r => r.Map == 1);
    }

    [SkippableFact]
    public void Servers_stopped_mid_stage_the_stage_plays_on_and_its_result_goes_up_once_they_are_back()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        Run(x, ui =>
        {
            WindowSteps.SignUp(x, ui, notice: false);
            WindowSteps.Enter(x, ui);
            _servers.Stop();
            Assert.Equal(1, WindowSteps.Won(x, ui));
            Assert.Equal("Ingame", ui.Scene);
            _servers.Start();
            WindowSteps.Press(x, ui, "Lobby", () => ui.Scene != "Ingame");
            ui.Expect("the kept result at the server", () => _servers.Game.StageResults.Any(r => r.Map == 1), Step);
            ui.Expect("the lobby on stage 2", () => ui.Scene == "Lobby" && ui.Stage == 2, Step);
        });
        Assert.Single(_servers.Game.StageResults, r => r.Map == 1);
    }

    [SkippableFact]
    public void The_window_closed_at_the_success_view_loses_no_result()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        var code = Run(x, ui =>
        {
            WindowSteps.SignUp(x, ui, notice: false);
            WindowSteps.Enter(x, ui);
            WindowSteps.Won(x, ui);
            x.Close();
            // Read to the end of its output: a game still running after this is killed, and its exit code says so.
            ui.Until(() => false, Step);
        });
        Assert.Equal(0, code);
        // Sent at once or kept for the next start, and the lobby goes on from it. A reply the close cut off sends it
        // again: the server may see it twice, never not at all.
        Run(x, ui =>
        {
            Lobby(x, ui, offline: false);
            ui.Expect("the result at the server", () => _servers.Game.StageResults.Any(r => r.Map == 1), Step);
            ui.Expect("the lobby on stage 2", () => ui.Stage == 2, Step);
        });
    }

    [SkippableFact]
    public void A_damaged_preference_file_starts_on_defaults_with_one_error_line()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        Run(x, ui => WindowSteps.SignUp(x, ui, notice: false));
        var file = Path.Combine(_data, Vesk.Engine.PreferenceStore.FileName);
        var bytes = File.ReadAllBytes(file);
        bytes.AsSpan(0, Math.Min(16, bytes.Length)).Fill(0x5A);
        File.WriteAllBytes(file, bytes);

        // Its check fails, so nothing of it is taken: the player starts again from the terms to the lobby, and the
        // next start finds what that run stored.
        Run(x, ui => WindowSteps.SignUp(x, ui, notice: false), errorLines: 1);
        Run(x, ui => Lobby(x, ui, offline: false));
    }

    /// <summary>The stored account's start to the lobby; offline, its box is answered.</summary>
    static void Lobby(XInput x, UiReport ui, bool offline)
    {
        ui.Expect("the lobby", () => ui.Scene == "Lobby", Step);
        x.Attach("Vesk", Step);
        if (offline)
        {
            ui.Expect("the offline box", () => ui.Find("OK/Button") != null, Step);
            WindowSteps.Press(x, ui, "OK/Button", () => ui.Find("OK/Button") == null);
        }
        ui.Expect("the lobby's stage", () => ui.Stage != null, Step);
    }

    /// <summary>One run of the game: the steps, then the game ended as a crash would unless it has ended; it wrote no
    /// error line but those it is to write. Its exit code.</summary>
    int Run(XInput x, Action<UiReport> steps, int errorLines = 0)
    {
        using var game = new ChildRun("Vesk.dll", ["--ui-points", "--bot", "win", "--server", "127.0.0.1:" + _servers.LoginPort.ToString(CultureInfo.InvariantCulture), "--data-dir", _data],
            display.ChildEnvironment(), interactive: true);
        var ui = new UiReport(game);
        try
        {
            steps(ui);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
        }
        x.Forget();
        var (code, _, err) = game.Finish();
        var errors = WindowSteps.Errors(err);
        Assert.True(errors.Count == errorLines, $"the run wrote {errors.Count} error lines, not {errorLines}:\n" + string.Join('\n', errors));
        return code;
    }
}

/// <summary>The login and game servers over one store, on ports kept across a stop and a start.</summary>
sealed class HostedServers : IDisposable
{
    readonly PeerStore _store = new();
    GameServer? _game;
    LoginServer? _login;

    // Both ports are the system's choice at the first start, so no other listener can take them before it binds.
    public int LoginPort { get; private set; }

    int _gamePort;

    public GameServer Game => _game ?? throw new InvalidOperationException("the servers are stopped");

    /// <summary>The servers listening again, the game server on the port it had (the login server names it).</summary>
    public void Start()
    {
        _game = new GameServer(_store, _gamePort) { StageReward = 50 };
        _gamePort = _game.Port;
        _login = new LoginServer(_store, _game.Port, LoginPort) { StageReward = 50, Registration = true };
        LoginPort = _login.Port;
    }

    public void Stop()
    {
        _login?.Dispose();
        _game?.Dispose();
        (_login, _game) = (null, null);
    }

    public void Dispose() => Stop();
}
