/*
 * Chooses a text label's horizontal alignment; the zero default means centred.
 */
namespace ArrowMerge.Platform;

public enum TextAlign
{
    Center = 0,
    Left = 1,
    Right = 2,
}
