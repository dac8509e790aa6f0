using Vesk.Engine;

/// <summary>
/// A component with one instance per run, reached through <see cref="Instance"/> without a scene holding it.
/// The first read adopts the one instance placed in the scene (it then lives and dies with its scene) or
/// creates a persistent object named after T; the new component's Awake runs before the read returns.
/// Main thread only.
/// </summary>
public class Singleton<T> : ScriptBehaviour where T : Singleton<T>
{
    // The instance lives with its runtime, so a second runtime (tests make several, some at once) never gets the
    // first one's instance; _mInstance reads and sets the current runtime's slot.
    sealed class Slot
    {
        public T? Instance;
    }

    protected static T? _mInstance
    {
        get => EngineRuntime.Current?.GetService<Slot>()?.Instance;
        set
        {
            if (EngineRuntime.Current is { } runtime) runtime.GetOrAddService<Slot>().Instance = value;
        }
    }

    public static Singleton<T>? mInstance
    {
        get
        {
            var current = _mInstance;
            if (current.Alive()) return current;
            var name = typeof(T).Name;
            var found = FindObjectsOfType<T>();
            if (found.Length == 1)
            {
                _mInstance = found[0];
                found[0].gameObject.Name = name;
                return found[0];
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
