using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Amounts in words, in the selected language and in the plural form the number takes ("21 монета",
/// "22 монеты", "25 монет"). A text that names an amount takes it from here rather than writing the word itself.
/// </summary>
public static class Counts
{
    public const string COINS_KEY = "count.coins";

    public static string Coins(long amount) => Services.Localization.Plural(COINS_KEY, amount);
}
