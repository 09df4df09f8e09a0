using System.Globalization;

namespace ArrowMerge.Platform;

/// <summary>
/// The localisation service: one string table per locale, in the order the game gives them, the selected
/// locale, and an initialisation that completes on a later frame, as the screens expect of it.
/// </summary>
public sealed class Localization
{
    private readonly HashSet<string> reportedMissing_ = new(StringComparer.Ordinal);
    private readonly List<string> locales_ = [];
    private readonly List<LocaleTable> tables_ = [];
    private int ticksSinceInitialize_ = -1;
    private int selectedIndex_;

    public event Action? SelectedChanged;

    // The texts on show follow the locale through a set rather than the event: a popup's texts start and stop
    // following at every opening and closing, and each subscription to an event with many handlers copies
    // them all.
    private readonly HashSet<LocalizedText> followers_ = [];
    private readonly List<LocalizedText> notifying_ = [];

    public bool IsInitialized { get; private set; }

    /// <summary>The initialisation has been started and has not completed yet.</summary>
    public bool IsInitializing => !IsInitialized && ticksSinceInitialize_ >= 0;

    /// <summary>The locales' codes ("ru", "en"...), at the indexes <see cref="SelectedIndex"/> takes.</summary>
    public IReadOnlyList<string> AvailableLocales => locales_;

    public int SelectedIndex
    {
        get => selectedIndex_;
        set
        {
            if (value < 0 || value >= locales_.Count)
            {
                Errors.Report("[Localization] no locale at index " + value);
                return;
            }

            if (value == selectedIndex_)
            {
                return;
            }

            selectedIndex_ = value;
            RaiseSelectedChanged();
        }
    }

    /// <summary>Starts the initialisation; it completes on the second tick after this call, so never in the same frame.</summary>
    public void Initialize()
    {
        if (!IsInitialized && ticksSinceInitialize_ < 0)
        {
            ticksSinceInitialize_ = 0;
        }
    }

    /// <summary>Called by the engine once per frame.</summary>
    public void Tick()
    {
        if (IsInitialized || ticksSinceInitialize_ < 0)
        {
            return;
        }

        ticksSinceInitialize_++;
        if (ticksSinceInitialize_ >= 2)
        {
            IsInitialized = true;
        }
    }

    /// <summary>The locales and their tables, in the order of their indexes; the selected index stays.</summary>
    public void LoadTables(params ReadOnlySpan<(string Locale, LocaleTable Table)> tables)
    {
        locales_.Clear();
        tables_.Clear();
        foreach (var (locale, table) in tables)
        {
            locales_.Add(locale);
            tables_.Add(table);
        }

        reportedMissing_.Clear();

        // A plural entry's forms are looked up by category, and the runtime makes the comparer for that on its
        // first use (16 KB of reflection the first time a process makes one for an enum): made with the tables,
        // not in the first popup that counts something.
        _ = EqualityComparer<PluralCategory>.Default.Equals(PluralCategory.Other, PluralCategory.Other);
        RaiseSelectedChanged();
    }

    /// <summary>Counts the changes of the locale or its tables: a text made under another count is out of date.</summary>
    internal int Version { get; private set; }

    /// <summary>A text on show that is made again whenever the locale or its tables change.</summary>
    internal void Follow(LocalizedText text) => followers_.Add(text);

    /// <summary>
    /// Room among the texts on show for this many of them: a screen's texts, counted as it loads, so that a
    /// hidden popup's first opening does not grow the set in the middle of a move.
    /// </summary>
    internal void KeepRoomForTexts(int count) => followers_.EnsureCapacity(count);

    internal void Unfollow(LocalizedText text) => followers_.Remove(text);

    private void RaiseSelectedChanged()
    {
        Version++;
        SelectedChanged?.Invoke();

        // A copy: a text made again may bring others up or take them down.
        notifying_.Clear();
        notifying_.AddRange(followers_);
        foreach (var text in notifying_)
        {
            if (followers_.Contains(text))
            {
                text.Refresh();
            }
        }

        notifying_.Clear();
    }

    /// <summary>The entry in the selected locale; a missing key shows as itself and is reported once.</summary>
    public string Get(string key)
    {
        var table = SelectedTable();
        if (table == null)
        {
            // No tables yet (engine tests, early frames): the key itself, nothing to report.
            return key;
        }

        if (table.Texts.TryGetValue(key, out var value))
        {
            return value;
        }

        ReportOnce(key, table.Plurals.ContainsKey(key) ? key + " is a plural entry, read without a number" : "missing key " + key);
        return key;
    }

    /// <summary>
    /// The entry for a number in the selected locale: the plural form the number takes ("21 монета",
    /// "22 монеты", "25 монет"), with "{0}" replaced by the number. A plain entry just gets the number filled in.
    /// </summary>
    public string Plural(string key, long count)
    {
        var table = SelectedTable();
        var number = count.ToString(CultureInfo.InvariantCulture);
        if (table == null)
        {
            return key;
        }

        if (table.Plurals.TryGetValue(key, out var forms))
        {
            var category = PluralRules.For(locales_[selectedIndex_], count);
            if (forms.TryGetValue(category, out var form))
            {
                return Fill(form, number);
            }

            // A form left out of the table: better a near form than the bare key.
            ReportOnce(key, key + " has no " + category + " form");
            return Fill(forms.TryGetValue(PluralCategory.Other, out form) || forms.TryGetValue(PluralCategory.Many, out form) ? form : forms.Values.First(), number);
        }

        if (table.Texts.TryGetValue(key, out var text))
        {
            return Fill(text, number);
        }

        ReportOnce(key, "missing key " + key);
        return key;
    }

    /// <summary>Replaces "{0}", "{1}"... in a text by the values given, in order; other braces stay as they are.</summary>
    public static string Fill(string text, params ReadOnlySpan<string> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>Plural entries that lack a form their language needs, as "key (locale): Category".</summary>
    public IReadOnlyList<string> MissingPluralForms()
    {
        var missing = new List<string>();
        for (var i = 0; i < tables_.Count; i++)
        {
            foreach (var (key, forms) in tables_[i].Plurals)
            {
                foreach (var category in PluralRules.CategoriesOf(locales_[i]))
                {
                    if (!forms.ContainsKey(category))
                    {
                        missing.Add(key + " (" + locales_[i] + "): " + category);
                    }
                }
            }
        }

        missing.Sort(StringComparer.Ordinal);
        return missing;
    }

    private LocaleTable? SelectedTable() => selectedIndex_ < tables_.Count ? tables_[selectedIndex_] : null;

    /// <summary>Each fault of a key is reported once per language, not on every redraw.</summary>
    private void ReportOnce(string key, string problem)
    {
        var locale = locales_[selectedIndex_];
        if (reportedMissing_.Add(locale + "/" + key))
        {
            Errors.Report("[Localization] " + problem + " in " + locale);
        }
    }

    /// <summary>Keys present in some tables but not in all of them, in ordinal order.</summary>
    public IReadOnlyList<string> MissingKeys()
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var table in tables_)
        {
            foreach (var key in table.Keys)
            {
                if (tables_.Exists(other => !other.ContainsKey(key)))
                {
                    missing.Add(key);
                }
            }
        }

        return [.. missing];
    }
}
