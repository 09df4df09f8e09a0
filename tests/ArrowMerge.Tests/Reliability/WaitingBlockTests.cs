using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>The block waiting to be placed is kept with the saved game and comes back with Continue.</summary>
public sealed class WaitingBlockTests
{
    private const string LevelTwo = "{\"level\":2,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}";

    private static string WaitingPath(ReliableGame game) => Path.Combine(game.Host.DataDir, Repository.WAITING_BLOCK_FILE_NAME);

    /// <summary>The waiting block as the player sees it: the number on it and its arrows in order.</summary>
    private static string Waiting(ReliableGame game)
    {
        var grid = game.Grid;
        var shown = grid.controlBlock_!.FindChild("Number")!.GetComponent<Text>()!.Value;
        Assert.Equal(grid.controlNumber_.ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
        Assert.Equal(grid.controlArrows_.Count, grid.controlBlock_.Children.Count(o => o.Name is "Arrow(Clone)" or "SideArrow(Clone)" && !o.IsDestroyPending));
        return shown + "[" + string.Join(",", grid.controlArrows_.Keys.Select(d => (int)d)) + "]";
    }

    private static void WaitForMenu(ReliableGame game)
    {
        game.Host.StepUntil(() => game.Host.Screen?.Name == SceneLoader.Scenes.MainMenu.ToString(), 300, "the menu");
        game.Host.Step(2);
    }

    /// <summary>Picks New game or Continue in the menu, as a player does, and waits for the board.</summary>
    private static void FromMenu(ReliableGame game, string button)
    {
        Assert.True(game.Host.Get(button).ActiveInHierarchy);
        game.Host.Tap(button);
        game.Host.StepUntil(() => game.Bot.Grid is { controlBlock_: not null }, 600, "the continued game");
        game.Host.StepUntil(() => game.Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
    }

    [Fact]
    public void Back_then_continue_and_a_restart_hand_back_the_same_waiting_block()
    {
        using var dir = new TempDataDir();
        string kept;
        using (var game = new ReliableGame(dir.Path))
        {
            game.Host.Step(2);
            FromMenu(game, "NewGameButton");
            var grid = game.Grid;
            game.Host.Drag(game.Host.ScreenCenter(grid.controlBlock_!), game.Host.ScreenCenter(grid.gridModel_!.GetValue(0, 0)!.GetEmptyBlock()), 6);
            game.Host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "the move");
            Assert.False(grid.gridModel_!.GetValue(0, 0)!.IsEmpty());
            kept = Waiting(game);

            // Leaving and coming back, however often, hands out no other block.
            for (var i = 0; i < 3; i++)
            {
                game.Host.Tap("BackButton");
                WaitForMenu(game);
                FromMenu(game, "ContinueButton");
                Assert.Equal(kept, Waiting(game));
            }

            Assert.Empty(game.Reported);
        }

        // Quit and launch again on the same data.
        using var again = new ReliableGame(dir.Path, seed: 99);
        again.Host.Step(2);
        FromMenu(again, "ContinueButton");
        Assert.Equal(kept, Waiting(again));
        Assert.False(again.Grid.gridModel_!.GetValue(0, 0)!.IsEmpty());
        Assert.Empty(again.Reported);
    }

    /// <summary>
    /// A kept block written by hand beside a saved game at level 2 (numbers 2 to 7). "{stamp}" stands for the
    /// stamp of that saved game. A block that does not fit is reported; one kept with another save (the
    /// process ended between the two writes) is not this game's and goes unreported; either way a new block
    /// is drawn, and kept in its place.
    /// </summary>
    [Theory]
    [InlineData("{\"session\":\"{stamp}\",\"number\":7,\"arrows\":[0,5]}", null)]
    [InlineData(null, null)]
    [InlineData("{\"session\":\"{stamp}\",\"number\":1,\"arrows\":[2]}", "does not fit")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":8,\"arrows\":[2]}", "does not fit")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":3,\"arrows\":[]}", "does not fit")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":3}", "does not fit")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":3,\"arrows\":[8]}", "does not fit")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":3,\"arrows\":[2,6,2]}", "does not fit")]
    [InlineData("{\"session\":\"0123456789abcdef\",\"number\":7,\"arrows\":[0,1,2,3,4,5,6,7]}", null)]
    [InlineData("{\"number\":3,\"arrows\":[2]}", "is damaged")]
    [InlineData("{\"session\":\"{stamp}\",\"number\":\"3\",\"arrows\":[2]}", "JsonException")]
    [InlineData("", "JsonException")]
    public void A_kept_block_comes_back_only_if_it_fits_the_restored_game(string? waiting, string? report)
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        File.WriteAllText(game.SessionPath, LevelTwo);
        Services.Store.SetInt("HasData", 1);

        // A first continue pairs the file with a block of the game's own; its stamp is that of the saved game.
        game.OpenGame(continueGame: true);
        game.LeaveGame();
        using (var doc = JsonDocument.Parse(File.ReadAllText(WaitingPath(game))))
        {
            var stamp = doc.RootElement.GetProperty("session").GetString()!;
            if (waiting == null)
            {
                File.Delete(WaitingPath(game));
            }
            else
            {
                File.WriteAllText(WaitingPath(game), waiting.Replace("{stamp}", stamp, StringComparison.Ordinal));
            }
        }

        var before = game.Reported.Count;
        game.OpenGame(continueGame: true);

        Assert.Equal(4, game.Grid.gridModel_!.GetValue(1, 1)!.Number());
        Assert.Equal(2, GameState.Level());
        var shown = Waiting(game);
        var fits = waiting != null && waiting.Contains("{stamp}", StringComparison.Ordinal) && report == null;
        if (fits)
        {
            Assert.Equal("7[0,5]", shown);
        }
        else if (waiting?.Contains("0,1,2,3,4,5,6,7", StringComparison.Ordinal) == true)
        {
            Assert.NotEqual("7[0,1,2,3,4,5,6,7]", shown);
        }

        Assert.InRange(game.Grid.controlNumber_, 2, 7);
        var reported = game.Reported.Skip(before).Select(e => e.GetType().Name + ": " + e.Message).ToList();
        if (report == null)
        {
            Assert.Empty(reported);
        }
        else
        {
            Assert.Single(reported);
            Assert.Contains(report, reported[0], StringComparison.Ordinal);
        }

        // Whatever block was handed out is the one kept from now on.
        game.LeaveGame();
        game.OpenGame(continueGame: true);
        Assert.Equal(shown, Waiting(game));
        Assert.Equal(before + reported.Count, game.Reported.Count);
    }

    [Fact]
    public void A_new_game_leaves_the_kept_block_unread()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        File.WriteAllText(game.SessionPath, LevelTwo);
        File.WriteAllText(WaitingPath(game), "not json");
        Services.Store.SetInt("HasData", 1);

        game.OpenGame(continueGame: false);

        Assert.Equal(1, GameState.Level());
        Assert.InRange(game.Grid.controlNumber_, 1, 6);
        Assert.Empty(game.Reported);
    }
}
