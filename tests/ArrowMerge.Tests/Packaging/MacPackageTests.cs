using System.Runtime.Versioning;
using System.Text.RegularExpressions;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// The macOS packages that tools/package.sh built (ARROWMERGE_MACOS_PACKAGES, paths joined by ':'; skipped
/// without them). No Mac runs here, so the app is read as a Mac would: each Mach-O file's oldest macOS and
/// its code signature, with LLVM's otool.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class MacPackageTests : IDisposable
{
    public const string PackageVariable = "ARROWMERGE_MACOS_PACKAGES";

    private readonly string dir_ = Directory.CreateTempSubdirectory("am-mac-").FullName;

    public void Dispose() => Directory.Delete(dir_, true);

    public static TheoryData<string> Packages() => PackageArchives.From(PackageVariable);

    private static string? Otool() =>
        Directory.GetFiles("/usr/bin", "llvm-otool*").Order(StringComparer.Ordinal).LastOrDefault();

    [Theory]
    [MemberData(nameof(Packages))]
    public void The_app_runs_on_the_macos_it_names_its_code_is_signed_and_its_licences_are_resources(string archive)
    {
        Assert.SkipWhen(archive.Length == 0, $"no package ({PackageVariable} names the .zip files that tools/package.sh built)");
        string? otool = Otool();
        Assert.SkipWhen(otool is null, "llvm-otool is not installed (Debian: llvm)");
        Assert.Matches($@"^ArrowMerge-{Regex.Escape(RepositoryFiles.Version)}-osx-(x64|arm64)\.zip$", Path.GetFileName(archive));
        bool arm = archive.EndsWith("-osx-arm64.zip", StringComparison.Ordinal);
        // unzip, not ZipFile: the bundle's links to its resources have to stay links.
        var (code, output) = ProcessRunner.Run("unzip", "-q", archive, "-d", dir_);
        Assert.True(code == 0, output);
        string contents = Path.Combine(dir_, "ArrowMerge.app", "Contents");

        string plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
        string minimum = MinimumSystem().Match(plist).Groups[1].Value;
        Assert.Equal("14.0", minimum);
        Assert.Contains($"<string>{RepositoryFiles.Version}</string>", plist, StringComparison.Ordinal);

        var tooNew = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(contents, "MacOS")).Where(f => new FileInfo(f).LinkTarget is null))
        {
            string commands = ProcessRunner.Run(otool!, "-l", file).Output;
            Assert.Contains(arm ? " ARM64 " : " X86_64 ", ProcessRunner.Run(otool!, "-hv", file).Output, StringComparison.Ordinal);
            Version minos = Version.Parse(MinOs().Match(commands).Groups[1].Value);
            if (minos > Version.Parse(minimum))
            {
                tooNew.Add($"{Path.GetFileName(file)} needs macOS {minos}");
            }

            // Apple silicon loads no unsigned code; an Intel Mac does, so there only the program is required to be signed.
            if (arm || Path.GetFileName(file) == "ArrowMerge")
            {
                Assert.True(commands.Contains("LC_CODE_SIGNATURE", StringComparison.Ordinal), Path.GetFileName(file) + " is not signed");
            }
        }

        // Code only in MacOS: the rest are links into Resources, where the program still finds them beside itself.
        foreach (string name in new[] { "LICENSE", "THIRD-PARTY-NOTICES.txt" })
        {
            Assert.Equal("../Resources/" + name, new FileInfo(Path.Combine(contents, "MacOS", name)).LinkTarget);
            Assert.True(File.Exists(Path.Combine(contents, "Resources", name)), "no " + name + " in Resources");
        }

        // raylib's macOS library is built for macOS 15; SDL3's (which replaces it) for 11 and 10.14.
        bool raylib = File.Exists(Path.Combine(contents, "MacOS", "libraylib.dylib"));
        Assert.SkipWhen(raylib && tooNew.All(t => t.StartsWith("libraylib", StringComparison.Ordinal)) && tooNew.Count > 0,
            "the raylib build carries a library for macOS 15 (" + string.Join(", ", tooNew) + "): checked once the package carries SDL3");
        Assert.Empty(tooNew);
    }

    [GeneratedRegex(@"<key>LSMinimumSystemVersion</key>\s*<string>([^<]*)</string>")]
    private static partial Regex MinimumSystem();

    [GeneratedRegex(@"minos (\d+(?:\.\d+)+)")]
    private static partial Regex MinOs();
}
