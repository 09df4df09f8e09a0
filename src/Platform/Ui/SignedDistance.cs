using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// Signed distances of the shapes pictures are made of (<see cref="Picture"/>): negative inside, positive outside,
/// in the picture's units (x right, y down). Shapes join with <see cref="MathF.Min"/>; the backend turns a
/// distance into a smooth edge at whatever size the picture is shown.
/// </summary>
public static class SignedDistance
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - halfWidth;
    }

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static float Box(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        Vector2 centre = (min + max) / 2f, half = ((max - min) / 2f) - new Vector2(radius);
        Vector2 q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Any simple polygon (convex or not), its points in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>
    /// A stroke along a circle from angle <paramref name="from"/> to <paramref name="to"/> (radians, turning
    /// clockwise on the y-down picture), with round ends.
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to, float halfWidth)
    {
        Vector2 q = p - centre;
        float t = MathF.Atan2(q.Y, q.X) - from;
        t -= MathF.Floor(t / MathF.Tau) * MathF.Tau;
        if (t <= to - from)
        {
            return MathF.Abs(q.Length() - radius) - halfWidth;
        }

        Vector2 a = centre + (radius * new Vector2(MathF.Cos(from), MathF.Sin(from)));
        Vector2 b = centre + (radius * new Vector2(MathF.Cos(to), MathF.Sin(to)));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
    }

    /// <summary>The outline of a shape: a band of <paramref name="width"/> along the inside of its edge.</summary>
    public static float InnerStroke(float d, float width) => MathF.Max(d, -(d + width));
}
