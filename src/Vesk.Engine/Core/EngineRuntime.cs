using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// Owns one game world: objects, time, routines, scenes, templates, input and drawing. Hosts call
/// <see cref="RunFrame"/> once per frame and stop when <see cref="HasQuit"/> turns true. The static entry
/// points (Time, Input, SceneManager, Object, Application) read the current runtime: the last one made.
/// Everything runs on the thread that calls RunFrame.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The current runtime follows the logical flow that made it (tests on parallel threads each see their own);
    // flows that never made one (a host's main thread after start-up, worker threads) see the last one made.
    static readonly AsyncLocal<EngineRuntime?> s_flowCurrent = new();
    static EngineRuntime? s_lastCurrent;

    internal readonly List<GameObject> _roots = new();
    readonly List<ScriptBehaviour> _scripts = new();
    readonly List<ScriptBehaviour> _updaters = new();
    readonly List<ScriptBehaviour> _lateUpdaters = new();
    readonly List<ScriptBehaviour> _fixedUpdaters = new();
    readonly List<ScriptBehaviour> _pendingStart = new();
    readonly List<Object> _pendingDestroy = new();
    readonly List<(Object Target, double Due)> _timedDestroy = new();
    readonly List<GameObject> _scratchRoots = new();
    readonly List<EngineSystem> _systems = new();
    readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    bool _listsDirty;

    internal readonly RoutineScheduler Routines;
    internal readonly InvokeScheduler Invokes;
    internal readonly InputFrame InputState = new();

    // Time, in doubles so that long runs keep their precision.
    internal double _deltaTime, _unscaledDelta, _time, _unscaledTime, _fixedTime, _fixedAccumulator;
    internal float _timeScale = 1f, _fixedDelta = 0.02f, _maxDelta = 1f / 3f;
    internal bool _inFixedStep;
    double _lastNow, _startNow;

    string? _pendingScene;
    AsyncOperation? _pendingOperation;
    bool _operationReady;
    int _prototypeDepth;
    bool _quitRequested;

    public EngineRuntime(IEngineClock clock, IRenderer? renderer = null, IInputSource? input = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Renderer = renderer ?? new NullRenderer();
        InputSource = input;
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Templates = new TemplateRegistry(this);
        _startNow = _lastNow = clock.Now;
        MakeCurrent();
    }

    /// <summary>The runtime the static entry points use.</summary>
    public static EngineRuntime? Current => s_flowCurrent.Value ?? s_lastCurrent;

    internal static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine runtime is running; create an EngineRuntime (or a host) first.");

    /// <summary>Points the static entry points at this runtime.</summary>
    public void MakeCurrent()
    {
        s_flowCurrent.Value = this;
        s_lastCurrent = this;
    }

    public IEngineClock Clock { get; }
    public IRenderer Renderer { get; set; }
    public IInputSource? InputSource { get; set; }
    public Color ClearColor { get; set; } = Color.Black;
    public TemplateRegistry Templates { get; }

    public int FrameCount { get; private set; }
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>True once quitting went ahead: the quit hooks ran and the host should stop.</summary>
    public bool HasQuit { get; private set; }
    public bool IsPlaying => !HasQuit && !_disposed;

    internal event Func<bool>? WantsToQuit;
    internal event Action? Quitting;
    internal void AddWantsToQuit(Func<bool> f) => WantsToQuit += f;
    internal void RemoveWantsToQuit(Func<bool> f) => WantsToQuit -= f;
    internal void AddQuitting(Action a) => Quitting += a;
    internal void RemoveQuitting(Action a) => Quitting -= a;

    internal double TimeNow => _time;
    internal double RealtimeNow => Clock.Now - _startNow;
    internal float DeltaTime => _inFixedStep ? _fixedDelta : (float)_deltaTime;
    internal bool BuildingPrototype => _prototypeDepth > 0;

    /// <summary>Attaches a system; systems run in ascending <see cref="EngineSystem.Order"/>, ties in attach order.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system.Runtime != null) throw new InvalidOperationException(system.GetType().Name + " is already attached to a runtime.");
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
        system.Runtime = this;
        system.OnAttached();
        return system;
    }

    public bool RemoveSystem(EngineSystem system)
    {
        if (system == null || !_systems.Remove(system)) return false;
        try { system.OnDetached(); }
        catch (Exception e) { Log.Error(system.GetType().Name + ".OnDetached failed: " + e); }
        system.Runtime = null;
        return true;
    }

    /// <summary>The attached system of type T (or derived from it), or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        for (var i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    /// <summary>One frame: input, fixed steps, starts and updates, routines and delayed calls, late updates, drawing, end of frame.</summary>
    public void RunFrame()
    {
        if (HasQuit || _disposed) return;
        if (s_flowCurrent.Value != this) MakeCurrent();
        AdvanceTime();
        FrameCount++;

        InputState.BeginSample();
        try
        {
            InputSource?.Sample(InputState);
        }
        catch (Exception e)
        {
            Log.Error("Input source failed: " + e);
        }
        InputState.EndSample();

        RunPendingStarts();
        RunFixedSteps();

        RunPendingStarts();
        RunUpdates(_updaters, CallbackMask.Update);

        Routines.ResumeFrame();
        Invokes.Run();
        RunSystems(FramePhase.AfterUpdate);

        RunUpdates(_lateUpdaters, CallbackMask.LateUpdate);
        RunSystems(FramePhase.AfterLateUpdate);

        Draw();

        Routines.ResumeEndOfFrame();
        RunDeferredDestroys();
        RunSceneLoad();
        Compact();
        if (_quitRequested)
        {
            _quitRequested = false;
            Shutdown();
        }
    }

    void AdvanceTime()
    {
        var now = Clock.Now;
        var raw = Math.Max(0, now - _lastNow);
        _lastNow = now;
        _unscaledDelta = Math.Min(raw, _maxDelta);
        _deltaTime = _unscaledDelta * _timeScale;
        _unscaledTime += _unscaledDelta;
        _time += _deltaTime;
    }

    void RunFixedSteps()
    {
        _fixedAccumulator += _deltaTime;
        // A hair of tolerance, so a step that adds up to exactly one fixed step is not lost to rounding.
        while (_fixedAccumulator >= _fixedDelta - 1e-9)
        {
            _fixedAccumulator -= _fixedDelta;
            _fixedTime += _fixedDelta;
            _inFixedStep = true;
            try
            {
                RunSystems(FramePhase.FixedStep);
                RunUpdates(_fixedUpdaters, CallbackMask.FixedUpdate);
                RunSystems(FramePhase.AfterFixedUpdate);
            }
            finally
            {
                _inFixedStep = false;
            }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var s = _pendingStart[i];
            s._startQueued = false;
            if (s._destroyed || s._started || !s._enabledCalled) continue;
            s._started = true;
            try { s.RunStart(); } catch (Exception e) { Failed(s, "Start", e); }
        }
        _pendingStart.Clear();
    }

    void RunUpdates(List<ScriptBehaviour> list, CallbackMask which)
    {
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
                Failed(s, which.ToString(), e);
            }
        }
    }

    void RunSystems(FramePhase phase)
    {
        var bit = (FramePhases)(1 << (int)phase);
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            if ((system.Phases & bit) == 0) continue;
            try { system.Run(phase); }
            catch (Exception e) { Log.Error(system.GetType().Name + " (" + phase + ") failed: " + e); }
        }
    }

    void Draw()
    {
        var r = Renderer;
        try
        {
            r.BeginFrame(ClearColor);
            RunSystems(FramePhase.Draw);
            r.EndFrame();
        }
        catch (Exception e)
        {
            Log.Error(r.GetType().Name + " (draw) failed: " + e);
        }
    }

    /// <summary>"Type.Method" of an event handler, for error lines.</summary>
    internal static string HandlerName(Delegate d) =>
        (d.Target?.GetType().Name ?? d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name;

    internal static void Failed(Component c, string callback, Exception e) =>
        Log.Error(c.GetType().Name + "." + callback + " failed on '" + c.Name + "': " + e);

    // ---- objects and components ----

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void OnComponentAdded(Component c)
    {
        if (c is ScriptBehaviour s)
        {
            s._mask = ScriptBehaviour.MaskOf(s.GetType());
            _scripts.Add(s);
            if ((s._mask & CallbackMask.Update) != 0) _updaters.Add(s);
            if ((s._mask & CallbackMask.LateUpdate) != 0) _lateUpdaters.Add(s);
            if ((s._mask & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Add(s);
        }
        c.RefreshActivation(true);
    }

    /// <summary>Runs Awake, OnEnable or OnDisable as the script's state now asks.</summary>
    internal void RefreshScript(ScriptBehaviour s, bool hierarchyChanged)
    {
        if (s._destroyed || s._dying) return;
        var go = s._gameObject;
        if (go._isPrototype) return;
        var active = go.activeInHierarchy;
        if (active && !s._awoken)
        {
            s._awoken = true;
            try { s.RunAwake(); } catch (Exception e) { Failed(s, "Awake", e); }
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
            try { s.RunOnEnable(); } catch (Exception e) { Failed(s, "OnEnable", e); }
            if (s._enabledCalled && !s._destroyed && !s._dying) SetLive(s, true);
        }
        else if (!should && s._enabledCalled)
        {
            s._enabledCalled = false;
            try { s.RunOnDisable(); } catch (Exception e) { Failed(s, "OnDisable", e); }
            SetLive(s, false);
        }
        if (!active && hierarchyChanged) Routines.StopAll(s);
    }

    /// <summary>Runs a non-script component's engine enable or disable hook as its state now asks.</summary>
    internal void RefreshPlain(Component c)
    {
        if (c._destroyed || c._dying || c._gameObject._isPrototype) return;
        SetLive(c, c._gameObject.activeInHierarchy && (c is not Behaviour b || b.enabled));
    }

    static void SetLive(Component c, bool live)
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
            Failed(c, live ? "OnEngineEnable" : "OnEngineDisable", e);
        }
    }

    static void EngineDestroy(Component c)
    {
        SetLive(c, false);
        try { c.OnEngineDestroy(); }
        catch (Exception e) { Failed(c, "OnEngineDestroy", e); }
    }

    internal void RefreshSubtree(GameObject go)
    {
        if (go._destroyed) return;
        var components = go._components;
        for (var i = 0; i < components.Count; i++) components[i].RefreshActivation(true);
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) RefreshSubtree(children[i]._gameObject);
    }

    internal void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, _time + delay));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyNow(Object obj)
    {
        if (obj._destroyed || obj._dying) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: Log.Error("The transform of '" + t.Name + "' cannot be destroyed on its own; destroy its object."); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        MarkDying(go);
        DisableTree(go);
        DestroyTree(go);
        var t = go.transform;
        if (t._parent != null)
        {
            t._parent._children.Remove(t);
            t._parent = null;
        }
        else if (!go._isPrototype) RemoveRoot(go);
        _listsDirty = true;
    }

    static void MarkDying(GameObject go)
    {
        go._dying = true;
        foreach (var c in go._components) c._dying = true;
        foreach (var child in go.transform._children) MarkDying(child._gameObject);
    }

    void DisableTree(GameObject go)
    {
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptBehaviour s)
            {
                SetLive(components[i], false);
                continue;
            }
            if (s._enabledCalled)
            {
                s._enabledCalled = false;
                try { s.RunOnDisable(); } catch (Exception e) { Failed(s, "OnDisable", e); }
            }
            SetLive(s, false);
            Routines.StopAll(s);
        }
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i]._gameObject);
    }

    void DestroyTree(GameObject go)
    {
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ScriptBehaviour { _awoken: true } s)
            {
                try { s.RunOnDestroy(); } catch (Exception e) { Failed(s, "OnDestroy", e); }
            }
            if (!go._isPrototype) EngineDestroy(c);
            c._destroyed = true;
        }
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i]._gameObject);
        go._destroyed = true;
    }

    void DestroyComponent(Component c)
    {
        c._dying = true;
        if (c is ScriptBehaviour s)
        {
            if (s._enabledCalled)
            {
                s._enabledCalled = false;
                try { s.RunOnDisable(); } catch (Exception e) { Failed(s, "OnDisable", e); }
            }
            Routines.StopAll(s);
            SetLive(s, false);
            if (s._awoken)
            {
                try { s.RunOnDestroy(); } catch (Exception e) { Failed(s, "OnDestroy", e); }
            }
        }
        if (!c._gameObject._isPrototype) EngineDestroy(c);
        c._destroyed = true;
        c._gameObject._components.Remove(c);
        _listsDirty = true;
    }

    void RunDeferredDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            var kept = 0;
            for (var i = 0; i < _timedDestroy.Count; i++)
            {
                var entry = _timedDestroy[i];
                if (entry.Due <= _time) QueueDestroy(entry.Target, 0f);
                else _timedDestroy[kept++] = entry;
            }
            _timedDestroy.RemoveRange(kept, _timedDestroy.Count - kept);
        }
        // OnDestroy may queue further destroys; they happen in this same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            var obj = _pendingDestroy[i];
            obj._destroyQueued = false;
            DestroyNow(obj);
        }
        _pendingDestroy.Clear();
    }

    void Compact()
    {
        Routines.Compact();
        Invokes.Compact();
        if (!_listsDirty) return;
        _listsDirty = false;
        _scripts.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _updaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _lateUpdaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
        _fixedUpdaters.RemoveAll(static s => s._destroyed || s._gameObject._isPrototype);
    }

    /// <summary>Takes an object out of the scene to serve as a template source.</summary>
    internal void MakePrototype(GameObject go)
    {
        if (go._isPrototype) return;
        if (go.transform._parent != null)
        {
            go.transform._parent._children.Remove(go.transform);
            go.transform._parent = null;
        }
        else RemoveRoot(go);
        DisableTree(go);
        MarkPrototype(go);
        _listsDirty = true;
    }

    static void MarkPrototype(GameObject go)
    {
        go._isPrototype = true;
        foreach (var child in go.transform._children) MarkPrototype(child._gameObject);
    }

    internal T BuildPrototype<T>(Func<T> build)
    {
        _prototypeDepth++;
        try { return build(); }
        finally { _prototypeDepth--; }
    }

    internal T OutsidePrototype<T>(Func<T> make)
    {
        var depth = _prototypeDepth;
        _prototypeDepth = 0;
        try { return make(); }
        finally { _prototypeDepth = depth; }
    }

    // ---- finding ----

    internal GameObject? FindByName(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], name, byTag: false);
            if (found != null) return found;
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindIn(_roots[i], tag, byTag: true);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go._activeSelf || go._destroyed) return null;
        if ((byTag ? go.Tag : go.Name) == key) return go;
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i]._gameObject, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    internal void CollectComponents<T>(List<T> into, bool firstOnly = false) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
            if (CollectIn(_roots[i], into, firstOnly)) return;
    }

    static bool CollectIn<T>(GameObject go, List<T> into, bool firstOnly) where T : class
    {
        if (!go._activeSelf || go._destroyed) return false;
        foreach (var c in go._components)
        {
            if (c is T t && !c._destroyed)
            {
                into.Add(t);
                if (firstOnly) return true;
            }
        }
        foreach (var child in go.transform._children)
            if (CollectIn(child._gameObject, into, firstOnly)) return true;
        return false;
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _scenes[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene switch at the end of this frame; a later request in the same frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!CheckScene(name)) return;
        _pendingScene = name;
        _pendingOperation = null;
    }

    /// <summary>Starts a scene switch: progress reaches 0.9 at the end of this frame and the switch happens
    /// at the end of a later frame in which activation is allowed. Null for a scene that is not registered.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!CheckScene(name)) return null;
        _pendingScene = name;
        _pendingOperation = new AsyncOperation();
        _operationReady = false;
        return _pendingOperation;
    }

    bool CheckScene(string name)
    {
        if (name != null && _scenes.ContainsKey(name)) return true;
        Log.Error("Scene '" + name + "' couldn't be loaded because it is not registered.");
        return false;
    }

    void RunSceneLoad()
    {
        if (_pendingScene == null) return;
        var op = _pendingOperation;
        if (op != null)
        {
            if (!_operationReady)
            {
                _operationReady = true;
                op.progress = 0.9f;
                return;
            }
            if (!op.allowSceneActivation) return;
        }
        var name = _pendingScene;
        _pendingScene = null;
        _pendingOperation = null;
        SwitchScene(name);
        op?.Complete();
    }

    void SwitchScene(string name)
    {
        _scratchRoots.Clear();
        _scratchRoots.AddRange(_roots);
        foreach (var root in _scratchRoots)
            if (!root._persistent) DestroyNow(root);
        _scratchRoots.Clear();
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].OnSceneUnloaded(); }
            catch (Exception e) { Log.Error(_systems[i].GetType().Name + ".OnSceneUnloaded failed: " + e); }
        }
        ActiveSceneName = name;
        try
        {
            _scenes[name]();
        }
        catch (Exception e)
        {
            Log.Error("Scene '" + name + "' builder failed: " + e);
        }
    }

    // ---- quitting ----

    /// <summary>Asks to quit at the end of this frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Quits now unless a quit hook refuses: OnApplicationQuit on every script, then the quitting handlers.
    /// Hosts call it when the window closes. True when quitting went ahead.</summary>
    public bool Shutdown()
    {
        if (HasQuit) return true;
        if (WantsToQuit != null)
        {
            foreach (Func<bool> hook in WantsToQuit.GetInvocationList())
            {
                bool allowed;
                try { allowed = hook(); }
                catch (Exception e) { Log.Error("Quit hook failed: " + e); allowed = true; }
                if (!allowed)
                {
                    Log.Info("Quit cancelled by a quit hook.");
                    return false;
                }
            }
        }
        var count = _scripts.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _scripts[i];
            if (s._destroyed || !s._awoken || s._gameObject._isPrototype) continue;
            try { s.RunOnApplicationQuit(); } catch (Exception e) { Failed(s, "OnApplicationQuit", e); }
        }
        if (Quitting != null)
        {
            // One failing handler must not keep the others (a last save, say) from running.
            foreach (var d in Quitting.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Error(HandlerName(d) + " (quitting) failed: " + e); }
            }
        }
        HasQuit = true;
        return true;
    }

    bool _disposed;

    /// <summary>Destroys every object (with their callbacks) so that references held elsewhere read as absent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // OnDestroy handlers may create objects (a singleton read, say); sweep until nothing is left.
        for (var sweep = 0; sweep < 8 && _roots.Count > 0; sweep++)
        {
            _scratchRoots.Clear();
            _scratchRoots.AddRange(_roots);
            foreach (var root in _scratchRoots) DestroyNow(root);
        }
        _scratchRoots.Clear();
        Templates.Clear();
        Routines.Clear();
        Invokes.Clear();
        InputState.ReleaseAll();
        if (s_flowCurrent.Value == this) s_flowCurrent.Value = null;
        if (s_lastCurrent == this) s_lastCurrent = null;
    }
}
