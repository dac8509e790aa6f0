namespace Vesk.Engine;

/// <summary>A part of a scene object. Its name is the object's name.</summary>
public abstract class Component : Object
{
    internal GameObject _gameObject = null!;

    public GameObject gameObject => _gameObject;

    public Transform transform => _gameObject.transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null) => _gameObject.SendMessage(methodName, value);

    // True between OnEngineEnable and OnEngineDisable.
    internal bool _engineLive;
    // True once the runtime took the component in (update lists, callbacks); never twice.
    internal bool _registered;

    /// <summary>The component became active and enabled (object active in the hierarchy, and enabled for a
    /// behaviour): the place to join a system. Scripts get it right after OnEnable.</summary>
    protected internal virtual void OnEngineEnable() { }

    /// <summary>The component stopped being active and enabled, whichever way (disabled, an ancestor
    /// deactivated, destroyed, its scene unloaded): the place to leave a system. Scripts get it right after OnDisable.</summary>
    protected internal virtual void OnEngineDisable() { }

    /// <summary>The component is being destroyed; called once, after OnEngineDisable.</summary>
    protected internal virtual void OnEngineDestroy() { }

    /// <summary>Brings callbacks in line with the object's state; scripts override.</summary>
    internal virtual void RefreshActivation(bool hierarchyChanged) => ScriptRunner.RefreshPlain(this);

    internal Component CloneMembers() => (Component)MemberwiseClone();

    /// <summary>Clears per-instance engine state after a memberwise copy.</summary>
    internal virtual void ResetAfterClone() => _engineLive = _registered = false;
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed && !_gameObject._isPrototype) RefreshActivation(false);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject.activeInHierarchy;
}
