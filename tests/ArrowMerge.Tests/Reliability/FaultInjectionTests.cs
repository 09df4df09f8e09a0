using System.Diagnostics;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Real faults of the kernel, injected with strace into the headless runner as its own process: a read error
/// on the settings, a folder that cannot be flushed, and a disk of 64 KB that fills up.
/// </summary>
[Trait("Category", "Slow")]
public sealed class FaultInjectionTests
{
    // strace follows the runner's threads and keeps its own output out of the runner's.
    private static readonly string[] StraceQuiet = ["-f", "-qq", "-o", "/dev/null"];

    private const string Progress = "{\"CoinBallance\":5000,\"Edu\":1,\"Launch\":40,\"Record\":9}";

    private static string Runner => Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");

    private static void SkipWithoutStrace() => Assert.SkipUnless(File.Exists("/usr/bin/strace"), "strace is not installed");

    /// <summary>The runner's output lines; with <paramref name="strace"/> it runs under strace with those arguments.</summary>
    private static List<string> Run(string dir, int moves, params string[] strace)
    {
        var info = new ProcessStartInfo(strace.Length > 0 ? "/usr/bin/strace" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (strace.Length > 0)
        {
            foreach (var a in StraceQuiet.Concat(strace).Append("dotnet"))
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var a in new[] { Runner, "--data-dir", dir, "--moves", moves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--boosts", "0" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.True(p.WaitForExit(120_000), "the runner hung");
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + string.Join("\n", lines) + err.Result);
        return lines;
    }

    private static List<string> Reported(List<string> lines) => lines.Where(l => l.StartsWith("reported ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_read_error_on_the_settings_is_retried_then_leaves_them_in_place_for_the_next_start()
    {
        SkipWithoutStrace();
        using var dir = new TempDataDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        File.WriteAllText(prefs, Progress);

        // Once: the second try reads the file.
        var once = Run(dir.Path, 3, "-P", prefs, "-e", "trace=openat", "-e", "inject=openat:error=EIO:when=1");
        Assert.Empty(Reported(once));
        Assert.Contains(once, l => l.StartsWith("start ", StringComparison.Ordinal) && l.Contains("coins 5000; launch 41", StringComparison.Ordinal));
        var after = File.ReadAllText(prefs);

        // Every time: reported once, nothing written over the file, nothing set aside.
        var always = Run(dir.Path, 5, "-P", prefs, "-e", "trace=openat", "-e", "inject=openat:error=EIO:when=1+");
        Assert.Single(Reported(always), l => l.Contains("could not read " + prefs, StringComparison.Ordinal) && l.Contains("Input/output error", StringComparison.Ordinal));
        Assert.Equal(after, File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.bad*"));

        // The disk answers again: all the progress is there.
        var healed = Run(dir.Path, 1);
        Assert.Empty(Reported(healed));
        Assert.Contains(healed, l => l.StartsWith("start ", StringComparison.Ordinal) && l.Contains("coins 5000; launch 42", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_still_leaves_a_game_to_continue()
    {
        SkipWithoutStrace();
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), Progress);

        var first = Run(dir.Path, 5, "-P", dir.Path, "-e", "trace=fsync", "-e", "inject=fsync:error=EIO");
        Assert.Single(Reported(first), l => l.Contains("may not survive a power cut", StringComparison.Ordinal));

        var next = Run(dir.Path, 1);
        Assert.Empty(Reported(next));
        Assert.Contains(next, l => l.StartsWith("start continued True", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_disk_of_64_KB_logging_never_takes_the_room_of_a_save_and_no_empty_file_is_left()
    {
        Assert.SkipUnless(Environment.UserName == "root" && File.Exists("/bin/mount"), "mounting a small disk needs root");
        using var dir = new TempDataDir();
        var disk = Path.Combine(dir.Path, "disk");
        Directory.CreateDirectory(disk);
        using (var mount = Process.Start("/bin/mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk]))
        {
            mount.WaitForExit();
            Assert.SkipWhen(mount.ExitCode != 0, "tmpfs could not be mounted here");
        }

        try
        {
            var lines = Run(disk, 400);
            Assert.Empty(Reported(lines));
            Assert.Contains(lines, l => l.StartsWith("done", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(disk, "breadcrumbs.log")), "the log took room on a disk without any to spare");
            Assert.All(Directory.GetFiles(disk, "*", SearchOption.AllDirectories), f => Assert.True(new FileInfo(f).Length > 0 || f.EndsWith("instance.lock", StringComparison.Ordinal), "empty file left: " + f));
            Assert.Contains(Run(disk, 1), l => l.StartsWith("start continued True", StringComparison.Ordinal));
        }
        finally
        {
            using var umount = Process.Start("/bin/umount", [disk]);
            umount.WaitForExit();
        }
    }
}
