using System.Diagnostics;
using System.Globalization;

namespace ArrowMerge.Desktop;

/// <summary>
/// Frame figures for bench/window-bench.sh, on when <see cref="Variable"/> names the warm-up frames:
/// main-thread CPU and interval per frame, the game's own work per frame (script, input, engine frame),
/// exec to the first drawn frame, peak RSS and bytes allocated per steady frame, printed as the bare
/// reference program (bench/BareRaylib) prints them. With <see cref="NoCapVariable"/> set the frame
/// cap is off, for the uncapped frame rate. Everything is preallocated: recording allocates nothing.
/// </summary>
internal sealed class FrameTimings
{
    public const string Variable = "ARROWMERGE_BENCH";
    public const string NoCapVariable = "ARROWMERGE_BENCH_NO_CAP";
    private const int Capacity = 1 << 16;

    private readonly int warmUp_;
    private readonly double[] cpu_ = new double[Capacity];
    private readonly double[] interval_ = new double[Capacity];
    private readonly double[] work_ = new double[Capacity];
    private readonly byte[] resets_ = new byte[Capacity];
    private int resetCount_;
    private int count_;
    private long last_;
    private double lastCpu_;
    private long workStart_;
    private double firstFrameMs_;
    private long firstFrameUnixMs_;
    private long allocStart_;
    private long allocEnd_;

    private FrameTimings(int warmUp, bool noCap)
    {
        warmUp_ = warmUp;
        NoCap = noCap;
        last_ = Stopwatch.GetTimestamp();
        lastCpu_ = FrameClock.ThreadCpuMs();
    }

    public bool NoCap { get; }

    public static FrameTimings? FromEnvironment()
    {
        string? text = Environment.GetEnvironmentVariable(Variable);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int warmUp))
        {
            return null;
        }

        return new FrameTimings(Math.Max(1, warmUp), !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NoCapVariable)));
    }

    public void BeginWork() => workStart_ = Stopwatch.GetTimestamp();

    public void EndWork()
    {
        if (count_ < Capacity)
        {
            work_[count_] = Stopwatch.GetElapsedTime(workStart_).TotalMilliseconds;
        }
    }

    /// <summary>Call right after EndDrawing: a frame is from one buffer swap to the next.</summary>
    /// <param name="atlasResets">How often the frame's drawing dropped every sprite for room and made those on show again.</param>
    public void EndFrame(int atlasResets = 0)
    {
        long now = Stopwatch.GetTimestamp();
        double nowCpu = FrameClock.ThreadCpuMs();
        if (count_ == 0)
        {
            using var self = Process.GetCurrentProcess();
            firstFrameMs_ = (DateTime.Now - self.StartTime).TotalMilliseconds;
            // For a launcher in front of the program (dotnet run): the script subtracts its own start.
            firstFrameUnixMs_ = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }

        if (count_ < Capacity)
        {
            interval_[count_] = Stopwatch.GetElapsedTime(last_, now).TotalMilliseconds;
            cpu_[count_] = nowCpu - lastCpu_;
            resets_[count_] = (byte)Math.Min(atlasResets, byte.MaxValue);
        }

        resetCount_ += atlasResets;

        last_ = now;
        lastCpu_ = nowCpu;
        count_++;
        if (count_ == warmUp_)
        {
            allocStart_ = GC.GetAllocatedBytesForCurrentThread();
        }

        allocEnd_ = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Print(TextWriter output)
    {
        int n = Math.Min(count_, Capacity);
        if (n <= warmUp_ + 1)
        {
            output.WriteLine($"frame timings: only {n} frames, fewer than the {warmUp_} warm-up frames");
            return;
        }

        var cpu = cpu_.AsSpan(warmUp_, n - warmUp_).ToArray();
        var interval = interval_.AsSpan(warmUp_, n - warmUp_).ToArray();
        var work = work_.AsSpan(warmUp_, n - warmUp_).ToArray();
        var afterFirst = interval_.AsSpan(1, n - 1).ToArray();
        int steady = n - warmUp_;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"arrowmerge: cap {(NoCap ? "off" : "on")}, {steady} frames after {warmUp_} warm-up"));
        output.WriteLine(string.Create(inv, $"cpu_ms_p50 {FrameClock.Percentile(cpu, 0.50):F2}"));
        output.WriteLine(string.Create(inv, $"cpu_ms_p99 {FrameClock.Percentile(cpu, 0.99):F2}"));
        output.WriteLine(string.Create(inv, $"work_ms_p50 {FrameClock.Percentile(work, 0.50):F3}"));
        output.WriteLine(string.Create(inv, $"work_ms_p99 {FrameClock.Percentile(work, 0.99):F3}"));
        output.WriteLine(string.Create(inv, $"interval_ms_p50 {FrameClock.Percentile(interval, 0.50):F2}"));
        output.WriteLine(string.Create(inv, $"interval_ms_p99 {FrameClock.Percentile(interval, 0.99):F2}"));
        output.WriteLine(string.Create(inv, $"interval_ms_max_after_first {afterFirst.Max():F2}"));
        output.WriteLine(string.Create(inv, $"frames_over_16.7ms_after_first {afterFirst.Count(static i => i > 16.7)}"));
        // 120 Hz: a frame over 8.3 ms is a late one. The interval counts the machine's other load too; the main
        // thread's CPU time and the game's own work do not.
        var cpuAfterFirst = cpu_.AsSpan(1, n - 1).ToArray();
        var workAfterFirst = work_.AsSpan(1, n - 1).ToArray();
        output.WriteLine(string.Create(inv, $"frames_over_8.3ms_after_first {afterFirst.Count(static i => i > LateMs)}"));
        output.WriteLine(string.Create(inv, $"cpu_ms_max_after_first {cpuAfterFirst.Max():F2}"));
        output.WriteLine(string.Create(inv, $"cpu_frames_over_8.3ms_after_first {cpuAfterFirst.Count(static c => c > LateMs)}"));
        output.WriteLine(string.Create(inv, $"work_ms_max_after_first {workAfterFirst.Max():F3}"));
        output.WriteLine(string.Create(inv, $"fps {steady / (interval.Sum() / 1000.0):F1}"));
        output.WriteLine(string.Create(inv, $"first_frame_ms {firstFrameMs_:F0}"));
        output.WriteLine(string.Create(inv, $"first_frame_unix_ms {firstFrameUnixMs_}"));
        output.WriteLine(string.Create(inv, $"peak_rss_mb {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
        output.WriteLine(string.Create(inv, $"alloc_bytes_per_frame {(allocEnd_ - allocStart_) / (double)(steady - 1):F1}"));
        output.WriteLine(string.Create(inv, $"atlas_resets {resetCount_}"));
        var slow = new System.Text.StringBuilder();
        var reset = new System.Text.StringBuilder();
        for (int i = 1; i < n; i++)
        {
            if (cpu_[i] > LateMs || work_[i] > LateMs)
            {
                slow.Append(CultureInfo.InvariantCulture, $" {i}:{interval_[i]:F1}/{cpu_[i]:F1}/{work_[i]:F1}");
            }

            if (resets_[i] > 0)
            {
                reset.Append(CultureInfo.InvariantCulture, $" {i}:{cpu_[i]:F1}");
            }
        }
        output.WriteLine("# frames whose main-thread CPU or game work passed 8.3 ms (frame:interval/cpu/work ms):" + (slow.Length > 0 ? slow.ToString() : " none"));
        output.WriteLine("# frames that dropped the atlas's sprites for room (frame:cpu ms):" + (reset.Length > 0 ? reset.ToString() : " none"));
    }

    private const double LateMs = 1000.0 / 120.0;
}
