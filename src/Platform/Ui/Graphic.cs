using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>Something drawn in a rectangle: a colour, an animation alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Written only by animators; multiplies the colour's alpha.</summary>
    public float AnimAlpha { get; set; } = 1f;

    /// <summary>Whether the pointer stops here (buttons need a raycast target on their object).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>True when a world point lies inside the rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(Rect.WorldMatrix, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(world, inv);
        var (min, size) = Rect.LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }
}
