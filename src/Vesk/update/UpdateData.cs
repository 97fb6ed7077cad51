using System.Globalization;

namespace Vesk;

public enum EnumUpdateStep { kCheckStep = 0, kDownloadMeta = 1, kGetDiff = 2, kDownloadStep = 3, kUnzipStep = 4 }

/// <summary>What an update event carries: a text and, on failure, the error.</summary>
public sealed class UpdateDataEntity
{
    public string data;
    public Error? error;

    public UpdateDataEntity(string data, Error? error)
    {
        this.data = data;
        this.error = error;
    }
}

/// <summary>One update run: the server manifest's URL, its base path and the files to bring in.</summary>
public class UpdateCheckData
{
    private int m_version = 0; // no release here carries a version of its own
    private readonly string m_updateUrl;
    private readonly string m_metaBasePath;
    private readonly List<UpdateContent> m_updateContentList = new();

    public UpdateCheckData(string url)
    {
        m_updateUrl = url ?? "";
        var slash = m_updateUrl.LastIndexOf('/');
        m_metaBasePath = slash >= 0 ? m_updateUrl[..(slash + 1)] : "";
    }

    public int Version => m_version;
    public string GetUpdateUrl() => m_updateUrl;
    public string GetMetaBasePath() => m_metaBasePath;
    public List<UpdateContent> GetUpdateContentList() => m_updateContentList;
    public UpdateContent? GetUpdateContentByIndex(int i) => i >= 0 && i <= m_updateContentList.Count - 1 ? m_updateContentList[i] : null;
    public bool IsLast(int i) => i >= m_updateContentList.Count - 1;
}

/// <summary>One file of an update run.</summary>
public class UpdateContent
{
    private string m_url = "";
    private long m_fileSize;
    private string m_fileName = "";
    private string m_downloadDir = "";
    private float m_downloadProgress;
    private int m_state;
    private bool m_isZip;
    private string m_fullFilePath = "";
    private string m_hash = "";

    /// <summary>Failed attempts of the current stage (download or install) of this file.</summary>
    internal int Attempts;
    /// <summary>An unsafe path: counted as downloaded and installed without any file operation.</summary>
    internal bool Skipped;

    public void GetResult(MetaInfo.MetaDiff diff)
    {
        m_url = diff.url;
        m_state = diff.state;
        m_isZip = diff.isZip;
        m_hash = diff.hash;
        m_fileSize = long.TryParse(diff.size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
    }

    public string FileName()
    {
        if (m_fileName.Length == 0 && m_url.Contains('/')) m_fileName = m_url[m_url.LastIndexOf('/')..];
        return m_fileName;
    }

    public string Dir()
    {
        var slash = m_url.LastIndexOf('/');
        return slash >= 0 ? m_url[..slash] : "";
    }

    public string Url => m_url;
    public long FileSize => m_fileSize;
    /// <summary>The hash text the server's manifest gives for this file.</summary>
    public string Hash => m_hash;
    public string FullFilePath => m_fullFilePath;
    public void SetFullFilePath(string path) => m_fullFilePath = path ?? "";
    public int State => m_state;
    public bool IsZip => m_isZip;
    public void SetDownloadDir(string dir) => m_downloadDir = dir ?? "";
    public string GetDownloadDir() => m_downloadDir;
    public void SetProgress(float p) => m_downloadProgress = p;
    public float DownloadProgress => m_downloadProgress;
}
