namespace ArrowMerge.Desktop;

/// <summary>A script line that could not be read; the message names the file and the line.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException() { }
    public ScriptParseException(string message) : base(message) { }
    public ScriptParseException(string message, Exception inner) : base(message, inner) { }

    public ScriptParseException(string source, int line, string problem)
        : base($"{source} line {line}: {problem}")
    {
        Line = line;
    }

    public int Line { get; }
}
