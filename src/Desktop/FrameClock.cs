using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// What the frame figures are taken with, the same in the game (<see cref="FrameTimings"/>) and in the bare
/// reference program (bench/BareRaylib), so the two are measured alike: this thread's CPU time, and a run's
/// percentiles.
/// </summary>
internal static partial class FrameClock
{
    public static double Percentile(double[] values, double p)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>CPU time of this thread only: the GL driver's worker threads do not count.</summary>
    public static double ThreadCpuMs()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTimeId, out TimeSpec ts) == 0)
        {
            return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        }

        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency; // elsewhere: wall time as a stand-in
    }

    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
