using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// Blocks on an integer grid, each a unit cube from its position, turned into a render mesh and a collision mesh.
/// Only faces with no block beside them are built. Each face shows one tile of the renderer's texture (an atlas of
/// <see cref="TileWidth"/> × <see cref="TileHeight"/> texel tiles), turned by quarter turns and mirrored as it says;
/// a hidden face is built into the collision mesh only. Every edit is followed by <see cref="Rebuild"/>.
/// </summary>
public sealed class Tile3D : ScriptBehaviour
{
    /// <summary>The face order of a block: up, down, left, right, forward, back.</summary>
    public static readonly Vector3Int[] Faces =
    {
        Vector3Int.up, Vector3Int.down, Vector3Int.left, Vector3Int.right, Vector3Ext.forward, Vector3Ext.back,
    };

    /// <summary>One block: its position and its six faces in the order of <see cref="Tile3D.Faces"/>.</summary>
    public sealed class Block
    {
        public Vector3Int Tile;
        public Face[] Faces = new Face[6];
    }

    /// <summary>How one face looks: the atlas cell (column, row), quarter turns of its texture, mirrors, or hidden.</summary>
    public record struct Face
    {
        public Vector2Int Tile;
        public int Rotation;
        public bool FlipX;
        public bool FlipY;
        public bool Hidden;
    }

    public List<Block>? Blocks;
    public int TileWidth = 16;
    public int TileHeight = 16;
    public float TilePadding = 0.05f;
    public Dictionary<Vector3Int, Block>? map;
    public MeshBuilder? renderMeshBuilder;
    public MeshBuilder? colliderMeshBuilder;

    MeshFilter? _filter;
    MeshRenderer? _renderer;
    MeshCollider? _collider;
    string? _tileFault;

    /// <summary>The main texture of the renderer's shared material, or none.</summary>
    public Texture2D? Texture => (_renderer ?? GetComponent<MeshRenderer>())?.sharedMaterial?.mainTexture;

    /// <summary>
    /// The size of one tile in texture coordinates: one over the whole tiles across and down the texture; (1, 1)
    /// without a texture. A tile size of 0 or below, or a texture smaller than one tile, has no whole tile: (1, 1)
    /// with one error line, repeated only when the fault changes.
    /// </summary>
    public Vector2 UVTileSize
    {
        get
        {
            var texture = Texture;
            if (texture == null) return Vector2.One;
            string? fault = null;
            if (TileWidth <= 0 || TileHeight <= 0) fault = "a tile size of " + Size(TileWidth, TileHeight);
            else if (texture.width < TileWidth || texture.height < TileHeight)
                fault = "a texture of " + Size(texture.width, texture.height) + " is smaller than one tile of " + Size(TileWidth, TileHeight);
            if (fault == null)
            {
                _tileFault = null;
                return new Vector2(1f / (texture.width / TileWidth), 1f / (texture.height / TileHeight));
            }
            if (fault != _tileFault) Log.Error("Tile3D " + Name + ": " + fault + "; each face shows the whole texture");
            _tileFault = fault;
            return Vector2.One;
        }
    }

    static string Size(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        Parts();
        if (map == null) RebuildBlockMap();
        if (Blocks == null)
        {
            Blocks = new List<Block>();
            for (var i = -4; i < 4; i++)
                for (var j = -4; j < 4; j++) Create(new Vector3Int(i, 0, j));
        }
        Rebuild();
    }

    // The filter, renderer and collider of the object (added when missing), and on the first call the two builders.
    void Parts()
    {
        _filter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        _renderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _collider ??= GetComponent<MeshCollider>() ?? gameObject.AddComponent<MeshCollider>();
        if (renderMeshBuilder != null && colliderMeshBuilder != null) return;
        renderMeshBuilder = new MeshBuilder(false);
        colliderMeshBuilder = new MeshBuilder(true);
        _filter.sharedMesh = renderMeshBuilder.Mesh;
        _collider.sharedMesh = colliderMeshBuilder.Mesh;
    }

    /// <summary>The block at <paramref name="at"/>, made when there is none (with the faces of the block at
    /// <paramref name="from"/>, when one is there); a block already there is returned unchanged.</summary>
    public Block Create(Vector3Int at, Vector3Int? from = null)
    {
        var blocks = Blocks ??= new List<Block>();
        var byPlace = map ?? RebuildBlockMap();
        if (byPlace.TryGetValue(at, out var existing)) return existing;
        var block = new Block { Tile = at };
        if (from is { } source && byPlace.TryGetValue(source, out var model) && model.Faces != null)
            Array.Copy(model.Faces, block.Faces, Math.Min(model.Faces.Length, block.Faces.Length));
        blocks.Add(block);
        byPlace[at] = block;
        return block;
    }

    /// <summary>Removes the block at <paramref name="at"/>, when there is one, from the map and the list.</summary>
    public void Destroy(Vector3Int at)
    {
        var byPlace = map ?? RebuildBlockMap();
        if (!byPlace.Remove(at, out var block)) return;
        Blocks?.Remove(block);
    }

    /// <summary>The block at <paramref name="at"/>, or none.</summary>
    public Block? At(Vector3Int at) => (map ?? RebuildBlockMap()).GetValueOrDefault(at);

    /// <summary>A new <see cref="map"/> from <see cref="Blocks"/>. Of two blocks at one position the first is kept
    /// and the rest are left out (one error line for them all), so the meshes never hold a face twice.</summary>
    public Dictionary<Vector3Int, Block> RebuildBlockMap()
    {
        var byPlace = new Dictionary<Vector3Int, Block>(Blocks?.Count ?? 0);
        var repeated = 0;
        Vector3Int first = default;
        if (Blocks != null)
            foreach (var block in Blocks)
            {
                if (block == null || byPlace.TryAdd(block.Tile, block)) continue;
                if (repeated++ == 0) first = block.Tile;
            }
        if (repeated > 0)
            Log.Error("Tile3D " + Name + ": " + repeated.ToString(CultureInfo.InvariantCulture) + " block(s) at a position already taken, the first at " + first + "; the earlier block is kept");
        map = byPlace;
        return byPlace;
    }

    /// <summary>Builds both meshes again from the blocks; the collider takes the new shape.</summary>
    public void Rebuild()
    {
        Parts();
        var byPlace = map ?? RebuildBlockMap();
        var render = renderMeshBuilder!;
        var collision = colliderMeshBuilder!;
        var uvTile = UVTileSize;
        render.Begin(uvTile, TilePadding);
        collision.Begin(uvTile, TilePadding);
        if (Blocks != null)
            foreach (var block in Blocks)
            {
                // A block the map left out (a repeated position) builds nothing.
                if (block == null || !byPlace.TryGetValue(block.Tile, out var placed) || !ReferenceEquals(placed, block)) continue;
                var centre = block.Tile.Float() + new Vector3(0.5f);
                for (var i = 0; i < Faces.Length; i++)
                {
                    if (byPlace.ContainsKey(block.Tile + Faces[i])) continue;
                    var face = block.Faces != null && i < block.Faces.Length ? block.Faces[i] : default;
                    BuildFace(centre, Faces[i], face);
                }
            }
        render.End();
        collision.End();
        _filter!.sharedMesh = render.Mesh;
        // Cleared first, so the collider takes the new shape even though the mesh object is the same.
        _collider!.sharedMesh = null;
        _collider.sharedMesh = collision.Mesh;
    }

    // The square of a block face on the side of `normal`, corners clockwise as seen from outside.
    void BuildFace(Vector3 centre, Vector3Int normal, Face face)
    {
        var n = normal.Float();
        var reference = normal.y != 0 ? new Vector3(-1f, 0f, 0f) : new Vector3(0f, -1f, 0f);
        var fc = centre + n * 0.5f;
        var side = Vector3.Cross(n, reference);
        var up = Vector3.Cross(side, n);
        var a = fc + (up - side) * 0.5f;
        var b = fc + (side + up) * 0.5f;
        var c = fc + (side - up) * 0.5f;
        var d = fc - (side + up) * 0.5f;
        renderMeshBuilder!.Quad(a, b, c, d, face);
        colliderMeshBuilder!.Quad(a, b, c, d, face);
    }

    /// <summary>One of the two meshes: quads gathered between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public sealed class MeshBuilder
    {
        public const string RenderMeshName = "Tile3D Render Mesh";
        public const string CollisionMeshName = "Tile3D Editor Collision Mesh";

        public readonly Mesh Mesh;
        public readonly List<Vector3> vertices = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<int> triangles = new();
        public readonly bool collider;
        public Vector2 uvTileSize = Vector2.One;
        public float tilePadding;
        public readonly Vector2[] temp = new Vector2[4];

        public MeshBuilder(bool collider)
        {
            this.collider = collider;
            Mesh = new Mesh { name = collider ? CollisionMeshName : RenderMeshName };
        }

        public void Begin(Vector2 uvTileSize, float tilePadding)
        {
            this.uvTileSize = uvTileSize;
            this.tilePadding = tilePadding;
            vertices.Clear();
            uvs.Clear();
            triangles.Clear();
        }

        /// <summary>Adds the quad (a, b, c, d) as the triangles (a, b, c) and (a, c, d); the render mesh leaves hidden
        /// faces out.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Face face)
        {
            if (!collider && face.Hidden) return;
            var i = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            triangles.Add(i);
            triangles.Add(i + 1);
            triangles.Add(i + 2);
            triangles.Add(i);
            triangles.Add(i + 2);
            triangles.Add(i + 3);
            if (collider)
            {
                for (var k = 0; k < 4; k++) uvs.Add(Vector2.Zero);
                return;
            }
            // v grows down the image (row 0 at its top), so the corners at the bottom of a side face (a, b) take
            // the larger v and the texture stands the right way up.
            float col = face.Tile.x, row = face.Tile.y;
            var hx = face.FlipX ? -(0.5f - tilePadding) : 0.5f - tilePadding;
            var hy = face.FlipY ? -(0.5f - tilePadding) : 0.5f - tilePadding;
            temp[0] = new Vector2(col + 0.5f + hx, row + 0.5f + hy) * uvTileSize;
            temp[1] = new Vector2(col + 0.5f - hx, row + 0.5f + hy) * uvTileSize;
            temp[2] = new Vector2(col + 0.5f - hx, row + 0.5f - hy) * uvTileSize;
            temp[3] = new Vector2(col + 0.5f + hx, row + 0.5f - hy) * uvTileSize;
            // Quarter turns count modulo 4 for every integer: -1 is 3, 5 is 1.
            var r = face.Rotation & 3;
            for (var k = 0; k < 4; k++) uvs.Add(temp[(r + k) & 3]);
        }

        /// <summary>Hands the gathered quads to the mesh, with its bounds and normals recomputed.</summary>
        public void End()
        {
            Mesh.Clear();
            Mesh.vertices = vertices.ToArray();
            Mesh.uv = uvs.ToArray();
            Mesh.triangles = triangles.ToArray();
            Mesh.RecalculateNormals();
        }
    }
}
