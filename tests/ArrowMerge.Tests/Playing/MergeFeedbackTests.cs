using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>A merge is seen and heard: the chain label, the rising chime, the grown block above its swallowed neighbours, the next-level popup after the result.</summary>
public sealed class MergeFeedbackTests
{
    private const int MERGED = (int)GameState.AudioType.BlockMerged;

    /// <summary>A waiting 3 that, dropped on (2, 2), swallows a 3, then a 4, then a 5: three steps, ending at 6.</summary>
    private static PlayingGame ThreeStepChain()
    {
        var g = new PlayingGame();
        g.Place(2, 1, 3, Direction.Bottom);
        g.Place(1, 2, 4, Direction.Right);
        g.Place(2, 3, 5, Direction.Top);
        g.SetControl(3, Direction.Top, Direction.Left, Direction.Bottom);
        return g;
    }

    [Fact]
    public void A_chain_counts_its_steps_on_the_label_and_chimes_a_step_higher_each_time()
    {
        using var g = ThreeStepChain();
        var feedback = g.FindComponent<MergeFeedback>()!;
        var label = g.Host.Get("ChainLabel");
        var shown = new List<string>();

        // The label shows each count while it is seen, then fades out by itself.
        g.Host.Tap(g.CellPx(2, 2));
        for (var frame = 0; frame < 300; frame++)
        {
            var text = feedback.chainText!.Value;
            if (label.Rect.AnimAlpha > 0f && (shown.Count == 0 || shown[^1] != text))
            {
                shown.Add(text);
            }

            g.Host.Step();
        }

        Assert.NotNull(g.Grid.controlBlock_);
        Assert.Equal(6, g.Cell(2, 2).Number());
        Assert.Equal(["Chain ×2", "Chain ×3"], shown);
        Assert.Equal(3, feedback.ShownChain);
        Assert.Equal(0f, label.Rect.AnimAlpha);
        Assert.Equal([1, 2, 3], g.Host.Sound.Plays.Where(p => p.Clip.Id == MERGED).Select(p => p.Variant));

        // The other language has the label too.
        Services.Localization.SelectedIndex = (int)GameState.Locales.RU;
        Assert.Equal("Цепочка ×3", feedback.chainText!.Value);
    }

    [Fact]
    public void A_single_merge_chimes_once_and_shows_no_chain_label()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 3, Direction.Bottom);
        g.SetControl(3, Direction.Top);
        var label = g.Host.Get("ChainLabel");
        var seen = false;

        g.Host.Tap(g.CellPx(2, 2));
        g.Host.StepUntil(() =>
        {
            seen |= label.Rect.AnimAlpha > 0f;
            return g.Grid.controlBlock_ != null;
        }, 600, "the merge to end");

        Assert.Equal(4, g.Cell(2, 2).Number());
        Assert.False(seen);
        Assert.Equal([1], g.Host.Sound.Plays.Where(p => p.Clip.Id == MERGED).Select(p => p.Variant));
    }

    [Fact]
    public void Neighbours_slide_in_beneath_the_growing_block_which_then_goes_back_to_its_place()
    {
        using var g = ThreeStepChain();
        var cell = g.Cell(2, 2).GetEmptyBlock();
        var index = cell.SiblingIndex;
        var rect = g.Host.ScreenRect(cell);
        var number = (SceneObject?)null;
        var popped = 1f;

        g.Host.Tap(g.CellPx(2, 2));
        var steps = 0;
        g.Host.StepUntil(() =>
        {
            if (g.Grid.currentCheckBlock_ != null)
            {
                // Drawn on a layer above the one the sliding cells are lifted onto, and still over its place.
                Assert.Equal("MergeFront", cell.Parent!.Name);
                Assert.Equal(rect, g.Host.ScreenRect(cell));
                steps++;
            }

            number ??= g.Cell(2, 2).GetControlBlock()?.FindChild("Number");
            popped = MathF.Max(popped, number?.Rect.LocalScale.X ?? 1f);
            return g.Grid.controlBlock_ != null;
        }, 600, "the chain to end");

        Assert.True(steps > 0);
        Assert.Same(g.Grid.board, cell.Parent);
        Assert.Equal(index, cell.SiblingIndex);

        // Each growth popped the number, which is back to its size.
        Assert.True(popped > 1.2f, "the number scaled to " + popped);
        g.Host.Step(60);
        Assert.Equal(1f, number!.Rect.LocalScale.X);
    }

    [Fact]
    public void The_next_level_popup_is_seen_only_after_the_grown_block_has_been_seen_a_moment()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 5, Direction.Bottom);
        g.Place(1, 2, 6, Direction.Right);
        g.SetControl(5, Direction.Top, Direction.Left);
        var popup = (NextLevel)g.Grid.NLPopup!;
        var panel = g.Host.Get("NextLevel").FindChild("Panel")!;

        // Two steps: 5 and 5 make 6, 6 and 6 make 7, above the maximum of level 1. Nothing shows over the chain.
        g.Host.Tap(g.CellPx(2, 2));
        g.Host.StepUntil(() =>
        {
            Assert.True(popup.IsShown() == (g.Grid.controlBlock_ != null));
            return g.Grid.controlBlock_ != null;
        }, 600, "the chain to end");
        Assert.Equal(7, g.Cell(2, 2).Number());
        Assert.Equal(2, GameState.Level());

        // The grown 7 is on show alone for about 0.4 s, then the popup fades in.
        var hidden = g.Host.StepUntil(() => panel.Rect.AnimAlpha > 0f, 240, "the popup to appear");
        Assert.InRange(hidden / 120f, GameScreen.NEXT_LEVEL_HOLD - 0.02f, GameScreen.NEXT_LEVEL_HOLD + 0.05f);
        g.Host.StepUntil(() => panel.Rect.AnimAlpha >= 1f, 60, "the popup to be fully shown");
    }
}
