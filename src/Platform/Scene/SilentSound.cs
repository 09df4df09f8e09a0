namespace ArrowMerge.Platform;

/// <summary>Plays nothing: for a machine without an audio device, or a muted run.</summary>
public sealed class SilentSound : ISoundOutput
{
    public void Play(SoundClip clip, float volume) { }
}
