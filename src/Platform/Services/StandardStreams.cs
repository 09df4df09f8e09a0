using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;

namespace ArrowMerge.Platform;

/// <summary>
/// Standard input, output and error made safe to use before anything else runs: the program's first line calls
/// <see cref="Prepare"/>. A game started from a menu, a service or a script may get them closed, or pointed at
/// a full disk or /dev/full; none of that may end the game, which saves and logs to its own files anyway.
/// </summary>
public static class StandardStreams
{
    private static int prepared_;

    /// <summary>
    /// Opens /dev/null on whichever of descriptors 0, 1 and 2 is closed, then has every console write that fails
    /// (no room, a closed pipe, an I/O error) dropped rather than thrown. Call it first: a descriptor left closed
    /// is taken by the next file the runtime opens (its signal pipe, say), and the console's lines would go there.
    /// </summary>
    public static void Prepare()
    {
        // On Windows the console is attached after this (a program of the window subsystem has none of its own),
        // and the console's writers must be made after that: left to .NET there.
        if (OperatingSystem.IsWindows() || Interlocked.Exchange(ref prepared_, 1) != 0)
        {
            return;
        }

        OpenClosedDescriptors();

        Console.SetOut(OwnPipe(1) ? TextWriter.Null : new Forgiving(Console.Out));
        Console.SetError(OwnPipe(2) ? TextWriter.Null : new Forgiving(Console.Error));
    }

    /// <summary>
    /// Whether the descriptor is a pipe of the process's own: the runtime makes one for its signals before any of
    /// the program's code runs, and it takes the lowest free descriptors, a closed 1 or 2 among them. The console
    /// must write nothing into it (the runtime reads what comes out of it as signals); a pipe end only for reading
    /// is no output either. Linux only: elsewhere the answer is no.
    /// </summary>
    internal static bool OwnPipe(int fd)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            var target = new FileInfo("/proc/self/fd/" + fd).LinkTarget;
            if (target == null || !target.StartsWith("pipe:", StringComparison.Ordinal))
            {
                return false;
            }

            if (ReadsOnly(fd))
            {
                return true;
            }

            // Its other end in this process too: nobody outside reads it.
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (int.TryParse(Path.GetFileName(entry), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var other)
                    && other != fd
                    && new FileInfo(entry).LinkTarget == target
                    && ReadsOnly(other))
                {
                    return true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }

    // The access mode of an open descriptor, from the octal flags the kernel lists for it.
    private static bool ReadsOnly(int fd)
    {
        foreach (var line in File.ReadLines("/proc/self/fdinfo/" + fd))
        {
            if (line.StartsWith("flags:", StringComparison.Ordinal))
            {
                var flags = Convert.ToInt32(line[6..].Trim(), 8);
                return (flags & 3) == 0;
            }
        }

        return false;
    }

    /// <summary>How many of descriptors 0-2 were found closed and put on /dev/null (for the tests).</summary>
    internal static int Reopened { get; private set; }

    private static void OpenClosedDescriptors()
    {
        for (var fd = 0; fd <= 2; fd++)
        {
            if (fcntl(fd, F_GETFD) != -1 || Marshal.GetLastPInvokeError() != EBADF)
            {
                continue;
            }

            // open() takes the lowest free descriptor, which is this one: the ones below it are open by now.
            var opened = open(DevNull, O_RDWR);
            if (opened < 0)
            {
                return;
            }

            if (opened != fd)
            {
                _ = dup2(opened, fd);
                _ = close(opened);
            }

            Reopened++;
        }
    }

    private const int F_GETFD = 1;
    private const int EBADF = 9;
    private const int O_RDWR = 2;
    private static readonly byte[] DevNull = "/dev/null\0"u8.ToArray();

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    /// <summary>A console writer whose failed writes are dropped: a line the console could not take is lost, the game is not.</summary>
    internal sealed class Forgiving(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override IFormatProvider FormatProvider => inner.FormatProvider;

        [AllowNull]
        public override string NewLine
        {
            get => inner.NewLine;
            set => inner.NewLine = value;
        }

        public override void Write(char value) => Try(() => inner.Write(value));

        public override void Write(string? value) => Try(() => inner.Write(value));

        public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            var copy = buffer.ToString();
            Try(() => inner.Write(copy));
        }

        public override void WriteLine() => Try(inner.WriteLine);

        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

        public override void Flush() => Try(inner.Flush);

        private static void Try(Action write)
        {
            try
            {
                write();
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
                // What .NET makes of EBADF: a descriptor that is not open for writing.
            }
            catch (ObjectDisposedException)
            {
            }
            catch (NotSupportedException)
            {
            }
        }
    }
}
