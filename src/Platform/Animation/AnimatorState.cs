namespace ArrowMerge.Platform;

/// <summary>A named state with its clip (none for a still state) and where it goes when the clip ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, string? next = null)
    {
        Name = name;
        Clip = clip;
        Next = next;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }

    /// <summary>The state entered when the clip ends; none holds the last frame (or loops a looping clip).</summary>
    public string? Next { get; }
}
