using System.Collections;
using Engine;

namespace Vesk;

/// <summary>
/// A reference-counted record of one asset path taken out of a bundle (or the built-in resources).
/// A routine can yield it to wait until it is done.
/// </summary>
public class Asset : Logger, IEnumerator
{
    public int references;
    public string? assetPath;
    public Type assetType;
    public Action<Asset>? completed;
    public Action? unloadCallback;
    public AssetObject? asset;
    public AssetObject[]? assetsArray;

    public Asset(string path, Type type)
    {
        assetPath = path;
        assetType = type;
    }

    public bool MoveNext() => !isDone;
    public object? Current => null;
    public void Reset() { }

    public virtual bool isDone => true;
    protected virtual void OnLoad() { }
    protected virtual void OnLoadAll() { }
    protected virtual void OnUnload() { }

    public void Load() => OnLoad();
    public void LoadAll() => OnLoadAll();

    /// <summary>True while loading; once done runs the completed listeners (once) and gives false.</summary>
    public bool Update()
    {
        if (!isDone) return true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
        return false;
    }

    public void Retain()
    {
        references++;
        Update();
    }

    public void Release()
    {
        if (references <= 0)
        {
            // A holder gave back more than it took; the count stays at 0.
            EngineConsole.LogWarning(string.Format("release of '{0}' ignored: it holds no references", assetPath));
            references = 0;
            return;
        }
        references--;
    }

    public void ForceRelease() => references = 0;

    public void Unload()
    {
        asset = null;
        OnUnload();
        unloadCallback?.Invoke();
        assetPath = null;
    }

    public void AddCompletedLisenter(Action<Asset> listener) => completed += listener;
    public void RemoveCompletedLisenter(Action<Asset> listener) => completed -= listener;

    /// <summary>Finishes a pending load now (a synchronous load of the same path wants the object).</summary>
    internal virtual void CompleteNow() { }

    /// <summary>True for the scene forms.</summary>
    internal virtual bool IsScene => false;
}

/// <summary>An asset loaded synchronously from the bundle that the text manifest names for its path.</summary>
public class BundleAsset : Asset
{
    public Bundle? request;

    public BundleAsset(string path, Type type) : base(path, type) { }

    protected Bundle? LoadBundle(bool async)
    {
        var bundleName = Assets.GetBundleName(assetPath);
        if (string.IsNullOrEmpty(bundleName))
            EngineConsole.LogError(string.Format("asset '{0}' is in no bundle of the manifest{1}", assetPath,
                Assets.manifest == null ? " (the asset registry is not initialised)" : ""));
        return async ? Bundles.LoadAsync(bundleName) : Bundles.Load(bundleName);
    }

    protected override void OnLoad()
    {
        request = LoadBundle(false);
        FinishBundleNow(request);
        asset = request?.LoadAsset(Assets.GetAssetName(assetPath), assetType);
    }

    // The bundle may be an asynchronous open still running (an earlier asynchronous load).
    internal static void FinishBundleNow(Bundle? b)
    {
        if (b == null) return;
        b.CompleteNow();
        foreach (var d in b.dependencies) d.CompleteNow();
    }

    protected override void OnUnload()
    {
        request?.Release();
        request = null;
    }
}

/// <summary>An asset loaded asynchronously: first its bundle and the bundle's dependencies, then the object.</summary>
public class BundleAssetAsync : BundleAsset
{
    public AssetBundleRequest? assetBundleRequest;
    public int loadState;

    public BundleAssetAsync(string path, Type type) : base(path, type) { }

    public override bool isDone
    {
        get
        {
            if (loadState == 2) return true;
            // No bundle (nothing listed, or no bundle manifest yet): done without an object.
            if (request == null || BundleFailed(request)) { loadState = 2; return true; }
            if (loadState == 1)
            {
                if (!assetBundleRequest!.IsDone) return false; // state 1: the object request is running
                asset = assetBundleRequest.Asset;
                loadState = 2;
                return true;
            }
            if (!BundleReady(request)) return false;
            assetBundleRequest = request.LoadAssetAsync(Assets.GetAssetName(assetPath), assetType);
            if (assetBundleRequest == null) { loadState = 2; return true; }
            loadState = 1;
            return false;
        }
    }

    internal static bool BundleFailed(Bundle b) => b.error != null || b.dependencies.Exists(d => d.error != null);

    internal static bool BundleReady(Bundle b) => b.isDone && b.dependencies.TrueForAll(d => d.isDone);

    protected override void OnLoad() => request = LoadBundle(true);

    internal override void CompleteNow()
    {
        if (loadState == 2 || request == null) return;
        request.CompleteNow();
        foreach (var d in request.dependencies) d.CompleteNow();
        if (BundleFailed(request)) { loadState = 2; return; }
        if (loadState == 1)
        {
            assetBundleRequest!.WaitForCompletion(); // state 1: the object request is running
            asset = assetBundleRequest.Asset;
        }
        else asset = request.LoadAsset(Assets.GetAssetName(assetPath), assetType);
        loadState = 2;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        assetBundleRequest = null;
        loadState = 0;
    }
}

/// <summary>Every object of the bundle that holds the path.</summary>
public class BundleAllAsset : Asset
{
    public Bundle? request;

    public BundleAllAsset(string path, Type type) : base(path, type) { }

    protected override void OnLoadAll()
    {
        var bundleName = Assets.GetBundleName(assetPath);
        if (string.IsNullOrEmpty(bundleName)) EngineConsole.LogError(string.Format("asset '{0}' is in no bundle of the manifest", assetPath));
        request = Bundles.Load(bundleName);
        BundleAsset.FinishBundleNow(request);
        assetsArray = request?.LoadAllAssets(typeof(AssetObject));
    }

    protected override void OnUnload()
    {
        request?.Release();
        request = null;
    }
}

/// <summary>The bundle of a scene, opened synchronously; the scene itself is loaded by the scene manager.</summary>
public class SceneAsset : Asset
{
    public Bundle? request;

    public SceneAsset(string path, Type type) : base(path, type) { }

    protected override void OnLoad() => request = Bundles.Load(Assets.GetBundleName(assetPath));

    protected override void OnUnload()
    {
        request?.Release();
        request = null;
    }

    internal override bool IsScene => true;
}

/// <summary>The bundle of a scene, opened asynchronously with its dependencies.</summary>
public class SceneAssetAsync : BundleAsset
{
    public AssetBundleRequest? assetBundleRequest;
    public int loadState;

    public SceneAssetAsync(string path, Type type) : base(path, type) { }

    public override bool isDone
    {
        get
        {
            if (loadState == 2) return true;
            if (request == null || BundleAssetAsync.BundleFailed(request) || BundleAssetAsync.BundleReady(request))
            {
                loadState = 2;
                return true;
            }
            return false;
        }
    }

    protected override void OnLoad() => request = LoadBundle(true);

    internal override void CompleteNow()
    {
        if (request == null) return;
        request.CompleteNow();
        foreach (var d in request.dependencies) d.CompleteNow();
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        assetBundleRequest = null;
        loadState = 0;
    }

    internal override bool IsScene => true;
}

/// <summary>A built-in resource, loaded now.</summary>
public class ResourcesAsset : Asset
{
    public ResourcesAsset(string path, Type type) : base(path, type) { }

    protected override void OnLoad() => asset = Resources.Load(GetReourcesPath(), assetType);

    protected override void OnUnload() => asset = null;

    /// <summary>The resource path of the asset path: no extension, and only what follows the last "/Resources/".</summary>
    public string GetReourcesPath()
    {
        var path = assetPath;
        if (string.IsNullOrEmpty(path)) return path ?? "";
        var dot = path.LastIndexOf('.');
        if (dot >= 1) path = path[..dot];
        const string marker = "/Resources/";
        var at = path.LastIndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) path = path[(at + marker.Length)..];
        return path;
    }
}

/// <summary>A built-in resource, loaded over frames.</summary>
public class ResourcesAssetAsync : ResourcesAsset
{
    public ResourceRequest? request;
    public int loadState;

    public ResourcesAssetAsync(string path, Type type) : base(path, type) { }

    public override bool isDone
    {
        get
        {
            if (loadState == 2) return true;
            if (loadState == 1 && request!.IsDone) // state 1: the request is running
            {
                asset = request.Asset;
                loadState = 2;
                return true;
            }
            return false;
        }
    }

    protected override void OnLoad()
    {
        request = Resources.LoadAsync(GetReourcesPath(), assetType);
        loadState = request == null ? 2 : 1;
    }

    internal override void CompleteNow()
    {
        if (loadState != 1) return;
        request!.WaitForCompletion();
        asset = request.Asset;
        loadState = 2;
    }

    protected override void OnUnload()
    {
        asset = null;
        request = null;
        loadState = 0;
    }
}
