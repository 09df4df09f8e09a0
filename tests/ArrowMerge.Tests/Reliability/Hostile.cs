using System.Runtime.InteropServices;
using System.Text;

namespace ArrowMerge.Tests.Reliability;

/// <summary>Things a person or another program may leave at one of the data folder's names, and a guard against hangs.</summary>
internal static class Hostile
{
    public const long HugeBytes = 9L * 1024 * 1024;

    /// <summary>Puts the thing named by <paramref name="kind"/> at the path: fifo, devzero, dir, huge, link (to <paramref name="linkTarget"/>).</summary>
    public static void Plant(string path, string kind, string? linkTarget = null)
    {
        switch (kind)
        {
            case "fifo":
                Assert.True(mkfifo(Encoding.UTF8.GetBytes(path + "\0"), 0x1B6) == 0, "mkfifo " + path + ": errno " + Marshal.GetLastPInvokeError());
                break;
            case "devzero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dir":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "huge":
                // Sparse: the size is what counts, not the blocks.
                using (var f = File.Create(path))
                {
                    f.SetLength(HugeBytes);
                }

                break;
            case "link":
                File.CreateSymbolicLink(path, linkTarget ?? throw new ArgumentNullException(nameof(linkTarget)));
                break;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>Runs the action on a thread of its own; one that has not finished in time fails the test as a hang.</summary>
    public static void Within(TimeSpan limit, Action action, string what)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        })
        { IsBackground = true, Name = "hostile " + what };
        thread.Start();
        Assert.True(thread.Join(limit), what + " hung: not done within " + limit.TotalSeconds + " s");
        if (error != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        }
    }

    public static bool IsRegularFile(string path) => Platform.RegularFile.IsRegular(path) && new FileInfo(path).LinkTarget == null;

    /// <summary>A second name for an existing file.</summary>
    public static void HardLink(string existing, string name) =>
        Assert.True(link(Encoding.UTF8.GetBytes(existing + "\0"), Encoding.UTF8.GetBytes(name + "\0")) == 0, "link " + name + ": errno " + Marshal.GetLastPInvokeError());

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(byte[] path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int link(byte[] existing, byte[] name);
}
