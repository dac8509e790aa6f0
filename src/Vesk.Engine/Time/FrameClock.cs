namespace Vesk.Engine;

/// <summary>
/// The time of one runtime: the frame step read from the injected clock (cut to the longest accepted step and
/// scaled), the running totals and the fixed steps. Totals are doubles so that long runs keep their precision.
/// </summary>
internal sealed class FrameClock
{
    readonly IEngineClock _source;
    readonly double _startNow;
    double _lastNow;
    double _delta, _unscaledDelta, _time, _unscaledTime, _fixedTime, _accumulator;
    float _timeScale = 1f, _fixedDelta = 0.02f, _maxDelta = 1f / 3f;

    internal FrameClock(IEngineClock source)
    {
        _source = source;
        _startNow = _lastNow = source.Now;
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    internal int FrameCount { get; private set; }

    internal bool InFixedStep { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    internal double Time => _time;

    /// <summary>The time game code reads: inside a fixed step, the fixed clock.</summary>
    internal double ReadTime => InFixedStep ? _fixedTime : _time;

    internal double UnscaledTime => _unscaledTime;
    internal double FixedTime => _fixedTime;
    internal double Realtime => _source.Now - _startNow;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    internal float DeltaTime => InFixedStep ? _fixedDelta : (float)_delta;

    internal float UnscaledDeltaTime => (float)_unscaledDelta;

    internal float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be above 0.");
            _fixedDelta = value;
        }
    }

    /// <summary>The longest frame step accepted; longer gaps (a debugger stop, a stall) are cut to it.</summary>
    internal float MaximumDeltaTime
    {
        get => _maxDelta;
        set => _maxDelta = Math.Max(value, 0.001f);
    }

    internal float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Reads the clock and starts the next frame.</summary>
    internal void BeginFrame()
    {
        var now = _source.Now;
        var raw = Math.Max(0, now - _lastNow);
        _lastNow = now;
        _unscaledDelta = Math.Min(raw, _maxDelta);
        _delta = _unscaledDelta * _timeScale;
        _unscaledTime += _unscaledDelta;
        _time += _delta;
        _accumulator += _delta;
        FrameCount++;
    }

    /// <summary>Enters the next fixed step of this frame, if the frame's time holds one more.</summary>
    internal bool BeginFixedStep()
    {
        // A tolerance relative to the step, so frames that add up to exactly one step (0.1 s frames, a 0.1f step
        // that is a hair above 0.1) are not a step short.
        if (_accumulator < _fixedDelta - _fixedDelta * 1e-5)
        {
            if (_accumulator < 0) _accumulator = 0;
            return false;
        }
        _accumulator -= _fixedDelta;
        _fixedTime += _fixedDelta;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
