using System.Diagnostics;

namespace Vesk.Engine;

/// <summary>The engine's source of real time, in seconds from an arbitrary origin. Hosts inject it; tests use <see cref="ManualClock"/>.</summary>
public interface IEngineClock
{
    double Now { get; }
}

/// <summary>Monotonic wall-clock time.</summary>
public sealed class RealClock : IEngineClock
{
    readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}

/// <summary>Time that moves only when told to.</summary>
public sealed class ManualClock : IEngineClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time does not run backwards.");
        Now += seconds;
    }
}
