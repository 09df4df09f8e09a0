using System.Diagnostics;

namespace ArrowMerge.Desktop;

/// <summary>
/// Finds a TTF with Latin and Cyrillic letters: the one given with --font, else the system's sans
/// font (fontconfig on Linux, the usual folders on Windows and macOS), else the common DejaVu paths.
/// </summary>
public static class FontLocator
{
    public const string OptionName = "--font";

    private static readonly TimeSpan FcMatchTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] LinuxFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    private static readonly string[] LinuxBoldFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
    ];

    /// <summary>
    /// The font file to use, or null with <paramref name="message"/> saying what went wrong.
    /// With <paramref name="bold"/> the system search prefers a bold face; a --font file is used as it is.
    /// </summary>
    public static string? Find(string? fontOption, out string? message, bool bold = false)
    {
        message = null;
        if (fontOption is not null)
        {
            // raylib opens the file itself: a FIFO or a device there would hang or exhaust it.
            if (ArrowMerge.Platform.RegularFile.IsRegular(fontOption))
            {
                return fontOption;
            }

            message = File.Exists(fontOption) || Directory.Exists(fontOption)
                ? $"The font '{fontOption}' given with {OptionName} is not a regular file."
                : $"The font file '{fontOption}' given with {OptionName} does not exist.";
            return null;
        }

        foreach (string candidate in SystemCandidates(bold))
        {
            if (IsUsableFontFile(candidate))
            {
                return candidate;
            }
        }

        message = "No font with Latin and Cyrillic letters was found on this system. "
            + $"Install one (e.g. Debian's fonts-dejavu-core) or name a TTF file with {OptionName} PATH.";
        return null;
    }

    private static IEnumerable<string> SystemCandidates(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (fonts.Length == 0)
            {
                fonts = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            }

            foreach (string name in bold
                ? new[] { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "DejaVuSans-Bold.ttf" }
                : new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "DejaVuSans.ttf" })
            {
                yield return Path.Combine(fonts, name);
            }

            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (string folder in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library/Fonts") })
            {
                foreach (string name in bold
                    ? new[] { "Arial Bold.ttf", "Verdana Bold.ttf", "DejaVuSans-Bold.ttf" }
                    : new[] { "Arial.ttf", "Verdana.ttf", "Arial Unicode.ttf", "DejaVuSans.ttf" })
                {
                    yield return Path.Combine(folder, name);
                }
            }
            yield break;
        }

        string? matched = FcMatch(bold ? "sans:bold:lang=ru" : "sans:lang=ru");
        if (matched is not null)
        {
            yield return matched;
        }

        foreach (string path in bold ? LinuxBoldFallbacks : LinuxFallbacks)
        {
            yield return path;
        }

        if (bold)
        {
            // A regular face still beats no text at all.
            foreach (string path in LinuxFallbacks)
            {
                yield return path;
            }
        }
    }

    /// <summary>raylib reads TrueType and OpenType outlines only; fontconfig may name other kinds.</summary>
    private static bool IsUsableFontFile(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && ArrowMerge.Platform.RegularFile.IsRegular(path);

    /// <summary>Asks fontconfig directly (no shell); a missing or hung fc-match just gives no answer.</summary>
    internal static string? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // The answer is one path and any complaint a line or two, far less than a pipe holds: both are read
            // once it has exited, on this thread (asynchronous reads would bring up pool threads at start).
            if (!process.WaitForExit(FcMatchTimeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string output = process.StandardOutput.ReadToEnd();
            _ = process.StandardError.ReadToEnd();
            if (process.ExitCode != 0)
            {
                return null;
            }

            string file = output.Trim();
            return file.Length > 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
