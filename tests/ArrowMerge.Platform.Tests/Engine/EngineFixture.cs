/*
 * Gives the engine tests a running host and two components that write down what the engine does to
 * them. The fixture owns the host, so disposing the one disposes the other. Hook entries read as
 * tag and hook, like a:start, and event entries as method and frame number, like End@7.
 */
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Engine;

/// <summary>A headless host with one registered test screen whose builder the test supplies.</summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(Action<Screen> build, HeadlessOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Host.Engine.Screens.Register("Test", build);
        // Runs the builder before the constructor returns, so a test can use objects its builder
        // stored. No frame has been stepped yet.
        Host.Engine.LoadScreenImmediately("Test");
    }

    public HeadlessHost Host { get; }
    public Platform.Engine Engine => Host.Engine;

    public void Dispose() => Host.Dispose();
}

/// <summary>Records its hooks into a shared log.</summary>
internal sealed class HookRecorder : Component
{
    public List<string> Log { get; set; } = [];
    public string Tag { get; set; } = "c";

    protected override void OnCreated() => Log.Add(Tag + ":created");
    protected override void OnEnabled() => Log.Add(Tag + ":enabled");
    protected override void OnStart() => Log.Add(Tag + ":start");
    protected override void OnUpdate() => Log.Add(Tag + ":update");
    protected override void OnDisabled() => Log.Add(Tag + ":disabled");
    protected override void OnDestroyed() => Log.Add(Tag + ":destroyed");
}

/// <summary>Receives animation events by name.</summary>
internal sealed class EventReceiver : Component
{
    public List<string> Calls { get; } = [];
    public Action<EventReceiver>? OnEnd { get; set; }

    public void Begin() => Calls.Add("Begin@" + Engine.FrameCount);
    public void Half() => Calls.Add("Half@" + Engine.FrameCount);

    public void End()
    {
        // Logged before the callback, so the call is on record whatever OnEnd does to the object
        // or its state.
        Calls.Add("End@" + Engine.FrameCount);
        OnEnd?.Invoke(this);
    }
}
