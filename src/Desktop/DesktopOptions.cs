namespace ArrowMerge.Desktop;

/// <summary>What the desktop program was asked to do on its command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>The size the window opens at, hidden, before it is placed (and in tests that draw without a screen).</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The persistent data folder; none means the usual per-user folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The random seed; none means a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>The device language as a name ("Russian", "English"); none means the system's.</summary>
    public string? Language { get; init; }

    /// <summary>
    /// The window size the player asked for; none means the size of the last launch, or on the first one
    /// the largest portrait window that fits the screen.
    /// </summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    /// <summary>A TTF file chosen by the user; none means look for the system's sans font.</summary>
    public string? FontPath { get; init; }

    public bool Mute { get; init; }

    /// <summary>Quit after this many frames; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG written from the last frame when the program quits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>An automation script run frame by frame.</summary>
    public string? ScriptPath { get; init; }
}
