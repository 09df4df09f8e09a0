namespace ArrowMerge.Game;

/// <summary>
/// A cell as the board's rules see it: whether it holds a block, and that block's number, master flag and
/// arrows. The board's cells answer it, and so does any plain stand-in that tests and the bench build.
/// </summary>
public interface IBoardCell
{
    bool IsEmpty();

    int Number();

    bool IsMasterBlock();

    bool HasArrow(GridItem.Direction dir);
}
