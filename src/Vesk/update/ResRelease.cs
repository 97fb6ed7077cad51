using System.Collections;
using Engine;

namespace Vesk;

/// <summary>
/// The first-run release: copies every file of the packaged manifest out of the installed package
/// into the data folder, then the manifest itself, which marks the release as done.
/// </summary>
public class ResRelease : Behaviour
{
    public delegate void ProgressDelegate(int current, int total);
    public delegate void FinishDelegate();

    private Dictionary<string, MetaInfo.Header> m_releaseDic = new();
    private string m_md5Path = "";
    private string m_fileReleasePath = "";
    public ProgressDelegate? progressDelegate;
    public FinishDelegate? finishDelegate;
    private int m_curCnt;

    /// <summary>Listed files that the package did not hold in the last release.</summary>
    public IReadOnlyList<string> MissingFiles { get; private set; } = Array.Empty<string>();

    public override void Awake() => m_releaseDic = new Dictionary<string, MetaInfo.Header>();

    public void AddReleaseDic(Dictionary<string, MetaInfo.Header> map) => m_releaseDic = map ?? new Dictionary<string, MetaInfo.Header>();
    public void InitFileReleasePath(string path) => m_fileReleasePath = path ?? "";
    public void InitFileMD5(string path) => m_md5Path = path ?? "";
    public int ReleaseRuns => m_curCnt;
    public int PendingCount => m_releaseDic.Count;

    public void StartRelease()
    {
        if (m_releaseDic.Count == 0 ||
            (!File.Exists(PathHelper.AppContentPath + "Init.zip") && Application.Platform != RuntimePlatform.Android))
        {
            MainCtxEvtManager.PubEvt(CommonConst.FINISH_RELEASE);
            return;
        }
        StartCoroutine(Release());
    }

    private IEnumerator Release()
    {
        m_curCnt++;
        var dataPath = PathHelper.DataPath;
        Directory.CreateDirectory(dataPath);
        ApkReader.Instance.Setup(Application.StreamingAssetsPath, Application.DataPath, Application.PersistentDataPath);
        yield return new WaitForEndOfFrame();

        ApkReader.Instance.AsynCopyFiles(m_releaseDic.Keys.ToList(), dataPath,
            (current, total) => progressDelegate?.Invoke(current, total),
            (error, missing) =>
            {
                MissingFiles = missing;
                foreach (var name in missing) Log.Error("packaged file missing, not released: ", name);
                finishDelegate?.Invoke();
                if (!ApkReader.Instance.CopyFile(UpdateCenter.MetaFileName, dataPath + UpdateCenter.MetaFileName))
                    Log.Error("packaged meta.json could not be written to the data folder");
                StartCoroutine(CleanUp());
            });
    }

    private IEnumerator CleanUp()
    {
        m_releaseDic.Clear();
        var initZip = Application.PersistentDataPath + "/Init.zip";
        if (File.Exists(initZip)) File.Delete(initZip);
        yield return new WaitForSeconds(0.2f);
    }

    /// <summary>Copies the packaged manifest to the data folder, then waits a frame and 0.1 s.</summary>
    public IEnumerator ReleaseFinish()
    {
        var target = PathHelper.DataPath + UpdateCenter.MetaFileName;
        if (Application.Platform == RuntimePlatform.Android) ApkReader.Instance.CopyFile(UpdateCenter.MetaFileName, target);
        else if (File.Exists(m_md5Path)) File.Copy(m_md5Path, target, overwrite: true);
        yield return null;
        yield return new WaitForSeconds(0.1f);
    }
}

public partial class UpdateCenter
{
    /// <summary>
    /// Decides whether the packaged files must be released (the data folder's manifest is missing or
    /// older than the packaged one) and configures the release component; returns it either way.
    /// </summary>
    public ResRelease InitResManifest(string oriPath)
    {
        var packaged = new ResManifest();
        packaged.Parse(oriPath + MetaFileName);
        var written = PathHelper.DataPath + MetaFileName;
        if (File.Exists(written))
        {
            var local = new ResManifest();
            local.Parse(written);
            EngineConsole.LogWarning("AppCodeVersion: " + packaged.AppVersionCode);
            EngineConsole.LogWarning("AppWriteCodeVersion: " + local.AppVersionCode);
            // A written manifest newer than the package is a hot update already installed: kept,
            // or every start would undo it and fetch it again.
            if (local.AppVersionCode >= packaged.AppVersionCode) return m_resRelease;
            File.Delete(written);
        }
        m_resRelease.InitFileMD5(oriPath + MetaFileName);
        m_resRelease.AddReleaseDic(new Dictionary<string, MetaInfo.Header>(packaged.AllResMd5()));
        m_resRelease.InitFileReleasePath(oriPath);
        return m_resRelease;
    }

    public ResRelease Release => m_resRelease;
}
