namespace ArrowMerge.Platform;

public sealed record HeadlessOptions
{
    /// <summary>The data folder; none makes a fresh temporary one.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 12345;
    public float ScreenWidth { get; init; } = 540f;
    public float ScreenHeight { get; init; } = 960f;
    public float FrameTime { get; init; } = 1f / 120f;
    public string SystemLanguage { get; init; } = "English";

    /// <summary>The data folder's lock, taken by the caller (a runner standing in for the program); none leaves the folder unlocked.</summary>
    public DataFolderLock? FolderLock { get; init; }

    /// <summary>
    /// Saves on a writer thread as in the window; each step then waits for the writes it queued, so their
    /// results arrive in the next frame, always. Off: every write is done at once.
    /// </summary>
    public bool BackgroundWrites { get; init; }
}
