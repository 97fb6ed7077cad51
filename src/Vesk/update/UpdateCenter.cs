using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace Vesk;

/// <summary>
/// Drives a hot update one stage at a time on the main thread: check the server manifest, download
/// and diff it, download each changed or new file (resuming partial files), install them into the
/// data folder, and put the server manifest in place last, so an interrupted run resumes next time.
/// Every downloaded file is checked against the size the server manifest gives, and against its hash
/// when that is an MD5 digest, before it is installed; a failed download or install is tried again a
/// few times with a growing pause and then reported with "updateError".
/// </summary>
public partial class UpdateCenter : Singleton<UpdateCenter>
{
    public const string UpdateFailedText = "拉取meta.json失败";
    public const string MetaFileName = "meta.json";

    /// <summary>Attempts of one file's download or install before the run gives up.</summary>
    public static int MaxAttempts = 3;
    /// <summary>Pause before the first retry, in real seconds; it doubles with each further one.</summary>
    public static float RetryPause = 0.5f;

    private ResRelease m_resRelease;
    private EnumUpdateStep m_curStep = EnumUpdateStep.kCheckStep;
    private UpdateCheckData? m_ucd;
    private int m_nextDownloadIndex = -1;
    private int m_downloadFinishCnt;
    private UpdateContent? m_nextDownloadContent;
    private readonly Dictionary<string, UpdateContent> downloadDic = new();
    private int m_nextUnzipIndex;
    private int m_unzipFinishCnt;
    private UpdateContent? m_nextUnzipContent;
    private string m_metaDownloadPath = "";
    private bool m_failed;
    private bool m_toldHashForm;

    private UpdateCenter()
    {
        var host = new SceneObject("resRelease");
        m_resRelease = host.AddComponent<ResRelease>();
    }

    public EnumUpdateStep CurStep => m_curStep;

    public static void DestroyInstance()
    {
        if (m_s_instance == null) return;
        var release = m_s_instance.m_resRelease;
        if (release != null && release.IsAlive) EngineObject.Destroy(release.SceneObject);
        m_s_instance = null;
    }

    public void SetState(EnumUpdateStep step) => m_curStep = step;

    public void InitUpdateCheckData(string url)
    {
        SetState(EnumUpdateStep.kCheckStep);
        m_ucd = new UpdateCheckData(url);
        m_toldHashForm = false;
    }

    public string GetBaseMetaPath() => m_ucd?.GetMetaBasePath() ?? "";

    private int Count => m_ucd?.GetUpdateContentList().Count ?? 0;

    private static void Pub(string evt, object arg) => CrossCtxEvtManager.PubEvt(evt, arg);
    private static void PubNoArg(string evt) => CrossCtxEvtManager.PubNoArgEvt(evt);
    private static string Counts(int done, int total) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);

    // ---- check ----

    public void StartCheckUpdate()
    {
        var request = new HttpRequest(m_ucd?.GetUpdateUrl() ?? "");
        request.SetGetMethod();
        var task = new HttpDataTask
        {
            OnTaskFinishCallback = (t, text, error) => Pub(CommonConst.CHECK_UPDATE_FINISH, error == null ? "" : UpdateFailedText),
            MaxBodyBytes = ResManifest.MaxBytes,
        };
        task.Start(request);
    }

    // ---- manifest ----

    public void DownloadMeta()
    {
        var folder = PathHelper.DownloadPath;
        Directory.CreateDirectory(folder);
        var target = folder + MetaFileName;
        if (File.Exists(target)) File.Delete(target);
        // m_ucd is set by InitUpdateCheckData, which starts every update
        DownloadManager.Instance!.StartDownLoad(m_ucd!.GetUpdateUrl(), target, (task, error) =>
        {
            if (error != null)
            {
                EngineConsole.LogWarning("Error: " + error.Description);
                Pub(CommonConst.META_DOWNLOAD_FINISH, new UpdateDataEntity("", error));
                return;
            }
            SetState(EnumUpdateStep.kGetDiff);
            var cloud = new ResManifest();
            if (cloud.ParseChecked(target) is { } why)
            {
                // Nothing is diffed against a manifest that did not read whole: it would delete every file.
                TryDelete(target);
                FailMeta(UpdateError("the server's manifest is not usable: " + why));
                return;
            }
            m_metaDownloadPath = target;
            long total = 0;
            foreach (var diff in DiffWithLocal(cloud))
            {
                var content = new UpdateContent();
                content.GetResult(diff);
                total += content.FileSize;
                Add2UpdateList(content);
            }
            var size = SizeText(total);
            EngineConsole.LogWarning("DownLoadFinishMeta: " + size);
            Pub(CommonConst.META_DOWNLOAD_FINISH, new UpdateDataEntity(size, null));
        }, null, ResManifest.MaxBytes);
    }

    private void FailMeta(Error error, bool download = true)
    {
        m_failed = true;
        Log.Error("update stopped at ", MetaFileName, ": ", error.Description);
        Pub(CommonConst.UPDATE_ERROR, new UpdateDataEntity(MetaFileName, error));
        if (download) Pub(CommonConst.META_DOWNLOAD_FINISH, new UpdateDataEntity("", error));
    }

    /// <summary>"3.00M", then "1.00K", then "512.00B": the first unit whose whole part is not zero.</summary>
    internal static string SizeText(long total)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}M", (total / 1048576).ToString("0.00", CultureInfo.InvariantCulture));
        if (text == "0.00M") text = string.Format(CultureInfo.InvariantCulture, "{0}K", (total / 1024).ToString("0.00", CultureInfo.InvariantCulture));
        if (text == "0.00K") text = string.Format(CultureInfo.InvariantCulture, "{0}B", total.ToString("0.00", CultureInfo.InvariantCulture));
        return text;
    }

    public List<MetaInfo.MetaDiff> GetDiffList(string path)
    {
        SetState(EnumUpdateStep.kGetDiff);
        var cloud = new ResManifest();
        cloud.Parse(path);
        return DiffWithLocal(cloud);
    }

    private static List<MetaInfo.MetaDiff> DiffWithLocal(ResManifest cloud)
    {
        var local = new ResManifest();
        var written = PathHelper.DataPath + MetaFileName;
        local.Parse(File.Exists(written) ? written : PathHelper.AppContentPath + MetaFileName);
        return ResManifest.CloudDiffWithLocal(cloud.AllResMd5(), local.AllResMd5());
    }

    public void Add2UpdateList(UpdateContent content) => m_ucd!.GetUpdateContentList().Add(content);

    // ---- downloads ----

    // Entries that finish at once (deleted, skipped, already present) start the next one from inside
    // their finish: a stepper runs those as a loop, so a long list cannot run the stack out.
    private readonly Stepper m_downloadSteps = new();
    private readonly Stepper m_installSteps = new();

    public void StartNextDownload() => m_downloadSteps.Run(NextDownload);

    private void NextDownload()
    {
        if (m_ucd == null || m_failed) return;
        Pub(CommonConst.DOWNLOAD_SINGLE_PROGRESS, Counts(m_downloadFinishCnt, Count));
        SetState(EnumUpdateStep.kDownloadStep);
        m_nextDownloadIndex++;
        // No entry (nothing differs, say): the run has nothing more to do.
        var content = m_ucd!.GetUpdateContentByIndex(m_nextDownloadIndex);
        if (content == null) return;
        content.FileName();
        m_nextDownloadContent = content;

        if (!SafePath.IsSafeRelative(content.Url))
        {
            // Never joined to a folder: it counts as downloaded now and as installed in its turn.
            content.Skipped = true;
            content.SetFullFilePath("");
            Log.Warn($"update: skipped \"{Cut(content.Url)}\": an absolute path or one with \"..\" is not installed");
            DownloadFinish(content, "", null);
            return;
        }
        var folder = PathHelper.DownloadPath;
        var path = folder + content.Url;
        // A link inside the data folder could lead a write or a delete outside it.
        if (!SafePath.IsInside(PathHelper.DataPath, PathHelper.DataPath + content.Url) || (content.State != -1 && !SafePath.IsInside(folder, path)))
        {
            Fatal(content, UpdateError("the path leads out of the data folder: " + content.Url));
            return;
        }
        if (content.State == -1)
        {
            content.SetFullFilePath("");
            DownloadFinish(content, "", null);
            return;
        }

        content.SetDownloadDir(folder);
        Directory.CreateDirectory(folder + content.Dir());
        content.SetFullFilePath(path);

        TellHashForm(content);
        if (File.Exists(path))
        {
            // A copy from an earlier, interrupted run: used only if it is the file the server lists.
            if (Matches(content, path) == null)
            {
                DownloadFinish(content, path, null);
                Pub(CommonConst.KEEP_DOWNLOAD, 1);
                return;
            }
            File.Delete(path);
        }

        downloadDic[path] = content;
        DownloadManager.Instance!.StartDownLoad(GetBaseMetaPath() + content.Url, path,
            (task, error) => OnFileDownloaded(content, task.SavePath!, error), // the task was made with the path
            (task, current, total) =>
            {
                var p = MathF.Round(total > 0 ? (float)current / total : 0f, 2, MidpointRounding.ToEven);
                if (m_nextDownloadContent != null) m_nextDownloadContent.SetProgress(p);
                Pub(CommonConst.KEEP_DOWNLOAD, p);
            }, content.FileSize);
    }

    private void OnFileDownloaded(UpdateContent content, string path, Error? error)
    {
        if (error != null) { DownloadFinish(null, path, error); return; }
        // The hash of a large file is worked out off the main thread.
        var observer = new VerifyDone();
        WorkerRunner.Run(() =>
        {
            observer.Error = Matches(content, path);
            Runloop.Add(observer);
        }, e => { observer.Error = UpdateError("check failed for " + content.Url + ": " + e.Message); Runloop.Add(observer); }, "UpdateVerify");
        observer.Done = err =>
        {
            // A file that is not what the server lists is never installed: it goes, and is fetched again.
            if (err != null) TryDelete(path);
            DownloadFinish(null, path, err);
        };
    }

    private sealed class VerifyDone : RunloopObserver
    {
        public Error? Error;
        public Action<Error?>? Done;
        public override void Operate() => Done?.Invoke(Error);
    }

    /// <summary>
    /// Null when the file has the size of the manifest entry and, when its hash text is an MD5 digest,
    /// that digest; else the mismatch. Other hash texts are the server's own: compared for equality
    /// only (by the diff), never computed.
    /// </summary>
    internal static Error? Matches(UpdateContent content, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return UpdateError("missing after download: " + content.Url);
            if (info.Length != content.FileSize)
                return UpdateError($"size mismatch for {content.Url}: {info.Length} bytes, the manifest says {content.FileSize}");
            if (!IsMd5Text(content.Hash)) return null;
            using var stream = File.OpenRead(path);
            var hash = Convert.ToHexStringLower(MD5.HashData(stream));
            if (!string.Equals(hash, content.Hash, StringComparison.OrdinalIgnoreCase))
                return UpdateError($"hash mismatch for {content.Url}");
            return null;
        }
        catch (IOException e)
        {
            return UpdateError("cannot check " + content.Url + ": " + e.Message);
        }
    }

    /// <summary>32 hexadecimal digits, either case: the form of an MD5 digest.</summary>
    internal static bool IsMd5Text(string hash) => hash.Length == 32 && hash.All(char.IsAsciiHexDigit);

    private void TellHashForm(UpdateContent content)
    {
        if (m_toldHashForm || IsMd5Text(content.Hash)) return;
        m_toldHashForm = true;
        Log.Warn($"update: hash texts such as \"{Cut(content.Hash)}\" ({Cut(content.Url)}) are not MD5 digests; they are compared for equality only and such files are checked by their size");
    }

    // Texts from the server go into the log cut to a sane length.
    private static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "...";

    private static Error UpdateError(string text) => new() { Domain = ErrorDomain.Update, Code = -1, Description = text };

    public void DownloadFinish(UpdateContent? content, string filePath, Error? error)
    {
        var last = m_nextDownloadIndex >= Count - 1;
        var done = false;
        if (error != null) m_nextDownloadIndex--;
        else
        {
            m_downloadFinishCnt++;
            done = last && m_downloadFinishCnt == Count;
        }
        if (!string.IsNullOrEmpty(filePath) && downloadDic.TryGetValue(filePath, out var c)) m_nextDownloadContent = c;
        Pub(CommonConst.DOWNLOAD_SINGLE_PROGRESS, Counts(m_downloadFinishCnt, Count));

        if (done) { BeginInstall(); return; }
        if (error == null) { StartNextDownload(); return; }
        Retry(m_ucd!.GetUpdateContentByIndex(m_nextDownloadIndex + 1), error, StartNextDownload);
    }

    /// <summary>Tries the stage again after a growing pause, or gives the run up after the last attempt.</summary>
    private void Retry(UpdateContent? content, Error error, Action again)
    {
        if (content == null) return;
        content.Attempts++;
        Log.Warn("update step failed (attempt ", content.Attempts, " of ", MaxAttempts, "): ", content.Url, " ", error.Description);
        if (content.Attempts >= MaxAttempts)
        {
            Fatal(content, error);
            return;
        }
        var pause = RetryPause * MathF.Pow(2, content.Attempts - 1);
        Routines.Run(After(pause, again));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    private void Fatal(UpdateContent content, Error error)
    {
        m_failed = true;
        Log.Error("update stopped at ", content.Url, ": ", error.Description);
        // An archive that would not unpack is fetched again by the next run, not reused.
        if (m_curStep == EnumUpdateStep.kUnzipStep && content.IsZip && content.FullFilePath.Length > 0) TryDelete(content.FullFilePath);
        Pub(CommonConst.UPDATE_ERROR, new UpdateDataEntity(content.Url, error));
    }

    // ---- install ----

    private void BeginInstall()
    {
        foreach (var c in m_ucd!.GetUpdateContentList()) c.Attempts = 0;   // the install has its own attempts
        PubNoArg(CommonConst.START_UNZIP);
        StartNextUnzip();
    }

    private void StartNextUnzip() => m_installSteps.Run(NextUnzip);

    private void NextUnzip()
    {
        if (m_failed) return;
        Pub(CommonConst.KEEP_UNZIP, Counts(m_unzipFinishCnt, Count));
        SetState(EnumUpdateStep.kUnzipStep);
        var content = m_ucd!.GetUpdateContentByIndex(m_nextUnzipIndex);
        if (content == null) return;
        m_nextUnzipContent = content;
        if (content.Skipped)
        {
            InstallFinish(null, warnRatio: false);
            return;
        }
        if (content.IsZip && content.State != -1)
        {
            var unzip = Unzip.Create(content.FullFilePath, PathHelper.DataPath + content.Dir());
            unzip.Start(MetaFileName, UnzipFinish, null);
            return;
        }
        var coper = FileHelper.FileCoper.Create(content.FullFilePath, PathHelper.DataPath + content.Url, content.State);
        coper.Start(MetaFileName, FileCoperFinish, null);
    }

    public void UnzipFinish(Unzip unzip, Error? error)
    {
        EngineConsole.LogWarning("UnzipFinish");
        InstallFinish(error, warnRatio: true);
    }

    public void FileCoperFinish(FileHelper.FileCoper coper, Error? error) => InstallFinish(error, warnRatio: false);

    private void InstallFinish(Error? error, bool warnRatio)
    {
        var last = m_nextUnzipIndex >= Count - 1;
        var done = false;
        var content = m_nextUnzipContent;
        if (error == null)
        {
            m_unzipFinishCnt++;
            m_nextUnzipIndex++;
            done = last;
        }
        Pub(CommonConst.KEEP_UNZIP, Counts(m_unzipFinishCnt, Count));
        if (warnRatio) EngineConsole.LogWarning(((float)m_unzipFinishCnt / Math.Max(1, Count)).ToString(CultureInfo.InvariantCulture));
        Pub(CommonConst.UNZIP_SINGLE_PROGRESS, (float)m_unzipFinishCnt / Math.Max(1, Count));
        if (done) { FinishRun(); return; }
        if (error == null) { StartNextUnzip(); return; }
        Retry(content, error, StartNextUnzip);
    }

    private void FinishRun()
    {
        var moved = MoveMeta();
        EngineConsole.LogWarning("最终" + (moved ? "True" : "False"));
        // The files are in, but under the old manifest: the run has not succeeded.
        if (!moved)
        {
            FailMeta(UpdateError("the server's manifest could not be put in place of the data folder's"), download: false);
            return;
        }
        PubNoArg(CommonConst.UNZIP_FINISH);
    }

    /// <summary>Puts the downloaded server manifest in place of the data folder's one (an atomic replace).</summary>
    public bool MoveMeta()
    {
        var target = PathHelper.DataPath + MetaFileName;
        var exists = File.Exists(m_metaDownloadPath);
        EngineConsole.LogWarning("exist:" + exists + " 移动meta: " + m_metaDownloadPath + " -> " + target);
        if (!exists) return false;
        try
        {
            Directory.CreateDirectory(PathHelper.DataPath);
            File.Move(m_metaDownloadPath, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("meta.json not moved: ", e.Message);
            return false;
        }
    }

    public void Retry()
    {
        switch (m_curStep)
        {
            case EnumUpdateStep.kCheckStep: StartCheckUpdate(); break;
            case EnumUpdateStep.kDownloadStep: StartNextDownload(); break;
            case EnumUpdateStep.kUnzipStep: StartNextUnzip(); break;
        }
    }

    /// <summary>Runs a step; a step asked for while one runs follows it, instead of running inside it.</summary>
    private sealed class Stepper
    {
        private bool _running, _again;

        public void Run(Action step)
        {
            if (_running) { _again = true; return; }
            _running = true;
            try
            {
                do
                {
                    _again = false;
                    step();
                } while (_again);
            }
            finally { _running = false; }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
    }
}
