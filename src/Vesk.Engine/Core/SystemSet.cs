/*
 * Calls a runtime's systems phase by phase and on scene unload. Add and Remove edit the sorted
 * list, then replace the array that both walks read, so a system attached mid-walk waits for the
 * next one. Exceptions thrown in a walk or by OnDetached are logged and the rest goes on, but one
 * from OnAttached reaches Add's caller.
 */
namespace Vesk.Engine;

/// <summary>The systems attached to one runtime, kept in ascending order (ties in attach order).</summary>
internal sealed class SystemSet(EngineRuntime runtime)
{
    readonly List<EngineSystem> _systems = new();
    // What a phase walks: rebuilt when the set changes, so a system attached or detached during a phase
    // neither shifts nor skips the others.
    EngineSystem[] _running = Array.Empty<EngineSystem>();

    internal T Add<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system.Runtime != null) throw new InvalidOperationException(system.GetType().Name + " is already attached to a runtime.");
        // Searches from the end and stops at an equal order: with orders 0, 10, 10, a new 10 goes
        // to index 3 and a new 5 to index 1.
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        _running = _systems.ToArray();
        system.Runtime = runtime;
        system.OnAttached();
        return system;
    }

    internal bool Remove(EngineSystem system)
    {
        if (system == null || !_systems.Remove(system)) return false;
        _running = _systems.ToArray();
        // Runs while Runtime is still set, so the callback can use it.
        try { system.OnDetached(); }
        catch (Exception e) { Log.Error(system.GetType().Name + ".OnDetached failed: " + e); }
        system.Runtime = null;
        return true;
    }

    internal void RemoveAll()
    {
        // Backwards, so systems detach in reverse order and a removal shifts no index still to be
        // visited.
        for (var i = _systems.Count - 1; i >= 0; i--) Remove(_systems[i]);
    }

    internal T? Get<T>() where T : EngineSystem
    {
        for (var i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    internal void Run(FramePhase phase)
    {
        // Phase value 3 gives 1 << 3 = 8, the flag tested against Phases.
        var bit = (FramePhases)(1 << (int)phase);
        var running = _running;
        for (var i = 0; i < running.Length; i++)
        {
            var system = running[i];
            // A system detached earlier in this walk is still in the local array; its cleared
            // Runtime excludes it.
            if ((system.Phases & bit) == 0 || system.Runtime != runtime) continue;
            try { system.Run(phase); }
            catch (Exception e) { Log.Error(system.GetType().Name + " (" + phase + ") failed: " + e); }
        }
    }

    internal void SceneUnloaded()
    {
        var running = _running;
        for (var i = 0; i < running.Length; i++)
        {
            if (running[i].Runtime != runtime) continue;
            try { running[i].OnSceneUnloaded(); }
            catch (Exception e) { Log.Error(running[i].GetType().Name + ".OnSceneUnloaded failed: " + e); }
        }
    }
}
