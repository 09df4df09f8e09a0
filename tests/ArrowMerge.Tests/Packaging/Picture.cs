using System.Globalization;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// A PNG's pixels, read through ImageMagick (the tool the window tests take their screenshots with), so the
/// package tests compare pictures without the game's window library.
/// </summary>
public sealed class Picture
{
    private readonly byte[] rgb_;

    private Picture(int width, int height, byte[] rgb) => (Width, Height, rgb_) = (width, height, rgb);

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path, (int X, int Y, int Width, int Height)? crop = null)
    {
        Assert.True(File.Exists(path), "no picture " + path);
        string geometry = crop is { } c ? string.Create(CultureInfo.InvariantCulture, $"{c.Width}x{c.Height}+{c.X}+{c.Y}") : "";
        string[] size = crop is null ? [] : ["-crop", geometry, "+repage"];
        var (code, text) = ProcessRunner.Run("convert", [path, .. size, "-format", "%w %h", "info:"]);
        Assert.True(code == 0, "convert could not read " + path + ": " + text);
        int[] wh = [.. text.Trim().Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
        string raw = Path.GetTempFileName();
        try
        {
            (code, text) = ProcessRunner.Run("convert", [path, .. size, "-alpha", "off", "-depth", "8", "rgb:" + raw]);
            Assert.True(code == 0, "convert could not read " + path + ": " + text);
            byte[] rgb = File.ReadAllBytes(raw);
            Assert.Equal(wh[0] * wh[1] * 3, rgb.Length);
            return new Picture(wh[0], wh[1], rgb);
        }
        finally
        {
            File.Delete(raw);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 3;
            return (rgb_[i], rgb_[i + 1], rgb_[i + 2]);
        }
    }

    /// <summary>Pixels whose colour differs by more than a shade (channel differences summed over 48) from the other picture's.</summary>
    public int DifferingPixels(Picture other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int differ = 0;
        for (int i = 0; i < rgb_.Length; i += 3)
        {
            if (Math.Abs(rgb_[i] - other.rgb_[i]) + Math.Abs(rgb_[i + 1] - other.rgb_[i + 1]) + Math.Abs(rgb_[i + 2] - other.rgb_[i + 2]) > 48)
            {
                differ++;
            }
        }
        return differ;
    }

    /// <summary>How many pixels are near a colour (each channel within 24).</summary>
    public int PixelsNear((byte R, byte G, byte B) colour)
    {
        int near = 0;
        for (int i = 0; i < rgb_.Length; i += 3)
        {
            if (Math.Abs(rgb_[i] - colour.R) <= 24 && Math.Abs(rgb_[i + 1] - colour.G) <= 24 && Math.Abs(rgb_[i + 2] - colour.B) <= 24)
            {
                near++;
            }
        }
        return near;
    }
}
