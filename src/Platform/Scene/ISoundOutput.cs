namespace ArrowMerge.Platform;

/// <summary>Where sound sources send their clips: the speakers on the desktop, a recorder in tests.</summary>
public interface ISoundOutput
{
    void Play(SoundClip clip, float volume);
}
