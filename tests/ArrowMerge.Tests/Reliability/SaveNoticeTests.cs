using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>While saving fails the game screen says so in a small notice that takes no pointer; a save that works takes it away.</summary>
public sealed class SaveNoticeTests
{
    private static SceneObject Notice(ReliableGame game) => game.Host.Get("SaveNotice");

    [Fact]
    public void A_failing_save_shows_the_notice_while_play_goes_on_and_the_next_good_save_hides_it()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        game.Bot.EnterGame();
        Assert.False(Notice(game).ActiveInHierarchy);

        AtomicFile.BeforeRename = _ => throw new IOException("No space left on device");
        try
        {
            do
            {
                game.Bot.PlayMove();
            }
            while (!game.Bot.SavedLastMove);

            game.Host.Step();
            Assert.True(Notice(game).ActiveInHierarchy);
            Assert.Equal("Progress isn't being saved right now", Notice(game).GetComponentInChildren<LocalizedText>()!.Value);
            Notice(game).Walk(o => Assert.True(o.GetComponent<Image>() is not { RaycastTarget: true }, o.Name + " takes the pointer"));

            // The player plays on by pointer with the notice on show; coins earned now cannot be saved yet.
            GameState.IncreaseBallance(10);
            game.Bot.PlayMove();
            game.Host.Step();
            Assert.True(Notice(game).ActiveInHierarchy);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        // A move that saves (a remove boost does not).
        do
        {
            game.Bot.PlayMove();
        }
        while (!game.Bot.SavedLastMove);

        game.Host.Step();
        Assert.False(Notice(game).ActiveInHierarchy);
        game.AssertSavedBoardIsShown();

        // The settings whose save failed were written again once the disk took a save.
        Assert.Contains("\"CoinBallance\":" + GameState.CoinsBallance(), File.ReadAllText(Path.Combine(dir.Path, "prefs.json")), StringComparison.Ordinal);
        Assert.Contains("[SaveNotice] saving fails: True", game.Host.Breadcrumbs);
        Assert.Contains("[SaveNotice] saving fails: False", game.Host.Breadcrumbs);
    }

    [Fact]
    public void On_a_data_folder_that_cannot_be_written_the_notice_shows_from_the_start_in_russian()
    {
        using var dir = new TempDataDir();
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "x");
        GameState.ResetForTests();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = Path.Combine(blocker, "data"), SystemLanguage = "Russian" });
        using var fixture = new GameFixture(host);
        fixture.WaitForScreen("MainMenu");
        host.Tap("NewGameButton");
        fixture.WaitForScreen(GameScreen.Name);
        host.Step(90);

        var notice = host.Get("SaveNotice");
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Прогресс сейчас не сохраняется", notice.GetComponentInChildren<LocalizedText>()!.Value);
    }
}
