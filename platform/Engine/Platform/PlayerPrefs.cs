using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Small key-value store in "prefs.json" under the data folder. Changes are written at the end of
/// a frame at most once a second of unscaled time (a preference changed every frame is not written
/// every frame), and at once on <see cref="Save"/>, on pause and at quit; each time to a temporary
/// file that then replaces the old one, so a crash never leaves a half-written file.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    private static Dictionary<string, JsonNode?>? s_values;
    private static bool s_dirty;
    private static float s_lastSave = float.NegativeInfinity;
    /// <summary>Least unscaled time between two writes at the end of a frame.</summary>
    public const float SaveInterval = 1f;
    private static readonly object s_lock = new();

    private static string FilePath => Path.Combine(EnginePaths.DataDir, FileName);

    private static Dictionary<string, JsonNode?> Values => s_values ??= Load();

    /// <summary>
    /// Reads the file member by member, so a damaged file still gives what it holds before the
    /// damage (a repeated key: the last one); a damaged file is kept beside as ".bad" and the next
    /// write replaces it with what was read. Nothing in the file stops the game.
    /// </summary>
    private static Dictionary<string, JsonNode?> Load()
    {
        var values = new Dictionary<string, JsonNode?>();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return values;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"preferences unreadable, starting empty: {e.Message}");
            return values;
        }
        var problem = Read(bytes, values);
        if (problem == null) return values;
        var kept = FilePath + BadSuffix;
        try { File.Copy(FilePath, kept, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = "not kept: " + e.Message; }
        EngineConsole.LogWarning($"preferences damaged ({problem}); {values.Count} keys read, the file kept as {kept}");
        s_dirty = true;
        return values;
    }

    /// <summary>Suffix of the copy of a damaged preferences file.</summary>
    public const string BadSuffix = ".bad";

    // Deep enough to step over any value; each value is then read on its own with the usual limits.
    private const int SkipDepth = 1000;

    // Builds every object's members, which is where a repeated key throws.
    private static void Walk(JsonNode? node)
    {
        if (node is JsonObject obj) foreach (var kv in obj) Walk(kv.Value);
        else if (node is JsonArray arr) foreach (var item in arr) Walk(item);
    }

    /// <summary>The top-level members of <paramref name="bytes"/> into <paramref name="into"/>; null when the file was sound.</summary>
    internal static string? Read(byte[] bytes, Dictionary<string, JsonNode?> into)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = SkipDepth });
        string? problem = null;
        try
        {
            if (!reader.Read()) return "empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "not an object";
            while (true)
            {
                if (!reader.Read()) return "cut short";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                reader.Read();
                long start = reader.TokenStartIndex;
                bool number = reader.TokenType == JsonTokenType.Number;
                reader.Skip();
                long end = reader.BytesConsumed;
                // a number that ends the file may have lost digits
                if (number && end >= span.Length) return "cut short";
                try
                {
                    var node = JsonNode.Parse(span[(int)start..(int)end].ToArray());
                    Walk(node); // a repeated key inside a value shows here, not when something reads it
                    if (into.ContainsKey(key)) problem ??= $"key '{key}' repeated";
                    into[key] = node;
                }
                catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
                {
                    problem ??= $"value of '{key}' unreadable: {e.Message}";
                }
            }
            if (reader.Read()) problem ??= "bytes after the end";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return e.Message;
        }
        return problem;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out double d) && Math.Abs(d) <= float.MaxValue
                ? (float)d : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public static bool HasKey(string key) { lock (s_lock) return Values.ContainsKey(key); }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value)
    {
        // JSON has no form for them: stored, they would make every later write fail
        if (!float.IsFinite(value))
        {
            EngineConsole.LogWarning($"preference '{key}' not set: {Invariant(value)} is not a finite number");
            return;
        }
        Set(key, JsonValue.Create((double)value));
    }
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public static void DeleteKey(string key) { lock (s_lock) s_dirty |= Values.Remove(key); }
    public static void DeleteAll() { lock (s_lock) { Values.Clear(); s_dirty = true; } }

    private static void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { Values[key] = node; s_dirty = true; }
    }

    public static void Save()
    {
        lock (s_lock)
        {
            if (!s_dirty) return;
            var obj = new JsonObject();
            foreach (var kv in Values) obj[kv.Key] = kv.Value?.DeepClone();
            try
            {
                Directory.CreateDirectory(EnginePaths.DataDir);
                var tmp = FilePath + ".tmp";
                File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, FilePath, overwrite: true);
                s_dirty = false;
                s_lastSave = Time.UnscaledTime;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineConsole.LogError($"preferences not saved: {e.Message}");
            }
        }
    }

    internal static void FlushIfDirty()
    {
        if (!s_dirty) return;
        var since = Time.UnscaledTime - s_lastSave;
        // a clock that went back (a world reset) does not hold the write back
        if (since >= SaveInterval || since < 0) Save();
    }

    /// <summary>Forgets what is in memory so the next read loads the file again (tests).</summary>
    public static void ResetForTests() { lock (s_lock) { s_values = null; s_dirty = false; s_lastSave = float.NegativeInfinity; } }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
