namespace ArrowMerge.Platform;

/// <summary>
/// The application's persistent data folder. When it cannot be created or written the game still plays,
/// it just saves nothing: writes become no-ops that return false.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "ARROWMERGE_DATA_DIR";

    private BackgroundWriter? writer_;

    public DataFolder(string root)
    {
        Root = root;
        try
        {
            Directory.CreateDirectory(root);
            var probe = Path.Combine(root, ".write-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            Writable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Writable = false;
            Problem = "Data folder " + root + " is not writable (" + e.Message + "); the game will not be saved.";
        }
    }

    public string Root { get; }

    public bool Writable { get; }

    /// <summary>Why the folder is not writable; the services log it once when they are installed.</summary>
    public string? Problem { get; }

    /// <summary>The error of the last write that failed, for the caller's report.</summary>
    public Exception? LastWriteError { get; private set; }

    /// <summary>The user's application-data folder + "ArrowMerge", unless ARROWMERGE_DATA_DIR names another.</summary>
    public static string DefaultRoot()
    {
        var overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return overridden;
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "ArrowMerge");
    }

    public string Combine(string name) => Path.Combine(Root, name);

    /// <summary>True when the writes with a callback go to a writer thread (the window); false: they happen at once.</summary>
    public bool WritesInBackground => writer_ != null;

    /// <summary>Sends the writes with a callback to a writer thread from now on; nothing changes for an unwritable folder.</summary>
    public void StartBackgroundWrites()
    {
        if (Writable && writer_ == null)
        {
            writer_ = new BackgroundWriter();
        }
    }

    /// <summary>Finishes every queued write, runs its callback, and goes back to writing at once.</summary>
    public void StopBackgroundWrites()
    {
        var writer = writer_;
        if (writer == null)
        {
            return;
        }

        writer.Dispose();
        writer_ = null;
    }

    /// <summary>Runs the callbacks of the background writes done so far; once a frame, on the main thread.</summary>
    public void DeliverWrites() => writer_?.Deliver();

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

    /// <summary>The file's text, or null when it is absent. An unreadable file throws IOException. Waits for the file's queued write first.</summary>
    public string? ReadAllText(string path)
    {
        writer_?.WaitFor(path);
        try
        {
            return AtomicFile.ReadAllText(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("could not read " + path + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Atomic write, on the writer thread when background writes are on, else at once. <paramref name="written"/>
    /// gets null or the error on the main thread: at once, or in a later frame's <see cref="DeliverWrites"/>.
    /// A newer text for the same file replaces one whose write has not started; only its callback runs then.
    /// </summary>
    public void WriteAllText(string path, string text, Action<Exception?> written)
    {
        if (writer_ != null)
        {
            writer_.Write(path, text, written);
            return;
        }

        written(WriteAllText(path, text) ? null : LastWriteError ?? new IOException("the data folder " + Root + " is not writable"));
    }

    /// <summary>The same for text already encoded as UTF-8; the bytes are copied (or written) before this returns.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> utf8, Action<Exception?> written)
    {
        if (writer_ != null)
        {
            writer_.Write(path, utf8, written);
            return;
        }

        if (!Writable)
        {
            LastWriteError = null;
            written(new IOException("the data folder " + Root + " is not writable"));
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, utf8);
            LastWriteError = null;
        }
        catch (IOException e)
        {
            LastWriteError = e;
            written(e);
            return;
        }

        written(null);
    }

    /// <summary>Atomic write at once; false when the folder is not writable or the write failed (see LastWriteError).</summary>
    public bool WriteAllText(string path, string text)
    {
        if (!Writable)
        {
            LastWriteError = null;
            return false;
        }

        // Never overtaken by an older text still queued for the same file.
        writer_?.WaitFor(path);
        try
        {
            AtomicFile.WriteAllText(path, text);
            LastWriteError = null;
            return true;
        }
        catch (IOException e)
        {
            LastWriteError = e;
            return false;
        }
    }
}
