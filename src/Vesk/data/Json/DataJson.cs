using System.Diagnostics;
using Engine;

namespace Vesk;

/// <summary>The one source of the JSON tables under "Settings/".</summary>
public static class DataJson
{
    public static DataSource? DS;

    public static void Init()
    {
        DS ??= new DataSource();
    }

    public static void Close()
    {
        DS?.Close();
        DS = null;
    }
}

/// <summary>JSON tables built into the package under "Settings/": each a JSON object whose member values are the rows.</summary>
public class DataSource
{
    public Dictionary<string, object> sources = new();

    /// <summary>Text of a built-in resource by path.</summary>
    public static Func<string, string?> LoadText = DefaultLoadText;

    public List<T> GetData<T>(string name)
    {
        if (sources.TryGetValue(name, out var kept) && kept is List<T> list) return list;
        list = ParseFromJson<T>(name);
        sources[name] = list;
        return list;
    }

    /// <summary>The rows kept under <paramref name="name"/>, or null when the table has not been read.</summary>
    public List<T>? GetSource<T>(string name) => sources.TryGetValue(name, out var kept) ? kept as List<T> : null;

    public List<T> ParseFromJson<T>(string name)
    {
        var sw = Stopwatch.StartNew();
        var path = GetPath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", name));
        var list = new List<T>();
        var text = LoadText(path);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                if (rcjson.ToObject<Dictionary<string, T>>(text) is { } rows) list.AddRange(rows.Values);
            }
            catch (rapidjson.DocumentParseError)
            {
                global::Log.Error("Json table is not valid JSON: " + path);
            }
        }
        global::Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Json open data path: {0} cost :{1} ", path, sw.Elapsed.TotalSeconds));
        return list;
    }

    public string GetPath(string file) => "Settings/" + file;

    public void Close() => sources.Clear();

    private static string? DefaultLoadText(string path) => Resources.Load<TextAsset>(path)?.Text;
}
