using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>Opening the game's window and taking pictures of it.</summary>
public static class DesktopWindow
{
    public const int TargetFps = 120;
    public const string Title = "ArrowMerge";

    /// <summary>
    /// A resizable window without vsync, paced by raylib at <see cref="TargetFps"/>. 4x MSAA smooths rounded
    /// edges but roughly halves the uncapped frame rate under software GL (bench/BareRaylib --msaa shows it),
    /// so it is opt-in. A hidden window is shown by <see cref="Show"/> once it has been placed.
    /// </summary>
    /// <remarks>
    /// The game draws in the window's own pixels on Windows and X11, where window units are pixels: raylib's
    /// high-DPI mode there scales everything by the framebuffer-to-window ratio it measured once, at start-up,
    /// so a window the window manager resized while it opened (openbox shrinking a tall window to the screen)
    /// stayed squashed for good. The game scales itself to any window, so it loses nothing without that mode.
    /// On macOS, where window units are points, the mode gives the Retina framebuffer and raylib keeps it right.
    /// </remarks>
    /// <returns>Whether the window opened: not without a display to show it on.</returns>
    public static bool Open(int width, int height, bool msaa = false, bool hidden = false)
    {
        if (!X11Desktop.DisplayReachable())
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags only count when set before the window exists.
        var flags = ConfigFlags.ResizableWindow;
        if (OperatingSystem.IsMacOS())
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        // Without a window every later call of raylib's would reach for one that is not there.
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        SetIcon();
        Raylib.SetWindowMinSize(Math.Min(width, WindowPlacement.MinWidth), Math.Min(height, WindowPlacement.MinHeight));
        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to raylib
        // Shapes under a mirrored or rotated matrix may wind either way; a 2D game has no back faces to hide.
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    /// <summary>What the program says when <see cref="Open"/> fails.</summary>
    public const string NotOpenedMessage = "ArrowMerge could not open its window (is a display available?).";

    /// <summary>The sizes of the icon built into the program (src/Desktop/icon, made by tools/make-icons.sh).</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 128, 256];

    /// <summary>
    /// The title bar's and the task bar's icon, every size at once so the window manager picks the sharpest.
    /// macOS ignores it: there the Dock shows the .app bundle's icon.
    /// </summary>
    private static unsafe void SetIcon()
    {
        var images = new Image[IconSizes.Length];
        int count = 0;
        foreach (int size in IconSizes)
        {
            byte[]? png = IconPng(size);
            if (png is null)
            {
                continue;
            }

            Image image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width == 0)
            {
                continue;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format raylib takes for icons
            images[count++] = image;
        }
        if (count == 0)
        {
            return;
        }

        fixed (Image* first = images)
        {
            Raylib.SetWindowIcons(first, count);
        }

        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(images[i]);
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

    /// <summary>Window units per pixel of the game's layout rules: the screen's scale on Windows and X11, 1 on macOS (points).</summary>
    public static float UnitScale()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 1f;
        }

        float s = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(s) && s > 0f ? s : 1f;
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
        PixelRect primary = areas.Count > 0 ? areas[0] : new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowPlacement placement;
        if (explicitWidth is { } w && explicitHeight is { } h)
        {
            int title = (int)MathF.Round(WindowPlacement.TitleBar * scale);
            placement = new WindowPlacement(primary.X + Math.Max(0, (primary.Width - w) / 2),
                primary.Y + title + Math.Max(0, (primary.Height - title - h) / 2), w, h, Maximized: false);
        }
        else
        {
            placement = remembered is { } r ? r.FitInto(areas, scale) : WindowPlacement.FirstFor(primary, scale);
        }

        var opened = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (minW, minH) = WindowPlacement.Minimum(primary, scale);
        // An explicit small window is what was asked for: the minimum never overrules it.
        Raylib.SetWindowMinSize(Math.Min(minW, placement.Width), Math.Min(minH, placement.Height));
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (OperatingSystem.IsLinux() && (placement.Width, placement.Height) != opened)
        {
            // Mesa's software GL learns a window's new size only at a buffer swap: without one here the first
            // frame would be drawn into the buffers of the size the window opened at, and the second would
            // make them again at the new size (6 ms at 1280 x 960). Unmapped, the swap shows nothing.
            Raylib.SwapScreenBuffer();
        }

        // The new size reaches raylib through GLFW's size callback, run when events are polled: polled here, the
        // first frame is laid out and drawn at the size shown, not at the size the window opened at.
        Raylib.PollInputEvents();
        Show();
        if (placement.Maximized)
        {
            Raylib.MaximizeWindow();
        }

        return placement;
    }

    /// <summary>Maps a window opened hidden. Its size callbacks are in place by now, so a size the window manager imposes is seen.</summary>
    public static void Show()
    {
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>A way to end the loop's wait for events from another thread, where the platform has one.</summary>
    public static unsafe IWindowWaker? CreateWaker()
    {
        if (OperatingSystem.IsWindows())
        {
            return Win32Desktop.WakerFor((IntPtr)Raylib.GetWindowHandle());
        }

        return X11Desktop.FindWaker();
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG. Call it after the frame's drawing and
    /// before EndDrawing: after the buffer swap the back buffer's contents are undefined.
    /// TakeScreenshot is no use here: it drops the folder part of the path.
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

        // raylib would open a FIFO or device there and wait on it for ever.
        if ((File.Exists(path) || Directory.Exists(path)) && !ArrowMerge.Platform.RegularFile.IsRegular(path))
        {
            log.WriteLine($"Screenshot: '{path}' is not a regular file; nothing written.");
            return false;
        }

        Rlgl.DrawRenderBatchActive(); // make sure everything queued so far is in the framebuffer
        bool ok = ExportFramebuffer(path);
        if (!ok)
        {
            log.WriteLine($"Screenshot: could not write '{path}'.");
        }

        return ok;
    }

    /// <summary>
    /// The framebuffer as drawn, at its own size. LoadImageFromScreen would size it by the window and the
    /// screen's scale, which is not the framebuffer's size when the window is in pixels on a scaled screen.
    /// </summary>
    private static unsafe bool ExportFramebuffer(string path)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(width, height); // rows top first, RGBA
        if (pixels == null)
        {
            return false;
        }

        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        bool ok = Raylib.ExportImage(image, path);
        Raylib.MemFree(pixels);
        return ok;
    }
}
