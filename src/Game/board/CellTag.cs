using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Names the board cell an object belongs to: a cell's empty-cell object from the cell's making, and a block for
/// as long as it sits on a cell. A drop asks the object it hit for its cell, so a cell lifted onto another layer
/// (the tutorial's, the animations') is still the cell it is wherever its rectangle now sits.
/// </summary>
public sealed class CellTag : Component
{
    /// <summary>The cell, or none for a block that is waiting, kept for reuse or on its way out.</summary>
    public GridItem? Cell { get; internal set; }

    // Blocks are kept and made new again between moves: a kept one belongs to no cell.
    protected override bool Reusable => true;

    protected override void ResetForReuse(Component pristine) => Cell = ((CellTag)pristine).Cell;
}
