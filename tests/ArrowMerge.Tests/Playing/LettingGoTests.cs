using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>
/// Letting go of what was picked: Escape sends a boost or the waiting block home whether the keys or the mouse
/// picked it, and nothing is placed, applied or paid for afterwards; a boost that did not apply can be picked
/// again.
/// </summary>
public sealed class LettingGoTests
{
    [Fact]
    public void Escape_on_a_boost_picked_by_its_number_sends_it_home_and_the_next_Enter_drops_the_waiting_block()
    {
        using var g = new PlayingGame(coins: 500);
        var item = g.BoostItem(BoostType.Rotate);
        var home = item.Rect.AnchoredPosition;
        var block = g.Grid.controlBlock_!;

        // The number shows the cursor in the middle too.
        g.Host.Keys(Key.Digit2, Key.Escape);
        Assert.Null(g.Grid.CursorBoost());
        Assert.Equal(home, item.Rect.AnchoredPosition);

        g.Host.Key(Key.Enter);
        Assert.Same(block, g.Cell(2, 2).GetControlBlock());
        g.SettleMove("the next block");
        Assert.Equal(500, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(BoostType.Rotate));
    }

    [Fact]
    public void Escape_while_the_mouse_drags_the_waiting_block_sends_it_home_and_the_release_places_nothing()
    {
        using var g = new PlayingGame();
        var block = g.Grid.controlBlock_!;
        var home = g.ControlPx;

        g.Host.Press(home);
        g.Host.Move(g.CellPx(1, 3));
        g.Host.Move(g.CellPx(3, 3));
        g.Host.Key(Key.Escape);
        Assert.Equal(home, g.ControlPx);
        g.Host.Release(g.CellPx(3, 3));
        g.Host.Step(30);

        Assert.True(g.Cell(3, 3).IsEmpty());
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.ControlPx);
        Assert.Equal(GameScreen.Name, g.Host.Screen!.Name);
    }

    /// <summary>Let go of over the block it was aimed at, or over an empty cell, where a release would place the waiting block.</summary>
    [Theory]
    [InlineData(BoostType.PlusOne, 3)]
    [InlineData(BoostType.Remove, 3)]
    [InlineData(BoostType.Rotate, 4)]
    public void Escape_while_the_mouse_drags_a_boost_sends_it_home_and_the_release_applies_and_pays_nothing(BoostType type, int releaseX)
    {
        using var g = new PlayingGame(coins: 100);
        g.Place(3, 3, 4, Direction.Top);
        var block = g.Grid.controlBlock_;
        var home = g.BoostPx(type);

        g.Host.Press(home);
        g.Host.Move(g.CellPx(1, 3));
        g.Host.Move(g.CellPx(3, 3));
        g.Host.Key(Key.Escape);
        Assert.Equal(home, g.BoostPx(type));
        g.Host.Move(g.CellPx(releaseX, 3));
        g.Host.Release(g.CellPx(releaseX, 3));
        g.Host.Step(60);

        Assert.Equal("3,3=4[0]False", Reliability.SessionDocument.Describe(g.Cell(3, 3)));
        Assert.True(g.Cell(4, 3).IsEmpty());
        Assert.Equal(100, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(type));
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.BoostPx(type));
    }

    [Fact]
    public void A_number_picks_its_boost_again_after_a_drop_that_did_not_apply()
    {
        using var g = new PlayingGame(coins: 100);
        g.Place(2, 1, 4, Direction.Top);
        var item = g.BoostItem(BoostType.PlusOne);
        var home = item.Rect.AnchoredPosition;

        // Dropped on the empty middle cell: home again, unpaid.
        g.Host.Keys(Key.Digit1, Key.Enter);
        Assert.Null(g.Grid.CursorBoost());
        Assert.Equal(home, item.Rect.AnchoredPosition);

        g.Host.Key(Key.Digit1);
        Assert.Same(item.GetComponent<BoostController>(), g.Grid.CursorBoost());
        g.Host.Keys(Key.Up, Key.Enter);
        g.Host.StepUntil(() => g.Grid.controlBlock_ != null && g.Cell(2, 1).Number() == 5, 300, "the plus one");
        Assert.Equal(0, GameState.CoinsBallance());
    }

    [Fact]
    public void The_waiting_block_dragged_onto_a_block_goes_home_and_the_board_stays_as_it_was()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 4, Direction.Top);
        var block = g.Grid.controlBlock_!;
        var home = g.ControlPx;

        g.Drag(home, g.CellPx(2, 1));
        // Home after its short shake, the answer to a cell that takes no block.
        g.Host.Step((int)(BlockTemplates.REFUSED_TIME * 120) + 10);

        Assert.Equal(home, g.ControlPx);
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal("2,1=4[0]False", Reliability.SessionDocument.Describe(g.Cell(2, 1)));
    }

    [Fact]
    public void A_boost_dropped_on_an_empty_cell_without_the_coins_goes_home()
    {
        using var g = new PlayingGame(coins: 40);
        var home = g.BoostPx(BoostType.Rotate);

        g.Drag(home, g.CellPx(4, 4));
        g.Host.Step(10);

        Assert.Equal(home, g.BoostPx(BoostType.Rotate));
        Assert.False(g.Grid.NECPopup!.IsShown());
        Assert.True(g.Cell(4, 4).IsEmpty());
        Assert.Equal(40, GameState.CoinsBallance());
    }
}
