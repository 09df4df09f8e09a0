using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>Every control of the game-over popup leads on: to a new game or to the menu, never back to a dead board.</summary>
public sealed class GameOverTests
{
    /// <summary>Fills the board but one cell, drops the last block there by pointer and waits for the popup to open.</summary>
    private static SceneObject PlayToGameOver(PlayingGame g)
    {
        g.FillExcept((4, 4));
        g.SetControl(2);
        g.Drag(g.ControlPx, g.CellPx(4, 4));
        var popup = ((Component)g.Grid.GOPopup!).Owner;
        g.Host.StepUntil(() => popup.GetComponent<Animator>()!.CurrentStateName == "Open", 300, "the game-over popup to open");
        return popup;
    }

    private static bool BoardEmpty(PlayingGame g)
    {
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if (!g.Cell(x, y).IsEmpty())
                {
                    return false;
                }
            }
        }

        return true;
    }

    [Theory]
    [InlineData("CloseButton")]
    [InlineData("MenuButton")]
    public void Leaving_a_game_over_goes_to_the_menu_which_offers_a_new_game(string control)
    {
        using var g = new PlayingGame();

        // A first game over answered with New game: the popup's controls must answer again the second time.
        var popup = PlayToGameOver(g);
        g.Host.Tap(popup.FindDeep("Panel/NewGameButton")!);
        g.Host.StepUntil(() => !g.Grid.GOPopup!.IsShown() && BoardEmpty(g), 300, "the new game");

        popup = PlayToGameOver(g);
        g.Host.Tap(popup.FindDeep("Panel/" + control)!);
        g.Host.StepUntil(() => g.Host.Screen?.Name == SceneLoader.Scenes.MainMenu.ToString(), 300, "the menu");
        g.Host.Step(2);

        // The full board cannot be continued; the way on is on show.
        Assert.False(g.Host.Get("ContinueButton").ActiveInHierarchy);
        Assert.True(g.Host.Get("NewGameButton").ActiveInHierarchy);
        g.Host.Tap("NewGameButton");
        g.Host.StepUntil(() => g.FindComponent<GridController>() is { controlBlock_: not null } grid && grid.gridModel_ != null, 600, "the new game");
        g.Host.StepUntil(() => g.Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        var grid = g.FindComponent<GridController>()!;
        Assert.Equal(1, GameState.Level());
        Assert.Equal(0, Cells(grid).Count(c => !c.IsEmpty()));
        Assert.False(grid.GOPopup!.IsShown());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void A_new_game_from_the_game_over_popup_shows_level_one_again()
    {
        using var g = new PlayingGame();
        GameState.UpLevel(3);
        g.Host.StepUntil(() => LevelLabel(g) == "3", 300, "the counter to show level 3");

        var popup = PlayToGameOver(g);
        g.Host.Tap(popup.FindDeep("Panel/NewGameButton")!);
        g.Host.StepUntil(() => !g.Grid.GOPopup!.IsShown() && BoardEmpty(g), 300, "the new game");
        g.Host.StepUntil(() => LevelLabel(g) == "1", 300, "the counter to show level 1");
        Assert.Equal(1, GameState.Level());
        Assert.Equal(3, GameState.Record());
    }

    private static string? LevelLabel(PlayingGame g) =>
        g.Host.Get("LevelCounter").GetComponent<CountController>()!.currentNumber?.Value;

    private static IEnumerable<GridItem> Cells(GridController grid)
    {
        for (var x = 0; x < grid.gridModel_!.GetWidth(); x++)
        {
            for (var y = 0; y < grid.gridModel_.GetHeight(); y++)
            {
                yield return grid.gridModel_.GetValue(x, y)!;
            }
        }
    }
}
