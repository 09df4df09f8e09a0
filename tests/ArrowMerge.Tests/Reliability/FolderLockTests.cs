using System.Diagnostics;
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The lock of the data folder holds when its file is deleted or replaced while the game runs: a second copy is
/// still refused, the holder locks a new file at the name, and a copy that lost the folder stops saving.
/// </summary>
public sealed class FolderLockTests
{
    private static string Runner => Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");

    private static Process StartRunner(string dir, int moves)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Runner, "--data-dir", dir, "--moves", moves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--boosts", "0" })
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static int Launches(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return doc.RootElement.GetProperty("Launch").GetInt32();
    }

    [Fact]
    public async Task A_second_copy_is_refused_after_the_lock_file_was_deleted_and_the_counters_never_go_back()
    {
        using var dir = new TempDataDir();
        using var first = StartRunner(dir.Path, 1_000_000);
        var firstErr = first.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            Assert.StartsWith("start ", first.StandardOutput.ReadLine(), StringComparison.Ordinal);
            Assert.StartsWith("move ", first.StandardOutput.ReadLine(), StringComparison.Ordinal);

            // Read on, so that the holder never waits on a full pipe and keeps saving.
            var draining = first.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var launch = Launches(dir.Path);
            var lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);

            for (var round = 0; round < 2; round++)
            {
                File.Delete(lockFile);
                using var second = StartRunner(dir.Path, 5);
                var output = second.StandardOutput.ReadToEnd() + second.StandardError.ReadToEnd();
                Assert.True(second.WaitForExit(60_000), "the second copy hung");
                Assert.True(second.ExitCode == 3, "exit code " + second.ExitCode + ": " + output);
                Assert.StartsWith("already running", output, StringComparison.Ordinal);
                Assert.Equal(launch, Launches(dir.Path));

                // The holder's next save finds the name empty, or holding the file the second copy made and let
                // go, and locks it: the kernel's list of locks shows the holder on the file now at the name.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (!HoldsLockOn(first.Id, lockFile))
                {
                    Assert.False(first.HasExited, "the holder ended");
                    Assert.True(DateTime.UtcNow < deadline, "the holder never locked the new " + DataFolderLock.FileName);
                    Thread.Sleep(20);
                }
            }

            first.Kill();
            await draining;
        }
        finally
        {
            if (!first.HasExited)
            {
                first.Kill();
            }

            first.WaitForExit();
        }

        Assert.Empty(await firstErr);
    }

    /// <summary>Whether /proc/locks lists a lock of that process on the file now at the path (by its inode).</summary>
    private static bool HoldsLockOn(int pid, string path)
    {
        if (!LinuxFiles.DescribePath(path, followLinks: false, out LinuxFiles.Facts facts, out _))
        {
            return false;
        }

        // "1: FLOCK  ADVISORY  WRITE 1234 08:01:5678 0 EOF": the pid, then major:minor:inode.
        return File.ReadLines("/proc/locks").Any(l =>
        {
            var f = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return f.Length > 5 && f[1] == "FLOCK" && f[4] == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)
                && f[5].EndsWith(":" + facts.Inode.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_holder_whose_lock_file_another_copy_locked_anew_stops_saving_and_says_so()
    {
        using var dir = new TempDataDir();
        using var held = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
        Assert.True(held.Held);
        using var game = new ReliableGame(dir.Path);
        var folder = new DataFolder(dir.Path, held);
        var probe = Path.Combine(dir.Path, "probe.json");
        Assert.True(folder.WriteAllText(probe, "1"));

        // Deleted and locked again by a copy that knows only the file's lock (an earlier version of the game).
        var lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
        File.Delete(lockFile);
        var fd = LinuxFiles.Open(lockFile, LinuxFiles.O_RDWR | LinuxFiles.O_CREAT | LinuxFiles.O_CLOEXEC, out _);
        try
        {
            Assert.True(LinuxFiles.TryLock(fd, out _));
            Assert.False(folder.WriteAllText(probe, "2"));
            Assert.False(folder.WriteAllText(probe, "3"));
            Assert.True(folder.SavesFailing);
            Assert.Equal("1", File.ReadAllText(probe));
            Assert.Single(game.Reported, e => e.Message.Contains("Another copy of the game has locked the data folder", StringComparison.Ordinal));
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }

    [Fact]
    public void A_lock_file_deleted_or_replaced_under_the_holder_is_locked_again_at_its_next_save()
    {
        using var dir = new TempDataDir();
        using var held = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
        var folder = new DataFolder(dir.Path, held);
        var lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
        var probe = Path.Combine(dir.Path, "probe.json");

        File.Delete(lockFile);
        Assert.True(folder.WriteAllText(probe, "1"));
        Assert.True(File.Exists(lockFile));

        File.Delete(lockFile);
        File.WriteAllText(lockFile, string.Empty);
        Assert.True(folder.WriteAllText(probe, "2"));
        Assert.Equal(2, held.Relocked);
        Assert.False(folder.SavesFailing);

        // The file now at the name is the locked one: a second copy finds it taken.
        using var second = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
        Assert.True(second.HeldElsewhere);
    }
}
