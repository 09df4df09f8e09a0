/*
 * Queues press and release edges with Add, then checks what each Next call, one per frame,
 * returns: position, pressed, released, still held. Next's argument is the pointer's current
 * position, which shows only once no queued edge supplies its own.
 */
using System.Numerics;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

/// <summary>The left button's edges from the window's events, handed to the game a frame at a time, each where it happened.</summary>
public sealed class PointerEdgesTests
{
    /// <summary>
    /// 90 and 400 units apart, so a press at one and a release at the other counts as a drag.
    /// </summary>
    private static readonly Vector2 Block = new(270f, 700f), Cell = new(180f, 300f);

    [Fact]
    public void A_press_the_pointer_left_in_the_same_poll_counts_where_it_happened_and_the_drag_follows_the_pointer()
    {
        var edges = new PointerEdges();
        edges.Add(press: true, Block);
        Assert.Equal((Block, true, false, true), edges.Next(Cell));
        Assert.False(edges.Pending);
        // With the queue empty, the position comes from the argument while held stays true until a
        // release is added.
        Assert.Equal((Cell, false, false, true), edges.Next(Cell));
        edges.Add(press: false, Cell);
        Assert.Equal((Cell, false, true, false), edges.Next(Cell));
        Assert.Equal((Cell, false, false, false), edges.Next(Cell));
    }

    [Fact]
    public void A_whole_drag_in_one_poll_is_a_pick_then_a_drop_and_a_click_in_one_poll_stays_one_frames_tap()
    {
        var edges = new PointerEdges();
        edges.Add(press: true, Block);
        edges.Add(press: false, Cell);
        Assert.Equal((Block, true, false, true), edges.Next(Cell));
        Assert.True(edges.Pending);
        Assert.Equal((Cell, false, true, false), edges.Next(Cell));
        Assert.False(edges.Pending);

        edges.Add(press: true, Cell);
        edges.Add(press: false, Cell + new Vector2(1f, 1f));
        edges.Add(press: true, Block);
        edges.Add(press: false, Block);
        // The release was only (1, 1) away, so both edges share one frame at the press's position;
        // the second click waits for the next call.
        Assert.Equal((Cell, true, true, false), edges.Next(Block));
        Assert.Equal((Block, true, true, false), edges.Next(Block));
        Assert.False(edges.Pending);
    }
}
