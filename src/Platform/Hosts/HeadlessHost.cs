using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// The host for tests and benchmarks: the host core without a window. A fixed frame time, a virtual screen, a
/// scripted pointer in screen pixels (bottom-left origin), sounds recorded, breadcrumbs and reported errors
/// captured.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly bool ownsDataDir_;
    private Vector2 pointer_;
    private bool down_;
    private bool quickTap_;
    private readonly EngineConsole console_;

    public HeadlessHost(HeadlessOptions? options = null)
        : this(options ?? new HeadlessOptions(), new RecordingSound())
    {
    }

    private HeadlessHost(HeadlessOptions options, RecordingSound sound)
        : base(OpenDataFolder(options, out var dataDir), options.Seed, options.SystemLanguage, sound, capture: true, options.BackgroundWrites)
    {
        Options = options;
        DataDir = dataDir;
        ownsDataDir_ = options.DataDir == null;
        Sound = sound;
        Crash = Services.Crash;
        Store = Services.Store;
        console_ = Services.Console;
        console_.Echo = false;
        Engine.Input.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
    }

    public HeadlessOptions Options { get; }
    public string DataDir { get; }
    public RecordingSound Sound { get; }

    /// <summary>The services this host installed: what the game logged and reported, and what it stored.</summary>
    public CrashLog Crash { get; }
    public KeyValueStore Store { get; }

    public IReadOnlyList<string> Breadcrumbs => Crash.CapturedBreadcrumbs;
    public IReadOnlyList<Exception> ReportedErrors => Crash.NonFatalReports;
    public IReadOnlyList<string> ConsoleLines => console_.Lines;

    /// <summary>The caller's data folder, or a fresh temporary one; one that cannot be made says why when the services start.</summary>
    private static DataFolder OpenDataFolder(HeadlessOptions options, out string dataDir)
    {
        dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "headless-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder says why it cannot be used, and the game plays on without saving.
        }

        return new DataFolder(dataDir, options.FolderLock);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Waiting on both sides keeps background writes deterministic: a frame's writes are on disk when
            // Step returns, and their results arrive in the next frame whoever queued them.
            Files.WaitForWrites();
            RunFrame(Options.FrameTime);
            Files.WaitForWrites();
        }
    }

    protected override void FeedInput(float deltaTime)
    {
        if (quickTap_)
        {
            quickTap_ = false;
            Engine.Input.FeedEdges(pointer_, pressed: true, released: true, down: false);
        }
        else
        {
            Engine.Input.Feed(pointer_, down_);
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

    /// <summary>One frame in which the key was pressed (with Shift held, for Shift+Tab; with Ctrl, for Ctrl+Q).</summary>
    public void Key(Key key, bool shift = false, bool ctrl = false)
    {
        Engine.Input.PressKey(key, shift, ctrl: ctrl);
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

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && ownsDataDir_)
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
