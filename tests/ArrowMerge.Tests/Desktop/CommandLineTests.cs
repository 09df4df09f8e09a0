/*
 * Runs the desktop program's argument parser in memory and checks the options, exit code and
 * printed text it gives. Nearly all checks go through Run, which catches normal and error output
 * separately. Xunit builds a new instance for each test case, so each has its own temporary folder
 * with a font and a script file, which Dispose removes. The last test compares the quick look at
 * the raw arguments with what the full parse then decides.
 */
using ArrowMerge.Desktop;
using ArrowMerge.Tests.Packaging;

namespace ArrowMerge.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    private readonly string dir_ = Directory.CreateTempSubdirectory("am-cli-").FullName;
    private readonly string font_;
    private readonly string script_;

    public CommandLineTests()
    {
        font_ = Path.Combine(dir_, "f.ttf");
        script_ = Path.Combine(dir_, "s.txt");
        // The content is no real font; the parser tests only need a file that exists, since a
        // missing path is refused.
        File.WriteAllText(font_, "x");
        File.WriteAllText(script_, "quit\n");
    }

    /// <summary>
    /// Recursive, because the folder still holds the two files.
    /// </summary>
    public void Dispose() => Directory.Delete(dir_, true);

    private static (CommandLineResult Result, string Out, string Err) Run(params string[] args)
    {
        // New writers for each call, so that no text from an earlier parse can satisfy a later
        // check.
        var output = new StringWriter();
        var error = new StringWriter();
        var result = global::ArrowMerge.Desktop.CommandLine.Parse(args, output, error);
        return (result, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var (result, _, err) = Run();
        Assert.True(result.ShouldRun, err);
        // Compares by value, so an option added later is covered here without a new line.
        Assert.Equal(new DesktopOptions(), result.Options);
        // No size: the window takes the last launch's, or fits the screen.
        Assert.Null(result.Options!.WindowWidth);
        Assert.Null(result.Options.WindowHeight);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Some values are picked for their edges: a seed that starts with a dash like an option, a
        // capital X in the window size and an extension in capitals. The screenshot path must come
        // back as it was given.
        var (result, _, err) = Run(
            "--data-dir", dir_, "--seed", "-7", "--language", "Russian", "--window", "720X1280",
            "--font", font_, "--mute", "--frames", "120", "--screenshot", "out/a.PNG", "--script", script_);
        Assert.True(result.ShouldRun, err);
        Assert.Equal(new DesktopOptions
        {
            DataDir = dir_, Seed = -7, Language = "Russian", WindowWidth = 720, WindowHeight = 1280,
            FontPath = font_, Mute = true, Frames = 120, ScreenshotPath = "out/a.PNG", ScriptPath = script_,
        }, result.Options);
    }

    /// <summary>
    /// The third value is text the error must contain: the option, the path or the limit that was
    /// broken. For window sides the limits show as 100 and 16384, so 50 and 99999 are refused. The
    /// long seed does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--window", "540", "--window")]
    [InlineData("--window", "540x", "--window")]
    [InlineData("--window", "x960", "--window")]
    [InlineData("--window", "-540x960", "--window")]
    [InlineData("--window", "50x960", "100")]
    [InlineData("--window", "540x99999", "16384")]
    [InlineData("--seed", "abc", "--seed")]
    [InlineData("--seed", "99999999999", "--seed")]
    [InlineData("--frames", "0", "at least 1")]
    [InlineData("--frames", "1.5", "--frames")]
    [InlineData("--font", "/no/such/font.ttf", "/no/such/font.ttf")]
    [InlineData("--script", "/no/such/script.txt", "/no/such/script.txt")]
    [InlineData("--screenshot", "shot.jpg", ".png")]
    [InlineData("--language", " ", "--language")]
    [InlineData("--frames", null, "--frames")]
    [InlineData("--bogus", null, "--bogus")]
    public void Bad_values_exit_with_2_and_name_the_problem(string option, string? value, string expected)
    {
        // Null stands for an option given alone: "--frames" without its value, or the unknown
        // "--bogus". An empty string would instead be passed on as a value.
        string[] args = value is null ? [option] : [option, value];
        var (result, _, err) = Run(args);
        Assert.False(result.ShouldRun);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // Each refusal must also point the user to the help.
        Assert.Contains("--help", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (result, output, _) = Run("--help");
        Assert.False(result.ShouldRun);
        Assert.Equal(0, result.ExitCode);
        // This list is kept by hand, so a new option is checked only once its name is added here.
        foreach (var name in new[] { "--data-dir", "--seed", "--language", "--window", "--font", "--mute",
                                     "--frames", "--screenshot", "--script", "--version", "--help" })
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Version_prints_the_one_version_of_Directory_Build_props_and_exits_0()
    {
        var (result, output, _) = Run("--version");
        Assert.False(result.ShouldRun);
        Assert.Equal(0, result.ExitCode);
        // Equality and not Contains: the version and one line break must be all that is printed.
        Assert.Equal(RepositoryFiles.Version + Environment.NewLine, output);
    }

    /// <summary>
    /// Both orders are tried, as the result must not depend on which option comes first.
    /// </summary>
    [Theory]
    [InlineData("--version", "--verbose")]
    [InlineData("--verbose", "--version")]
    public void Version_with_verbose_adds_the_third_party_notices_or_says_where_the_licences_are(params string[] args)
    {
        var (result, output, _) = Run(args);
        Assert.False(result.ShouldRun);
        Assert.Equal(0, result.ExitCode);
        // The version stays the first line even when more text follows.
        Assert.StartsWith(RepositoryFiles.Version + Environment.NewLine, output, StringComparison.Ordinal);
        string notices = Path.Combine(AppContext.BaseDirectory, CommandLine.NoticesFile);
        // Whether the notices file lies beside the test binaries depends on the build, so both
        // outcomes are accepted. If it is there, its whole text must be printed unchanged; if not,
        // the output must name the file and mention the fonts.
        if (File.Exists(notices))
        {
            Assert.Contains(File.ReadAllText(notices), output, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(CommandLine.NoticesFile, output, StringComparison.Ordinal);
            Assert.Contains("fonts", output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_says_what_the_language_option_sets()
    {
        var (_, output, _) = Run("--help");
        // The full sentence is pinned, so a change to this help text has to be made here as well.
        Assert.Contains("The game's language at first start: Russian or English (default: the system's)", output, StringComparison.Ordinal);
    }

    /// <summary>The program opens its window while the command line is read, except for arguments that may ask for text.</summary>
    [Theory]
    [InlineData(true, "--help")]
    [InlineData(true, "-h")]
    [InlineData(true, "-?")]
    [InlineData(true, "/?")]
    [InlineData(true, "/h")]
    [InlineData(true, "--version")]
    [InlineData(true, "--mute", "--help")]
    [InlineData(true, "[diagram]", "--mute")]
    [InlineData(false)]
    [InlineData(false, "--mute", "--frames", "3")]
    [InlineData(false, "--seed", "7", "--language", "Russian")]
    public void Arguments_that_may_ask_for_help_or_the_version_are_told_apart_before_reading_them(bool mayPrint, params string[] args)
    {
        // Help is recognised in any position, as in "--mute --help", and no arguments at all give
        // false.
        Assert.Equal(mayPrint, global::ArrowMerge.Desktop.CommandLine.MayPrintAndLeave(args));
        if (!args.Contains("[diagram]"))
        {
            var (result, _, _) = Run(args);
            // For these rows the quick answer must be the exact opposite of the parser's decision
            // to run. The "[diagram]" row is checked for the quick answer only.
            Assert.Equal(!mayPrint, result.ShouldRun);
        }
    }
}
