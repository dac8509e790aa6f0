/*
 * Starts the built game as a child process and judges it by its exit code, its two output streams
 * and the screenshot it writes. The tests go through Run, which waits for the child to end, except
 * the GPU test, which starts the test assembly itself to reach ChildProcess.Main. Runs that open a
 * window take their environment from the VirtualDisplay fixture, which the class shares.
 */
namespace Vesk.Tests;

/// <summary>Runs the real executable as a child process, as a player would.</summary>
public class ExecutableTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case starts with an empty folder and
    /// sees no data saved by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vesk-exe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // {dir} is an empty temporary folder, {file} a plain file in it; "VAR=" in the environment removes VAR.
    public static TheoryData<string, string, int, string> Launches => new()
    {
        { "--headless --frames 300 --data-dir {dir}", "", 0, "" },
        { "--headless --scene Nowhere --data-dir {dir}", "", 2, "no scene is named \"Nowhere\"; the scenes are Logo, Login, Lobby, Ingame, EngineShowcase," },
        { "--nonsense", "", 2, "usage:" },
        { "--headless --frames", "", 2, "usage:" },
        { "--headless --scene Nowhere", "", 2, "no scene is named \"Nowhere\"" },
        { "--headless --frames 99999999999", "", 2, "from 1 to 2147483647" },
        { "--frames 5 --screenshot {dir}/shot.jpg", "", 2, "ending in .png" },
        { "--frames 5 --screenshot /proc/vesk-shot.png --data-dir {dir}", "", 1, "screenshot: cannot write /proc/vesk-shot.png" },
        { "--frames 5 --screenshot {file}/shot.png --data-dir {dir}", "", 1, "screenshot: cannot write {file}/shot.png" },
        { "--frames 5 --data-dir {dir}", "DISPLAY= WAYLAND_DISPLAY=", 1, "no display could be opened; use --headless to run without a window" },
        { "--frames 5 --data-dir {dir}", "DISPLAY=:4097 WAYLAND_DISPLAY=", 1, "no display could be opened; use --headless to run without a window" },
        { "--headless --frames 5 --data-dir {file}", "", 0, "the data folder {file} cannot be used" },
        { "--headless --frames 5 --data-dir {file}/sub", "", 0, "the data folder {file}/sub cannot be used" },
        { "--headless --frames 5 --data-dir /sys/vesk", "", 0, "the data folder /sys/vesk cannot be used" },
        { "--headless --frames 5", "VESK_DATA_DIR={file}", 0, "the data folder {file} cannot be used" },
        { "--headless --frames 5 --ads x", "", 2, "--ads needs none or placeholder, not \"x\"\nusage:" },
        { "--headless --frames 5 --data-dir {dir}", "VESK_ADS=x", 0, "VESK_ADS \"x\" refused" },
        { "--headless --frames 5 --data-dir {dir}", "VESK_ADS=none", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Launch(string args, string environment, int expected, string stderrHas)
    {
        // Written for each row, used or not. Rows such as {file}/sub need a plain file where a
        // folder is expected, so that nothing can be created beneath it.
        var file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "a file, not a folder");
        string Fill(string text) => text.Replace("{dir}", _dir).Replace("{file}", file);
        // Split at spaces before Fill runs, so a value in the table cannot hold a space but the
        // folder put into it can. Each part is cut at its first "=": "VESK_ADS=x" gives the name
        // VESK_ADS and the value x. Naming a variable twice in one row throws.
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Fill)
            .ToDictionary(e => e[..e.IndexOf('=')], e => e[(e.IndexOf('=') + 1)..]);
        var (code, _, err) = Run(env, Fill(args).Split(' '));
        // Assert.True instead of Assert.Equal, so that a failure also shows what the child wrote
        // to stderr.
        Assert.True(expected == code, $"exit {code}, stderr:\n{err}");
        Assert.Contains(Fill(stderrHas), err);
        // A run that goes on reports what is wrong in one line, never a stack trace.
        Assert.DoesNotContain("   at ", err);
        // A run that goes on writes an error line only for what is wrong, and one for it.
        if (expected == 0)
            Assert.Equal(stderrHas.Length > 0 ? 1 : 0, ErrorLines(err).Length);
    }

    // Every scene --scene takes, the game's and the diagnostic ones (those added later included).
    public static TheoryData<string> Scenes
    {
        get
        {
            var (game, diagnostic) = GameHosts.SceneNames();
            return new TheoryData<string>(game.Concat(diagnostic));
        }
    }

    public static TheoryData<string> DiagnosticScenes => new(GameHosts.SceneNames().Diagnostic);

    [Fact]
    public void Help_lists_every_scene_and_which_are_diagnostic()
    {
        var (code, output, _) = Run(null, "--help");
        Assert.Equal(0, code);
        var (game, diagnostic) = GameHosts.SceneNames();
        // Assert.All passes on an empty list, so these two known names make sure that the checks
        // below have something to check.
        Assert.Contains("Logo", game);
        Assert.Contains("StageShowcase", diagnostic);
        // Drops the heading's own line, then cuts each trimmed line at its first space into a name
        // and a description. Lines without a space, blank ones included, fall out, but other text
        // below the list would be taken for a scene and fail the comparison. A missing heading
        // gives index -1, and the slice throws.
        var listed = output[output.IndexOf("scenes for --scene:", StringComparison.Ordinal)..].Split('\n').Skip(1)
            .Select(line => line.Trim().Split(' ', 2)).Where(row => row.Length == 2)
            .ToDictionary(row => row[0], row => row[1].Trim());
        // Compared in sequence, so the help has to list the game's scenes first and the diagnostic
        // ones after them, in the order of SceneNames.
        Assert.Equal(game.Concat(diagnostic), listed.Keys);
        Assert.All(game, name => Assert.StartsWith("the game's", listed[name]));
        Assert.All(diagnostic, name => Assert.Equal("diagnostic", listed[name]));
    }

    [Theory]
    [MemberData(nameof(DiagnosticScenes))]
    public void A_diagnostic_scene_plays_300_frames_without_an_error_line(string scene)
    {
        var (code, _, err) = Run(null, "--headless", "--frames", "300", "--scene", scene, "--data-dir", _dir);
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        Assert.Empty(ErrorLines(err));
    }

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void The_screenshot_of_the_first_frame_shows_the_scene(string scene)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, err) = Run(display.ChildEnvironment(), "--frames", "1", "--scene", scene, "--screenshot", shot, "--data-dir", _dir);
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        var image = PngImage.Read(File.ReadAllBytes(shot));
        Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");
        // A frame that was only cleared has a single colour, so a second one shows that something
        // was drawn.
        Assert.True(image.DistinctColours() > 1, "the screenshot is one colour");
    }

    [SkippableFact]
    public void A_window_run_without_a_sound_card_prints_only_the_games_own_lines()
    {
        // No sound server, and a default ALSA device on a card that does not exist: opening fails on any machine.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
        // ALSA looks for .asoundrc in HOME, so the child picks up the file just written.
        // PULSE_SERVER names a socket that nothing creates, which keeps a sound server running on
        // the test machine out of reach.
        var env = display.ChildEnvironment(new() { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-server") });
        var (code, output, err) = Run(env, "--frames", "30", "--data-dir", _dir);
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        // Both streams are searched, since a native library may print to either. Whatever lacks
        // the "[info] " prefix counts as foreign, "[error]" lines too.
        var foreign = (output + err).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith("[info] ", StringComparison.Ordinal));
        Assert.Empty(foreign);
        // Shows that opening the device did fail; on working sound the check above could pass
        // without testing anything.
        Assert.Contains("[info] " + Vesk.Engine.Raylib.RaylibAudioDevice.NoDeviceMessage, err);
    }

    /// <summary>
    /// Only a line that begins with the tag counts, so a message that runs over several lines is
    /// one error.
    /// </summary>
    private static string[] ErrorLines(string err) =>
        err.Split('\n').Where(line => line.StartsWith("[error]", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void Worlds_built_and_left_again_and_again_free_their_gpu_objects()
    {
        // The child loads the world 12 times, moves to an empty scene, collects garbage and runs
        // 240 more frames before it prints the count. It exits with 3 when no window opens, which
        // fails here.
        using var child = new ChildRun("Vesk.Tests.dll", ["gpu-worlds", "12"], display.ChildEnvironment());
        var (code, output, err) = child.Finish();
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        // Each world holds a mesh, a texture and a material while it lasts; none of them once all are gone.
        Assert.Contains("gpu objects: 0 at the end", output);
    }

    private static (int Code, string Out, string Err) Run(Dictionary<string, string>? env, params string[] args)
    {
        // Finish kills a child that runs past two minutes and throws, so a hung game fails its
        // test instead of blocking the run. A null env leaves the child with the environment of
        // the test process.
        using var child = new ChildRun("Vesk.dll", args, env);
        return child.Finish();
    }
}
