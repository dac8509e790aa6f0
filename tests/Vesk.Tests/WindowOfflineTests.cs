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
    public void A_damaged_preference_file_keeps_the_account_when_it_can_be_read_with_one_error_line()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        Run(x, ui => WindowSteps.SignUp(x, ui, notice: false));

        // The header and the pushed unit rows damaged: the account's entries hold, so the stored account goes
        // straight to the lobby, the rows lost being pushed again at the entry.
        var file = Path.Combine(_data, Vesk.Engine.PreferenceStore.FileName);
        var bytes = File.ReadAllBytes(file);
        bytes.AsSpan(0, 9).Fill(0x5A);
        DamageValue(bytes, "ZORVEK_SAVE_BUGS");
        File.WriteAllBytes(file, bytes);
        Run(x, ui => Lobby(x, ui, offline: false), errorLines: 1);

        // The account's own entry damaged: the player starts again from the terms to the lobby, and the next
        // start finds what that run stored.
        bytes = File.ReadAllBytes(file);
        DamageValue(bytes, "ZORVEK_USER_ID");
        File.WriteAllBytes(file, bytes);
        Run(x, ui => WindowSteps.SignUp(x, ui, notice: false), errorLines: 1);
        Run(x, ui => Lobby(x, ui, offline: false));
    }

    /// <summary>A byte inside the value of a string entry of the stored file: after its key and the value's length.</summary>
    static void DamageValue(byte[] file, string key)
    {
        var keyAt = file.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(key));
        Assert.True(keyAt >= 0, key + " is not in the stored file");
        file[keyAt + key.Length * 2 + 4] ^= 0x5A;
    }

    [SkippableFact]
    public void The_data_folder_made_read_only_mid_session_is_one_error_line_and_the_session_goes_on()
    {
        var x = XInput.On(display.Name!);
        _servers.Start();
        using var folder = new ReadOnlyFolder(_data);
        Run(x, ui =>
        {
            WindowSteps.SignUp(x, ui, notice: false);
            Skip.IfNot(folder.Seal(), "the data folder cannot be made read-only here");

            // Online: the result cannot be kept on disk, and goes up all the same.
            WindowSteps.Enter(x, ui);
            Assert.Equal(1, WindowSteps.Won(x, ui));
            WindowSteps.Press(x, ui, "Lobby", () => ui.Scene != "Ingame");
            ui.Expect("the result at the server", () => _servers.Game.StageResults.Any(r => r.Map == 1), Step);
            ui.Expect("the lobby on stage 2", () => ui.Scene == "Lobby" && ui.Stage == 2, Step);

            // The servers gone mid-stage: the result waits in memory and goes up once they are back.
            WindowSteps.Enter(x, ui);
            _servers.Stop();
            Assert.Equal(2, WindowSteps.Won(x, ui));
            _servers.Start();
            WindowSteps.Press(x, ui, "Lobby", () => ui.Scene != "Ingame");
            ui.Expect("the kept result at the server", () => _servers.Game.StageResults.Any(r => r.Map == 2), Step);
            ui.Expect("the lobby on stage 3", () => ui.Scene == "Lobby" && ui.Stage == 3, Step);
        }, errorLines: 1);

        // The folder back as it was: the next start finds the account stored before it went read-only.
        folder.Dispose();
        Run(x, ui =>
        {
            Lobby(x, ui, offline: false);
            ui.Expect("the lobby on stage 3", () => ui.Stage == 3, Step);
        });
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

/// <summary>A folder made read-only in place and given back at the end: as root (whom permissions do not stop) by
/// a read-only bind mount of it over itself, else by its permissions.</summary>
sealed class ReadOnlyFolder(string path) : IDisposable
{
    bool _mounted;
    UnixFileMode? _mode;

    /// <summary>True when the folder takes no file now.</summary>
    public bool Seal()
    {
        if (OperatingSystem.IsWindows())
            return false;
        if (Environment.IsPrivilegedProcess)
        {
            _mounted = Mount("--bind", path, path);
            if (_mounted)
                Mount("-o", "remount,bind,ro", path);
        }
        else
        {
            _mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        return !TakesFiles();
    }

    bool TakesFiles()
    {
        try
        {
            using (File.Create(Path.Combine(path, "probe"), 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool Mount(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("mount") { RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_mounted)
        {
            using var p = System.Diagnostics.Process.Start("umount", [path]);
            p.WaitForExit();
            _mounted = false;
        }
        if (_mode is { } mode && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
            _mode = null;
        }
    }
}
