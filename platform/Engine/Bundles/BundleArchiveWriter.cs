using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes one bundle file: assets and scenes are added by name and path, then <see cref="Save"/>
/// writes the archive with its index. Sprites and materials that use textures of the same bundle
/// name them by asset name; other textures by their asset key.
/// </summary>
public sealed class BundleArchiveWriter
{
    private readonly string _name;
    private readonly List<(BundleIndexEntry entry, AssetObject? asset, SceneData? scene, byte[]? raw)> _items = new();
    private readonly Dictionary<AssetObject, string> _names = new(ReferenceEqualityComparer.Instance);

    public BundleArchiveWriter(string bundleName) => _name = bundleName;

    public string Name => _name;

    /// <summary>Adds an asset; <paramref name="assetName"/> is its file name ("btn.png"), <paramref name="assetPath"/> the path it is listed under.</summary>
    public BundleArchiveWriter Add(string assetName, AssetObject asset, string assetPath = "")
    {
        Check(assetName);
        _items.Add((new BundleIndexEntry { Name = assetName, Path = assetPath, Kind = AssetCodec.KindOf(asset), Entry = EntryName() }, asset, null, null));
        _names.TryAdd(asset, assetName);
        return this;
    }

    public BundleArchiveWriter AddScene(string sceneName, SceneData scene, string scenePath = "")
    {
        Check(sceneName);
        _items.Add((new BundleIndexEntry { Name = sceneName, Path = scenePath, Kind = AssetKind.Scene, Entry = EntryName() }, null, scene, null));
        return this;
    }

    /// <summary>Adds already-encoded data of a kind (tests build malformed entries this way).</summary>
    public BundleArchiveWriter AddRaw(string assetName, AssetKind kind, byte[] data, string assetPath = "")
    {
        Check(assetName);
        _items.Add((new BundleIndexEntry { Name = assetName, Path = assetPath, Kind = kind, Entry = EntryName() }, null, null, data));
        return this;
    }

    private string EntryName() => "a/" + _items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Check(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an asset needs a name");
    }

    /// <summary>The archive's bytes.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex { Name = _name };
            foreach (var (entry, asset, scene, raw) in _items)
            {
                var data = raw ?? (scene != null ? AssetCodec.EncodeScene(scene) : AssetCodec.Encode(asset!, ReferenceOf));
                var ze = zip.CreateEntry(entry.Entry, CompressionLevel.Optimal);
                ze.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero); // same content, same bytes
                using (var s = ze.Open()) s.Write(data);
                index.Assets.Add(entry);
            }
            var ie = zip.CreateEntry(BundleFormat.IndexEntry, CompressionLevel.Optimal);
            ie.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using (var s = ie.Open()) s.Write(index.ToBytes());
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle file and gives its content hash.</summary>
    public Hash128 Save(string path)
    {
        var bytes = ToBytes();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
        return Hash128.Compute(bytes);
    }

    private string ReferenceOf(AssetObject a) =>
        _names.TryGetValue(a, out var n) ? n : a.AssetKey.Length > 0 ? a.AssetKey : throw new InvalidOperationException(
            $"bundle '{_name}': '{a.Name}' is used by another asset but is neither in this bundle nor has an asset key");
}
