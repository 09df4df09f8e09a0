using System.Numerics;
using ArrowMerge.Desktop;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Desktop;

public sealed class GameViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 540)]     // the default portrait window: all of it
    [InlineData(540, 1200, 0, 540)]    // taller than 9:16: still the full width, the canvas grows taller
    [InlineData(1280, 1024, 352, 576)] // wider, too narrow for landscape: centred, 9:16 of the height
    [InlineData(1000, 700, 303, 393)]
    [InlineData(900, 480, 0, 900)]     // wide enough for the landscape layout: all of it
    [InlineData(1366, 768, 0, 1366)]
    [InlineData(1920, 1080, 0, 1920)]
    public void The_game_takes_the_width_up_to_portrait_is_centred_beyond_and_takes_a_landscape_window_whole(int w, int h, float x, float width)
    {
        var v = GameViewport.Fit(w, h);
        Assert.Equal(x, v.X);
        Assert.Equal(width, v.Width);
        Assert.Equal(0f, v.Y);
        Assert.Equal(h, v.Height);
        Assert.True(v.X + v.Width <= w, "cut off on the right");
    }

    [Fact]
    public void Window_points_and_canvas_points_meet_where_the_engine_expects_them()
    {
        var v = GameViewport.Fit(1280, 1024);
        var engine = new Engine();
        engine.Input.SetScreenSize(v.Width, v.Height);

        // A canvas point drawn at a window point is what the engine reads back from the pointer there, and
        // where a script finds an object's centre (game pixels to the window).
        var canvas = new Vector2(540f, 960f);
        Vector2 window = v.PointerToWindow(canvas * (v.Width / 1080f));
        Assert.Equal(new Vector2(640f, 512f), window);
        Vector2 back = engine.ScreenToWorld(v.ToPointer(window), 1080f);
        Assert.Equal(canvas.X, back.X, 3);
        Assert.Equal(canvas.Y, back.Y, 3);

        // The matrix the renderer uses says the same as the point mapping, y flipped.
        Vector2 byMatrix = Vector2.Transform(canvas, v.CanvasToWindowMatrix(1080f));
        Assert.Equal(window, byMatrix);
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(2f, 0.5f, 90f)]
    [InlineData(0.5f, 0.5f, -135f)]
    [InlineData(1.5f, -1.5f, 30f)]   // mirrored
    public void A_scale_rotate_translate_matrix_splits_back_into_its_parts(float sx, float sy, float degrees)
    {
        Matrix3x2 m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(7f, -3f);
        SdlRenderer.Decompose(m, out float gotX, out float gotY, out float gotDegrees);
        Assert.Equal(sx, gotX, 4);
        Assert.Equal(sy, gotY, 4);
        Assert.Equal(degrees, gotDegrees, 3);
    }
}
