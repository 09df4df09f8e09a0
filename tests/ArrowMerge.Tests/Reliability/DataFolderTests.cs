/*
 * Plays whole games on a data folder that never existed or that vanishes midway, and checks that
 * the failure is announced while play goes on in memory. A plain file standing where a folder is
 * needed provokes the failure. ReliableGame supplies the bot that makes the moves and the list of
 * reported errors.
 */
using ArrowMerge.Game;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>A data folder that cannot be created or stops taking writes: a clear message, and the game plays on.</summary>
public sealed class DataFolderTests
{
    [Fact]
    public void A_data_folder_that_cannot_be_created_is_announced_and_the_game_plays_without_saving()
    {
        using var dir = new TempDataDir();
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A path below a regular file cannot be created whatever rights the user has, so the test
        // does not depend on permissions.
        var data = Path.Combine(blocker, "ArrowMerge");

        // The second launch proves that the first left nothing behind to continue.
        for (var launch = 0; launch < 2; launch++)
        {
            using var game = new ReliableGame(data, seed: 3 + launch);
            Assert.Single(Platform.Services.Console.Lines, l => l.Contains("Data folder " + data + " is not writable", StringComparison.Ordinal) && l.Contains("will not be saved", StringComparison.Ordinal));

            // Nothing was saved by the first launch, so there is nothing to continue.
            Assert.False(game.Bot.EnterGame());
            for (var move = 0; move < 30; move++)
            {
                game.Bot.PlayMove();
                game.AssertBoardSound();
            }

            Assert.Empty(game.Reported);
            Assert.False(Directory.Exists(data));
        }
    }

    [Fact]
    public void A_data_folder_that_goes_away_during_play_is_reported_and_the_game_plays_on()
    {
        using var dir = new TempDataDir();
        var data = Path.Combine(dir.Path, "data");
        using var game = new ReliableGame(data);
        game.Bot.EnterGame();
        game.Bot.PlayMove();
        Assert.True(File.Exists(game.SessionPath));

        Directory.Delete(data, recursive: true);
        // A file of the same name keeps the game from simply creating the folder again.
        File.WriteAllText(data, "in the way");
        for (var move = 0; move < 10; move++)
        {
            game.Bot.PlayMove();
            game.AssertBoardSound();
        }

        game.AssertNoFaultSince(0);
        Assert.Contains(game.Reported, e => e.Message.StartsWith("[Repository] could not save", StringComparison.Ordinal));
        var coins = GameState.CoinsBallance();
        // Coins go to the key-value store and not to the session file, so its failure has to be
        // provoked separately. The balance in memory must still rise.
        GameState.IncreaseBallance(10);
        Assert.Contains(game.Reported, e => e.Message.StartsWith("[KeyValueStore] could not save", StringComparison.Ordinal));
        Assert.Equal(coins + 10, GameState.CoinsBallance());
        Assert.True(GameState.Loaded());
    }
}
