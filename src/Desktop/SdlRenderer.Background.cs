using System.Diagnostics;
using System.Numerics;
using ArrowMerge.Platform;
using SDL;

namespace ArrowMerge.Desktop;

public sealed partial class SdlRenderer
{
    /// <summary>How long a frame may spend making the sprites of what an opaque cover hides.</summary>
    private static readonly TimeSpan HiddenSpriteBudget = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// Clears the window for a frame and tells where drawing starts. Where an opaque plain rectangle lies over
    /// the whole game (the game screen's and the menu's backgrounds, the game screen's loading cover), the
    /// window is cleared to its colour (or to the bars', when they are most of a wide window, and the game's
    /// column filled with it) and drawing starts after the last such one, with the bars filled beside the game:
    /// under software GL the pixels filled are most of a frame's cost, and clearing to one colour and
    /// then filling a background over it painted every pixel twice. What lies under the cover is left to
    /// <see cref="DrawHidden"/>.
    /// </summary>
    private int Clear(List<DrawCommand> commands, GameViewport viewport)
    {
        int cover = -1;
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            if (CoversGame(commands[i], viewport))
            {
                cover = i;
                break;
            }
        }

        if (cover < 0)
        {
            ClearTo(Bars);
            return 0;
        }

        Color background = ToColor(commands[cover].Color);
        int windowWidth = outputWidth_, windowHeight = outputHeight_;
        var left = Math.Max(0, (int)MathF.Floor(viewport.X));
        var right = Math.Min(windowWidth, (int)MathF.Ceiling(viewport.X + viewport.Width));
        // A clear costs next to nothing; what is filled after it costs by the pixel. So the window is cleared to
        // whichever colour covers more of it, the bars in a wide window, and the rest is filled.
        if (right - left < windowWidth - (right - left))
        {
            ClearTo(Bars);
            Fill(new Rectangle(left, 0, right - left, windowHeight), background);
            return cover + 1;
        }

        ClearTo(background);
        if (left > 0)
        {
            Fill(new Rectangle(0, 0, left, windowHeight), Bars);
        }

        if (right < windowWidth)
        {
            Fill(new Rectangle(right, 0, windowWidth - right, windowHeight), Bars);
        }

        return cover + 1;
    }

    private unsafe void ClearTo(Color c)
    {
        SDL3.SDL_SetRenderDrawColor(batch_!.Renderer, c.R, c.G, c.B, c.A);
        SDL3.SDL_RenderClear(batch_.Renderer);
    }

    /// <summary>
    /// The commands an opaque cover hides. None is drawn but what could reach the bars beside the game in a
    /// wide window, which is drawn as ever; the others' sprites are made for a short while each frame, drawing
    /// nothing, when <paramref name="makeSprites"/>: the game screen is built under its loading cover, and by the
    /// time the cover fades its glyphs and shapes are made, not all in one frame. The cover itself (the window
    /// is cleared to its colour) is drawn only over what was drawn.
    /// </summary>
    private void DrawHidden(List<DrawCommand> commands, int count, GameViewport viewport, bool makeSprites)
    {
        bool drawn = false;
        bool bars = viewport.X > 0f || viewport.X + viewport.Width < outputWidth_;
        long start = Stopwatch.GetTimestamp();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (bars && MayShowBeside(commands[i], viewport))
                {
                    dry_ = false;
                    DrawCommand(commands[i], viewport);
                    drawn = true;
                }
                else if (makeSprites && Stopwatch.GetElapsedTime(start) < HiddenSpriteBudget)
                {
                    dry_ = true;
                    DrawCommand(commands[i], viewport);
                }
            }
        }
        finally
        {
            dry_ = false;
        }

        if (drawn)
        {
            DrawCommand(commands[count], viewport);
        }
    }

    /// <summary>
    /// Whether a command could put ink left or right of the game (the window is its full height): its rectangle
    /// in window pixels with room for a sprite's pad and rounding, a text with an em for each character either
    /// side, particles always.
    /// </summary>
    private static bool MayShowBeside(in DrawCommand cmd, GameViewport viewport)
    {
        if (cmd.Kind == DrawKind.Particles)
        {
            return true;
        }

        Matrix3x2 m = FlipY * cmd.World * viewport.CanvasToWindowMatrix(cmd.CanvasWidth);
        float top = -(cmd.Min.Y + cmd.Size.Y), bottom = -cmd.Min.Y, left = cmd.Min.X, right = cmd.Min.X + cmd.Size.X;
        float a = Vector2.Transform(new Vector2(left, top), m).X, b = Vector2.Transform(new Vector2(right, top), m).X;
        float c = Vector2.Transform(new Vector2(left, bottom), m).X, d = Vector2.Transform(new Vector2(right, bottom), m).X;
        float x0 = MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), x1 = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
        float margin;
        if (cmd.Kind == DrawKind.Text)
        {
            float scale = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
            margin = (cmd.Text?.Value.Length ?? 0) * MathF.Max(cmd.Text?.FontSize * scale ?? 0f, MinReadablePixels);
        }
        else
        {
            // A plain rectangle fills exactly its own; a sprite reaches a pad and a rounding beyond.
            margin = cmd.Shape == ImageShape.Rect ? -0.5f : 4f;
        }

        return x0 - margin < viewport.X || x1 + margin > viewport.X + viewport.Width;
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
