namespace ArrowMerge.Platform;

/// <summary>Screens registered by name with a builder; a load replaces the current screen at the end of the frame.</summary>
public sealed class ScreenManager
{
    private readonly Dictionary<string, Action<Screen>> builders_ = new(StringComparer.Ordinal);

    public Screen? Current { get; internal set; }
    internal string? PendingLoad { get; private set; }

    public int TargetFrameRate { get; set; } = 120;

    public void Register(string name, Action<Screen> builder) => builders_[name] = builder;

    /// <summary>Asks for a screen; it replaces the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders_.ContainsKey(name))
        {
            Errors.Report("[ScreenManager] unknown screen " + name);
            return;
        }

        PendingLoad = name;
    }

    internal Action<Screen>? TakePending(out string name)
    {
        name = PendingLoad ?? string.Empty;
        PendingLoad = null;
        return builders_.GetValueOrDefault(name);
    }
}
