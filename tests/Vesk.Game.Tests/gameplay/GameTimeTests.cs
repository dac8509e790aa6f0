using System.Globalization;
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay;

public sealed class GameTimeTests : IDisposable
{
    readonly HeadlessHost _host = new(0.25);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs a script on a fresh clock made after one 0.25 s frame and returns what the reads gave, space-separated.
    /// "f" runs a frame (0.25 s, or "f:0.3" for another length); "dt", "t" and "sdt" read the step, the time and the
    /// smoothed step; "start", "pause", "resume", "reset:N" and "scale:N" call the clock.
    /// </summary>
    string Run(string script)
    {
        _host.Step();
        var clock = GameTime.Instance;
        var reads = new List<string>();
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, arg) = op.Contains(':') ? (op[..op.IndexOf(':')], float.Parse(op[(op.IndexOf(':') + 1)..], CultureInfo.InvariantCulture)) : (op, 0f);
            switch (name)
            {
                case "f":
                    _host.Clock.Advance(arg > 0 ? arg : 0.25);
                    _host.Runtime.RunFrame();
                    break;
                case "dt": reads.Add(Fmt(clock.GetDeltaTime())); break;
                case "t": reads.Add(Fmt(clock.GetTime())); break;
                case "sdt": reads.Add(Fmt(clock.GetSmoothDeltaTime())); break;
                case "start": clock.StartTime(); break;
                case "pause": clock.Pause(); break;
                case "resume": clock.Resume(); break;
                case "reset": clock.Reset(arg); break;
                case "scale": clock.SetTimeScale(arg); break;
                default: throw new ArgumentException(op);
            }
        }
        return string.Join(" ", reads);
    }

    static string Fmt(float v) => MathF.Round(v, 5).ToString(CultureInfo.InvariantCulture);

    [Theory]
    // Every reader of a frame gets the same step, and the time does not move between them.
    [InlineData("f dt t dt t", "0.25 0.25 0.25 0.25")]
    // A frame nobody read is covered by the next step.
    [InlineData("f f dt", "0.5")]
    // Stopped: no step, the time stands, and stopped time is never added after the resume.
    [InlineData("f dt pause f dt sdt t f resume t f dt t", "0.25 0 0 0.25 0.25 0.25 0.5")]
    // In the frame of a resume the step is still the last one before the pause.
    [InlineData("f f dt pause f f resume dt", "0.5 0.5")]
    // Reset, start and pause, then a resume frames later: the resume frame's step is 0 whatever came before.
    [InlineData("f f f dt reset:0 start pause f f resume dt t f dt t", "0.75 0 0 0.25 0.25")]
    // Reset on a stopped clock: it stays at the value and stopped.
    [InlineData("f pause reset:0 t f t dt", "0 0 0")]
    // A running clock goes on from the reset value; its first step after the reset is 0.
    [InlineData("f reset:10 dt t f dt t", "0 10 0.25 10.25")]
    // Scale 2: one engine second makes two game seconds.
    [InlineData("scale:2 f f f f t", "2")]
    // A scale set between two reads also scales the engine time since the earlier read.
    [InlineData("f t f scale:3 t", "0.25 1")]
    public void The_clock_follows_the_engine_time_as_it_is_read(string script, string expected) =>
        Assert.Equal(expected, Run(script));

    [Theory]
    // The ring starts at the engine's frame step; a long frame enters capped at 1.3 times the last mean.
    [InlineData("f sdt f:0.33 sdt", "0.25 0.2575")]
    [InlineData("sdt f:0.05 sdt", "0.25 0.23")]
    [InlineData("sdt f:0.33 sdt f:0.33 sdt", "0.25 0.2575 0.2655")]
    public void The_smoothed_step_caps_each_new_sample(string script, string expected) =>
        Assert.Equal(expected, Run(script));

    [Fact]
    public void Creating_the_clock_starts_it_and_the_fixed_step_follows_the_running_state()
    {
        using var log = Log.Capture();
        _host.Step();
        var clock = GameTime.Instance;
        Assert.True(clock.IsEnable());
        Assert.Contains("GameTimeStart!", log.Infos);
        Assert.Equal(Time.fixedDeltaTime, clock.GetFixedDeltaTime());
        Assert.False(clock.IsUpdateTimer());
        _host.Step();
        Assert.True(clock.IsUpdateTimer());
        clock.Pause();
        Assert.Equal(0f, clock.GetFixedDeltaTime());
    }
}
