using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as closing its window does: the frame loop ends, the writer
/// drains, the breadcrumbs are flushed. The first signal asks the loop to stop; a second one, for a loop that
/// does not answer, gets the system's usual handling and ends the process at once.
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
        if (requested_)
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
