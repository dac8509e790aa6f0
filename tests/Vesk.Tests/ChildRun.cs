using System.Diagnostics;

namespace Vesk.Tests;

/// <summary>Starts an assembly next to the tests as a child process and collects what it printed.</summary>
public sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout, _stderr;

    public ChildRun(string assembly, IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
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
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public bool HasExited => _process.HasExited;

    public (int Code, string Out, string Err) Finish()
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the child process did not finish");
        }
        return (_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    public void Dispose() => _process.Dispose();
}
