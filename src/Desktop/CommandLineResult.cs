namespace ArrowMerge.Desktop;

/// <summary>
/// The outcome of reading the command line: options to run with, or an exit code when the
/// program should stop at once (help or version shown: 0, a bad value: 2).
/// </summary>
public sealed record CommandLineResult(DesktopOptions? Options, int ExitCode)
{
    public bool ShouldRun => Options is not null;
}
