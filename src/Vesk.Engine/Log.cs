namespace Vesk.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// The engine's log: an information line and an error line, safe from any thread.
/// Lines go to standard error unless a capture is active on the calling flow; tests capture
/// through <see cref="Capture"/>, which follows the logical flow (threads and tasks started
/// inside it included), so parallel tests do not see each other's lines.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<LogCapture?> s_capture = new();
    static readonly object s_writeLock = new();

    /// <summary>When false, lines outside a capture are dropped instead of written (quiet benchmarks).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An information line of a text and a whole number (invariant digits). Each line's text is kept once
    /// made, for numbers within ±<see cref="KeptNumbers"/>, so a line that play repeats allocates only the first time.</summary>
    public static void Info(string text, int number) => Write(LogLevel.Info, Numbered(text, number));

    public const int KeptNumbers = 1024;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> s_numbered = new();

    static string Numbered(string text, int number) =>
        number is < -KeptNumbers or > KeptNumbers
            ? text + number.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : s_numbered.GetOrAdd((text, number), static k => k.Item1 + k.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var capture = s_capture.Value;
        if (capture != null)
        {
            capture.Add(level, message);
            if (!capture.Echo) return;
        }
        if (!WriteToStandardError) return;
        lock (s_writeLock)
        {
            Console.Error.WriteLine(level == LogLevel.Error ? "[error] " + message : "[info] " + message);
        }
    }

    /// <summary>Starts capturing the lines of this logical flow until the returned scope is disposed.</summary>
    public static LogCapture Capture(bool echo = false)
    {
        var capture = new LogCapture(s_capture.Value, echo);
        s_capture.Value = capture;
        return capture;
    }

    internal static void Restore(LogCapture? previous) => s_capture.Value = previous;
}

public readonly record struct LogLine(LogLevel Level, string Message);

public sealed class LogCapture : IDisposable
{
    readonly LogCapture? _previous;
    readonly List<LogLine> _lines = new();

    internal LogCapture(LogCapture? previous, bool echo)
    {
        _previous = previous;
        Echo = echo;
    }

    public bool Echo { get; }

    internal void Add(LogLevel level, string message)
    {
        lock (_lines) _lines.Add(new LogLine(level, message));
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public IReadOnlyList<string> Infos => Of(LogLevel.Info);

    IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_lines)
        {
            var result = new List<string>();
            foreach (var line in _lines)
                if (line.Level == level) result.Add(line.Message);
            return result;
        }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Log.Restore(_previous);
}
