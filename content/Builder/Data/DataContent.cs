using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Vesk;

namespace Builder.Data;

/// <summary>A level of the settings database's "Level" table (also the rows of the "Config/LevelConfig" table).</summary>
[Table("Level")]
public class LevelRow
{
    [PrimaryKey] public int id { get; set; }
    [NotNull] public string nameKey { get; set; } = "";
    [NotNull] public string scene { get; set; } = "";
    public int steps { get; set; }
    public long reward { get; set; }
    public int difficulty { get; set; }
    /// <summary>JSON text in the database.</summary>
    public float[] weights { get; set; } = [];
    /// <summary>JSON text in the database.</summary>
    public List<string> tags { get; set; } = [];
}

/// <summary>An item of the settings database's "Item" table.</summary>
[Table("Item")]
public class ItemRow
{
    [PrimaryKey] public int id { get; set; }
    public string? name { get; set; }
    public int kind { get; set; }
    public int price { get; set; }
    public string? icon { get; set; }
    public int unlockLevel { get; set; }
    /// <summary>JSON text in the database.</summary>
    public int[]? colors { get; set; }
}

/// <summary>
/// Writes the game's data into the packaged content folder: the binary tables as built-in
/// resources "Config/I18nConfig" and "Config/LevelConfig" (Resources/Config/*.bytes), the settings
/// database "Settings/config.db", and the JSON tables as built-in resources under "Settings/"
/// (Resources/Settings/*.json), all from the small source files in content/Data (embedded in the builder).
/// </summary>
public static class DataContent
{
    public const string I18nTablePath = "Resources/Config/I18nConfig.bytes";
    public const string LevelTablePath = "Resources/Config/LevelConfig.bytes";
    public const string ConfigDbPath = "Settings/config.db";
    public static readonly string[] JsonTables = { "Shop.json", "Skin.json" };

    /// <summary>The localisation table's columns in file order.</summary>
    public static readonly string[] I18nColumns =
        { "key", "ara", "cht", "de", "en", "en2", "fra", "hu", "ina", "it", "jp", "kor", "pt", "ru", "spa", "th", "vn", "zh_ch" };

    public static void WriteAll(string outputDir)
    {
        var i18n = new CsvTable(Source("i18n.csv")).Rows;
        var levels = Levels(new CsvTable(Source("levels.csv")));
        var items = Items(new CsvTable(Source("items.csv")));

        WriteFile(outputDir, I18nTablePath, BuildI18nTable(i18n));
        WriteFile(outputDir, LevelTablePath, BuildLevelTable(levels));
        WriteConfigDb(Path.Combine(outputDir, ConfigDbPath), levels, items);
        foreach (var name in JsonTables)
        {
            var text = Source("Settings/" + name);
            using (JsonDocument.Parse(text)) { }
            WriteFile(outputDir, "Resources/Settings/" + name, Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>Header, row count, then the 18 columns one after another (column-major).</summary>
    public static byte[] BuildI18nTable(IReadOnlyList<IReadOnlyDictionary<string, string>> rows) =>
        DataTableWriter.Build(w =>
        {
            w.WriteInt32(rows.Count);
            foreach (var col in I18nColumns)
                w.WriteStringArray(rows.Select(r => r.TryGetValue(col, out var t) ? t ?? "" : ""));
        });

    /// <summary>
    /// Header, row count, then one structure per level: int32 id, string nameKey, string scene,
    /// int32 steps, int64 reward, enum difficulty, int32 count + floats weights, int32 count + strings tags.
    /// </summary>
    public static byte[] BuildLevelTable(IReadOnlyList<LevelRow> levels) =>
        DataTableWriter.Build(w =>
        {
            w.WriteInt32(levels.Count);
            foreach (var l in levels)
                w.WriteStruct(s =>
                {
                    s.WriteInt32(l.id);
                    s.WriteString(l.nameKey);
                    s.WriteString(l.scene);
                    s.WriteInt32(l.steps);
                    s.WriteInt64(l.reward);
                    s.WriteInt32(l.difficulty);
                    s.WriteInt32(l.weights.Length);
                    s.WriteFloatArray(l.weights);
                    s.WriteInt32(l.tags.Count);
                    s.WriteStringArray(l.tags);
                });
        });

    /// <summary>A fresh database file (an existing one is replaced), filled by <paramref name="fill"/> in one transaction.</summary>
    public static void CreateDatabase(string path, string? password, Action<SQLiteConnection> fill)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (File.Exists(path)) File.Delete(path);
        using var conn = new SQLiteConnection(path, password,
            SQLiteConnection.SQLITE_OPEN_READWRITE | SQLiteConnection.SQLITE_OPEN_CREATE, false);
        Exec(conn, "BEGIN;");
        fill(conn);
        Exec(conn, "COMMIT;");
    }

    public static int Exec(SQLiteConnection conn, string sql, params object?[] values)
    {
        var q = conn.ORM<object>().Execute(sql);
        foreach (var v in values) q.Bind(v);
        return q.ExecuteNonQuery();
    }

    public static void WriteConfigDb(string path, IReadOnlyList<LevelRow> levels, IReadOnlyList<ItemRow> items, string? password = null) =>
        CreateDatabase(path, password, conn =>
        {
            Exec(conn, "CREATE TABLE \"Level\" (\"id\" INTEGER PRIMARY KEY NOT NULL, \"nameKey\" TEXT NOT NULL, \"scene\" TEXT NOT NULL, " +
                       "\"steps\" INTEGER NOT NULL, \"reward\" INTEGER NOT NULL, \"difficulty\" INTEGER NOT NULL, \"weights\" TEXT, \"tags\" TEXT);");
            Exec(conn, "CREATE TABLE \"Item\" (\"id\" INTEGER PRIMARY KEY NOT NULL, \"name\" TEXT, \"kind\" INTEGER NOT NULL, " +
                       "\"price\" INTEGER NOT NULL, \"icon\" TEXT, \"unlockLevel\" INTEGER NOT NULL, \"colors\" TEXT);");
            Exec(conn, "CREATE INDEX \"Item_kind\" ON \"Item\" (\"kind\");");
            foreach (var l in levels)
                Exec(conn, "INSERT INTO \"Level\" VALUES (?,?,?,?,?,?,?,?);", l.id, l.nameKey, l.scene, l.steps, l.reward, l.difficulty,
                    JsonSerializer.Serialize(l.weights), JsonSerializer.Serialize(l.tags));
            foreach (var i in items)
                Exec(conn, "INSERT INTO \"Item\" VALUES (?,?,?,?,?,?,?);", i.id, i.name, i.kind, i.price, i.icon, i.unlockLevel,
                    JsonSerializer.Serialize(i.colors));
        });

    public static List<LevelRow> Levels(CsvTable t) => t.Rows.Select(r => new LevelRow
    {
        id = Int(r["id"]),
        nameKey = r["nameKey"],
        scene = r["scene"],
        steps = Int(r["steps"]),
        reward = long.Parse(r["reward"], CultureInfo.InvariantCulture),
        difficulty = Int(r["difficulty"]),
        weights = Split(r["weights"]).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray(),
        tags = Split(r["tags"]).ToList(),
    }).ToList();

    public static List<ItemRow> Items(CsvTable t) => t.Rows.Select(r => new ItemRow
    {
        id = Int(r["id"]),
        name = r["name"],
        kind = Int(r["kind"]),
        price = Int(r["price"]),
        icon = r["icon"],
        unlockLevel = Int(r["unlockLevel"]),
        colors = JsonSerializer.Deserialize<int[]>(r["colors"]) ?? Array.Empty<int>(),
    }).ToList();

    /// <summary>A source file of content/Data, by its path there ("i18n.csv", "Settings/Shop.json").</summary>
    public static string Source(string name)
    {
        using var s = typeof(DataContent).Assembly.GetManifestResourceStream("Data/" + name)
                      ?? throw new FileNotFoundException("builder data source missing: " + name);
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static IEnumerable<string> Split(string s) => s.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static void WriteFile(string outputDir, string relative, byte[] bytes)
    {
        var full = Path.Combine(outputDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
