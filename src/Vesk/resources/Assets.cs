/*
 * Keeps the list of asset records and the text manifest that maps asset paths to bundles.
 * Initialize or InitializeAsync comes before loads: it creates the sweeping component, opens the
 * bundle manifest, then reads the text manifest out of its own bundle. Loads go through
 * LoadInternal, which finds or creates the record of a path and adds one reference; Unload only
 * gives a reference back. The per-frame Sweep later drops records that are done and unreferenced,
 * then updates the bundles.
 */
using System.Collections;
using System.IO;
using Engine;

namespace Vesk;

/// <summary>
/// The asset registry: one reference-counted <see cref="Asset"/> per asset path, swept every frame
/// by the component on the persistent object "Assets".
/// </summary>
public class Assets : Behaviour
{
    public static Assets? instance;
    public static Manifest? manifest;
    /// <summary>
    /// Exact, case-sensitive paths whose records Sweep keeps even with no references.
    /// </summary>
    public static List<string> s_ignoreList = new();
    public static List<Asset> assets = new();

    /// <summary>Why the last asynchronous initialisation failed; null after a success.</summary>
    public static string? initializeError;

    // The first record of each path, kept beside the list so that a load does not walk it; rebuilt
    // when the list was changed from outside.
    private static readonly Dictionary<string, Asset> s_byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Length of assets when s_byPath last matched it; Find takes a different length as the sign of
    /// an outside change.
    /// </summary>
    private static int s_indexedCount;

    static Assets() => CoreStatics.OnWorldReset(() =>
    {
        instance = null;
        s_byPath.Clear();
        s_indexedCount = 0;
        manifest = null;
        s_ignoreList.Clear();
        assets.Clear();
        initializeError = null;
    });

    // ---- set-up ----

    public static bool Initialize()
    {
        CheckInstance();
        InitializeBundle();
        return true;
    }

    private static void CheckInstance()
    {
        // An instance whose object was destroyed counts as missing, because without a live
        // component no Update would run the sweep.
        if (instance != null && instance.IsAlive) return;
        var go = new SceneObject("Assets");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<Assets>();
    }

    /// <summary>Reads the bundle manifest and the text manifest; a missing one is a file-not-found error.</summary>
    public static void InitializeBundle()
    {
        Bundles.ClearCahe();
        var platform = Utility.GetPlatformName();
        var fullPath = PathHelper.FullPathForFileName(platform).FullPath;
        // An empty path is only logged here; it is passed on, and the result of Bundles.Initialize
        // decides whether set-up fails.
        if (string.IsNullOrEmpty(fullPath)) EngineConsole.Log(string.Format("Could not load {0}", platform));
        EngineConsole.LogWarning("#########InitBundle: " + fullPath);
        if (!Bundles.Initialize(fullPath)) throw new FileNotFoundException("bundle manifest not exist.");
        var request = Bundles.Load(Utility.ManifestBundleName);
        if (request == null || request.error != null) throw new FileNotFoundException("assets manifest not exist.");
        ReadManifest(request);
    }

    private static void ReadManifest(Bundle request)
    {
        manifest ??= new Manifest();
        var text = request.LoadAsset<TextAsset>(Utility.ManifestTextName);
        if (text == null)
        {
            // A bundle without the text does not fail the set-up: nothing is thrown and
            // initializeError stays null.
            manifest.Init();
            request.Release();
            return;
        }
        using (var reader = new StringReader(text.Text)) manifest.Load(reader);
        // The text is already parsed, so the bundle reference taken by the caller and the text
        // object can both go.
        request.Release();
        DestroyImmediate(text);
    }

    /// <summary>
    /// The asynchronous twin of <see cref="Initialize"/>; <paramref name="onComplete"/> runs at the
    /// end whether it worked or not (<see cref="initializeError"/> tells which).
    /// </summary>
    public static IEnumerator InitializeAsync(Action onComplete)
    {
        CheckInstance();
        Bundles.ClearCahe();
        initializeError = null;
        var platform = Utility.GetPlatformName();
        var fullPath = PathHelper.FullPathForFileName(platform).FullPath;
        if (string.IsNullOrEmpty(fullPath)) EngineConsole.Log(string.Format("Could not load {0}", platform));
        Bundle? platformBundle = null;
        // The bundle comes back through the callback because an iterator cannot return it; if the
        // callback never runs, the null check below reports a failure.
        yield return Bundles.InitializeAsync(fullPath, b => platformBundle = b);
        if (platformBundle == null || platformBundle.error != null)
        {
            Fail("bundle manifest not exist.", onComplete);
            yield break;
        }
        var request = Bundles.LoadAsync(Utility.ManifestBundleName);
        while (request != null && !request.isDone) yield return null;
        if (request == null || request.error != null)
        {
            Fail("assets manifest not exist.", onComplete);
            yield break;
        }
        ReadManifest(request);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Does not stop the routine, so the caller must yield break afterwards or onComplete could run
    /// twice.
    /// </summary>
    private static void Fail(string message, Action onComplete)
    {
        initializeError = message;
        Log.Error(message);
        onComplete?.Invoke();
    }

    // ---- loads ----

    public static Asset Load(string path, Type type) => LoadInternal(path, type, false);
    public static Asset Load<T>(string path) => Load(path, typeof(T));
    public static Asset LoadAsync(string path, Type type) => LoadInternal(path, type, true);
    public static Asset LoadAsync<T>(string path) => LoadAsync(path, typeof(T));
    public static Asset LoadAll(string path, Type type) => LoadInternal(path, type, false, Form.All);
    /// <summary>
    /// The scene's bundle opens asynchronously here too, so the caller has to wait for isDone
    /// before switching to the scene.
    /// </summary>
    public static Asset LoadScene(string path) => LoadInternal(path, typeof(AssetObject), true, Form.Scene);
    public static Asset LoadSceneAsync(string path) => LoadInternal(path, typeof(AssetObject), true, Form.Scene);

    public static void Unload(Asset asset) => asset?.Release();

    private enum Form { Single, All, Scene }

    /// <summary>
    /// The path alone is the key; type and form count only when the record is created. Two loads of
    /// one path give one record with references at 2, which needs two releases before Sweep may
    /// drop it.
    /// </summary>
    private static Asset LoadInternal(string path, Type type, bool async, Form form = Form.Single)
    {
        var asset = Find(path);
        if (asset == null)
        {
            asset = form switch
            {
                Form.All => new BundleAllAsset(path, type),
                Form.Scene => new SceneAssetAsync(path, type),
                _ => async ? new BundleAssetAsync(path, type) : new BundleAsset(path, type),
            };
            assets.Add(asset);
            if (path != null) s_byPath[path] = asset;
            s_indexedCount = assets.Count;
            if (form == Form.All) asset.LoadAll();
            else asset.Load();
        }
        else if (!async && !asset.isDone)
        {
            // A synchronous caller wants the object now.
            asset.CompleteNow();
        }
        // Retain also calls Update, so if the record is already done, waiting completed listeners
        // run before the caller receives it.
        asset.Retain();
        return asset;
    }

    private static Asset? Find(string path)
    {
        if (path == null)
        {
            // A null cannot be a dictionary key, so this record is found by walking the list.
            foreach (var a in assets) if (a.assetPath == null) return a;
            return null;
        }
        if (s_indexedCount != assets.Count)
        {
            s_byPath.Clear();
            foreach (var a in assets)
                if (a.assetPath != null) s_byPath.TryAdd(a.assetPath, a);
            s_indexedCount = assets.Count;
        }
        // Unload sets assetPath to null, so a record unloaded elsewhere no longer matches and
        // counts as not found.
        return s_byPath.TryGetValue(path, out var found) && found.assetPath == path ? found : null;
    }

    /// <summary>
    /// The record is neither loaded nor added to assets, so the caller must call Load and Unload
    /// itself; Sweep does not see it.
    /// </summary>
    public static Asset CreateResourcesAssetRuntime(string path, Type type, bool async) =>
        async ? new ResourcesAssetAsync(path, type) : new ResourcesAsset(path, type);

    // ---- ignore list ----

    public static void Add2IgnoreList(string path)
    {
        // Without a bundle manifest nothing is added, not even the path itself.
        if (Bundles.manifest == null) return;
        foreach (var dep in Bundles.manifest.GetAllDependencies(path)) Add2IgnoreList(dep);
        if (!s_ignoreList.Contains(path)) s_ignoreList.Add(path);
    }

    /// <summary>
    /// Removes this entry only; dependencies added along with it stay listed.
    /// </summary>
    public static void RemoveFromIgnoreList(string path) => s_ignoreList.Remove(path);
    public static void RemoveAllIgnore() => s_ignoreList.Clear();
    public static bool IsIgnoreRes(string path) => s_ignoreList.Contains(path);

    // ---- the text manifest ----

    public static string GetBundleName(string? path) => manifest?.GetBundleName(path) ?? "";
    public static string GetAssetName(string? path) => Manifest.GetAssetName(path);
    public static string[] allAssetNames => manifest?.allAssets ?? Array.Empty<string>();
    public static string[] allBundleNames => manifest?.allBundles ?? Array.Empty<string>();

    // ---- the sweep ----

    public override void Start() => SceneManager.SceneUnloaded += OnSceneUnloaded;

    public override void OnDestroy()
    {
        // The event would otherwise go on calling a destroyed component. The comparison below
        // keeps an older component from clearing a newer instance.
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        if (instance == this) instance = null;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (IsAlive) StartCoroutine(UnloadUnused());
    }

    private static IEnumerator UnloadUnused()
    {
        // Moves the clean-up to a later frame, out of the scene-unloaded event.
        yield return null;
        Resources.UnloadUnusedAssets();
    }

    public override void Update() => Sweep();

    /// <summary>Unloads the finished, unreferenced, not ignored records, then runs the bundle sweep.</summary>
    public static void Sweep()
    {
        for (int i = 0; i < assets.Count;)
        {
            var a = assets[i];
            // Update comes first for each record: its isDone check moves asynchronous loads
            // forward, and completed listeners run before the references are tested, so a listener
            // that retains the record keeps it.
            if (!a.Update() && a.references <= 0 && !(a.assetPath != null && s_ignoreList.Contains(a.assetPath)))
            {
                EngineConsole.Log(string.Format("卸载包 {0}", a.assetPath));
                // Must precede Unload, which clears assetPath. The entry goes only if it points to
                // this very record, not to another one with the same path.
                if (a.assetPath != null && s_byPath.TryGetValue(a.assetPath, out var indexed) && indexed == a) s_byPath.Remove(a.assetPath);
                a.Unload();
                assets.RemoveAt(i);
                // If the index matched before the removal, say 5 indexed and 4 left, it still
                // matches and needs no rebuild; another difference stays visible to Find.
                if (s_indexedCount == assets.Count + 1) s_indexedCount = assets.Count;
                // No step forward, since RemoveAt moved the next record into slot i.
                continue;
            }
            i++;
        }
        // Runs last, when the records unloaded above have already released their bundles.
        Bundles.Update();
    }
}
