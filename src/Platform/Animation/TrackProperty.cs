namespace ArrowMerge.Platform;

/// <summary>What an animation track drives on its target object.</summary>
public enum TrackProperty
{
    OffsetX = 0,
    OffsetY = 1,
    Scale = 2,
    ScaleX = 3,
    ScaleY = 4,
    Rotation = 5,

    /// <summary>The object's group alpha (everything under it fades).</summary>
    Alpha = 6,

    /// <summary>The alpha of the object's own graphic.</summary>
    GraphicAlpha = 7,

    /// <summary>Active when the value is at least 0.5.</summary>
    Active = 8,
}
