using System.Runtime.InteropServices;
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

    /// <summary>Called with the temporary file's path just before the rename; tests throw from it to play a crash mid-save.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Replaces the file's content; on failure the old file stays whole and an IOException reaches the caller.</summary>
    public static void WriteAllText(string path, string contents)
    {
        // The bytes in a pooled array: a save happens in the frame that ends a move.
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Utf8NoBom.GetMaxByteCount(contents.Length));
        try
        {
            var length = Utf8NoBom.GetBytes(contents, bytes);
            WriteAllBytes(path, bytes.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Replaces the file's content with these bytes; on failure the old file stays whole and an IOException reaches the caller.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException("bad path " + path + ": " + e.Message, e);
        }

        var folder = Path.GetDirectoryName(full) ?? ".";
        var temp = full + ".tmp";
        try
        {
            // One write of the whole content, no stream buffer.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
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

        FlushFolder(folder);
    }

    /// <summary>The whole file as text, or null when it does not exist.</summary>
    public static string? ReadAllText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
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

    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Windows and macOS give no portable way to flush a folder; the rename is as durable as they make it.
            return;
        }

        var name = Encoding.UTF8.GetBytes(folder + "\0");
        var fd = Native.open(name, Native.O_RDONLY | Native.ODirectory());
        if (fd < 0)
        {
            throw new IOException("could not open folder " + folder + " to flush it (errno " + Marshal.GetLastPInvokeError() + ")");
        }

        try
        {
            if (Native.fsync(fd) != 0)
            {
                throw new IOException("could not flush folder " + folder + " (errno " + Marshal.GetLastPInvokeError() + ")");
            }
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;

        // O_DIRECTORY differs between the Linux ABIs.
        public static int ODirectory() => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64
            ? 0x4000
            : 0x10000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
