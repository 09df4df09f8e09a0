namespace ArrowMerge.Platform;

/// <summary>Which plural form a whole number takes in each of the game's languages.</summary>
public static class PluralRules
{
    private static readonly PluralCategory[] Russian = [PluralCategory.One, PluralCategory.Few, PluralCategory.Many];
    private static readonly PluralCategory[] English = [PluralCategory.One, PluralCategory.Other];

    /// <summary>The form for <paramref name="count"/> in the locale at <paramref name="localeIndex"/> (0 Russian, 1 English).</summary>
    public static PluralCategory For(int localeIndex, long count)
    {
        // A minus sign does not change the word: -21 монета, like 21 монета.
        var n = count < 0 ? (ulong)(-(count + 1)) + 1 : (ulong)count;
        if (localeIndex != 0)
        {
            return n == 1 ? PluralCategory.One : PluralCategory.Other;
        }

        var lastDigit = n % 10;
        var lastTwo = n % 100;
        if (lastDigit == 1 && lastTwo != 11)
        {
            return PluralCategory.One;
        }

        if (lastDigit is >= 2 and <= 4 && lastTwo is < 12 or > 14)
        {
            return PluralCategory.Few;
        }

        return PluralCategory.Many;
    }

    /// <summary>The forms a plural entry needs in the locale at <paramref name="localeIndex"/>.</summary>
    public static IReadOnlyList<PluralCategory> CategoriesOf(int localeIndex) => localeIndex == 0 ? Russian : English;
}
