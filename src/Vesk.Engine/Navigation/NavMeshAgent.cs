using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// Walks its object over the navigation surface towards a destination at its speed, around unwalkable cells and
/// apart from other agents. An agent that cannot be placed on the surface when it is enabled stays off it and
/// does not move.
/// </summary>
public sealed class NavMeshAgent : Behaviour, ISystemMember
{
    public float speed = 3.5f;
    public float radius = 0.5f;
    /// <summary>How near the destination the agent stops.</summary>
    public float stoppingDistance;
    /// <summary>The agent turns to face the way it walks.</summary>
    public bool updateRotation = true;

    bool _stopped;
    bool _onMesh;
    bool _hasPath;
    Vector3 _destination;
    internal int _goalCell = -1;
    internal int _gridVersion = -1;
    // An unreachable goal is replaced by the reachable cell nearest to it, found once per goal.
    internal int _substituteFor = -1, _substitute = -1;
    internal Vector3 _corner;
    internal int _cornerFor = -1;
    internal bool _needCorner = true;
    internal bool _cornerIsTarget;
    internal Vector3 _velocity;
    internal Vector3 _next;
    internal int _index;
    // The heading the step chose, set with the position after the crowd is separated.
    internal Quaternion _turn;
    internal bool _turned;

    bool ISystemMember.IsListed { get; set; }
    bool ISystemMember.IsMember { get; set; }

    public bool isStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    public bool isOnNavMesh => _onMesh && isActiveAndEnabled;

    public bool hasPath => _hasPath;

    /// <summary>The velocity of the last step; setting it replaces it until the next step (zero halts the agent's drift).</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Heads for the walkable point nearest <paramref name="target"/>; false when the agent is off the
    /// surface or no walkable cell lies near the target.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = System?.Grid;
        if (grid == null || !isOnNavMesh) return false;
        if (!grid.Nearest(target, grid.Cell * 2f, out var point, out var cell)) return false;
        _destination = point;
        if (cell != _goalCell) _needCorner = true;
        _goalCell = cell;
        _gridVersion = grid.Version;
        _hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _goalCell = -1;
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the walkable point nearest <paramref name="position"/> within its radius.</summary>
    public bool Warp(Vector3 position)
    {
        transform.position = position;
        Place();
        return _onMesh;
    }

    NavigationSystem? System => gameObject._runtime.GetSystem<NavigationSystem>();

    internal void Place()
    {
        _onMesh = false;
        _velocity = Vector3.Zero;
        _needCorner = true;
        var grid = System?.Grid;
        if (grid == null) return;
        if (!grid.Nearest(transform.position, MathF.Max(radius, 0f), out var spot, out _)) return;
        _onMesh = true;
        transform.position = spot;
        _next = spot;
    }

    /// <summary>A new bake: placed again, the destination looked up on the new grid.</summary>
    internal void Rebaked()
    {
        Place();
        _substituteFor = -1;
        if (_hasPath && !SetDestination(_destination)) ResetPath();
    }

    protected internal override void OnEngineEnable()
    {
        NavigationSystem.For(gameObject._runtime).Members.Join(this);
        Place();
    }

    protected internal override void OnEngineDisable()
    {
        _onMesh = false;
        ResetPath();
        System?.Members.Leave(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((ISystemMember)this).IsListed = ((ISystemMember)this).IsMember = false;
        _onMesh = _hasPath = false;
        _goalCell = _substituteFor = _substitute = _cornerFor = -1;
        _velocity = Vector3.Zero;
    }
}
