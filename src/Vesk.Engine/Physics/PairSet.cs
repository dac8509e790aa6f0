namespace Vesk.Engine;

/// <summary>
/// A set of non-negative keys kept in the order they were added, each with a mark, found by open addressing.
/// The physics step collects a step's overlapping pairs in it and marks those already entered, so telling new
/// pairs from held ones costs one lookup per pair. Clearing costs what was added, not the capacity; the table only
/// grows, at a new high of keys held at once.
/// </summary>
internal sealed class PairSet
{
    long[] _slotKey;
    int[] _slotEntry;
    long[] _keys;
    bool[] _marked;
    int[] _entrySlot;
    int _mask;

    /// <summary>Room for <paramref name="capacity"/> keys before the first growth.</summary>
    public PairSet(int capacity)
    {
        var slots = 16;
        while (slots < capacity * 2) slots *= 2;
        _slotKey = new long[slots];
        Array.Fill(_slotKey, -1L);
        _slotEntry = new int[slots];
        _mask = slots - 1;
        var entries = Math.Max(capacity, 8);
        _keys = new long[entries];
        _marked = new bool[entries];
        _entrySlot = new int[entries];
    }

    public int Count { get; private set; }

    /// <summary>The key added <paramref name="index"/>th since the last clear.</summary>
    public long this[int index] => _keys[index];

    /// <summary>Adds the key unmarked; false when it is already in.</summary>
    public bool Add(long key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(key);
        if (Count * 2 >= _slotKey.Length) Grow();
        var slot = SlotOf(key);
        if (_slotKey[slot] == key) return false;
        if (Count == _keys.Length)
        {
            var size = _keys.Length * 2;
            Array.Resize(ref _keys, size);
            Array.Resize(ref _marked, size);
            Array.Resize(ref _entrySlot, size);
        }
        _slotKey[slot] = key;
        _slotEntry[slot] = Count;
        _keys[Count] = key;
        _marked[Count] = false;
        _entrySlot[Count] = slot;
        Count++;
        return true;
    }

    /// <summary>The order in which the key was added, or −1 when it is not in.</summary>
    public int IndexOf(long key)
    {
        if (key < 0) return -1;
        var slot = SlotOf(key);
        return _slotKey[slot] == key ? _slotEntry[slot] : -1;
    }

    public void Mark(int index) => _marked[index] = true;

    public bool IsMarked(int index) => _marked[index];

    public void Clear()
    {
        for (var i = 0; i < Count; i++) _slotKey[_entrySlot[i]] = -1L;
        Count = 0;
    }

    /// <summary>The slot holding the key, or the empty slot where it would go.</summary>
    int SlotOf(long key)
    {
        var slot = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & _mask;
        while (_slotKey[slot] != key && _slotKey[slot] >= 0) slot = (slot + 1) & _mask;
        return slot;
    }

    void Grow()
    {
        _slotKey = new long[_slotKey.Length * 2];
        Array.Fill(_slotKey, -1L);
        _slotEntry = new int[_slotKey.Length];
        _mask = _slotKey.Length - 1;
        for (var i = 0; i < Count; i++)
        {
            var slot = SlotOf(_keys[i]);
            _slotKey[slot] = _keys[i];
            _slotEntry[slot] = i;
            _entrySlot[i] = slot;
        }
    }
}
