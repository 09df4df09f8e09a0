/*
 * Tests one board cell on its own, without the board controller. The fixture builds a small screen
 * on a headless host and gives the cell a callback that notes the frame number in place of the
 * board's reaction. Tests put a block in with Place, act on the cell, step frames where animation
 * or destruction needs them, and then check the scene objects, breadcrumbs and reported errors.
 * GameState is static and outlives a test, so the fixture resets it both when it is built and when
 * it is disposed.
 */
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

public class GridItemTests
{
    /// <summary>One cell on a bare screen, with a record of what it reports to the board.</summary>
    private sealed class CellFixture : IDisposable
    {
        public CellFixture(int row = 2, int col = 3, float size = 100f, float spacing = 10f)
        {
            GameState.ResetForTests();
            Host = new HeadlessHost();
            Services.Store.SetInt("Edu", 1);
            // This builder fills Board and Anim when the screen is loaded below, so the load has
            // to come before the cell is created from them.
            Host.Engine.Screens.Register("Cells", s =>
            {
                var canvas = s.CreateCanvas("Canvas", 0).Owner;
                Anim = GameScreen.CreateBoardLayer(s.CreateCanvas("AnimationCanvas", 5).Owner, "AnimationArea");
                Board = canvas.CreateChild("Board");
                GameScreen.PlaceBoardRect(Board.Rect);
            });
            Host.Engine.LoadScreenImmediately("Cells");
            // Row becomes X and col becomes Y. The callback adds the current frame count rather
            // than the cell, so a test can tell both how often and when the board was told.
            Cell = new GridItem(BlockTemplates.EmptyCell, Board, row, col, size, spacing, 7, Anim, c => Callbacks.Add(Host.Engine.FrameCount), static (t, p) => t.Instantiate(p), static o => Engine.Current?.Destroy(o));
        }

        public HeadlessHost Host { get; }
        public SceneObject Board { get; private set; } = null!;
        public SceneObject Anim { get; private set; } = null!;
        public GridItem Cell { get; }
        public List<long> Callbacks { get; } = [];

        /// <summary>
        /// Builds a block as the board would: the number is drawn on the object first, then one
        /// arrow per direction is made from the template for its kind. The map keeps insertion
        /// order, so the order of the arguments is the order that GetDirections and the saved
        /// arrows show.
        /// </summary>
        public SceneObject Place(int number, params D[] arrows)
        {
            var block = BlockTemplates.ControlBlock.Instantiate(Board);
            GridItem.ShowNumber(block, number);
            var map = new OrderedDictionary<D, SceneObject>();
            foreach (var d in arrows)
            {
                map[d] = GridItem.PrepareArrow((GridItem.IsDirectionSided(d) ? BlockTemplates.SideArrow : BlockTemplates.Arrow).Instantiate(block), d);
            }

            Cell.PlaceControlBlock(block, number, map);
            return block;
        }

        public void Dispose()
        {
            GameState.ResetForTests();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The step from cell to cell is size plus spacing, 110 here, so cell 2,3 sits at 220 and -330,
    /// with y negative because rows go down. The pivot is the top left corner, so the hit area is
    /// shifted by half a size to cover the square.
    /// </summary>
    [Fact]
    public void A_cell_is_placed_by_its_grid_position_and_its_hit_area_covers_the_square()
    {
        using var f = new CellFixture();
        var o = f.Cell.GetEmptyBlock();
        Assert.Equal((2, 3), (f.Cell.X, f.Cell.Y));
        Assert.Equal(new Vector2(220f, -330f), o.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(100f, 100f), o.Rect.SizeDelta);
        Assert.Equal(new Vector2(0f, 1f), o.Rect.Pivot);
        Assert.Equal(new Vector2(50f, -50f), o.GetComponent<HitArea>()!.Offset);
        Assert.Same(f.Board, o.Parent);
        Assert.True(f.Cell.IsEmpty());
    }

    /// <summary>
    /// Tries both the animated and the immediate form. An empty cell must ignore either one before
    /// it logs or calls back.
    /// </summary>
    [Fact]
    public void Clear_on_an_empty_cell_logs_nothing_and_calls_nothing()
    {
        using var f = new CellFixture();
        var crumbs = f.Host.Breadcrumbs.Count;
        var called = false;
        f.Cell.Clear(D.Center, false, () => called = true, true);
        f.Cell.Clear(D.Bottom, false, () => called = true, false);
        Assert.Equal(crumbs, f.Host.Breadcrumbs.Count);
        Assert.False(called);
        Assert.Empty(f.Callbacks);
    }

    /// <summary>
    /// With the direct flag set, the callback passed in is called instead of the board's. Without
    /// animation the cell is empty as soon as Clear returns, while the block object is gone only
    /// after the next frame.
    /// </summary>
    [Fact]
    public void A_direct_clear_without_animation_calls_the_extra_callback_not_the_board()
    {
        using var f = new CellFixture();
        var block = f.Place(4, D.Top);
        var called = 0;
        f.Cell.Clear(D.Center, true, () => called++, false);
        Assert.Equal(1, called);
        Assert.True(f.Cell.IsEmpty());
        Assert.Equal(0, f.Cell.Number());
        Assert.Empty(f.Cell.GetDirections());
        Assert.Empty(f.Callbacks);
        Assert.Contains("[GridItem] Clear item: [X:2;Y:3]; Slide direction: Center", f.Host.Breadcrumbs);
        f.Host.Step();
        Assert.True(block.IsDestroyed);

        // The direct flag belongs to that clear only: the next completion reports to the board again.
        f.Place(2, D.Left);
        f.Cell.OnAnimationFinished();
        Assert.Single(f.Callbacks);
    }

    /// <summary>
    /// The cell must stay occupied for the whole slide so that nothing else is placed there. The
    /// board hears of the end later than the frame of the Clear call, never from inside it.
    /// </summary>
    [Fact]
    public void An_animated_clear_stays_occupied_until_its_slide_ends_then_calls_the_board_once_on_a_later_frame()
    {
        using var f = new CellFixture();
        var block = f.Place(3, D.Top);
        f.Host.Step(2);
        var clearFrame = f.Host.Engine.FrameCount;
        f.Cell.Clear(D.Bottom, false, null, true);
        Assert.False(f.Cell.IsEmpty());
        Assert.Empty(f.Callbacks);
        f.Host.Step();
        Assert.Equal("SlideBottom", block.GetComponent<Animator>()!.CurrentStateName);
        // While it slides, the cell's own object moves to the animation layer. Once done it must
        // return to the board at its old position, or the cell would be lost for later blocks.
        Assert.Same(f.Anim, f.Cell.GetEmptyBlock().Parent);
        Assert.False(f.Cell.IsEmpty());
        f.Host.StepUntil(() => f.Callbacks.Count > 0, 120);
        Assert.True(f.Cell.IsEmpty());
        // Thirty more frames would reveal a second completion call for the same slide.
        f.Host.Step(30);
        Assert.Single(f.Callbacks);
        Assert.True(f.Callbacks[0] > clearFrame);
        Assert.True(block.IsDestroyed);
        Assert.Same(f.Board, f.Cell.GetEmptyBlock().Parent);
        Assert.Equal(new Vector2(220f, -330f), f.Cell.GetEmptyBlock().Rect.AnchoredPosition);
    }

    [Fact]
    public void Increase_shows_the_new_number_in_its_colour()
    {
        using var f = new CellFixture();
        var block = f.Place(5, D.Top);
        f.Cell.Increase(2);
        Assert.Equal(7, f.Cell.Number());
        Assert.Equal("7", block.FindChild("Number")!.GetComponent<Text>()!.Value);
        Assert.Equal(ColorF.FromBytes(151, 145, 215, 255), block.GetComponent<Image>()!.Color);
        Assert.Equal(((byte)151, (byte)145, (byte)215, (byte)255), GridItem.Color(7));
    }

    /// <summary>
    /// Numbers 0, 54 and 108 share the first entry, 53 reads the last one, and 60 reads the same
    /// entry as 6.
    /// </summary>
    [Theory]
    [InlineData(0, 197, 104, 171)]
    [InlineData(54, 197, 104, 171)]
    [InlineData(108, 197, 104, 171)]
    [InlineData(53, 176, 57, 107)]
    [InlineData(60, 71, 158, 238)]
    [InlineData(17, 202, 89, 157)]
    [InlineData(18, 255, 120, 148)]
    [InlineData(35, 138, 34, 113)]
    [InlineData(36, 232, 44, 96)]
    [InlineData(41, 5, 160, 132)]
    public void Color_reads_the_table_modulo_its_54_entries(int num, int r, int g, int b) =>
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)255), GridItem.Color(num));

    /// <summary>
    /// A clockwise turn lowers the direction value by one and wraps round: Top (0) becomes TopRight
    /// (7), Left (2) becomes TopLeft (1) and BottomRight (5) becomes Bottom (4). The same arrow
    /// objects must stay in the same order under their new directions.
    /// </summary>
    [Fact]
    public void RotateArrows_turns_every_arrow_clockwise_keeping_objects_and_order()
    {
        using var f = new CellFixture();
        f.Place(3, D.Top, D.Left, D.BottomRight);
        var before = f.Cell.GetDirections().Select(d => f.Cell.GetDirectionArrow(d)).ToList();
        f.Host.Step(3);
        f.Cell.RotateArrows();
        Assert.Equal([D.TopRight, D.TopLeft, D.Bottom], f.Cell.GetDirections());
        Assert.Equal(before, f.Cell.GetDirections().Select(d => f.Cell.GetDirectionArrow(d)).ToList());

        // The arrows are seen swinging clockwise (the straight Top arrow from 0 towards -45, that is 315
        // degrees) and then rest turned, as the new directions say.
        f.Host.Step(6);
        var top = before[0]!.Rect;
        Assert.Equal("TurningTopRight", before[0]!.GetComponent<Animator>()!.CurrentStateName);
        // The range leaves out 0, so the arrow must already have started to move.
        Assert.InRange(top.AnimRotation, 315f, 359f);
        f.Host.Step((int)(BlockTemplates.ARROW_TURN_TIME * 120f) + 2);
        Assert.Equal(["TopRight", "TopLeft", "Bottom"], before.Select(a => a!.GetComponent<Animator>()!.CurrentStateName));
        Assert.Equal(270f, top.AnimRotation); // the corner dart, turned from the top-left corner to the top-right
        Assert.Equal(3, f.Cell.Number());
        Assert.Empty(f.Host.ReportedErrors);
    }

    [Fact]
    public void Arrows_point_out_of_the_block_in_their_direction()
    {
        using var f = new CellFixture(0, 0, 170f, 16f);
        var block = f.Place(1, D.Top, D.TopLeft, D.Left, D.BottomLeft, D.Bottom, D.BottomRight, D.Right, D.TopRight);
        f.Host.Step(2);
        var centre = block.Rect.WorldCenter;
        foreach (var d in f.Cell.GetDirections())
        {
            var shape = f.Cell.GetDirectionArrow(d)!.Children.Single(c => c.ActiveSelf);
            var offset = shape.Rect.WorldCenter - centre;
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            // Direction offsets count y downwards as the grid does, while world positions count it
            // upwards, so dy is negated. A dot product above 0.99 allows a deviation of about
            // eight degrees.
            var want = Vector2.Normalize(new Vector2(dx, -dy));
            Assert.True(Vector2.Dot(Vector2.Normalize(offset), want) > 0.99f, d + " points " + offset);
        }
    }

    /// <summary>
    /// Hiding and showing the block must not lose the turn of its arrows, so the states are
    /// compared again one frame after it reappears.
    /// </summary>
    [Fact]
    public void Arrows_are_turned_from_their_first_frame_and_stay_turned_when_shown_again()
    {
        using var f = new CellFixture();
        var block = f.Place(2, D.Left, D.BottomRight);
        f.Host.Step();
        var arrows = f.Cell.GetDirections().Select(d => f.Cell.GetDirectionArrow(d)!.GetComponent<Animator>()!).ToList();
        Assert.Equal(["Left", "BottomRight"], arrows.Select(a => a.CurrentStateName));
        block.SetActive(false);
        block.SetActive(true);
        f.Host.Step();
        Assert.Equal(["Left", "BottomRight"], arrows.Select(a => a.CurrentStateName));
        Assert.Equal(90f, arrows[0].Owner.Rect.AnimRotation);
    }

    [Fact]
    public void SerializeItem_lists_arrows_in_insertion_order_and_follows_all_sides()
    {
        using var f = new CellFixture(4, 0);
        var block = f.Place(12, D.Right, D.Top);
        Assert.Equal(new GridItem.Serialized { number = 12, arrows = [D.Right, D.Top], x = 4, y = 0, isMasterBlock = false }.ToString(), Describe(f.Cell.SerializeItem()));

        // What the all-sides boost does: missing directions in value order, then the master flag.
        for (var d = D.Top; d <= D.TopRight; d++)
        {
            if (!f.Cell.GetDirections().Contains(d))
            {
                f.Cell.AddArrow(BlockTemplates.Arrow.Instantiate(block), d);
            }
        }

        f.Cell.MakeMaster();
        var s = f.Cell.SerializeItem();
        Assert.Equal([D.Right, D.Top, D.TopLeft, D.Left, D.BottomLeft, D.Bottom, D.BottomRight, D.TopRight], s.arrows);
        Assert.True(s.isMasterBlock);
    }

    private static string Describe(GridItem.Serialized s) =>
        new GridItem.Serialized { number = s.number, arrows = s.arrows, x = s.x, y = s.y, isMasterBlock = s.isMasterBlock }.ToString();

    [Fact]
    public void PlaceControlBlock_copies_the_arrow_map_and_fills_the_cell()
    {
        using var f = new CellFixture(0, 0, 170f, 16f);
        var block = BlockTemplates.ControlBlock.Instantiate(f.Board);
        var map = new OrderedDictionary<D, SceneObject> { [D.Left] = BlockTemplates.Arrow.Instantiate(block) };
        f.Cell.PlaceControlBlock(block, 2, map);
        // Emptying the caller's map must not touch the cell, which therefore has to hold its own
        // copy of the arrows.
        map.Clear();
        Assert.Equal([D.Left], f.Cell.GetDirections());
        Assert.Same(f.Cell.GetEmptyBlock(), block.Parent);
        Assert.Equal(Vector2.Zero, block.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(170f, 170f), block.Rect.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), block.Rect.Pivot);
    }

    /// <summary>
    /// On an empty cell, adding and removing a crown each report an error. On a block, the second
    /// AddCrown finds the crown already shown and must not play its sound again.
    /// </summary>
    [Fact]
    public void Crowns_show_and_hide_and_an_empty_cell_reports_the_missing_crown()
    {
        using var f = new CellFixture();
        f.Cell.AddCrown();
        f.Cell.RemoveCrown();
        Assert.Equal(2, f.Host.ReportedErrors.Count);
        var block = f.Place(9, D.Top);
        var sounds = new List<GameState.AudioType>();
        GameState.SoundPlayer = sounds.Add;
        f.Cell.AddCrown();
        f.Host.Step(2);
        f.Cell.AddCrown();
        f.Host.Step(2);
        Assert.True(block.FindChild("Crown")!.ActiveSelf);
        Assert.Equal([GameState.AudioType.Crown], sounds);
        f.Cell.RemoveCrown();
        Assert.False(block.FindChild("Crown")!.ActiveSelf);
    }

    [Fact]
    public void Bad_directions_are_reported_as_the_cell_expects()
    {
        using var f = new CellFixture();
        var arrow = BlockTemplates.Arrow.Instantiate(f.Board);
        Assert.Same(arrow, GridItem.PrepareArrow(arrow, D.Center));
        Assert.Equal("[GridItem] cannot prepare arrow for Center direciton", Assert.Single(f.Host.ReportedErrors).Message);
        // The error does not stop PrepareArrow: it still returns the arrow and sets the trigger
        // named after the direction.
        Assert.True(arrow.GetComponent<Animator>()!.IsTriggerSet("Center"));

        f.Place(2, D.Top);
        // The eight arrow directions have the values 0 to 7, so 9 matches none of them and the
        // animated clear has no slide to choose.
        f.Cell.Clear((D)9, true, null, true);
        Assert.Contains(f.Host.ReportedErrors, e => e.Message == "[CountController] Unreacheble code");
        Assert.Null(f.Cell.GetDirectionArrow(D.Bottom));
        Assert.Equal(3, f.Host.ReportedErrors.Count);
    }
}
