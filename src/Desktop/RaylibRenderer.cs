using System.Numerics;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// Draws a screen's draw list through raylib. Canvas units become window pixels by the viewport's scale,
/// y flipped. A command whose transform is axis-aligned is drawn straight in pixels; a rotated one is drawn
/// in its own units under a pushed rlgl matrix. Nothing here allocates per frame.
/// </summary>
public sealed partial class RaylibRenderer
{
    const float AxisEpsilon = 1e-4f;

    /// <summary>Flips a y-up local rectangle into the y-down frame raylib's shapes are drawn in.</summary>
    static readonly Matrix3x2 FlipY = new(1f, 0f, 0f, -1f, 0f, 0f);

    readonly DrawList list_ = new();
    readonly Font regular_;
    readonly Font bold_;
    float time_;
    float density_ = 1f;

    public RaylibRenderer(Font regular, Font bold)
    {
        regular_ = regular;
        bold_ = bold;
    }

    /// <summary>The colour around the game where the window is wider than portrait.</summary>
    public static Color Bars { get; } = new(10, 11, 16, 255);

    /// <summary>
    /// Draws the screen into the viewport; <paramref name="time"/> drives the flicker of glows, and
    /// <paramref name="density"/> (render pixels per window pixel on a HiDPI screen) the smoothness of curves.
    /// </summary>
    /// <param name="built">The screen's draw list if it was already built for this frame (the engine's rest check builds one).</param>
    public void Draw(Screen? screen, GameViewport viewport, float time, float density = 1f, DrawList? built = null)
    {
        time_ = time;
        density_ = Math.Clamp(density, 1f, 4f);
        Raylib.ClearBackground(Bars);
        if (built is null)
        {
            list_.Build(screen);
            built = list_;
        }
        last_ = built;
        var commands = built.Commands;
        for (int i = 0; i < commands.Count; i++)
            DrawCommand(commands[i], viewport);
    }

    DrawList? last_;

    /// <summary>The number of commands drawn last frame, for the curious.</summary>
    public int LastCommandCount => last_?.Commands.Count ?? 0;

    void DrawCommand(in DrawCommand cmd, GameViewport viewport)
    {
        Matrix3x2 toWindow = viewport.CanvasToWindowMatrix(cmd.CanvasWidth);
        Color color = ToColor(cmd.Color);
        if (cmd.Kind == DrawKind.Particles)
        {
            DrawParticles(cmd, cmd.World * toWindow, color);
            return;
        }

        // Local y-down frame: the rectangle's top-left corner is (Min.X, -(Min.Y + Size.Y)).
        Matrix3x2 m = FlipY * cmd.World * toWindow;
        var local = new Rectangle(cmd.Min.X, -(cmd.Min.Y + cmd.Size.Y), cmd.Size.X, cmd.Size.Y);
        if (MathF.Abs(m.M12) < AxisEpsilon && MathF.Abs(m.M21) < AxisEpsilon && m.M11 > 0f && m.M22 > 0f)
        {
            var px = new Rectangle(m.M31 + (local.X * m.M11), m.M32 + (local.Y * m.M22), local.Width * m.M11, local.Height * m.M22);
            DrawIn(cmd, px, color, density_, m.M22, snap: true);
            return;
        }

        Decompose(m, out float sx, out float sy, out float degrees);
        if (MathF.Abs(sx) < AxisEpsilon || MathF.Abs(sy) < AxisEpsilon)
            return; // scaled to nothing (a block spinning away)
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
        DrawIn(cmd, local, color, MathF.Abs(sx) * density_, 1f, snap: false);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Splits a scale-rotate-translate matrix (row vectors) into its scale and angle. A parent scaled
    /// unevenly under a rotated child would add a skew; the screens never do that.
    /// </summary>
    public static void Decompose(Matrix3x2 m, out float scaleX, out float scaleY, out float degrees)
    {
        scaleX = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        float det = (m.M11 * m.M22) - (m.M12 * m.M21);
        scaleY = scaleX > 0f ? det / scaleX : 0f;
        degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    /// <param name="pixelsPerUnit">How many window pixels one unit of <paramref name="r"/> is (for curve smoothness).</param>
    /// <param name="textScale">Multiplies font sizes: the pixel scale when drawing straight in pixels, 1 under a matrix.</param>
    /// <param name="snap">Text lands on whole pixels (only when drawn straight in pixels).</param>
    void DrawIn(in DrawCommand cmd, Rectangle r, Color color, float pixelsPerUnit, float textScale, bool snap)
    {
        if (cmd.Kind == DrawKind.Text)
        {
            if (cmd.Text is { } text)
                DrawText(text, r, color, textScale, snap);
            return;
        }
        DrawShape(cmd.Shape, r, color, cmd.Roundness, pixelsPerUnit);
    }

    void DrawText(Text text, Rectangle r, Color color, float scale, bool snap)
    {
        string value = text.Value;
        Font font = text.Bold ? bold_ : regular_;
        float size = text.FontSize * scale;
        if (size < 1f)
            return;
        int lines = 1;
        foreach (char ch in value)
        {
            if (ch == '\n')
                lines++;
        }
        if (lines == 1)
        {
            Vector2 measured = Raylib.MeasureTextEx(font, value, size, 0f);
            DrawLine(font, value, size, AlignX(text.Align, r, measured.X), r.Y + ((r.Height - measured.Y) / 2f), snap, color);
            return;
        }

        // raylib lines a multi-line string up on the left with a fixed gap; each line is placed here instead.
        float lineHeight = size * LineSpacing;
        float y = r.Y + ((r.Height - (lineHeight * (lines - 1)) - size) / 2f);
        int start = 0;
        while (start <= value.Length)
        {
            int end = value.IndexOf('\n', start);
            if (end < 0)
                end = value.Length;
            ReadOnlySpan<char> line = value.AsSpan(start, end - start);
            if (line.Length > 0)
            {
                float width = MeasureLine(font, line, size);
                DrawLine(font, line, size, AlignX(text.Align, r, width), y, snap, color);
            }
            y += lineHeight;
            start = end + 1;
        }
    }

    /// <summary>Line height of multi-line labels, in font sizes.</summary>
    const float LineSpacing = 1.2f;

    static float AlignX(TextAlign align, Rectangle r, float width) => align switch
    {
        TextAlign.Left => r.X,
        TextAlign.Right => r.X + r.Width - width,
        _ => r.X + ((r.Width - width) / 2f),
    };

    static void DrawLine(Font font, string value, float size, float x, float y, bool snap, Color color)
    {
        if (snap)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        Raylib.DrawTextEx(font, value, new Vector2(x, y), size, 0f, color);
    }

    unsafe void DrawLine(Font font, ReadOnlySpan<char> line, float size, float x, float y, bool snap, Color color)
    {
        if (snap)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        fixed (byte* utf8 = Utf8(line))
            Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(x, y), size, 0f, color);
    }

    unsafe float MeasureLine(Font font, ReadOnlySpan<char> line, float size)
    {
        fixed (byte* utf8 = Utf8(line))
            return Raylib.MeasureTextEx(font, (sbyte*)utf8, size, 0f).X;
    }

    byte[] utf8_ = new byte[256];

    /// <summary>The line as a zero-terminated UTF-8 string in a buffer reused frame to frame.</summary>
    ReadOnlySpan<byte> Utf8(ReadOnlySpan<char> line)
    {
        int needed = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8_.Length < needed)
            utf8_ = new byte[Math.Max(needed, utf8_.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(line, utf8_);
        utf8_[n] = 0;
        return utf8_.AsSpan(0, n + 1);
    }

    /// <summary>Small circles fading with age; positions are relative to the object's pivot, y up.</summary>
    static void DrawParticles(in DrawCommand cmd, Matrix3x2 toWindow, Color color)
    {
        if (cmd.Particles is not { } effect)
            return;
        float scale = MathF.Sqrt((toWindow.M11 * toWindow.M11) + (toWindow.M12 * toWindow.M12));
        ReadOnlySpan<ParticleEffect.Particle> particles = effect.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ParticleEffect.Particle p = particles[i];
            float left = p.Life > 0f ? 1f - (p.Age / p.Life) : 0f;
            if (left <= 0f)
                continue;
            Vector2 at = Vector2.Transform(p.Position, toWindow);
            float radius = MathF.Max(0.75f, p.Size * 0.5f * scale * (0.5f + (0.5f * left)));
            Raylib.DrawCircleV(at, radius, WithAlpha(color, color.A * left * left / 255f));
        }
    }

    public static Color ToColor(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, ToByte(alpha));
}
