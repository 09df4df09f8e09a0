/*
 * Times a set number of frames of one synthetic scene drawn through SDL and prints CPU time, frame
 * intervals, start-up time and allocation. Main reads the options, opens the window and renderer,
 * has LoadGlyphs fill the atlas texture and the Glyphs table, then repeats: drain events,
 * DrawScene, present, wait out the cap, record the timings. DrawScene converts scene units to
 * output pixels for Rounded and Text, which draw through the static renderer_. So the renderer
 * must exist before LoadGlyphs runs, and LoadGlyphs must succeed before Text can draw anything.
 * The timing arrays are indexed by frame, warm-up included, and reach BareFigures.Print after SDL
 * has shut down.
 */
using System.Diagnostics;
using System.Globalization;
using ArrowMerge.Desktop;
using SDL;
using StbTrueTypeSharp;

namespace ArrowMerge.Bench.BareSdl3;

/// <summary>
/// A bare SDL3 program drawing the bare raylib program's scene (60 rounded rectangles and 40 text labels a
/// frame, the game's font from a 96-pixel glyph atlas) through SDL's renderer, in a window made as the game
/// makes its own (resizable, high pixel density, no vsync, paced at the same cap). The 540x960 scene is scaled
/// to the window's height and centred, as the game fits itself, so a large window costs both the same pixels.
/// Prints the same figures as the bare raylib program.
/// <code>
/// dotnet run -c Release --project bench/BareSdl3 -- [--no-cap] [--fps N] [--frames N] [--warmup N] [--font PATH] [--window WxH]
/// </code>
/// </summary>
public static unsafe class Program
{
    private const int AtlasPixels = 96;
    private const int AtlasSide = 2048;
    private const int CornerSegments = 8;

    private static SDL_Renderer* renderer_;
    private static SDL_Texture* glyphs_;
    /// <summary>
    /// Keyed by code point. Src is in atlas pixels; the offsets and the advance are pixels at the
    /// 96-pixel size, so Text scales them all by one factor. OffY is measured down from the top of
    /// the line, not from the baseline.
    /// </summary>
    private static readonly Dictionary<int, (SDL_FRect Src, float OffX, float OffY, float Advance)> Glyphs = [];
    /// <summary>
    /// One centre vertex and 4 * 9 rim vertices, 37 in all. Each Rounded call overwrites the same
    /// array, so drawing a rectangle allocates no vertices.
    /// </summary>
    private static readonly SDL_Vertex[] Fan = new SDL_Vertex[(4 * (CornerSegments + 1)) + 1];
    private static readonly int[] FanIndices = MakeFanIndices();

    public static int Main(string[] args)
    {
        int fps = 120, frames = 620, warmup = 120, width = 540, height = 960;
        string fontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Zero switches the pacing block in the loop off. Options apply in order, so a
                // later --fps puts a cap back.
                case "--no-cap": fps = 0; break;
                case "--fps" when i + 1 < args.Length: fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--font" when i + 1 < args.Length: fontPath = args[++i]; break;
                // The value is matched before it is consumed, hence the i++ at the end. '540x960'
                // splits into two parts and matches; '540' or '1x2x3' does not and ends in the
                // usage message, as does an option whose value is missing.
                case "--window" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]:
                    width = int.Parse(w, CultureInfo.InvariantCulture);
                    height = int.Parse(h, CultureInfo.InvariantCulture);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: BareSdl3 [--no-cap] [--fps N] [--frames N] [--warmup N] [--font PATH] [--window WxH]");
                    return 2;
            }
        }
        // Leaves at least one frame after the warm-up for the percentiles and the per-frame
        // division; the defaults leave 620 - 120 = 500.
        if (frames <= warmup)
        {
            Console.Error.WriteLine("--frames must be more than --warmup");
            return 2;
        }

        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("SDL_Init: " + SDL3.SDL_GetError());
            return 1;
        }

        SDL_Window* window = SDL3.SDL_CreateWindow("BareSdl3", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        renderer_ = SDL3.SDL_CreateRenderer(window, (byte*)null);
        // With vsync on, presenting would wait for the display and the intervals would show its
        // refresh rate instead of the cap.
        SDL3.SDL_SetRenderVSync(renderer_, 0);
        if (!LoadGlyphs(fontPath))
        {
            Console.Error.WriteLine($"cannot load the font '{fontPath}'");
            return 1;
        }

        string[] labels = MakeLabels();
        var cpu = new double[frames];
        var interval = new double[frames];
        double firstFrameMs = 0;
        long firstFrameUnixMs = 0;
        long allocStart = 0;
        long last = Stopwatch.GetTimestamp();
        double lastCpu = FrameClock.ThreadCpuMs();
        bool quit = false;
        ulong due = 0;
        for (int frame = 0; frame < frames && !quit; frame++)
        {
            // Read before the frame does any work, so the count covers the frames from warmup to
            // the end, the same ones the average is divided by.
            if (frame == warmup)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }

            ulong start = SDL3.SDL_GetTicksNS();
            SDL_Event e;
            while (SDL3.SDL_PollEvent(&e))
            {
                // Accumulates while the queue is drained, so a later event cannot clear a quit;
                // the current frame is still drawn and recorded before the loop ends.
                quit |= e.Type == SDL_EventType.SDL_EVENT_QUIT;
            }

            int w, h;
            // Asked anew each frame and in pixels, so the scene follows a resize and a
            // high-density display.
            SDL3.SDL_GetCurrentRenderOutputSize(renderer_, &w, &h);
            DrawScene(labels, frame, w, h);
            SDL3.SDL_RenderPresent(renderer_);
            if (fps > 0)
            {
                // The cap's own schedule, as the game paces itself: a late frame does not push the later ones back.
                ulong period = (ulong)(1e9 / fps), now = SDL3.SDL_GetTicksNS();
                // Normally moves one period on from the previous deadline; it restarts from this
                // frame's start when that deadline has already passed or lies more than a period
                // ahead. In ms at 120 fps: due 100 and start 101 give 108.33, making up the lost 1
                // ms, while start 110 gives 118.33 instead of a burst of catch-up frames.
                due = due + period < start || due > start + period ? start + period : due + period;
                // Both values are unsigned, so without this test a missed deadline would wrap
                // round to an enormous delay.
                if (now < due)
                {
                    SDL3.SDL_DelayPrecise(due - now);
                }
            }

            // Taken after the wait, so an interval holds the whole frame, cap included. CPU time
            // the precise delay spends spinning counts in that frame's cpu figure too.
            long tick = Stopwatch.GetTimestamp();
            double nowCpu = FrameClock.ThreadCpuMs();
            interval[frame] = Stopwatch.GetElapsedTime(last, tick).TotalMilliseconds;
            cpu[frame] = nowCpu - lastCpu;
            last = tick;
            lastCpu = nowCpu;
            if (frame == 0)
            {
                // The marks for the next frame are already set, so the cost of these process
                // queries falls in frame 1, not frame 0.
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                firstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            }
        }
        // Read before the teardown and the printing, whose own allocations would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        // Goes from the dependent object to its owner: the texture belongs to the renderer, the
        // renderer to the window.
        SDL3.SDL_DestroyTexture(glyphs_);
        SDL3.SDL_DestroyRenderer(renderer_);
        SDL3.SDL_DestroyWindow(window);
        SDL3.SDL_Quit();

        int steady = frames - warmup;
        var inv = CultureInfo.InvariantCulture;
        BareFigures.Print(string.Create(inv, $"bare sdl3: {width}x{height}, cap {(fps == 0 ? "off" : fps.ToString(inv))}, {steady} frames after {warmup} warm-up, font {Path.GetFileName(fontPath)}"), cpu, interval, warmup, firstFrameMs, firstFrameUnixMs, allocated);
        return 0;
    }

    /// <summary>ASCII, basic Cyrillic and the few symbols the game's texts use, rasterised once into one texture, filtered bilinearly.</summary>
    private static bool LoadGlyphs(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return false;
        }

        // 2048 * 2048 * 4 bytes, 16 MiB. A new array is zeroed, so the space between glyphs starts
        // fully transparent.
        var pixels = new byte[AtlasSide * AtlasSide * 4];
        var info = new StbTrueType.stbtt_fontinfo();
        // The font info keeps this raw pointer, so every stbtt call that uses it must stay inside
        // the fixed block.
        fixed (byte* font = data)
        {
            if (StbTrueType.stbtt_InitFont(info, font, 0) == 0)
            {
                return false;
            }

            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, AtlasPixels);
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            // Glyphs are packed left to right in rows as high as their tallest glyph. The
            // one-pixel margin and gaps keep bilinear filtering from picking up a neighbour's
            // pixels.
            int x = 1, y = 1, rowHeight = 0;
            foreach (int cp in Codepoints())
            {
                int w, h, ox, oy, advance, bearing;
                byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, cp, &w, &h, &ox, &oy);
                StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                // At x = 1980 a glyph 70 wide would reach 2051, past 2048, so it opens a new row
                // below the tallest glyph of this one.
                if (x + w + 1 > AtlasSide)
                {
                    x = 1;
                    y += rowHeight + 1;
                    rowHeight = 0;
                }

                for (int row = 0; row < h; row++)
                {
                    for (int col = 0; col < w; col++)
                    {
                        int at = (((y + row) * AtlasSide) + x + col) * 4;
                        // White colour with the glyph's coverage in alpha: the blend mode set
                        // below then mixes edge pixels with whatever lies behind the text.
                        pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                        pixels[at + 3] = bitmap[(row * w) + col];
                    }
                }

                StbTrueType.stbtt_FreeBitmap(bitmap, null);
                // stb gives oy from the baseline, negative upwards; adding the scaled ascent moves
                // it to the line's top, so an ascent of 75 and an oy of -70 give 5. A space has no
                // pixels to copy but still needs its advance stored here.
                Glyphs[cp] = (new SDL_FRect { x = x, y = y, w = w, h = h }, ox, oy + (ascent * scale), advance * scale);
                x += w + 1;
                rowHeight = Math.Max(rowHeight, h);
            }
        }

        // RGBA32 means the bytes lie in memory as R, G, B, A on any machine, which is the order
        // they were written in above.
        glyphs_ = SDL3.SDL_CreateTexture(renderer_, SDL3.SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, AtlasSide, AtlasSide);
        fixed (byte* p = pixels)
        {
            SDL3.SDL_UpdateTexture(glyphs_, null, (nint)p, AtlasSide * 4);
        }

        SDL3.SDL_SetTextureBlendMode(glyphs_, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(glyphs_, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return true;
    }

    /// <summary>
    /// 95 ASCII, 96 Cyrillic and 12 single code points. All fit in one UTF-16 unit, which lets Text
    /// look glyphs up char by char.
    /// </summary>
    private static IEnumerable<int> Codepoints()
    {
        for (int c = 32; c <= 126; c++)
        {
            yield return c;
        }

        for (int c = 0x400; c <= 0x45F; c++)
        {
            yield return c;
        }

        foreach (int c in new[] { 0xA0, 0xB7, 0xD7, 0x2013, 0x2014, 0x2026, 0xAB, 0xBB, 0x2116, 0x2212, 0x2605, 0x2022 })
        {
            yield return c;
        }
    }

    private static string[] MakeLabels()
    {
        // Built once: the loop itself must not allocate.
        string[] words = ["Уровень", "Level", "Рекорд", "Record", "Монеты", "Coins", "Новая игра", "New game"];
        var labels = new string[40];
        for (int i = 0; i < labels.Length; i++)
        {
            // The first 25 are the board's numbers, 1 to 1024 and round again (i = 10 gives 1024,
            // i = 11 gives 1); the other 15 cycle through the words. DrawScene splits the labels
            // at the same 25.
            labels[i] = i < 25 ? (1 << (i % 11)).ToString(CultureInfo.InvariantCulture) : words[i % words.Length];
        }

        return labels;
    }

    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (232, 98, 92), (242, 170, 76), (96, 186, 126), (88, 150, 220), (170, 112, 214), (60, 66, 88),
    ];

    /// <summary>The bare raylib program's scene, in its 540x960 units, scaled to the window's height and centred between bars.</summary>
    private static void DrawScene(string[] labels, int frame, int width, int height)
    {
        // The smaller ratio keeps the whole scene visible. A 1920x1080 output gives k = 1.125, a
        // scene 607.5 wide and left = 656.25. Only x is centred; y starts at the top.
        float k = MathF.Min(height / 960f, width / 540f);
        float left = (width - (540f * k)) / 2f;
        SDL3.SDL_SetRenderDrawColor(renderer_, 10, 11, 16, 255);
        SDL3.SDL_RenderClear(renderer_);
        var game = new SDL_FRect { x = left, y = 0, w = 540f * k, h = 960f * k };
        SDL3.SDL_SetRenderDrawColor(renderer_, 24, 27, 38, 255);
        SDL3.SDL_RenderFillRect(renderer_, &game);
        // Moves the items outside the board by up to 4 units either way. It depends on the frame
        // number, not on time, so runs draw the same sequence.
        float wobble = MathF.Sin(frame * 0.05f) * 4f;

        // A 5x5 board, a top bar, the waiting block, four boost items and popup-ish panels: 60 in all.
        for (int i = 0; i < 60; i++)
        {
            // Board cells are 86 wide at a pitch of 94: i = 7 is column 2, row 1, at (228, 274).
            // The other 35 fill five rows of seven; their column comes from i itself, so a row
            // starts at column 4 and wraps, still filling each column once.
            var (x, y, w, h) = i < 25
                ? (40f + ((i % 5) * 94), 180f + ((i / 5) * 94), 86f, 86f)
                : (20f + ((i % 7) * 72), 700f + (((i - 25) / 7) * 48) + wobble, 64f, 40f);
            var c = Palette[i % Palette.Length];
            // A quarter of half the shorter side: 10.75 units for a board cell, 5 for a small
            // item.
            Rounded(left + (x * k), y * k, w * k, h * k, 0.25f * MathF.Min(w, h) * k / 2f, c.R, c.G, c.B);
        }

        for (int i = 0; i < labels.Length; i++)
        {
            var (x, y) = i < 25
                ? (64f + ((i % 5) * 94), 204f + ((i / 5) * 94))
                : (24f + ((i % 3) * 170), 40f + (((i - 25) / 3) * 26) + wobble);
            float size = i < 25 ? 36f : 20f;
            Text(labels[i], left + (x * k), y * k, size * k);
        }
    }

    /// <summary>A rounded rectangle as one fan of triangles, each corner in a few segments, as raylib draws it.</summary>
    private static void Rounded(float x, float y, float w, float h, float radius, byte r, byte g, byte b)
    {
        var color = new SDL_FColor { r = r / 255f, g = g / 255f, b = b / 255f, a = 1f };
        Fan[0].position = new SDL_FPoint { x = x + (w / 2f), y = y + (h / 2f) };
        Fan[0].color = color;
        int n = 1;
        for (int corner = 0; corner < 4; corner++)
        {
            // With y pointing down, growing angles run bottom right, bottom left, top left, top
            // right. The centres must follow that order or the rim would cross itself.
            float cx = corner is 0 or 3 ? x + w - radius : x + radius, cy = corner < 2 ? y + h - radius : y + radius;
            for (int s = 0; s <= CornerSegments; s++)
            {
                // Both ends are included, nine points 11.25 degrees apart. A corner's last point
                // and the next one's first share an angle but not a centre, and the line between
                // them is the straight side.
                float a = (corner * MathF.PI / 2f) + (s * MathF.PI / 2f / CornerSegments);
                Fan[n].position = new SDL_FPoint { x = cx + (MathF.Cos(a) * radius), y = cy + (MathF.Sin(a) * radius) };
                Fan[n].color = color;
                n++;
            }
        }

        fixed (SDL_Vertex* v = Fan)
        fixed (int* i = FanIndices)
        {
            SDL3.SDL_RenderGeometry(renderer_, null, v, n, i, FanIndices.Length);
        }
    }

    private static int[] MakeFanIndices()
    {
        int rim = 4 * (CornerSegments + 1);
        var indices = new int[rim * 3];
        for (int t = 0; t < rim; t++)
        {
            indices[(t * 3) + 0] = 0;
            indices[(t * 3) + 1] = 1 + t;
            // The modulo closes the rim: the last triangle, t = 35, is (0, 36, 1).
            indices[(t * 3) + 2] = 1 + ((t + 1) % rim);
        }

        return indices;
    }

    /// <summary>
    /// Takes the top left of the line and advances a pen through x, without kerning. A character
    /// missing from the atlas is skipped and takes no width.
    /// </summary>
    private static void Text(string text, float x, float y, float size)
    {
        float k = size / AtlasPixels;
        foreach (char ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out var g))
            {
                continue;
            }

            var src = g.Src;
            var dst = new SDL_FRect { x = x + (g.OffX * k), y = y + (g.OffY * k), w = src.w * k, h = src.h * k };
            SDL3.SDL_RenderTexture(renderer_, glyphs_, &src, &dst);
            x += g.Advance * k;
        }
    }
}
