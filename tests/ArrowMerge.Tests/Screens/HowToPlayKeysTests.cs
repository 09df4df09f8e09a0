using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>How to play walked by keys: where the focus stays at the end, and where it goes when the rules close.</summary>
public sealed class HowToPlayKeysTests
{
    private static string Focused(HeadlessHost host) => host.Engine.FocusedButton?.Owner.Name ?? "(none)";

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Right_on_the_last_page_stays_on_Got_it_and_closing_gives_the_focus_back_to_How_to_play(Key close)
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.Step(2);
        var rules = host.Screen!.FindComponent<HowToPlay>()!;

        // The first Down moves the focus from New game to How to play; Enter opens the rules.
        host.Keys(Key.Down, Key.Enter);
        Assert.True(rules.IsOpen);
        while (rules.CurrentPage < rules.PageCount - 1)
        {
            host.Key(Key.Right);
        }

        // Right again: the rules stay open, on the last page, with Got it under the focus.
        host.Keys(Key.Right, Key.Right);
        Assert.True(rules.IsOpen);
        Assert.Equal(rules.PageCount - 1, rules.CurrentPage);
        Assert.Equal("HowToPlayNext", Focused(host));
        Assert.Equal("Got it", rules.nextLabel!.Value);

        host.Key(close);
        Assert.False(rules.IsOpen);
        host.Step();
        Assert.Equal("HowToPlayButton", Focused(host));
        Assert.Empty(host.ReportedErrors);
    }
}
