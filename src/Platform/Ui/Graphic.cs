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

    protected internal override void ResetForReuse(Component pristine)
    {
        var p = (Graphic)pristine;
        Color = p.Color;
        AnimAlpha = p.AnimAlpha;
        RaycastTarget = p.RaycastTarget;
    }

    /// <summary>True when a world point lies inside the rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 world)
    {
        var (min, size) = Rect.LocalRect;
        return Rect.LocalBoxContains(world, min, size);
    }
}
