using System.Numerics;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The shapes an image can take, each drawn in a y-down rectangle (pixels, or the object's own units
/// under a pushed matrix). Curved and slanted shapes come from the distance-field pictures (made by the
/// program, so the game ships no pictures); only the flags' straight bands are plain rectangles.
/// </summary>
public sealed partial class RaylibRenderer
{
    private const string PlusOneLabel = "+1";

    private readonly Vector2[] fan_ = new Vector2[16];

    private void DrawShape(ImageShape shape, Rectangle r, Color c, float roundness, float ppu)
    {
        switch (shape)
        {
            case ImageShape.Rect:
                Raylib.DrawRectangleRec(r, c);
                break;
            case ImageShape.RoundedRect:
                DrawRounded(r, MathF.Min(r.Width, r.Height) * roundness, c, ppu);
                break;
            case ImageShape.Circle:
                DrawCircle(Center(r), MathF.Min(r.Width, r.Height) / 2f, c, ppu);
                break;
            case ImageShape.Ring:
                // Roundness is the line width as a fraction of the radius, halved: the default stays a fine line.
                DrawCircle(Center(r), MathF.Min(r.Width, r.Height) / 2f, c, ppu, roundness * 0.5f);
                break;
            case ImageShape.ArrowStraight:
                // Points up from the middle of the rectangle's bottom edge to its top edge.
                DrawPicture(Picture.ArrowStraight, r, c, ppu);
                break;
            case ImageShape.ArrowCorner:
                // Points diagonally up-left, out of the square's top-left corner.
                DrawPicture(Picture.ArrowCorner, Square(r), c, ppu);
                break;
            case ImageShape.Crown:
            {
                // Kept at its own proportions, standing on the rectangle's bottom edge.
                float w = MathF.Min(r.Width, r.Height * CrownAspect), h = w / CrownAspect;
                var crown = new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + r.Height - h, w, h);
                DrawPicture(Picture.Crown, crown, c, ppu);
                // A deeper band along the base gives the glyph some weight.
                DrawPicture(Picture.CrownBand, crown, Shade(c, 0.82f), ppu);
                break;
            }
            case ImageShape.IconPlusOne:
                PlusOne(Square(r), c, ppu);
                break;
            case ImageShape.IconRotate:
                DrawPicture(Picture.Rotate, Square(r), c, ppu);
                break;
            case ImageShape.IconRemove:
                DrawPicture(Picture.Trash, Square(r), c, ppu);
                break;
            case ImageShape.IconAllSides:
                DrawPicture(Picture.AllSides, Square(r), c, ppu);
                break;
            case ImageShape.Glow:
                Glow(r, c, ppu);
                break;
            case ImageShape.IconBack:
                DrawPicture(Picture.Back, Square(r), c, ppu);
                break;
            case ImageShape.IconSound:
                DrawPicture(Picture.Speaker, Square(r), c, ppu);
                break;
            case ImageShape.IconCoin:
                Coin(Square(r), c, ppu);
                break;
            case ImageShape.Cross:
                DrawPicture(Picture.Cross, Square(r), c, ppu);
                break;
            case ImageShape.Slash:
                // The gap is drawn dark over whatever lies beneath, so the stroke reads as cutting through it.
                DrawPicture(Picture.SlashGap, Square(r), new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f)), ppu);
                DrawPicture(Picture.Slash, Square(r), c, ppu);
                break;
            case ImageShape.IconFlagRu:
                FlagRu(Flag(r), c.A);
                break;
            case ImageShape.IconFlagEn:
                FlagEn(Flag(r), c.A);
                break;
            case ImageShape.Border:
            {
                // Roundness is the line's width as a fraction of the shorter side; the line lies inside the rectangle.
                float side = MathF.Min(r.Width, r.Height);
                float width = MathF.Max(roundness * side, 1f / ppu);
                float radius = side * BorderCorner;
                DrawRounded(r, radius, c, ppu, width / radius);
                break;
            }
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    /// <summary>The crown's width over its height.</summary>
    private const float CrownAspect = 2.5f;

    /// <summary>A border's outer corner radius, as a fraction of its shorter side.</summary>
    private const float BorderCorner = 0.2f;

    // ---- geometry helpers ----

    private static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>The largest square centred in the rectangle: icons keep their proportions.</summary>
    private static Rectangle Square(Rectangle r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + ((r.Width - s) / 2f), r.Y + ((r.Height - s) / 2f), s, s);
    }

    /// <summary>A 3:2 flag centred in the rectangle.</summary>
    private static Rectangle Flag(Rectangle r)
    {
        float w = MathF.Min(r.Width, r.Height * 1.5f), h = w / 1.5f;
        return new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
    }

    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    private static Color Alpha(Color c, float k) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * k), 0, 255));

    // ---- glyphs ----

    private void PlusOne(Rectangle s, Color c, float ppu)
    {
        float size = s.Height * 0.78f;
        DrawLine(PlusOneLabel, bold: true, size, ppu, TextAlign.Center, s, snap: false, c);
    }

    /// <summary>
    /// The fire of a master block: a soft band brightest at the block's edge (the glow's rectangle is a
    /// little larger than the block), flickering with time.
    /// </summary>
    private void Glow(Rectangle r, Color c, float ppu)
    {
        float flicker = 0.82f + (0.1f * MathF.Sin(time_ * 13f)) + (0.08f * MathF.Sin((time_ * 29f) + 1.3f));
        float radius = MathF.Min(r.Width, r.Height) * GlowCorner;
        DrawNine(GlowSprite(radius * ppu), 0, r, radius, Alpha(c, flicker), hollow: true);
    }

    private void Coin(Rectangle s, Color c, float ppu)
    {
        Vector2 center = Center(s);
        float radius = s.Width / 2f;
        DrawCircle(center, radius, Shade(c, 0.8f), ppu);
        DrawCircle(center, radius * 0.86f, c, ppu);
        DrawCircle(center, radius * 0.66f, Shade(c, 0.82f), ppu, stroke: 0.1f / 0.66f);
        // A glint on the upper left.
        DrawPicture(Picture.CoinGlint, s, Alpha(new Color((byte)255, (byte)255, (byte)255, c.A), 0.55f), ppu);
    }

    private static void FlagRu(Rectangle f, byte alpha)
    {
        float band = f.Height / 3f;
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y, f.Width, band), new Color((byte)255, (byte)255, (byte)255, alpha));
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + band, f.Width, band), new Color((byte)0, (byte)57, (byte)166, alpha));
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + (2f * band), f.Width, f.Height - (2f * band)), new Color((byte)213, (byte)43, (byte)30, alpha));
    }

    private void FlagEn(Rectangle f, byte alpha)
    {
        var blue = new Color((byte)1, (byte)33, (byte)105, alpha);
        var white = new Color((byte)255, (byte)255, (byte)255, alpha);
        var red = new Color((byte)200, (byte)16, (byte)46, alpha);
        Raylib.DrawRectangleRec(f, blue);
        Diagonals(f, f.Height * 0.2f, white);
        Diagonals(f, f.Height * 0.08f, red);
        float w = f.Height * 0.32f;
        Raylib.DrawRectangleRec(new Rectangle(f.X + ((f.Width - w) / 2f), f.Y, w, f.Height), white);
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + ((f.Height - w) / 2f), f.Width, w), white);
        float rw = f.Height * 0.19f;
        Raylib.DrawRectangleRec(new Rectangle(f.X + ((f.Width - rw) / 2f), f.Y, rw, f.Height), red);
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + ((f.Height - rw) / 2f), f.Width, rw), red);
    }

    /// <summary>Both corner-to-corner bands of width <paramref name="width"/>, clipped to the rectangle.</summary>
    private void Diagonals(Rectangle f, float width, Color c)
    {
        float w = f.Width, h = f.Height, length = MathF.Sqrt((w * w) + (h * h));
        float a = width * length / (2f * h), b = width * length / (2f * w);
        Span<Vector2> p = fan_;
        // Top-left to bottom-right.
        p[0] = new Vector2(f.X, f.Y);
        p[1] = new Vector2(f.X, f.Y + b);
        p[2] = new Vector2(f.X + w - a, f.Y + h);
        p[3] = new Vector2(f.X + w, f.Y + h);
        p[4] = new Vector2(f.X + w, f.Y + h - b);
        p[5] = new Vector2(f.X + a, f.Y);
        Raylib.DrawTriangleFan(fan_, 6, c);
        // Top-right to bottom-left.
        p[0] = new Vector2(f.X + w, f.Y);
        p[1] = new Vector2(f.X + w - a, f.Y);
        p[2] = new Vector2(f.X, f.Y + h - b);
        p[3] = new Vector2(f.X, f.Y + h);
        p[4] = new Vector2(f.X + a, f.Y + h);
        p[5] = new Vector2(f.X + w, f.Y + b);
        Raylib.DrawTriangleFan(fan_, 6, c);
    }
}
