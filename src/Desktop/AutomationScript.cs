using System.Globalization;
using System.Text;

namespace ArrowMerge.Desktop;

/// <summary>
/// A --script file: one command a line, '#' starts a comment.
/// <code>
/// wait 0.5s | wait 250ms | wait 30f
/// tap NAME | tap X,Y
/// drag NAME|X,Y to NAME|X,Y [over 0.3s]
/// move NAME|X,Y to NAME|X,Y [over 0.3s]     (the pointer moves without a press)
/// screenshot PATH
/// quit
/// </code>
/// Positions are window pixels from the top-left corner. Names with spaces go in double quotes.
/// </summary>
public sealed class AutomationScript
{
    public static readonly ScriptDuration DefaultDragTime = ScriptDuration.FromSeconds(0.3f);

    private AutomationScript(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>A script file bigger than this is not a script.</summary>
    public const long MaxBytes = ArrowMerge.Platform.RegularFile.MaxBytes;

    /// <summary>Longest piece of a line an error message repeats; the rest is cut.</summary>
    public const int MaxEchoed = 40;

    /// <exception cref="ScriptParseException">the file cannot be read (not a regular file, too large) or a line is not a command.</exception>
    public static AutomationScript Load(string path)
    {
        string? text;
        try
        {
            // Only a regular file is opened: a FIFO given as the script must not hang the program.
            text = ArrowMerge.Platform.RegularFile.ReadAllText(path, MaxBytes);
        }
        catch (IOException e)
        {
            throw new ScriptParseException($"{Path.GetFileName(path)}: {e.Message}");
        }
        return Parse(text ?? throw new ScriptParseException($"{Path.GetFileName(path)}: the script file does not exist."), Path.GetFileName(path));
    }

    /// <summary>A word as an error message shows it: whole when short, else its start and its length.</summary>
    internal static string Echo(string word) =>
        word.Length <= MaxEchoed ? word : string.Create(CultureInfo.InvariantCulture, $"{word[..MaxEchoed]}… ({word.Length} characters)");

    /// <exception cref="ScriptParseException">a line is not a command; the message names the line.</exception>
    public static AutomationScript Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            List<string> words = Tokenize(StripComment(lines[i]), source, line);
            if (words.Count == 0)
            {
                continue;
            }

            commands.Add(ParseCommand(words, source, line));
        }
        return new AutomationScript(commands);
    }

    private static ScriptCommand ParseCommand(List<string> words, string source, int line)
    {
        ScriptParseException Fail(string problem) => new(source, line, problem);

        string verb = words[0].ToLowerInvariant();
        switch (verb)
        {
            case "wait":
            {
                if (words.Count != 2)
                    {
                        throw Fail("wait wants one duration, like 'wait 0.5s' or 'wait 30f'.");
                    }

                    ScriptDuration duration = ScriptDuration.TryParse(words[1])
                    ?? throw Fail($"'{Echo(words[1])}' is not a duration; write seconds as 0.5s (or 500ms) or frames as 30f.");
                return new ScriptCommand.Wait(line, duration);
            }
            case "tap":
                if (words.Count != 2)
                {
                    throw Fail("tap wants one object name or one X,Y point, like 'tap NewGameButton' or 'tap 270,480'.");
                }

                return new ScriptCommand.Tap(line, ParsePoint(words[1], Fail));
            case "drag":
            case "move":
            {
                if (words.Count is not (4 or 6) || !words[2].Equals("to", StringComparison.OrdinalIgnoreCase))
                    {
                        throw Fail($"{verb} wants '{verb} FROM to TO', optionally followed by 'over 0.3s'.");
                    }

                    ScriptDuration over = DefaultDragTime;
                if (words.Count == 6)
                {
                    if (!words[4].Equals("over", StringComparison.OrdinalIgnoreCase))
                        {
                            throw Fail($"expected 'over' after the {verb}'s target, found '{Echo(words[4])}'.");
                        }

                        over = ScriptDuration.TryParse(words[5])
                        ?? throw Fail($"'{Echo(words[5])}' is not a duration; write seconds as 0.3s or frames as 20f.");
                }
                ScriptPoint from = ParsePoint(words[1], Fail), to = ParsePoint(words[3], Fail);
                return verb == "drag" ? new ScriptCommand.Drag(line, from, to, over) : new ScriptCommand.Move(line, from, to, over);
            }
            case "screenshot":
                if (words.Count != 2)
                {
                    throw Fail("screenshot wants one path (quote it if it has spaces).");
                }

                if (!words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw Fail($"screenshots are PNG files: '{Echo(words[1])}' must end in .png.");
                }

                return new ScriptCommand.Screenshot(line, words[1]);
            case "quit":
                if (words.Count != 1)
                {
                    throw Fail("quit takes nothing after it.");
                }

                return new ScriptCommand.Quit(line);
            default:
                throw Fail($"unknown command '{Echo(words[0])}' (known: wait, tap, drag, move, screenshot, quit).");
        }
    }

    private static ScriptPoint ParsePoint(string word, Func<string, ScriptParseException> fail)
    {
        int comma = word.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0)
        {
            if (word.Length == 0)
            {
                throw fail("an object name must not be empty.");
            }

            return ScriptPoint.Named(word);
        }
        const NumberStyles style = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign;
        if (float.TryParse(word.AsSpan(0, comma), style, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(word.AsSpan(comma + 1), style, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            return ScriptPoint.At(x, y);
        }

        throw fail($"'{Echo(word)}' is not a point; write window pixels as X,Y, like 270,480.");
    }

    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                quoted = !quoted;
            }
            else if (line[i] == '#' && !quoted)
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>Splits on blanks, keeps "quoted words" together, and joins "X, Y" back into one point.</summary>
    private static List<string> Tokenize(string line, string source, int lineNumber)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, hadQuote = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                hadQuote = true;
            }
            else if (!quoted && char.IsWhiteSpace(c))
            {
                Flush();
            }
            else
            {
                word.Append(c);
            }
        }
        if (quoted)
        {
            throw new ScriptParseException(source, lineNumber, "a quote is not closed.");
        }

        Flush();

        for (int i = words.Count - 2; i >= 0; i--)
        {
            if (words[i].EndsWith(',') || words[i + 1].StartsWith(','))
            {
                words[i] += words[i + 1];
                words.RemoveAt(i + 1);
            }
        }
        return words;

        void Flush()
        {
            if (word.Length > 0 || hadQuote)
            {
                words.Add(word.ToString());
            }

            word.Clear();
            hadQuote = false;
        }
    }
}
