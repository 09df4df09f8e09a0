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
    /// A <paramref name="mirrored"/> picture is the same in each quarter of the bitmap, mirrored (a circle or ring
    /// about its middle): its top-left quarter is worked out and copied to the others, a quarter of the work.
    /// </summary>
    public static byte[] Coverage(int width, int height, float scale, float pad, Func<Vector2, float> distance, bool mirrored = false)
    {
        var alpha = new byte[width * height];
        int rows = mirrored ? (height + 1) / 2 : height, columns = mirrored ? (width + 1) / 2 : width;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                // At the pixel's centre; half a pixel either side of the edge is a linear ramp.
                var p = new Vector2((x + 0.5f - pad) / scale, (y + 0.5f - pad) / scale);
                float a = Math.Clamp(0.5f - (distance(p) * scale), 0f, 1f);
                alpha[(y * width) + x] = (byte)MathF.Round(a * 255f);
            }
        }

        if (mirrored)
        {
            Mirror(alpha, width, height);
        }

        return alpha;
    }

    /// <summary>
    /// A coverage bitmap straight from a profile (soft glows), <paramref name="coverage"/> given pixel centres;
    /// <paramref name="mirrored"/> as for <see cref="Coverage"/>.
    /// </summary>
    public static byte[] Profile(int width, int height, Func<Vector2, float> coverage, bool mirrored = false)
    {
        var alpha = new byte[width * height];
        int rows = mirrored ? (height + 1) / 2 : height, columns = mirrored ? (width + 1) / 2 : width;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                alpha[(y * width) + x] = (byte)MathF.Round(Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * 255f);
            }
        }

        if (mirrored)
        {
            Mirror(alpha, width, height);
        }

        return alpha;
    }

    /// <summary>Copies the top-left quarter (the middle row and column with it, when odd) to the other three, mirrored.</summary>
    private static void Mirror(byte[] alpha, int width, int height)
    {
        int rows = (height + 1) / 2, columns = (width + 1) / 2;
        for (int y = 0; y < rows; y++)
        {
            int row = y * width;
            for (int x = 0; x < columns; x++)
            {
                alpha[row + (width - 1 - x)] = alpha[row + x];
            }
        }

        for (int y = 0; y < height / 2; y++)
        {
            Array.Copy(alpha, y * width, alpha, (height - 1 - y) * width, width);
        }
    }
}
