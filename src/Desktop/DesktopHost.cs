using System.Globalization;
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The game in a raylib window: installs the services and the engine, boots the game, and runs the frame
/// loop (input, frame, drawing, sound). An automation script, when given, drives the pointer instead of
/// the mouse while it runs. The window, fonts and audio are opened by the caller and outlive the host.
/// </summary>
public sealed class DesktopHost : IGameHost, IScriptTarget
{
    /// <summary>Longer frames (a stall, a dragged window) are cut short so animations don't jump.</summary>
    public const float MaxFrameTime = 0.1f;

    readonly RaylibRenderer renderer_;
    readonly QuickClicks? quickClicks_;
    readonly KeyboardAndPad keys_ = new();
    readonly List<string> screenshots_ = [];
    GameViewport viewport_;
    int appliedFps_;
    Vector2 scriptPointer_;
    bool scriptDown_;
    bool scriptDriven_;
    // Set from a signal's thread too.
    volatile bool quit_;

    /// <param name="folderLock">The data folder's lock, held by the caller for the program's life; without it the folder is used unlocked.</param>
    public DesktopHost(DesktopOptions options, Font regular, Font bold, ISoundOutput sound, DataFolderLock? folderLock = null)
    {
        string dataDir = folderLock?.Root ?? options.DataDir ?? DataFolder.DefaultRoot();
        Services.Install(new DataFolder(dataDir, folderLock), options.Seed, options.Language ?? SystemLanguageName(), capture: false);
        // Saves go to a writer thread: their disk flushes would otherwise land in the frame that ends a move.
        DataFolder files = Services.Files;
        Localization localization = Services.Localization;
        files.StartBackgroundWrites();
        Engine = new Engine(sound);
        Engine.ServiceTick = () =>
        {
            localization.Tick();
            files.DeliverWrites();
        };
        Engine.Current = Engine;
        renderer_ = new RaylibRenderer(regular, bold);
        quickClicks_ = QuickClicks.TryEnable(out string? quickClickProblem);
        if (quickClicks_ is null)
            Services.Crash.Breadcrumb("[DesktopHost] A click within one frame is not seen: " + quickClickProblem);
        UpdateViewport();
        GameBootstrap.Install(this);
    }

    public Engine Engine { get; }

    /// <summary>Where the game is drawn in the window this frame.</summary>
    public GameViewport Viewport => viewport_;

    /// <summary>Screenshots asked for (by the script or on quit) that could not be written.</summary>
    public int FailedScreenshots { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Frames after this many count as steady (start-up, first layouts and the JIT's tier-up are over)
    /// for <see cref="SteadyAllocatedBytes"/>.
    /// </summary>
    public int WarmUpFrames { get; set; } = 90;

    /// <summary>Managed bytes this thread allocated in the steady frames so far (should stay 0 while idle).</summary>
    public long SteadyAllocatedBytes { get; private set; }

    /// <summary>How many steady frames <see cref="SteadyAllocatedBytes"/> covers.</summary>
    public int SteadyFrames => Math.Max(0, Frames - WarmUpFrames);

    /// <summary>Per-frame figures for bench/window-bench.sh, when its variable is set.</summary>
    internal FrameTimings? Timings { get; } = FrameTimings.FromEnvironment();

    /// <summary>
    /// Runs until the window is closed, the script quits, or <paramref name="maxFrames"/> frames have run;
    /// <paramref name="screenshotPath"/> gets the last frame.
    /// </summary>
    public void Run(ScriptRunner? script, int? maxFrames, string? screenshotPath, TextWriter log)
    {
        long steadyFrom = 0;
        while (true)
        {
            if (Frames == WarmUpFrames)
                steadyFrom = GC.GetAllocatedBytesForCurrentThread();
            bool closing = Raylib.WindowShouldClose();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);

            Timings?.BeginWork();
            UpdateViewport();
            script?.Step(dt);
            FeedPointer(script);
            if (keys_.Feed(Engine.Input, dt))
                ToggleFullScreen();
            Engine.RunFrame(dt);
            Timings?.EndWork();
            ApplyFrameRate();
            Frames++;
            bool last = closing || quit_ || (maxFrames is { } n && Frames >= n);

            Raylib.BeginDrawing();
            // raylib draws in window units and scales them to the render size on a HiDPI screen.
            float density = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
            renderer_.Draw(Engine.Screen, viewport_, Engine.Time, density);
            if (screenshots_.Count > 0 || (last && screenshotPath is not null))
            {
                // Pictures are asked for, not part of a frame: what they allocate is not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < screenshots_.Count; i++)
                    FailedScreenshots += DesktopWindow.SaveScreenshot(screenshots_[i], log) ? 0 : 1;
                screenshots_.Clear();
                if (last && screenshotPath is not null)
                    FailedScreenshots += DesktopWindow.SaveScreenshot(screenshotPath, log) ? 0 : 1;
                steadyFrom += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Raylib.EndDrawing();
            Timings?.EndFrame();
            if (Frames > WarmUpFrames)
                SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - steadyFrom;
            if (last)
                break;
        }
    }

    /// <summary>How long quitting waits for the saves still on their way to disk.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);

    /// <summary>Keeps what the game saved and the breadcrumbs on disk; call once the loop has ended.</summary>
    public static void Shutdown()
    {
        if (!Services.IsInstalled)
            return;
        // A store that failed to build (the start itself failed) has nothing to keep.
        if (Services.StoreReady)
            Services.Store.Flush();
        // Every queued save reaches the disk, and a failed one is in the crash log flushed next; a write stuck in
        // the kernel does not keep the program from ending.
        if (!Services.Files.StopBackgroundWrites(DrainLimit))
            Console.Error.WriteLine($"ArrowMerge: a save was still being written after {DrainLimit.TotalSeconds:0} s; quitting without waiting for it.");
        Services.Crash.Flush();
    }

    void UpdateViewport()
    {
        viewport_ = GameViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.Input.SetScreenSize(viewport_.Width, viewport_.Height);
        Engine.FitCanvases(); // a resized window lays out before the script looks for objects
    }

    void FeedPointer(ScriptRunner? script)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click that came and went between two polls reaches the game as both edges in one frame.
        if (quickClicks_?.ClickedUnseen(pressed, released, down) == true)
            pressed = released = true;

        if (scriptDriven_ && script is { IsFinished: false })
        {
            Engine.Input.Feed(viewport_.ToPointer(scriptPointer_), scriptDown_);
            return;
        }
        if (scriptDriven_ && scriptDown_)
        {
            // A script that ended with the pointer held lets go before the mouse takes over.
            scriptDown_ = false;
            Engine.Input.Feed(viewport_.ToPointer(scriptPointer_), false);
            return;
        }
        scriptDriven_ = false;
        Engine.Input.FeedEdges(viewport_.ToPointer(mouse), pressed, released, down);
    }

    /// <summary>
    /// Full screen as a borderless window over the whole monitor: no change of the monitor's mode, so leaving
    /// it gives the desktop back as it was.
    /// </summary>
    static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    void ApplyFrameRate()
    {
        // -1: the window opened capped, so an uncapped bench run has to say 0 once.
        int fps = Timings is { NoCap: true } ? -1 : Engine.Screens.TargetFrameRate;
        if (fps == appliedFps_)
            return;
        appliedFps_ = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>The device language as the game names it ("Russian", "English"); English when the system says nothing.</summary>
    public static string SystemLanguageName()
    {
        CultureInfo c = CultureInfo.CurrentUICulture;
        while (!c.IsNeutralCulture && !string.IsNullOrEmpty(c.Parent.Name))
            c = c.Parent;
        return string.IsNullOrEmpty(c.Name) ? "English" : c.EnglishName;
    }

    // ---- the automation script's view of the game ----

    public bool TryGetObjectCenter(string name, out float x, out float y)
    {
        x = y = 0f;
        SceneObject? found = FindShown(name);
        if (found is null)
            return false;
        var (min, max) = found.Rect.WorldBounds;
        Vector2 at = viewport_.CanvasToWindow((min + max) * 0.5f, CanvasWidthOf(found));
        x = at.X;
        y = at.Y;
        return true;
    }

    /// <summary>An object on show: by path, or the first active one of that name, depth first.</summary>
    SceneObject? FindShown(string name)
    {
        Screen? screen = Engine.Screen;
        if (screen is null)
            return null;
        if (name.Contains('/', StringComparison.Ordinal))
            return screen.Find(name) is { ActiveInHierarchy: true } byPath ? byPath : null;
        foreach (SceneObject root in screen.Roots)
        {
            if (FindActive(root, name) is { } hit)
                return hit;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.IsDestroyPending)
            return null;
        if (o.Name == name)
            return o;
        foreach (SceneObject child in o.Children)
        {
            if (FindActive(child, name) is { } hit)
                return hit;
        }
        return null;
    }

    static float CanvasWidthOf(SceneObject o)
    {
        SceneObject root = o;
        while (root.Parent is not null)
            root = root.Parent;
        return root.GetComponent<Canvas>()?.ReferenceWidth ?? GameScreen.ETHALON_WIDTH;
    }

    public void PointerDown(float x, float y) => SetScriptPointer(x, y, true);

    public void PointerMove(float x, float y) => SetScriptPointer(x, y, scriptDown_);

    public void PointerUp(float x, float y) => SetScriptPointer(x, y, false);

    void SetScriptPointer(float x, float y, bool down)
    {
        scriptDriven_ = true;
        scriptPointer_ = new Vector2(x, y);
        scriptDown_ = down;
    }

    public void Screenshot(string path) => screenshots_.Add(path);

    public void Quit() => quit_ = true;
}
