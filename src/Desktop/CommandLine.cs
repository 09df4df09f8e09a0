/*
 * Turns the program's arguments into DesktopOptions, or into printed text and an exit code. Parse
 * answers two cases without the parsing library, then declares the options, whose custom parsers
 * and validators report bad values through AddError. After parsing, errors are handled first, then
 * help or version, and only then are values copied into the options. A result with null options
 * means there is no game to start, and its code is the exit code. MayPrintAndLeave is a separate,
 * cheaper look at the raw arguments that parses nothing.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace ArrowMerge.Desktop;

/// <summary>Reads the desktop program's options; help, version and errors go to the given writers.</summary>
public static class CommandLine
{
    public const int UsageErrorExitCode = 2;

    /// <summary>The program's version (Directory.Build.props), as --version prints it.</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Both limits are themselves allowed, and each side is checked on its own.
    /// </summary>
    private const int MinWindowSide = 100;
    private const int MaxWindowSide = 16384;

    /// <summary>
    /// Whether these arguments may ask for text instead of the game: help, the version, a directive, or a
    /// response file that could hold either. The program opens no window for those.
    /// </summary>
    public static bool MayPrintAndLeave(IReadOnlyList<string> args)
    {
        // Looks at each argument without knowing whether it is an option or a value, so
        // '--data-dir [x]' also gives true. The answer is only a maybe; Parse decides.
        foreach (string a in args)
        {
            if (a is "-h" or "/h" or "--help" or "-?" or "/?" or "--version" || a.StartsWith('[') || a.StartsWith('@'))
            {
                return true;
            }
        }
        return false;
    }

    public static CommandLineResult Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // A player's start names nothing: the defaults, without the parser's assembly and code (about 0.6 MB).
        if (args.Count == 0)
        {
            return new CommandLineResult(new DesktopOptions(), 0);
        }

        // Either order works, but only these two together. --verbose is not declared as an option
        // below, so in any other combination the parser rejects it.
        if (args.Count == 2 && args.Contains("--version") && args.Contains("--verbose"))
        {
            output.WriteLine(Version);
            PrintNotices(output);
            return new CommandLineResult(null, 0);
        }

        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for settings and the saved game",
            HelpName = "DIR",
        };
        // Only a blank name is refused here; whether the folder exists is not checked.
        dataDir.Validators.Add(r => RejectEmpty(r, "--data-dir"));

        // The lowest int as the minimum lets negative seeds through, so only text that is not an
        // int is refused.
        var seed = new Option<int?>("--seed")
        {
            Description = "Random seed, for a repeatable game",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed", int.MinValue),
        };

        var language = new Option<string?>("--language")
        {
            Description = "The game's language at first start: Russian or English (default: the system's)",
            HelpName = "NAME",
        };
        language.Validators.Add(r => RejectEmpty(r, "--language"));

        // Has no default value: without the option the size stays null, which the options pass on
        // as no size requested.
        var window = new Option<(int Width, int Height)?>("--window")
        {
            Description = "Window size in pixels [default: as last time, or the largest portrait window that fits the screen]",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };

        var font = new Option<string?>("--font")
        {
            Description = "TTF font with Latin and Cyrillic letters (default: DejaVu Sans, beside the program)",
            HelpName = "PATH",
        };
        font.Validators.Add(r => RequireExistingFile(r, "--font", "font"));

        var mute = new Option<bool>("--mute") { Description = "Start with no sound" };

        // The minimum of 1 refuses '--frames 0', which would ask for a run with no frame in it.
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames, run back to back (the game never waits for input meanwhile)",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--frames", 1),
        };

        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame to this PNG file on quit",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(r => RequirePngPath(r, "--screenshot"));

        var script = new Option<string?>("--script")
        {
            Description = "Run an automation script (wait, tap, drag, move, screenshot, quit)",
            HelpName = "FILE",
        };
        script.Validators.Add(r => RequireExistingFile(r, "--script", "script"));

        var root = new RootCommand("ArrowMerge: a merge puzzle")
        {
            dataDir, seed, language, window, font, mute, frames, screenshot, script,
        };
        // The built-in version is the entry assembly's, which under a test host is the host's own.
        foreach (var option in root.Options)
        {
            if (option is VersionOption versionOption)
            {
                // Replaces only what the option does; it stays the library's own option for
                // parsing and in the help text.
                versionOption.Action = new PrintVersion();
            }
        }

        ParseResult parsed = root.Parse(args);
        // Carries the caller's writers to the help and version actions, which would otherwise
        // write to the console.
        var invocation = new InvocationConfiguration { Output = output, Error = error };

        // Has to come before the values are read: a refused value comes back from its parser as
        // null, and would look like an option not given. Errors added by the custom parsers and
        // validators are in this list with the library's own, and all are printed.
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors)
            {
                error.WriteLine($"error: {parseError.Message}");
            }

            error.WriteLine("Run with --help to see the options.");
            return new CommandLineResult(null, UsageErrorExitCode);
        }

        // With no action of our own on the root, an action here is --help or --version.
        if (parsed.Action is not null)
        {
            // The action's own result becomes the exit code; PrintVersion returns 0.
            int code = parsed.Invoke(invocation);
            return new CommandLineResult(null, code);
        }

        // One nullable pair, so the width and the height are either both set or both null.
        var size = parsed.GetValue(window);
        var options = new DesktopOptions
        {
            DataDir = parsed.GetValue(dataDir),
            Seed = parsed.GetValue(seed),
            Language = parsed.GetValue(language),
            WindowWidth = size?.Width,
            WindowHeight = size?.Height,
            FontPath = parsed.GetValue(font),
            Mute = parsed.GetValue(mute),
            Frames = parsed.GetValue(frames),
            ScreenshotPath = parsed.GetValue(screenshot),
            ScriptPath = parsed.GetValue(script),
        };
        return new CommandLineResult(options, 0);
    }

    /// <summary>
    /// Null means the option came with no value. The callers take that as nothing to check and add
    /// no error of their own.
    /// </summary>
    private static string? SingleToken(SymbolResult result) =>
        result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;

    /// <summary>
    /// Returns null both for no value and for a bad one; only the added error tells them apart.
    /// </summary>
    private static int? ParseInt(ArgumentResult result, string name, int min)
    {
        string? text = SingleToken(result);
        if (text is null)
        {
            return null;
        }

        // Allows a sign but no blanks, separators or decimals. A number too big for an int, such
        // as 3000000000, fails here too and gets the whole-number message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            result.AddError($"{name} wants a whole number, not '{text}'.");
            return null;
        }
        // For --frames, '0' parses but is below 1, so it ends here with the limit named.
        if (value < min)
        {
            result.AddError($"{name} must be at least {min}, not {value}.");
            return null;
        }
        return value;
    }

    private static (int, int)? ParseWindow(ArgumentResult result)
    {
        string? text = SingleToken(result);
        if (text is null)
        {
            return null;
        }

        // Splits at the first separator, and the rest must be a plain number: '540x960' gives 540
        // and 960, while '540x960x2' leaves '960x2' and fails.
        int x = text.IndexOfAny(['x', 'X', '×']);
        // A separator at the very start has no width before it. NumberStyles.None takes digits
        // only, so signs and blanks are refused.
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Tested apart from the format, so '50x960' is told the allowed range rather than how
            // to write a size.
            if (w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            {
                return (w, h);
            }

            result.AddError($"--window sides must be from {MinWindowSide} to {MaxWindowSide} pixels, not '{text}'.");
            return null;
        }
        result.AddError($"--window wants WIDTHxHEIGHT in pixels, e.g. 540x960, not '{text}'.");
        return null;
    }

    /// <summary>
    /// A value of blanks alone counts as empty; a missing value is left alone.
    /// </summary>
    private static void RejectEmpty(OptionResult result, string name)
    {
        string? text = SingleToken(result);
        if (text is not null && string.IsNullOrWhiteSpace(text))
        {
            result.AddError($"{name} must not be empty.");
        }
    }

    /// <summary>
    /// The checks run from the general to the particular, so a value gets one message, the first
    /// that fits. A folder counts as existing here so that it reaches the last check and is called
    /// not a regular file, rather than missing.
    /// </summary>
    private static void RequireExistingFile(OptionResult result, string name, string what)
    {
        string? text = SingleToken(result);
        if (text is null)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError($"{name} must not be empty.");
        }
        else if (!File.Exists(text) && !Directory.Exists(text))
        {
            result.AddError($"{name}: the {what} file '{text}' does not exist.");
        }
        else if (!ArrowMerge.Platform.RegularFile.IsRegular(text))
        {
            result.AddError($"{name}: '{text}' is not a regular file (a folder, a device or a pipe cannot be a {what}).");
        }
    }

    /// <summary>
    /// The file need not exist yet, and an existing regular file is accepted. The ending is checked
    /// first, from the text alone, before the disk is looked at.
    /// </summary>
    private static void RequirePngPath(OptionResult result, string name)
    {
        string? text = SingleToken(result);
        if (text is null)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError($"{name} must not be empty.");
        }
        else if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            result.AddError($"{name} writes PNG files: the path must end in .png, not '{text}'.");
        }
        else if (Directory.Exists(text))
        {
            result.AddError($"{name}: '{text}' is a folder.");
        }
        else if (File.Exists(text) && !ArrowMerge.Platform.RegularFile.IsRegular(text))
        {
            result.AddError($"{name}: '{text}' is not a regular file; a picture cannot be written there.");
        }
    }

    /// <summary>The file beside the program with the licences of what it is built from and ships with.</summary>
    public const string NoticesFile = "THIRD-PARTY-NOTICES.txt";

    /// <summary>The third-party notices (--version --verbose), or where the licences are when the file is not there.</summary>
    private static void PrintNotices(TextWriter output)
    {
        string path = Path.Combine(AppContext.BaseDirectory, NoticesFile);
        try
        {
            // Anything but a regular file skips the read and falls through to the message at the
            // end.
            if (ArrowMerge.Platform.RegularFile.IsRegular(path))
            {
                output.WriteLine();
                // The whole file is read before any of it is written, so a failed read leaves only
                // the blank line above before the fallback message.
                output.Write(File.ReadAllText(path));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said below, as for a missing file.
        }

        // Reached when the file is not there or could not be read; a successful print has already
        // returned.
        output.WriteLine($"The third-party notices ({NoticesFile}) are not beside the program; the font's licence is in {Path.Combine(AppContext.BaseDirectory, "fonts")}, the libraries' are on their NuGet pages (SDL3-CS, StbTrueTypeSharp, System.CommandLine).");
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the writer given to Parse, taken from the invocation's configuration, not
            // straight to the console.
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
