/*
 * Turns a script's written time span into a value counted either in seconds or in frames, with
 * InFrames telling which number applies. The suffix picks the unit, and malformed text yields null
 * rather than an exception.
 */
using System.Globalization;

namespace ArrowMerge.Desktop;

/// <summary>A span of a script, in seconds of frame time or in whole frames.</summary>
public readonly record struct ScriptDuration(float Seconds, int Frames, bool InFrames)
{
    public static ScriptDuration FromSeconds(float seconds) => new(seconds, 0, false);
    public static ScriptDuration FromFrames(int frames) => new(0f, frames, true);

    /// <summary>"0.5s", "250ms" or "30f"; null when the text is none of these.</summary>
    public static ScriptDuration? TryParse(string text)
    {
        // Tested before the plain "s", which "250ms" also ends with; that branch would try to read
        // "250m" and return null.
        if (text.EndsWith("ms", StringComparison.OrdinalIgnoreCase))
        {
            return ParseSeconds(text.AsSpan(0, text.Length - 2), 0.001f);
        }

        if (text.EndsWith('s') || text.EndsWith('S'))
        {
            return ParseSeconds(text.AsSpan(0, text.Length - 1), 1f);
        }

        if (text.EndsWith('f') || text.EndsWith('F'))
        {
            // Digits only: "30f" gives 30, while "-3f", "1.5f" or an overflowing count falls
            // through to null.
            if (int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
            {
                return FromFrames(frames);
            }
        }
        return null;
    }

    private static ScriptDuration? ParseSeconds(ReadOnlySpan<char> number, float unit)
    {
        // No sign or exponent is accepted; the finite check turns away "Infinity" and "NaN", which
        // parse under any style.
        if (float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float value)
            && float.IsFinite(value))
        {
            return FromSeconds(value * unit);
        }

        return null;
    }

    /// <summary>
    /// Milliseconds print as seconds: "250ms" becomes "0.25s".
    /// </summary>
    public override string ToString() =>
        InFrames ? $"{Frames}f" : string.Create(CultureInfo.InvariantCulture, $"{Seconds}s");
}
