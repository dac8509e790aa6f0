using System.Numerics;

namespace Vesk.Engine;

/// <summary>How a move or turn is measured: along the transform's own axes or the world's.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered children. Left-handed, y up, z forward;
/// angles in degrees. Reparenting keeps the local values. The world matrix is cached and recomputed after a
/// change of this transform or of an ancestor.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    // True while the object is one of the scene's roots (template sources and objects being assembled are not).
    bool _inRoots;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world;
    Quaternion _worldRotation;
    bool _worldDirty = true;
    // The inverse of _world, made when first asked for after each recompute: a parent that stays put (a crowd's
    // root) inverts once, not once per child moved under it.
    Matrix4x4 _inverse;
    bool _inverseValid;

    /// <summary>Set on any change of the pose, own or inherited; game code clears it when it has seen the change.</summary>
    public bool hasChanged { get; set; } = true;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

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
        Unlink();
        Link(newParent);
        if (!go._isPrototype) go._runtime.Graph.RefreshSubtree(go);
    }

    // The one place where an object joins or leaves a parent's children or the scene's roots.

    /// <summary>Makes an unlinked transform a child of <paramref name="newParent"/>, or a scene root (a template
    /// source stays outside the scene).</summary>
    internal void Link(Transform? newParent)
    {
        if (newParent != null)
        {
            _parent = newParent;
            newParent._children.Add(this);
        }
        else if (!_gameObject._isPrototype)
        {
            _gameObject._runtime.Graph.AddRoot(_gameObject);
            _inRoots = true;
        }
        Changed();
    }

    /// <summary>Takes the transform out of its parent's children or out of the scene's roots.</summary>
    internal void Unlink()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_inRoots)
        {
            _gameObject._runtime.Graph.RemoveRoot(_gameObject);
            _inRoots = false;
        }
        Changed();
    }

    public int GetSiblingIndex() => _parent == null ? _gameObject._runtime.Graph.RootIndex(_gameObject) : _parent._children.IndexOf(this);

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
        // Walked piece by piece over the path itself: a unit looking up its parts as it starts allocates nothing.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            for (var i = 0; i < current._children.Count; i++)
                if (part.SequenceEqual(current._children[i].Name.AsSpan())) { next = current._children[i]; break; }
            if (next == null) return null;
            current = next;
            if (cut < 0) return current;
            rest = rest[(cut + 1)..];
        }
    }

    // ---- the world pose ----

    void Changed()
    {
        hasChanged = true;
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].Changed();
    }

    void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = _parent._worldRotation * _localRotation;
        }
        _worldDirty = false;
        _inverseValid = false;
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_world, out _inverse);
                _inverseValid = true;
            }
            return _inverse;
        }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    /// <summary>Sets the world position and rotation together: one change, one inverse of the parent's pose.</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.worldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * rotation);
        }
        Changed();
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>The local rotation as Euler angles in degrees, each in [0, 360): z applied first, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>A direction of this transform's space in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>Moves by <paramref name="translation"/>, along the own axes unless told otherwise.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by Euler angles in degrees, about the own axes unless told otherwise.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var turn = Quat.Euler(eulerAngles);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(_localRotation * turn);
        else rotation = Quaternion.Normalize(turn * rotation);
    }

    /// <summary>Turns so that forward points at the target's position.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Turns so that forward points at <paramref name="worldPosition"/>, keeping up as near
    /// <paramref name="worldUp"/> as it can (y up by default). Looking at its own position keeps the rotation.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() < Vec3.ZeroLengthSquared) return;
        rotation = Quat.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }
}
