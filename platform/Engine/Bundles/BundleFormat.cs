using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The bundle file: a zip archive holding "bundle.index.json" (the bundle's name and its assets by
/// name, path, kind and entry) and one entry per asset in the encoding of its kind (see
/// <see cref="AssetCodec"/>).
/// </summary>
public static class BundleFormat
{
    public const string IndexEntry = "bundle.index.json";
    public const int Version = 1;

    /// <summary>The asset name of the bundle manifest inside the platform bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };
}

/// <summary>The kinds of asset a bundle can hold.</summary>
public enum AssetKind { TextAsset, Texture2D, Sprite, Mesh, Material, AudioClip, Template, Scene, Manifest }

public sealed class BundleIndex
{
    public int Format { get; set; } = BundleFormat.Version;
    public string Name { get; set; } = "";
    public List<BundleIndexEntry> Assets { get; set; } = new();

    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        var index = JsonSerializer.Deserialize<BundleIndex>(json, BundleFormat.Json)
                    ?? throw new BundleFormatException("the index is empty");
        if (index.Format != BundleFormat.Version) throw new BundleFormatException($"index format {index.Format} is not {BundleFormat.Version}");
        index.Assets ??= new();
        foreach (var a in index.Assets)
            if (string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.Entry))
                throw new BundleFormatException("an index entry has no name or no archive entry");
        return index;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BundleFormat.Json);
}

public sealed class BundleIndexEntry
{
    /// <summary>The asset's file name ("btn.png"); loads match it with or without its extension.</summary>
    public string Name { get; set; } = "";
    /// <summary>The asset path the content was built from ("Assets/Ui/btn.png").</summary>
    public string Path { get; set; } = "";
    [JsonConverter(typeof(JsonStringEnumConverter<AssetKind>))]
    public AssetKind Kind { get; set; }
    /// <summary>The archive entry that holds the encoded asset.</summary>
    public string Entry { get; set; } = "";

    /// <summary>The object's name: the file name without its extension.</summary>
    [JsonIgnore]
    public string ObjectName
    {
        get
        {
            var dot = Name.LastIndexOf('.');
            return dot > 0 ? Name[..dot] : Name;
        }
    }

    public bool Matches(string name) =>
        string.Equals(name, Name, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, ObjectName, StringComparison.OrdinalIgnoreCase)
        || (Path.Length > 0 && string.Equals(name, Path, StringComparison.OrdinalIgnoreCase));
}

/// <summary>A bundle file or one of its assets is malformed.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
