namespace ZEB;

/// <summary>
/// A locked pool of reusable objects, handed out oldest-returned first. It never shrinks: it grows to the
/// largest number of objects out at one time. Backed by a ring queue so a steady alloc/free cycle allocates nothing.
/// </summary>
public class TObjectPool<T> where T : class, new()
{
    readonly object poolLock = new();
    readonly Queue<T> pool = new();

    public int Count => pool.Count;

    public T alloc()
    {
        lock (poolLock)
        {
            if (pool.Count > 0) return pool.Dequeue();
        }
        return new T();
    }

    public void free(T item)
    {
        lock (poolLock) pool.Enqueue(item);
    }
}
