using System.Diagnostics;
using ArrowMerge.Game;

namespace ArrowMerge.Bench;

/// <summary>
/// Screen loads, cold (the first in this process, code not yet compiled) and warm: the boot into the menu,
/// and the frame in which the menu's fade ends and the game screen is built.
/// </summary>
internal static class LoadBench
{
    public static void Run()
    {
        for (var round = 0; round < 3; round++)
        {
            var label = round == 0 ? "cold" : "warm" + round;
            var t0 = Stopwatch.GetTimestamp();
            using var g = BenchGame.Menu();
            var boot = Stats.Ms(t0, Stopwatch.GetTimestamp());
            var host = g.Host;
            host.Step(10);
            host.Tap("NewGameButton");
            var worst = 0.0;
            for (var i = 0; i < 120 && host.Screen?.Name != GameScreen.Name; i++)
            {
                var f0 = Stopwatch.GetTimestamp();
                host.Step();
                worst = Math.Max(worst, Stats.Ms(f0, Stopwatch.GetTimestamp()));
            }

            var after = 0.0;
            for (var i = 0; i < 60; i++)
            {
                var f0 = Stopwatch.GetTimestamp();
                host.Step();
                after = Math.Max(after, Stats.Ms(f0, Stopwatch.GetTimestamp()));
            }

            Stats.Line("load_" + label + "_boot_to_menu_ms", boot);
            Stats.Line("load_" + label + "_game_screen_frame_ms", worst);
            Stats.Line("load_" + label + "_worst_frame_after_ms", after);
        }
    }
}
