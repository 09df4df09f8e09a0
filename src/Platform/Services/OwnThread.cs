namespace ArrowMerge.Platform;

/// <summary>
/// Work run once on a thread of its own, which ends with it. The start-up's and the warm-up's work goes here
/// rather than to the thread pool: a pool thread stays alive after its work, and every thread that allocates
/// native memory (the runtime's type loading and compilation, fontconfig, raylib) gets a heap of its own from the
/// C library that keeps its freed pages. A thread that has ended hands its heap to the next one started.
/// </summary>
public static class OwnThread
{
    /// <summary>Starts <paramref name="work"/> on a new background thread; the task ends with its result or its exception.</summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Starts <paramref name="work"/> on a new background thread and forgets it: an exception it lets out ends the process.</summary>
    public static void Start(string name, Action work) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();

    /// <inheritdoc cref="Run{T}(string, Func{T})"/>
    public static Task Run(string name, Action work) => Run(name, () =>
    {
        work();
        return true;
    });
}
