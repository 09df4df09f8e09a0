namespace ArrowMerge.Desktop;

/// <summary>
/// The sprites on show, each made once at the pixel size it is drawn at and kept in the atlas: glyphs
/// (rasterised from the font) and the smoothed shapes the renderer makes (<see cref="Add"/>). A sprite's
/// place is valid until the next look-up that has to make a sprite (it may have to drop them all for room),
/// so callers draw a sprite before they ask for the next one.
/// <para>
/// Dropping the sprites in the middle of a frame costs that frame dearly under software GL: what is queued
/// must be drawn first, and each sprite made again after it waits for that drawing to finish (6-10 ms at
/// 1920 x 1080, for the 40-60 sprites on show). So the sprite that finds the atlas full takes a place in its
/// reserve, the frame finishes there, and the sprites are dropped as the next frame begins, before it has drawn
/// anything: that frame makes those on show again for about 1 ms, with nothing to wait for.
/// </para>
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

    /// <summary>The last frame filled the atlas: the next drops every sprite as it begins.</summary>
    private bool resetDue_;

    /// <summary>This frame began with the sprites dropped.</summary>
    private bool freshFrame_;

    /// <summary>Drops in the middle of this frame, when even the reserve was full.</summary>
    private int resetsInFrame_;

    public SpriteCache(TextureAtlas atlas, FontFace regular, FontFace bold)
    {
        atlas_ = atlas;
        faces_ = [regular, bold];
    }

    public TextureAtlas Atlas => atlas_;

    public int Count => sprites_.Count;

    /// <summary>
    /// How often the sprites were dropped to make room since the last <see cref="BeginFrame"/>: as it began (the
    /// last frame filled the atlas) or, when even the reserve was full, in the middle of the frame.
    /// </summary>
    public int ResetsThisFrame { get; private set; }

    /// <summary>
    /// The sprites of one frame do not fit the atlas: it had to be dropped twice in the frame, or in the middle
    /// of a frame that began with it empty.
    /// </summary>
    public bool Outgrown => resetsInFrame_ > 1 || (resetsInFrame_ > 0 && freshFrame_);

    public FontFace Face(bool bold) => faces_[bold ? 1 : 0];

    /// <summary>Starts a frame: if the last one filled the atlas, the sprites are dropped now, before anything is drawn.</summary>
    public void BeginFrame()
    {
        ResetsThisFrame = 0;
        resetsInFrame_ = 0;
        freshFrame_ = resetDue_;
        if (resetDue_)
        {
            resetDue_ = false;
            atlas_.Reset();
            sprites_.Clear();
            ResetsThisFrame++;
        }
    }

    /// <summary>Starts over on a new atlas (a bigger one, after the sprites on show outgrew the old).</summary>
    public void UseAtlas(TextureAtlas atlas)
    {
        atlas_ = atlas;
        sprites_.Clear();
        resetDue_ = false;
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

        // Full: this frame finishes in the reserve and the next starts afresh. A frame that began afresh and
        // still reaches the reserve would only do the same again, so it keeps what it made.
        if (atlas_.TryAdd(width, height, out x, out y, reserve: true))
        {
            resetDue_ |= !freshFrame_;
            return true;
        }

        atlas_.Reset();
        sprites_.Clear();
        ResetsThisFrame++;
        resetsInFrame_++;
        resetDue_ = false;
        return atlas_.TryAdd(width, height, out x, out y) || atlas_.TryAdd(width, height, out x, out y, reserve: true);
    }

    private unsafe Sprite Rasterize(FontFace face, int codepoint, int pixels)
    {
        using FontFace.GlyphImage glyph = face.Rasterize(codepoint, pixels);
        if (glyph.Advance == 0 && glyph.Data == null)
        {
            return new Sprite(0, 0, 0, 0, 0, 0, (short)(pixels / 3));
        }

        int w = glyph.Width, h = glyph.Height;
        var advance = (short)glyph.Advance;
        if (glyph.Data == null || w <= 0 || h <= 0 || codepoint == ' ' || !Place(w, h, out int x, out int y))
        {
            return new Sprite(0, 0, 0, 0, 0, 0, advance);
        }

        atlas_.Upload(x, y, w, h, new ReadOnlySpan<byte>(glyph.Data, w * h));
        return new Sprite((short)x, (short)y, (short)w, (short)h, (short)glyph.OffsetX, (short)glyph.OffsetY, advance);
    }

    /// <summary>A sprite's texels in the atlas (none for a space); for a glyph, where it sits from the pen, in its own pixels.</summary>
    public readonly record struct Sprite(short X, short Y, short Width, short Height, short OffsetX, short OffsetY, short Advance);
}
