using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using Stage = ArrowMerge.Game.EduController.EducationStage;

namespace ArrowMerge.Tests.Tutorial;

/// <summary>What the tutorial's cards say: the keys on a boost card, and on the closing card how the level rises.</summary>
public sealed class TutorialCardsTests
{
    private static void PlayTheMoves(PlayingGame g)
    {
        var edu = g.FindComponent<EduController>()!;
        foreach (var (x, y) in new[] { GameScreen.TutorialFirstMove, GameScreen.TutorialSecondMove, GameScreen.TutorialLastMove })
        {
            var stage = edu.CurrentStage;
            g.Drag(g.ControlPx, g.CellPx(x, y));
            g.Host.StepUntil(() => edu.CurrentStage != stage && (g.Grid.controlBlock_ != null || edu.CurrentStage == Stage.PlusOneBoostDesc), 600, "the scripted move at " + (x, y));
        }
    }

    [Fact]
    public void A_boost_card_names_the_keys_once_a_key_is_used_and_the_closing_card_says_how_the_level_rises()
    {
        using var g = new PlayingGame(educationCompleted: false);
        PlayTheMoves(g);
        var edu = g.FindComponent<EduController>()!;
        Assert.Equal(Stage.PlusOneBoostDesc, edu.CurrentStage);
        var card = g.Host.Get("PlusOneBoostDescription").FindDeep("Panel/Text")!.GetComponent<LocalizedText>()!;
        Assert.StartsWith("Drop it on a block on the board", card.Value, StringComparison.Ordinal);

        // Tab turns no card: the card says how the keys play it.
        g.Host.Key(Key.Tab);
        Assert.Equal(Stage.PlusOneBoostDesc, edu.CurrentStage);
        Assert.Equal("Drop it on a block, or press 1, move the\nring onto a block and press Enter:\nthe block's number grows by 1.", card.Value);

        // Through the four cards to the closing one.
        for (var i = 0; i < 4; i++)
        {
            g.Host.Key(Key.Enter);
        }

        Assert.Equal(Stage.Completed, edu.CurrentStage);
        var closing = g.Host.Get("EducationText");
        string Line(string name) => closing.FindChild(name)!.GetComponent<LocalizedText>()!.Value;
        Assert.Equal("How the level rises", Line("LevelTitle"));
        Assert.Equal("A block above level + 5 raises the level:\nat level 1, make a 7. While you hold the\nblock, merge spots show where it would\nmerge and the number it would reach.", Line("LevelText"));
        Assert.Equal("You're ready!", Line("Title"));

        // The level text sits above "You're ready!", inside the card.
        Assert.True(closing.FindChild("LevelText")!.Rect.WorldCenter.Y > closing.FindChild("Title")!.Rect.WorldCenter.Y);

        Services.Localization.SelectedIndex = 0;
        Assert.StartsWith("Блок больше, чем уровень + 5, поднимает\nуровень: на уровне 1 соберите 7.", Line("LevelText"), StringComparison.Ordinal);
        Assert.Empty(g.Host.ReportedErrors);
    }
}

/// <summary>The move cards' lines keep clear of their panel's rounded edges, however narrow the card gets.</summary>
public sealed class TutorialMoveCardTests
{
    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1366f, 749f)] // maximised under openbox on a 1366 x 768 screen
    [InlineData(1120f, 768f)] // the narrowest landscape window
    public void The_instruction_and_its_keys_line_sit_inside_the_card_with_a_margin(float w, float h)
    {
        using var g = new PlayingGame(educationCompleted: false, screenWidth: w, screenHeight: h);
        var card = g.Host.Get("FirstMoveEducationText");
        Assert.True(card.ActiveInHierarchy);
        var (cardMin, cardMax) = g.Host.ScreenRect(card);
        // The rounded corners' radius: a line that reaches into them seems to touch the edge.
        var margin = 0.15f * (cardMax.Y - cardMin.Y);
        foreach (var name in new[] { "Label", "Keys" })
        {
            var (min, max) = g.Host.ScreenRect(card.FindChild(name)!);
            Assert.True(min.X >= cardMin.X + margin && max.X <= cardMax.X - margin, $"{name} {min.X}..{max.X} in the card {cardMin.X}..{cardMax.X}");
        }
    }
}
