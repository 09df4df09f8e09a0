using System.Numerics;
using ArrowMerge.Desktop;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using Raylib_cs;
using PImage = ArrowMerge.Platform.Image;
using RImage = Raylib_cs.Image;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// Every image shape drawn by the renderer in a window of this process, each in its own cell: it must leave
/// ink inside its rectangle and none around it. Skipped without a display.
/// </summary>
public sealed class ShapeGalleryWindowTests
{
    const int Columns = 4;
    const float Cell = 270f;   // canvas units; a shape gets the middle Inner of its cell
    const float Inner = 170f;

    static readonly Color Background = RaylibRenderer.ToColor(Theme.Background);

    static void Build(Screen screen)
    {
        var canvas = screen.CreateCanvas("Canvas", 0, 1080f).Object;
        var bg = canvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new PImage { Color = Theme.Background });
        var shapes = Enum.GetValues<ImageShape>();
        for (int i = 0; i < shapes.Length; i++)
        {
            var o = ScreenWidgets.Place(canvas, shapes[i].ToString(), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(i), new Vector2(Inner, Inner));
            o.AddComponent(new PImage { Shape = shapes[i], Color = Theme.Accent, Roundness = shapes[i] == ImageShape.Border ? 0.06f : 0.18f });
        }

        // A straight arrow turned a quarter left about its centre points left.
        var turned = ScreenWidgets.Place(canvas, "Turned", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(shapes.Length), new Vector2(Inner, Inner));
        turned.Rect.LocalRotation = 90f;
        turned.AddComponent(new PImage { Shape = ImageShape.ArrowStraight, Color = Theme.Accent });

        var burst = ScreenWidgets.Place(canvas, "Burst", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(shapes.Length + 1), new Vector2(Inner, Inner));
        burst.AddComponent(new ParticleEffect { Gravity = 0f, Speed = 1200f, Lifetime = 10f, Color = Theme.Accent });
    }

    /// <summary>Cell i's centre relative to the canvas's top-left corner (y up).</summary>
    static Vector2 CellCentre(int i) => new((Cell / 2f) + (i % Columns * Cell), -((Cell / 2f) + (i / Columns * Cell)));

    static int Ink(RImage image, float x0, float y0, float x1, float y1)
    {
        int ink = 0;
        for (int y = (int)y0; y < (int)y1; y++)
        {
            for (int x = (int)x0; x < (int)x1; x++)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 120)
                    ink++;
            }
        }
        return ink;
    }

    [SkippableFact]
    public void Every_shape_draws_inside_its_rectangle_and_nowhere_else()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        string? fontPath = FontLocator.Find(null, out string? problem);
        Skip.If(fontPath is null, problem ?? "no font");

        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Engine.Screens.Register("Gallery", Build);
        host.Engine.LoadScreenImmediately("Gallery");
        host.Get("Burst").GetComponent<ParticleEffect>()!.Play();
        host.Step(6); // 50 ms: the burst spreads to about 25..60 units from its centre

        DesktopWindow.Open(540, 960);
        RImage image;
        try
        {
            Font font = FontLoader.Load(fontPath!) ?? throw new InvalidOperationException("font did not load");
            var renderer = new RaylibRenderer(font, font);
            Raylib.BeginDrawing();
            renderer.Draw(host.Screen, GameViewport.Fit(540, 960), 0.5f);
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.UnloadFont(font);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        try
        {
            if (Environment.GetEnvironmentVariable("ARROWMERGE_TEST_SHOTS") is { Length: > 0 } keep)
                Raylib.ExportImage(image, Path.Combine(keep, "shapes.png"));
            var shapes = Enum.GetValues<ImageShape>();
            const float K = 0.5f; // 540 px for 1080 units
            for (int i = 0; i <= shapes.Length; i++)
            {
                string name = i < shapes.Length ? shapes[i].ToString() : "Turned";
                Vector2 c = CellCentre(i) * new Vector2(K, -K);
                float half = Inner / 2f * K, margin = 6f;
                Assert.True(Ink(image, c.X - half, c.Y - half, c.X + half, c.Y + half) > 40, name + " drew nothing");
                int outside = Ink(image, c.X - half - (4 * margin), c.Y - half - (4 * margin), c.X + half + (4 * margin), c.Y + half + (4 * margin))
                    - Ink(image, c.X - half - margin, c.Y - half - margin, c.X + half + margin, c.Y + half + margin);
                Assert.True(outside == 0, name + " drew outside its rectangle");
            }

            // The burst's particles are out around its centre, not all at it.
            Vector2 b = CellCentre(shapes.Length + 1) * new Vector2(K, -K);
            Assert.True(Ink(image, b.X - 40, b.Y - 40, b.X + 40, b.Y + 40) > 60, "no particles drawn");
            Assert.Equal(0, Ink(image, b.X - 4, b.Y - 4, b.X + 4, b.Y + 4));

            // Pointing left: its tip reaches left of the centre at mid height, and nothing stands above the centre.
            Vector2 t = CellCentre(shapes.Length) * new Vector2(K, -K);
            Assert.True(Ink(image, t.X - 26, t.Y - 1, t.X - 24, t.Y + 1) == 4, "the turned arrow has no tip on the left");
            Assert.True(Ink(image, t.X - 1, t.Y - 36, t.X + 1, t.Y - 34) == 0, "the turned arrow still points up");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
