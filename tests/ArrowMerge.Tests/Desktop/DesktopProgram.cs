/*
 * Builds the start info for the program that lies beside the tests, putting the dll ahead of the
 * caller's arguments when dotnet has to run it.
 */
using System.Diagnostics;

namespace ArrowMerge.Tests.Desktop;

/// <summary>How the window tests start the built desktop program: its apphost, or the dll through dotnet.</summary>
internal static class DesktopProgram
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        string folder = AppContext.BaseDirectory;
        string apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "ArrowMerge.exe" : "ArrowMerge");
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet");
        if (!File.Exists(apphost))
        {
            start.ArgumentList.Add(Path.Combine(folder, "ArrowMerge.dll"));
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // With both streams redirected, whoever starts the process has to read them, or it can
        // stall on a full pipe.
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }
}
