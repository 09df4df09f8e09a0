namespace ArrowMerge.Platform;

/// <summary>How the engine marks buttons on its own: the keyboard's focus ring. The game sets its colours.</summary>
public static class UiLook
{
    /// <summary>The focus ring's colour.</summary>
    public static ColorF FocusColor { get; set; } = ColorF.White;

    /// <summary>The ring's line width and how far it stands out around the button, in canvas units.</summary>
    public const float FocusWidth = 8f;
    public const float FocusOutset = 14f;

    /// <summary>How far a hovered button's face goes towards white, and a pressed one's towards black.</summary>
    public const float HoverLighten = 0.14f;
    public const float PressDarken = 0.16f;

    /// <summary>A pressed button, and all it holds, is drawn at this scale about its middle.</summary>
    public const float PressScale = 0.95f;
}
