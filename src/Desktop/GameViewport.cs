using System.Numerics;
using ArrowMerge.Game;

namespace ArrowMerge.Desktop;

/// <summary>
/// Where the game sits in the window, in window pixels (top-left origin, y down). A window at most 9:16 wide
/// shows the portrait game whole; one wide enough for the landscape layout gives it the whole window; one in
/// between shows the portrait game centred with bars on both sides, so nothing is ever cut off.
/// </summary>
public readonly record struct GameViewport(float X, float Y, float Width, float Height)
{
    /// <summary>The widest the portrait game gets, as width over height.</summary>
    public const float MaxAspect = 9f / 16f;

    public static GameViewport Fit(float windowWidth, float windowHeight)
    {
        float w = MathF.Max(1f, windowWidth), h = MathF.Max(1f, windowHeight);
        if (LandscapeLayout.IsLandscapeScreen(w, h))
        {
            return new GameViewport(0f, 0f, w, h);
        }

        float width = MathF.Min(w, MathF.Floor(h * MaxAspect));
        float x = MathF.Floor((w - width) / 2f);
        return new GameViewport(x, 0f, MathF.Max(1f, width), h);
    }

    /// <summary>A window point to the engine's pointer: pixels from the game's bottom-left corner, y up.</summary>
    public Vector2 ToPointer(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>The engine's pointer (pixels from the game's bottom-left corner, y up) to a window point.</summary>
    public Vector2 PointerToWindow(Vector2 point) => new(point.X + X, Y + Height - point.Y);

    /// <summary>From canvas units (y up) to window pixels (y down), as a matrix for row vectors.</summary>
    public Matrix3x2 CanvasToWindowMatrix(float canvasWidth)
    {
        float k = Width / canvasWidth;
        return new Matrix3x2(k, 0f, 0f, -k, X, Y + Height);
    }
}
