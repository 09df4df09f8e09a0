/*
 * Checks that New game asks first when a saved game exists, that each way of declining leaves the
 * save as it was, and that confirming starts at level 1 on a cleared board. MenuOverSavedGame
 * prepares that state: it writes the session file, sets the flags in a first short run, and
 * returns a second run standing on the menu. Question and Asking read the dialog from the screen,
 * and the tests act on it by clicks and keys as a player would. The temporary directory belongs to
 * the test and must outlive the fixture, so it is declared first.
 */
using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>New game never throws away a game that could be continued without asking.</summary>
public sealed class NewGameConfirmTests
{
    /// <summary>
    /// The tests depend on these values: level 3 appears in the question, and cells (1, 1) and (3,
    /// 2) are looked up on the board afterwards.
    /// </summary>
    private const string SavedGame = "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":["
        + "{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false},{\"number\":5,\"arrows\":[],\"x\":3,\"y\":2,\"isMasterBlock\":false}]}";

    /// <summary>A menu over a level-3 game that can be continued.</summary>
    private static GameFixture MenuOverSavedGame(TempDataDir dir, string language = "English")
    {
        File.WriteAllText(Path.Combine(dir.Path, "session.json"), SavedGame, Encoding.UTF8);
        // The flags must be flushed and this run disposed before the real one starts, because the
        // menu decides from the stored values whether there is a game to continue.
        using (new GameFixture(dir.Path, language))
        {
            Services.Store.SetInt("Edu", 1);
            Services.Store.SetInt("HasData", 1);
            Services.Store.Flush();
        }

        var game = new GameFixture(dir.Path, language);
        game.Host.Step(2);
        return game;
    }

    private static string Question(GameFixture game) =>
        game.Host.Get(MainMenuScreen.NEW_GAME_CONFIRM).FindChild("Panel")!.FindChild("Message")!.GetComponent<LocalizedText>()!.Value;

    private static bool Asking(GameFixture game) => game.Host.Get(MainMenuScreen.NEW_GAME_CONFIRM).ActiveInHierarchy;

    [Fact]
    public void ContinueIsThePrimaryChoiceAboveNewGame()
    {
        using var dir = new TempDataDir();
        using var game = MenuOverSavedGame(dir);
        var cont = game.Host.Get("ContinueButton");
        var fresh = game.Host.Get("NewGameButton");
        Assert.Equal(Theme.ButtonPrimary, cont.GetComponent<Image>()!.Color);
        Assert.Equal(Theme.ButtonDark, fresh.GetComponent<Image>()!.Color);
        // Y grows upwards on the screen, so the higher button has the larger value.
        Assert.True(game.Host.ScreenCenter(cont).Y > game.Host.ScreenCenter(fresh).Y, "Continue sits above New game");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Cancel")]
    public void EveryWayOutOfTheQuestionKeepsTheGame(string how)
    {
        using var dir = new TempDataDir();
        using var game = MenuOverSavedGame(dir);
        var session = Path.Combine(dir.Path, "session.json");
        game.Click("NewGameButton");
        game.Host.Step();
        Assert.True(Asking(game));
        Assert.Equal("Start a new game?\nYour game at level 3 will be lost.", Question(game));
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);

        // The keys start on Cancel, so Enter by habit keeps the game too.
        switch (how)
        {
            case "Escape":
                game.Host.Key(Key.Escape);
                break;
            case "Enter":
                // The first key shows where the focus is, as everywhere in the menus: on Cancel.
                game.Host.Key(Key.Enter);
                Assert.True(game.Host.Get("ConfirmCancelButton").GetComponent<Button>()!.HasFocus);
                game.Host.Key(Key.Enter);
                break;
            default:
                game.Click("ConfirmCancelButton");
                break;
        }

        // Leaves time for the dialog to go, and for a new game started by mistake to show up as a
        // change of screen.
        game.Host.Step(30);
        Assert.False(Asking(game));
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        // Compared as whole text, so even a save of the same game written in another form would
        // fail.
        Assert.Equal(SavedGame, File.ReadAllText(session, Encoding.UTF8));
        // The flag has to survive as well as the file: with it the menu goes on offering Continue.
        Assert.Equal(1, game.StoredInt("HasData"));

        // The menu answers again: Continue brings the saved board back.
        game.Click("ContinueButton");
        game.WaitForGameReady();
        // Level 3 and the filled cell (1, 1) come from the saved text; a new game would have level
        // 1 and an empty cell there.
        Assert.Equal(3, GameState.Level());
        Assert.False(game.Host.Screen!.FindComponent<GridController>()!.gridModel_!.GetValue(1, 1)!.IsEmpty());
    }

    [Fact]
    public void ConfirmingStartsAnEmptyGame()
    {
        using var dir = new TempDataDir();
        using var game = MenuOverSavedGame(dir);
        game.Click("NewGameButton");
        game.Host.Step();
        game.Click("ConfirmNewGameButton");
        Assert.Contains("[MenuController] New game selected", game.Host.Breadcrumbs);
        game.WaitForGameReady();
        Assert.Equal(1, GameState.Level());
        var model = game.Host.Screen!.FindComponent<GridController>()!.gridModel_!;
        // Both cells the save had filled must be empty, so nothing of the old board was carried
        // over.
        Assert.True(model.GetValue(1, 1)!.IsEmpty() && model.GetValue(3, 2)!.IsEmpty());
    }

    [Fact]
    public void TheQuestionIsAskedInRussianToo()
    {
        using var dir = new TempDataDir();
        using var game = MenuOverSavedGame(dir, "Russian");
        game.Click("NewGameButton");
        game.Host.Step();
        // The level is put into the translated sentence too, so the 3 from the save must appear
        // here as well.
        Assert.Equal("Начать новую игру?\nВаша игра на уровне 3 будет потеряна.", Question(game));
        Assert.Equal("Отмена", game.Host.Get("ConfirmCancelButton").FindChild("Label")!.GetComponent<LocalizedText>()!.Value);
    }
}
