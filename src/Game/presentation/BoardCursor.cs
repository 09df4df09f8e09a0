using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The keyboard's cursor on the board: a ring around the cell the keys aim at, in the boost's colour while a
/// boost picked by number waits to be dropped. It only follows the board controller.
/// </summary>
public sealed class BoardCursor : Component
{
    public GridController? grid;
    public SceneObject? ring;
    public Image? ringImage;
    public ColorF blockColor = ColorF.White;
    public ColorF boostColor = ColorF.White;

    /// <summary>The ring's colour on a cell that would not take the waiting block.</summary>
    public ColorF refusedColor = Theme.Negative;

    /// <summary>How far the ring stands out around the cell: outside the drop outline the board draws on an empty one.</summary>
    public float outset = 14f;

    private GridItem? shown_;
    private bool boost_;
    private bool refused_;

    protected override void OnStart() => Hide();

    protected override void OnUpdate()
    {
        if (grid == null || ring == null)
        {
            return;
        }

        var cell = grid.CursorCell();
        var boost = grid.CursorBoost() != null;
        var refused = !boost && cell != null && grid.RefusedCell() == cell;
        if (cell == shown_ && boost == boost_ && refused == refused_)
        {
            return;
        }

        shown_ = cell;
        boost_ = boost;
        refused_ = refused;
        if (cell == null)
        {
            Hide();
            return;
        }

        DropHighlight.PlaceAround(ring.Rect, cell, outset);
        if (ringImage != null)
        {
            ringImage.Color = boost ? boostColor : refused ? refusedColor : blockColor;
        }

        ring.SetActive(true);
    }

    private void Hide()
    {
        shown_ = null;
        ring?.SetActive(false);
    }
}
