using System.Numerics;
using Vesk.Engine;

/// <summary>Conversions between float and integer vectors for the block grid, and the grid's two z steps.</summary>
public static class Vector3Ext
{
    public static readonly Vector3Int forward = new(0, 0, 1);
    public static readonly Vector3Int back = new(0, 0, -1);

    /// <summary>Each coordinate truncated toward zero.</summary>
    public static Vector3Int Int(this Vector3 v) => new((int)v.X, (int)v.Y, (int)v.Z);

    public static Vector3 Float(this Vector3Int v) => new(v.x, v.y, v.z);

    /// <summary>Each coordinate rounded down: the grid cell a point lies in.</summary>
    public static Vector3Int Floor(this Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));
}
