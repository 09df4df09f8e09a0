/*
 * Drives the main menu on a headless host: which buttons a start shows, what a choice plays and
 * logs, and how the scene stack and the screen follow it. Each test builds a GameFixture, which
 * opens the menu, and steps frames itself, so it can look at the state between a choice and the
 * screen change. Tests that need a save run a first fixture on a temporary folder, write the save
 * mark there and start a second fixture on the same folder.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class MenuTests
{
    [Fact]
    public void FirstStartHidesContinueAndCountsOneLaunch()
    {
        using var game = new GameFixture();
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        Assert.False(game.Host.Get("ContinueButton").ActiveSelf);
        Assert.True(game.Host.Get("NewGameButton").ActiveSelf);
        Assert.Contains("[MenuController] Game has no valid state", game.Host.Breadcrumbs);

        // The launch is counted before the menu's first frame, not when it is built.
        Assert.Equal(0, GameState.GameLoauchCount());
        game.Host.Step();
        Assert.Equal(1, GameState.GameLoauchCount());
        Assert.Equal(120, game.Host.Engine.Screens.TargetFrameRate);
        Assert.Equal([SceneLoader.Scenes.MainMenu], SceneLoader.Stack);
        Assert.Empty(game.Host.ReportedErrors);
    }

    [Fact]
    public void AValidSaveShowsContinue()
    {
        using var dir = new TempDataDir();
        using (var first = new GameFixture(dir.Path))
        {
            // This mark is enough for the next start to count the state as valid. It is flushed
            // before the fixture is disposed, so that the second fixture finds it in the shared
            // folder.
            Services.Store.SetInt("HasData", 1);
            Services.Store.Flush();
        }

        using var game = new GameFixture(dir.Path);
        Assert.True(game.Host.Get("ContinueButton").ActiveSelf);
        Assert.Contains("[MenuController] Game has valid state", game.Host.Breadcrumbs);
    }

    [Fact]
    public void NewGamePlaysItsSoundThenFadesAndPushesTheGame()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Click("NewGameButton");
        Assert.Equal([(int)GameState.AudioType.ButtonPressed], game.Host.Sound.Played.Select(c => c.Id));
        Assert.Contains("[MenuController] New game selected", game.Host.Breadcrumbs);

        // The menu fades for a while before the game screen replaces it.
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        Assert.True(game.Host.Get("Menu").GetComponent<Animator>()!.GetBool("Hided"));
        // Ten frames are fewer than the fade needs, so the menu must still be the current screen.
        game.Host.Step(10);
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        game.WaitForScreen(GameScreen.Name);
        Assert.Equal([SceneLoader.Scenes.MainMenu, SceneLoader.Scenes.Game], SceneLoader.Stack);
    }

    [Fact]
    public void ASecondChoiceDuringTheFadeIsIgnored()
    {
        using var dir = new TempDataDir();
        using (var first = new GameFixture(dir.Path))
        {
            Services.Store.SetInt("HasData", 1);
            Services.Store.Flush();
        }

        using var game = new GameFixture(dir.Path);
        game.Host.Step();
        var menu = game.Host.Get("Menu").GetComponent<MenuController>()!;
        // Both choices are made on the controller with no frame between them, so the second
        // arrives while the first is still pending; one sound and no "Continue" breadcrumb show
        // that it did nothing.
        menu.NewGame();
        menu.ContinueGame();
        Assert.Single(game.Host.Sound.Played);
        Assert.DoesNotContain("[MenuController] Continue game selected", game.Host.Breadcrumbs);
    }

    [Fact]
    public void PoppingTheLastSceneIsReportedAndChangesNothing()
    {
        using var game = new GameFixture();
        // Only MainMenu is on the stack here, so this pop would leave it empty; it is refused with
        // one error and the menu stays.
        SceneLoader.PopScene();
        game.Host.Step();
        Assert.Equal([SceneLoader.Scenes.MainMenu], SceneLoader.Stack);
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        Assert.Single(game.Host.ReportedErrors);
    }

    [Fact]
    public void TheCrashCheckAnswersWithoutTouchingTheGame()
    {
        using var game = new GameFixture();
        game.Host.Step();

        // The answer comes on a pool thread; a writable data folder means no error line.
        Thread.Sleep(200);
        Assert.DoesNotContain(Services.Console.Lines, l => l.Contains("CrashReportingInitializer", StringComparison.Ordinal));
    }
}
