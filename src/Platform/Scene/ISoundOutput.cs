namespace ArrowMerge.Platform;

/// <summary>Where sound sources send their clips: the speakers on the desktop, a recorder in tests.</summary>
public interface ISoundOutput
{
    void Play(SoundClip clip, float volume);

    /// <summary>
    /// Plays one of a clip's variants: 0 is the clip itself, and a clip made in several (a chime at rising
    /// pitches, say) has more. A backend that lacks the variant plays the nearest one it has.
    /// </summary>
    void Play(SoundClip clip, float volume, int variant) => Play(clip, volume);
}
