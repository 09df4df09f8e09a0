using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// The window stops drawing once the game is at rest: after a key that shows the board's cursor it must come to
/// rest as soon as it does after the pointer's move, not keep its loop running while the cursor's ring pulses.
/// </summary>
public sealed class RestAfterInputTests
{
    [Fact]
    public void After_an_arrow_key_the_game_comes_to_rest_as_soon_as_after_the_pointer()
    {
        using var g = new PlayingGame();
        g.Host.StepUntil(() => g.Host.Engine.IsAtRest, 1200, "rest before any input");

        g.Host.Move(g.CellPx(0, 0));
        int afterPointer = g.Host.StepUntil(() => g.Host.Engine.IsAtRest, 1200, "rest after the pointer");

        g.Host.Key(Key.Right);
        Assert.True(g.Host.Get("BoardCursor").ActiveInHierarchy);
        int afterKey = g.Host.StepUntil(() => g.Host.Engine.IsAtRest, 1200, "rest after the key");

        // The ring pulses once as it shows (0.6 s), then stands still: a second at most, where it kept the
        // game drawing for the ambient loops' six seconds.
        float seconds = afterKey * g.Host.Options.FrameTime;
        Assert.True(seconds <= 1f, $"{seconds:0.00} s of frames after the key ({afterPointer} frames after the pointer)");
        Assert.True(g.Host.Get("BoardCursor").ActiveInHierarchy);
    }
}
