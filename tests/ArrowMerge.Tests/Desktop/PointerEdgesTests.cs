using System.Numerics;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

/// <summary>The left button's edges from one poll, handed to the game a frame at a time, each where it happened.</summary>
public sealed class PointerEdgesTests
{
    private static readonly Vector2 Block = new(270f, 700f), Cell = new(180f, 300f);

    [Fact]
    public void A_press_the_pointer_left_in_the_same_poll_counts_where_it_happened_and_the_drag_follows_the_pointer()
    {
        var edges = new PointerEdges();
        edges.Add(press: true, Block);
        Assert.Equal((Block, true, false, true), edges.Next(Cell));
        Assert.False(edges.Pending);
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
        Assert.Equal((Cell, true, true, false), edges.Next(Block));
        Assert.Equal((Block, true, true, false), edges.Next(Block));
        Assert.False(edges.Pending);
    }

    [Fact]
    public void The_window_notes_each_edge_where_the_last_motion_before_it_left_the_pointer()
    {
        // A press, then motion in the same poll: raylib reports the pointer where the motion left it.
        GlfwInside.PointerMoved(270, 700);
        GlfwInside.LeftButton(press: true);
        GlfwInside.PointerMoved(270, 600);
        GlfwInside.PointerMoved(180, 300);
        GlfwInside.LeftButton(press: false);
        GlfwInside.PointerMoved(170, 290);

        var edges = new PointerEdges();
        // raylib's pointer may be scaled or offset from GLFW's: the edges keep their distance from it.
        GlfwInside.TakeEdges(edges, new Vector2(175f, 295f));
        Assert.Equal((new Vector2(275f, 705f), true, false, true), edges.Next(new Vector2(175f, 295f)));
        Assert.Equal((new Vector2(185f, 305f), false, true, false), edges.Next(new Vector2(175f, 295f)));

        GlfwInside.TakeEdges(edges, new Vector2(175f, 295f));
        Assert.False(edges.Pending);
    }
}
