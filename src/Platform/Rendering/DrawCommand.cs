using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// One thing to draw, in canvas units (y up, origin at the canvas's bottom-left corner). Compared field by
/// field: the engine tells an unchanged screen by its commands (<see cref="DrawSnapshot"/>).
/// </summary>
public record struct DrawCommand
{
    public DrawKind Kind { get; set; }

    /// <summary>From the object's local space (origin at its pivot) to canvas space.</summary>
    public Matrix3x2 World { get; set; }

    /// <summary>The object's rectangle relative to its pivot.</summary>
    public Vector2 Min { get; set; }
    public Vector2 Size { get; set; }

    /// <summary>The colour with every fading group's alpha already applied.</summary>
    public ColorF Color { get; set; }

    public ImageShape Shape { get; set; }
    public float Roundness { get; set; }
    public Text? Text { get; set; }
    public ParticleEffect? Particles { get; set; }

    /// <summary>The game's picture an image of <see cref="ImageShape.Picture"/> shows.</summary>
    public Picture? Picture { get; set; }

    /// <summary>The reference width of the canvas this was drawn on.</summary>
    public float CanvasWidth { get; set; }
}
