using System.Collections;
using System.Text;
using System.Text.Json;
using Engine;

namespace Vesk;

/// <summary>Platform names and fixed names of the bundle layout.</summary>
public static class Utility
{
    public const string AssetBundlesOutputPath = "AssetBundles";
    public const string SUFFIX = ".qo";
    internal const string ManifestBundleName = "manifest.qo";
    internal const string ManifestTextName = "Manifest.txt";
    internal const string BuildInfoName = "buildInfo.json";

    /// <summary>The platform folder name without its '/': also the name of the platform bundle.</summary>
    public static string GetPlatformName() => PathHelper.PlatformName.Replace("/", "");
}

/// <summary>What the typed loads handed out, by raw path, and the objects of whole bundles, by bundle name.</summary>
public class BaseAsssetBundleManager : Behaviour
{
    public static Dictionary<string, Dictionary<string, Asset>> s_loadedAssets = new();
    public static Dictionary<string, Dictionary<string, AssetObject>> s_loadedTexture = new();

    public static void AddAsset(string rawPath, string assetName, Asset asset)
    {
        if (asset == null) return;
        if (!s_loadedAssets.TryGetValue(rawPath, out var map)) s_loadedAssets[rawPath] = map = new Dictionary<string, Asset>();
        map[assetName.ToLowerInvariant()] = asset;
    }

    public static T? GetAsset<T>(string bundleName, string assetName) where T : Asset =>
        bundleName != null && assetName != null && s_loadedAssets.TryGetValue(bundleName, out var map)
        && map.TryGetValue(assetName.ToLowerInvariant(), out var a) ? a as T : null;

    public static void AddTexture<T>(string rawPath, string assetName, T obj) where T : AssetObject
    {
        if (obj == null) return;
        if (!s_loadedTexture.TryGetValue(rawPath, out var map)) s_loadedTexture[rawPath] = map = new Dictionary<string, AssetObject>();
        map[assetName] = obj;
    }

    public static T? GetTexture<T>(string bundleName, string assetName) where T : class =>
        bundleName != null && assetName != null && s_loadedTexture.TryGetValue(bundleName, out var map)
        && map.TryGetValue(assetName, out var o) ? o as T : null;
}

/// <summary>
/// The front through which content is loaded: a (raw path, real name) pair becomes an asset path
/// through "buildInfo.json" (choosing the current language's variant), then a reference-counted
/// <see cref="Asset"/> from the registries.
/// </summary>
public partial class AssetBundleManager : BaseAsssetBundleManager
{
    public static AssetBundleManager? m_s_instance;
    public static Dictionary<string, List<string>> m_s_buildInfos = new();
    public static Dictionary<string, string> m_s_res_path_cache = new();

    public const string NULL_SPRITE = "res_uicommon/btn_com_1009";
    public const string SUFFIX = ".qo";

    private const string DefaultFolder = "Default";

    static AssetBundleManager() => CoreStatics.OnWorldReset(() =>
    {
        m_s_instance = null;
        m_s_buildInfos.Clear();
        m_s_res_path_cache.Clear();
        s_loadedAssets.Clear();
        s_loadedTexture.Clear();
    });

    public static AssetBundleManager? Instance => m_s_instance != null && m_s_instance.IsAlive ? m_s_instance : null;

    public override void Awake() => m_s_instance = this;

    public override void OnDestroy()
    {
        if (m_s_instance == this) m_s_instance = null;
    }

    public static Dictionary<string, List<string>> GetBuildInfosDic() => m_s_buildInfos;

    public static void ClearResPathCache() => m_s_res_path_cache.Clear();

    /// <summary>Reads the resource-path map and initialises the registries.</summary>
    public static bool Initialize()
    {
        m_s_buildInfos = new Dictionary<string, List<string>>();
        var res = PathHelper.FullPathForFileName(Utility.BuildInfoName);
        if (string.IsNullOrEmpty(res.FullPath))
        {
            Log.Error("could not load buildInfo.json");
            throw new FileNotFoundException("could not load buildInfo.json", Utility.BuildInfoName);
        }
        var text = Encoding.UTF8.GetString(FileHelper.ReadFile(res.FullPath));
        try
        {
            m_s_buildInfos = JsonSerializer.Deserialize<Dictionary<string, List<string>>>(text) ?? new();
        }
        catch (JsonException e)
        {
            Log.Error("could not load buildInfo.json");
            throw new InvalidDataException("buildInfo.json: " + e.Message, e);
        }
        Assets.Initialize();
        return true;
    }

    /// <summary>The asset path of a pair, or "" when the map does not list it.</summary>
    public static string GetResPath(string rawPath, string realName)
    {
        var key = string.Format("{0}@{1}", rawPath, realName).ToLowerInvariant();
        if (m_s_res_path_cache.TryGetValue(key, out var cached)) return cached;
        if (!m_s_buildInfos.TryGetValue(key, out var paths) || paths == null) return "";
        string? result;
        if (paths.Count == 1) result = paths[0];
        else
        {
            var lang = PathHelper.GetCurLangPath() ?? I18nHelper.GetCurLangFolder(I18nHelper.s_curLang);
            string? fallback = null;
            result = null;
            foreach (var p in paths)
            {
                if (p.Contains(DefaultFolder, StringComparison.Ordinal)) fallback = p;
                if (p.Contains(lang, StringComparison.Ordinal)) { result = p; break; }
            }
            result ??= fallback ?? "";
        }
        m_s_res_path_cache[key] = result;
        return result;
    }

    private static Action UnloadCallback(string rawPath, string realName, Asset record) => () =>
    {
        if (s_loadedAssets.TryGetValue(rawPath, out var map) && record.references == 0) map.Remove(realName.ToLowerInvariant());
    };

    /// <summary>A typed object now, with one reference the caller owns; null (logged) when there is none of type T.</summary>
    public static Asset? LoadResource<T>(string rawPath, string realName) where T : class
    {
        var path = GetResPath(rawPath, realName);
        var record = Assets.Load<T>(path);
        record.unloadCallback = UnloadCallback(rawPath, realName, record);
        if (record.asset is not T)
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            return null;
        }
        AddAsset(rawPath, realName, record);
        return record;
    }

    /// <summary>
    /// A typed object over frames; <paramref name="callback"/> gets (rawPath, realName) at the end,
    /// also when the load failed (then logged, and <see cref="BaseAsssetBundleManager.GetAsset{T}"/> gives null).
    /// </summary>
    public static void LoadResourceAsync<T>(string rawPath, string realName, Action<string, string> callback) where T : class
    {
        var path = GetResPath(rawPath, realName);
        if (string.IsNullOrEmpty(path)) Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
        var record = Assets.LoadAsync<T>(path);
        record.unloadCallback = UnloadCallback(rawPath, realName, record);
        Routines.Run(WaitForResource<T>(rawPath, realName, record, callback));
    }

    private static IEnumerator WaitForResource<T>(string rawPath, string realName, Asset record, Action<string, string> callback) where T : class
    {
        while (!record.isDone) yield return null;
        if (record.asset is T) AddAsset(rawPath, realName, record);
        else Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
        callback?.Invoke(rawPath, realName);
    }

    /// <summary>Loads the pairs one after another, in the dictionary's order, removing each when it is handled.</summary>
    public static void LoadResourcesQAsync(Dictionary<string, string> needLoadDic, Action<string, string>? progressCallback)
    {
        if (needLoadDic == null || needLoadDic.Count == 0) return;
        var first = needLoadDic.First();
        LoadResourceAsync<object>(first.Key, first.Value, (rawPath, realName) =>
        {
            progressCallback?.Invoke(rawPath, realName);
            needLoadDic.Remove(rawPath);
            if (needLoadDic.Count > 0) LoadResourcesQAsync(needLoadDic, progressCallback);
        });
    }

    /// <summary>Every object of the bundle of a pair; with a bound component the bundle stays until its object is destroyed.</summary>
    public static AssetObject[]? LoadAllResource<T>(string rawPath, string realName, Component? bindSpriteObj)
    {
        var path = GetResPath(rawPath, realName);
        if (string.IsNullOrEmpty(path))
        {
            Log.ErrorFormat("could not load res {0} from {1}", rawPath, realName);
            return null;
        }
        var record = Assets.LoadAll(path, typeof(T));
        record.unloadCallback = () =>
        {
            if (s_loadedAssets.ContainsKey(rawPath) && record.references == 0) s_loadedAssets.Remove(rawPath);
            s_loadedTexture.Remove(rawPath);
        };
        AddAsset(rawPath, realName, record);
        var objects = record.assetsArray;
        if (bindSpriteObj == null) return objects;
        AutoReleaseOnDestroy(bindSpriteObj.SceneObject, record);
        if (objects != null)
            foreach (var o in objects) AddTexture(rawPath, o.Name, o);
        return objects;
    }

    public static AssetObject? GetSpriteObj(Component? bindSpriteObj, string bundleName, string spriteName)
    {
        var obj = GetTexture<AssetObject>(bundleName, spriteName);
        if (obj == null)
        {
            LoadAllResource<AssetObject>(bundleName, bundleName, bindSpriteObj);
            return GetTexture<AssetObject>(bundleName, spriteName);
        }
        var record = GetAsset<Asset>(bundleName, bundleName);
        if (record == null) return obj;
        record.unloadCallback = () =>
        {
            if (record.references == 0) s_loadedTexture.Remove(bundleName);
        };
        record.Retain();
        AutoReleaseOnDestroy(bindSpriteObj?.SceneObject, record);
        return obj;
    }

    /// <summary>A sprite of a whole-bundle atlas, or the fallback sprite when the atlas has none of that name.</summary>
    public static Sprite? LoadSprite(Component bindSpriteObj, string bundleName, string spriteName)
    {
        if (GetSpriteObj(bindSpriteObj, bundleName, spriteName) is Sprite s) return s;
        var parts = NULL_SPRITE.Split('/');
        return GetSpriteObj(bindSpriteObj, parts[0], parts[1]) as Sprite;
    }

    /// <summary>The scene record of a pair (its bundle opening), or null when the map does not list it.</summary>
    public static Asset? LoadLevelAsync(string rawPath, string realName, bool isAdditive)
    {
        var path = GetResPath(rawPath, realName);
        if (string.IsNullOrEmpty(path))
        {
            Log.ErrorFormat("could not load res {0} from {1}", realName, rawPath);
            return null;
        }
        return Assets.LoadSceneAsync(path);
    }

    /// <summary>Opens the scene's bundle and switches to the scene; <paramref name="callback"/> runs at the end either way.</summary>
    public void LoadScenesAsync(string bundleName, string realName, bool isAdd, Action callback) =>
        StartCoroutine(LoadScenes(bundleName, realName, callback));

    private static IEnumerator LoadScenes(string bundleName, string realName, Action callback)
    {
        var record = LoadLevelAsync(bundleName, realName, false);
        if (record == null)
        {
            callback?.Invoke();
            yield break;
        }
        while (!record.isDone) yield return null;
        var op = SceneManager.LoadSceneAsync(realName, LoadSceneMode.Single);
        if (!op.IsDone) yield return null;
        callback?.Invoke();
    }

    public static void AutoReleaseOnDestroy(SceneObject? go, Asset asset) => ReleaseAssetOnDestroy.Instance?.Register(go, asset);

    /// <summary>Drops the scene references before a scene switch.</summary>
    public static void StartUnload(Action isFinish, Action<int, int> progress, bool force)
    {
        var records = Assets.assets.ToArray();
        int n = records.Length;
        for (int i = 0; i < n; i++)
        {
            var a = records[i];
            bool done = a.isDone;
            if (done && a.assetPath != null && a.assetPath.EndsWith(".orrin", StringComparison.Ordinal) && a.references > 0) a.Release();
            if (done && !a.IsScene && a.references > 0)
                EngineConsole.Log(string.Format("引用计数为{0},请确认是否是不需要清理的资源:{1}", a.references, a.assetPath));
            progress?.Invoke(i + 1, n);
        }
        s_loadedAssets.Clear();
        isFinish?.Invoke();
    }

    /// <summary>After a hot update: forget what was handed out, then read the map and the manifests again.</summary>
    public static void ResetManifestAsset(Action finish)
    {
        s_loadedTexture.Clear();
        s_loadedAssets.Clear();
        m_s_res_path_cache.Clear();
        foreach (var a in Assets.assets)
            if (a.isDone && a.references > 0) a.Release();
        Routines.Run(Reload(finish));
    }

    private static IEnumerator Reload(Action finish)
    {
        yield return null;
        Initialize();
        Log.QD(string.Format("重新载入AB相关文件: {0}", "True"));
        finish?.Invoke();
    }
}

/// <summary>Appends lines to a file while recording is on (a development aid).</summary>
public static class ResLoadRecorder
{
    public static bool s_recorde;
    public static List<string> s_curCtxs = new();

    public static void SetRecordToggle(bool on) => s_recorde = on;

    public static void AppendLineToFile(string path, string line)
    {
        if (!s_recorde) return;
        if (s_curCtxs.Contains(line)) return;
        try
        {
            File.AppendAllText(path, line + "\n");
            s_curCtxs.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ResLoadRecorder: " + e.Message);
        }
    }

    public static void ClearFileCtx(string path)
    {
        if (!s_recorde) return;
        try { File.WriteAllText(path, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("ResLoadRecorder: " + e.Message); }
    }
}
