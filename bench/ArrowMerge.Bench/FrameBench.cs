using System.Diagnostics;
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Bench;

/// <summary>
/// Game work per frame on the headless host (engine and game, no drawing), and the draw list the window
/// builds from it, on the menu and the game screen, idle and while animating: time p50/p99 and bytes
/// allocated per frame over the measured frames after a warm-up.
/// </summary>
internal static class FrameBench
{
    public const int Warmup = 120;
    public const int Frames = 500;

    public static void Run()
    {
        Console.WriteLine("# frames: " + Frames + " measured after " + Warmup + " warm-up, 1/120 s a frame, 540x960");
        Measure("menu", () => BenchGame.Menu(), null);
        Measure("game_idle", () => BenchGame.NewGame(), null);
        Measure("game_fire", () => BenchGame.Continue(BenchGame.AnimatedSession()), null);
        Measure("game_drag", () => BenchGame.Continue(BenchGame.AnimatedSession()), DragInCircles);
        Measure("game_preview", () => ChainGame(), AimAtTheChain);
        Measure("game_preview_off", () => ChainGame(preview: false), AimAtTheChain);
        // The merge spots are on in the two above (every empty cell predicted each frame); here they are off.
        Measure("game_preview_spots_off", () => ChainGame(spots: false), AimAtTheChain);
        Measure("tutorial", () => BenchGame.NewGame(tutorial: true), null);
        // The same moves with the pointer off the window: no hover look, no hand; the difference is their cost.
        Measure("menu_hover", () => BenchGame.Menu(), HoverOverMenu);
        Measure("menu_hover_off", () => OffWindow(BenchGame.Menu()), HoverOverMenu);
        Measure("game_hover", () => BenchGame.Continue(BenchGame.AnimatedSession()), HoverOverBoard);
        Measure("game_hover_off", () => OffWindow(BenchGame.Continue(BenchGame.AnimatedSession())), HoverOverBoard);
    }

    private static BenchGame OffWindow(BenchGame g)
    {
        g.Host.Engine.Input.PointerOnScreen = false;
        return g;
    }

    /// <summary>The mouse, not pressed, back and forth over the menu's buttons: hover looks and the hand change.</summary>
    private static Action<BenchGame, int> HoverOverMenu => static (g, frame) =>
    {
        var t = (frame % 120) / 60f;
        g.Host.Move(new Vector2(270f, 300f + (MathF.Abs(t - 1f) * 600f)));
    };

    /// <summary>The mouse, not pressed, round the board, the waiting block and the boosts: the board asks what lies under it.</summary>
    private static Action<BenchGame, int> HoverOverBoard => static (g, frame) =>
        g.Host.Move(new Vector2(270f, 480f) + (new Vector2(MathF.Cos(frame * 0.04f) * 230f, MathF.Sin(frame * 0.03f) * 380f)));

    /// <summary>Holds the waiting block and moves it round a circle, a new pointer position every frame.</summary>
    private static Action<BenchGame, int> DragInCircles => static (g, frame) =>
    {
        var centre = new Vector2(270f, 500f);
        var at = centre + (new Vector2(MathF.Cos(frame * 0.05f), MathF.Sin(frame * 0.05f)) * 120f);
        if (frame == 0)
        {
            g.Host.Press(g.ControlPx);
            return;
        }

        g.Host.Move(at);
    };

    /// <summary>The chain board with a waiting 3 that would run four steps on (2, 2); the preview or the merge spots switched off if asked, for their cost.</summary>
    internal static BenchGame ChainGame(bool preview = true, bool spots = true)
    {
        var g = BenchGame.Continue(BenchGame.ChainSession());
        g.SetWaiting(3, GridItem.Direction.TopLeft, GridItem.Direction.Top, GridItem.Direction.Left, GridItem.Direction.Bottom);
        g.Find<ChainPreview>()!.Enabled = preview;
        g.Find<MergeSpots>()!.Enabled = spots;
        return g;
    }

    /// <summary>
    /// Holds the waiting block over (2, 2), where the chain preview shows four links, moving it round inside the
    /// cell every frame (the preview is worked out again each frame); every 25th frame it is over the empty
    /// (0, 1), where nothing merges, so the preview is taken down and put up again.
    /// </summary>
    private static Action<BenchGame, int> AimAtTheChain => static (g, frame) =>
    {
        if (frame == 0)
        {
            g.Host.Press(g.ControlPx);
            return;
        }

        var at = frame % 25 == 0 ? g.CellPx(0, 1) : g.CellPx(2, 2);
        g.Host.Move(at + (new Vector2(MathF.Cos(frame * 0.2f), MathF.Sin(frame * 0.2f)) * 25f));
    };

    private static void Measure(string name, Func<BenchGame> boot, Action<BenchGame, int>? act)
    {
        using var g = boot();
        var host = g.Host;
        var list = new DrawList();
        var step = new double[Frames];
        var draw = new double[Frames];
        long stepBytes = 0;
        long drawBytes = 0;
        for (var i = 0; i < Warmup + Frames; i++)
        {
            var measured = i >= Warmup;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            if (act != null)
            {
                act(g, i);
            }
            else
            {
                host.Step();
            }

            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            list.Build(host.Screen);
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            if (measured)
            {
                step[i - Warmup] = Stats.Ms(t0, t1);
                draw[i - Warmup] = Stats.Ms(t1, t2);
                stepBytes += b1 - b0;
                drawBytes += b2 - b1;
            }
        }

        Stats.Line(name + "_frame_ms_p50", Stats.Percentile(step, 0.50));
        Stats.Line(name + "_frame_ms_p99", Stats.Percentile(step, 0.99));
        Stats.Line(name + "_frame_ms_max", Stats.Max(step));
        Stats.Line(name + "_drawlist_ms_p99", Stats.Percentile(draw, 0.99));
        Stats.Line(name + "_draw_commands", list.Commands.Count);
        Stats.Line(name + "_frame_alloc_bytes_per_frame", stepBytes / (double)Frames, "F1");
        Stats.Line(name + "_drawlist_alloc_bytes_per_frame", drawBytes / (double)Frames, "F1");
        if (host.ReportedErrors.Count > 0)
        {
            Console.WriteLine("# " + name + ": " + host.ReportedErrors.Count + " reported errors, first: " + host.ReportedErrors[0].Message);
        }
    }
}
