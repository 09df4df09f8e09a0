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
    // strace follows the runner's threads (-f) and keeps its own output out of the runner's (-qq, -o).

    private const string Progress = "{\"CoinBallance\":5000,\"Edu\":1,\"Launch\":40,\"Record\":9}";

    // strace looks the program up on its own: given the very dotnet that runs the tests, it finds no other.
    private static string Dotnet => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "/usr/bin/dotnet";

    private static string Runner => Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");

    private static void SkipWithoutStrace() => Assert.SkipUnless(File.Exists("/usr/bin/strace"), "strace is not installed");

    /// <summary>The runner's output lines; with <paramref name="strace"/> it runs under strace with those arguments.</summary>
    private static List<string> Run(string dir, int moves, params string[] strace) => RunTraced(dir, moves, "/dev/null", strace);

    /// <summary>The same, strace writing what it traced to <paramref name="trace"/>.</summary>
    private static List<string> RunTraced(string dir, int moves, string trace, params string[] strace)
    {
        var info = new ProcessStartInfo(strace.Length > 0 ? "/usr/bin/strace" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (strace.Length > 0)
        {
            foreach (var a in new[] { "-f", "-qq", "-o", trace }.Concat(strace).Append(Dotnet))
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
        // when=1 fails just the first matching openat, and -P narrows the match to the settings
        // file. A retry that succeeds must leave no report.
        Assert.Empty(Reported(once));
        Assert.Contains(once, l => l.StartsWith("start ", StringComparison.Ordinal) && l.Contains("coins 5000; launch 41", StringComparison.Ordinal));
        // The first run has stored its own launch count, so this text, not Progress, is what the
        // failing run must leave untouched.
        var after = File.ReadAllText(prefs);

        // Every time: reported once, nothing written over the file, nothing set aside.
        var always = Run(dir.Path, 5, "-P", prefs, "-e", "trace=openat", "-e", "inject=openat:error=EIO:when=1+");
        Assert.Single(Reported(always), l => l.Contains("could not read " + prefs, StringComparison.Ordinal) && l.Contains("Input/output error", StringComparison.Ordinal));
        Assert.Equal(after, File.ReadAllText(prefs));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.bad*"));

        // The disk answers again: all the progress is there.
        var healed = Run(dir.Path, 1);
        Assert.Empty(Reported(healed));
        // Launch 42 is the 41 stored by the first run plus one. The run that could not read the
        // file added nothing to the count.
        Assert.Contains(healed, l => l.StartsWith("start ", StringComparison.Ordinal) && l.Contains("coins 5000; launch 42", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_the_disk_cannot_read_leave_the_saved_game_and_its_block_alone_until_the_disk_reads_again()
    {
        SkipWithoutStrace();
        using var dir = new TempDataDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        var session = Path.Combine(dir.Path, "session.json");
        var waiting = Path.Combine(dir.Path, "waiting-block.json");
        Assert.Contains(Run(dir.Path, 4), l => l.StartsWith("done", StringComparison.Ordinal));
        var game = File.ReadAllBytes(session);
        var block = File.ReadAllBytes(waiting);

        // Every read of the settings fails: the runner plays a new game, and none of it may land on the old one.
        var failing = Run(dir.Path, 6, "-P", prefs, "-e", "trace=read", "-e", "inject=read:error=EIO");
        Assert.Contains(failing, l => l.StartsWith("start continued False", StringComparison.Ordinal));
        Assert.Single(Reported(failing), l => l.Contains("could not read " + prefs, StringComparison.Ordinal));
        Assert.Equal(game, File.ReadAllBytes(session));
        Assert.Equal(block, File.ReadAllBytes(waiting));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.bad*"));

        var healed = Run(dir.Path, 1);
        Assert.Empty(Reported(healed));
        Assert.Contains(healed, l => l.StartsWith("start continued True", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("session.json", "/dev/urandom")]
    [InlineData("prefs.json", "/dev/urandom")]
    [InlineData("session.json", "fifo")]
    [InlineData("waiting-block.json", "fifo")]
    [InlineData("instance.lock", "fifo")]
    public void A_device_or_a_fifo_at_a_name_the_game_reads_is_never_opened(string name, string what)
    {
        SkipWithoutStrace();
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"Edu\":1,\"HasData\":1}");
        if (name != "session.json")
        {
            Assert.Contains(Run(dir.Path, 2), l => l.StartsWith("done", StringComparison.Ordinal));
        }

        var path = Path.Combine(dir.Path, name);
        File.Delete(path);
        Hostile.Plant(path, what == "fifo" ? "fifo" : "link", what);
        var trace = Path.Combine(dir.Path, "..", Path.GetFileName(dir.Path) + ".trace");
        try
        {
            var lines = RunTraced(dir.Path, 2, trace, "-P", path, "-e", "trace=open,openat,openat2");
            Assert.Contains(lines, l => l.StartsWith("done", StringComparison.Ordinal));

            // Whatever was tried, no open of that name succeeded (strace also shows the runtime's own opens of
            // a link's target).
            var opened = SucceededCalls(File.ReadAllLines(trace), "/" + name + "\"");
            Assert.True(opened.Count == 0, name + " as " + what + " was opened:\n" + string.Join("\n", opened));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>The traced calls naming <paramref name="name"/> that did not fail, a call cut in two by another thread's joined again.</summary>
    private static List<string> SucceededCalls(string[] trace, string name)
    {
        var succeeded = new List<string>();
        var waiting = new Dictionary<string, string>();
        foreach (var line in trace)
        {
            var pid = line.Split(' ', 2)[0];
            string call;
            if (line.Contains("<unfinished ...>", StringComparison.Ordinal))
            {
                waiting[pid] = line;
                continue;
            }

            if (line.Contains(" resumed>", StringComparison.Ordinal) && waiting.Remove(pid, out var start))
            {
                call = start + line;
            }
            else
            {
                call = line;
            }

            if (call.Contains(name, StringComparison.Ordinal) && !call.Contains("= -1 ", StringComparison.Ordinal))
            {
                succeeded.Add(call);
            }
        }

        return succeeded;
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_still_leaves_a_game_to_continue()
    {
        SkipWithoutStrace();
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), Progress);

        // With no "when", the injection hits all matching fsync calls, and -P limits it to the
        // folder itself. Five moves are played, yet just one warning may appear.
        var first = Run(dir.Path, 5, "-P", dir.Path, "-e", "trace=fsync", "-e", "inject=fsync:error=EIO");
        Assert.Single(Reported(first), l => l.Contains("may not survive a power cut", StringComparison.Ordinal));

        var next = Run(dir.Path, 1);
        Assert.Empty(Reported(next));
        Assert.Contains(next, l => l.StartsWith("start continued True", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_disk_of_64_KB_logging_never_takes_the_room_of_a_save_and_no_empty_file_is_left()
    {
        // The user name is checked because mount needs root; elsewhere the test is skipped rather
        // than failed.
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
            // No strace here: the shortage of space is real, and 400 moves give saves and logs
            // plenty of chances to compete for it.
            var lines = Run(disk, 400);
            Assert.Empty(Reported(lines));
            Assert.Contains(lines, l => l.StartsWith("done", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(disk, "breadcrumbs.log")), "the log took room on a disk without any to spare");
            // The lock file is exempt because it may be empty. Any other file of zero length would
            // be the remains of a write that ran out of room.
            Assert.All(Directory.GetFiles(disk, "*", SearchOption.AllDirectories), f => Assert.True(new FileInfo(f).Length > 0 || f.EndsWith("instance.lock", StringComparison.Ordinal), "empty file left: " + f));
            Assert.Contains(Run(disk, 1), l => l.StartsWith("start continued True", StringComparison.Ordinal));
        }
        finally
        {
            // Unmounting comes before dir is disposed, since dir is declared outside the try, so
            // the temporary folder no longer has a disk mounted in it by then.
            using var umount = Process.Start("/bin/umount", [disk]);
            umount.WaitForExit();
        }
    }
}
