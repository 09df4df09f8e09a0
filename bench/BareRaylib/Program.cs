/*
 * Draws a fixed scene in a plain raylib window and times each frame, to give a baseline without
 * the game's own code. Main reads the options, finds a font, opens the window, then runs the frame
 * loop, filling one CPU and one interval sample per frame. The warm-up count goes to BareFigures
 * with the samples, and managed allocation is counted only from the end of the warm-up. The labels
 * are built before the loop, and DrawScene depends only on the frame number, so runs draw the same
 * pictures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ArrowMerge.Desktop;
using Raylib_cs;

namespace ArrowMerge.Bench.BareRaylib;

/// <summary>
/// A bare Raylib-cs program shaped like the game's window: 540x960, the game's TTF font, 60 rounded
/// rectangles and 40 text labels a frame, the same frame cap. Prints per-frame main-thread CPU,
/// frame intervals, fps, time to the first frame, peak RSS and managed bytes allocated per frame.
/// <code>
/// dotnet run -c Release --project bench/BareRaylib -- [--no-cap] [--msaa] [--fps N] [--frames N] [--warmup N] [--font PATH] [--window WxH]
/// </code>
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for bad usage, 1 when no font can be found or loaded, and 0 after the figures are
    /// printed.
    /// </summary>
    public static int Main(string[] args)
    {
        int fps = 120, frames = 620, warmup = 120, width = 540, height = 960;
        string? fontOption = null;
        bool msaa = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Zero means no cap: raylib then does not wait at the end of a frame.
                case "--no-cap": fps = 0; break;
                case "--msaa": msaa = true; break;
                // The guard needs a value after the option; a trailing "--fps" fails it and falls
                // to the usage message rather than reading past the array. The ++i also skips the
                // value, so it is not taken for an option.
                case "--fps" when i + 1 < args.Length: fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--font" when i + 1 < args.Length: fontOption = args[++i]; break;
                // Matches only when the split gives exactly two parts: "540x960" sets 540 and 960,
                // while "540" or "1x2x3" falls to the usage message.
                case "--window" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]:
                    width = int.Parse(w, CultureInfo.InvariantCulture);
                    height = int.Parse(h, CultureInfo.InvariantCulture);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: BareRaylib [--no-cap] [--msaa] [--fps N] [--frames N] [--warmup N] [--font PATH] [--window WxH]");
                    return 2;
            }
        }
        // At least one frame must remain after the warm-up, or the steady count below would be
        // zero or negative.
        if (frames <= warmup)
        {
            Console.Error.WriteLine("--frames must be more than --warmup");
            return 2;
        }

        string? fontPath = FontLocator.Find(fontOption, out string? problem);
        if (fontPath is null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        // The log level and the flags come before InitWindow, because raylib reads the MSAA and
        // HiDPI hints while it creates the window.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // 4x MSAA roughly halves the uncapped frame rate under software GL: off unless the game turns it on too.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "BareRaylib");
        Raylib.SetTargetFPS(fps);
        // Loading comes after InitWindow since the atlas is a GPU texture, so a failure here has a
        // window to close.
        if (FontLoader.Load(fontPath) is not { } font)
        {
            Console.Error.WriteLine($"cannot load the font '{fontPath}'");
            Raylib.CloseWindow();
            return 1;
        }

        string[] labels = MakeLabels();
        // Both arrays are allocated at full size up front, so storing samples adds nothing to the
        // allocation figure.
        var cpu = new double[frames];
        var interval = new double[frames];
        double firstFrameMs = 0;
        long firstFrameUnixMs = 0;
        long allocStart = 0;
        // The first sample runs from here, so it has no earlier frame behind it.
        long last = Stopwatch.GetTimestamp();
        double lastCpu = FrameClock.ThreadCpuMs();

        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            // Taken before the frame with index warmup is drawn: with 120, frames 0 to 119 are
            // left out and frame 120 is the first counted.
            if (frame == warmup)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }

            Raylib.BeginDrawing();
            DrawScene(font, labels, frame);
            Raylib.EndDrawing();

            // Read after EndDrawing, which swaps the buffers and waits for the frame cap, so the
            // interval covers that wait as well as the drawing.
            long now = Stopwatch.GetTimestamp();
            double nowCpu = FrameClock.ThreadCpuMs();
            interval[frame] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            cpu[frame] = nowCpu - lastCpu;
            last = now;
            lastCpu = nowCpu;
            // Measured from the process start, so it includes runtime startup, the font search and
            // opening the window.
            if (frame == 0)
            {
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                firstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;

        // The font's texture belongs to the window's GL context, so it is released before the
        // window closes.
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();

        int steady = frames - warmup;
        var inv = CultureInfo.InvariantCulture;
        BareFigures.Print(string.Create(inv, $"bare raylib: {width}x{height}, cap {(fps == 0 ? "off" : fps.ToString(inv))}, msaa {(msaa ? "4x" : "off")}, {steady} frames after {warmup} warm-up, font {Path.GetFileName(fontPath)}"), cpu, interval, warmup, firstFrameMs, firstFrameUnixMs, allocated);
        return 0;
    }

    private static string[] MakeLabels()
    {
        // Built once: the loop itself must not allocate.
        string[] words = ["Уровень", "Level", "Рекорд", "Record", "Монеты", "Coins", "Новая игра", "New game"];
        var labels = new string[40];
        for (int i = 0; i < labels.Length; i++)
        {
            // The first 25 are powers of two, repeating after 1024: label 10 is "1024" and label
            // 11 is "1" again. The other 15 cycle through the words, from label 25, "Level".
            labels[i] = i < 25 ? (1 << (i % 11)).ToString(CultureInfo.InvariantCulture) : words[i % words.Length];
        }

        return labels;
    }

    private static readonly Color[] Palette =
    [
        new(232, 98, 92, 255), new(242, 170, 76, 255), new(96, 186, 126, 255),
        new(88, 150, 220, 255), new(170, 112, 214, 255), new(60, 66, 88, 255),
    ];

    private static void DrawScene(Font font, string[] labels, int frame)
    {
        Raylib.ClearBackground(new Color(24, 27, 38, 255));
        // Moves the lower panels and the word labels up to 4 pixels either way, while the board
        // stays still.
        float wobble = MathF.Sin(frame * 0.05f) * 4f;

        // A 5x5 board, a top bar, the waiting block, four boost items and popup-ish panels: 60 in all.
        for (int i = 0; i < 60; i++)
        {
            // The board takes indices 0 to 24, five to a row. The other 35 fill five rows of
            // seven: index 25 lands in column 4 of the first row, and index 31 ends that row in
            // column 3.
            Rectangle r = i < 25
                ? new Rectangle(40 + (i % 5) * 94, 180 + (i / 5) * 94, 86, 86)
                : new Rectangle(20 + (i % 7) * 72, 700 + ((i - 25) / 7) * 48 + wobble, 64, 40);
            Raylib.DrawRectangleRounded(r, 0.25f, 8, Palette[i % Palette.Length]);
        }

        for (int i = 0; i < labels.Length; i++)
        {
            // Board labels sit 24 pixels in from the corner of the cell with the same index; words
            // go three to a row above the board.
            Vector2 at = i < 25
                ? new Vector2(64 + (i % 5) * 94, 204 + (i / 5) * 94)
                : new Vector2(24 + (i % 3) * 170, 40 + ((i - 25) / 3) * 26 + wobble);
            float size = i < 25 ? 36f : 20f;
            Raylib.DrawTextEx(font, labels[i], at, size, 0f, Color.White);
        }
    }
}
