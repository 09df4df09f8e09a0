namespace ArrowMerge.Platform;

/// <summary>
/// The application's persistent data folder. When it cannot be created or written the game still plays,
/// it just saves nothing: writes become no-ops that return false. It keeps track of which files could not be
/// saved lately, so the game can tell the player while saving fails.
/// </summary>
public sealed class DataFolder : IDisposable
{
    // Paths whose last write failed, or that are not being saved at all; main thread only.
    private readonly HashSet<string> failing_ = new(StringComparer.Ordinal);
    private readonly Action<string, Exception?> completed_;
    private BackgroundWriter? writer_;
    private bool weakFlushReported_;
    private readonly DataFolderLock? lock_;
    private bool lockLost_;

    /// <summary>
    /// The folder at <paramref name="root"/>. With <paramref name="folderLock"/> the folder is used only if that
    /// lock is held: a folder that could not be locked safely is not written at all.
    /// </summary>
    public DataFolder(string root, DataFolderLock? folderLock = null)
    {
        Root = root;
        lock_ = folderLock;
        completed_ = OnWriteCompleted;
        if (folderLock is { Held: false })
        {
            LogRoot = LogRootFor(root);
            Writable = false;
            Problem = folderLock.Problem ?? "Data folder " + root + " could not be locked; the game will not be saved.";
            return;
        }

        LogRoot = LogRootFor(root);
        try
        {
            Directory.CreateDirectory(root);
            Probe(root);
            Writable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Writable = false;
            Problem = "Data folder " + root + " is not writable (" + e.Message + "); the game will not be saved.";
        }

        if (Writable && folderLock != null)
        {
            RemoveStaleTemporaryFiles();
        }

        LogsWritable = Writable && (LogRoot == Root || MakeLogFolder());
    }

    // Logs are a convenience: a log folder that cannot be made leaves the game without them, saving as ever.
    private bool MakeLogFolder()
    {
        try
        {
            Directory.CreateDirectory(LogRoot);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            System.Console.Error.WriteLine("[DataFolder] The log folder " + LogRoot + " cannot be made (" + e.Message + "); the game keeps no logs.");
            return false;
        }
    }

    /// <summary>Where the logs and crash reports go: the data folder itself, or the system's place for logs (<see cref="LogRootFor"/>).</summary>
    public string LogRoot { get; }

    /// <summary>Whether logs and reports are written: the data folder is ours and the log folder could be made.</summary>
    public bool LogsWritable { get; }

    /// <summary>A log's or the report folder's path.</summary>
    public string CombineLog(string name) => Path.Combine(LogRoot, name);

    /// <summary>
    /// Writes and removes a file of a name of its own; it is removed even when the write fails (a full disk takes
    /// the file but not its content), so no empty probe is ever left behind.
    /// </summary>
    internal static void Probe(string folder)
    {
        var probe = RegularFile.TemporaryName(Path.Combine(folder, ".write-probe"));
        try
        {
            using var stream = RegularFile.CreateNew(probe);
            stream.Write("ok"u8);
        }
        finally
        {
            AtomicFile.TryDelete(probe);
        }
    }

    // Only the process that holds the folder's lock may do this: nobody else is writing now, so every
    // temporary file is what a killed run left behind.
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(Root))
            {
                if (RegularFile.IsTemporaryName(Path.GetFileName(path)))
                {
                    AtomicFile.TryDelete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying up is a courtesy; the next start tries again.
        }
    }

    public string Root { get; }

    public bool Writable { get; }

    /// <summary>Why the folder is not writable; the services log it once when they are installed.</summary>
    public string? Problem { get; }

    /// <summary>The error of the last write that failed, for the caller's report.</summary>
    public Exception? LastWriteError { get; private set; }

    /// <summary>
    /// True while saving fails: the folder cannot be written, a file's last write failed, or a file is not being
    /// saved at all (<see cref="SetNotSaving"/>). Main thread only.
    /// </summary>
    public bool SavesFailing => !Writable || lockLost_ || failing_.Count > 0;

    /// <summary>Marks a file the game has stopped saving (its store could not be read); the player is told while it lasts.</summary>
    public void SetNotSaving(string path) => failing_.Add(path);

    /// <summary>
    /// Moves a bad file (or whatever sits at its name) aside as NAME.bad.N, under a number of its own, never
    /// over an earlier copy, and keeps only the most recent <paramref name="keep"/> copies. Throws IOException
    /// or UnauthorizedAccessException when it cannot be moved.
    /// </summary>
    public static string SetAside(string path, int keep)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        var name = Path.GetFileName(path);
        var prefix = name + BadSuffix;
        var numbers = new List<int>();

        // The pattern also matches the bare NAME.bad an earlier version set aside, and names with anything after
        // the dot: only NAME.bad.DIGITS is one of ours.
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, name + ".bad*"))
        {
            var entryName = Path.GetFileName(entry);
            if (entryName.Length > prefix.Length
                && entryName.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(entryName.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                && n > 0)
            {
                numbers.Add(n);
            }
        }

        numbers.Sort();
        var target = path + BadSuffix + NextNumber(numbers);
        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target, overwrite: false);
        }

        for (var i = 0; i <= numbers.Count - keep; i++)
        {
            TryRemove(path + BadSuffix + numbers[i]);
        }

        return target;
    }

    // One above the highest copy; a copy at the very top of the numbers (put there by hand) leaves the lowest
    // free number instead of wrapping round to a negative one.
    private static int NextNumber(List<int> sorted)
    {
        if (sorted.Count == 0)
        {
            return 1;
        }

        if (sorted[^1] < int.MaxValue)
        {
            return sorted[^1] + 1;
        }

        var free = 1;
        foreach (var n in sorted)
        {
            if (n == free)
            {
                free++;
            }
            else if (n > free)
            {
                break;
            }
        }

        return free;
    }

    private const string BadSuffix = ".bad.";

    private static void TryRemove(string path)
    {
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
            {
                Directory.Delete(path, recursive: false);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old copy that will not go only takes a little room.
        }
    }

    /// <summary>
    /// Where a game keeps its files unless told otherwise: the folder the environment variable
    /// <paramref name="overrideVariable"/> names, else <paramref name="folderName"/> in the user's
    /// application-data folder: %APPDATA% on Windows, ~/Library/Application Support on macOS (where a Mac's
    /// programs keep theirs; .NET's application-data folder is ~/.config there), ~/.config on Linux. That
    /// folder's logs go where the system keeps programs' logs (<see cref="LogRootFor"/>); an overridden folder
    /// keeps its logs inside it.
    /// </summary>
    public static string DefaultRoot(string folderName, string overrideVariable) =>
        DefaultRoot(folderName, overrideVariable, OperatingSystem.IsMacOS());

    internal static string DefaultRoot(string folderName, string overrideVariable, bool macOS)
    {
        var overridden = Environment.GetEnvironmentVariable(overrideVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return ExpandHome(overridden);
        }

        // Not verified, never created here: a home that does not exist or cannot be written is the data folder's
        // problem (the game plays without saving and says so), not a crash at start.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var applicationData = macOS
            ? Path.Combine(home, "Library", "Application Support")
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var root = Path.Combine(applicationData, folderName);
        if (StateRoot(folderName, home, macOS) is { } logs)
        {
            lock (defaultLogRoots_)
            {
                defaultLogRoots_[root] = logs;
            }
        }

        return root;
    }

    // The folders DefaultRoot gave out, each with the folder of its logs.
    private static readonly Dictionary<string, string> defaultLogRoots_ = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the logs of the data folder at <paramref name="root"/> go: beside the saves for a folder given on
    /// the command line or by the variable (one folder holds a whole game, as tests and a portable copy want),
    /// else the system's place for them: $XDG_STATE_HOME (~/.local/state) on Linux, %LOCALAPPDATA% on Windows,
    /// ~/Library/Logs on macOS.
    /// </summary>
    public static string LogRootFor(string root)
    {
        lock (defaultLogRoots_)
        {
            return defaultLogRoots_.TryGetValue(root, out var logs) ? logs : root;
        }
    }

    private static string? StateRoot(string folderName, string home, bool macOS)
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, folderName);
        }

        if (macOS)
        {
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Logs", folderName);
        }

        // A relative XDG_STATE_HOME is to be ignored, as every XDG variable's.
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state))
        {
            return Path.Combine(state, folderName);
        }

        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "state", folderName);
    }

    /// <summary>
    /// A leading "~" or "~/" stands for the home folder, as a shell would have it: a variable set in a desktop
    /// file or a service is not expanded by any shell. "~user" is left as it is.
    /// </summary>
    public static string ExpandHome(string path)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal) && !(OperatingSystem.IsWindows() && path.StartsWith("~\\", StringComparison.Ordinal)))
        {
            return path;
        }

        // Not verified: a home folder that does not exist yet is made with the data folder, rather than "~"
        // being taken as a folder of that name in whatever the current folder is.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? path : path.Length == 1 ? home : Path.Combine(home, path[2..]);
    }

    public string Combine(string name) => Path.Combine(Root, name);

    /// <summary>True when the writes with a callback go to a writer thread (the window); false: they happen at once.</summary>
    public bool WritesInBackground => writer_ != null;

    /// <summary>Sends the writes with a callback to a writer thread from now on; nothing changes for an unwritable folder.</summary>
    public void StartBackgroundWrites()
    {
        if (Writable && writer_ == null)
        {
            writer_ = new BackgroundWriter { Completed = completed_ };
        }
    }

    /// <summary>
    /// Finishes every queued write, runs its callback, and goes back to writing at once. With a limit, gives up
    /// waiting after it (a write stuck in the kernel must not keep the program from ending) and returns false.
    /// </summary>
    /// <remarks>
    /// A limit is the program's way out, and bounds the rest of the way too: every write after it (a last flush
    /// of the settings, say) runs against the same deadline, and none at all once a write outlived it, for a disk
    /// that keeps one write waiting keeps the next.
    /// </remarks>
    public bool StopBackgroundWrites(TimeSpan? limit = null)
    {
        if (limit is { } wait && wait != Timeout.InfiniteTimeSpan)
        {
            exitDeadline_ ??= Environment.TickCount64 + (long)wait.TotalMilliseconds;
        }

        var writer = writer_;
        if (writer == null)
        {
            return !stalled_;
        }

        var finished = writer.Stop(limit is { } l && exitDeadline_ is { } deadline ? Remaining(deadline, l) : limit ?? Timeout.InfiniteTimeSpan);
        writer_ = null;
        ReportWeakFlush(writer);
        stalled_ |= !finished;
        return finished;
    }

    // Set by a stop with a limit (the program is ending); a write then still under way has stalled the disk.
    private long? exitDeadline_;
    private bool stalled_;

    private static TimeSpan Remaining(long deadline, TimeSpan limit)
    {
        var left = deadline - Environment.TickCount64;
        return left <= 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Min(left, limit == Timeout.InfiniteTimeSpan ? left : (long)limit.TotalMilliseconds));
    }

    /// <summary>
    /// A write once the program is ending: on a writer thread of its own, waited for until the exit's deadline,
    /// and given up (the process ends with the thread) when the disk holds it longer. True when it was done.
    /// </summary>
    private bool WriteBeforeExit(string path, ReadOnlySpan<byte> utf8, long deadline)
    {
        if (stalled_ || deadline - Environment.TickCount64 <= 0)
        {
            LastWriteError = new IOException("could not write " + path + ": the disk did not finish a save before the program had to end");
            failing_.Add(path);
            return false;
        }

        Exception? error = null;
        var writer = new BackgroundWriter();
        writer.Write(path, utf8, e => error = e);
        if (!writer.Stop(Remaining(deadline, Timeout.InfiniteTimeSpan)))
        {
            stalled_ = true;
            LastWriteError = new IOException("could not write " + path + ": the disk did not finish the save before the program had to end");
            failing_.Add(path);
            return false;
        }

        ReportWeakFlush(writer);
        LastWriteError = error;
        OnWriteCompleted(path, error);
        return error == null;
    }

    /// <summary>Ends the writer thread, if any, once every queued write is on disk.</summary>
    public void Dispose() => StopBackgroundWrites();

    /// <summary>Runs the callbacks of the background writes done so far; once a frame, on the main thread.</summary>
    public void DeliverWrites()
    {
        var writer = writer_;
        if (writer != null)
        {
            writer.Deliver();
            ReportWeakFlush(writer);
        }
    }

    /// <summary>A background write is queued, under way, or has a result still to deliver.</summary>
    public bool HasPendingWrites => writer_ is { HasWork: true };

    /// <summary>Waits for every queued write; the callbacks still wait for <see cref="DeliverWrites"/>.</summary>
    public void WaitForWrites() => writer_?.WaitAll();

    /// <summary>Waits for every queued write and runs the callbacks, so what the callbacks record is current.</summary>
    public void CompletePendingWrites() => writer_?.Drain();

    /// <summary>Waits for the file's queued write first, so the answer is about the last save.</summary>
    public bool Exists(string path)
    {
        writer_?.WaitFor(path);
        return File.Exists(path);
    }

    /// <summary>
    /// The file's text, or null when it is absent. Waits for the file's queued write first. A file that is not a
    /// regular file or is far too large throws <see cref="DamagedFileException"/>; a read that keeps failing
    /// after a few tries throws IOException.
    /// </summary>
    public string? ReadAllText(string path)
    {
        writer_?.WaitFor(path);
        return AtomicFile.ReadAllText(path);
    }

    /// <summary>
    /// Atomic write, on the writer thread when background writes are on, else at once. <paramref name="written"/>
    /// gets null or the error on the main thread: at once, or in a later frame's <see cref="DeliverWrites"/>.
    /// A newer text for the same file replaces one whose write has not started; only its callback runs then.
    /// </summary>
    public void WriteAllText(string path, string text, Action<Exception?> written)
    {
        if (writer_ != null && StillOurs())
        {
            writer_.Write(path, text, written);
            return;
        }

        written(WriteAllText(path, text) ? null : LastWriteError ?? NotWritable());
    }

    /// <summary>The same for text already encoded as UTF-8; the bytes are copied (or written) before this returns.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> utf8, Action<Exception?> written)
    {
        if (writer_ != null && StillOurs())
        {
            writer_.Write(path, utf8, written);
            return;
        }

        if (!Writable || !StillOurs())
        {
            LastWriteError = null;
            written(NotWritable());
            return;
        }

        if (exitDeadline_ is { } deadline)
        {
            written(WriteBeforeExit(path, utf8, deadline) ? null : LastWriteError);
            return;
        }

        try
        {
            NoteFlush(AtomicFile.WriteAllBytes(path, utf8));
            LastWriteError = null;
        }
        catch (IOException e)
        {
            LastWriteError = e;
            OnWriteCompleted(path, e);
            written(e);
            return;
        }

        OnWriteCompleted(path, null);
        written(null);
    }

    /// <summary>Atomic write at once; false when the folder is not writable or the write failed (see LastWriteError).</summary>
    public bool WriteAllText(string path, string text)
    {
        if (!Writable || !StillOurs())
        {
            LastWriteError = null;
            return false;
        }

        // Never overtaken by an older text still queued for the same file.
        writer_?.WaitFor(path);
        if (exitDeadline_ is { } deadline)
        {
            return WriteBeforeExit(path, System.Text.Encoding.UTF8.GetBytes(text), deadline);
        }

        try
        {
            NoteFlush(AtomicFile.WriteAllText(path, text));
            LastWriteError = null;
            OnWriteCompleted(path, null);
            return true;
        }
        catch (IOException e)
        {
            LastWriteError = e;
            OnWriteCompleted(path, e);
            return false;
        }
    }

    private IOException NotWritable() => new(lockLost_
        ? "another copy of the game has taken the data folder " + Root
        : "the data folder " + Root + " is not writable");

    // Checked before every save: a copy whose lock file was deleted and locked again by another copy stops
    // saving there and then, rather than undoing the other's progress.
    private bool StillOurs()
    {
        if (lockLost_)
        {
            return false;
        }

        if (lock_ == null || lock_.Confirm())
        {
            return true;
        }

        lockLost_ = true;
        Errors.Report("[DataFolder] Another copy of the game has locked the data folder " + Root + "; this copy saves nothing more.");
        return false;
    }

    /// <summary>A write of this path has just worked (main thread): whoever failed to save lately may try again.</summary>
    public event Action<string>? WriteSucceeded;

    private void OnWriteCompleted(string path, Exception? error)
    {
        if (error == null)
        {
            failing_.Remove(path);
            WriteSucceeded?.Invoke(path);
        }
        else
        {
            failing_.Add(path);
        }
    }

    private void NoteFlush(bool flushed)
    {
        if (!flushed)
        {
            ReportWeakFlush();
        }
    }

    private void ReportWeakFlush(BackgroundWriter writer)
    {
        if (!weakFlushReported_ && writer.FolderFlushFailures > 0)
        {
            ReportWeakFlush();
        }
    }

    // The file is in place and counts as saved; only its survival of a power cut is in doubt. Once is enough.
    private void ReportWeakFlush()
    {
        if (weakFlushReported_)
        {
            return;
        }

        weakFlushReported_ = true;
        Errors.Report("[DataFolder] The folder " + Root + " could not be flushed to disk after a save; the saves are in place but may not survive a power cut.");
    }
}
