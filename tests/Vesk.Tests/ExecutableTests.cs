using System.Diagnostics;

namespace Vesk.Tests;

/// <summary>Runs the real executable as a child process, as a player would.</summary>
public class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vesk-exe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--headless --frames 120", 0, "")]
    [InlineData("--nonsense", 2, "usage:")]
    [InlineData("--headless --frames", 2, "usage:")]
    [InlineData("--headless --frames 30 --scene EngineShowcase", 0, "")]
    [InlineData("--headless --scene Nowhere", 2, "no scene is named \"Nowhere\"")]
    public void ExitCodes(string args, int expected, string stderrHas)
    {
        var (code, _, err) = Run(null, args.Split(' ').Append("--data-dir").Append(_dir).ToArray());
        Assert.True(expected == code, $"exit {code}, stderr:\n{err}");
        Assert.Contains(stderrHas, err);
    }

    [SkippableFact]
    public void WindowDrawsFirstScene()
    {
        string? wrapper = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            wrapper = FindOnPath("xvfb-run");
            if (wrapper == null)
            {
                const string reason = "no display: DISPLAY is unset and xvfb-run is not installed";
                Console.Error.WriteLine($"window smoke test skipped: {reason}");
                Skip.If(true, reason);
            }
        }
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, err) = Run(wrapper, "--frames", "30", "--screenshot", shot, "--data-dir", _dir);
        Assert.True(code == 0, $"exit {code}, stderr:\n{err}");
        var image = PngImage.Read(File.ReadAllBytes(shot));
        Assert.True(image.Width >= 640 && image.Height >= 360, $"{image.Width}x{image.Height}");
        Assert.True(image.DistinctColours() > 1, "the screenshot is one colour");
    }

    private static (int Code, string Out, string Err) Run(string? wrapper, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Vesk.dll");
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrapper != null)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(exe);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the executable did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
