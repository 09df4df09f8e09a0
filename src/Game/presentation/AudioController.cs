using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The screen's sound player on its main camera; every sound of the game comes through here.</summary>
public sealed class AudioController : Component
{
    /// <summary>One clip of the screen and the sound it stands for.</summary>
    public sealed record AudioDescriptor(SoundClip audioClip, GameState.AudioType audioType);

    public AudioDescriptor[] audioClips = [];

    private readonly Dictionary<GameState.AudioType, SoundClip> clips_ = [];
    private AudioSource? source_;
    private bool audioControllerReady_;

    protected override void OnCreated()
    {
        source_ = Owner.AddComponent(new AudioSource());
        foreach (var d in audioClips)
        {
            clips_[d.audioType] = d.audioClip;
        }

        audioControllerReady_ = true;
    }

    public void Play(GameState.AudioType type) => Play(type, 0);

    /// <summary>Plays a sound in one of its variants: for the merge chime, its step in a chain (0 or 1, the first).</summary>
    public void Play(GameState.AudioType type, int variant)
    {
        if (!audioControllerReady_ || source_ == null)
        {
            return;
        }

        if (!clips_.TryGetValue(type, out var clip))
        {
            Errors.Report(new KeyNotFoundException("The given key '" + type.ToString() + "' was not present in the dictionary."));
            return;
        }

        source_.PlayOneShot(clip, 1f, variant);
    }

    protected override void OnDisabled()
    {
        if (source_ != null)
        {
            SceneObject.DestroyComponent(source_);
            source_ = null;
        }

        audioControllerReady_ = false;
    }
}
