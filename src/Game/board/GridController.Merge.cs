using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Merge resolution: neighbours that point back slide into the block, which then grows and is tested again.</summary>
public sealed partial class GridController
{
    // Where the running chain is: 0 between moves, then 1 for the first growth of the block, 2 for the second...
    private int chainStep_;

    /// <summary>A merge step has started: its neighbours begin to slide into this cell's block.</summary>
    public event Action<GridItem>? MergeStepStarted;

    /// <summary>A merge step has ended: the block has grown, and this was the given step of its chain (1 for the first).</summary>
    public event Action<GridItem, int>? BlockGrew;

    private readonly KeyValuePair<GridItem, GridItem.Direction>[] slides_ = new KeyValuePair<GridItem, GridItem.Direction>[8];
    private bool startingSlides_;

    public bool CheckBlock(int x, int y, bool direct)
    {
        if (currentCheckBlock_ != null)
        {
            Errors.Report("[GridController] Checking already in process. [X:" + x + ";Y:" + y + "]");
        }

        var block = gridModel_?.GetValue(x, y);
        currentCheckBlock_ = block;
        if (block == null || block.IsEmpty())
        {
            ResetCheck();
            return false;
        }

        BoardRules.CollectSwallowed(gridModel_!, x, y, block.Number(), block.IsMasterBlock(), block.ArrowMap, checkList_, null);
        if (checkList_.Count == 0)
        {
            ResetCheck();
            return false;
        }

        checkCount_ = checkList_.Count;

        // A copy: a clear must never change the list while the slides are being started. The board's own copy
        // serves every check but one started by a clear that ended at once inside this loop, which makes its own.
        var count = checkList_.Count;
        var own = !startingSlides_ && count <= slides_.Length;
        var slides = own ? slides_ : new KeyValuePair<GridItem, GridItem.Direction>[count];
        for (var i = 0; i < count; i++)
        {
            slides[i] = checkList_.GetAt(i);
        }

        startingSlides_ |= own;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var (n, slide) = slides[i];
                slides[i] = default;
                n.Clear(slide, direct, null, true);
            }
        }
        finally
        {
            if (own)
            {
                startingSlides_ = false;
            }
        }

        MergeStepStarted?.Invoke(block);
        return true;
    }

    /// <summary>
    /// What a drop of the waiting block on an empty cell would do, worked out link by link with the move's own
    /// rule and without touching the board: the cells it would swallow, the number it would reach and the
    /// level rise that would follow. False (and an empty prediction) when the drop would merge nothing.
    /// </summary>
    internal bool PredictChain(GridItem target, ChainPrediction into)
    {
        into.Clear();
        if (controlBlock_ == null || !target.IsEmpty())
        {
            return false;
        }

        var model = gridModel_;
        if (model == null)
        {
            return false;
        }

        into.FinalNumber = BoardRules.PredictChain(model, target.X, target.Y, controlNumber_, controlArrows_, into.Links, into.StepEnds);
        into.Target = target;
        into.LevelRise = BoardRules.LevelRise(into.FinalNumber, GameState.Level());
        return into.Links.Count > 0;
    }

    public void UpCurrentBlock(GridItem caller)
    {
        if (!checkList_.Remove(caller))
        {
            Errors.Report("[GridController] Block not in remove list on check");
            return;
        }

        if (checkList_.Count > 0)
        {
            return;
        }

        var block = currentCheckBlock_;
        if (block == null)
        {
            ResetCheck();
            ResetControlValues();
            chainStep_ = 0;
            NextMove(false);
            return;
        }

        Services.Crash.Breadcrumb($"[GridController] increase block. [X:{block.X};Y:{block.Y}]");
        block.Increase(checkCount_);
        chainStep_++;
        BlockGrew?.Invoke(block, chainStep_);
        var x = block.X;
        var y = block.Y;
        ResetCheck();
        if (CheckBlock(x, y, false))
        {
            return;
        }

        ResetCheck();
        ResetControlValues();
        chainStep_ = 0;
        NextMove(false);
    }

    public void ResetCheck()
    {
        checkCount_ = 0;
        checkList_.Clear();
        currentCheckBlock_ = null;
    }
}
