/*
 * Checks how a game session is loaded from session.json, saved, cleared and protected against
 * damaged files or interrupted writes. Tests write a document to f.SessionPath, call
 * LoadGameState, and compare GameState, the events and the error reports; saving tests read the
 * file text back. Two things decide whether a game can be continued: the file itself and the
 * HasData flag in the store, and several tests check that one changes without the other. The file
 * has to be in place before LoadGameState is called.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.State;

public sealed class SessionTests
{
    /// <summary>
    /// The text has the exact member order and spacing that saving produces, so it can be compared
    /// as a string. Payment 0 is Coins and 1 is Ad, and arrows are direction numbers, such as 0 for
    /// Top and 4 for Bottom. The arrows of the second cell are deliberately not in number order.
    /// </summary>
    private const string Example =
        "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":1,\"payment\":0},{\"type\":2,\"payment\":0},{\"type\":3,\"payment\":0},{\"type\":4,\"payment\":1}],"
        + "\"gridState\":[{\"number\":5,\"arrows\":[0,4],\"x\":0,\"y\":2,\"isMasterBlock\":false},{\"number\":8,\"arrows\":[2,0,1,3,4,5,6,7],\"x\":1,\"y\":2,\"isMasterBlock\":true}]}";

    [Fact]
    public void ExampleDocumentLoadsInOrderAndSavesBackByteForByte()
    {
        using var f = new StateFixture();
        File.WriteAllText(f.SessionPath, Example);

        GameState.LoadGameState();

        // The order is level, boosts in file order, then completion. On loading, LevelChanged
        // carries the loaded level 3, whereas UpLevel would carry the difference of 2.
        Assert.Equal(
            ["LevelChanged(3)", "BoostWasted(PlusOne,Coins)", "BoostWasted(Rotate,Coins)", "BoostWasted(Remove,Coins)", "BoostWasted(AllSides,Ad)", "LoadingCompleted"],
            f.Events);
        Assert.Equal(3, GameState.Level());
        Assert.False(GameState.UseBoostDialogShown());
        Assert.Equal(BoostController.BoostPayment.Ad, GameState.GetBoostPayment(BoostController.BoostType.AllSides));
        var cells = GameState.GridState();
        Assert.Equal(2, cells.Count);
        Assert.Equal((5, 0, 2, false), (cells[0].number, cells[0].x, cells[0].y, cells[0].isMasterBlock));
        Assert.Equal([GridItem.Direction.Top, GridItem.Direction.Bottom], cells[0].arrows);
        Assert.Equal((8, 1, 2, true), (cells[1].number, cells[1].x, cells[1].y, cells[1].isMasterBlock));
        // The list starts with 2, so Left comes first: loading keeps the arrow order of the file
        // and does not sort it.
        Assert.Equal(GridItem.Direction.Left, cells[1].arrows[0]);

        // With the file gone, the text compared below can only come from the save.
        File.Delete(f.SessionPath);
        // The spread passes a separate collection, not the list that GameState itself holds.
        GameState.SaveSessionState([.. cells]);

        Assert.Equal(Example, File.ReadAllText(f.SessionPath));
        Assert.Equal(1, f.StoreOnDisk().GetInt("HasData", 0));
        Assert.True(GameState.HasValidSave());
        Assert.Empty(f.Reported);
    }

    [Fact]
    public void FreshSaveWithNoCellsWritesFourCoinBoostsAndAnEmptyGrid()
    {
        using var f = new StateFixture();

        GameState.SaveSessionState([]);

        // Boosts that were not used are still written, each with payment 0, and an empty grid is
        // written as an empty array, not null.
        Assert.Equal(
            "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":1,\"payment\":0},{\"type\":2,\"payment\":0},{\"type\":3,\"payment\":0},{\"type\":4,\"payment\":0}],\"gridState\":[]}",
            File.ReadAllText(f.SessionPath));
        Assert.True(GameState.HasValidSave());
        Assert.Empty(f.Events);
    }

    [Fact]
    public void ForceClearLeavesTheFileUnreadAndClearsHasData()
    {
        using var f = new StateFixture();
        File.WriteAllText(f.SessionPath, Example);
        // The flag is set first so that its change to 0 can be seen.
        Platform.Services.Store.SetInt("HasData", 1);
        GameState.SetForceClear(true);

        GameState.LoadGameState();

        Assert.Equal(["LoadingCompleted"], f.Events);
        Assert.Equal(1, GameState.Level());
        Assert.Empty(GameState.GridState());
        // Force clear skips the file but does not delete or rewrite it; the session is hidden by
        // HasData alone.
        Assert.Equal(Example, File.ReadAllText(f.SessionPath));
        Assert.Equal(0, f.StoreOnDisk().GetInt("HasData", -1));
        Assert.False(GameState.HasValidSave());

        // Only DisableGame clears the flag.
        GameState.LoadGameState();
        Assert.Equal(["LoadingCompleted", "LoadingCompleted"], f.Events);
    }

    [Fact]
    public void NoFileRaisesOnlyLoadingCompleted()
    {
        using var f = new StateFixture();
        GameState.LoadGameState();
        Assert.Equal(["LoadingCompleted"], f.Events);
        Assert.Empty(f.Reported);
    }

    /// <summary>
    /// The rows cover empty and blank text, broken and cut-off JSON, a wrong member type, trailing
    /// text, and valid JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":1,")]
    [InlineData("{\"level\":\"three\"}")]
    [InlineData("{\"level\":3} trailing")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void BadDocumentIsReportedAndTheGameStartsAsIfThereWereNoFile(string content)
    {
        using var f = new StateFixture();
        // The state is moved off its defaults first, so that a load that applies half a document,
        // or resets the game, would show.
        GameState.UpLevel(4);
        GameState.WasteBoost(BoostController.BoostType.Remove);
        f.Events.Clear();
        File.WriteAllText(f.SessionPath, content);

        GameState.LoadGameState();

        Assert.Equal(["LoadingCompleted"], f.Events);
        Assert.Single(f.Reported);
        Assert.Single(f.ConsoleLines);
        // The cut-off row names level 3 before it breaks, yet the level stays 4: a document has to
        // be read whole before any of it is applied.
        Assert.Equal(4, GameState.Level());
        Assert.Empty(GameState.GridState());
        Assert.Equal(BoostController.BoostPayment.Ad, GameState.GetBoostPayment(BoostController.BoostType.Remove));
        Assert.Equal(BoostController.BoostPayment.Coins, GameState.GetBoostPayment(BoostController.BoostType.PlusOne));
    }

    [Theory]
    [InlineData("{}", 1, false, 0)]
    [InlineData("{\"level\":2,\"extra\":{\"a\":[1]},\"gridState\":null,\"boostStatus\":null}", 2, false, 0)]
    [InlineData("{\"useBoostDialogShown\":true,\"gridState\":[{\"number\":4,\"x\":1,\"y\":1}]}", 1, true, 1)]
    public void MissingAndUnknownMembersReadAsDefaultsAndAbsentListsAsEmpty(string content, int level, bool shown, int cellCount)
    {
        using var f = new StateFixture();
        File.WriteAllText(f.SessionPath, content);

        GameState.LoadGameState();

        Assert.Empty(f.Reported);
        Assert.Equal(level, GameState.Level());
        Assert.Equal(shown, GameState.UseBoostDialogShown());
        Assert.Equal(cellCount, GameState.GridState().Count);
        // The third row has a cell without arrows; it must come back with a list that is not null,
        // so callers can loop over it.
        Assert.All(GameState.GridState(), c => Assert.NotNull(c.arrows));
        // The events before the last one differ between rows, so just the final one is compared.
        Assert.Equal("LoadingCompleted", f.Events[^1]);
    }

    [Fact]
    public void AFifthBoostTypeInAFileIsKeptAndWrittenBack()
    {
        using var f = new StateFixture();
        // Type 9 is outside the four known types, and 1, 3 and 4 are missing from this file.
        File.WriteAllText(f.SessionPath, "{\"level\":2,\"useBoostDialogShown\":true,\"boostStatus\":[{\"type\":9,\"payment\":2},{\"type\":2,\"payment\":1}],\"gridState\":[]}");

        GameState.LoadGameState();
        GameState.SaveSessionState([]);

        // The four known types come first, with the missing ones filled in as Coins, and the
        // unknown type follows with its payment kept.
        Assert.Equal(
            "{\"level\":2,\"useBoostDialogShown\":true,\"boostStatus\":[{\"type\":1,\"payment\":0},{\"type\":2,\"payment\":1},{\"type\":3,\"payment\":0},{\"type\":4,\"payment\":0},{\"type\":9,\"payment\":2}],\"gridState\":[]}",
            File.ReadAllText(f.SessionPath));
        // Events follow the order of the file, so 9 comes before Rotate. It prints as a number
        // because the enum has no name for it.
        Assert.Equal(["LevelChanged(2)", "BoostWasted(9,None)", "BoostWasted(Rotate,Ad)", "LoadingCompleted"], f.Events);
    }

    [Fact]
    public void GameOverHidesContinueAndKeepsTheFile()
    {
        using var f = new StateFixture();
        GameState.SaveSessionState([]);
        Assert.True(GameState.HasValidSave());

        GameState.MakeGameOver();
        Assert.False(GameState.HasValidSave());
        Assert.True(File.Exists(f.SessionPath));
        Assert.Equal(0, f.StoreOnDisk().GetInt("HasData", -1));

        // Saving sets HasData again, so the next check shows what OnGameOver does by itself.
        GameState.SaveSessionState([]);
        GameState.OnGameOver();
        Assert.False(GameState.HasValidSave());
    }

    [Fact]
    public void DisableGameResetsTheRunningGame()
    {
        using var f = new StateFixture();
        // Level 9 and a shown dialog differ from the defaults, so each reset below is visible.
        File.WriteAllText(f.SessionPath, Example.Replace("\"level\":3", "\"level\":9", StringComparison.Ordinal).Replace("\"useBoostDialogShown\":false", "\"useBoostDialogShown\":true", StringComparison.Ordinal));
        GameState.LoadGameState();
        GameState.WasteBoost(BoostController.BoostType.Remove);
        GameState.NotifyGameRestored();
        GameState.SetForceClear(true);
        GameState.EnableForseAudioOff();
        var cells = GameState.GridState();
        Assert.Equal(9, GameState.Level());
        Assert.True(GameState.Loaded());
        f.Events.Clear();

        GameState.DisableGame();

        Assert.Equal(1, GameState.Level());
        Assert.Empty(GameState.GridState());
        // DisableGame empties the existing list instead of replacing it. Code that holds on to the
        // result of GridState sees it become empty.
        Assert.Same(cells, GameState.GridState());
        Assert.False(GameState.Loaded());
        Assert.False(GameState.UseBoostDialogShown());
        // Each boost is announced at Coins, including those that had not changed, but the fall
        // from level 9 to 1 raises no LevelChanged.
        Assert.Equal(
            ["BoostWasted(PlusOne,Coins)", "BoostWasted(Rotate,Coins)", "BoostWasted(Remove,Coins)", "BoostWasted(AllSides,Coins)"],
            f.Events);

        // The force-clear flag went with the game; the forced sound-off did not.
        File.WriteAllText(f.SessionPath, Example);
        GameState.LoadGameState();
        // Level 3 shows that the file was read, which a force-clear flag still in place would have
        // prevented.
        Assert.Equal(3, GameState.Level());
        var played = 0;
        var previous = GameState.SoundPlayer;
        GameState.SoundPlayer = _ => played++;
        GameState.PlaySound(GameState.AudioType.Crown);
        // The player is put back before the assertion, so a failure here does not leave it behind
        // for other tests.
        GameState.SoundPlayer = previous;
        Assert.Equal(0, played);
    }

    [Fact]
    public void NotifyGameRestoredMarksLoadedBeforeAnnouncing()
    {
        using var f = new StateFixture();
        var loadedInHandler = false;
        // The handler reads the flag while the event is being raised. If Loaded were set after the
        // event, it would see false.
        GameState.SubscribeGameRestored(() => loadedInHandler = GameState.Loaded());

        GameState.NotifyGameRestored();

        Assert.True(loadedInHandler);
        Assert.Equal(["GameRestored"], f.Events);
    }

    [Fact]
    public void SaveInterruptedBeforeTheRenameLeavesThePreviousSaveWholeAndTheMoveGoesOn()
    {
        using var f = new StateFixture();
        File.WriteAllText(f.SessionPath, Example);
        GameState.LoadGameState();
        GameState.SaveSessionState([.. GameState.GridState()]);
        // HasData is set to 0 so that a failed save that wrongly marks the session as valid can be
        // noticed.
        GameState.MakeGameOver();

        GameState.UpLevel(6);
        // The hook throws when the new text is ready but has not yet replaced the old file. It is
        // static, so it is cleared straight after the call.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        // The exception must not escape: the save reports it, removes its temporary file and lets
        // play go on.
        GameState.SaveSessionState([]);
        AtomicFile.BeforeRename = null;

        Assert.Equal(Example, File.ReadAllText(f.SessionPath));
        Assert.False(File.Exists(f.SessionPath + ".tmp"));
        Assert.Single(f.Reported);
        Assert.False(GameState.HasValidSave());

        // A new process reads the previous save whole.
        GameState.ResetForTests();
        GameState.LoadGameState();
        // Level 3 comes from the old file; the level 6 reached in between was lost with the failed
        // save.
        Assert.Equal(3, GameState.Level());
        Assert.Equal(2, GameState.GridState().Count);
    }

    [Fact]
    public void RepositoryFollowsTheInstalledDataFolder()
    {
        using var f = new StateFixture();
        Assert.Equal(f.SessionPath, Repository.SESSION_REPO_FILE_PATH);
        Assert.False(Repository.SessionExists());
        // A missing file reads as an empty string, so callers get neither null nor an exception.
        Assert.Equal(string.Empty, Repository.LoadSession());

        Repository.SaveSession("{}");
        Assert.True(Repository.SessionExists());
        Assert.Equal("{}", Repository.LoadSession());
    }
}
