using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>The keyboard's ring on the board: held against any edge it stays there and moves along it; it plays on after a game over and New game.</summary>
public sealed class KeyboardRingTests
{
    private static (int X, int Y) RingOf(PlayingGame g) =>
        g.Grid.CursorCell() is { } c ? (c.X, c.Y) : (-1, -1);

    /// <summary>From the middle (2, 2): far past an edge, then one step along it.</summary>
    [Theory]
    [InlineData(Key.Down, Key.Left, 2, 4, 1, 4)]
    [InlineData(Key.S, Key.D, 2, 4, 3, 4)]
    [InlineData(Key.Left, Key.Up, 0, 2, 0, 1)]
    [InlineData(Key.A, Key.S, 0, 2, 0, 3)]
    [InlineData(Key.Right, Key.Down, 4, 2, 4, 3)]
    [InlineData(Key.Up, Key.Left, 2, 0, 1, 0)]
    public void Held_against_an_edge_the_ring_stays_on_it_and_moves_along_it(Key towards, Key along, int edgeX, int edgeY, int alongX, int alongY)
    {
        using var g = new PlayingGame();
        // The first key already steps from the middle; the second reaches the edge, and every further one
        // leaves the ring there.
        g.Host.Key(towards);
        Assert.Equal(((2 + edgeX) / 2, (2 + edgeY) / 2), RingOf(g));
        g.Host.Key(towards);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal((edgeX, edgeY), RingOf(g));
            g.Host.Key(towards);
        }

        Assert.Equal((edgeX, edgeY), RingOf(g));
        g.Host.Key(along);
        Assert.Equal((alongX, alongY), RingOf(g));
    }

    [Fact]
    public void After_a_game_over_New_game_from_its_popup_spins_the_board_away_and_the_keys_play_the_new_game()
    {
        using var g = new PlayingGame();
        g.FillExcept((4, 4));
        g.SetControl(2);
        g.Drag(g.ControlPx, g.CellPx(4, 4));
        var popup = ((Component)g.Grid.GOPopup!).Owner;
        g.Host.StepUntil(() => popup.GetComponent<Animator>()!.CurrentStateName == "Open", 300, "the game-over popup to open");
        g.Host.Tap(popup.FindDeep("Panel/NewGameButton")!);

        // The full board spins away before the new game's first block comes.
        Assert.True(g.Cell(0, 0).IsLeaving(), "the board was not cleared with its animation");
        g.Host.StepUntil(() => !g.Grid.GOPopup!.IsShown() && g.Grid.controlBlock_ != null && g.Cell(4, 4).IsEmpty(), 300, "the new game");
        g.Host.Step(30);
        var block = g.Grid.controlBlock_!;

        // From the middle: the first key already moves the ring.
        g.Host.Keys(Key.Left, Key.Up, Key.Enter);
        Assert.Same(block, g.Cell(1, 1).GetControlBlock());
        g.SettleMove("the next block");
        Assert.Equal((1, 1), RingOf(g));
    }
}
