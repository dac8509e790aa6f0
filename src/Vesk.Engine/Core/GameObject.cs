namespace Vesk.Engine;

/// <summary>A scene object: name, tag, layer, active flag, a transform and an ordered list of components.</summary>
public sealed class GameObject : Object
{
    internal readonly EngineRuntime _runtime;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _persistent;
    // Prototypes are template sources: outside the scene, never updated, found or called back.
    internal bool _isPrototype;
    // Its place in the scene's roots while it is one (SceneGraph).
    internal int _rootSlot = -1;
    int _layer;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, EngineRuntime.Require()) { }

    /// <summary>A new object; unless <paramref name="linked"/> is false (a copy being assembled), it is a root of
    /// the scene, or of nothing when it is a template source.</summary>
    internal GameObject(string name, EngineRuntime runtime, bool? prototype = null, bool linked = true)
    {
        _runtime = runtime;
        Name = name;
        _isPrototype = prototype ?? runtime.BuildingPrototype;
        transform = new Transform();
        transform._gameObject = this;
        _components.Add(transform);
        if (linked) transform.Link(null);
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies between 0 and 31.");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed || _isPrototype) return false;
            for (var t = transform; t != null; t = t._parent)
                if (!t._gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once marked to survive scene loads.</summary>
    public bool IsPersistent => transform.root.gameObject._persistent;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        if (!_isPrototype) _runtime.Graph.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException("Not a component type that can be added: " + type.FullName, nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    Component Attach(Component component)
    {
        if (_destroyed || _dying) throw new InvalidOperationException("Cannot add a component to the destroyed object " + Name);
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component._gameObject = this;
        _components.Add(component);
        if (!_isPrototype) _runtime.Scripts.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !_isPrototype) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i]._gameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) into.Add(t);
        var children = transform._children;
        for (var i = 0; i < children.Count; i++) children[i]._gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var found = t._gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every component that has one; nothing when none has.</summary>
    public void SendMessage(string methodName, object? value = null) => MessageSender.Send(this, methodName, value, hasValue: value != null);

    /// <summary>The first active object of the scene with this name, or null.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Require().Graph.FindByName(name);

    /// <summary>The first active object of the scene with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => EngineRuntime.Require().Graph.FindByTag(tag);
}
