/*
 * Starts a program, waits for it to end and hands back its exit code with what it printed. A
 * non-zero code is returned, not thrown, so the caller judges it; only running past the time limit
 * fails the test here.
 */
using System.Diagnostics;

namespace ArrowMerge.Tests.Packaging;

/// <summary>Runs a program to its end with exactly the environment given, output and errors together.</summary>
public static class ProcessRunner
{
    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            // ProcessStartInfo begins with a copy of this process's variables, so they are cleared
            // first. With null the child inherits them instead.
            start.Environment.Clear();
            foreach (var (key, value) in environment)
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs: a full one would block it and end in the
        // timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within {timeoutSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int ExitCode, string Output) Run(string program, params string[] args) => Run(program, args, null);
}
