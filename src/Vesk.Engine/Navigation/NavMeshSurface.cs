using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// The walkable surface of a stage: a grid of square cells starting at the object's position (its height is the
/// surface height), walkable where the walk flags say so and no obstacle collider on <see cref="obstacleLayers"/>
/// stands. <see cref="BuildNavMesh"/> bakes it (again) and makes it the runtime's navigation surface.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float cellSize = 1f;
    public int sizeX;
    public int sizeZ;
    /// <summary>Walk flag of cell (x, z) at z × sizeX + x; missing entries read as unwalkable.</summary>
    public bool[] walkFlags = Array.Empty<bool>();
    /// <summary>Layers whose solid colliders block the cells they stand on.</summary>
    public int obstacleLayers;
    /// <summary>Height above the surface within which an obstacle blocks a cell.</summary>
    public float obstacleHeight = 2f;

    public void SetWalkFlags(int sizeX, int sizeZ, float cellSize, bool[] walkFlags)
    {
        if (sizeX < 0 || sizeZ < 0) throw new ArgumentOutOfRangeException(nameof(sizeX), "A grid size cannot be negative.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell is larger than 0.");
        this.sizeX = sizeX;
        this.sizeZ = sizeZ;
        this.cellSize = cellSize;
        this.walkFlags = walkFlags ?? throw new ArgumentNullException(nameof(walkFlags));
    }

    /// <summary>Bakes the grid from the walk flags and the obstacles as they stand now.</summary>
    public void BuildNavMesh()
    {
        if (!(cellSize > 0)) throw new InvalidOperationException("A navigation surface needs a cell size above 0.");
        NavigationSystem.For(gameObject._runtime).Bake(this);
    }

    /// <summary>Whether cell (x, z) came out walkable in this surface's last bake (false before any, or outside the grid).</summary>
    public bool IsCellWalkable(int x, int z)
    {
        var grid = gameObject._runtime.GetSystem<NavigationSystem>()?.GridOf(this);
        return grid != null && grid.IsWalkable(x, z);
    }

    internal Vector3 Origin => transform.position;

    protected internal override void OnEngineDisable() => gameObject._runtime.GetSystem<NavigationSystem>()?.Withdraw(this);
}
