using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The desktop program as its own process: a second copy on the same data folder leaves it untouched, a
/// signal ends the game as closing its window does, and hostile command lines get a clear error, never a hang.
/// </summary>
[Trait("Category", "Window")]
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each one gets its own folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string dir_ = Directory.CreateTempSubdirectory("am-program-").FullName;

    /// <summary>
    /// Scripts, pictures and pipes are put beside this folder, not in it, so a listing of it shows
    /// only what belongs to the program's data.
    /// </summary>
    private string Data => Path.Combine(dir_, "data");

    public void Dispose() => Directory.Delete(dir_, true);

    private static void SkipWithoutDisplay() =>
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);

    private Process Start(params string[] args) => StartWrapped([], args);

    /// <summary>The program, started by <paramref name="wrapper"/> (a shell line, strace) when one is given.</summary>
    private Process StartWrapped(string[] wrapper, params string[] args)
    {
        var folder = AppContext.BaseDirectory;
        var apphost = Path.Combine(folder, "ArrowMerge");
        var program = File.Exists(apphost) ? [apphost] : new[] { Environment.ProcessPath ?? "dotnet", Path.Combine(folder, "ArrowMerge.dll") };
        var line = wrapper.Concat(program).ToArray();
        var start = new ProcessStartInfo(line[0]);
        foreach (var a in line.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args.Concat(["--data-dir", Data, "--mute", "--language", "English"]))
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return Process.Start(start)!;
    }

    /// <summary>
    /// Both streams are read while the program runs: if a pipe filled up unread, the child would
    /// block on writing and never exit. On a timeout the whole process tree is killed first, which
    /// closes the pipes and lets the pending reads finish.
    /// </summary>
    private static (int Code, string Output) Finish(Process p, int seconds = 60)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within " + seconds + " s: " + stdout.Result + stderr.Result);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private (int Code, string Output) Run(params string[] args)
    {
        using var p = Start(args);
        return Finish(p);
    }

    /// <summary>Waits until the running copy has counted its launch on disk: the menu is up.</summary>
    private void WaitForLaunch(Process p)
    {
        var prefs = Path.Combine(Data, "prefs.json");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The file alone is not enough, because a test may have planted prefs.json beforehand;
        // only the program adds the Launch key.
        while (!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("\"Launch\"", StringComparison.Ordinal))
        {
            // Fails at once if the program has died, instead of waiting out the 30 seconds.
            Assert.False(p.HasExited, "the program ended early");
            Assert.True(DateTime.UtcNow < deadline, "the program never counted its launch");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Maps each path to its size, or -1 for a folder, and its last write time, so comparing two
    /// listings reveals files added, removed or rewritten.
    /// </summary>
    private Dictionary<string, (long, DateTime)> Listing() =>
        Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).ToDictionary(p => p, p => (File.Exists(p) ? new FileInfo(p).Length : -1, File.GetLastWriteTimeUtc(p)));

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_writes_nothing()
    {
        SkipWithoutDisplay();
        using var first = Start("--frames", "100000");
        WaitForLaunch(first);
        Thread.Sleep(300);
        var before = Listing();

        var png = Path.Combine(dir_, "already.png");
        var (code, output) = Run("--frames", "20", "--screenshot", png);

        Assert.Equal(Program.AlreadyRunningExitCode, code);
        Assert.Single(output.Split('\n'), l => l.Contains("already running with the data folder " + Data, StringComparison.Ordinal));
        Assert.Equal(before, Listing());
        // Its message box, which a run with --frames does not show, is the window manager tests' business.
        Assert.False(File.Exists(png));

        Assert.Equal(0, kill(first.Id, 15));
        Assert.Equal(0, Finish(first).Code);
    }

    /// <summary>
    /// On Linux these are SIGTERM, SIGINT and SIGHUP.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    public void A_signal_ends_the_game_as_closing_its_window_does(int signal)
    {
        SkipWithoutDisplay();
        // A job started in the background inherits SIGINT ignored, the child with it, and a program rightly leaves
        // an ignored signal alone: there is nothing to test then.
        Assert.SkipWhen(IgnoredHere(signal), "signal " + signal + " is ignored by this process and so by the game it starts");
        Directory.CreateDirectory(Data);
        // Marks the tutorial as completed, so that the new game opens on an ordinary board.
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Edu\":1}");
        var script = Path.Combine(dir_, "new-game.txt");
        // The script has no quit, so ending the program is left to the signal.
        File.WriteAllText(script, "wait 5f\ntap NewGameButton\nwait 1s\n");
        using var p = Start("--script", script);
        WaitForLaunch(p);
        var session = Path.Combine(Data, "session.json");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(session))
        {
            Assert.True(DateTime.UtcNow < deadline, "no game was saved");
            Thread.Sleep(50);
        }

        Assert.Equal(0, kill(p.Id, signal));
        var (code, output) = Finish(p, 30);

        // Exit code 0 means the program shut itself down; .NET reports 128 plus the signal number,
        // such as 143 for 15, for a process the signal killed.
        Assert.True(code == 0, "exit code " + code + ": " + output);
        // The breadcrumbs of the run were flushed on the way out, and the saved game is whole.
        Assert.Contains("[MenuController]", File.ReadAllText(Path.Combine(Data, "breadcrumbs.log")), StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("HasData").GetInt32());
        // Parsing throws on a file cut short, so this also checks that the save was completed.
        using var saved = JsonDocument.Parse(File.ReadAllText(session));
        Assert.Equal(1, saved.RootElement.GetProperty("level").GetInt32());
    }

    /// <summary>A script that starts a new game and lets it run.</summary>
    private string NewGameScript()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Edu\":1}");
        var script = Path.Combine(dir_, "new-game.txt");
        File.WriteAllText(script, "wait 5f\ntap NewGameButton\nwait 1s\n");
        return script;
    }

    [Theory]
    [InlineData(">&- 2>&-")]
    [InlineData("<&- >&- 2>&-")]
    [InlineData("2>&-")]
    [InlineData(">/dev/full 2>&1")]
    [InlineData(">/dev/full 2>/dev/full")]
    public void Output_closed_or_to_a_full_disk_never_ends_the_game_however_many_errors_it_tells(string redirect)
    {
        SkipWithoutDisplay();
        var script = NewGameScript();
        // Every save of the game fails (a folder is where the session goes), and each failure is told on the console.
        Directory.CreateDirectory(Path.Combine(Data, "session.json", "inside"));
        using var p = StartWrapped(["/bin/sh", "-c", "exec \"$@\" " + redirect, "sh"], "--script", script, "--frames", "150");
        var (code, output) = Finish(p);

        Assert.True(code == 0, "exit code " + code + ": " + output);
        Assert.Contains("could not save", File.ReadAllText(Path.Combine(Data, "console.log")), StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("Launch").GetInt32());
    }

    [Fact]
    public void A_signal_with_a_stalled_disk_ends_the_game_within_the_exits_ten_seconds()
    {
        SkipWithoutDisplay();
        Assert.SkipUnless(File.Exists("/usr/bin/strace"), "strace is not installed");
        var script = NewGameScript();

        // Every flush to disk hangs for 30 s: the first save is stuck, the saves after it wait.
        var trace = Path.Combine(dir_, "trace");
        using var p = StartWrapped(["/usr/bin/strace", "-f", "-qq", "-tt", "-o", trace, "-e", "trace=fsync,exit_group", "-e", "inject=fsync:delay_enter=30000000"], "--script", script);
        // The first save is under way (its flush is what hangs); the game starts meanwhile, its saves queued.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Directory.GetFiles(Data, "*.tmp").Length == 0)
        {
            Assert.False(p.HasExited, "the program ended early");
            Assert.True(DateTime.UtcNow < deadline, "nothing was ever saved");
            Thread.Sleep(50);
        }

        Thread.Sleep(3000);
        Assert.False(p.HasExited, "the program ended early");
        // To the game itself: strace would take a signal of its own as the end of its tracing.
        var game = int.Parse(File.ReadAllText("/proc/" + p.Id + "/task/" + p.Id + "/children").Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], System.Globalization.CultureInfo.InvariantCulture);
        var signalled = DateTime.Now.TimeOfDay;
        Assert.Equal(0, kill(game, 15));
        var (code, output) = Finish(p, 45);

        // Timed to the game's call to end itself: a thread strace holds in its delay keeps the process a while longer.
        var ended = File.ReadLines(trace).First(l => l.StartsWith(game + " ", StringComparison.Ordinal) && l.Contains("exit_group(", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        var took = TimeSpan.Parse(ended, System.Globalization.CultureInfo.InvariantCulture) - signalled;

        Assert.True(code == 0, "exit code " + code + ": " + output);
        Assert.Contains("still being written after 10 s", output, StringComparison.Ordinal);
        Assert.True(took > TimeSpan.Zero && took < TimeSpan.FromSeconds(12), "the exit took " + took.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    [Fact]
    public void A_script_whose_screenshots_cannot_be_written_fails()
    {
        SkipWithoutDisplay();
        var blocker = Path.Combine(dir_, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var script = Path.Combine(dir_, "shots.txt");
        // Both paths lie below a regular file and cannot be written. The expected count of 2 shows
        // that the script goes on after the first failure.
        File.WriteAllText(script, $"wait 3f\nscreenshot \"{Path.Combine(blocker, "a.png")}\"\nscreenshot \"{Path.Combine(blocker, "b.png")}\"\nquit\n");

        var (code, output) = Run("--script", script);

        Assert.True(code == 1, "exit code " + code + ": " + output);
        Assert.Contains("2 screenshot(s) could not be written", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opening a pipe that has no writer would block for good, so the program must look at the kind
    /// of file before it reads. The second value is the file name and also picks what is planted:
    /// "dir" makes a folder, the others a pipe.
    /// </summary>
    [Theory]
    [InlineData("--script", "fifo", 2, "is not a regular file")]
    [InlineData("--font", "fifo", 2, "is not a regular file")]
    [InlineData("--screenshot", "fifo.png", 2, "is not a regular file")]
    [InlineData("--script", "dir", 2, "is not a regular file")]
    public void A_pipe_or_folder_given_as_a_file_is_a_clear_error_at_once(string option, string kind, int expected, string message)
    {
        var path = Path.Combine(dir_, kind);
        Hostile.Plant(path, kind == "dir" ? "dir" : "fifo");

        var (code, output) = Run(option, path);

        Assert.True(code == expected, "exit code " + code + ": " + output);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_error_on_a_huge_word_repeats_only_its_start()
    {
        // Five million nines and the x make a word of 5,000,001 characters; the message gives that
        // length but quotes only the beginning.
        var e = Assert.Throws<ScriptParseException>(() => AutomationScript.Parse("wait " + new string('9', 5_000_000) + "x"));
        Assert.InRange(e.Message.Length, 1, 300);
        Assert.Contains("(5000001 characters)", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        // The line holds a hexadecimal mask in which bit n - 1 stands for signal n: signal 2 is
        // tested with 1 << 1, so a mask ending in 2 means it is ignored. A missing or unreadable
        // line counts as not ignored.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null
            && ulong.TryParse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, which is why callers assert 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
