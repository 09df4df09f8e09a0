namespace ArrowMerge.Platform;

/// <summary>A sound source on an object: plays clips once at a volume; several may overlap.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Plays a clip once; <paramref name="variant"/> picks one of its variants (0, the clip itself).</summary>
    public void PlayOneShot(SoundClip clip, float volume = 1f, int variant = 0)
    {
        if (Stage == ComponentStage.Destroyed)
        {
            return;
        }

        Engine.Current?.Sound.Play(clip, volume, variant);
    }
}
