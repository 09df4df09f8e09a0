using System.Globalization;
using System.Text.Json;
using ArrowMerge.Desktop;
using ArrowMerge.Game;
using RImage = ArrowMerge.Tests.Desktop.TestImage;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// The program in a window on a 1366x768 laptop screen with a real window manager (openbox), sized, moved,
/// maximised and closed as a player would. Skipped where openbox or the X tools are not installed.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowManagerTests : IDisposable
{
    private const int ScreenWidth = 1366, ScreenHeight = 768;

    private static readonly Color Background = SdlRenderer.ToColor(Theme.Background);
    private static readonly Color Button = SdlRenderer.ToColor(Theme.ButtonPrimary);

    private readonly string dir_ = Directory.CreateTempSubdirectory("am-wm-").FullName;
    private int shots_;

    public void Dispose() => Directory.Delete(dir_, true);

    private string Data => Path.Combine(dir_, "data");

    private static WindowManagerSession OpenSession()
    {
        string? missing = WindowManagerSession.Missing();
        if (missing is not null)
        {
            Assert.Skip(missing);
        }

        return WindowManagerSession.Open(ScreenWidth, ScreenHeight);
    }

    private System.Diagnostics.Process Start(WindowManagerSession wm, params string[] args) =>
        wm.StartProgram([.. args, "--data-dir", Data, "--mute", "--language", "English"]);

    /// <summary>Where the game sits inside the client area: as wide as 9:16 of its height allows, centred, or all of a landscape one.</summary>
    private static (int X, int Width) GameColumns(PixelRect client)
    {
        var v = GameViewport.Fit(client.Width, client.Height);
        return (client.X + (int)v.X, (int)v.Width);
    }

    /// <summary>How wide the menu's canvas is, in its units, in a game this many pixels across.</summary>
    private static float MenuUnits(int width, int height) =>
        LandscapeLayout.IsLandscapeScreen(width, height) ? MathF.Round(MainMenuScreen.LANDSCAPE_HEIGHT * width / height) : 1080f;

    /// <summary>
    /// The menu fills the client area at its size: its background reaches the top and the bottom corners,
    /// the bars (if any) are at the sides only, and the New game button sits 60 % of the way down. A game
    /// drawn for another size (squashed into the top of the window) fails all of these.
    /// </summary>
    private void AssertMenuFills(WindowManagerSession wm, PixelRect client)
    {
        var (gx, gw) = GameColumns(client);
        WithScreenshot(wm, image =>
        {
            string where = $" in a {client.Width}x{client.Height} window";
            AssertColor(Background, image, gx + 6, client.Y + 4, "top of the game" + where);
            AssertColor(Background, image, gx + 6, client.Bottom - 4, "bottom left of the game" + where);
            AssertColor(Background, image, gx + gw - 7, client.Bottom - 4, "bottom right of the game" + where);
            if (gx - client.X > 8)
            {
                AssertColor(SdlRenderer.Bars, image, client.X + 3, client.Y + (client.Height / 2), "bar on the left" + where);
                AssertColor(SdlRenderer.Bars, image, client.Right - 4, client.Bottom - 4, "bar on the right" + where);
            }
            // Left of the caption, inside the button's straight part.
            AssertColor(Button, image, gx + (int)(gw * (0.5f - (220f / MenuUnits(gw, client.Height)))), client.Y + (int)(client.Height * 0.6f), "New game button" + where);
        });
    }

    private void WithScreenshot(WindowManagerSession wm, Action<RImage> check)
    {
        string png = Path.Combine(dir_, $"screen-{++shots_}.png");
        wm.Screenshot(png);
        RImage image = TestImage.Load(png);
        try
        {
            check(image);
        }
        finally
        {
            image.Dispose();
        }
    }

    private static void AssertColor(Color expected, RImage image, int x, int y, string what)
    {
        Color actual = image.GetColor(x, y);
        int distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance <= 16, string.Create(CultureInfo.InvariantCulture, $"{what}: at ({x},{y}) expected about {expected}, found {actual}"));
    }

    private static void AssertNear(PixelRect expected, PixelRect actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected about {expected}, found {actual}");

    [Fact]
    public void The_first_window_fits_the_laptop_screen_centred_and_its_place_is_kept_on_closing()
    {
        using var wm = OpenSession();
        var program = Start(wm);
        string window = wm.WindowOf(program);
        PixelRect client = wm.Settled(window);

        // Portrait 9:16, most of the screen's height, the title bar on the screen, nothing below its bottom.
        Assert.InRange(client.Width / (float)client.Height, 0.555f, 0.5626f);
        Assert.InRange(client.Height, (int)(0.85f * ScreenHeight), ScreenHeight - 20);
        Assert.True(client.Y >= 16 && client.Bottom <= ScreenHeight, "off the screen: " + client);
        Assert.InRange(client.X - (ScreenWidth - client.Right), -4, 4);
        AssertMenuFills(wm, client);

        Assert.Equal(0, wm.Close(window, program));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        int Stored(string key) => prefs.RootElement.GetProperty(key).GetInt32();
        AssertNear(client, new PixelRect(Stored(WindowPlacement.XKey), Stored(WindowPlacement.YKey), Stored(WindowPlacement.WidthKey), Stored(WindowPlacement.HeightKey)));
        Assert.Equal(0, Stored(WindowPlacement.MaximizedKey));
    }

    [Fact]
    public void On_a_screen_of_twice_the_scale_the_window_still_fits_and_the_game_fills_it()
    {
        using var wm = OpenSession();
        wm.SetScale(2f);
        var program = Start(wm);
        string window = wm.WindowOf(program);
        PixelRect client = wm.Settled(window);

        // The doubled minimum width (a 768-row screen cannot hold the doubled minimum height), inside the screen.
        Assert.Equal(2 * WindowPlacement.MinWidth, client.Width);
        Assert.True(client.Y >= 16 && client.Bottom <= ScreenHeight, "off the screen: " + client);
        AssertMenuFills(wm, client);
        Assert.Equal(0, wm.Close(window, program));
    }

    [Fact]
    public void A_window_the_manager_shrinks_resizes_or_maximises_is_drawn_whole_at_each_size()
    {
        using var wm = OpenSession();
        // Taller than the screen: openbox shrinks it to fit as it maps it.
        var program = Start(wm, "--window", "540x960");
        string window = wm.WindowOf(program);
        PixelRect client = wm.Settled(window);
        Assert.True(client.Height < 960, "the manager let a 960 px window stand on a 768 px screen");
        AssertMenuFills(wm, client);

        wm.Resize(window, 700, 500);
        AssertMenuFills(wm, wm.Settled(window, g => g.Width == 700));

        wm.DoubleClickTitle(window);
        client = wm.Settled(window, g => g.Width == ScreenWidth);
        AssertMenuFills(wm, client);
        Assert.Equal(0, wm.Close(window, program));
    }

    [Fact]
    public void The_window_opens_where_the_player_left_it_maximised_or_not()
    {
        using var wm = OpenSession();
        var program = Start(wm);
        string window = wm.WindowOf(program);
        wm.Settled(window);
        wm.Resize(window, 450, 700);
        wm.Move(window, 120, 40);
        PixelRect left = wm.Settled(window, g => g.Width == 450);
        Assert.Equal(0, wm.Close(window, program));

        program = Start(wm);
        window = wm.WindowOf(program);
        AssertNear(left, wm.Settled(window));

        wm.DoubleClickTitle(window);
        wm.Settled(window, g => g.Width == ScreenWidth);
        Assert.Equal(0, wm.Close(window, program));

        // Maximised again, drawn whole; un-maximised, back where it was.
        program = Start(wm);
        window = wm.WindowOf(program);
        PixelRect client = wm.Settled(window, g => g.Width == ScreenWidth);
        AssertMenuFills(wm, client);
        wm.DoubleClickTitle(window);
        AssertNear(left, wm.Settled(window, g => g.Width < ScreenWidth));
        Assert.Equal(0, wm.Close(window, program));
    }

    [Fact]
    public void A_resting_game_redraws_on_a_resize_and_answers_the_players_drag()
    {
        using var wm = OpenSession();
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Edu\":1}"); // a returning player: no tutorial
        string script = Path.Combine(dir_, "new-game.txt");
        File.WriteAllText(script, "wait 5f\ntap NewGameButton\n");
        var program = Start(wm, "--script", script);
        string window = wm.WindowOf(program);
        wm.Settled(window);
        Thread.Sleep(2500); // the game screen opens and comes to rest

        wm.Resize(window, 600, 700);
        PixelRect client = wm.Settled(window, g => g.Width == 600);
        var (gx, gw) = GameColumns(client);
        float k = gw / 1080f;
        // The centre cell and its left neighbour, and the waiting block below the board (canvas units from the top).
        // Cells are looked at between a block's number and its bottom arrow, where a landed block shows its colour.
        (int X, int Y) Px(float ux, float uy) => (gx + (int)(ux * k), client.Y + (int)(uy * k));
        var centre = Px(540f, 707f + 38f);
        var neighbour = Px(354f, 707f + 38f);
        var block = Px(540f, 1400f);

        Color empty = default;
        WithScreenshot(wm, image =>
        {
            empty = image.GetColor(centre.X, centre.Y);
            AssertColor(empty, image, neighbour.X, neighbour.Y, "an empty cell drawn at the new size");
            AssertColor(SdlRenderer.Bars, image, client.X + 3, client.Y + (client.Height / 2), "bar on the left");
        });

        wm.Drag(block.X, block.Y, centre.X, centre.Y);
        Thread.Sleep(800);
        WithScreenshot(wm, image =>
        {
            Color now = image.GetColor(centre.X, centre.Y);
            int change = Math.Abs(now.R - empty.R) + Math.Abs(now.G - empty.G) + Math.Abs(now.B - empty.B);
            Assert.True(change > 100, $"the block did not land: the cell is still {now}");
        });
        Assert.Equal(0, wm.Close(window, program));
    }

    /// <summary>
    /// A second copy on the same data folder says so in the system's message box, shown at once (its own
    /// window under openbox once stayed unmapped for seconds), and leaves when the player closes it; the
    /// game that runs carries on.
    /// </summary>
    [Fact]
    public void A_second_copy_shows_its_message_at_once_and_leaves_when_it_is_closed()
    {
        using var wm = OpenSession();
        var first = Start(wm);
        string firstWindow = wm.WindowOf(first);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var second = Start(wm);
        string box = wm.OtherWindowNamed(ArrowMerge.Desktop.AlreadyRunningWindow.Title, firstWindow);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"the message took {clock.Elapsed.TotalSeconds:0.0} s to show");
        wm.Key(box, "Return");
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(10)), "the second copy did not leave when its message was closed");
        Assert.Equal(ArrowMerge.Desktop.Program.AlreadyRunningExitCode, second.ExitCode);
        Assert.False(first.HasExited);
        Assert.Equal(0, wm.Close(firstWindow, first));
    }

    /// <summary>Starts beside a client that makes and closes windows all the while: each start plays and ends as it should.</summary>
    [Fact]
    public void The_game_starts_whole_beside_a_client_that_keeps_making_and_closing_windows()
    {
        using var wm = OpenSession();
        wm.StartWindowChurn();
        for (int i = 0; i < 8; i++)
        {
            var program = Start(wm, "--frames", "20");
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(30)), "a start did not end");
            Assert.Equal(0, program.ExitCode);
        }
    }
}
