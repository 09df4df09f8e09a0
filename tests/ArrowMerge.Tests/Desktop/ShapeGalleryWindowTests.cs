using System.Numerics;
using ArrowMerge.Desktop;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using PImage = ArrowMerge.Platform.Image;
using RImage = ArrowMerge.Tests.Desktop.TestImage;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// Every image shape drawn by the renderer in a window of this process, each in its own cell, and on a second
/// page the game's own pictures (its icons and flags): each must leave ink inside its rectangle and none around
/// it, with soft edges (no multisampling is on). Text cells: a long number shrinks into its rectangle, and a tiny
/// label is drawn no smaller than reads; a block's two-digit number keeps clear of its arrows. Under an opaque
/// cover the gallery's sprites are made while it covers. Skipped without a display.
/// </summary>
[Trait("Category", "Window")]
public sealed unsafe class ShapeGalleryWindowTests
{
    private const int Columns = 4;
    private const float Cell = 270f;   // canvas units; a shape gets the middle Inner of its cell
    private const float Inner = 170f;

    private static readonly Color Background = SdlRenderer.ToColor(Theme.Background);

    private static void Build(Screen screen)
    {
        var canvas = screen.CreateCanvas("Canvas", 0, 1080f).Owner;
        var bg = canvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new PImage { Color = Theme.Background });
        var shapes = EngineShapes;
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

        var number = ScreenWidgets.Place(canvas, "Number", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(shapes.Length + 2), new Vector2(NumberWidth, Inner));
        number.AddComponent(new Text { Value = "1234", FontSize = BlockTemplates.NUMBER_SIZE, Bold = true, ShrinkToFit = true, Color = Theme.Accent });

        var small = ScreenWidgets.Place(canvas, "Small", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(shapes.Length + 3), new Vector2(Inner, Inner));
        small.AddComponent(new Text { Value = "HHH", FontSize = 12f, Color = Theme.Accent });
    }

    /// <summary>The shapes the engine draws by itself; <see cref="ImageShape.Picture"/> is the game's, on its own page.</summary>
    private static readonly ImageShape[] EngineShapes = [.. Enum.GetValues<ImageShape>().Where(s => s != ImageShape.Picture)];

    private static readonly Picture[] GamesPictures =
        [GamePictures.PlusOne, GamePictures.Rotate, GamePictures.Remove, GamePictures.AllSides, GamePictures.FlagRu, GamePictures.FlagEn];

    private static void BuildPictures(Screen screen)
    {
        var canvas = screen.CreateCanvas("Canvas", 0, 1080f).Owner;
        var bg = canvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new PImage { Color = Theme.Background });
        for (int i = 0; i < GamesPictures.Length; i++)
        {
            var o = ScreenWidgets.Place(canvas, GamesPictures[i].Name, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(i), new Vector2(Inner, Inner));
            o.AddComponent(new PImage { Shape = ImageShape.Picture, Picture = GamesPictures[i], Color = Theme.Accent });
        }
    }

    /// <summary>The long number's rectangle: narrower than the number at its size.</summary>
    private const float NumberWidth = 100f;

    /// <summary>The shapes whose edges are curved or slanted: each must show blended pixels along them.</summary>
    private static readonly ImageShape[] Smooth =
        [ImageShape.RoundedRect, ImageShape.Circle, ImageShape.Ring, ImageShape.ArrowStraight, ImageShape.ArrowCorner, ImageShape.Crown, ImageShape.Border];

    /// <summary>Pixels clearly between the background and the shape's colour: the soft edge of a smooth shape.</summary>
    private static int Blended(RImage image, float x0, float y0, float x1, float y1)
    {
        Color ink = SdlRenderer.ToColor(Theme.Accent);
        int blended = 0;
        for (int y = (int)y0; y < (int)y1; y++)
        {
            for (int x = (int)x0; x < (int)x1; x++)
            {
                Color c = image.GetColor(x, y);
                int toBg = Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B);
                int toInk = Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B);
                if (toBg > 60 && toInk > 60)
                {
                    blended++;
                }
            }
        }
        return blended;
    }

    /// <summary>How many rows of the box hold ink.</summary>
    private static int InkRows(RImage image, float x0, float y0, float x1, float y1)
    {
        int rows = 0;
        for (int y = (int)y0; y < (int)y1; y++)
        {
            if (Ink(image, x0, y, x1, y + 1) > 0)
            {
                rows++;
            }
        }
        return rows;
    }

    /// <summary>Cell i's centre relative to the canvas's top-left corner (y up).</summary>
    private static Vector2 CellCentre(int i) => new((Cell / 2f) + (i % Columns * Cell), -((Cell / 2f) + (i / Columns * Cell)));

    private static int Ink(RImage image, float x0, float y0, float x1, float y1)
    {
        int ink = 0;
        for (int y = (int)y0; y < (int)y1; y++)
        {
            for (int x = (int)x0; x < (int)x1; x++)
            {
                Color c = image.GetColor(x, y);
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 120)
                {
                    ink++;
                }
            }
        }
        return ink;
    }

    [Fact]
    public void Every_shape_draws_inside_its_rectangle_and_nowhere_else()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        string? fontPath = StartFonts.BundledRegular;
        string? problem = null;
        Assert.SkipWhen(fontPath is null, problem ?? "no font");

        RImage image = Shoot(fontPath!, Build, host => host.Get("Burst").GetComponent<ParticleEffect>()!.Play());
        try
        {
            if (Environment.GetEnvironmentVariable("ARROWMERGE_TEST_SHOTS") is { Length: > 0 } keep)
            {
                image.Export(Path.Combine(keep, "shapes.png"));
            }

            var shapes = EngineShapes;
            const float K = 0.5f; // 540 px for 1080 units
            for (int i = 0; i <= shapes.Length; i++)
            {
                AssertDrawnInsideItsCell(image, i, i < shapes.Length ? shapes[i].ToString() : "Turned");
            }

            // The burst's particles are out around its centre, not all at it.
            Vector2 b = CellCentre(shapes.Length + 1) * new Vector2(K, -K);
            Assert.True(Ink(image, b.X - 40, b.Y - 40, b.X + 40, b.Y + 40) > 60, "no particles drawn");
            Assert.Equal(0, Ink(image, b.X - 4, b.Y - 4, b.X + 4, b.Y + 4));

            // Soft edges: blended pixels where a hard-edged shape would jump from background to ink.
            foreach (ImageShape shape in Smooth)
            {
                Vector2 c = CellCentre(Array.IndexOf(shapes, shape)) * new Vector2(K, -K);
                float half = (Inner / 2f * K) + 4f;
                Assert.True(Blended(image, c.X - half, c.Y - half, c.X + half, c.Y + half) > 12, shape + " has hard edges");
            }

            // The number fits its rectangle however many digits it has.
            Vector2 n = CellCentre(shapes.Length + 2) * new Vector2(K, -K);
            float nw = NumberWidth / 2f * K, nh = Inner / 2f * K;
            Assert.True(Ink(image, n.X - nw, n.Y - nh, n.X + nw, n.Y + nh) > 100, "the long number drew nothing");
            Assert.Equal(0, Ink(image, n.X - nw - 30, n.Y - nh, n.X - nw - 1, n.Y + nh) + Ink(image, n.X + nw + 1, n.Y - nh, n.X + nw + 30, n.Y + nh));

            // A 6-pixel label is drawn at the smallest size that reads: capitals five pixels tall or more.
            Vector2 sm = CellCentre(shapes.Length + 3) * new Vector2(K, -K);
            Assert.True(InkRows(image, sm.X - 60, sm.Y - 20, sm.X + 60, sm.Y + 20) >= 5, "the small label is drawn too small to read");

            // Pointing left: its tip reaches left of the centre at mid height, and nothing stands above the centre.
            Vector2 t = CellCentre(shapes.Length) * new Vector2(K, -K);
            Assert.True(Ink(image, t.X - 26, t.Y - 1, t.X - 24, t.Y + 1) == 4, "the turned arrow has no tip on the left");
            Assert.True(Ink(image, t.X - 1, t.Y - 36, t.X + 1, t.Y - 34) == 0, "the turned arrow still points up");
        }
        finally
        {
            image.Dispose();
        }
    }

    [Fact]
    public void Every_picture_of_the_game_draws_inside_its_rectangle_with_soft_edges()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        string? fontPath = StartFonts.BundledRegular;
        string? problem = null;
        Assert.SkipWhen(fontPath is null, problem ?? "no font");

        RImage image = Shoot(fontPath!, BuildPictures, _ => { });
        try
        {
            const float K = 0.5f;
            for (int i = 0; i < GamesPictures.Length; i++)
            {
                AssertDrawnInsideItsCell(image, i, GamesPictures[i].Name);
            }

            // The rotate icon's arc is round: blended pixels along it.
            Vector2 r = CellCentre(Array.IndexOf(GamesPictures, GamePictures.Rotate)) * new Vector2(K, -K);
            float h = (Inner / 2f * K) + 4f;
            Assert.True(Blended(image, r.X - h, r.Y - h, r.X + h, r.Y + h) > 12, "the rotate icon has hard edges");

            // A flag keeps its own colours whatever the image's: the Russian flag's middle band is blue.
            Vector2 f = CellCentre(Array.IndexOf(GamesPictures, GamePictures.FlagRu)) * new Vector2(K, -K);
            Color middle = image.GetColor((int)f.X, (int)f.Y);
            Assert.True(middle.B > 120 && middle.R < 60, "the Russian flag's middle band is not blue: " + middle.R + "," + middle.G + "," + middle.B);
        }
        finally
        {
            image.Dispose();
        }
    }

    /// <summary>
    /// The board's block four times: with the widest two-digit number and no arrows, then without the number and
    /// with its side arrows, its corner arrows, its top and bottom arrows. Laid over each other they are the block.
    /// </summary>
    private static readonly GridItem.Direction[][] BlockArrows =
    [
        [],
        [GridItem.Direction.Left, GridItem.Direction.Right],
        [GridItem.Direction.TopLeft, GridItem.Direction.TopRight, GridItem.Direction.BottomLeft, GridItem.Direction.BottomRight],
        [GridItem.Direction.Top, GridItem.Direction.Bottom],
    ];

    private static void BuildBlocks(Screen screen)
    {
        var canvas = screen.CreateCanvas("Canvas", 0, 1080f).Owner;
        var bg = canvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new PImage { Color = Theme.Background });
        for (int i = 0; i < BlockArrows.Length; i++)
        {
            var cell = ScreenWidgets.Place(canvas, "Cell" + i, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), CellCentre(i), new Vector2(BlockTemplates.CELL_SIZE, BlockTemplates.CELL_SIZE));
            var block = BlockTemplates.ControlBlock.Instantiate(cell);
            GridItem.ShowNumber(block, 88);
            block.FindChild("Number")!.SetActive(i == 0);
            foreach (var d in BlockArrows[i])
            {
                GridItem.CreateArrow(block, d, BlockTemplates.Arrow, BlockTemplates.SideArrow);
            }
        }
    }

    /// <summary>Where block i shows ink (its number or arrows, clearly apart from both its fill and the background), from its centre.</summary>
    private static List<(int X, int Y)> BlockInk(RImage image, int i, Color fill)
    {
        const float K = 0.5f;
        Vector2 c = CellCentre(i) * new Vector2(K, -K);
        int half = (int)(BlockTemplates.CELL_SIZE / 2f * K) + 2;
        var ink = new List<(int X, int Y)>();
        for (int dy = -half; dy <= half; dy++)
        {
            for (int dx = -half; dx <= half; dx++)
            {
                Color p = image.GetColor((int)c.X + dx, (int)c.Y + dy);
                int toFill = Math.Abs(p.R - fill.R) + Math.Abs(p.G - fill.G) + Math.Abs(p.B - fill.B);
                int toBg = Math.Abs(p.R - Background.R) + Math.Abs(p.G - Background.G) + Math.Abs(p.B - Background.B);
                if (toFill > 150 && toBg > 150)
                {
                    ink.Add((dx, dy));
                }
            }
        }

        return ink;
    }

    [Fact]
    public void A_two_digit_number_stays_clear_of_its_blocks_arrows_on_every_side()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        string? fontPath = StartFonts.BundledRegular;
        string? problem = null;
        Assert.SkipWhen(fontPath is null, problem ?? "no font");
        // The blocks' numbers are bold, as in the game.
        string? boldPath = StartFonts.BundledBold;
        Assert.SkipWhen(boldPath is null, problem ?? "no bold font");

        RImage image = Shoot(fontPath!, BuildBlocks, host => host.Step(120), boldPath);
        try
        {
            Color fill = SdlRenderer.ToColor(GridItem.ColorOf(88));
            var number = BlockInk(image, 0, fill);
            Assert.True(number.Count > 100, "the number drew nothing");
            for (int i = 1; i < BlockArrows.Length; i++)
            {
                var arrows = BlockInk(image, i, fill);
                Assert.True(arrows.Count > 40, "the arrows drew nothing");
                double nearest = number.Min(n => arrows.Min(a => Math.Sqrt(((n.X - a.X) * (n.X - a.X)) + ((n.Y - a.Y) * (n.Y - a.Y)))));
                // Two clear pixels and more at the game's own size: 3 px read as touching once edges are blended.
                Assert.True(nearest >= 4.0, $"the number comes within {nearest:0.0} px of the arrows {string.Join(", ", BlockArrows[i])}");
            }
        }
        finally
        {
            image.Dispose();
        }
    }

    /// <summary>
    /// A disc and a ring 420 pixels across, as a large window shows the boosts: their corners are cut into
    /// pieces (a plain fill in a disc's, nothing in a ring's hole), and every pixel off the blended edges must
    /// still be exactly the shape's colour or the background's, no seam, gap or stray texel between the pieces.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Circle, 0f)]
    [InlineData(ImageShape.Ring, 0.2f)]
    [InlineData(ImageShape.Ring, 0.6f)]
    public void A_large_disc_or_ring_is_its_colour_inside_and_the_background_outside_to_the_pixel(ImageShape shape, float roundness)
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        string? fontPath = StartFonts.BundledRegular;
        Assert.SkipWhen(fontPath is null, "no font");

        const float Across = 840f; // units: 420 px at 540 px for 1080 units
        RImage image = Shoot(fontPath!, screen =>
        {
            var canvas = screen.CreateCanvas("Canvas", 0, 1080f).Owner;
            var bg = canvas.CreateChild("Background");
            bg.Rect.Stretch();
            bg.AddComponent(new PImage { Color = Theme.Background });
            var o = ScreenWidgets.Place(canvas, "Big", new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(540f, -480f), new Vector2(Across, Across));
            o.AddComponent(new PImage { Shape = shape, Color = Theme.Accent, Roundness = roundness });
        }, _ => { });
        try
        {
            Color ink = SdlRenderer.ToColor(Theme.Accent);
            const float Cx = 270f, Cy = 240f, R = Across / 4f, Edge = 3f;
            // The ring's width is half its roundness, as a fraction of the radius.
            float hole = shape == ImageShape.Ring ? R * (1f - (roundness * 0.5f)) : 0f;
            int wrongInk = 0, wrongBackground = 0;
            for (int y = (int)(Cy - R - 8f); y < (int)(Cy + R + 8f); y++)
            {
                for (int x = (int)(Cx - R - 8f); x < (int)(Cx + R + 8f); x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Cx, Cy));
                    bool inInk = d < R - Edge && d > hole + Edge;
                    bool inBackground = d > R + Edge || (hole > 0f && d < hole - Edge);
                    Color c = image.GetColor(x, y);
                    if (inInk && !Near(c, ink))
                    {
                        wrongInk++;
                    }
                    else if (inBackground && !Near(c, Background))
                    {
                        wrongBackground++;
                    }
                }
            }

            Assert.Equal(0, wrongInk);
            Assert.Equal(0, wrongBackground);
        }
        finally
        {
            image.Dispose();
        }

        static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 3;
    }

    /// <summary>
    /// A window as wide as the game and one wider, with bars: a circle half off the game's left edge, below the
    /// gallery, shows on the bar beside it as ever, cover or not.
    /// </summary>
    [Theory]
    [InlineData(540)]
    [InlineData(1000)]
    public void Under_an_opaque_cover_the_screens_sprites_are_made_frame_by_frame_and_none_is_left_when_it_goes(int windowWidth)
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), PrivateDisplay.Missing);
        string? fontPath = StartFonts.BundledRegular;
        string? problem = null;
        Assert.SkipWhen(fontPath is null, problem ?? "no font");

        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Engine.Screens.Register("Covered", screen =>
        {
            Build(screen);
            var canvas = screen.Roots[0];
            var beside = ScreenWidgets.Place(canvas, "Beside", new Vector2(0f, 0.1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
            beside.AddComponent(new PImage { Shape = ImageShape.Circle, Color = Theme.ButtonPrimary });
            var cover = screen.CreateCanvas("CoverCanvas", 10, 1080f).Owner.CreateChild("Cover");
            cover.Rect.Stretch();
            cover.AddComponent(new PImage { Color = Theme.Accent });
        });
        host.Engine.LoadScreenImmediately("Covered");
        host.Step(1);

        var viewport = GameViewport.Fit(windowWidth, 960);
        DesktopWindow.Open(windowWidth, 960);
        try
        {
            FontFace font = FontFace.Load(fontPath!) ?? throw new InvalidOperationException("font did not load");
            using var renderer = new SdlRenderer(font, font);
            RImage covered = Frame(renderer, host, windowWidth);
            try
            {
                Color ink = SdlRenderer.ToColor(Theme.Accent);
                for (int y = 0; y < covered.Height; y += 7)
                {
                    for (int x = (int)viewport.X; x < viewport.X + viewport.Width; x += 7)
                    {
                        Assert.Equal(ink, covered.GetColor(x, y));
                    }
                }

                if (viewport.X > 0f)
                {
                    DesktopWindowTests.AssertColor(SdlRenderer.ToColor(Theme.ButtonPrimary), covered, (int)viewport.X - 8, 864);
                    DesktopWindowTests.AssertColor(SdlRenderer.Bars, covered, (int)viewport.X - 8, 100);
                }
            }
            finally
            {
                covered.Dispose();
            }

            // Each covered frame makes some of the hidden sprites, at least one command's.
            for (int i = 0; i < 100; i++)
            {
                Frame(renderer, host, windowWidth).Dispose();
            }

            int made = renderer.SpriteCount;
            host.Get("Cover").SetActive(false);
            RImage shown = Frame(renderer, host, windowWidth);
            try
            {
                Assert.Equal(made, renderer.SpriteCount);
                var shapes = EngineShapes;
                for (int i = 0; i <= shapes.Length; i++)
                {
                    AssertDrawnInsideItsCell(shown, i, i < shapes.Length ? shapes[i].ToString() : "Turned", viewport.X);
                }
            }
            finally
            {
                shown.Dispose();
            }
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>One frame of the host's screen in a window <paramref name="windowWidth"/> wide, read back.</summary>
    private static RImage Frame(SdlRenderer renderer, HeadlessHost host, int windowWidth = 540)
    {
        renderer.Draw(host.Screen, GameViewport.Fit(windowWidth, 960), 0.5f);
        RImage image = TestImage.FromRenderer();
        SDL.SDL3.SDL_RenderPresent(DesktopWindow.Renderer);
        return image;
    }

    /// <summary>Cell i holds ink in its middle and none in a band around it.</summary>
    private static void AssertDrawnInsideItsCell(RImage image, int i, string name, float left = 0f)
    {
        const float K = 0.5f; // 540 px for 1080 units
        Vector2 c = (CellCentre(i) * new Vector2(K, -K)) + new Vector2(left, 0f);
        float half = Inner / 2f * K, margin = 6f;
        Assert.True(Ink(image, c.X - half, c.Y - half, c.X + half, c.Y + half) > 40, name + " drew nothing");
        int outside = Ink(image, c.X - half - (4 * margin), c.Y - half - (4 * margin), c.X + half + (4 * margin), c.Y + half + (4 * margin))
            - Ink(image, c.X - half - margin, c.Y - half - margin, c.X + half + margin, c.Y + half + margin);
        Assert.True(outside == 0, name + " drew outside its rectangle");
    }

    /// <summary>The screen <paramref name="build"/> makes, drawn once in a window of this process and read back.</summary>
    private static RImage Shoot(string fontPath, Action<Screen> build, Action<HeadlessHost> before, string? boldPath = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Engine.Screens.Register("Gallery", build);
        host.Engine.LoadScreenImmediately("Gallery");
        before(host);
        host.Step(6); // 50 ms: a burst spreads to about 25..60 units from its centre

        DesktopWindow.Open(540, 960);
        try
        {
            FontFace font = FontFace.Load(fontPath) ?? throw new InvalidOperationException("font did not load");
            FontFace bold = boldPath != null ? FontFace.Load(boldPath) ?? throw new InvalidOperationException("bold font did not load") : font;
            using var renderer = new SdlRenderer(font, bold);
            return Frame(renderer, host);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }
}
