namespace ArrowMerge.Platform;

/// <summary>A sound the backend knows by id (the desktop synthesises one per id at start-up).</summary>
public sealed record SoundClip(int Id, string Name);
