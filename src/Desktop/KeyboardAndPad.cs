using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// Reads raylib's keyboard and the first gamepad once a frame into the engine's input state. Keys come from
/// raylib's queue of presses, which keeps every press of the poll (also one released again before the frame
/// saw it down, as xdotool sends them); held arrows repeat at the system's rate. Full screen is the window's
/// business and never reaches the game.
/// </summary>
internal sealed class KeyboardAndPad
{
    private const int Pad = 0;

    private readonly DirectionRepeat padDirections_ = new();

    /// <summary>
    /// A pad is there. A pad sends the window no events (raylib reads it at each poll), so a resting loop must
    /// keep polling while one is connected.
    /// </summary>
    public static bool PadConnected => Raylib.IsGamepadAvailable(Pad);

    /// <summary>A pad direction is held and repeating: frames must keep coming at their rate.</summary>
    public bool PadHeld => padDirections_.AnyHeld;

    /// <summary>Feeds this frame's keys and pad buttons; true when the player asked for full screen (F11, Alt+Enter).</summary>
    public bool Feed(InputState input, float frameTime)
    {
        bool fullScreen = false;
        // A modifier let go in this poll still held the key pressed with it: a chord that arrives split over two
        // polls (the shift in the one a resting loop woke for, the Tab and both releases in the next) is one chord.
        bool shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        bool alt = Held(KeyboardKey.LeftAlt) || Held(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            // A modifier pressed earlier in the same poll still counts: xdotool's shift+Tab comes whole.
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift)
            {
                shift = true;
            }

            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                alt = true;
            }

            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                fullScreen = true;
                continue;
            }
            input.PressKey(Map(key), shift, alt);
        }

        // The queue holds first presses only; the keyboard's own repeat moves a held cursor on.
        foreach (KeyboardKey held in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(held))
            {
                input.PressKey(Map(held), shift, alt);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c == '?')
            {
                input.PressKey(Key.Question);
            }
        }

        FeedPad(input, frameTime);
        return fullScreen;
    }

    private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    private static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
    ];

    private static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.W => Key.W,
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.D => Key.D,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Digit4,
        KeyboardKey.M => Key.M,
        KeyboardKey.L => Key.L,
        KeyboardKey.F1 => Key.F1,
        _ => Key.None,
    };

    private static readonly (GamepadButton Button, PadButton As)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private void FeedPad(InputState input, float frameTime)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            return;
        }

        foreach (var (button, padButton) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                input.PressPad(padButton);
            }
        }

        // The D-pad and the left stick, each direction repeating while held.
        float x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        padDirections_.Update(
            frameTime,
            up: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp), upStick: -y,
            down: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown), downStick: y,
            left: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft), leftStick: -x,
            right: Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight), rightStick: x);
        for (int d = 0; d < DirectionRepeat.Count; d++)
        {
            if (padDirections_.Fired(d))
            {
                input.PressPad(DirectionRepeat.Buttons[d]);
            }
        }
    }
}
