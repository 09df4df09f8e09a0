namespace ArrowMerge.Platform;

/// <summary>
/// A transition taken when its trigger is set (the trigger is consumed) and/or its flag has the wanted value.
/// From none means from any state other than the target.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger = null, string? Flag = null, bool FlagValue = true);
