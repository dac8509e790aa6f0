using System.Text;
using static Vesk.Tools.StageGen.StageGenerator;

namespace Vesk.Tools.StageGen;

/// <summary>One stage's unit list: enemies (one of them the boss, some holding friends), houses, spawner zones, items.</summary>
internal static class UnitPlan
{
    const int NearestCells = 6;

    public static string Make(int stage, GroundPlan ground, Tables tables, Rng rng)
    {
        var step = stage - 1;
        var enemies = 4 + step * 11 / Stages;
        var houses = 1 + step * 3 / Stages;
        var zones = step * 4 / Stages;
        var holders = 1 + step * 4 / Stages;
        var items = 1 + step * 3 / Stages;
        // Kinds climb through each round to the middle of the table (the first round to Red Soldier Ant, its houses to
        // Mite Burrow); the second round (361 on) starts from stronger kinds and climbs less, since its weights keep
        // rising: past those kinds a crowd and its boss outlast hero 104 on the last pages.
        var second = stage > Stages / 2;
        var q = step % (Stages / 2);
        var top = second ? 5 + q * 6 / (Stages / 2) : 2 + q * 11 / (Stages / 2);
        top = Math.Min(top, tables.EnemyIds.Length - 1);
        var low = Math.Max(0, top - 6);
        var houseTop = Math.Min(tables.HouseIds.Length - 1, second ? 2 + q * 3 / (Stages / 2) : q * 5 / (Stages / 2));
        var houseLow = Math.Max(0, houseTop - 2);

        var cells = OpenCells(ground);
        var needed = enemies + houses + zones + items;
        if (cells.Count < needed) throw new StageContentException("stage " + I(stage) + ": " + I(cells.Count) + " open cells for " + I(needed) + " objects");
        // The boss waits on the open cell farthest from the start; the rest are spread at random.
        var boss = cells[0];
        var rest = cells.Skip(1).ToList();
        rng.Shuffle(rest);

        var lines = new List<string>();
        var next = 0;
        int Enemy() => tables.EnemyIds[rng.Range(low, top)];
        for (var i = 0; i < enemies - 1; i++) lines.Add(UnitLine("Bugs_" + I(Enemy()), rest[next++], rng));
        lines.Add(UnitLine("Bugs_" + I(tables.EnemyIds[top]), boss, rng));
        var bossIndex = enemies - 1;
        for (var i = 0; i < houses; i++) lines.Add(UnitLine("Bugs_" + I(tables.HouseIds[rng.Range(houseLow, houseTop)]), rest[next++], rng));
        for (var i = 0; i < zones; i++)
        {
            var (x, z) = rest[next++];
            lines.Add(string.Join(",", "1", HolderZone, Pos(x, z), "0,0,0,1,0,0,0", I(Enemy()), I(rng.Range(6, 12)), I(rng.Range(2, 4)), "0", "0"));
        }
        for (var i = 0; i < items; i++)
        {
            var (x, z) = rest[next++];
            lines.Add(string.Join(",", "2", ItemBox, Pos(x, z), "0,0,0,1,0,0,0", "0,0,0,0", I(rng.Pick(MapItems))));
        }
        var holderIndexes = Enumerable.Range(0, enemies - 1).ToList();
        rng.Shuffle(holderIndexes);
        var chosen = holderIndexes.Take(holders).Order().ToList();

        var sb = new StringBuilder();
        sb.Append(I(lines.Count));
        foreach (var line in lines) sb.Append('\n').Append(line);
        sb.Append('\n').Append(I(chosen.Count)).Append('\n').Append('1');
        sb.Append('\n').Append(string.Join(",", chosen.Select(I)));
        sb.Append('\n').Append(I(bossIndex));
        return sb.ToString();
    }

    /// <summary>Walkable cells reachable from the start and at least six cells from it, farthest first.</summary>
    static List<(int X, int Z)> OpenCells(GroundPlan ground)
    {
        var reached = ground.Reachable();
        var list = new List<(int X, int Z, int D)>();
        for (var z = 0; z < ground.Depth; z++)
            for (var x = 0; x < ground.Width; x++)
            {
                // Squared distance avoids roots: from start (2, 2), cell (8, 2) gives 36 and
                // stays, (6, 6) gives 32 and is dropped.
                var d = (x - StartX) * (x - StartX) + (z - StartZ) * (z - StartZ);
                if (reached[z * ground.Width + x] && d >= NearestCells * NearestCells) list.Add((x, z, d));
            }
        // Ties go to the lower z, then the lower x, which keeps the boss's cell fixed.
        return list.OrderByDescending(c => c.D).ThenBy(c => c.Z).ThenBy(c => c.X).Select(c => (c.X, c.Z)).ToList();
    }

    /// <summary>
    /// Gives the cell's centre: cell 2 becomes 2 * 64 + 32 = 160.
    /// </summary>
    static string Pos(int x, int z) => F(x * Cell + Cell / 2f) + ",0," + F(z * Cell + Cell / 2f);

    static string UnitLine(string name, (int X, int Z) cell, Rng rng)
    {
        return string.Join(",", "0", name, Pos(cell.X, cell.Z), Turn(rng.Below(8)), "0,0,0", "0,0,0,0", "0");
    }
}
