namespace ArrowMerge.Platform;

/// <summary>A text that shows the entry of a key in the selected locale and follows locale changes.</summary>
public sealed class LocalizedText : Text
{
    public string Key { get; set; } = string.Empty;

    /// <summary>Optional formatting of the entry (for texts that carry a number).</summary>
    public Func<string, string>? Format { get; set; }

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
        var raw = loc != null ? loc.Get(Key) : Key;
        Value = Format != null ? Format(raw) : raw;
    }
}
