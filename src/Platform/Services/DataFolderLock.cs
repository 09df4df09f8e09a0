using Microsoft.Win32.SafeHandles;

namespace ArrowMerge.Platform;

/// <summary>
/// One running game per data folder: an exclusive OS lock on a file in the folder, held for the life of the
/// process and let go by the OS when the process ends, however it ends (a kill included). A second copy of
/// the game finds the lock taken and must leave the folder alone: two copies each rewriting the whole store
/// from their own memory would undo each other's progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly string gameName_;
    private SafeFileHandle? handle_;
    private FileStream? stream_;

    private DataFolderLock(string root, string gameName)
    {
        Root = root;
        gameName_ = gameName;
    }

    public string Root { get; }

    /// <summary>This process holds the folder.</summary>
    public bool Held => handle_ != null || stream_ != null;

    /// <summary>Another running copy of the game holds the folder.</summary>
    public bool HeldElsewhere { get; private set; }

    /// <summary>Why the lock is not held, in one line; null when it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Takes the folder's lock, creating the folder if needed; never throws and never waits. <paramref name="gameName"/>
    /// is how the one line a second copy says names the game.
    /// </summary>
    public static DataFolderLock Acquire(string root, string gameName)
    {
        var result = new DataFolderLock(root, gameName);
        string path;
        try
        {
            Directory.CreateDirectory(root);
            path = Path.Combine(root, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result.Problem = "Data folder " + root + " is not writable (" + e.Message + "); the game will not be saved.";
            return result;
        }

        if (LinuxFiles.Available)
        {
            result.AcquireLinux(path);
        }
        else
        {
            result.AcquireManaged(path);
        }

        return result;
    }

    /// <summary>The one line a second copy of the game says before it leaves.</summary>
    public string AlreadyRunningMessage() => gameName_ + " is already running with the data folder " + Root + "; this copy exits without touching it.";

    public void Dispose()
    {
        handle_?.Dispose();
        handle_ = null;
        stream_?.Dispose();
        stream_ = null;
    }

    // flock directly rather than through FileShare: .NET's emulation of share modes can be switched off by an
    // environment variable, and the lock file must never be reached through a link or be a FIFO.
    private void AcquireLinux(string path)
    {
        var fd = LinuxFiles.Open(path, LinuxFiles.O_RDWR | LinuxFiles.O_CREAT | LinuxFiles.O_NOFOLLOW | LinuxFiles.O_NONBLOCK | LinuxFiles.O_CLOEXEC | LinuxFiles.O_NOCTTY, out var errno);
        if (fd < 0)
        {
            Problem = errno is LinuxFiles.ELOOP or LinuxFiles.ENXIO or LinuxFiles.EISDIR
                ? "Data folder " + Root + " cannot be locked: " + path + " is not a regular file; the game will not be saved."
                : "Data folder " + Root + " is not writable (" + path + ": " + LinuxFiles.ErrorText(errno) + "); the game will not be saved.";
            return;
        }

        if (!LinuxFiles.Describe(fd, out var kind, out _, out _) || kind != LinuxFiles.Kind.Regular)
        {
            LinuxFiles.Close(fd);
            Problem = "Data folder " + Root + " cannot be locked: " + path + " is not a regular file; the game will not be saved.";
            return;
        }

        if (!LinuxFiles.TryLock(fd, out errno))
        {
            LinuxFiles.Close(fd);
            HeldElsewhere = errno == LinuxFiles.EWOULDBLOCK;
            Problem = HeldElsewhere
                ? AlreadyRunningMessage()
                : "Data folder " + Root + " cannot be locked (" + LinuxFiles.ErrorText(errno) + "); the game will not be saved.";
            return;
        }

        handle_ = new SafeFileHandle(fd, ownsHandle: true);
    }

    // Elsewhere FileShare.None is a real share lock (Windows) or .NET's flock (macOS).
    private void AcquireManaged(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null)
            {
                Problem = "Data folder " + Root + " cannot be locked: " + path + " is a link; the game will not be saved.";
                return;
            }

            stream_ = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException e)
        {
            Problem = "Data folder " + Root + " is not writable (" + e.Message + "); the game will not be saved.";
        }
        catch (IOException e)
        {
            // The file is there and opens for nobody else: another copy has it.
            HeldElsewhere = File.Exists(path);
            Problem = HeldElsewhere ? AlreadyRunningMessage() : "Data folder " + Root + " cannot be locked (" + e.Message + "); the game will not be saved.";
        }
    }
}
