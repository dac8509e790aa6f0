using Vesk.Engine;

/// <summary>
/// A component with one instance per run, reached through <see cref="Instance"/> without a scene holding it.
/// The first read adopts the one instance placed in the scene (it then lives and dies with its scene) or
/// creates a persistent object named after T; the new component's Awake runs before the read returns.
/// Main thread only.
/// </summary>
public class Singleton<T> : ScriptBehaviour where T : Singleton<T>
{
    protected static T? _mInstance;

    public static Singleton<T>? mInstance
    {
        get
        {
            if (_mInstance.Alive()) return _mInstance;
            var name = typeof(T).Name;
            var found = FindObjectsOfType<T>();
            if (found.Length == 1)
            {
                _mInstance = found[0];
                _mInstance.gameObject.Name = name;
                return _mInstance;
            }
            if (found.Length > 1)
            {
                Log.Error("You have more than one " + name + " in the scene. You only need 1, it's a singleton!");
                foreach (var extra in found) Destroy(extra.gameObject);
            }
            // A first read from inside a template builder still makes a live scene object, not a template source.
            return Templates.InScene(s_create);
        }
        set => _mInstance = value as T;
    }

    static readonly Func<T> s_create = Create;

    static T Create()
    {
        // Built inactive so the slot is filled before Awake runs: a read of Instance from inside
        // Awake gets this same instance instead of making a second one.
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var instance = (T)go.AddComponent(typeof(T));
        _mInstance = instance;
        DontDestroyOnLoad(go);
        go.SetActive(true);
        return instance;
    }

    public static T Instance
    {
        get => (T)mInstance!;
        set => mInstance = value;
    }
}
