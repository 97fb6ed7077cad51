using Engine;

namespace Vesk;

public enum EnumI18nType
{
    kDefault = -1,
    kZh_cn = 0,
    kEn_us = 1,
    kAr = 2,
    kJp = 3,
    kZh_tw = 4,
    kBr = 5,
}

public static class I18nHelper
{
    public static EnumI18nType s_curLang = EnumI18nType.kDefault;

    /// <summary>"Default/", "Zh-cn/", ...: the member name without its "k", "_" as "-".</summary>
    public static string GetCurLangFolder(EnumI18nType type)
    {
        var name = type.ToString();
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') name = "k" + EnumI18nType.kDefault.ToString()[1..];
        return name[1..].Replace('_', '-') + "/";
    }

    public static void SwitchLang(EnumI18nType type) => PathHelper.Reload(type);
}

/// <summary>A resolved file: its full path and name; the shared empty one means "not found".</summary>
public class ResFile
{
    public bool m_isAbsolutePath;
    public string m_fullPath = "";
    public string m_fileName = "";

    public bool IsAbsolutePath { get => m_isAbsolutePath; set => m_isAbsolutePath = value; }
    public string FullPath { get => m_fullPath; set => m_fullPath = value ?? ""; }
    public string FileName { get => m_fileName; set => m_fileName = value ?? ""; }
}

/// <summary>
/// The folders files come from (patch, data, package), the ordered search list and the cache of
/// resolved names.
/// </summary>
public static class PathHelper
{
    public static string s_appName = "QoFramework";
    public static string m_s_platformName = "StandaloneWindows/";
    public static string m_s_streamingAssetsPath = "";
    public static string m_s_dataPath = Application.DataPath;
    public static string m_s_persistentDataPath = "";
    public static List<string>? m_s_searchPath;
    public static string? m_s_curLangPath;
    public static string? m_s_defaultLangPath;
    public static HashSet<string>? m_s_fileTypes;
    public static readonly ResFile m_s_emptyResFile = new();
    public static Dictionary<string, ResFile> m_s_fullPathCache = new();

    private static readonly string[] s_suffixes =
    {
        "", "db", "json", "xml", "csv", "txt", "plist", "qo", "png", "jpg", "bmp", "gif", "ccz", "pvr", "etc1", "webp",
        "tga", "psd", "html", "htm", "pdf", "doc", "docx", "xls", "xlsm", "xlsx", "xltx", "pptx", "js", "lua", "luac",
        "py", "mp3", "mp4", "ogg", "tar", "zip", "gz", "bz2", "rar", "7z", "meta", "prefab", "fbx", "qoob", "fnt", "ttf",
        "manifest", "bytes", "dll", "pdb", "mdb",
    };

    private static string StreamingPath => m_s_streamingAssetsPath.Length > 0 ? m_s_streamingAssetsPath : Application.StreamingAssetsPath;
    private static string PersistentPath => m_s_persistentDataPath.Length > 0 ? m_s_persistentDataPath : Application.PersistentDataPath;
    private static string InstallPath => string.IsNullOrEmpty(m_s_dataPath) ? Application.DataPath : m_s_dataPath;

    private static string WithApp(string root) => root.Replace('\\', '/').TrimEnd('/') + "/" + s_appName.ToLowerInvariant() + "/";

    /// <summary>
    /// The writable data folder. Off the editor this is under the persistent data folder on every
    /// platform: the installed content on the desktop is read-only.
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (Application.IsMobilePlatform) return WithApp(PersistentPath);
            if (Application.IsEditor) return StreamingPath + "/";
            return WithApp(PersistentPath);
        }
    }

    public static string PatchPath =>
        Application.IsEditor ? InstallPath.Replace("Assets", "Patch") + "/" : DataPath + "Patch/";

    public static string DownloadPath => DataPath + "Update/";

    public static string PlatformName => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS/",
        RuntimePlatform.Android => "Android/",
        _ => m_s_platformName,
    };

    public static string AssetBundlePath => "AssetBundles/" + PlatformName;

    public static string AppContentPath => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => InstallPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + InstallPath + FileHelper.APKPATH,
        _ => StreamingPath + "/",
    };

    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Path.Combine(Directory.GetCurrentDirectory(), "Assets", "StreamingAssets").Replace('\\', '/');
        if (Application.IsMobilePlatform) return "file:///" + DataPath;
        return "file://" + StreamingPath + "/";
    }

    public static void Init(EnumI18nType type)
    {
        I18nHelper.s_curLang = type;
        m_s_searchPath = new List<string>();
        m_s_fileTypes = new HashSet<string>(s_suffixes);
        m_s_defaultLangPath = I18nHelper.GetCurLangFolder(EnumI18nType.kDefault);
        m_s_curLangPath = I18nHelper.GetCurLangFolder(type);
        m_s_streamingAssetsPath = Application.StreamingAssetsPath;
        m_s_dataPath = Application.DataPath;
        m_s_persistentDataPath = Application.PersistentDataPath;
        Log.InfoFormat("{0} {1} {2}", m_s_defaultLangPath, m_s_curLangPath, AssetBundlePath);
        AddSearchPath(PatchPath, false);
        AddSearchPath(DataPath + AssetBundlePath, false);
        AddSearchPath(DataPath, false);
        AddSearchPath(AppContentPath + AssetBundlePath, false);
        AddSearchPath(AppContentPath, false);
        AddSearchPath(m_s_streamingAssetsPath + "/", false);
        PrintPath();
    }

    public static void Reload(EnumI18nType type)
    {
        m_s_searchPath?.Clear();
        m_s_fullPathCache.Clear();
        Init(type);
    }

    public static void PurgeCachedEntries() => m_s_fullPathCache.Clear();

    public static void AddSearchPath(string path, bool isFront)
    {
        if (path == null) return;
        m_s_searchPath ??= new List<string>();
        path = path.Replace('\\', '/');
        m_s_searchPath.Remove(path);
        if (isFront) m_s_searchPath.Insert(0, path);
        else m_s_searchPath.Add(path);
    }

    public static void AddI18nPath(string path1, string path2, bool isFront)
    {
        var cur = m_s_curLangPath ?? I18nHelper.GetCurLangFolder(I18nHelper.s_curLang);
        var def = m_s_defaultLangPath ?? I18nHelper.GetCurLangFolder(EnumI18nType.kDefault);
        if (isFront)
        {
            AddSearchPath(path1 + def + path2, true);
            if (cur != def) AddSearchPath(path1 + cur + path2, true);
        }
        else
        {
            if (cur != def) AddSearchPath(path1 + cur + path2, false);
            AddSearchPath(path1 + def + path2, false);
        }
    }

    public static void AddI18nPath(string path1, bool isFront) => AddI18nPath(path1, "", isFront);

    public static void AddPatchHash(string path)
    {
        Log.Info("*************");
        AddSearchPath(path, true);
        AddI18nPath(path, AssetBundlePath, true);
        PrintPath();
        Log.Info("*************");
    }

    public static List<string>? GetSearchPath() => m_s_searchPath;

    public static string? GetCurLangPath() => m_s_curLangPath;

    public static void SetEditorPlatformName(string platform) => m_s_platformName = platform;

    public static void PrintPath()
    {
        if (m_s_searchPath == null) return;
        foreach (var p in m_s_searchPath) Log.QD(string.Format("---------FileSearchPath:  {0}", p));
    }

    public static bool IsLangExist(EnumI18nType type) =>
        FileHelper.IsFolderExits(AppContentPath + AssetBundlePath + "assets" + "/BundleEditing/Ext/".ToLowerInvariant()
                                 + I18nHelper.GetCurLangFolder(type).ToLowerInvariant());

    /// <summary>
    /// The first search folder that holds <paramref name="fileName"/> (relative, either separator).
    /// Names that would leave their folder ("..", rooted, drive forms) are never resolved.
    /// </summary>
    public static ResFile FullPathForFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return m_s_emptyResFile;
        var name = fileName.Replace('\\', '/');
        if (m_s_fullPathCache.TryGetValue(name, out var cached)) return cached;
        if (!SafePath.IsSafeRelative(name) || m_s_searchPath == null) return m_s_emptyResFile;

        var dot = name.LastIndexOf('.');
        var suffix = dot < 0 ? "" : name[(dot + 1)..].ToLowerInvariant();
        var known = (m_s_fileTypes ?? new HashSet<string>(s_suffixes)).Contains(suffix);
        foreach (var folder in m_s_searchPath)
        {
            if (string.IsNullOrEmpty(folder))
            {
                if (known) continue;
                return m_s_emptyResFile;
            }
            var candidate = folder + name;
            if (!FileHelper.IsFileExist(candidate)) continue;
            var slash = name.LastIndexOf('/');
            var res = new ResFile
            {
                FullPath = candidate,
                FileName = slash < 0 ? name : name[(slash + 1)..],
                IsAbsolutePath = IsAbsolutePath(candidate),
            };
            m_s_fullPathCache[name] = res;
            return res;
        }
        return m_s_emptyResFile;
    }

    public static bool IsAbsolutePath(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return false;
        var s = Application.StreamingAssetsPath;
        var p = Application.PersistentDataPath;
        return (s.Length > 0 && fullPath.Contains(s)) || (p.Length > 0 && fullPath.Contains(p));
    }
}
