using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// Overlaps and queries of the colliders of one runtime. Each fixed step, after the scripts' fixed updates, it
/// finds the overlapping pairs that involve a trigger (a spatial hash over x and z; colliders too large for it are
/// tested against every trigger) and calls OnTriggerExit, then OnTriggerEnter, on the scripts of both objects.
/// A collider that stops being live is kept one more step with no overlaps, so its partners hear the exit.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    const int MaxCellsPerCollider = 64;

    readonly List<Collider> _colliders = new();
    readonly List<Collider> _triggers = new();
    readonly List<Collider> _oversized = new();
    readonly Stack<int> _freeIds = new();
    Collider?[] _byId = new Collider?[64];
    int _nextId;
    readonly uint[] _layers = new uint[32];
    bool _anyLeaving;
    int _step;

    // Pairs as (lower id << 32 | higher id): this step's overlaps in the order found, marked once known to be
    // entered, and the pairs whose enter was delivered. Sized for a busy stage up front, so the first crowded
    // moment does not grow them mid-play.
    const int PairCapacity = 1024;
    readonly PairSet _current = new(PairCapacity);
    List<long> _entered = new(PairCapacity);
    List<long> _next = new(PairCapacity);

    // Spatial hash: bucket heads and chained entries of (collider, cell), each with a copy of what rejects most
    // candidates (layer, box, first cell), so a trigger in a crowd walks one array instead of the colliders.
    int[] _heads = new int[256];
    HashEntry[] _entries = new HashEntry[256];
    int _entryCount;

    struct HashEntry
    {
        public long Cell;
        public int Next;
        public int Id;
        public int Cx0, Cz0;
        public uint LayerBit;
        public bool Trigger;
        public Vector3 Min, Max;
        public Collider Collider;
    }
    float _cell = 1f;

    public PhysicsSystem()
    {
        Array.Fill(_layers, uint.MaxValue);
    }

    /// <summary>The physics system of the runtime, attached on first use.</summary>
    public static PhysicsSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<PhysicsSystem>() ?? runtime.AddSystem(new PhysicsSystem());
    }

    public override FramePhases Phases => FramePhases.AfterFixedUpdate;

    public override int Order => 0;

    /// <summary>Edge of a broadphase cell in world units; 0 (the default) picks it each step from the colliders' sizes.</summary>
    public float CellSize { get; set; }

    internal List<Collider> Colliders => _colliders;

    /// <summary>Colliders taking part, live or leaving.</summary>
    public int ColliderCount => _colliders.Count;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _layers[layer1] &= ~(1u << layer2);
            _layers[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layers[layer1] |= 1u << layer2;
            _layers[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_layers[layer1] & (1u << layer2)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer lies between 0 and 31.");
    }

    internal void Add(Collider c)
    {
        if (c._system == this)
        {
            c._leaving = false;
            return;
        }
        c._system = this;
        c._leaving = false;
        c._id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        if (c._id >= _byId.Length) Array.Resize(ref _byId, _byId.Length * 2);
        _byId[c._id] = c;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c._system != this) return;
        c._leaving = true;
        c._leftAt = _step;
        _anyLeaving = true;
    }

    protected internal override void OnDetached()
    {
        foreach (var c in _colliders) c._system = null;
        _colliders.Clear();
        _freeIds.Clear();
        Array.Clear(_byId);
        _nextId = 0;
        _entered.Clear();
        ClearEntries();
    }

    // A scene without colliders runs no step that would overwrite the last scene's entries.
    protected internal override void OnSceneUnloaded() => ClearEntries();

    void ClearEntries()
    {
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
    }

    protected internal override void Run(FramePhase phase)
    {
        _step++;
        Prepare();
        FindPairs();
        Dispatch();
        if (_anyLeaving) Compact();
    }

    /// <summary>World shapes, the cell size and the spatial hash for this step.</summary>
    void Prepare()
    {
        _triggers.Clear();
        _oversized.Clear();
        var extentSum = 0f;
        var counted = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._leaving) continue;
            c.Refresh();
            if (c.isTrigger) _triggers.Add(c);
            if (c is not MeshCollider)
            {
                extentSum += MathF.Max(c._bounds.extents.X, c._bounds.extents.Z);
                counted++;
            }
        }
        _cell = CellSize > 0 ? CellSize : counted > 0 ? MathF.Max(extentSum / counted * 2f, 1e-3f) : 1f;

        var needed = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._leaving) continue;
            var lo = c._bounds.min;
            var hi = c._bounds.max;
            c._cx0 = CellOf(lo.X);
            c._cz0 = CellOf(lo.Z);
            c._cx1 = CellOf(hi.X);
            c._cz1 = CellOf(hi.Z);
            var cells = (long)(c._cx1 - c._cx0 + 1) * (c._cz1 - c._cz0 + 1);
            c._oversized = cells > MaxCellsPerCollider;
            if (c._oversized) _oversized.Add(c);
            else needed += (int)cells;
        }
        if (_entries.Length < needed) _entries = new HashEntry[Math.Max(needed, _entries.Length * 2)];
        var buckets = _heads.Length;
        if (buckets < needed * 2)
        {
            while (buckets < needed * 2) buckets *= 2;
            _heads = new int[buckets];
        }
        Array.Fill(_heads, -1);
        var previous = _entryCount;
        _entryCount = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._leaving || c._oversized) continue;
            var min = c._bounds.min;
            var max = c._bounds.max;
            var layerBit = 1u << c._gameObject.Layer;
            for (var z = c._cz0; z <= c._cz1; z++)
                for (var x = c._cx0; x <= c._cx1; x++)
                {
                    var key = CellKey(x, z);
                    var bucket = Bucket(key);
                    ref var e = ref _entries[_entryCount];
                    e.Cell = key;
                    e.Next = _heads[bucket];
                    e.Id = c._id;
                    (e.Cx0, e.Cz0) = (c._cx0, c._cz0);
                    e.LayerBit = layerBit;
                    e.Trigger = c.isTrigger;
                    (e.Min, e.Max) = (min, max);
                    e.Collider = c;
                    _heads[bucket] = _entryCount++;
                }
        }
        // Entries past this step's are let go of: they would keep colliders that have left, and their scenes, alive.
        if (_entryCount < previous) Array.Clear(_entries, _entryCount, previous - _entryCount);
    }

    int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / _cell), -1_000_000f, 1_000_000f);

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    int Bucket(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40) & (_heads.Length - 1);
    }

    void FindPairs()
    {
        _current.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t._oversized)
            {
                // Against everything, except normal triggers, which find it from their side.
                for (var j = 0; j < _colliders.Count; j++)
                {
                    var o = _colliders[j];
                    if (o == t || o._leaving || (o.isTrigger && !o._oversized) || (o.isTrigger && o._id < t._id)) continue;
                    Consider(t, o);
                }
                continue;
            }
            for (var j = 0; j < _oversized.Count; j++)
            {
                Consider(t, _oversized[j]);
            }
            var id = t._id;
            var meets = _layers[t._gameObject.Layer];
            var min = t._bounds.min;
            var max = t._bounds.max;
            for (var z = t._cz0; z <= t._cz1; z++)
                for (var x = t._cx0; x <= t._cx1; x++)
                {
                    var key = CellKey(x, z);
                    for (var n = _heads[Bucket(key)]; n >= 0;)
                    {
                        ref var e = ref _entries[n];
                        n = e.Next;
                        if (e.Cell != key || e.Id == id || (e.Trigger && e.Id < id)) continue;
                        // Report a pair once: in the first cell the two share.
                        if (x != Math.Max(t._cx0, e.Cx0) || z != Math.Max(t._cz0, e.Cz0)) continue;
                        // What Touching would refuse first, without leaving the entry: layers that do not meet, apart boxes.
                        if ((meets & e.LayerBit) == 0) continue;
                        if (!(min.X <= e.Max.X && max.X >= e.Min.X && min.Y <= e.Max.Y && max.Y >= e.Min.Y && min.Z <= e.Max.Z && max.Z >= e.Min.Z)) continue;
                        Consider(t, e.Collider);
                    }
                }
        }
    }

    void Consider(Collider a, Collider b)
    {
        if (!Touching(a, b)) return;
        var key = PairKey(a._id, b._id);
        _current.Add(key);
    }

    bool Touching(Collider a, Collider b)
    {
        if (a._gameObject == b._gameObject) return false;
        if ((_layers[a._gameObject.Layer] & (1u << b._gameObject.Layer)) == 0) return false;
        if (!a._bounds.Intersects(b._bounds)) return false;
        var am = a is MeshCollider;
        var bm = b is MeshCollider;
        if (am && bm) return false;
        if (am) return a.OverlapsShape(b._shape, b._bounds);
        return b.OverlapsShape(a._shape, a._bounds);
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void Dispatch()
    {
        _next.Clear();
        for (var i = 0; i < _entered.Count; i++)
        {
            var key = _entered[i];
            var found = _current.IndexOf(key);
            if (found >= 0)
            {
                _current.Mark(found);
                _next.Add(key);
            }
            else Exit(key);
        }
        for (var i = 0; i < _current.Count; i++)
        {
            if (!_current.IsMarked(i) && Enter(_current[i])) _next.Add(_current[i]);
        }
        (_entered, _next) = (_next, _entered);
    }

    bool Enter(long key)
    {
        var a = _byId[(int)(key >> 32)]!;
        var b = _byId[(int)(uint)key]!;
        if (!Callable(a) || !Callable(b) || !a.IsLive || !b.IsLive) return false;
        Send(a, b, enter: true);
        // A collider destroyed inside a callback gives no further calls.
        if (Callable(a) && Callable(b)) Send(b, a, enter: true);
        return true;
    }

    void Exit(long key)
    {
        var a = _byId[(int)(key >> 32)]!;
        var b = _byId[(int)(uint)key]!;
        if (Callable(a)) Send(a, b, enter: false);
        if (Callable(b)) Send(b, a, enter: false);
    }

    static bool Callable(Collider c)
    {
        if (c._destroyed || c._dying || c._destroyQueued) return false;
        for (var t = c._gameObject.transform; t != null; t = t._parent)
            if (t._gameObject._destroyQueued || t._gameObject._destroyed) return false;
        return true;
    }

    /// <summary>Calls the trigger callback on the scripts of <paramref name="self"/>'s object, passing the other collider.</summary>
    static void Send(Collider self, Collider other, bool enter)
    {
        var go = self._gameObject;
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptBehaviour s || !s._awoken || s._destroyed || s._dying || !go.activeInHierarchy) continue;
            s.RunTrigger(other, enter);
        }
    }

    /// <summary>Drops the colliders that left before this step: their exits have been delivered. Those that left
    /// during it (inside a callback) stay for one more step, so their partners hear the exit then.</summary>
    void Compact()
    {
        _anyLeaving = false;
        var kept = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._leaving && c._leftAt == _step) _anyLeaving = true;
            else if (c._leaving)
            {
                _byId[c._id] = null;
                _freeIds.Push(c._id);
                c._id = -1;
                c._system = null;
                c._leaving = false;
                continue;
            }
            _colliders[kept++] = c;
        }
        _colliders.RemoveRange(kept, _colliders.Count - kept);
    }

    // ---- queries ----

    bool Queryable(Collider c, int layerMask, bool hitTriggers) =>
        c.IsLive && (layerMask & (1 << c._gameObject.Layer)) != 0 && (hitTriggers || !c.isTrigger);

    /// <summary>The nearest collider on a layer of the mask that the ray enters within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        var dir = Collider.Unit(direction, Vector3.Zero);
        if (dir == Vector3.Zero) return false;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask, hitTriggers)) continue;
            c.Refresh();
            if (!c.RaycastShape(origin, dir, best, out var d, out var n) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { point = origin + dir * d, normal = n, distance = d, collider = c };
        }
        return found;
    }

    /// <summary>Every collider the ray enters, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var dir = Collider.Unit(direction, Vector3.Zero);
        if (dir == Vector3.Zero) return 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask, hitTriggers)) continue;
            c.Refresh();
            if (c.RaycastShape(origin, dir, maxDistance, out var d, out var n))
                results.Add(new RaycastHit { point = origin + dir * d, normal = n, distance = d, collider = c });
        }
        results.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        return results.Count;
    }

    /// <summary>Every collider on a layer of the mask touching the sphere, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var sphere = WorldShape.Segment(center, center, radius);
        var bounds = sphere.Bounds();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask, hitTriggers)) continue;
            c.Refresh();
            if (c._bounds.Intersects(bounds) && c.OverlapsShape(sphere, bounds)) results.Add(c);
        }
        return results.Count;
    }
}
