using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// The smoothed shapes, each made on first use at the pixel size it is shown and kept in the atlas: a circle
/// (whole, or as a ring of some width) that rounded rectangles are cut from in nine pieces, a master block's
/// glow, and the arrows, the crown and the icons, each drawn as one quad. Their geometry is given as signed
/// distances (<see cref="DistanceField"/>) in units of the picture, y down; a sprite's coverage comes from
/// them at its own size, so its edge is a one-pixel blend however large the window.
/// </summary>
public sealed partial class SdlRenderer
{
    /// <summary>Icons' side in picture units.</summary>
    private const int IconSide = 80;

    /// <summary>The transparent pixel around a shape's sprite, so its edge is not cut by the sprite's own.</summary>
    private const int SpritePad = 1;

    private enum BuiltIn
    {
        ArrowStraight,
        ArrowCorner,
        Crown,
        CrownBand,
        Back,
        Cross,
        Slash,
        SlashGap,
        Speaker,
        CoinGlint,
    }

    /// <summary>A circle <paramref name="radiusPixels"/> device pixels across its radius, filled (<paramref name="stroke"/> 0) or a ring that wide, as a fraction of the radius.</summary>
    private SpriteCache.Sprite CircleSprite(float radiusPixels, float stroke)
    {
        int r = SpriteCache.SizeFor(radiusPixels);
        // A ring is at least a pixel wide, or it would fade out on a small window.
        int permille = stroke <= 0f ? 0 : Math.Clamp((int)MathF.Round(stroke * 1000f), (int)MathF.Ceiling(1000f / r), 1000);
        long key = SpriteCache.Key(SpriteCache.Kind.Circle, permille, r);
        if (sprites_!.TryGet(key, out SpriteCache.Sprite sprite))
        {
            return sprite;
        }

        int side = (2 * r) + (2 * SpritePad);
        return sprites_.Add(key, side, side, DistanceField.Coverage(side, side, 1f, SpritePad, CircleField(r, permille / 1000f), mirrored: true));
    }

    // Apart from the look-ups: a lambda's captures are allocated when the method starts, hit or miss.
    private static Func<Vector2, float> CircleField(int radius, float stroke)
    {
        float width = stroke * radius;
        var centre = new Vector2(radius);
        return stroke <= 0f
            ? p => SignedDistance.Circle(p, centre, radius)
            : p => SignedDistance.InnerStroke(SignedDistance.Circle(p, centre, radius), width);
    }

    /// <summary>A master block's glow in a corner <paramref name="radiusPixels"/> across (no pad: it fades out by itself).</summary>
    private SpriteCache.Sprite GlowSprite(float radiusPixels)
    {
        int r = SpriteCache.SizeFor(radiusPixels);
        long key = SpriteCache.Key(SpriteCache.Kind.Glow, 0, r);
        if (sprites_!.TryGet(key, out SpriteCache.Sprite sprite))
        {
            return sprite;
        }

        return sprites_.Add(key, 2 * r, 2 * r, DistanceField.Profile(2 * r, 2 * r, GlowField(r), mirrored: true));
    }

    private static Func<Vector2, float> GlowField(int radius) =>
        p => GlowProfile((radius - Vector2.Distance(p, new Vector2(radius))) / radius * GlowCorner);

    /// <summary>A picture <paramref name="widthPixels"/> device pixels wide, at its own proportions.</summary>
    private SpriteCache.Sprite PictureSprite(BuiltIn picture, float widthPixels)
    {
        int w = SpriteCache.SizeFor(widthPixels);
        long key = SpriteCache.Key(SpriteCache.Kind.Picture, (int)picture, w);
        if (sprites_!.TryGet(key, out SpriteCache.Sprite sprite))
        {
            return sprite;
        }

        var (unitsW, unitsH) = PictureSize(picture);
        float scale = w / (float)unitsW;
        int h = Math.Max(1, (int)MathF.Round(unitsH * scale));
        int pw = w + (2 * SpritePad), ph = h + (2 * SpritePad);
        return sprites_.Add(key, pw, ph, DistanceField.Coverage(pw, ph, scale, SpritePad, Geometry(picture)));
    }

    private static (int Width, int Height) PictureSize(BuiltIn picture) => picture switch
    {
        BuiltIn.ArrowStraight => (72, 40),
        BuiltIn.ArrowCorner => (64, 64),
        BuiltIn.Crown or BuiltIn.CrownBand => (80, 32),
        _ => (IconSide, IconSide),
    };

    /// <summary>
    /// A master block's glow across its edge: brightest just outside the block (the glow is a little larger
    /// than the block), fading out both ways. <paramref name="inset"/> is from the glow's edge, in its sides.
    /// </summary>
    private static float GlowProfile(float inset)
    {
        ReadOnlySpan<float> at = [0f, 0.02f, 0.04f, 0.055f, 0.075f, 0.1f, 0.125f];
        ReadOnlySpan<float> alpha = [0.12f, 0.3f, 0.5f, 0.75f, 0.4f, 0.15f, 0f];
        if (inset < 0f || inset >= at[^1])
        {
            return 0f;
        }

        int i = 1;
        while (inset > at[i])
        {
            i++;
        }

        float t = (inset - at[i - 1]) / (at[i] - at[i - 1]);
        return alpha[i - 1] + ((alpha[i] - alpha[i - 1]) * t);
    }

    /// <summary>The glow's corner radius, as a fraction of its side.</summary>
    private const float GlowCorner = 0.24f;

    private static Func<Vector2, float> Geometry(BuiltIn picture)
    {
        const float S = IconSide;
        Vector2 F(float x, float y) => new(x * S, y * S);
        switch (picture)
        {
            case BuiltIn.ArrowStraight:
            {
                // A dart: the notch in its base tells the point from the base at a glance.
                const float W = 72f, R = 1.5f;
                return Dart(new Vector2(W / 2f, R), new Vector2(0f, 1f), new Vector2(1f, 0f), 1f, R);
            }
            case BuiltIn.ArrowCorner:
            {
                // The same dart turned to point out of the top-left corner, at the same size on the block: one
                // arrow for all eight directions (the straight glyph is 72 units across ARROW_SIZE, this one 64
                // across ARROW_CORNER_SIZE).
                const float R = 1.5f, M = 2.5f;
                float f = (ArrowMerge.Game.BlockTemplates.ARROW_SIZE.X / 72f) * (64f / ArrowMerge.Game.BlockTemplates.ARROW_CORNER_SIZE);
                var u = Vector2.Normalize(new Vector2(1f, 1f));
                var n = Vector2.Normalize(new Vector2(1f, -1f));
                return Dart(new Vector2(M + (R * f)), u, n, f, R * f);
            }
            case BuiltIn.Crown:
            {
                Vector2[] v = [new(3f, 30f), new(5f, 9f), new(23f, 19f), new(40f, 5f), new(57f, 19f), new(75f, 9f), new(77f, 30f)];
                return (p => MathF.Min(
                    SignedDistance.Polygon(p, v) - 1f,
                    MathF.Min(SignedDistance.Circle(p, new Vector2(5f, 7f), 3.5f), MathF.Min(SignedDistance.Circle(p, new Vector2(40f, 4.5f), 4f), SignedDistance.Circle(p, new Vector2(75f, 7f), 3.5f)))));
            }
            case BuiltIn.CrownBand:
                return (p => SignedDistance.Box(p, new Vector2(3f, 23f), new Vector2(77f, 31f), 2f));
            case BuiltIn.Back:
                return (p => MathF.Min(
                    SignedDistance.Segment(p, F(0.62f, 0.18f), F(0.3f, 0.5f), 0.07f * S),
                    SignedDistance.Segment(p, F(0.3f, 0.5f), F(0.62f, 0.82f), 0.07f * S)));
            case BuiltIn.Cross:
                return (p => MathF.Min(
                    SignedDistance.Segment(p, F(0.16f, 0.16f), F(0.84f, 0.84f), 0.065f * S),
                    SignedDistance.Segment(p, F(0.84f, 0.16f), F(0.16f, 0.84f), 0.065f * S)));
            case BuiltIn.Slash:
                return (p => SignedDistance.Segment(p, F(0.14f, 0.14f), F(0.86f, 0.86f), 0.055f * S));
            case BuiltIn.SlashGap:
                return (p => SignedDistance.Segment(p, F(0.14f, 0.14f), F(0.86f, 0.86f), 0.105f * S));
            case BuiltIn.Speaker:
            {
                Vector2[] cone = [F(0.29f, 0.38f), F(0.54f, 0.15f), F(0.54f, 0.85f), F(0.29f, 0.62f)];
                Vector2 at = F(0.54f, 0.5f);
                float quarter = MathF.PI / 4f;
                return (p => MathF.Min(
                    MathF.Min(SignedDistance.Box(p, F(0.1f, 0.37f), F(0.32f, 0.63f), 0.03f * S), SignedDistance.Polygon(p, cone) - (0.01f * S)),
                    MathF.Min(
                        SignedDistance.Arc(p, at, 0.17f * S, -quarter, quarter, 0.04f * S),
                        SignedDistance.Arc(p, at, 0.31f * S, -quarter * 1.1f, quarter * 1.1f, 0.04f * S))));
            }
            case BuiltIn.CoinGlint:
                return (p => SignedDistance.Arc(p, F(0.5f, 0.5f), 0.37f * S, 200f * MathF.PI / 180f, 250f * MathF.PI / 180f, 0.025f * S));
            default:
                return (p => SignedDistance.Box(p, Vector2.Zero, new Vector2(S), 0f));
        }
    }

    /// <summary>
    /// The arrows' dart, its point at <paramref name="tip"/>, its length along <paramref name="along"/>, its base
    /// across <paramref name="across"/>, in the straight glyph's units times <paramref name="scale"/>. Narrower
    /// than its rectangle, so that turned to a corner it still reads as a point and not as a corner's fill.
    /// </summary>
    private static Func<Vector2, float> Dart(Vector2 tip, Vector2 along, Vector2 across, float scale, float rounding)
    {
        const float Length = 37f, Half = 21f, Notch = 30.5f;
        Vector2 At(float a, float b) => tip + (along * a * scale) + (across * b * scale);
        Vector2[] v = [tip, At(Length, Half), At(Notch, 0f), At(Length, -Half)];
        return p => SignedDistance.Polygon(p, v) - rounding;
    }

    // ---- drawing from the atlas ----

    private void Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color c)
    {
        if (!dry_)
        {
            batch_!.Quad(x, y, w, h, u0, v0, u1, v1, c);
        }
    }

    /// <summary>A plain fill: a quad over the middle of the atlas's white patch.</summary>
    private void Fill(Rectangle r, Color c) => Solid(r.X, r.Y, r.Width, r.Height, c);

    /// <summary>
    /// Opaque fills of at least <see cref="solidPixels_"/> pixels are untextured, unblended quads
    /// (<see cref="GeometryBatch.FillOpaque"/>): a software renderer fills those several times faster, and in a
    /// large window the backgrounds, panels and shapes' insides are most of the pixels a frame fills. Smaller
    /// ones stay with the textured quads: a textured quad over an opaque one ends a batch, and in a window of the
    /// game's own size the small fills under the boosts' rings, icons and labels would cost more calls than they
    /// save pixels. The pixels a fill saves grow with the window and the calls do not, so the bar falls as the
    /// window grows: this many at 540 x 960, a sixteenth of it at 3840 x 2160.
    /// </summary>
    private const float SolidPixelsAtHome = 128 * 128;

    private const float HomePixels = 540 * 960;

    private float solidPixels_ = SolidPixelsAtHome;

    private void SetSolidPixels(int outputWidth, int outputHeight) =>
        solidPixels_ = SolidPixelsAtHome * Math.Clamp(HomePixels / Math.Max(1f, (float)outputWidth * outputHeight), 1f / 16f, 1f);

    /// <summary>A rectangle of one colour: large and opaque, untextured and unblended; otherwise from the atlas's white patch.</summary>
    private void Solid(float x, float y, float w, float h, Color c)
    {
        if (dry_)
        {
            return;
        }

        if (c.A == 255 && w * h >= solidPixels_)
        {
            batch_!.FillOpaque(x, y, w, h, c);
            return;
        }

        Rectangle white = TextureAtlas.WhitePatch;
        float wu = white.X + (white.Width / 2f), wv = white.Y + (white.Height / 2f);
        Quad(x, y, w, h, wu, wv, wu, wv, c);
    }

    /// <summary>
    /// A picture over the rectangle, its pad reaching out beyond it. Straight in pixels it is drawn at its
    /// sprite's own size on whole pixels, centred on the rectangle: one texel to a pixel, exactly as made.
    /// </summary>
    private void DrawPicture(BuiltIn picture, Rectangle r, Color c, float ppu) => DrawSprite(PictureSprite(picture, r.Width * ppu), r, c, ppu);

    /// <summary>A game's picture at its own proportions, centred in the rectangle, layer over layer.</summary>
    private void DrawGamePicture(Picture picture, Rectangle r, Color c, float ppu)
    {
        float k = MathF.Min(r.Width / picture.Width, r.Height / picture.Height);
        float w = picture.Width * k, h = picture.Height * k;
        var fit = new Rectangle(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
        for (int i = 0; i < picture.Layers.Count; i++)
        {
            PictureLayer layer = picture.Layers[i];
            // A layer of its own colour still fades with the image.
            Color color = layer.Color is { } own ? ToColor(own.MultiplyAlpha(c.A / 255f)) : c;
            if (layer.Text is { } text)
            {
                DrawLine(text, bold: true, fit.Height * layer.TextHeight, ppu, TextAlign.Center, fit, snap: false, color);
            }
            else if (layer.Distance is { } distance)
            {
                DrawSprite(LayerSprite(picture, i, distance, fit.Width * ppu), fit, color, ppu);
            }
        }
    }

    /// <summary>One layer of a game's picture <paramref name="widthPixels"/> device pixels wide, made on first use.</summary>
    private SpriteCache.Sprite LayerSprite(Picture picture, int layer, Func<Vector2, float> distance, float widthPixels)
    {
        int w = SpriteCache.SizeFor(widthPixels);
        long key = SpriteCache.Key(SpriteCache.Kind.GamePicture, (picture.Id << 4) | layer, w);
        if (sprites_!.TryGet(key, out SpriteCache.Sprite sprite))
        {
            return sprite;
        }

        float scale = w / picture.Width;
        int h = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        int pw = w + (2 * SpritePad), ph = h + (2 * SpritePad);
        return sprites_.Add(key, pw, ph, DistanceField.Coverage(pw, ph, scale, SpritePad, distance));
    }

    private void DrawSprite(in SpriteCache.Sprite s, Rectangle r, Color c, float ppu)
    {
        float innerW = s.Width - (2f * SpritePad), innerH = s.Height - (2f * SpritePad);
        if (innerW <= 0f || innerH <= 0f)
        {
            return;
        }

        if (snap_)
        {
            float x = MathF.Round(((r.X + (r.Width / 2f)) * ppu) - (s.Width / 2f)) / ppu;
            float y = MathF.Round(((r.Y + (r.Height / 2f)) * ppu) - (s.Height / 2f)) / ppu;
            Quad(x, y, s.Width / ppu, s.Height / ppu, s.X, s.Y, s.X + s.Width, s.Y + s.Height, c);
            return;
        }
        float px = SpritePad * r.Width / innerW, py = SpritePad * r.Height / innerH;
        Quad(r.X - px, r.Y - py, r.Width + (2f * px), r.Height + (2f * py), s.X, s.Y, s.X + s.Width, s.Y + s.Height, c);
    }

    /// <summary>
    /// A rectangle with corners of <paramref name="radius"/> cut from a circle sprite in nine pieces: the
    /// corners are its quarters, the sides its middle row and column stretched (along a side a circle's edge is
    /// a straight one), the middle a plain fill. A ring's middle holds nothing and is not drawn. Straight in
    /// pixels the edges land on whole pixels and the corners take the sprite's radius, one texel to a pixel.
    /// </summary>
    private void DrawNine(in SpriteCache.Sprite s, int pad, Rectangle r, float radius, Color c, bool hollow, float holeTexels = 0f)
    {
        if (s.Width <= 2 * pad)
        {
            return;
        }

        float x0, x3, y0, y3, edge, corner;
        if (snap_)
        {
            float k = 1f / ppu_;
            edge = pad * k;
            corner = s.Width / 2f * k;
            x0 = (MathF.Round(r.X * ppu_) * k) - edge;
            y0 = (MathF.Round(r.Y * ppu_) * k) - edge;
            x3 = MathF.Max((MathF.Round((r.X + r.Width) * ppu_) * k) + edge, x0 + (2f * corner));
            y3 = MathF.Max((MathF.Round((r.Y + r.Height) * ppu_) * k) + edge, y0 + (2f * corner));
        }
        else
        {
            float unit = radius / ((s.Width / 2f) - pad);
            edge = pad * unit;
            corner = s.Width / 2f * unit;
            x0 = r.X - edge;
            x3 = r.X + r.Width + edge;
            y0 = r.Y - edge;
            y3 = r.Y + r.Height + edge;
        }
        float x1 = x0 + corner, x2 = x3 - corner, y1 = y0 + corner, y2 = y3 - corner;
        float u0 = s.X, u1 = s.X + (s.Width / 2f), u2 = s.X + s.Width;
        float v0 = s.Y, v1 = s.Y + (s.Height / 2f), v2 = s.Y + s.Height;
        // An opaque filled shape straight in pixels: its sides need the sprite only for their blended rim, and
        // what lies inside the rim is a plain fill (Solid), which a large window fills far more cheaply.
        float rimTexels = pad + RimTexels;
        if (snap_ && !hollow && c.A == 255 && (corner * ppu_) > rimTexels + RimTexels)
        {
            // Each corner's square nearest the centre lies wholly inside the circle, past its blended edge: half
            // of a corner's pixels, and a large disc's corners are all of it.
            int inner = (int)MathF.Floor(((s.Width / 2f) - pad - RimTexels) / MathF.Sqrt(2f));
            Corner(x0, y0, corner, u0, v0, u1, v1, inner, innerRight: true, innerBottom: true, c, fill: true);
            Corner(x2, y0, corner, u1, v0, u2, v1, inner, innerRight: false, innerBottom: true, c, fill: true);
            Corner(x0, y2, corner, u0, v1, u1, v2, inner, innerRight: true, innerBottom: false, c, fill: true);
            Corner(x2, y2, corner, u1, v1, u2, v2, inner, innerRight: false, innerBottom: false, c, fill: true);
            float rim = rimTexels / ppu_;
            if (x2 - x1 > 0f)
            {
                Quad(x1, y0, x2 - x1, rim, u1, v0, u1, v0 + rimTexels, c);
                Quad(x1, y3 - rim, x2 - x1, rim, u1, v2 - rimTexels, u1, v2, c);
                Solid(x1, y0 + rim, x2 - x1, y3 - y0 - (2f * rim), c);
            }

            if (y2 - y1 > 0f)
            {
                Quad(x0, y1, rim, y2 - y1, u0, v1, u0 + rimTexels, v1, c);
                Quad(x3 - rim, y1, rim, y2 - y1, u2 - rimTexels, v1, u2, v1, c);
                Solid(x0 + rim, y1, x1 - x0 - rim, y2 - y1, c);
                Solid(x2, y1, x3 - rim - x2, y2 - y1, c);
            }

            return;
        }

        // A ring straight in pixels: each corner's square nearest the centre lies wholly in its hole and is left out.
        int hole = snap_ && hollow ? (int)MathF.Floor(holeTexels / MathF.Sqrt(2f)) : 0;
        Corner(x0, y0, corner, u0, v0, u1, v1, hole, innerRight: true, innerBottom: true, c, fill: false);
        Corner(x2, y0, corner, u1, v0, u2, v1, hole, innerRight: false, innerBottom: true, c, fill: false);
        Corner(x0, y2, corner, u0, v1, u1, v2, hole, innerRight: true, innerBottom: false, c, fill: false);
        Corner(x2, y2, corner, u1, v1, u2, v2, hole, innerRight: false, innerBottom: false, c, fill: false);
        if (x2 - x1 > 0f)
        {
            Quad(x1, y0, x2 - x1, corner, u1, v0, u1, v1, c);
            Quad(x1, y2, x2 - x1, corner, u1, v1, u1, v2, c);
        }
        if (y2 - y1 > 0f)
        {
            Quad(x0, y1, corner, y2 - y1, u0, v1, u1, v1, c);
            Quad(x2, y1, corner, y2 - y1, u1, v1, u2, v1, c);
        }
        if (!hollow && x2 - x1 > 0f && y2 - y1 > 0f)
        {
            Solid(x1, y1, x2 - x1, y2 - y1, c);
        }
    }

    /// <summary>
    /// One corner of an opaque filled shape straight in pixels, <paramref name="side"/> units square from texels
    /// <paramref name="tu0"/>..<paramref name="tv1"/> at one texel to a pixel: its <paramref name="inner"/> texels
    /// square on the centre's side (right or left, below or above) a plain fill (<paramref name="fill"/>) or left
    /// out (a ring's hole), the rest from the sprite.
    /// </summary>
    private void Corner(float x, float y, float side, float tu0, float tv0, float tu1, float tv1, int inner, bool innerRight, bool innerBottom, Color c, bool fill)
    {
        float a = inner / ppu_;
        if (inner < MinInnerTexels || a >= side)
        {
            Quad(x, y, side, side, tu0, tv0, tu1, tv1, c);
            return;
        }

        float rest = side - a;
        // The band of rows away from the centre, across the whole corner.
        if (innerBottom)
        {
            Quad(x, y, side, rest, tu0, tv0, tu1, tv1 - inner, c);
        }
        else
        {
            Quad(x, y + a, side, rest, tu0, tv0 + inner, tu1, tv1, c);
        }

        // The rows by the centre: the sprite away from it, a plain fill by it.
        float ry = innerBottom ? y + rest : y;
        float rv0 = innerBottom ? tv1 - inner : tv0, rv1 = innerBottom ? tv1 : tv0 + inner;
        if (innerRight)
        {
            Quad(x, ry, rest, a, tu0, rv0, tu1 - inner, rv1, c);
            if (fill)
            {
                Solid(x + rest, ry, a, a, c);
            }
        }
        else
        {
            if (fill)
            {
                Solid(x, ry, a, a, c);
            }

            Quad(x + a, ry, rest, a, tu0 + inner, rv0, tu1, rv1, c);
        }
    }

    /// <summary>A corner's inner square smaller than this many texels a side is left in its sprite (too few pixels to be worth a piece).</summary>
    private const int MinInnerTexels = 8;

    /// <summary>Texels inside a shape's edge that its blend may reach: past them a filled circle's sprite is wholly opaque.</summary>
    private const int RimTexels = 2;

    /// <summary>A rounded rectangle (or an outline of one, <paramref name="stroke"/> of its corner radius wide).</summary>
    private void DrawRounded(Rectangle r, float radius, Color c, float ppu, float stroke = 0f)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) / 2f);
        if (radius * ppu < 0.5f)
        {
            Fill(r, c);
            return;
        }
        SpriteCache.Sprite sprite = CircleSprite(radius * ppu, stroke);
        // The ring's hole in texels from the sprite's centre, short of the blend at its inner edge (a ring is at
        // least a pixel wide, as its sprite is made).
        float texels = (sprite.Width / 2f) - SpritePad;
        float hole = stroke > 0f ? (texels * (1f - MathF.Max(stroke, 1f / texels))) - RimTexels - 1f : 0f;
        DrawNine(sprite, SpritePad, r, radius, c, hollow: stroke > 0f, holeTexels: hole);
    }

    /// <summary>A disc or ring of <paramref name="radius"/> about <paramref name="centre"/>.</summary>
    private void DrawCircle(Vector2 centre, float radius, Color c, float ppu, float stroke = 0f)
    {
        if (radius <= 0f)
        {
            return;
        }

        DrawRounded(new Rectangle(centre.X - radius, centre.Y - radius, 2f * radius, 2f * radius), radius, c, ppu, stroke);
    }
}
