namespace ArrowMerge.Platform;

/// <summary>
/// Records the clips played instead of playing them. Only the most recent plays are kept (a soak of hundreds of
/// thousands of moves would otherwise keep every one); <see cref="Total"/> counts them all.
/// </summary>
public sealed class RecordingSound : ISoundOutput
{
    /// <summary>At least this many of the latest plays are kept, far more than any test looks back on.</summary>
    public const int Kept = 1024;

    private readonly List<SoundClip> played_ = [];
    private readonly List<(SoundClip Clip, int Variant)> plays_ = [];

    /// <summary>The latest clips played, oldest first.</summary>
    public IReadOnlyList<SoundClip> Played => played_;

    /// <summary>The latest clips played with the variant asked for (0 for the clip itself), oldest first.</summary>
    public IReadOnlyList<(SoundClip Clip, int Variant)> Plays => plays_;

    /// <summary>Every clip played since the host started, kept or not.</summary>
    public long Total { get; private set; }

    public void Play(SoundClip clip, float volume) => Play(clip, volume, 0);

    public void Play(SoundClip clip, float volume, int variant)
    {
        // Dropped in halves, not one by one: the list is shifted once every Kept plays.
        if (played_.Count == 2 * Kept)
        {
            played_.RemoveRange(0, Kept);
            plays_.RemoveRange(0, Kept);
        }

        played_.Add(clip);
        plays_.Add((clip, variant));
        Total++;
    }
}
