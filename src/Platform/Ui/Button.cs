namespace ArrowMerge.Platform;

/// <summary>
/// A click is a press and a release over the button while it is the topmost raycast target. Listeners that
/// the screen data sets are kept apart from those code adds, because the game removes only the latter.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> screenListeners_ = [];
    // Room for the one listener a control usually gets: it is often added when a hidden popup first opens,
    // in the middle of the move that opens it.
    private readonly List<Action> codeListeners_ = new(1);

    public bool Interactable { get; set; } = true;

    /// <summary>Escape presses it when the pointer could (a popup's close control, the way back).</summary>
    public bool IsCancel { get; set; }

    /// <summary>
    /// The keyboard's focus may rest on it and it shows a hover and a pressed look; a control that covers the
    /// whole screen says no to both.
    /// </summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The keyboard's focus lands on it first while it is on show (Continue before New game).</summary>
    public bool IsDefault { get; set; }

    /// <summary>
    /// An arrow key that presses it while the pointer could, instead of moving the focus: a pager's Back and
    /// Next turn the page with Left and Right. None by default.
    /// </summary>
    public Key? ArrowKey { get; set; }

    /// <summary>The mouse is over it (and not on the keys): drawn a little lighter.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Pressed on and still held over it: drawn darker and a little smaller.</summary>
    public bool IsPressedDown { get; internal set; }

    /// <summary>The keyboard's focus is on it (drawn as a ring while the keys are in use).</summary>
    public bool HasFocus { get; internal set; }

    /// <summary>Set by the screen data; never removed by game code.</summary>
    public void AddScreenListener(Action listener) => screenListeners_.Add(listener);

    public void AddListener(Action listener) => codeListeners_.Add(listener);

    public void RemoveListener(Action listener)
    {
        var i = codeListeners_.LastIndexOf(listener);
        if (i >= 0)
        {
            codeListeners_.RemoveAt(i);
        }
    }

    /// <summary>Removes every listener code added; those of the screen data stay.</summary>
    public void RemoveAllListeners() => codeListeners_.Clear();

    /// <summary>Runs the listeners as a click would: screen-set ones first, then code-added ones.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var l in screenListeners_.ToArray())
        {
            Run(l);
        }

        foreach (var l in codeListeners_.ToArray())
        {
            Run(l);
        }
    }

    private static void Run(Action l)
    {
        try
        {
            l();
        }
        catch (Exception e)
        {
            Errors.Report(e);
        }
    }
}
