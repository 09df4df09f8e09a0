/*
 * Runs install.sh through /bin/sh and judges it by what it prints and leaves on disk. A test
 * builds a package with MakePackage, points HOME at a folder beside it with Install, then reads
 * the files under .local and, after a good install, starts the installed program. The version goes
 * into the program, the library and the font, so their contents tell which package a copy came
 * from. Where nothing may change, a Tree listing taken before the run is compared with one taken
 * after it. Packages and homes share dir_, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Runtime.Versioning;
using System.Text;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// The Linux package's install.sh, run on an unpacked package whose program is a stand-in script, into
/// a home folder of the test's own.
/// </summary>
[UnsupportedOSPlatform("windows")]
[Trait("Category", "Packaging")]
public sealed class InstallScriptTests : IDisposable
{
    private readonly string dir_ = Directory.CreateTempSubdirectory("am-install-").FullName;

    public void Dispose() => Directory.Delete(dir_, true);

    /// <summary>
    /// Has to come before MakePackage, which sets a Unix file mode and would throw on Windows; the
    /// class's platform attribute informs the analyzer only and skips nothing.
    /// </summary>
    private static void SkipWithoutShell() => Assert.SkipWhen(OperatingSystem.IsWindows(), "install.sh is for Linux");

    private const string Id = "io.github.arrowmerge.ArrowMerge";

    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>An unpacked package laid out as tools/package.sh lays it, with a program that prints a version.</summary>
    private string MakePackage(string version)
    {
        // One call per version in a test: File.Copy does not overwrite, so a second call with the
        // same version would throw.
        string package = Path.Combine(dir_, "ArrowMerge-" + version);
        Directory.CreateDirectory(Path.Combine(package, "setup", "icons"));
        File.Copy(RepositoryFiles.PathOf("tools/packaging/linux/install.sh"), Path.Combine(package, "install.sh"));
        File.Copy(RepositoryFiles.PathOf("tools/packaging/linux/README.txt"), Path.Combine(package, "README.txt"));
        foreach (string file in new[] { Id + ".desktop", Id + ".metainfo.xml" })
        {
            File.Copy(RepositoryFiles.PathOf("tools/packaging/linux/" + file), Path.Combine(package, "setup", file));
        }

        foreach (int size in IconSizes)
        {
            File.Copy(RepositoryFiles.PathOf($"src/Desktop/icon/icon-{size}.png"), Path.Combine(package, "setup", "icons", $"{size}.png"));
        }
        File.Copy(RepositoryFiles.PathOf("src/Desktop/icon/arrowmerge.svg"), Path.Combine(package, "setup", "icons", "scalable.svg"));
        Directory.CreateDirectory(Path.Combine(package, "fonts"));
        File.WriteAllText(Path.Combine(package, "fonts", "Sans.ttf"), "font " + version);

        string program = Path.Combine(package, "ArrowMerge");
        File.WriteAllText(program, $"#!/bin/sh\necho {version}\n");
        // A newly written file has no execute bit, so the mode is set by hand: 0701, all rights
        // for the owner, execute for others, nothing for the group.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        File.WriteAllText(Path.Combine(package, "libnative.so"), "native " + version);
        return package;
    }

    /// <summary>
    /// HOME decides where the script installs, so each run stays in the folder the test then reads.
    /// The script is an argument of /bin/sh, so its own execute bit does not matter.
    /// </summary>
    private static (int ExitCode, string Output) Install(string package, string home, params string[] args) =>
        ProcessRunner.Run("/bin/sh", [Path.Combine(package, "install.sh"), .. args],
            new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" });

    /// <summary>The program an Exec line starts, undoing the desktop file's escapes and the launcher's quoting.</summary>
    private static string ExecProgram(string desktopFile)
    {
        string value = File.ReadAllLines(desktopFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The two layers come off in reverse order of writing, the file's first. A $ in the path
        // stands in the file behind two backslashes, behind one after this line, and alone after
        // the loop below; a backslash goes from four to two to one.
        value = value.Replace(@"\\", "\\", StringComparison.Ordinal); // the file's own escape of a backslash
        if (value.StartsWith('"'))
        {
            Assert.EndsWith("\"", value, StringComparison.Ordinal);
            var unquoted = new StringBuilder();
            for (int i = 1; i < value.Length - 1; i++)
            {
                // A backslash is dropped only before one of the four characters the quoting
                // escapes, and the character after it is then taken as it is, so a pair yields one
                // backslash and does not start another escape. The second bound keeps the closing
                // quote from counting as escaped.
                if (value[i] == '\\' && i + 1 < value.Length - 1 && "\"`$\\".Contains(value[i + 1], StringComparison.Ordinal))
                {
                    i++;
                }

                unquoted.Append(value[i]);
            }
            value = unquoted.ToString();
        }
        else
        {
            // Without quotes a space would end the program's path and begin an argument.
            Assert.DoesNotContain(" ", value, StringComparison.Ordinal);
        }
        // A single % starts a field code in an Exec line, so a literal one is doubled: 100%% gives
        // 100%.
        return value.Replace("%%", "%", StringComparison.Ordinal);
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with 8 signature bytes, then the IHDR chunk's length and type at 4 bytes
        // each, so the width is at 16 and the height at 20, both big-endian. A file shorter than
        // 24 bytes throws.
        byte[] head = File.ReadAllBytes(path).AsSpan(0, 24).ToArray();
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>
    /// The names climb from a plain one, to a space that needs quoting, to one holding each
    /// character ExecProgram has to unescape: $, backtick, double quote, % and backslash.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("my home")]
    [InlineData("odd $HOME `x` \"q\" 100% \\")]
    public void Install_puts_the_program_its_launcher_and_icons_under_local_and_the_launcher_starts_the_installed_copy(string homeName)
    {
        SkipWithoutShell();
        string package = MakePackage("1.2.3");
        string home = Path.Combine(dir_, homeName);
        Directory.CreateDirectory(home);

        var (code, output) = Install(package, home);
        Assert.True(code == 0, output);
        Assert.Contains("ArrowMerge 1.2.3 installed", output, StringComparison.Ordinal);

        string share = Path.Combine(home, ".local", "share");
        string app = Path.Combine(share, "arrowmerge");
        Assert.Equal("native 1.2.3", File.ReadAllText(Path.Combine(app, "libnative.so")));
        Assert.Equal("font 1.2.3", File.ReadAllText(Path.Combine(app, "fonts", "Sans.ttf")));
        Assert.False(File.Exists(Path.Combine(app, "install.sh")), "the installer went into the install");
        string desktop = Path.Combine(share, "applications", Id + ".desktop");
        string[] lines = File.ReadAllLines(desktop);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Icon=" + Id, lines);
        Assert.Contains("Type=Application", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
        Assert.Contains("StartupWMClass=ArrowMerge", lines); // the window's class, so the task bar shows this launcher's icon

        string program = ExecProgram(desktop);
        // The expected path holds the raw home name, so an escape missed or doubled by the script
        // shows up here; the runs below then prove that the file starts.
        Assert.Equal(Path.Combine(app, "ArrowMerge"), program);
        Assert.Equal((0, "1.2.3\n"), ProcessRunner.Run(program));
        Assert.Equal((0, "1.2.3\n"), ProcessRunner.Run(Path.Combine(home, ".local", "bin", "arrowmerge")));

        foreach (int size in IconSizes)
        {
            // The size is read from the image itself, so a 64 pixel icon put in the 48x48 folder
            // fails although its name is right.
            Assert.Equal((size, size), PngSize(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png")));
        }
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", Id + ".svg")));
        Assert.True(File.Exists(Path.Combine(share, "metainfo", Id + ".metainfo.xml")));
    }

    /// <summary>Every file and folder under a folder, relative to it.</summary>
    private static string[] Tree(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal)];

    /// <summary>The home folders an install meets: an empty one, and one whose menus and icons were there before (with an entry of another program).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Installing_again_replaces_the_old_copy_and_uninstall_leaves_the_home_as_it_was_but_for_the_players_data(bool menusThereBefore)
    {
        SkipWithoutShell();
        string home = Path.Combine(dir_, "home");
        string data = Path.Combine(home, ".config", "ArrowMerge");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1}");
        string share = Path.Combine(home, ".local", "share");
        if (menusThereBefore)
        {
            // These folders belong to the home, not to the install, so they have to outlive the
            // uninstall, even the ones that end up empty.
            Directory.CreateDirectory(Path.Combine(share, "applications"));
            File.WriteAllText(Path.Combine(share, "applications", "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
            Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", "48x48", "apps"));
            Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        }
        string[] before = Tree(home);

        Assert.Equal(0, Install(MakePackage("1.0.0"), home).ExitCode);
        string newer = MakePackage("1.1.0");
        var (code, output) = Install(newer, home);
        Assert.True(code == 0, output);
        Assert.Equal((0, "1.1.0\n"), ProcessRunner.Run(Path.Combine(home, ".local", "bin", "arrowmerge")));
        Assert.Equal("native 1.1.0", File.ReadAllText(Path.Combine(share, "arrowmerge", "libnative.so")));
        Assert.False(Directory.Exists(Path.Combine(share, "arrowmerge.new")), "the staging copy was left behind");

        (code, output) = Install(newer, home, "--uninstall");
        Assert.True(code == 0, output);
        // Not a file or folder more than before: no empty icon folders, no ~/.local/bin it made, no menu cache
        // beside no menu entry (where another program's entry stays, its cache may stay too).
        string[] after = Tree(home);
        if (menusThereBefore)
        {
            // The cache is taken out of the later listing alone, as the setup above never writes
            // one. In the other case it is not filtered, so a cache left behind fails the
            // comparison.
            after = [.. after.Where(p => p != Path.Combine(".local", "share", "applications", "mimeinfo.cache"))];
        }
        Assert.Equal(before, after);
        // Tree compares names only, so the contents need their own check.
        Assert.Equal("{\"Edu\":1}", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    /// <summary>A line break in the home path would split the menu entry's Exec line: refused before the old install is touched.</summary>
    [Fact]
    public void Install_into_a_home_with_a_line_break_in_its_path_refuses_and_leaves_the_old_install_as_it_was()
    {
        SkipWithoutShell();
        string home = Path.Combine(dir_, "two\nlines");
        Directory.CreateDirectory(home);
        string app = Path.Combine(home, ".local", "share", "arrowmerge");
        Directory.CreateDirectory(app);
        File.WriteAllText(Path.Combine(app, "ArrowMerge"), "old");
        string[] before = Tree(home);
        string package = MakePackage("1.0.0");

        // Both modes have to refuse, and since neither may change anything they can share one home
        // and package.
        foreach (string[] args in new[] { Array.Empty<string>(), ["--uninstall"] })
        {
            var (code, output) = Install(package, home, args);
            Assert.Equal(1, code);
            Assert.Contains("line break", output, StringComparison.Ordinal);
            Assert.Equal(before, Tree(home));
            Assert.Equal("old", File.ReadAllText(Path.Combine(app, "ArrowMerge")));
        }
    }

    [Fact]
    public void Install_from_a_folder_without_the_program_stops_and_says_where_to_run_it()
    {
        SkipWithoutShell();
        string package = MakePackage("1.0.0");
        File.Delete(Path.Combine(package, "ArrowMerge"));
        string home = Path.Combine(dir_, "home");
        Directory.CreateDirectory(home);

        var (code, output) = Install(package, home);
        Assert.Equal(1, code);
        Assert.Contains("unpacked ArrowMerge folder", output, StringComparison.Ordinal);
        // The home began empty, so a missing .local shows that the script stopped before it
        // created its folders there.
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }
}
