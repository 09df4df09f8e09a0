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
}
