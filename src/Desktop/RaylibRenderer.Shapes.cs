using System.Numerics;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The shapes an image can take, each drawn in a y-down rectangle (pixels, or the object's own units
/// under a pushed matrix). Icons are built from raylib's primitives, so the game ships no pictures.
/// </summary>
public sealed partial class RaylibRenderer
{
    const string PlusOneLabel = "+1";

    readonly Vector2[] fan_ = new Vector2[16];

    void DrawShape(ImageShape shape, Rectangle r, Color c, float roundness, float ppu)
    {
        switch (shape)
        {
            case ImageShape.Rect:
                Raylib.DrawRectangleRec(r, c);
                break;
            case ImageShape.RoundedRect:
                RoundedRect(r, roundness, c, ppu);
                break;
            case ImageShape.Circle:
                Circle(Center(r), MathF.Min(r.Width, r.Height) / 2f, c, ppu);
                break;
            case ImageShape.Ring:
            {
                float radius = MathF.Min(r.Width, r.Height) / 2f;
                // Roundness is the line width as a fraction of the radius, halved: the default stays a fine line.
                float thick = MathF.Max(roundness * 0.5f * radius, 1f / ppu);
                Raylib.DrawRing(Center(r), radius - thick, radius, 0f, 360f, CircleSegments(radius, ppu), c);
                break;
            }
            case ImageShape.ArrowStraight:
                // Points up from the middle of the rectangle's bottom edge to its top edge.
                Raylib.DrawTriangle(P(r, 0.5f, 0f), P(r, 0f, 1f), P(r, 1f, 1f), c);
                break;
            case ImageShape.ArrowCorner:
                // The right angle sits in the top-left corner: the arrow points diagonally up-left.
                Raylib.DrawTriangle(P(r, 0f, 0f), P(r, 0f, 1f), P(r, 1f, 0f), c);
                break;
            case ImageShape.Crown:
                Crown(r, c, ppu);
                break;
            case ImageShape.IconPlusOne:
                PlusOne(Square(r), c);
                break;
            case ImageShape.IconRotate:
                Rotate(Square(r), c, ppu);
                break;
            case ImageShape.IconRemove:
                Trash(Square(r), c, ppu);
                break;
            case ImageShape.IconAllSides:
                AllSides(Square(r), c, ppu);
                break;
            case ImageShape.Glow:
                Glow(r, c, ppu);
                break;
            case ImageShape.IconBack:
            {
                Rectangle s = Square(r);
                float t = s.Width * 0.14f;
                Line(P(s, 0.62f, 0.18f), P(s, 0.3f, 0.5f), t, c);
                Line(P(s, 0.3f, 0.5f), P(s, 0.62f, 0.82f), t, c);
                break;
            }
            case ImageShape.IconSound:
                Speaker(Square(r), c, ppu);
                break;
            case ImageShape.IconCoin:
                Coin(Square(r), c, ppu);
                break;
            case ImageShape.Cross:
            {
                Rectangle s = Square(r);
                float t = s.Width * 0.13f;
                Line(P(s, 0.16f, 0.16f), P(s, 0.84f, 0.84f), t, c);
                Line(P(s, 0.84f, 0.16f), P(s, 0.16f, 0.84f), t, c);
                break;
            }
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
                RoundedOutline(r, 0.2f, width, c, ppu);
                break;
            }
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    // ---- geometry helpers ----

    static Vector2 P(Rectangle r, float fx, float fy) => new(r.X + (fx * r.Width), r.Y + (fy * r.Height));

    static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>The largest square centred in the rectangle: icons keep their proportions.</summary>
    static Rectangle Square(Rectangle r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + ((r.Width - s) / 2f), r.Y + ((r.Height - s) / 2f), s, s);
    }

    /// <summary>A 3:2 flag centred in the rectangle.</summary>
    static Rectangle Flag(Rectangle r)
    {
        float w = MathF.Min(r.Width, r.Height * 1.5f), h = w / 1.5f;
        return new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
    }

    static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - (2f * by)), MathF.Max(0f, r.Height - (2f * by)));

    static int CircleSegments(float radius, float ppu) => Math.Clamp((int)(radius * ppu * 0.6f) + 12, 16, 72);

    static int CornerSegments(float radius, float ppu) => Math.Clamp((int)(radius * ppu * 0.35f) + 3, 3, 16);

    static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    static Color Alpha(Color c, float k) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * k), 0, 255));

    static void Circle(Vector2 center, float radius, Color c, float ppu) =>
        Raylib.DrawCircleSector(center, radius, 0f, 360f, CircleSegments(radius, ppu), c);

    /// <summary>Corner radius = <paramref name="fraction"/> of the shorter side (raylib counts half sides).</summary>
    static void RoundedRect(Rectangle r, float fraction, Color c, float ppu)
    {
        float side = MathF.Min(r.Width, r.Height);
        float roundness = Math.Clamp(fraction * 2f, 0f, 1f);
        if (roundness <= 0f)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        Raylib.DrawRectangleRounded(r, roundness, CornerSegments(side * fraction, ppu), c);
    }

    /// <summary>An outline of <paramref name="width"/> inside the rectangle, its outer corners rounded by <paramref name="fraction"/>.</summary>
    static void RoundedOutline(Rectangle r, float fraction, float width, Color c, float ppu)
    {
        float side = MathF.Min(r.Width, r.Height);
        // raylib centres nothing: its line grows outwards from the rectangle it is given.
        Rectangle inner = Inset(r, width);
        float innerSide = MathF.Min(inner.Width, inner.Height);
        float radius = MathF.Max(0f, (side * fraction) - width);
        float roundness = innerSide > 0f ? Math.Clamp(radius * 2f / innerSide, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments(side * fraction, ppu), width, c);
    }

    /// <summary>A thick line with round ends.</summary>
    static void Line(Vector2 a, Vector2 b, float thick, Color c)
    {
        Raylib.DrawLineEx(a, b, thick, c);
        Raylib.DrawCircleV(a, thick / 2f, c);
        Raylib.DrawCircleV(b, thick / 2f, c);
    }

    /// <summary>A triangle whose tip is <paramref name="length"/> from its base's middle along <paramref name="dir"/>.</summary>
    static void Arrowhead(Vector2 baseMid, Vector2 dir, float length, float halfWidth, Color c)
    {
        var n = new Vector2(-dir.Y, dir.X);
        Raylib.DrawTriangle(baseMid + (dir * length), baseMid + (n * halfWidth), baseMid - (n * halfWidth), c);
    }

    // ---- glyphs ----

    void Crown(Rectangle r, Color c, float ppu)
    {
        // The balls on the tips stay inside the rectangle.
        float ball = MathF.Min(r.Width, r.Height) * 0.09f;
        float bx = ball / r.Width, by = ball / r.Height;
        Span<Vector2> f = fan_;
        f[0] = P(r, 0.5f, 1f);
        f[1] = P(r, bx, 1f);
        f[2] = P(r, bx, 0.3f);
        f[3] = P(r, 0.3f, 0.62f);
        f[4] = P(r, 0.5f, by);
        f[5] = P(r, 0.7f, 0.62f);
        f[6] = P(r, 1f - bx, 0.3f);
        f[7] = P(r, 1f - bx, 1f);
        Raylib.DrawTriangleFan(fan_, 8, c);
        Circle(f[2], ball, c, ppu);
        Circle(f[4], ball, c, ppu);
        Circle(f[6], ball, c, ppu);
        // A deeper band along the base gives the glyph some weight.
        Raylib.DrawRectangleRec(new Rectangle(f[1].X, r.Y + (r.Height * 0.8f), f[7].X - f[1].X, r.Height * 0.2f), Shade(c, 0.82f));
    }

    void PlusOne(Rectangle s, Color c)
    {
        float size = s.Height * 0.78f;
        Vector2 m = Raylib.MeasureTextEx(bold_, PlusOneLabel, size, 0f);
        var at = new Vector2(s.X + ((s.Width - m.X) / 2f), s.Y + ((s.Height - m.Y) / 2f));
        Raylib.DrawTextEx(bold_, PlusOneLabel, at, size, 0f, c);
    }

    /// <summary>A circular arrow: an open ring turning clockwise with a head at its end.</summary>
    static void Rotate(Rectangle s, Color c, float ppu)
    {
        Vector2 center = Center(s);
        float outer = s.Width * 0.42f, thick = s.Width * 0.14f;
        const float Start = -40f, End = 225f;
        Raylib.DrawRing(center, outer - thick, outer, Start, End, CircleSegments(outer, ppu), c);
        float a = End * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(-radial.Y, radial.X); // clockwise on a y-down screen
        Vector2 mid = center + (radial * (outer - (thick / 2f)));
        Arrowhead(mid - (tangent * (thick * 0.1f)), tangent, thick * 1.5f, thick * 1.25f, c);
    }

    /// <summary>A bin: lid, handle and an outlined body with slats.</summary>
    static void Trash(Rectangle s, Color c, float ppu)
    {
        float t = s.Width * 0.085f;
        RoundedRect(new Rectangle(s.X + (s.Width * 0.14f), s.Y + (s.Height * 0.17f), s.Width * 0.72f, t), 0.5f, c, ppu);
        RoundedOutline(new Rectangle(s.X + (s.Width * 0.38f), s.Y + (s.Height * 0.06f), s.Width * 0.24f, s.Height * 0.16f), 0.3f, t * 0.8f, c, ppu);
        RoundedOutline(new Rectangle(s.X + (s.Width * 0.22f), s.Y + (s.Height * 0.3f), s.Width * 0.56f, s.Height * 0.64f), 0.18f, t, c, ppu);
        for (int i = 0; i < 3; i++)
        {
            float x = s.X + (s.Width * (0.38f + (0.12f * i)));
            Raylib.DrawLineEx(new Vector2(x, s.Y + (s.Height * 0.44f)), new Vector2(x, s.Y + (s.Height * 0.8f)), t * 0.7f, c);
        }
    }

    /// <summary>Eight arrowheads pointing out from a dot: every side at once.</summary>
    static void AllSides(Rectangle s, Color c, float ppu)
    {
        Vector2 center = Center(s);
        Circle(center, s.Width * 0.11f, c, ppu);
        float length = s.Width * 0.17f, half = s.Width * 0.1f, at = s.Width * 0.28f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Arrowhead(center + (dir * at), dir, length, half, c);
        }
    }

    /// <summary>
    /// The fire of a master block: soft bands brightest at the block's edge (the glow's rectangle is a
    /// little larger than the block), fading out and in, flickering with time.
    /// </summary>
    void Glow(Rectangle r, Color c, float ppu)
    {
        float side = MathF.Min(r.Width, r.Height);
        float flicker = 0.82f + (0.1f * MathF.Sin(time_ * 13f)) + (0.08f * MathF.Sin((time_ * 29f) + 1.3f));
        ReadOnlySpan<float> insets = [0f, 0.018f, 0.036f, 0.052f, 0.075f, 0.1f];
        ReadOnlySpan<float> alphas = [0.12f, 0.24f, 0.42f, 0.7f, 0.3f, 0.12f];
        float band = side * 0.022f;
        for (int i = 0; i < insets.Length; i++)
        {
            Rectangle layer = Inset(r, side * insets[i]);
            float wobble = 1f + (0.12f * MathF.Sin((time_ * (9f + i)) + i));
            RoundedOutline(layer, 0.24f, band, Alpha(c, alphas[i] * flicker * MathF.Min(1f, wobble)), ppu);
        }
    }

    static void Speaker(Rectangle s, Color c, float ppu)
    {
        Raylib.DrawRectangleRec(new Rectangle(s.X + (s.Width * 0.12f), s.Y + (s.Height * 0.38f), s.Width * 0.18f, s.Height * 0.24f), c);
        Raylib.DrawTriangle(P(s, 0.29f, 0.38f), P(s, 0.29f, 0.62f), P(s, 0.52f, 0.82f), c);
        Raylib.DrawTriangle(P(s, 0.29f, 0.38f), P(s, 0.52f, 0.82f), P(s, 0.52f, 0.18f), c);
        Vector2 at = P(s, 0.52f, 0.5f);
        float t = s.Width * 0.065f;
        Raylib.DrawRing(at, s.Width * 0.14f, (s.Width * 0.14f) + t, -45f, 45f, CircleSegments(s.Width * 0.2f, ppu) / 3, c);
        Raylib.DrawRing(at, s.Width * 0.26f, (s.Width * 0.26f) + t, -50f, 50f, CircleSegments(s.Width * 0.3f, ppu) / 3, c);
    }

    static void Coin(Rectangle s, Color c, float ppu)
    {
        Vector2 center = Center(s);
        float radius = s.Width / 2f;
        Circle(center, radius, Shade(c, 0.8f), ppu);
        Circle(center, radius * 0.86f, c, ppu);
        Raylib.DrawRing(center, radius * 0.56f, radius * 0.66f, 0f, 360f, CircleSegments(radius, ppu), Shade(c, 0.82f));
        // A glint on the upper left.
        Raylib.DrawRing(center, radius * 0.7f, radius * 0.78f, 200f, 250f, 8, Alpha(new Color((byte)255, (byte)255, (byte)255, c.A), 0.55f));
    }

    static void FlagRu(Rectangle f, byte alpha)
    {
        float band = f.Height / 3f;
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y, f.Width, band), new Color((byte)255, (byte)255, (byte)255, alpha));
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + band, f.Width, band), new Color((byte)0, (byte)57, (byte)166, alpha));
        Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + (2f * band), f.Width, f.Height - (2f * band)), new Color((byte)213, (byte)43, (byte)30, alpha));
    }

    void FlagEn(Rectangle f, byte alpha)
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
    void Diagonals(Rectangle f, float width, Color c)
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
