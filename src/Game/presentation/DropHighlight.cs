using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// While the player drags the waiting block, outlines the empty cell it would land on, so a drop is never a
/// guess. It only follows the board controller; it never changes the game.
/// </summary>
public sealed class DropHighlight : Component
{
    public GridController? grid;
    public SceneObject? marker;

    /// <summary>How far the outline stands out around the cell, so it shows around the block held over it.</summary>
    public float outset = 8f;

    /// <summary>The outline's colour over a cell that takes the block, and over one that does not.</summary>
    public ColorF takesColor = Theme.Accent;
    public ColorF refusesColor = Theme.Negative;

    private GridItem? shown_;
    private bool refused_;

    protected override void OnStart() => Hide();

    protected override void OnUpdate()
    {
        if (grid == null || marker == null)
        {
            return;
        }

        // A cell that would refuse the block is outlined too, in the "not here" colour: a drop there is no
        // surprise either.
        var target = grid.DropTarget();
        var refused = false;
        if (target == null && grid.dragging_)
        {
            target = grid.RefusedCell();
            refused = target != null;
        }

        if (target == shown_ && refused == refused_)
        {
            return;
        }

        shown_ = target;
        refused_ = refused;
        if (target == null)
        {
            Hide();
            return;
        }

        PlaceAround(marker.Rect, target, outset);
        if (marker.GetComponent<Image>() is { } image)
        {
            image.Color = refused ? refusesColor : takesColor;
        }

        marker.Rect.Alpha = 1f;
    }

    /// <summary>Lays a marker (under a parent with the board's rectangle) over a cell, standing out by the outset.</summary>
    internal static void PlaceAround(UiRect r, GridItem target, float outset)
    {
        var cell = target.GetEmptyBlock().Rect;
        r.AnchorMin = cell.AnchorMin;
        r.AnchorMax = cell.AnchorMax;
        r.Pivot = cell.Pivot;
        // The cells' pivot is their top-left corner: grow the outline out to the left and up by the outset.
        r.AnchoredPosition = cell.AnchoredPosition + new System.Numerics.Vector2(-outset, outset);
        r.SizeDelta = cell.SizeDelta + new System.Numerics.Vector2(2f * outset, 2f * outset);
    }

    private void Hide()
    {
        shown_ = null;
        if (marker != null)
        {
            marker.Rect.Alpha = 0f;
        }
    }
}
