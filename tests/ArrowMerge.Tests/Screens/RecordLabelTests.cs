/*
 * Checks the best-level record on the game screen: it is active only when the canvas is tall
 * enough for it, and its value rises with a new best level but does not fall with a lower one.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class RecordLabelTests
{
    /// <summary>
    /// The least height that fits: exactly this much shows the record, one unit less hides it.
    /// </summary>
    private const float NEEDED = GameScreen.RECORD_STATIC_HEIGHT + GameScreen.RECORD_HEIGHT + GameScreen.RECORD_PADDING;

    /// <summary>
    /// GameState is static, so it is reset before the host is built to keep another test's best
    /// level out.
    /// </summary>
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
        Assert.Equal("1", value.Value);
        GameState.UpLevel(4);
        Assert.Equal("4", value.Value);
        GameState.UpLevel(2);
        Assert.Equal("4", value.Value);
    }
}
