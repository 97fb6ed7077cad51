/*
 * Keeps one Bundle record per bundle name in a shared static table and decides when each is opened
 * and closed. Initialize or InitializeAsync has to succeed first, because LoadInternal refuses
 * ordinary names while the manifest is null. Load and LoadAsync then return a counted record, new
 * or already registered, with its dependencies opened through the same path. Unload only lowers
 * the count; Update closes the records that have reached zero, and ClearCahe closes all of them
 * whatever their count.
 */
using System.Collections;
using Engine;

namespace Vesk;

/// <summary>
/// Returning null passes the question on to the next handler, and finally to dataPath.
/// </summary>
public delegate string OverrideDataPathDelegate(string bundleName);

/// <summary>The bundle registry: opens bundles with their dependencies and closes the unreferenced ones every frame.</summary>
public static class Bundles
{
    public static string[] activeVariants = Array.Empty<string>();
    public static string? dataPath;
    public static OverrideDataPathDelegate? overrideBaseDownloadingURL;
    public static AssetBundleManifest? manifest;
    /// <summary>
    /// Keyed by the name after variant remapping, which is also stored in Bundle.name; Update
    /// relies on the two being equal to find and remove a record.
    /// </summary>
    public static Dictionary<string, Bundle> bundles = new();

    /// <summary>The hash the platform bundle is always opened with.</summary>
    private static readonly Hash128 s_platformHash = new(1, 0, 0, 0);

    /// <summary>
    /// An explicit static constructor runs before the first access to a static member, so the reset
    /// is registered before any outside code can fill these fields.
    /// </summary>
    static Bundles() => CoreStatics.OnWorldReset(ResetStatics);

    // A world reset has closed every engine bundle already; the records go with them.
    private static void ResetStatics()
    {
        bundles.Clear();
        manifest = null;
        dataPath = null;
        activeVariants = Array.Empty<string>();
        overrideBaseDownloadingURL = null;
    }

    /// <summary>Opens the platform bundle at <paramref name="path"/> and reads its bundle manifest.</summary>
    public static bool Initialize(string path)
    {
        activeVariants = Array.Empty<string>();
        dataPath = path;
        // The reference taken here is not released by this class outside ClearCahe, so the sweep
        // in Update leaves the platform bundle open.
        var request = LoadInternal(Utility.GetPlatformName(), true, false, 0);
        if (request == null || request.error != null) return false;
        manifest = request.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName);
        return manifest != null;
    }

    /// <summary>
    /// The asynchronous twin of <see cref="Initialize"/>; <paramref name="onComplete"/> gets the
    /// platform bundle, whose <see cref="Bundle.error"/> is set when it failed or holds no manifest.
    /// </summary>
    public static IEnumerator InitializeAsync(string path, Action<Bundle> onComplete)
    {
        // This is an iterator: nothing here, not even setting dataPath, happens until the
        // coroutine is first advanced.
        activeVariants = Array.Empty<string>();
        dataPath = path;
        var request = LoadInternal(Utility.GetPlatformName(), true, true, 0)!; // the platform bundle needs no manifest
        while (!request.isDone) yield return null;
        if (request.error == null)
        {
            manifest = request.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName);
            // The file opened but is useless without a manifest, so the failure is written into
            // the bundle and the callback has just one thing to test.
            if (manifest == null) request.error = request.path + " holds no bundle manifest.";
        }
        onComplete?.Invoke(request);
    }

    public static Bundle? Load(string assetBundleName) => LoadInternal(assetBundleName, false, false, 0);

    public static Bundle? LoadAsync(string assetBundleName) => LoadInternal(assetBundleName, false, true, 0);

    /// <summary>
    /// Only lowers the count, and ignores null; the file stays open until a later Update finds the
    /// count at zero.
    /// </summary>
    public static void Unload(Bundle bundle) => bundle?.Release();

    /// <summary>Closes every bundle; asset records are not touched.</summary>
    public static void ClearCahe()
    {
        // Works on a copy of the values. References still held by callers do not keep a bundle
        // open here.
        foreach (var b in bundles.Values.ToArray())
        {
            b.Unload();
            foreach (var d in b.dependencies) d.Release();
            b.dependencies.Clear();
        }
        bundles.Clear();
    }

    /// <summary>The bundle sweep: closes the finished bundles that nobody references.</summary>
    public static void Update()
    {
        if (bundles.Count == 0) return;
        // Candidates are gathered first and closed afterwards. If A depends on B and A has dropped
        // to zero, this call closes A and lowers B; B was not gathered, so it goes in the next
        // call at the earliest.
        List<Bundle>? unused = null;
        foreach (var b in bundles.Values)
            if (b.isDone && b.references <= 0) (unused ??= new List<Bundle>()).Add(b);
        if (unused == null) return;
        foreach (var b in unused)
        {
            // A dependency reached twice may already be gone.
            if (!bundles.TryGetValue(b.name, out var registered) || registered != b) continue;
            bundles.Remove(b.name);
            b.Unload();
            // Gives back the one reference that LoadInternal took on each dependency for as long
            // as this bundle stayed registered.
            foreach (var d in b.dependencies) d.Release();
            b.dependencies.Clear();
        }
    }

    public static string? GetDataPath(string bundleName)
    {
        // Handlers are asked one at a time in subscription order and the first non-null answer
        // wins; invoking the delegate directly would return only the last handler's answer.
        if (overrideBaseDownloadingURL != null)
            foreach (OverrideDataPathDelegate handler in overrideBaseDownloadingURL.GetInvocationList())
            {
                var url = handler(bundleName);
                if (url != null) return url;
            }
        return dataPath;
    }

    /// <summary>The variant of <paramref name="name"/> that the active variants prefer.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(name))]
    public static string? RemapVariantName(string? name)
    {
        if (manifest == null || name == null || !manifest.HasVariants) return name;
        var withVariant = manifest.GetAllAssetBundlesWithVariant();
        // Anything after the first dot counts as the variant, so a request for "ui.sd" can also be
        // answered with "ui.hd".
        var baseName = name.Split('.')[0];
        int bestFit = int.MaxValue;
        int bestIndex = -1;
        for (int i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName) continue;
            var variant = withVariant[i].Length > parts[0].Length ? withVariant[i][(parts[0].Length + 1)..] : "";
            // A lower index in activeVariants is a better fit. With active variants "hd", "sd" and
            // bundles "ui.sd", "ui.hd", the first scores 1, the second scores 0 and replaces it.
            int found = Array.IndexOf(activeVariants, variant);
            // One below the starting bestFit, so the first bundle with an inactive variant is
            // still accepted, yet any active variant beats it.
            if (found == -1) found = int.MaxValue - 1;
            if (found < bestFit)
            {
                bestFit = found;
                bestIndex = i;
            }
        }
        if (bestFit == int.MaxValue - 1)
            EngineConsole.LogWarning("Ambigious asset bundle variant chosen because there was no matching active variant: " + withVariant[bestIndex]);
        return bestIndex != -1 ? withVariant[bestIndex] : name;
    }

    /// <summary>
    /// The match is case-sensitive; whatever fails it is opened as a file path.
    /// </summary>
    private static bool IsUrl(string url) =>
        url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal)
        || url.StartsWith("file://", StringComparison.Ordinal) || url.StartsWith("ftp://", StringComparison.Ordinal);

    internal static Bundle? LoadInternal(string assetBundleName, bool isLoadingAssetBundleManifest, bool asyncRequest, int depth)
    {
        var name = assetBundleName ?? "";
        if (!isLoadingAssetBundleManifest)
        {
            if (manifest == null)
            {
                EngineConsole.LogError(string.Format("bundle '{0}' asked for before the bundle manifest was loaded", name));
                return null;
            }
            name = RemapVariantName(name);
        }
        var url = PathHelper.FullPathForFileName(name).FullPath ?? "";
        if (bundles.TryGetValue(name, out var existing))
        {
            // Only this record is retained. Its dependencies already carry one reference from it,
            // which lasts until it is closed.
            existing.Retain();
            return existing;
        }
        var hash = isLoadingAssetBundleManifest ? s_platformHash : manifest!.GetAssetBundleHash(name); // checked above
        // A URL takes precedence over asyncRequest, so even Load can return a bundle whose isDone
        // has to be awaited.
        Bundle bundle = IsUrl(url) ? new BundleWWW(url, hash) : asyncRequest ? new BundleAsync(url, hash) : new Bundle(url, hash);
        bundle.name = name;
        // Registered before its dependencies are opened, so a dependency chain that leads back
        // here finds this record instead of recursing forever. A bundle that fails to open stays
        // registered too, with its error set.
        bundles[name] = bundle;
        bundle.Load();
        if (!isLoadingAssetBundleManifest)
            foreach (var dep in manifest!.GetAllDependencies(name))
            {
                // Dependency names are remapped as well, so the bundle stored may be another
                // variant than the one the manifest lists.
                var d = LoadInternal(dep, false, asyncRequest, depth + 1);
                if (d != null) bundle.dependencies.Add(d);
            }
        bundle.Retain();
        return bundle;
    }
}
