/*
 * Checks how the board acts on an advert's outcome, with the reward given or refused, after a game
 * over and for a boost waiting to be paid. Most tests set up the board and the dragged boost by
 * hand and call OnRewarded directly, so no advert or popup has to run. One test goes the whole way
 * through the game-over popup and its button. Level, coins and boost payment live in the static
 * GameState, while blocks leave the board over several frames, so the former are read at once and
 * the latter are waited for.
 */
using ArrowMerge.Game;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;
using static ArrowMerge.Game.IPopup;

namespace ArrowMerge.Tests.Playing;

/// <summary>What the board does with an advert's outcome, and the game-over popup's controls that lead there.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// Counts the filled cells of the 5 by 5 board, from 0 to 25. A block still spinning away
    /// counts as filled, so callers step until the number they expect is reached.
    /// </summary>
    private static int Occupied(PlayingGame g)
    {
        var n = 0;
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                n += g.Cell(x, y).IsEmpty() ? 0 : 1;
            }
        }

        return n;
    }

    /// <summary>Fills the board but one cell and places the last block there, which ends the game.</summary>
    private static void PlayToGameOver(PlayingGame g)
    {
        g.FillExcept((4, 4));
        // Without arrows the block merges with nothing, even though its neighbour (3, 4) also gets
        // 1 + (3 + 8) % 5 = 2. The tap therefore fills the last cell and leaves no move.
        g.SetControl(2);
        g.Host.Tap(g.CellPx(4, 4));
        g.Host.StepUntil(() => g.Grid.GOPopup!.IsShown(), 200, "the game-over popup");
    }

    [Fact]
    public void No_reward_after_game_over_starts_a_new_game_at_level_one()
    {
        using var g = new PlayingGame();
        // Starts above level 1 so that the reset can be seen.
        GameState.UpLevel(3);
        g.Place(0, 0, 5);
        g.Place(1, 0, 6);

        g.Grid.OnRewarded(false, PopupType.GameOver);

        Assert.Equal(1, GameState.Level());
        Assert.NotNull(g.Grid.controlBlock_);
        // The level and the new control block are there at once, but the old blocks leave over the
        // following frames.
        g.Host.StepUntil(() => Occupied(g) == 0, 200, "the blocks to spin away");
    }

    [Fact]
    public void Reward_after_game_over_empties_a_third_of_the_board_and_keeps_the_level()
    {
        using var g = new PlayingGame();
        GameState.UpLevel(2);
        g.FillExcept();
        Assert.Equal(25, Occupied(g));

        g.Grid.OnRewarded(true, PopupType.GameOver);
        // A third of 25 in whole numbers is 8, which leaves 17.
        g.Host.StepUntil(() => Occupied(g) == 25 - 8, 200, "a third of the board to clear");
        // Further steps would expose a clearing that runs on past the third.
        g.Host.Step(60);

        Assert.Equal(17, Occupied(g));
        Assert.Equal(2, GameState.Level());
        Assert.NotNull(g.Grid.controlBlock_);
    }

    [Fact]
    public void New_game_button_on_the_game_over_popup_starts_over_and_closes_it()
    {
        using var g = new PlayingGame();
        PlayToGameOver(g);
        var popup = g.Grid.GOPopup!;
        var button = ((ArrowMerge.Platform.Component)popup).Owner.FindDeep("NewGameButton")!;
        // IsShown is already true during the show animation, when a hide would be dropped, so the
        // tap must wait for Open.
        g.Host.StepUntil(() => ((ArrowMerge.Platform.Component)popup).Owner.GetComponent<ArrowMerge.Platform.Animator>()!.CurrentStateName == "Open", 300, "the popup to open");

        g.Host.Tap(button);

        Assert.Contains("[GridController] OnRewarded:: isRewarded: False; popupType: GameOver", g.Host.Breadcrumbs);
        g.Host.StepUntil(() => !popup.IsShown(), 300, "the popup to close");
        g.Host.StepUntil(() => Occupied(g) == 0, 300, "the board to empty");
        // A block landing proves that the new game takes moves again once the popup is gone.
        g.Host.Tap(g.CellPx(2, 2));
        Assert.False(g.Cell(2, 2).IsEmpty());
    }

    [Fact]
    public void Unknown_popup_type_is_reported_and_changes_nothing()
    {
        using var g = new PlayingGame();
        var block = g.Grid.controlBlock_;

        // The next-level popup has no advert outcome to handle, so the call must end in a report
        // and leave the control block alone.
        g.Grid.OnRewarded(true, PopupType.NextLevel);

        Assert.Contains(g.Host.ReportedErrors, e => e.Message == "[CountController] Unreacheble code");
        Assert.Same(block, g.Grid.controlBlock_);
    }

    [Fact]
    public void A_boost_paid_by_advert_only_waits_where_it_was_dropped_for_the_outcome()
    {
        using var g = new PlayingGame(500);
        g.Place(2, 2, 3, Direction.Left);
        // Once wasted, the boost can be had only by advert, so the 500 coins must come through
        // untouched.
        GameState.WasteBoost(BoostType.Rotate);
        var item = g.BoostItem(BoostType.Rotate);
        var home = g.BoostPx(BoostType.Rotate);

        // Covered items cannot be picked up, so the waiting state is entered as the board would leave it.
        g.Grid.draggedBoost_ = new GridController.BoostData(item, null);
        g.Host.Tap(g.CellPx(2, 2));
        Assert.Contains("[GridController] boost for ad only", g.Host.Breadcrumbs);
        Assert.Same(g.Cell(2, 2), g.Grid.draggedBoost_.hitted);

        g.Grid.OnRewarded(true, PopupType.AdPlice);

        // Rotate turns an arrow one eighth clockwise, here from Left to TopLeft.
        Assert.Equal([Direction.TopLeft], g.Cell(2, 2).GetDirections());
        Assert.Null(g.Grid.draggedBoost_.draggable);
        Assert.Equal(home, g.BoostPx(BoostType.Rotate));
        Assert.Equal(500, GameState.CoinsBallance());
    }

    [Fact]
    public void A_rewarded_boost_still_on_sale_is_paid_by_topping_the_balance_up_to_its_price()
    {
        using var g = new PlayingGame(30);
        g.Place(1, 2, 3, Direction.Bottom);
        g.Grid.draggedBoost_ = new GridController.BoostData(g.BoostItem(BoostType.Rotate), g.Cell(1, 2));

        g.Grid.OnRewarded(true, PopupType.NotEnoughCoins);

        Assert.Equal([Direction.BottomLeft], g.Cell(1, 2).GetDirections());
        // The balance is lifted from 30 to the price and the price is then taken, so nothing is
        // left over.
        Assert.Equal(0, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Ad, GameState.GetBoostPayment(BoostType.Rotate));
    }

    [Fact]
    public void No_reward_for_a_waiting_boost_sends_it_home()
    {
        using var g = new PlayingGame(30);
        var item = g.BoostItem(BoostType.PlusOne);
        var home = g.BoostPx(BoostType.PlusOne);
        // Moved away from its place first, or the return home could not be told from never having
        // moved.
        item.Rect.AnchoredPosition += new System.Numerics.Vector2(0f, 300f);
        g.Grid.draggedBoost_ = new GridController.BoostData(item, g.Cell(0, 0));

        g.Grid.OnRewarded(false, PopupType.NotEnoughCoins);

        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        Assert.Null(g.Grid.draggedBoost_.draggable);
        Assert.Equal(30, GameState.CoinsBallance());
    }
}
