using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>Opening the game's window and taking pictures of it.</summary>
public static class DesktopWindow
{
    public const int TargetFps = 120;
    public const string Title = "ArrowMerge";

    /// <summary>
    /// A resizable, HiDPI-aware window without vsync, paced by raylib at <see cref="TargetFps"/>.
    /// 4x MSAA smooths rounded edges but roughly halves the uncapped frame rate under software GL
    /// (bench/BareRaylib --msaa shows it), so it is opt-in.
    /// </summary>
    public static void Open(int width, int height, bool msaa = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags only count when set before the window exists.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        SetIcon();
        Raylib.SetWindowMinSize(200, 300);
        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to raylib
        // Shapes under a mirrored or rotated matrix may wind either way; a 2D game has no back faces to hide.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The sizes of the icon built into the program (src/Desktop/icon, made by tools/make-icons.sh).</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 128, 256];

    /// <summary>
    /// The title bar's and the task bar's icon, every size at once so the window manager picks the sharpest.
    /// macOS ignores it: there the Dock shows the .app bundle's icon.
    /// </summary>
    static unsafe void SetIcon()
    {
        var images = new Image[IconSizes.Length];
        int count = 0;
        foreach (int size in IconSizes)
        {
            byte[]? png = IconPng(size);
            if (png is null)
                continue;
            Image image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width == 0)
                continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format raylib takes for icons
            images[count++] = image;
        }
        if (count == 0)
            return;
        fixed (Image* first = images)
            Raylib.SetWindowIcons(first, count);
        for (int i = 0; i < count; i++)
            Raylib.UnloadImage(images[i]);
    }

    /// <summary>The icon's PNG at one of <see cref="IconSizes"/>; none for a size not built in.</summary>
    public static byte[]? IconPng(int size)
    {
        using Stream? stream = typeof(DesktopWindow).Assembly.GetManifestResourceStream($"icon/icon-{size}.png");
        if (stream is null)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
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
                Directory.CreateDirectory(folder);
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
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
            log.WriteLine($"Screenshot: could not write '{path}'.");
        return ok;
    }
}
