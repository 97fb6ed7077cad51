using System.Collections;
using Engine;

namespace Vesk;

/// <summary>A reference-counted open bundle file, registered by bundle name.</summary>
public class Bundle : Logger
{
    public int references;
    public List<Bundle> dependencies = new();
    public string path;
    public string name = "";
    public Hash128 version;
    protected AssetBundle? _assetBundle;

    public Bundle(string url, Hash128 hash)
    {
        path = url;
        version = hash;
    }

    /// <summary>Null while healthy.</summary>
    public virtual string? error { get; set; }
    public virtual float progress => 1f;
    public virtual bool isDone => true;
    public virtual AssetBundle? assetBundle => _assetBundle;

    protected virtual void OnLoad()
    {
        if (string.IsNullOrEmpty(path))
        {
            error = path + " LoadFromFile failed.";
            return;
        }
        _assetBundle = AssetBundle.LoadFromFile(path);
        if (_assetBundle == null) error = path + " LoadFromFile failed.";
    }

    protected virtual void OnUnload()
    {
        if (_assetBundle != null) _assetBundle.Unload(true);
        _assetBundle = null;
    }

    public void Load() => OnLoad();
    public void Unload() => OnUnload();

    public void Retain() => references++;

    public void Release()
    {
        if (references <= 0)
        {
            EngineConsole.LogWarning(string.Format("release of bundle '{0}' ignored: it holds no references", name));
            references = 0;
            return;
        }
        references--;
    }

    /// <summary>Finishes a pending open now.</summary>
    internal virtual void CompleteNow() { }

    public AssetObject? LoadAsset(string assetName, Type type) => error != null ? null : assetBundle?.LoadAsset(assetName, type);

    public T? LoadAsset<T>(string assetName) where T : AssetObject => LoadAsset(assetName, typeof(T)) as T;

    public AssetBundleRequest? LoadAssetAsync(string assetName, Type type)
    {
        var b = error != null ? null : assetBundle;
        return b?.LoadAssetAsync(assetName, type);
    }

    public AssetObject[]? LoadAllAssets(Type type)
    {
        var b = error != null ? null : assetBundle;
        return b?.LoadAllAssets(type);
    }
}

/// <summary>A bundle that a worker opens or fetches; done when its request is, failed when it gives no bundle.</summary>
public abstract class PendingBundle : Bundle, IEnumerator
{
    protected BundleOpenRequest? _request;

    protected PendingBundle(string url, Hash128 hash) : base(url, hash) { }

    /// <summary>Why a finished request counts as a failure, or null when it gave its bundle.</summary>
    protected abstract string? FailureOf(BundleOpenRequest request);

    public override bool isDone
    {
        get
        {
            if (error != null) return true;
            if (_request == null || !_request.IsDone) return false;
            error = FailureOf(_request);
            return true;
        }
    }

    public override float progress => _request?.Progress ?? 1f;

    public override AssetBundle? assetBundle => error != null ? null : _request?.AssetBundle;

    internal override void CompleteNow()
    {
        if (_request != null && !_request.IsDone) _request.WaitForCompletion();
        _ = isDone;
    }

    protected override void OnUnload()
    {
        // An open still running is finished first, so that its bundle does not stay open unowned.
        if (_request != null && !_request.IsDone) _request.WaitForCompletion();
        if (_request?.AssetBundle != null) _request.AssetBundle.Unload(true);
        _request = null;
    }

    public bool MoveNext() => !isDone;
    public object? Current => assetBundle;
    public void Reset() { }
}

/// <summary>A bundle file opened asynchronously.</summary>
public class BundleAsync : PendingBundle
{
    public BundleAsync(string url, Hash128 hash) : base(url, hash) { }

    protected override string? FailureOf(BundleOpenRequest request) =>
        request.AssetBundle == null ? path + " LoadFromFileAsync falied." : null;

    protected override void OnLoad()
    {
        _request = AssetBundle.LoadFromFileAsync(path);
        if (_request == null) error = path + " LoadFromFileAsync falied.";
    }
}

/// <summary>A bundle fetched by URL through the engine's cached download, by version.</summary>
public class BundleWWW : PendingBundle
{
    public BundleWWW(string url, Hash128 hash) : base(url, hash) { }

    // Finished with neither a bundle nor an error: a failure all the same.
    protected override string? FailureOf(BundleOpenRequest request) =>
        request.Error ?? (request.AssetBundle == null ? path + " download ended without a bundle." : null);

    protected override void OnLoad()
    {
        try { _request = BundleDownloadRequest.LoadFromCacheOrDownload(path, version); }
        catch (UriFormatException) { _request = null; }
        if (_request == null) error = path + " LoadFromFileAsync falied.";
    }
}
