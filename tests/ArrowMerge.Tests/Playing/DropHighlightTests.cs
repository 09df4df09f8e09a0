/*
 * Drives one pointer drag and checks that the drop marker tracks the cell under the held block.
 * The drag passes in order over an empty cell, an occupied one, a point off the board and another
 * empty cell, so each check starts from the state the last one left. Alpha tells whether the
 * marker shows, and equal world centres tell which cell it outlines.
 */
using ArrowMerge.Game;

namespace ArrowMerge.Tests.Playing;

public class DropHighlightTests
{
    [Fact]
    public void Dragging_the_block_outlines_the_empty_cell_under_it_and_nothing_else()
    {
        using var g = new PlayingGame();
        g.Place(3, 3, 2, GridItem.Direction.Top);
        var marker = g.Host.Get("DropMarker");
        Assert.Equal(0f, marker.Rect.Alpha);

        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(1, 2));
        Assert.Equal(1f, marker.Rect.Alpha);
        Assert.Equal(g.Cell(1, 2).GetEmptyBlock().Rect.WorldCenter, marker.Rect.WorldCenter);

        // An occupied cell takes no block: its outline says "not here". The space beside the board shows nothing.
        g.Host.Move(g.CellPx(3, 3));
        Assert.Equal(Theme.Negative, marker.GetComponent<ArrowMerge.Platform.Image>()!.Color);
        Assert.Equal(g.Cell(3, 3).GetEmptyBlock().Rect.WorldCenter, marker.Rect.WorldCenter);
        g.Host.Move(new System.Numerics.Vector2(5, 5));
        Assert.Equal(0f, marker.Rect.Alpha);

        g.Host.Move(g.CellPx(0, 0));
        Assert.Equal(g.Cell(0, 0).GetEmptyBlock().Rect.WorldCenter, marker.Rect.WorldCenter);
        g.Host.Release(g.CellPx(0, 0));
        // One frame runs after the release before the marker is read as hidden.
        g.Host.Step();
        Assert.Equal(0f, marker.Rect.Alpha);
        Assert.False(g.Cell(0, 0).IsEmpty());
        Assert.Empty(g.Host.ReportedErrors);
    }
}
