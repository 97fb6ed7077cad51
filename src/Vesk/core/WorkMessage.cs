namespace Vesk;

/// <summary>
/// The one shape of the run-loop messages that worker jobs post (file copier, unzip, release copy,
/// HTTP): a progress message (<see cref="Progress"/>: a count done of a total) or a finish message
/// (<see cref="Finish"/>: the job's <see cref="Error"/>, null on success). On the main thread
/// <see cref="Operate"/> hands it to the job.
/// </summary>
public abstract class WorkMessage<TJob> : RunloopObserver where TJob : class
{
    public const int Progress = 1;
    public const int Finish = 2;

    public TJob? Job { get; set; }
    public int EventType { get; set; }
    public long Current { get; set; }
    public long Total { get; set; }
    public Error? Error { get; set; }

    /// <summary>Fills the message and posts it to the main thread; any thread.</summary>
    public void Post(TJob job, int eventType, long current, long total, Error? error)
    {
        Job = job;
        EventType = eventType;
        Current = current;
        Total = total;
        Error = error;
        Runloop.Add(this);
    }

    public override void Operate()
    {
        if (Job == null) return;
        if (EventType == Progress) OnProgress(Job, Current, Total);
        else if (EventType == Finish) OnFinish(Job, Error);
    }

    protected abstract void OnProgress(TJob job, long current, long total);
    protected abstract void OnFinish(TJob job, Error? error);

    public override void Reset()
    {
        Job = null;
        EventType = 0;
        Current = 0;
        Total = 0;
        Error = null;
    }
}
