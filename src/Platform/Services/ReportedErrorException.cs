namespace ArrowMerge.Platform;

/// <summary>
/// A broken expectation that the game reports and carries on from (<see cref="Errors"/>): it is written to the
/// console and the crash log, never thrown, so that a bug report tells it apart from a fault that escaped.
/// </summary>
public sealed class ReportedErrorException : Exception
{
    public ReportedErrorException()
    {
    }

    public ReportedErrorException(string message)
        : base(message)
    {
    }

    public ReportedErrorException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
