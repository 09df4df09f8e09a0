using System.Diagnostics;
using System.Globalization;
using ArrowMerge.Desktop;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using RImage = ArrowMerge.Tests.Desktop.TestImage;

namespace ArrowMerge.Tests.Desktop;

/// <summary>Runs the built desktop program in a real window (skipped without a display).</summary>
[Trait("Category", "Window")]
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly Color Background = SdlRenderer.ToColor(Theme.Background);

    private readonly string dir_ = Directory.CreateTempSubdirectory("am-window-").FullName;

    public void Dispose() => Directory.Delete(dir_, true);

    private static void SkipWithoutDisplay() =>
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            PrivateDisplay.Missing);

    private (int ExitCode, string Output) RunProgram(params string[] args) => RunProgramWithStats(null, args);

    private (int ExitCode, string Output) RunProgramWithStats(string? frameStats, params string[] args) => RunProgramIn("English", frameStats, args);

    private (int ExitCode, string Output) RunProgramIn(string language, string? frameStats, params string[] args) =>
        RunProgramDriven(language, frameStats, null, args);

    /// <summary>
    /// Runs the program while a shell script plays it with real X input through xdotool; the script finds the
    /// window as $wid, focused and with the pointer over it.
    /// </summary>
    private (int ExitCode, string Output) RunProgramWithXdotool(string xdotoolScript, params string[] args)
    {
        Assert.SkipWhen(!OnPath("xdotool"), "xdotool is not installed");
        return RunProgramDriven("English", null, xdotoolScript, args);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    private (int ExitCode, string Output) RunProgramDriven(string language, string? frameStats, string? xdotoolScript, params string[] args)
    {
        var start = DesktopProgram.StartInfo(args);
        // The pictures are checked at 540x960 unless a test asks for a size (the first window otherwise fits the screen).
        if (!args.Contains("--window"))
        {
            start.ArgumentList.Add("--window");
            start.ArgumentList.Add("540x960");
        }
        // A data folder of the test's own, so no saved game of the user's shows a Continue button.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(dir_, "data"));
        start.ArgumentList.Add("--mute");
        start.ArgumentList.Add("--language");
        start.ArgumentList.Add(language);
        if (frameStats is not null)
        {
            start.Environment[Program.FrameStatsVariable] = frameStats;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        string driverOutput = "";
        if (xdotoolScript is not null)
        {
            driverOutput = RunXdotool(xdotoolScript);
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not quit within 60 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result + driverOutput);
    }

    private static string RunXdotool(string script)
    {
        var driver = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        driver.ArgumentList.Add("-c");
        driver.ArgumentList.Add(
            "set -e\n"
            + "wid=$(xdotool search --sync --onlyvisible --name '^" + DesktopWindow.Title + "$' | head -1)\n"
            + "sleep 1\n"
            + "xdotool windowfocus --sync \"$wid\"\n"
            + script);
        using var xdo = Process.Start(driver)!;
        var output = xdo.StandardOutput.ReadToEndAsync();
        var errors = xdo.StandardError.ReadToEndAsync();
        if (!xdo.WaitForExit(TimeSpan.FromSeconds(40)))
        {
            xdo.Kill(entireProcessTree: true);
        }

        return $"\nxdotool exit {xdo.ExitCode}: {output.Result}{errors.Result}";
    }

    /// <summary>What the game wrote to its breadcrumb log in the test's data folder.</summary>
    private string Breadcrumbs()
    {
        string log = Path.Combine(dir_, "data", "breadcrumbs.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    /// <summary>The centre of a board cell in the default 540x960 window, as xdotool's window coordinates.</summary>
    private static string CellInWindow((int X, int Y) cell)
    {
        // At 540x960 the board's left edge is 41.5 px in, its top 125 px down, a cell step 93 px, a cell 85 px.
        float cx = 41.5f + (cell.X * 93f) + 42.5f, cy = 125f + (cell.Y * 93f) + 42.5f;
        return string.Create(CultureInfo.InvariantCulture, $"{cx:0} {cy:0}");
    }

    /// <summary>Pixels in the box that differ clearly from the background.</summary>
    private static int InkIn(RImage image, int x0, int y0, int x1, int y1)
    {
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Distance(image.GetColor(x, y), Background) > 150)
                {
                    ink++;
                }
            }
        }
        return ink;
    }

    /// <summary>Near-white pixels in the box: the captions' ink on a coloured button.</summary>
    private static int WhiteIn(RImage image, int x0, int y0, int x1, int y1)
    {
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color c = image.GetColor(x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    ink++;
                }
            }
        }
        return ink;
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    internal static void AssertColor(Color expected, RImage image, int x, int y, int tolerance = 12)
    {
        Color actual = image.GetColor(x, y);
        Assert.True(Distance(expected, actual) <= tolerance,
            string.Create(CultureInfo.InvariantCulture, $"at ({x},{y}) expected about {expected}, found {actual}"));
    }

    private static void WithImage(string png, string output, Action<RImage> check)
    {
        Assert.True(File.Exists(png), "no screenshot " + png + ": " + output);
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

    [Fact]
    public void The_menu_shows_its_title_and_new_game_button_and_the_screenshot_is_written_on_quit()
    {
        SkipWithoutDisplay();
        string png = Path.Combine(dir_, "shots", "menu.png");
        var (code, output) = RunProgramWithStats("60", "--frames", "200", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Drawing and the frame loop allocate nothing once the menu stands still.
        Assert.Contains("frame stats: 140 steady frames, 0 bytes allocated", output, StringComparison.Ordinal);

        WithImage(png, output, image =>
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            AssertColor(Background, image, 20, 20);
            // No Continue without a saved game: How to play moves up into its place, and nothing is below it.
            AssertColor(SdlRenderer.ToColor(Theme.ButtonDark), image, 130, 676);
            AssertColor(Background, image, 270, 776);
            Assert.True(InkIn(image, 60, 340, 480, 420) > 2000, "no title");
            AssertColor(SdlRenderer.ToColor(Theme.ButtonPrimary), image, 130, 576);
            Assert.True(InkIn(image, 190, 560, 350, 592) > 200, "no caption on the New game button");
        });
    }

    [Fact]
    public void On_a_russian_device_the_menu_draws_its_cyrillic_captions()
    {
        SkipWithoutDisplay();
        string en = Path.Combine(dir_, "shots", "menu-en.png");
        string ru = Path.Combine(dir_, "shots", "menu-ru.png");
        Assert.Equal(0, RunProgramIn("English", null, "--frames", "120", "--screenshot", en).ExitCode);
        Directory.Delete(Path.Combine(dir_, "data"), true);
        var (code, output) = RunProgramIn("Russian", null, "--frames", "120", "--screenshot", ru);
        Assert.True(code == 0, $"exit code {code}: {output}");

        // "Новая игра" is wider than "New game" and is drawn with real glyphs, not the font's fallback marks.
        int enInk = 0, ruInk = 0;
        WithImage(en, output, image => enInk = WhiteIn(image, 100, 550, 440, 600));
        WithImage(ru, output, image =>
        {
            ruInk = WhiteIn(image, 100, 550, 440, 600);
            Assert.True(InkIn(image, 60, 340, 480, 420) > 2000, "no title");
        });
        Assert.True(ruInk > 200, "no caption on the New game button");
        Assert.True(ruInk > enInk, $"the Russian caption ({ruInk}) should carry more ink than the English one ({enInk})");
        Assert.DoesNotContain("?", output, StringComparison.Ordinal);
    }

    /// <summary>From the very first frame: the window opens at another size and is shown at this one.</summary>
    [Theory]
    [InlineData("1")]
    [InlineData("30")]
    public void A_window_wider_than_portrait_shows_the_game_centred_between_bars(string frames)
    {
        SkipWithoutDisplay();
        string png = Path.Combine(dir_, "wide.png");
        var (code, output) = RunProgram("--window", "1000x700", "--frames", frames, "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}: {output}");

        WithImage(png, output, image =>
        {
            // Too narrow for the landscape layout: 700 high makes the game 393 wide, from x = 303 to 696.
            AssertColor(SdlRenderer.Bars, image, 10, 350);
            AssertColor(SdlRenderer.Bars, image, 298, 10);
            AssertColor(Background, image, 308, 10);
            AssertColor(Background, image, 690, 10);
            AssertColor(SdlRenderer.Bars, image, 990, 350);
            AssertColor(SdlRenderer.ToColor(Theme.ButtonPrimary), image, 405, 420);
        });
    }

    [Fact]
    public void In_a_tiny_window_the_top_bar_captions_stay_apart()
    {
        SkipWithoutDisplay();
        string script = Path.Combine(dir_, "tiny.txt");
        string png = Path.Combine(dir_, "tiny.png");
        File.WriteAllText(script, $"wait 5f\ntap NewGameButton\nwait 1s\nscreenshot \"{png}\"\nquit\n");
        string data = Path.Combine(dir_, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1}");
        var (code, output) = RunProgramIn("Russian", null, "--window", "500x400", "--script", script);
        Assert.True(code == 0, $"exit code {code}: {output}");

        WithImage(png, output, image =>
        {
            // 400 high makes the game 225 wide from x = 137: canvas unit u is at 137 + u * 225 / 1080. Captions
            // enlarged to stay readable must not run into each other: between the level's caption (centred at
            // 300) and the best level's (centred at 540) their row has a space wider than any inside a letter.
            static int X(float u) => 137 + (int)(u * 225f / 1080f);
            int empty = 0;
            bool gap = false;
            for (int x = X(330); x < X(510) && !gap; x++)
            {
                empty = InkIn(image, x, 2, x + 1, 16) == 0 ? empty + 1 : 0;
                gap = empty >= 3;
            }

            Assert.True(gap, "the level's and the best level's captions touch");
        });
    }

    [Fact]
    public void A_script_ending_on_a_tap_has_its_release_fed_and_the_save_is_on_disk_after_quitting()
    {
        SkipWithoutDisplay();
        string script = Path.Combine(dir_, "tap-last.txt");
        File.WriteAllText(script, "wait 5f\ntap NewGameButton\n");
        // A returning player (tutorial done), whose new game saves as its screen opens.
        string data = Path.Combine(dir_, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1}");
        var (code, output) = RunProgram("--script", script, "--frames", "240");
        Assert.True(code == 0, $"exit code {code}: {output}");

        // That save went to the writer thread; quitting waited for it.
        Assert.True(File.Exists(Path.Combine(data, Repository.SESSION_FILE_NAME)), "no session file: " + output);
        Assert.Contains("\"HasData\":1", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_starts_a_new_game_and_makes_the_tutorials_first_move()
    {
        SkipWithoutDisplay();
        string before = Path.Combine(dir_, "before.png");
        string after = Path.Combine(dir_, "after.png");
        // The first tutorial cell is column 1, row 2 from the top: at 540x960 the board's left edge is
        // 41.5 px in, its top 125 px down, a cell step 93 px, a cell 85 px.
        var (x, y) = GameScreen.TutorialFirstMove;
        float cx = 41.5f + (x * 93f) + 42.5f, cy = 125f + (y * 93f) + 42.5f;
        string target = string.Create(CultureInfo.InvariantCulture, $"{cx:0},{cy:0}");
        string script = Path.Combine(dir_, "first-move.txt");
        File.WriteAllText(script, $"""
            wait 5f
            tap NewGameButton
            wait 1.2s
            screenshot "{before}"
            drag "ControlBlock(Clone)" to {target} over 0.3s
            wait 1s
            screenshot "{after}"
            quit
            """);
        var (code, output) = RunProgram("--script", script);
        Assert.True(code == 0, $"exit code {code}: {output}");

        // A spot inside the target cell clear of the block's number and arrow.
        int px = (int)cx - 28, py = (int)cy - 28;
        Color block = SdlRenderer.ToColor(GridItem.ColorOf(1));
        WithImage(before, output, image =>
        {
            Assert.True(Distance(block, image.GetColor(px, py)) > 100, "the target cell is filled before the move");
            // The waiting block sits centred below the board.
            AssertColor(block, image, 245, 700);
        });
        WithImage(after, output, image => AssertColor(block, image, px, py));
    }

    [Fact]
    public void Quick_clicks_from_xdotool_start_a_game_and_place_the_tutorials_first_block()
    {
        SkipWithoutDisplay();
        // xdotool's click sends the press and the release together: both reach the window in one poll.
        var (code, output) = RunProgramWithXdotool(
            "xdotool mousemove --window \"$wid\" 270 576 click 1\n"
            + "sleep 1.5\n"
            + "xdotool mousemove --window \"$wid\" " + CellInWindow(GameScreen.TutorialFirstMove) + " click 1\n"
            + "sleep 1\n",
            "--frames", "720");
        Assert.True(code == 0, $"exit code {code}: {output}");

        string crumbs = Breadcrumbs();
        Assert.Contains("[MenuController] New game selected", crumbs, StringComparison.Ordinal);
        var (x, y) = GameScreen.TutorialFirstMove;
        Assert.Contains($"[GridController] block placed. Origin: [X: {x}; Y: {y}", crumbs, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drag_begun_at_once_picks_the_block_where_it_was_pressed_and_drops_it_where_it_was_let_go()
    {
        SkipWithoutDisplay();
        // Each drag starts moving right after the press, 60 px at a step: a poll that brings the press and the
        // first step together ends with the pointer off the waiting block, and the press must still count where
        // it was made. (Whether they share a poll depends on the timing; the edges' bookkeeping when they do is
        // PointerEdgesTests'.) The cells lie apart, so no drop merges and each is a placement of its own.
        string data = Path.Combine(dir_, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1,\"HasData\":1}");
        File.WriteAllText(Path.Combine(data, "session.json"), "{\"level\":1,\"gridState\":[{\"number\":3,\"arrows\":[0],\"x\":0,\"y\":0,\"isMasterBlock\":false}]}");
        (int X, int Y)[] cells = [(2, 2), (4, 0), (0, 4), (4, 4)];
        var drags = new System.Text.StringBuilder();
        foreach (var cell in cells)
        {
            drags.Append("xdotool mousemove --window \"$wid\" 270 697\nsleep 0.2\nxdotool mousedown 1\n");
            foreach (int y in new[] { 637, 577, 517 })
            {
                drags.Append("xdotool mousemove --window \"$wid\" 270 ").Append(y).Append('\n');
            }

            drags.Append("xdotool mousemove --window \"$wid\" ").Append(CellInWindow(cell)).Append("\nsleep 0.05\nxdotool mouseup 1\nsleep 1\n");
        }

        var (code, output) = RunProgramWithXdotool(
            "xdotool key Return\nsleep 0.3\nxdotool key Return\nsleep 1.5\n" + drags + "sleep 0.5\n",
            "--frames", "1500");
        Assert.True(code == 0, $"exit code {code}: {output}");

        string crumbs = Breadcrumbs();
        Assert.Contains("[MenuController] Continue game selected", crumbs, StringComparison.Ordinal);
        foreach (var (x, y) in cells)
        {
            Assert.Contains($"[GridController] block placed. Origin: [X: {x}; Y: {y}", crumbs, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_page_of_the_rules_is_drawn_in_both_languages_and_the_last_one_leads_back_to_the_menu()
    {
        SkipWithoutDisplay();
        const int Pages = 8;
        var inks = new Dictionary<string, long>();
        foreach (string language in new[] { "English", "Russian" })
        {
            string shots = Path.Combine(dir_, "rules-" + language);
            var script = new System.Text.StringBuilder("wait 20f\ntap HowToPlayButton\nwait 0.5s\n");
            // After each Next the mouse moves off it, so the pages are pictured without the button's hover look.
            for (int page = 1; page <= Pages; page++)
            {
                script.Append(CultureInfo.InvariantCulture, $"screenshot \"{Path.Combine(shots, page + ".png")}\"\ntap HowToPlayNext\nmove 336,880 to 270,30 over 1f\nwait 0.5s\n");
            }

            script.Append(CultureInfo.InvariantCulture, $"screenshot \"{Path.Combine(shots, "menu.png")}\"\nquit\n");
            string file = Path.Combine(dir_, "rules-" + language + ".txt");
            File.WriteAllText(file, script.ToString());
            // A fresh data folder, so the language comes from the device and not from the last run's choice.
            if (Directory.Exists(Path.Combine(dir_, "data")))
            {
                Directory.Delete(Path.Combine(dir_, "data"), true);
            }

            var (code, output) = RunProgramIn(language, null, "--script", file);
            Assert.True(code == 0, $"exit code {code}: {output}");

            for (int page = 1; page <= Pages; page++)
            {
                WithImage(Path.Combine(shots, page + ".png"), output, image =>
                {
                    // The frame is centred: title near the top, the picture under it, the lines, then Back and Next.
                    string where = language + " page " + page;
                    Assert.True(InkIn(image, 150, 65, 390, 115) > 300, "no title on " + where);
                    int picture = InkIn(image, 20, 150, 520, 450);
                    Assert.True(picture > 3000, "no picture on " + where + ": " + picture);
                    Assert.True(WhiteIn(image, 20, 455, 520, 700) > 400, "no text on " + where);
                    AssertColor(SdlRenderer.ToColor(Theme.ButtonPrimary), image, 336, 880);
                    inks[where] = picture + (WhiteIn(image, 20, 455, 520, 700) * 100000L);
                });
            }

            // Got it on the last page closes the rules: the menu is back.
            WithImage(Path.Combine(shots, "menu.png"), output, image =>
            {
                Assert.True(InkIn(image, 60, 340, 480, 420) > 2000, "no title on the menu after the rules");
                AssertColor(SdlRenderer.ToColor(Theme.ButtonPrimary), image, 130, 576);
            });
        }

        // Every page is a page of its own, and the Russian pages are not the English ones.
        Assert.Equal(inks.Count, inks.Values.Distinct().Count());
    }

    [Fact]
    public void One_move_is_played_with_real_key_events()
    {
        SkipWithoutDisplay();
        // A returning player: the tutorial is done, so the first move saves the game.
        string data = Path.Combine(dir_, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Edu\":1}");

        // Enter shows the menu's focus, Enter presses New game; on the board Right shows the cursor one step
        // right of the middle and Enter drops the block there.
        var (code, output) = RunProgramWithXdotool(
            "xdotool key Return\nsleep 0.3\nxdotool key Return\nsleep 1.5\n"
            + "xdotool key Right\nsleep 0.3\nxdotool key Return\nsleep 1\n",
            "--frames", "720");
        Assert.True(code == 0, $"exit code {code}: {output}");

        string crumbs = Breadcrumbs();
        Assert.Contains("[MenuController] New game selected", crumbs, StringComparison.Ordinal);
        Assert.Contains("[GridController] block placed. Origin: [X: 3; Y: 2", crumbs, StringComparison.Ordinal);
        Assert.Contains("\"x\":3,\"y\":2", File.ReadAllText(Path.Combine(data, Repository.SESSION_FILE_NAME)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("F11")]
    [InlineData("alt+Return")]
    public void F11_or_Alt_Enter_fills_the_whole_screen(string keys)
    {
        SkipWithoutDisplay();
        string png = Path.Combine(dir_, "full-screen.png");
        var (code, output) = RunProgramWithXdotool("xdotool key " + keys + "\nsleep 1\n", "--frames", "400", "--screenshot", png);
        Assert.True(code == 0, $"exit code {code}: {output}");

        // The portrait window becomes the (landscape) screen: a screen wide enough for the landscape layout is
        // filled to its edges, a narrower one shows the game centred between bars.
        WithImage(png, output, image =>
        {
            Assert.True(image.Width > image.Height, $"still {image.Width}x{image.Height}");
            var edge = LandscapeLayout.IsLandscapeScreen(image.Width, image.Height) ? Background : SdlRenderer.Bars;
            AssertColor(edge, image, 5, image.Height / 2);
            AssertColor(edge, image, image.Width - 5, image.Height - 5);
            AssertColor(Background, image, image.Width / 2, 5);
        });
    }

    /// <summary>
    /// A start that cannot go on says why and exits 1, soon: no display to open the window on, a display that
    /// refuses the program (a name that is none, a server that hangs up at once as one without the user's
    /// cookie does, one that takes the connection and never answers), or a --font file that is no font (the
    /// rasteriser would read past its end).
    /// </summary>
    [Theory]
    [InlineData("no display", "could not open its window")]
    [InlineData("a display whose server is gone", "could not open its window")]
    [InlineData("a display name that is none", "could not open its window")]
    [InlineData("a server that hangs up at once", "could not open its window")]
    [InlineData("a server that never answers", "could not open its window")]
    [InlineData("no font", "could not be read")]
    public void A_start_without_a_display_or_with_a_file_that_is_no_font_fails_with_a_message(string fault, string expected)
    {
        string notAFont = Path.Combine(dir_, "not-a-font.ttf");
        File.WriteAllText(notAFont, "garbage");
        var start = DesktopProgram.StartInfo(
            fault == "no font" ? ["--frames", "3", "--mute", "--data-dir", dir_, "--font", notAFont] : ["--frames", "3", "--mute", "--data-dir", dir_]);
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var server = fault is "a server that hangs up at once" or "a server that never answers"
            ? FakeXServer.Start(hangUp: fault == "a server that hangs up at once")
            : null;
        if (fault == "no display")
        {
            start.Environment.Remove("DISPLAY");
        }
        else if (fault == "a display whose server is gone")
        {
            start.Environment["DISPLAY"] = ":" + FakeXServer.FreeNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (fault == "a display name that is none")
        {
            start.Environment["DISPLAY"] = ":abc";
        }
        else if (server is not null)
        {
            start.Environment["DISPLAY"] = server.Display;
        }
        else
        {
            SkipWithoutDisplay();
        }

        var clock = Stopwatch.StartNew();
        var (code, errors) = RunToEnd(start);
        Assert.True(code == 1, $"exit code {code}: {errors}");
        Assert.Single(errors.Split('\n'), l => l.Contains(expected, StringComparison.Ordinal));
        // The window's time limit and the runtime's start, with room for a busy machine.
        Assert.True(clock.Elapsed < DesktopWindow.OpenLimit + TimeSpan.FromSeconds(10), $"took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>A listener on a free X display's socket that either closes every connection at once or never answers one.</summary>
    private sealed class FakeXServer : IDisposable
    {
        private readonly System.Net.Sockets.Socket socket_;
        private readonly string path_;

        private FakeXServer(int number, bool hangUp)
        {
            Display = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory("/tmp/.X11-unix");
            path_ = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            socket_ = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket_.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path_));
            socket_.Listen(16);
            if (hangUp)
            {
                new Thread(() =>
                {
                    try
                    {
                        while (true)
                        {
                            socket_.Accept().Dispose();
                        }
                    }
                    catch (System.Net.Sockets.SocketException)
                    {
                    }
                    catch (ObjectDisposedException)
                    {
                    }
                }) { IsBackground = true }.Start();
            }
        }

        public string Display { get; }

        public static int FreeNumber() =>
            Enumerable.Range(5000 + Random.Shared.Next(5000), 20000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

        public static FakeXServer? Start(bool hangUp)
        {
            Assert.SkipUnless(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
            return new FakeXServer(FreeNumber(), hangUp);
        }

        public void Dispose()
        {
            socket_.Dispose();
            File.Delete(path_);
        }
    }

    private static (int ExitCode, string Errors) RunToEnd(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not quit within 60 s");
        }
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }
}
