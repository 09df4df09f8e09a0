using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// One of the data folder's logs, kept within <see cref="Limit"/> bytes while the game runs: when it reaches
/// the limit it becomes NAME.old (replacing the one before) and a new file starts, so the log and its
/// predecessor never take more than twice the limit. It is written only while the disk keeps
/// <see cref="DiskReserve"/> bytes free, so a log never takes the room a save needs; it is never written
/// through a link or into anything but a regular file. Nothing here throws.
/// </summary>
internal sealed class LogFile
{
    public const long DefaultLimit = 1024 * 1024;

    /// <summary>Free space a log write leaves for the saves; below it the log waits for room.</summary>
    public const long DiskReserve = 2 * 1024 * 1024;

    /// <summary>Answers how many bytes are free on the disk of a folder, or null when it cannot tell; tests replace it.</summary>
    internal static Func<string, long?> FreeSpace = FreeSpaceOf;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string folder_;
    private bool disabled_;

    public LogFile(string path, long limit = DefaultLimit)
    {
        Path = path;
        Limit = limit;
        folder_ = System.IO.Path.GetDirectoryName(path) ?? ".";
    }

    public string Path { get; }

    public long Limit { get; }

    /// <summary>The predecessor of the log, kept once it has been rotated.</summary>
    public string OldPath => Path + ".old";

    /// <summary>Appends the text; false when it was not written (no room, not a regular file, an I/O error).</summary>
    public bool Append(string text) => text.Length != 0 && Append(Utf8NoBom.GetBytes(text));

    /// <summary>Appends UTF-8 text; as <see cref="Append(string)"/>.</summary>
    public bool Append(ReadOnlySpan<byte> utf8)
    {
        if (disabled_ || utf8.Length == 0)
        {
            return false;
        }

        if (!HasRoom(folder_))
        {
            return false;
        }

        try
        {
            var size = RegularFile.Append(Path, utf8);
            if (size >= Limit)
            {
                Rotate();
            }

            return true;
        }
        catch (DamagedFileException e)
        {
            // Someone put a link or a FIFO where the log goes: leave it alone for the rest of the run.
            disabled_ = true;
            System.Console.Error.WriteLine("[log] " + e.Message + "; this log is not written.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the disk of the folder has room for a log write beyond the saves' reserve.</summary>
    public static bool HasRoom(string folder) => FreeSpace(folder) is not { } free || free >= DiskReserve;

    private void Rotate()
    {
        try
        {
            // A rename replaces a link or file at the old name itself, never what a link points to.
            File.Move(Path, OldPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old name is taken by something a rename cannot replace (a folder): start the log afresh instead,
            // so it stays within its limit.
            try
            {
                File.Delete(Path);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                disabled_ = true;
            }
        }
    }

    private static long? FreeSpaceOf(string folder)
    {
        try
        {
            var root = OperatingSystem.IsWindows() ? System.IO.Path.GetPathRoot(System.IO.Path.GetFullPath(folder)) : folder;
            return string.IsNullOrEmpty(root) ? null : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
