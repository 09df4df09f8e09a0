using System.Numerics;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Clears the window for a frame and tells where drawing starts. A screen whose first command is an opaque
    /// plain rectangle over the whole game (the game screen's and the menu's backgrounds) is cleared to its
    /// colour and that command skipped, with the bars filled beside the game: under software GL the pixels
    /// filled are most of a frame's cost, and clearing to one colour and then filling the background over it
    /// painted every pixel twice.
    /// </summary>
    private static int Clear(List<DrawCommand> commands, GameViewport viewport)
    {
        if (commands.Count == 0 || !CoversGame(commands[0], viewport))
        {
            Raylib.ClearBackground(Bars);
            return 0;
        }

        Raylib.ClearBackground(ToColor(commands[0].Color));
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        var left = (int)MathF.Floor(viewport.X);
        var right = (int)MathF.Ceiling(viewport.X + viewport.Width);
        if (left > 0)
        {
            Raylib.DrawRectangle(0, 0, left, windowHeight, Bars);
        }

        if (right < windowWidth)
        {
            Raylib.DrawRectangle(right, 0, windowWidth - right, windowHeight, Bars);
        }

        return 1;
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
