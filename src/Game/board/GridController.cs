using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Runs the board: builds the cells, restores a saved game, hands out control blocks, resolves merges, sweeps
/// the board after every move and resets it for a new game or when the screen is left.
/// </summary>
public sealed partial class GridController : Component
{
    /// <summary>The boost being dragged or dropped (and the cell it was dropped on).</summary>
    public record struct BoostData(SceneObject? draggable, GridItem? hitted);

    // ---- editor-set ----
    public IPopup? GOPopup;
    public IPopup? UBPopup;
    public IPopup? NLPopup;
    public IPopup? NECPopup;
    public IPopup? ADPopup;
    public SceneObject[] boosts = [];
    public Template? emptyCell;
    public Template? controlPrebaf;
    public Template? arrow;
    public Template? sideArrow;
    public SceneObject? board;
    public float ethalonWidth = 1080f;
    public int canvasLayer;
    public int rowCount = 5;
    public int columnCount = 5;
    public float cellSize = 170f;
    public float cellSpacing = 16f;
    public SceneObject? controlParent;
    public SceneObject? animationCanvas;
    public Vector2 anchorMax;
    public Vector2 anchorMin;
    public Vector2 pivot;
    public Vector2 anchoredPosition;
    public EduController? education;
    public Curve? numberCurve;
    public Curve? arrowCurve;

    // ---- run-time ----
    internal GridModel2<GridItem>? gridModel_;
    internal IPopup? currentPopup_;
    internal SceneObject? controlBlock_;
    internal int controlNumber_;
    internal readonly OrderedDictionary<GridItem.Direction, SceneObject> controlArrows_ = [];
    internal UiRect? controlTransform_;
    internal bool dragging_;
    internal BoostData draggedBoost_ = new(null, null);
    internal GridItem? currentCheckBlock_;
    // A block swallows at most its eight neighbours: the room is there before the first merge.
    internal readonly OrderedDictionary<GridItem, GridItem.Direction> checkList_ = new(8);
    internal int checkCount_;

    /// <summary>
    /// The largest number a block may carry, in play and on restore alike: the block that raises the level to
    /// <see cref="GameState.MAX_LEVEL"/>, the highest level a session file may hold. A saved record beyond it is
    /// refused on restore, and a block never grows past it, so whatever is saved loads back as it was.
    /// </summary>
    public const int MAX_RESTORED_NUMBER = GameState.MAX_LEVEL + GameState.LEVEL_DELTA;

    private static readonly Action doNothing_ = static () => { };

    protected override void OnCreated()
    {
        sweep_ ??= new BoardSweep(this);
        if (emptyCell == null || board == null || animationCanvas == null || controlPrebaf == null || arrow == null || sideArrow == null)
        {
            Errors.Report("[GridController] No board templates or objects found");
            return;
        }

        CreateBlockPool();
        HandArrowsToBoosts();
        gridModel_ = new GridModel2<GridItem>(columnCount, rowCount, CreateCell);
        GameState.SubscribeEducationBecomeCompleted(NextMove);
        if (education != null)
        {
            education.Initialize();
        }
        else
        {
            Errors.Report("[GridController] No education controller found");
        }

        GameState.SubscribeLoadingCompleted(RestoreGame);
        GameState.LoadGameState();
    }

    // A boost that gives a block arrows takes them from the board's own, as a move does.
    private void HandArrowsToBoosts()
    {
        Func<SceneObject, GridItem.Direction, SceneObject> take = NewArrow;
        foreach (var b in boosts)
        {
            if (b.GetComponent<BoostController>() is { } boost)
            {
                boost.newArrow = take;
            }
        }
    }

    protected override void OnUpdate()
    {
        MouseHandler();
        KeyHandler();
        PrepareBlocksAhead();
    }

    protected override void OnDisabled() => Clear(false, false);

    private GridItem CreateCell(int row, int col) => new(
        emptyCell!,
        board!,
        row,
        col,
        cellSize,
        cellSpacing,
        canvasLayer,
        animationCanvas!,
        UpCurrentBlock,
        static (template, parent) => template.Instantiate(parent),
        releaseBlock_!);

    public void RestoreGame()
    {
        GameState.UnsubscribeLoadingCompleted(RestoreGame);
        if (gridModel_ != null)
        {
            // A damaged file is reported in proportion: the first few bad records one by one, the rest counted.
            var damage = new ReportBudget();
            foreach (var r in GameState.GridState().ToArray())
            {
                RestoreBlock(r, damage);
            }

            damage.ReportRest("[GridController] Saved blocks skipped or mended beyond those reported: ");
        }

        NextMove(false);

        // A continued game with blocks on the board has had its first move; an empty one has not.
        awaitingFirstMove_ = !HasBlocks();
        GameState.NotifyGameRestored();
    }

    private void RestoreBlock(GridItem.Serialized r, ReportBudget damage)
    {
        var cell = gridModel_!.GetValue(r.x, r.y);
        if (cell == null)
        {
            damage.Report("[GridController] Saved block outside the board. [X:" + r.x + ";Y:" + r.y + "]");
            return;
        }

        if (!BoardRules.IsRestorableNumber(r.number))
        {
            damage.Report("[GridController] Saved block number out of range. [X:" + r.x + ";Y:" + r.y + "]; Number: " + r.number);
            return;
        }

        var arrows = r.arrows ?? [];
        foreach (var d in arrows)
        {
            if (d < GridItem.Direction.Top || d > GridItem.Direction.TopRight)
            {
                damage.Report("[GridController] Saved block arrow out of range. [X:" + r.x + ";Y:" + r.y + "]; Direction: " + d.ToString());
                return;
            }
        }

        if (!cell.IsEmpty())
        {
            // A second record for the same cell would leave the first block orphaned on the board.
            damage.Report("[GridController] Saved block for an occupied cell. [X:" + r.x + ";Y:" + r.y + "]");
            return;
        }

        var block = NewBlock();
        GridItem.ShowNumber(block, r.number);

        var map = new OrderedDictionary<GridItem.Direction, SceneObject>();
        var repeated = false;
        foreach (var d in arrows)
        {
            if (map.ContainsKey(d))
            {
                // A repeated direction adds nothing to the block: no second arrow object is made for it (a cell
                // listing one arrow a million times would otherwise build and destroy a million of them), and
                // the cell is reported once, for its first repeat.
                if (!repeated)
                {
                    repeated = true;
                    damage.Report("[GridController] Try to create existent arrow direction.Direction to add: " + d.ToString()
                        + "; Directions: [" + string.Join(", ", map.Keys.Select(static k => k.ToString())) + "]");
                }

                continue;
            }

            map[d] = NewArrow(block, d);
        }

        cell.PlaceControlBlock(block, r.number, map);
        if (r.isMasterBlock)
        {
            cell.MakeMaster();
            block.GetComponent<BlockAnimationController>()?.RunAnimation(BlockAnimationController.AnimationType.OnFire, doNothing_, true);
        }
    }

    public void Clear(bool fromPopup, bool runClearAnimation)
    {
        var model = gridModel_;
        if (model != null)
        {
            for (var x = 0; x < model.GetWidth(); x++)
            {
                for (var y = 0; y < model.GetHeight(); y++)
                {
                    model.GetValue(x, y)?.Clear(GridItem.Direction.Center, true, null, runClearAnimation);
                }
            }
        }

        if (!fromPopup)
        {
            currentPopup_ = null;
            gridModel_ = null;

            // The screen is going: what was kept goes with it.
            blocks_?.Clear();
        }

        GameState.UnsubscribeEducationBecomeCompleted(NextMove);
        GameState.UnsubscribeLoadingCompleted(RestoreGame);
        ResetControlDragAndCheck();
        if (fromPopup)
        {
            // A new game follows on this screen: the level counter must come back to 1 with it, which the reset
            // alone does not announce.
            GameState.UpLevel(1);
        }

        GameState.DisableGame();
        awaitingFirstMove_ = true;
    }

    /// <summary>Forgets the control block (destroying it), any drag and any merge step.</summary>
    internal void ResetControlDragAndCheck()
    {
        controlNumber_ = 0;
        controlArrows_.Clear();
        controlTransform_ = null;
        if (controlBlock_ != null)
        {
            ReleaseBlock(controlBlock_);
            controlBlock_ = null;
        }

        dragging_ = false;
        ignoreRelease_ = false;
        draggedBoost_ = new BoostData(null, null);
        keyBoost_ = null;
        currentCheckBlock_ = null;
        checkList_.Clear();
        checkCount_ = 0;
        chainStep_ = 0;
    }

    public List<GridItem.Serialized> CreateSerializedState() => CollectSavedCells([], reuse: false);

    // The save that ends every move refills one list with each cell's own record: it is written out at once
    // and kept nowhere, and a fresh record and arrow list per block were a good part of a move's garbage.
    private readonly List<GridItem.Serialized> savedCells_ = [];

    internal List<GridItem.Serialized> SavedState() => CollectSavedCells(savedCells_, reuse: true);

    private List<GridItem.Serialized> CollectSavedCells(List<GridItem.Serialized> list, bool reuse)
    {
        Services.Crash.Breadcrumb("[GridController] create serialize state");
        list.Clear();
        var model = gridModel_;
        if (model == null)
        {
            return list;
        }

        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                var cell = model.GetValue(x, y);

                // A block on its way out (a second chance, a new game, a remove boost, a sweep) is gone for good:
                // saved, it would come back on the next restore.
                if (cell != null && !cell.IsEmpty() && !cell.IsLeaving())
                {
                    list.Add(reuse ? cell.SavedForm() : cell.SerializeItem());
                }
            }
        }

        return list;
    }
}
