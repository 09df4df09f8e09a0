using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Playing;

/// <summary>A cell that will not take the waiting block says so while it is aimed at, and a drop there is answered.</summary>
public sealed class RefusalTests
{
    private static ColorF MarkerColor(PlayingGame g) => g.Host.Get("DropMarker").GetComponent<Image>()!.Color;

    private static float MarkerAlpha(PlayingGame g) => g.Host.Get("DropMarker").Rect.Alpha;

    /// <summary>The waiting block's animation state, once the frame after the drop has run its transitions.</summary>
    private static string BlockState(PlayingGame g)
    {
        g.Host.Step();
        return g.Grid.controlBlock_!.GetComponent<Animator>()!.CurrentStateName;
    }

    /// <summary>Presses the waiting block and holds it over a point, a few frames of moving.</summary>
    private static void HoldOver(PlayingGame g, Vector2 to)
    {
        var from = g.ControlPx;
        g.Host.Press(from);
        for (var i = 1; i <= 6; i++)
        {
            g.Host.Move(Vector2.Lerp(from, to, i / 6f));
        }
    }

    [Fact]
    public void Dragged_over_a_block_the_outline_turns_to_not_here_and_the_drop_there_shakes_the_block_home()
    {
        using var g = new PlayingGame();
        g.Place(2, 2, 3, D.Top);
        var home = g.ControlPx;

        HoldOver(g, g.CellPx(1, 1));
        Assert.Equal((Theme.Accent, 1f), (MarkerColor(g), MarkerAlpha(g)));
        HoldOver(g, g.CellPx(2, 2));
        Assert.Equal((Theme.Negative, 1f), (MarkerColor(g), MarkerAlpha(g)));

        g.Host.Release(g.CellPx(2, 2));
        Assert.Equal(BlockTemplates.REFUSED_TRIGGER, BlockState(g));
        Assert.Equal(0f, MarkerAlpha(g));
        g.Host.Step((int)(BlockTemplates.REFUSED_TIME * 120) + 2);
        Assert.Equal(BlockAnimationController.IDLE_STATE, BlockState(g));
        Assert.Equal(home, g.ControlPx);
        Assert.Equal(3, g.Cell(2, 2).Number());
        Assert.Equal(0, g.Count("[GridController] block placed"));
    }

    [Fact]
    public void By_keys_the_ring_turns_to_not_here_on_a_block_and_Enter_there_shakes_the_block()
    {
        using var g = new PlayingGame();
        g.Place(4, 2, 4);
        var ring = g.Host.Get("BoardCursor").GetComponent<Image>()!;

        // The first key already moves the ring one step from the middle.
        g.Host.Key(Key.Right);
        Assert.Equal((3, 2), (g.Grid.CursorCell()!.X, g.Grid.CursorCell()!.Y));
        Assert.NotEqual(Theme.Negative, ring.Color);
        g.Host.Key(Key.Right);
        Assert.Equal(Theme.Negative, ring.Color);

        g.Host.Key(Key.Enter);
        Assert.Equal(BlockTemplates.REFUSED_TRIGGER, BlockState(g));
        Assert.Equal(0, g.Count("[GridController] block placed"));

        // Back on an empty cell the ring is the block's again, and Enter drops it.
        g.Host.Key(Key.Left);
        Assert.NotEqual(Theme.Negative, ring.Color);
        g.Host.Key(Key.Enter);
        g.SettleMove("the drop by Enter");
        Assert.False(g.Cell(3, 2).IsEmpty());
    }

    [Fact]
    public void In_the_tutorial_a_cell_that_is_not_the_lessons_refuses_the_block_too()
    {
        using var g = new PlayingGame(educationCompleted: false);
        var lesson = GameScreen.TutorialFirstMove;
        var wrong = (lesson.x + 2, lesson.y);

        HoldOver(g, g.CellPx(wrong.Item1, wrong.Item2));
        Assert.Equal((Theme.Negative, 1f), (MarkerColor(g), MarkerAlpha(g)));
        g.Host.Release(g.CellPx(wrong.Item1, wrong.Item2));
        Assert.Equal(BlockTemplates.REFUSED_TRIGGER, BlockState(g));
        Assert.True(g.Cell(wrong.Item1, wrong.Item2).IsEmpty());

        // By keys: the cursor starts on the lesson's cell; one step off it, Enter is refused as well.
        g.Host.Step(60);
        g.Host.Key(Key.Right);
        g.Host.Key(Key.Right);
        Assert.Equal(Theme.Negative, g.Host.Get("BoardCursor").GetComponent<Image>()!.Color);
        g.Host.Key(Key.Enter);
        Assert.Equal(BlockTemplates.REFUSED_TRIGGER, BlockState(g));
        Assert.True(g.Cell(lesson.x + 1, lesson.y).IsEmpty());
        Assert.Empty(g.Host.ReportedErrors);
    }
}
