using SDL;

namespace ArrowMerge.Desktop;

/// <summary>Opening the game's window through SDL, and what the window does for the game: its renderer, cursor, icon and pictures.</summary>
public static unsafe class DesktopWindow
{
    public const int TargetFps = 120;
    public const string Title = "ArrowMerge";

    /// <summary>How long opening the window may take before the program gives up: a display that takes the connection and never answers would hold it for ever.</summary>
    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(5);

    private static SDL_Cursor* arrow_;
    private static SDL_Cursor* hand_;

    /// <summary>The open window; null before <see cref="Open"/> and after <see cref="Close"/>.</summary>
    internal static SDL_Window* Window { get; private set; }

    /// <summary>The window's renderer: OpenGL here, Direct3D on Windows, Metal on macOS, as SDL picks.</summary>
    internal static SDL_Renderer* Renderer { get; private set; }

    /// <summary>Why the window did not open, in SDL's words; null when it did.</summary>
    public static string? OpenProblem { get; private set; }

    /// <summary>
    /// A resizable window without vsync (the loop paces itself at <see cref="TargetFps"/>) in the screen's own
    /// pixels (high pixel density: the Retina framebuffer on macOS, per-monitor pixels on Windows), with a
    /// renderer. A hidden window is shown by <see cref="PlaceAndShow"/> once it has been placed.
    /// </summary>
    /// <returns>Whether the window opened: not without a display that takes the program's connection.</returns>
    public static bool Open(int width, int height, bool hidden = false)
    {
        OpenProblem = null;
        // SIGTERM, SIGINT and SIGHUP are the program's own (ShutdownSignals): it turns them into SDL's quit event.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, Title);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Not a Wayland session: X11 only. Probing for a compositor first has libwayland print an error
            // line of its own where the session has no runtime folder (su, sudo, a service).
            SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_DRIVER, "x11");
        }
        bool initialised;
        using (OpenWatch.Begin())
        {
            initialised = SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD);
        }

        if (!initialised)
        {
            OpenProblem = SDL3.SDL_GetError();
            return false;
        }

        SDL_WindowFlags flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (hidden)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        }

        Window = SDL3.SDL_CreateWindow(Title, width, height, flags);
        if (Window == null)
        {
            OpenProblem = SDL3.SDL_GetError();
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD);
            return false;
        }

        Renderer = SDL3.SDL_CreateRenderer(Window, (byte*)null);
        if (Renderer == null)
        {
            OpenProblem = SDL3.SDL_GetError();
            Close();
            return false;
        }

        SDL3.SDL_SetRenderVSync(Renderer, 0);
        SetIcon();
        SDL3.SDL_SetWindowMinimumSize(Window, Math.Min(width, WindowPlacement.MinWidth), Math.Min(height, WindowPlacement.MinHeight));
        // Text events carry the '?' of whatever keyboard layout the player has.
        SDL3.SDL_StartTextInput(Window);
        return true;
    }

    /// <summary>The window and its renderer go; the video and pad subsystems with them.</summary>
    public static void Close()
    {
        if (hand_ != null)
        {
            SDL3.SDL_DestroyCursor(hand_);
            hand_ = null;
        }

        if (arrow_ != null)
        {
            SDL3.SDL_DestroyCursor(arrow_);
            arrow_ = null;
        }

        if (Renderer != null)
        {
            SDL3.SDL_DestroyRenderer(Renderer);
            Renderer = null;
        }

        if (Window != null)
        {
            SDL3.SDL_DestroyWindow(Window);
            Window = null;
        }

        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    /// <summary>What the program says when <see cref="Open"/> fails.</summary>
    public const string NotOpenedMessage = "ArrowMerge could not open its window (is a display available?).";

    /// <summary>The sizes of the icon built into the program (src/Desktop/icon, made by tools/make-icons.sh).</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 128, 256];

    /// <summary>
    /// The title bar's and the task bar's icon: the largest size, with the others as its alternates, so the
    /// window manager picks the sharpest. macOS ignores it: there the Dock shows the .app bundle's icon.
    /// </summary>
    private static void SetIcon()
    {
        SDL_Surface* main = null;
        var alternates = new List<nint>();
        for (int i = IconSizes.Length - 1; i >= 0; i--)
        {
            SDL_Surface* image = LoadPng(IconPng(IconSizes[i]));
            if (image == null)
            {
                continue;
            }

            if (main == null)
            {
                main = image;
            }
            else
            {
                SDL3.SDL_AddSurfaceAlternateImage(main, image);
                alternates.Add((nint)image);
            }
        }
        if (main == null)
        {
            return;
        }

        SDL3.SDL_SetWindowIcon(Window, main);
        SDL3.SDL_DestroySurface(main);
        foreach (nint image in alternates)
        {
            SDL3.SDL_DestroySurface((SDL_Surface*)image);
        }
    }

    private static SDL_Surface* LoadPng(byte[]? png)
    {
        if (png is null)
        {
            return null;
        }

        fixed (byte* bytes = png)
        {
            SDL_IOStream* stream = SDL3.SDL_IOFromConstMem((nint)bytes, (nuint)png.Length);
            return stream == null ? null : SDL3.SDL_LoadPNG_IO(stream, true);
        }
    }

    /// <summary>The icon's PNG at one of <see cref="IconSizes"/>; none for a size not built in.</summary>
    public static byte[]? IconPng(int size)
    {
        using Stream? stream = typeof(DesktopWindow).Assembly.GetManifestResourceStream($"icon/icon-{size}.png");
        if (stream is null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Window units per pixel of the game's layout rules: the screen's content scale (Xft.dpi on X11, the
    /// monitor's scale on Windows), 1 where window units are points already (macOS, Wayland's scaled outputs).
    /// </summary>
    public static float UnitScale()
    {
        float display = SDL3.SDL_GetWindowDisplayScale(Window), density = SDL3.SDL_GetWindowPixelDensity(Window);
        float s = density > 0f ? display / density : display;
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    /// <summary>Framebuffer pixels per window unit: more than 1 only where window units are points (a Retina screen).</summary>
    public static float PixelDensity()
    {
        float d = SDL3.SDL_GetWindowPixelDensity(Window);
        return float.IsFinite(d) && d > 0f ? d : 1f;
    }

    /// <summary>The size the renderer draws at, in pixels.</summary>
    public static (int Width, int Height) RenderSize()
    {
        int w, h;
        SDL3.SDL_GetCurrentRenderOutputSize(Renderer, &w, &h);
        return (w, h);
    }

    /// <summary>The window's size in window units.</summary>
    public static (int Width, int Height) Size()
    {
        int w, h;
        SDL3.SDL_GetWindowSize(Window, &w, &h);
        return (w, h);
    }

    public static (int X, int Y) Position()
    {
        int x, y;
        SDL3.SDL_GetWindowPosition(Window, &x, &y);
        return (x, y);
    }

    private static SDL_WindowFlags Flags => SDL3.SDL_GetWindowFlags(Window);

    public static bool IsMaximized => (Flags & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;

    /// <summary>Neither maximised, minimised nor full screen: a placement worth remembering.</summary>
    public static bool IsNormal =>
        covering_ is null
        && (Flags & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN)) == 0;

    /// <summary>
    /// Full screen as a borderless window over the whole monitor (SDL's desktop full screen): no change of the
    /// monitor's mode, so leaving it gives the desktop back as it was.
    /// </summary>
    /// <remarks>
    /// Where nothing honours the request (an X display without a window manager) the window covers the
    /// monitor itself, without its border, and goes back to where it was on the next toggle.
    /// </remarks>
    public static void ToggleFullScreen()
    {
        if (covering_ is { } was)
        {
            covering_ = null;
            SDL3.SDL_SetWindowBordered(Window, true);
            SDL3.SDL_SetWindowSize(Window, was.Width, was.Height);
            SDL3.SDL_SetWindowPosition(Window, was.X, was.Y);
            return;
        }

        bool full = (Flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        SDL3.SDL_SetWindowFullscreen(Window, !full);
        if (full)
        {
            return;
        }

        SDL3.SDL_SyncWindow(Window);
        SDL_Rect monitor;
        if (!SDL3.SDL_GetDisplayBounds(SDL3.SDL_GetDisplayForWindow(Window), &monitor) || Size() == (monitor.w, monitor.h))
        {
            return;
        }

        SDL3.SDL_SetWindowFullscreen(Window, false);
        var (x, y) = Position();
        var (w, h) = Size();
        covering_ = new PixelRect(x, y, w, h);
        SDL3.SDL_SetWindowBordered(Window, false);
        SDL3.SDL_SetWindowPosition(Window, monitor.x, monitor.y);
        SDL3.SDL_SetWindowSize(Window, monitor.w, monitor.h);
    }

    /// <summary>Where the window was before it covered the monitor itself; null when it does not.</summary>
    private static PixelRect? covering_;

    /// <summary>The pointing hand or the system's arrow; both are made once and kept for the window's life.</summary>
    public static void SetHandCursor(bool hand)
    {
        if (hand && hand_ == null)
        {
            hand_ = SDL3.SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        }

        if (!hand && arrow_ == null)
        {
            arrow_ = SDL3.SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT);
        }

        SDL_Cursor* cursor = hand ? hand_ : arrow_;
        if (cursor != null)
        {
            SDL3.SDL_SetCursor(cursor);
        }
    }

    /// <summary>
    /// Places the hidden window and shows it: at an explicit size when the player gave one (centred on the
    /// primary screen, not maximised), else where it was last time (made to fit today's screens), else at
    /// the first launch's size. Returns the placement it asked for.
    /// </summary>
    public static WindowPlacement PlaceAndShow(int? explicitWidth, int? explicitHeight, WindowPlacement? remembered)
    {
        float scale = UnitScale();
        List<PixelRect> areas = DesktopScreens.WorkAreas();
        var (openW, openH) = Size();
        PixelRect primary = areas.Count > 0 ? areas[0] : new PixelRect(0, 0, openW, openH);
        WindowPlacement placement;
        if (explicitWidth is { } w && explicitHeight is { } h)
        {
            int title = (int)MathF.Round(WindowPlacement.TitleBar * scale);
            // Larger than the screen, it is cut to the work area here: SDL puts a window back where it was asked
            // to be after the manager has shrunk it, and the window would reach past the screen's bottom.
            w = Math.Min(w, Math.Max(1, primary.Width));
            h = Math.Min(h, Math.Max(1, primary.Height - title));
            placement = new WindowPlacement(primary.X + Math.Max(0, (primary.Width - w) / 2),
                primary.Y + title + Math.Max(0, (primary.Height - title - h) / 2), w, h, Maximized: false);
        }
        else
        {
            placement = remembered is { } r ? r.FitInto(areas, scale) : WindowPlacement.FirstFor(primary, scale);
        }

        var (minW, minH) = WindowPlacement.Minimum(primary, scale);
        // An explicit small window is what was asked for: the minimum never overrules it.
        SDL3.SDL_SetWindowMinimumSize(Window, Math.Min(minW, placement.Width), Math.Min(minH, placement.Height));
        SDL3.SDL_SetWindowSize(Window, placement.Width, placement.Height);
        SDL3.SDL_SetWindowPosition(Window, placement.X, placement.Y);
        if ((placement.Width, placement.Height) != (openW, openH))
        {
            // Mesa's GL learns a window's new size only at a buffer swap: without one here the first frame would
            // be drawn into the buffers of the size the window opened at. Unmapped, the swap shows nothing.
            SDL3.SDL_RenderPresent(Renderer);
        }

        SDL3.SDL_ShowWindow(Window);
        if (placement.Maximized)
        {
            SDL3.SDL_MaximizeWindow(Window);
        }

        // Until the window manager has had its say (it may shrink a window to the screen as it maps it): the
        // first frame is laid out and drawn at the size shown, not at the size asked for or opened at.
        SDL3.SDL_SyncWindow(Window);
        return placement;
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG, from the renderer's own pixels at their own size.
    /// Call it after the frame's drawing and before it is presented: after that the back buffer is undefined.
    /// </summary>
    public static bool SaveScreenshot(string path, TextWriter log)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.WriteLine($"Screenshot: cannot make the folder for '{path}': {e.Message}");
            return false;
        }

        // Writing would open a FIFO or device there and wait on it for ever.
        if ((File.Exists(path) || Directory.Exists(path)) && !ArrowMerge.Platform.RegularFile.IsRegular(path))
        {
            log.WriteLine($"Screenshot: '{path}' is not a regular file; nothing written.");
            return false;
        }

        bool ok = WritePng(path);
        if (!ok)
        {
            log.WriteLine($"Screenshot: could not write '{path}': {SDL3.SDL_GetError()}");
        }

        return ok;
    }

    private static bool WritePng(string path)
    {
        SDL_Surface* read = SDL3.SDL_RenderReadPixels(Renderer, null);
        if (read == null)
        {
            return false;
        }

        // The framebuffer's alpha means nothing on screen: the picture is opaque, as the window shows it.
        SDL_Surface* rgb = SDL3.SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_RGB24);
        SDL3.SDL_DestroySurface(read);
        if (rgb == null)
        {
            return false;
        }

        bool ok = SDL3.SDL_SavePNG(rgb, path);
        SDL3.SDL_DestroySurface(rgb);
        return ok;
    }

    /// <summary>
    /// Ends the program with the one line of a window that cannot open, when the display has taken the
    /// connection but not answered within <see cref="OpenLimit"/>: nothing of the game has started by then.
    /// </summary>
    private sealed class OpenWatch : IDisposable
    {
        private readonly Timer timer_;

        private OpenWatch() => timer_ = new Timer(_ => GiveUp(), null, OpenLimit, Timeout.InfiniteTimeSpan);

        public static OpenWatch Begin() => new();

        private static void GiveUp()
        {
            Console.Error.WriteLine(NotOpenedMessage);
            Environment.Exit(1);
        }

        public void Dispose() => timer_.Dispose();
    }
}
