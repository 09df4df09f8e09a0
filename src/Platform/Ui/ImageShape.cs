namespace ArrowMerge.Platform;

/// <summary>What an image draws in its rectangle; the backend knows how to draw each.</summary>
public enum ImageShape
{
    Rect = 0,
    RoundedRect = 1,
    Circle = 2,
    ArrowStraight = 3,
    ArrowCorner = 4,
    Crown = 5,
    Glow = 10,
    Ring = 11,
    IconBack = 12,
    IconSound = 13,
    IconCoin = 14,
    Cross = 15,
    Border = 18,

    /// <summary>A stroke from the top-left to the bottom-right corner with a dark gap around it: "off" over an icon.</summary>
    Slash = 19,

    /// <summary>The game's own picture (<see cref="Image.Picture"/>): its icons and flags.</summary>
    Picture = 20,
}
