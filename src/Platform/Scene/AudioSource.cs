namespace ArrowMerge.Platform;

/// <summary>A sound source on an object: plays clips once at a volume; several may overlap.</summary>
public sealed class AudioSource : Component
{
    public bool PlayOnCreate { get; set; }

    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        if (Stage == ComponentStage.Destroyed)
        {
            return;
        }

        Engine.Current?.Sound.Play(clip, volume);
    }
}
