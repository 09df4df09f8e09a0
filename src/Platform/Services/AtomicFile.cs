using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the text goes to a temporary file in the
/// same folder, is flushed to disk, and is renamed over the old file; then the folder itself is flushed so
/// the rename survives a power cut.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// False takes the managed way on Linux too: it is the way every save takes on Windows and macOS, and tests
    /// on Linux run it with this.
    /// </summary>
    internal static bool SystemCalls { get; set; } = true;

    /// <summary>Called with the temporary file's path just before the rename; tests throw from it to play a crash mid-save.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>
    /// Replaces the file's content; on failure the old file stays whole and an IOException reaches the caller.
    /// Returns false when the file was replaced but the folder could not be flushed after the rename.
    /// </summary>
    public static bool WriteAllText(string path, string contents)
    {
        // The bytes in a pooled array: a save happens in the frame that ends a move.
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Utf8NoBom.GetMaxByteCount(contents.Length));
        try
        {
            var length = Utf8NoBom.GetBytes(contents, bytes);
            return WriteAllBytes(path, bytes.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Replaces the file's content with these bytes; on failure the old file stays whole and an IOException
    /// reaches the caller. Returns false when the file was replaced (it is saved) but the folder could not be
    /// flushed after the rename, so the rename may not survive a power cut.
    /// </summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var (full, folder) = Resolve(path);
        if (!SystemCalls || !LinuxFiles.Available || !TryWriteAndRenameOnLinux(full, contents))
        {
            WriteAndRename(full, contents);
        }

        return FlushFolder(folder);
    }

    // The longest name encoded on the stack; a longer one takes the managed way.
    private const int MAX_STACK_NAME = 1024;

    /// <summary>
    /// The same steps through the system's own calls, the names encoded on the stack: the managed way makes the
    /// temporary name and a handle for it at every save, and a save ends every move. False, having done
    /// nothing, for a name too long for the stack or one the managed way refuses.
    /// </summary>
    private static bool TryWriteAndRenameOnLinux(string full, ReadOnlySpan<byte> contents)
    {
        // A zero byte would end the name early: the managed way refuses such a name.
        var max = Encoding.UTF8.GetMaxByteCount(full.Length);
        if (max + 1 + RegularFile.TokenLength + RegularFile.TemporarySuffix.Length + 1 > MAX_STACK_NAME || full.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        Span<byte> target = stackalloc byte[MAX_STACK_NAME];
        Span<byte> temp = stackalloc byte[MAX_STACK_NAME];
        var length = Encoding.UTF8.GetBytes(full, target);
        target[length] = 0;

        // "NAME.TOKEN.tmp", as the managed way names it.
        target[..length].CopyTo(temp);
        temp[length] = (byte)'.';
        RegularFile.WriteToken(temp.Slice(length + 1, RegularFile.TokenLength));
        var end = length + 1 + RegularFile.TokenLength;
        end += Encoding.ASCII.GetBytes(RegularFile.TemporarySuffix, temp[end..]);
        temp[end] = 0;
        temp = temp[..(end + 1)];

        // Created exclusively, as the managed way's CreateNew does (a link or FIFO at the name is never opened),
        // with the same permissions less the umask.
        var fd = LinuxFiles.Open(temp, LinuxFiles.O_WRONLY | LinuxFiles.O_CREAT | LinuxFiles.O_EXCL | LinuxFiles.O_CLOEXEC, out var errno, 0x1B6 /* 0666 */);
        if (fd < 0)
        {
            throw new IOException("could not write " + full + ": " + LinuxFiles.ErrorText(errno));
        }

        try
        {
            var written = LinuxFiles.WriteAll(fd, contents, out errno) && LinuxFiles.Sync(fd, out errno);
            LinuxFiles.Close(fd);
            fd = -1;
            if (!written)
            {
                throw new IOException("could not write " + full + ": " + LinuxFiles.ErrorText(errno));
            }

            if (BeforeRename is { } hook)
            {
                hook(Encoding.UTF8.GetString(temp[..end]));
            }

            if (!LinuxFiles.Rename(temp, target, out errno))
            {
                throw new IOException("could not write " + full + ": " + LinuxFiles.ErrorText(errno));
            }
        }
        catch (Exception e)
        {
            if (fd >= 0)
            {
                LinuxFiles.Close(fd);
            }

            LinuxFiles.Unlink(temp);
            if (e is IOException)
            {
                throw;
            }

            throw new IOException("could not write " + full + ": " + e.Message, e);
        }

        return true;
    }

    private static void WriteAndRename(string full, ReadOnlySpan<byte> contents)
    {
        // A name of this write's own, created exclusively: another process's temporary file is never truncated,
        // and a link or FIFO planted at a temporary name is never opened.
        var temp = RegularFile.TemporaryName(full);
        try
        {
            // One write of the whole content through the bare handle: no stream, no buffer.
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, contents, 0);
                RandomAccess.FlushToDisk(handle);
            }

            BeforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch (IOException)
        {
            TryDelete(temp);
            throw;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            throw new IOException("could not write " + full + ": " + e.Message, e);
        }
    }

    // The same few files are written over and over (the session after every move): their full paths and
    // folders are worked out once. Written from the main thread and the writer thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Full, string Folder)> resolved_ =
        new(StringComparer.Ordinal);

    private static (string Full, string Folder) Resolve(string path)
    {
        if (resolved_.TryGetValue(path, out var known))
        {
            return known;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException("bad path " + path + ": " + e.Message, e);
        }

        var resolved = (full, Path.GetDirectoryName(full) ?? ".");

        // A path relative to the working folder would follow it if it changed: only full paths are kept. A
        // process that has written in many folders (tests, benchmarks) starts the table afresh rather than
        // stop keeping the paths it writes now.
        if (Path.IsPathFullyQualified(path))
        {
            if (resolved_.Count >= 64)
            {
                resolved_.Clear();
            }

            resolved_[path] = resolved;
        }

        return resolved;
    }

    /// <summary>The whole file as text, or null when it does not exist; only a regular file is read (see <see cref="RegularFile"/>).</summary>
    public static string? ReadAllText(string path) => RegularFile.ReadAllText(path);

    /// <summary>Removes a file if it is there; a failure is no error, the caller only tidies up.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Called with the folder before its flush; tests throw an IOException from it to play a failing flush.</summary>
    internal static Action<string>? BeforeFolderFlush;

    // The rename is done by now: a failure here only weakens how durable it is, it never undoes the save.
    private static bool FlushFolder(string folder)
    {
        try
        {
            BeforeFolderFlush?.Invoke(folder);
        }
        catch (IOException)
        {
            return false;
        }

        if (!LinuxFiles.Available)
        {
            // Windows and macOS give no portable way to flush a folder; the rename is as durable as they make it.
            return true;
        }

        var fd = LinuxFiles.Open(folder, LinuxFiles.O_RDONLY | LinuxFiles.O_DIRECTORY | LinuxFiles.O_CLOEXEC, out _);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            return LinuxFiles.Sync(fd, out _);
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }
}
