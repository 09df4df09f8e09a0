namespace ArrowMerge.Platform;

/// <summary>
/// One thread that does the data folder's atomic writes (write, flush, rename, folder flush), so the disk
/// flushes of a save never hold up a frame. The main thread hands over finished text; a newer text for a path
/// replaces one whose write has not started (only the newest callback is kept then) and takes its turn after
/// the texts handed over before it. Results wait in a queue
/// until the main thread takes them with <see cref="Deliver"/>, so a callback always runs on the main thread.
/// The game itself stays single-threaded: only the file write happens here.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    private static readonly System.Text.UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate_ = new();
    private readonly List<Job> pending_ = [];
    private readonly Stack<Job> spare_ = new();
    private readonly Thread thread_;
    private List<Result> results_ = [];
    private List<Result> delivering_ = [];
    private Job? writing_;
    private bool stopping_;
    private int folderFlushFailures_;

    public BackgroundWriter()
    {
        thread_ = new Thread(Run) { IsBackground = true, Name = "Background file writer" };
        thread_.Start();
    }

    /// <summary>Told of every result on the main thread, before its callback: the file's path and null or the error.</summary>
    public Action<string, Exception?>? Completed { get; init; }

    /// <summary>Writes whose file was replaced but whose folder could not be flushed after the rename (they count as done).</summary>
    public int FolderFlushFailures => Volatile.Read(ref folderFlushFailures_);

    /// <summary>Queues the write; <paramref name="written"/> gets null or the error, on the main thread, from <see cref="Deliver"/>.</summary>
    public void Write(string path, string text, Action<Exception?>? written)
    {
        lock (gate_)
        {
            var job = JobFor(path, written);
            job.Length = Utf8NoBom.GetByteCount(text);
            job.Reserve(job.Length);
            Utf8NoBom.GetBytes(text, job.Bytes);
        }
    }

    /// <summary>Queues a copy of the bytes (the caller may reuse its buffer at once); as <see cref="Write(string, string, Action{Exception?})"/>.</summary>
    public void Write(string path, ReadOnlySpan<byte> bytes, Action<Exception?>? written)
    {
        lock (gate_)
        {
            var job = JobFor(path, written);
            job.Reserve(bytes.Length);
            bytes.CopyTo(job.Bytes);
            job.Length = bytes.Length;
        }
    }

    // Under the lock: the queued job of that path, or a new one at the end of the queue. The bytes of a job
    // whose write has not started can be replaced because the writer takes a job out of the queue first.
    private Job JobFor(string path, Action<Exception?>? written)
    {
        ObjectDisposedException.ThrowIf(stopping_, this);
        for (var i = 0; i < pending_.Count; i++)
        {
            if (string.Equals(pending_[i].Path, path, StringComparison.Ordinal))
            {
                // To the end of the queue: the files reach the disk in the order of their latest texts. A level
                // rise's coins go out before the session that holds the new level, so a kill in between never
                // leaves the new level saved with its coins unpaid.
                var replaced = pending_[i];
                pending_.RemoveAt(i);
                pending_.Add(replaced);
                replaced.Written = written;
                return replaced;
            }
        }

        var job = spare_.Count > 0 ? spare_.Pop() : new Job();
        job.Path = path;
        job.Written = written;
        pending_.Add(job);
        Monitor.PulseAll(gate_);
        return job;
    }

    /// <summary>Blocks until no write of this path is queued or under way.</summary>
    public void WaitFor(string path)
    {
        lock (gate_)
        {
            while (IsBusyWith(path))
            {
                Monitor.Wait(gate_);
            }
        }
    }

    /// <summary>Blocks until every queued write has been done.</summary>
    public void WaitAll() => WaitAll(long.MaxValue);

    /// <summary>A write is queued or under way, or its result waits to be delivered.</summary>
    public bool HasWork
    {
        get
        {
            lock (gate_)
            {
                return writing_ != null || pending_.Count > 0 || results_.Count > 0;
            }
        }
    }

    /// <summary>Runs the callbacks of the writes done so far; main thread only. Returns how many ran.</summary>
    public int Deliver()
    {
        lock (gate_)
        {
            if (results_.Count == 0)
            {
                return 0;
            }

            (results_, delivering_) = (delivering_, results_);
        }

        // Outside the lock: a callback may queue the next write.
        var count = delivering_.Count;
        try
        {
            for (var i = 0; i < delivering_.Count; i++)
            {
                Completed?.Invoke(delivering_[i].Path, delivering_[i].Error);
                delivering_[i].Written?.Invoke(delivering_[i].Error);
            }
        }
        finally
        {
            delivering_.Clear();
        }

        return count;
    }

    /// <summary>Waits for every write, its callbacks' own writes included, and delivers every result.</summary>
    public void Drain()
    {
        do
        {
            WaitAll();
        }
        while (Deliver() > 0);
    }

    /// <summary>Finishes the queued writes and delivers their results, then ends the thread.</summary>
    public void Dispose() => Stop(Timeout.InfiniteTimeSpan);

    /// <summary>
    /// As <see cref="Dispose"/>, but waits no longer than <paramref name="limit"/>: false when a write was still
    /// under way then. The thread is a background thread, so a write stuck in the kernel cannot keep the process.
    /// </summary>
    public bool Stop(TimeSpan limit)
    {
        lock (gate_)
        {
            if (stopping_)
            {
                return true;
            }
        }

        var deadline = limit == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)limit.TotalMilliseconds;
        var finished = true;
        do
        {
            if (!WaitAll(deadline))
            {
                finished = false;
                break;
            }
        }
        while (Deliver() > 0);

        lock (gate_)
        {
            stopping_ = true;
            Monitor.PulseAll(gate_);
        }

        if (!finished)
        {
            return false;
        }

        thread_.Join();
        return true;
    }

    // False when the deadline passed first.
    private bool WaitAll(long deadline)
    {
        lock (gate_)
        {
            while (writing_ != null || pending_.Count > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (deadline != long.MaxValue && left <= 0)
                {
                    return false;
                }

                Monitor.Wait(gate_, deadline == long.MaxValue ? Timeout.Infinite : (int)Math.Min(left, int.MaxValue));
            }

            return true;
        }
    }

    private bool IsBusyWith(string path)
    {
        if (writing_ != null && string.Equals(writing_.Path, path, StringComparison.Ordinal))
        {
            return true;
        }

        for (var i = 0; i < pending_.Count; i++)
        {
            if (string.Equals(pending_[i].Path, path, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (gate_)
            {
                while (pending_.Count == 0 && !stopping_)
                {
                    Monitor.Wait(gate_);
                }

                if (pending_.Count == 0)
                {
                    return;
                }

                job = pending_[0];
                pending_.RemoveAt(0);
                writing_ = job;
            }

            Exception? error = null;
            try
            {
                if (!AtomicFile.WriteAllBytes(job.Path, job.Bytes.AsSpan(0, job.Length)))
                {
                    Interlocked.Increment(ref folderFlushFailures_);
                }
            }
            catch (Exception e)
            {
                // Anything else escaping here would end the thread and leave every waiter blocked.
                error = e as IOException ?? new IOException("could not write " + job.Path + ": " + e.Message, e);
            }

            lock (gate_)
            {
                writing_ = null;
                results_.Add(new Result(job.Path, job.Written, error));

                // The byte buffer stays with the job: the next save of a similar size allocates nothing.
                job.Path = string.Empty;
                job.Length = 0;
                job.Written = null;
                spare_.Push(job);
                Monitor.PulseAll(gate_);
            }
        }
    }

    private sealed class Job
    {
        public string Path = string.Empty;
        public byte[] Bytes = [];
        public int Length;
        public Action<Exception?>? Written;

        public void Reserve(int length)
        {
            if (Bytes.Length < length)
            {
                Bytes = new byte[Math.Max(length, Bytes.Length * 2)];
            }
        }
    }

    private readonly record struct Result(string Path, Action<Exception?>? Written, Exception? Error);
}
