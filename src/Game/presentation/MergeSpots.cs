using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// While the player holds the waiting block (dragging it, or with the keyboard's ring on the board), marks every
/// empty cell where dropping it would swallow something, with the number it would reach there and the level
/// rise. A newcomer's hardest step is seeing where a merge can happen at all; these marks show it without
/// changing a rule. Each mark comes from the board's own prediction, the one the move follows, so a mark is
/// never wrong. The cell the pointer or ring is on gets the full chain preview instead, so no mark there.
/// </summary>
/// <remarks>
/// In the tutorial the marks stay off until its last lesson, which only accepts its own cell, so only that cell
/// can be marked then; the lesson's cell lies on the tutorial's layer, so its mark does too. Every mark is made
/// when the screen starts and only shown, moved and relabelled afterwards: nothing is made per frame.
/// </remarks>
public sealed class MergeSpots : Component
{
    public GridController? grid;

    /// <summary>The layer (with the board's rectangle) the marks lie on: under the held block.</summary>
    public SceneObject? layer;

    /// <summary>The tutorial's layer (with the board's rectangle), above its dimmed backdrop.</summary>
    public SceneObject? lessonLayer;

    /// <summary>One mark: a ring, a child "Block" (an image with a child "Number") and a child "Rise" (with a child "Text").</summary>
    public Template? markTemplate;

    public float cellSize = 170f;
    public float cellSpacing = 16f;

    private readonly ChainPrediction prediction_ = new();

    // One mark per cell, by x × height + y, and the tutorial's own for its lesson's cell (the last one).
    private SceneObject[] marks_ = [];
    private Spot[] spots_ = [];
    private int height_;
    private int lesson_ = -1;

    /// <summary>What a mark shows: its label keeps the number while hidden, so showing it again changes no text.</summary>
    private struct Spot
    {
        public bool Shown;
        public int Number;
        public long Rise;
    }

    /// <summary>How many cells are marked now (read by tests).</summary>
    public int MarkedCount { get; private set; }

    /// <summary>The number the mark on a cell shows, or 0 where there is none (read by tests).</summary>
    public int NumberAt(int x, int y) => IndexOf(x, y) is var i && i >= 0 && spots_[i].Shown ? spots_[i].Number : 0;

    /// <summary>The level rise the mark on a cell shows, 0 for none or no mark (read by tests).</summary>
    public long RiseAt(int x, int y) => IndexOf(x, y) is var i && i >= 0 && spots_[i].Shown ? spots_[i].Rise : 0;

    /// <summary>The mark object that serves a cell now (read by tests).</summary>
    public SceneObject? MarkOf(int x, int y) => IndexOf(x, y) is var i && i >= 0 ? marks_[i] : null;

    private int IndexOf(int x, int y)
    {
        if (height_ == 0 || x < 0 || y < 0 || y >= height_ || (x * height_) + y >= marks_.Length - 1)
        {
            return -1;
        }

        var i = (x * height_) + y;
        return i == lesson_ ? marks_.Length - 1 : i;
    }

    protected override void OnStart()
    {
        var model = grid?.gridModel_;
        if (model == null || markTemplate == null || layer == null)
        {
            return;
        }

        height_ = model.GetHeight();
        var cells = model.GetWidth() * height_;
        marks_ = new SceneObject[cells + 1];
        spots_ = new Spot[cells + 1];
        for (var i = 0; i < cells; i++)
        {
            marks_[i] = markTemplate.Instantiate(layer);
            PlaceOnCell(marks_[i].Rect, i / height_, i % height_);
            marks_[i].Rect.Alpha = 0f;
        }

        marks_[cells] = markTemplate.Instantiate(lessonLayer ?? layer);
        marks_[cells].Rect.Alpha = 0f;

        // The prediction's containers get their room now rather than as the player first aims at a long chain.
        prediction_.Links.EnsureCapacity(cells);
        prediction_.StepEnds.EnsureCapacity(cells);
    }

    protected override void OnUpdate()
    {
        var g = grid;
        var model = g?.gridModel_;
        if (g == null || model == null || marks_.Length == 0)
        {
            return;
        }

        var held = GameState.MergeSpotsOn() && Held(g);
        var marked = 0;
        var tutorial = !GameState.EducationCompleted();
        var lessonCell = tutorial ? LessonCell(g) : null;
        lesson_ = lessonCell == null ? -1 : (lessonCell.X * height_) + lessonCell.Y;

        // The aimed cell has the chain preview; a mark under its ghost would only blur it.
        var aimed = held && !tutorial ? g.DropTarget() : null;
        var cells = marks_.Length - 1;
        for (var i = 0; i < cells; i++)
        {
            var cell = tutorial ? null : model.GetValue(i / height_, i % height_);
            if (held && cell != null && cell != aimed && g.PredictChain(cell, prediction_))
            {
                Show(i);
                marked++;
            }
            else
            {
                Hide(i);
            }
        }

        if (held && lessonCell != null && g.PredictChain(lessonCell, prediction_))
        {
            PlaceOnCell(marks_[cells].Rect, lessonCell.X, lessonCell.Y);
            Show(cells);
            marked++;
        }
        else
        {
            Hide(cells);
        }

        MarkedCount = marked;
    }

    /// <summary>The last lesson's cell: the marks' first showing, where the lesson alone takes the drop.</summary>
    private static GridItem? LessonCell(GridController g)
    {
        var edu = g.education;
        return edu != null && edu.CurrentStage == EduController.EducationStage.LastMove && edu.TargetCell is { } at
            ? g.gridModel_!.GetValue(at.x, at.y)
            : null;
    }

    /// <summary>The waiting block is in the player's hand: the pointer drags it, or the keys' ring is on the board.</summary>
    private static bool Held(GridController g)
    {
        if (g.controlBlock_ == null || g.draggedBoost_.draggable != null)
        {
            return false;
        }

        return (g.dragging_ && g.controlTransform_ == g.controlBlock_.Rect) || g.CursorCell() != null;
    }

    private void Show(int i)
    {
        ref var spot = ref spots_[i];
        var mark = marks_[i];
        var number = prediction_.FinalNumber;
        var rise = prediction_.LevelRise;
        if (spot.Number != number)
        {
            spot.Number = number;
            GridItem.ShowNumber(mark.FindChild("Block"), number);
        }

        if (spot.Rise != rise || !spot.Shown)
        {
            spot.Rise = rise;
            var riseObject = mark.FindChild("Rise");
            if (riseObject != null)
            {
                riseObject.SetActive(rise > 0);
                var text = riseObject.FindChild("Text")?.GetComponent<LocalizedText>();
                if (rise > 0 && text != null && text.Count != rise)
                {
                    text.Count = rise;
                }
            }
        }

        spot.Shown = true;
        mark.Rect.Alpha = 1f;
    }

    private void Hide(int i)
    {
        if (spots_[i].Shown)
        {
            spots_[i].Shown = false;
            marks_[i].Rect.Alpha = 0f;
        }
    }

    /// <summary>Puts a mark over a cell: the board's formula, a cell's top-left corner at (x × step, −y × step).</summary>
    private void PlaceOnCell(UiRect r, int x, int y)
    {
        var step = cellSize + cellSpacing;
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2((x * step) + (cellSize * 0.5f), -((y * step) + (cellSize * 0.5f)));
        r.SizeDelta = new Vector2(cellSize, cellSize);
    }
}
