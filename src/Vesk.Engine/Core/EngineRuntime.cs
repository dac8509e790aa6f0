using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// Owns one game world and conducts its frame. The state of each concern lives apart: the frame clock, the
/// script runner (lifecycle and update lists), the scene graph (objects, destroying, templates, finding), the
/// scene loader, the systems, routines and delayed calls. Hosts call <see cref="RunFrame"/> once per frame and
/// stop when <see cref="HasQuit"/> turns true. Everything runs on the thread that calls RunFrame.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The current runtime follows the logical flow that made it (tests on parallel threads each see their own);
    // flows that never made one (a host's main thread after start-up, worker threads) see the last one made.
    static readonly AsyncLocal<EngineRuntime?> s_flowCurrent = new();
    static EngineRuntime? s_lastCurrent;

    internal readonly FrameClock FrameClock;
    internal readonly ScriptRunner Scripts;
    internal readonly SceneGraph Graph;
    internal readonly SceneLoader Scenes;
    internal readonly SystemSet Systems;
    internal readonly RoutineScheduler Routines;
    internal readonly InvokeScheduler Invokes;
    internal readonly InputFrame InputState = new();

    readonly Dictionary<Type, object> _services = new();
    // What was current (on this flow, and last made) when this one was made: a runtime made and disposed while
    // another runs (a test's second world, say) hands the static entry points back. Weak, so no world is kept alive.
    readonly WeakReference<EngineRuntime?> _beforeOnFlow, _beforeLast;
    bool _quitRequested;
    bool _disposed;
    bool _inFrame;

    public EngineRuntime(IEngineClock clock, IRenderer? renderer = null, IInputSource? input = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Renderer = renderer ?? new NullRenderer();
        InputSource = input;
        FrameClock = new FrameClock(clock);
        Scripts = new ScriptRunner(this);
        Graph = new SceneGraph(this);
        Scenes = new SceneLoader(this);
        Systems = new SystemSet(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Templates = new TemplateRegistry(this);
        _beforeOnFlow = new WeakReference<EngineRuntime?>(s_flowCurrent.Value);
        _beforeLast = new WeakReference<EngineRuntime?>(s_lastCurrent);
        MakeCurrent();
    }

    /// <summary>The runtime the static entry points use.</summary>
    public static EngineRuntime? Current => s_flowCurrent.Value ?? s_lastCurrent;

    /// <summary>The current runtime; throws when none is running.</summary>
    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine runtime is running; create an EngineRuntime (or a host) first.");

    static EngineRuntime? Running(WeakReference<EngineRuntime?> runtime) =>
        runtime.TryGetTarget(out var r) && r is { _disposed: false } ? r : null;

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

    /// <summary>This world's resources: the root folder and what code registered in memory.</summary>
    public ResourceLibrary Resources { get; } = new();

    /// <summary>This world's random draws; seed it to repeat a run.</summary>
    public RandomSource Random { get; } = new();

    /// <summary>The service of type T that layers above the engine keep with this world (a web fetch, say), or null.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>This world's T, made on first use: the per-world state behind a static entry point of a layer above.</summary>
    public T GetOrAddService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Keeps <paramref name="service"/> as this world's T; null removes it.</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    public int FrameCount => FrameClock.FrameCount;
    public string ActiveSceneName => Scenes.ActiveSceneName;
    public int SceneSwitchCount => Scenes.SwitchCount;

    /// <summary>True once quitting went ahead: the quit hooks ran and the host should stop.</summary>
    public bool HasQuit { get; private set; }
    public bool IsPlaying => !HasQuit && !_disposed;

    internal event Func<bool>? WantsToQuit;
    internal event Action? Quitting;
    internal void AddWantsToQuit(Func<bool> f) => WantsToQuit += f;
    internal void RemoveWantsToQuit(Func<bool> f) => WantsToQuit -= f;
    internal void AddQuitting(Action a) => Quitting += a;
    internal void RemoveQuitting(Action a) => Quitting -= a;

    internal double TimeNow => FrameClock.Time;
    internal double RealtimeNow => FrameClock.Realtime;
    internal float DeltaTime => FrameClock.DeltaTime;
    internal bool BuildingPrototype => Graph.BuildingPrototype;

    // ---- systems ----

    /// <summary>Attaches a system; systems run in ascending <see cref="EngineSystem.Order"/>, ties in attach order.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem => Systems.Add(system);

    public bool RemoveSystem(EngineSystem system) => Systems.Remove(system);

    /// <summary>The attached system of type T (or derived from it), or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem => Systems.Get<T>();

    // ---- the frame ----

    /// <summary>One frame: input, the systems before updates, fixed steps, starts and updates, routines and delayed calls, late updates, drawing, end of frame.</summary>
    public void RunFrame()
    {
        if (HasQuit || _disposed) return;
        if (s_flowCurrent.Value != this) MakeCurrent();
        _inFrame = true;
        try
        {
            RunFramePhases();
        }
        finally
        {
            _inFrame = false;
        }
        if (_quitRequested)
        {
            _quitRequested = false;
            Shutdown();
        }
    }

    void RunFramePhases()
    {
        FrameClock.BeginFrame();
        SampleInput();
        Systems.Run(FramePhase.BeforeUpdate);

        Scripts.RunPendingStarts();
        while (FrameClock.BeginFixedStep())
        {
            try
            {
                Systems.Run(FramePhase.FixedStep);
                Scripts.RunUpdates(CallbackMask.FixedUpdate);
                Systems.Run(FramePhase.AfterFixedUpdate);
            }
            finally
            {
                FrameClock.EndFixedStep();
            }
        }

        Scripts.RunPendingStarts();
        Scripts.RunUpdates(CallbackMask.Update);
        Routines.ResumeFrame();
        Invokes.Run();
        Systems.Run(FramePhase.AfterUpdate);

        Scripts.RunUpdates(CallbackMask.LateUpdate);
        Systems.Run(FramePhase.AfterLateUpdate);

        Draw();

        Routines.ResumeEndOfFrame();
        Graph.RunDeferredDestroys();
        Scenes.RunPending();
        Routines.Compact();
        Invokes.Compact();
        Scripts.Compact();
    }

    void SampleInput()
    {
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
    }

    void Draw()
    {
        var r = Renderer;
        try
        {
            r.BeginFrame(ClearColor);
            Systems.Run(FramePhase.Draw);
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

    // ---- the component lifecycle, as systems and components reach it ----

    /// <summary>Runs a non-script component's engine enable or disable hook as its state now asks.</summary>
    internal void RefreshPlain(Component c) => ScriptRunner.RefreshPlain(c);

    internal static void SetLive(Component c, bool live) => ScriptRunner.SetLive(c, live);

    internal static void EngineDestroy(Component c) => ScriptRunner.EngineDestroy(c);

    // ---- scenes ----

    public void RegisterScene(string name, Action builder) => Scenes.Register(name, builder);

    public bool HasScene(string name) => Scenes.Has(name);

    /// <summary>The registered scenes' names, in the order first registered.</summary>
    public IReadOnlyList<string> SceneNames => Scenes.Names;

    /// <summary>Asks for a scene switch at the end of this frame; a later request in the same frame wins.</summary>
    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>Starts a scene switch: progress reaches 0.9 at the end of this frame and the switch happens
    /// at the end of a later frame in which activation is allowed. Null for a scene that is not registered.</summary>
    public AsyncOperation? LoadSceneAsync(string name) => Scenes.LoadAsync(name);

    /// <summary>Builds the named scene now, between frames: a host opens its first scene this way, so the first frame
    /// drawn already shows it. False (with an error line) for a scene that is not registered.</summary>
    public bool LoadSceneNow(string name)
    {
        if (_inFrame) throw new InvalidOperationException("LoadSceneNow runs between frames; inside one, use LoadScene.");
        if (s_flowCurrent.Value != this) MakeCurrent();
        return Scenes.LoadNow(name);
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
        Scripts.RunApplicationQuit();
        if (Quitting != null)
        {
            // One failing handler must not keep the others (a last save, say) from running.
            foreach (var d in Quitting.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Error(HandlerName(d) + " (quitting) failed: " + e); }
            }
        }
        // After the handlers, so a last change they defer is written too.
        Prefs.Flush();
        HasQuit = true;
        return true;
    }

    /// <summary>Destroys every object (with their callbacks) so that references held elsewhere read as absent,
    /// and detaches the systems.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Graph.DestroyRoots(keepPersistent: false);
        Templates.Clear();
        Routines.Clear();
        Invokes.Clear();
        Systems.RemoveAll();
        _services.Clear();
        InputState.ReleaseAll();
        if (s_flowCurrent.Value == this) s_flowCurrent.Value = Running(_beforeOnFlow);
        if (s_lastCurrent == this) s_lastCurrent = Running(_beforeLast);
    }
}
