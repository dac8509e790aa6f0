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
            // Read on every received frame from several threads: once made, no lock is taken.
            var made = Volatile.Read(ref _instance);
            if (made != null) return made;
            lock (_lock)
            {
                // A constructor that throws leaves no instance; the next call tries again.
                if (_instance == null)
                {
                    try
                    {
                        Volatile.Write(ref _instance, new T());
                    }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                    {
                        // new T() goes through reflection; the caller should see the constructor's own error.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                    }
                }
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
