using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using Stage = ArrowMerge.Game.EduController.EducationStage;

namespace ArrowMerge.Tests.Playing;

/// <summary>
/// A press and its release inside one frame (a touchpad tap, a fast click) is a click wherever the pointer is
/// read: the menu's and the game screen's buttons, the tutorial's bubbles and the board.
/// </summary>
public sealed class QuickTapTests
{
    [Fact]
    public void The_first_game_is_played_from_the_menu_through_the_tutorial_and_back_with_quick_taps_only()
    {
        using var dir = new TempDataDir();
        using var game = new GameFixture(dir.Path);
        var host = game.Host;
        host.QuickTap("NewGameButton");
        game.WaitForGameReady();
        var grid = host.Screen!.FindComponent<GridController>()!;
        var edu = host.Screen!.FindComponent<EduController>()!;

        // Each scripted block lands on its cell by a quick tap on the cell.
        foreach (var (stage, target) in new[]
        {
            (Stage.FirstMove, GameScreen.TutorialFirstMove),
            (Stage.SecondMove, GameScreen.TutorialSecondMove),
            (Stage.LastMove, GameScreen.TutorialLastMove),
        })
        {
            host.StepUntil(() => edu.CurrentStage == stage && grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, stage.ToString());
            var cell = grid.gridModel_!.GetValue(target.x, target.y)!;
            Assert.True(cell.IsEmpty(), "the tutorial's cell " + target + " is free before its move");
            host.QuickTap(cell.GetEmptyBlock());
            Assert.False(cell.IsEmpty(), "the scripted block landed on " + target);
        }

        // Four boost descriptions and the closing text, each dismissed by a quick tap on the bubble.
        host.StepUntil(() => edu.CurrentStage == Stage.PlusOneBoostDesc && grid.currentCheckBlock_ == null, 600, "the descriptions");
        for (var stage = Stage.PlusOneBoostDesc; stage <= Stage.Completed; stage++)
        {
            Assert.Equal(stage, edu.CurrentStage);
            host.Step();
            host.QuickTap(new System.Numerics.Vector2(270f, 600f));
        }

        host.StepUntil(GameState.EducationCompleted, 10, "the tutorial's end");
        host.QuickTap("BackButton");
        game.WaitForScreen(MainMenuScreen.Name);
    }
}
