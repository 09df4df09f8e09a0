using System.Diagnostics;
using Raylib_cs;

namespace ArrowMerge.Tests.Desktop;

/// <summary>Runs the built desktop program in a real window (skipped without a display).</summary>
public sealed class DesktopWindowTests : IDisposable
{
    static readonly Color Background = new(24, 27, 38, 255);
    static readonly Color NewGameGreen = new(86, 170, 120, 255);

    readonly string dir_ = Directory.CreateTempSubdirectory("am-window-").FullName;

    public void Dispose() => Directory.Delete(dir_, true);

    static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display (run under xvfb-run)");

    static (int ExitCode, string Output) RunProgram(params string[] args)
    {
        string folder = AppContext.BaseDirectory;
        string apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "ArrowMerge.exe" : "ArrowMerge");
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
            start.ArgumentList.Add(Path.Combine(folder, "ArrowMerge.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not quit within 60 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Pixels in the box that differ clearly from the background.</summary>
    static int InkIn(Image image, int x0, int y0, int x1, int y1)
    {
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - Background.R) + Math.Abs(c.G - Background.G) + Math.Abs(c.B - Background.B) > 150)
                    ink++;
            }
        }
        return ink;
    }

    static void AssertColor(Color expected, Color actual, int tolerance = 4)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                    && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");
    }

    [SkippableFact]
    public void The_menu_draws_its_title_and_cyrillic_text_and_writes_the_screenshot_on_quit()
    {
        SkipWithoutDisplay();
        string png = Path.Combine(dir_, "shots", "menu.png");
        var (code, output) = RunProgram("--frames", "120", "--screenshot", png, "--mute");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(png), output);

        Image image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            AssertColor(Background, Raylib.GetImageColor(image, 20, 20));
            AssertColor(Background, Raylib.GetImageColor(image, 270, 900));
            Assert.True(InkIn(image, 140, 150, 400, 215) > 300, "no title text");      // "ArrowMerge"
            Assert.True(InkIn(image, 135, 228, 265, 256) > 60, "no Cyrillic line");    // "Новая игра"
            Assert.Equal(0, InkIn(image, 0, 800, 540, 960));                            // empty below the buttons
            AssertColor(NewGameGreen, Raylib.GetImageColor(image, 100, 602));
            AssertColor(Background, Raylib.GetImageColor(image, 87, 602));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_script_presses_a_button_by_name_takes_a_screenshot_and_quits()
    {
        SkipWithoutDisplay();
        string script = Path.Combine(dir_, "flow.txt");
        string png = Path.Combine(dir_, "pressed.png");
        File.WriteAllText(script, $"wait 5f\ntap NewGameButton\nwait 1f\nscreenshot \"{png}\"\nquit\nwait 999s\n");
        var (code, output) = RunProgram("--script", script, "--mute");
        Assert.True(code == 0, $"exit code {code}: {output}");

        Image image = Raylib.LoadImage(png);
        try
        {
            // The clicked button gets a light ring just outside its edge.
            AssertColor(Color.RayWhite, Raylib.GetImageColor(image, 87, 602));
            AssertColor(NewGameGreen, Raylib.GetImageColor(image, 100, 602));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
