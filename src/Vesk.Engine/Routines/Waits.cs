namespace Vesk.Engine;

/// <summary>Base of the waits a routine can yield. Waits hold no per-routine state, so one instance may be cached and reused.</summary>
[SharedOnCopy]
public abstract class YieldInstruction { }

/// <summary>Resumes once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes once the condition holds; checked when yielded and then once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes once the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal ScriptBehaviour _owner = null!;
    internal System.Collections.IEnumerator _current = null!;
    internal System.Collections.IEnumerator _root = null!;
    internal Stack<System.Collections.IEnumerator>? _outer;
    internal string? _methodName;
    internal WaitKind _wait;
    internal double _until;
    internal int _frame;
    internal object? _waitOn;
    internal bool _done;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone => _done;
}

/// <summary>A background operation with progress, such as a scene load.</summary>
public class AsyncOperation : YieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>When false, a scene load holds at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var handlers = completed;
        if (handlers == null) return;
        // Runs at the end of a frame: a failing handler is logged, the others still run and the frame goes on.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Log.Error(EngineRuntime.HandlerName(d) + " (completed) failed: " + e); }
        }
    }
}

internal enum WaitKind : byte
{
    Frame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Until,
    While,
    Routine,
    Operation,
}
