using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>The pointer as the host reports it each frame: pixels from the bottom-left corner, y up.</summary>
public sealed class PointerInput
{
    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public float ScreenWidth { get; private set; } = 540f;
    public float ScreenHeight { get; private set; } = 960f;

    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = Math.Max(1f, width);
        ScreenHeight = Math.Max(1f, height);
    }

    /// <summary>Feeds the pointer state for the coming frame.</summary>
    public void Feed(Vector2 position, bool down)
    {
        PressedThisFrame = down && !IsDown;
        ReleasedThisFrame = !down && IsDown;
        IsDown = down;
        Position = position;
    }

    /// <summary>Feeds explicit edges (a press and release within one frame counts as both).</summary>
    public void FeedEdges(Vector2 position, bool pressed, bool released, bool down)
    {
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
        IsDown = down;
        Position = position;
    }
}
