using System.Globalization;
using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// Local crash reporting: a ring of recent breadcrumbs (also appended to "breadcrumbs.log"), non-fatal and
/// fatal reports written as files under "reports/". Nothing leaves the machine, and nothing here throws.
/// </summary>
public sealed class CrashLog
{
    public const int RingSize = 256;
    public const int MaxKeptReports = 1000;

    // A fault that repeats every frame must not fill the disk with report files.
    public const int MaxReportFiles = 100;

    private const int BufferLimit = 8192;
    private const long BreadcrumbFileLimit = 1024 * 1024;

    private readonly object lock_ = new();
    private readonly Queue<string> ring_ = new(RingSize);
    private readonly StringBuilder pending_ = new();
    private readonly string? breadcrumbPath_;
    private readonly string? reportFolder_;
    private int reportFiles_;

    public CrashLog(DataFolder? folder)
    {
        if (folder is { Writable: true })
        {
            breadcrumbPath_ = folder.Combine("breadcrumbs.log");
            reportFolder_ = folder.Combine("reports");
            RotateBreadcrumbFile();
        }
    }

    /// <summary>Whether breadcrumbs are also kept in CapturedBreadcrumbs (tests).</summary>
    public bool Capture { get; set; }

    public List<string> CapturedBreadcrumbs { get; } = [];

    public List<Exception> NonFatalReports { get; } = [];

    public List<Exception> FatalReports { get; } = [];

    public IReadOnlyList<string> RecentBreadcrumbs()
    {
        lock (lock_)
        {
            return [.. ring_];
        }
    }

    public void Breadcrumb(string line)
    {
        lock (lock_)
        {
            if (ring_.Count == RingSize)
            {
                ring_.Dequeue();
            }

            ring_.Enqueue(line);
            if (Capture)
            {
                CapturedBreadcrumbs.Add(line);
            }

            if (breadcrumbPath_ != null)
            {
                pending_.Append(line).Append('\n');
                if (pending_.Length >= BufferLimit)
                {
                    FlushLocked();
                }
            }
        }
    }

    public void ReportNonFatal(Exception e)
    {
        lock (lock_)
        {
            if (NonFatalReports.Count < MaxKeptReports)
            {
                NonFatalReports.Add(e);
            }

            WriteReportLocked("nonfatal", e);
        }
    }

    public void ReportFatal(Exception e)
    {
        lock (lock_)
        {
            if (FatalReports.Count < MaxKeptReports)
            {
                FatalReports.Add(e);
            }

            WriteReportLocked("fatal", e);
            FlushLocked();
        }
    }

    /// <summary>Writes buffered breadcrumbs to the log file.</summary>
    public void Flush()
    {
        lock (lock_)
        {
            FlushLocked();
        }
    }

    /// <summary>Checks on a thread-pool thread that reports can be written; the answer comes on that thread.</summary>
    public void StartDependencyCheck(Action<bool> onCompleted)
    {
        var folder = reportFolder_;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var ok = false;
            if (folder != null)
            {
                try
                {
                    Directory.CreateDirectory(folder);
                    var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
                    File.WriteAllText(probe, "ok");
                    File.Delete(probe);
                    ok = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    ok = false;
                }
            }

            try
            {
                onCompleted(ok);
            }
            catch (Exception e)
            {
                // An exception escaping a thread-pool thread would end the process.
                System.Console.Error.WriteLine("[CrashLog] dependency check callback failed: " + e.Message);
            }
        });
    }

    private void WriteReportLocked(string kind, Exception e)
    {
        if (reportFolder_ == null || reportFiles_ >= MaxReportFiles)
        {
            return;
        }

        reportFiles_++;
        try
        {
            Directory.CreateDirectory(reportFolder_);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(reportFolder_, kind + "-" + stamp + "-" + reportFiles_ + ".txt");
            var text = new StringBuilder();
            text.Append(kind).Append(": ").Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n');
            if (e.StackTrace != null)
            {
                text.Append(e.StackTrace).Append('\n');
            }

            text.Append("\nrecent breadcrumbs:\n");
            foreach (var line in ring_)
            {
                text.Append(line).Append('\n');
            }

            File.WriteAllText(path, text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Best effort: the report is still kept in memory.
        }
    }

    private void FlushLocked()
    {
        if (breadcrumbPath_ == null || pending_.Length == 0)
        {
            return;
        }

        try
        {
            File.AppendAllText(breadcrumbPath_, pending_.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        pending_.Clear();
    }

    // One generation of history is enough to read what led up to a problem.
    private void RotateBreadcrumbFile()
    {
        try
        {
            var info = new FileInfo(breadcrumbPath_!);
            if (info.Exists && info.Length > BreadcrumbFileLimit)
            {
                File.Move(breadcrumbPath_!, breadcrumbPath_ + ".old", overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
