using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// Triangles built at run time: positions, normals, texture coordinates, colours and 32-bit indices. A front face
/// winds clockwise as seen from outside (the left-handed convention). The mesh keeps the arrays it is given;
/// setting texture coordinates again (after editing them in place) marks only them changed, so a renderer
/// updates that one buffer instead of rebuilding the mesh.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();

    public string name = "";

    /// <summary>The box around the vertices, in the mesh's own space: recalculated whenever the triangles are set
    /// (so a mesh built at run time is culled where it lies), or by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds;

    /// <summary>Changes whenever positions, normals, colours or indices change.</summary>
    public int GeometryVersion { get; private set; }

    /// <summary>Changes whenever the indices are set: while it stays, a geometry change with the same vertex count
    /// and the same kinds of data (colours or none) rewrites the vertex buffers in place.</summary>
    public int TriangleVersion { get; private set; }

    /// <summary>Changes whenever the texture coordinates change.</summary>
    public int UvVersion { get; private set; }

    /// <summary>The renderer's own data for this mesh (buffers on the GPU); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); GeometryVersion++; }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); GeometryVersion++; }
    }

    public Vector2[] uv
    {
        get => _uv;
        set
        {
            var next = value ?? Array.Empty<Vector2>();
            // A new length needs a new buffer; the same length is updated where it lies.
            if (next.Length != _uv.Length) GeometryVersion++;
            _uv = next;
            UvVersion++;
        }
    }

    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); GeometryVersion++; }
    }

    public int[] triangles
    {
        get => _triangles;
        set
        {
            var next = value ?? Array.Empty<int>();
            if (next.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            for (var i = 0; i < next.Length; i++)
                if ((uint)next[i] >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), next[i], "An index points past the vertices.");
            _triangles = next;
            GeometryVersion++;
            TriangleVersion++;
            RecalculateBounds();
        }
    }

    /// <summary>
    /// Sets the indices as triangles, or as quads (four corners each, in winding order) that become the
    /// triangles (a, b, c) and (a, c, d).
    /// </summary>
    public void SetIndices(int[] indices, MeshTopology topology)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (topology == MeshTopology.Triangles)
        {
            triangles = indices;
            return;
        }
        if (indices.Length % 4 != 0) throw new ArgumentException("Quad indices come in fours.", nameof(indices));
        var t = new int[indices.Length / 4 * 6];
        for (int q = 0, o = 0; q < indices.Length; q += 4, o += 6)
        {
            t[o] = indices[q]; t[o + 1] = indices[q + 1]; t[o + 2] = indices[q + 2];
            t[o + 3] = indices[q]; t[o + 4] = indices[q + 2]; t[o + 5] = indices[q + 3];
        }
        triangles = t;
    }

    /// <summary>Marks the texture coordinates changed after they were edited in place.</summary>
    public void MarkUvChanged() => UvVersion++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        bounds = default;
        GeometryVersion++;
        TriangleVersion++;
        UvVersion++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Normals averaged from the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        normals = n;
    }
}

public enum MeshTopology { Triangles, Quads }

/// <summary>Placeholder shapes, centred on the origin, with normals and texture coordinates.</summary>
public static class ProceduralMesh
{
    /// <summary>
    /// The fewest slices (even, at least 6) for which a round outline of <paramref name="radius"/>, seen from
    /// <paramref name="distance"/> through a vertical field of view of <paramref name="fieldOfView"/> degrees on a
    /// screen <paramref name="screenHeight"/> pixels high, strays at most half a pixel from the true circle. A mesh
    /// finer than its size on screen only adds vertex work.
    /// </summary>
    public static int SlicesFor(float radius, float distance, float fieldOfView, float screenHeight = 720)
    {
        if (!(radius > 0) || !(distance > 0) || !(fieldOfView is > 0 and < 180) || !(screenHeight > 0))
            throw new ArgumentOutOfRangeException(nameof(radius), "Radius, distance, field of view and screen height must be positive (the view under 180 degrees).");
        var pixels = radius / (distance * MathF.Tan(fieldOfView * MathF.PI / 360f)) * (screenHeight * 0.5f);
        // A chord of angle a stands off its arc by r (1 - cos(a / 2)).
        var slices = pixels <= 0.5f ? 6 : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.5f / pixels));
        slices += slices & 1;
        return Math.Clamp(slices, 6, 64);
    }

    /// <summary>The stacks that go with <paramref name="slices"/>: half as many rounded up to even (a capsule splits
    /// them between its ends), at least 4, so an outline seen from the side is as fine as one seen from the end.</summary>
    public static int StacksFor(int slices) => Math.Max(4, (slices / 2 + 1) & ~1);

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p); N.Add(n); Uv.Add(uv);
            return V.Count - 1;
        }

        // Winds the triangle so its face points along the vertex normals (outwards).
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name, vertices = V.ToArray(), normals = N.ToArray(), uv = Uv.ToArray() };
            mesh.triangles = T.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var i0 = b.Add((n - u - v) * h, n, new Vector2(0, 1));
            var i1 = b.Add((n + u - v) * h, n, new Vector2(1, 1));
            var i2 = b.Add((n + u + v) * h, n, new Vector2(1, 0));
            var i3 = b.Add((n - u + v) * h, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16)
    {
        var b = new Builder();
        Ring(b, Vector3.Zero, radius, slices, stacks, 0, stacks);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y: <paramref name="height"/> end to end, never shorter than its diameter.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 20, int stacks = 12)
    {
        var b = new Builder();
        var half = MathF.Max(0, height * 0.5f - radius);
        // Upper half of a sphere lifted by half, then the lower half lowered; the rows between close the side.
        var half2 = stacks / 2;
        Ring(b, new Vector3(0, half, 0), radius, slices, stacks, 0, half2);
        var upperLast = b.V.Count - (slices + 1);
        var lowerFirst = b.V.Count;
        Ring(b, new Vector3(0, -half, 0), radius, slices, stacks, half2, stacks);
        // As short as it is wide the two rows meet, and a band between them would only add faces with no area.
        if (half > 0)
            for (var j = 0; j < slices; j++)
                b.Quad(upperLast + j, upperLast + j + 1, lowerFirst + j + 1, lowerFirst + j);
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 20)
    {
        var b = new Builder();
        var h = height * 0.5f;
        for (var j = 0; j <= slices; j++)
        {
            var a = j * MathF.Tau / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(j / (float)slices, 0));
            b.Add(n * radius - new Vector3(0, h, 0), n, new Vector2(j / (float)slices, 1));
        }
        for (var j = 0; j < slices; j++)
            b.Quad(2 * j, 2 * j + 2, 2 * j + 3, 2 * j + 1);
        foreach (var sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var centre = b.Add(n * h, n, new Vector2(0.5f, 0.5f));
            var start = b.V.Count;
            for (var j = 0; j <= slices; j++)
            {
                var a = j * MathF.Tau / slices;
                var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Add(p * radius + n * h, n, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f));
            }
            for (var j = 0; j < slices; j++) b.Triangle(centre, start + j, start + j + 1);
        }
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A flat grid on the x-z plane from the origin: four vertices per cell, so each cell can show its own part of
    /// an atlas. Cell k = z × cellsX + x owns vertices 4k to 4k + 3 at (x, z), (x, z + 1), (x + 1, z + 1), (x + 1, z)
    /// times the cell size; every normal points up.
    /// </summary>
    public static Mesh QuadGrid(int cellsX, int cellsZ, float cellSize = 1f)
    {
        if (cellsX < 0 || cellsZ < 0) throw new ArgumentOutOfRangeException(nameof(cellsX), "A grid has no negative size.");
        var count = cellsX * cellsZ;
        var v = new Vector3[count * 4];
        var n = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var t = new int[count * 6];
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var k = z * cellsX + x;
                v[4 * k] = new Vector3(x * cellSize, 0, z * cellSize);
                v[4 * k + 1] = new Vector3(x * cellSize, 0, (z + 1) * cellSize);
                v[4 * k + 2] = new Vector3((x + 1) * cellSize, 0, (z + 1) * cellSize);
                v[4 * k + 3] = new Vector3((x + 1) * cellSize, 0, z * cellSize);
                uv[4 * k] = new Vector2(0, 0);
                uv[4 * k + 1] = new Vector2(0, 1);
                uv[4 * k + 2] = new Vector2(1, 1);
                uv[4 * k + 3] = new Vector2(1, 0);
                for (var c = 0; c < 4; c++) n[4 * k + c] = Vector3.UnitY;
                // Seen from above the corners run clockwise: (0, 1, 2) and (0, 2, 3) are front faces.
                t[6 * k] = 4 * k; t[6 * k + 1] = 4 * k + 1; t[6 * k + 2] = 4 * k + 2;
                t[6 * k + 3] = 4 * k; t[6 * k + 4] = 4 * k + 2; t[6 * k + 5] = 4 * k + 3;
            }
        var mesh = new Mesh { name = "QuadGrid", vertices = v, normals = n, uv = uv };
        mesh.triangles = t;
        mesh.RecalculateBounds();
        return mesh;
    }

    // Rows from..to of a UV sphere of the given stack count, each row slices + 1 vertices, joined row to row.
    static void Ring(Builder b, Vector3 centre, float radius, int slices, int stacks, int from, int to)
    {
        var start = b.V.Count;
        for (var i = from; i <= to; i++)
        {
            var phi = i * MathF.PI / stacks;
            var y = MathF.Cos(phi);
            var r = MathF.Sin(phi);
            for (var j = 0; j <= slices; j++)
            {
                var a = j * MathF.Tau / slices;
                var n = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                b.Add(centre + n * radius, n, new Vector2(j / (float)slices, i / (float)stacks));
            }
        }
        var rows = to - from;
        var stride = slices + 1;
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < slices; j++)
            {
                var a = start + i * stride + j;
                var c = a + stride;
                // Rows at a pole collapse to one point: keep only the triangle with area.
                if (from + i == 0) b.Triangle(a, c + 1, c);
                else if (from + i + 1 == stacks) b.Triangle(a, a + 1, c);
                else b.Quad(a, a + 1, c + 1, c);
            }
    }
}
