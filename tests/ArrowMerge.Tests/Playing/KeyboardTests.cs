using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using static ArrowMerge.Game.BoostController;
using Stage = ArrowMerge.Game.EduController.EducationStage;

namespace ArrowMerge.Tests.Playing;

/// <summary>The game played from the keyboard and a gamepad: the board's cursor, drops, boosts, popups, menus, Escape.</summary>
public sealed class KeyboardTests
{
    private static (int X, int Y) CursorOf(PlayingGame g) =>
        g.Grid.CursorCell() is { } c ? (c.X, c.Y) : (-1, -1);

    [Fact]
    public void The_first_key_moves_the_cursor_from_the_middle_the_next_ones_on_to_the_edges_and_the_pointer_hides_it()
    {
        using var g = new PlayingGame();
        Assert.Null(g.Grid.CursorCell());

        // The first arrow acts at once: the cursor shows one step right of the middle.
        g.Host.Key(Key.Right);
        Assert.Equal((3, 2), CursorOf(g));
        Assert.True(g.Host.Get("BoardCursor").ActiveInHierarchy);

        // Arrows and WASD, held against an edge: the cursor stops there.
        g.Host.Keys(Key.Right, Key.D, Key.Right);
        Assert.Equal((4, 2), CursorOf(g));
        g.Host.Keys(Key.Up, Key.W, Key.W);
        Assert.Equal((4, 0), CursorOf(g));
        g.Host.Keys(Key.A, Key.Left, Key.S);
        Assert.Equal((2, 1), CursorOf(g));

        g.Host.Move(g.CellPx(0, 0));
        g.Host.Step();
        Assert.Null(g.Grid.CursorCell());
        Assert.False(g.Host.Get("BoardCursor").ActiveInHierarchy);

        // The key that brings it back moves it on from where it was.
        g.Host.Key(Key.Down);
        Assert.Equal((2, 2), CursorOf(g));
    }

    [Fact]
    public void Enter_drops_the_waiting_block_on_the_cursors_cell_exactly_as_a_tap_would()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 4);
        var block = g.Grid.controlBlock_!;
        var number = g.Grid.controlNumber_;
        var home = g.ControlPx;

        // The first Enter only shows the cursor; on the occupied cell above the middle the block goes home.
        g.Host.Keys(Key.Enter, Key.Up);
        Assert.Null(g.Grid.DropTarget());
        g.Host.Key(Key.Enter);
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Equal(home, g.ControlPx);
        Assert.Equal(4, g.Cell(2, 1).Number());

        // On an empty cell: placed there with its number; the preview's target follows the cursor there.
        g.Host.Key(Key.Right);
        Assert.Same(g.Cell(3, 1), g.Grid.DropTarget());
        g.Host.Key(Key.Space);
        Assert.Same(block, g.Cell(3, 1).GetControlBlock());
        Assert.Equal(number, g.Cell(3, 1).Number());
        g.SettleMove("the next block");
        Assert.Equal((3, 1), CursorOf(g));
    }

    [Fact]
    public void A_number_picks_its_boost_and_Enter_drops_it_on_the_cursors_block_with_the_drops_payment()
    {
        using var g = new PlayingGame(coins: 100);
        g.Place(2, 2, 3);
        var item = g.BoostItem(BoostType.PlusOne);
        var home = item.Rect.AnchoredPosition;
        var waiting = g.Grid.controlBlock_;

        g.Host.Key(Key.Digit1);
        Assert.NotNull(g.Grid.CursorBoost());
        Assert.Equal(home.Y + GridController.KEY_BOOST_LIFT, item.Rect.AnchoredPosition.Y);
        Assert.Equal(2, CursorOf(g).X);
        g.Host.Key(Key.Enter);
        g.Host.Step(90);

        Assert.Equal(4, g.Cell(2, 2).Number());
        Assert.Equal(0, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Ad, GameState.GetBoostPayment(BoostType.PlusOne));
        Assert.Equal(home, item.Rect.AnchoredPosition);
        Assert.NotSame(waiting, g.Grid.controlBlock_);
    }

    [Fact]
    public void A_number_whose_boost_the_coins_do_not_cover_says_so_at_once_and_picks_nothing()
    {
        using var g = new PlayingGame(coins: 99);
        g.Place(2, 2, 3);
        var item = g.BoostItem(BoostType.Rotate);
        var home = item.Rect.AnchoredPosition;

        // The drop's own answer, before any aiming: the popup with the coins missing.
        g.Host.Key(Key.Digit2);
        g.Host.Step(2);
        Assert.True(g.Grid.NECPopup!.IsShown());
        Assert.Null(g.Grid.CursorBoost());
        Assert.Null(g.Grid.draggedBoost_.draggable);
        Assert.Equal(home, item.Rect.AnchoredPosition);
        Assert.Equal("You are 1 coin short", ((CoinBoost)g.Grid.NECPopup!).amountText!.Value);

        // Escape closes it; nothing was charged, and the keys go on to the board.
        g.Host.Step(60);
        g.Host.Key(Key.Escape);
        g.Host.StepUntil(() => !g.Grid.NECPopup!.IsShown(), 300, "the popup to close");
        Assert.Equal(99, GameState.CoinsBallance());
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(BoostType.Rotate));
        Assert.Equal(3, g.Cell(2, 2).Number());
        g.Host.Step(30);
        g.Host.Key(Key.Left);
        Assert.Equal((1, 2), CursorOf(g));
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void The_same_number_or_Escape_puts_a_picked_boost_back_and_another_number_swaps_it()
    {
        using var g = new PlayingGame(coins: 500);
        var plusOne = g.BoostItem(BoostType.PlusOne);
        var remove = g.BoostItem(BoostType.Remove);
        var home = plusOne.Rect.AnchoredPosition;

        g.Host.Keys(Key.Digit1, Key.Digit1);
        Assert.Null(g.Grid.CursorBoost());
        Assert.Equal(home, plusOne.Rect.AnchoredPosition);

        g.Host.Keys(Key.Digit1, Key.Digit3);
        Assert.Same(remove.GetComponent<BoostController>(), g.Grid.CursorBoost());
        Assert.Equal(home, plusOne.Rect.AnchoredPosition);

        // Escape takes the boost back and stays on the game screen.
        g.Host.Key(Key.Escape);
        Assert.Null(g.Grid.CursorBoost());
        Assert.Equal(GameScreen.Name, g.Host.Screen!.Name);
        Assert.Equal(500, GameState.CoinsBallance());
    }

    [Fact]
    public void A_gamepad_moves_the_cursor_drops_picks_boosts_and_goes_back()
    {
        using var g = new PlayingGame(coins: 100);
        var block = g.Grid.controlBlock_!;
        g.Host.Pad(PadButton.DPadDown);
        g.Host.Pad(PadButton.DPadLeft);
        Assert.Equal((1, 3), CursorOf(g));
        g.Host.Pad(PadButton.A);
        Assert.Same(block, g.Cell(1, 3).GetControlBlock());
        g.SettleMove("the next block");

        g.Host.Pad(PadButton.RightTrigger);
        Assert.Equal(BoostType.AllSides, g.Grid.CursorBoost()!.GetBoostType());
        g.Host.Pad(PadButton.B);
        Assert.Null(g.Grid.CursorBoost());

        g.Host.Pad(PadButton.B);
        g.Host.StepUntil(() => g.Host.Screen!.Name == MainMenuScreen.Name, 60, "the menu");
    }

    [Fact]
    public void A_popup_takes_the_focus_Enter_presses_it_and_Escape_closes_another()
    {
        using var g = new PlayingGame();
        g.FillExcept((0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (0, 1));
        var popup = g.Grid.UBPopup!;

        // The last free cells: a drop by key leaves five, and the use-boost offer opens with its OK focused.
        g.Host.Keys(Key.Enter, Key.Up, Key.Up, Key.Left, Key.Left, Key.Enter);
        g.Host.StepUntil(popup.IsShown, 120, "the offer");
        g.Host.StepUntil(() => g.Host.Engine.FocusedButton != null, 120, "the focus");
        Assert.Equal("OkButton", g.Host.Engine.FocusedButton!.Owner.Name);
        g.Host.Step(60);

        // Arrows move the focus between the popup's buttons only; Enter presses the one focused.
        g.Host.Key(Key.Up);
        Assert.Equal("CloseButton", g.Host.Engine.FocusedButton!.Owner.Name);
        g.Host.Key(Key.Down);
        Assert.Equal("OkButton", g.Host.Engine.FocusedButton!.Owner.Name);
        g.Host.Key(Key.Enter);
        g.Host.StepUntil(() => !popup.IsShown(), 120, "the offer to close");
        Assert.Null(g.Host.Engine.FocusedButton);

        // Escape closes a popup that can be closed, and only the popup.
        popup.Show(IPopup.PopupInitializer.UBInitializer());
        g.Grid.currentPopup_ = popup;
        g.Host.Step(60);
        g.Host.Key(Key.Escape);
        g.Host.StepUntil(() => !popup.IsShown(), 120, "Escape to close the offer");
        Assert.Equal(GameScreen.Name, g.Host.Screen!.Name);
    }

    [Fact]
    public void The_menu_is_walked_by_Tab_and_the_arrows_and_Enter_starts_a_game()
    {
        using var dir = new TempDataDir();
        using var game = new GameFixture(dir.Path);
        var host = game.Host;
        host.Step(2);

        // The first key shows the focus on the first button; it presses nothing yet.
        host.Key(Key.Enter);
        Assert.Equal("NewGameButton", host.Engine.FocusedButton!.Owner.Name);
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        host.Keys(Key.Tab, Key.Tab);
        Assert.Equal("MergeSpotsButton", host.Engine.FocusedButton!.Owner.Name);
        host.Key(Key.Tab);
        Assert.Equal("SoundButton", host.Engine.FocusedButton!.Owner.Name);
        host.Key(Key.Right);
        Assert.Equal("LanguageButton", host.Engine.FocusedButton!.Owner.Name);
        host.Key(Key.Tab, shift: true);
        Assert.Equal("SoundButton", host.Engine.FocusedButton!.Owner.Name);
        host.Keys(Key.Up, Key.Up);
        Assert.Equal("HowToPlayButton", host.Engine.FocusedButton!.Owner.Name);

        // The rules open over the menu with the focus on their first button; Escape closes them.
        host.Key(Key.Enter);
        Assert.True(host.Get("HowToPlay").ActiveInHierarchy);
        Assert.StartsWith("HowToPlay", host.Engine.FocusedButton!.Owner.Name, StringComparison.Ordinal);
        host.Key(Key.Escape);
        Assert.False(host.Get("HowToPlay").ActiveInHierarchy);
        host.Keys(Key.Up, Key.Up);
        Assert.Equal("NewGameButton", host.Engine.FocusedButton!.Owner.Name);

        // The pointer takes over: no focus shows.
        host.Move(new System.Numerics.Vector2(10f, 10f));
        host.Step();
        Assert.Null(host.Engine.FocusedButton);

        host.Keys(Key.Space, Key.Space);
        game.WaitForGameReady();
    }

    [Fact]
    public void With_a_game_to_continue_the_keys_land_on_Continue_and_Enter_continues_it()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "prefs.json"), "{\"Edu\":1,\"HasData\":1}");
        File.WriteAllText(System.IO.Path.Combine(dir.Path, "session.json"), "{\"level\":1,\"gridState\":[{\"number\":2,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}");
        using var game = new GameFixture(dir.Path);
        var host = game.Host;
        host.Step(2);
        host.Key(Key.Enter);
        Assert.Equal("ContinueButton", host.Engine.FocusedButton!.Owner.Name);
        host.Key(Key.Enter);
        game.WaitForGameReady();
        Assert.Contains(host.Breadcrumbs, b => b == "[MenuController] Continue game selected");
    }

    [Fact]
    public void The_tutorial_is_played_with_the_keyboard_alone()
    {
        using var dir = new TempDataDir();
        using var game = new GameFixture(dir.Path);
        var host = game.Host;
        host.Keys(Key.Enter, Key.Enter);
        game.WaitForGameReady();
        var grid = host.Screen!.FindComponent<GridController>()!;
        var edu = host.Screen!.FindComponent<EduController>()!;

        // The cursor comes up on each lesson's cell, so Enter plays it, the very first Enter too (the hint says
        // so); a wrong cell sends the block home.
        (Stage Stage, Key[] Keys)[] moves =
        [
            (Stage.FirstMove, [Key.Enter]),
            (Stage.SecondMove, [Key.Up, Key.Enter, Key.Down, Key.Enter]),
            (Stage.LastMove, [Key.Enter]),
        ];
        foreach (var (stage, keys) in moves)
        {
            host.StepUntil(() => edu.CurrentStage == stage && grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, stage.ToString());
            if (stage != Stage.FirstMove)
            {
                // Shown since the first move, it has gone on to the new lesson's cell.
                Assert.Equal(edu.TargetCell, grid.CursorCell() is { } c ? (c.X, c.Y) : null);
            }

            host.Keys(keys);
        }

        host.StepUntil(() => edu.CurrentStage == Stage.PlusOneBoostDesc && grid.currentCheckBlock_ == null, 600, "the descriptions");
        Assert.True(grid.gridModel_!.GetValue(1, 1)!.IsEmpty());

        // Enter or Space is the tap of the descriptions; the numbers cannot pick a boost yet.
        host.Key(Key.Digit1);
        for (var stage = Stage.PlusOneBoostDesc; stage <= Stage.Completed; stage++)
        {
            Assert.Equal(stage, edu.CurrentStage);
            host.Key((int)stage % 2 == 0 ? Key.Enter : Key.Space);
        }

        host.StepUntil(GameState.EducationCompleted, 10, "the tutorial's end");
    }

    [Fact]
    public void F1_shows_the_list_of_keys_which_takes_every_key_until_Escape_closes_it_and_M_and_L_switch_anywhere()
    {
        using var g = new PlayingGame();
        var help = g.Host.Get("KeyHelp");
        var block = g.Grid.controlBlock_;

        g.Host.Key(Key.F1);
        Assert.True(help.ActiveInHierarchy);
        g.Host.Keys(Key.Enter, Key.Enter, Key.Digit1);
        Assert.Same(block, g.Grid.controlBlock_);
        Assert.Null(g.Grid.CursorBoost());
        g.Host.Key(Key.Escape);
        Assert.False(help.ActiveInHierarchy);
        Assert.Equal(GameScreen.Name, g.Host.Screen!.Name);

        g.Host.Key(Key.Question);
        Assert.True(help.ActiveInHierarchy);
        g.Host.Tap(new System.Numerics.Vector2(20f, 20f));
        Assert.False(help.ActiveInHierarchy);

        var sound = GameState.AudioOn();
        g.Host.Key(Key.M);
        Assert.NotEqual(sound, GameState.AudioOn());
        var locale = GameState.Locale();
        g.Host.Key(Key.L);
        g.Host.Step(2);
        Assert.NotEqual(locale, GameState.Locale());
        Assert.Equal(GameState.LocaleId(), Services.Localization.SelectedIndex);
    }
}
