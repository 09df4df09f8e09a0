using System.Numerics;
using ArrowMerge.Platform;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// Draws a screen's draw list through SDL's renderer. Canvas units become window pixels by the viewport's scale,
/// y flipped. A command whose transform is axis-aligned is drawn straight in pixels; a rotated one is drawn
/// in its own units under the batch's transform. Everything is drawn from one atlas texture, as batches of
/// tinted triangles (<see cref="GeometryBatch"/>): shapes and text from sprites made at the pixel size they are shown, their edges blended (smooth at
/// any size without multisampling). Nothing here allocates per frame once the sprites on show are made.
/// </summary>
public sealed unsafe partial class SdlRenderer : IDisposable
{
    private const float AxisEpsilon = 1e-4f;

    /// <summary>The atlas's first side; it doubles when the glyphs on show do not fit (up to the largest).</summary>
    private const int AtlasSide = 1024;
    private const int MaxAtlasSide = 4096;

    /// <summary>Flips a y-up local rectangle into the y-down frame the window is drawn in.</summary>
    private static readonly Matrix3x2 FlipY = new(1f, 0f, 0f, -1f, 0f, 0f);

    private readonly DrawList list_ = new();
    private readonly FontFace regular_;
    private readonly FontFace bold_;
    private SpriteCache? sprites_;
    private GeometryBatch? batch_;

    /// <summary>The size of what is drawn into, in pixels: the window's, or a picture's being made.</summary>
    private int outputWidth_;
    private int outputHeight_;
    private bool growAtlas_;
    private float time_;
    private float density_ = 1f;

    /// <summary>Window pixels per canvas unit of the command being drawn: the window's size, not any animation's.</summary>
    private float canvasScale_ = 1f;

    /// <summary>The command is drawn straight in pixels: shapes land on whole device pixels, <see cref="ppu_"/> to a unit.</summary>
    private bool snap_;
    private float ppu_ = 1f;

    /// <summary>Sprites are made but nothing is drawn (what a cover hides).</summary>
    private bool dry_;

    /// <summary>The screen drawn last: the frame that brings up a new one has work enough without the hidden sprites.</summary>
    private Screen? lastScreen_;

    /// <summary>Needs an open window only at the first <see cref="Draw"/>, where the atlas is made.</summary>
    public SdlRenderer(FontFace regular, FontFace bold)
    {
        regular_ = regular;
        bold_ = bold;
    }

    /// <summary>The colour around the game where the window is wider than portrait.</summary>
    public static Color Bars { get; } = new(10, 11, 16, 255);

    /// <summary>The atlas's side in texels (it grows when a screen shows more glyphs than it holds).</summary>
    public int AtlasSize => sprites_?.Atlas.Size ?? 0;

    /// <summary>How often the last frame dropped every sprite for room (and made those on show again).</summary>
    public int AtlasResetsThisFrame => sprites_?.ResetsThisFrame ?? 0;

    /// <summary>How many glyphs and shapes the atlas holds.</summary>
    internal int SpriteCount => sprites_?.Count ?? 0;

    /// <summary>
    /// Draws the screen into the viewport; <paramref name="time"/> drives the flicker of glows, and
    /// <paramref name="density"/> (render pixels per window pixel on a HiDPI screen) the size glyphs are made at.
    /// </summary>
    /// <param name="built">The screen's draw list if it was already built for this frame (the engine's rest check builds one).</param>
    public void Draw(Screen? screen, GameViewport viewport, float time, float density = 1f, DrawList? built = null)
    {
        time_ = time;
        density_ = Math.Clamp(density, 1f, 4f);
        PrepareAtlas();
        int w, h;
        SDL3.SDL_GetCurrentRenderOutputSize(batch_!.Renderer, &w, &h);
        outputWidth_ = w;
        outputHeight_ = h;
        SetSolidPixels(w, h);
        if (built is null)
        {
            list_.Build(screen);
            built = list_;
        }
        var commands = built.Commands;
        int start = Clear(commands, viewport);
        bool newScreen = !ReferenceEquals(screen, lastScreen_);
        lastScreen_ = screen;
        if (start > 1)
        {
            DrawHidden(commands, start - 1, viewport, makeSprites: !newScreen);
        }

        for (int i = start; i < commands.Count; i++)
        {
            DrawCommand(commands[i], viewport);
        }

        batch_.Flush();
        if (sprites_!.Outgrown)
        {
            growAtlas_ = true; // the sprites of one frame did not fit: the next frame gets a larger atlas
        }
    }

    private void PrepareAtlas()
    {
        if (sprites_ is null)
        {
            batch_ = new GeometryBatch(DesktopWindow.Renderer);
            // The untextured quads are the opaque ones (GeometryBatch.FillOpaque): nothing to blend.
            SDL3.SDL_SetRenderDrawBlendMode(batch_.Renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
            sprites_ = new SpriteCache(new TextureAtlas(AtlasSide, batch_), regular_, bold_);
        }
        else if (growAtlas_ && sprites_.Atlas.Size < MaxAtlasSide)
        {
            int side = sprites_.Atlas.Size * 2;
            sprites_.Atlas.Dispose();
            sprites_.UseAtlas(new TextureAtlas(side, batch_!));
        }
        growAtlas_ = false;
        batch_!.Texture = sprites_.Atlas.Texture;
        batch_.TexelScale = 1f / sprites_.Atlas.Size;
        sprites_.BeginFrame();
    }

    public void Dispose()
    {
        if (sprites_ is null)
        {
            return;
        }

        sprites_.Atlas.Dispose();
        sprites_ = null;
    }

    private void DrawCommand(in DrawCommand cmd, GameViewport viewport)
    {
        Matrix3x2 toWindow = viewport.CanvasToWindowMatrix(cmd.CanvasWidth);
        canvasScale_ = viewport.Width / cmd.CanvasWidth;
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
        {
            return; // scaled to nothing (a block spinning away)
        }

        batch_!.SetTransform(Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(m.M31, m.M32));
        DrawIn(cmd, local, color, MathF.Abs(sx) * density_, 1f, snap: false);
        batch_.ResetTransform();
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

    /// <param name="pixelsPerUnit">How many device pixels one unit of <paramref name="r"/> is (the size glyphs are made at).</param>
    /// <param name="textScale">Multiplies font sizes: the pixel scale when drawing straight in pixels, 1 under a matrix.</param>
    /// <param name="snap">Text lands on whole pixels (only when drawn straight in pixels).</param>
    private void DrawIn(in DrawCommand cmd, Rectangle r, Color color, float pixelsPerUnit, float textScale, bool snap)
    {
        snap_ = snap;
        ppu_ = pixelsPerUnit;
        if (cmd.Kind == DrawKind.Text)
        {
            if (cmd.Text is { } text)
            {
                DrawText(text, r, color, textScale, pixelsPerUnit, snap);
            }

            return;
        }
        DrawShape(cmd.Shape, r, color, cmd.Roundness, pixelsPerUnit, cmd.Picture);
    }

    /// <summary>Small circles fading with age; positions are relative to the object's pivot, y up.</summary>
    private void DrawParticles(in DrawCommand cmd, Matrix3x2 toWindow, Color color)
    {
        snap_ = true;
        ppu_ = density_;
        if (cmd.Particles is not { } effect)
        {
            return;
        }

        float scale = MathF.Sqrt((toWindow.M11 * toWindow.M11) + (toWindow.M12 * toWindow.M12));
        ReadOnlySpan<ParticleEffect.Particle> particles = effect.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ParticleEffect.Particle p = particles[i];
            float left = p.Life > 0f ? 1f - (p.Age / p.Life) : 0f;
            if (left <= 0f)
            {
                continue;
            }

            Vector2 at = Vector2.Transform(p.Position, toWindow);
            float radius = MathF.Max(0.75f, p.Size * 0.5f * scale * (0.5f + (0.5f * left)));
            DrawCircle(at, radius, WithAlpha(color, color.A * left * left / 255f), density_);
        }
    }

    public static Color ToColor(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, ToByte(alpha));
}
