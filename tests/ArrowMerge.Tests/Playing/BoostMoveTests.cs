using ArrowMerge.Game;
using ArrowMerge.Tests.Reliability;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>
/// A boost that uses up the move ends it as a placed block does: saved with the move, then swept. Otherwise a
/// player who quits right after buying it finds the coins gone, the board from before the boost on Continue,
/// and the boost on sale again.
/// </summary>
public sealed class BoostMoveTests
{
    private static string SessionPath(PlayingGame g) => Path.Combine(g.Host.DataDir, "session.json");

    /// <summary>Back to the menu and Continue, as a player does; the continued game's board.</summary>
    private static GridController Continue(PlayingGame g)
    {
        g.Host.Tap("BackButton");
        g.Host.StepUntil(() => g.Host.Screen?.Name == MainMenuScreen.Name, 300, "the menu");
        g.Host.Step(2);
        Assert.True(g.Host.Get("ContinueButton").ActiveInHierarchy, "no game to continue");
        g.Host.Tap("ContinueButton");
        g.Host.StepUntil(() => g.FindComponent<GridController>() is { controlBlock_: not null }, 600, "the continued game");
        g.Host.StepUntil(() => g.Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        return g.FindComponent<GridController>()!;
    }

    /// <summary>Each boost on a block of 4 with one arrow up, next to nothing it could merge with.</summary>
    [Theory]
    [InlineData(BoostType.PlusOne, "1,1=5[0]False")]
    [InlineData(BoostType.Rotate, "1,1=4[7]False")]
    [InlineData(BoostType.AllSides, "1,1=4[0,1,2,3,4,5,6,7]True")]
    public void A_boost_that_uses_up_the_move_is_saved_with_it_and_Continue_brings_back_the_boosted_block(BoostType type, string boosted)
    {
        using var g = new PlayingGame(coins: 100);
        g.Place(1, 1, 4, Direction.Top);

        g.Drag(g.BoostPx(type), g.CellPx(1, 1));
        g.SettleMove("the next block");

        Assert.Equal(boosted, SessionDocument.Describe(g.Cell(1, 1)));
        Assert.Equal([boosted], SessionDocument.Cells(File.ReadAllText(SessionPath(g))));
        Assert.Equal(0, GameState.CoinsBallance());


        // Left at once, while the boost's clip still plays.
        var grid = Continue(g);
        Assert.Equal(boosted, SessionDocument.Describe(grid.gridModel_!.GetValue(1, 1)!));
        Assert.Equal(BoostPayment.Ad, GameState.GetBoostPayment(type));
        var item = grid.boosts.Single(b => b.GetComponent<BoostController>()!.type == type).GetComponent<BoostController>()!;
        Assert.False(item.IsMovable(), "the bought boost is on sale again");
        Assert.Equal(0, GameState.CoinsBallance());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void Plus_one_past_the_largest_number_raises_the_level_with_that_move()
    {
        // Level 1 allows blocks up to 6: a 6 made a 7 raises the level at once and pays for it.
        using var g = new PlayingGame(coins: 100);
        g.Place(3, 3, 6, Direction.Left);
        g.Place(0, 0, 1);

        g.Drag(g.BoostPx(BoostType.PlusOne), g.CellPx(3, 3));
        g.Host.StepUntil(() => g.Grid.NLPopup!.IsShown(), 600, "the next-level popup");

        Assert.Equal(2, GameState.Level());
        Assert.Equal(GameState.BALLANCE_DELTA, GameState.CoinsBallance());
        g.Host.StepUntil(g.Cell(0, 0).IsEmpty, 600, "the 1 to leave");
        Assert.Equal(7, g.Cell(3, 3).Number());
        Assert.Contains("\"level\":2", File.ReadAllText(SessionPath(g)), StringComparison.Ordinal);
    }
}
