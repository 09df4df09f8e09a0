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
    private SafeFileHandle? folderHandle_;
    private FileStream? stream_;
    private string? path_;
    private LinuxFiles.Facts? lockedFile_;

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
        folderHandle_?.Dispose();
        folderHandle_ = null;
        stream_?.Dispose();
        stream_ = null;
    }

    // flock directly rather than through FileShare: .NET's emulation of share modes can be switched off by an
    // environment variable, and the lock file must never be reached through a link or be a FIFO.
    private void AcquireLinux(string path)
    {
        path_ = path;
        if (!LockFileLinux(path, out var fd, out var elsewhere, out var problem))
        {
            HeldElsewhere = elsewhere;
            Problem = problem;
            return;
        }

        // The folder itself is locked too. A lock file can be deleted while its holder runs, and a second copy
        // would lock a new file of the same name; the folder cannot be swapped for another while the game's files
        // are in it. A file system that cannot lock a folder (some network ones) leaves the file's lock alone.
        var dir = LinuxFiles.Open(Root, LinuxFiles.O_RDONLY | LinuxFiles.O_DIRECTORY | LinuxFiles.O_CLOEXEC, out _);
        if (dir >= 0)
        {
            if (LinuxFiles.TryLock(dir, out var errno))
            {
                folderHandle_ = new SafeFileHandle(dir, ownsHandle: true);
            }
            else
            {
                LinuxFiles.Close(dir);
                if (errno == LinuxFiles.EWOULDBLOCK)
                {
                    LinuxFiles.Close(fd);
                    HeldElsewhere = true;
                    Problem = AlreadyRunningMessage();
                    return;
                }
            }
        }

        handle_ = new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Opens and locks the file at the name, and makes sure the locked file is still the one there: a file deleted
    /// or replaced between the open and the lock would otherwise be locked in vain.
    /// </summary>
    private bool LockFileLinux(string path, out int fd, out bool elsewhere, out string? problem)
    {
        elsewhere = false;
        for (var attempt = 0; ; attempt++)
        {
            // Looked at first, so that a FIFO or a device put at the name is never opened.
            if (LinuxFiles.DescribePath(path, followLinks: false, out LinuxFiles.Facts seen, out _) && (seen.Link || seen.Kind != LinuxFiles.Kind.Regular))
            {
                fd = -1;
                problem = "Data folder " + Root + " cannot be locked: " + path + " is not a regular file; the game will not be saved.";
                return false;
            }

            fd = LinuxFiles.Open(path, LinuxFiles.O_RDWR | LinuxFiles.O_CREAT | LinuxFiles.O_NOFOLLOW | LinuxFiles.O_NONBLOCK | LinuxFiles.O_CLOEXEC | LinuxFiles.O_NOCTTY, out var errno);
            if (fd < 0)
            {
                problem = errno is LinuxFiles.ELOOP or LinuxFiles.ENXIO or LinuxFiles.EISDIR
                    ? "Data folder " + Root + " cannot be locked: " + path + " is not a regular file; the game will not be saved."
                    : "Data folder " + Root + " is not writable (" + path + ": " + LinuxFiles.ErrorText(errno) + "); the game will not be saved.";
                return false;
            }

            if (!LinuxFiles.Describe(fd, out LinuxFiles.Facts locked, out _) || locked.Kind != LinuxFiles.Kind.Regular)
            {
                LinuxFiles.Close(fd);
                problem = "Data folder " + Root + " cannot be locked: " + path + " is not a regular file; the game will not be saved.";
                return false;
            }

            if (!LinuxFiles.TryLock(fd, out errno))
            {
                LinuxFiles.Close(fd);
                elsewhere = errno == LinuxFiles.EWOULDBLOCK;
                problem = elsewhere
                    ? AlreadyRunningMessage()
                    : "Data folder " + Root + " cannot be locked (" + LinuxFiles.ErrorText(errno) + "); the game will not be saved.";
                return false;
            }

            if (IsAtName(path, locked))
            {
                lockedFile_ = locked;
                problem = null;
                return true;
            }

            LinuxFiles.Close(fd);
            if (attempt == 3)
            {
                problem = "Data folder " + Root + " cannot be locked: " + path + " keeps being replaced; the game will not be saved.";
                return false;
            }
        }
    }

    private static bool IsAtName(string path, LinuxFiles.Facts locked) =>
        LinuxFiles.DescribePath(path, followLinks: false, out LinuxFiles.Facts atName, out _) && !atName.Link && atName.SameFile(locked);

    /// <summary>
    /// Whether this process still holds the folder, checked before a save: true while the locked file is the one
    /// at the lock's name. Someone who deleted or replaced it gets a new one, locked again, unless another copy
    /// of the game has locked the new one already: then false, and this copy must stop saving. Main thread only.
    /// </summary>
    public bool Confirm()
    {
        if (!Held)
        {
            return false;
        }

        if (path_ == null || lockedFile_ is not { } locked || IsAtName(path_, locked))
        {
            return true;
        }

        if (!LockFileLinux(path_, out var fd, out _, out _))
        {
            return false;
        }

        handle_?.Dispose();
        handle_ = new SafeFileHandle(fd, ownsHandle: true);
        Relocked++;
        return true;
    }

    /// <summary>How many times the lock file was found gone or replaced and locked afresh.</summary>
    public int Relocked { get; private set; }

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
