namespace Vesk.Engine;

/// <summary>A position or step on an integer grid (blocks, cells): equal by value, usable as a dictionary key.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static readonly Vector3Int zero = new(0, 0, 0);
    public static readonly Vector3Int one = new(1, 1, 1);
    public static readonly Vector3Int up = new(0, 1, 0);
    public static readonly Vector3Int down = new(0, -1, 0);
    public static readonly Vector3Int left = new(-1, 0, 0);
    public static readonly Vector3Int right = new(1, 0, 0);

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);

    public static Vector3Int operator *(Vector3Int a, int k) => new(a.x * k, a.y * k, a.z * k);
}

/// <summary>A pair of integers: a cell of a grid or an atlas (column, row).</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static readonly Vector2Int zero = new(0, 0);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
}
