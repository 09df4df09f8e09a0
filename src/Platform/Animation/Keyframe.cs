namespace ArrowMerge.Platform;

/// <summary>A value at a time; the ease shapes the segment that ends at this key.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);
