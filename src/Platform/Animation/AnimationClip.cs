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
    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEventMark> Events { get; } = [];

    public AnimationClip Track(string path, TrackProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Event(float time, string method)
    {
        Events.Add(new AnimationEventMark(time, method));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
