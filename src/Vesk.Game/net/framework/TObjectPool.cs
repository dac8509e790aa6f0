using System.Collections.Concurrent;

namespace ZEB;

/// <summary>
/// A pool of reusable objects, handed out oldest-returned first, that takes and returns from any thread
/// without a lock: objects go out on one thread (a socket completion, the main thread) and come back on
/// another, so a lock here would be taken by two threads for every frame. It never shrinks: it grows to
/// the largest number of objects out at one time, and from then on a steady take/return cycle allocates nothing.
/// </summary>
public class TObjectPool<T> where T : class, new()
{
    // Lock-free on take and return; it only locks (and allocates) to add room while the pool is still growing.
    readonly ConcurrentQueue<T> pool = new();

    /// <summary>Idle objects now: a snapshot while others take and return.</summary>
    public int Count => pool.Count;

    /// <summary>An idle object, or a new one when none is idle.</summary>
    public T alloc() => pool.TryDequeue(out var item) ? item : new T();

    /// <summary>An idle object, or false when none is idle; for pools of a fixed set that must not grow.</summary>
    public bool TryAlloc(out T item) => pool.TryDequeue(out item!);

    public void free(T item) => pool.Enqueue(item);
}
