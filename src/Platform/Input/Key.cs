namespace ArrowMerge.Platform;

/// <summary>The keys the game listens to, whatever keyboard layout or backend sends them.</summary>
public enum Key
{
    None = 0,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    Enter,
    Space,
    Escape,
    Tab,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    M,
    L,
    F1,
    F11,

    /// <summary>The character "?", however the layout makes it.</summary>
    Question,

    /// <summary>Q; with Ctrl held (<see cref="InputState.CtrlHeld"/>) it quits.</summary>
    Q,
}
