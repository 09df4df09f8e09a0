using System.Diagnostics;
using System.Globalization;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// A virtual X screen of a chosen size of its own, with a real window manager (openbox) on it, and the tools
/// a player's hand would be: xdotool for the mouse, keys and window moves, xwininfo for where a window is,
/// ImageMagick's import for what the screen shows. Everything it starts it ends.
/// </summary>
internal sealed class WindowManagerSession : IDisposable
{
    private static readonly string[] Tools = ["Xvfb", "openbox", "xdotool", "xwininfo", "import"];

    private readonly List<Process> started_ = [];

    private WindowManagerSession(int display, int width, int height)
    {
        Display = ":" + display.ToString(CultureInfo.InvariantCulture);
        Start("Xvfb", Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp");
        WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), 10, "the X server to start");
        Start("openbox");
        // The manager is up once it has named its check window on the root.
        WaitFor(() => Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), 10, "openbox to start");
    }

    public string Display { get; }

    /// <summary>Why a session cannot run here, or null when it can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window manager tests run on Linux";
        }

        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':');
        foreach (string tool in Tools)
        {
            if (!path.Any(p => File.Exists(Path.Combine(p, tool))))
            {
                return tool + " is not installed";
            }
        }
        return null;
    }

    public static WindowManagerSession Open(int width, int height)
    {
        // A display number nobody uses: its socket and lock file are both absent.
        for (int n = 200 + Random.Shared.Next(500); ; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return new WindowManagerSession(n, width, height);
            }
        }
    }

    /// <summary>Starts the desktop program on this screen; it is ended with the session if still running.</summary>
    public Process StartProgram(params string[] args)
    {
        ProcessStartInfo start = DesktopProgram.StartInfo(args);
        start.Environment["DISPLAY"] = Display;
        var p = Process.Start(start)!;
        started_.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Makes the screen a scaled one for programs started after this (Xft.dpi, as a desktop sets it; 96 is 1x).</summary>
    public void SetScale(float scale) =>
        Tool("xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER",
            "Xft.dpi:\t" + ((int)(96 * scale)).ToString(CultureInfo.InvariantCulture));

    /// <summary>The program's visible top-level window, once it has one.</summary>
    public string WindowOf(Process program)
    {
        string id = "";
        WaitFor(() =>
        {
            id = Tool("xdotool", "search", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[^1];
            return id.Length > 0;
        }, 20, "the program's window");
        return id;
    }

    /// <summary>
    /// A mapped window of this title other than <paramref name="except"/>, once there is one: read off the whole
    /// window tree, as a message box names no process and xdotool's search by name misses SDL's.
    /// </summary>
    public string OtherWindowNamed(string title, string except)
    {
        string id = "";
        long skip = long.Parse(except, CultureInfo.InvariantCulture);
        WaitFor(() =>
        {
            foreach (string line in Tool("xwininfo", "-root", "-tree").Split('\n'))
            {
                string t = line.Trim();
                if (t.StartsWith("0x", StringComparison.Ordinal) && t.Contains("\"" + title + "\":", StringComparison.Ordinal))
                {
                    string hex = t[..t.IndexOf(' ', StringComparison.Ordinal)];
                    long value = Convert.ToInt64(hex, 16);
                    if (value != skip && Tool("xwininfo", "-id", hex).Contains("IsViewable", StringComparison.Ordinal))
                    {
                        id = value.ToString(CultureInfo.InvariantCulture);
                        return true;
                    }
                }
            }

            return false;
        }, 20, "a window named " + title);
        return id;
    }

    /// <summary>The window's client area on the screen.</summary>
    public PixelRect Geometry(string window)
    {
        string info = Tool("xwininfo", "-id", window);
        int Read(string label)
        {
            int at = info.IndexOf(label, StringComparison.Ordinal);
            Assert.True(at >= 0, "xwininfo said: " + info);
            int end = info.IndexOf('\n', at);
            return int.Parse(info.AsSpan(at + label.Length, end - at - label.Length).Trim(), CultureInfo.InvariantCulture);
        }
        return new PixelRect(Read("Absolute upper-left X:"), Read("Absolute upper-left Y:"), Read("Width:"), Read("Height:"));
    }

    /// <summary>Waits until the window's size has stopped changing (the manager has had its say), then a little for the redraw.</summary>
    public PixelRect Settled(string window, Func<PixelRect, bool>? until = null)
    {
        PixelRect last = Geometry(window);
        int stable = 0;
        WaitFor(() =>
        {
            PixelRect now = Geometry(window);
            stable = now == last ? stable + 1 : 0;
            last = now;
            return stable >= 3 && (until is null || until(now));
        }, 10, "the window to settle");
        Thread.Sleep(300);
        return last;
    }

    public void Resize(string window, int width, int height) => Tool("xdotool", "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    public void Move(string window, int x, int y) => Tool("xdotool", "windowmove", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Maximises as a player would: a double click on the title bar, just above the client area.</summary>
    public void DoubleClickTitle(string window)
    {
        PixelRect g = Geometry(window);
        Tool("xdotool", "mousemove", (g.X + (g.Width / 2)).ToString(CultureInfo.InvariantCulture), (g.Y - 8).ToString(CultureInfo.InvariantCulture),
            "click", "--repeat", "2", "--delay", "80", "1");
    }

    /// <summary>A click held for a moment, at a screen point.</summary>
    public void Click(int x, int y) =>
        Tool("xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>A drag by mouse, pressed and released over a few moves, as a hand does it.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        var args = new List<string> { "mousemove", Num(fromX), Num(fromY), "mousedown", "1", "sleep", "0.1" };
        for (int i = 1; i <= 5; i++)
        {
            args.AddRange(["mousemove", Num(fromX + ((toX - fromX) * i / 5)), Num(fromY + ((toY - fromY) * i / 5)), "sleep", "0.05"]);
        }

        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        Tool("xdotool", [.. args]);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Closes the window as a player would (Alt+F4, the manager's close) and waits for the program to end.</summary>
    public int Close(string window, Process program)
    {
        Tool("xdotool", "windowactivate", "--sync", window, "key", "--clearmodifiers", "alt+F4");
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not end after Alt+F4");
        return program.ExitCode;
    }

    /// <summary>Presses a key in a window, as a player who has it in front.</summary>
    public void Key(string window, string key) => Tool("xdotool", "windowactivate", "--sync", window, "key", "--clearmodifiers", key);

    /// <summary>
    /// Another client on the same display that keeps making top-level windows and closing them again (a busy
    /// desktop: a launcher, notifications), until the session ends.
    /// </summary>
    public void StartWindowChurn() =>
        Start("sh", "-c", "while true; do timeout 0.15 xev >/dev/null 2>&1 & sleep 0.04; done");

    /// <summary>The whole screen as a PNG.</summary>
    public void Screenshot(string path) => Tool("import", "-window", "root", path);

    private string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Display;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(name + " did not finish");
        }
        return stdout.Result + stderr.Result;
    }

    private Process Start(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Display;
        var p = Process.Start(start)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started_.Add(p);
        return p;
    }

    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                Assert.Fail("timed out waiting for " + what);
            }

            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        // The program and the manager first, the X server (started first) last.
        for (int i = started_.Count - 1; i >= 0; i--)
        {
            Process p = started_[i];
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
    }
}
