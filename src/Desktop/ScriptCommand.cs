namespace ArrowMerge.Desktop;

/// <summary>One line of an automation script, with the line it came from for error messages.</summary>
public abstract record ScriptCommand(int Line)
{
    /// <summary>Let the game run for a while before the next command.</summary>
    public sealed record Wait(int Line, ScriptDuration Duration) : ScriptCommand(Line);

    /// <summary>Press and release at a point (release on the next frame).</summary>
    public sealed record Tap(int Line, ScriptPoint At) : ScriptCommand(Line);

    /// <summary>Press at one point, move to the other over a span of time, release there.</summary>
    public sealed record Drag(int Line, ScriptPoint From, ScriptPoint To, ScriptDuration Over) : ScriptCommand(Line);

    /// <summary>Move the pointer from one point to the other over a span of time without pressing: the mouse hovering.</summary>
    public sealed record Move(int Line, ScriptPoint From, ScriptPoint To, ScriptDuration Over) : ScriptCommand(Line);

    public sealed record Screenshot(int Line, string Path) : ScriptCommand(Line);

    public sealed record Quit(int Line) : ScriptCommand(Line);
}
