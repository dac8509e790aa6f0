using System.Collections;

namespace Vesk.Engine;

/// <summary>A member of an <see cref="IndexedList{T}"/>: it carries its place, so it leaves without a search. Only the
/// list sets it; implement it explicitly, starting at -1.</summary>
public interface IIndexedMember
{
    int ListIndex { get; set; }
}

/// <summary>
/// The members of a system where their order does not matter: joining appends, leaving moves the last member into
/// the gap, both O(1). Each member carries its index; a member whose index does not point back at it (never joined,
/// left, copied from a member, or joined a list that is gone) is not in this list, so a stale index is harmless.
/// Members must not join or leave while the list is walked, or the moved last member is missed.
/// </summary>
public sealed class IndexedList<T> : IReadOnlyList<T> where T : class, IIndexedMember
{
    readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> Items => _items;

    /// <summary>Walks the members without allocating (see the class's note on changes during a walk).</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item)
    {
        var i = item.ListIndex;
        return (uint)i < (uint)_items.Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Room for <paramref name="capacity"/> members, so joining up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    /// <summary>Adds the member unless it is in already; false when it was.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        item.ListIndex = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Takes the member out; false when it was not in.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var i = item.ListIndex;
        var last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        moved.ListIndex = i;
        _items.RemoveAt(last);
        item.ListIndex = -1;
        return true;
    }

    /// <summary>Orders the members by <paramref name="before"/> (<see cref="ListSort.Insertion"/>) and gives them
    /// their new places.</summary>
    internal void Sort(Func<T, T, bool> before)
    {
        ListSort.Insertion(_items, before);
        for (var i = 0; i < _items.Count; i++) _items[i].ListIndex = i;
    }

    public void Clear()
    {
        foreach (var item in _items) item.ListIndex = -1;
        _items.Clear();
    }
}

internal static class ListSort
{
    /// <summary>Sorts in place by <paramref name="before"/>: stable, allocation free (pass a cached delegate), and
    /// linear when the order barely changed, as a system's members between two frames.</summary>
    public static void Insertion<T>(List<T> items, Func<T, T, bool> before)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && before(item, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
