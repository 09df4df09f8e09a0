using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// What the player did this frame, as the host feeds it before the frame runs: the pointer (pixels from the
/// bottom-left corner, y up) with its edges, and the keys pressed (a gamepad's buttons arrive as the keys they
/// stand for). Everything in the game that reads input reads it here, once a frame. It also notes, for the
/// engine's rest check, whether anything came in since the last frame: a move, an edge, a held button, a key,
/// a new screen size, or whatever else the host marks with <see cref="NoteActivity"/>.
/// </summary>
public sealed class InputState
{
    private bool activity_;

    // Keys fed since the frame began, latched for the next frame: a host feeds between frames.
    private ulong pendingKeys_;
    private bool pendingShift_;
    private bool pendingAlt_;
    private bool pendingCtrl_;
    private ulong keys_;
    private ulong consumed_;

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The pointer is somewhere else than in the frame before.</summary>
    public bool MovedThisFrame { get; private set; }

    /// <summary>The pointer is over the window (a mouse may leave it); hover looks show only then.</summary>
    public bool PointerOnScreen { get; set; } = true;

    public float ScreenWidth { get; private set; } = 540f;
    public float ScreenHeight { get; private set; } = 960f;

    /// <summary>Shift was held with a key pressed this frame (Shift+Tab goes back).</summary>
    public bool ShiftHeld { get; private set; }

    /// <summary>Alt was held with a key pressed this frame.</summary>
    public bool AltHeld { get; private set; }

    /// <summary>Ctrl (or the platform's command key) was held with a key pressed this frame (Ctrl+Q quits).</summary>
    public bool CtrlHeld { get; private set; }

    /// <summary>
    /// The player's last move was on the keyboard or a pad rather than the pointer: the keyboard's marks (the
    /// board's cursor, a button's focus) show only then, and a move or press of the pointer hides them.
    /// </summary>
    public bool UsingKeys { get; private set; }

    public void SetScreenSize(float width, float height)
    {
        width = Math.Max(1f, width);
        height = Math.Max(1f, height);
        activity_ |= width != ScreenWidth || height != ScreenHeight;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>
    /// Marks the coming frame as one with input: for anything the host feeds that is not a pointer or a key,
    /// so the engine never takes that frame for rest.
    /// </summary>
    public void NoteActivity() => activity_ = true;

    /// <summary>Whether input came in since the last call; the engine asks once a frame.</summary>
    internal bool TakeActivity()
    {
        var a = activity_;
        activity_ = false;
        return a;
    }

    /// <summary>Feeds the pointer state for the coming frame; the edges follow from the change of state.</summary>
    public void Feed(Vector2 position, bool down) => FeedEdges(position, down && !IsDown, !down && IsDown, down);

    /// <summary>
    /// Feeds explicit edges. A press and a release that fell inside one frame (a touchpad tap) come as both
    /// edges with the button up again; the press is handled first.
    /// </summary>
    public void FeedEdges(Vector2 position, bool pressed, bool released, bool down)
    {
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
        // A held button is a drag under way: the game follows it frame by frame.
        activity_ |= pressed || released || down || down != IsDown || position != Position;
        IsDown = down;
        MovedThisFrame = position != Position;
        Position = position;
    }

    /// <summary>A key pressed (or repeated by the keyboard) since the last frame; it counts in the next one.</summary>
    public void PressKey(Key key, bool shift = false, bool alt = false, bool ctrl = false)
    {
        if (key == Key.None)
        {
            return;
        }

        pendingKeys_ |= Bit(key);
        activity_ = true;
        pendingShift_ |= shift;
        pendingAlt_ |= alt;
        pendingCtrl_ |= ctrl;
    }

    /// <summary>A gamepad button pressed since the last frame: it counts as the key it stands for.</summary>
    public void PressPad(PadButton button) => PressKey(KeyOf(button));

    /// <summary>
    /// What each pad button does: the D-pad moves, A drops or presses, B goes back, the shoulders and triggers
    /// pick the four boosts, Start lists the keys.
    /// </summary>
    public static Key KeyOf(PadButton button) => button switch
    {
        PadButton.DPadUp => Key.Up,
        PadButton.DPadDown => Key.Down,
        PadButton.DPadLeft => Key.Left,
        PadButton.DPadRight => Key.Right,
        PadButton.A => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.LeftShoulder => Key.Digit1,
        PadButton.RightShoulder => Key.Digit2,
        PadButton.LeftTrigger => Key.Digit3,
        PadButton.RightTrigger => Key.Digit4,
        PadButton.Start => Key.F1,
        _ => Key.None,
    };

    /// <summary>The key was pressed this frame and nothing has taken it yet.</summary>
    public bool WasPressed(Key key) => (keys_ & ~consumed_ & Bit(key)) != 0;

    /// <summary>Takes a key pressed this frame, so that nothing read after this acts on it too.</summary>
    public bool Consume(Key key)
    {
        if (!WasPressed(key))
        {
            return false;
        }

        consumed_ |= Bit(key);
        return true;
    }

    /// <summary>Called by the engine as a frame begins: the keys fed since the last one become this frame's.</summary>
    internal void BeginFrame()
    {
        keys_ = pendingKeys_;
        ShiftHeld = pendingShift_;
        AltHeld = pendingAlt_;
        CtrlHeld = pendingCtrl_;
        pendingKeys_ = 0;
        pendingShift_ = pendingAlt_ = pendingCtrl_ = false;
        consumed_ = 0;

        // Switches and the list of keys leave the marks as they are: they say nothing about where the player is.
        if ((keys_ & ~ModelessKeys) != 0)
        {
            UsingKeys = true;
        }
        else if (MovedThisFrame || PressedThisFrame)
        {
            UsingKeys = false;
        }
    }

    private static readonly ulong ModelessKeys = Bit(Key.M) | Bit(Key.L) | Bit(Key.F1) | Bit(Key.F11) | Bit(Key.Question) | Bit(Key.Q);

    private static ulong Bit(Key key) => 1UL << (int)key;
}
