namespace ArrowMerge.Platform;

/// <summary>
/// A root rectangle of the screen's size in canvas units: `ReferenceWidth` wide and as high as the screen's
/// aspect makes it; its origin is the bottom-left corner, y up. Canvases are drawn in sort order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The width of a canvas that is not given one.</summary>
    public const float DefaultReferenceWidth = 1080f;

    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;

    /// <summary>Lays the canvas out for a screen of the given pixel size.</summary>
    public void Fit(float screenWidth, float screenHeight)
    {
        var r = Owner.Rect;
        var h = screenWidth > 0 ? ReferenceWidth * screenHeight / screenWidth : ReferenceWidth;
        r.RootSize = new System.Numerics.Vector2(ReferenceWidth, h);
        r.Pivot = System.Numerics.Vector2.Zero;
        r.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    public float Height => Owner.Rect.RootSize.Y;
}
