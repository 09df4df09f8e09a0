using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// A UI rectangle in canvas units, y pointing up. The anchors span a part of the parent's rectangle,
/// size = span + size delta, and the pivot sits at the anchor reference point + anchored position.
/// The animation channels (offset, scale, rotation) are written only by animators and add to the layout,
/// so an animation never corrupts the position the game code set.
/// </summary>
public sealed class UiRect
{
    internal UiRect(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Multiplies the alpha of everything drawn at and under this object (a fading group).</summary>
    public float Alpha { get; set; } = 1f;

    public float AnimAlpha { get; set; } = 1f;

    public Vector2 AnimOffset { get; set; }
    public Vector2 AnimScale { get; set; } = Vector2.One;
    public float AnimRotation { get; set; }

    /// <summary>Sets both anchors: the part of the parent's rectangle, from its corner min to max, this one spans.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors 0..1 both ways, no size delta, no offset: the rectangle of the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Every value of another rectangle (a reused object takes its template's layout again).</summary>
    internal void CopyFrom(UiRect other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        LocalScale = other.LocalScale;
        LocalRotation = other.LocalRotation;
        Alpha = other.Alpha;
        AnimAlpha = other.AnimAlpha;
        AnimOffset = other.AnimOffset;
        AnimScale = other.AnimScale;
        AnimRotation = other.AnimRotation;
        RootSize = other.RootSize;
    }

    public void ResetAnimationChannels()
    {
        AnimOffset = Vector2.Zero;
        AnimScale = Vector2.One;
        AnimRotation = 0f;
        AnimAlpha = 1f;
    }

    internal Vector2 RootSize;

    /// <summary>The size of this rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = Owner.Parent;
            if (parent == null)
            {
                return RootSize;
            }

            var ps = parent.Rect.Size;
            return ((AnchorMax - AnchorMin) * ps) + SizeDelta;
        }
    }

    public float Height => Size.Y;
    public float Width => Size.X;

    /// <summary>The pivot's position in the parent's local space (whose origin is the parent's pivot).</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var parent = Owner.Parent;
            if (parent == null)
            {
                return AnchoredPosition;
            }

            var pr = parent.Rect;
            var ps = pr.Size;
            var parentMin = -pr.Pivot * ps;
            var aMin = parentMin + (AnchorMin * ps);
            var aMax = parentMin + (AnchorMax * ps);
            var reference = aMin + ((aMax - aMin) * Pivot);
            return reference + AnchoredPosition;
        }
    }

    /// <summary>The rectangle relative to its own pivot: (min corner, size).</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var s = Size;
            return (-Pivot * s, s);
        }
    }

    /// <summary>Matrix from this object's local space (origin at its pivot) to its parent's local space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var scale = LocalScale * AnimScale;
            var rot = (LocalRotation + AnimRotation) * (MathF.PI / 180f);
            var pos = PivotInParent + AnimOffset;
            return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(pos);
        }
    }

    /// <summary>Matrix from this object's local space to world (canvas) space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                m *= p.Rect.LocalMatrix;
            }

            return m;
        }
    }

    /// <summary>The pivot's position in world (canvas) units.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>The centre of the rectangle in world units.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, size) = LocalRect;
            return Vector2.Transform(min + (size * 0.5f), WorldMatrix);
        }
    }

    /// <summary>The axis-aligned world box of the rectangle (min corner, max corner).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var (min, size) = LocalRect;
            var m = WorldMatrix;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(min + size, m);
            var c = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m);
            var d = Vector2.Transform(new Vector2(min.X + size.X, min.Y), m);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>
    /// True when a world point falls inside a box given in this rectangle's local space (origin at the pivot),
    /// rotation and scale included: the one test behind both graphics and hit areas.
    /// </summary>
    internal bool LocalBoxContains(Vector2 world, Vector2 min, Vector2 size)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(world, inv);
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    /// <summary>Moves the pivot to a world position by changing the anchored position.</summary>
    public void SetWorldPosition(Vector2 world)
    {
        var parent = Owner.Parent;
        if (parent == null)
        {
            AnchoredPosition = world;
            return;
        }

        if (!Matrix3x2.Invert(parent.Rect.WorldMatrix, out var inv))
        {
            return;
        }

        var inParent = Vector2.Transform(world, inv);
        AnchoredPosition += inParent - (PivotInParent + AnimOffset);
    }
}
