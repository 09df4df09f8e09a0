/*
 * Checks how AutomationScript.Parse turns script text into commands that carry their line number,
 * and how it reports text it cannot read. Accepted scripts are compared as whole command lists,
 * which relies on commands, points and durations being equal by value. Refused ones must throw a
 * ScriptParseException that names the script and the line.
 */
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class AutomationScriptTests
{
    [Fact]
    public void Every_command_form_is_read_with_its_line()
    {
        var script = AutomationScript.Parse("""
            # open a game
            wait 0.5s
            WAIT 30f   # frames
            wait 250ms

            tap NewGameButton
            tap 270, 480.5
            tap "Block (1)"
            drag Block to 10,-20
            drag 1,2 to Cell_2_3 over 12f
            drag "Waiting block" to "Cell 2 3" over 0.25s
            move NewGameButton to 10,20 over 4f
            screenshot "out dir/menu #1.png"
            screenshot shots/a.png
            quit
            """);

        // Some rules show only here: WAIT reads like wait, 250ms equals 0.25 s, a drag without
        // 'over' takes DefaultDragTime, and a # within quotes belongs to the path instead of
        // starting a comment.
        ScriptCommand[] expected =
        [
            new ScriptCommand.Wait(2, ScriptDuration.FromSeconds(0.5f)),
            new ScriptCommand.Wait(3, ScriptDuration.FromFrames(30)),
            new ScriptCommand.Wait(4, ScriptDuration.FromSeconds(0.25f)),
            new ScriptCommand.Tap(6, ScriptPoint.Named("NewGameButton")),
            new ScriptCommand.Tap(7, ScriptPoint.At(270f, 480.5f)),
            new ScriptCommand.Tap(8, ScriptPoint.Named("Block (1)")),
            new ScriptCommand.Drag(9, ScriptPoint.Named("Block"), ScriptPoint.At(10f, -20f), AutomationScript.DefaultDragTime),
            new ScriptCommand.Drag(10, ScriptPoint.At(1f, 2f), ScriptPoint.Named("Cell_2_3"), ScriptDuration.FromFrames(12)),
            new ScriptCommand.Drag(11, ScriptPoint.Named("Waiting block"), ScriptPoint.Named("Cell 2 3"), ScriptDuration.FromSeconds(0.25f)),
            new ScriptCommand.Move(12, ScriptPoint.Named("NewGameButton"), ScriptPoint.At(10f, 20f), ScriptDuration.FromFrames(4)),
            new ScriptCommand.Screenshot(13, "out dir/menu #1.png"),
            new ScriptCommand.Screenshot(14, "shots/a.png"),
            new ScriptCommand.Quit(15),
        ];
        Assert.Equal(expected, script.Commands);
    }

    [Theory]
    [InlineData("wait", 1, "wait")]
    [InlineData("wait 5", 1, "duration")]
    [InlineData("wait -1s", 1, "-1s")]
    [InlineData("wait 2.5f", 1, "2.5f")]
    [InlineData("tap", 1, "tap")]
    [InlineData("tap a b", 1, "tap")]
    [InlineData("tap 12,x", 1, "12,x")]
    [InlineData("tap \"\"", 1, "empty")]
    [InlineData("drag a b", 1, "drag FROM to TO")]
    [InlineData("drag a to b for 1s", 1, "'over'")]
    [InlineData("drag a to b over soon", 1, "soon")]
    [InlineData("move a b", 1, "move FROM to TO")]
    [InlineData("screenshot", 1, "path")]
    [InlineData("screenshot a.jpg", 1, ".png")]
    [InlineData("quit now", 1, "quit")]
    [InlineData("tap \"open", 1, "quote")]
    [InlineData("wait 1s\n\n# fine\nclick 3,4", 4, "unknown command 'click'")]
    public void Bad_lines_are_reported_with_their_line_number(string text, int line, string expected)
    {
        var e = Assert.Throws<ScriptParseException>(() => AutomationScript.Parse(text, "flow.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"flow.txt line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Windows_line_endings_and_blank_scripts_are_fine()
    {
        Assert.Empty(AutomationScript.Parse("").Commands);
        Assert.Empty(AutomationScript.Parse("  # nothing\r\n\r\n").Commands);
        Assert.Equal([new ScriptCommand.Wait(1, ScriptDuration.FromFrames(2)), new ScriptCommand.Quit(2)],
            AutomationScript.Parse("wait 2f\r\nquit\r\n").Commands);
    }
}
