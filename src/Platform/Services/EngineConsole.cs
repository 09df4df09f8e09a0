using System.Globalization;

namespace ArrowMerge.Platform;

/// <summary>The engine console: standard output and error, plus "console.log" in the data folder (kept within its size).</summary>
public sealed class EngineConsole
{
    public const string LogFileName = "console.log";

    private const int MaxLoggedLine = 4096;

    private readonly object lock_ = new();
    private readonly LogFile? log_;

    public EngineConsole(DataFolder? folder)
    {
        if (folder is { LogsWritable: true })
        {
            log_ = new LogFile(folder.CombineLog(LogFileName));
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
                try
                {
                    (error ? System.Console.Error : System.Console.Out).WriteLine(text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Output to a full disk, a closed pipe or a descriptor not open for writing (what .NET makes of
                    // EBADF): the line is lost, the game goes on (and logs it below).
                }
            }

            // The log file is a convenience; the console line above already went out.
            // A line that carries a whole damaged file is cut: the log stays readable and within its size.
            if (log_ != null)
            {
                var logged = text.Length <= MaxLoggedLine ? text : text[..MaxLoggedLine] + "… (" + text.Length + " characters)";
                log_.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + logged + "\n");
            }
        }
    }
}
