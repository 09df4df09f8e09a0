/*
 * Plays a long repeatable game on a BoardFixture and compares, after each move, the saved session
 * with the objects on the board. Each turn closes the popups, picks a free cell, drops the waiting
 * block there and steps the host until the next one waits. Merges steers the choice towards cells
 * where something happens, while Saved and Shown bring both sides into the same text form. After
 * the last move the scene is searched for blocks left behind.
 */
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Board;

/// <summary>
/// The category lets a test run leave this long game out with a filter.
/// </summary>
[Trait("Category", "Slow")]
public class RandomGameTests
{
    [Fact]
    public void A_seeded_game_of_2000_moves_reports_no_error_and_always_saves_the_board_it_shows()
    {
        // Numbers near the top of the allowed range, so that merges raise the level often.
        using var f = new BoardFixture(
            configure: g => g.numberCurve = new Curve((0f, 2f), (1f, 5.99f)),
            options: new HeadlessOptions { Seed = 2024, FrameTime = 1f / 30f });
        // The cell choices have a generator of their own with a fixed seed, so a failing game can
        // be played again move by move.
        var pick = new Random(7);
        var games = 0;
        var maxLevel = 1;
        for (var move = 0; move < 2000; move++)
        {
            if (f.GameOver.IsShown())
            {
                // The advert outcomes after game over, in turn: a second chance, or a new game.
                f.GameOver.Hide();
                // Blocks still on their way out must be gone before either outcome clears cells.
                f.StepUntilStill();
                // The count is read before it grows: the first game over gets the second chance,
                // the second a new game, and so on.
                if (games++ % 2 == 0)
                {
                    f.Grid.ClearPart();
                }
                else
                {
                    f.Grid.Clear(true, true);
                    f.Grid.NextMove(true);
                }
            }

            // A RecordingPopup stays shown until it is told to hide, and no player is here to
            // close it.
            f.UseBoost.Hide();
            f.NextLevel.Hide();
            var free = f.AllCells().Where(c => c.IsEmpty()).ToList();
            if (free.Count == 0)
            {
                // Leaving blocks hold their cells while they animate, so a board can look full for
                // a while. The cells are read again once it is still.
                f.StepUntilStill();
                free = [.. f.AllCells().Where(c => c.IsEmpty())];
            }

            Assert.NotEmpty(free);
            // Mostly where the waiting block merges, so that chains and level rises happen too.
            var merging = free.Where(c => Merges(f, c)).ToList();
            // Three times in four a merging cell is taken if there is one; otherwise any free
            // cell, which may be a merging one too.
            var cell = merging.Count > 0 && pick.Next(4) != 0 ? merging[pick.Next(merging.Count)] : free[pick.Next(free.Count)];
            f.DropWaiting(cell.X, cell.Y);
            f.Settle();
            maxLevel = Math.Max(maxLevel, GameState.Level());
            // The lists are compared in order, so the save must list its cells as AllCells does,
            // column by column.
            Assert.Equal(Saved(f), Shown(f));
            Assert.Empty(f.Errors);
        }

        f.StepUntilStill();
        // One child for each cell, 25 on the default board; anything a move left under the board
        // would raise the count.
        Assert.Equal(f.Grid.gridModel_!.GetWidth() * f.Grid.gridModel_.GetHeight(), f.BoardObject.Children.Count);
        var order = f.BoardObject.Children.ToList();
        Assert.Equal(order, [.. order.OrderBy(o => o.CreationOrder)]);
        var live = new List<SceneObject>();
        f.Host.Screen!.Roots.ToList().ForEach(r => r.Walk(o =>
        {
            if (o.Name == "ControlBlock(Clone)" && !o.IsDestroyed)
            {
                live.Add(o);
            }
        }));
        // The walk covers the whole screen, so a block forgotten on another layer counts too. Each
        // occupied cell accounts for one and the waiting block for one more: 12 occupied cells
        // mean 13.
        Assert.Equal(f.AllCells().Count(c => !c.IsEmpty()) + 1, live.Count);
        var grown = f.Host.Breadcrumbs.Count(b => b.StartsWith("[GridController] increase block", StringComparison.Ordinal));
        // Guards the test itself: a run without a game over or a level rise would have skipped the
        // paths it is meant to cover.
        Assert.True(games > 0 && maxLevel > 1, "games " + games + ", level " + maxLevel + ", grown " + grown + ", record " + GameState.Record());
    }

    /// <summary>
    /// Knows only the rule for equal numbers and leaves masters out. That is enough, since the
    /// answer only steers the choice of cell and no assertion rests on it.
    /// </summary>
    private static bool Merges(BoardFixture f, GridItem cell)
    {
        foreach (var d in f.Grid.controlArrows_.Keys)
        {
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            var n = f.Grid.gridModel_!.GetValue(cell.X + dx, cell.Y + dy);
            if (n != null && !n.IsEmpty() && n.Number() == f.Grid.controlNumber_ && n.GetDirections().Contains(GridItem.GetOppositeDirection(d)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The cells of the last save, as "x,y=number[arrows]master".</summary>
    private static List<string> Saved(BoardFixture f)
    {
        using var doc = JsonDocument.Parse(f.SessionText);
        // The list is built in full before the document is disposed. Arrow numbers become
        // direction names here, to match the text Shown writes.
        return [.. doc.RootElement.GetProperty("gridState").EnumerateArray().Select(c =>
            c.GetProperty("x").GetInt32() + "," + c.GetProperty("y").GetInt32() + "=" + c.GetProperty("number").GetInt32()
            + "[" + string.Join(",", c.GetProperty("arrows").EnumerateArray().Select(a => ((GridItem.Direction)a.GetInt32()).ToString())) + "]"
            + c.GetProperty("isMasterBlock").GetBoolean())];
    }

    /// <summary>What the board objects show, checked against the cells' own records on the way.</summary>
    private static List<string> Shown(BoardFixture f)
    {
        var list = new List<string>();
        // Blocks on their way out are no longer saved.
        foreach (var c in f.AllCells().Where(c => !c.IsEmpty() && !c.IsLeaving()))
        {
            var block = c.GetControlBlock()!;
            Assert.Equal(c.Number().ToString(System.Globalization.CultureInfo.InvariantCulture), block.FindChild("Number")!.GetComponent<Text>()!.Value);
            Assert.Equal(GridItem.ColorOf(c.Number()), block.GetComponent<Image>()!.Color);
            var arrows = block.Children.Where(o => o.Name is "Arrow(Clone)" or "SideArrow(Clone)").ToList();
            // Equal counts, together with the check of each direction below, rule out an arrow
            // object that the cell has no record of.
            Assert.Equal(c.GetDirections().Count, arrows.Count);
            foreach (var d in c.GetDirections())
            {
                var a = c.GetDirectionArrow(d)!;
                Assert.Same(block, a.Parent);
                Assert.Equal(GridItem.IsDirectionSided(d) ? "SideArrow(Clone)" : "Arrow(Clone)", a.Name);
                var m = a.GetComponent<Animator>()!;
                // A trigger that is set but not yet acted on counts as well, as the animator may
                // not have reached the new state.
                Assert.True(m.CurrentStateName == d.ToString() || m.IsTriggerSet(d.ToString()), d + " shows " + m.CurrentStateName);
            }

            list.Add(c.X + "," + c.Y + "=" + c.Number() + "[" + string.Join(",", c.GetDirections()) + "]" + c.IsMasterBlock());
        }

        return list;
    }
}
