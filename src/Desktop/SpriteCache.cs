using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The sprites on show, each made once at the pixel size it is drawn at and kept in the atlas: glyphs
/// (rasterised from the font) and the smoothed shapes the renderer makes (<see cref="Add"/>). A sprite's
/// place is valid until the next look-up that has to make a sprite (it may have to drop them all for room),
/// so callers draw a sprite before they ask for the next one.
/// </summary>
internal sealed class SpriteCache
{
    /// <summary>Larger text and shapes are drawn from sprites of this size, scaled.</summary>
    public const int MaxPixels = 256;

    public enum Kind
    {
        Glyph = 1,
        BoldGlyph = 2,
        Circle = 3,
        Glow = 4,
        Picture = 5,
        GamePicture = 6,
    }

    private readonly FontFace[] faces_;
    private readonly Dictionary<long, Sprite> sprites_ = new(512);
    private TextureAtlas atlas_;

    public SpriteCache(TextureAtlas atlas, FontFace regular, FontFace bold)
    {
        atlas_ = atlas;
        faces_ = [regular, bold];
    }

    public TextureAtlas Atlas => atlas_;

    public int Count => sprites_.Count;

    /// <summary>How often the sprites had to be dropped to make room since the last <see cref="BeginFrame"/>.</summary>
    public int ResetsThisFrame { get; private set; }

    public FontFace Face(bool bold) => faces_[bold ? 1 : 0];

    public void BeginFrame() => ResetsThisFrame = 0;

    /// <summary>Starts over on a new atlas (a bigger one, after the sprites on show outgrew the old).</summary>
    public void UseAtlas(TextureAtlas atlas)
    {
        atlas_ = atlas;
        sprites_.Clear();
    }

    /// <summary>
    /// The pixel size a sprite is made at for something <paramref name="pixels"/> big: every whole pixel up to
    /// 64, then steps of 2 and 4, so an animated size does not fill the atlas with near copies.
    /// </summary>
    public static int SizeFor(float pixels)
    {
        if (pixels <= 64f)
        {
            return Math.Max(1, (int)MathF.Round(pixels));
        }

        if (pixels <= 128f)
        {
            return (int)MathF.Round(pixels / 2f) * 2;
        }

        return Math.Min(MaxPixels, (int)MathF.Round(pixels / 4f) * 4);
    }

    public static long Key(Kind kind, int id, int size) => ((long)kind << 48) | ((long)(id & 0xFFFFFF) << 16) | (uint)(size & 0xFFFF);

    public bool TryGet(long key, out Sprite sprite) => sprites_.TryGetValue(key, out sprite);

    /// <summary>Stores a shape's coverage under its key; the sprite's pad is whatever the caller drew into it.</summary>
    public Sprite Add(long key, int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (!Place(width, height, out int x, out int y))
        {
            return default;
        }

        atlas_.Upload(x, y, width, height, alpha);
        var sprite = new Sprite((short)x, (short)y, (short)width, (short)height, 0, 0, 0);
        sprites_[key] = sprite;
        return sprite;
    }

    public Sprite Glyph(bool bold, int codepoint, int pixels)
    {
        long key = Key(bold ? Kind.BoldGlyph : Kind.Glyph, codepoint, pixels);
        if (sprites_.TryGetValue(key, out Sprite glyph))
        {
            return glyph;
        }

        glyph = Rasterize(faces_[bold ? 1 : 0], codepoint, pixels);
        sprites_[key] = glyph;
        return glyph;
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        if (atlas_.TryAdd(width, height, out x, out y))
        {
            return true;
        }

        atlas_.Reset();
        sprites_.Clear();
        ResetsThisFrame++;
        return atlas_.TryAdd(width, height, out x, out y);
    }

    private unsafe Sprite Rasterize(FontFace face, int codepoint, int pixels)
    {
        GlyphInfo* info = face.Rasterize(codepoint, pixels);
        if (info == null)
        {
            return new Sprite(0, 0, 0, 0, 0, 0, (short)(pixels / 3));
        }

        try
        {
            int w = info->Image.Width, h = info->Image.Height;
            var advance = (short)info->AdvanceX;
            if (info->Image.Data == null || w <= 0 || h <= 0 || codepoint == ' ' || !Place(w, h, out int x, out int y))
            {
                return new Sprite(0, 0, 0, 0, 0, 0, advance);
            }

            atlas_.Upload(x, y, w, h, new ReadOnlySpan<byte>(info->Image.Data, w * h));
            return new Sprite((short)x, (short)y, (short)w, (short)h, (short)info->OffsetX, (short)info->OffsetY, advance);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>A sprite's texels in the atlas (none for a space); for a glyph, where it sits from the pen, in its own pixels.</summary>
    public readonly record struct Sprite(short X, short Y, short Width, short Height, short OffsetX, short OffsetY, short Advance);
}
