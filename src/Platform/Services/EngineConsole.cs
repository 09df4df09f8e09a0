using System.Globalization;

namespace ArrowMerge.Platform;

/// <summary>The engine console: standard output and error, plus "console.log" in the data folder.</summary>
public sealed class EngineConsole
{
    private readonly object lock_ = new();
    private readonly string? logPath_;

    public EngineConsole(DataFolder? folder)
    {
        if (folder is { Writable: true })
        {
            logPath_ = folder.Combine("console.log");
        }
    }

    /// <summary>Whether lines also go to standard output and error; tests silence it.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Whether lines are kept in Lines for tests.</summary>
    public bool Capture { get; set; }

    public List<string> Lines { get; } = [];

    public void Log(string line) => Write("INFO", line, error: false);

    public void LogError(string line) => Write("ERROR", line, error: true);

    public void LogException(Exception e) => Write("EXCEPTION", e.GetType().Name + ": " + e.Message, error: true);

    // The crash service's start-up check answers on another thread and may log, hence the lock.
    private void Write(string level, string line, bool error)
    {
        lock (lock_)
        {
            var text = level + " " + line;
            if (Capture)
            {
                Lines.Add(text);
            }

            if (Echo)
            {
                (error ? System.Console.Error : System.Console.Out).WriteLine(text);
            }

            if (logPath_ == null)
            {
                return;
            }

            try
            {
                File.AppendAllText(logPath_, DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + text + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The log file is a convenience; the console line above already went out.
            }
        }
    }
}
