using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>The merge spots: which cells are marked while the block is held, what the marks say, and when they are off.</summary>
public sealed class MergeSpotsTests
{
    /// <summary>
    /// A waiting 3 pointing up and left. Under the 3 at (2, 1) that points down, (2, 2) swallows it: 4. Beside the
    /// 3 at (0, 3) that points right, (1, 3) swallows it, then the 4 above (1, 2) that points down: 5. A 3 at
    /// (4, 4) pointing left has a free (3, 4) beside it, but the waiting block has no arrow right: no mark.
    /// </summary>
    private static void LayOut(PlayingGame g)
    {
        g.Place(2, 1, 3, Direction.Bottom);
        g.Place(0, 3, 3, Direction.Right);
        g.Place(1, 2, 4, Direction.Bottom);
        g.Place(4, 4, 3, Direction.Left);
        g.SetControl(3, Direction.Top, Direction.Left);
    }

    private static (int X, int Y)[] Marked(PlayingGame g, MergeSpots spots)
    {
        var marked = new List<(int, int)>();
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if (spots.NumberAt(x, y) != 0)
                {
                    marked.Add((x, y));
                }
            }
        }

        return [.. marked];
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1366f, 768f)]
    public void Holding_the_block_marks_every_cell_where_it_would_merge_over_that_cell(float width, float height)
    {
        using var g = new PlayingGame(screenWidth: width, screenHeight: height);
        LayOut(g);
        var spots = g.FindComponent<MergeSpots>()!;
        Assert.Equal(0, spots.MarkedCount);

        // Held over a cell where nothing merges: both spots are marked at once.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(4, 0));
        g.Host.Move(g.CellPx(4, 0) + new Vector2(5f, 5f));
        Assert.Equal([(1, 3), (2, 2)], Marked(g, spots));
        Assert.Equal((4, 5), (spots.NumberAt(2, 2), spots.NumberAt(1, 3)));

        // Each mark lies over its cell and says the number, as the player sees it.
        foreach (var (x, y) in new[] { (2, 2), (1, 3) })
        {
            var mark = spots.MarkOf(x, y)!;
            Assert.Equal(1f, mark.Rect.Alpha);
            Assert.True(mark.ActiveInHierarchy);
            var centre = g.Host.ScreenCenter(mark);
            Assert.True(Vector2.Distance(g.CellPx(x, y), centre) < 0.5f, $"mark of ({x}, {y}) at {centre}, cell at {g.CellPx(x, y)}");
            Assert.Equal(spots.NumberAt(x, y).ToString(System.Globalization.CultureInfo.InvariantCulture), mark.FindDeep("Block/Number")!.GetComponent<Text>()!.Value);
            Assert.False(mark.FindChild("Rise")!.ActiveSelf);
        }

        Assert.Equal(0f, spots.MarkOf(3, 4)!.Rect.Alpha);

        // Aimed at a spot, the full chain preview takes that cell; the other spot stays marked.
        g.Host.Move(g.CellPx(1, 3));
        Assert.NotNull(g.FindComponent<ChainPreview>()!.Shown);
        Assert.Equal([(2, 2)], Marked(g, spots));

        // Let go on it: the marks go, and the drop does what the mark said.
        g.Host.Release(g.CellPx(1, 3));
        Assert.Equal(0, spots.MarkedCount);
        g.SettleMove("the chain");
        Assert.Equal(5, g.Cell(1, 3).Number());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void A_spot_that_raises_the_level_says_by_how_much_and_marks_follow_the_keyboard_ring_too()
    {
        using var g = new PlayingGame();
        // A 6 above the free (3, 3), pointing down: a waiting 6 pointing up there makes 7, level 2.
        g.Place(3, 2, 6, Direction.Bottom);
        g.SetControl(6, Direction.Top);
        var spots = g.FindComponent<MergeSpots>()!;

        // No marks until the block is in hand: a key shows the ring on the board's middle, (2, 2).
        g.Host.Step(3);
        Assert.Equal(0, spots.MarkedCount);
        g.Host.Key(Key.Left);
        g.Host.Step();
        Assert.NotNull(g.Grid.CursorCell());
        Assert.Equal(7, spots.NumberAt(3, 3));
        Assert.Equal(1L, spots.RiseAt(3, 3));
        var rise = spots.MarkOf(3, 3)!.FindChild("Rise")!;
        Assert.True(rise.ActiveSelf);
        Assert.Equal("Level +1", rise.FindChild("Text")!.GetComponent<Text>()!.Value);

        // In Russian the same words of the preview.
        GameState.SwitchLocale();
        Services.Localization.SelectedIndex = GameState.LocaleId();
        g.Host.Step();
        Assert.Equal("Уровень +1", rise.FindChild("Text")!.GetComponent<Text>()!.Value);

        // The pointer takes over: the ring goes, and the marks with it.
        g.Host.Move(g.CellPx(0, 0));
        g.Host.Step();
        Assert.Equal(0, spots.MarkedCount);
    }

    [Fact]
    public void Turned_off_in_the_settings_no_cell_is_marked_and_a_boost_in_hand_marks_none()
    {
        using var g = new PlayingGame(coins: 100);
        LayOut(g);
        var spots = g.FindComponent<MergeSpots>()!;

        g.Host.Press(g.BoostPx(BoostController.BoostType.PlusOne));
        g.Host.Move(g.CellPx(4, 0));
        g.Host.Step(2);
        Assert.Equal(0, spots.MarkedCount);
        g.Host.Release(g.BoostPx(BoostController.BoostType.PlusOne));
        g.Host.Step(2);

        GameState.SwitchMergeSpots();
        Assert.Equal(0, g.Host.Store.GetInt("MergeSpots", 1));
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(4, 0));
        g.Host.Step(2);
        Assert.True(g.Grid.dragging_);
        Assert.Equal(0, spots.MarkedCount);
        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal(0f, spots.MarkOf(i / 5, i % 5)!.Rect.Alpha));
    }

    [Fact]
    public void The_tutorial_marks_nothing_until_its_last_lesson_and_then_only_that_lessons_cell()
    {
        using var g = new PlayingGame(educationCompleted: false);
        var spots = g.FindComponent<MergeSpots>()!;
        var first = GameScreen.TutorialFirstMove;
        var second = GameScreen.TutorialSecondMove;
        var last = GameScreen.TutorialLastMove;

        g.Drag(g.ControlPx, g.CellPx(first.x, first.y));
        g.SettleMove("the first scripted move");

        // The second lesson's block merges on its cell, but the lesson says so itself.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(second.x, second.y));
        g.Host.Step(2);
        Assert.Equal(0, spots.MarkedCount);
        g.Host.Release(g.CellPx(second.x, second.y));
        g.SettleMove("the second scripted move");

        // The last lesson: its cell is marked with the 3 it makes, on the tutorial's layer over the backdrop.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(0, 0));
        g.Host.Step(2);
        Assert.Equal(1, spots.MarkedCount);
        Assert.Equal(3, spots.NumberAt(last.x, last.y));
        var mark = spots.MarkOf(last.x, last.y)!;
        Assert.Equal("MergeSpotsLesson", mark.Parent!.Name);
        Assert.True(Vector2.Distance(g.CellPx(last.x, last.y), g.Host.ScreenCenter(mark)) < 0.5f);
        g.Host.Release(g.CellPx(last.x, last.y));
        g.Host.StepUntil(() => g.FindComponent<EduController>()!.CurrentStage == EduController.EducationStage.PlusOneBoostDesc, 600, "the last scripted move");
        Assert.Equal(0, spots.MarkedCount);
    }
}
