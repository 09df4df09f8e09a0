using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The move cycle: closing one move (save, sweep) and handing out the next control block.</summary>
public sealed partial class GridController
{
    private bool awaitingFirstMove_;

    /// <summary>
    /// No move has ended yet in this game: from a new game (or a continued one with an empty board) until the
    /// first placement or boost has run its course. The screen shows its hint line meanwhile.
    /// </summary>
    internal bool AwaitingFirstMove => awaitingFirstMove_;

    public void NextMove(bool newGame)
    {
        if (!newGame)
        {
            awaitingFirstMove_ = false;
        }

        var completed = GameState.EducationCompleted();
        if (controlBlock_ != null)
        {
            if (!completed)
            {
                Errors.Report("[GridController] Control block was not cleared before next move");
            }

            // The new block replaces the stale one: two blocks must never wait at home.
            ReleaseBlock(controlBlock_);
            ResetControlValues();
        }

        var saved = false;
        if (completed)
        {
            if (!newGame)
            {
                GameState.SaveSessionState(SavedState());
                saved = true;
                var level = GameState.Level();
                var offered = GameState.UseBoostDialogShown();
                ClearMinimumBlocks();

                // The save above holds the level from before the sweep: a continue or a restart after a crash would
                // then pay the same rise again, or make the once-a-game boost offer again. Saved once more when
                // the sweep changed either, unless it ended the game.
                if ((GameState.Level() != level || GameState.UseBoostDialogShown() != offered) && GameState.HasValidSave())
                {
                    GameState.SaveSessionState(SavedState());
                }
            }
        }
        else
        {
            if (education != null)
            {
                education.SwitchEducationStage();
            }
            else
            {
                Errors.Report("[GridController] No education controller found");
            }

            if (!newGame)
            {
                ClearMinimumBlocks();
            }
        }

        controlBlock_ = CreateControlBlock();
        ResetControlBlockState();

        // Kept with the save above, so a Continue hands back this very block.
        if (saved && controlBlock_ != null)
        {
            GameState.SaveWaitingBlock(controlNumber_, controlArrows_.Keys);
        }
    }

    public SceneObject? CreateControlBlock()
    {
        // The block kept with a continued game is offered once, to the restored board's first block; the
        // tutorial's scripted blocks leave it unused.
        var kept = GameState.TakeWaitingBlock();
        if (!GameState.EducationCompleted())
        {
            if (education != null)
            {
                return CreateEducationBlock();
            }

            // Without the tutorial controller the game goes on with ordinary blocks.
            Errors.Report("[GridController] No education controller found");
        }

        if (controlPrebaf == null || arrow == null || sideArrow == null)
        {
            Errors.Report("[GridController] No block templates found");
            return null;
        }

        var block = NewBlock();
        if (kept != null && KeptBlockFits(kept))
        {
            controlNumber_ = kept.number;
            GridItem.ShowNumber(block, controlNumber_);
            if (controlArrows_.Count != 0)
            {
                Errors.Report("[GridController] Arrows dictionary is not empty on creation arrows for control block");
            }

            foreach (var d in kept.arrows)
            {
                controlArrows_[d] = NewArrow(block, d);
            }

            return block;
        }

        // Worked in 64 bits: a level near the top of the int range must not wrap the number round.
        long level = GameState.Level();
        var offset = (long)Math.Floor(EvaluateCurve(numberCurve, Services.Random.Value()));
        var number = Math.Clamp(level + offset, level, level + GameState.LEVEL_DELTA);
        // A block is never below 1, even under a level read from a damaged save: the restore would refuse it.
        controlNumber_ = (int)Math.Clamp(number, 1L, int.MaxValue);
        GridItem.ShowNumber(block, controlNumber_);

        var count = (int)Math.Clamp(Math.Floor(EvaluateCurve(arrowCurve, Services.Random.Value())), 1d, 8d);
        if (controlArrows_.Count != 0)
        {
            Errors.Report("[GridController] Arrows dictionary is not empty on creation arrows for control block");
        }

        for (var i = 0; i < count; i++)
        {
            var d = (GridItem.Direction)Services.Random.Range(1, 8);
            while (controlArrows_.ContainsKey(d))
            {
                d = GridItem.GetRotatedDirection(d);
            }

            controlArrows_[d] = NewArrow(block, d);
        }

        return block;
    }

    /// <summary>
    /// Whether a kept waiting block is one this game could have drawn now: a number in the level's range and
    /// one to eight different arrows. One that is not (a damaged file, or a game whose level moved on) is
    /// reported and a new block is drawn in its place.
    /// </summary>
    private static bool KeptBlockFits(GameState.SerializedWaitingBlock kept)
    {
        var level = GameState.Level();
        var fits = BoardRules.WaitingBlockFits(kept.number, kept.arrows, level);
        if (!fits)
        {
            Errors.Report("[GridController] Saved waiting block does not fit the game. Number: " + kept.number + "; Level: " + level
                + "; Arrows: [" + string.Join(", ", kept.arrows.Select(static d => d.ToString())) + "]; a new one is drawn");
        }

        return fits;
    }

    /// <summary>The tutorial's scripted block for the current move, or none during the boost descriptions.</summary>
    public SceneObject? CreateEducationBlock()
    {
        if (education == null)
        {
            Errors.Report("[GridController] No education controller found");
            return null;
        }

        if (!education.IsMoveStage())
        {
            return null;
        }

        var move = education.GetMove();
        var item = gridModel_?.GetValue(move.x, move.y);
        if (item == null)
        {
            Errors.Report("[GridController] Not item found. [X:" + move.x + ";Y:" + move.y + "]. On education block creation");

            // Without the target cell the scripted move cannot be made.
            return null;
        }

        education.PrepareItem(item);
        if (controlPrebaf == null || arrow == null || sideArrow == null)
        {
            Errors.Report("[GridController] No block templates found");
            return null;
        }

        var block = NewBlock();
        controlNumber_ = education.GetEducationBlockNumber();
        GridItem.ShowNumber(block, controlNumber_);
        if (controlArrows_.Count != 0)
        {
            Errors.Report("[GridController] Arrows dictionary is not empty on creation arrows for control block");
        }

        foreach (var d in education.GetEducationDirections())
        {
            var a = NewArrow(block, d);
            if (controlArrows_.TryGetValue(d, out var earlier))
            {
                Errors.Report("[GridController] Direction for arrow exists on creation arrows for control block");
                Destroy(earlier);
            }

            controlArrows_[d] = a;
        }

        return block;
    }

    /// <summary>Whether a block stays on the board (one on its way out does not count).</summary>
    private bool HasBlocks()
    {
        var model = gridModel_;
        for (var x = 0; model != null && x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                if (model.GetValue(x, y) is { } cell && !cell.IsEmpty() && !cell.IsLeaving())
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void ResetControlValues()
    {
        controlBlock_ = null;
        controlNumber_ = 0;
        controlArrows_.Clear();
    }

    public void ResetControlBlockState()
    {
        if (controlBlock_ == null)
        {
            return;
        }

        var r = controlBlock_.Rect;
        r.AnchorMax = anchorMax;
        r.AnchorMin = anchorMin;
        r.Pivot = pivot;
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = new System.Numerics.Vector2(cellSize, cellSize);
    }

    public void ProcessGameOver()
    {
        Clear(true, true);
        NextMove(true);
    }

    private static double EvaluateCurve(Curve? curve, float at)
    {
        if (curve == null)
        {
            return 0d;
        }

        var v = curve.Evaluate(at);
        return float.IsFinite(v) ? v : 0d;
    }
}
