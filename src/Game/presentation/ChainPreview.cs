using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// While the waiting block is aimed at an empty cell, shows faintly what the drop would do: each neighbour the
/// chain would swallow is outlined in the colour of its number with a small arrow towards the cell (later
/// links fainter), a ghost of the block on the cell shows the number it would reach, and a badge on the
/// cell's edge repeats it with the level rise. The arrows and the badge lie above the held block, which
/// would hide them; the outlines and the ghost below it. The prediction is the board's
/// own (the move's rule), and nothing here changes the game. A cell where nothing would merge shows nothing
/// more than the drop highlight; the tutorial marks its own target, so the preview is off then.
/// </summary>
public sealed class ChainPreview : Component
{
    public GridController? grid;

    /// <summary>Under the held block: the layer (with the board's rectangle) of the outlines and the ghost.</summary>
    public SceneObject? layer;

    /// <summary>Above the held block: the layer (with the board's rectangle) of the arrows and the badge.</summary>
    public SceneObject? topLayer;

    /// <summary>The outline of one swallowed neighbour: an image.</summary>
    public Template? markTemplate;

    /// <summary>The arrow of one swallowed neighbour, pointing up until turned: an object whose child "Front" takes the colour.</summary>
    public Template? arrowTemplate;

    /// <summary>The ghost block on the target cell: an image with a child "Number" text.</summary>
    public SceneObject? ghost;

    /// <summary>
    /// Above the held block: the badge with the number reached ("Block", an image with a child "Number") and
    /// the level rise ("Rise", a backing with a child "Text").
    /// </summary>
    public SceneObject? badge;

    public float cellSize = 170f;
    public float cellSpacing = 16f;

    /// <summary>How far an outline stands out around its block.</summary>
    public float outset = 10f;

    /// <summary>How strongly the ghost shows through: faint, it is only a promise.</summary>
    public float ghostAlpha = 0.55f;

    /// <summary>How much fainter each later step of the chain is drawn.</summary>
    public float stepFade = 0.15f;

    public const string RISE_KEY = "playing.preview.rise";

    private readonly ChainPrediction prediction_ = new();
    private readonly List<SceneObject> marks_ = [];
    private readonly List<SceneObject> arrows_ = [];

    // What is on show, so that the objects change only when the prediction does.
    private readonly List<GridItem> shownCells_ = [];
    private readonly List<GridItem.Direction> shownSlides_ = [];
    private readonly List<int> shownNumbers_ = [];
    private GridItem? shownTarget_;
    private int shownFinal_;
    private long shownRise_;
    private bool shown_;

    // The number the ghost and the badge show: set again only when it changes (a new text each time).
    private int ghostNumber_ = -1;

    /// <summary>The prediction on show, or none (read by tests).</summary>
    public ChainPrediction? Shown => shown_ ? prediction_ : null;

    protected override void OnStart()
    {
        // A chain can take at most every other cell of the board: the marks are all made here, once.
        var model = grid?.gridModel_;
        var most = model == null ? 0 : (model.GetWidth() * model.GetHeight()) - 1;
        while (marks_.Count < most && markTemplate != null && layer != null && arrowTemplate != null && topLayer != null)
        {
            marks_.Add(markTemplate.Instantiate(layer));
            arrows_.Add(arrowTemplate.Instantiate(topLayer));
        }

        // The prediction's containers and the record of what is on show get the same room now, rather than
        // growing as the player first aims at a long chain.
        prediction_.Links.EnsureCapacity(most);
        prediction_.StepEnds.EnsureCapacity(most);
        shownCells_.EnsureCapacity(most);
        shownSlides_.EnsureCapacity(most);
        shownNumbers_.EnsureCapacity(most);

        Hide();
    }

    protected override void OnUpdate()
    {
        if (grid == null)
        {
            return;
        }

        var target = GameState.EducationCompleted() ? grid.DropTarget() : null;
        if (target == null || !grid.PredictChain(target, prediction_))
        {
            if (shown_)
            {
                Hide();
            }

            return;
        }

        if (!shown_ || !SameAsShown())
        {
            Show();
        }
    }

    private bool SameAsShown()
    {
        var links = prediction_.Links;
        if (prediction_.Target != shownTarget_ || prediction_.FinalNumber != shownFinal_ || prediction_.LevelRise != shownRise_ || links.Count != shownCells_.Count)
        {
            return false;
        }

        for (var i = 0; i < links.Count; i++)
        {
            var (cell, slide) = links.GetAt(i);
            if (cell != shownCells_[i] || slide != shownSlides_[i] || cell.Number() != shownNumbers_[i])
            {
                return false;
            }
        }

        return true;
    }

    private void Show()
    {
        var target = prediction_.Target!;
        var links = prediction_.Links;
        shown_ = true;
        shownTarget_ = target;
        shownFinal_ = prediction_.FinalNumber;
        shownRise_ = prediction_.LevelRise;
        shownCells_.Clear();
        shownSlides_.Clear();
        shownNumbers_.Clear();

        for (var i = 0; i < links.Count; i++)
        {
            var (cell, slide) = links.GetAt(i);
            shownCells_.Add(cell);
            shownSlides_.Add(slide);
            shownNumbers_.Add(cell.Number());
            if (i < marks_.Count)
            {
                ShowMark(marks_[i], arrows_[i], cell, slide, prediction_.StepOf(i));
            }
        }

        for (var i = links.Count; i < marks_.Count; i++)
        {
            marks_[i].Rect.Alpha = 0f;
            arrows_[i].Rect.Alpha = 0f;
        }

        if (ghostNumber_ != prediction_.FinalNumber)
        {
            ghostNumber_ = prediction_.FinalNumber;
            GridItem.ShowNumber(ghost, ghostNumber_);
            GridItem.ShowNumber(badge?.FindChild("Block"), ghostNumber_);
        }

        ShowGhost(target);
        ShowBadge(target);
    }

    private void ShowMark(SceneObject mark, SceneObject arrow, GridItem cell, GridItem.Direction slide, int step)
    {
        var colour = GridItem.ColorOf(cell.Number());
        var alpha = MathF.Max(0.6f, 1f - (stepFade * (step - 1)));
        PlaceOnCell(mark.Rect, cell, outset);
        mark.Rect.Alpha = alpha;
        var outline = mark.GetComponent<Image>();
        if (outline != null)
        {
            outline.Color = colour;
        }

        // The arrow sits in the gap between the neighbour and the cell it would slide into, pointing there.
        var r = arrow.Rect;
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = CellCentre(cell) + HalfStep(slide);
        r.LocalRotation = (int)slide * 45f;
        r.Alpha = alpha;
        var image = arrow.FindChild("Front")?.GetComponent<Image>();
        if (image != null)
        {
            image.Color = colour;
        }
    }

    /// <summary>Half a cell step in a direction, on the canvas (y up): from a cell's centre to its edge or corner.</summary>
    private Vector2 HalfStep(GridItem.Direction d)
    {
        var (dx, dy) = GridItem.GetDirectionOffset(d);
        return new Vector2(dx, -dy) * ((cellSize + cellSpacing) * 0.5f);
    }

    private Vector2 CellCentre(GridItem cell) =>
        cell.GetEmptyBlock().Rect.AnchoredPosition + new Vector2(cellSize * 0.5f, -cellSize * 0.5f);

    private void ShowGhost(GridItem target)
    {
        if (ghost == null)
        {
            return;
        }

        PlaceOnCell(ghost.Rect, target, 0f);
        ghost.Rect.Alpha = ghostAlpha;
    }

    private void ShowBadge(GridItem target)
    {
        if (badge == null)
        {
            return;
        }

        // On an edge or a corner of the cell, clear of the numbers of the held block and of the neighbours,
        // and on one where no arrow of the chain comes in.
        var r = badge.Rect;
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = CellCentre(target) + HalfStep(BadgeSide());
        var rise = badge.FindChild("Rise");
        if (rise != null)
        {
            var risen = prediction_.LevelRise > 0;
            rise.SetActive(risen);
            var text = rise.FindChild("Text")?.GetComponent<LocalizedText>();
            if (risen && text != null && text.Count != prediction_.LevelRise)
            {
                text.Count = prediction_.LevelRise;
            }
        }

        r.Alpha = 1f;
    }

    // Where the badge may go, best first: above the cell, where the eye looks while aiming.
    private static readonly GridItem.Direction[] badgeSides_ =
    [
        GridItem.Direction.Top, GridItem.Direction.TopRight, GridItem.Direction.Right, GridItem.Direction.TopLeft,
        GridItem.Direction.Left, GridItem.Direction.BottomRight, GridItem.Direction.Bottom, GridItem.Direction.BottomLeft,
    ];

    /// <summary>The first side of the cell that no link's arrow comes in by.</summary>
    private GridItem.Direction BadgeSide()
    {
        var taken = 0;
        for (var i = 0; i < prediction_.Links.Count; i++)
        {
            // A link slides in from the side opposite its slide.
            taken |= 1 << (int)GridItem.GetOppositeDirection(prediction_.Links.GetAt(i).Value);
        }

        foreach (var side in badgeSides_)
        {
            if ((taken & (1 << (int)side)) == 0)
            {
                return side;
            }
        }

        return GridItem.Direction.Top;
    }

    /// <summary>Puts a centred rectangle over a cell, standing out by <paramref name="by"/> all round.</summary>
    private void PlaceOnCell(UiRect r, GridItem cell, float by)
    {
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = CellCentre(cell);
        r.SizeDelta = new Vector2(cellSize + (2f * by), cellSize + (2f * by));
    }

    private void Hide()
    {
        shown_ = false;
        shownTarget_ = null;
        shownCells_.Clear();
        shownSlides_.Clear();
        shownNumbers_.Clear();
        for (var i = 0; i < marks_.Count; i++)
        {
            marks_[i].Rect.Alpha = 0f;
            arrows_[i].Rect.Alpha = 0f;
        }

        if (ghost != null)
        {
            ghost.Rect.Alpha = 0f;
        }

        if (badge != null)
        {
            badge.Rect.Alpha = 0f;
        }
    }
}
