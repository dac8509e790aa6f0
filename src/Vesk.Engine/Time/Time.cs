namespace Vesk.Engine;

/// <summary>Frame timing of the current runtime, as game code reads it.</summary>
public static class Time
{
    static EngineRuntime R => EngineRuntime.Require();

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => R.DeltaTime;

    public static float unscaledDeltaTime => (float)R._unscaledDelta;

    public static float fixedDeltaTime
    {
        get => R._fixedDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be above 0.");
            R._fixedDelta = value;
        }
    }

    /// <summary>The longest frame step the engine accepts; longer gaps (a debugger stop, a stall) are cut to it.</summary>
    public static float maximumDeltaTime
    {
        get => R._maxDelta;
        set => R._maxDelta = Math.Max(value, 0.001f);
    }

    public static float timeScale
    {
        get => R._timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            R._timeScale = value;
        }
    }

    /// <summary>Scaled seconds since start, at the beginning of this frame; inside a fixed step, the fixed clock.</summary>
    public static float time => (float)R.ReadTime;

    public static float unscaledTime => (float)R._unscaledTime;

    public static float fixedTime => (float)R._fixedTime;

    public static float realtimeSinceStartup => (float)R.RealtimeNow;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount => R.FrameCount;

    public static bool inFixedTimeStep => R._inFixedStep;
}
