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

    private static void SkipWithoutShell() => Assert.SkipWhen(OperatingSystem.IsWindows(), "install.sh is for Linux");

    /// <summary>An unpacked package laid out as tools/package.sh lays it, with a program that prints a version.</summary>
    private string MakePackage(string version)
    {
        string package = Path.Combine(dir_, "ArrowMerge-" + version);
        Directory.CreateDirectory(Path.Combine(package, "icons"));
        foreach (string file in new[] { "install.sh", "arrowmerge.desktop" })
        {
            File.Copy(RepositoryFiles.PathOf("tools/packaging/linux/" + file), Path.Combine(package, file));
        }

        foreach (int size in new[] { 48, 128, 256 })
        {
            File.Copy(RepositoryFiles.PathOf($"src/Desktop/icon/icon-{size}.png"), Path.Combine(package, "icons", $"arrowmerge-{size}.png"));
        }

        string program = Path.Combine(package, "ArrowMerge");
        File.WriteAllText(program, $"#!/bin/sh\necho {version}\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute);
        File.WriteAllText(Path.Combine(package, "libraylib.so"), "native " + version);
        return package;
    }

    private static (int ExitCode, string Output) Install(string package, string home, params string[] args) =>
        ProcessRunner.Run("/bin/sh", [Path.Combine(package, "install.sh"), .. args],
            new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" });

    /// <summary>The program an Exec line starts, undoing the desktop file's escapes and the launcher's quoting.</summary>
    private static string ExecProgram(string desktopFile)
    {
        string value = File.ReadAllLines(desktopFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        value = value.Replace(@"\\", "\\", StringComparison.Ordinal); // the file's own escape of a backslash
        if (value.StartsWith('"'))
        {
            Assert.EndsWith("\"", value, StringComparison.Ordinal);
            var unquoted = new StringBuilder();
            for (int i = 1; i < value.Length - 1; i++)
            {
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
            Assert.DoesNotContain(" ", value, StringComparison.Ordinal);
        }
        return value.Replace("%%", "%", StringComparison.Ordinal);
    }

    private static (int Width, int Height) PngSize(string path)
    {
        byte[] head = File.ReadAllBytes(path).AsSpan(0, 24).ToArray();
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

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
        Assert.Equal("native 1.2.3", File.ReadAllText(Path.Combine(app, "libraylib.so")));
        string desktop = Path.Combine(share, "applications", "arrowmerge.desktop");
        string[] lines = File.ReadAllLines(desktop);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Icon=arrowmerge", lines);
        Assert.Contains("Type=Application", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
        Assert.Contains("StartupWMClass=ArrowMerge", lines); // the window's class, so the task bar shows this launcher's icon

        string program = ExecProgram(desktop);
        Assert.Equal(Path.Combine(app, "ArrowMerge"), program);
        Assert.Equal((0, "1.2.3\n"), ProcessRunner.Run(program));
        Assert.Equal((0, "1.2.3\n"), ProcessRunner.Run(Path.Combine(home, ".local", "bin", "arrowmerge")));

        foreach (int size in new[] { 48, 128, 256 })
        {
            Assert.Equal((size, size), PngSize(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "arrowmerge.png")));
        }
    }

    [Fact]
    public void Installing_again_replaces_the_old_copy_and_uninstall_removes_everything_but_the_players_data()
    {
        SkipWithoutShell();
        string home = Path.Combine(dir_, "home");
        string data = Path.Combine(home, ".config", "ArrowMerge");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1}");
        string share = Path.Combine(home, ".local", "share");

        Assert.Equal(0, Install(MakePackage("1.0.0"), home).ExitCode);
        string newer = MakePackage("1.1.0");
        var (code, output) = Install(newer, home);
        Assert.True(code == 0, output);
        Assert.Equal((0, "1.1.0\n"), ProcessRunner.Run(Path.Combine(home, ".local", "bin", "arrowmerge")));
        Assert.Equal("native 1.1.0", File.ReadAllText(Path.Combine(share, "arrowmerge", "libraylib.so")));
        Assert.False(Directory.Exists(Path.Combine(share, "arrowmerge.new")), "the staging copy was left behind");

        (code, output) = Install(newer, home, "--uninstall");
        Assert.True(code == 0, output);
        Assert.False(Directory.Exists(Path.Combine(share, "arrowmerge")));
        Assert.False(File.Exists(Path.Combine(share, "applications", "arrowmerge.desktop")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "arrowmerge")));
        Assert.Empty(Directory.GetFiles(Path.Combine(share, "icons"), "arrowmerge.png", SearchOption.AllDirectories));
        Assert.Equal("{\"Edu\":1}", File.ReadAllText(Path.Combine(data, "prefs.json")));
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
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }
}
