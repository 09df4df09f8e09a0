namespace ArrowMerge.Platform;

/// <summary>A clip: a length, tracks and events. A looping clip starts again at its end.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(0f, length);
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }

    /// <summary>
    /// A looping decoration (a floating logo, a flicker): it plays while the player is around and holds still
    /// at its start once nobody has touched the game for <see cref="Engine.AmbientSeconds"/>, so a game left
    /// alone comes to rest. Input or a new screen sets it going again.
    /// </summary>
    public bool Ambient { get; init; }

    /// <summary>
    /// Playing it again changes nothing: no events, and every track holds one value. A popup's looping
    /// "hidden" pose is such a clip; an animator holding one is at rest.
    /// </summary>
    public bool IsStatic { get; private set; } = true;
    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEventMark> Events { get; } = [];

    public AnimationClip Track(string path, TrackProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        for (var i = 1; i < keys.Length && IsStatic; i++)
        {
            IsStatic = keys[i].Value == keys[0].Value;
        }

        return this;
    }

    public AnimationClip Event(float time, string method)
    {
        Events.Add(new AnimationEventMark(time, method));
        IsStatic = false;
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
