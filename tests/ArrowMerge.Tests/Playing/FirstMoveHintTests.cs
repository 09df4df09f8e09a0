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
    public void A_tap_on_the_waiting_block_or_a_boost_says_how_it_is_played_for_a_few_seconds()
    {
        using var g = new PlayingGame(coins: 250);
        var text = g.Host.Get("FirstMoveHint").GetComponent<LocalizedText>()!;
        g.Place(0, 0, 3, GridItem.Direction.Top);
        g.Host.Step();
        Assert.Equal("Drag the block onto the board", text.Value);

        // The block is tapped where it waits: nothing is played, the line says how it goes.
        g.Host.Tap(g.ControlPx);
        Assert.True(HintShown(g));
        Assert.Equal("Drag the block, or click an empty cell", text.Value);
        Assert.NotNull(g.Grid.controlBlock_);

        // A boost on sale, tapped: how a boost is used. The line goes after its seconds, at rest as well,
        // back to the first move's hint while that move is still to make.
        g.Host.Tap(g.BoostPx(BoostController.BoostType.PlusOne));
        Assert.Equal("Drag the boost onto a block on the board", text.Value);
        g.Host.Step(30);
        Assert.Equal("Drag the boost onto a block on the board", text.Value);
        g.Host.StepUntil(() => text.Value == "Drag the block onto the board", (int)(FirstMoveHint.TAP_HINT_SECONDS / g.Host.Options.FrameTime) + 10, "the tap's hint to go");
        Assert.Equal(250, GameState.CoinsBallance());

        // After the first move there is no hint line but the tap's; a used-up boost says so.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(4, 4));
        g.Host.Release(g.CellPx(4, 4));
        g.Host.StepUntil(() => g.Grid.controlBlock_ != null && g.Grid.currentCheckBlock_ == null, 600, "the move");
        g.Host.Step();
        Assert.False(HintShown(g));
        GameState.WasteBoost(BoostController.BoostType.Rotate);
        g.Host.Tap(g.BoostPx(BoostController.BoostType.Rotate));
        Assert.Equal("This boost was already bought in this game", text.Value);
        Services.Localization.SelectedIndex = 0;
        Assert.Equal("Этот усилитель уже куплен в этой игре", text.Value);
        g.Host.StepUntil(() => !HintShown(g), (int)(FirstMoveHint.TAP_HINT_SECONDS / g.Host.Options.FrameTime) + 10, "the tap's hint to go");

        // A drag let go elsewhere is no tap, though nothing is played either.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(2, 0));
        g.Host.Release(g.Host.ScreenCenter(g.Host.Get("Banner")));
        g.Host.Step(2);
        Assert.False(HintShown(g));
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
