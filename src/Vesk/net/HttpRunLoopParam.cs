namespace Vesk;

/// <summary>Carries a request's or download's finish (1) or progress (2) from a worker to the main thread.</summary>
public class HttpRunLoopParam : WorkMessage<object>
{
    public const int HttpTaskFinish = Finish;
    public const int HttpTaskProgress = Progress;

    public int m_msgType => EventType;
    public long m_curBytes => Current;
    public long m_totalBytes => Total;
    public HttpDownloadTask? m_downloadTask => Job as HttpDownloadTask;
    public HttpDataTask? m_dataTask => Job as HttpDataTask;

    public void SendDataTaskFinishMsg(HttpDataTask task) => Post(task, HttpTaskFinish, 0, 0, null);
    public void SendFinishMsg(HttpDownloadTask task) => Post(task, HttpTaskFinish, 0, 0, null);
    public void SendProgressMsg(HttpDownloadTask task, long curBytes, long totalBytes) => Post(task, HttpTaskProgress, curBytes, totalBytes, null);

    // The tasks keep their own error: the message only says which happened.
    protected override void OnProgress(object task, long current, long total) => (task as HttpDownloadTask)?.OnProgress(current, total);

    protected override void OnFinish(object task, Error? error)
    {
        if (task is HttpDownloadTask download) download.OnDownloadTaskFinish();
        else if (task is HttpDataTask data) data.OnTaskFinish();
    }
}
