using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Performance;

/// <summary>Steady frames must not feed the garbage collector: a hitch-free game allocates nothing per frame.</summary>
public class AllocationTests
{
    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        host.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Idle_menu_frames_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Assert.Equal(0, AllocatedOver(host, 500));
    }

    [Fact]
    public void Idle_game_frames_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Services.Store.SetInt("Edu", 1);
        host.Tap("NewGameButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        Assert.Equal(0, AllocatedOver(host, 500));
    }
}
