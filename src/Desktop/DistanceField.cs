using System.Numerics;

namespace ArrowMerge.Desktop;

/// <summary>
/// Signed distances to the shapes the game's pictures are made of (negative inside), in units of a picture
/// with y pointing down, and the coverage bitmap of such a picture at the pixel size it is shown: each
/// pixel's alpha is how much of it the shape covers, so edges are smooth at every window size without
/// multisampling.
/// </summary>
internal static class DistanceField
{
    /// <summary>
    /// The alpha bytes of a picture drawn <paramref name="scale"/> pixels to a unit into a bitmap of
    /// <paramref name="width"/> x <paramref name="height"/> pixels, its origin <paramref name="pad"/> pixels in.
    /// </summary>
    public static byte[] Coverage(int width, int height, float scale, float pad, Func<Vector2, float> distance)
    {
        var alpha = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // At the pixel's centre; half a pixel either side of the edge is a linear ramp.
                var p = new Vector2((x + 0.5f - pad) / scale, (y + 0.5f - pad) / scale);
                float a = Math.Clamp(0.5f - (distance(p) * scale), 0f, 1f);
                alpha[(y * width) + x] = (byte)MathF.Round(a * 255f);
            }
        }
        return alpha;
    }

    /// <summary>A coverage bitmap straight from a profile (soft glows), <paramref name="coverage"/> given pixel centres.</summary>
    public static byte[] Profile(int width, int height, Func<Vector2, float> coverage)
    {
        var alpha = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                alpha[(y * width) + x] = (byte)MathF.Round(Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * 255f);
            }
        }
        return alpha;
    }
}
