using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// What the player did this frame, as the host feeds it once before the frame runs: the pointer (pixels from the
/// bottom-left corner, y up) and its edges. Everything in the game that reads input reads it here.
/// </summary>
public sealed class InputState
{
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>The pointer is somewhere else than in the frame before.</summary>
    public bool MovedThisFrame { get; private set; }

    public float ScreenWidth { get; private set; } = 540f;
    public float ScreenHeight { get; private set; } = 960f;

    /// <summary>
    /// Anything at all came in this frame: a move, a press or a release. Cheap, for a host that wants to know
    /// whether a frame may be skipped.
    /// </summary>
    public bool HasActivity => MovedThisFrame || PressedThisFrame || ReleasedThisFrame;

    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = Math.Max(1f, width);
        ScreenHeight = Math.Max(1f, height);
    }

    /// <summary>Feeds the pointer state for the coming frame; the edges follow from the change of state.</summary>
    public void Feed(Vector2 position, bool down) => FeedEdges(position, down && !IsDown, !down && IsDown, down);

    /// <summary>
    /// Feeds explicit edges. A press and a release that fell inside one frame (a touchpad tap) come as both
    /// edges with the button up again; the press is handled first.
    /// </summary>
    public void FeedEdges(Vector2 position, bool pressed, bool released, bool down)
    {
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
        IsDown = down;
        MovedThisFrame = position != Position;
        Position = position;
    }
}
