using ArrowMerge.Platform;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// The keyboard's and the gamepads' events from SDL's queue, handed to the engine's input state once a frame.
/// Every press is kept, however quickly it was released again; held arrows repeat at the system's rate (SDL's
/// repeat events). Keys are read by their place on the keyboard, so W, A, S, D and the digits are where they
/// are whatever the layout. Gamepads come and go with SDL's hot-plug events, mapped by SDL's controller
/// database. Full screen is the window's business and never reaches the game.
/// </summary>
internal sealed unsafe class KeyboardAndPad
{
    private const int QueueCapacity = 64;

    private readonly DirectionRepeat padDirections_ = new();
    private readonly (Key Key, bool Shift, bool Alt, bool Ctrl, PadButton Pad)[] queue_ = new (Key, bool, bool, bool, PadButton)[QueueCapacity];
    private int queued_;
    private bool fullScreen_;
    private SDL_Gamepad* pad_;

    /// <summary>A pad direction is held and repeating: frames must keep coming at their rate.</summary>
    public bool PadHeld => padDirections_.AnyHeld;

    /// <summary>Presses wait for the next frame: the loop must not wait for events meanwhile.</summary>
    public bool Pending => queued_ > 0 || fullScreen_;

    /// <summary>Takes one event of the keyboard's or the pads'; false for any other.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                OnKey(e.key);
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // '?' wherever the layout puts it.
                if (e.text.text != null && e.text.text[0] == (byte)'?' && e.text.text[1] == 0)
                {
                    Queue(Key.Question, false, false, false);
                }

                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (pad_ == null)
                {
                    pad_ = SDL3.SDL_OpenGamepad(e.gdevice.which);
                }

                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (pad_ != null && SDL3.SDL_GetGamepadID(pad_) == e.gdevice.which)
                {
                    SDL3.SDL_CloseGamepad(pad_);
                    pad_ = null;
                    OpenAnyPad();
                }

                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                if (pad_ != null && SDL3.SDL_GetGamepadID(pad_) == e.gbutton.which && PadButtonOf(e.gbutton.Button) is { } b)
                {
                    QueuePad(b);
                }

                return true;
            default:
                return false;
        }
    }

    private void OpenAnyPad()
    {
        int count;
        SDL_JoystickID* pads = SDL3.SDL_GetGamepads(&count);
        if (pads == null)
        {
            return;
        }

        if (count > 0)
        {
            pad_ = SDL3.SDL_OpenGamepad(pads[0]);
        }

        SDL3.SDL_free(pads);
    }

    private void OnKey(in SDL_KeyboardEvent key)
    {
        SDL_Scancode code = key.scancode;
        bool shift = (key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        bool alt = (key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        // Command on a Mac plays the part Ctrl plays elsewhere (Cmd+Q quits there).
        bool ctrl = (key.mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0;
        // The keyboard's own repeat moves a held cursor on; other keys count once.
        if (key.repeat && !Repeats(code))
        {
            return;
        }

        if (!key.repeat && (code == SDL_Scancode.SDL_SCANCODE_F11 || (alt && code is SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER)))
        {
            fullScreen_ = true;
            return;
        }

        Key mapped = Map(code);
        if (mapped != Key.None)
        {
            Queue(mapped, shift, alt, ctrl);
        }
    }

    private void Queue(Key key, bool shift, bool alt, bool ctrl)
    {
        if (queued_ < QueueCapacity)
        {
            queue_[queued_++] = (key, shift, alt, ctrl, default);
        }
    }

    private void QueuePad(PadButton button)
    {
        if (queued_ < QueueCapacity)
        {
            queue_[queued_++] = (Key.None, false, false, false, button);
        }
    }

    /// <summary>Feeds the presses since the last frame and the pad's directions; true when the player asked for full screen (F11, Alt+Enter).</summary>
    public bool Feed(InputState input, float frameTime)
    {
        for (int i = 0; i < queued_; i++)
        {
            var (key, shift, alt, ctrl, pad) = queue_[i];
            if (key != Key.None)
            {
                input.PressKey(key, shift, alt, ctrl);
            }
            else
            {
                input.PressPad(pad);
            }
        }

        queued_ = 0;
        bool fullScreen = fullScreen_;
        fullScreen_ = false;
        FeedPadDirections(input, frameTime);
        return fullScreen;
    }

    private static bool Repeats(SDL_Scancode code) => code is SDL_Scancode.SDL_SCANCODE_UP or SDL_Scancode.SDL_SCANCODE_DOWN
        or SDL_Scancode.SDL_SCANCODE_LEFT or SDL_Scancode.SDL_SCANCODE_RIGHT or SDL_Scancode.SDL_SCANCODE_W
        or SDL_Scancode.SDL_SCANCODE_A or SDL_Scancode.SDL_SCANCODE_S or SDL_Scancode.SDL_SCANCODE_D;

    private static Key Map(SDL_Scancode code) => code switch
    {
        SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
        SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
        SDL_Scancode.SDL_SCANCODE_W => Key.W,
        SDL_Scancode.SDL_SCANCODE_A => Key.A,
        SDL_Scancode.SDL_SCANCODE_S => Key.S,
        SDL_Scancode.SDL_SCANCODE_D => Key.D,
        SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.Enter,
        SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
        SDL_Scancode.SDL_SCANCODE_ESCAPE => Key.Escape,
        SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
        SDL_Scancode.SDL_SCANCODE_1 or SDL_Scancode.SDL_SCANCODE_KP_1 => Key.Digit1,
        SDL_Scancode.SDL_SCANCODE_2 or SDL_Scancode.SDL_SCANCODE_KP_2 => Key.Digit2,
        SDL_Scancode.SDL_SCANCODE_3 or SDL_Scancode.SDL_SCANCODE_KP_3 => Key.Digit3,
        SDL_Scancode.SDL_SCANCODE_4 or SDL_Scancode.SDL_SCANCODE_KP_4 => Key.Digit4,
        SDL_Scancode.SDL_SCANCODE_M => Key.M,
        SDL_Scancode.SDL_SCANCODE_L => Key.L,
        SDL_Scancode.SDL_SCANCODE_Q => Key.Q,
        SDL_Scancode.SDL_SCANCODE_F1 => Key.F1,
        _ => Key.None,
    };

    private static PadButton? PadButtonOf(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.A,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.B,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        _ => null,
    };

    /// <summary>The triggers are axes in SDL: a press is one pushed past half way.</summary>
    private const short TriggerPressed = 16384;

    private bool leftTrigger_;
    private bool rightTrigger_;

    private void FeedPadDirections(InputState input, float frameTime)
    {
        if (pad_ == null)
        {
            return;
        }

        bool left = SDL3.SDL_GetGamepadAxis(pad_, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER) > TriggerPressed;
        bool right = SDL3.SDL_GetGamepadAxis(pad_, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER) > TriggerPressed;
        if (left && !leftTrigger_)
        {
            input.PressPad(PadButton.LeftTrigger);
        }

        if (right && !rightTrigger_)
        {
            input.PressPad(PadButton.RightTrigger);
        }

        leftTrigger_ = left;
        rightTrigger_ = right;

        // The D-pad and the left stick, each direction repeating while held.
        float x = SDL3.SDL_GetGamepadAxis(pad_, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) / 32767f;
        float y = SDL3.SDL_GetGamepadAxis(pad_, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY) / 32767f;
        padDirections_.Update(
            frameTime,
            up: SDL3.SDL_GetGamepadButton(pad_, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP), upStick: -y,
            down: SDL3.SDL_GetGamepadButton(pad_, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN), downStick: y,
            left: SDL3.SDL_GetGamepadButton(pad_, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT), leftStick: -x,
            right: SDL3.SDL_GetGamepadButton(pad_, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT), rightStick: x);
        for (int d = 0; d < DirectionRepeat.Count; d++)
        {
            if (padDirections_.Fired(d))
            {
                input.PressPad(DirectionRepeat.Buttons[d]);
            }
        }
    }

    /// <summary>The pad goes with the window.</summary>
    public void Close()
    {
        if (pad_ != null)
        {
            SDL3.SDL_CloseGamepad(pad_);
            pad_ = null;
        }
    }
}
