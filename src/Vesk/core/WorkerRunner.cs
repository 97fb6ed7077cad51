namespace Vesk;

/// <summary>
/// The one door to worker threads: file operations, requests, downloads and unzipping all run
/// here, at most <see cref="MaxConcurrent"/> at a time whatever the thread pool allows, in the
/// order they were queued. An asynchronous task holds a slot only while it runs: while it awaits
/// (the network, say) its slot serves the next task, so slow transfers never hold up unzips,
/// copies and hash checks. A task never lets an exception escape: it goes to the task's fault
/// handler when one is given (still on the worker thread), and to the log otherwise.
/// Results reach the main thread through the run loop, never from here.
/// </summary>
public static class WorkerRunner
{
    public const int MaxConcurrent = 4;

    private sealed class Item
    {
        public Action? Work;
        public Func<Task>? AsyncWork;
        public Action<Exception>? OnFault;
        public string Name = "";
    }

    private static readonly object s_lock = new();
    private static readonly Queue<Item> s_queue = new();
    private static int s_running;
    // Asynchronous tasks that gave their slot back while they wait.
    private static int s_waiting;
    private static int s_peak;
    private static readonly ManualResetEventSlim s_idle = new(true);

    /// <summary>Tasks running now.</summary>
    public static int Running { get { lock (s_lock) return s_running; } }
    /// <summary>Tasks waiting for a free slot.</summary>
    public static int Pending { get { lock (s_lock) return s_queue.Count; } }
    /// <summary>Most tasks seen running at once since start (or since <see cref="ResetPeak"/>).</summary>
    public static int Peak { get { lock (s_lock) return s_peak; } }

    public static void ResetPeak() { lock (s_lock) s_peak = s_running; }

    /// <summary>Queues a task that runs on a worker thread.</summary>
    public static void Run(Action work, Action<Exception>? onFault = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item { Work = work, OnFault = onFault, Name = name ?? work.Method.Name });
    }

    /// <summary>Queues an asynchronous task; it holds a slot until its first await that does not complete at once.</summary>
    public static void Run(Func<Task> work, Action<Exception>? onFault = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item { AsyncWork = work, OnFault = onFault, Name = name ?? work.Method.Name });
    }

    /// <summary>Waits until nothing runs, awaits or is queued; false when the time-out passed first.</summary>
    public static bool WaitIdle(TimeSpan timeout) => s_idle.Wait(timeout);

    private static void Enqueue(Item item)
    {
        bool start = false;
        lock (s_lock)
        {
            s_queue.Enqueue(item);
            s_idle.Reset();
            if (s_running < MaxConcurrent)
            {
                s_running++;
                if (s_running > s_peak) s_peak = s_running;
                start = true;
            }
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = Drain(), null);
    }

    private static async Task Drain()
    {
        while (true)
        {
            Item item;
            lock (s_lock)
            {
                if (!s_queue.TryDequeue(out item!))
                {
                    s_running--;
                    if (s_running == 0 && s_waiting == 0) s_idle.Set();
                    return;
                }
            }
            try
            {
                if (item.Work != null) item.Work();
                else
                {
                    var task = item.AsyncWork!();
                    if (task.IsCompleted) await task.ConfigureAwait(false);
                    else
                    {
                        lock (s_lock) s_waiting++;
                        _ = task.ContinueWith(static (done, state) => AsyncEnded((Item)state!, done), item,
                            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    }
                }
            }
            catch (Exception e)
            {
                Fault(item, e);
            }
        }
    }

    private static void AsyncEnded(Item item, Task done)
    {
        if (!done.IsCompletedSuccessfully)
            Fault(item, done.Exception?.InnerException ?? new TaskCanceledException(done));
        lock (s_lock)
        {
            s_waiting--;
            if (s_running == 0 && s_waiting == 0 && s_queue.Count == 0) s_idle.Set();
        }
    }

    private static void Fault(Item item, Exception e)
    {
        try
        {
            if (item.OnFault != null) { item.OnFault(e); return; }
        }
        catch (Exception inner)
        {
            e = new AggregateException(e, inner);
        }
        try { Log.Error("worker task " + item.Name + " failed: " + e); }
        catch { /* nothing may leave a worker thread */ }
    }
}
