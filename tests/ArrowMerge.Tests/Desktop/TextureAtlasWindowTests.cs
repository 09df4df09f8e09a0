using ArrowMerge.Desktop;
using Raylib_cs;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// The atlas's texels around a sprite stay empty after the atlas is reused: a sprite drawn turned or at a
/// fractional place may sample one texel past its edge, and a texel left over from before a reset showed as a
/// dotted line beside a diagonal arrow. Skipped without a display.
/// </summary>
public sealed class TextureAtlasWindowTests
{
    [Fact]
    public void A_sprite_made_where_a_larger_one_stood_before_a_reset_has_an_empty_ring_around_it()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        Assert.True(DesktopWindow.Open(64, 64, hidden: true), "no window");
        try
        {
            using var atlas = new TextureAtlas(64);
            Assert.True(atlas.TryAdd(20, 20, out int x0, out int y0));
            atlas.Upload(x0, y0, 20, 20, Solid(20 * 20));
            atlas.Reset();
            Assert.True(atlas.TryAdd(10, 10, out int x, out int y));
            Assert.True(atlas.TryAdd(10, 10, out int nx, out int ny));
            Assert.Equal((x0, y0), (x, y));
            atlas.Upload(x, y, 10, 10, Solid(10 * 10));
            atlas.Upload(nx, ny, 10, 10, Solid(10 * 10));

            Image image = Raylib.LoadImageFromTexture(atlas.Texture);
            try
            {
                for (int i = -1; i <= 10; i++)
                {
                    foreach (var (tx, ty) in new[] { (x + i, y - 1), (x + i, y + 10), (x - 1, y + i), (x + 10, y + i) })
                    {
                        if (tx >= 0 && ty >= 0)
                        {
                            Assert.True(Raylib.GetImageColor(image, tx, ty).A == 0, $"texel ({tx}, {ty}) beside the sprite is not empty");
                        }
                    }
                }

                // The ring is the sprite's own: its neighbour on the shelf and the white patch are whole.
                Assert.Equal(255, Raylib.GetImageColor(image, nx, ny).A);
                Assert.Equal(255, Raylib.GetImageColor(image, x + 9, y + 9).A);
                Assert.Equal(255, Raylib.GetImageColor(image, TextureAtlas.WhiteSide - 1, TextureAtlas.WhiteSide - 1).A);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static byte[] Solid(int n) => Enumerable.Repeat((byte)255, n).ToArray();
}
