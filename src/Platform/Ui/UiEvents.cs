using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// Turns input into button clicks. The pointer: the button pressed on must be the one released on. The keys:
/// Tab and Shift+Tab walk a focus through the buttons the pointer could press now, in reading order; where the
/// buttons are a menu or a popup (any that is not a way back), the arrow keys move it too and it lands on the
/// first of them by itself; Enter or Space presses the focused one. Elsewhere (the board) the arrows and Enter
/// are left to the game.
/// </summary>
internal sealed class UiEvents
{
    /// <summary>Centres closer in height than this (canvas units) count as one row of the reading order.</summary>
    private const float RowTolerance = 24f;

    private readonly Engine engine_;
    private readonly List<Button> reachable_ = new(16);
    private readonly List<Canvas> canvases_ = new(8);
    private Button? pressed_;
    private Button? focused_;
    private Button? hovered_;
    private Button? pressedDown_;

    public UiEvents(Engine engine) => engine_ = engine;

    /// <summary>The focused button while it can be pressed; one that went away with its popup is let go next frame.</summary>
    public Button? Focused => focused_ != null && IsUsable(focused_) ? focused_ : null;

    public void Reset()
    {
        pressed_ = null;
        SetFocus(null);
        SetHover(null, null);
    }

    public void Process()
    {
        ProcessPointer();
        ProcessKeys();
    }

    private void ProcessPointer()
    {
        var input = engine_.Input;

        // What lies under the pointer is asked every frame: a popup may open under a pointer that stands still.
        var edge = input.PressedThisFrame || input.ReleasedThisFrame;
        var hover = input.PointerOnScreen && !input.UsingKeys;
        var under = edge || hover ? FindButton(input.Position) : null;
        if (input.PressedThisFrame)
        {
            pressed_ = under;
        }

        if (input.ReleasedThisFrame)
        {
            var p = pressed_;
            pressed_ = null;
            if (p != null && under == p && p.Stage != ComponentStage.Destroyed)
            {
                p.Click();
            }
        }

        if (!hover)
        {
            under = null;
        }

        SetHover(under, pressed_ != null && pressed_ == under && input.IsDown ? under : null);
        engine_.Cursor = under != null ? PointerCursor.Hand : PointerCursor.Default;
    }

    /// <summary>The looks of the button under the pointer, and of the one held down on; a full-screen control shows none.</summary>
    private void SetHover(Button? hovered, Button? down)
    {
        if (hovered_ != hovered)
        {
            if (hovered_ != null)
            {
                hovered_.IsHovered = false;
            }

            hovered_ = hovered;
            if (hovered != null)
            {
                hovered.IsHovered = hovered.Focusable;
            }
        }

        if (pressedDown_ != down)
        {
            if (pressedDown_ != null)
            {
                pressedDown_.IsPressedDown = false;
            }

            pressedDown_ = down;
            if (down != null)
            {
                down.IsPressedDown = down.Focusable;
            }
        }
    }

    private void ProcessKeys()
    {
        var input = engine_.Input;
        if (!input.UsingKeys)
        {
            // The focus shows only while the keys are in use; the pointer takes over from wherever it is.
            SetFocus(null);
            return;
        }

        var tab = input.Consume(Key.Tab);
        var direction = ArrowDirection(input);
        var confirm = input.WasPressed(Key.Enter) || input.WasPressed(Key.Space);
        var focusValid = focused_ != null && IsUsable(focused_) && IsReachable(focused_);
        if (!tab && direction == Vector2.Zero && !confirm && (focusValid || !HasMenuButton()))
        {
            if (!focusValid)
            {
                SetFocus(null);
            }

            return;
        }

        CollectReachable();
        if (direction != Vector2.Zero && PressArrowButton(input))
        {
            return;
        }

        var menu = HasMenu();
        if (!focusValid)
        {
            SetFocus(null);
            if (tab)
            {
                SetFocus(Step(input.ShiftHeld ? -1 : 1));
                return;
            }

            // In a menu the focus comes up on its first button that is not a way back, and a first arrow moves
            // it on from there at once, as every later one does; a first Enter only shows it, so nothing is
            // pressed unseen. Elsewhere the keys go on to the board.
            if (menu)
            {
                SetFocus(FirstChoice());
                if (direction != Vector2.Zero)
                {
                    SetFocus(Nearest(direction) ?? focused_);
                }

                ConsumeConfirm(input, confirm);
                ConsumeArrows(input, direction);
            }

            return;
        }

        if (tab)
        {
            SetFocus(Step(input.ShiftHeld ? -1 : 1));
        }
        else if (direction != Vector2.Zero)
        {
            if (menu)
            {
                SetFocus(Nearest(direction) ?? focused_);
                ConsumeArrows(input, direction);
            }
            else
            {
                // Outside a menu the arrows belong to the board: the focus lets go of the top bar.
                SetFocus(null);
            }
        }

        if (confirm && focused_ != null)
        {
            ConsumeConfirm(input, confirm);
            focused_.Click();
        }
    }

    /// <summary>Presses a reachable button that one of the arrows pressed this frame belongs to; the focus stays.</summary>
    private bool PressArrowButton(InputState input)
    {
        foreach (var b in reachable_)
        {
            if (b.ArrowKey is Key key && input.WasPressed(key))
            {
                ConsumeArrows(input, Vector2.One);
                b.Click();
                return true;
            }
        }

        return false;
    }

    private static Vector2 ArrowDirection(InputState input)
    {
        var d = Vector2.Zero;
        if (input.WasPressed(Key.Up))
        {
            d.Y += 1f;
        }

        if (input.WasPressed(Key.Down))
        {
            d.Y -= 1f;
        }

        if (input.WasPressed(Key.Left))
        {
            d.X -= 1f;
        }

        if (input.WasPressed(Key.Right))
        {
            d.X += 1f;
        }

        return d;
    }

    private static void ConsumeArrows(InputState input, Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            return;
        }

        input.Consume(Key.Up);
        input.Consume(Key.Down);
        input.Consume(Key.Left);
        input.Consume(Key.Right);
    }

    private static void ConsumeConfirm(InputState input, bool confirm)
    {
        if (confirm)
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
        }
    }

    /// <summary>The focus moved by one in reading order, round the ends.</summary>
    private Button? Step(int by)
    {
        if (reachable_.Count == 0)
        {
            return null;
        }

        var i = focused_ != null ? reachable_.IndexOf(focused_) : -1;
        if (i < 0)
        {
            return by > 0 ? reachable_[0] : reachable_[^1];
        }

        return reachable_[(i + by + reachable_.Count) % reachable_.Count];
    }

    /// <summary>The button nearest the focus in a direction, sideways distance counting double; none past the edge.</summary>
    private Button? Nearest(Vector2 direction)
    {
        if (focused_ == null)
        {
            return null;
        }

        var from = focused_.Rect.WorldCenter;
        direction = Vector2.Normalize(direction);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in reachable_)
        {
            var offset = b.Rect.WorldCenter - from;
            var along = Vector2.Dot(offset, direction);
            if (b == focused_ || along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }

    internal void Focus(Button? b) => SetFocus(b);

    private void SetFocus(Button? b)
    {
        if (focused_ == b)
        {
            return;
        }

        if (focused_ != null)
        {
            focused_.HasFocus = false;
        }

        focused_ = b;
        if (b != null)
        {
            b.HasFocus = true;
        }
    }

    /// <summary>
    /// Presses the first cancel button the pointer could press now. Escape's meaning: close the popup on show,
    /// or else go back.
    /// </summary>
    public bool PressCancel()
    {
        var found = FindFirst(cancel: true);
        if (found == null)
        {
            return false;
        }

        found.Click();
        return true;
    }

    // ---- which buttons the keys may reach ----

    /// <summary>A menu or a popup on show: some button the pointer could press that is not a way back.</summary>
    private bool HasMenu() => FirstChoice() != null;

    private Button? FirstChoice()
    {
        Button? first = null;
        foreach (var b in reachable_)
        {
            if (b.IsCancel)
            {
                continue;
            }

            if (b.IsDefault)
            {
                return b;
            }

            first ??= b;
        }

        return first;
    }

    /// <summary>The same question as <see cref="HasMenu"/> without building the list: answered at the first one found.</summary>
    private bool HasMenuButton() => FindFirst(cancel: false) != null;

    private Button? FindFirst(bool cancel)
    {
        var screen = engine_.Screen;
        if (screen == null)
        {
            return null;
        }

        screen.GetSortedCanvases(canvases_);
        for (var i = canvases_.Count - 1; i >= 0; i--)
        {
            var hit = FindIn(canvases_[i].Owner, cancel);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private Button? FindIn(SceneObject o, bool cancel)
    {
        if (!o.ActiveSelf)
        {
            return null;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && IsUsable(b) && (cancel ? b.IsCancel : b.Focusable && !b.IsCancel) && IsReachable(b))
            {
                return b;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i], cancel);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Every focusable button the pointer could press now, in reading order (rows from the top, then left to right).</summary>
    private void CollectReachable()
    {
        reachable_.Clear();
        var screen = engine_.Screen;
        if (screen == null)
        {
            return;
        }

        screen.GetSortedCanvases(canvases_);
        foreach (var c in canvases_)
        {
            Collect(c.Owner);
        }

        // Insertion sort: allocation-free, and a screen has a handful of buttons.
        for (var i = 1; i < reachable_.Count; i++)
        {
            var b = reachable_[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(reachable_[j], b))
            {
                reachable_[j + 1] = reachable_[j];
                j--;
            }

            reachable_[j + 1] = b;
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button { Focusable: true } b && IsUsable(b) && IsReachable(b))
            {
                reachable_.Add(b);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private static bool ReadsAfter(Button a, Button b)
    {
        Vector2 pa = a.Rect.WorldCenter, pb = b.Rect.WorldCenter;
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
        {
            return pa.Y < pb.Y;
        }

        return pa.X > pb.X;
    }

    private static bool IsUsable(Button b) => b is { Interactable: true, IsActiveAndEnabled: true } && b.Stage != ComponentStage.Destroyed;

    /// <summary>The pointer at the button's centre would press it: nothing lies over it there.</summary>
    private bool IsReachable(Button b) => FindButton(PixelsOf(b)) == b;

    private Vector2 PixelsOf(Button b)
    {
        var root = b.Owner;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        var width = root.GetComponent<Canvas>()?.ReferenceWidth ?? 1080f;
        return b.Rect.WorldCenter * (engine_.Input.ScreenWidth / width);
    }

    private Button? FindButton(Vector2 pixels)
    {
        var g = engine_.RaycastUi(pixels);
        for (var o = g?.Owner; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null)
            {
                return b is { Interactable: true, IsActiveAndEnabled: true } ? b : null;
            }
        }

        return null;
    }
}
