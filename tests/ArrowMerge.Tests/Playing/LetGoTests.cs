using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Playing;

/// <summary>Input the player did not mean as a move plays none: a release after Escape, and anything under the loading cover.</summary>
public sealed class LetGoTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_Escape_the_release_that_ends_the_drag_drops_nothing(bool holdingBoost)
    {
        using var g = new PlayingGame(coins: 500);
        g.Place(2, 2, 3, D.Top);
        g.SetControl(1, D.Right);
        var home = g.ControlPx;
        var from = holdingBoost ? g.BoostPx(BoostController.BoostType.PlusOne) : home;

        // Held over a cell it could go to (a block for the boost, an empty cell for the waiting block)...
        var over = holdingBoost ? g.CellPx(2, 2) : g.CellPx(1, 1);
        g.Host.Press(from);
        for (var i = 1; i <= 6; i++)
        {
            g.Host.Move(System.Numerics.Vector2.Lerp(from, over, i / 6f));
        }

        // ...let go of by Escape, then released where it hung.
        g.Host.Key(Key.Escape);
        g.Host.Release(over);
        g.Host.Step(60);

        Assert.True(g.Cell(1, 1).IsEmpty());
        Assert.Equal(3, g.Cell(2, 2).Number());
        Assert.Equal(500, GameState.CoinsBallance());
        Assert.Equal(0, g.Count("[GridController] block placed"));
        Assert.Equal(0, g.Count("[GridController] boost placed"));
        Assert.Equal(home, g.ControlPx);
        Assert.Equal(GameScreen.Name, g.Host.Screen!.Name);

        // The next drag plays as usual.
        g.Drag(g.ControlPx, g.CellPx(1, 1));
        g.SettleMove("the next drag's move");
        Assert.Equal(1, g.Count("[GridController] block placed"));
    }

    [Fact]
    public void Nothing_under_the_loading_cover_takes_input()
    {
        using var dir = new TempDataDir();
        const string saved = "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":2,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":false}]}";
        File.WriteAllText(Path.Combine(dir.Path, "session.json"), saved, Encoding.UTF8);
        using (new GameFixture(dir.Path))
        {
            Services.Store.SetInt("Edu", 1);
            Services.Store.SetInt("HasData", 1);
            Services.Store.SetInt("CoinBallance", 500);
            Services.Store.Flush();
        }

        using var game = new GameFixture(dir.Path);
        game.Host.Step();
        game.Click("ContinueButton");
        game.WaitForScreen(GameScreen.Name);
        var overlay = game.Host.Get("LoadingOverlay");
        var grid = game.Host.Screen!.FindComponent<GridController>()!;
        var cell = grid.gridModel_!.GetValue(2, 2)!.GetEmptyBlock();

        // What a quick player does before the board shows: keys for a drop and a boost, taps on a cell.
        Assert.True(overlay.ActiveInHierarchy);
        game.Host.Keys(Key.Enter, Key.Enter, Key.Digit1, Key.Enter);
        game.Host.Tap(cell);
        game.Host.Press(game.Host.ScreenCenter(cell));
        Assert.True(overlay.ActiveInHierarchy, "the cover was still up for all of it");

        // A press made under the cover and released once it has gone is no tap either.
        game.Host.StepUntil(() => !overlay.ActiveInHierarchy, 480, "the cover to go");
        game.Host.Release();
        game.Host.Step(60);

        Assert.Equal(2, grid.gridModel_.GetValue(0, 0)!.Number());
        Assert.Equal(24, Enumerable.Range(0, 25).Count(i => grid.gridModel_.GetValue(i % 5, i / 5)!.IsEmpty()));
        Assert.Equal(500, GameState.CoinsBallance());
        Assert.DoesNotContain(game.Host.Breadcrumbs, b => b.StartsWith("[GridController] block placed", StringComparison.Ordinal) || b.StartsWith("[GridController] boost placed", StringComparison.Ordinal));
    }
}
