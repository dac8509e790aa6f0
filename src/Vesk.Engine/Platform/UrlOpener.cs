using System.Diagnostics;

namespace Vesk.Engine.Platform;

/// <summary>Opens a link outside the game: the system's browser in a window run, a record in a headless one.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Keeps the links asked for; headless runs and tests use it.</summary>
public sealed class UrlRecorder : IUrlOpener
{
    readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string url) => _opened.Add(url);
}

/// <summary>Hands the link to xdg-open as its one argument, never through a shell.</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Info("xdg-open is not available; not opened: " + url);
        }
    }
}
