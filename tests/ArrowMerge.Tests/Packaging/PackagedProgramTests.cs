using System.Globalization;
using System.Runtime.Versioning;
using ArrowMerge.Game;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// The Linux packages that tools/package.sh built, named by ARROWMERGE_PACKAGE, one path or several joined by
/// ':' (.ci/run names the Native AOT tarball, the ReadyToRun one and the .deb; skipped without it): a tarball
/// installed by its install.sh into a home folder of the test's own, the .deb unpacked into a throwaway root;
/// each started from its menu entry with no .NET on PATH and no DOTNET_ variable, from an install folder it
/// cannot write to, and played next to the build the tests run with.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Trait("Category", "Packaging")]
public sealed class PackagedProgramTests : IDisposable
{
    public const string PackageVariable = "ARROWMERGE_PACKAGE";

    // Nobody: the user the package runs as when the tests run as root, for whom a missing write bit means nothing.
    private const int Nobody = 65534;

    private readonly string dir_ = Directory.CreateTempSubdirectory("am-package-").FullName;

    public void Dispose()
    {
        // A developer's run cannot delete what it made read-only until it may write there again.
        _ = ProcessRunner.Run("chmod", "-R", "u+w", dir_);
        Directory.Delete(dir_, true);
    }

    private static readonly bool IsRoot = Environment.UserName == "root";

    public static TheoryData<string> Packages() => PackageArchives.From(PackageVariable);

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_linux_package_installs_and_plays_its_first_move_like_the_build_from_a_read_only_folder_with_a_clean_environment(string archive)
    {
        Assert.SkipWhen(archive.Length == 0, $"no package ({PackageVariable} names one that tools/package.sh built)");
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        Assert.True(File.Exists(archive), $"{PackageVariable} names '{archive}', which does not exist");
        bool deb = archive.EndsWith(".deb", StringComparison.Ordinal);
        Assert.Equal(deb ? $"arrowmerge_{RepositoryFiles.Version}_amd64.deb" : $"ArrowMerge-{RepositoryFiles.Version}-linux-x64.tar.gz", Path.GetFileName(archive));

        // Everything the packaged program may touch is under dir_, which the other user has to reach.
        File.SetUnixFileMode(dir_, (UnixFileMode)0b111_101_101);
        string home = Path.Combine(dir_, "home"), shots = Path.Combine(dir_, "shots"), bin = Path.Combine(dir_, "bin");
        foreach (string d in new[] { home, shots, bin })
        {
            Directory.CreateDirectory(d);
        }

        string app, program, unpacked, installed = "";
        if (deb)
        {
            // The .deb's files as dpkg would put them under /, in a root of the test's own.
            unpacked = Path.Combine(dir_, "root");
            Run("dpkg-deb", "-x", archive, unpacked);
            app = Path.Combine(unpacked, "usr", "lib", "arrowmerge");
            string exec = ExecLine(Path.Combine(unpacked, "usr", "share", "applications", Id + ".desktop"));
            Assert.Equal("/usr/games/arrowmerge", exec);
            program = unpacked + exec;
            Assert.Equal(Path.Combine(app, "ArrowMerge"), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(program)!, File.ResolveLinkTarget(program, false)!.ToString())));
            // Every package it says it needs is one this machine has (and so one the program just ran with).
            string depends = Run("dpkg-deb", "-f", archive, "Depends").Trim();
            Assert.Contains("libc6", depends, StringComparison.Ordinal);
            foreach (string package in depends.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                Assert.Contains("install ok installed", Run("dpkg-query", "-W", "-f=${Status}", package.Split(' ')[0]), StringComparison.Ordinal);
            }
        }
        else
        {
            Run("tar", "-C", dir_, "-xzf", archive);
            unpacked = Path.Combine(dir_, $"ArrowMerge-{RepositoryFiles.Version}-linux-x64");
            installed = Run("/bin/sh", [Path.Combine(unpacked, "install.sh")], new() { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" });
            app = Path.Combine(home, ".local", "share", "arrowmerge");
            program = ExecLine(Path.Combine(home, ".local", "share", "applications", Id + ".desktop"));
            Assert.Equal(Path.Combine(app, "ArrowMerge"), program);
            Assert.Contains(RepositoryFiles.Version, installed, StringComparison.Ordinal);
        }

        // The licences go with the program wherever it is put.
        Assert.True(File.Exists(Path.Combine(app, "LICENSE")), "no LICENSE beside the program");
        Assert.Equal(File.ReadAllText(RepositoryFiles.PathOf("THIRD-PARTY-NOTICES.txt")), File.ReadAllText(Path.Combine(app, "THIRD-PARTY-NOTICES.txt")));

        // The install and unpacked folders read-only; the player's home and the pictures writable by the player.
        Run("chmod", "-R", "a-w", app, unpacked);
        string before = Listing(app);
        if (IsRoot)
        {
            Run("chown", "-R", $"{Nobody}:{Nobody}", home, shots);
        }

        // A PATH with only what the game calls (fontconfig's lookup): no dotnet on it, and no DOTNET_ variables.
        File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), "/usr/bin/fc-match");
        var clean = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = bin, ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } xauth)
        {
            string cookie = Path.Combine(dir_, "xauthority");
            File.Copy(xauth, cookie);
            File.SetUnixFileMode(cookie, (UnixFileMode)0b110_100_100);
            clean["XAUTHORITY"] = cookie;
        }

        Assert.Equal(RepositoryFiles.Version + "\n", AsPlayer(program, ["--version"], clean));

        string script = FirstMoveScript(Path.Combine(shots, "package-"));
        AsPlayer(program, ["--script", script, "--seed", "7", "--mute", "--language", "English"], clean);
        string build = Path.Combine(AppContext.BaseDirectory, "ArrowMerge");
        Run(build, ["--script", FirstMoveScript(Path.Combine(shots, "build-")), "--seed", "7", "--mute", "--language", "English",
            "--data-dir", Path.Combine(dir_, "build-data")], null);

        // The data went where the player's data goes, and not a byte went into the install folder.
        string data = Path.Combine(home, ".config", "ArrowMerge");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "no settings in " + data);
        Assert.Contains("\"Launch\":1", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        // The logs go where the system keeps programs' state: ~/.local/state when XDG_STATE_HOME is not set.
        string logs = Path.Combine(home, ".local", "state", "ArrowMerge");
        Assert.True(File.Exists(Path.Combine(logs, "breadcrumbs.log")), "no breadcrumbs in " + logs);
        string reports = Path.Combine(logs, "reports");
        Assert.True(!Directory.Exists(reports) || Directory.GetFiles(reports).Length == 0, "the game reported errors: see " + reports);
        Assert.Equal(before, Listing(app));

        // The same game on screen: the menu (its title floats, so a few pixels move) and the board after the move.
        foreach (string shot in new[] { "menu", "before", "after" })
        {
            int differ = DifferingPixels(Path.Combine(shots, $"package-{shot}.png"), Path.Combine(shots, $"build-{shot}.png"));
            Assert.True(differ < 540 * 960 / 100, $"{shot}: {differ} pixels differ between the package and the build");
        }
        Assert.True(DifferingPixels(Path.Combine(shots, "package-before.png"), Path.Combine(shots, "package-after.png")) > 500,
            "the move changed nothing on the board");
    }

    /// <summary>The menu, New game and the tutorial's first move by pointer, with a picture at each step.</summary>
    private static string FirstMoveScript(string shotPrefix)
    {
        // The first tutorial cell in the default 540x960 window: the board's left edge 41.5 px in, its top
        // 125 px down, a cell step 93 px (as the window tests have it).
        var (x, y) = GameScreen.TutorialFirstMove;
        string target = string.Create(CultureInfo.InvariantCulture, $"{41.5f + (x * 93f) + 42.5f:0},{125f + (y * 93f) + 42.5f:0}");
        string path = shotPrefix + "script.txt";
        File.WriteAllText(path, $"""
            wait 30f
            screenshot "{shotPrefix}menu.png"
            tap NewGameButton
            wait 1.2s
            screenshot "{shotPrefix}before.png"
            drag "ControlBlock(Clone)" to {target} over 0.3s
            wait 1s
            screenshot "{shotPrefix}after.png"
            quit
            """);
        return path;
    }

    /// <summary>Runs the packaged program as the player would: nobody when the tests are root, else the tests' own user.</summary>
    private static string AsPlayer(string program, string[] args, Dictionary<string, string> environment)
    {
        string[] command = IsRoot
            ? ["/usr/bin/setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", program, .. args]
            : [program, .. args];
        var (code, output) = ProcessRunner.Run(command[0], command[1..], environment);
        Assert.True(code == 0, $"{string.Join(' ', command)} exited {code}: {output}");
        return output;
    }

    private static string Run(string program, params string[] args) => Run(program, args, null);

    private static string Run(string program, string[] args, Dictionary<string, string>? environment)
    {
        var (code, output) = ProcessRunner.Run(program, args, environment);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} exited {code}: {output}");
        return output;
    }

    /// <summary>Every file under a folder with its size and time, to see that nothing was written there.</summary>
    private static string Listing(string folder) => string.Join('\n',
        new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .OrderBy(f => f.FullName, StringComparer.Ordinal)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.FullName} {(f as FileInfo)?.Length} {f.LastWriteTimeUtc:O}")));

    private static int DifferingPixels(string a, string b) => Picture.Load(a).DifferingPixels(Picture.Load(b));

    private const string Id = "io.github.arrowmerge.ArrowMerge";

    private static string ExecLine(string desktopFile) =>
        File.ReadAllLines(desktopFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
}
