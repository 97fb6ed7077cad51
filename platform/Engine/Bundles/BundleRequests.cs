using System.Net.Http;

namespace Engine;

/// <summary>Work that a worker thread started and that the main thread finishes at the start of a frame.</summary>
internal interface IPendingBundleWork
{
    Task Work { get; }
    /// <summary>Runs on the main thread once <see cref="Work"/> has ended.</summary>
    void Complete();

    /// <summary>The world was reset before the work was finished: let go of what it holds.</summary>
    void Abandon() { }
}

/// <summary>A bundle that a worker is opening or fetching; the main thread finishes it at the start of a frame.</summary>
public abstract class BundleOpenRequest : AsyncOperation
{
    /// <summary>The bundle once done; null when it could not be had (see <see cref="AsyncOperation.Error"/>).</summary>
    public AssetBundle? AssetBundle { get; protected set; }

    /// <summary>Waits for the worker and finishes now, on the main thread (a synchronous load wants the result); false on time-out.</summary>
    public abstract bool WaitForCompletion(TimeSpan? timeout = null);
}

/// <summary>The asynchronous opening of a bundle file.</summary>
public sealed class AssetBundleCreateRequest : BundleOpenRequest, IPendingBundleWork
{
    private readonly Task<OpenedArchive> _work;

    internal AssetBundleCreateRequest(string path, Task<OpenedArchive> work) { Path = path; _work = work; }

    public string Path { get; }

    public override bool WaitForCompletion(TimeSpan? timeout = null) => BundleSystem.CompleteNow(this, timeout);

    Task IPendingBundleWork.Work => _work;

    // The archive opened for nobody is closed when the worker ends.
    void IPendingBundleWork.Abandon() =>
        _work.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Zip.Dispose(); }, TaskScheduler.Default);

    void IPendingBundleWork.Complete()
    {
        if (_work.IsCompletedSuccessfully)
        {
            AssetBundle = AssetBundle.Register(_work.Result);
            if (AssetBundle == null) { Finish($"bundle '{System.IO.Path.GetFileName(Path)}' ({Path}): a bundle of that name is already loaded"); return; }
            Finish();
            return;
        }
        var e = _work.Exception?.GetBaseException() ?? new IOException("cancelled");
        var message = OpenedArchive.Describe(Path, e);
        EngineConsole.LogError(message);
        Finish(message);
    }
}

/// <summary>The asynchronous load of one asset or of all assets of a type from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation, IPendingBundleWork
{
    private readonly AssetBundle _bundle;
    private readonly BundleIndexEntry[] _entries;
    private readonly bool _single;
    private readonly Task<Dictionary<BundleIndexEntry, byte[]>> _work;

    internal AssetBundleRequest(AssetBundle bundle, BundleIndexEntry[] entries, bool single, Task<Dictionary<BundleIndexEntry, byte[]>> work)
    {
        _bundle = bundle; _entries = entries; _single = single; _work = work;
    }

    /// <summary>The object (the first one for load-all requests); null when none could be made.</summary>
    public AssetObject? Asset { get; private set; }
    public AssetObject[] AllAssets { get; private set; } = Array.Empty<AssetObject>();

    /// <summary>Waits for the worker and finishes now, on the main thread; false on time-out.</summary>
    public bool WaitForCompletion(TimeSpan? timeout = null) => BundleSystem.CompleteNow(this, timeout);

    Task IPendingBundleWork.Work => _work;

    void IPendingBundleWork.Complete()
    {
        var read = _work.IsCompletedSuccessfully ? _work.Result : new();
        AllAssets = _bundle.CompleteRequest(_entries, read);
        Asset = AllAssets.Length > 0 ? AllAssets[0] : null;
        Finish(Asset == null && _single ? $"bundle '{_bundle.Name}': no object loaded" : null);
    }
}

/// <summary>
/// A bundle fetched by URL ("file://", "http://", "https://"), kept in a cache folder under the
/// data folder by version, so that a later fetch of the same version reads the cached copy.
/// </summary>
public sealed class BundleDownloadRequest : BundleOpenRequest, IPendingBundleWork
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Task<byte[]> _work;

    private BundleDownloadRequest(string url, Task<byte[]> work) { Url = url; _work = work; }

    public string Url { get; }

    /// <summary>Starts the download (or the cache read) of <paramref name="url"/> at <paramref name="version"/>.</summary>
    public static BundleDownloadRequest LoadFromCacheOrDownload(string url, Hash128 version)
    {
        var req = new BundleDownloadRequest(url, Task.Run(() => Fetch(url, version)));
        BundleSystem.Track(req);
        return req;
    }

    /// <summary>The folder downloaded bundles are cached in.</summary>
    public static string CacheFolder => System.IO.Path.Combine(EnginePaths.DataDir, "BundleCache");

    private static async Task<byte[]> Fetch(string url, Hash128 version)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.IsFile) return await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        if (uri.Scheme is not ("http" or "https")) throw new NotSupportedException($"the scheme '{uri.Scheme}' is not supported");
        // The cache file is named by a hash of the URL, never by text taken from it.
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();
        var cached = System.IO.Path.Combine(CacheFolder, key, version.ToString());
        if (version.IsValid && File.Exists(cached)) return await File.ReadAllBytesAsync(cached).ConfigureAwait(false);
        var bytes = await s_http.GetByteArrayAsync(uri).ConfigureAwait(false);
        if (version.IsValid)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(cached)!);
            var tmp = cached + ".tmp";
            await File.WriteAllBytesAsync(tmp, bytes).ConfigureAwait(false);
            File.Move(tmp, cached, overwrite: true);
        }
        return bytes;
    }

    public override bool WaitForCompletion(TimeSpan? timeout = null) => BundleSystem.CompleteNow(this, timeout);

    Task IPendingBundleWork.Work => _work;

    void IPendingBundleWork.Complete()
    {
        string? error;
        if (_work.IsCompletedSuccessfully)
        {
            AssetBundle = AssetBundle.LoadFromMemory(_work.Result, Url);
            error = AssetBundle == null ? $"bundle at {Url} could not be opened" : null;
        }
        else
        {
            var e = _work.Exception?.GetBaseException();
            error = $"bundle at {Url}: {e?.Message ?? "cancelled"}";
            EngineConsole.LogError(error);
        }
        Finish(error);
    }
}
