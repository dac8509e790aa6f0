namespace Vesk.Engine;

/// <summary>Frame timing of the current runtime, as game code reads it.</summary>
public static class Time
{
    static FrameClock C => EngineRuntime.Require().FrameClock;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => C.DeltaTime;

    public static float unscaledDeltaTime => C.UnscaledDeltaTime;

    public static float fixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>The longest frame step the engine accepts; longer gaps (a debugger stop, a stall) are cut to it.</summary>
    public static float maximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }

    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    /// <summary>Scaled seconds since start, at the beginning of this frame; inside a fixed step, the fixed clock.</summary>
    public static float time => (float)C.ReadTime;

    public static float unscaledTime => (float)C.UnscaledTime;

    public static float fixedTime => (float)C.FixedTime;

    public static float realtimeSinceStartup => (float)C.Realtime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount => C.FrameCount;

    public static bool inFixedTimeStep => C.InFixedStep;
}
