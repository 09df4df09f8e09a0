using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// Reading and appending to the data folder's files so that whatever sits at a name cannot hang the game,
/// exhaust its memory or redirect a write: only regular files are read (a FIFO or a device is a damaged
/// file, and opening never waits for one), nothing above <see cref="MaxBytes"/> is read, and appends never
/// follow a link. A read that fails for an I/O reason is tried again before its error reaches the caller.
/// </summary>
public static class RegularFile
{
    /// <summary>Far above anything the game writes (a full board is about 2 KB); a larger file is damaged.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    /// <summary>Tries of a read that fails for an I/O reason, a short pause between them.</summary>
    public const int ReadAttempts = 3;

    /// <summary>Called before every read attempt; tests throw an IOException from it to play a failing disk.</summary>
    internal static Action<string>? BeforeRead { get; set; }

    /// <summary>
    /// The whole file, or null when nothing is at the path. A damaged file throws
    /// <see cref="DamagedFileException"/> at once; any other failure is retried, then thrown as an IOException.
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes = MaxBytes)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                BeforeRead?.Invoke(path);
                return LinuxFiles.Available ? ReadLinux(path, maxBytes) : ReadManaged(path, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DamagedFileException && attempt < ReadAttempts)
            {
                // A disk that failed once often answers the next time; a damaged file never changes.
                Thread.Sleep(20 * attempt);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException("could not read " + path + ": " + e.Message, e);
            }
        }
    }

    /// <summary>The whole file as text (UTF-8 unless a byte order mark says otherwise), or null when absent.</summary>
    public static string? ReadAllText(string path, long maxBytes = MaxBytes)
    {
        var bytes = ReadAll(path, maxBytes);
        if (bytes == null)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Whether a regular file is at the path, links followed. Never opens it, so a FIFO cannot block.</summary>
    public static bool IsRegular(string path)
    {
        if (LinuxFiles.Available)
        {
            return LinuxFiles.DescribePath(path, followLinks: true, out LinuxFiles.Facts facts, out _) && facts.Kind == LinuxFiles.Kind.Regular;
        }

        try
        {
            return File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Device) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Appends the bytes to a regular file, creating it; returns its size after the write. A link or any other
    /// kind of file at the path throws <see cref="DamagedFileException"/> and nothing is written.
    /// </summary>
    public static long Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (!LinuxFiles.Available)
        {
            return AppendManaged(path, bytes);
        }

        // Looked at before it is opened, so that no device is ever opened; looked at again once it is open,
        // as the name may have changed in between.
        if (LinuxFiles.DescribePath(path, followLinks: false, out LinuxFiles.Facts seen, out var errno))
        {
            RefuseToAppend(path, seen);
        }

        var fd = LinuxFiles.Open(path, LinuxFiles.O_WRONLY | LinuxFiles.O_APPEND | LinuxFiles.O_CREAT | LinuxFiles.O_NOFOLLOW | LinuxFiles.O_NONBLOCK | LinuxFiles.O_CLOEXEC | LinuxFiles.O_NOCTTY, out errno);
        if (fd < 0)
        {
            // ELOOP is what O_NOFOLLOW answers for a link; ENXIO a FIFO that nobody reads.
            throw errno is LinuxFiles.ELOOP or LinuxFiles.ENXIO or LinuxFiles.EISDIR
                ? new DamagedFileException(path + " is not a regular file")
                : new IOException("could not open " + path + ": " + LinuxFiles.ErrorText(errno));
        }

        try
        {
            if (!LinuxFiles.Describe(fd, out LinuxFiles.Facts facts, out errno))
            {
                throw new IOException("could not examine " + path + ": " + LinuxFiles.ErrorText(errno));
            }

            RefuseToAppend(path, facts);
            var size = facts.Size;
            if (!LinuxFiles.WriteAll(fd, bytes, out errno))
            {
                throw new IOException("could not write " + path + ": " + LinuxFiles.ErrorText(errno));
            }

            return size + bytes.Length;
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }

    // A log is appended to only when it is a file of the folder's own: a hard link (a second name) may well be a
    // file of the player's somewhere else, and is no more written than a link.
    private static void RefuseToAppend(string path, LinuxFiles.Facts facts)
    {
        if (facts.Link || facts.Kind != LinuxFiles.Kind.Regular)
        {
            throw new DamagedFileException(path + " is not a regular file");
        }

        if (facts.Links > 1)
        {
            throw new DamagedFileException(path + " has other names (a hard link)");
        }
    }

    /// <summary>
    /// A new file that no other name or link can stand in for: an existing file, link or FIFO at the path makes
    /// it fail instead of being opened. The caller picks a name no other process uses.
    /// </summary>
    public static FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    /// <summary>A name beside <paramref name="path"/> that no other process or earlier run uses: "NAME.TOKEN.tmp".</summary>
    public static string TemporaryName(string path) =>
        // One string, not four: every save makes one of these names.
        string.Create(path.Length + 1 + TokenLength + TemporarySuffix.Length, path, static (span, p) =>
        {
            p.AsSpan().CopyTo(span);
            span[p.Length] = '.';
            Span<byte> token = stackalloc byte[TokenLength];
            WriteToken(token);
            for (var i = 0; i < TokenLength; i++)
            {
                span[p.Length + 1 + i] = (char)token[i];
            }

            TemporarySuffix.AsSpan().CopyTo(span[(p.Length + 1 + TokenLength)..]);
        });

    /// <summary>A temporary name's random part: <see cref="TokenLength"/> lower-case hexadecimal digits, in ASCII.</summary>
    internal static void WriteToken(Span<byte> token)
    {
        Span<byte> random = stackalloc byte[16];
        _ = Guid.NewGuid().TryWriteBytes(random);
        for (var i = 0; i < TokenLength; i++)
        {
            var nibble = (random[i / 2] >> (i % 2 == 0 ? 4 : 0)) & 0xF;
            token[i] = (byte)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);
        }
    }

    internal const int TokenLength = 16;

    public const string TemporarySuffix = ".tmp";

    /// <summary>Whether a file name is one <see cref="TemporaryName"/> makes (or the single fixed name older versions used).</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = fileName[..^TemporarySuffix.Length];
        var dot = stem.LastIndexOf('.');
        if (dot <= 0)
        {
            return false;
        }

        var token = stem[(dot + 1)..];
        if (token == "json")
        {
            return true;
        }

        return token.Length == 16 && token.All(static c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
    }

    private static byte[]? ReadLinux(string path, long maxBytes)
    {
        // Looked at by its name first, so that a device or a FIFO is never opened at all (opening a device can
        // do things of its own); then opened non-blocking, and the kind checked again on the open descriptor, as
        // the name may have been pointed elsewhere in between.
        if (!LinuxFiles.DescribePath(path, followLinks: true, out LinuxFiles.Facts seen, out var errno))
        {
            return errno switch
            {
                LinuxFiles.ENOENT or LinuxFiles.ENOTDIR => null,
                LinuxFiles.ELOOP => throw new DamagedFileException(path + " is not a regular file"),
                _ => throw new IOException("could not examine " + path + ": " + LinuxFiles.ErrorText(errno)),
            };
        }

        if (seen.Kind != LinuxFiles.Kind.Regular)
        {
            throw new DamagedFileException(path + " is not a regular file");
        }

        if (seen.Size > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }

        var fd = LinuxFiles.Open(path, LinuxFiles.O_RDONLY | LinuxFiles.O_NONBLOCK | LinuxFiles.O_CLOEXEC | LinuxFiles.O_NOCTTY, out errno);
        if (fd < 0)
        {
            return errno switch
            {
                LinuxFiles.ENOENT or LinuxFiles.ENOTDIR => null,
                LinuxFiles.ELOOP or LinuxFiles.ENXIO => throw new DamagedFileException(path + " is not a regular file"),
                _ => throw new IOException("could not open " + path + ": " + LinuxFiles.ErrorText(errno)),
            };
        }

        try
        {
            if (!LinuxFiles.Describe(fd, out var kind, out var size, out errno))
            {
                throw new IOException("could not examine " + path + ": " + LinuxFiles.ErrorText(errno));
            }

            if (kind != LinuxFiles.Kind.Regular)
            {
                throw new DamagedFileException(path + " is not a regular file");
            }

            if (size > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }

            // The size may change while it is read: read to the end, never past the limit.
            var buffer = new byte[Math.Max((int)size + 1, 256)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        throw TooLarge(path, maxBytes);
                    }

                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1));
                }

                var n = LinuxFiles.Read(fd, buffer.AsSpan(length), out errno);
                if (n < 0)
                {
                    throw new IOException("could not read " + path + ": " + LinuxFiles.ErrorText(errno));
                }

                if (n == 0)
                {
                    break;
                }

                length += n;
            }

            if (length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }

            return length == buffer.Length ? buffer : buffer[..length];
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }

    private static byte[]? ReadManaged(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return Directory.Exists(path) ? throw new DamagedFileException(path + " is not a regular file") : null;
        }

        if ((info.Attributes & FileAttributes.Device) != 0)
        {
            throw new DamagedFileException(path + " is not a regular file");
        }

        if (info.Length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
        }

        return buffer.ToArray();
    }

    private static long AppendManaged(string path, ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || Directory.Exists(path) || (info.Exists && (info.Attributes & FileAttributes.Device) != 0))
        {
            throw new DamagedFileException(path + " is not a regular file");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            stream.Write(bytes);
            return stream.Length;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException("could not write " + path + ": " + e.Message, e);
        }
    }

    private static DamagedFileException TooLarge(string path, long maxBytes) =>
        new(path + " is larger than " + (maxBytes / (1024 * 1024)) + " MB, far beyond any file the game writes");
}
