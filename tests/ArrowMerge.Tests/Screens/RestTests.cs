using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>
/// The whole game comes to rest wherever the player leaves it, and its rest is honest: a frame after one the
/// engine called at rest, with no input between, draws exactly the same.
/// </summary>
public sealed class RestTests
{
    /// <summary>Steps frames with no input, checking each frame after a rest against the one before.</summary>
    private static void StepWatching(HeadlessHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var rested = host.Engine.IsAtRest;
            var before = rested ? Picture(host) : null;
            host.Step();
            if (before != null)
            {
                Assert.Equal(before, Picture(host));
                Assert.True(host.Engine.IsAtRest, "rest ended with no input");
            }
        }
    }

    /// <summary>Steps, watching, until the engine rests; returns how many frames that took.</summary>
    private static int StepToRest(HeadlessHost host, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (host.Engine.IsAtRest)
            {
                return i;
            }

            StepWatching(host, 1);
        }

        Assert.Fail("no rest within " + maxFrames + " frames on " + host.Screen?.Name);
        return maxFrames;
    }

    private static List<string> Picture(HeadlessHost host)
    {
        var list = new DrawList();
        list.Build(host.Screen);
        return list.Commands.Select(c => c + "|" + c.Text?.Value).ToList();
    }

    [Fact]
    public void The_menu_and_a_first_game_rest_between_the_players_moves_and_wake_on_each()
    {
        using var dir = new TempDataDir();
        using var game = new GameFixture(dir.Path);
        var host = game.Host;

        // The logo floats for a while, finishes its round and holds still.
        var frames = StepToRest(host, 1500);
        Assert.InRange(frames / 120f, Engine.AmbientSeconds, Engine.AmbientSeconds + 3f);
        StepWatching(host, 300);

        host.Tap("NewGameButton");
        Assert.False(host.Engine.IsAtRest);
        // The tutorial's highlight pulses like the logo floats.
        StepToRest(host, 1500);
        Assert.Equal(GameScreen.Name, game.ScreenName);
        Assert.False(host.Get("LoadingOverlay").ActiveSelf); // not before the overlay has gone
        StepWatching(host, 300);

        // The tutorial's first move: the drop, its save-less end of move, the next scripted block.
        var grid = host.Screen!.FindComponent<GridController>()!;
        var target = grid.gridModel_!.GetValue(GameScreen.TutorialFirstMove.x, GameScreen.TutorialFirstMove.y)!;
        host.Drag(grid.controlBlock_!, target.GetEmptyBlock());
        Assert.False(host.Engine.IsAtRest);
        StepToRest(host, 1500);
        Assert.Equal(1, target.Number());
        Assert.NotNull(grid.controlBlock_);
        StepWatching(host, 300);
        Assert.Empty(host.ReportedErrors);
    }

    [Fact]
    public void A_board_with_master_blocks_on_fire_rests_once_their_flicker_has_had_its_time()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, Repository.SESSION_FILE_NAME),
            "{\"level\":1,\"useBoostDialogShown\":true,\"boostStatus\":[],\"gridState\":[" +
            "{\"number\":2,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":true}," +
            "{\"number\":3,\"arrows\":[4],\"x\":4,\"y\":4,\"isMasterBlock\":false}]}");
        using (new GameFixture(dir.Path))
        {
            Services.Store.SetInt("Edu", 1);
            Services.Store.SetInt("HasData", 1);
            Services.Store.Flush();
        }

        using var game = new GameFixture(dir.Path);
        var host = game.Host;
        host.Tap("ContinueButton");
        game.WaitForGameReady();
        Assert.True(host.Find("Fire") is { ActiveInHierarchy: true }, "no master block on fire");

        var frames = StepToRest(host, 1500);
        Assert.InRange(frames / 120f, Engine.AmbientSeconds - 1f, Engine.AmbientSeconds + 1f);
        StepWatching(host, 300);
        Assert.Empty(host.ReportedErrors);
    }
}
