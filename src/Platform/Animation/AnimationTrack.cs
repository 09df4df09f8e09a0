/*
 * Turns a clip time into one property value, which the animator writes to the track's target.
 */
namespace ArrowMerge.Platform;

/// <summary>Keyframes for one property of the animator's object or of a named child ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, TrackProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>
    /// Holds the first and last values outside the keys and eases between neighbours with the later
    /// key's ease, so keys must be in rising time order. Between keys at 1 and 3, time 2 gives t =
    /// 0.5.
    /// </summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time <= b.Time)
            {
                var a = keys[i - 1];
                var span = b.Time - a.Time;
                var t = span > 0f ? (time - a.Time) / span : 1f;
                return a.Value + ((b.Value - a.Value) * Easing.Apply(b.Ease, t));
            }
        }

        return keys[^1].Value;
    }
}
