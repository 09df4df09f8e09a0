using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// Local crash reporting: a ring of recent breadcrumbs (also appended to "breadcrumbs.log"), non-fatal and
/// fatal reports written as files under "reports/". Nothing leaves the machine, and nothing here throws. The
/// log and the report folder stay within a fixed size however long the game runs and however often it starts.
/// </summary>
public sealed class CrashLog
{
    public const int RingSize = 256;
    public const int MaxKeptReports = 1000;

    // A fault that repeats every frame must not fill the disk with report files.
    public const int MaxReportFiles = 100;

    /// <summary>The report folder keeps at most this many files and bytes, dropping the oldest first.</summary>
    public const int MaxReportFolderFiles = 50;
    public const long MaxReportFolderBytes = 1024 * 1024;

    public const string BreadcrumbFileName = "breadcrumbs.log";
    public const string ReportFolderName = "reports";

    private const int BufferLimit = 8192;

    // One report never takes more than a small share of the folder's budget.
    private const int MaxReportBytes = 32 * 1024;

    private readonly object lock_ = new();

    // The ring keeps its lines' letters in places of its own, used again as it goes round, rather than the
    // lines' strings: a line built from text and numbers (see the interpolated Breadcrumb) is then never made
    // into a string at all, and the game leaves several a move. A place grows only for a longer line than it held.
    private readonly char[][] ring_ = new char[RingSize][];
    private readonly int[] ringLengths_ = new int[RingSize];
    private int ringFirst_;
    private int ringCount_;
    private const int RingLineRoom = 128;
    // Room for a full batch and a long line in one piece from the start: a builder that grows a second piece
    // makes a new array again each time it is cleared.
    private readonly StringBuilder pending_ = new(BufferLimit * 2);
    private readonly LogFile? breadcrumbs_;
    private readonly string? reportFolder_;
    private List<(string Path, long Size)>? reportsOnDisk_;
    private long reportBytes_;
    private int reportFiles_;

    public CrashLog(DataFolder? folder)
    {
        // Made with the log: the first lines of a game must not pay for them.
        for (var i = 0; i < RingSize; i++)
        {
            ring_[i] = new char[RingLineRoom];
        }

        if (folder is { LogsWritable: true })
        {
            breadcrumbs_ = new LogFile(folder.CombineLog(BreadcrumbFileName));
            reportFolder_ = folder.CombineLog(ReportFolderName);
            flushBytes_ = new byte[BufferLimit * 2];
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
            var lines = new string[ringCount_];
            for (var i = 0; i < ringCount_; i++)
            {
                lines[i] = new string(RingLine(i));
            }

            return lines;
        }
    }

    public void Breadcrumb(string line) => Add(line.AsSpan(), line);

    /// <summary>
    /// A breadcrumb written as an interpolated string (<c>$"[Board] cell {x};{y}"</c>): its text and numbers go
    /// straight into the ring and the log's buffer, and no string is made (but for the tests' capture).
    /// </summary>
    public void Breadcrumb(ref BreadcrumbLine line)
    {
        Add(line.Text, null);
        line.Clear();
    }

    private void Add(ReadOnlySpan<char> line, string? text)
    {
        lock (lock_)
        {
            var slot = (ringFirst_ + ringCount_) % RingSize;
            if (ringCount_ == RingSize)
            {
                slot = ringFirst_;
                ringFirst_ = (ringFirst_ + 1) % RingSize;
            }
            else
            {
                ringCount_++;
            }

            var room = ring_[slot];
            if (room.Length < line.Length)
            {
                room = ring_[slot] = new char[Math.Max(RingLineRoom, line.Length)];
            }

            line.CopyTo(room);
            ringLengths_[slot] = line.Length;
            if (Capture)
            {
                CapturedBreadcrumbs.Add(text ?? new string(line));
            }

            if (breadcrumbs_ != null)
            {
                pending_.Append(line).Append('\n');
                if (pending_.Length >= BufferLimit)
                {
                    FlushLocked();
                }
            }
        }
    }

    // Under the lock: the i-th line of the ring, oldest first.
    private ReadOnlySpan<char> RingLine(int i)
    {
        var slot = (ringFirst_ + i) % RingSize;
        return ring_[slot].AsSpan(0, ringLengths_[slot]);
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

    /// <summary>
    /// Checks on a thread of its own that reports can be written, and trims the report folder to its size left
    /// by earlier runs; the answer comes on that thread.
    /// </summary>
    public void StartDependencyCheck(Action<bool> onCompleted)
    {
        var folder = reportFolder_;
        OwnThread.Start("Crash report check", () =>
        {
            var ok = false;
            if (folder != null)
            {
                try
                {
                    // Looked at before anything is written or removed there: a link to a folder of the player's own
                    // gets neither a probe nor a trim.
                    Directory.CreateDirectory(folder);
                    if (IsRealFolder(folder))
                    {
                        DataFolder.Probe(folder);
                        TrimReportFolder(folder);
                        ok = true;
                    }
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
                // An exception escaping the check's thread would end the process.
                System.Console.Error.WriteLine("[CrashLog] dependency check callback failed: " + e.Message);
            }
        });
    }

    // Reports are logs too: none is written through a link to some other folder.
    private static bool IsRealFolder(string folder) => new DirectoryInfo(folder).LinkTarget == null;

    // The folder is listed outside the lock (it may hold thousands of files from older versions); the files
    // beyond the budget are removed outside it too.
    private void TrimReportFolder(string folder)
    {
        var listed = ListReports(folder);
        List<string> doomed;
        lock (lock_)
        {
            reportsOnDisk_ ??= listed;
            reportBytes_ = reportsOnDisk_.Sum(static r => r.Size);
            doomed = TakeOverBudgetLocked(0, 0);
        }

        foreach (var path in doomed)
        {
            AtomicFile.TryDelete(path);
        }
    }

    /// <summary>The report files, oldest first; not links, not folders.</summary>
    private static List<(string Path, long Size)> ListReports(string folder)
    {
        var found = new List<(string Path, long Size, DateTime Time)>();
        try
        {
            foreach (var info in new DirectoryInfo(folder).EnumerateFiles("*.txt"))
            {
                if (info.LinkTarget == null)
                {
                    found.Add((info.FullName, info.Length, info.LastWriteTimeUtc));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        found.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : string.CompareOrdinal(a.Path, b.Path));
        return found.ConvertAll(static r => (r.Path, r.Size));
    }

    // Under the lock: takes the oldest reports off the list until one more of this size fits the budget.
    private List<string> TakeOverBudgetLocked(int moreFiles, long moreBytes)
    {
        var doomed = new List<string>();
        var list = reportsOnDisk_!;
        var drop = 0;
        while (drop < list.Count && (list.Count - drop + moreFiles > MaxReportFolderFiles || reportBytes_ + moreBytes > MaxReportFolderBytes))
        {
            reportBytes_ -= list[drop].Size;
            doomed.Add(list[drop].Path);
            drop++;
        }

        list.RemoveRange(0, drop);
        return doomed;
    }

    private void WriteReportLocked(string kind, Exception e)
    {
        if (reportFolder_ == null || reportFiles_ >= MaxReportFiles || !LogFile.HasRoom(Path.GetDirectoryName(reportFolder_) ?? "."))
        {
            return;
        }

        reportFiles_++;
        try
        {
            Directory.CreateDirectory(reportFolder_);
            if (!IsRealFolder(reportFolder_))
            {
                return;
            }

            var text = new StringBuilder();
            text.Append(kind).Append(": ").Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n');
            if (e.StackTrace != null)
            {
                text.Append(e.StackTrace).Append('\n');
            }

            text.Append("\nrecent breadcrumbs:\n");
            for (var i = 0; i < ringCount_; i++)
            {
                text.Append(RingLine(i)).Append('\n');
            }

            var bytes = Encoding.UTF8.GetBytes(text.Length <= MaxReportBytes / 4 ? text.ToString() : text.ToString(0, MaxReportBytes / 4) + "\n…");

            if (reportsOnDisk_ == null)
            {
                reportsOnDisk_ = ListReports(reportFolder_);
                reportBytes_ = reportsOnDisk_.Sum(static r => r.Size);
            }

            foreach (var old in TakeOverBudgetLocked(1, bytes.Length))
            {
                AtomicFile.TryDelete(old);
            }

            // A name of this process's own, created exclusively: nothing planted at it is ever written through.
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(reportFolder_, kind + "-" + stamp + "-" + Environment.ProcessId + "-" + reportFiles_ + ".txt");
            try
            {
                using var stream = RegularFile.CreateNew(path);
                stream.Write(bytes);
            }
            catch (IOException)
            {
                // A full disk takes the name but not the text: no empty report is left behind.
                AtomicFile.TryDelete(path);
                throw;
            }

            reportsOnDisk_.Add((path, bytes.Length));
            reportBytes_ += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Best effort: the report is still kept in memory.
        }
    }

    private void FlushLocked()
    {
        if (breadcrumbs_ == null || pending_.Length == 0)
        {
            return;
        }

        // The lines go out from one reused buffer: a string of the whole batch and its bytes, made afresh at
        // every flush, were the largest garbage of a game's frames. The buffer is made with the log, for a
        // batch of plain text, so that no move pays for it; a batch that needs more (long lines, letters of
        // more than one byte) grows it once. Counted piece by piece, a letter split over two pieces counts
        // more than it takes, never less.
        var needed = 0;
        foreach (var chunk in pending_.GetChunks())
        {
            needed += Utf8.GetByteCount(chunk.Span);
        }

        if (flushBytes_.Length < needed)
        {
            flushBytes_ = new byte[Math.Max(needed, flushBytes_.Length * 2)];
        }

        var n = 0;
        foreach (var chunk in pending_.GetChunks())
        {
            n += encoder_.GetBytes(chunk.Span, flushBytes_.AsSpan(n), flush: false);
        }

        n += encoder_.GetBytes([], flushBytes_.AsSpan(n), flush: true);
        breadcrumbs_.Append(flushBytes_.AsSpan(0, n));
        pending_.Clear();
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Encoder encoder_ = Utf8.GetEncoder();
    private byte[] flushBytes_ = [];
}
