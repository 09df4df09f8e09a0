namespace ArrowMerge.Platform;

/// <summary>A text that shows the entry of a key in the selected locale and follows locale changes.</summary>
public sealed class LocalizedText : Text
{
    private long? count_;

    public string Key { get; set; } = string.Empty;

    /// <summary>Optional formatting of the entry (for texts that carry a number).</summary>
    public Func<string, string>? Format { get; set; }

    /// <summary>
    /// The number the text shows, if any: the entry is then read in the plural form the number takes
    /// ("1 монета", "2 монеты", "5 монет") with "{0}" replaced by it. Setting it redraws the text.
    /// </summary>
    public long? Count
    {
        get => count_;
        set
        {
            count_ = value;
            Refresh();
        }
    }

    protected override void OnEnabled()
    {
        var loc = Services.Localization;
        if (loc != null)
        {
            loc.SelectedChanged += Refresh;
        }

        Refresh();
    }

    protected override void OnDisabled()
    {
        var loc = Services.Localization;
        if (loc != null)
        {
            loc.SelectedChanged -= Refresh;
        }
    }

    public void Refresh()
    {
        var loc = Services.Localization;
        var raw = loc == null ? Key : count_ is { } n ? loc.Plural(Key, n) : loc.Get(Key);
        Value = Format != null ? Format(raw) : raw;
    }
}
