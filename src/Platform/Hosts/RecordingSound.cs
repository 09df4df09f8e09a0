namespace ArrowMerge.Platform;

/// <summary>Records the clips played instead of playing them.</summary>
public sealed class RecordingSound : ISoundOutput
{
    public List<SoundClip> Played { get; } = [];

    /// <summary>Every clip played with the variant asked for (0 for the clip itself), in order.</summary>
    public List<(SoundClip Clip, int Variant)> Plays { get; } = [];

    public void Play(SoundClip clip, float volume) => Play(clip, volume, 0);

    public void Play(SoundClip clip, float volume, int variant)
    {
        Played.Add(clip);
        Plays.Add((clip, variant));
    }
}
