using System.Globalization;

namespace ArrowMerge.Game;

/// <summary>
/// The text of a number as the game shows it (digits, no grouping). The small ones, which blocks, levels and
/// counters show all game long, are made once; a move that shows one builds no string for it.
/// </summary>
internal static class NumberText
{
    private const int KEPT = 1024;
    private static readonly string?[] plain_ = new string?[KEPT];
    private static readonly string?[] signed_ = new string?[KEPT];

    public static string Of(int n) =>
        n is >= 0 and < KEPT ? plain_[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A change of a counter: "+3" for a gain, "-2" (or "0") otherwise.</summary>
    public static string Change(int n) =>
        n is >= 1 and < KEPT ? signed_[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture) : n >= 1 ? "+" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
