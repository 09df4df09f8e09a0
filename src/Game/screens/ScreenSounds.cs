using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Every screen's sound player: one clip per sound type, the id being the type's value.</summary>
public static class ScreenSounds
{
    /// <summary>Puts an <see cref="AudioController"/> with the eight clips on the screen's main camera.</summary>
    public static AudioController AddSoundPlayer(SceneObject mainCamera)
    {
        var types = Enum.GetValues<GameState.AudioType>();
        var descriptors = new AudioController.AudioDescriptor[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            descriptors[i] = new AudioController.AudioDescriptor(new SoundClip((int)types[i], types[i].ToString()), types[i]);
        }

        return mainCamera.AddComponent(new AudioController { audioClips = descriptors });
    }
}
