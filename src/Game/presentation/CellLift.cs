using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// A cell moved from its parent onto a layer above the board for a while, and back. While it is away an empty
/// stand-in keeps its place among its parent's children: when several cells are away at once (all the slides
/// of a merge, the spins of a sweep) a bare index would shift as the others leave and return.
/// </summary>
internal sealed class CellLift
{
    private SceneObject? cell_;
    private SceneObject? from_;
    private SceneObject? standIn_;

    // One stand-in for every lift, made with the block: a merge lifts a cell per neighbour, a sweep one per
    // block it clears, and none of them makes an object. It goes by one name whichever cell it stands in for,
    // so a lift builds no name either; nothing looks a cell's stand-in up by name.
    private SceneObject? spare_ = new(STAND_IN);

    private const string STAND_IN = "LiftedCellPlace";

    /// <summary>The cell that is away, or none.</summary>
    public SceneObject? Cell => cell_;

    /// <summary>
    /// Moves the cell onto the layer. The layers above the board have the board's rectangle: the cell keeps its
    /// own layout there and so stays over its place, and whatever finds a cell by its anchored position finds
    /// the same cell lifted or not.
    /// </summary>
    public void Lift(SceneObject cell, SceneObject layer)
    {
        var from = cell.Parent;
        if (from == null)
        {
            return;
        }

        cell_ = cell;
        from_ = from;

        standIn_ = spare_ ?? new SceneObject(STAND_IN);
        spare_ = null;

        from.AddChild(standIn_, cell.SiblingIndex);
        cell.SetParent(layer, keepWorldPosition: false);
    }

    /// <summary>Forgets a lift without putting anything back (the block it belongs to is made new again).</summary>
    public void Forget()
    {
        cell_ = null;
        from_ = null;
        standIn_ = null;
    }

    /// <summary>
    /// Puts the cell back where its stand-in stands (or at <paramref name="fallbackIndex"/> if the stand-in has
    /// gone). With <paramref name="onlyFrom"/> the cell goes back only if it is still on that layer: something
    /// else may have moved it on meanwhile.
    /// </summary>
    public void PutBack(int fallbackIndex = -1, SceneObject? onlyFrom = null)
    {
        var cell = cell_;
        var from = from_;
        var standIn = standIn_;
        cell_ = null;
        from_ = null;
        standIn_ = null;
        var index = fallbackIndex;
        // Left with its board when the screen goes in the middle of a clip: nothing to take down then.
        if (standIn is { IsDestroyed: false, Parent: not null })
        {
            if (standIn.Parent == from)
            {
                index = standIn.SiblingIndex;
            }

            standIn.SetParent(null, keepWorldPosition: false);
        }

        if (standIn is { IsDestroyed: false, IsDestroyPending: false, Parent: null })
        {
            spare_ = standIn;
        }

        if (cell == null || from == null || cell.IsDestroyed || from.IsDestroyed || (onlyFrom != null && cell.Parent != onlyFrom))
        {
            return;
        }

        cell.SetParent(from, keepWorldPosition: false, index);
    }
}
