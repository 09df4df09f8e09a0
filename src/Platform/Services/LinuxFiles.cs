using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// The few libc calls the data folder needs on Linux, where .NET offers no way to open a file without
/// following a link, without blocking on a FIFO, or to learn what kind of file a descriptor names.
/// Everything here returns errno instead of throwing; the callers turn it into their own errors.
/// </summary>
internal static class LinuxFiles
{
    public const int EINTR = 4;
    public const int ENOENT = 2;
    public const int ENOTDIR = 20;
    public const int EISDIR = 21;
    public const int ELOOP = 40;
    public const int ENXIO = 6;
    public const int EWOULDBLOCK = 11;

    public const int O_RDONLY = 0;
    public const int O_WRONLY = 1;
    public const int O_RDWR = 2;
    public const int O_CREAT = 0x40;
    public const int O_EXCL = 0x80;
    public const int O_NOCTTY = 0x100;
    public const int O_APPEND = 0x400;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;

    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const uint STATX_NLINK = 0x4;
    private const uint STATX_INO = 0x100;
    private const int S_IFLNK = 0xA000;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;

    private static readonly byte[] EmptyPath = [0];

    public static bool Available { get; } = OperatingSystem.IsLinux();

    // O_DIRECTORY and O_NOFOLLOW are the two flags that differ between the Linux ABIs.
    private static bool IsArm => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

    public static int O_DIRECTORY => IsArm ? 0x4000 : 0x10000;

    public static int O_NOFOLLOW => IsArm ? 0x8000 : 0x20000;

    public enum Kind
    {
        Regular,
        Directory,
        Other,
    }

    /// <summary>The descriptor, or -1 with <paramref name="errno"/> set. Retries when a signal interrupts it.</summary>
    public static int Open(string path, int flags, out int errno, int mode = 0x1A4 /* 0644 */)
    {
        // The folder of every save is opened for its flush: the name is encoded on the stack when it fits.
        var max = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        Span<byte> name = max <= 1024 ? stackalloc byte[max] : new byte[max];
        name[Encoding.UTF8.GetBytes(path, name)] = 0;
        return Open(name, flags, out errno, mode);
    }

    /// <summary>The same for a name already encoded, ending in a zero byte.</summary>
    public static int Open(ReadOnlySpan<byte> name, int flags, out int errno, int mode = 0x1A4 /* 0644 */)
    {
        while (true)
        {
            var fd = open(ref MemoryMarshal.GetReference(name), flags, mode);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (fd >= 0 || errno != EINTR)
            {
                return fd;
            }
        }
    }

    /// <summary>What the descriptor names and its size; false with errno when the kernel would not say.</summary>
    public static bool Describe(int fd, out Kind kind, out long size, out int errno)
    {
        var ok = Stat(fd, EmptyPath, AT_EMPTY_PATH, out var facts, out errno);
        (kind, size) = (facts.Kind, facts.Size);
        return ok;
    }

    /// <summary>Everything the callers compare about the file a descriptor names.</summary>
    public static bool Describe(int fd, out Facts facts, out int errno) => Stat(fd, EmptyPath, AT_EMPTY_PATH, out facts, out errno);

    /// <summary>What is at the path, without opening it (so a FIFO cannot block the caller).</summary>
    public static bool DescribePath(string path, bool followLinks, out Facts facts, out int errno) =>
        Stat(AT_FDCWD, Encoding.UTF8.GetBytes(path + "\0"), followLinks ? 0 : AT_SYMLINK_NOFOLLOW, out facts, out errno);

    /// <summary>A file's kind, size, number of names, and the device and inode that say which file it is.</summary>
    public readonly record struct Facts(Kind Kind, bool Link, long Size, uint Links, ulong Device, ulong Inode)
    {
        /// <summary>Whether both describe the same file, whatever its names.</summary>
        public bool SameFile(Facts other) => Device == other.Device && Inode == other.Inode;
    }

    private static bool Stat(int dirfd, byte[] path, int flags, out Facts facts, out int errno)
    {
        // struct statx has the same layout on every Linux ABI: stx_nlink a u32 at 16, stx_mode a u16 at 28,
        // stx_ino a u64 at 32, stx_size a u64 at 40, stx_dev_major and _minor u32s at 136 and 140.
        Span<byte> buffer = stackalloc byte[256];
        facts = new Facts(Kind.Other, false, 0, 0, 0, 0);
        if (statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE | STATX_NLINK | STATX_INO, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return false;
        }

        errno = 0;
        var type = BinaryPrimitives.ReadUInt16LittleEndian(buffer[28..]) & S_IFMT;
        var kind = type == S_IFREG ? Kind.Regular : type == S_IFDIR ? Kind.Directory : Kind.Other;
        var device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buffer[140..]);
        facts = new Facts(
            kind,
            type == S_IFLNK,
            (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer[40..]),
            BinaryPrimitives.ReadUInt32LittleEndian(buffer[16..]),
            device,
            BinaryPrimitives.ReadUInt64LittleEndian(buffer[32..]));
        return true;
    }

    /// <summary>Bytes read (0 at the end), or -1 with errno.</summary>
    public static int Read(int fd, Span<byte> into, out int errno)
    {
        while (true)
        {
            var n = read(fd, ref MemoryMarshal.GetReference(into), into.Length);
            errno = n < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (n >= 0 || errno != EINTR)
            {
                return (int)n;
            }
        }
    }

    /// <summary>Writes all the bytes; false with errno when the kernel refused part of them.</summary>
    public static bool WriteAll(int fd, ReadOnlySpan<byte> bytes, out int errno)
    {
        errno = 0;
        while (bytes.Length > 0)
        {
            var n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR)
                {
                    continue;
                }

                return false;
            }

            bytes = bytes[(int)n..];
        }

        return true;
    }

    public static bool Sync(int fd, out int errno)
    {
        var ok = fsync(fd) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    /// <summary>An exclusive lock that never waits; false with EWOULDBLOCK when another open file holds it.</summary>
    public static bool TryLock(int fd, out int errno)
    {
        while (true)
        {
            if (flock(fd, LOCK_EX | LOCK_NB) == 0)
            {
                errno = 0;
                return true;
            }

            errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR)
            {
                return false;
            }
        }
    }

    public static void Close(int fd) => _ = close(fd);

    /// <summary>Renames over whatever is at <paramref name="to"/>; both names end in a zero byte.</summary>
    public static bool Rename(ReadOnlySpan<byte> from, ReadOnlySpan<byte> to, out int errno)
    {
        var ok = rename(ref MemoryMarshal.GetReference(from), ref MemoryMarshal.GetReference(to)) == 0;
        errno = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    /// <summary>Removes a name (ending in a zero byte); what is left of a failed write, so errors are not kept.</summary>
    public static void Unlink(ReadOnlySpan<byte> name) => _ = unlink(ref MemoryMarshal.GetReference(name));

    /// <summary>The system's text for an errno, with the number, for reports.</summary>
    public static string ErrorText(int errno) => Marshal.GetPInvokeErrorMessage(errno) + " (errno " + errno + ")";

    [DllImport("libc", SetLastError = true)]
    private static extern int open(ref byte path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(ref byte from, ref byte to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(ref byte path);
}
