using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// The shapes an image can take, each drawn in a y-down rectangle (pixels, or the object's own units
/// under a pushed matrix). Curved and slanted shapes come from the distance-field pictures (made by the
/// program, so the game ships no pictures); the game's own pictures, its icons and flags, are made the same
/// way from the shapes it gives (<see cref="Picture"/>).
/// </summary>
public sealed partial class SdlRenderer
{
    private void DrawShape(ImageShape shape, Rectangle r, Color c, float roundness, float ppu, Picture? picture)
    {
        switch (shape)
        {
            case ImageShape.Rect:
                Fill(r, c);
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
                DrawPicture(BuiltIn.ArrowStraight, r, c, ppu);
                break;
            case ImageShape.ArrowCorner:
                // Points diagonally up-left, out of the square's top-left corner.
                DrawPicture(BuiltIn.ArrowCorner, Square(r), c, ppu);
                break;
            case ImageShape.Crown:
            {
                // Kept at its own proportions, standing on the rectangle's bottom edge.
                float w = MathF.Min(r.Width, r.Height * CrownAspect), h = w / CrownAspect;
                var crown = new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + r.Height - h, w, h);
                DrawPicture(BuiltIn.Crown, crown, c, ppu);
                // A deeper band along the base gives the glyph some weight.
                DrawPicture(BuiltIn.CrownBand, crown, Shade(c, 0.82f), ppu);
                break;
            }
            case ImageShape.Glow:
                Glow(r, c, ppu);
                break;
            case ImageShape.IconBack:
                DrawPicture(BuiltIn.Back, Square(r), c, ppu);
                break;
            case ImageShape.IconSound:
                DrawPicture(BuiltIn.Speaker, Square(r), c, ppu);
                break;
            case ImageShape.IconCoin:
                Coin(Square(r), c, ppu);
                break;
            case ImageShape.Cross:
                DrawPicture(BuiltIn.Cross, Square(r), c, ppu);
                break;
            case ImageShape.Slash:
                // The gap is drawn dark over whatever lies beneath, so the stroke reads as cutting through it.
                DrawPicture(BuiltIn.SlashGap, Square(r), new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f)), ppu);
                DrawPicture(BuiltIn.Slash, Square(r), c, ppu);
                break;
            case ImageShape.Picture:
                if (picture is not null)
                {
                    DrawGamePicture(picture, r, c, ppu);
                }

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
                Fill(r, c);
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

    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    private static Color Alpha(Color c, float k) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * k), 0, 255));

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
        DrawPicture(BuiltIn.CoinGlint, s, Alpha(new Color((byte)255, (byte)255, (byte)255, c.A), 0.55f), ppu);
    }
}
