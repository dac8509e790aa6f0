using System.Collections.Concurrent;
using System.Reflection;
using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// Templates by resource path (for instance "Prefab/Ui/UnitHp"): a builder run once on first load, or a
/// ready prototype. Template sources live outside the scene: they get no callbacks, are not found and
/// are not destroyed by scene loads. Copies come from <see cref="Object.Instantiate{T}(T)"/>.
/// </summary>
public sealed class TemplateRegistry
{
    readonly EngineRuntime _runtime;
    readonly Dictionary<string, Func<GameObject>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> _prototypes = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Registers a builder; objects it creates become template sources, not scene objects.</summary>
    public void Register(string path, Func<GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _builders[path] = builder ?? throw new ArgumentNullException(nameof(builder));
        _prototypes.Remove(path);
    }

    /// <summary>Registers an existing object as the template source; it leaves the scene.</summary>
    public void Register(string path, GameObject prototype)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!prototype.Alive()) throw new ArgumentException("A template source must be a live object.", nameof(prototype));
        _runtime.MakePrototype(prototype);
        _builders.Remove(path);
        _prototypes[path] = prototype;
    }

    public bool Exists(string path) => path != null && (_prototypes.ContainsKey(path) || _builders.ContainsKey(path));

    /// <summary>The template source, or null when nothing is registered under the path (or its builder fails).</summary>
    public GameObject? Load(string path)
    {
        if (path == null) return null;
        if (_prototypes.TryGetValue(path, out var proto) && proto.Alive()) return proto;
        if (!_builders.TryGetValue(path, out var builder)) return null;
        GameObject? built;
        try
        {
            built = _runtime.BuildPrototype(builder);
        }
        catch (Exception e)
        {
            Log.Error("Template '" + path + "' builder failed: " + e);
            return null;
        }
        if (!built.Alive()) return null;
        _runtime.MakePrototype(built);
        _prototypes[path] = built;
        return built;
    }

    /// <summary>A copy of the template in the scene, or null when the template is missing.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        var proto = Load(path);
        return proto == null ? null : Object.Instantiate(proto, parent);
    }

    internal void Clear()
    {
        foreach (var p in _prototypes.Values) Cloner.MarkDestroyed(p);
        _prototypes.Clear();
    }
}

/// <summary>Template entry points of the current runtime.</summary>
public static class Templates
{
    static TemplateRegistry R => EngineRuntime.Require().Templates;

    public static void Register(string path, Func<GameObject> builder) => R.Register(path, builder);
    public static void Register(string path, GameObject prototype) => R.Register(path, prototype);
    public static bool Exists(string path) => R.Exists(path);
    public static GameObject? Load(string path) => R.Load(path);
    public static GameObject? Instantiate(string path, Transform? parent = null) => R.Instantiate(path, parent);

    /// <summary>Runs <paramref name="make"/> with the objects it creates going into the scene, even while a
    /// template builder runs: a service made on first use from inside a builder must not become a template source.</summary>
    public static T InScene<T>(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return EngineRuntime.Require().OutsidePrototype(make);
    }
}

/// <summary>
/// Deep copies of object trees. Components are copied member by member; afterwards, fields that point at
/// objects or components inside the copied tree point at their copies, and arrays and lists are copied
/// (so a copy never shares a collection with its source). Other reference fields are shared.
/// </summary>
internal static class Cloner
{
    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Object
    {
        var source = original as GameObject ?? (original as Component)?.gameObject;
        if (!source.Alive() || !original.Alive()) throw new ArgumentException("The object to copy is null or destroyed.", nameof(original));
        if (parent != null && !parent.Alive()) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var runtime = EngineRuntime.Require();
        var prototype = runtime.BuildingPrototype || (parent != null && parent._gameObject._isPrototype);
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, runtime, prototype, map, isRoot: parent == null);
        copy.Name = source.Name + "(Clone)";
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        if (parent != null)
        {
            copy.transform._parent = parent;
            parent._children.Add(copy.transform);
        }
        if (position is { } p) copy.transform.position = p;
        if (rotation is { } r) copy.transform.rotation = r;
        if (!prototype) Register(copy, runtime);
        return original is GameObject ? (T)(Object)copy : (T)map[original];
    }

    static GameObject CopyTree(GameObject source, EngineRuntime runtime, bool prototype, Dictionary<Object, Object> map, bool isRoot)
    {
        var copy = new GameObject(source.Name, runtime, prototype, addToRoots: isRoot && !prototype);
        map[source] = copy;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy._activeSelf = source._activeSelf;
        var st = source.transform;
        copy.transform.localPosition = st.localPosition;
        copy.transform.localRotation = st.localRotation;
        copy.transform.localScale = st.localScale;
        map[st] = copy.transform;
        foreach (var c in source._components)
        {
            if (c is Transform || c._destroyed) continue;
            var cc = c.CloneMembers();
            cc._gameObject = copy;
            cc._destroyed = cc._destroyQueued = cc._dying = false;
            cc.ResetAfterClone();
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in st._children)
        {
            if (child._destroyed) continue;
            var childCopy = CopyTree(child._gameObject, runtime, prototype, map, isRoot: false);
            childCopy.transform._parent = copy.transform;
            copy.transform._children.Add(childCopy.transform);
        }
        return copy;
    }

    static void Register(GameObject go, EngineRuntime runtime)
    {
        // Components of the tree are attached already; callbacks run object by object, parents first.
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is not Transform) runtime.OnComponentAdded(components[i]);
        foreach (var child in go.transform._children.ToArray()) Register(child._gameObject, runtime);
    }

    internal static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components) c._destroyed = true;
        foreach (var child in go.transform._children) MarkDestroyed(child._gameObject);
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    static FieldInfo[] FieldsToFix(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(ScriptBehaviour) && current != typeof(Behaviour)
             && current != typeof(Component) && current != typeof(Object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Object).IsAssignableFrom(f.FieldType) || f.FieldType.IsArray || IsList(f.FieldType)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static void Remap(Component c, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsToFix(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null:
                    continue;
                case Object o:
                    if (map.TryGetValue(o, out var mapped)) f.SetValue(c, mapped);
                    break;
                case Array array:
                    var arrayCopy = (Array)array.Clone();
                    if (typeof(Object).IsAssignableFrom(array.GetType().GetElementType()))
                        for (var i = 0; i < arrayCopy.Length; i++)
                            if (arrayCopy.GetValue(i) is Object e && map.TryGetValue(e, out var me)) arrayCopy.SetValue(me, i);
                    f.SetValue(c, arrayCopy);
                    break;
                case System.Collections.IList list when IsList(value.GetType()):
                    var listCopy = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) listCopy.Add(item is Object e && map.TryGetValue(e, out var mi) ? mi : item);
                    f.SetValue(c, listCopy);
                    break;
            }
        }
    }
}
