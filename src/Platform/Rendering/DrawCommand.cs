using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// One thing to draw, in canvas units (y up, origin at the canvas's bottom-left corner). Compared field by
/// field: the engine tells an unchanged screen by its commands (<see cref="DrawSnapshot"/>).
/// </summary>
public record struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>From the object's local space (origin at its pivot) to canvas space.</summary>
    public Matrix3x2 World;

    /// <summary>The object's rectangle relative to its pivot.</summary>
    public Vector2 Min;
    public Vector2 Size;

    /// <summary>The colour with every fading group's alpha already applied.</summary>
    public ColorF Color;

    public ImageShape Shape;
    public float Roundness;
    public Text? Text;
    public ParticleEffect? Particles;

    /// <summary>The reference width of the canvas this was drawn on.</summary>
    public float CanvasWidth;
}
