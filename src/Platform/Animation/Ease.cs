/*
 * Selects the curve Easing.Apply computes; Linear falls to its default case.
 */
namespace ArrowMerge.Platform;

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    OutBack = 4,
    OutCubic = 5,
    InCubic = 6,
    Step = 7,
}
