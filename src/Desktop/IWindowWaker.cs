namespace ArrowMerge.Desktop;

/// <summary>Ends the frame loop's wait for events from any thread (a quit request, a timed wake-up).</summary>
public interface IWindowWaker : IDisposable
{
    void Wake();
}
