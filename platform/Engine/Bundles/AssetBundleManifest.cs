using System.Text.Json;

namespace Engine;

/// <summary>
/// The platform bundle's manifest: every bundle's name, content hash, direct dependencies and
/// variant. Stored as the asset "AssetBundleManifest" of the platform bundle.
/// </summary>
public sealed class AssetBundleManifest : AssetObject
{
    public sealed class Entry
    {
        public string Name { get; set; } = "";
        public string Hash { get; set; } = "";
        public List<string> Dependencies { get; set; } = new();
        /// <summary>The part after the first '.' of a variant bundle ("hd" of "ui.hd"); null for others.</summary>
        public string? Variant { get; set; }
    }

    private sealed class Doc
    {
        public List<Entry> Bundles { get; set; } = new();
    }

    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;
    private readonly string[] _withVariant;

    public AssetBundleManifest(IEnumerable<Entry> entries)
    {
        _entries = entries.ToList();
        _byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            if (string.IsNullOrEmpty(e.Name)) throw new BundleFormatException("a manifest entry has no bundle name");
            if (!_byName.TryAdd(e.Name, e)) throw new BundleFormatException($"bundle '{e.Name}' is listed twice in the manifest");
            e.Dependencies ??= new();
        }
        _withVariant = _entries.Where(e => !string.IsNullOrEmpty(e.Variant)).Select(e => e.Name).ToArray();
        Name = BundleFormat.ManifestAssetName;
    }

    public static AssetBundleManifest Parse(byte[] json)
    {
        var doc = JsonSerializer.Deserialize<Doc>(json, BundleFormat.Json) ?? throw new BundleFormatException("empty manifest");
        return new AssetBundleManifest(doc.Bundles ?? new());
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Doc { Bundles = _entries }, BundleFormat.Json);

    public IReadOnlyList<Entry> Entries => _entries;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    public string[] GetAllAssetBundlesWithVariant() => (string[])_withVariant.Clone();

    /// <summary>True when some bundle is a variant (most packs have none, and then no name is remapped).</summary>
    public bool HasVariants => _withVariant.Length > 0;

    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? e.Dependencies.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle that <paramref name="bundleName"/> needs, directly or not, nearest first; cycles are cut.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            var d = queue.Dequeue();
            if (!seen.Add(d)) continue;
            result.Add(d);
            foreach (var dd in GetDirectDependencies(d)) queue.Enqueue(dd);
        }
        return result.ToArray();
    }

    public Hash128 GetAssetBundleHash(string bundleName) =>
        _byName.TryGetValue(bundleName, out var e) ? Hash128.Parse(e.Hash) : default;
}
