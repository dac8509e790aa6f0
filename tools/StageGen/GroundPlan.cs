/*
 * Generates the ground of one stage map as a grid of atlas tile numbers plus a list of props, and
 * writes both as text. `Make` runs the passes in a fixed order: base ground and edge ring,
 * patches, lakes, rocks and walls, then the cleared start, the closing of unreachable ground, and
 * the props. Later passes overwrite or read what earlier ones left in `Tiles`, so their order
 * matters. `Reachable` serves both the closing pass and the sign post.
 */
using System.Text;
using static Vesk.Tools.StageGen.StageGenerator;

namespace Vesk.Tools.StageGen;

/// <summary>Atlas tiles by kind: each kind has four variants from its first tile.</summary>
public static class Tiles
{
    /// <summary>
    /// Each first tile is a multiple of 4, which lets `PlaceProps` get the kind back from a variant
    /// by integer division.
    /// </summary>
    public const int Grass = 0, Water = 4, Rock = 8, Dirt = 12, Sand = 16, Flowers = 20, Path = 24, Hedge = 28;
    public const int Moss = 32, Clover = 36, Dry = 40, Deep = 44, Snow = 48, Mud = 52, Leaves = 56, Cliff = 60;
}

/// <summary>One tile map: its grid and the props on its unwalkable cells.</summary>
internal sealed class GroundPlan
{
    public int Width, Depth;
    /// <summary>
    /// Row by row: cell (x, z) is at z * Width + x, so with a width of 30 cell (2, 3) is at 92.
    /// </summary>
    public int[] Tiles = Array.Empty<int>();
    public readonly List<string> Props = new();
    /// <summary>
    /// Indices of cells that already carry a prop, so the sign post is not put on top of one.
    /// </summary>
    readonly HashSet<int> _propCells = new();

    /// <summary>
    /// Looked up by map number minus one; the ten entries allow maps 1 to 10.
    /// </summary>
    static readonly (int Ground, int Accent)[] Biomes =
    {
        (StageGen.Tiles.Grass, StageGen.Tiles.Flowers), (StageGen.Tiles.Dirt, StageGen.Tiles.Path), (StageGen.Tiles.Sand, StageGen.Tiles.Dry),
        (StageGen.Tiles.Moss, StageGen.Tiles.Clover), (StageGen.Tiles.Grass, StageGen.Tiles.Clover), (StageGen.Tiles.Snow, StageGen.Tiles.Path),
        (StageGen.Tiles.Mud, StageGen.Tiles.Leaves), (StageGen.Tiles.Leaves, StageGen.Tiles.Moss), (StageGen.Tiles.Dry, StageGen.Tiles.Sand),
        (StageGen.Tiles.Clover, StageGen.Tiles.Flowers),
    };

    public int At(int x, int z) => Tiles[z * Width + x];

    /// <summary>
    /// The bounds are tested first, so callers may pass neighbours outside the grid and get false;
    /// `At` alone would read a cell of another row or throw.
    /// </summary>
    public bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && TileMap.isMoveTile(At(x, z));

    public static GroundPlan Make(int map, Rng rng)
    {
        var g = new GroundPlan { Width = rng.Range(24, 48), Depth = rng.Range(24, 48) };
        int w = g.Width, d = g.Depth;
        g.Tiles = new int[w * d];
        var (ground, accent) = Biomes[map - 1];
        // Even maps are ringed by hedge and odd ones by cliff, of which only three variants are
        // used.
        var ring = map % 2 == 0 ? StageGen.Tiles.Hedge : StageGen.Tiles.Cliff;
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var edge = x == 0 || z == 0 || x == w - 1 || z == d - 1;
                g.Tiles[z * w + x] = edge ? ring + rng.Below(ring == StageGen.Tiles.Cliff ? 3 : 4) : ground + rng.Below(4);
            }
        // The number of features grows with the area. A 30 by 40 map has 1200 cells and gets 13
        // patches, 3 lake attempts, 4 rock clusters and 3 walls.
        var area = w * d;
        for (var i = 0; i < area / 90; i++) g.Blob(rng, accent, rng.Range(2, 4), walkableOnly: true);
        for (var i = 0; i < 1 + area / 450; i++) g.Lake(rng);
        for (var i = 0; i < area / 260; i++) g.Cluster(rng, StageGen.Tiles.Rock, rng.Range(3, 8));
        for (var i = 0; i < area / 380; i++) g.Wall(rng);
        // The start cell and its neighbours always stand on open ground.
        for (var z = StartZ - 1; z <= StartZ + 1; z++)
            for (var x = StartX - 1; x <= StartX + 1; x++) g.Tiles[z * w + x] = ground + rng.Below(4);
        // Must follow the clearing of the start, where the search begins, and come before the
        // props, because it makes new rock cells that can carry them.
        g.CloseUnreachable(rng);
        g.PlaceProps(rng);
        // Comes after the other props since it needs to know which cells are taken; maps 1, 4, 7
        // and 10 get a post.
        if (map % 3 == 1) g.PlaceSignPost();
        return g;
    }

    /// <summary>
    /// There is no lower bound, so the whole corner from the map's edge to three cells past the
    /// start counts as near.
    /// </summary>
    static bool NearStart(int x, int z) => x <= StartX + 3 && z <= StartZ + 3;

    /// <summary>
    /// Leaves out the outermost ring, so passes that check it cannot open the map's border.
    /// </summary>
    bool Interior(int x, int z) => x > 0 && z > 0 && x < Width - 1 && z < Depth - 1;

    /// <summary>
    /// Paints a disc of one kind, cut off at the ring. With radius 2 the offset (2, 0) is inside,
    /// as 4 &lt;= 4, and (2, 1) is outside, as 5 &gt; 4.
    /// </summary>
    void Blob(Rng rng, int kind, int radius, bool walkableOnly)
    {
        int cx = rng.Range(1, Width - 2), cz = rng.Range(1, Depth - 2);
        for (var z = cz - radius; z <= cz + radius; z++)
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                if (!Interior(x, z) || (x - cx) * (x - cx) + (z - cz) * (z - cz) > radius * radius) continue;
                if (walkableOnly && !Walkable(x, z)) continue;
                Tiles[z * Width + x] = kind + rng.Below(4);
            }
    }

    void Lake(Rng rng)
    {
        int cx = rng.Range(4, Width - 5), cz = rng.Range(4, Depth - 5);
        // A centre near the start gives no lake, so the loop in `Make` counts attempts.
        if (NearStart(cx, cz)) return;
        // The radius is at most 3.5, so the window of 4 cells each way covers the lake.
        var r = rng.Range(15, 35) / 10f;
        for (var z = cz - 4; z <= cz + 4; z++)
            for (var x = cx - 4; x <= cx + 4; x++)
            {
                if (!Interior(x, z) || NearStart(x, z)) continue;
                var dist = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
                if (dist > r) continue;
                // With r = 3, cells closer than 1.5 to the centre are deep and the rest shallow.
                // At r = 1.5 the limit is 0 and no cell is deep.
                Tiles[z * Width + x] = (dist < r - 1.5f ? StageGen.Tiles.Deep : StageGen.Tiles.Water) + rng.Below(4);
            }
    }

    /// <summary>
    /// A random walk that paints where it stands. It can revisit cells or stray into places it must
    /// not paint, and those steps still count, so `cells` is an upper limit.
    /// </summary>
    void Cluster(Rng rng, int kind, int cells)
    {
        int x = rng.Range(2, Width - 3), z = rng.Range(2, Depth - 3);
        for (var i = 0; i < cells; i++)
        {
            if (Interior(x, z) && !NearStart(x, z)) Tiles[z * Width + x] = kind + rng.Below(4);
            switch (rng.Below(4))
            {
                case 0: x++; break;
                case 1: x--; break;
                case 2: z++; break;
                default: z--; break;
            }
        }
    }

    void Wall(Rng rng)
    {
        var horizontal = rng.Below(2) == 0;
        var length = rng.Range(4, 10);
        int x = rng.Range(2, Width - 3), z = rng.Range(2, Depth - 3);
        // One cell along the wall is left as it was, to make an opening.
        var gap = rng.Below(length);
        for (var i = 0; i < length; i++)
        {
            int cx = horizontal ? x + i : x, cz = horizontal ? z : z + i;
            if (i == gap || !Interior(cx, cz) || NearStart(cx, cz)) continue;
            Tiles[cz * Width + cx] = StageGen.Tiles.Hedge + rng.Below(4);
        }
    }

    /// <summary>Walkable cells the start cell cannot reach over side-by-side steps become rock.</summary>
    void CloseUnreachable(Rng rng)
    {
        // Found once, before any change: no path from the start runs through an unreached cell, so
        // turning those to rock cannot cut one.
        var reached = Reachable();
        for (var i = 0; i < Tiles.Length; i++)
            if (TileMap.isMoveTile(Tiles[i]) && !reached[i]) Tiles[i] = StageGen.Tiles.Rock + rng.Below(4);
    }

    static readonly (int, int)[] Sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>The cells reached from the start cell in steps to a side neighbour over walkable cells.</summary>
    public bool[] Reachable()
    {
        var reached = new bool[Tiles.Length];
        var queue = new Queue<int>();
        // The start is taken as walkable without a check; `Make` lays open ground there first.
        reached[StartZ * Width + StartX] = true;
        queue.Enqueue(StartZ * Width + StartX);
        while (queue.Count > 0)
        {
            var k = queue.Dequeue();
            int x = k % Width, z = k / Width;
            foreach (var (dx, dz) in Sides)
            {
                int nx = x + dx, nz = z + dz;
                if (!Walkable(nx, nz) || reached[nz * Width + nx]) continue;
                // Marked when queued, not when taken out, so no cell enters the queue twice.
                reached[nz * Width + nx] = true;
                queue.Enqueue(nz * Width + nx);
            }
        }
        return reached;
    }

    void PlaceProps(Rng rng)
    {
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
            {
                // Rounds down to the kind's first tile: 10 / 4 * 4 is 8, Rock.
                var kind = At(x, z) / 4 * 4;
                string? name = null;
                // Drawn even for cells that end up with no prop; moving it into the branches would
                // change the sequence of later random draws.
                var turn = rng.Below(8);
                if (!Interior(x, z))
                {
                    // Only ring cells whose x + z divides by 3 get a prop. Inside the ring the
                    // kind decides, and deep water gets none.
                    if ((x + z) % 3 == 0)
                    {
                        name = rng.Pick(RingProps);
                        // Fences run along the edge they stand on.
                        if (name.StartsWith("Fence", StringComparison.Ordinal)) turn = x == 0 || x == Width - 1 ? 2 : 0;
                    }
                }
                else if (kind == StageGen.Tiles.Rock) name = rng.Below(2) == 0 ? rng.Pick(RockProps) : null;
                else if (kind == StageGen.Tiles.Hedge) name = rng.Below(3) < 2 ? rng.Pick(HedgeProps) : null;
                else if (kind == StageGen.Tiles.Water) name = rng.Below(5) == 0 ? rng.Pick(WaterProps) : null;
                if (name == null) continue;
                AddProp(name, x, z, rng.Range(80, 125) / 100f, turn);
            }
    }

    void AddProp(string name, int x, int z, float scale, int turn)
    {
        _propCells.Add(z * Width + x);
        // The fields are the name, x, height 0, z, the same scale three times and the turn; x and
        // z are the centre of the cell.
        Props.Add(string.Join(",", name, F(x * Cell + Cell / 2f), "0", F(z * Cell + Cell / 2f), F(scale), F(scale), F(scale), Turn(turn)));
    }

    /// <summary>A sign post on the free unwalkable cell nearest the start that borders ground the start reaches, its
    /// board turned to face that ground; ties go to the lower cell index.</summary>
    void PlaceSignPost()
    {
        var reached = Reachable();
        var best = -1;
        var bestTurn = 0;
        var bestDistance = int.MaxValue;
        for (var k = 0; k < Tiles.Length; k++)
        {
            int x = k % Width, z = k / Width;
            if (Walkable(x, z) || _propCells.Contains(k)) continue;
            var distance = (x - StartX) * (x - StartX) + (z - StartZ) * (z - StartZ);
            // Cells come in index order, so skipping equal distances keeps the lower index. The
            // distance is squared, which is enough for comparing.
            if (distance >= bestDistance) continue;
            // A cell becomes the best only if one of its sides is reached ground. A neighbour
            // along x gives turn 2, one along z turn 0.
            foreach (var (dx, dz) in Sides)
            {
                int nx = x + dx, nz = z + dz;
                if (!Walkable(nx, nz) || !reached[nz * Width + nx]) continue;
                (best, bestTurn, bestDistance) = (k, dx == 0 ? 0 : 2, distance);
                break;
            }
        }
        // Without a suitable cell the map simply gets no post.
        if (best >= 0) AddProp(SignPost, best % Width, best / Width, 1f, bestTurn);
    }

    /// <summary>
    /// The first line is "width,depth", then comes one line of tile numbers for each z, then the
    /// prop count and one line for each prop. Nothing follows the last one, so a map without props
    /// ends in "0".
    /// </summary>
    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append(I(Width)).Append(',').Append(I(Depth)).Append('\n');
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (x > 0) sb.Append(',');
                sb.Append(I(At(x, z)));
            }
            sb.Append('\n');
        }
        sb.Append(I(Props.Count));
        foreach (var p in Props) sb.Append('\n').Append(p);
        return sb.ToString();
    }
}
