/*
 * Plays single drops through simulated pointer input and checks where the waiting block ends up. A
 * test sets up the board with Place and the waiting block with SetControl, then taps or drags, and
 * reads the result from the cells, the grid's control block and the logged breadcrumbs. A refused
 * drop is recognised by the same block object still being the control block, or by it standing at
 * its starting pixel. An accepted move goes on over later frames, so SettleMove has to run before
 * its outcome is read.
 */
using ArrowMerge.Game;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>Placing the control block by pointer: taps, drops, and the drops that send it home.</summary>
public sealed class DropTests
{
    [Fact]
    public void Tap_on_an_empty_cell_places_the_waiting_block_there()
    {
        using var g = new PlayingGame();
        var block = g.Grid.controlBlock_!;
        // Read before the tap, because the finished move brings in a new control block.
        var number = g.Grid.controlNumber_;

        g.Host.Tap(g.CellPx(2, 3));

        Assert.Same(block, g.Cell(2, 3).GetControlBlock());
        Assert.Equal(number, g.Cell(2, 3).Number());
        // Matched literally, run-together words included; StartsWith leaves the rest of the
        // message open.
        Assert.Contains(g.Host.Breadcrumbs, b => b.StartsWith("[GridController] block placed. Origin: [X: 2; Y: 3Origin number: " + number + "Placed: [X: 2; Y: 3]; ", StringComparison.Ordinal));
        g.SettleMove("the next control block");
        Assert.NotSame(block, g.Grid.controlBlock_);
    }

    [Fact]
    public void A_cell_lifted_onto_another_layer_still_takes_the_drop_as_itself()
    {
        // The tutorial and the animations lift cells onto layers of their own; on a full-canvas layer the cell's
        // anchored position is no longer (x * step, -y * step), but the drop must still land in that cell.
        using var g = new PlayingGame();
        // The pixel is taken before the cell is lifted, so the tap aims at where the cell stood on
        // the board.
        var lifted = g.Cell(3, 1).GetEmptyBlock();
        var at = g.CellPx(3, 1);
        var before = lifted.Rect.AnchoredPosition;
        lifted.SetParent(g.Grid.controlParent!, keepWorldPosition: true);
        // Guards the setup: had the anchored position stayed the same, the tap below would prove
        // nothing about lifted cells.
        Assert.NotEqual(before, lifted.Rect.AnchoredPosition);
        var block = g.Grid.controlBlock_!;

        g.Host.Tap(at);

        Assert.Same(block, g.Cell(3, 1).GetControlBlock());
        Assert.Equal(at, g.CellPx(3, 1));
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void Dragged_block_follows_the_pointer_centred_under_it()
    {
        using var g = new PlayingGame();
        var start = g.ControlPx;
        var to = g.CellPx(0, 0);
        g.Host.Press(start);
        g.Host.Move(to);
        g.Host.Move(to);

        var centre = g.Host.ScreenCenter(g.Grid.controlBlock_!);
        // The block's centre may be up to one pixel off the pointer on each axis.
        Assert.Equal(to.X, centre.X, 1f);
        Assert.Equal(to.Y, centre.Y, 1f);
        g.Host.Release(to);
        Assert.False(g.Cell(0, 0).IsEmpty());
    }

    [Fact]
    public void Drop_on_an_occupied_cell_sends_the_block_home()
    {
        using var g = new PlayingGame();
        g.Place(1, 1, 4);
        var home = g.ControlPx;
        var block = g.Grid.controlBlock_;

        g.Drag(home, g.CellPx(1, 1));

        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.ControlPx);
        Assert.Equal(4, g.Cell(1, 1).Number());
    }

    [Fact]
    public void Drop_beside_the_board_sends_the_block_home_without_a_breadcrumb()
    {
        using var g = new PlayingGame();
        var home = g.ControlPx;
        // Counted before the drag, since the game may already have logged lines with this prefix;
        // only a rise would show that the drop was logged.
        var before = g.Host.Breadcrumbs.Count(b => b.StartsWith("[GridController]", StringComparison.Ordinal));

        g.Drag(home, new System.Numerics.Vector2(10f, home.Y));

        Assert.Equal(home, g.ControlPx);
        Assert.Equal(before, g.Host.Breadcrumbs.Count(b => b.StartsWith("[GridController]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Drop_on_a_cell_still_playing_its_leave_animation_counts_as_occupied()
    {
        using var g = new PlayingGame();
        var leaving = g.Place(3, 2, 5);
        var home = g.ControlPx;
        var block = g.Grid.controlBlock_;
        // Clearing with the animation leaves the cell non-empty until the spin ends, which the
        // check three frames later confirms before the drop is tried.
        leaving.Clear(Direction.Center, true, null, true);
        g.Host.Step(3);
        Assert.False(leaving.IsEmpty());

        g.Drag(home, g.CellPx(3, 2));

        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.ControlPx);
        g.Host.StepUntil(leaving.IsEmpty, 200, "the spin to end");
        // Checked again after the spin, so that the cell becoming empty does not pull in the block
        // that was refused earlier.
        Assert.Same(block, g.Grid.controlBlock_);
    }

    [Fact]
    public void A_drop_on_a_cell_still_spinning_away_after_a_remove_counts_as_occupied()
    {
        using var g = new PlayingGame(100);
        var cell = g.Place(2, 2, 4).GetEmptyBlock();
        var block = g.Grid.controlBlock_;
        var home = g.ControlPx;
        // Screen rectangle and anchored position before the boost, compared below once the cell
        // has been moved to the animation layer.
        var place = (g.Host.ScreenRect(cell), cell.Rect.AnchoredPosition);
        g.Drag(g.BoostPx(BoostController.BoostType.Remove), g.CellPx(2, 2));

        // About 0.25 s into the 0.35 s spin, the block has shrunk: a release a little off the cell's centre
        // falls on the lifted cell itself, not on the block. Lifted, the cell is where it was on the board.
        g.Host.Step(24);
        Assert.False(g.Cell(2, 2).IsEmpty());
        Assert.Equal("AnimationArea", cell.Parent!.Name);
        Assert.Equal(place, (g.Host.ScreenRect(cell), cell.Rect.AnchoredPosition));
        var aside = g.CellPx(2, 2) + new System.Numerics.Vector2(35f, -35f);
        g.Drag(home, aside);

        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.ControlPx);
        // The off-centre release must not be credited to the neighbouring cell (2, 3) either.
        Assert.True(g.Cell(2, 3).IsEmpty());
        Assert.DoesNotContain(g.Host.Breadcrumbs, b => b.StartsWith("[GridController] block placed.", StringComparison.Ordinal));
        g.Host.StepUntil(g.Cell(2, 2).IsEmpty, 200, "the spin to end");
        Assert.Same(block, g.Grid.controlBlock_);
    }

    [Fact]
    public void Placing_next_to_a_matching_block_merges_before_the_next_block()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 3, Direction.Bottom);
        // The waiting 3 points up at (2, 1), whose 3 points down at it. The upper block slides
        // into the dropped one, so (2, 1) empties and (2, 2) becomes 4.
        g.SetControl(3, Direction.Top);

        g.Drag(g.ControlPx, g.CellPx(2, 2));
        // Straight after the drop there is no control block; the next one comes only when the
        // merge is done.
        Assert.Null(g.Grid.controlBlock_);
        g.SettleMove("the merge");

        Assert.True(g.Cell(2, 1).IsEmpty());
        Assert.Equal(4, g.Cell(2, 2).Number());
    }

    [Fact]
    public void Drop_on_the_cell_of_an_occupied_square_logs_the_cancelled_hit()
    {
        using var g = new PlayingGame();
        // Disabling the block's hit area takes it out of the pointer's way while the cell stays
        // occupied, which leads to the logged refusal instead of a silent one.
        var cell = g.Place(1, 4, 4);
        // With the block itself not catching the pointer, the release lands on the cell under it.
        cell.GetControlBlock()!.GetComponent<ArrowMerge.Platform.HitArea>()!.Enabled = false;
        var number = g.Grid.controlNumber_;
        var home = g.ControlPx;

        g.Drag(home, g.CellPx(1, 4));

        // The first number is that of the waiting block, and the closing 4 is that of the block
        // already on (1, 4).
        Assert.Contains("[GridController] canced hit. Origin: [X: 1; Y: 4Origin number: " + number + "Placed: [X: 1; Y: 4]; Placed number: 4", g.Host.Breadcrumbs);
        Assert.Equal(home, g.ControlPx);
    }

    [Fact]
    public void No_input_is_taken_while_a_move_resolves()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 3, Direction.Bottom);
        g.SetControl(3, Direction.Top);
        g.Host.Tap(g.CellPx(2, 2));
        Assert.Null(g.Grid.controlBlock_);

        // This tap falls between the drop and the end of its merge, while no control block exists,
        // so (0, 0) has to stay empty.
        g.Host.Tap(g.CellPx(0, 0));

        Assert.True(g.Cell(0, 0).IsEmpty());
        g.SettleMove("the merge");
    }
}
