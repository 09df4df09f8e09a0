using ArrowMerge.Desktop;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// Text stays readable (12 px or taller) in every window the program lets the player make: at the minimum
/// itself and at the shapes that shrink the game most for that minimum (tall and narrow, just short of the
/// landscape layout, just past it, wide and short). The game is laid into the part of the window the
/// desktop gives it, as the desktop program lays it.
/// </summary>
public sealed class SmallestWindowTextTests
{
    public static TheoryData<int, int> Windows()
    {
        const int w = WindowPlacement.MinWidth, h = WindowPlacement.MinHeight;
        var landscape = (int)MathF.Ceiling(h * LandscapeLayout.MIN_ASPECT);
        return new TheoryData<int, int> { { w, h }, { w, 3 * h }, { landscape - 2, h }, { landscape + 1, h }, { 4 * w + h, h } };
    }

    private static HeadlessOptions Viewport(int w, int h)
    {
        var v = GameViewport.Fit(w, h);
        return new HeadlessOptions { ScreenWidth = v.Width, ScreenHeight = v.Height };
    }

    private static void AssertReadable(HeadlessHost host, string where)
    {
        var small = LandscapeTests.ShownTexts(host).Where(t => t.Px < 12f).ToList();
        Assert.True(small.Count == 0, where + ": " + string.Join("; ", small));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_every_page_of_How_to_play_and_the_key_list_read_in_the_smallest_windows(int w, int h)
    {
        GameState.ResetForTests();
        using var game = new GameFixture(new HeadlessHost(Viewport(w, h)));
        var host = game.Host;
        host.Step(2);
        AssertReadable(host, "menu");

        host.Key(Key.F1);
        host.Step(30);
        AssertReadable(host, "key list on the menu");
        host.Key(Key.Escape);
        host.Step(30);

        var rules = host.Screen!.FindComponent<HowToPlay>()!;
        game.Click("HowToPlayButton");
        host.Step(30);
        Assert.True(rules.IsOpen);
        for (var page = 0; page < rules.PageCount; page++)
        {
            AssertReadable(host, "How to play, page " + (page + 1));
            host.Key(Key.Right);
            host.Step(30);
        }

        Assert.Empty(host.ReportedErrors);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_game_screen_and_its_key_list_read_in_the_smallest_windows(int w, int h)
    {
        var v = GameViewport.Fit(w, h);
        using var g = new PlayingGame(educationCompleted: false, screenWidth: v.Width, screenHeight: v.Height);
        g.Host.Step(60);
        AssertReadable(g.Host, "game with the tutorial");
        g.Host.Key(Key.F1);
        g.Host.Step(30);
        AssertReadable(g.Host, "key list in the game");
    }
}
