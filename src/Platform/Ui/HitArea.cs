using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>A 2D box that the hit test finds: a size and an offset from the object's pivot, in canvas units.</summary>
public sealed class HitArea : Component
{
    public Vector2 Size { get; set; } = new(100f, 100f);
    public Vector2 Offset { get; set; }

    /// <summary>When set, the box follows the object's rectangle wherever its pivot sits.</summary>
    public bool FitRect { get; set; }

    protected internal override bool Reusable => true;

    protected internal override void ResetForReuse(Component pristine)
    {
        var p = (HitArea)pristine;
        Size = p.Size;
        Offset = p.Offset;
        FitRect = p.FitRect;
    }

    public bool Contains(Vector2 world)
    {
        var (min, size) = FitRect ? Rect.LocalRect : (Offset - (Size * 0.5f), Size);
        return Rect.LocalBoxContains(world, min, size);
    }
}
