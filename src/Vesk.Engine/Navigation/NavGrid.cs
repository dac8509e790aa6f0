using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vesk.Engine;

/// <summary>A baked walk grid: square cells on the plane y = origin.y, x and z growing from the origin.</summary>
internal sealed class NavGrid
{
    public readonly Vector3 Origin;
    public readonly float Cell;
    public readonly int Width, Depth;
    public readonly bool[] Walkable;
    public readonly int Version;

    /// <summary>Per cell, one bit per allowed step (in <see cref="Steps"/> order): onto a walkable cell, and for a
    /// diagonal only when both cells beside it are walkable too, so no step cuts a corner.</summary>
    public readonly byte[] Moves;

    public static readonly (int Dx, int Dz)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    public NavGrid(Vector3 origin, float cell, int width, int depth, bool[] walkable, int version)
    {
        Origin = origin;
        Cell = cell;
        Width = width;
        Depth = depth;
        Walkable = walkable;
        Version = version;
        Moves = new byte[width * depth];
        for (var z = 0; z < depth; z++)
            for (var x = 0; x < width; x++)
            {
                if (!walkable[z * width + x]) continue;
                var bits = 0;
                for (var k = 0; k < Steps.Length; k++)
                {
                    var (dx, dz) = Steps[k];
                    if (!IsWalkable(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!IsWalkable(x + dx, z) || !IsWalkable(x, z + dz))) continue;
                    bits |= 1 << k;
                }
                Moves[z * width + x] = (byte)bits;
            }
    }

    public int Count => Width * Depth;

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && Walkable[z * Width + x];

    public bool IsWalkable(Vector3 p) => IsWalkable(CellX(p.X), CellZ(p.Z));

    public int CellX(float x) => (int)MathF.Floor((x - Origin.X) / Cell);

    public int CellZ(float z) => (int)MathF.Floor((z - Origin.Z) / Cell);

    /// <summary>The index of the cell under a point, or −1 outside the grid.</summary>
    public int IndexAt(Vector3 p)
    {
        var x = CellX(p.X);
        var z = CellZ(p.Z);
        return InGrid(x, z) ? z * Width + x : -1;
    }

    public Vector3 Center(int index) =>
        new(Origin.X + (index % Width + 0.5f) * Cell, Origin.Y, Origin.Z + (index / Width + 0.5f) * Cell);

    /// <summary>The walkable point nearest to <paramref name="p"/> within <paramref name="reach"/> on the plane, if any.</summary>
    public bool Nearest(Vector3 p, float reach, out Vector3 found, out int index)
    {
        found = default;
        index = IndexAt(p);
        if (index >= 0 && Walkable[index])
        {
            found = new Vector3(p.X, Origin.Y, p.Z);
            return true;
        }
        var best = float.MaxValue;
        var span = (int)MathF.Ceiling(reach / Cell) + 1;
        var px = CellX(p.X);
        var pz = CellZ(p.Z);
        var inset = Cell * 0.01f;
        index = -1;
        for (var z = pz - span; z <= pz + span; z++)
            for (var x = px - span; x <= px + span; x++)
            {
                if (!IsWalkable(x, z)) continue;
                var x0 = Origin.X + x * Cell + inset;
                var z0 = Origin.Z + z * Cell + inset;
                var q = new Vector3(Math.Clamp(p.X, x0, x0 + Cell - 2 * inset), Origin.Y, Math.Clamp(p.Z, z0, z0 + Cell - 2 * inset));
                var d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                if (d <= reach * reach && d < best)
                {
                    best = d;
                    found = q;
                    index = z * Width + x;
                }
            }
        return index >= 0;
    }

    /// <summary>Whether a body of the given radius can go straight from a to b over walkable cells only.</summary>
    // Run seldom but in bursts (a re-plan), so they are compiled optimised from the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineOfSight(Vector3 a, Vector3 b, float radius)
    {
        var r = MathF.Min(radius, Cell * 0.45f);
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var length = d.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (Cell * 0.25f)));
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var x = a.X + d.X * t;
            var z = a.Z + d.Y * t;
            if (!IsWalkable(CellX(x - r), CellZ(z - r)) || !IsWalkable(CellX(x + r), CellZ(z - r))
                || !IsWalkable(CellX(x - r), CellZ(z + r)) || !IsWalkable(CellX(x + r), CellZ(z + r))) return false;
        }
        return true;
    }
}

/// <summary>
/// A* over a grid with eight neighbours, never cutting a corner past an unwalkable cell, rooted at one cell and
/// resumable: each request closes cells until the asked-for cell is closed, so every agent heading for the same
/// cell shares one search. Parents point back towards the root.
/// </summary>
internal sealed class GridSearch
{
    const byte Unseen = 0, Open = 1, Closed = 2;
    const float Diagonal = 1.41421356f;

    NavGrid _grid = null!;
    float[] _g = Array.Empty<float>();
    float[] _f = Array.Empty<float>();
    int[] _parent = Array.Empty<int>();
    byte[] _state = Array.Empty<byte>();
    int[] _heap = Array.Empty<int>();
    int[] _heapPos = Array.Empty<int>();
    int _heapCount;
    int _target = -1;
    int _retargets;
    const int RetargetsBeforeExhaust = 2;

    public int Root { get; private set; } = -1;
    public int Version { get; private set; } = -1;
    public long LastUsed;
    public bool Exhausted => _heapCount == 0;

    /// <summary>Sizes the pools for a grid of <paramref name="cells"/> cells (at a bake, not in play).</summary>
    public void Reserve(int cells)
    {
        if (_g.Length == cells) return;
        _g = new float[cells];
        _f = new float[cells];
        _parent = new int[cells];
        _state = new byte[cells];
        _heap = new int[cells];
        _heapPos = new int[cells];
        Root = -1;
    }

    public void Reset(NavGrid grid, int root)
    {
        _grid = grid;
        Root = root;
        Version = grid.Version;
        Reserve(grid.Count);
        Array.Clear(_state);
        _heapCount = 0;
        _target = -1;
        _retargets = 0;
        _g[root] = 0f;
        _parent[root] = -1;
        _state[root] = Open;
        _f[root] = 0f;
        Push(root);
    }

    public int Parent(int cell) => _parent[cell];

    public bool IsClosed(int cell) => _state[cell] == Closed;

    public float Cost(int cell) => _g[cell];

    /// <summary>Searches on until <paramref name="target"/> is closed; false when the root's region lacks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Reach(int target)
    {
        if (_state[target] == Closed) return true;
        if (_heapCount == 0) return false;
        if (target != _target && ++_retargets > RetargetsBeforeExhaust)
        {
            // Many agents share this destination: finishing the search costs less than steering it to each.
            Exhaust();
            return _state[target] == Closed;
        }
        if (target != _target)
        {
            _target = target;
            for (var i = 0; i < _heapCount; i++) _f[_heap[i]] = _g[_heap[i]] + Heuristic(_heap[i]);
            for (var i = _heapCount / 2 - 1; i >= 0; i--) Down(i);
        }
        while (_heapCount > 0)
        {
            var node = Pop();
            _state[node] = Closed;
            Expand(node);
            if (node == target) return true;
        }
        return false;
    }

    /// <summary>Closes every cell the root can reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Exhaust()
    {
        while (_heapCount > 0)
        {
            var node = Pop();
            _state[node] = Closed;
            Expand(node);
        }
    }

    float Heuristic(int cell)
    {
        if (_target < 0) return 0f;
        var w = _grid.Width;
        var dx = Math.Abs(cell % w - _target % w);
        var dz = Math.Abs(cell / w - _target / w);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Expand(int node)
    {
        var w = _grid.Width;
        var moves = _grid.Moves[node];
        var steps = NavGrid.Steps;
        for (var k = 0; moves != 0; k++, moves >>= 1)
        {
            if ((moves & 1) == 0) continue;
            var next = node + steps[k].Dz * w + steps[k].Dx;
            if (_state[next] == Closed) continue;
            var g = _g[node] + (k >= 4 ? Diagonal : 1f);
            if (_state[next] == Open)
            {
                if (g >= _g[next]) continue;
                _g[next] = g;
                _parent[next] = node;
                _f[next] = g + Heuristic(next);
                Up(_heapPos[next]);
                continue;
            }
            _state[next] = Open;
            _g[next] = g;
            _parent[next] = node;
            _f[next] = g + Heuristic(next);
            Push(next);
        }
    }

    void Push(int node)
    {
        _heap[_heapCount] = node;
        _heapPos[node] = _heapCount;
        Up(_heapCount++);
    }

    int Pop()
    {
        var top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    bool Less(int a, int b)
    {
        var fa = _f[_heap[a]];
        var fb = _f[_heap[b]];
        return fa < fb || (fa == fb && _g[_heap[a]] > _g[_heap[b]]);
    }

    void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heapPos[_heap[a]] = a;
        _heapPos[_heap[b]] = b;
    }

    void Up(int i)
    {
        while (i > 0)
        {
            var p = (i - 1) / 2;
            if (!Less(i, p)) return;
            Swap(i, p);
            i = p;
        }
    }

    void Down(int i)
    {
        while (true)
        {
            var l = i * 2 + 1;
            if (l >= _heapCount) return;
            var m = l + 1 < _heapCount && Less(l + 1, l) ? l + 1 : l;
            if (!Less(m, i)) return;
            Swap(m, i);
            i = m;
        }
    }
}
