using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>The bottom of the game screen: bare, with the hint line until a game's first move.</summary>
public sealed class FirstMoveHintTests
{
    private static bool HintShown(PlayingGame g) => g.Host.Get("FirstMoveHint").ActiveInHierarchy;

    private static void BackAndContinue(PlayingGame g)
    {
        g.Host.Tap("BackButton");
        g.Host.StepUntil(() => g.Host.Find("ContinueButton") is { ActiveInHierarchy: true }, 300, "the menu with Continue");
        g.Host.Tap("ContinueButton");
        g.Host.StepUntil(() => g.FindComponent<GridController>() is { controlBlock_: not null }, 600, "the continued game");
        g.Host.StepUntil(() => g.Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        g.Host.Step();
    }

    [Fact]
    public void The_hint_shows_until_the_first_move_of_each_game()
    {
        using var g = new PlayingGame();
        var banner = g.Host.Get("Banner");
        Assert.Null(banner.GetComponent<Image>());
        Assert.Equal(GameScreen.BANNER_MAX, banner.Rect.SizeDelta.Y);
        Assert.True(HintShown(g));
        var text = g.Host.Get("FirstMoveHint").GetComponent<LocalizedText>()!;
        Assert.Equal("Drag the block onto the board", text.Value);
        Services.Localization.SelectedIndex = 0;
        Assert.Equal("Перетащите блок на поле", text.Value);

        // A game continued before its first move still has it to make.
        BackAndContinue(g);
        Assert.True(HintShown(g));

        // Held over the board it stays; once the block is let go it is gone, also after a continue.
        var grid = g.FindComponent<GridController>()!;
        var cell = grid.gridModel_!.GetValue(2, 2)!.GetEmptyBlock();
        g.Host.Press(g.Host.ScreenCenter(grid.controlBlock_!));
        g.Host.Move(g.Host.ScreenCenter(cell));
        g.Host.Step();
        Assert.True(HintShown(g));
        g.Host.Release(g.Host.ScreenCenter(cell));
        g.Host.Step();
        Assert.False(HintShown(g));
        g.Host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "the move");
        g.Host.Step();
        Assert.False(HintShown(g));
        BackAndContinue(g);
        Assert.False(HintShown(g));

        // A new game on the same screen starts without a move.
        g.FindComponent<GridController>()!.OnRewarded(false, IPopup.PopupType.GameOver);
        g.Host.Step();
        Assert.True(HintShown(g));
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void The_tutorial_gives_its_own_instructions_instead()
    {
        using var g = new PlayingGame(educationCompleted: false);
        g.Host.Step(2);
        Assert.NotNull(g.Grid.controlBlock_);
        Assert.False(HintShown(g));
    }
}
