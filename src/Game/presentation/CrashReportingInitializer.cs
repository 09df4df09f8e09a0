using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Starts crash reporting before the screen's first frame. The check answers on another thread, so its
/// handler touches nothing but the crash log and the console.
/// </summary>
public sealed class CrashReportingInitializer : Component
{
    private static int fatalHooked_;

    protected override void OnStart()
    {
        var crash = Services.Crash;
        var console = Services.Console;
        crash.StartDependencyCheck(available =>
        {
            if (available)
            {
                EnableFatalReporting();
            }
            else
            {
                console.LogError("[CrashReportingInitializer] Could not resolve all crash reporting dependencies. Status: Unavailable");
            }
        });
    }

    private static void EnableFatalReporting()
    {
        // The menu starts this on every visit; the process-wide handler goes in once.
        if (Interlocked.Exchange(ref fatalHooked_, 1) != 0)
        {
            return;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex && Services.IsInstalled)
            {
                Services.Crash.ReportFatal(ex);
            }
        };
    }
}
