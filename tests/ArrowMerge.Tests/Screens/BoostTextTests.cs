using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using BoostType = ArrowMerge.Game.BoostController.BoostType;

namespace ArrowMerge.Tests.Screens;

public sealed class BoostTextTests
{
    /// <summary>
    /// A boost's description says what the board really does with the waiting block: the boost is played,
    /// and the description's line about the waiting block must match whether that block is still there.
    /// </summary>
    [Theory]
    [InlineData(BoostType.PlusOne)]
    [InlineData(BoostType.Rotate)]
    [InlineData(BoostType.Remove)]
    [InlineData(BoostType.AllSides)]
    public void A_boost_description_tells_what_the_boost_does_to_the_waiting_block(BoostType type)
    {
        using var g = new PlayingGame(100);
        g.Place(0, 4, 3, GridItem.Direction.Top);
        var waiting = g.Grid.controlBlock_;

        g.Drag(g.BoostPx(type), g.CellPx(0, 4));
        g.Host.StepUntil(() => g.Grid.controlBlock_ != null && g.Grid.currentCheckBlock_ == null && GameState.CoinsBallance() == 0, 600, "the boost to land");
        g.Host.Step(30);
        var kept = g.Grid.controlBlock_ == waiting && !waiting!.IsDestroyed;

        var line = g.Host.Get(type + "BoostDescription").FindDeep("Panel/Waiting")!.GetComponent<LocalizedText>()!;
        Assert.Equal(kept ? "edu.boost.keeps_waiting" : "edu.boost.uses_waiting", line.Key);
        Assert.Equal(type != BoostType.Remove, !kept);

        // The description layer is hidden once the tutorial is done; its texts are read as it would show them.
        var loc = Platform.Services.Localization;
        loc.SelectedIndex = 1;
        line.Refresh();
        Assert.Contains("waiting block", line.Value, StringComparison.OrdinalIgnoreCase);
        loc.SelectedIndex = 0;
        line.Refresh();
        Assert.Contains("ожидающий блок", line.Value, StringComparison.OrdinalIgnoreCase);
    }
}
