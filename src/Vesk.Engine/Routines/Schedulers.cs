/*
 * Keeps the coroutines and the delayed calls of one runtime in two lists, and moves them forward
 * when the resume and run methods are called. A routine runs at once up to its first wait; what it
 * yields becomes a wait kind that later passes test until it may go on. Stopping a routine or
 * finishing a call just marks its record done and lowers the owner's live count, so the lists keep
 * their indices while script code runs inside a loop. Compact later drops the marked records and
 * must therefore run outside those loops.
 */
using System.Collections;

namespace Vesk.Engine;

/// <summary>Runs the routines of one runtime. Resuming allocates nothing; starting allocates the routine's record.</summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    readonly List<Coroutine> _routines = new();
    /// <summary>
    /// Set by Stop so that Compact can skip the scan when nothing has ended.
    /// </summary>
    bool _dirty;

    /// <summary>
    /// Includes stopped routines until Compact removes them.
    /// </summary>
    internal int Count => _routines.Count;

    /// <summary>
    /// Runs the routine up to its first wait before returning, so the handle may come back already
    /// done. The record is listed before that step, which lets code inside the step find and stop
    /// it.
    /// </summary>
    internal Coroutine Start(ScriptBehaviour owner, IEnumerator routine, string? methodName)
    {
        var c = new Coroutine { _owner = owner, _current = routine, _root = routine, _methodName = methodName };
        owner._liveRoutines++;
        _routines.Add(c);
        Step(c);
        return c;
    }

    /// <summary>
    /// A second stop is ignored, or the owner's live count would drop twice. Routines waiting on
    /// this one are not stepped here; ResumeFrame finds them ready because _done is set.
    /// </summary>
    internal void Stop(Coroutine c)
    {
        if (c._done) return;
        c._done = true;
        c._owner._liveRoutines--;
        _dirty = true;
    }

    internal void StopAll(ScriptBehaviour owner)
    {
        if (owner._liveRoutines == 0) return;
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i]._owner == owner) Stop(_routines[i]);
    }

    /// <summary>
    /// Either criterion is enough, and a null one matches nothing. The iterator is compared with
    /// _root, since _current changes while a nested iterator runs. The scan goes on after a match,
    /// so two routines started under one name both stop.
    /// </summary>
    internal void StopMatching(ScriptBehaviour owner, IEnumerator? routine, string? methodName)
    {
        if (owner._liveRoutines == 0) return;
        for (var i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c._owner != owner || c._done) continue;
            if ((routine != null && c._root == routine) || (methodName != null && c._methodName == methodName)) Stop(c);
        }
    }

    /// <summary>The frame's resume step: routines started during it already ran their first step and wait for the next frame.</summary>
    internal void ResumeFrame()
    {
        // The count is taken up front because a step may append routines, which must not be
        // stepped again in this pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _routines[i];
            if (!c._done && Ready(c)) Step(c);
        }
    }

    internal void ResumeEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _routines[i];
            if (!c._done && c._wait == WaitKind.EndOfFrame) Step(c);
        }
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _routines.RemoveAll(static c => c._done);
    }

    internal void Clear()
    {
        foreach (var c in _routines) Stop(c);
        _routines.Clear();
    }

    /// <summary>
    /// A frame wait compares frame numbers: a routine that yields null in frame 7, even from an
    /// end-of-frame step, is ready from frame 8. End-of-frame waits answer false because
    /// ResumeEndOfFrame handles them.
    /// </summary>
    bool Ready(Coroutine c) => c._wait switch
    {
        WaitKind.Frame => runtime.FrameCount > c._frame,
        WaitKind.ScaledTime => runtime.TimeNow >= c._until,
        WaitKind.RealTime => runtime.RealtimeNow >= c._until,
        WaitKind.EndOfFrame => false,
        WaitKind.Until => Check(c, ((WaitUntil)c._waitOn!).Condition),
        WaitKind.While => !Check(c, ((WaitWhile)c._waitOn!).Condition),
        WaitKind.Routine => ((Coroutine)c._waitOn!)._done,
        WaitKind.Operation => ((AsyncOperation)c._waitOn!).isDone,
        _ => true,
    };

    /// <summary>
    /// False can also mean that the condition threw and the routine was stopped, so Step looks at
    /// _done before acting on it.
    /// </summary>
    bool Check(Coroutine c, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Fail(c, e);
            return false;
        }
    }

    void Fail(Coroutine c, Exception e)
    {
        Log.Error(c._owner.GetType().Name + " routine " + (c._methodName ?? c._root.GetType().Name) + " failed: " + e);
        Stop(c);
    }

    /// <summary>
    /// Advances the routine until it has to wait or ends. Yields that are already satisfied loop
    /// straight on without costing a frame.
    /// </summary>
    void Step(Coroutine c)
    {
        c._waitOn = null;
        while (true)
        {
            bool moved;
            object? yielded;
            try
            {
                moved = c._current.MoveNext();
                yielded = moved ? c._current.Current : null;
            }
            catch (Exception e)
            {
                Fail(c, e);
                return;
            }
            // The routine's own code may have stopped it during MoveNext; what it yielded is then
            // dropped.
            if (c._done) return;
            if (!moved)
            {
                // A finished nested iterator hands back to the one that yielded it, which
                // continues in this same step.
                if (c._outer is { Count: > 0 })
                {
                    c._current = c._outer.Pop();
                    continue;
                }
                // Marked done first, so resumed waiters already see IsDone as true.
                Stop(c);
                ResumeWaiters(c);
                return;
            }
            switch (yielded)
            {
                case null:
                    Wait(c, WaitKind.Frame);
                    return;
                case WaitForSeconds w:
                    Wait(c, WaitKind.ScaledTime);
                    c._until = runtime.TimeNow + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    Wait(c, WaitKind.RealTime);
                    c._until = runtime.RealtimeNow + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Wait(c, WaitKind.EndOfFrame);
                    return;
                case WaitUntil u:
                    if (Check(c, u.Condition)) continue;
                    if (c._done) return;
                    Wait(c, WaitKind.Until, u);
                    return;
                case WaitWhile w:
                    if (!Check(c, w.Condition)) { if (c._done) return; continue; }
                    Wait(c, WaitKind.While, w);
                    return;
                case Coroutine other:
                    // A routine that yields its own handle would wait for itself forever, so it
                    // simply goes on.
                    if (other._done || other == c) continue;
                    Wait(c, WaitKind.Routine, other);
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    Wait(c, WaitKind.Operation, op);
                    return;
                case IEnumerator nested:
                    (c._outer ??= new Stack<IEnumerator>()).Push(c._current);
                    c._current = nested;
                    continue;
                // Any other object, such as a yielded number, waits one frame like null.
                default:
                    Wait(c, WaitKind.Frame);
                    return;
            }
        }
    }

    // A routine waiting on another goes on in the step where that one ends, as it would had it yielded the iterator.
    void ResumeWaiters(Coroutine finished)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w._done && w._wait == WaitKind.Routine && ReferenceEquals(w._waitOn, finished)) Step(w);
        }
    }

    void Wait(Coroutine c, WaitKind kind, object? on = null)
    {
        c._wait = kind;
        c._frame = runtime.FrameCount;
        c._waitOn = on;
    }
}

/// <summary>Delayed and repeating calls of one runtime, in scaled time; at most one call per entry per frame.</summary>
internal sealed class InvokeScheduler(EngineRuntime runtime)
{
    sealed class Entry
    {
        public ScriptBehaviour Owner = null!;
        public Action Action = null!;
        public string? Name;
        public double Due;
        /// <summary>
        /// Seconds between calls; at 0 or below the entry runs once.
        /// </summary>
        public double Rate;
        public bool Done;
    }

    readonly List<Entry> _entries = new();
    // Finished entries, taken again by later calls: a delayed call made on every hit allocates nothing once warm.
    readonly Stack<Entry> _free = new();
    bool _dirty;

    /// <summary>
    /// A negative delay counts as 0. Calls for a destroyed owner are dropped silently.
    /// </summary>
    internal void Add(ScriptBehaviour owner, Action action, string? name, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner._destroyed) return;
        owner._liveInvokes++;
        // A reused entry still has Done set from its last use, so its fields are all assigned
        // again.
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        (e.Owner, e.Action, e.Name, e.Due, e.Rate, e.Done) = (owner, action, name, runtime.TimeNow + Math.Max(0f, delay), rate, false);
        _entries.Add(e);
    }

    void Finish(Entry e)
    {
        if (e.Done) return;
        e.Done = true;
        e.Owner._liveInvokes--;
        _dirty = true;
    }

    /// <summary>
    /// A null name or action leaves that test out, so passing null for both cancels all the owner's
    /// calls. Delegates are compared by target and method, so a newly made delegate to the same
    /// method matches.
    /// </summary>
    internal void Cancel(ScriptBehaviour owner, string? name, Action? action)
    {
        if (owner._liveInvokes == 0) return;
        foreach (var e in _entries)
        {
            if (e.Owner != owner || e.Done) continue;
            if (name != null && e.Name != name) continue;
            if (action != null && !e.Action.Equals(action)) continue;
            Finish(e);
        }
    }

    internal bool Has(ScriptBehaviour owner, string name)
    {
        if (owner._liveInvokes == 0) return false;
        foreach (var e in _entries)
            if (e.Owner == owner && !e.Done && e.Name == name) return true;
        return false;
    }

    internal void Run()
    {
        var now = runtime.TimeNow;
        // A call added by an action during this pass waits for the next one, even with no delay.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Done) continue;
            if (e.Owner._destroyed) { Finish(e); continue; }
            if (now < e.Due) continue;
            // Rescheduled before the action runs, so the action can cancel its own repeat. With a
            // due time of 1.0 and a rate of 0.5, running at 1.2 gives 1.5 and keeps the rhythm;
            // running at 3.0 gives 3.0, so missed calls are not all made up.
            if (e.Rate > 0) e.Due = Math.Max(e.Due + e.Rate, now);
            else Finish(e);
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Error(e.Owner.GetType().Name + "." + (e.Name ?? e.Action.Method.Name) + " (invoke) failed: " + ex);
            }
        }
    }

    /// <summary>
    /// Moves live entries forward in place, keeping their order: with A, finished B and C, C takes
    /// index 1 and the tail is cut. Finished entries lose their references before pooling, so the
    /// pool does not keep owners or delegates alive.
    /// </summary>
    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Done)
            {
                _entries[kept++] = e;
                continue;
            }
            (e.Owner, e.Action, e.Name) = (null!, null!, null);
            _free.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    internal void Clear() => _entries.Clear();
}
