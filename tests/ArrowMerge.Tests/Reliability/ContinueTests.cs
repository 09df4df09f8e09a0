using ArrowMerge.Game;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>Leaving and continuing, or being killed and restarted, never pays for the same level rise twice.</summary>
public sealed class ContinueTests
{
    [Fact]
    public void A_level_rise_is_paid_once_however_often_the_game_is_continued()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        // The file as the last move left it: saved before its sweep, with a block above the maximum.
        File.WriteAllText(game.SessionPath, "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":7,\"arrows\":[0],\"x\":2,\"y\":2,\"isMasterBlock\":false}]}");
        Platform.Services.Store.SetInt("HasData", 1);

        game.OpenGame(continueGame: true);
        Assert.Equal(2, GameState.Level());
        Assert.Equal(10, GameState.CoinsBallance());

        for (var i = 0; i < 3; i++)
        {
            game.LeaveGame();
            game.OpenGame(continueGame: true);
            Assert.Equal(2, GameState.Level());
            Assert.Equal(10, GameState.CoinsBallance());
        }

        Assert.Empty(game.Reported);
    }

    [Fact]
    public void A_block_on_its_way_out_is_not_saved_and_does_not_come_back()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        File.WriteAllText(game.SessionPath, "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":3,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":false},{\"number\":2,\"arrows\":[4],\"x\":4,\"y\":4,\"isMasterBlock\":false}]}");
        Platform.Services.Store.SetInt("HasData", 1);
        game.OpenGame(continueGame: true);

        // As a second chance, a new game or a remove boost sends it away; the next move saves before the spin ends.
        var cell = game.Grid.gridModel_!.GetValue(0, 0)!;
        cell.Clear(GridItem.Direction.Center, true, null, true);
        game.Grid.NextMove(false);
        Assert.False(cell.IsEmpty());
        Assert.Equal(["4,4=2[4]False"], SessionDocument.Cells(File.ReadAllText(game.SessionPath)));

        game.LeaveGame();
        game.OpenGame(continueGame: true);
        Assert.True(game.Grid.gridModel_!.GetValue(0, 0)!.IsEmpty());
        Assert.Empty(game.Reported);
    }
}
