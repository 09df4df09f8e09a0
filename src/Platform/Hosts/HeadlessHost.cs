using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// The host for tests and benchmarks: no window, a fixed frame time, a virtual screen, a scripted pointer in
/// screen pixels (bottom-left origin), sounds recorded, breadcrumbs and reported errors captured.
/// </summary>
public sealed class HeadlessHost : IGameHost, IDisposable
{
    private readonly bool ownsDataDir_;
    private readonly DataFolder files_;
    private Vector2 pointer_;
    private bool down_;
    private bool quickTap_;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        ownsDataDir_ = Options.DataDir == null;
        DataDir = Options.DataDir ?? Path.Combine(Path.GetTempPath(), "arrowmerge-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder says why it cannot be used, and the game plays on without saving.
        }

        files_ = new DataFolder(DataDir, Options.FolderLock);
        Services.Install(files_, Options.Seed, Options.SystemLanguage, capture: true);
        Services.Console.Echo = false;
        Crash = Services.Crash;
        Console = Services.Console;
        Store = Services.Store;
        Engine = new Engine(Sound);
        Engine.Input.SetScreenSize(Options.ScreenWidth, Options.ScreenHeight);
        Engine.ServiceTick = Services.Localization.Tick;
        if (Options.BackgroundWrites)
        {
            files_.StartBackgroundWrites();
            var localization = Services.Localization;
            Engine.ServiceTick = () =>
            {
                localization.Tick();
                files_.DeliverWrites();
            };
        }
        Engine.Current = Engine;
    }

    public HeadlessOptions Options { get; }
    public string DataDir { get; }
    public Engine Engine { get; }
    public RecordingSound Sound { get; } = new();

    /// <summary>The services this host installed: what the game logged, reported and stored while it ran.</summary>
    public CrashLog Crash { get; }
    public EngineConsole Console { get; }
    public KeyValueStore Store { get; }

    public IReadOnlyList<string> Breadcrumbs => Crash.CapturedBreadcrumbs;
    public IReadOnlyList<Exception> ReportedErrors => Crash.NonFatalReports;
    public IReadOnlyList<string> ConsoleLines => Console.Lines;
    public Screen? Screen => Engine.Screen;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Waiting on both sides keeps background writes deterministic: a frame's writes are on disk when
            // Step returns, and their results arrive in the next frame whoever queued them.
            files_.WaitForWrites();
            if (quickTap_)
            {
                quickTap_ = false;
                Engine.Input.FeedEdges(pointer_, pressed: true, released: true, down: false);
            }
            else
            {
                Engine.Input.Feed(pointer_, down_);
            }

            Engine.RunFrame(Options.FrameTime);
            files_.WaitForWrites();
        }
    }

    /// <summary>Steps until the condition holds; running out of frames fails the caller.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1200, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException("condition not reached in " + maxFrames + " frames" + (what != null ? ": " + what : string.Empty));
    }

    public SceneObject? Find(string name) => Engine.Screen?.Find(name);

    public SceneObject Get(string name) => Find(name) ?? throw new InvalidOperationException("no object named " + name);

    /// <summary>An object's rectangle on the screen in pixels (bottom-left origin): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(SceneObject o)
    {
        var (min, max) = o.Rect.WorldBounds;
        var k = Engine.Input.ScreenWidth / CanvasWidth(o);
        return (min * k, max * k);
    }

    public Vector2 ScreenCenter(SceneObject o)
    {
        var (min, max) = ScreenRect(o);
        return (min + max) * 0.5f;
    }

    private static float CanvasWidth(SceneObject o)
    {
        var root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        return root.GetComponent<Canvas>()?.ReferenceWidth ?? 1080f;
    }

    // ---- the scripted pointer: each call is one frame ----

    public void Press(Vector2 px)
    {
        pointer_ = px;
        down_ = true;
        Step();
    }

    public void Move(Vector2 px)
    {
        pointer_ = px;
        Step();
    }

    public void Release(Vector2 px)
    {
        pointer_ = px;
        down_ = false;
        Step();
    }

    public void Release() => Release(pointer_);

    public void Tap(Vector2 px)
    {
        Press(px);
        Release(px);
    }

    public void Tap(SceneObject o) => Tap(ScreenCenter(o));

    public void Tap(string name) => Tap(Get(name));

    /// <summary>
    /// A press and its release inside one frame, as a touchpad tap or a fast click reaches the window: one
    /// frame with both edges and the button up again.
    /// </summary>
    public void QuickTap(Vector2 px)
    {
        if (down_)
        {
            Release(px);
        }

        pointer_ = px;
        quickTap_ = true;
        Step();
    }

    public void QuickTap(SceneObject o) => QuickTap(ScreenCenter(o));

    public void QuickTap(string name) => QuickTap(Get(name));

    // ---- the scripted keyboard and pad: each call is one frame ----

    /// <summary>One frame in which the key was pressed (with Shift held, for Shift+Tab).</summary>
    public void Key(Key key, bool shift = false)
    {
        Engine.Input.PressKey(key, shift);
        Step();
    }

    /// <summary>The keys one after another, a frame each.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Key(k);
        }
    }

    /// <summary>One frame in which the gamepad button was pressed.</summary>
    public void Pad(PadButton button)
    {
        Engine.Input.PressPad(button);
        Step();
    }

    /// <summary>Press at one point, move over some frames, release at the other.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 6)
    {
        Press(from);
        for (var i = 1; i <= moveFrames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)moveFrames));
        }

        Release(to);
    }

    public void Drag(SceneObject from, SceneObject to, int moveFrames = 6) => Drag(ScreenCenter(from), ScreenCenter(to), moveFrames);

    public void Dispose()
    {
        files_.StopBackgroundWrites();
        if (Engine.Current == Engine)
        {
            Engine.Current = null;
        }

        if (ownsDataDir_)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
