/*
 * Checks when the record label is shown and how it follows the best level. BootGame opens the game
 * screen directly in a window of a given height, and the tests read the labels from there.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class RecordLabelTests
{
    /// <summary>
    /// The smallest height with room for the record: exactly this height shows it, one pixel less
    /// hides it.
    /// </summary>
    private const float NEEDED = GameScreen.RECORD_STATIC_HEIGHT + GameScreen.RECORD_HEIGHT + GameScreen.RECORD_PADDING;

    private static GameFixture BootGame(float screenHeight)
    {
        // A 1080-wide screen makes its canvas exactly as tall as the screen in pixels.
        GameState.ResetForTests();
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1080f, ScreenHeight = screenHeight });
        var game = new GameFixture(host);
        game.Host.Engine.LoadScreenImmediately(GameScreen.Name);
        return game;
    }

    [Theory]
    [InlineData(NEEDED, true)]
    [InlineData(NEEDED - 1f, false)]
    [InlineData(1920f, true)]
    public void TheRecordShowsOnlyWhereTheScreenIsTallEnough(float screenHeight, bool shown)
    {
        using var game = BootGame(screenHeight);
        Assert.Equal(shown, game.Host.Get("Record").ActiveSelf);
    }

    [Fact]
    public void TheRecordFollowsANewBestLevelOnly()
    {
        using var game = BootGame(1920f);
        var value = game.Host.Get("Record").FindChild("Value")!.GetComponent<Text>()!;
        var level = game.Host.Get("LevelCounter").FindChild("Number")!.GetComponent<Text>()!;
        Assert.Equal("1", value.Value);
        GameState.UpLevel(4);

        // The new best level shows in the frame the level counter takes the new level, not before it.
        var frames = 0;
        // Steps frame by frame, so a record that changed even one frame ahead of the counter would
        // be caught; the limit of 240 frames ends the loop if the counter never changes.
        while (level.Value != "4")
        {
            Assert.Equal("1", value.Value);
            game.Host.Step();
            Assert.True(++frames < 240, "the level counter never took the new level");
        }

        Assert.Equal("4", value.Value);
        // Going down to level 2 moves only the counter; the best level stays 4.
        GameState.UpLevel(2);
        game.Host.Step(120);
        Assert.Equal("4", value.Value);
        Assert.Equal("2", level.Value);
    }
}
