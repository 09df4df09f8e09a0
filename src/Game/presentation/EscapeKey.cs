using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Escape goes back: it presses the cancel control the pointer could press now, which closes the popup on show
/// or, with none, is the back button. It runs after the board, which keeps Escape for a boost it holds.
/// </summary>
public sealed class EscapeKey : Component
{
    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.WasPressed(Key.Escape) && Engine.PressCancel())
        {
            input.Consume(Key.Escape);
        }
    }
}
