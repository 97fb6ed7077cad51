using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

namespace Game;

/// <summary>
/// The update road at start: the first-run release of the packaged files, then, when
/// VESK_UPDATE_URL names a server "meta.json", the hot update, with its progress on the start
/// screen. A failed step is shown and the game goes on; an installed update reloads the game.
/// </summary>
public static class DemoUpdate
{
    public const string UrlVariable = "VESK_UPDATE_URL";
    /// <summary>The size text of a manifest that lists nothing to fetch.</summary>
    public const string NothingToFetch = "0.00B";

    private static Text? s_status;
    private static bool s_releaseDone;
    private static bool s_listening;
    private static ResRelease? s_release;

    /// <summary>Puts the status line on the start screen and starts the release.</summary>
    public static void Start(Transform startScreen)
    {
        var holder = Screens.Panel("Status", startScreen, new Color(0, 0, 0, 0), new Vector2(700, 80), new Vector2(0, -400));
        holder.GetComponent<Image>()!.RaycastTarget = false;
        s_status = Screens.Label("Text", holder.Transform, "", 34, Color.White);
        StartRelease();
    }

    private static void Status(string text)
    {
        if (s_status != null && s_status.IsAlive) s_status.Value = text;
    }

    // ---- first-run release ----

    private static void StartRelease()
    {
        try
        {
            var release = s_release = UpdateCenter.Instance.InitResManifest(PathHelper.AppContentPath);
            release.progressDelegate = OnReleaseProgress;
            release.finishDelegate = OnReleaseFinished;
            // Published at once when nothing is to be released; a real release ends through the delegate.
            MainCtxEvtManager.AddEvtListener(CommonConst.FINISH_RELEASE, OnReleaseFinished);
            release.StartRelease();
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException or System.FormatException)
        {
            Log.Warn("release of the packaged files failed: ", e.Message);
            Status(DemoTexts.Format("update_failed", "Update failed: {0}", e.Message));
            EndRelease();
        }
    }

    private static void OnReleaseProgress(int current, int total) =>
        Status(DemoTexts.Format("release_progress", "Unpacking {0}/{1}", System.Math.Min(current, total), total));

    private static void OnReleaseFinished()
    {
        if (s_releaseDone) return;
        EndRelease();
        Status("");
        var url = System.Environment.GetEnvironmentVariable(UrlVariable);
        if (!string.IsNullOrWhiteSpace(url)) StartUpdate(url.Trim());
    }

    private static void EndRelease()
    {
        s_releaseDone = true;
        MainCtxEvtManager.RemoveEvtListener(CommonConst.FINISH_RELEASE, OnReleaseFinished);
        if (s_release != null)
        {
            s_release.progressDelegate = null;
            s_release.finishDelegate = null;
            s_release = null;
        }
    }

    // ---- hot update ----

    private static void StartUpdate(string url)
    {
        Status(DemoTexts.Get("update_checking", "Checking for updates"));
        CrossCtxEvtManager.AddEvtListener(CommonConst.CHECK_UPDATE_FINISH, OnCheckFinished);
        CrossCtxEvtManager.AddEvtListener(CommonConst.META_DOWNLOAD_FINISH, OnMetaDownloaded);
        CrossCtxEvtManager.AddEvtListener(CommonConst.DOWNLOAD_SINGLE_PROGRESS, OnDownloadProgress);
        CrossCtxEvtManager.AddEvtListener(CommonConst.KEEP_DOWNLOAD, OnFileProgress);
        CrossCtxEvtManager.AddEvtListener(CommonConst.KEEP_UNZIP, OnInstallProgress);
        CrossCtxEvtManager.AddEvtListener(CommonConst.UPDATE_ERROR, OnUpdateError);
        s_listening = true;
        var center = UpdateCenter.Instance;
        center.InitUpdateCheckData(url);
        center.StartCheckUpdate();
    }

    /// <summary>Drops this assembly's update listeners (before a reload, or when the update ends here).</summary>
    public static void StopListening()
    {
        MainCtxEvtManager.RemoveEvtListener(CommonConst.FINISH_RELEASE, OnReleaseFinished);
        if (!s_listening) return;
        s_listening = false;
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.CHECK_UPDATE_FINISH, OnCheckFinished);
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.META_DOWNLOAD_FINISH, OnMetaDownloaded);
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.DOWNLOAD_SINGLE_PROGRESS, OnDownloadProgress);
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.KEEP_DOWNLOAD, OnFileProgress);
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.KEEP_UNZIP, OnInstallProgress);
        CrossCtxEvtManager.RemoveEvtListener(CommonConst.UPDATE_ERROR, OnUpdateError);
    }

    private static void Fail(string? why)
    {
        StopListening();
        Log.Warn("update not installed: ", why);
        Status(DemoTexts.Format("update_failed", "Update failed: {0}", why));
    }

    private static void OnCheckFinished(object? arg)
    {
        var text = arg as string;
        if (!string.IsNullOrEmpty(text))
        {
            StopListening();
            Log.Warn("update check failed: ", text);
            Status(DemoTexts.Get("update_check_failed", "Could not reach the update server"));
            return;
        }
        UpdateCenter.Instance.DownloadMeta();
    }

    private static void OnMetaDownloaded(object? arg)
    {
        if (arg is not UpdateDataEntity entity) { Fail("no manifest"); return; }
        if (entity.error != null) { Fail(entity.error.Description); return; }
        if (entity.data == NothingToFetch)
        {
            // The data folder is already at the server's release: nothing to install, no reload.
            StopListening();
            Status(DemoTexts.Get("update_latest", "Up to date"));
            return;
        }
        Status(DemoTexts.Format("update_download", "Downloading {0}", entity.data));
        UpdateCenter.Instance.StartNextDownload();
    }

    private static void OnDownloadProgress(object? arg)
    {
        if (arg is string counts) Status(DemoTexts.Format("update_download", "Downloading {0}", counts));
    }

    private static void OnFileProgress(object? arg)
    {
        if (arg is float p) Status(DemoTexts.Format("update_download", "Downloading {0}", (p * 100f).ToString("0", CultureInfo.InvariantCulture) + "%"));
    }

    private static void OnInstallProgress(object? arg)
    {
        if (arg is string counts) Status(DemoTexts.Format("update_install", "Installing {0}", counts));
    }

    private static void OnUpdateError(object? arg)
    {
        var entity = arg as UpdateDataEntity;
        Fail(entity?.error?.Description ?? entity?.data ?? "update error");
    }

    /// <summary>The update is in: listeners and screens of this assembly go, and the new one is entered.</summary>
    public static void Reload()
    {
        StopListening();
        Status(DemoTexts.Get("update_done", "Update installed"));
        Screens.CloseAll();
        UIRoot2d.Instance!.Reload(() => { }); // the UI root runs this assembly
    }
}
