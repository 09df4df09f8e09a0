using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>The chain preview, aimed by pointer: what it marks, what it leaves alone, and when it is off.</summary>
public sealed class ChainPreviewTests
{
    [Fact]
    public void Aiming_at_a_cell_marks_every_link_of_the_chain_and_shows_the_number_and_level_it_would_reach()
    {
        using var g = new PlayingGame();
        // A waiting 5 on (2, 2) swallows the 5 above, grows to 6, then swallows the 6 on its left: 7, a level up.
        g.Place(2, 1, 5, Direction.Bottom);
        g.Place(1, 2, 6, Direction.Right);
        g.Place(3, 2, 4, Direction.Left);
        g.SetControl(5, Direction.Top, Direction.Left, Direction.Right);
        var preview = g.FindComponent<ChainPreview>()!;
        var marks = g.Host.Get("ChainPreview");
        var ghost = g.Host.Get("PreviewGhost");
        var badge = g.Host.Get("PreviewBadge");

        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(2, 2));
        g.Host.Move(g.CellPx(2, 2) + new System.Numerics.Vector2(12f, -9f));

        var shown = preview.Shown!;
        Assert.Equal([(2, 1), (1, 2)], shown.Links.Keys.Select(c => (c.X, c.Y)));
        Assert.Equal([Direction.Bottom, Direction.Right], shown.Links.Values);
        Assert.Equal((7, 1L, 2), (shown.FinalNumber, shown.LevelRise, shown.Steps));

        // Each link's outline sits around its block in its number's colour, the later one fainter.
        var outlines = marks.Children.Where(m => m.Name == "PreviewMark(Clone)" && m.Rect.Alpha > 0f).ToList();
        Assert.Equal(2, outlines.Count);
        Assert.Equal(g.Cell(2, 1).GetEmptyBlock().Rect.WorldCenter, outlines[0].Rect.WorldCenter);
        Assert.Equal(GridItem.ColorOf(5), outlines[0].GetComponent<Image>()!.Color);
        Assert.Equal(g.Cell(1, 2).GetEmptyBlock().Rect.WorldCenter, outlines[1].Rect.WorldCenter);
        Assert.True(outlines[1].Rect.Alpha < outlines[0].Rect.Alpha);

        // Each arrow lies between its block and the cell, pointing at the cell (0 degrees is up, then CCW).
        var arrows = g.Host.Get("ChainPreviewTop").Children.Where(a => a.Name == "PreviewArrow(Clone)" && a.Rect.Alpha > 0f).ToList();
        var cell = g.Cell(2, 2).GetEmptyBlock().Rect.WorldCenter;
        Assert.Equal([180f, 270f], arrows.Select(a => a.Rect.LocalRotation));
        Assert.Equal((g.Cell(2, 1).GetEmptyBlock().Rect.WorldCenter + cell) / 2f, arrows[0].Rect.WorldCenter);

        // The ghost on the cell and the badge show the 7 and the level it brings.
        Assert.Equal(cell, ghost.Rect.WorldCenter);
        Assert.Equal("7", ghost.FindChild("Number")!.GetComponent<Text>()!.Value);
        Assert.True(ghost.Rect.Alpha is > 0f and < 1f);
        Assert.Equal("7", badge.FindDeep("Block/Number")!.GetComponent<Text>()!.Value);
        Assert.True(badge.FindChild("Rise")!.ActiveSelf);
        Assert.Equal("Level +1", badge.FindDeep("Rise/Text")!.GetComponent<Text>()!.Value);

        // Nothing on the board has changed.
        Assert.Equal([5, 6, 4], new[] { g.Cell(2, 1), g.Cell(1, 2), g.Cell(3, 2) }.Select(c => c.Number()));
        Assert.Equal(1, GameState.Level());

        // Where nothing would merge only the drop highlight shows.
        g.Host.Move(g.CellPx(0, 4));
        Assert.Null(preview.Shown);
        Assert.DoesNotContain(marks.Children, m => m.Rect.Alpha > 0f && m.Name != "PreviewGhost");
        Assert.Equal(0f, ghost.Rect.Alpha);
        Assert.Equal(0f, badge.Rect.Alpha);
        Assert.Equal(1f, g.Host.Get("DropMarker").Rect.Alpha);

        // And the drop then does what was shown.
        g.Host.Move(g.CellPx(2, 2));
        g.Host.Release(g.CellPx(2, 2));
        Assert.Null(preview.Shown);
        g.SettleMove("the chain");
        Assert.Equal(7, g.Cell(2, 2).Number());
        Assert.Equal(2, GameState.Level());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void The_preview_follows_the_keyboard_cursor_and_goes_when_the_cursor_leaves()
    {
        using var g = new PlayingGame();
        g.Place(2, 1, 3, Direction.Bottom);
        g.SetControl(3, Direction.Top);
        var preview = g.FindComponent<ChainPreview>()!;

        // Enter first shows the cursor on the board's middle, (2, 2): the 3 above would slide in.
        g.Host.Engine.Input.PressKey(Key.Enter);
        g.Host.Step(2);
        Assert.Equal((2, 2), (g.Grid.CursorCell()!.X, g.Grid.CursorCell()!.Y));
        Assert.Equal([(2, 1)], preview.Shown!.Links.Keys.Select(c => (c.X, c.Y)));
        Assert.Equal(4, preview.Shown.FinalNumber);
        Assert.True(g.Host.Get("PreviewGhost").Rect.Alpha > 0f);

        g.Host.Engine.Input.PressKey(Key.Right);
        g.Host.Step(2);
        Assert.Null(preview.Shown);
    }

    [Fact]
    public void The_tutorial_shows_no_preview_even_where_its_move_merges()
    {
        using var g = new PlayingGame(educationCompleted: false);
        var preview = g.FindComponent<ChainPreview>()!;
        g.Drag(g.ControlPx, g.CellPx(GameScreen.TutorialFirstMove.x, GameScreen.TutorialFirstMove.y));
        g.SettleMove("the first scripted move");

        // The second scripted block swallows the first one.
        g.Host.Press(g.ControlPx);
        g.Host.Move(g.CellPx(GameScreen.TutorialSecondMove.x, GameScreen.TutorialSecondMove.y));
        g.Host.Step(3);
        Assert.True(g.Grid.dragging_);
        Assert.Null(preview.Shown);
        Assert.Equal(0f, g.Host.Get("PreviewGhost").Rect.Alpha);
    }
}
