namespace Vesk.Engine;

/// <summary>
/// Scenes by name and the switch between them. A direct load switches at the end of the frame that asked; an
/// asynchronous one reaches progress 0.9 at the end of that frame and switches at the end of the next frame in
/// which its activation is allowed. The latest request wins; operations it replaced end when the switch happens.
/// </summary>
internal sealed class SceneLoader(EngineRuntime runtime)
{
    readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    readonly List<string> _names = new();
    readonly List<AsyncOperation> _superseded = new();
    string? _pendingScene;
    AsyncOperation? _pendingOperation;
    bool _operationReady;

    internal string ActiveSceneName { get; private set; } = "";

    /// <summary>Scene switches so far, the first scene's included.</summary>
    internal int SwitchCount { get; private set; }

    internal void Register(string name, Action builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (_scenes.TryAdd(name, builder)) _names.Add(name);
        else _scenes[name] = builder;
    }

    internal bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>The registered names in the order first registered.</summary>
    internal IReadOnlyList<string> Names => _names;

    internal void Load(string name)
    {
        if (!Check(name)) return;
        Supersede();
        _pendingScene = name;
    }

    internal AsyncOperation? LoadAsync(string name)
    {
        if (!Check(name)) return null;
        Supersede();
        _pendingScene = name;
        _pendingOperation = new AsyncOperation();
        _operationReady = false;
        return _pendingOperation;
    }

    /// <summary>Switches at once, dropping any pending request; false for a scene that is not registered.</summary>
    internal bool LoadNow(string name)
    {
        if (!Check(name)) return false;
        Supersede();
        Switch(name);
        return true;
    }

    void Supersede()
    {
        if (_pendingOperation != null) _superseded.Add(_pendingOperation);
        _pendingOperation = null;
    }

    bool Check(string name)
    {
        if (name != null && _scenes.ContainsKey(name)) return true;
        Log.Error("Scene '" + name + "' couldn't be loaded because it is not registered.");
        return false;
    }

    /// <summary>The end-of-frame step: switches when a request is due.</summary>
    internal void RunPending()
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
        _pendingOperation = null;
        Switch(_pendingScene);
        op?.Complete();
    }

    /// <summary>Replaces the scene with the named one; requests made before end with the switch.</summary>
    void Switch(string name)
    {
        _pendingScene = null;
        SwitchCount++;
        runtime.Graph.DestroyRoots(keepPersistent: true);
        runtime.Templates.ReleaseBuilt();
        runtime.Systems.SceneUnloaded();
        runtime.InputState.SceneSwitched();
        Prefs.Flush();
        ActiveSceneName = name;
        try
        {
            _scenes[name]();
        }
        catch (Exception e)
        {
            Log.Error("Scene '" + name + "' builder failed: " + e);
        }
        for (var i = 0; i < _superseded.Count; i++) _superseded[i].Complete();
        _superseded.Clear();
    }
}
