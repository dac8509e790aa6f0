namespace Vesk.Engine;

/// <summary>A component a system steps while it is live.</summary>
internal interface ISystemMember
{
    bool IsListed { get; set; }
    bool IsMember { get; set; }
}

/// <summary>
/// The members of a system in joining order. Leaving only marks the member, and the list is compacted after the
/// system's pass, so members may join and leave from inside the callbacks the pass makes.
/// </summary>
internal sealed class MemberList<T> where T : class, ISystemMember
{
    readonly List<T> _items = new();
    bool _dirty;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Join(T item)
    {
        item.IsMember = true;
        if (item.IsListed) return;
        item.IsListed = true;
        _items.Add(item);
    }

    public void Leave(T item)
    {
        if (!item.IsMember) return;
        item.IsMember = false;
        _dirty = true;
    }

    /// <summary>Calls <paramref name="step"/> on each member that joined before the pass and is still a member,
    /// then compacts. Pass a cached delegate: the call allocates nothing.</summary>
    public void Step(float dt, Action<T, float> step)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item.IsMember) step(item, dt);
        }
        Compact();
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.IsMember) _items[kept++] = item;
            else item.IsListed = false;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }

    /// <summary>Orders the list, members and those that left alike, by <paramref name="before"/>.</summary>
    public void Sort(Func<T, T, bool> before) => ListSort.Insertion(_items, before);

    public void Clear()
    {
        foreach (var item in _items) item.IsListed = item.IsMember = false;
        _items.Clear();
        _dirty = false;
    }
}
