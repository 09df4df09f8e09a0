using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// The few things the window needs from X11 that raylib does not offer: the desktop's work area (the screen
/// less the panels, from the window manager's _NET_WORKAREA) and a way to wake the frame loop from another
/// thread while it waits for events. Everything goes through a connection of our own, so raylib's is never
/// touched from here; every call is guarded by one lock. Without libX11 or a display, every answer is "none".
/// </summary>
internal static partial class X11Desktop
{
    private const string Lib = "libX11.so.6";
    private const nuint XaCardinal = 6;
    private const int ClientMessage = 33;

    private static readonly object gate_ = new();

    /// <summary>The work area of the current virtual desktop, or null without a window manager that says.</summary>
    public static PixelRect? WorkArea()
    {
        lock (gate_)
        {
            if (Connect() is not { } display)
            {
                return null;
            }

            try
            {
                nuint root = XDefaultRootWindow(display);
                long[]? desktop = Cardinals(display, root, "_NET_CURRENT_DESKTOP");
                long[]? areas = Cardinals(display, root, "_NET_WORKAREA");
                if (areas is null || areas.Length < 4)
                {
                    return null;
                }

                int index = desktop is { Length: > 0 } && desktop[0] >= 0 && (desktop[0] * 4) + 4 <= areas.Length ? (int)desktop[0] : 0;
                var area = new PixelRect((int)areas[index * 4], (int)areas[(index * 4) + 1], (int)areas[(index * 4) + 2], (int)areas[(index * 4) + 3]);
                return area.IsEmpty ? null : area;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
    }

    /// <summary>
    /// Whether a window can be opened at all: off Linux and FreeBSD always; there, raylib's GLFW speaks X11 only
    /// and, with no display to reach (no DISPLAY, a server gone), goes on into GL and crashes. The server's
    /// socket is knocked on rather than an Xlib connection opened and closed: closing one before the window's own
    /// opens runs the GL driver's close hooks, and a window opened after that in the same process could hang or
    /// crash (seen with several windows in one process on a loaded machine).
    /// </summary>
    public static bool DisplayReachable() =>
        (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || ServerAnswers(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Whether the X server a DISPLAY value names takes a connection: ":N" and "unix:N" on the local socket
    /// (the file, then Linux's abstract name), "host:N" over TCP on port 6000 + N. A form not understood here is
    /// left to GLFW.
    /// </summary>
    internal static bool ServerAnswers(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }

        int colon = display.LastIndexOf(':');
        string host = colon < 0 ? "" : display[..colon];
        ReadOnlySpan<char> rest = colon < 0 ? "" : display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (colon < 0 || !int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || host.Contains('/', StringComparison.Ordinal))
        {
            return true;
        }

        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return AnswersLocally(path, abstractName: false)
                || (OperatingSystem.IsLinux() && AnswersLocally(path, abstractName: true))
                || (host.Length == 0 && AnswersOverTcp("localhost", 6000 + number));
        }

        return AnswersOverTcp(host, 6000 + number);
    }

    /// <summary>
    /// A local socket answers at once, or not at all: connected without waiting, on this thread (a connection
    /// with a time limit takes a timer thread and the pool's threads, which stay for the program's life). A
    /// server whose queue of connections is full is there all the same; GLFW's own connection waits for it.
    /// On Linux the socket is the system's own: the runtime's sockets cost this check, which the window's
    /// opening waits for, about 30 ms of loading before the first frame.
    /// </summary>
    /// <param name="abstractName">Linux's abstract name of the same path (no file) rather than the file.</param>
    private static bool AnswersLocally(string path, bool abstractName)
    {
        if (!OperatingSystem.IsLinux())
        {
            return AnswersThroughSockets(path);
        }

        // struct sockaddr_un: the family, then the path; an abstract name starts with a zero byte and has no end mark.
        Span<byte> address = stackalloc byte[SockaddrUnSize];
        address.Clear();
        BitConverter.TryWriteBytes(address, (ushort)AfUnix);
        int start = abstractName ? 3 : 2;
        if (System.Text.Encoding.UTF8.GetByteCount(path) > address.Length - start - 1)
        {
            return false;
        }

        int length = start + System.Text.Encoding.UTF8.GetBytes(path, address[start..]) + (abstractName ? 0 : 1);
        int fd = socket(AfUnix, SockStream | SockNonBlock | SockCloExec, 0);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            if (connect(fd, ref MemoryMarshal.GetReference(address), length) == 0)
            {
                return true;
            }

            return Marshal.GetLastPInvokeError() is EAgain or EInProgress;
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>The same with the runtime's sockets, apart so that Linux's check loads none of their code.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool AnswersThroughSockets(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // Linux's values on every processor .NET runs on.
    private const int AfUnix = 1, SockStream = 1, SockNonBlock = 0x800, SockCloExec = 0x80000, EAgain = 11, EInProgress = 115;
    private const int SockaddrUnSize = 110;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int socket(int domain, int type, int protocol);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int connect(int fd, ref byte address, int length);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    /// <summary>A server over the network (its name looked up first) is given two seconds to answer.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool AnswersOverTcp(string host, int port)
    {
        try
        {
            var at = new DnsEndPoint(host, port);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            socket.ConnectAsync(at, connecting.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A waker for this process's top-level window: the one whose _NET_WM_PID is ours (raylib hands out no X
    /// window id). Call it while the window is still unmapped, when it is a direct child of the root.
    /// </summary>
    public static Waker? FindWaker()
    {
        lock (gate_)
        {
            if (Connect() is not { } display)
            {
                return null;
            }

            nuint window = FindOwnWindow(display);
            if (window == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            return new Waker(display, window, XInternAtom(display, "ARROWMERGE_WAKE", 0));
        }
    }

    /// <summary>A connection of our own to the display, or null off X11 (no libX11, no display).</summary>
    private static IntPtr? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nuint FindOwnWindow(IntPtr display)
    {
        nuint root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero)
        {
            return 0;
        }

        nuint found = 0;
        try
        {
            int pid = Environment.ProcessId;
            for (int i = 0; i < count; i++)
            {
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Cardinals(display, child, "_NET_WM_PID") is { Length: > 0 } p && p[0] == pid)
                {
                    found = child; // the last one is the newest, on top
                }
            }
        }
        finally
        {
            _ = XFree(children);
        }
        return found;
    }

    /// <summary>A CARDINAL array property of a window, or null when it has none.</summary>
    private static long[]? Cardinals(IntPtr display, nuint window, string name)
    {
        nuint atom = XInternAtom(display, name, 1);
        if (atom == 0)
        {
            return null;
        }

        if (XGetWindowProperty(display, window, atom, 0, 1024, 0, XaCardinal, out nuint type, out int format, out nuint items, out _, out IntPtr data) != 0)
        {
            return null;
        }

        try
        {
            if (data == IntPtr.Zero || type != XaCardinal || format != 32)
            {
                return null;
            }
            // Format 32 comes as C longs, whatever their size.
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = IntPtr.Size == 8 ? Marshal.ReadInt64(data, i * 8) : Marshal.ReadInt32(data, i * 4);
            }

            return values;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                _ = XFree(data);
            }
        }
    }

    /// <summary>Sends our window an empty client message, which ends raylib's wait for events.</summary>
    internal sealed class Waker : IWindowWaker
    {
        private readonly IntPtr display_;
        private readonly nuint window_;
        private readonly nuint atom_;
        private bool closed_;

        public Waker(IntPtr display, nuint window, nuint atom)
        {
            display_ = display;
            window_ = window;
            atom_ = atom;
        }

        public void Wake()
        {
            lock (gate_)
            {
                if (closed_)
                {
                    return;
                }

                var e = new XClientMessageEvent { Type = ClientMessage, Window = window_, MessageType = atom_, Format = 32 };
                // No event mask: the event goes to the client that made the window, raylib's connection.
                XSendEvent(display_, window_, 0, 0, ref e);
                _ = XFlush(display_);
            }
        }

        public void Dispose()
        {
            lock (gate_)
            {
                if (closed_)
                {
                    return;
                }

                closed_ = true;
                _ = XCloseDisplay(display_);
            }
        }
    }

    /// <summary>XClientMessageEvent in an XEvent's full size (24 longs), as XSendEvent reads it.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent e);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);
}
