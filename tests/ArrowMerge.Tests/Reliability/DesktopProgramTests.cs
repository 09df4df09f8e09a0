using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using ArrowMerge.Desktop;
using Raylib_cs;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The desktop program as its own process: a second copy on the same data folder leaves it untouched, a
/// signal ends the game as closing its window does, and hostile command lines get a clear error, never a hang.
/// </summary>
[Trait("Category", "Window")]
public sealed class DesktopProgramTests : IDisposable
{
    private readonly string dir_ = Directory.CreateTempSubdirectory("am-program-").FullName;

    private string Data => Path.Combine(dir_, "data");

    public void Dispose() => Directory.Delete(dir_, true);

    private static void SkipWithoutDisplay() =>
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);

    private Process Start(params string[] args)
    {
        var folder = AppContext.BaseDirectory;
        var apphost = Path.Combine(folder, "ArrowMerge");
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            start.ArgumentList.Add(Path.Combine(folder, "ArrowMerge.dll"));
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
        while (!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("\"Launch\"", StringComparison.Ordinal))
        {
            Assert.False(p.HasExited, "the program ended early");
            Assert.True(DateTime.UtcNow < deadline, "the program never counted its launch");
            Thread.Sleep(50);
        }
    }

    private Dictionary<string, (long, DateTime)> Listing() =>
        Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).ToDictionary(p => p, p => (File.Exists(p) ? new FileInfo(p).Length : -1, File.GetLastWriteTimeUtc(p)));

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_in_its_window_and_writes_nothing()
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
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(AlreadyRunningWindow.Width, image.Width);
            var bright = 0;
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    bright += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            Assert.True(bright > 300, "no message drawn: " + bright);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Assert.Equal(0, kill(first.Id, 15));
        Assert.Equal(0, Finish(first).Code);
    }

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
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Edu\":1}");
        var script = Path.Combine(dir_, "new-game.txt");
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

        Assert.True(code == 0, "exit code " + code + ": " + output);
        // The breadcrumbs of the run were flushed on the way out, and the saved game is whole.
        Assert.Contains("[MenuController]", File.ReadAllText(Path.Combine(Data, "breadcrumbs.log")), StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("HasData").GetInt32());
        using var saved = JsonDocument.Parse(File.ReadAllText(session));
        Assert.Equal(1, saved.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_script_whose_screenshots_cannot_be_written_fails()
    {
        SkipWithoutDisplay();
        var blocker = Path.Combine(dir_, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var script = Path.Combine(dir_, "shots.txt");
        File.WriteAllText(script, $"wait 3f\nscreenshot \"{Path.Combine(blocker, "a.png")}\"\nscreenshot \"{Path.Combine(blocker, "b.png")}\"\nquit\n");

        var (code, output) = Run("--script", script);

        Assert.True(code == 1, "exit code " + code + ": " + output);
        Assert.Contains("2 screenshot(s) could not be written", output, StringComparison.Ordinal);
    }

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
        var e = Assert.Throws<ScriptParseException>(() => AutomationScript.Parse("wait " + new string('9', 5_000_000) + "x"));
        Assert.InRange(e.Message.Length, 1, 300);
        Assert.Contains("(5000001 characters)", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null
            && ulong.TryParse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
