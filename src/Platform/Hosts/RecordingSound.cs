namespace ArrowMerge.Platform;

/// <summary>Records the clips played instead of playing them.</summary>
public sealed class RecordingSound : ISoundOutput
{
    public List<SoundClip> Played { get; } = [];

    public void Play(SoundClip clip, float volume) => Played.Add(clip);
}
