/*
 * Covers the direction arithmetic of GridItem and the bounds handling of GridModel2. The direction
 * tests run inside a StateFixture because bad directions are reported to its host, while the model
 * tests need no host. Both share one coordinate rule, x to the right and y downwards from the top
 * row, so an offset added to a cell gives its neighbour, or null past the edge.
 */
using ArrowMerge.Game;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.State;

public sealed class GridTests
{
    /// <summary>
    /// The eight directions that have an offset, without Center.
    /// </summary>
    private static readonly D[] Real = [D.Top, D.TopLeft, D.Left, D.BottomLeft, D.Bottom, D.BottomRight, D.Right, D.TopRight];

    [Theory]
    [InlineData(D.Top, D.TopRight, false, 0, -1)]
    [InlineData(D.TopLeft, D.Top, true, -1, -1)]
    [InlineData(D.Left, D.TopLeft, false, -1, 0)]
    [InlineData(D.BottomLeft, D.Left, true, -1, 1)]
    [InlineData(D.Bottom, D.BottomLeft, false, 0, 1)]
    [InlineData(D.BottomRight, D.Bottom, true, 1, 1)]
    [InlineData(D.Right, D.BottomRight, false, 1, 0)]
    [InlineData(D.TopRight, D.Right, true, 1, -1)]
    public void DirectionTable(D d, D rotated, bool sided, int dx, int dy)
    {
        using var f = new StateFixture();
        Assert.Equal(rotated, GridItem.GetRotatedDirection(d));
        Assert.Equal(sided, GridItem.IsDirectionSided(d));
        Assert.Equal((dx, dy), GridItem.GetDirectionOffset(d));
        Assert.Equal((-dx, -dy), GridItem.GetDirectionOffset(GridItem.GetOppositeDirection(d)));
        // The enum runs round the circle from Top as 0, so the opposite lies four steps on: Top 0
        // becomes Bottom 4, and TopRight 7 becomes (7 + 4) % 8 = 3, BottomLeft.
        Assert.Equal((D)(((int)d + 4) % 8), GridItem.GetOppositeDirection(d));

        var r = d;
        // One rotation is an eighth of a turn clockwise, so eight of them must come back to the
        // start.
        for (var i = 0; i < 8; i++)
        {
            r = GridItem.GetRotatedDirection(r);
        }

        Assert.Equal(d, r);
        Assert.Empty(f.Reported);
    }

    [Theory]
    [InlineData(D.Center, "Center")]
    [InlineData((D)8, "8")]
    [InlineData((D)(-3), "-3")]
    public void BadDirectionsAreReported(D d, string name)
    {
        using var f = new StateFixture();

        Assert.False(GridItem.IsDirectionSided(d));
        Assert.Equal("Unreacheble code. Direction: " + name, Assert.Single(f.Reported).Message);
        Assert.Empty(f.ConsoleLines);

        // The count of reports is cumulative: IsDirectionSided made the first, without a console
        // line, and this call adds the second, with one. Its fallback result is Center.
        Assert.Equal(D.Center, GridItem.GetRotatedDirection(d));
        Assert.Equal(2, f.Reported.Count);
        Assert.Equal("[CountController] Unreacheble code", f.Reported[1].Message);
        Assert.Single(f.ConsoleLines);
    }

    [Fact]
    public void ModelFillsRowByRowFromTheTopAndGuardsItsEdges()
    {
        var calls = new List<(int, int)>();
        var model = new GridModel2<string>(3, 2, (x, y) =>
        {
            calls.Add((x, y));
            return x + "," + y;
        });

        // The factory runs once for each cell with x changing fastest, so a factory with side
        // effects depends on this order.
        Assert.Equal([(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1)], calls);
        Assert.Equal(3, model.GetWidth());
        Assert.Equal(2, model.GetHeight());
        Assert.Equal("2,1", model.GetValue(2, 1));
        Assert.Null(model.GetValue(-1, 0));
        Assert.Null(model.GetValue(0, -1));
        Assert.Null(model.GetValue(3, 0));
        Assert.Null(model.GetValue(0, 2));

        // Writes outside the grid are dropped without an exception, and the loop below proves that
        // they did not land in another cell.
        model.SetValue(3, 0, "x");
        model.SetValue(-1, -1, "x");
        model.SetValue(1, 1, "y");
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                Assert.Equal(x == 1 && y == 1 ? "y" : x + "," + y, model.GetValue(x, y));
            }
        }
    }

    [Fact]
    public void EdgeCellsHaveNoNeighbourOutside()
    {
        var single = new GridModel2<string>(1, 1, (_, _) => "only");
        Assert.All(Real, d =>
        {
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            Assert.Null(single.GetValue(dx, dy));
        });

        var board = new GridModel2<string>(4, 3, (x, y) => x + "," + y);
        for (var y = 0; y < 3; y++)
        {
            foreach (var d in new[] { D.Right, D.TopRight, D.BottomRight })
            {
                var (dx, dy) = GridItem.GetDirectionOffset(d);
                // From the last column, x = 3, each right-hand offset leads to x = 4. The corner
                // rows leave the board in y as well.
                Assert.Null(board.GetValue(3 + dx, y + dy));
            }
        }
    }
}
