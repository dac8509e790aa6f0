using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vesk.Engine;

/// <summary>
/// The navigation surface of a runtime and its agents. Once a frame, after the animators, each agent steps towards
/// its destination by its speed times the step of <see cref="TimeSource"/> (the engine's frame time unless the game
/// sets its own clock), then agents closer than their radii are pushed apart, never onto unwalkable cells.
/// Searches are rooted at the destination cell and shared by every agent heading there.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    const int CachedSearches = 16;
    const int Lookahead = 48;
    const int SeparationPasses = 3;

    internal readonly MemberList<NavMeshAgent> Members = new();
    readonly GridSearch[] _searches = new GridSearch[CachedSearches];
    readonly GridSearch _scratch = new();
    readonly int[] _chain = new int[Lookahead];
    NavMeshSurface? _owner;
    int _version;
    long _tick;

    // Crowd buckets: agents chained per bucket of the surface.
    int[] _bucketHead = Array.Empty<int>();
    int[] _bucketNext = Array.Empty<int>();
    NavMeshAgent[] _live = Array.Empty<NavMeshAgent>();
    // What the crowd steps read of each live agent, side by side, so the neighbour scans of a dense crowd walk
    // arrays instead of chasing thousands of objects: where it will be, its radius and its velocity.
    Vector3[] _pos = Array.Empty<Vector3>();
    float[] _radius = Array.Empty<float>();
    Vector3[] _vel = Array.Empty<Vector3>();
    int _liveCount;
    float _bucket;
    int _bw, _bd;

    public NavigationSystem()
    {
        for (var i = 0; i < _searches.Length; i++) _searches[i] = new GridSearch();
    }

    public static NavigationSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<NavigationSystem>() ?? runtime.AddSystem(new NavigationSystem());
    }

    public override FramePhases Phases => FramePhases.AfterUpdate;

    public override int Order => 100;

    /// <summary>The seconds agents advance this frame; null takes the engine's scaled frame time. A clock that
    /// stops (returns 0) freezes every agent.</summary>
    public Func<float>? TimeSource { get; set; }

    internal NavGrid? Grid { get; private set; }

    public bool HasSurface => Grid != null;

    public int AgentCount => Members.Count;

    internal NavGrid? GridOf(NavMeshSurface surface) => _owner == surface ? Grid : null;

    /// <summary>Whether the point lies over a walkable cell of the surface.</summary>
    public bool IsWalkable(Vector3 point) => Grid != null && Grid.IsWalkable(point);

    internal void Bake(NavMeshSurface surface)
    {
        var w = Math.Max(surface.sizeX, 0);
        var d = Math.Max(surface.sizeZ, 0);
        var cell = surface.cellSize;
        var origin = surface.Origin;
        var walk = new bool[w * d];
        var flags = surface.walkFlags;
        for (var i = 0; i < walk.Length && i < flags.Length; i++) walk[i] = flags[i];
        if (surface.obstacleLayers != 0) MarkObstacles(surface, origin, cell, w, d, walk);
        _owner = surface;
        Grid = new NavGrid(origin, cell, w, d, walk, ++_version);
        foreach (var search in _searches) search.Reserve(w * d);
        _scratch.Reserve(w * d);
        PlaceAgentsAgain();
    }

    void MarkObstacles(NavMeshSurface surface, Vector3 origin, float cell, int w, int d, bool[] walk)
    {
        var physics = Runtime!.GetSystem<PhysicsSystem>();
        if (physics == null) return;
        var height = MathF.Max(surface.obstacleHeight, 1e-3f);
        var inset = cell * 0.02f;
        foreach (var c in physics.Colliders)
        {
            if (!c.IsLive || c.isTrigger || c is MeshCollider || (surface.obstacleLayers & (1 << c.gameObject.Layer)) == 0) continue;
            c.Refresh();
            var lo = c._bounds.min;
            var hi = c._bounds.max;
            if (hi.Y < origin.Y || lo.Y > origin.Y + height) continue;
            var x0 = Math.Max(0, (int)MathF.Floor((lo.X - origin.X) / cell));
            var x1 = Math.Min(w - 1, (int)MathF.Floor((hi.X - origin.X) / cell));
            var z0 = Math.Max(0, (int)MathF.Floor((lo.Z - origin.Z) / cell));
            var z1 = Math.Min(d - 1, (int)MathF.Floor((hi.Z - origin.Z) / cell));
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var column = WorldShape.Box(
                        new Vector3(origin.X + (x + 0.5f) * cell, origin.Y + height * 0.5f, origin.Z + (z + 0.5f) * cell),
                        Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(cell * 0.5f - inset, height * 0.5f, cell * 0.5f - inset));
                    if (c.OverlapsShape(column, column.Bounds())) walk[z * w + x] = false;
                }
        }
    }

    void PlaceAgentsAgain()
    {
        for (var i = 0; i < Members.Count; i++)
        {
            var a = Members[i];
            if (((ISystemMember)a).IsMember) a.Rebaked();
        }
    }

    internal void Withdraw(NavMeshSurface surface)
    {
        if (_owner != surface) return;
        _owner = null;
        Grid = null;
        _version++;
        PlaceAgentsAgain();
    }

    /// <summary>The shared search rooted at <paramref name="goal"/>, made (or recycled) on demand.</summary>
    internal GridSearch SearchFor(int goal)
    {
        var grid = Grid!;
        GridSearch? oldest = null;
        foreach (var s in _searches)
        {
            if (s.Root == goal && s.Version == grid.Version)
            {
                s.LastUsed = _tick;
                return s;
            }
            if (oldest == null || s.LastUsed < oldest.LastUsed) oldest = s;
        }
        oldest!.Reset(grid, goal);
        oldest.LastUsed = _tick;
        return oldest;
    }

    /// <summary>The cell reachable from <paramref name="from"/> that lies nearest to <paramref name="goal"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int NearestReachable(int from, int goal)
    {
        var grid = Grid!;
        _scratch.Reset(grid, from);
        _scratch.Exhaust();
        var w = grid.Width;
        var best = from;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < grid.Count; i++)
        {
            if (!_scratch.IsClosed(i)) continue;
            float dx = i % w - goal % w, dz = i / w - goal / w;
            var distance = dx * dx + dz * dz;
            if (distance < bestDistance || (distance == bestDistance && _scratch.Cost(i) < _scratch.Cost(best)))
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    protected internal override void OnDetached() => Members.Clear();

    protected internal override void OnSceneUnloaded()
    {
        if (_owner != null && !_owner.Alive()) Withdraw(_owner);
        Array.Clear(_live, 0, _liveCount);
        _liveCount = 0;
    }

    protected internal override void Run(FramePhase phase)
    {
        var dt = TimeSource != null ? TimeSource() : Runtime!.DeltaTime;
        var grid = Grid;
        if (dt > 0f && grid != null)
        {
            _tick++;
            GatherLive(grid);
            BuildBuckets(grid);
            for (var i = 0; i < _liveCount; i++) Step(_live[i], i, grid, dt);
            Separate(grid);
            for (var i = 0; i < _liveCount; i++)
            {
                var a = _live[i];
                a._next = _pos[i];
                var t = a.transform;
                if (a._turned) t.SetWorldPose(a._next, a._turn);
                else t.position = a._next;
                a._turned = false;
            }
        }
        Members.Compact();
    }

    void GatherLive(NavGrid grid)
    {
        if (_live.Length < Members.Count)
        {
            var size = Math.Max(Members.Count, _live.Length * 2);
            _live = new NavMeshAgent[size];
            _pos = new Vector3[size];
            _radius = new float[size];
            _vel = new Vector3[size];
        }
        var before = _liveCount;
        _liveCount = 0;
        for (var i = 0; i < Members.Count; i++)
        {
            var a = Members[i];
            if (!((ISystemMember)a).IsMember || !a.isOnNavMesh) continue;
            var pos = a.transform.position;
            pos.Y = grid.Origin.Y;
            a._next = pos;
            a._index = _liveCount;
            _pos[_liveCount] = pos;
            _radius[_liveCount] = a.radius;
            _vel[_liveCount] = a._velocity;
            _live[_liveCount++] = a;
        }
        // Agents that left are let go, so they and their scene are not kept alive.
        if (before > _liveCount) Array.Clear(_live, _liveCount, before - _liveCount);
    }

    void Step(NavMeshAgent a, int index, NavGrid grid, float dt)
    {
        var pos = a._next;
        a._velocity = Vector3.Zero;
        _vel[index] = Vector3.Zero;
        if (!a.hasPath || a.isStopped) return;
        if (a._gridVersion != grid.Version && !a.SetDestination(a.destination))
        {
            a.ResetPath();
            return;
        }
        if (!grid.Nearest(pos, grid.Cell * 1.5f, out _, out var cell)) return;
        var goal = a._goalCell;
        var target = a.destination;
        var search = SearchFor(goal);
        if (!search.Reach(cell))
        {
            if (a._substituteFor != goal)
            {
                a._substituteFor = goal;
                a._substitute = NearestReachable(cell, goal);
            }
            goal = a._substitute;
            target = grid.Center(goal);
            search = SearchFor(goal);
            if (!search.Reach(cell)) return;
        }
        var toTarget = new Vector2(target.X - pos.X, target.Z - pos.Z);
        if (toTarget.Length() <= a.stoppingDistance + 1e-4f) return;
        // A new goal cell keeps a waypoint on the way (it is replaced once reached); a final approach to the old
        // destination is planned again at once. So a moving target costs the crowd one shared search per cell.
        if (a._needCorner || (a._cornerFor != goal && a._cornerIsTarget) || a._cornerFor < 0)
        {
            a._corner = Corner(a, grid, search, cell, pos, target);
            a._cornerIsTarget = a._corner == target;
            a._needCorner = false;
        }
        else if (a._cornerIsTarget) a._corner = target;
        a._cornerFor = goal;
        var toCorner = new Vector2(a._corner.X - pos.X, a._corner.Z - pos.Z);
        var distance = toCorner.Length();
        var stride = a.speed * dt;
        if (distance <= stride) a._needCorner = true;
        if (distance < 1e-6f) return;
        var move = Yield(a, index, pos, toCorner / distance * MathF.Min(stride, distance));
        var next = Slide(grid, pos, move, a);
        a._next = next;
        _pos[index] = next;
        a._velocity = _vel[index] = (next - pos) / dt;
        // Set with the position once the crowd is separated: one change of the transform instead of two.
        if (a.updateRotation && (next - pos).LengthSquared() > 1e-12f)
        {
            a._turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(next.X - pos.X, next.Z - pos.Z));
            a._turned = true;
        }
    }

    /// <summary>The farthest point along the search's cells towards the goal that the agent sees in a straight line.
    /// Only the ends of straight runs are tested, and a run that is not seen to its end is halved down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector3 Corner(NavMeshAgent a, NavGrid grid, GridSearch search, int cell, Vector3 pos, Vector3 target)
    {
        if (grid.LineOfSight(pos, target, a.radius)) return target;
        var chain = _chain;
        var n = 0;
        for (var c = search.Parent(cell); c >= 0 && n < chain.Length; c = search.Parent(c)) chain[n++] = c;
        if (n == 0) return target;
        var best = 0;
        var i = 0;
        while (i < n - 1)
        {
            var step = chain[i + 1] - chain[i];
            var j = i + 1;
            while (j + 1 < n && chain[j + 1] - chain[j] == step) j++;
            if (grid.LineOfSight(pos, grid.Center(chain[j]), a.radius))
            {
                best = i = j;
                continue;
            }
            var lo = best;
            var hi = j;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) / 2;
                if (grid.LineOfSight(pos, grid.Center(chain[mid]), a.radius)) lo = mid;
                else hi = mid;
            }
            best = lo;
            break;
        }
        return grid.Center(chain[best]);
    }

    /// <summary>Moves by <paramref name="move"/> (x and z), or along one axis of it, onto walkable cells only.</summary>
    static Vector3 Slide(NavGrid grid, Vector3 pos, Vector2 move, NavMeshAgent? a)
    {
        var full = pos + new Vector3(move.X, 0f, move.Y);
        if (grid.IsWalkable(full)) return full;
        if (a != null) a._needCorner = true;
        var alongX = pos + new Vector3(move.X, 0f, 0f);
        if (grid.IsWalkable(alongX)) return alongX;
        var alongZ = pos + new Vector3(0f, 0f, move.Y);
        if (grid.IsWalkable(alongZ)) return alongZ;
        return pos;
    }

    /// <summary>Chains the live agents into buckets as wide as the widest agent's diameter.</summary>
    void BuildBuckets(NavGrid grid)
    {
        if (_liveCount == 0) return;
        var widest = 0f;
        for (var i = 0; i < _liveCount; i++) widest = MathF.Max(widest, _radius[i]);
        // Buckets no finer than a quarter cell, so a crowd of points does not make a huge table.
        _bucket = MathF.Max(widest * 2f, grid.Cell * 0.25f);
        _bw = Math.Max(1, (int)MathF.Min(MathF.Ceiling(grid.Width * grid.Cell / _bucket) + 2, 4096));
        _bd = Math.Max(1, (int)MathF.Min(MathF.Ceiling(grid.Depth * grid.Cell / _bucket) + 2, 4096));
        if (_bucketHead.Length < _bw * _bd) _bucketHead = new int[_bw * _bd];
        if (_bucketNext.Length < _live.Length) _bucketNext = new int[_live.Length];
        Array.Fill(_bucketHead, -1, 0, _bw * _bd);
        for (var i = 0; i < _liveCount; i++)
        {
            var b = BucketOf(_pos[i], grid, _bucket, _bw, _bd);
            _bucketNext[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }
    }

    /// <summary>Takes out of a move the part that runs into a neighbour standing or walking the same way, so a
    /// crowd settles around its target instead of piling onto it.</summary>
    Vector2 Yield(NavMeshAgent a, int index, Vector3 pos, Vector2 move)
    {
        var grid = Grid!;
        var bx = Math.Clamp((int)MathF.Floor((pos.X - grid.Origin.X) / _bucket) + 1, 0, _bw - 1);
        var bz = Math.Clamp((int)MathF.Floor((pos.Z - grid.Origin.Z) / _bucket) + 1, 0, _bd - 1);
        for (var z = Math.Max(0, bz - 1); z <= Math.Min(_bd - 1, bz + 1); z++)
            for (var x = Math.Max(0, bx - 1); x <= Math.Min(_bw - 1, bx + 1); x++)
                for (var j = _bucketHead[z * _bw + x]; j >= 0; j = _bucketNext[j])
                {
                    if (j == index) continue;
                    var other = _pos[j];
                    var reach = a.radius + _radius[j];
                    var gap = new Vector2(other.X - pos.X - move.X, other.Z - pos.Z - move.Y);
                    if (gap.LengthSquared() >= reach * reach) continue;
                    var toOther = new Vector2(other.X - pos.X, other.Z - pos.Z);
                    var length = toOther.Length();
                    if (length < 1e-6f) continue;
                    var n = toOther / length;
                    // Head-on walkers are left to the separation step, or they would block each other for good.
                    var velocity = _vel[j];
                    if (velocity.X * n.X + velocity.Z * n.Y < -1e-4f) continue;
                    var into = Vector2.Dot(move, n);
                    if (into > 0f) move -= n * into;
                }
        return move;
    }

    /// <summary>Pushes overlapping agents apart by half their overlap each.</summary>
    void Separate(NavGrid grid)
    {
        if (_liveCount < 2) return;
        for (var pass = 0; pass < SeparationPasses; pass++)
        {
            BuildBuckets(grid);
            for (var i = 0; i < _liveCount; i++)
            {
                var p = _pos[i];
                var bx = Math.Clamp((int)MathF.Floor((p.X - grid.Origin.X) / _bucket) + 1, 0, _bw - 1);
                var bz = Math.Clamp((int)MathF.Floor((p.Z - grid.Origin.Z) / _bucket) + 1, 0, _bd - 1);
                // Chains run from the highest index down, so each pair is met once, from its lower index, and the
                // walk of a chain stops at the first index not above this one.
                for (var z = Math.Max(0, bz - 1); z <= Math.Min(_bd - 1, bz + 1); z++)
                    for (var x = Math.Max(0, bx - 1); x <= Math.Min(_bw - 1, bx + 1); x++)
                        for (var j = _bucketHead[z * _bw + x]; j > i; j = _bucketNext[j])
                            Push(grid, i, j);
            }
        }
    }

    static int BucketOf(Vector3 p, NavGrid grid, float bucket, int bw, int bd)
    {
        var bx = Math.Clamp((int)MathF.Floor((p.X - grid.Origin.X) / bucket) + 1, 0, bw - 1);
        var bz = Math.Clamp((int)MathF.Floor((p.Z - grid.Origin.Z) / bucket) + 1, 0, bd - 1);
        return bz * bw + bx;
    }

    void Push(NavGrid grid, int i, int j)
    {
        var reach = _radius[i] + _radius[j];
        var d = new Vector2(_pos[j].X - _pos[i].X, _pos[j].Z - _pos[i].Z);
        var lengthSquared = d.LengthSquared();
        if (lengthSquared >= reach * reach) return;
        Vector2 normal;
        float length;
        if (lengthSquared < 1e-10f)
        {
            // Exactly on top of each other: part along a direction fixed by the pair, so runs repeat.
            var angle = (i * 7919 + j * 104729) % 360 * (MathF.PI / 180f);
            normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            length = 0f;
        }
        else
        {
            length = MathF.Sqrt(lengthSquared);
            normal = d / length;
        }
        var half = normal * ((reach - length) * 0.5f);
        _pos[i] = Slide(grid, _pos[i], -half, null);
        _pos[j] = Slide(grid, _pos[j], half, null);
    }
}
