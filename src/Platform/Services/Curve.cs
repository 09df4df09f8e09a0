namespace ArrowMerge.Platform;

/// <summary>
/// A value over time through keyframes, linear or smooth (cubic Hermite with tangents taken from the
/// neighbouring keys), held at the first and last values outside the keys.
/// </summary>
public sealed class Curve
{
    private readonly (float time, float value)[] keys_;

    public Curve(params (float time, float value)[] keys)
    {
        keys_ = [.. keys];
        Array.Sort(keys_, (a, b) => a.time.CompareTo(b.time));
    }

    public bool Smooth { get; set; }

    public IReadOnlyList<(float time, float value)> Keys => keys_;

    public float Evaluate(float t)
    {
        var n = keys_.Length;
        if (n == 0)
        {
            return 0f;
        }

        if (n == 1 || t <= keys_[0].time)
        {
            return keys_[0].value;
        }

        if (t >= keys_[n - 1].time)
        {
            return keys_[n - 1].value;
        }

        var i = 0;
        while (t > keys_[i + 1].time)
        {
            i++;
        }

        var (t0, v0) = keys_[i];
        var (t1, v1) = keys_[i + 1];
        var span = t1 - t0;
        if (span <= 0f)
        {
            return v1;
        }

        var u = (t - t0) / span;
        if (!Smooth)
        {
            return v0 + ((v1 - v0) * u);
        }

        // Tangents as slopes per unit time, scaled to the segment.
        var m0 = Slope(i) * span;
        var m1 = Slope(i + 1) * span;
        var u2 = u * u;
        var u3 = u2 * u;
        return (((2 * u3) - (3 * u2) + 1) * v0) + ((u3 - (2 * u2) + u) * m0) + (((-2 * u3) + (3 * u2)) * v1) + ((u3 - u2) * m1);
    }

    private float Slope(int k)
    {
        var a = keys_[Math.Max(k - 1, 0)];
        var b = keys_[Math.Min(k + 1, keys_.Length - 1)];
        var dt = b.time - a.time;
        return dt > 0f ? (b.value - a.value) / dt : 0f;
    }
}
