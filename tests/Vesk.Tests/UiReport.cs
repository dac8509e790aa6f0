using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vesk.Tests;

/// <summary>
/// What a game run with --ui-points printed, read as it comes: the scene, the widgets' points as they stand now, and
/// the hero's last line. Waits are driven by the lines, each with a generous limit, so a slow machine is only slower.
/// </summary>
public sealed class UiReport(ChildRun game)
{
    public readonly record struct HeroLine(float X, float Y, float Z, int Shots);

    readonly Dictionary<string, (int X, int Y)> _points = new(StringComparer.Ordinal);
    readonly StringBuilder _transcript = new();
    bool _ended;

    public string Scene { get; private set; } = "";

    public HeroLine? Hero { get; private set; }

    /// <summary>The stage "Ingame" plays, once it has said so.</summary>
    public int? Stage { get; private set; }

    /// <summary>Every line read so far, for a failure's message.</summary>
    public string Transcript => _transcript.ToString();

    /// <summary>The point of a widget on show now: an exact path ("OKCancel/OK"), or a name that ends one ("OK").</summary>
    public (int X, int Y)? Find(string name)
    {
        if (_points.TryGetValue(name, out var exact))
            return exact;
        foreach (var (path, p) in _points)
            if (path.EndsWith("/" + name, StringComparison.Ordinal))
                return p;
        return null;
    }

    /// <summary>The first path on show that starts with <paramref name="prefix"/>.</summary>
    public string? FirstPath(string prefix) =>
        _points.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).FirstOrDefault();

    /// <summary>Reads lines until the condition holds; false when the limit passed or the game ended first.</summary>
    public bool Until(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero || _ended)
                return false;
            var line = game.NextLine(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            if (line == null)
            {
                _ended = game.HasExited;
                continue;
            }
            Read(line);
        }
        return true;
    }

    /// <summary>Like <see cref="Until"/>, failing the test with what was read when the condition never held.</summary>
    public void Expect(string what, Func<bool> condition, TimeSpan limit)
    {
        if (!Until(condition, limit))
            Assert.Fail($"never reached: {what} (in {Scene}, game {(_ended ? "ended" : "running")}); lines read:\n{Tail()}");
    }

    /// <summary>Waits until a widget is on show and gives its point.</summary>
    public (int X, int Y) Point(string name, TimeSpan limit)
    {
        Expect($"the widget {name} on show", () => Find(name) != null, limit);
        return Find(name)!.Value;
    }

    /// <summary>Waits for the next hero line (one printed after this call).</summary>
    public HeroLine NextHero(TimeSpan limit)
    {
        var before = _heroLines;
        Expect("a hero line", () => _heroLines > before, limit);
        return Hero!.Value;
    }

    /// <summary>Reads hero lines until two in a row put the hero at one place: lines printed before the call may
    /// still be waiting in the pipe, so the first one read is not where the hero is now.</summary>
    public HeroLine SteadyHero(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var previous = NextHero(limit);
        while (true)
        {
            var next = NextHero(limit);
            if (next.X == previous.X && next.Z == previous.Z)
                return next;
            if (clock.Elapsed > limit)
                Assert.Fail($"the hero never came to rest; lines read:\n{Tail()}");
            previous = next;
        }
    }

    int _heroLines;

    void Read(string line)
    {
        _transcript.Append(line).Append('\n');
        var f = line.Split(' ');
        if (f.Length < 3 || f[0] != "ui")
            return;
        switch (f[1])
        {
            case "scene":
                Scene = f[2];
                _points.Clear();
                Hero = null;
                Stage = null;
                break;
            case "stage":
                Stage = Int(f[2]);
                break;
            case "point" when f.Length == 5:
                _points[f[2]] = (Int(f[3]), Int(f[4]));
                break;
            case "gone":
                _points.Remove(f[2]);
                break;
            case "hero" when f.Length == 6:
                Hero = new HeroLine(Float(f[2]), Float(f[3]), Float(f[4]), Int(f[5]));
                _heroLines++;
                break;
        }
    }

    string Tail()
    {
        var lines = Transcript.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 60)));
    }

    static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
