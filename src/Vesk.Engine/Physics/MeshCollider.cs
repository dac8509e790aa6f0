/*
 * Collides other shapes and rays with a triangle mesh. Refresh compares the mesh, its geometry
 * version and the object's matrix with the cached ones and calls Rebuild on a difference, which
 * transforms the triangles to world space and sorts them into grid cells. OverlapsShape and
 * RaycastShape read only that cache, so Refresh must run before them. The shape given to the base
 * class is just the box around the mesh; the exact tests are made triangle by triangle in the two
 * overrides.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// A collider made of triangles (the ground). Its world triangles are kept in a grid over x and z, rebuilt only
/// when the triangles or the object's placement change, so a static ground costs nothing per step.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    Mesh? _cachedMesh;
    /// <summary>
    /// Three corners per triangle with no sharing, so triangle t starts at t * 3.
    /// </summary>
    Vector3[] _world = Array.Empty<Vector3>();
    Matrix4x4 _cachedMatrix;
    /// <summary>
    /// Set to -1 to make the next Refresh rebuild.
    /// </summary>
    int _cachedVersion = -1;
    Bounds _worldBounds;
    float _gx0, _gz0, _gcell = 1f;
    int _gw, _gh;
    /// <summary>
    /// The triangles of cell c are the entries of _cellTris from _cellStart[c] up to, but not
    /// including, _cellStart[c + 1]; the extra last element closes the final cell.
    /// </summary>
    int[] _cellStart = Array.Empty<int>();
    /// <summary>
    /// A triangle number appears once for each cell that its x and z box covers.
    /// </summary>
    int[] _cellTris = Array.Empty<int>();

    /// <summary>The mesh whose triangles collide; shared with its renderer, and followed when its geometry changes.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _cachedVersion = -1;
        }
    }

    Vector3[] Vertices => _mesh?.vertices ?? Array.Empty<Vector3>();
    int[] Indices => _mesh?.triangles ?? Array.Empty<int>();

    /// <summary>
    /// Works from the mesh itself and not from the cache, so it is right even before a Refresh, at
    /// the cost of a pass over the indices.
    /// </summary>
    internal override WorldShape ComputeShape(in Matrix4x4 world)
    {
        var indices = Indices;
        var vertices = Vertices;
        if (indices.Length == 0) return WorldShape.Box(Vector3.Transform(Vector3.Zero, world), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in indices)
        {
            var p = Vector3.Transform(vertices[i], world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = Bounds.FromMinMax(min, max);
        return WorldShape.Box(b.center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, b.extents);
    }

    internal override void Refresh()
    {
        var m = transform.localToWorldMatrix;
        var version = _mesh?.GeometryVersion ?? 0;
        if (_cachedVersion != version || _cachedMesh != _mesh || m != _cachedMatrix) Rebuild(m, version);
        _bounds = _worldBounds;
        _shape = WorldShape.Box(_worldBounds.center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, _worldBounds.extents);
    }

    void Rebuild(in Matrix4x4 m, int version)
    {
        _cachedMatrix = m;
        _cachedVersion = version;
        _cachedMesh = _mesh;
        var indices = Indices;
        var vertices = Vertices;
        var count = indices.Length;
        if (_world.Length != count) _world = new Vector3[count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var p = Vector3.Transform(vertices[indices[i]], m);
            _world[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Without triangles min and max would keep their extreme starting values, so the box
        // shrinks to the object's origin.
        if (count == 0) min = max = Vector3.Transform(Vector3.Zero, m);
        _worldBounds = Bounds.FromMinMax(min, max);
        var tris = count / 3;
        // Aims at about two triangles per cell: 200 triangles give a side of 10. The clamp limits
        // the grid's memory.
        var side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(Math.Max(tris, 1) / 2f)), 1, 256);
        var spanX = max.X - min.X;
        var spanZ = max.Z - min.Z;
        // The floor keeps the cell size above zero for an empty mesh or one with no spread in x
        // and z, as cell lookups divide by it.
        _gcell = MathF.Max(MathF.Max(spanX, spanZ) / side, 1e-3f);
        _gx0 = min.X;
        _gz0 = min.Z;
        // The extra cell holds points exactly on the far edge: a span of 10 with cells of 1 needs
        // index 10, so 11 cells.
        _gw = Math.Max(1, (int)MathF.Ceiling(spanX / _gcell) + 1);
        _gh = Math.Max(1, (int)MathF.Ceiling(spanZ / _gcell) + 1);
        _cellStart = new int[_gw * _gh + 1];
        // Two passes: count per cell, then fill (compressed rows).
        for (var pass = 0; pass < 2; pass++)
        {
            // A copy of the starts serves as write positions, leaving _cellStart intact for
            // queries.
            var fill = pass == 1 ? (int[])_cellStart.Clone() : null;
            for (var t = 0; t < tris; t++)
            {
                TriangleCells(t, out var x0, out var z0, out var x1, out var z1);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = z * _gw + x;
                        // Counting one place ahead lets the running sum below turn counts into
                        // starts: counts 2, 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
                        if (fill == null) _cellStart[cell + 1]++;
                        else _cellTris[fill[cell]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (var c = 0; c < _gw * _gh; c++) _cellStart[c + 1] += _cellStart[c];
                _cellTris = new int[_cellStart[_gw * _gh]];
            }
        }
    }

    void TriangleCells(int t, out int x0, out int z0, out int x1, out int z1)
    {
        var a = _world[t * 3];
        var b = _world[t * 3 + 1];
        var c = _world[t * 3 + 2];
        CellRange(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)),
            out x0, out z0, out x1, out z1);
    }

    /// <summary>
    /// Clamping sends a box outside the grid to the border cells, so OverlapsShape rejects such
    /// boxes first.
    /// </summary>
    void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - _gx0) / _gcell), 0, _gw - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - _gz0) / _gcell), 0, _gh - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _gx0) / _gcell), 0, _gw - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - _gz0) / _gcell), 0, _gh - 1);
    }

    internal override bool OverlapsShape(in WorldShape other, in Bounds otherBounds)
    {
        if (!_worldBounds.Intersects(otherBounds)) return false;
        var lo = otherBounds.min;
        var hi = otherBounds.max;
        CellRange(lo.X, lo.Z, hi.X, hi.Z, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * _gw + x;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var t = _cellTris[k] * 3;
                    var tri = WorldShape.Triangle(_world[t], _world[t + 1], _world[t + 2]);
                    // The cheap box check spares most distant triangles the full test. A triangle
                    // listed in several cells may be tested again, which does not alter the
                    // answer.
                    if (tri.Bounds().Intersects(otherBounds) && ShapeMath.Overlap(tri, other)) return true;
                }
            }
        return false;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.MaxValue;
        normal = default;
        if (_world.Length == 0) return false;
        // Clip the ray to the mesh's box, then walk the grid cells under the clipped piece.
        var box = WorldShape.Box(_worldBounds.center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, _worldBounds.extents + new Vector3(1e-3f));
        float tEnter;
        // ShapeMath.Raycast reports false for a start inside the box, so that case is settled
        // first.
        if (box.Bounds().Contains(origin)) tEnter = 0f;
        else if (!ShapeMath.Raycast(box, origin, direction, maxDistance, out tEnter, out _)) return false;
        var start = origin + direction * tEnter;
        var found = false;
        var flat = new Vector2(direction.X, direction.Z);
        var cx = Math.Clamp((int)MathF.Floor((start.X - _gx0) / _gcell), 0, _gw - 1);
        var cz = Math.Clamp((int)MathF.Floor((start.Z - _gz0) / _gcell), 0, _gh - 1);
        int stepX = flat.X > 0 ? 1 : -1, stepZ = flat.Y > 0 ? 1 : -1;
        var tDeltaX = MathF.Abs(flat.X) > 1e-9f ? _gcell / MathF.Abs(flat.X) : float.MaxValue;
        var tDeltaZ = MathF.Abs(flat.Y) > 1e-9f ? _gcell / MathF.Abs(flat.Y) : float.MaxValue;
        // Ray distance from the origin to the next cell border in x. With cells of 1 from x = 0,
        // start.X = 2.25, direction 0.5 and tEnter = 0, the border at 3 is 0.75 / 0.5 = 1.5 away,
        // and later ones follow every 2.
        var nextX = MathF.Abs(flat.X) > 1e-9f ? tEnter + ((_gx0 + (cx + (stepX > 0 ? 1 : 0)) * _gcell) - start.X) / flat.X : float.MaxValue;
        var nextZ = MathF.Abs(flat.Y) > 1e-9f ? tEnter + ((_gz0 + (cz + (stepZ > 0 ? 1 : 0)) * _gcell) - start.Z) / flat.Y : float.MaxValue;
        while (true)
        {
            var cell = cz * _gw + cx;
            for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                var t = _cellTris[k] * 3;
                if (ShapeMath.RayTriangle(_world[t], _world[t + 1], _world[t + 2], origin, direction, maxDistance, out var d, out var n) && d < distance)
                {
                    distance = d;
                    normal = n;
                    found = true;
                }
            }
            var cellExit = MathF.Min(nextX, nextZ);
            // A large triangle can be hit beyond the current cell, where a later cell may hold a
            // nearer one, so a hit is final only if it comes before the cell's exit.
            if (found && distance <= cellExit) return true;
            if (cellExit > maxDistance) return found;
            if (nextX < nextZ) { cx += stepX; nextX += tDeltaX; }
            else { cz += stepZ; nextZ += tDeltaZ; }
            // The unsigned comparison catches negative indices as well as those past the end.
            if ((uint)cx >= (uint)_gw || (uint)cz >= (uint)_gh) return found;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // Until the next Refresh rebuilds the grid, an empty array makes RaycastShape return false
        // at once. The mesh reference is kept.
        _world = Array.Empty<Vector3>();
        _cachedVersion = -1;
    }
}
