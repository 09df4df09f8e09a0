namespace ArrowMerge.Platform;

/// <summary>An image: a colour and a shape drawn in the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius as a fraction of the shorter side (rounded shapes), or line width for outlines.</summary>
    public float Roundness { get; set; } = 0.18f;

    /// <summary>What <see cref="ImageShape.Picture"/> draws; nothing without one.</summary>
    public Picture? Picture { get; set; }

    protected internal override bool Reusable => true;

    protected internal override void ResetForReuse(Component pristine)
    {
        base.ResetForReuse(pristine);
        var p = (Image)pristine;
        Shape = p.Shape;
        Roundness = p.Roundness;
        Picture = p.Picture;
    }
}
