using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

// Keyboard and pad: a cursor on the board's cells, the waiting block dropped on it, and the boosts picked by
// number. A drop by key is a tap at the centre of the cursor's cell, so every check of a tap applies to it.
public sealed partial class GridController
{
    /// <summary>How far a boost picked by key stands up out of the bar, in canvas units.</summary>
    public const float KEY_BOOST_LIFT = 44f;

    private (int X, int Y) cursor_ = (-1, -1);
    private bool cursorShown_;
    private (int X, int Y)? lessonCell_;
    private SceneObject? keyBoost_;

    /// <summary>
    /// The cell the keyboard's cursor is on, or none while it is hidden: before the first key, while the pointer
    /// is used, and while the board takes no input (a move resolving, a popup open).
    /// </summary>
    internal GridItem? CursorCell()
    {
        // A button the keys focused (the top bar's back) has the keys' attention instead.
        var engine = Engine.Current!;
        if (!cursorShown_ || controlBlock_ == null || !engine.Input.UsingKeys || engine.FocusedButton != null || (currentPopup_ != null && currentPopup_.IsShown()))
        {
            return null;
        }

        FollowLesson();
        return CellAt(cursor_.X, cursor_.Y);
    }

    /// <summary>
    /// In the tutorial the cursor goes to the cell each lesson marks as the lesson begins, so Enter does what the
    /// lesson shows. Asked by the drawing too, so the ring is never drawn a frame on the last lesson's cell.
    /// </summary>
    private void FollowLesson()
    {
        var lesson = GameState.EducationCompleted() ? null : education?.TargetCell;
        if (lesson != lessonCell_)
        {
            lessonCell_ = lesson;
            if (lesson is { } cell)
            {
                cursor_ = (cell.x, cell.y);
            }
        }
    }

    /// <summary>The boost the keys picked and the cursor now aims, or none.</summary>
    internal BoostController? CursorBoost() =>
        keyBoost_ != null && keyBoost_ == draggedBoost_.draggable ? keyBoost_.GetComponent<BoostController>() : null;

    private void KeyHandler()
    {
        var input = Engine.Current!.Input;
        if (!input.UsingKeys)
        {
            cursorShown_ = false;
        }

        FollowLesson();

        // The same gate as the pointer's: no keys while a move resolves or a popup is open.
        if (gridModel_ == null || controlBlock_ == null || (currentPopup_ != null && currentPopup_.IsShown()))
        {
            return;
        }

        if (dragging_)
        {
            // Escape lets go of what the pointer holds: it goes home.
            if (input.Consume(Key.Escape))
            {
                dragging_ = false;
                letGo_ = true;
                ResetBoost();
                ResetControlBlockState();
            }

            return;
        }

        var step = CursorStep(input);
        if (step != (0, 0))
        {
            ShowOrMoveCursor(step);
        }

        for (var i = 0; i < BoostKeys.Length; i++)
        {
            if (input.Consume(BoostKeys[i]))
            {
                PickBoostByKey((BoostController.BoostType)(i + 1));
            }
        }

        if (input.Consume(Key.Enter) | input.Consume(Key.Space))
        {
            // A lesson marks its cell and its hint says Enter drops the block there, so there the first Enter
            // plays at once; elsewhere it only shows where the cursor is, so a drop never lands unseen.
            if (!cursorShown_ && lessonCell_ != null)
            {
                ShowOrMoveCursor((0, 0));
            }

            if (cursorShown_)
            {
                // Exactly a tap on the cell: the same hit, the same checks.
                ReleaseAt(CellCentre(CellAt(cursor_.X, cursor_.Y)!));
            }
            else
            {
                ShowOrMoveCursor((0, 0));
            }
        }

        if (CursorBoost() != null && input.Consume(Key.Escape))
        {
            PutBackKeyBoost();
        }
    }

    /// <summary>The boost each number key picks, in the bar's order: plus one, rotate, remove, all sides.</summary>
    private static readonly Key[] BoostKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    private static (int X, int Y) CursorStep(InputState input)
    {
        int x = 0, y = 0;
        if (input.Consume(Key.Left) | input.Consume(Key.A))
        {
            x--;
        }

        if (input.Consume(Key.Right) | input.Consume(Key.D))
        {
            x++;
        }

        // Rows count down from the top edge.
        if (input.Consume(Key.Up) | input.Consume(Key.W))
        {
            y--;
        }

        if (input.Consume(Key.Down) | input.Consume(Key.S))
        {
            y++;
        }

        return (x, y);
    }

    /// <summary>The first key shows the cursor where it was (at first, the board's middle or the lesson's cell); later ones move it, up to the edges.</summary>
    private void ShowOrMoveCursor((int X, int Y) step)
    {
        var width = gridModel_!.GetWidth();
        var height = gridModel_.GetHeight();
        if (cursor_.X < 0 || cursor_.X >= width || cursor_.Y < 0 || cursor_.Y >= height)
        {
            cursor_ = (width / 2, height / 2);
        }

        if (!cursorShown_)
        {
            cursorShown_ = true;
            return;
        }

        cursor_ = (Math.Clamp(cursor_.X + step.X, 0, width - 1), Math.Clamp(cursor_.Y + step.Y, 0, height - 1));
    }

    /// <summary>
    /// A number key picks its boost as a press on the item would (not in the tutorial, not once bought); the same
    /// number again puts it back, another number swaps it.
    /// </summary>
    private void PickBoostByKey(BoostController.BoostType type)
    {
        SceneObject? item = null;
        foreach (var b in boosts)
        {
            if (b.GetComponent<BoostController>()?.GetBoostType() == type)
            {
                item = b;
            }
        }

        var again = item != null && CursorBoost() != null && keyBoost_ == item;
        if (draggedBoost_.draggable != null)
        {
            // Also a boost left waiting for its advert: the player has moved on to another.
            ResetBoost();
        }

        keyBoost_ = null;

        if (again || item == null || !GameState.EducationCompleted() || item.GetComponent<BoostController>() is not { } boost || !boost.IsMovable())
        {
            return;
        }

        draggedBoost_.draggable = item;
        keyBoost_ = item;
        item.Rect.AnchoredPosition = boost.originPosition + new Vector2(0f, KEY_BOOST_LIFT);
        ShowOrMoveCursor((0, 0));
    }

    /// <summary>A boost the keys picked goes home; one the pointer holds, or one waiting for its advert, stays.</summary>
    private void PutBackKeyBoost()
    {
        if (CursorBoost() != null)
        {
            ResetBoost();
        }

        keyBoost_ = null;
    }

    /// <summary>The middle of a cell in the board canvas's units, where a tap on it would land.</summary>
    private static Vector2 CellCentre(GridItem cell) => cell.GetEmptyBlock().Rect.WorldCenter;
}
