using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// The game in an SDL window: the host core with SDL's events, renderer and sound and the real clock. It
/// boots the game and runs the frame loop. An automation script, when given, drives the pointer instead of
/// the mouse while it runs. The window, fonts and audio are opened by the caller and outlive the host.
/// When the engine is at rest and the window needs no repaint, the loop shows the last frame and waits
/// for the next event (input, a resize, an expose) instead of drawing the same picture again.
/// </summary>
public sealed unsafe class DesktopHost : GameHost, IScriptTarget
{
    /// <summary>Longer frames (a stall, a dragged window) are cut short so animations don't jump.</summary>
    public const float MaxFrameTime = 0.1f;

    private SdlRenderer? renderer_;
    private readonly PointerEdges pointerEdges_ = new();
    private readonly KeyboardAndPad keys_ = new();
    private PointerCursor shownCursor_;
    private readonly List<string> screenshots_ = [];
    private GameViewport viewport_;
    private int appliedFps_;
    private Vector2 scriptPointer_;
    private bool scriptDown_;
    private bool scriptDriven_;
    // Set from a signal's thread too.
    private volatile bool quit_;

    // What the window's events said since the last frame.
    private Vector2 mouse_;
    private bool mouseInside_;
    private bool closeAsked_;
    private bool resizedByEvent_;
    private bool exposed_;

    // The window's last placement while it was neither maximised nor full screen: what the next launch restores.
    private WindowPlacement? normal_;

    // The script running this frame, if any.
    private ScriptRunner? script_;

    /// <param name="folderLock">The data folder's lock, held by the caller for the program's life; without it the folder is used unlocked.</param>
    /// <param name="screenWidth">The size of the window as it opened (hidden); the game is fitted to the window again when it is shown.</param>
    /// <remarks>
    /// Touches no window: the program makes the host on a worker thread while the window opens, and hands it
    /// the faces and the sound once they are ready (<see cref="AttachWindow"/>, <see cref="Engine.Sound"/>).
    /// Saves go to a writer thread: their disk flushes would otherwise land in the frame that ends a move.
    /// </remarks>
    public DesktopHost(DesktopOptions options, DataFolderLock? folderLock, int screenWidth, int screenHeight)
        : base(
            new DataFolder(folderLock?.Root ?? options.DataDir ?? GameBootstrap.DefaultDataFolder(), folderLock),
            options.Seed,
            options.Language ?? SystemLanguageName(),
            new SilentSound(),
            capture: false,
            backgroundWrites: true)
    {
        FitTo(GameViewport.Fit(screenWidth, screenHeight));
        // The window's code the game screen's frames run, made ready with the game's by the warm-up.
        GameBootstrap.Install(this, warmUp: [typeof(DesktopHost), typeof(SdlRenderer), typeof(WindowPlacement), typeof(KeyboardAndPad), typeof(FrameClock), typeof(ScriptRunner)]);
    }

    /// <summary>What the open window draws with. Call it on the window's thread before <see cref="ShowWindow"/>.</summary>
    internal void AttachWindow(FontFace regular, FontFace bold) => renderer_ = new SdlRenderer(regular, bold);

    /// <summary>Screenshots asked for (by the script or on quit) that could not be written.</summary>
    public int FailedScreenshots { get; private set; }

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
    internal FrameTimings? Timings { get; private set; }

    /// <summary>
    /// Runs until the window is closed, the script quits, or <paramref name="maxFrames"/> frames have run;
    /// <paramref name="screenshotPath"/> gets the last frame.
    /// </summary>
    public void Run(ScriptRunner? script, int? maxFrames, string? screenshotPath, TextWriter log)
    {
        script_ = script;
        // Made here, on the thread that runs the frames: it measures that thread's CPU time.
        Timings = FrameTimings.FromEnvironment();
        long steadyFrom = 0;
        double frameStart = Now();
        bool waited = false;
        while (true)
        {
            if (Frames == WarmUpFrames)
            {
                steadyFrom = GC.GetAllocatedBytesForCurrentThread();
            }

            PumpEvents();
            bool closing = closeAsked_;
            double now = Now();
            // Time spent waiting for an event belongs to no frame: the one after the wait is an ordinary frame.
            float dt = Math.Clamp(waited ? NominalFrameTime() : (float)(now - frameStart), 0f, MaxFrameTime);
            frameStart = now;

            Timings?.BeginWork();
            bool resized = UpdateViewport() | resizedByEvent_;
            resizedByEvent_ = false;
            exposed_ = false;
            script?.Step(dt);
            RunFrame(dt);
            ShowCursor();
            Timings?.EndWork();
            ApplyFrameRate();
            TrackPlacement(resized);
            // Ctrl+Q in the game ends it as closing the window does: the saves on their way are written first.
            bool last = closing || quit_ || Engine.QuitRequested || (maxFrames is { } n && Frames >= n);

            renderer_!.Draw(Engine.Screen, viewport_, Engine.Time, DesktopWindow.PixelDensity(), Engine.FrameDrawList);
            if (screenshots_.Count > 0 || (last && screenshotPath is not null))
            {
                // Pictures are asked for, not part of a frame: what they allocate is not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < screenshots_.Count; i++)
                {
                    FailedScreenshots += DesktopWindow.SaveScreenshot(screenshots_[i], log) ? 0 : 1;
                }

                screenshots_.Clear();
                if (last && screenshotPath is not null)
                {
                    FailedScreenshots += DesktopWindow.SaveScreenshot(screenshotPath, log) ? 0 : 1;
                }

                steadyFrom += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            SDL3.SDL_RenderPresent(DesktopWindow.Renderer);
            // Nothing changes until an event comes: this frame stays on show while the loop waits for one (a
            // pad's stick and buttons are events too).
            bool rest = !last && CanWait(script, maxFrames, resized) && !keys_.PadHeld;
            if (rest)
            {
                WaitForEvent();
            }
            else if (!last)
            {
                Pace(frameStart);
            }

            waited = rest;
            Timings?.EndFrame(renderer_.AtlasResetsThisFrame);
            if (Frames > WarmUpFrames)
            {
                SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - steadyFrom;
            }

            if (last)
            {
                break;
            }
        }
        SavePlacement();
        keys_.Close();
    }

    private static double Now() => SDL3.SDL_GetTicksNS() / 1e9;

    // When the next frame is due, on the target rate's own schedule: a frame that ran over does not push every
    // later one back (one that fell a whole period behind starts the schedule afresh).
    private double nextDue_;

    /// <summary>Holds the frame to the target rate: sleeps what is left of its share of a second.</summary>
    private void Pace(double frameStart)
    {
        if (appliedFps_ <= 0)
        {
            return;
        }

        double period = 1.0 / appliedFps_, now = Now();
        nextDue_ = nextDue_ + period < frameStart || nextDue_ > frameStart + period ? frameStart + period : nextDue_ + period;
        if (nextDue_ > now)
        {
            SDL3.SDL_DelayPrecise((ulong)((nextDue_ - now) * 1e9));
        }
    }

    /// <summary>Every event that came since the last frame: the pointer's edges each with its own place, keys, the window's changes, quitting.</summary>
    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            Handle(e);
        }
    }

    /// <summary>Sleeps until an event comes (one from another thread included: a signal's quit).</summary>
    private void WaitForEvent()
    {
        SDL_Event e;
        if (SDL3.SDL_WaitEventTimeout(&e, -1))
        {
            Handle(e);
        }
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                closeAsked_ = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                mouse_ = ToPixels(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.Button == SDLButton.SDL_BUTTON_LEFT)
                {
                    // Each edge where it happened: a click inside one frame is not lost, nor is the place of a
                    // press that the pointer left before the frame came.
                    mouse_ = ToPixels(e.button.x, e.button.y);
                    pointerEdges_.Add(e.button.down, mouse_);
                }

                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER:
                mouseInside_ = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                mouseInside_ = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                resizedByEvent_ = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                exposed_ = true;
                break;
            default:
                keys_.Handle(e);
                break;
        }
    }

    /// <summary>Window units to the renderer's pixels (the same but on a Retina screen).</summary>
    private static Vector2 ToPixels(float x, float y)
    {
        float d = DesktopWindow.PixelDensity();
        return new Vector2(x * d, y * d);
    }

    /// <summary>How long quitting waits for the saves still on their way to disk.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Whether the loop may stop after this frame until an event comes: the engine is at rest, the window
    /// was not resized, and no script, frame limit or picture needs frames to keep coming.
    /// </summary>
    private bool CanWait(ScriptRunner? script, int? maxFrames, bool resized) =>
        Engine.IsAtRest && !resized && !exposed_ && !quit_ && !closeAsked_ && maxFrames is null && screenshots_.Count == 0
        && !pointerEdges_.Pending && !keys_.Pending && script is null or { IsFinished: true } && !scriptDriven_;

    private float NominalFrameTime() => 1f / Math.Max(1, appliedFps_ > 0 ? appliedFps_ : DesktopWindow.TargetFps);

    /// <summary>
    /// Asks the loop to end after its current frame; safe from any thread (a signal handler), and it ends a
    /// wait for events too.
    /// </summary>
    public void RequestQuit()
    {
        quit_ = true;
        // SDL's quit event, pushed from any thread, ends a wait for events too.
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        SDL3.SDL_PushEvent(&e);
    }

    /// <summary>
    /// Places the window the caller opened hidden and shows it: at the explicit size if one is given, else
    /// where the player left it last time (kept in the settings file), else at the first launch's size.
    /// </summary>
    public void ShowWindow(int? width, int? height)
    {
        normal_ = DesktopWindow.PlaceAndShow(width, height, WindowPlacement.Load(Services.Store)) with { Maximized = false };
        float x, y;
        SDL3.SDL_GetMouseState(&x, &y);
        mouse_ = ToPixels(x, y);
        mouseInside_ = (SDL3.SDL_GetWindowFlags(DesktopWindow.Window) & SDL_WindowFlags.SDL_WINDOW_MOUSE_FOCUS) != 0;
        UpdateViewport();
    }

    /// <summary>
    /// Keeps the window's normal placement up to date while it is not maximised or full screen: on a resize,
    /// and once more as the program ends. Not in other frames: asking for the position is a round trip to the
    /// window system, and the first calls through raylib's bindings allocate, which a steady frame must not.
    /// (A window moved, then maximised, then closed comes back where it was before the move.)
    /// </summary>
    private void TrackPlacement(bool resized)
    {
        if (normal_ is null || !resized || !DesktopWindow.IsNormal)
        {
            return;
        }

        var (x, y) = DesktopWindow.Position();
        var (w, h) = DesktopWindow.Size();
        normal_ = new WindowPlacement(x, y, w, h, Maximized: false);
    }

    /// <summary>The next launch opens where this one ends (the store is flushed at shutdown).</summary>
    private void SavePlacement()
    {
        if (normal_ is null || !Services.IsInstalled)
        {
            return;
        }

        TrackPlacement(resized: true);
        (normal_.Value with { Maximized = DesktopWindow.IsMaximized }).Save(Services.Store);
    }

    /// <summary>The window's things go, and what the game saved reaches the disk (<see cref="Shutdown"/>).</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            renderer_?.Dispose();
            Shutdown();
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// Keeps what the game saved and the breadcrumbs on disk; the host does it as it goes, and the program once
    /// more at its end, for a start that failed before the host was made.
    /// </summary>
    public static void Shutdown()
    {
        if (!Services.IsInstalled)
        {
            return;
        }
        // A store that failed to build (the start itself failed) has nothing to keep.
        if (Services.StoreReady)
        {
            Services.Store.Flush();
        }
        // Every queued save reaches the disk, and a failed one is in the crash log flushed next; a write stuck in
        // the kernel does not keep the program from ending.
        if (!Services.Files.StopBackgroundWrites(DrainLimit))
        {
            Console.Error.WriteLine($"ArrowMerge: a save was still being written after {DrainLimit.TotalSeconds:0} s; quitting without waiting for it.");
        }

        Services.Crash.Flush();
    }

    /// <summary>
    /// Fits the game to the size the renderer draws at now, in pixels (on a resize, and full screen included).
    /// Returns whether the viewport changed.
    /// </summary>
    private bool UpdateViewport()
    {
        var (width, height) = DesktopWindow.RenderSize();
        GameViewport next = GameViewport.Fit(width, height);
        bool changed = next != viewport_;

        FitTo(next);
        return changed;
    }

    private void FitTo(GameViewport viewport)
    {
        viewport_ = viewport;
        Engine.Input.SetScreenSize(viewport_.Width, viewport_.Height);
        Engine.FitCanvases(); // a resized window lays out before the script looks for objects
    }

    /// <summary>The pointer (the script's while it runs, else the mouse), then the keys and the pad.</summary>
    protected override void FeedInput(float deltaTime)
    {
        FeedPointer(script_);
        if (keys_.Feed(Engine.Input, deltaTime))
        {
            ToggleFullScreen();
        }
    }

    private void FeedPointer(ScriptRunner? script)
    {
        Engine.Input.PointerOnScreen = scriptDriven_ || mouseInside_;
        if (scriptDriven_ && script is { IsFinished: false })
        {
            pointerEdges_.Clear();
            Engine.Input.Feed(viewport_.ToPointer(scriptPointer_), scriptDown_);
            return;
        }
        if (scriptDriven_ && scriptDown_)
        {
            // A script that ended with the pointer held lets go before the mouse takes over.
            scriptDown_ = false;
            pointerEdges_.Clear();
            Engine.Input.Feed(viewport_.ToPointer(scriptPointer_), false);
            return;
        }
        scriptDriven_ = false;
        // One edge a frame, at the place it happened; with none, where the pointer is now.
        var (at, pressed, released, down) = pointerEdges_.Next(mouse_);
        Engine.Input.FeedEdges(viewport_.ToPointer(at), pressed, released, down);
    }

    /// <summary>The pointer's shape the frame asked for, changed only when it changes.</summary>
    private void ShowCursor()
    {
        PointerCursor wanted = Engine.Cursor;
        if (wanted == shownCursor_)
        {
            return;
        }

        shownCursor_ = wanted;
        DesktopWindow.SetHandCursor(wanted == PointerCursor.Hand);
    }

    /// <summary>
    /// Full screen as a borderless window over the whole monitor: no change of the monitor's mode, so leaving
    /// it gives the desktop back as it was.
    /// </summary>
    private static void ToggleFullScreen() => DesktopWindow.ToggleFullScreen();

    private void ApplyFrameRate()
    {
        // -1: the window opened capped, so an uncapped bench run has to say 0 once.
        int fps = Timings is { NoCap: true } ? -1 : Engine.Screens.TargetFrameRate;
        if (fps == appliedFps_)
        {
            return;
        }

        appliedFps_ = fps;
    }

    /// <summary>
    /// The system's first preferred language as the game names it ("Russian", "English"), from SDL's list of the
    /// player's preferred locales (the desktop's setting, or LANGUAGE and LANG); English when the system says nothing.
    /// </summary>
    public static string SystemLanguageName()
    {
        string? code = null;
        int count;
        SDL_Locale** locales = SDL3.SDL_GetPreferredLocales(&count);
        if (locales != null)
        {
            if (count > 0 && locales[0] != null && locales[0]->language != null)
            {
                code = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)locales[0]->language);
            }

            SDL3.SDL_free(locales);
        }

        return LanguageName(code);
    }

    /// <summary>An ISO 639 code as the game's name of the language; English for anything it does not speak.</summary>
    internal static string LanguageName(string? code) =>
        string.Equals(code, "ru", StringComparison.OrdinalIgnoreCase) ? "Russian" : "English";

    // ---- the automation script's view of the game ----

    public bool TryGetObjectCenter(string name, out float x, out float y)
    {
        x = y = 0f;
        SceneObject? found = FindShown(name);
        if (found is null)
        {
            return false;
        }

        Vector2 at = viewport_.PointerToWindow(ScreenCenter(found));
        x = at.X;
        y = at.Y;
        return true;
    }

    /// <summary>An object on show: by path, or the first active one of that name, depth first.</summary>
    private SceneObject? FindShown(string name)
    {
        Screen? screen = Engine.Screen;
        if (screen is null)
        {
            return null;
        }

        if (name.Contains('/', StringComparison.Ordinal))
        {
            return screen.Find(name) is { ActiveInHierarchy: true } byPath ? byPath : null;
        }
        // By index: an enumerator over the lists would be a new object at every node, each time a script looks.
        IReadOnlyList<SceneObject> roots = screen.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (FindActive(roots[i], name) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.IsDestroyPending)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (FindActive(children[i], name) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }

    public void PointerDown(float x, float y) => SetScriptPointer(x, y, true);

    public void PointerMove(float x, float y) => SetScriptPointer(x, y, scriptDown_);

    public void PointerUp(float x, float y) => SetScriptPointer(x, y, false);

    private void SetScriptPointer(float x, float y, bool down)
    {
        scriptDriven_ = true;
        scriptPointer_ = new Vector2(x, y);
        scriptDown_ = down;
    }

    public void Screenshot(string path) => screenshots_.Add(path);

    public void Quit() => quit_ = true;
}
