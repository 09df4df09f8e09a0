using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.State;

/// <summary>A headless host on a fresh data folder, a reset game state, and every event recorded in one log.</summary>
internal sealed class StateFixture : IDisposable
{
    public StateFixture()
    {
        Host = new HeadlessHost();
        GameState.ResetForTests();
        GameState.SubscribeRecordChanged(() => Events.Add("RecordChanged"));
        GameState.SubscribeLevelChanged(v => Events.Add("LevelChanged(" + v + ")"));
        GameState.SubscribeCoinBallanceChanged(v => Events.Add("CoinBallanceChanged(" + v + ")"));
        GameState.SubscribeBoostWasted((t, p) => Events.Add("BoostWasted(" + t + "," + p + ")"));
        GameState.SubscribeLoadingCompleted(() => Events.Add("LoadingCompleted"));
        GameState.SubscribeGameRestored(() => Events.Add("GameRestored"));
        GameState.SubscribeSoundSwitched(() => Events.Add("SoundSwitched"));
        GameState.SubscribeLocaleSwitched(() => Events.Add("LocaleSwitched"));
        GameState.SubscribeEducationBecomeCompleted(v => Events.Add("EducationBecomeCompleted(" + v + ")"));
    }

    public HeadlessHost Host { get; }

    public List<string> Events { get; } = [];

    public string SessionPath => Path.Combine(Host.DataDir, "session.json");

    public IReadOnlyList<Exception> Reported => Host.ReportedErrors;

    public IReadOnlyList<string> ConsoleLines => Host.ConsoleLines;

    /// <summary>What the store holds on disk, read back the way a new process would.</summary>
    public KeyValueStore StoreOnDisk() => new(new DataFolder(Host.DataDir));

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        GameState.ResetForTests();
        Host.Dispose();
    }
}
