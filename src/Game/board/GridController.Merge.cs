using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Merge resolution: neighbours that point back slide into the block, which then grows and is tested again.</summary>
public sealed partial class GridController
{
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

        var model = gridModel_!;
        foreach (var d in block.GetDirections())
        {
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            if (dx == 0 && dy == 0)
            {
                continue;
            }

            // Off the board the model answers with no cell.
            var n = model.GetValue(x + dx, y + dy);
            if (n == null || n.IsEmpty())
            {
                continue;
            }

            var back = GridItem.GetOppositeDirection(d);
            if (!n.HasArrow(back))
            {
                continue;
            }

            var swallowed = n.Number() == block.Number()
                || block.IsMasterBlock()
                || (n.IsMasterBlock() && n.Number() < block.Number());
            if (swallowed)
            {
                checkList_[n] = back;
            }
        }

        if (checkList_.Count == 0)
        {
            ResetCheck();
            return false;
        }

        checkCount_ = checkList_.Count;

        // A copy: a clear must never change the list while the slides are being started.
        foreach (var (n, slide) in checkList_.ToArray())
        {
            n.Clear(slide, direct, null, true);
        }

        return true;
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
            NextMove(false);
            return;
        }

        Services.Crash.Breadcrumb("[GridController] increase block. [X:" + block.X + ";Y:" + block.Y + "]");
        block.Increase(checkCount_);
        var x = block.X;
        var y = block.Y;
        ResetCheck();
        if (CheckBlock(x, y, false))
        {
            return;
        }

        ResetCheck();
        ResetControlValues();
        NextMove(false);
    }

    public void ResetCheck()
    {
        checkCount_ = 0;
        checkList_.Clear();
        currentCheckBlock_ = null;
    }
}
