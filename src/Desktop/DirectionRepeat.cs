using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// Turns a pad's held directions (the D-pad, or the stick pushed past a threshold) into presses: one at once,
/// then, still held, repeats after a pause, as a keyboard repeats a held arrow. The stick lets go of a direction
/// only below a lower threshold, so a thumb resting near the edge does not chatter.
/// </summary>
internal sealed class DirectionRepeat
{
    public const int Count = 4;
    public const float StickOn = 0.6f;
    public const float StickOff = 0.35f;
    public const float FirstRepeat = 0.4f;
    public const float RepeatEvery = 0.12f;

    /// <summary>The pad buttons the four directions stand for: up, down, left, right.</summary>
    public static readonly PadButton[] Buttons = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    private readonly bool[] stick_ = new bool[Count];
    private readonly bool[] held_ = new bool[Count];
    private readonly float[] next_ = new float[Count];
    private readonly bool[] fired_ = new bool[Count];

    /// <summary>One frame: each direction's D-pad state and how far the stick leans that way (0 to 1).</summary>
    public void Update(float frameTime, bool up, float upStick, bool down, float downStick, bool left, float leftStick, bool right, float rightStick)
    {
        Step(0, frameTime, up, upStick);
        Step(1, frameTime, down, downStick);
        Step(2, frameTime, left, leftStick);
        Step(3, frameTime, right, rightStick);
    }

    /// <summary>A direction is held: its repeats are timed by the frames, so they must keep coming.</summary>
    public bool AnyHeld => held_[0] || held_[1] || held_[2] || held_[3];

    /// <summary>The direction made a press this frame.</summary>
    public bool Fired(int direction) => fired_[direction];

    private void Step(int d, float frameTime, bool pad, float stick)
    {
        stick_[d] = stick_[d] ? stick > StickOff : stick > StickOn;
        bool held = pad || stick_[d];
        fired_[d] = false;
        if (!held)
        {
            held_[d] = false;
            return;
        }
        if (!held_[d])
        {
            held_[d] = true;
            fired_[d] = true;
            next_[d] = FirstRepeat;
            return;
        }
        next_[d] -= frameTime;
        if (next_[d] <= 0f)
        {
            fired_[d] = true;
            next_[d] += RepeatEvery;
        }
    }
}
