/*
 * Runs the board controller inside a headless host and checks what a move leaves behind. A test
 * lays blocks out with the fixture's Put, starts a move through Drop, CheckBlock or NextMove,
 * advances frames until the animations end, and then compares cells, breadcrumbs, recorded popups,
 * the saved session text and reported errors. Level, coins and tutorial progress live in the
 * static GameState, so a level set there with UpLevel is what the next move works with. Merges and
 * sweeps finish only over frames, so a check made before stepping sees swallowed or swept blocks
 * still in their cells.
 */
using System.Globalization;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

public class GridControllerTests
{
    /// <summary>
    /// Lists the occupied cells as "x,y=number" in the order of AllCells, which runs by x first and
    /// then by y. That is why 0,1 comes before 4,0 in expected strings.
    /// </summary>
    private static string Cells(BoardFixture f) =>
        string.Join(" ", f.AllCells().Where(c => !c.IsEmpty()).Select(c => c.X + "," + c.Y + "=" + c.Number()));

    [Fact]
    public void A_new_game_saves_the_empty_board_and_hands_out_a_block_at_home()
    {
        using var f = new BoardFixture();
        Assert.NotNull(f.Grid.controlBlock_);
        Assert.Equal("ControlBlock(Clone)", f.Grid.controlBlock_!.Name);
        // At level 1 the range is the level plus an offset of 0 to 5, hence 1 to 6.
        Assert.InRange(f.Grid.controlNumber_, 1, 6);
        Assert.InRange(f.Grid.controlArrows_.Count, 1, 8);
        // The arrow map and the scene objects must agree: one child per direction, taken from
        // either the straight or the sided template.
        Assert.Equal(f.Grid.controlArrows_.Count, f.Grid.controlBlock_.Children.Count(c => c.Name is "Arrow(Clone)" or "SideArrow(Clone)"));
        Assert.Equal(new System.Numerics.Vector2(0f, GameScreen.CONTROL_HOME_Y), f.Grid.controlBlock_.Rect.AnchoredPosition);
        // The waiting block is not on the board yet, so the saved grid stays empty although a
        // block has been handed out.
        Assert.Contains("\"gridState\":[]", f.SessionText, StringComparison.Ordinal);
        Assert.Empty(f.UseBoost.Shows);
        Assert.Empty(f.GameOver.Shows);
        Assert.Empty(f.Errors);
        Assert.True(GameState.Loaded());
    }

    /// <summary>
    /// The dropped 2 first swallows the 2 on its right and becomes 3, which then equals the 3 below
    /// it and swallows that too, ending at 4. The lower block could not merge before the first step
    /// had finished.
    /// </summary>
    [Fact]
    public void A_chain_of_two_steps_resolves_before_the_next_block()
    {
        using var f = new BoardFixture();
        f.Put(3, 2, 2, D.Left);
        f.Put(2, 3, 3, D.Top);
        f.Drop(2, 2, 2, D.Right, D.Bottom);
        // No new block is waiting while the chain runs; it is handed out only once the chain has
        // nothing left to swallow.
        Assert.Null(f.Grid.controlBlock_);
        f.Settle();
        Assert.Equal("2,2=4", Cells(f));
        Assert.Equal(2, f.Host.Breadcrumbs.Count(b => b == "[GridController] increase block. [X:2;Y:2]"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Both neighbours equal the dropped 4 and belong to one step, so the number rises by one for
    /// each of them, from 4 to 6, and only one increase is logged.
    /// </summary>
    [Fact]
    public void Two_equal_neighbours_pointing_back_slide_in_the_same_frame_and_the_block_grows_by_two_after_both()
    {
        using var f = new BoardFixture();
        var left = f.Put(1, 2, 4, D.Right);
        var below = f.Put(2, 3, 4, D.Top);
        f.Host.Step(2);
        f.Drop(2, 2, 4, D.Left, D.Bottom);
        var l = left.GetControlBlock()!.GetComponent<Animator>()!;
        var b = below.GetControlBlock()!.GetComponent<Animator>()!;
        f.Host.Step();
        // The slide is named after the movement, not the neighbour's position: the block on the
        // left moves right, towards the dropped one.
        Assert.Equal("SlideRight", l.CurrentStateName);
        Assert.Equal("SlideTop", b.CurrentStateName);
        // Stops on the first frame in which either cell is free, so finding both free proves that
        // the two slides ended together.
        f.Host.StepUntil(() => left.IsEmpty() || below.IsEmpty(), 100);
        Assert.True(left.IsEmpty() && below.IsEmpty());
        Assert.Equal(6, f.Cell(2, 2).Number());
        Assert.Single(f.Host.Breadcrumbs, s => s.StartsWith("[GridController] increase block", StringComparison.Ordinal));
        f.Settle();
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Calls the slide completion by hand, without stepping frames, to see each one separately. The
    /// step has two slides pending, so the number may change only when the second has reported.
    /// </summary>
    [Fact]
    public void Growth_waits_for_the_last_slide_of_the_step()
    {
        using var f = new BoardFixture();
        var left = f.Put(1, 2, 4, D.Right);
        var below = f.Put(2, 3, 4, D.Top);
        f.Drop(2, 2, 4, D.Left, D.Bottom);

        // The first completion alone leaves the number as it was.
        f.Grid.UpCurrentBlock(left);
        Assert.Equal(4, f.Cell(2, 2).Number());
        f.Grid.UpCurrentBlock(below);
        Assert.Equal(6, f.Cell(2, 2).Number());
    }

    /// <summary>
    /// Equal numbers merge with or without master blocks. A placed master swallows a neighbour of
    /// another number, larger or smaller (2 takes 9, 9 takes 2). A neighbouring master is swallowed
    /// only if the placed number is at least as large: 5 takes 2, but 2 does not take 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false, false, true)]
    [InlineData(3, 3, true, false, true)]
    [InlineData(5, 2, false, true, true)]
    [InlineData(2, 5, false, true, false)]
    [InlineData(5, 5, false, true, true)]
    [InlineData(2, 9, true, false, true)]
    [InlineData(9, 2, true, false, true)]
    public void Numbers_and_master_blocks_decide_who_is_swallowed(int placed, int neighbour, bool placedMaster, bool neighbourMaster, bool swallowed)
    {
        using var f = new BoardFixture();
        var n = f.Put(3, 2, neighbour, neighbourMaster ? [D.Left, D.Top] : [D.Left]);
        if (neighbourMaster)
        {
            n.MakeMaster();
        }

        // placedMaster: the block is put without a merge test, made master, then tested as a boost would.
        var p = f.Put(2, 2, placed, placedMaster ? [D.Right, D.Bottom] : [D.Right]);
        if (placedMaster)
        {
            p.MakeMaster();
        }

        // CheckBlock answers at once whether a merge has started, while the neighbour keeps its
        // cell until its slide is over. The frames that follow are needed before IsEmpty can tell
        // the outcome.
        Assert.Equal(swallowed, f.Grid.CheckBlock(2, 2, false));
        f.Host.Step(60);
        Assert.Equal(swallowed, n.IsEmpty());
        if (swallowed)
        {
            // Growth counts swallowed blocks, not their numbers: a master 2 that takes a 9 becomes
            // 3, not 11.
            Assert.Equal(placed + 1, p.Number());
        }
    }

    /// <summary>
    /// A merge needs arrows facing each other. The dropped block points right at an equal 2, but
    /// that one points only up, so both stay.
    /// </summary>
    [Fact]
    public void A_neighbour_without_the_arrow_back_is_not_swallowed_and_nothing_is_read_beyond_the_edge()
    {
        using var f = new BoardFixture();
        f.Put(3, 2, 2, D.Top);
        // Coordinates outside the five by five board give false instead of an index error.
        Assert.False(f.Grid.CheckBlock(9, 9, false));
        f.Drop(2, 2, 2, D.Right);
        Assert.Equal("2,2=2 3,2=2", Cells(f));
        // In the top right corner these three directions lead off the board. With nothing to
        // merge, the next block is waiting straight after the drop and the merge bookkeeping is
        // empty again.
        f.Drop(4, 0, 1, D.Right, D.Top, D.TopRight);
        Assert.NotNull(f.Grid.controlBlock_);
        Assert.Null(f.Grid.currentCheckBlock_);
        Assert.Empty(f.Grid.checkList_);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The level rises to the highest number minus 5 and each level gained pays 10 coins, so a 12
    /// at level 1 gives level 7 and 60 coins. Popups read "new level, level before, number that
    /// caused it". Cells are visited in order: 9 and then 11 raise the level twice (4, then 6),
    /// while 11 and then 9 raise it once. Numbers below the final level are cleared, and one equal
    /// to it stays, as the 7 does in the second row.
    /// </summary>
    [Theory]
    [InlineData("0,0=7 1,0=1 2,0=3", 2, 10, "2,1,7", "0,0=7 2,0=3", "0,0")]
    [InlineData("0,0=12 1,0=1 2,0=6 3,0=7", 7, 60, "7,1,12", "0,0=12 3,0=7", "0,0")]
    [InlineData("0,0=9 1,0=11 2,0=5", 6, 50, "4,1,9 6,4,11", "0,0=9 1,0=11", "1,0")]
    [InlineData("0,0=11 1,0=9 2,0=5", 6, 50, "6,1,11", "0,0=11 1,0=9", "0,0")]
    public void The_sweep_raises_the_level_pays_coins_opens_next_level_and_clears_small_blocks(string board, int level, int coins, string popups, string left, string crowned)
    {
        using var f = new BoardFixture();
        foreach (var part in board.Split(' '))
        {
            var xy = part.Split('=')[0].Split(',');
            f.Put(int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture), int.Parse(part.Split('=')[1], CultureInfo.InvariantCulture), D.Top);
        }

        // Level, coins and popups change within this call, but the cleared blocks are still
        // spinning, so the cells are compared only after the board is still.
        f.Grid.NextMove(false);
        Assert.Equal(level, GameState.Level());
        Assert.Equal(coins, GameState.CoinsBallance());
        Assert.Equal(popups, string.Join(" ", f.NextLevel.Shows.Select(s => s.level + "," + s.min + "," + s.max)));
        f.StepUntilStill();
        Assert.Equal(left, Cells(f));
        var crown = crowned.Split(',');
        var cc = f.Cell(int.Parse(crown[0], CultureInfo.InvariantCulture), int.Parse(crown[1], CultureInfo.InvariantCulture));
        Assert.True(cc.GetControlBlock()!.FindChild("Crown")!.ActiveSelf);
        // When 9 is followed by 11, the crown must end on the 11 alone, so the highest block is
        // checked together with the absence of a crown on the others.
        Assert.All(f.AllCells().Where(c => !c.IsEmpty() && c != cc), c => Assert.False(c.GetControlBlock()!.FindChild("Crown")!.ActiveSelf));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Nineteen blocks leave six free cells, one too many for the offer. The twentieth leaves five
    /// and triggers it, and the flag kept in GameState stops the next move from repeating it.
    /// </summary>
    [Fact]
    public void The_use_boost_offer_comes_once_per_game_with_one_to_five_free_cells()
    {
        using var f = new BoardFixture();
        for (var i = 0; i < 19; i++)
        {
            f.Put(i % 5, i / 5, 1 + (i % 2), D.Top);
        }

        // Six free cells: nothing.
        f.Grid.NextMove(false);
        Assert.Empty(f.UseBoost.Shows);
        f.Put(4, 3, 3, D.Top);
        f.Grid.NextMove(false);
        Assert.Single(f.UseBoost.Shows);
        Assert.Contains("[GridController] use boost dialog shown. Level: 1", f.Host.Breadcrumbs);
        Assert.True(GameState.UseBoostDialogShown());
        // Saved with the move that made the offer, so a Continue before the next move does not make it again.
        f.Host.Files.WaitForWrites();
        Assert.Contains("\"useBoostDialogShown\":true", File.ReadAllText(Path.Combine(f.Host.DataDir, "session.json")), StringComparison.Ordinal);
        f.Grid.NextMove(false);
        Assert.Single(f.UseBoost.Shows);
    }

    /// <summary>
    /// The 8 raises the level to 3, so the twenty-four ones start to spin away, yet they hold their
    /// cells until the spin ends. The board therefore still counts as full and the game ends. The
    /// game over popup takes the place of the next level popup, which is why the latter has one
    /// show and one hide.
    /// </summary>
    [Fact]
    public void A_full_board_ends_the_game_even_while_small_blocks_spin_away()
    {
        using var f = new BoardFixture();
        for (var i = 0; i < 25; i++)
        {
            f.Put(i % 5, i / 5, i == 0 ? 8 : 1, D.Top);
        }

        f.Grid.NextMove(false);
        Assert.Equal(3, GameState.Level());
        Assert.Single(f.NextLevel.Shows);
        Assert.Equal(1, f.NextLevel.Hides);
        Assert.Contains("[GridController] Cannot open several popups at the same time", f.Host.Breadcrumbs);
        Assert.Equal(3, Assert.Single(f.GameOver.Shows).level);
        Assert.Contains("[GridController] game over. Level: 3", f.Host.Breadcrumbs);
        Assert.False(GameState.HasValidSave());
        Assert.Same(f.GameOver, f.Grid.currentPopup_);
        f.StepUntilStill();
        Assert.Equal("0,0=8", Cells(f));
    }

    /// <summary>
    /// The 9 lifts the level to 4 and the 4 survives that sweep, so two blocks are left for the
    /// restart to remove. Level and waiting block are new at once, while the old blocks keep their
    /// cells until their spin is over.
    /// </summary>
    [Fact]
    public void ProcessGameOver_spins_every_block_away_and_starts_at_level_one_with_a_block_waiting()
    {
        using var f = new BoardFixture();
        f.Put(0, 0, 9, D.Top);
        f.Put(1, 1, 4, D.Top);
        f.Grid.NextMove(false);
        Assert.Equal(4, GameState.Level());
        f.Grid.ProcessGameOver();
        Assert.Equal(1, GameState.Level());
        Assert.NotNull(f.Grid.controlBlock_);
        Assert.False(f.Cell(0, 0).IsEmpty());
        f.StepUntilStill();
        Assert.Equal(string.Empty, Cells(f));
        Assert.NotNull(f.Grid.gridModel_);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The share is a whole-number division by three: 25 cells lose 8, 9 lose 3, and 2 lose none.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 8)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 3, 3)]
    public void ClearPart_spins_away_a_third_of_the_cells_chosen_at_random(int w, int h, int removed)
    {
        using var f = new BoardFixture(w, h);
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                // Blocks that point only up never face each other, so none of them merge. A 3 is
                // neither below level 2 nor high enough to raise it, so the cells emptied later
                // are those ClearPart chose.
                f.Put(x, y, 3, D.Top);
            }
        }

        GameState.UpLevel(2);
        f.Grid.ClearPart();
        Assert.Contains("[GridController] required clear part of the board", f.Host.Breadcrumbs);
        Assert.NotNull(f.Grid.controlBlock_);
        f.StepUntilStill();
        Assert.Equal(removed, f.AllCells().Count(c => c.IsEmpty()));
        Assert.Equal(2, GameState.Level());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Arrows are saved as direction values counted anticlockwise from Top as 0, so 2 is Left, 3 is
    /// BottomLeft, 4 is Bottom and 6 is Right. The first block lists 6 before 0 to show that the
    /// order is kept and not sorted.
    /// </summary>
    private const string THREE_BLOCKS =
        "{\"level\":1,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":["
        + "{\"number\":3,\"arrows\":[6,0],\"x\":0,\"y\":1,\"isMasterBlock\":false},"
        + "{\"number\":5,\"arrows\":[0,1,2,3,4,5,6,7],\"x\":2,\"y\":2,\"isMasterBlock\":true},"
        + "{\"number\":4,\"arrows\":[3],\"x\":4,\"y\":0,\"isMasterBlock\":false}]}";

    [Fact]
    public void A_saved_game_comes_back_with_its_blocks_arrows_order_and_master_fire()
    {
        using var f = new BoardFixture(sessionJson: THREE_BLOCKS);
        Assert.Equal("0,1=3 2,2=5 4,0=4", Cells(f));
        Assert.Equal([D.Right, D.Top], f.Cell(0, 1).GetDirections());
        Assert.Equal([D.BottomLeft], f.Cell(4, 0).GetDirections());
        Assert.True(f.Cell(2, 2).IsMasterBlock());
        Assert.False(f.Cell(0, 1).IsMasterBlock());
        Assert.Equal("5", f.Cell(2, 2).GetControlBlock()!.FindChild("Number")!.GetComponent<Text>()!.Value);
        Assert.Equal(GridItem.ColorOf(4), f.Cell(4, 0).GetControlBlock()!.GetComponent<Image>()!.Color);
        f.Host.Step(90);
        Assert.True(f.Cell(2, 2).GetControlBlock()!.FindChild("Fire")!.ActiveSelf);
        Assert.False(f.Cell(2, 2).IsEmpty());
        Assert.Equal("SideArrow(Clone)", f.Cell(4, 0).GetDirectionArrow(D.BottomLeft)!.Name);
        Assert.Equal("BottomLeft", f.Cell(4, 0).GetDirectionArrow(D.BottomLeft)!.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(f.AnimationCanvas.Children);
        Assert.Empty(f.Errors);

        // Saved again at once, column by column, exactly as restored.
        Assert.Contains("{\"number\":3,\"arrows\":[6,0],\"x\":0,\"y\":1,\"isMasterBlock\":false}", f.SessionText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Restoring applies the same sweep as a move: 9 gives level 4, three levels pay 30 coins, and
    /// the 2 is cleared. The first waiting block is drawn after the rise, so its number lies
    /// between 4 and 9.
    /// </summary>
    [Fact]
    public void A_restored_block_above_the_maximum_raises_the_level_at_once()
    {
        using var f = new BoardFixture(sessionJson: "{\"level\":1,\"gridState\":[{\"number\":9,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false},{\"number\":2,\"arrows\":[0],\"x\":3,\"y\":1,\"isMasterBlock\":false}]}");
        Assert.Equal(4, GameState.Level());
        Assert.Equal(30, GameState.CoinsBallance());
        Assert.Equal(4, Assert.Single(f.NextLevel.Shows).level);
        Assert.InRange(f.Grid.controlNumber_, 4, 9);
        f.StepUntilStill();
        Assert.Equal("1,1=9", Cells(f));
    }

    /// <summary>
    /// Of seven records, four are dropped whole for their position, number or arrow. The fifth is
    /// kept without its repeated arrow, the sixth is refused because the fifth already holds the
    /// cell, and the last is good. That makes six reports and two blocks, and shows that one bad
    /// record does not stop the rest.
    /// </summary>
    [Fact]
    public void Bad_saved_records_are_skipped_with_a_report_and_the_rest_is_restored()
    {
        const string json = "{\"level\":1,\"gridState\":["
            + "{\"number\":2,\"arrows\":[0],\"x\":7,\"y\":1,\"isMasterBlock\":false},"
            + "{\"number\":0,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false},"
            + "{\"number\":2,\"arrows\":[0,9],\"x\":2,\"y\":1,\"isMasterBlock\":false},"
            + "{\"number\":2000000000,\"arrows\":[0],\"x\":3,\"y\":1,\"isMasterBlock\":false},"
            + "{\"number\":2,\"arrows\":[4,2,4],\"x\":0,\"y\":0,\"isMasterBlock\":false},"
            + "{\"number\":3,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":false},"
            + "{\"number\":2,\"arrows\":[2],\"x\":4,\"y\":4,\"isMasterBlock\":false}]}";
        using var f = new BoardFixture(sessionJson: json);
        Assert.Equal("0,0=2 4,4=2", Cells(f));
        var errors = f.Errors.ToList();
        Assert.Contains("[GridController] Saved block outside the board. [X:7;Y:1]", errors);
        Assert.Contains(errors, e => e.StartsWith("[GridController] Saved block number out of range. [X:1;Y:1]", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[GridController] Saved block number out of range. [X:3;Y:1]", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[GridController] Saved block arrow out of range. [X:2;Y:1]", StringComparison.Ordinal));
        Assert.Contains("[GridController] Saved block for an occupied cell. [X:0;Y:0]", errors);
        Assert.Contains("[GridController] Try to create existent arrow direction.Direction to add: Bottom; Directions: [Bottom, Left]", errors);
        Assert.Equal(6, errors.Count);

        // One arrow object per direction stays on the block.
        Assert.Equal([D.Bottom, D.Left], f.Cell(0, 0).GetDirections());
        f.Host.Step();
        Assert.Equal(2, f.Cell(0, 0).GetControlBlock()!.Children.Count(c => c.Name == "Arrow(Clone)"));
    }

    /// <summary>
    /// The block at 1,0 is placed first and would also come first row by row, so seeing 0,1 first
    /// proves that the order goes by column and not by placement.
    /// </summary>
    [Fact]
    public void The_saved_board_lists_cells_column_by_column()
    {
        using var f = new BoardFixture(2, 2);
        f.Put(1, 0, 2, D.Top);
        f.Put(0, 1, 3, D.Top);
        var s = f.Grid.CreateSerializedState();
        Assert.Equal([(0, 1), (1, 0)], s.Select(r => (r.x, r.y)));
        Assert.Contains("[GridController] create serialize state", f.Host.Breadcrumbs);
    }

    [Fact]
    public void Leaving_the_screen_destroys_every_block_at_once_and_resets_the_game_but_not_the_file()
    {
        using var f = new BoardFixture();
        f.Put(0, 0, 9, D.Top);
        f.Put(2, 2, 5, D.Top);
        f.Grid.NextMove(false);
        // The block objects are collected before the screen is switched off, because the grid
        // model and the waiting block are null afterwards. ToList makes the query run now rather
        // than at the later check.
        var blocks = f.AllCells().Where(c => !c.IsEmpty()).Select(c => c.GetControlBlock()!).Append(f.Grid.controlBlock_!).ToList();
        var saved = f.SessionText;
        f.Host.Get("GridController").SetActive(false);
        Assert.Null(f.Grid.gridModel_);
        Assert.Null(f.Grid.controlBlock_);
        Assert.Null(f.Grid.currentPopup_);
        Assert.Equal(1, GameState.Level());
        f.Host.Step();
        Assert.All(blocks, b => Assert.True(b.IsDestroyed));
        // The level is back at 1 in memory only; the session text from the last move must survive
        // leaving the screen.
        Assert.Equal(saved, f.SessionText);

        // Nothing listens any more: completing the tutorial does not start a move.
        GameState.CompleteEducation();
        Assert.Null(f.Grid.controlBlock_);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Switching_screens_leaves_no_errors_behind()
    {
        using var f = new BoardFixture();
        f.Drop(2, 2, 2, D.Top);
        f.Host.Engine.Screens.Load("Other");
        f.Host.Step(3);
        Assert.Equal(1, GameState.Level());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Offsets are cut to 0 to 5 and lose their fraction (2.9 gives 2), and NaN counts as 0. Arrow
    /// counts are held between 1 and 8, so 0.5 and -4 both give 1.
    /// </summary>
    [Theory]
    [InlineData(-3.7f, 0.5f, 0, 1)]
    [InlineData(9f, 8f, 5, 8)]
    [InlineData(2.9f, 8.5f, 2, 8)]
    [InlineData(float.NaN, -4f, 0, 1)]
    public void Control_blocks_are_clamped_to_the_level_and_one_to_eight_arrows(float numberValue, float arrowValue, int offset, int arrows)
    {
        using var f = new BoardFixture(configure: g =>
        {
            g.numberCurve = new Curve((0f, numberValue));
            g.arrowCurve = new Curve((0f, arrowValue));
        });
        for (var level = 1; level < 40; level += 7)
        {
            GameState.UpLevel(level);
            f.Grid.NextMove(true);
            Assert.Equal(level + offset, f.Grid.controlNumber_);
            Assert.Equal(arrows, f.Grid.controlArrows_.Count);
            Assert.Equal(arrows, f.Grid.controlArrows_.Keys.Distinct().Count());
            // A block with a single arrow must not point up, so Top is excluded in that case.
            if (arrows == 1)
            {
                Assert.NotEqual(D.Top, f.Grid.controlArrows_.Keys.Single());
            }
        }

        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The curve's 9 is limited to an offset of 5, and the maximum minus 2 plus 5 would overflow an
    /// int. The number must stop at int.MaxValue instead of turning negative.
    /// </summary>
    [Fact]
    public void A_level_at_the_top_of_the_range_does_not_wrap_the_block_number()
    {
        using var f = new BoardFixture(configure: g => g.numberCurve = new Curve((0f, 9f)));
        GameState.UpLevel(int.MaxValue - 2);
        f.Grid.NextMove(true);
        Assert.Equal(int.MaxValue, f.Grid.controlNumber_);
    }

    /// <summary>
    /// The 2 lies below level 3, so any sweep would spin it away. After NextMove(true) it is
    /// untouched and the saved text is the same.
    /// </summary>
    [Fact]
    public void NextMove_for_a_new_game_neither_saves_nor_sweeps_and_a_move_saves_before_the_sweep()
    {
        using var f = new BoardFixture();
        GameState.UpLevel(3);
        f.Put(1, 1, 2, D.Top);
        var before = f.SessionText;
        f.Grid.NextMove(true);
        Assert.Equal(before, f.SessionText);
        Assert.False(f.Cell(1, 1).GetControlBlock()!.GetComponent<BlockAnimationController>()!.CurrentType == BlockAnimationController.AnimationType.Speen);

        f.Grid.NextMove(false);
        // The block about to be cleared is still in the saved text, which shows that the save
        // comes before the sweep.
        Assert.Contains("\"number\":2,\"arrows\":[0],\"x\":1,\"y\":1", f.SessionText, StringComparison.Ordinal);
        f.StepUntilStill();
        Assert.True(f.Cell(1, 1).IsEmpty());
    }

    [Fact]
    public void Without_the_tutorial_completed_a_move_sweeps_but_does_not_save()
    {
        // A bare tutorial controller: a script of one target cell and none of the tutorial's screen objects.
        using var f = new BoardFixture(tutorialDone: false, configure: g => g.education!.firstMove = (2, 2));
        Assert.False(File.Exists(Path.Combine(f.Host.DataDir, "session.json")));
        GameState.UpLevel(3);
        f.Put(4, 4, 1);

        // Dropping on the script's target cell advances the tutorial to its second move. The same
        // move sweeps the 1, which is below level 3, but writes no session file.
        f.DropWaiting(2, 2);
        f.StepUntilStill();
        Assert.True(f.Cell(4, 4).IsEmpty());
        Assert.Equal(EduController.EducationStage.SecondMove, f.Grid.education!.CurrentStage);
        Assert.False(GameState.EducationCompleted());
        Assert.False(File.Exists(Path.Combine(f.Host.DataDir, "session.json")));
        // The bare controller may complain about its missing screen objects; errors of another
        // kind fail the test.
        Assert.All(f.Errors, e => Assert.StartsWith("[EduController] No ", e, StringComparison.Ordinal));
    }
}
