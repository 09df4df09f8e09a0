namespace ArrowMerge.Platform;

/// <summary>
/// Which plural form a whole number takes in a language, by the locale's language code: Russian's three forms
/// ("ru"), and one and other for the rest (English's rule).
/// </summary>
public static class PluralRules
{
    private static readonly PluralCategory[] Russian = [PluralCategory.One, PluralCategory.Few, PluralCategory.Many];
    private static readonly PluralCategory[] English = [PluralCategory.One, PluralCategory.Other];

    /// <summary>The form <paramref name="count"/> takes in <paramref name="locale"/>.</summary>
    public static PluralCategory For(string locale, long count)
    {
        // A minus sign does not change the word: -21 монета, like 21 монета.
        var n = count < 0 ? (ulong)(-(count + 1)) + 1 : (ulong)count;
        if (!IsRussian(locale))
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

    /// <summary>The forms a plural entry needs in <paramref name="locale"/>.</summary>
    public static IReadOnlyList<PluralCategory> CategoriesOf(string locale) => IsRussian(locale) ? Russian : English;

    private static bool IsRussian(string locale) =>
        locale.Equals("ru", StringComparison.OrdinalIgnoreCase) || locale.StartsWith("ru-", StringComparison.OrdinalIgnoreCase);
}
