using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>The crowd finds the cell a push lands on from the cells' edges near where the agent stood; it must agree
/// with the division everywhere, or pushes would end on other cells than a plain slide.</summary>
public class NavGridCellTests
{
    public static TheoryData<string, float, float, float, int, int> Grids => new()
    {
        // why, origin x, origin z, cell, width, depth
        { "whole cells from zero", 0f, 0f, 64f, 29, 26 },
        { "a cell no sum of halves reaches exactly", -3.7f, 1000.3f, 0.1f, 40, 7 },
        { "far from the origin, where a unit in the last place is wide", 123456.7f, -98765.4f, 0.37f, 12, 12 },
        { "one cell", 5f, 5f, 2.5f, 1, 1 },
        { "so far out that a cell is finer than the floats there (the division is used)", 3e9f, -3e9f, 1f, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_cell_found_from_the_edges_is_the_cell_of_the_division(string why, float ox, float oz, float cell, int width, int depth)
    {
        var grid = new NavGrid(new Vector3(ox, 0f, oz), cell, width, depth, new bool[width * depth], 1);
        var random = new Random(width * 31 + depth);
        var xs = Samples(ox, cell, width, random);
        var zs = Samples(oz, cell, depth, random);
        // Starting columns: on the grid, each side outside it, and one far from the point.
        int[] fromColumns = [-1, 0, width / 2, width - 1, width];
        int[] fromRows = [-1, 0, depth / 2, depth - 1, depth];

        foreach (var x in xs)
            foreach (var from in fromColumns)
                Assert.True(Math.Clamp(grid.CellX(x), -1, width) == grid.ColumnNear(x, from), $"{why}: x {x:R} from column {from}");
        foreach (var z in zs)
            foreach (var from in fromRows)
                Assert.True(Math.Clamp(grid.CellZ(z), -1, depth) == grid.RowNear(z, from), $"{why}: z {z:R} from row {from}");
        foreach (var x in xs) Assert.Equal(Math.Clamp(grid.CellX(x), -1, width), grid.Column(x));
        foreach (var z in zs) Assert.Equal(Math.Clamp(grid.CellZ(z), -1, depth), grid.Row(z));
    }

    /// <summary>Each edge and the few floats either side of it, points inside cells, points off the grid, and the
    /// values a broken position can hold.</summary>
    static List<float> Samples(float origin, float cell, int count, Random random)
    {
        var values = new List<float> { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, 0f, -0f };
        for (var k = -2; k <= count + 2; k++)
        {
            var v = origin + k * cell;
            values.Add(v);
            var up = v;
            var down = v;
            for (var step = 0; step < 4; step++)
            {
                up = MathF.BitIncrement(up);
                down = MathF.BitDecrement(down);
                values.Add(up);
                values.Add(down);
            }
            values.Add(v + cell * (float)random.NextDouble());
        }
        return values;
    }
}
