namespace Vesk.Engine;

/// <summary>
/// The lifecycle of every component and the update lists of scripts: registration, Awake, OnEnable and OnDisable
/// as the object's state asks, the engine hooks that systems rely on, pending starts, the updates in execution
/// order, OnDestroy and OnApplicationQuit.
/// </summary>
internal sealed class ScriptRunner(EngineRuntime runtime)
{
    readonly List<ScriptBehaviour> _scripts = new();
    readonly List<ScriptBehaviour> _updaters = new();
    readonly List<ScriptBehaviour> _lateUpdaters = new();
    readonly List<ScriptBehaviour> _fixedUpdaters = new();
    readonly List<ScriptBehaviour> _pendingStart = new();
    // Scripts registered since the last update pass; they join the ordered lists between passes, never during one.
    readonly List<ScriptBehaviour> _joining = new();
    bool _dirty;

    /// <summary>Brings a component into the world: update lists, then its callbacks. Once per component, however
    /// it was made (added, or copied and then woken with its tree).</summary>
    internal void Register(Component c)
    {
        if (c._registered || c._destroyed) return;
        c._registered = true;
        if (c is ScriptBehaviour s)
        {
            s._mask = ScriptBehaviour.MaskOf(s.GetType());
            s._order = ScriptBehaviour.OrderOf(s.GetType());
            _scripts.Add(s);
            if ((s._mask & (CallbackMask.Update | CallbackMask.LateUpdate | CallbackMask.FixedUpdate)) != 0) _joining.Add(s);
        }
        c.RefreshActivation(true);
    }

    void Join()
    {
        for (var i = 0; i < _joining.Count; i++)
        {
            var s = _joining[i];
            if (s._destroyed || s._gameObject._isPrototype) continue;
            if ((s._mask & CallbackMask.Update) != 0) InsertByOrder(_updaters, s);
            if ((s._mask & CallbackMask.LateUpdate) != 0) InsertByOrder(_lateUpdaters, s);
            if ((s._mask & CallbackMask.FixedUpdate) != 0) InsertByOrder(_fixedUpdaters, s);
        }
        _joining.Clear();
    }

    // Lower execution order first; equal orders keep the order of registration.
    static void InsertByOrder(List<ScriptBehaviour> list, ScriptBehaviour s)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1]._order > s._order) at--;
        list.Insert(at, s);
    }

    /// <summary>Runs Awake, OnEnable or OnDisable as the script's state now asks.</summary>
    internal void Refresh(ScriptBehaviour s, bool hierarchyChanged)
    {
        if (s._destroyed || s._dying || !s._registered) return;
        var go = s._gameObject;
        if (go._isPrototype) return;
        var active = go.activeInHierarchy;
        if (active && !s._awoken)
        {
            s._awoken = true;
            try { s.RunAwake(); } catch (Exception e) { EngineRuntime.Failed(s, "Awake", e); }
            if (s._destroyed || s._dying) return;
            active = go.activeInHierarchy;
        }
        var should = active && s.enabled;
        if (should && !s._enabledCalled)
        {
            s._enabledCalled = true;
            if (!s._started && !s._startQueued)
            {
                s._startQueued = true;
                _pendingStart.Add(s);
            }
            try { s.RunOnEnable(); } catch (Exception e) { EngineRuntime.Failed(s, "OnEnable", e); }
            if (s._enabledCalled && !s._destroyed && !s._dying) SetLive(s, true);
        }
        else if (!should && s._enabledCalled)
        {
            s._enabledCalled = false;
            try { s.RunOnDisable(); } catch (Exception e) { EngineRuntime.Failed(s, "OnDisable", e); }
            // OnDisable may have switched the script back on (enabled again, or its object reactivated); it then stays joined.
            if (!s._enabledCalled) SetLive(s, false);
        }
        if (!active && hierarchyChanged) runtime.Routines.StopAll(s);
    }

    /// <summary>Runs a non-script component's engine enable or disable hook as its state now asks.</summary>
    internal static void RefreshPlain(Component c)
    {
        if (c._destroyed || c._dying || !c._registered || c._gameObject._isPrototype) return;
        SetLive(c, c._gameObject.activeInHierarchy && (c is not Behaviour b || b.enabled));
    }

    internal static void SetLive(Component c, bool live)
    {
        if (c._engineLive == live) return;
        c._engineLive = live;
        try
        {
            if (live) c.OnEngineEnable();
            else c.OnEngineDisable();
        }
        catch (Exception e)
        {
            EngineRuntime.Failed(c, live ? "OnEngineEnable" : "OnEngineDisable", e);
        }
    }

    internal static void EngineDestroy(Component c)
    {
        SetLive(c, false);
        try { c.OnEngineDestroy(); }
        catch (Exception e) { EngineRuntime.Failed(c, "OnEngineDestroy", e); }
    }

    /// <summary>Switches a component off for good (it is being destroyed or becoming a template source): OnDisable,
    /// the engine hook, its routines and, when asked, its delayed calls.</summary>
    internal void SwitchOff(Component c, bool cancelInvokes)
    {
        if (c is ScriptBehaviour s)
        {
            if (s._enabledCalled)
            {
                s._enabledCalled = false;
                try { s.RunOnDisable(); } catch (Exception e) { EngineRuntime.Failed(s, "OnDisable", e); }
            }
            runtime.Routines.StopAll(s);
            if (cancelInvokes) runtime.Invokes.Cancel(s, null, null);
        }
        SetLive(c, false);
    }

    /// <summary>OnDestroy (for an awoken script) and the engine destroy hook; the component reads as absent after.</summary>
    internal void Destroy(Component c)
    {
        if (c is ScriptBehaviour { _awoken: true } s)
        {
            try { s.RunOnDestroy(); } catch (Exception e) { EngineRuntime.Failed(s, "OnDestroy", e); }
        }
        if (!c._gameObject._isPrototype) EngineDestroy(c);
        c._destroyed = true;
        _dirty = true;
    }

    /// <summary>A template source leaves the update lists at the next compaction.</summary>
    internal void MarkDirty() => _dirty = true;

    internal void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var s = _pendingStart[i];
            s._startQueued = false;
            if (s._destroyed || s._started || !s._enabledCalled) continue;
            s._started = true;
            try { s.RunStart(); } catch (Exception e) { EngineRuntime.Failed(s, "Start", e); }
        }
        _pendingStart.Clear();
    }

    internal void RunUpdates(CallbackMask which)
    {
        if (_joining.Count > 0) Join();
        var list = which switch
        {
            CallbackMask.Update => _updaters,
            CallbackMask.LateUpdate => _lateUpdaters,
            _ => _fixedUpdaters,
        };
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var s = list[i];
            if (!s._enabledCalled || !s._started || s._destroyed) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Update: s.RunUpdate(); break;
                    case CallbackMask.LateUpdate: s.RunLateUpdate(); break;
                    default: s.RunFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                EngineRuntime.Failed(s, which.ToString(), e);
            }
        }
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _scripts.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _updaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _lateUpdaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _fixedUpdaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
    }

    internal void RunApplicationQuit()
    {
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            if (s._destroyed || !s._awoken || s._gameObject._isPrototype) continue;
            try { s.RunOnApplicationQuit(); } catch (Exception e) { EngineRuntime.Failed(s, "OnApplicationQuit", e); }
        }
    }
}
