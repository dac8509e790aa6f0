namespace ZEB;

/// <summary>
/// The framework's process-wide plain-object singleton: made on first use under a per-type lock and kept
/// to the end of the process. <see cref="Instance"/> is null only after <see cref="Shutdown"/>.
/// </summary>
public class Singleton<T> where T : class, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static volatile bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                // A constructor that throws leaves no instance; the next call tries again.
                _instance ??= new T();
                return _instance;
            }
        }
    }

    public static void Shutdown() => applicationIsQuitting = true;

    /// <summary>Forgets the instance and the quitting flag, so tests start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
