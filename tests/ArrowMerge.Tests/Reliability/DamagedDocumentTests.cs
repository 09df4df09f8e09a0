/*
 * Feeds damaged, oversized and extreme saved data to the game and checks what is restored, what is
 * reported and what is written back. Board tests pass a session text to BoardFixture, while tests
 * of leaving, continuing or the key-value store plant real files in a temporary folder and run a
 * ReliableGame on it. Expected counts are worked out from the game's own limit constants where
 * possible, so a changed limit moves most expectations with it. The static GameState carries
 * level, coins and boosts between fixture and assertions.
 */
using System.Text;
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Board;
using ArrowMerge.Tests.Screens;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Damaged documents are reported in proportion to the damage, not to how often it repeats, and restore in
/// time linear in their size; the limits of levels and numbers are the same for saving and loading, so a
/// saved game loads back as it was; what a file brings beyond the game's own entries is bounded.
/// </summary>
public sealed class DamagedDocumentTests
{
    /// <summary>
    /// Leaves the gridState array open: whoever uses it adds the cells without a trailing comma and
    /// closes with "]}".
    /// </summary>
    private const string Head = "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[";

    [Fact]
    public void A_cell_listing_one_arrow_a_million_times_is_reported_once_and_restores_one_arrow()
    {
        var json = new StringBuilder(Head).Append("{\"number\":3,\"arrows\":[");
        // Inserting at the end with a repeat count appends a million zeros. The final 2 is a
        // different arrow and also ends the list without a stray comma.
        json.Insert(json.Length, "0,", 1_000_000).Append("2],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}");
        using var f = new BoardFixture(sessionJson: json.ToString());
        f.Host.Step();

        // The first 0 gives the Top arrow and the second is reported. The repeats after it must
        // stay silent, or the report would grow with the file.
        Assert.Equal(["[GridController] Try to create existent arrow direction.Direction to add: Top; Directions: [Top]"], f.Errors);
        Assert.Equal([D.Top, D.Left], f.Cell(1, 1).GetDirections());
        // Counts arrow objects in the scene as well, since duplicates could be built there without
        // showing in the list of directions.
        Assert.Equal(2, f.Cell(1, 1).GetControlBlock()!.Children.Count(c => c.Name is "Arrow(Clone)" && !c.IsDestroyPending));
        Assert.InRange(Platform.Services.Console.Lines.Count, 1, 2);
    }

    [Fact]
    public void A_hundred_thousand_cells_off_the_board_are_reported_as_a_few_and_a_count()
    {
        var json = new StringBuilder(Head);
        for (var i = 0; i < 100_000; i++)
        {
            // The column runs from 5 to 54, always past the last valid one, 4.
            json.Append("{\"number\":2,\"arrows\":[0],\"x\":").Append(5 + (i % 50)).Append(",\"y\":1,\"isMasterBlock\":false},");
        }

        // One good cell at the very end shows that the restore carries on after all the bad ones.
        json.Append("{\"number\":2,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":false}]}");
        using var f = new BoardFixture(sessionJson: json.ToString());

        var errors = f.Errors.ToList();
        // The first DefaultLimit blocks get a report each, and one closing line counts the
        // remainder.
        Assert.Equal(ReportBudget.DefaultLimit + 1, errors.Count);
        Assert.Equal("[GridController] Saved blocks skipped or mended beyond those reported: " + (100_000 - ReportBudget.DefaultLimit), errors[^1]);
        Assert.False(f.Cell(0, 0).IsEmpty());
    }

    /// <summary>
    /// A block of 1,000,000 raises neither level nor coins. One at the largest allowed number lifts
    /// the game to the top level and pays BALLANCE_DELTA for each level gained; the formula
    /// subtracts 1 because the game starts at level 1.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1, 0)]
    [InlineData(GridController.MAX_RESTORED_NUMBER, GameState.MAX_LEVEL, (GridController.MAX_RESTORED_NUMBER - 1 - GameState.LEVEL_DELTA) * GameState.BALLANCE_DELTA)]
    public void A_saved_game_at_the_limits_loads_back_as_it_was_saved(int number, int level, int coins)
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        File.WriteAllText(game.SessionPath, Head + "{\"number\":" + number + ",\"arrows\":[0],\"x\":2,\"y\":2,\"isMasterBlock\":false}]}");
        Platform.Services.Store.SetInt("HasData", 1);

        game.OpenGame(continueGame: true);
        Assert.Equal(level, GameState.Level());
        Assert.Equal(coins, GameState.CoinsBallance());
        // The baseline is the file after the first load, not the planted text, because loading may
        // mend and rewrite it.
        var saved = File.ReadAllText(game.SessionPath);
        var reported = game.Reported.Count;

        for (var i = 0; i < 2; i++)
        {
            game.LeaveGame();
            game.OpenGame(continueGame: true);
            Assert.Equal(level, GameState.Level());
            Assert.Equal(coins, GameState.CoinsBallance());
            Assert.Equal(saved, File.ReadAllText(game.SessionPath));
        }

        // What the first load reported (a number beyond the limit) is not reported again: the save is clean.
        Assert.Equal(reported, game.Reported.Count);
    }

    [Fact]
    public void A_block_at_the_largest_number_stays_there_when_it_merges()
    {
        using var f = new BoardFixture();
        // Two blocks of the largest number face each other, so their merge would go one past the
        // limit. The result must stay at the limit, in the cell where the second block was
        // dropped.
        f.Put(2, 2, GridController.MAX_RESTORED_NUMBER, D.Right);
        f.Drop(3, 2, GridController.MAX_RESTORED_NUMBER, D.Left);
        f.Settle();
        f.StepUntilStill();

        Assert.Equal(GridController.MAX_RESTORED_NUMBER, f.Cell(3, 2).Number());
        Assert.Equal(GameState.MAX_LEVEL, GameState.Level());
        using var saved = JsonDocument.Parse(f.SessionText);
        Assert.Equal(GameState.MAX_LEVEL, saved.RootElement.GetProperty("level").GetInt32());
        Assert.Contains(saved.RootElement.GetProperty("gridState").EnumerateArray(), c => c.GetProperty("number").GetInt32() == GridController.MAX_RESTORED_NUMBER);
    }

    [Fact]
    public void Boost_entries_of_unknown_types_are_kept_up_to_a_few_and_the_four_boosts_are_untouched()
    {
        // Makes 1000 entries of types 5 to 1004, all outside the four known boosts.
        var boosts = string.Join(",", Enumerable.Range(5, 1000).Select(t => "{\"type\":" + t + ",\"payment\":1}"));
        using var f = new BoardFixture(sessionJson: "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":3,\"payment\":2}," + boosts + "],\"gridState\":[]}");

        Assert.Equal(["[GameState] Saved boosts of unknown types beyond " + GameState.MAX_UNKNOWN_BOOSTS + " dropped: " + (1000 - GameState.MAX_UNKNOWN_BOOSTS)], f.Errors);
        using var saved = JsonDocument.Parse(f.SessionText);
        var types = saved.RootElement.GetProperty("boostStatus").EnumerateArray().Select(b => b.GetProperty("type").GetInt32()).ToList();
        // The four known boosts are written although the file named only type 3, followed by the
        // first unknown types, 5 to 8.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], types);
        Assert.Equal(BoostController.BoostPayment.None, GameState.GetBoostPayment(BoostController.BoostType.Remove));
    }

    [Fact]
    public void A_store_stuffed_with_keys_keeps_the_games_own_and_a_few_others()
    {
        using var dir = new TempDataDir();
        var keys = Enumerable.Range(0, 100_000).Select(i => "\"k" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + "\":" + i);
        // The game's own keys come last, so a store that simply kept the first entries it read
        // would lose them.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{" + string.Join(",", keys) + ",\"CoinBallance\":5000,\"Record\":9,\"Edu\":1}");

        // The inner block ends the game before prefs.json is read back below.
        using (var game = new ReliableGame(dir.Path))
        {
            Assert.Single(game.Reported, e => e.Message.Contains("keys the game does not use", StringComparison.Ordinal));
            game.Bot.EnterGame();
            game.Bot.PlayMove();
            Assert.Equal(5000, GameState.CoinsBallance());
        }

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        var names = prefs.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The upper bound is the game's own keys plus the allowed number of strangers, far below
        // the 100,000 planted.
        Assert.InRange(names.Count, 5, GameState.StoredKeys.Length + KeyValueStore.MaxUnknownKeys);
        Assert.Contains("Record", names);
        Assert.Equal(9, prefs.RootElement.GetProperty("Record").GetInt32());
    }
}
