using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The bundle file: a zip archive holding "bundle.index" and one entry per asset in the encoding
/// of its kind (see <see cref="AssetCodec"/>). The index is UTF-8 text: the line
/// "vesk-bundle 1" and the bundle's name, separated by a tab, then one line per asset with its
/// kind, archive entry, name and path, tab-separated. Text lines keep the index quick to read for
/// bundles of thousands of assets.
/// </summary>
public static class BundleFormat
{
    public const string IndexEntry = "bundle.index";
    public const string IndexMagic = "vesk-bundle";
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
public enum AssetKind { TextAsset, Texture2D, Sprite, Mesh, Material, AudioClip, Template, Scene, Manifest, SkeletonData }

public sealed class BundleIndex
{
    public int Format { get; set; } = BundleFormat.Version;
    public string Name { get; set; } = "";
    public List<BundleIndexEntry> Assets { get; set; } = new();

    private static readonly Dictionary<string, AssetKind> s_kinds =
        Enum.GetValues<AssetKind>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    public static BundleIndex Parse(ReadOnlySpan<byte> data) =>
        Parse(new StringReader(System.Text.Encoding.UTF8.GetString(data)));

    /// <summary>Reads the index line by line (a large index never lands in one big buffer).</summary>
    public static BundleIndex Parse(TextReader reader)
    {
        var index = new BundleIndex();
        int lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            if (lineNo == 1)
            {
                if (parts.Length != 3 || parts[0] != BundleFormat.IndexMagic) throw new BundleFormatException("the index does not begin with its header line");
                if (parts[1] != BundleFormat.Version.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    throw new BundleFormatException($"index format {parts[1]} is not {BundleFormat.Version}");
                index.Name = parts[2];
                continue;
            }
            if (parts.Length != 4 || !s_kinds.TryGetValue(parts[0], out var kind) || parts[1].Length == 0 || parts[2].Length == 0)
                throw new BundleFormatException($"index line {lineNo} is malformed");
            index.Assets.Add(new BundleIndexEntry { Kind = kind, Entry = parts[1], Name = parts[2], Path = parts[3] });
        }
        if (lineNo == 0) throw new BundleFormatException("the index is empty");
        return index;
    }

    public byte[] ToBytes()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(BundleFormat.IndexMagic).Append('\t').Append(BundleFormat.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\t').Append(Check(Name)).Append('\n');
        foreach (var a in Assets)
            sb.Append(a.Kind).Append('\t').Append(Check(a.Entry)).Append('\t').Append(Check(a.Name)).Append('\t').Append(Check(a.Path)).Append('\n');
        return System.Text.Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static string Check(string s) =>
        s.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0 ? throw new ArgumentException($"'{s}' holds a tab or a line break") : s;
}

public sealed class BundleIndexEntry
{
    /// <summary>The asset's file name ("btn.png"); loads match it with or without its extension.</summary>
    public string Name { get; set; } = "";
    /// <summary>The asset path the content was built from ("Assets/Ui/btn.png").</summary>
    public string Path { get; set; } = "";
    public AssetKind Kind { get; set; }
    /// <summary>The archive entry that holds the encoded asset.</summary>
    public string Entry { get; set; } = "";

    private string? _objectName;

    /// <summary>The object's name: the file name without its extension.</summary>
    [JsonIgnore]
    public string ObjectName
    {
        get
        {
            if (_objectName != null) return _objectName;
            var dot = Name.LastIndexOf('.');
            return _objectName = dot > 0 ? Name[..dot] : Name;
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
