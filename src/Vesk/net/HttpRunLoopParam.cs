namespace Vesk;

/// <summary>Carries a request's or download's finish (1) or progress (2) from a worker to the main thread.</summary>
public class HttpRunLoopParam : RunloopObserver
{
    public const int HttpTaskFinish = 1;
    public const int HttpTaskProgress = 2;

    public int m_msgType;
    public long m_curBytes;
    public long m_totalBytes;
    public HttpDownloadTask m_downloadTask;
    public HttpDataTask m_dataTask;

    public void SendDataTaskFinishMsg(HttpDataTask task)
    {
        m_msgType = HttpTaskFinish;
        m_dataTask = task;
        Runloop.Add(this);
    }

    public void SendFinishMsg(HttpDownloadTask task)
    {
        m_msgType = HttpTaskFinish;
        m_downloadTask = task;
        Runloop.Add(this);
    }

    public void SendProgressMsg(HttpDownloadTask task, long curBytes, long totalBytes)
    {
        m_msgType = HttpTaskProgress;
        m_downloadTask = task;
        m_curBytes = curBytes;
        m_totalBytes = totalBytes;
        Runloop.Add(this);
    }

    public override void Operate()
    {
        if (m_downloadTask != null)
        {
            if (m_msgType == HttpTaskFinish) m_downloadTask.OnDownloadTaskFinish();
            else if (m_msgType == HttpTaskProgress) m_downloadTask.OnProgress(m_curBytes, m_totalBytes);
        }
        else if (m_dataTask != null && m_msgType == HttpTaskFinish)
        {
            m_dataTask.OnTaskFinish();
        }
    }

    public override void Reset()
    {
        m_msgType = 0;
        m_curBytes = 0;
        m_totalBytes = 0;
        m_downloadTask = null;
        m_dataTask = null;
    }
}
