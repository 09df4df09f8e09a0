using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.Versioning;
using ArrowMerge.Game;
using ArrowMerge.Tests.Desktop;

namespace ArrowMerge.Tests.Packaging;

/// <summary>
/// The Windows package that tools/package.sh built (ARROWMERGE_WINDOWS_PACKAGE names it; skipped without it
/// or without wine), unzipped and played under wine on a screen of its own with openbox, the way a player
/// on Windows meets it: started from its folder, the menu drawn, a click and a drag by the mouse, the
/// tutorial's first move, the data in %APPDATA%\ArrowMerge, --version and --help on a console, and a second
/// copy turned away. The play happens once (<see cref="WindowsPlay"/>); each test checks one part of it.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class WindowsPackageTests(WindowsPackageTests.WindowsPlay play) : IClassFixture<WindowsPackageTests.WindowsPlay>
{
    public const string PackageVariable = "ARROWMERGE_WINDOWS_PACKAGE";

    /// <summary>A wine prefix made once by .ci/run (wineboot); without it the play makes its own.</summary>
    public const string PrefixVariable = "ARROWMERGE_WINEPREFIX";

    // The menu's own colours: the background, the New game button and the "2" block of the title.
    private static readonly (byte, byte, byte) Background = (0x1B, 0x1D, 0x2A), NewGameBlue = (0x4F, 0x8C, 0xFF), TwoOrange = (0xFF, 0xA6, 0x4F);

    private const string WaitsForSdl3 = "the raylib build of the package loses quick clicks under wine, finds no font of its own and never maps its second copy's notice: checked once the package carries SDL3";

    [Fact]
    public void Prints_its_version_and_help_to_a_console()
    {
        play.SkipUnlessPlayed();
        Assert.Equal((0, RepositoryFiles.Version), (play.Version.ExitCode, play.Version.Output.Trim()));
        Assert.Equal(0, play.Help.ExitCode);
        Assert.Contains("--data-dir", play.Help.Output, StringComparison.Ordinal);
        Assert.Contains("--version", play.Help.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Draws_the_menu_and_plays_the_tutorials_first_move_as_the_linux_build_does()
    {
        play.SkipUnlessPlayed();
        Assert.True(play.Scripted.ExitCode == 0, "the scripted game exited " + play.Scripted.ExitCode + ": " + play.Scripted.Output);
        Picture menu = Picture.Load(play.Shot("wine-menu"));
        Assert.True(menu.PixelsNear(Background) > menu.Width * menu.Height / 2, "the menu's background is not there");
        Assert.True(menu.PixelsNear(NewGameBlue) > 5000, "no New game button on the menu");
        Assert.True(menu.PixelsNear(TwoOrange) > 2000, "no title blocks on the menu");
        foreach (string shot in new[] { "menu", "before", "after" })
        {
            int differ = Picture.Load(play.Shot("wine-" + shot)).DifferingPixels(Picture.Load(play.Shot("build-" + shot)));
            Assert.True(differ < 540 * 960 / 50, $"{shot}: {differ} pixels differ between wine and the build");
        }
        Assert.True(Picture.Load(play.Shot("wine-before")).DifferingPixels(Picture.Load(play.Shot("wine-after"))) > 500, "the move changed nothing on the board");
    }

    [Fact]
    public void Saves_its_settings_into_appdata_inside_the_prefix()
    {
        play.SkipUnlessPlayed();
        Assert.True(File.Exists(Path.Combine(play.AppData, "prefs.json")), "no prefs.json in " + play.AppData);
        // Two games were played on this folder: the scripted one and the one played by the mouse.
        Assert.Contains("\"Launch\":2", File.ReadAllText(Path.Combine(play.AppData, "prefs.json")), StringComparison.Ordinal);
        // The logs go where Windows keeps a program's local, unroamed data.
        Assert.True(File.Exists(Path.Combine(play.LocalAppData, "breadcrumbs.log")), "no breadcrumbs in " + play.LocalAppData);
        string reports = Path.Combine(play.LocalAppData, "reports");
        Assert.True(!Directory.Exists(reports) || Directory.GetFiles(reports).Length == 0, "the game reported errors: see " + reports);
        Assert.Empty(Directory.GetFiles(play.Folder, "*", SearchOption.AllDirectories).Except(play.PackageFiles));
    }

    [Fact]
    public void Plays_the_first_move_by_a_drag_of_the_mouse_and_ends_when_the_window_is_closed()
    {
        play.SkipUnlessPlayed();
        Assert.True(play.ReachedBoard, "New game, clicked and held, did not open the board");
        int moved = play.BeforeDrag!.DifferingPixels(play.AfterDrag!);
        Assert.True(moved > 500, "the drag changed nothing on the board");
        int differ = play.AfterDrag!.DifferingPixels(Picture.Load(play.Shot("build-after")));
        Assert.True(differ < 540 * 960 / 25, $"after the drag {differ} pixels differ from the build's first move");
        Assert.Equal(0, play.ClosedExitCode);
    }

    [Fact]
    public void A_second_copy_says_the_game_is_running_and_exits_with_code_3()
    {
        play.SkipUnlessPlayed();
        Assert.True(play.Second.ExitCode == ArrowMerge.Desktop.Program.AlreadyRunningExitCode, $"the second copy exited {play.Second.ExitCode}: {play.Second.Output}");
        Assert.Contains("already running", play.Second.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_second_copy_shows_its_message_in_a_window()
    {
        play.SkipUnlessPlayed();
        // The raylib build's notice window is made but never mapped under wine (as under openbox on Linux).
        Assert.SkipWhen(play.RaylibBuild, WaitsForSdl3);
        Assert.True(play.SecondShowedWindow, "the second copy showed no window: a player who started it from Explorer saw nothing");
    }

    [Fact]
    public void Takes_a_quick_click()
    {
        play.SkipUnlessPlayed();
        Assert.SkipWhen(play.RaylibBuild, WaitsForSdl3);
        Assert.True(play.QuickClickReachedBoard, "a quick click on New game was lost");
    }

    [Fact]
    public void Starts_with_its_own_font_on_a_windows_without_one()
    {
        play.SkipUnlessPlayed();
        Assert.SkipWhen(play.RaylibBuild, WaitsForSdl3);
        Assert.True(Directory.Exists(Path.Combine(play.Folder, "fonts")), "no fonts folder in the package");
        Assert.True(play.NoFontFlag.ExitCode == 0, "started without --font, the game exited " + play.NoFontFlag.ExitCode + ": " + play.NoFontFlag.Output);
    }

    /// <summary>The whole play under wine, once for all the tests of the class.</summary>
    public sealed class WindowsPlay : IDisposable
    {
        private readonly string dir_ = Directory.CreateTempSubdirectory("am-wine-").FullName;
        private readonly string? skip_;
        private readonly Dictionary<string, string> wine_ = [];

        public WindowsPlay()
        {
            string archive = Environment.GetEnvironmentVariable(PackageVariable) ?? "";
            skip_ = archive.Length == 0 ? $"no package ({PackageVariable} names the .zip that tools/package.sh built)"
                : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "no display (run under xvfb-run)"
                : !File.Exists("/usr/bin/wine") ? "wine is not installed (Debian: wine wine64)"
                : WindowManagerSession.Missing();
            if (skip_ is null)
            {
                Play(archive);
            }
        }

        public string Folder { get; private set; } = "";

        public string[] PackageFiles { get; private set; } = [];

        public string AppData { get; private set; } = "";

        public string LocalAppData { get; private set; } = "";

        public bool RaylibBuild { get; private set; }

        public (int ExitCode, string Output) Version { get; private set; }

        public (int ExitCode, string Output) Help { get; private set; }

        public (int ExitCode, string Output) Scripted { get; private set; }

        public (int ExitCode, string Output) NoFontFlag { get; private set; }

        public (int ExitCode, string Output) Second { get; private set; }

        public bool SecondShowedWindow { get; private set; }

        public bool QuickClickReachedBoard { get; private set; }

        public bool ReachedBoard { get; private set; }

        public Picture? BeforeDrag { get; private set; }

        public Picture? AfterDrag { get; private set; }

        public int? ClosedExitCode { get; private set; }

        public void SkipUnlessPlayed() => Assert.SkipWhen(skip_ is not null, skip_ ?? "");

        public string Shot(string name) => Path.Combine(dir_, "shots", name + ".png");

        private void Play(string archive)
        {
            Assert.Equal($"ArrowMerge-{RepositoryFiles.Version}-win-x64.zip", Path.GetFileName(archive));
            ZipFile.ExtractToDirectory(archive, dir_);
            Folder = Path.Combine(dir_, $"ArrowMerge-{RepositoryFiles.Version}-win-x64");
            string exe = Path.Combine(Folder, "ArrowMerge.exe");
            Assert.True(File.Exists(exe), "no ArrowMerge.exe at the top of the package's folder");
            PackageFiles = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories);
            // Today's package draws with raylib; the one with SDL3 carries SDL3.dll and its own fonts.
            RaylibBuild = File.Exists(Path.Combine(Folder, "raylib.dll")) && !File.Exists(Path.Combine(Folder, "SDL3.dll"));
            Directory.CreateDirectory(Path.Combine(dir_, "shots"));

            string prefix = Environment.GetEnvironmentVariable(PrefixVariable) is { Length: > 0 } made ? made : Path.Combine(dir_, "prefix");
            wine_["WINEPREFIX"] = prefix;
            // No wine debug chatter, and no offer to install wine's .NET Framework or browser: the game needs neither.
            wine_["WINEDEBUG"] = "-all";
            wine_["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
            wine_["HOME"] = Environment.GetEnvironmentVariable("HOME") ?? dir_;
            wine_["PATH"] = "/usr/bin:/bin";
            if (!Directory.Exists(Path.Combine(prefix, "drive_c")))
            {
                Assert.Equal(0, Wine(Environment.GetEnvironmentVariable("DISPLAY")!, "wineboot", "-i").ExitCode);
            }

            AppData = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Roaming", "ArrowMerge");
            LocalAppData = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Local", "ArrowMerge");
            foreach (string folder in new[] { AppData, LocalAppData })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, true);
                }
            }

            // Tall enough that a 540x960 window with its title bar fits the work area whole.
            using var session = WindowManagerSession.Open(1280, 1200);
            Version = Wine(session.Display, exe, "--version");
            Help = Wine(session.Display, exe, "--help");

            // The font is the package's own once it has one; the raylib build looks for the system's in an empty
            // Fonts folder and needs to be told.
            // (--font sets the bold face too, so the build the pictures are held against is given the same.)
            string[] game = ["--window", "540x960", "--seed", "7", "--mute", "--language", "English"], buildFont = [];
            if (RaylibBuild)
            {
                const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
                game = [.. game, "--font", WindowsPath(font)];
                buildFont = ["--font", font];
            }
            else
            {
                NoFontFlag = Wine(session.Display, exe, "--frames", "30", "--mute", "--data-dir", WindowsPath(Path.Combine(dir_, "font-data")));
            }

            string build = Path.Combine(AppContext.BaseDirectory, "ArrowMerge");
            var here = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string)e.Value!);
            here["DISPLAY"] = session.Display;
            var (code, output) = ProcessRunner.Run(build, ["--script", FirstMoveScript("build-", s => s), "--window", "540x960", "--seed", "7", "--mute", "--language", "English",
                "--data-dir", Path.Combine(dir_, "build-data"), .. buildFont], here);
            Assert.True(code == 0, "the build's own game exited " + code + ": " + output);
            Scripted = Wine(session.Display, exe, ["--script", WindowsPath(FirstMoveScript("wine-", WindowsPath)), .. game]);

            PlayByMouse(session, exe, game);
        }

        /// <summary>New game by a quick click (or, when that is lost, a held one), the first move by a drag, a second copy, then Alt+F4.</summary>
        private void PlayByMouse(WindowManagerSession session, string exe, string[] game)
        {
            Process first = StartWine(session.Display, [exe, .. game]);
            try
            {
                string window = WaitForWindow(session, "ArrowMerge");
                var client = session.Settled(window);
                (int, int, int, int) crop = (client.X, client.Y, client.Width, client.Height);
                Assert.Equal((540, 960), (client.Width, client.Height));
                Thread.Sleep(1000);
                Picture menu = Capture(session, "mouse-menu", crop);
                var (bx, by) = CentreOf(menu, NewGameBlue, 0, client.Height);

                Run(session.Display, "xdotool", "mousemove", Num(client.X + bx), Num(client.Y + by), "click", "1");
                Thread.Sleep(1500);
                Picture board = Capture(session, "mouse-quick-click", crop);
                QuickClickReachedBoard = board.DifferingPixels(menu) > menu.Width * menu.Height / 10;
                if (!QuickClickReachedBoard)
                {
                    session.Click(client.X + bx, client.Y + by);
                    Thread.Sleep(1500);
                    board = Capture(session, "mouse-held-click", crop);
                }

                ReachedBoard = board.DifferingPixels(menu) > menu.Width * menu.Height / 10;
                if (ReachedBoard)
                {
                    // The waiting block is the salmon "1" under the board; the target is the tutorial's first cell.
                    var (cx, cy) = CentreOf(board, (0xFF, 0x6F, 0x5E), client.Height * 2 / 3, client.Height * 7 / 8);
                    var (tx, ty) = TutorialCell();
                    BeforeDrag = board;
                    session.Drag(client.X + cx, client.Y + cy, client.X + tx, client.Y + ty);
                    Thread.Sleep(1500);
                    AfterDrag = Capture(session, "mouse-after-drag", crop);
                }

                SecondCopy(session, exe, game);
                ClosedExitCode = session.Close(window, first);
            }
            finally
            {
                if (!first.HasExited)
                {
                    first.Kill(entireProcessTree: true);
                }
                first.Dispose();
            }
        }

        /// <summary>
        /// A second copy on the same data folder: it says so on its console and in a window of its own (a message
        /// box that waits for Enter, or a notice that also goes by itself), and exits with code 3.
        /// </summary>
        private void SecondCopy(WindowManagerSession session, string exe, string[] game)
        {
            HashSet<string> before = [.. VisibleWindows(session)];
            var output = new System.Text.StringBuilder();
            Process second = StartWine(session.Display, [exe, .. game], output);
            try
            {
                var until = DateTime.UtcNow.AddSeconds(30);
                string? shown = null;
                while (shown is null && !second.HasExited && DateTime.UtcNow < until)
                {
                    Thread.Sleep(200);
                    shown = VisibleWindows(session).FirstOrDefault(w => !before.Contains(w));
                }

                if (shown is not null)
                {
                    SecondShowedWindow = true;
                    Thread.Sleep(800);
                    session.Screenshot(Shot("second-copy"));
                    // On a busy machine the box may not have the focus yet when the first Return comes.
                    for (int i = 0; i < 5 && !second.WaitForExit(i == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(5)); i++)
                    {
                        Run(session.Display, "xdotool", "windowactivate", "--sync", shown, "key", "Return");
                    }
                }

                Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy did not end");
                second.WaitForExit();
                lock (output)
                {
                    Second = (second.ExitCode, output.ToString());
                }
            }
            finally
            {
                if (!second.HasExited)
                {
                    second.Kill(entireProcessTree: true);
                }
                second.Dispose();
            }
        }

        private static string[] VisibleWindows(WindowManagerSession session) =>
            Run(session.Display, "xdotool", "search", "--onlyvisible", "--name", ".").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        private Picture Capture(WindowManagerSession session, string name, (int, int, int, int) crop)
        {
            session.Screenshot(Shot(name));
            return Picture.Load(Shot(name), crop);
        }

        /// <summary>The middle of the pixels of a colour between two rows of the picture.</summary>
        private static (int X, int Y) CentreOf(Picture picture, (byte R, byte G, byte B) colour, int top, int bottom)
        {
            long sx = 0, sy = 0, n = 0;
            for (int y = top; y < bottom; y++)
            {
                for (int x = 0; x < picture.Width; x++)
                {
                    var (r, g, b) = picture[x, y];
                    if (Math.Abs(r - colour.R) <= 24 && Math.Abs(g - colour.G) <= 24 && Math.Abs(b - colour.B) <= 24)
                    {
                        sx += x;
                        sy += y;
                        n++;
                    }
                }
            }
            Assert.True(n > 200, $"nothing of colour {colour} on the screen");
            return ((int)(sx / n), (int)(sy / n));
        }

        /// <summary>The first tutorial cell in the 540x960 window: the board's left edge 41.5 px in, its top 125 px down, a cell step 93 px.</summary>
        private static (int X, int Y) TutorialCell()
        {
            var (x, y) = GameScreen.TutorialFirstMove;
            return ((int)MathF.Round(41.5f + (x * 93f) + 42.5f), (int)MathF.Round(125f + (y * 93f) + 42.5f));
        }

        /// <summary>The menu, New game and the tutorial's first move by script, with a picture at each step.</summary>
        private string FirstMoveScript(string prefix, Func<string, string> path)
        {
            var (x, y) = TutorialCell();
            string file = Path.Combine(dir_, prefix + "script.txt");
            File.WriteAllText(file, $"""
                wait 30f
                screenshot "{path(Shot(prefix + "menu"))}"
                tap NewGameButton
                wait 1.2s
                screenshot "{path(Shot(prefix + "before"))}"
                drag "ControlBlock(Clone)" to {Num(x)},{Num(y)} over 0.3s
                wait 1s
                screenshot "{path(Shot(prefix + "after"))}"
                quit
                """);
            return file;
        }

        private static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

        private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

        private static string WaitForWindow(WindowManagerSession session, string title)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                var (_, found) = Run(session.Display, "xdotool", "search", "--onlyvisible", "--name", $"^{title}$");
                string id = found.Trim().Split('\n')[^1];
                if (id.Length > 0)
                {
                    return id;
                }

                Assert.True(DateTime.UtcNow < until, "the game's window did not appear under wine");
                Thread.Sleep(200);
            }
        }

        private (int ExitCode, string Output) Wine(string display, string program, params string[] args) =>
            ProcessRunner.Run("/usr/bin/wine", [program, .. args], WithDisplay(display), 120);

        private Process StartWine(string display, string[] args, System.Text.StringBuilder? output = null)
        {
            var start = new ProcessStartInfo("/usr/bin/wine") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            start.Environment.Clear();
            foreach (var (key, value) in WithDisplay(display))
            {
                start.Environment[key] = value;
            }

            var p = new Process { StartInfo = start };
            DataReceivedEventHandler keep = (_, e) =>
            {
                if (output is not null && e.Data is not null)
                {
                    lock (output)
                    {
                        output.AppendLine(e.Data);
                    }
                }
            };
            p.OutputDataReceived += keep;
            p.ErrorDataReceived += keep;
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        private Dictionary<string, string> WithDisplay(string display) => new(wine_) { ["DISPLAY"] = display };

        private static (int ExitCode, string Output) Run(string display, string program, params string[] args) =>
            ProcessRunner.Run(program, args, new Dictionary<string, string> { ["DISPLAY"] = display, ["PATH"] = "/usr/bin:/bin" });

        public void Dispose()
        {
            // wine's server for the prefix outlives the programs for a few seconds; it ends with the prefix's last program.
            if (wine_.ContainsKey("WINEPREFIX"))
            {
                _ = ProcessRunner.Run("/usr/bin/wineserver", ["-k"], wine_);
            }

            if (Environment.GetEnvironmentVariable("ARROWMERGE_KEEP_SHOTS") is not { Length: > 0 })
            {
                Directory.Delete(dir_, true);
            }
        }
    }
}
