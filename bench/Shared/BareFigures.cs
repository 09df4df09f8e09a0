/*
 * Prints the title, then one name and value per line in invariant culture, so the output parses
 * alike on any system. Percentiles, fps and allocation use the frames from warmup on, while the
 * after_first figures leave out only frame 0 and so include the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using ArrowMerge.Desktop;

namespace ArrowMerge.Bench;

/// <summary>What both bare reference programs print at the end of a run, as the game's own figures are named.</summary>
internal static class BareFigures
{
    /// <param name="cpu">Each frame's main-thread CPU time, ms.</param>
    /// <param name="interval">Each frame's wall time from the frame before, ms.</param>
    public static void Print(string title, double[] cpu, double[] interval, int warmup, double firstFrameMs, long firstFrameUnixMs, long allocated)
    {
        // Must be above zero, as it divides the allocation below.
        int steady = cpu.Length - warmup;
        // Slicing an array copies it, so work on the slice leaves the caller's frame order alone.
        double[] steadyCpu = cpu[warmup..];
        double[] steadyInterval = interval[warmup..];
        double total = steadyInterval.Sum();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(title);
        Console.WriteLine(string.Create(inv, $"cpu_ms_p50 {FrameClock.Percentile(steadyCpu, 0.50):F2}"));
        Console.WriteLine(string.Create(inv, $"cpu_ms_p99 {FrameClock.Percentile(steadyCpu, 0.99):F2}"));
        Console.WriteLine(string.Create(inv, $"interval_ms_p50 {FrameClock.Percentile(steadyInterval, 0.50):F2}"));
        Console.WriteLine(string.Create(inv, $"interval_ms_p99 {FrameClock.Percentile(steadyInterval, 0.99):F2}"));
        // Max throws on an empty sequence, so a run needs at least two frames.
        Console.WriteLine(string.Create(inv, $"interval_ms_max_after_first {interval[1..].Max():F2}"));
        // Strictly longer than 8.333 ms, one period at 120 fps.
        Console.WriteLine(string.Create(inv, $"frames_over_8.3ms_after_first {interval[1..].Count(static i => i > 1000.0 / 120.0)}"));
        Console.WriteLine(string.Create(inv, $"cpu_ms_max_after_first {cpu[1..].Max():F2}"));
        Console.WriteLine(string.Create(inv, $"cpu_frames_over_8.3ms_after_first {cpu[1..].Count(static c => c > 1000.0 / 120.0)}"));
        // Frames over wall seconds: 500 frames in 4000 ms give 125.0.
        Console.WriteLine(string.Create(inv, $"fps {steady / (total / 1000.0):F1}"));
        Console.WriteLine(string.Create(inv, $"first_frame_ms {firstFrameMs:F0}"));
        Console.WriteLine(string.Create(inv, $"first_frame_unix_ms {firstFrameUnixMs}"));
        Console.WriteLine(string.Create(inv, $"peak_rss_mb {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
        // The cast keeps the fraction that integer division would drop.
        Console.WriteLine(string.Create(inv, $"alloc_bytes_per_frame {allocated / (double)steady:F1}"));
    }
}
