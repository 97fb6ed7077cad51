using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Vesk;

namespace Builder.Bundles;

/// <summary>
/// The bundles of a content pack. Content adds assets by bundle and asset path (and the raw path
/// and real name that the game asks for); <see cref="Write"/> writes the bundle files, the platform
/// bundle with its bundle manifest, "manifest.qo" with "Manifest.txt", and "buildInfo.json".
/// </summary>
public sealed class BundleSet
{
    private sealed class Pending
    {
        public required string Bundle;
        public required string AssetPath;
        public AssetObject? Asset;
        public SceneData? Scene;
    }

    private readonly List<string> _bundleOrder = new();
    private readonly List<Pending> _items = new();
    private readonly SortedDictionary<string, List<string>> _buildInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<string>> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _variants = new(StringComparer.Ordinal);

    /// <summary>The folder that bundles go to under the content folder ("AssetBundles/" and the platform folder).</summary>
    public static string FolderOf(string contentDir) =>
        Path.Combine(contentDir, Utility.AssetBundlesOutputPath, Utility.GetPlatformName());

    public IReadOnlyList<string> BundleNames => _bundleOrder;

    /// <summary>
    /// Adds an asset to a bundle under <paramref name="assetPath"/> (the object is found in the
    /// bundle by the path's file name). With a raw path and real name the pair is mapped to the
    /// path; adding several paths under one pair makes language variants.
    /// </summary>
    public BundleSet Add(string bundleName, string assetPath, AssetObject asset, string? rawPath = null, string? realName = null)
    {
        Begin(bundleName, assetPath);
        // Scenes and templates captured after this name the asset by its key.
        if (asset.AssetKey.Length == 0) asset.AssetKey = bundleName + "/" + Manifest.GetAssetName(assetPath);
        _items.Add(new Pending { Bundle = bundleName, AssetPath = assetPath, Asset = asset });
        if (rawPath != null) Map(rawPath, realName ?? rawPath, assetPath);
        return this;
    }

    /// <summary>Adds a scene; scene paths end with ".orrin" so that a scene switch drops them.</summary>
    public BundleSet AddScene(string bundleName, string scenePath, SceneData scene, string? rawPath = null, string? realName = null)
    {
        Begin(bundleName, scenePath);
        _items.Add(new Pending { Bundle = bundleName, AssetPath = scenePath, Scene = scene });
        if (rawPath != null) Map(rawPath, realName ?? rawPath, scenePath);
        return this;
    }

    /// <summary>Maps a (raw path, real name) pair to an asset path.</summary>
    public BundleSet Map(string rawPath, string realName, string assetPath)
    {
        var key = string.Format("{0}@{1}", rawPath, realName).ToLowerInvariant();
        if (!_buildInfo.TryGetValue(key, out var list)) _buildInfo[key] = list = new List<string>();
        if (!list.Contains(assetPath)) list.Add(assetPath);
        return this;
    }

    public BundleSet AddDependency(string bundleName, string dependsOn)
    {
        if (bundleName == dependsOn) return this;
        if (!_dependencies.TryGetValue(bundleName, out var set)) _dependencies[bundleName] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.Add(dependsOn);
        return this;
    }

    /// <summary>Marks a bundle as a variant ("hd" of "ui.hd").</summary>
    public BundleSet SetVariant(string bundleName, string variant)
    {
        _variants[bundleName] = variant;
        return this;
    }

    private void Begin(string bundleName, string assetPath)
    {
        if (string.IsNullOrWhiteSpace(bundleName) || bundleName.Contains(':') || bundleName.Contains('/') || bundleName.Contains('\\'))
            throw new ArgumentException($"bad bundle name '{bundleName}'");
        if (string.IsNullOrWhiteSpace(assetPath) || assetPath.Contains(':') || assetPath.StartsWith('\t'))
            throw new ArgumentException($"bad asset path '{assetPath}'");
        if (_items.Exists(i => i.AssetPath == assetPath)) throw new ArgumentException($"asset path '{assetPath}' added twice");
        if (!_bundleOrder.Contains(bundleName)) _bundleOrder.Add(bundleName);
    }

    /// <summary>Writes everything into the bundle folder of <paramref name="contentDir"/>; gives that folder.</summary>
    public string Write(string contentDir)
    {
        var folder = FolderOf(contentDir);
        Directory.CreateDirectory(folder);
        var keyToBundle = new Dictionary<AssetObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var i in _items)
            if (i.Asset != null) keyToBundle.TryAdd(i.Asset, i.Bundle);

        var entries = new List<AssetBundleManifest.Entry>();
        foreach (var bundle in _bundleOrder)
        {
            var writer = new BundleArchiveWriter(bundle);
            foreach (var i in _items.Where(i => i.Bundle == bundle))
            {
                var name = Manifest.GetAssetName(i.AssetPath);
                if (i.Scene != null)
                {
                    writer.AddScene(Path.GetFileNameWithoutExtension(name), i.Scene, i.AssetPath);
                    FindKeyDependencies(bundle, i.Scene.ToJson());
                }
                else
                {
                    GiveKeys(i.Asset!, keyToBundle);
                    writer.Add(name, i.Asset!, i.AssetPath);
                    if (i.Asset is Template t) FindKeyDependencies(bundle, t.Data.ToJson());
                    foreach (var used in UsedAssets(i.Asset!))
                        if (keyToBundle.TryGetValue(used, out var other)) AddDependency(bundle, other);
                }
            }
            entries.Add(Entry(bundle, writer.Save(Path.Combine(folder, bundle))));
        }

        // The text manifest, in its own bundle.
        var text = new StringBuilder();
        foreach (var bundle in _bundleOrder)
        {
            text.Append(bundle).Append(":\n");
            foreach (var i in _items.Where(i => i.Bundle == bundle)) text.Append('\t').Append(i.AssetPath).Append('\n');
        }
        var manifestBundle = new BundleArchiveWriter(Utility.ManifestBundleName)
            .Add(Utility.ManifestTextName, new TextAsset(text.ToString()), Utility.ManifestTextName);
        entries.Add(Entry(Utility.ManifestBundleName, manifestBundle.Save(Path.Combine(folder, Utility.ManifestBundleName))));

        // The platform bundle holds the bundle manifest.
        var platform = Utility.GetPlatformName();
        new BundleArchiveWriter(platform).Add(BundleFormat.ManifestAssetName, new AssetBundleManifest(entries)).Save(Path.Combine(folder, platform));

        var json = new JsonObject();
        foreach (var kv in _buildInfo)
        {
            var arr = new JsonArray();
            foreach (var p in kv.Value) arr.Add(p);
            json[kv.Key] = arr;
        }
        WriteAtomic(Path.Combine(folder, Utility.BuildInfoName),
            json.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return folder;
    }

    private AssetBundleManifest.Entry Entry(string bundle, Hash128 hash) => new()
    {
        Name = bundle,
        Hash = hash.ToString(),
        Dependencies = _dependencies.TryGetValue(bundle, out var d) ? d.ToList() : new List<string>(),
        Variant = _variants.TryGetValue(bundle, out var v) ? v : null,
    };

    // Assets used by another bundle's assets are named there by "bundleName/assetName".
    private static void GiveKeys(AssetObject asset, Dictionary<AssetObject, string> keyToBundle)
    {
        foreach (var used in UsedAssets(asset))
            if (used.AssetKey.Length == 0 && keyToBundle.TryGetValue(used, out var b))
                used.AssetKey = b + "/" + used.Name;
    }

    private static IEnumerable<AssetObject> UsedAssets(AssetObject asset) => asset switch
    {
        Sprite s => new AssetObject[] { s.Texture },
        Material m => m.GetTexturePropertyNames().Select(m.GetTexture).Where(t => t != null).Cast<AssetObject>(),
        _ => Array.Empty<AssetObject>(),
    };

    // Scene documents name assets by key; a key of another bundle of this set is a dependency.
    private void FindKeyDependencies(string bundle, string sceneJson)
    {
        foreach (var key in AssetKeys(JsonNode.Parse(sceneJson)))
        {
            int slash = key.IndexOf('/');
            if (slash <= 0 || key.Contains(':')) continue;
            var other = key[..slash];
            if (_bundleOrder.Contains(other)) AddDependency(bundle, other);
        }
    }

    private static IEnumerable<string> AssetKeys(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                {
                    if (kv.Key == "asset" && kv.Value is JsonValue v && v.TryGetValue<string>(out var s)) yield return s;
                    foreach (var k in AssetKeys(kv.Value)) yield return k;
                }
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var k in AssetKeys(item)) yield return k;
                break;
        }
    }

    private static void WriteAtomic(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }
}
