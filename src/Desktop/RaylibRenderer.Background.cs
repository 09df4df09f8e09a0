using System.Diagnostics;
using System.Numerics;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>How long a frame may spend making the sprites of what an opaque cover hides.</summary>
    private static readonly TimeSpan HiddenSpriteBudget = TimeSpan.FromMilliseconds(1.5);

    /// <summary>
    /// Clears the window for a frame and tells where drawing starts. Where an opaque plain rectangle lies over
    /// the whole game (the game screen's and the menu's backgrounds, the game screen's loading cover), the
    /// window is cleared to its colour and drawing starts after the last such one, with the bars filled beside
    /// the game: under software GL the pixels filled are most of a frame's cost, and clearing to one colour and
    /// then filling a background over it painted every pixel twice. What lies under a cover that is not the
    /// first command is left undrawn only when the game fills the window, so nothing of it could show on bars.
    /// </summary>
    private static int Clear(List<DrawCommand> commands, GameViewport viewport)
    {
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        var left = (int)MathF.Floor(viewport.X);
        var right = (int)MathF.Ceiling(viewport.X + viewport.Width);
        int cover = -1;
        for (int i = (left > 0 || right < windowWidth) ? Math.Min(commands.Count, 1) - 1 : commands.Count - 1; i >= 0; i--)
        {
            if (CoversGame(commands[i], viewport))
            {
                cover = i;
                break;
            }
        }

        if (cover < 0)
        {
            Raylib.ClearBackground(Bars);
            return 0;
        }

        Raylib.ClearBackground(ToColor(commands[cover].Color));
        if (left > 0)
        {
            Raylib.DrawRectangle(0, 0, left, windowHeight, Bars);
        }

        if (right < windowWidth)
        {
            Raylib.DrawRectangle(right, 0, windowWidth - right, windowHeight, Bars);
        }

        return cover + 1;
    }

    /// <summary>
    /// Makes the sprites of the commands a cover hides, drawing nothing, for a short while each frame: the game
    /// screen is built under its loading cover, and by the time the cover fades its glyphs and shapes are made,
    /// not all in the cover's first frame.
    /// </summary>
    private void MakeHiddenSprites(List<DrawCommand> commands, int count, GameViewport viewport)
    {
        long start = Stopwatch.GetTimestamp();
        dry_ = true;
        try
        {
            for (int i = 0; i < count && Stopwatch.GetElapsedTime(start) < HiddenSpriteBudget; i++)
            {
                DrawCommand(commands[i], viewport);
            }
        }
        finally
        {
            dry_ = false;
        }
    }

    private static bool CoversGame(in DrawCommand cmd, GameViewport viewport)
    {
        if (cmd.Kind != DrawKind.Image || cmd.Shape != ImageShape.Rect || cmd.Color.A < 1f)
        {
            return false;
        }

        // Axis-aligned in window pixels, and over the whole viewport.
        Matrix3x2 m = FlipY * cmd.World * viewport.CanvasToWindowMatrix(cmd.CanvasWidth);
        if (MathF.Abs(m.M12) > AxisEpsilon || MathF.Abs(m.M21) > AxisEpsilon || m.M11 <= 0f || m.M22 <= 0f)
        {
            return false;
        }

        float x = m.M31 + (cmd.Min.X * m.M11), y = m.M32 + (-(cmd.Min.Y + cmd.Size.Y) * m.M22);
        float w = cmd.Size.X * m.M11, h = cmd.Size.Y * m.M22;
        const float Slack = 0.5f;
        return x <= viewport.X + Slack && y <= viewport.Y + Slack
            && x + w >= viewport.X + viewport.Width - Slack && y + h >= viewport.Y + viewport.Height - Slack;
    }
}
