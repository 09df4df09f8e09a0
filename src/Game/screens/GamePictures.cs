/*
 * Builds each picture once, when the class is first used, and keeps it in a static field that the
 * screens share. A shape is a function from a point to its signed distance, negative inside, so
 * MathF.Min joins shapes and MathF.Max keeps only their overlap. Icons are written in fractions of
 * their side and carry no colour, while flag layers name theirs and are listed from back to front.
 * Coordinates run right and down from the top left corner.
 */
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The game's own pictures: the four boosts' icons and the two languages' flags, given to the engine as shapes
/// (<see cref="Picture"/>, <see cref="SignedDistance"/>). An icon is 80 units square, drawn in the image's colour;
/// a flag is 3:2, in its own colours.
/// </summary>
public static class GamePictures
{
    /// <summary>
    /// The side every icon fraction is multiplied by, so changing it scales icon geometry, strokes
    /// included, in proportion.
    /// </summary>
    private const float S = 80f;

    public static readonly Picture PlusOne = new("plus one", S, S, PictureLayer.Label("+1", 0.78f));

    /// <summary>A circular arrow, turning clockwise.</summary>
    public static readonly Picture Rotate = new("rotate", S, S, PictureLayer.Shape(RotateShape()));

    /// <summary>A bin with its lid and three grooves.</summary>
    public static readonly Picture Remove = new("remove", S, S, PictureLayer.Shape(RemoveShape));

    /// <summary>A dot with eight arrowheads round it.</summary>
    public static readonly Picture AllSides = new("all sides", S, S, PictureLayer.Shape(AllSidesShape()));

    public static readonly Picture FlagRu = RussianFlag();

    public static readonly Picture FlagEn = BritishFlag();

    /// <summary>A boost's icon.</summary>
    public static Picture Of(BoostController.BoostType type) => type switch
    {
        BoostController.BoostType.PlusOne => PlusOne,
        BoostController.BoostType.Rotate => Rotate,
        BoostController.BoostType.Remove => Remove,
        _ => AllSides,
    };

    /// <summary>
    /// Turns fractions of the icon's side into units: F(0.5f, 0.5f) gives (40, 40), the centre.
    /// </summary>
    private static Vector2 F(float x, float y) => new(x * S, y * S);

    /// <summary>
    /// Works out the arrowhead once and captures it, leaving only the distance checks to run for
    /// each point.
    /// </summary>
    private static Func<Vector2, float> RotateShape()
    {
        var centre = F(0.5f, 0.5f);
        float radius = 0.35f * S, thick = 0.14f * S;
        // With y pointing down, angles grow clockwise, so 225 degrees is the upper left. The arc
        // starts at -40 degrees, upper right, and runs round the bottom, leaving the gap at the
        // top.
        var end = 225f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tangent = new Vector2(-radial.Y, radial.X); // clockwise on a y-down picture
        var mid = centre + (radial * radius) - (tangent * (thick * 0.1f));
        // The tip lies 16.8 units ahead of the base's middle, and the base reaches 14 units to
        // either side, well beyond the 11.2-unit stroke.
        Vector2[] head = [mid + (tangent * (thick * 1.5f)), mid + (radial * (thick * 1.25f)), mid - (radial * (thick * 1.25f))];
        // The arc stops 0.12 radians early, about 3.4 units along the circle, so that its end
        // stays behind the arrowhead's tip.
        return p => MathF.Min(
            SignedDistance.Arc(p, centre, radius, -40f * MathF.PI / 180f, end - 0.12f, thick / 2f),
            SignedDistance.Polygon(p, head));
    }

    private static float RemoveShape(Vector2 p)
    {
        var d = SignedDistance.Box(p, F(0.14f, 0.17f), F(0.86f, 0.255f), 0.03f * S);
        // The handle is an outline whose lower edge, at 0.22, falls within the lid's 0.17 to
        // 0.255, so the two join.
        d = MathF.Min(d, SignedDistance.InnerStroke(SignedDistance.Box(p, F(0.38f, 0.06f), F(0.62f, 0.22f), 0.05f * S), 0.068f * S));
        d = MathF.Min(d, SignedDistance.InnerStroke(SignedDistance.Box(p, F(0.22f, 0.3f), F(0.78f, 0.94f), 0.1f * S), 0.085f * S));
        for (var i = 0; i < 3; i++)
        {
            // The grooves are added as solid bars at 0.38, 0.50 and 0.62 of the width, inside the
            // hollow outline of the bin.
            d = MathF.Min(d, SignedDistance.Segment(p, F(0.38f + (0.12f * i), 0.44f), F(0.38f + (0.12f * i), 0.8f), 0.03f * S));
        }

        return d;
    }

    private static Func<Vector2, float> AllSidesShape()
    {
        var centre = F(0.5f, 0.5f);
        var heads = new Vector2[8][];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-dir.Y, dir.X);
            // The base sits 22.4 units from the centre and the tip 36, which leaves 4 units before
            // the icon's edge at 40.
            var b = centre + (dir * (0.28f * S));
            heads[i] = [b + (dir * (0.17f * S)), b + (n * (0.1f * S)), b - (n * (0.1f * S))];
        }

        return p =>
        {
            var d = SignedDistance.Circle(p, centre, 0.11f * S);
            foreach (var h in heads)
            {
                d = MathF.Min(d, SignedDistance.Polygon(p, h));
            }

            return d;
        };
    }

    private const float FLAG_WIDTH = 90f;
    private const float FLAG_HEIGHT = 60f;

    /// <summary>A band across the flag between two heights, square-cornered.</summary>
    private static Func<Vector2, float> Band(float top, float bottom) =>
        p => SignedDistance.Box(p, new Vector2(0f, top), new Vector2(FLAG_WIDTH, bottom), 0f);

    /// <summary>
    /// Stacks three 20-unit bands, each starting at the height where the previous one ends, so no
    /// gap shows between them.
    /// </summary>
    private static Picture RussianFlag()
    {
        const float band = FLAG_HEIGHT / 3f;
        return new Picture(
            "flag ru",
            FLAG_WIDTH,
            FLAG_HEIGHT,
            PictureLayer.Shape(Band(0f, band), ColorF.FromBytes(255, 255, 255)),
            PictureLayer.Shape(Band(band, 2f * band), ColorF.FromBytes(0, 57, 166)),
            PictureLayer.Shape(Band(2f * band, FLAG_HEIGHT), ColorF.FromBytes(213, 43, 30)));
    }

    private static Picture BritishFlag()
    {
        var blue = ColorF.FromBytes(1, 33, 105);
        var white = ColorF.FromBytes(255, 255, 255);
        var red = ColorF.FromBytes(200, 16, 46);
        var whole = Band(0f, FLAG_HEIGHT);
        // Order matters: each red band must follow its wider white one, and the upright cross must
        // cover the diagonals. At a height of 60 the diagonals are 12 and 4.8 wide, leaving 3.6 of
        // white on each side of the red.
        return new Picture(
            "flag en",
            FLAG_WIDTH,
            FLAG_HEIGHT,
            PictureLayer.Shape(whole, blue),
            PictureLayer.Shape(Diagonals(FLAG_HEIGHT * 0.2f), white),
            PictureLayer.Shape(Diagonals(FLAG_HEIGHT * 0.08f), red),
            PictureLayer.Shape(Cross(FLAG_HEIGHT * 0.32f), white),
            PictureLayer.Shape(Cross(FLAG_HEIGHT * 0.19f), red));

        // Both corner-to-corner bands, cut off at the flag's edge.
        Func<Vector2, float> Diagonals(float width) => p => MathF.Max(
            whole(p),
            MathF.Min(
                SignedDistance.Segment(p, Vector2.Zero, new Vector2(FLAG_WIDTH, FLAG_HEIGHT), width / 2f),
                SignedDistance.Segment(p, new Vector2(FLAG_WIDTH, 0f), new Vector2(0f, FLAG_HEIGHT), width / 2f)));

        // An upright and a level band through the middle.
        static Func<Vector2, float> Cross(float width) => p => MathF.Min(
            SignedDistance.Box(p, new Vector2((FLAG_WIDTH - width) / 2f, 0f), new Vector2((FLAG_WIDTH + width) / 2f, FLAG_HEIGHT), 0f),
            SignedDistance.Box(p, new Vector2(0f, (FLAG_HEIGHT - width) / 2f), new Vector2(FLAG_WIDTH, (FLAG_HEIGHT + width) / 2f), 0f));
    }
}
