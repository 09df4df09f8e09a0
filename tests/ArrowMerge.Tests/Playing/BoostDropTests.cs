/*
 * Plays boosts end to end on a PlayingGame: a test sets coins and blocks, drags an item from its
 * place in the bar to a cell, then reads the cell, the balance, the payment and the breadcrumbs.
 * Balance and payments are static in GameState, so a PlayingGame is built before they are read and
 * disposed when the test ends. Effects that run through an animation need StepUntil before the
 * board is checked, while a rotation can be read as soon as the drag returns.
 */
using ArrowMerge.Game;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>Boosts dragged from the bar onto the board: price, effect, payment and what follows.</summary>
public sealed class BoostDropTests
{
    /// <summary>
    /// The two rows sit on either side of the price of 100. With 99 coins the arrow stays at Top
    /// and the balance at 99; with 100 the arrow turns to TopRight and the balance drops to 0.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void A_boost_is_applied_only_with_the_full_price(int coins, bool applied)
    {
        using var g = new PlayingGame(coins);
        g.Place(1, 1, 4, Direction.Top);
        var item = g.BoostItem(BoostType.Rotate);
        var home = g.BoostPx(BoostType.Rotate);

        g.Drag(home, g.CellPx(1, 1));
        if (!applied)
        {
            // Too few coins: the not-enough-coins popup says so, and its OK sends the boost home.
            var popup = ((ArrowMerge.Platform.Component)g.Grid.NECPopup!).Owner;
            g.Host.StepUntil(() => popup.GetComponent<ArrowMerge.Platform.Animator>()!.CurrentStateName == "Open", 300, "the popup to open");
            g.Host.Tap(popup.FindDeep("Panel/OkButton")!);
            g.Host.StepUntil(() => !g.Grid.NECPopup!.IsShown(), 300, "the popup to close");
        }

        Assert.Equal(applied ? [Direction.TopRight] : [Direction.Top], g.Cell(1, 1).GetDirections());
        Assert.Equal(applied ? 0 : coins, GameState.CoinsBallance());
        Assert.Equal(applied ? BoostPayment.Ad : BoostPayment.Coins, GameState.GetBoostPayment(BoostType.Rotate));
        Assert.Equal(home, g.Host.ScreenCenter(item));
        // Expected in both rows, so this breadcrumb records a boost dropped on a block, not a
        // completed purchase.
        Assert.Contains("[GridController] boost placed. [X: 1; Y: 1]; boostType: Rotate", g.Host.Breadcrumbs);
    }

    [Fact]
    public void A_boost_dropped_on_an_empty_cell_goes_home_and_touches_nothing()
    {
        // 300 coins cover the price, so the empty cell is the only reason left for the boost to be
        // turned down.
        using var g = new PlayingGame(300);
        var block = g.Grid.controlBlock_;
        var home = g.BoostPx(BoostType.PlusOne);

        g.Drag(home, g.CellPx(4, 4));

        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(300, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(BoostType.PlusOne));
        // The text is matched literally, with its spelling and the missing separator before
        // boostType, so rewording the message breaks this test.
        Assert.Contains("[GridController] boost almoust applied. [X: 4; Y: 4]; Applied: FalseboostType: PlusOne", g.Host.Breadcrumbs);
        Assert.True(g.Cell(4, 4).IsEmpty());
    }

    [Fact]
    public void Remove_keeps_the_same_control_block_and_runs_no_sweep()
    {
        using var g = new PlayingGame(100);
        g.Place(0, 4, 2);
        var block = g.Grid.controlBlock_;
        // Counted after the setup, so that only a save made by the boost itself can change the
        // number.
        var saves = g.Count("[GridController] create serialize state");

        g.Drag(g.BoostPx(BoostType.Remove), g.CellPx(0, 4));
        g.Host.StepUntil(g.Cell(0, 4).IsEmpty, 200, "the block to spin away");
        // The extra steps give a late save or a swapped control block time to appear before the
        // asserts.
        g.Host.Step(30);

        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(saves, g.Count("[GridController] create serialize state"));
        Assert.Equal(BoostPayment.Ad, GameState.GetBoostPayment(BoostType.Remove));
        Assert.Equal(0, GameState.CoinsBallance());
    }

    [Fact]
    public void Plus_one_leads_to_a_merge_before_the_next_block()
    {
        using var g = new PlayingGame(100);
        // The blocks face each other but differ, 3 against 4, so they rest until the boost makes
        // the 3 a 4. The equal pair then merges into a 5 on (2, 2) and leaves (3, 2) empty.
        g.Place(2, 2, 3, Direction.Right);
        g.Place(3, 2, 4, Direction.Left);
        var block = g.Grid.controlBlock_!;

        g.Drag(g.BoostPx(BoostType.PlusOne), g.CellPx(2, 2));

        // The boost used up the move: the waiting block is gone until the merge has finished.
        Assert.Null(g.Grid.controlBlock_);
        // Destruction may still be pending at this moment, so either state is accepted.
        Assert.True(block.IsDestroyPending || block.IsDestroyed);
        g.Host.StepUntil(() => g.Grid.controlBlock_ != null, 600, "the next control block");
        Assert.True(g.Cell(3, 2).IsEmpty());
        Assert.Equal(5, g.Cell(2, 2).Number());
    }

    [Fact]
    public void Rotate_turns_the_arrows_and_hands_out_the_next_block_at_once()
    {
        using var g = new PlayingGame(100);
        g.Place(4, 0, 6, Direction.Top, Direction.Right);
        var block = g.Grid.controlBlock_;

        g.Drag(g.BoostPx(BoostType.Rotate), g.CellPx(4, 0));

        // Each arrow moves one eighth of a turn clockwise and keeps its place in the list.
        Assert.Equal([Direction.TopRight, Direction.BottomRight], g.Cell(4, 0).GetDirections());
        // No steps are run after the drag, so the new block has to be there by the time the drop
        // returns.
        Assert.NotNull(g.Grid.controlBlock_);
        Assert.NotSame(block, g.Grid.controlBlock_);
    }

    [Fact]
    public void All_sides_gives_eight_arrows_and_a_master_block()
    {
        using var g = new PlayingGame(150);
        g.Place(1, 3, 2, Direction.Top, Direction.Left);

        g.Drag(g.BoostPx(BoostType.AllSides), g.CellPx(1, 3));
        g.Host.StepUntil(() => g.Grid.controlBlock_ != null, 600, "the next control block");

        var cell = g.Cell(1, 3);
        // Order counts here: the block's own Top and Left stay in front, and the six missing
        // directions follow counter-clockwise from TopLeft.
        Assert.Equal(
            [Direction.Top, Direction.Left, Direction.TopLeft, Direction.BottomLeft, Direction.Bottom, Direction.BottomRight, Direction.Right, Direction.TopRight],
            cell.GetDirections());
        Assert.True(cell.IsMasterBlock());
        Assert.Equal(50, GameState.CoinsBallance());
    }

    [Fact]
    public void A_bought_boost_is_covered_and_cannot_be_picked_up_again()
    {
        using var g = new PlayingGame(500);
        g.Place(1, 1, 4, Direction.Top);
        var item = g.BoostItem(BoostType.Rotate);
        g.Drag(g.BoostPx(BoostType.Rotate), g.CellPx(1, 1));
        Assert.True(item.FindChild("HidePanel")!.ActiveSelf);
        Assert.False(item.FindChild("CoinPrice")!.ActiveSelf);
        Assert.False(item.GetComponent<BoostController>()!.IsMovable());
        var home = g.BoostPx(BoostType.Rotate);

        // Press and move are sent separately instead of through Drag, so that dragging_ can be
        // read while the pointer is still down.
        g.Host.Press(home);
        g.Host.Move(g.CellPx(1, 1));

        Assert.False(g.Grid.dragging_);
        Assert.Equal(home, g.BoostPx(BoostType.Rotate));
        g.Host.Release(g.CellPx(1, 1));
        // A second rotation would have turned the arrow on to Right and left 300 coins.
        Assert.Equal([Direction.TopRight], g.Cell(1, 1).GetDirections());
        Assert.Equal(400, GameState.CoinsBallance());
    }

    [Fact]
    public void Boost_items_cannot_be_picked_up_during_the_tutorial()
    {
        using var g = new PlayingGame(500);
        // The board asks the game state on every press, so the tutorial counts as running from here on.
        ArrowMerge.Platform.Services.Store.DeleteKey("Edu");
        var home = g.BoostPx(BoostType.PlusOne);

        g.Host.Press(home);
        g.Host.Move(g.CellPx(2, 2));

        // Read before the release, because a refused drop also sends an item home and would hide
        // that it had been picked up.
        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        g.Host.Release(g.CellPx(2, 2));
        Assert.Equal(500, GameState.CoinsBallance());
    }

    [Fact]
    public void A_dragged_boost_item_sits_centred_under_the_pointer()
    {
        using var g = new PlayingGame(100);
        var to = g.CellPx(3, 1);
        g.Host.Press(g.BoostPx(BoostType.AllSides));
        g.Host.Move(to);

        var centre = g.BoostPx(BoostType.AllSides);
        // A tolerance of one pixel, on both axes, absorbs rounding between canvas and screen
        // positions.
        Assert.Equal(to.X, centre.X, 1f);
        Assert.Equal(to.Y, centre.Y, 1f);
        g.Host.Release(to);
    }
}
