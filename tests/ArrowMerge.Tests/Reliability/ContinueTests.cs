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
    public void A_kill_between_the_coins_and_the_second_session_save_of_a_rise_does_not_pay_it_again()
    {
        using var dir = new TempDataDir();
        var session = Path.Combine(dir.Path, "session.json");
        // The file as the move left it: saved before its sweep, with a block that raises the level from 3 to 5.
        const string beforeSweep = "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":10,\"arrows\":[0],\"x\":2,\"y\":2,\"isMasterBlock\":false},{\"number\":4,\"arrows\":[2],\"x\":0,\"y\":0,\"isMasterBlock\":false}]}";
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"CoinBallance\":100,\"Edu\":1,\"HasData\":1}");
        for (var kill = 0; kill < 3; kill++)
        {
            // Each start finds what a kill right after the coins were saved leaves: the settings paid, the session
            // still the one from before the sweep.
            File.WriteAllText(session, beforeSweep);
            using var game = new ReliableGame(dir.Path);
            game.OpenGame(continueGame: true);
            Assert.Equal(5, GameState.Level());
            Assert.Equal(120, GameState.CoinsBallance());
            game.AssertNoFaultSince(0);
        }

        // A new game pays its own rises again.
        using (var game = new ReliableGame(dir.Path))
        {
            game.OpenGame(continueGame: false);
            File.WriteAllText(session, "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":7,\"arrows\":[0],\"x\":2,\"y\":2,\"isMasterBlock\":false}]}");
            Platform.Services.Store.SetInt("HasData", 1);
            Platform.Services.Store.Flush();
        }

        using (var game = new ReliableGame(dir.Path))
        {
            game.OpenGame(continueGame: true);
            Assert.Equal(2, GameState.Level());
            Assert.Equal(130, GameState.CoinsBallance());
        }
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
