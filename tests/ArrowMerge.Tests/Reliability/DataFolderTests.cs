/*
 * Checks what the game does when its data folder cannot be made or disappears, and in which folder
 * each file lands. The tests of folder choice go through RunWithHome, which starts the headless
 * runner as a child process, because the choice hangs on environment variables and the command
 * line, and judge it by exit code, output and the files left behind. The other tests drive a
 * ReliableGame inside the test process, where the board, the coins and the reported errors can be
 * inspected after each move. Each test works in or beside its own temporary folder, so none
 * depends on another's files.
 */
using System.Diagnostics;
using ArrowMerge.Game;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// A data folder that cannot be created or stops taking writes: a clear message, and the game plays on. The
/// folders by their roles: saves and settings in the application-data folder, logs where the system keeps logs,
/// everything in one folder when one is given.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>The runner's exit code and output, started with no folder of its own and this environment.</summary>
    private static (int Code, string Output) RunWithHome(IReadOnlyDictionary<string, string?> environment, string? dataDir = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll"));
        // Without a dataDir the option is left out altogether, so the runner has to work out its
        // folders from the environment.
        foreach (var a in (dataDir == null ? [] : new[] { "--data-dir", dataDir }).Concat(["--moves", "3", "--boosts", "0"]))
        {
            info.ArgumentList.Add(a);
        }

        // The child inherits the environment of the test process, and a value set on the
        // developer's machine would move the folders. This must come before the next loop, which
        // may set the same names on purpose.
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", GameBootstrap.DATA_DIR_VARIABLE })
        {
            info.Environment.Remove(name);
        }

        foreach (var (name, value) in environment)
        {
            // A null value means the variable is absent for the child, which differs from setting
            // it to some text.
            if (value == null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using var p = Process.Start(info)!;
        // Both pipes are drained at once: if stderr waited its turn, a runner that filled it would
        // block, and stdout would never reach its end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the runner hung");
        return (p.ExitCode, output + err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// None of these homes can take a new folder, even for root: the first is a device, the others
    /// lie in the kernel's proc file system.
    /// </summary>
    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/proc")]
    [InlineData("/proc/self/none")]
    public void A_home_where_no_folder_can_be_made_plays_without_saving_and_says_so(string home)
    {
        var (code, output) = RunWithHome(new Dictionary<string, string?> { ["HOME"] = home });
        Assert.True(code == 0, "exit code " + code + ": " + output);
        Assert.Contains("is not writable", output, StringComparison.Ordinal);
        Assert.Contains("will not be saved", output, StringComparison.Ordinal);
        Assert.Contains("done", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Logs_go_to_the_state_folder_and_stay_in_a_folder_given_on_the_command_line_or_by_the_variable(bool stateVariable, bool dataVariable)
    {
        using var home = new TempDataDir();
        var state = Path.Combine(home.Path, "elsewhere", "state");
        var given = Path.Combine(home.Path, "one-folder");
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path };
        if (stateVariable)
        {
            environment["XDG_STATE_HOME"] = state;
        }

        if (dataVariable)
        {
            environment[GameBootstrap.DATA_DIR_VARIABLE] = given;
        }

        // The second run starts with the folders and files of the first already there and has to
        // end just as well.
        for (var run = 0; run < 2; run++)
        {
            var (code, output) = RunWithHome(environment);
            Assert.True(code == 0, "exit code " + code + ": " + output);
        }

        // With only HOME set, saves go to .config and logs to .local/state, each in a subfolder
        // named after the game. XDG_STATE_HOME replaces .local/state but keeps that subfolder; the
        // data variable is used as it stands, for both.
        var data = dataVariable ? given : Path.Combine(home.Path, ".config", GameBootstrap.GAME_NAME);
        var logs = dataVariable ? given : Path.Combine(stateVariable ? state : Path.Combine(home.Path, ".local", "state"), GameBootstrap.GAME_NAME);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "session.json")));
        Assert.Contains("[MenuController]", File.ReadAllText(Path.Combine(logs, "breadcrumbs.log")), StringComparison.Ordinal);
        if (!dataVariable)
        {
            Assert.False(File.Exists(Path.Combine(data, "breadcrumbs.log")), "the log was kept with the saves");
            Assert.False(Directory.Exists(Path.Combine(data, "reports")));
        }

        // The command line's folder holds everything too.
        var (_, _) = RunWithHome(environment, given);
        Assert.True(File.Exists(Path.Combine(given, "breadcrumbs.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_announced_and_the_game_plays_without_saving()
    {
        using var dir = new TempDataDir();
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A path below a regular file cannot be created whatever the user's rights, so this also
        // holds when the tests run as root.
        var data = Path.Combine(blocker, "ArrowMerge");

        for (var launch = 0; launch < 2; launch++)
        {
            using var game = new ReliableGame(data, seed: 3 + launch);
            Assert.Single(Platform.Services.Console.Lines, l => l.Contains("Data folder " + data + " is not writable", StringComparison.Ordinal) && l.Contains("will not be saved", StringComparison.Ordinal));

            // Nothing was saved by the first launch, so there is nothing to continue.
            Assert.False(game.Bot.EnterGame());
            for (var move = 0; move < 30; move++)
            {
                game.Bot.PlayMove();
                game.AssertBoardSound();
            }

            Assert.Empty(game.Reported);
            Assert.False(Directory.Exists(data));
        }
    }

    [Fact]
    public void A_data_folder_that_goes_away_during_play_is_reported_and_the_game_plays_on()
    {
        using var dir = new TempDataDir();
        var data = Path.Combine(dir.Path, "data");
        using var game = new ReliableGame(data);
        game.Bot.EnterGame();
        game.Bot.PlayMove();
        // Proves that saving worked until now, so the errors expected below come from the folder's
        // loss.
        Assert.True(File.Exists(game.SessionPath));

        // Deleting alone would let a save create the folder again; a file of the same name blocks
        // that.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        for (var move = 0; move < 10; move++)
        {
            game.Bot.PlayMove();
            game.AssertBoardSound();
        }

        // Failed saves are expected in Reported here, so the list cannot be required to be empty
        // as in the test above.
        game.AssertNoFaultSince(0);
        Assert.Contains(game.Reported, e => e.Message.StartsWith("[Repository] could not save", StringComparison.Ordinal));
        var coins = GameState.CoinsBallance();
        // Changing the coins makes the settings store write too, and fail separately from the
        // session. The new balance must still hold in memory.
        GameState.IncreaseBallance(10);
        Assert.Contains(game.Reported, e => e.Message.StartsWith("[KeyValueStore] could not save", StringComparison.Ordinal));
        Assert.Equal(coins + 10, GameState.CoinsBallance());
        Assert.True(GameState.Loaded());
    }
}
