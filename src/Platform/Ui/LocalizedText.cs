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

    // What the shown text was made from: a popup's texts are enabled again at every opening, and one that
    // shows a number would otherwise build the same text anew each time. A text with a format is made again
    // always, since the format may read anything.
    private Localization? madeBy_;
    private int madeInVersion_ = -1;
    private string? madeForKey_;
    private long? madeForCount_;
    private string? made_;

    // The localisation the text follows while it is on show.
    private Localization? following_;

    protected override void OnEnabled()
    {
        following_ = Services.Localization;
        following_?.Follow(this);
        Refresh();
    }

    protected override void OnDisabled()
    {
        following_?.Unfollow(this);
        following_ = null;
    }

    public void Refresh()
    {
        var loc = Services.Localization;
        if (Format == null && made_ != null && ReferenceEquals(Value, made_) && ReferenceEquals(loc, madeBy_)
            && (loc?.Version ?? -1) == madeInVersion_ && string.Equals(Key, madeForKey_, StringComparison.Ordinal) && count_ == madeForCount_)
        {
            return;
        }

        var raw = loc == null ? Key : count_ is { } n ? loc.Plural(Key, n) : loc.Get(Key);
        Value = Format != null ? Format(raw) : raw;
        madeBy_ = loc;
        madeInVersion_ = loc?.Version ?? -1;
        madeForKey_ = Key;
        madeForCount_ = count_;
        made_ = Value;
    }
}
