/*
 * Runs the real game from its menu button to the board and checks that the controller is wired,
 * that the layout fits and that a tap plays a move. It complements the tests that use a bare
 * board, since here the popups, boosts and pointer input come from the game's own screen.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Board;

public class BoardScreenTests
{
    [Fact]
    public void The_game_screen_wires_the_board_and_a_tap_on_a_cell_places_the_waiting_block_there()
    {
        using var game = new GameFixture();
        // Marks the tutorial as completed; this must be stored before the board loads.
        Services.Store.SetInt("Edu", 1);
        game.Host.Step();
        game.Click("NewGameButton");
        game.WaitForGameReady();
        // Single fails both when no root carries a controller and when two do.
        var grid = game.Host.Screen!.Roots.Select(r => r.GetComponent<GridController>()).Single(g => g != null)!;
        Assert.NotNull(grid.GOPopup);
        Assert.NotNull(grid.UBPopup);
        Assert.NotNull(grid.NLPopup);
        Assert.NotNull(grid.education);
        Assert.Equal(4, grid.boosts.Length);

        // The board: 25 cells inside its 914-unit square, the waiting block centred below it.
        var board = game.Host.Get("Board");
        Assert.Equal(25, board.Children.Count);
        var (bmin, bmax) = game.Host.ScreenRect(board);
        var (cmin, cmax) = game.Host.ScreenRect(board.Children[^1]);
        // Screen y grows upwards here, so the last cell is tested against the right and bottom
        // edges, with half a pixel for rounding.
        Assert.True(cmax.X <= bmax.X + 0.5f && cmin.Y >= bmin.Y - 0.5f, "last cell inside the board");
        var (hmin, hmax) = game.Host.ScreenRect(grid.controlBlock_!);
        Assert.True(hmax.Y < bmin.Y, "waiting block below the board");
        Assert.Equal(270f, (hmin.X + hmax.X) / 2f, 1f);

        // A tap on an empty cell drops the waiting block there (press picks nothing, release drops).
        var number = grid.controlNumber_;
        var cell = grid.gridModel_!.GetValue(2, 1)!;
        game.Host.Tap(cell.GetEmptyBlock());
        // The expected number was read before the tap, because a drop uses up the waiting block
        // and its values.
        Assert.Equal(number, cell.Number());
        Assert.Equal(game.Host.ScreenCenter(cell.GetEmptyBlock()), game.Host.ScreenCenter(cell.GetControlBlock()!));
        game.Host.StepUntil(() => grid.controlBlock_ != null, 240);
        Assert.DoesNotContain(game.Messages, m => m.StartsWith("[GridController]", StringComparison.Ordinal) || m.StartsWith("[GridItem]", StringComparison.Ordinal) || m.StartsWith("[BlockAnimationController]", StringComparison.Ordinal));
    }
}
