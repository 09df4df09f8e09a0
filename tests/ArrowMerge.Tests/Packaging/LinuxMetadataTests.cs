/*
 * Checks the packaging sources in the repository as they stand, without building a package. A test
 * that needs an outside tool first calls SkipWithout, so a machine without it skips the test
 * rather than failing it. The validators judge the form of the menu entry and the metainfo; the
 * code after them checks what ties these files to the rest: the shared Id, the version, the
 * Russian texts and the README's pictures. The manual page is generated from the built program,
 * then rendered with groff and compared with that program's own --help.
 */
using System.Buffers.Binary;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// What the Linux packages tell the desktop about the game: the menu entry, the AppStream metainfo that
/// software centres read, the icons and the manual page, checked by the desktop's own validators.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class LinuxMetadataTests
{
    private const string Id = "io.github.arrowmerge.ArrowMerge";

    private static readonly string Desktop = RepositoryFiles.PathOf($"tools/packaging/linux/{Id}.desktop");
    private static readonly string Metainfo = RepositoryFiles.PathOf($"tools/packaging/linux/{Id}.metainfo.xml");

    /// <summary>
    /// Looks in /usr/bin alone because the tests start the tools by that path; one installed
    /// elsewhere counts as missing.
    /// </summary>
    private static void SkipWithout(string tool, string package) =>
        Assert.SkipUnless(File.Exists("/usr/bin/" + tool), $"{tool} is not installed (Debian: {package})");

    [Fact]
    public void The_menu_entry_passes_desktop_file_validate_and_speaks_both_languages()
    {
        SkipWithout("desktop-file-validate", "desktop-file-utils");
        var (code, output) = ProcessRunner.Run("/usr/bin/desktop-file-validate", Desktop);
        // Empty output is asked for as well, so a warning that leaves the exit code at 0 still
        // fails.
        Assert.True(code == 0 && output.Trim().Length == 0, "desktop-file-validate: " + output);
        string[] lines = File.ReadAllLines(Desktop);
        foreach (string key in new[] { "Name", "Comment", "Keywords", "GenericName" })
        {
            Assert.Contains(lines, l => l.StartsWith(key + "[ru]=", StringComparison.Ordinal) && CyrillicOrName().IsMatch(l));
        }
        Assert.Contains("Categories=Game;LogicGame;", lines);
        Assert.Contains("Icon=" + Id, lines);
    }

    [Fact]
    public void The_metainfo_passes_appstreamcli_validate_and_names_the_menu_entry_the_release_and_the_readmes_screenshots()
    {
        SkipWithout("appstreamcli", "appstream");
        var (code, output) = ProcessRunner.Run("/usr/bin/appstreamcli", "validate", "--no-net", "--explain", Metainfo);
        Assert.True(code == 0, "appstreamcli validate: " + output);
        Assert.DoesNotMatch(@"(?m)^[EW]:", output);

        XElement component = XDocument.Load(Metainfo).Root!;
        Assert.Equal(Id, component.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", component.Element("launchable")!.Value);
        // First goes by the order in the file, so the current version's entry has to stand at the
        // top of the releases.
        Assert.Equal(RepositoryFiles.Version, component.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        XNamespace xml = XNamespace.Xml;
        foreach (string element in new[] { "summary", "keywords" })
        {
            // The language may stand on the element itself or on one inside it, and
            // DescendantsAndSelf covers both.
            Assert.Contains(component.Descendants(element).DescendantsAndSelf(), e => (string?)e.Attribute(xml + "lang") == "ru");
        }
        Assert.Contains(component.Element("description")!.Elements("p"), p => (string?)p.Attribute(xml + "lang") == "ru");

        // The screenshots are the README's own pictures, at the size they are.
        string readme = File.ReadAllText(RepositoryFiles.PathOf("README.md"));
        foreach (XElement image in component.Descendants("image"))
        {
            string file = "docs/" + image.Value[(image.Value.LastIndexOf('/') + 1)..];
            Assert.Contains(file, readme, StringComparison.Ordinal);
            byte[] head = File.ReadAllBytes(RepositoryFiles.PathOf(file))[..24];
            Assert.Equal(((int)image.Attribute("width")!, (int)image.Attribute("height")!),
                (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        }
    }

    [Fact]
    public void The_icons_come_at_every_size_the_icon_theme_has_and_as_an_svg()
    {
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            byte[] head = File.ReadAllBytes(RepositoryFiles.PathOf($"src/Desktop/icon/icon-{size}.png"))[..24];
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        }
        XElement svg = XDocument.Load(RepositoryFiles.PathOf("src/Desktop/icon/arrowmerge.svg")).Root!;
        Assert.Equal("svg", svg.Name.LocalName);
        Assert.Equal("0 0 1024 1024", svg.Attribute("viewBox")!.Value);
    }

    [Fact]
    public void The_manual_page_made_from_help_lists_every_option_and_reads_without_warnings()
    {
        SkipWithout("groff", "groff-base");
        string program = Path.Combine(AppContext.BaseDirectory, "ArrowMerge");
        var (code, page) = ProcessRunner.Run(RepositoryFiles.PathOf("tools/packaging/linux/manpage.sh"), program, RepositoryFiles.Version);
        Assert.True(code == 0, page);
        string file = Path.Combine(Path.GetTempPath(), $"arrowmerge-{Environment.ProcessId}.6");
        File.WriteAllText(file, page);
        try
        {
            // -ww turns on all of groff's warnings and -z drops the formatted page, so text that
            // is left is a complaint.
            var (groffCode, warnings) = ProcessRunner.Run("/usr/bin/groff", "-man", "-ww", "-z", file);
            Assert.True(groffCode == 0 && warnings.Trim().Length == 0, "groff: " + warnings);
            // The options after -P stop the terminal driver from marking bold and underlined text,
            // which would put control characters inside option names.
            var (_, text) = ProcessRunner.Run("/usr/bin/groff", "-man", "-Tutf8", "-P-cbou", file);
            string help = ProcessRunner.Run(program, "--help").Output;
            string[] options = [.. OptionName().Matches(help).Select(m => m.Value).Distinct()];
            // Guards the loop below: had the pattern matched nothing, the loop would pass without
            // a check.
            Assert.Contains("--data-dir", options);
            foreach (string option in options)
            {
                // groff may print a hyphen as U+2010, which would not match the ASCII one in the
                // help.
                Assert.Contains(option, text.Replace('\u2010', '-'), StringComparison.Ordinal);
            }
            Assert.StartsWith(".TH ARROWMERGE 6 ", page, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The bare name counts too: Name[ru]=ArrowMerge passes, while a Comment[ru] in English without
    /// the name does not.
    /// </summary>
    [GeneratedRegex(@"\[ru\]=.*(\p{IsCyrillic}|ArrowMerge)")]
    private static partial Regex CyrillicOrName();

    /// <summary>
    /// The lookbehind takes a name only after two spaces at a line's start or after a comma and a
    /// space: "  -h, --help" gives -h and --help, while a hyphen inside a word gives nothing.
    /// </summary>
    [GeneratedRegex(@"(?<=^  |, )--?[a-z][a-z-]*", RegexOptions.Multiline)]
    private static partial Regex OptionName();
}
