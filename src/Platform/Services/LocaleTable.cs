namespace ArrowMerge.Platform;

/// <summary>
/// The texts of one language: plain entries, and plural entries that hold one form per plural category
/// ("{0} монета", "{0} монеты", "{0} монет"), where "{0}" stands for the number.
/// </summary>
public sealed class LocaleTable
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Dictionary<PluralCategory, string>> Plurals { get; } = new(StringComparer.Ordinal);

    /// <summary>Every key of the table, plain and plural.</summary>
    public IEnumerable<string> Keys => Texts.Keys.Concat(Plurals.Keys);

    public bool ContainsKey(string key) => Texts.ContainsKey(key) || Plurals.ContainsKey(key);

    public static LocaleTable FromTexts(IReadOnlyDictionary<string, string> texts)
    {
        var table = new LocaleTable();
        foreach (var (key, value) in texts)
        {
            table.Texts[key] = value;
        }

        return table;
    }
}
