namespace ArrowMerge.Platform;

/// <summary>
/// What a screen draws, kept from one frame to the next so the engine can tell whether a frame changed
/// anything on it. A text's command holds the label itself, so its value and size are kept beside the
/// command. Both lists are reused: taking a snapshot allocates nothing once they have grown.
/// </summary>
public sealed class DrawSnapshot
{
    private readonly DrawList list_ = new();
    private List<Entry> previous_ = new(512);
    private List<Entry> current_ = new(512);
    private bool hasPrevious_;

    public DrawSnapshot()
    {
        // The first comparison makes the equality comparers of the command's field types; made here, they are
        // not made in the frame that first comes to rest.
        _ = default(Entry).Equals(default);
    }

    /// <summary>
    /// Takes the screen's picture now and tells whether it is the same as the one taken last time; false
    /// when there was none since <see cref="Forget"/>.
    /// </summary>
    public bool TakeAndCompare(Screen? screen)
    {
        list_.Build(screen);
        var commands = list_.Commands;
        current_.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            current_.Add(new Entry(c, c.Text?.Value, c.Text?.FontSize ?? 0f, c.Text?.Bold ?? false, c.Text?.Align ?? TextAlign.Center));
        }

        var same = hasPrevious_ && Same(previous_, current_);
        (previous_, current_) = (current_, previous_);
        hasPrevious_ = true;
        return same;
    }

    /// <summary>The draw list the last picture was taken from.</summary>
    public DrawList List => list_;

    /// <summary>Drops the last picture: the next one has nothing to be compared with.</summary>
    public void Forget() => hasPrevious_ = false;

    private static bool Same(List<Entry> a, List<Entry> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private readonly record struct Entry(DrawCommand Command, string? Value, float FontSize, bool Bold, TextAlign Align);
}
