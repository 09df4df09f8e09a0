using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

// Pointer input: picking up the control block or a boost item, following the pointer, and the drops.
public sealed partial class GridController
{
    private readonly List<HitArea> hits_ = [];

    /// <summary>How far (canvas units) a press may move and still count as a tap where it began.</summary>
    private const float TAP_SLOP = 24f;

    // The waiting block or boost item pressed on, and where: a release close by is a tap, not a drag.
    private SceneObject? pressedItem_;
    private Vector2 pressedAt_;

    // The release that ends the current press must drop nothing: Escape let go of what the pointer held, or
    // the press came while the loading cover hid the board.
    private bool ignoreRelease_;

    /// <summary>The loading cover: while it is on show the player cannot see the board, so it takes no input.</summary>
    public SceneObject? loadingCover;

    private bool UnderCover() => loadingCover is { ActiveInHierarchy: true };

    /// <summary>
    /// The waiting block or a boost item was tapped rather than dragged (a used-up boost too, which cannot be
    /// picked): nothing is played, and the screen's hint line says how it is.
    /// </summary>
    public event Action<SceneObject>? TappedInPlace;

    /// <summary>The pointer logic, once per frame.</summary>
    private void MouseHandler()
    {
        if (UnderCover())
        {
            ignoreRelease_ |= Engine.Current!.Input.PressedThisFrame;
            return;
        }

        if (controlBlock_ == null || (currentPopup_ != null && currentPopup_.IsShown()))
        {
            return;
        }

        var input = Engine.Current!.Input;
        if (input.PressedThisFrame)
        {
            // The pointer takes over from the keys: a boost the keys picked goes home first.
            ignoreRelease_ = false;
            PutBackKeyBoost();
            OnPointerPressed();
        }

        // A press and its release in one frame (a touchpad tap) is a tap: the press picks, the release drops.
        if (input.ReleasedThisFrame && ignoreRelease_)
        {
            ignoreRelease_ = false;
            pressedItem_ = null;
        }
        else if (input.ReleasedThisFrame)
        {
            dragging_ = false;
            var world = PointerWorld();
            var tapped = pressedItem_ != null && Vector2.Distance(world, pressedAt_) <= TAP_SLOP ? pressedItem_ : null;
            pressedItem_ = null;
            ReleaseAt(world);
            if (tapped != null)
            {
                TappedInPlace?.Invoke(tapped);
            }
        }
        else if (!input.PressedThisFrame && dragging_ && controlTransform_ != null)
        {
            controlTransform_.AnchoredPosition = GetScreenPosition();
        }

        ShowHandOverPlayable();
    }

    /// <summary>
    /// The hand over what a press or a tap of the board acts on: the waiting block, a boost that can be picked,
    /// an empty cell the block would go to, and while something is dragged.
    /// </summary>
    private void ShowHandOverPlayable()
    {
        var engine = Engine.Current!;
        var input = engine.Input;
        if (!input.PointerOnScreen || input.UsingKeys)
        {
            return;
        }

        if (dragging_ || IsPlayable(GetHitObject(true, PointerWorld())))
        {
            engine.Cursor = PointerCursor.Hand;
        }
    }

    private bool IsPlayable(SceneObject? hit)
    {
        if (hit == null)
        {
            return false;
        }

        if (hit == controlBlock_)
        {
            return true;
        }

        if (IsBoostItem(hit))
        {
            return GameState.EducationCompleted() && hit.GetComponent<BoostController>() is { } boost && boost.IsMovable();
        }

        if (draggedBoost_.draggable != null)
        {
            return false;
        }

        var cell = CellOf(hit);
        return cell != null && cell.IsEmpty() && cell.GetEmptyBlock() == hit
            && (GameState.EducationCompleted() || education?.TargetCell == (cell.X, cell.Y));
    }

    private void OnPointerPressed()
    {
        ignoreRelease_ = false;
        var world = PointerWorld();
        var hit = GetHitObject(true, world);
        pressedItem_ = hit != null && (hit == controlBlock_ || IsBoostItem(hit)) && GameState.EducationCompleted() ? hit : null;
        pressedAt_ = world;
        SceneObject? picked = null;
        if (hit != null && hit == controlBlock_)
        {
            picked = hit;
        }
        else if (hit != null && IsBoostItem(hit) && GameState.EducationCompleted())
        {
            var boost = hit.GetComponent<BoostController>();
            if (boost == null || !boost.IsMovable())
            {
                return;
            }

            draggedBoost_.draggable = hit;
            picked = hit;
        }

        if (picked == null)
        {
            return;
        }

        // The picked object starts following the pointer from the next frame.
        controlTransform_ = picked.Rect;
        dragging_ = true;
    }

    /// <summary>
    /// A release, or a tap, at a point of the board's canvas: the picked boost or the waiting block is dropped on
    /// what lies there. The keys drop through here too, at the centre of the cursor's cell.
    /// </summary>
    private void ReleaseAt(Vector2 world)
    {
        var hit = GetHitObject(false, world);
        if (hit == null)
        {
            ResetBoost();
            ResetControlBlockState();
            return;
        }

        var cell = CellOf(hit);
        if (cell != null && hit == cell.GetControlBlock())
        {
            if (draggedBoost_.draggable == null)
            {
                ResetControlBlockState();
                Refuse();
                return;
            }

            // A boost acts on the cell that holds the block, while the block sits in it (not lifted for an
            // animation).
            if (hit.Parent == cell.GetEmptyBlock())
            {
                hit = cell.GetEmptyBlock();
            }
        }

        // Only a cell of the board takes a drop: anything else (a cover, a popup's backdrop) names no cell.
        if (cell == null || hit != cell.GetEmptyBlock())
        {
            ResetBoost();
            ResetControlBlockState();
            return;
        }

        var (x, y) = (cell.X, cell.Y);

        if (draggedBoost_.draggable != null)
        {
            DropBoost(cell, x, y);
        }
        else
        {
            DropControlBlock(cell, x, y);
        }
    }

    private void DropBoost(GridItem? cell, int x, int y)
    {
        draggedBoost_.hitted = cell;
        var boost = draggedBoost_.draggable!.GetComponent<BoostController>();
        if (boost == null)
        {
            ResetBoost();
            return;
        }

        var type = boost.GetBoostType();
        Services.Crash.Breadcrumb($"[GridController] boost placed. [X: {x}; Y: {y}]; boostType: {type}");
        if (GameState.GetBoostPayment(type) == BoostController.BoostPayment.Ad)
        {
            // Waits where it was dropped for the advert's outcome.
            Services.Crash.Breadcrumb("[GridController] boost for ad only");
            return;
        }

        var coins = GameState.CoinsBallance();
        if (coins < GameState.BOOST_PRICE)
        {
            // On a block the boost would have been bought: the player is told how many coins are missing. The
            // item goes home at once, not left on the board under the popup; the drop is remembered for the
            // popup's answer (an advert that pays for the boost applies it there).
            if (cell != null && !cell.IsEmpty() && NECPopup != null)
            {
                boost.ResetPosition();
                OpenPopup(NECPopup, IPopup.PopupInitializer.NECInitializer(GameState.BOOST_PRICE - coins, type), "not enough coins");
                return;
            }

            ResetBoost();
            return;
        }

        boost.Apply(cell, applied => BeforeBoostApplied(boost, x, y, applied), () => AfterBoostApplied(boost, x, y));
    }

    private void BeforeBoostApplied(BoostController boost, int x, int y, bool applied)
    {
        var type = boost.GetBoostType();
        Services.Crash.Breadcrumb($"[GridController] boost almoust applied. [X: {x}; Y: {y}]; Applied: {applied}boostType: {type}");
        ResetBoost();
        if (applied && GameState.EducationCompleted())
        {
            ConsumeMoveAndPay(type);
        }
    }

    private void AfterBoostApplied(BoostController boost, int x, int y)
    {
        if (BoostController.UsesUpMove(boost.GetBoostType()) && !CheckBlock(x, y, false))
        {
            NextMove(false);
        }
    }

    /// <summary>Every boost but remove uses up the move; a boost still on sale is charged and wasted.</summary>
    private void ConsumeMoveAndPay(BoostController.BoostType type)
    {
        if (BoostController.UsesUpMove(type))
        {
            if (controlBlock_ != null)
            {
                ReleaseBlock(controlBlock_);
            }

            ResetControlValues();
        }

        if (GameState.GetBoostPayment(type) == BoostController.BoostPayment.Coins)
        {
            GameState.DecreaseBallance(GameState.BOOST_PRICE);
            GameState.WasteBoost(type);
        }
    }

    private void DropControlBlock(GridItem? cell, int x, int y)
    {
        if (cell == null)
        {
            ResetControlBlockState();
            return;
        }

        if (!cell.IsEmpty())
        {
            Services.Crash.Breadcrumb($"[GridController] canced hit. Origin: [X: {cell.X}; Y: {cell.Y}Origin number: {controlNumber_}Placed: [X: {x}; Y: {y}]; Placed number: {cell.Number()}");
            ResetControlBlockState();
            Refuse();
            return;
        }

        if (!GameState.EducationCompleted() && education?.GetMove() != (cell.X, cell.Y))
        {
            ResetControlBlockState();
            Refuse();
            return;
        }

        Services.Crash.Breadcrumb($"[GridController] block placed. Origin: [X: {cell.X}; Y: {cell.Y}Origin number: {controlNumber_}Placed: [X: {x}; Y: {y}]; ");
        GameState.PlaySound(GameState.AudioType.BlockPlace);
        cell.PlaceControlBlock(controlBlock_!, controlNumber_, controlArrows_);
        ResetControlValues();
        if (!CheckBlock(x, y, false))
        {
            NextMove(false);
        }
    }

    /// <summary>A drop the cell does not take is answered: the waiting block, back home, gives a short shake.</summary>
    private void Refuse() => controlBlock_?.GetComponent<Animator>()?.SetTrigger(BlockTemplates.REFUSED_TRIGGER);

    /// <summary>
    /// The cell that would refuse the waiting block if it were let go now, or none: a cell that holds a block,
    /// or in the tutorial any cell but the lesson's, under the dragged block or the keyboard's cursor. Only a
    /// hint for the player, in the same places as <see cref="DropTarget"/>.
    /// </summary>
    internal GridItem? RefusedCell()
    {
        var frame = Engine.Current!.FrameCount;
        if (refusedFrame_ != frame)
        {
            refusedFrame_ = frame;
            refused_ = FindRefusedCell();
        }

        return refused_;
    }

    private long refusedFrame_ = -1;
    private GridItem? refused_;

    private GridItem? FindRefusedCell()
    {
        if (controlBlock_ == null || draggedBoost_.draggable != null || (currentPopup_ != null && currentPopup_.IsShown()))
        {
            return null;
        }

        if (!HeldAt(out var at))
        {
            return null;
        }

        var hit = GetHitObject(false, at);
        var cell = hit != null ? CellOf(hit) : null;
        if (cell == null || (hit != cell.GetEmptyBlock() && (hit != cell.GetControlBlock() || hit!.Parent != cell.GetEmptyBlock())))
        {
            return null;
        }

        return !cell.IsEmpty() || (!GameState.EducationCompleted() && education?.GetMove() != (cell.X, cell.Y)) ? cell : null;
    }

    /// <summary>The pointer's position in the board canvas's units.</summary>
    private Vector2 PointerWorld()
    {
        var engine = Engine.Current!;
        return engine.ScreenToWorld(engine.Input.Position, ethalonWidth);
    }

    /// <summary>The object at a point; without <paramref name="checkControl"/> the dragged things are looked through.</summary>
    private SceneObject? GetHitObject(bool checkControl, Vector2 world)
    {
        var engine = Engine.Current!;
        engine.HitTest(world, hits_);
        foreach (var h in hits_)
        {
            var o = h.Owner;
            if (!checkControl && (o == controlBlock_ || IsBoostItem(o)))
            {
                continue;
            }

            return o;
        }

        return null;
    }

    /// <summary>The anchored position that puts the picked object under the pointer.</summary>
    private Vector2 GetScreenPosition()
    {
        var input = Engine.Current!.Input;
        var w = ethalonWidth;
        var h = w * (input.ScreenHeight / input.ScreenWidth);
        var r = controlTransform_!;
        var parent = r.Owner.Parent?.Rect;
        var parentPosition = parent?.AnchoredPosition ?? Vector2.Zero;
        var x = (input.Position.X * (w / input.ScreenWidth)) - (w * r.AnchorMax.X) - parentPosition.X;
        var y = (input.Position.Y * (h / input.ScreenHeight)) - (h * r.AnchorMax.Y) - parentPosition.Y - (r.SizeDelta.Y / 2f);
        return new Vector2(x, y);
    }

    /// <summary>Sends a picked or waiting boost item home and forgets it.</summary>
    public void ResetBoost()
    {
        draggedBoost_.draggable?.GetComponent<BoostController>()?.ResetPosition();
        draggedBoost_.draggable = null;
        draggedBoost_.hitted = null;
    }

    /// <summary>The outcome of a rewarded advert, delivered by the advert trigger.</summary>
    public void OnRewarded(bool isRewarded, IPopup.PopupType popupType)
    {
        Services.Crash.Breadcrumb($"[GridController] OnRewarded:: isRewarded: {isRewarded}; popupType: {popupType}");
        switch (popupType)
        {
            case IPopup.PopupType.GameOver:
                if (isRewarded)
                {
                    ClearPart();
                }
                else
                {
                    Clear(true, true);
                    NextMove(true);
                }

                break;
            case IPopup.PopupType.NotEnoughCoins:
            case IPopup.PopupType.AdPlice:
                if (!isRewarded)
                {
                    ResetBoost();
                    break;
                }

                ApplyRewardedBoost();
                break;
            default:
                Errors.Report("[CountController] Unreacheble code");
                break;
        }
    }

    private void ApplyRewardedBoost()
    {
        var boost = draggedBoost_.draggable?.GetComponent<BoostController>();
        if (boost == null)
        {
            return;
        }

        var type = boost.GetBoostType();
        // The advert pays for the boost: the balance is brought up to exactly its price, never taken down to it.
        if (GameState.GetBoostPayment(type) == BoostController.BoostPayment.Coins && GameState.CoinsBallance() < GameState.BOOST_PRICE)
        {
            GameState.IncreaseBallance(GameState.BOOST_PRICE - GameState.CoinsBallance());
        }

        boost.Apply(draggedBoost_.hitted, applied =>
        {
            if (!applied || !GameState.EducationCompleted())
            {
                ResetBoost();
                return;
            }

            ConsumeMoveAndPay(type);
        }, () =>
        {
            var hitted = draggedBoost_.hitted;
            if (BoostController.UsesUpMove(type) && hitted != null && !CheckBlock(hitted.X, hitted.Y, false))
            {
                NextMove(false);
            }

            ResetBoost();
        });
    }

    private bool IsBoostItem(SceneObject o)
    {
        foreach (var b in boosts)
        {
            if (b == o)
            {
                return true;
            }
        }

        return false;
    }

    private GridItem? CellAt(int x, int y) => gridModel_?.GetValue(x, y);

    /// <summary>The cell a hit object belongs to (its empty-cell object or the block on it), as the object's tag names it.</summary>
    private static GridItem? CellOf(SceneObject hit) => hit.GetComponent<CellTag>()?.Cell;

    /// <summary>
    /// The empty cell the waiting block would land on if it were let go now, or none: under the dragged block, or
    /// under the keyboard's cursor while that shows. Only a hint for the player: the drop itself is decided on
    /// release. The tutorial marks its own target, so none then.
    /// </summary>
    internal GridItem? DropTarget()
    {
        // Asked by more than one hint each frame (the highlight, the chain preview): one hit test serves them all.
        var frame = Engine.Current!.FrameCount;
        if (dropTargetFrame_ != frame)
        {
            dropTargetFrame_ = frame;
            dropTarget_ = FindDropTarget();
        }

        return dropTarget_;
    }

    private long dropTargetFrame_ = -1;
    private GridItem? dropTarget_;

    /// <summary>Where the held waiting block aims: the pointer while it is dragged, else the keys' ring.</summary>
    private bool HeldAt(out Vector2 at)
    {
        if (dragging_)
        {
            at = PointerWorld();
            return true;
        }

        if (CursorCell() is { } cursor)
        {
            at = CellCentre(cursor);
            return true;
        }

        at = default;
        return false;
    }

    private GridItem? FindDropTarget()
    {
        if (controlBlock_ == null || draggedBoost_.draggable != null || !GameState.EducationCompleted())
        {
            return null;
        }

        if (!HeldAt(out var at))
        {
            return null;
        }

        var hit = GetHitObject(false, at);
        var cell = hit != null ? CellOf(hit) : null;
        return cell != null && cell.IsEmpty() && cell.GetEmptyBlock() == hit ? cell : null;
    }
}
