using System.Numerics;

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
    internal virtual void RefreshActivation(bool hierarchyChanged) => _gameObject._runtime.RefreshPlain(this);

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

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered children.
/// Left-handed, y up, z forward. Reparenting keeps the local values.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public void SetParent(Transform? newParent)
    {
        if (newParent == _parent) return;
        // An object being destroyed goes with its tree.
        if (_destroyed || _dying) return;
        if (newParent != null && (newParent._destroyed || newParent._dying)) throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new ArgumentException("An object cannot become a child of itself or of its own descendants.", nameof(newParent));
        var go = _gameObject;
        if (newParent != null && newParent._gameObject._isPrototype != go._isPrototype)
            throw new InvalidOperationException("Template sources and scene objects cannot be mixed in one hierarchy.");
        if (_parent != null) _parent._children.Remove(this);
        else if (!go._isPrototype) go._runtime.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else if (!go._isPrototype) go._runtime.AddRoot(go);
        if (!go._isPrototype) go._runtime.RefreshSubtree(go);
    }

    public int GetSiblingIndex() => _parent == null ? _gameObject._runtime.RootIndex(_gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a path of child names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < current._children.Count; i++)
                if (current._children[i].Name == part) { next = current._children[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
}
