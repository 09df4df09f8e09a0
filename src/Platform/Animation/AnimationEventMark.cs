namespace ArrowMerge.Platform;

/// <summary>An event at a marked time: calls a method by name on the components of the animator's object.</summary>
public sealed record AnimationEventMark(float Time, string Method);
