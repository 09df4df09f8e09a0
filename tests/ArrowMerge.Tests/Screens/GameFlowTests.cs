/*
 * Drives the booted game through clicks, drags and frame steps on a headless host, then checks
 * what the screens show against what is kept in session.json and GameState. A test boots a
 * GameFixture, goes from the menu to the board, plays moves, and returns to the menu or starts a
 * second fixture on the same folder. Where a saved game is needed at once, it is written by hand
 * after the boot, and the menu is then loaded again so that it starts with that save present.
 * GameState and Services are static, so the tests reach the running game through them without
 * passing them around.
 */
using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>The whole loop: menu, game screen behind its overlay, back, and restarts on the same data.</summary>
public sealed class GameFlowTests
{
    /// <summary>
    /// Looks the controller up on the current screen each time, so it works only while the game
    /// screen is on show; on the menu the result would be null.
    /// </summary>
    private static GridController Grid(GameFixture game) =>
        game.Host.Screen!.FindComponent<GridController>()!;

    /// <summary>
    /// Walks the 5 by 5 board with y changing fastest: (0,0), (0,1) up to (0,4), then (1,0). The
    /// iterator is lazy, so each new enumeration reads the board as it is at that moment, and the
    /// fixed order lets two snapshots be compared item by item.
    /// </summary>
    private static IEnumerable<GridItem> Cells(GameFixture game)
    {
        var model = Grid(game).gridModel_!;
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                yield return model.GetValue(x, y)!;
            }
        }
    }

    /// <summary>Nothing the screens, their animations or their texts are responsible for went wrong.</summary>
    private static void AssertNoScreenErrors(GameFixture game)
    {
        string[] tags = ["[MenuController]", "[BackButton]", "[CountController]", "[SoundButton]", "[LocaleButton]", "[SceneLoader]", "[Animator]", "[Localization]", "[ScreenManager]"];
        // Fails on a message that starts with a listed tag and also on one with no leading
        // bracket, such as a bare exception text. A message under some other bracketed tag is let
        // through.
        Assert.DoesNotContain(game.Messages, m => tags.Any(t => m.StartsWith(t, StringComparison.Ordinal)) || !m.StartsWith('['));
    }

    private static string Session(GameFixture game) => File.ReadAllText(Path.Combine(game.Host.DataDir, "session.json"), Encoding.UTF8);

    /// <summary>Drops the waiting block on the first empty cell and waits for the move to resolve.</summary>
    private static void PlayOneMove(GameFixture game)
    {
        var grid = Grid(game);
        // A block can be dragged only once it exists and no earlier move is still being checked.
        // The same condition after the drag lets calls follow one another directly.
        game.Host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "a waiting block");
        // First throws when the board is full, so the caller must leave at least one cell empty.
        var target = Cells(game).First(c => c.IsEmpty());
        game.Host.Drag(game.Host.ScreenCenter(grid.controlBlock_!), game.Host.ScreenCenter(target.GetEmptyBlock()), 6);
        game.Host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "the move to resolve");
    }

    /// <summary>
    /// The flag goes in after the fixture has installed the game and before the first frame is
    /// stepped here. The caller owns the fixture and disposes it.
    /// </summary>
    private static GameFixture BootWithTutorialDone(string? dataDir = null)
    {
        var game = new GameFixture(dataDir);
        Services.Store.SetInt("Edu", 1);
        Services.Store.Flush();
        game.Host.Step();
        return game;
    }

    /// <summary>A saved game with the given cells (no arrows) and a valid-save flag, as the game itself writes them.</summary>
    private static void WriteSession(string dataDir, int level, IEnumerable<(int X, int Y, int Number)> cells)
    {
        // The cell (2, 0, 5) becomes {"number":5,"arrows":[],"x":2,"y":0,"isMasterBlock":false}.
        var grid = string.Join(",", cells.Select(c => "{\"number\":" + c.Number + ",\"arrows\":[],\"x\":" + c.X + ",\"y\":" + c.Y + ",\"isMasterBlock\":false}"));
        var json = "{\"level\":" + level + ",\"useBoostDialogShown\":true,\"boostStatus\":[{\"type\":1,\"payment\":0},{\"type\":2,\"payment\":0},{\"type\":3,\"payment\":0},{\"type\":4,\"payment\":0}],\"gridState\":[" + grid + "]}";
        File.WriteAllText(Path.Combine(dataDir, "session.json"), json);
        // The flag goes through the running game's store while the file goes to dataDir, so a
        // fixture must already be booted on that same folder.
        Services.Store.SetInt("HasData", 1);
        Services.Store.Flush();
    }

    [Fact]
    public void AGameThatSavedShowsContinueAfterBack()
    {
        using var game = BootWithTutorialDone();
        new Story(game.Host)
            .Check("the menu counted one launch", () => GameState.GameLoauchCount() == 1)
            .Step("New game", () => game.Click("NewGameButton"))
            .Step("wait for the board", game.WaitForGameReady)
            .Step("play a move", () => PlayOneMove(game))
            .Check("the move left a game to continue", GameState.HasValidSave)
            .Step("Back", () => game.Click("BackButton"))
            .Check("the back button says so", () => Assert.Contains("[BackButton] Back button pressed", game.Host.Breadcrumbs))
            .Step("wait for the menu", () => game.WaitForScreen(MainMenuScreen.Name))
            .Check("only the menu is on the stack", () => Assert.Equal([SceneLoader.Scenes.MainMenu], SceneLoader.Stack))
            .Check("the menu offers Continue", () => game.Host.Get("ContinueButton").ActiveSelf)
            .Check("the menu counted its second start", () => GameState.GameLoauchCount() == 2)
            .Check("the running game was put away", () => GameState.Level() == 1 && !GameState.Loaded())
            .Check("no screen reported an error", () => AssertNoScreenErrors(game));
    }

    [Fact]
    public void AfterAGameOverBackHidesContinue()
    {
        using var dir = new TempDataDir();
        using var game = BootWithTutorialDone(dir.Path);

        // Every cell but one is taken by blocks without arrows: the next drop fills the board.
        var cells = new List<(int, int, int)>();
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if ((x, y) != (2, 2))
                {
                    // Numbers run from 1 to 5, and cells that touch, diagonally too, differ: (0,0)
                    // gets 1, (1,0) gets 2, (0,1) gets 3 and (1,1) gets 4.
                    cells.Add((x, y, 1 + ((x + (2 * y)) % 5)));
                }
            }
        }

        WriteSession(dir.Path, 1, cells);
        // The menu shown at boot came up before the save was written; a fresh one is built to
        // offer Continue.
        game.LoadTestScreen(MainMenuScreen.Build);
        new Story(game.Host)
            .Step("Continue the saved game", () => game.Click("ContinueButton"))
            .Step("wait for the board", game.WaitForGameReady)
            .Check("24 of the 25 cells hold a block", () => Cells(game).Count(c => !c.IsEmpty()) == 24)
            .Step("fill the last cell", () => PlayOneMove(game))
            .Until("the game-over popup is on show", () => game.Host.Find("GameOver")?.GetComponent<PopupBase>()?.IsShown() == true)
            .Check("the saved game is no longer one to continue", () => !GameState.HasValidSave())
            // The game-over popup may cover the bar; the back button is what the player reaches for.
            .Step("Back", () => game.Host.Get("BackButton").GetComponent<Button>()!.Click())
            .Step("wait for the menu", () => game.WaitForScreen(MainMenuScreen.Name))
            .Check("the menu offers no Continue", () => !game.Host.Get("ContinueButton").ActiveSelf)
            .Check("the menu says why", () => Assert.Contains("[MenuController] Game has no valid state", game.Host.Breadcrumbs));
    }

    [Fact]
    public void NewGameOverASavedSessionStartsEmptyAndSilentUntilTheOverlayHides()
    {
        using var dir = new TempDataDir();
        using var game = BootWithTutorialDone(dir.Path);
        WriteSession(dir.Path, 3, [(0, 0, 5), (1, 0, 7), (4, 4, 8)]);
        game.LoadTestScreen(MainMenuScreen.Build);
        game.Host.Step();

        game.StartNewGame();
        // One click sound is for New game and one for the confirmation, so this also proves that
        // the valid save made the menu ask first.
        Assert.Equal(2, game.Host.Sound.Played.Count);
        game.WaitForScreen(GameScreen.Name);
        var overlay = game.Host.Get("LoadingOverlay");
        // Stepped by hand instead of with StepUntil, so that the sound count is checked on each
        // frame; the counter stops an endless loop.
        var frames = 0;
        while (overlay.ActiveSelf)
        {
            // The two clicks' sounds (New game, then its question's New game) and nothing else.
            Assert.Equal(2, game.Host.Sound.Played.Count);
            game.Host.Step();
            Assert.True(++frames < 480, "the overlay never hid");
        }

        Assert.Equal(1, GameState.Level());
        Assert.All(Cells(game), c => Assert.True(c.IsEmpty()));
        Assert.Equal("1", game.Host.Get("LevelCounter").FindChild("Number")!.GetComponent<Text>()!.Value);
        // The comma after the 1 rules out levels such as 10, and the match shows that the level 3
        // save has already been overwritten.
        Assert.StartsWith("{\"level\":1,", Session(game), StringComparison.Ordinal);

        // Sound is back once the overlay has gone.
        GameState.PlaySound(GameState.AudioType.BlockPlace);
        Assert.Equal(3, game.Host.Sound.Played.Count);
    }

    /// <summary>
    /// The first fixture is disposed before the second boots, and the second resets GameState, so
    /// the board can only come back from the data folder.
    /// </summary>
    [Fact]
    public void ARestartOnTheSameDataContinuesTheSavedBoardExactly()
    {
        using var dir = new TempDataDir();
        string saved;
        List<(int, int, int, string)> board;
        using (var first = BootWithTutorialDone(dir.Path))
        {
            first.Click("NewGameButton");
            first.WaitForGameReady();
            PlayOneMove(first);
            PlayOneMove(first);
            PlayOneMove(first);
            saved = Session(first);
            board = Snapshot(first);
            // Without this, two empty boards would compare equal and the test would prove nothing.
            Assert.NotEmpty(board);
        }

        using var game = new GameFixture(dir.Path);
        new Story(game.Host)
            .Step("start again on the same data", () => game.Host.Step())
            .Step("Continue", () => game.Click("ContinueButton"))
            .Check("the menu says so", () => Assert.Contains("[MenuController] Continue game selected", game.Host.Breadcrumbs))
            .Step("wait for the board", game.WaitForGameReady)
            .Check("the board is the one left", () => Assert.Equal(board, Snapshot(game)))
            // The restore saves at once; what it writes is what the first run left.
            .Check("session.json is the one left", () => Assert.Equal(saved, Session(game)))
            .Check("no screen reported an error", () => AssertNoScreenErrors(game));
    }

    /// <summary>
    /// Directions are joined into a string so that the tuples compare by content; a collection
    /// inside a tuple would normally compare by reference.
    /// </summary>
    private static List<(int, int, int, string)> Snapshot(GameFixture game) =>
        [.. Cells(game).Where(c => !c.IsEmpty()).Select(c => (c.X, c.Y, c.Number(), string.Join(",", c.GetDirections())))];

    [Fact]
    public void TheOverlayHidesEvenWhenTheBoardRestoredBeforeItsFirstFrame()
    {
        using var game = BootWithTutorialDone();
        game.Click("NewGameButton");
        game.WaitForScreen(GameScreen.Name);
        // The board is already loaded here, before the wait for the hide animation begins.
        Assert.True(GameState.Loaded());
        var animator = game.Host.Get("LoadingOverlay").GetComponent<Animator>()!;
        game.Host.StepUntil(() => animator.CurrentStateName == "Hide", 120, "hide animation");
        game.WaitForGameReady();
        // The trigger must have been used up by the transition, not left set after the overlay has
        // gone.
        Assert.False(animator.IsTriggerSet("Hide"));
    }
}
