using System.Diagnostics;
using System.Text.Json;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The headless runner, as its own process, is killed (SIGKILL) at random moments of play and started again
/// on the same data folder, over and over: every file it leaves is whole, the next start reports nothing,
/// and the launch count and the coins never go backwards.
/// </summary>
[Trait("Category", "Slow")]
public sealed class KillTests
{
    private const int Folders = 5;

    /// <summary>
    /// The suite runs the short version; ARROWMERGE_RELIABILITY_SCALE=N runs N times as many kills and rounds
    /// (bench/README.md gives the figures of a long run).
    /// </summary>
    private static readonly int Scale = int.TryParse(Environment.GetEnvironmentVariable("ARROWMERGE_RELIABILITY_SCALE"), out var s) && s > 1 ? s : 1;

    private static readonly int KillsPerFolder = 40 * Scale;

    [Fact]
    public async Task Killed_at_random_moments_the_game_never_loses_or_damages_its_data()
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");
        Assert.True(File.Exists(runner), "the runner is built next to the tests: " + runner);

        // Separate folders in parallel keep the wall time short; each folder sees its own run of kills.
        var dirs = Enumerable.Range(0, Folders).Select(_ => new TempDataDir()).ToList();
        try
        {
            var results = await Task.WhenAll(dirs.Select((d, i) => Task.Run(() => KillOverAndOver(runner, d.Path, 1000 * (i + 1)))));
            Assert.All(results, r => Assert.True(r.Moves > 0, "no move was ever completed"));

            // Most kills must land in play rather than during start-up, or the test proves little.
            Assert.True(results.Sum(r => r.KilledInPlay) > Folders * KillsPerFolder / 2, "kills in play: " + results.Sum(r => r.KilledInPlay));
            Console.WriteLine("kills in play: " + results.Sum(r => r.KilledInPlay) + " of " + (Folders * KillsPerFolder) + "; moves " + results.Sum(r => r.Moves));
        }
        finally
        {
            dirs.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public async Task Several_copies_started_together_on_one_folder_leave_it_to_one_and_lose_nothing()
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");
        using var dir = new TempDataDir();
        var random = new Random(77);
        var launch = 0;
        var coins = 0;
        var played = 0;
        for (var round = 0; round < SharedRounds; round++)
        {
            // Three copies at once, each killed at its own moment; the last round lets them finish.
            var last = round == SharedRounds - 1;
            var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(i =>
            {
                var killAfter = last ? (int?)null : random.Next(200, 700);
                return Task.Run(() => Run(runner, dir.Path, (round * 10) + i, last ? 5 : 1_000_000, killAfter));
            }));
            var output = string.Join("\n---\n", runs.Select(r => string.Join("\n", r.Lines)));
            var playing = runs.Count(r => r.Lines.Any(l => l.StartsWith("start ", StringComparison.Ordinal)));
            Assert.True(playing <= 1, "two copies played on one folder:\n" + output);
            Assert.All(runs.Where(r => !r.Lines.Any(l => l.StartsWith("start ", StringComparison.Ordinal)) && r.Lines.Count > 0), r =>
                Assert.Contains(r.Lines, l => l.StartsWith("already running", StringComparison.Ordinal)));
            Assert.False(runs.Any(r => r.Lines.Any(l => l.StartsWith("reported ", StringComparison.Ordinal))), "a run reported errors:\n" + output);
            played += runs.Sum(r => r.Lines.Count(l => l.StartsWith("move ", StringComparison.Ordinal)));

            var (newLaunch, newCoins) = CheckFiles(dir.Path, output);
            Assert.True(newLaunch >= launch, "the launch count went back from " + launch + " to " + newLaunch);
            Assert.True(newCoins >= coins, "the coins went back from " + coins + " to " + newCoins);
            launch = newLaunch;
            coins = newCoins;

            // A kill may leave this run's temporary file; the next holder of the folder clears it.
            Assert.InRange(Directory.GetFiles(dir.Path, "*.tmp").Length, 0, 2);
        }

        Assert.True(played > 0, "no move was ever completed");
        Console.WriteLine("shared folder: " + SharedRounds + " rounds of 3 copies, launch count " + launch + ", moves " + played);
    }

    private static readonly int SharedRounds = 12 * Scale;

    private static (int Moves, int KilledInPlay) KillOverAndOver(string runner, string dir, int seed)
    {
        var random = new Random(seed);
        var launch = 0;
        var coins = 0;
        var moves = 0;
        var killedInPlay = 0;
        for (var kill = 0; kill <= KillsPerFolder; kill++)
        {
            var last = kill == KillsPerFolder;
            // Most kills land in play, counted from its first line; one in four anywhere from the launch on.
            var inPlay = random.Next(4) != 0;
            var (lines, exited) = Run(runner, dir, seed + kill, last ? 5 : 1_000_000, last ? null : inPlay ? random.Next(0, 350) : random.Next(100, 700), inPlay);
            var output = string.Join("\n", lines);
            // Atomic writes leave nothing for a start to complain about: not even a cleanly reported bad file.
            Assert.False(lines.Any(l => l.StartsWith("reported ", StringComparison.Ordinal)), "a run reported errors:\n" + output);
            var played = lines.Count(l => l.StartsWith("move ", StringComparison.Ordinal));
            moves += played;
            killedInPlay += !last && played > 0 ? 1 : 0;
            if (last)
            {
                Assert.True(exited, "the last run did not finish:\n" + output);
                Assert.Contains(lines, l => l.StartsWith("done", StringComparison.Ordinal));
            }

            var (newLaunch, newCoins) = CheckFiles(dir, output);
            Assert.True(newLaunch >= launch, "the launch count went back from " + launch + " to " + newLaunch);
            Assert.True(newCoins >= coins, "the coins went back from " + coins + " to " + newCoins);
            launch = newLaunch;
            coins = newCoins;
        }

        return (moves, killedInPlay);
    }

    /// <summary>The store, the session and the waiting block as a new start would find them: whole documents, or none.</summary>
    private static (int Launch, int Coins) CheckFiles(string dir, string output)
    {
        var launch = 0;
        var coins = 0;
        var store = Path.Combine(dir, "prefs.json");
        if (File.Exists(store))
        {
            using var doc = ParseWhole(store, output);
            launch = doc.RootElement.TryGetProperty("Launch", out var l) ? l.GetInt32() : 0;
            coins = doc.RootElement.TryGetProperty("CoinBallance", out var c) ? c.GetInt32() : 0;
        }

        var session = Path.Combine(dir, "session.json");
        if (File.Exists(session))
        {
            var (verdict, _) = SessionDocument.Expect(File.ReadAllText(session), HostileDocuments.Width, HostileDocuments.Height);
            Assert.True(verdict == SessionDocument.Verdict.Clean, "a damaged session was left: " + File.ReadAllText(session) + "\n" + output);
        }

        var waiting = Path.Combine(dir, "waiting-block.json");
        if (File.Exists(waiting))
        {
            ParseWhole(waiting, output).Dispose();
        }

        return (launch, coins);
    }

    private static JsonDocument ParseWhole(string path, string output)
    {
        var text = File.ReadAllText(path);
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Assert.Fail("a damaged file was left: " + path + " (" + e.Message + "): " + text + "\n" + output);
            throw;
        }
    }

    /// <summary>
    /// One run of the runner; killed after the given milliseconds, counted from the start of the process or, with
    /// <paramref name="fromPlay"/>, from its first line of play (so a loaded machine's slow start-ups do not
    /// move the kills out of play), or left to finish.
    /// </summary>
    private static (List<string> Lines, bool Exited) Run(string runner, string dir, int seed, int moves, int? killAfterMs, bool fromPlay = false)
    {
        using var playing = new ManualResetEventSlim();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { runner, "--data-dir", dir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--moves", moves.ToString(System.Globalization.CultureInfo.InvariantCulture), "--boosts", "0" })
        {
            info.ArgumentList.Add(a);
        }

        var lines = new List<string>();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }

                if (e.Data.StartsWith("start ", StringComparison.Ordinal))
                {
                    playing.Set();
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (lines)
                {
                    lines.Add("stderr: " + e.Data);
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited;
        if (killAfterMs is { } ms)
        {
            if (fromPlay)
            {
                var waited = Stopwatch.StartNew();
                while (!playing.Wait(20) && !p.HasExited && waited.ElapsedMilliseconds < 30_000)
                {
                }
            }

            exited = p.WaitForExit(ms);
            if (!exited)
            {
                // Process.Kill is SIGKILL on Unix: no handler, no flush, no goodbye.
                p.Kill();
            }

            p.WaitForExit();
        }
        else
        {
            exited = p.WaitForExit(60_000);
            if (!exited)
            {
                p.Kill();
            }

            p.WaitForExit();
            exited = exited && p.ExitCode == 0;
        }

        lock (lines)
        {
            return ([.. lines], exited);
        }
    }
}
