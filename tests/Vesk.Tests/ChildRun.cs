using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vesk.Tests;

/// <summary>
/// Starts an assembly next to the tests as a child process and collects what it printed. An interactive child
/// also takes lines on its input and hands its output over line by line as it comes.
/// </summary>
public sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout, _stderr;
    private readonly BlockingCollection<string> _lines = new();

    public ChildRun(string assembly, IEnumerable<string> args, Dictionary<string, string>? env = null, bool interactive = false)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = interactive,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in env ?? new())
        {
            if (value.Length == 0)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        _process = Process.Start(psi)!;
        _stdout = interactive ? ReadLines(_process.StandardOutput, _lines) : _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    private static async Task<string> ReadLines(StreamReader output, BlockingCollection<string> lines)
    {
        var all = new StringBuilder();
        while (await output.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            lines.Add(line);
        }
        lines.CompleteAdding();
        return all.ToString();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>An interactive child's next line of output; null when it ended or printed nothing for <paramref name="timeout"/>.</summary>
    public string? NextLine(TimeSpan timeout) => _lines.TryTake(out var line, timeout) ? line : null;

    /// <summary>Sends a line to an interactive child.</summary>
    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Ends the child at once, as a crash would, and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public (int Code, string Out, string Err) Finish()
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Under a wrapper, `dotnet` is a descendant, so the whole tree has to go.
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the child process did not finish");
        }
        return (_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.Dispose();
    }
}
