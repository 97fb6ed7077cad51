/*
 * Compares three data readers with plain counterparts on identical input: a binary table reader, a
 * SQLite query builder and a JSON mapper. Each setup builds its input once, as bytes in memory, a
 * temporary database file or a JSON string, so only reading is measured. The table and query loops
 * add up what they read and return the sum, which keeps the work from being optimised away and
 * should agree within a pair. A change to a written layout must be made in both readers of that
 * pair.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Builder.Data;
using SQLitePCL;
using Vesk;

namespace Bench;

/// <summary>Reading a 100,000-row table with the bounded reader against a bare BinaryReader over the same bytes.</summary>
[MemoryDiagnoser]
public class TableReadBenchmarks
{
    private const int Rows = 100_000;
    private byte[] _bytes = null!; // the setup fills the benchmark fields

    [GlobalSetup]
    public void Setup()
    {
        _bytes = DataTableWriter.Build(w =>
        {
            // The row count leads the body, and both readers take their loop limit from it.
            w.WriteInt32(Rows);
            for (int i = 0; i < Rows; i++)
            {
                w.WriteInt32(i);
                w.WriteString("item_" + i);
                w.WriteFloat(i * 0.5f);
                w.WriteInt64(i * 1000L);
                w.WriteBool((i & 1) == 0);
                // The array's length is written separately, just ahead of its elements; both
                // readers read it first to know how many ints follow.
                w.WriteInt32(3);
                w.WriteInt32Array(new[] { i, i + 1, i + 2 });
            }
        });
    }

    [Benchmark(Baseline = true)]
    public long BinaryReader()
    {
        using var ms = new MemoryStream(_bytes, false);
        using var r = new BinaryReader(ms);
        // Steps over what the writer puts before the body, a length-prefixed block and one int,
        // where the other benchmark calls ReadHeader.
        r.ReadBytes(r.ReadInt32());
        r.ReadInt32();
        int n = r.ReadInt32();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += r.ReadInt32();
            // A string is stored as an int byte count followed by that many UTF-8 bytes.
            sum += Encoding.UTF8.GetString(r.ReadBytes(r.ReadInt32())).Length;
            // The cast drops the fraction in both loops alike. Row 3 holds 1.5 and adds 1, so the
            // whole row adds 3 + 6 + 1 + 3000 + 0 + 3 = 3013.
            sum += (long)r.ReadSingle();
            sum += r.ReadInt64();
            sum += r.ReadByte();
            int c = r.ReadInt32();
            var a = new int[c];
            for (int k = 0; k < c; k++) a[k] = r.ReadInt32();
            sum += a[0];
        }
        return sum;
    }

    [Benchmark]
    public long DataReader()
    {
        using var ms = new MemoryStream(_bytes, false);
        var r = new DataReader(ms);
        // Must run before the row count is read, as it moves the stream past the header.
        if (!r.ReadHeader()) throw new InvalidDataException();
        int n = r.ReadInt32();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += r.ReadInt32();
            sum += r.ReadString().Length;
            sum += (long)r.ReadFloat();
            sum += r.ReadInt64();
            sum += r.ReadBool() ? 1 : 0;
            // The inner read takes the stored length, 3, and the outer one then reads that many
            // ints; only the first is added, as in the baseline.
            sum += r.ReadInt32Array(r.ReadInt32())[0];
        }
        return sum;
    }
}

/// <summary>10,000 indexed single-row queries through the query builder against one prepared statement driven through the C interface.</summary>
[MemoryDiagnoser]
public class SqliteQueryBenchmarks
{
    private const int Rows = 10_000;
    private string _dir = null!;
    private SQLiteConnection _conn = null!;
    private sqlite3 _raw = null!;
    private sqlite3_stmt _stmt = null!;

    [Table("Item")]
    public class Item
    {
        [PrimaryKey] public int id { get; set; }
        public string? name { get; set; }
        public int kind { get; set; }
        public int price { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "vesk-bench-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(_dir, "config.db");
        DataContent.CreateDatabase(path, null, c =>
        {
            // An INTEGER PRIMARY KEY is SQLite's own rowid, so a lookup by id searches the table's
            // tree directly without a separate index.
            DataContent.Exec(c, "CREATE TABLE Item (id INTEGER PRIMARY KEY, name TEXT, kind INTEGER, price INTEGER);");
            // Ids run from 0 to 9,999, the same range both benchmarks query, so each lookup finds
            // a row. With price = 3 × id, either sum is 149,985,000.
            for (int i = 0; i < Rows; i++) DataContent.Exec(c, "INSERT INTO Item VALUES (?,?,?,?);", i, "item_" + i, i % 7, i * 3);
        });
        _conn = new SQLiteConnection(path, null, DataSqlite.OpenFlags, false);
        // A second connection to the same file with the same flags, so the baseline shares no
        // connection state with the query builder.
        raw.sqlite3_open_v2(path, out _raw, DataSqlite.OpenFlags, null);
        raw.sqlite3_prepare_v2(_raw, "SELECT * FROM \"Item\" WHERE \"id\" = ? LIMIT 1;", out _stmt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The statement goes before its connection: sqlite3_close_v2 keeps a connection alive
        // while statements remain, and the open file could then block the directory delete.
        raw.sqlite3_finalize(_stmt);
        raw.sqlite3_close_v2(_raw);
        _conn.Close();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public long PreparedStatement()
    {
        long sum = 0;
        for (int i = 0; i < Rows; i++)
        {
            // A stepped statement must be reset before it can be bound again; the compiled SQL is
            // kept, so parsing is paid for once in setup.
            raw.sqlite3_reset(_stmt);
            raw.sqlite3_bind_int(_stmt, 1, i);
            if (raw.sqlite3_step(_stmt) != raw.SQLITE_ROW) throw new InvalidOperationException();
            // Parameters are numbered from 1 but columns from 0. The column numbers follow the
            // order in CREATE TABLE, because the query selects *.
            var row = new Item
            {
                id = raw.sqlite3_column_int(_stmt, 0),
                name = string.Intern(raw.sqlite3_column_text(_stmt, 1).utf8_to_string()),
                kind = raw.sqlite3_column_int(_stmt, 2),
                price = raw.sqlite3_column_int(_stmt, 3),
            };
            sum += row.price;
        }
        return sum;
    }

    [Benchmark]
    public long QueryBuilder()
    {
        long sum = 0;
        // The query is built anew for each id, so its construction is part of the measured cost.
        for (int i = 0; i < Rows; i++) sum += _conn.ORM<Item>().SelectAllWherePK(i).ExecuteRow<Item>()!.price;
        return sum;
    }
}

/// <summary>The JSON mapper on a 1 MB JSON table against System.Text.Json deserialising the same classes.</summary>
[MemoryDiagnoser]
public class MapperBenchmarks
{
    public class Row
    {
        public int id;
        public string? name;
        public float weight;
        public long stamp;
        public int kind;
        public int[]? colors;
        public List<string>? tags;
        public Part? part;
    }

    public class Part
    {
        public string? label;
        public double scale;
    }

    private string _json = null!;
    /// <summary>
    /// Row and Part expose fields, which System.Text.Json skips unless IncludeFields is set;
    /// without it the rows would be written and read back empty.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        var rows = new Dictionary<string, Row>();
        // A running length in characters, not a builder; the loop ends once the estimate reaches
        // 1,000,000.
        var sb = 0;
        for (int i = 0; sb < 1_000_000; i++)
        {
            var row = new Row
            {
                id = i, name = "row_" + i, weight = i * 0.25f, stamp = 1_700_000_000_000L + i, kind = i % 5,
                colors = new[] { i, i * 2, i * 3 }, tags = new List<string> { "a" + i % 10, "b" }, part = new Part { label = "p" + i, scale = i / 3.0 },
            };
            rows[i.ToString()] = row;
            // The 10 allows for the entry's key and punctuation: a four-digit key takes 8
            // characters with its quotes, colon and comma.
            sb += JsonSerializer.Serialize(row, Options).Length + 10;
        }
        _json = JsonSerializer.Serialize(rows, Options);
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJson() => JsonSerializer.Deserialize<Dictionary<string, Row>>(_json, Options)!.Count;

    /// <summary>
    /// Parses the same string into the same classes as the baseline, and returns the row count so
    /// the result is used.
    /// </summary>
    [Benchmark]
    public int Rcjson() => rcjson.ToObject<Dictionary<string, Row>>(_json)!.Count;
}
