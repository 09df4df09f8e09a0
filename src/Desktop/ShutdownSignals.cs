using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as closing its window does: the first is turned into SDL's quit
/// event (<see cref="OnRequested"/>), which also ends the loop's wait for events; the frame loop ends, the writer
/// drains, the breadcrumbs are flushed. A second one, for a loop that does not answer, gets the system's usual
/// handling and ends the process at once, as does any signal while the program has nothing to keep
/// (<see cref="Armed"/> off: the second copy's message box, which has no loop to end).
/// SDL's own handlers would cover SIGINT and SIGTERM only, and the runtime's come first in any case.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations_ = [];
    private volatile bool requested_;

    private ShutdownSignals()
    {
    }

    /// <summary>A signal asked the program to end.</summary>
    public bool Requested => requested_;

    /// <summary>A signal is held back for the loop to end in its own time; off, signals end the process as usual.</summary>
    public bool Armed { get; set; } = true;

    /// <summary>What the loop is told when the first signal arrives; runs on the signal's thread.</summary>
    public Action? OnRequested { get; set; }

    public static ShutdownSignals Register()
    {
        var signals = new ShutdownSignals();
        if (OperatingSystem.IsWindows())
        {
            return signals;
        }

        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            signals.registrations_.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        }

        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (requested_ || !Armed)
        {
            return;
        }

        requested_ = true;
        context.Cancel = true;
        OnRequested?.Invoke();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations_)
        {
            r.Dispose();
        }

        registrations_.Clear();
    }
}
