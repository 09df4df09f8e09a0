using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

[assembly: AssemblyFixture(typeof(ArrowMerge.Tests.PrivateDisplay))]

namespace ArrowMerge.Tests;

/// <summary>
/// The display the window tests use, chosen once for the whole run before any test starts: a private Xvfb
/// that this process starts and ends, never the developer's own screen. The window tests open game windows
/// and move the pointer with xdotool; on a developer's desktop that would take over their mouse and flash
/// windows at them. Without Xvfb the display variables are cleared, so the window tests skip and say why.
/// ARROWMERGE_TEST_DISPLAY=host keeps the display the run was started with (to watch the tests play).
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public const string Variable = "ARROWMERGE_TEST_DISPLAY";

    private readonly Process? server_;

    public PrivateDisplay()
    {
        if (Environment.GetEnvironmentVariable(Variable) == "host")
        {
            return;
        }

        SetVariable("WAYLAND_DISPLAY", null);
        SetVariable("DISPLAY", null);
        string? xvfb = OperatingSystem.IsLinux() ? OnPath("Xvfb") : null;

        // A mutation run leaves the window tests out, and ends its test processes with their whole tree: a
        // server started for each would only leave its lock files behind.
        if (xvfb is null || Environment.GetEnvironmentVariable("STRYKER_MUTANT_FILE") is not null)
        {
            return;
        }

        // A display number nobody uses: its socket and its lock file are both absent.
        int n = Enumerable.Range(300 + Random.Shared.Next(3000), 2000)
            .First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
        string display = ":" + n.ToString(CultureInfo.InvariantCulture);
        // The screen xvfb-run gives CI, so a window sized to fit the screen is the same everywhere.
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        server_ = Process.Start(start);
        if (server_ is null)
        {
            return;
        }

        server_.BeginErrorReadLine();
        server_.BeginOutputReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server_.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        if (File.Exists($"/tmp/.X11-unix/X{n}") && !server_.HasExited)
        {
            SetVariable("DISPLAY", display);
        }
    }

    /// <summary>Why a window test cannot run here, for its skip message.</summary>
    public static string Missing =>
        "no display: the window tests run on a private Xvfb and Xvfb is not installed (" + Variable + "=host uses your own display)";

    public void Dispose()
    {
        if (server_ is { HasExited: false })
        {
            // A terminated Xvfb removes its socket and lock file; a killed one leaves them behind.
            _ = kill(server_.Id, 15);
            if (!server_.WaitForExit(5000))
            {
                server_.Kill();
            }
        }

        server_?.Dispose();
    }

    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Sets a variable for this process and for the programs it starts: the managed copy that Process.Start
    /// hands on, and the C library's, which a window opened inside the test process reads.
    /// </summary>
    private static void SetVariable(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (value is null)
        {
            _ = unsetenv(Zero(name));
        }
        else
        {
            _ = setenv(Zero(name), Zero(value), 1);
        }
    }

    private static byte[] Zero(string s) => Encoding.UTF8.GetBytes(s + "\0");

    [DllImport("libc")]
    private static extern int setenv(byte[] name, byte[] value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(byte[] name);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
