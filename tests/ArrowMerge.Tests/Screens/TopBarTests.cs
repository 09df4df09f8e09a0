/*
 * Builds the game screen headless for each system language and compares the screen heights of the
 * three counters' captions, so that longer words in one language cannot push a caption off the
 * line.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class TopBarTests
{
    private static readonly string[] Counters = ["LevelCounter", "Record", "CoinCounter"];

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void The_three_captions_of_the_top_bar_sit_on_one_line(string language)
    {
        GameState.ResetForTests();
        using var game = new GameFixture(new HeadlessHost(new HeadlessOptions { SystemLanguage = language, ScreenWidth = 810f, ScreenHeight = 1440f }));
        game.Host.Engine.LoadScreenImmediately(GameScreen.Name);
        game.Host.Step();
        var ys = Counters
            .Select(n => game.Host.ScreenCenter(game.Host.Get(n).FindChild("Caption")!).Y)
            .ToArray();
        // The first caption sets the height, and the others may differ by at most 0.5.
        Assert.All(ys, y => Assert.Equal(ys[0], y, 0.5f));
    }
}
