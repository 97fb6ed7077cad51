using System.Text.Json;
using Engine;

namespace Vesk;

/// <summary>The records of a file manifest "meta.json".</summary>
public static class MetaInfo
{
    public sealed class Info
    {
        public int version;
        public Dictionary<string, Header> files = new();
    }

    public sealed class Header
    {
        public string hash = "";
        public string size = "";
    }

    public sealed class MetaDiff
    {
        public bool isZip;
        /// <summary>0 changed, 1 new, -1 deleted.</summary>
        public int state;
        public string url = "";
        public string hash = "";
        public string size = "";
    }
}

/// <summary>Reads a file manifest and compares two of them.</summary>
public class ResManifest
{
    private int m_appVersionCode;
    private Dictionary<string, MetaInfo.Header> m_allResMd5 = new();

    /// <summary>The largest manifest read; a bigger file is taken as not a manifest.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    public int AppVersionCode => m_appVersionCode;
    public Dictionary<string, MetaInfo.Header> AllResMd5() => m_allResMd5;

    /// <summary>
    /// Reads one manifest into this object, replacing what it held. A missing file leaves it as it is;
    /// a text that is not a manifest is logged and leaves it as it is.
    /// </summary>
    public void Parse(string fullPath)
    {
        string? text;
        if (Application.Platform == RuntimePlatform.Android && !fullPath.Contains(PathHelper.DataPath, StringComparison.Ordinal))
        {
            var bytes = PackageReader.ReadAllBytes(fullPath);
            if (bytes == null) return;
            text = System.Text.Encoding.UTF8.GetString(bytes);
        }
        else
        {
            if (!File.Exists(fullPath)) return;
            text = ReadText(fullPath, out var why);
            if (text == null) { Log.Error("manifest unreadable: ", fullPath, " ", why); return; }
        }
        if (!TryRead(text, out var version, out var files))
        {
            Log.Error("manifest is not valid: ", fullPath);
            return;
        }
        m_appVersionCode = version;
        m_allResMd5 = files;
    }

    private static string? ReadText(string fullPath, out string why)
    {
        why = "";
        try
        {
            var length = new FileInfo(fullPath).Length;
            if (length > MaxBytes) { why = $"{length} bytes, more than a manifest may have ({MaxBytes})"; return null; }
            return File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads a manifest that must be whole: a JSON object with a "files" object whose every entry
    /// has a hash text and a size in decimal digits. Null when it is read; otherwise why not, and
    /// this object is left as it was. The server's manifest is read this way, since a text that
    /// only looks empty would otherwise delete every installed file.
    /// </summary>
    public string? ParseChecked(string fullPath)
    {
        if (!File.Exists(fullPath)) return "the manifest is missing";
        var text = ReadText(fullPath, out var why);
        if (text == null) return why;
        if (!TryRead(text, out var version, out var files, strict: true, out why)) return why;
        m_appVersionCode = version;
        m_allResMd5 = files;
        return null;
    }

    /// <summary>Maps a manifest text, keeping the order of its "files" members.</summary>
    internal static bool TryRead(string text, out int version, out Dictionary<string, MetaInfo.Header> files) =>
        TryRead(text, out version, out files, strict: false, out _);

    private static bool TryRead(string text, out int version, out Dictionary<string, MetaInfo.Header> files, bool strict, out string why)
    {
        version = 0;
        files = new Dictionary<string, MetaInfo.Header>();
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "the manifest is not a JSON object"; return false; }
            if (root.TryGetProperty("version", out var v))
            {
                if (v.ValueKind == JsonValueKind.Number) version = v.GetInt32();
                else if (strict) { why = "\"version\" is not a number"; return false; }
            }
            bool hasFiles = root.TryGetProperty("files", out var f);
            if (strict && (!hasFiles || f.ValueKind != JsonValueKind.Object)) { why = "\"files\" is missing or not an object"; return false; }
            if (hasFiles && f.ValueKind == JsonValueKind.Object)
                foreach (var entry in f.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.Object) { why = $"the entry \"{entry.Name}\" is not an object"; return false; }
                    var header = new MetaInfo.Header
                    {
                        hash = Text(entry.Value, "hash"),
                        size = Text(entry.Value, "size"),
                    };
                    if (strict && (header.hash.Length == 0 || header.size.Length == 0 || !header.size.All(char.IsAsciiDigit)
                                   || !long.TryParse(header.size, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
                    {
                        why = $"the entry \"{entry.Name}\" has no hash or no size";
                        return false;
                    }
                    files[entry.Name] = header;
                }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            why = "the manifest does not parse: " + e.Message;
            return false;
        }

        static string Text(JsonElement e, string name) =>
            !e.TryGetProperty(name, out var p) ? "" : p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : p.GetRawText();
    }

    /// <summary>Changed and new files in the cloud's order, then deleted ones in the local order.</summary>
    public static List<MetaInfo.MetaDiff> CloudDiffWithLocal(Dictionary<string, MetaInfo.Header> cloud, Dictionary<string, MetaInfo.Header> local)
    {
        var list = new List<MetaInfo.MetaDiff>();
        foreach (var (path, header) in cloud)
        {
            if (local.TryGetValue(path, out var l))
            {
                if (l.hash == header.hash) continue;
                list.Add(new MetaInfo.MetaDiff { state = 0, url = path, hash = header.hash, size = header.size, isZip = IsZip(path) });
            }
            else list.Add(new MetaInfo.MetaDiff { state = 1, url = path, hash = header.hash, size = header.size, isZip = IsZip(path) });
        }
        foreach (var path in local.Keys)
            if (!cloud.ContainsKey(path))
                list.Add(new MetaInfo.MetaDiff { state = -1, url = path, hash = "", size = "0", isZip = IsZip(path) });
        return list;
    }

    internal static bool IsZip(string path) => path.EndsWith(".zip", StringComparison.Ordinal);

    /// <summary>Entries of <paramref name="a"/> that <paramref name="b"/> lacks or holds with another hash.</summary>
    public static Dictionary<string, MetaInfo.Header> Diff(Dictionary<string, MetaInfo.Header> a, Dictionary<string, MetaInfo.Header> b)
    {
        var result = new Dictionary<string, MetaInfo.Header>();
        foreach (var (path, h) in a)
            if (!b.TryGetValue(path, out var other) || other.hash != h.hash) result[path] = h;
        return result;
    }

    public static Dictionary<string, MetaInfo.Header> DiffAll(Dictionary<string, MetaInfo.Header> a, Dictionary<string, MetaInfo.Header> b) => Diff(a, b);

    /// <summary>Entries of <paramref name="a"/> that <paramref name="b"/> lacks.</summary>
    public static Dictionary<string, MetaInfo.Header> DiffAllByFile(Dictionary<string, MetaInfo.Header> a, Dictionary<string, MetaInfo.Header> b)
    {
        var result = new Dictionary<string, MetaInfo.Header>();
        foreach (var (path, h) in a)
            if (!b.ContainsKey(path)) result[path] = h;
        return result;
    }

    public static Dictionary<string, MetaInfo.Header> CheckAdd(Dictionary<string, MetaInfo.Header> a, Dictionary<string, MetaInfo.Header> b) => DiffAllByFile(a, b);
}
