/*
 * Immutable colour arithmetic: each operation returns a new value and none clamps its result.
 */
namespace ArrowMerge.Platform;

/// <summary>A colour with float channels in 0..1, as images and texts carry it.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1f, 1f, 1f, 1f);
    public static readonly ColorF Black = new(0f, 0f, 0f, 1f);
    public static readonly ColorF Clear = new(0f, 0f, 0f, 0f);

    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Bits above the low 24 are ignored; 0xFF8000 gives R 1, G 128/255, B 0.
    /// </summary>
    public static ColorF FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public ColorF WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Scales the alpha already there, so nested fades compound: 0.5 twice leaves 0.25.
    /// </summary>
    public ColorF MultiplyAlpha(float k) => new(R, G, B, A * k);

    /// <summary>
    /// A t outside 0..1 extrapolates. Alpha blends too, so DrawList.Tinted first gives its target
    /// the source's alpha.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
