namespace ArrowMerge.Platform;

/// <summary>How the engine marks buttons on its own: the keyboard's focus ring. The game sets its colours.</summary>
public static class UiLook
{
    /// <summary>The focus ring's colour.</summary>
    public static ColorF FocusColor { get; set; } = ColorF.White;

    /// <summary>The ring's line width and how far it stands out around the button, in canvas units.</summary>
    public const float FocusWidth = 8f;
    public const float FocusOutset = 14f;
}
