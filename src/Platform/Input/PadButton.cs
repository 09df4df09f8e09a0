namespace ArrowMerge.Platform;

/// <summary>
/// Gamepad buttons, named by their place on an ordinary pad. Each stands for a key (<see cref="InputState.PressPad"/>),
/// so the game reads a pad exactly as it reads the keyboard.
/// </summary>
public enum PadButton
{
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,

    /// <summary>The lower face button: drops or presses (Enter).</summary>
    A,

    /// <summary>The right face button: goes back (Escape).</summary>
    B,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,

    /// <summary>The menu button: the list of keys (F1).</summary>
    Start,
}
