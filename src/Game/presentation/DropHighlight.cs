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

    private GridItem? shown_;

    protected override void OnStart() => Hide();

    protected override void OnUpdate()
    {
        if (grid == null || marker == null)
        {
            return;
        }

        var target = grid.DropTarget();
        if (target == shown_)
        {
            return;
        }

        shown_ = target;
        if (target == null)
        {
            Hide();
            return;
        }

        PlaceAround(marker.Rect, target, outset);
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
