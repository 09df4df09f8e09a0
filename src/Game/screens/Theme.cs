using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The game's palette: a calm dark board with bright blocks.</summary>
public static class Theme
{
    public static readonly ColorF Background = ColorF.FromHex(0x1B1D2A);
    public static readonly ColorF BoardPanel = ColorF.FromHex(0x242737);
    public static readonly ColorF EmptyCell = ColorF.FromHex(0x2E3245);
    public static readonly ColorF TextPrimary = ColorF.FromHex(0xFFFFFF);
    public static readonly ColorF TextSecondary = ColorF.FromHex(0xB8BCD0);
    public static readonly ColorF Accent = ColorF.FromHex(0xFFC83A);
    public static readonly ColorF Positive = ColorF.FromHex(0x6BE07A);
    public static readonly ColorF Negative = ColorF.FromHex(0xFF6B6B);
    public static readonly ColorF ButtonDark = ColorF.FromHex(0x2B2F42);
    public static readonly ColorF ButtonPrimary = ColorF.FromHex(0x4F8CFF);

    /// <summary>A second choice beside a primary button; lighter than a panel so it still reads as a button.</summary>
    public static readonly ColorF ButtonSecondary = ColorF.FromHex(0x414762);
    public static readonly ColorF Dim = new(0.04f, 0.05f, 0.08f, 0.72f);
    public static readonly ColorF Panel = ColorF.FromHex(0x2A2E40);
    public static readonly ColorF Crown = ColorF.FromHex(0xFFC531);
    public static readonly ColorF Fire = ColorF.FromHex(0xFF7A2E);

    /// <summary>The contrast a number or an arrow needs against its block to read at a glance.</summary>
    public const float INK_CONTRAST = 4.5f;

    // A little above the bar, so that rounding a shade to whole bytes never lands it under.
    private const float InkTarget = INK_CONTRAST + 0.1f;

    // The brightest shade a dark ink may be: light blocks get a deep tone of their own colour, not grey.
    private const float DarkInkShade = 0.25f;

    /// <summary>
    /// The ink for the number and arrows on a block of this colour: white where white reads at 4.5:1, else the
    /// block's own colour darkened until it does (near black on the mid-bright reds and blues).
    /// </summary>
    public static ColorF InkOn(ColorF fill)
    {
        var l = Luminance(fill);
        if (Contrast(l, 1f) >= INK_CONTRAST)
        {
            return ColorF.White;
        }

        for (var k = DarkInkShade; k > 0f; k -= 0.01f)
        {
            var ink = Shade(fill, k);
            if (Contrast(l, Luminance(ink)) >= InkTarget)
            {
                return ink;
            }
        }

        return ColorF.Black;
    }

    private static ColorF Shade(ColorF c, float k) =>
        ColorF.FromBytes((byte)MathF.Round(c.R * 255f * k), (byte)MathF.Round(c.G * 255f * k), (byte)MathF.Round(c.B * 255f * k));

    /// <summary>Relative luminance of an sRGB colour (alpha ignored).</summary>
    private static float Luminance(ColorF c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
}
