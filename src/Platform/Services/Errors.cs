namespace ArrowMerge.Platform;

/// <summary>
/// The game's reported error: an exception carrying the message, logged to the console as an exception and
/// sent to the crash log as a non-fatal report. Nothing is thrown to the caller, who carries on.
/// </summary>
public static class Errors
{
    public static Exception Report(string message)
    {
        var e = new ReportedErrorException(message);
        Report(e);
        return e;
    }

    /// <summary>The variant that goes to the crash log only, not to the console.</summary>
    public static Exception ReportCrashOnly(string message)
    {
        var e = new ReportedErrorException(message);
        if (Services.IsInstalled)
        {
            Services.Crash.ReportNonFatal(e);
        }
        else
        {
            System.Console.Error.WriteLine("[crash] " + message);
        }

        return e;
    }

    /// <summary>For exceptions caught at a boundary (a handler, a hook, an animation event).</summary>
    public static void Report(Exception e)
    {
        if (!Services.IsInstalled)
        {
            System.Console.Error.WriteLine("EXCEPTION " + e.GetType().Name + ": " + e.Message);
            return;
        }

        Services.Console.LogException(e);
        Services.Crash.ReportNonFatal(e);
    }
}
