using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// Base of everything that lives in a scene: objects and their components. Destroyed instances stay
/// reachable through references but read as absent through <see cref="ObjectExtensions.Alive"/>;
/// equality is never overloaded, so a null test alone does not tell whether an object still exists.
/// </summary>
public abstract class Object
{
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _dying;
    string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys at the end of the first frame at least <paramref name="delay"/> scaled seconds from now.</summary>
    public static void Destroy(Object? obj, float delay)
    {
        if (!obj.Alive()) return;
        RuntimeOf(obj).Graph.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (!obj.Alive()) return;
        RuntimeOf(obj).Graph.DestroyNow(obj);
    }

    /// <summary>Keeps the object's whole hierarchy (from its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (!go.Alive()) return;
        go.transform.root.gameObject._persistent = true;
    }

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Cloner.Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Every live component of type T (or implementing T) on the active objects of the scene, in scene order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        EngineRuntime.Require().Graph.CollectComponents(found);
        return found.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        var found = new List<T>();
        EngineRuntime.Require().Graph.CollectComponents(found, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    static EngineRuntime RuntimeOf(Object obj) => obj switch
    {
        GameObject go => go._runtime,
        Component c => c.gameObject._runtime,
        _ => EngineRuntime.Require(),
    };

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

public static class ObjectExtensions
{
    /// <summary>The one liveness test: false for null and for destroyed objects and components.</summary>
    public static bool Alive([NotNullWhen(true)] this Object? obj) => obj is not null && !obj._destroyed;
}
