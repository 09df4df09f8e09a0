using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>The top bar says what the next level needs, by the same rule that raises the level.</summary>
public sealed class NextLevelGoalTests
{
    /// <summary>The goal as shown: the number on its block and the level text, in both languages.</summary>
    private static (string Number, string English, string Russian) Shown(PlayingGame g)
    {
        var goal = g.Host.Get("NextLevelGoal");
        var number = goal.FindDeep("Block/Number")!.GetComponent<Text>()!.Value;
        var make = goal.FindChild("Make")!.GetComponent<LocalizedText>()!;
        var text = goal.FindChild("Level")!.GetComponent<LocalizedText>()!;
        var loc = Services.Localization;
        var selected = loc.SelectedIndex;

        // The sentence as it reads: the verb, the block's number, the arrow and the level.
        loc.SelectedIndex = 1;
        var english = make.Value + " " + number + " " + text.Value;
        loc.SelectedIndex = 0;
        var russian = make.Value + " " + number + " " + text.Value;
        loc.SelectedIndex = selected;
        Assert.Equal(GridItem.ColorOf(int.Parse(number, System.Globalization.CultureInfo.InvariantCulture)), goal.FindChild("Block")!.GetComponent<Image>()!.Color);
        return (number, english, russian);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(120)]
    public void The_goal_is_the_number_that_raises_the_level_and_follows_the_level(int level)
    {
        using var g = new PlayingGame();
        GameState.UpLevel(level);
        g.Host.Step();
        var next = (level + 6).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var reached = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((next, "Make " + next + " \u2192 level " + reached, "Соберите " + next + " \u2192 уровень " + reached), Shown(g));

        // One less does not raise the level; the number shown does, to the level shown.
        g.SetControl(level + 5);
        g.Host.Tap(g.CellPx(0, 0));
        g.SettleMove("a block one below the goal");
        Assert.Equal(level, GameState.Level());

        g.SetControl(level + 6);
        g.Host.Tap(g.CellPx(4, 4));
        g.SettleMove("a block of the goal's number");
        Assert.Equal(level + 1, GameState.Level());
        g.Host.Step();
        var after = (level + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var goal = (level + 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((goal, "Make " + goal + " \u2192 level " + after, "Соберите " + goal + " \u2192 уровень " + after), Shown(g));

        // A new game on the same screen goes back to level 1 without a level event; the goal follows.
        g.Grid.OnRewarded(false, IPopup.PopupType.GameOver);
        g.Host.Step();
        Assert.Equal(("7", "Make 7 \u2192 level 2", "Соберите 7 \u2192 уровень 2"), Shown(g));
    }
}
