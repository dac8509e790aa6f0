using System.Diagnostics;

namespace Vesk.Tests;

/// <summary>
/// The game as a person finds it: started from any working directory, and published into a folder of its own,
/// it finds its resources beside itself. A missing resource is an error line (tables, atlas, language), so a run
/// to the login scene without one has found them.
/// </summary>
public sealed class RunnableTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vesk-runnable-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Past the logo's second into the login scene, which reads the tables.
    static readonly string[] Run = ["--headless", "--frames", "150", "--ui-points", "--server", "127.0.0.1:1"];

    [Fact]
    public void The_built_game_starts_from_another_working_directory()
    {
        var cwd = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        AssertStarts("dotnet", [Path.Combine(AppContext.BaseDirectory, "Vesk.dll"), .. Run], cwd);
    }

    // Publishing builds the game in Release, which takes a while: filter with "Kind!=Publish" for a quick local run.
    [Fact]
    [Trait("Kind", "Publish")]
    public void The_published_game_starts_from_its_folder()
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Vesk", "Vesk.csproj");
        var output = Path.Combine(_dir, "out");
        var (code, text) = Start("dotnet", ["publish", project, "-c", "Release", "-o", output, "-nologo"], _dir, TimeSpan.FromMinutes(5));
        Assert.True(code == 0, "the publish failed:\n" + text);
        var executable = Path.Combine(output, OperatingSystem.IsWindows() ? "Vesk.exe" : "Vesk");
        Assert.True(File.Exists(executable), "no executable in the published folder: " + string.Join(", ", Directory.GetFileSystemEntries(output).Select(Path.GetFileName)));
        AssertStarts(executable, Run, Directory.CreateDirectory(Path.Combine(_dir, "cwd")).FullName);
    }

    void AssertStarts(string file, string[] args, string cwd)
    {
        var (code, text) = Start(file, [.. args, "--data-dir", Path.Combine(_dir, "data")], cwd, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit {code}:\n{text}");
        var errors = text.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the run wrote error lines:\n" + string.Join('\n', errors));
        Assert.Contains("ui scene Login", text);
    }

    static (int Code, string Text) Start(string file, string[] args, string cwd, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("VESK_DATA_DIR");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in {limit}");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vesk.slnx")))
                return d.FullName;
        throw new DirectoryNotFoundException("no Vesk.slnx above " + AppContext.BaseDirectory);
    }
}
