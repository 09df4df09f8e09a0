/*
 * Checks the merge rules by calling BoardRules directly on small boards written as strings. Board
 * and Parse turn such a string into a GridModel2 of stub cells, and ArrowMap builds the arrows of
 * the block under test. The rules answer with links keyed by cell, which Describe turns back into
 * coordinates and slide directions, in link order, so that a theory row can state the expected
 * result as text. The later tests need no board and pass plain numbers and arrows to the growth,
 * level and waiting block rules.
 */
using ArrowMerge.Game;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

/// <summary>The board's rules on plain boards drawn as text: no host, no screen.</summary>
public sealed class BoardRulesTests
{
    /// <summary>
    /// A class and not a record, so cells compare by reference. Two cells with equal numbers and
    /// arrows therefore stay two separate keys in the link dictionaries, and Describe can find each
    /// one's place.
    /// </summary>
    private sealed class Cell(int number, bool master, params D[] arrows) : IBoardCell
    {
        /// <summary>
        /// Zero is the mark of an empty cell; Parse gives it to ".".
        /// </summary>
        public bool IsEmpty() => number == 0;

        public int Number() => number;

        public bool IsMasterBlock() => master;

        public bool HasArrow(D dir) => arrows.Contains(dir);

        public override string ToString() => number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // One row per board row, cells split by spaces: "." is empty, else a number, "M" for a master block, then
    // the arrows by their initials (T, L, B, R and the diagonals TL, BL, BR, TR) after a colon: "3:R,BL".
    private static GridModel2<Cell> Board(params string[] rows)
    {
        // Dropping empty entries swallows the spaces that splitting at "|" leaves around a row: "
        // . . 3:L " still gives three cells.
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // The first row sets the width, so the rows of a board must be equally long. The outer
        // array holds rows, hence y before x, with y = 0 for the first row written.
        return new GridModel2<Cell>(cells[0].Length, cells.Length, (x, y) => Parse(cells[y][x]));
    }

    private static Cell Parse(string s)
    {
        if (s == ".")
        {
            return new Cell(0, false);
        }

        var parts = s.Split(':');
        // The master mark is part of the number's half: "2M:L" splits into "2M" and "L", and the M
        // has to be trimmed before the 2 can be parsed.
        var master = parts[0].EndsWith('M');
        var number = int.Parse(parts[0].TrimEnd('M'), System.Globalization.CultureInfo.InvariantCulture);
        return new Cell(number, master, parts.Length > 1 ? Arrows(parts[1]) : []);
    }

    // The arrows as the board keeps them: the directions in the order they were added, each to its arrow.
    private static OrderedDictionary<D, bool> ArrowMap(string s) => new(Arrows(s).Select(static d => KeyValuePair.Create(d, true)));

    /// <summary>
    /// An unknown initial throws, so a typing error in a row fails the test instead of quietly
    /// losing an arrow. Repeats are kept, which the "T,T" row for waiting blocks needs; ArrowMap
    /// would throw on them, as its keys must be unique.
    /// </summary>
    private static D[] Arrows(string s) => [.. s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(static a => a switch
    {
        "T" => D.Top,
        "TL" => D.TopLeft,
        "L" => D.Left,
        "BL" => D.BottomLeft,
        "B" => D.Bottom,
        "BR" => D.BottomRight,
        "R" => D.Right,
        "TR" => D.TopRight,
        _ => throw new ArgumentException(a),
    })];

    /// <summary>
    /// The stub cells do not know their position, so each link is searched for on the whole board.
    /// Looping over the links on the outside keeps their order, which the expected strings check
    /// too.
    /// </summary>
    private static string Describe(OrderedDictionary<Cell, D> links, GridModel2<Cell> board)
    {
        var names = new List<string>();
        foreach (var (cell, slide) in links)
        {
            for (var y = 0; y < board.GetHeight(); y++)
            {
                for (var x = 0; x < board.GetWidth(); x++)
                {
                    if (ReferenceEquals(board.GetValue(x, y), cell))
                    {
                        names.Add($"{x},{y}>{slide}");
                    }
                }
            }
        }

        return string.Join(" ", names);
    }

    // The tested block sits in the middle of a 3 x 3 board; what it swallows, each with its slide direction.
    [Theory]
    [InlineData("equal numbers pointing back merge", 3, false, "R", ". . . | . . 3:L | . . .", "2,1>Left")]
    [InlineData("no arrow pointing back, no merge", 3, false, "R", ". . . | . . 3:T | . . .", "")]
    [InlineData("pointing back but the block points elsewhere", 3, false, "T", ". . . | . . 3:L | . . .", "")]
    [InlineData("a different number does not merge", 3, false, "R", ". . . | . . 4:L | . . .", "")]
    [InlineData("a master block takes a larger one", 3, true, "R", ". . . | . . 9:L | . . .", "2,1>Left")]
    [InlineData("a smaller master neighbour is taken", 5, false, "R", ". . . | . . 2M:L | . . .", "2,1>Left")]
    [InlineData("a larger master neighbour is not", 2, false, "R", ". . . | . . 5M:L | . . .", "")]
    [InlineData("an equal master neighbour merges as equals do", 4, false, "R", ". . . | . . 4M:L | . . .", "2,1>Left")]
    [InlineData("diagonals pair with their opposites, in the block's arrow order", 1, false, "BR,TL", "1:BR . . | . . . | . . 1:TL", "2,2>TopLeft 0,0>BottomRight")]
    [InlineData("empty neighbours are passed over, even by a master block", 1, true, "T,TL,L,BL,B,BR,R,TR", ". . . | . . . | . . .", "")]
    public void Who_swallows_whom(string why, int number, bool master, string arrows, string board, string expected)
    {
        var rows = board.Split('|');
        var b = Board(rows);
        var into = new OrderedDictionary<Cell, D>();

        // The block under test is not on the board: the middle cell stays "." and its number,
        // master flag and arrows go in as arguments. With number 3 and arrow R, the cell at (2,1)
        // holding "3:L" has the same number and points back, so the result is "2,1>Left".
        BoardRules.CollectSwallowed(b, 1, 1, number, master, ArrowMap(arrows), into, null);

        // Assert.True with a message, so that a failure names the case as well as the links found.
        Assert.True(expected == Describe(into, b), why + ": " + Describe(into, b));
    }

    [Fact]
    public void Nothing_is_read_off_the_board_at_the_edges()
    {
        // Every arrow points out of a 1 x 1 board: the model answers with no cell and the rule asks nothing.
        var b = Board("1:T,TL,L,BL,B,BR,R,TR");
        var into = new OrderedDictionary<Cell, D>();

        // A master block with all eight arrows, so neither its number nor a missing arrow can be
        // what keeps the result empty.
        BoardRules.CollectSwallowed(b, 0, 0, 1, true, ArrowMap("T,TL,L,BL,B,BR,R,TR"), into, null);

        Assert.Empty(into);
    }

    // Drops on the empty top-left cell of each board: the links in order, the step ends and the final number.
    [Theory]
    [InlineData("one step of two: grows by the count, not the numbers", 5, "R,B", ". 5:L | 5:T .", "1,0>Left 0,1>Top", "2", 7)]
    [InlineData("the grown block swallows the next link", 2, "R", ". 2:L 3:L", "1,0>Left", "1", 3)]
    [InlineData("a chain of two steps, the swallowed cell counts as empty", 2, "R,B", ". 2:L . | 3:T . .", "1,0>Left 0,1>Top", "1 2", 4)]
    [InlineData("a drop that merges nothing", 2, "R", ". 3:L", "", "", 2)]
    public void The_prediction_runs_the_chain_link_by_link(string why, int number, string arrows, string board, string links, string steps, int final)
    {
        var b = Board(board.Split('|'));
        var into = new OrderedDictionary<Cell, D> { [new Cell(1, false)] = D.Top };
        // The leftover 9 is in no expected string, so PredictChain has to empty the list before
        // filling it.
        var stepEnds = new List<int> { 9 };

        // The step ends are running link counts. In the two-step row, the 2 first takes the 2 at
        // (1,0) and grows to 3, which ends step one at 1 link; the 3 at (0,1) now matches, giving
        // 4 and an end at 2, hence "1 2".
        var reached = BoardRules.PredictChain(b, 0, 0, number, ArrowMap(arrows), into, stepEnds);

        Assert.True(links == Describe(into, b), why + ": " + Describe(into, b));
        Assert.Equal(steps, string.Join(" ", stepEnds));
        Assert.Equal(final, reached);
    }

    /// <summary>
    /// The last row guards against overflow: int.MaxValue plus 1 must give the limit and not wrap
    /// to a negative number.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 8)]
    [InlineData(GridController.MAX_RESTORED_NUMBER - 1, 8, GridController.MAX_RESTORED_NUMBER)]
    [InlineData(int.MaxValue, 1, GridController.MAX_RESTORED_NUMBER)]
    public void Growth_adds_the_count_and_stops_at_the_largest_savable_number(int number, int count, int grown) =>
        Assert.Equal(grown, BoardRules.Grown(number, count));

    /// <summary>
    /// The rows allow a distance of 5 above the level: at level 10, 15 raises nothing, 16 raises by
    /// 1 and 19 by 4.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 0)]
    [InlineData(10, 16, 1)]
    [InlineData(10, 19, 4)]
    public void A_block_above_the_level_s_spread_raises_the_level(int level, int number, long rise) =>
        Assert.Equal(rise, BoardRules.LevelRise(number, level));

    /// <summary>
    /// All rows use level 10, where 10 to 15 fit with both ends included. The arrows must be at
    /// least one and without repeats.
    /// </summary>
    [Theory]
    [InlineData(10, "T", true)]
    [InlineData(15, "T,TL,L,BL,B,BR,R,TR", true)]
    [InlineData(9, "T", false)]
    [InlineData(16, "T", false)]
    [InlineData(10, "", false)]
    [InlineData(10, "T,T", false)]
    public void A_waiting_block_fits_the_level_it_could_have_been_drawn_at(int number, string arrows, bool fits) =>
        Assert.Equal(fits, BoardRules.WaitingBlockFits(number, Arrows(arrows), 10));

    [Fact]
    public void A_waiting_block_with_a_Center_or_unknown_arrow_does_not_fit()
    {
        Assert.False(BoardRules.WaitingBlockFits(10, [D.Center], 10));
        // C# casts any int to an enum unchecked, so the rule itself must refuse a value outside
        // its directions.
        Assert.False(BoardRules.WaitingBlockFits(10, [(D)8], 10));
    }
}
