namespace ArrowMerge.Game;

/// <summary>
/// The board's rules with nothing of the screen in them: who swallows whom, what a drop sets off link by link,
/// how far a block grows and which numbers a block may carry. The move, its preview and the merge-spot marks all
/// ask here, so what the marks show is what the move then does.
/// </summary>
public static class BoardRules
{
    /// <summary>
    /// Whether a block with this number and master flag swallows a neighbour that points back at it: equal
    /// numbers merge, a master block takes anything, and a smaller master block is taken by anything.
    /// </summary>
    public static bool Swallows(int number, bool master, IBoardCell neighbour) =>
        neighbour.Number() == number
        || master
        || (neighbour.IsMasterBlock() && neighbour.Number() < number);

    /// <summary>
    /// The neighbours of (x, y) that a block with these arrows (the directions in the order they were added; what
    /// each maps to is the caller's: the board's arrow objects), this number and master flag swallows, added to
    /// <paramref name="into"/> in the order of the arrows, each with the direction it slides in. A neighbour
    /// already in <paramref name="gone"/> was swallowed earlier in the chain and counts as an empty cell.
    /// </summary>
    public static void CollectSwallowed<TCell, TArrow>(
        GridModel2<TCell> board,
        int x,
        int y,
        int number,
        bool master,
        OrderedDictionary<GridItem.Direction, TArrow> arrows,
        OrderedDictionary<TCell, GridItem.Direction> into,
        OrderedDictionary<TCell, GridItem.Direction>? gone)
        where TCell : class, IBoardCell
    {
        for (var i = 0; i < arrows.Count; i++)
        {
            var d = arrows.GetAt(i).Key;
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            if (dx == 0 && dy == 0)
            {
                continue;
            }

            // Off the board the model answers with no cell.
            var n = board.GetValue(x + dx, y + dy);
            if (n == null || n.IsEmpty() || (gone != null && gone.ContainsKey(n)))
            {
                continue;
            }

            var back = GridItem.GetOppositeDirection(d);
            if (n.HasArrow(back) && Swallows(number, master, n))
            {
                into[n] = back;
            }
        }
    }

    /// <summary>
    /// What a block with this number and these arrows, dropped on the empty cell at (x, y), would set off, worked
    /// out link by link without touching the board: every swallowed cell in the order it would go goes into
    /// <paramref name="links"/>, and the link count at the end of each step into <paramref name="stepEnds"/>
    /// (both cleared first). Returns the number the block would reach. A dropped block is never a master block.
    /// </summary>
    public static int PredictChain<TCell, TArrow>(
        GridModel2<TCell> board,
        int x,
        int y,
        int number,
        OrderedDictionary<GridItem.Direction, TArrow> arrows,
        OrderedDictionary<TCell, GridItem.Direction> links,
        List<int> stepEnds)
        where TCell : class, IBoardCell
    {
        links.Clear();
        stepEnds.Clear();
        while (true)
        {
            // The links so far are the cells already swallowed: the grown block sees them as empty.
            var before = links.Count;
            CollectSwallowed(board, x, y, number, false, arrows, links, links);
            var added = links.Count - before;
            if (added == 0)
            {
                return number;
            }

            number = Grown(number, added);
            stepEnds.Add(links.Count);
        }
    }

    /// <summary>
    /// A number grown by a count of swallowed neighbours (not by their numbers). It saturates at the largest
    /// number a save can hold: above it the level it raises would not load back, and it never wraps round.
    /// </summary>
    public static int Grown(int number, int count) =>
        (int)Math.Clamp((long)number + count, int.MinValue, GridController.MAX_RESTORED_NUMBER);

    /// <summary>Whether a block with this number, on the board at this level, raises the level at the end of the move.</summary>
    public static bool RaisesLevel(long number, int level) => number > (long)level + GameState.LEVEL_DELTA;

    /// <summary>The level a block with this number raises the game to.</summary>
    public static int LevelReachedBy(int number) => number - GameState.LEVEL_DELTA;

    /// <summary>How many levels a block with this number would raise the game from this level; 0 for none.</summary>
    public static long LevelRise(int number, int level) => RaisesLevel(number, level) ? (long)LevelReachedBy(number) - level : 0;

    /// <summary>Whether a saved block may carry this number: from 1 to the largest a block can grow to.</summary>
    public static bool IsRestorableNumber(int number) => number >= 1 && number <= GridController.MAX_RESTORED_NUMBER;

    /// <summary>
    /// Whether a waiting block is one this level could have drawn: a number from the level to the level plus
    /// its spread, and one to eight different arrows, none of them Center or out of range.
    /// </summary>
    public static bool WaitingBlockFits(int number, IReadOnlyList<GridItem.Direction> arrows, int level)
    {
        var fits = number >= (long)level && number <= (long)level + GameState.LEVEL_DELTA && arrows.Count is >= 1 and <= 8;
        var seen = 0;
        for (var i = 0; i < arrows.Count; i++)
        {
            var d = arrows[i];
            var bit = d is >= GridItem.Direction.Top and <= GridItem.Direction.TopRight ? 1 << (int)d : 0;
            fits &= bit != 0 && (seen & bit) == 0;
            seen |= bit;
        }

        return fits;
    }
}
