using ArrowMerge.Game;

namespace ArrowMerge.Bench;

/// <summary>Board look-ups the move benchmarks share.</summary>
internal static class BenchCells
{
    /// <summary>The empty cells still on the board (not lifted for an animation), column by column.</summary>
    public static List<GridItem> Free(GridController grid)
    {
        var m = grid.gridModel_!;
        var list = new List<GridItem>();
        for (var x = 0; x < m.GetWidth(); x++)
        {
            for (var y = 0; y < m.GetHeight(); y++)
            {
                var c = m.GetValue(x, y)!;
                if (c.IsEmpty() && c.GetEmptyBlock().Parent?.Name == "Board")
                {
                    list.Add(c);
                }
            }
        }

        return list;
    }
}
