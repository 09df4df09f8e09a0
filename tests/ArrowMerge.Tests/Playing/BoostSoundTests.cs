using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>What the player hears of boosts and chains: the boost's own sound when it applies, and nothing with sound off.</summary>
public sealed class BoostSoundTests
{
    private const int APPLIED = (int)GameState.AudioType.BoostApplied;
    private const int MERGED = (int)GameState.AudioType.BlockMerged;

    [Theory]
    [InlineData(BoostType.PlusOne)]
    [InlineData(BoostType.Rotate)]
    [InlineData(BoostType.Remove)]
    [InlineData(BoostType.AllSides)]
    public void Applying_a_boost_plays_its_sound_once_and_a_drop_that_applies_nothing_plays_none(BoostType type)
    {
        using var g = new PlayingGame(coins: 100);
        g.Place(1, 1, 4, Direction.Top);

        g.Drag(g.BoostPx(type), g.CellPx(3, 3));
        g.Host.Step(10);
        Assert.DoesNotContain(g.Host.Sound.Played, c => c.Id == APPLIED);

        g.Drag(g.BoostPx(type), g.CellPx(1, 1));
        g.Host.Step(60);
        Assert.Single(g.Host.Sound.Played, c => c.Id == APPLIED);

        // Applied without a fault: the spun-away block of a remove does not end a merge that never began.
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void With_sound_off_a_chain_of_merges_is_silent()
    {
        using var g = new PlayingGame();
        g.Host.Key(Key.M);
        Assert.False(GameState.AudioOn());
        g.Place(2, 1, 3, Direction.Bottom);
        g.Place(1, 2, 4, Direction.Right);
        g.Place(2, 3, 5, Direction.Top);
        g.SetControl(3, Direction.Top, Direction.Left, Direction.Bottom);
        var before = g.Host.Sound.Total;

        g.Host.Tap(g.CellPx(2, 2));
        g.SettleMove("the chain");
        g.Host.Step(60);

        Assert.Equal(6, g.Cell(2, 2).Number());
        Assert.Equal(before, g.Host.Sound.Total);
    }
}
