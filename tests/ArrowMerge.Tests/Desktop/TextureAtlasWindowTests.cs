using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// The atlas's texels around a sprite stay empty after the atlas is reused: a sprite drawn turned or at a
/// fractional place may sample one texel past its edge, and a texel left over from before a reset showed as a
/// dotted line beside a diagonal arrow. Sprites of the many sizes an animation passes through are packed
/// closely, and the frame that fills the atlas finishes in its reserve: the sprites are dropped as the next
/// frame begins, not while one is half drawn. Skipped without a display.
/// </summary>
[Trait("Category", "Window")]
public sealed unsafe class TextureAtlasWindowTests
{
    [Fact]
    public void A_sprite_made_where_a_larger_one_stood_before_a_reset_has_an_empty_ring_around_it()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        Assert.True(DesktopWindow.Open(64, 64, hidden: true), "no window");
        try
        {
            using var atlas = new TextureAtlas(64, new GeometryBatch(DesktopWindow.Renderer));
            Assert.True(atlas.TryAdd(20, 20, out int x0, out int y0));
            atlas.Upload(x0, y0, 20, 20, Solid(20 * 20));
            atlas.Reset();
            Assert.True(atlas.TryAdd(10, 10, out int x, out int y));
            Assert.True(atlas.TryAdd(10, 10, out int nx, out int ny));
            Assert.Equal((x0, y0), (x, y));
            atlas.Upload(x, y, 10, 10, Solid(10 * 10));
            atlas.Upload(nx, ny, 10, 10, Solid(10 * 10));

            TestImage image = TestImage.FromTexture(atlas.Texture, atlas.Size);
            try
            {
                for (int i = -1; i <= 10; i++)
                {
                    foreach (var (tx, ty) in new[] { (x + i, y - 1), (x + i, y + 10), (x - 1, y + i), (x + 10, y + i) })
                    {
                        if (tx >= 0 && ty >= 0)
                        {
                            Assert.True(image.GetColor(tx, ty).A == 0, $"texel ({tx}, {ty}) beside the sprite is not empty");
                        }
                    }
                }

                // The ring is the sprite's own: its neighbour on the shelf and the white patch are whole.
                Assert.Equal(255, image.GetColor(nx, ny).A);
                Assert.Equal(255, image.GetColor(x + 9, y + 9).A);
                Assert.Equal(255, image.GetColor(TextureAtlas.WhiteSide - 1, TextureAtlas.WhiteSide - 1).A);
            }
            finally
            {
                image.Dispose();
            }
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    [Fact]
    public void Sprites_of_many_sizes_never_overlap_and_fill_most_of_the_atlas_above_its_reserve()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        Assert.True(DesktopWindow.Open(64, 64, hidden: true), "no window");
        try
        {
            using var atlas = new TextureAtlas(256, new GeometryBatch(DesktopWindow.Renderer));
            // Glyphs and corners as a growing block and a scaled number make them: small and tall, square and wide.
            var random = new Random(3);
            var placed = new List<(int X, int Y, int W, int H)>();
            int misses = 0;
            while (misses < 20)
            {
                int w = random.Next(4, 40), h = random.Next(4, 40);
                if (!atlas.TryAdd(w, h, out int x, out int y))
                {
                    misses++;
                    continue;
                }

                placed.Add((x, y, w, h));
            }

            int normal = atlas.Size - atlas.Reserve;
            long area = 0;
            foreach (var (x, y, w, h) in placed)
            {
                Assert.True(x >= 1 && y >= 1 && x + w + 1 <= atlas.Size && y + h + 1 <= normal, $"sprite at ({x}, {y}) {w}x{h} leaves its part of the atlas or its ring");
                Assert.False(x < TextureAtlas.WhiteSide + 1 && y < TextureAtlas.WhiteSide + 1, $"sprite at ({x}, {y}) lies on the white patch");
                area += (w + TextureAtlas.Gap) * (h + TextureAtlas.Gap);
            }

            // Each with its ring: no two may share a texel.
            for (int i = 0; i < placed.Count; i++)
            {
                for (int j = i + 1; j < placed.Count; j++)
                {
                    var (ax, ay, aw, ah) = placed[i];
                    var (bx, by, bw, bh) = placed[j];
                    bool apart = ax + aw + 1 <= bx - 1 || bx + bw + 1 <= ax - 1 || ay + ah + 1 <= by - 1 || by + bh + 1 <= ay - 1;
                    Assert.True(apart, $"sprites at ({ax}, {ay}) {aw}x{ah} and ({bx}, {by}) {bw}x{bh} touch");
                }
            }

            Assert.True(area >= 0.8 * atlas.Size * normal, $"only {area} of {atlas.Size * normal} texels used before the atlas was full");

            // The reserve takes what the rest has no room for, below it.
            Assert.False(atlas.TryAdd(30, 20, out _, out _));
            Assert.True(atlas.TryAdd(30, 20, out _, out int ry, reserve: true));
            Assert.True(ry >= normal - 20, $"a sprite in the reserve at row {ry}, above it");
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    [Fact]
    public void The_frame_that_fills_the_atlas_keeps_its_sprites_and_the_next_frame_begins_without_them()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        FontFace? face = FontFace.Load(DejaVu);
        Assert.SkipWhen(face is null, "no DejaVu font installed");
        Assert.True(DesktopWindow.Open(64, 64, hidden: true), "no window");
        try
        {
            using var atlas = new TextureAtlas(128, new GeometryBatch(DesktopWindow.Renderer));
            var cache = new SpriteCache(atlas, face, face);
            int normal = atlas.Size - atlas.Reserve;
            cache.BeginFrame();
            int filled = FillUntilTheReserve(cache, normal);
            Assert.Equal(0, cache.ResetsThisFrame);
            Assert.True(cache.TryGet(Key(0), out _), "a sprite of the frame was dropped while it was being drawn");

            cache.BeginFrame();
            Assert.Equal(1, cache.ResetsThisFrame);
            Assert.Equal(0, cache.Count);
            Assert.False(cache.Outgrown);

            // A frame that begins afresh and still reaches the reserve keeps what it made: starting afresh again would not help.
            Assert.Equal(filled, FillUntilTheReserve(cache, normal));
            cache.BeginFrame();
            Assert.Equal(0, cache.ResetsThisFrame);
            Assert.Equal(filled, cache.Count);

            // With the reserve full too, the sprites go at once.
            int id = filled;
            while (cache.ResetsThisFrame == 0)
            {
                Assert.True(cache.Add(Key(id++), 12, 12, Solid(12 * 12)).Width > 0);
            }

            Assert.Equal(1, cache.Count);
            Assert.False(cache.Outgrown);

            // In a frame that began afresh, that means the frame's sprites outgrew the atlas.
            FillUntilTheReserve(cache, normal);
            cache.BeginFrame();
            Assert.Equal(1, cache.ResetsThisFrame);
            while (cache.ResetsThisFrame == 1)
            {
                Assert.True(cache.Add(Key(id++), 12, 12, Solid(12 * 12)).Width > 0);
            }

            Assert.True(cache.Outgrown);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>Adds sprites until one lands in the reserve; how many that took.</summary>
    private static int FillUntilTheReserve(SpriteCache cache, int normal)
    {
        for (int id = 0; ; id++)
        {
            SpriteCache.Sprite s = cache.Add(Key(id), 12, 12, Solid(12 * 12));
            Assert.True(s.Width > 0);
            if (s.Y + s.Height > normal)
            {
                return id + 1;
            }
        }
    }

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static long Key(int id) => SpriteCache.Key(SpriteCache.Kind.Circle, id, 20);

    private static byte[] Solid(int n) => Enumerable.Repeat((byte)255, n).ToArray();
}
