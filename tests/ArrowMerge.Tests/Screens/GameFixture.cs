using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>The whole game booted on a headless host, as the desktop program boots it.</summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(string? dataDir = null, string language = "English", bool resetState = true)
    {
        if (resetState)
        {
            GameState.ResetForTests();
        }

        Host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, SystemLanguage = language });
        GameBootstrap.Install(Host);
    }

    /// <summary>Boots the game on a host the test configured itself.</summary>
    public GameFixture(HeadlessHost host)
    {
        Host = host;
        GameBootstrap.Install(Host);
    }

    public HeadlessHost Host { get; }

    public string ScreenName => Host.Screen?.Name ?? string.Empty;

    public IEnumerable<string> Messages => Host.ReportedErrors.Select(e => e.Message);

    /// <summary>Steps until the named screen is on show and its first frame has run.</summary>
    public void WaitForScreen(string name)
    {
        Host.StepUntil(() => ScreenName == name, 240, "screen " + name);
        Host.Step();
    }

    /// <summary>Steps until the game screen's loading overlay has gone.</summary>
    public void WaitForGameReady()
    {
        WaitForScreen(GameScreen.Name);
        Host.StepUntil(() => Host.Find("LoadingOverlay") is { ActiveSelf: false }, 480, "overlay hidden");
    }

    /// <summary>Replaces the menu with a screen the test builds.</summary>
    public Screen LoadTestScreen(Action<Screen> build)
    {
        Host.Engine.Screens.Register("Test", build);
        Host.Engine.LoadScreenImmediately("Test");
        return Host.Screen!;
    }

    public int StoredInt(string key) => Host.Store.GetInt(key, -1);

    public void Click(string name)
    {
        var o = Host.Get(name);
        Assert.True(o.ActiveInHierarchy, name + " is not shown");
        Host.Tap(o);
    }

    /// <summary>New game on the menu, confirmed when a game that could be continued makes it ask first.</summary>
    public void StartNewGame()
    {
        Click("NewGameButton");
        if (Host.Find(MainMenuScreen.NEW_GAME_CONFIRM) is { ActiveInHierarchy: true })
        {
            Click("ConfirmNewGameButton");
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A data folder that outlives one host, for restarts on the same data.</summary>
internal sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arrowmerge-screens-" + Guid.NewGuid().ToString("N"));

    public TempDataDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
