namespace Vesk;

/// <summary>Starts resumable downloads; when it wakes it adds the main-thread run loop to its object.</summary>
public class DownloadManager : SingletonVellBehaviorAutoCreateNoDestroy<DownloadManager>
{
    public override void Init()
    {
        SceneObject.AddComponent<Runloop>();
        SceneObject.Name = "RunLoop";
    }

    public void StartDownLoad(string url, string localSavePath, HttpDownloadTask.OnTaskFinish? finishCallback, HttpDownloadTask.OnTaskProgress? progressCallback) =>
        StartDownLoad(url, localSavePath, finishCallback, progressCallback, null);

    /// <summary>As above, taking no file larger than <paramref name="maxBytes"/>.</summary>
    public void StartDownLoad(string url, string localSavePath, HttpDownloadTask.OnTaskFinish? finishCallback, HttpDownloadTask.OnTaskProgress? progressCallback, long? maxBytes)
    {
        var request = new HttpRequest(url);
        var task = new HttpDownloadTask(localSavePath)
        {
            OnTaskFinishCallback = finishCallback,
            OnTaskProgressCallback = progressCallback,
            MaxBytes = maxBytes,
        };
        task.Start(request);
    }
}
