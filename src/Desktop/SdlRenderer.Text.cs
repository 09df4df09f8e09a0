using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// Text from the glyph cache. Drawn straight in pixels, a label's glyphs are made at its size in whole device
/// pixels and land on whole pixels, so small labels stay sharp at any window size; under a matrix (a spinning
/// or growing block) the nearest size is scaled. Lines are centred on their capitals' middle and, when centred,
/// on their ink rather than their advance, so a number sits in the optical middle of its block.
/// </summary>
public sealed partial class SdlRenderer
{
    /// <summary>Line height of multi-line labels, in font sizes.</summary>
    private const float LineSpacing = 1.2f;

    /// <summary>Text smaller than this many device pixels is not drawn: no glyph reads at that size.</summary>
    private const float MinTextPixels = 3f;

    /// <summary>
    /// However small the window, a label is at least this many window pixels tall, where letters still read:
    /// a 1280x400 window gives the top bar's captions under 7. Animations still scale it from there.
    /// </summary>
    private const float MinReadablePixels = 9f;

    /// <param name="scale">Drawing units per canvas unit: the pixel scale straight in pixels, 1 under a matrix.</param>
    /// <param name="ppu">Device pixels per drawing unit.</param>
    private void DrawText(Text text, Rectangle r, Color color, float scale, float ppu, bool snap)
    {
        string value = text.Value;
        float natural = text.FontSize * scale;
        float size = natural * MathF.Max(1f, MinReadablePixels / (text.FontSize * canvasScale_));
        if (size * ppu < MinTextPixels)
        {
            return;
        }

        // A label made larger than its layout asks stays inside its own rectangle, so it never runs into its
        // neighbour; it is never drawn smaller than the layout asks for that.
        bool enlarged = size > natural;
        if ((text.ShrinkToFit || enlarged) && r.Width > 0f)
        {
            float widest = 0f;
            foreach (Range line in Lines(value))
            {
                widest = MathF.Max(widest, Measure(value.AsSpan()[line], text.Bold, size, ppu, snap).Ink);
            }

            if (widest > r.Width)
            {
                size = text.ShrinkToFit ? size * r.Width / widest : MathF.Max(natural, size * r.Width / widest);
            }
        }

        int count = 0;
        foreach (Range _ in Lines(value))
        {
            count++;
        }

        float lineHeight = DrawnSize(size, ppu, snap) * LineSpacing;
        float middle = r.Y + (r.Height / 2f) - (lineHeight * (count - 1) / 2f);
        foreach (Range line in Lines(value))
        {
            ReadOnlySpan<char> chars = value.AsSpan()[line];
            if (chars.Length > 0)
            {
                DrawLine(chars, text.Bold, size, ppu, text.Align, new Rectangle(r.X, middle - (r.Height / 2f), r.Width, r.Height), snap, color);
            }

            middle += lineHeight;
        }
    }

    /// <summary>One line centred vertically in <paramref name="r"/> on its capitals.</summary>
    private void DrawLine(ReadOnlySpan<char> line, bool bold, float size, float ppu, TextAlign align, Rectangle r, bool snap, Color color)
    {
        int pixels = SpriteCache.SizeFor(size * ppu);
        float k = TexelSize(size, pixels, ppu, snap);
        var (ink, left) = Measure(line, bold, size, ppu, snap);
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - (left + ink),
            _ => r.X + ((r.Width - ink) / 2f) - left,
        };
        float top = r.Y + (r.Height / 2f) - (sprites_!.Face(bold).CapCentre * pixels * k);
        if (snap)
        {
            x = MathF.Round(x * ppu) / ppu;
            top = MathF.Round(top * ppu) / ppu;
        }
        foreach (char ch in line)
        {
            SpriteCache.Sprite g = sprites_.Glyph(bold, ch, pixels);
            if (g.Width > 0)
            {
                Quad(x + (g.OffsetX * k), top + (g.OffsetY * k), g.Width * k, g.Height * k, g.X, g.Y, g.X + g.Width, g.Y + g.Height, color);
            }

            x += g.Advance * k;
        }
    }

    /// <summary>A line's width from its first glyph's ink to its last's, and where that ink starts.</summary>
    private (float Ink, float Left) Measure(ReadOnlySpan<char> line, bool bold, float size, float ppu, bool snap)
    {
        int pixels = SpriteCache.SizeFor(size * ppu);
        float k = TexelSize(size, pixels, ppu, snap);
        int pen = 0, left = 0, right = 0;
        bool first = true;
        foreach (char ch in line)
        {
            SpriteCache.Sprite g = sprites_!.Glyph(bold, ch, pixels);
            if (g.Width > 0)
            {
                if (first)
                {
                    left = pen + g.OffsetX;
                }

                first = false;
                right = pen + g.OffsetX + g.Width;
            }
            pen += g.Advance;
        }
        return first ? (0f, 0f) : ((right - left) * k, left * k);
    }

    /// <summary>
    /// Drawing units per glyph texel. Straight in pixels a glyph is drawn one texel to one device pixel, so the
    /// text is its glyphs' size (within half a pixel of the size asked for); under a matrix it is scaled to size.
    /// </summary>
    private static float TexelSize(float size, int pixels, float ppu, bool snap) => snap ? 1f / ppu : size / pixels;

    private static float DrawnSize(float size, float ppu, bool snap) => snap ? SpriteCache.SizeFor(size * ppu) / ppu : size;

    /// <summary>The lines of a text, split at '\n', without allocating.</summary>
    private static LineEnumerator Lines(string value) => new(value);

    private ref struct LineEnumerator
    {
        private readonly string value_;
        private int start_;
        private Range current_;

        public LineEnumerator(string value)
        {
            value_ = value;
            start_ = 0;
            current_ = default;
        }

        public readonly Range Current => current_;

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (start_ > value_.Length)
            {
                return false;
            }

            int end = value_.IndexOf('\n', start_);
            if (end < 0)
            {
                end = value_.Length;
            }

            current_ = new Range(start_, end);
            start_ = end + 1;
            return true;
        }
    }
}
