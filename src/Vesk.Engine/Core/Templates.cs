using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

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
    // Paths whose source a builder made: those can be made again, so a scene switch lets them go.
    readonly HashSet<string> _built = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Registers a builder; objects it creates become template sources, not scene objects.</summary>
    public void Register(string path, Func<GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _builders[path] = builder ?? throw new ArgumentNullException(nameof(builder));
        _prototypes.Remove(path);
        _built.Remove(path);
    }

    /// <summary>Registers an existing object as the template source; it leaves the scene.</summary>
    public void Register(string path, GameObject prototype)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!prototype.Alive()) throw new ArgumentException("A template source must be a live object.", nameof(prototype));
        _runtime.Graph.MakePrototype(prototype);
        _builders.Remove(path);
        _prototypes[path] = prototype;
        _built.Remove(path);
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
            built = _runtime.Graph.BuildPrototype(builder);
        }
        catch (Exception e)
        {
            Log.Error("Template '" + path + "' builder failed: " + e);
            return null;
        }
        if (!built.Alive()) return null;
        _runtime.Graph.MakePrototype(built);
        _prototypes[path] = built;
        _built.Add(path);
        return built;
    }

    /// <summary>Forgets the sources builders made, which the next load builds again: a source built for a scene that
    /// is gone would otherwise keep its meshes, materials and textures for the rest of the run. A source held
    /// elsewhere stays usable; sources registered as ready objects are kept, as they cannot be made again.</summary>
    internal void ReleaseBuilt()
    {
        foreach (var path in _built) _prototypes.Remove(path);
        _built.Clear();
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
        _built.Clear();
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
        return EngineRuntime.Require().Graph.OutsidePrototype(make);
    }
}

/// <summary>Marks a type whose instances a template copy shares with its source instead of copying them: assets
/// kept outside the engine. The engine's own non-object classes (meshes, materials, textures and the like) and types
/// that own a resource (<see cref="IDisposable"/>) are shared without it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedOnCopyAttribute : Attribute { }

/// <summary>
/// Deep copies of object trees. Components are copied member by member; then every field a script declares is
/// copied as a value: references to objects and components inside the copied tree point at their copies (also
/// inside structs, collections and plain objects), references to scene objects outside the tree are kept, plain
/// objects, arrays and collections are copied (one instance reached twice stays one instance in the copy), and
/// strings, delegates, the engine's assets, shared types and other library types are kept.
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
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, runtime, prototype, map, isRoot: parent == null);
        copy.Name = source.Name + "(Clone)";
        var copied = new List<Component>();
        foreach (var value in map.Values)
            if (value is Component c and not Transform) copied.Add(c);
        foreach (var c in copied) CopyFields(c, map);
        if (parent != null) copy.transform.Link(parent);
        if (position is { } p) copy.transform.position = p;
        if (rotation is { } r) copy.transform.rotation = r;
        if (!prototype) Register(copy, runtime);
        return original is GameObject ? (T)(Object)copy : (T)map[original];
    }

    static GameObject CopyTree(GameObject source, EngineRuntime runtime, bool prototype, Dictionary<object, object> map, bool isRoot)
    {
        var copy = new GameObject(source.Name, runtime, prototype, linked: isRoot);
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
            childCopy.transform.Link(copy.transform);
        }
        return copy;
    }

    static void Register(GameObject go, EngineRuntime runtime)
    {
        // The whole tree is listed before the first callback, so a callback that adds, destroys or moves parts of
        // it neither hides a component from registration nor registers one twice; parents come first.
        var walk = runtime.Graph.Snapshot(go);
        for (var i = 0; i < walk.Count; i++)
            if (walk[i] is not Transform) runtime.Scripts.Register(walk[i]);
        runtime.Graph.Release(walk);
    }

    internal static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components) c._destroyed = true;
        foreach (var child in go.transform._children) MarkDestroyed(child._gameObject);
    }

    static readonly Func<object, object> s_memberwiseClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_componentFields = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_valueFields = new();
    static readonly ConcurrentDictionary<Type, bool> s_kept = new();

    /// <summary>The fields a script type declares below the engine's own base classes that may need copying.</summary>
    static FieldInfo[] ComponentFields(Type type) => s_componentFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(ScriptBehaviour) && current != typeof(Behaviour)
             && current != typeof(Component) && current != typeof(Object); current = current.BaseType)
            AddFieldsToFix(current, list);
        return list.ToArray();
    });

    /// <summary>The fields of a plain object or struct that may need copying, base classes included.</summary>
    static FieldInfo[] ValueFields(Type type) => s_valueFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
            AddFieldsToFix(current, list);
        return list.ToArray();
    });

    static void AddFieldsToFix(Type declaring, List<FieldInfo> into)
    {
        foreach (var f in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (MayNeedCopy(f.FieldType)) into.Add(f);
    }

    static bool MayNeedCopy(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)) return false;
        if (type.IsValueType) return ValueFields(type).Length > 0;
        return !(type.IsSealed && IsKept(type));
    }

    /// <summary>Reference types a copy shares with its source.</summary>
    static bool IsKept(Type type) => s_kept.GetOrAdd(type, static t =>
    {
        if (typeof(Object).IsAssignableFrom(t)) return false; // re-pointed or kept by where they live, not by type
        if (t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(System.Reflection.MemberInfo).IsAssignableFrom(t)) return true;
        if (t.IsDefined(typeof(SharedOnCopyAttribute), inherit: true) || typeof(IDisposable).IsAssignableFrom(t)) return true;
        if (t.IsArray) return false;
        // The engine's own classes that are not scene objects are assets and services (meshes, materials, textures,
        // fonts, controllers): copies share them.
        if (t.Assembly == typeof(Cloner).Assembly) return true;
        // Library types are kept, except the plain collections, which are copied.
        var ns = t.Namespace ?? "";
        var library = ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
        if (!library) return false;
        return !(ns == "System.Collections" || ns == "System.Collections.Generic" || ns == "System.Collections.ObjectModel");
    });

    /// <summary>Dictionaries and sets are rebuilt entry by entry rather than copied member by member: a key that is
    /// copied or re-pointed has another hash, so it must be placed again.</summary>
    sealed class Hashed(ConstructorInfo create, PropertyInfo comparer, MethodInfo add, bool pairs)
    {
        internal object Copy(object source, Dictionary<object, object> map)
        {
            var copy = create.Invoke(new[] { comparer.GetValue(source) });
            map[source] = copy;
            if (pairs)
            {
                var into = (System.Collections.IDictionary)copy;
                foreach (System.Collections.DictionaryEntry e in (System.Collections.IDictionary)source)
                    into[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            }
            else
            {
                var args = new object?[1];
                foreach (var item in (System.Collections.IEnumerable)source)
                {
                    args[0] = CopyValue(item, map);
                    add.Invoke(copy, args);
                }
            }
            return copy;
        }
    }

    static readonly ConcurrentDictionary<Type, Hashed?> s_hashed = new();

    static Hashed? HashedCollection(Type type) => s_hashed.GetOrAdd(type, static t =>
    {
        if (!t.IsGenericType) return null;
        var definition = t.GetGenericTypeDefinition();
        var pairs = definition == typeof(Dictionary<,>);
        if (!pairs && definition != typeof(HashSet<>)) return null;
        var key = t.GetGenericArguments()[0];
        var create = t.GetConstructor(new[] { typeof(IEqualityComparer<>).MakeGenericType(key) })!;
        var comparer = t.GetProperty("Comparer")!;
        var add = t.GetMethod("Add", pairs ? t.GetGenericArguments() : new[] { key })!;
        return new Hashed(create, comparer, add, pairs);
    });

    static void CopyFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ComponentFields(c.GetType())) FixField(f, c, map);
    }

    static void FixField(FieldInfo f, object owner, Dictionary<object, object> map)
    {
        var value = f.GetValue(owner);
        var copy = CopyValue(value, map);
        // A struct comes back as a fresh box that was fixed in place, so it is always written back.
        if (!ReferenceEquals(copy, value) || (value != null && value.GetType().IsValueType)) f.SetValue(owner, copy);
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (value is Object o) return map.TryGetValue(o, out var mapped) ? mapped : o;
        var type = value.GetType();
        if (type.IsValueType)
        {
            foreach (var f in ValueFields(type)) FixField(f, value, map);
            return value;
        }
        if (IsKept(type)) return value;
        if (map.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var arrayCopy = (Array)array.Clone();
            map[value] = arrayCopy;
            if (!MayNeedCopy(type.GetElementType()!)) return arrayCopy;
            if (array.Rank == 1)
                for (var i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(CopyValue(arrayCopy.GetValue(i), map), i);
            return arrayCopy;
        }
        if (HashedCollection(type) is { } hashed) return hashed.Copy(value, map);
        var clone = s_memberwiseClone(value);
        map[value] = clone;
        foreach (var f in ValueFields(type)) FixField(f, clone, map);
        return clone;
    }
}
