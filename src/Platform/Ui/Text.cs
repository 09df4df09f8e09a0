namespace ArrowMerge.Platform;

/// <summary>A text label drawn centred vertically in its rectangle; size is in canvas units.</summary>
public class Text : Graphic
{
    public string Value { get; set; } = string.Empty;
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>A line wider than the rectangle is drawn smaller until it fits (a block's long number).</summary>
    public bool ShrinkToFit { get; set; }

    // A derived label (a localised one follows the language) has state of its own to reset.
    protected internal override bool Reusable => GetType() == typeof(Text);

    protected internal override void ResetForReuse(Component pristine)
    {
        base.ResetForReuse(pristine);
        var p = (Text)pristine;
        Value = p.Value;
        FontSize = p.FontSize;
        Align = p.Align;
        Bold = p.Bold;
        ShrinkToFit = p.ShrinkToFit;
    }
}
