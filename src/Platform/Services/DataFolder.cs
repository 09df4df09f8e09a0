namespace ArrowMerge.Platform;

/// <summary>
/// The application's persistent data folder. When it cannot be created or written the game still plays,
/// it just saves nothing: writes become no-ops that return false.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "ARROWMERGE_DATA_DIR";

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

    public bool Exists(string path) => File.Exists(path);

    /// <summary>The file's text, or null when it is absent. An unreadable file throws IOException.</summary>
    public string? ReadAllText(string path)
    {
        try
        {
            return AtomicFile.ReadAllText(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("could not read " + path + ": " + e.Message, e);
        }
    }

    /// <summary>Atomic write; false when the folder is not writable or the write failed (see LastWriteError).</summary>
    public bool WriteAllText(string path, string text)
    {
        if (!Writable)
        {
            LastWriteError = null;
            return false;
        }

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
