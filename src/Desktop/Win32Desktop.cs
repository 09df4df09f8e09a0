using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// On Windows: a monitor's work area (the screen less the taskbar) and waking the frame loop's wait for
/// events by posting an empty message to the window.
/// </summary>
internal static partial class Win32Desktop
{
    private const uint MonitorDefaultToNearest = 2;
    private const uint WmNull = 0;

    /// <summary>The work area of the monitor nearest to a point, or null off Windows.</summary>
    public static PixelRect? WorkAreaNear(int x, int y)
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        IntPtr monitor = MonitorFromPoint(new Point { X = x, Y = y }, MonitorDefaultToNearest);
        var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
        if (monitor == IntPtr.Zero || !GetMonitorInfoW(monitor, ref info))
        {
            return null;
        }

        var r = info.Work;
        var area = new PixelRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
        return area.IsEmpty ? null : area;
    }

    /// <summary>A waker for the window raylib made (its handle is the HWND on Windows).</summary>
    public static IWindowWaker? WakerFor(IntPtr hwnd) =>
        OperatingSystem.IsWindows() && hwnd != IntPtr.Zero ? new Waker(hwnd) : null;

    private sealed class Waker(IntPtr hwnd) : IWindowWaker
    {
        public void Wake() => PostMessageW(hwnd, WmNull, IntPtr.Zero, IntPtr.Zero);

        public void Dispose()
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X;
        public int Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public int Size;
        public Rect Monitor;
        public Rect Work;
        public uint Flags;
    }

    [LibraryImport("user32.dll")]
    private static partial IntPtr MonitorFromPoint(Point point, uint flags);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool PostMessageW(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
}
