/*
 * Exercises the SQLite layer against real database files: the fluent query builder, the mapping of
 * cells to members, error reporting, and the static DataSqlite holder that opens and closes the
 * game's connection. Most tests build a small file through DataContent.CreateDatabase, open it
 * with the game's own flags through Open, compose a query from db.ORM<T>() and check the rows or
 * the exception. The Toy table from ToyDb is shared by the query tests, so its six rows fix the
 * expected ids in the theory data. The last tests go through DataSqlite.Init and Close and read
 * the log as well.
 */
using System.IO.Compression;
using Builder.Data;

namespace Vesk.Tests.data;

public class SqliteTests : DataTest
{
    public class Toy
    {
        [PrimaryKey] public int id { get; set; }
        public string? name { get; set; }
        public int kind { get; set; }
        public int price { get; set; }
        /// <summary>
        /// A field among properties on purpose of the checks below: the mapper has to fill public
        /// fields too, as the "a" read back for id 2 shows.
        /// </summary>
        public string? note;
    }

    /// <summary>
    /// Holds both kinds of quote, a statement end and a comment mark, so it would break or alter
    /// any SQL text it were pasted into instead of being bound.
    /// </summary>
    private const string Tricky = "o'quote \"x\"; DROP TABLE \"Toy\"; --";

    /// <summary>
    /// Writes the table the expected ids are worked out from. Price is ten times the id; kind 1 is
    /// ids 1 and 6, kind 2 is ids 2 and 3, kind 3 is ids 4 and 5; note is NULL for ids 1 and 4.
    /// Changing a row means reworking the theory data and the counts of 6.
    /// </summary>
    private string ToyDb(string? password = null)
    {
        var path = Path.Combine(TempDir, "toy.db");
        DataContent.CreateDatabase(path, password, c =>
        {
            DataContent.Exec(c, "CREATE TABLE \"Toy\" (\"id\" INTEGER PRIMARY KEY, \"name\" TEXT NOT NULL, \"kind\" INTEGER, \"price\" INTEGER, \"note\" TEXT);");
            var rows = new object?[][]
            {
                new object?[] { 1, "brush", 1, 10, null }, new object?[] { 2, "spray", 2, 20, "a" },
                new object?[] { 3, "paint", 2, 30, "b" }, new object?[] { 4, "sticker", 3, 40, null },
                new object?[] { 5, Tricky, 3, 50, "c" }, new object?[] { 6, "decal", 1, 60, "d" },
            };
            foreach (var r in rows) DataContent.Exec(c, "INSERT INTO \"Toy\" VALUES (?,?,?,?,?);", r);
        });
        return path;
    }

    /// <summary>
    /// Uses the same flags as the game, under which a DELETE is refused with ReadOnly; test data
    /// therefore has to be written inside the CreateDatabase callback. The caller disposes the
    /// connection.
    /// </summary>
    private SQLiteConnection Open(string path, string? password = null) =>
        new(path, password, DataSqlite.OpenFlags, false);

    [Fact]
    public void Conditions_build_quoted_names_and_placeholders_and_bind_in_order()
    {
        using var db = Open(ToyDb());
        var q = db.ORM<Toy>().SelectAll().WhereEqual("kind", 3).WhereEqual("name", "sticker");
        Assert.Equal("SELECT *  FROM \"Toy\" WHERE \"kind\" = ? AND \"name\" = ?", q.Build(true));
        Assert.Equal("SELECT *  FROM \"Toy\" WHERE \"kind\" = ? AND \"name\" = ?;", q.CommandText);
        Assert.Equal(new object[] { 3, "sticker" }, q._bindings);
        // Build hands over the composed pieces once: the first call moved them into CommandText,
        // so a second finds nothing to add. The query can still be executed afterwards, because it
        // runs from CommandText and the bindings kept in _bindings.
        Assert.Equal("", q.Build(true));
        Assert.Equal(4, Assert.Single(q.ExecuteList<Toy>()).id);
        // raw text replaces the composed one
        var raw = db.ORM<Toy>().SelectAll().Execute("SELECT * FROM Toy WHERE id = ?").Bind(2);
        Assert.Equal("spray", raw.ExecuteRow<Toy>()!.name);
    }

    /// <summary>
    /// Ids are listed in the order the rows must come back. "Nested groups" reads kind 1 or (kind 2
    /// and price above 25), giving 1 and 6 plus 3. "Limit then Offset" sorts 6 to 1, skips one and
    /// takes three: 5, 4, 3. "Offset alone" needs a LIMIT supplied by the builder, since SQLite's
    /// grammar has no OFFSET without one. "LIKE" finds id 5 through the capital A in TABLE, as
    /// SQLite ignores ASCII case there. "Clauses out of order" calls the ordering first, yet the
    /// condition must precede it in the SQL.
    /// </summary>
    public static TheoryData<string, Func<SQLiteORM, SQLiteORM>, int[]> Queries => new()
    {
        { "two conditions", q => q.SelectAll().WhereEqual("kind", 2).WhereGreaterThan("price", 25), new[] { 3 } },
        { "OR", q => q.SelectAll().WhereEqual("kind", 1).OR().WhereEqual("kind", 3), new[] { 1, 4, 5, 6 } },
        { "explicit AND", q => q.SelectAll().WhereEqual("kind", 1).AND().WhereLessThan("price", 30), new[] { 1 } },
        { "group after a condition", q => q.SelectAll().WhereGreaterThan("price", 10).StartBox().WhereEqual("kind", 1).OR().WhereEqual("kind", 3).EndBox(), new[] { 4, 5, 6 } },
        { "group first, then OR", q => q.SelectAll().StartBox().WhereEqual("kind", 1).OR().WhereEqual("kind", 2).EndBox().OR().WherePK(5), new[] { 1, 2, 3, 5, 6 } },
        { "nested groups", q => q.SelectAll().StartBox().WhereEqual("kind", 1).OR().StartBox().WhereEqual("kind", 2).WhereGreaterThan("price", 25).EndBox().EndBox(), new[] { 1, 3, 6 } },
        { "WhereIn", q => q.SelectAll().WhereIn("id", q._conn.ORM<Toy>().SelectCol("id").WhereEqual("kind", 3)), new[] { 4, 5 } },
        { "OR WhereIn", q => q.SelectAll().WhereEqual("kind", 1).OR().WhereIn("id", q._conn.ORM<Toy>().SelectCol("id").WhereEqual("kind", 3)), new[] { 1, 4, 5, 6 } },
        { "WhereIn then condition", q => q.SelectAll().WhereIn("id", q._conn.ORM<Toy>().SelectCol("id").WhereGreaterThan("price", 30)).WhereEqual("kind", 3), new[] { 4, 5 } },
        { "IN", q => q.SelectAll().IN("id", 2, 4), new[] { 2, 4 } },
        { "NotIn", q => q.SelectAll().NotIn("id", 2, 4), new[] { 1, 3, 5, 6 } },
        { "BeTween", q => q.SelectAll().BeTween("price", 20, 40), new[] { 2, 3, 4 } },
        { "LIKE", q => q.SelectAll().LIKE("name", "%a%"), new[] { 2, 3, 5, 6 } },
        { "NotEqual", q => q.SelectAll().WhereEqual("kind", 3).NotEqual("id", 4), new[] { 5 } },
        { "range", q => q.SelectAll().WhereGreaterThanOrEqual("price", 30).WhereLessThanOrEqual("price", 50), new[] { 3, 4, 5 } },
        { "order and limit", q => q.SelectAll().WhereNotEqual("kind", 2).OrderByExp("price", true).Limit(2), new[] { 6, 5 } },
        { "Offset with a count", q => q.SelectAll().OrderByPK(false).Offset(2, 2), new[] { 3, 4 } },
        { "Limit then Offset", q => q.SelectAll().OrderByPK(true).Limit(3).Offset(1), new[] { 5, 4, 3 } },
        { "Offset alone", q => q.SelectAll().OrderByPK(false).Offset(4), new[] { 5, 6 } },
        { "clauses out of order", q => q.SelectAll().OrderByPK(true).WhereEqual("kind", 1), new[] { 6, 1 } },
        { "two orderings", q => q.SelectAll().OrderByExp("kind", false).OrderByExp("price", true), new[] { 6, 1, 3, 2, 5, 4 } },
        { "primary key", q => q.SelectAllWherePK(4), new[] { 4 } },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Every_connector_and_clause_gives_valid_sql_and_the_right_rows(string name, Func<SQLiteORM, SQLiteORM> compose, int[] ids)
    {
        using var db = Open(ToyDb());
        var rows = compose(db.ORM<Toy>()).ExecuteList<Toy>();
        // SequenceEqual compares order as well as content; the name serves to tell in the failure
        // message which entry broke.
        Assert.True(ids.SequenceEqual(rows.Select(r => r.id)), name + ": " + string.Join(",", rows.Select(r => r.id)));
    }

    [Fact]
    public void Aggregates_groups_and_single_values()
    {
        using var db = Open(ToyDb());
        Assert.Equal(2, db.ORM<Toy>().SelectCount().WhereEqual("kind", 3).ExecuteCount());
        Assert.Equal(60, db.ORM<Toy>().SelectMax("price").ExecuteCol<int>());
        Assert.Equal(10L, db.ORM<Toy>().SelectMin("price").ExecuteCol<long>());
        // Kinds repeat in the table, so grouping is what reduces six rows to three values.
        Assert.Equal(new[] { 1, 2, 3 }, db.ORM<Toy>().SelectCol("kind").GroupByExp("kind", true).OrderByExp("kind", false).ExecuteColList<int>());
        Assert.Equal(new[] { "brush", "spray" }, db.ORM<Toy>().SelectCol("name").IN("id", 1, 2).OrderByPK(false).ExecuteColList<string>());
        var pair = db.ORM<Toy>().SelectCols(new[] { "id", "note" }).WherePK(2).ExecuteRow<Toy>();
        // The name stays null although the column is NOT NULL: it was not selected, and members
        // without a column in the result keep their default.
        Assert.Equal((2, "a", null), (pair!.id, pair.note, pair.name));
        Assert.Single(db.ORM<Toy>().SelectAll().GroupByRandom().ExecuteList<Toy>());
        // With no matching row a single value comes back as the type's default, so a caller cannot
        // tell a missing row from a stored 0; ExecuteRow below returns null instead.
        Assert.Equal(0, db.ORM<Toy>().SelectCol("price").WherePK(99).ExecuteCol<int>());
        Assert.Equal(0, db.ORM<Toy>().SelectCount().WherePK(99).ExecuteCount());
        Assert.Null(db.ORM<Toy>().SelectAllWherePK(99).ExecuteRow<Toy>());
        Assert.Null(db.ORM<Toy>().SelectAllWherePK(1).ExecuteRow<Toy>()!.note);
    }

    [Fact]
    public void A_value_holding_quotes_and_sql_stays_a_value()
    {
        using var db = Open(ToyDb());
        Assert.Equal(5, db.ORM<Toy>().SelectAll().WhereEqual("name", Tricky).ExecuteRow<Toy>()!.id);
        Assert.Equal(Tricky, db.ORM<Toy>().SelectCol("name").WherePK(5).ExecuteCol<string>());
        // Were this text spliced in between double quotes, the OR 1=1 would match all six rows;
        // bound as a value it equals no name.
        Assert.Empty(db.ORM<Toy>().SelectAll().WhereEqual("name", "x\" OR 1=1 --").ExecuteList<Toy>());
        Assert.Equal(6, db.ORM<Toy>().SelectCount().ExecuteCount());
    }

    /// <summary>
    /// The delegate returns object so that an entry may stop at composing or go on to execute. A
    /// leading OR, a doubled connector and an unmatched or empty group fail in the composing call
    /// itself; an open group or a dangling connector can be known as an error no earlier than
    /// execution, since another call might still complete it.
    /// </summary>
    public static TheoryData<string, Func<SQLiteORM, object>, Type> Misuse => new()
    {
        { "unmapped column", q => q.SelectAll().WhereEqual("colour", 1), typeof(ArgumentException) },
        { "name with SQL in it", q => q.SelectAll().WhereEqual("kind\" OR 1=1 --", 1), typeof(ArgumentException) },
        { "OR first", q => q.SelectAll().OR(), typeof(InvalidOperationException) },
        { "two connectors", q => q.SelectAll().WhereEqual("kind", 1).AND().OR(), typeof(InvalidOperationException) },
        { "EndBox alone", q => q.SelectAll().EndBox(), typeof(InvalidOperationException) },
        { "empty group", q => q.SelectAll().StartBox().EndBox(), typeof(InvalidOperationException) },
        { "open group", q => q.SelectAll().StartBox().WhereEqual("kind", 1).ExecuteList<Toy>(), typeof(InvalidOperationException) },
        { "dangling connector", q => q.SelectAll().WhereEqual("kind", 1).OR().ExecuteList<Toy>(), typeof(InvalidOperationException) },
        { "values missing", q => q.Execute("SELECT * FROM Toy WHERE id = ? AND kind = ?").Bind(1).ExecuteList<Toy>(), typeof(SQLiteException) },
        { "value of no kind", q => q.SelectAll().WhereEqual("kind", new object()).ExecuteList<Toy>(), typeof(NotSupportedException) },
        { "bad SQL", q => q.Execute("SELEKT 1").ExecuteCount(), typeof(SQLiteException) },
        { "nothing composed", q => q.ExecuteList<Toy>(), typeof(SQLiteException) },
        { "empty SQL", q => q.Execute(" ").ExecuteNonQuery(), typeof(SQLiteException) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_a_clear_error(string name, Func<SQLiteORM, object> act, Type error)
    {
        using var db = Open(ToyDb());
        var e = Record.Exception(() => act(db.ORM<Toy>()));
        // IsInstanceOfType also accepts subclasses of the listed type, unlike Assert.Throws, which
        // wants the exact type.
        Assert.True(e != null && error.IsInstanceOfType(e), name + ": " + e);
        // the connection still serves
        Assert.Equal(6, db.ORM<Toy>().SelectCount().ExecuteCount());
    }

    [Fact]
    public void A_step_error_while_reading_rows_is_reported_not_taken_for_the_end()
    {
        using var db = Open(ToyDb());
        // Rows 1 and 2 yield 0 and the step to row 3 fails, so a reader that took any result other
        // than a row for the end would return two rows and no error. The smallest 64-bit integer
        // has no positive counterpart, hence abs overflows; it is written as a subtraction because
        // 9223372036854775808 does not fit an integer literal.
        var q = db.ORM<Toy>().Execute("SELECT id, CASE WHEN id = 3 THEN abs(-9223372036854775807 - 1) ELSE 0 END AS x FROM Toy ORDER BY id");
        var e = Assert.Throws<SQLiteException>(() => q.ExecuteList<Toy>());
        Assert.Contains("overflow", e.Message);
        // Reading a list of single values has its own result loop to check; here the first step
        // already fails.
        Assert.Throws<SQLiteException>(() => db.ORM<Toy>().Execute("SELECT abs(-9223372036854775807 - 1) FROM Toy").ExecuteColList<long>());
    }

    /// <summary>
    /// Array members are stored as JSON text in one cell, so this checks the generated content and
    /// the cell reader together, for float, string and int elements.
    /// </summary>
    [Fact]
    public void The_game_database_reads_json_cells_into_arrays_and_lists()
    {
        var path = Path.Combine(ContentDir, DataContent.ConfigDbPath);
        DataContent.WriteAll(ContentDir);
        using var db = Open(path);
        var levels = db.ORM<LevelRow>().SelectAll().OrderByPK(false).ExecuteList<LevelRow>();
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => l.id));
        Assert.Equal(new[] { 0.5f, 0.3f, 0.2f }, levels[0].weights);
        Assert.Equal(new[] { "pull", "brush", "paint", "assemble" }, levels[1].tags);
        var items = db.ORM<ItemRow>().SelectAll().WhereEqual("kind", 2).ExecuteList<ItemRow>();
        Assert.Equal(new[] { 255, 65535 }, items[0].colors);
    }

    public class Shape { public int sides; }

    /// <summary>
    /// Maps the class onto the real Level table, where tags holds a JSON array of strings, while
    /// the member asks for a type the reader has no conversion for.
    /// </summary>
    [Table("Level")]
    public class WrongLevel
    {
        [PrimaryKey] public int id { get; set; }
        public Shape? tags { get; set; }
    }

    [Fact]
    public void A_cell_that_does_not_fit_its_member_is_a_clear_error()
    {
        DataContent.WriteAll(ContentDir);
        using var db = Open(Path.Combine(ContentDir, DataContent.ConfigDbPath));
        var e = Assert.Throws<NotSupportedException>(() => db.ORM<WrongLevel>().SelectAll().ExecuteList<WrongLevel>());
        // The unsupported member type surfaces as NotSupportedException with its own message; a
        // cell whose content is bad gives SQLiteException instead, as the corrupt cell test shows.
        Assert.Equal("Don't know how to read " + typeof(Shape), e.Message);
    }

    public class Bad
    {
        [PrimaryKey] public int id { get; set; }
        public Guid guid { get; set; }
        public DateTime when { get; set; }
        public decimal dec { get; set; }
    }

    /// <summary>
    /// Pairs a column with an SQL literal, quotes included, because the value is pasted into the
    /// INSERT. Each fails in its own conversion: the first two do not parse, and 1e300 is far
    /// beyond decimal's limit of about 7.9e28.
    /// </summary>
    public static TheoryData<string, string> BadCells => new()
    {
        { "guid", "'not a guid'" },
        { "when", "'yesterday-ish'" },
        { "dec", "1e300" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void A_corrupt_cell_is_the_querys_own_error(string column, string value)
    {
        var path = Path.Combine(TempDir, "bad.db");
        DataContent.CreateDatabase(path, null, c =>
        {
            DataContent.Exec(c, "CREATE TABLE \"Bad\" (\"id\" INTEGER PRIMARY KEY, \"guid\" TEXT, \"when\" TEXT, \"dec\" REAL);");
            // Columns other than id and the one under test stay NULL, so a single cell holds
            // unusable content.
            DataContent.Exec(c, $"INSERT INTO \"Bad\" (\"id\", \"{column}\") VALUES (1, {value});");
        });
        using var db = Open(path);
        var e = Assert.Throws<SQLiteException>(() => db.ORM<Bad>().SelectAll().ExecuteList<Bad>());
        Assert.Contains("column", e.Message);
    }

    /// <summary>
    /// Neither member is 0, so an enum left at its default would match no named value and could not
    /// pass for a correct read.
    /// </summary>
    public enum Mood { Calm = 1, Angry = 2 }

    public class Every
    {
        [PrimaryKey, AutoIncrement] public int id { get; set; }
        public bool flag { get; set; }
        public long big { get; set; }
        public double dbl { get; set; }
        public float flt { get; set; }
        public decimal dec { get; set; }
        public short sh { get; set; }
        public byte by { get; set; }
        public uint ui { get; set; }
        public Mood mood { get; set; }
        public TimeSpan span { get; set; }
        public DateTime when { get; set; }
        public DateTimeOffset at { get; set; }
        public Guid guid { get; set; }
        public byte[]? blob { get; set; }
        public int? maybe { get; set; }
        [NotNull] public string? text { get; set; }
    }

    [Fact]
    public void Every_bound_value_type_reads_back_into_its_member()
    {
        var path = Path.Combine(TempDir, "every.db");
        // The sample values are picked to survive storage exactly: whole seconds for the dates,
        // and 1.5 and 2.25, which binary floating point holds without rounding. uint.MaxValue and
        // long.MaxValue would be spoiled by any detour through a 32-bit integer.
        var when = new DateTime(2026, 12, 26, 9, 30, 15);
        var at = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var guid = Guid.NewGuid();
        DataContent.CreateDatabase(path, null, c =>
        {
            // Most columns have no declared type, so SQLite keeps values as they were bound and
            // the conversion back rests on the mapper. "when" is quoted because it is an SQL
            // keyword.
            DataContent.Exec(c, "CREATE TABLE Every (id INTEGER PRIMARY KEY AUTOINCREMENT, flag, big, dbl, flt, dec, sh, by, ui, mood, span, \"when\", at, guid, blob, maybe, text TEXT NOT NULL);");
            // NULL for the id makes SQLite assign the next number, 1 in a new table, which the
            // later lookup by key and the duplicate insert both rely on.
            Assert.Equal(1, DataContent.Exec(c, "INSERT INTO Every VALUES (NULL,?,?,?,?,?,?,?,?,?,?,?,?,?,?,?,?);",
                true, long.MaxValue, 0.1, 1.5f, 2.25m, (short)-3, (byte)200, uint.MaxValue, Mood.Angry,
                TimeSpan.FromMinutes(90), when, at, guid, new byte[] { 0, 1, 255 }, null, "中文"));
            Assert.Throws<NotSupportedException>(() => DataContent.Exec(c, "INSERT INTO Every (text) VALUES (?);", new Uri("http://x")));
            // The array is spelled out because a bare null would be taken as the whole argument
            // array, not as one null value. A NOT NULL breach has its own exception type, whereas
            // the duplicate key below is a plain SQLiteException with result Constraint.
            Assert.Throws<NotNullConstraintViolationException>(() => DataContent.Exec(c, "INSERT INTO Every (text) VALUES (?);", new object?[] { null }));
            var dup = Assert.Throws<SQLiteException>(() => DataContent.Exec(c, "INSERT INTO Every (id, text) VALUES (1, 'x');"));
            Assert.Equal(SQLiteResult.Constraint, dup.Result);
        });
        using var db = Open(path);
        var r = db.ORM<Every>().SelectAllWherePK(1).ExecuteRow<Every>();
        Assert.True(r!.flag);
        Assert.Equal(long.MaxValue, r.big);
        Assert.Equal(0.1, r.dbl);
        Assert.Equal(1.5f, r.flt);
        Assert.Equal(2.25m, r.dec);
        Assert.Equal((short)-3, r.sh);
        Assert.Equal((byte)200, r.by);
        Assert.Equal(uint.MaxValue, r.ui);
        Assert.Equal(Mood.Angry, r.mood);
        Assert.Equal(TimeSpan.FromMinutes(90), r.span);
        Assert.Equal(when, r.when);
        Assert.Equal(at, r.at);
        Assert.Equal(guid, r.guid);
        Assert.Equal(new byte[] { 0, 1, 255 }, r.blob);
        Assert.Null(r.maybe);
        Assert.Equal("中文", r.text);
        // The file was writable in the CreateDatabase callback; through the game's flags the same
        // file refuses changes.
        Assert.Equal(SQLiteResult.ReadOnly, Assert.Throws<SQLiteException>(() =>
            db.ORM<Every>().Execute("DELETE FROM Every").ExecuteNonQuery()).Result);
    }

    public class Blobby
    {
        public int id { get; set; }
        public int[]? data { get; set; }
    }

    [Fact]
    public void Json_cell_text_beyond_one_mebibyte_empties_the_removable_pool()
    {
        var path = Path.Combine(TempDir, "big.db");
        // Holds 70,000 six-digit numbers, 69,999 commas and two brackets: 490,001 characters. Two
        // cells make 980,002, still under 1,048,576; the third brings the total to 1,470,003 and
        // past the limit.
        var cell = "[" + string.Join(",", Enumerable.Range(0, 70_000).Select(i => (100000 + i).ToString())) + "]";
        DataContent.CreateDatabase(path, null, c =>
        {
            DataContent.Exec(c, "CREATE TABLE Blobby (id INTEGER, data TEXT);");
            for (int i = 1; i <= 3; i++) DataContent.Exec(c, "INSERT INTO Blobby VALUES (?, ?);", i, cell);
        });
        using var db = Open(path);
        var q = db.ORM<Blobby>().SelectAll().OrderByExp("id", false);
        // The rows are pulled by hand so that the string pool can be inspected between them: after
        // the first row the cell text is still pooled.
        var rows = q.ExecuteTable<Blobby>().GetEnumerator();
        Assert.True(rows.MoveNext());
        Assert.Equal(70_000, rows.Current.data!.Length);
        Assert.True(UniqueString.IsInterned(cell));
        Assert.True(rows.MoveNext() && rows.MoveNext());
        // The read has to be run to its end before the checks that follow, which expect the
        // counter back at 0, the text gone from the pool and one log line with the full total.
        Assert.False(rows.MoveNext());
        Assert.Equal(0, db._readStringSize);
        Assert.False(UniqueString.IsInterned(cell));
        Assert.Single(Lines("DataBase read string size :" + 3 * cell.Length));
    }

    [Fact]
    public void An_enciphered_database_opens_only_with_its_key()
    {
        var path = ToyDb("secret");
        // A plain SQLite file begins with these 15 characters and a zero byte, so their absence
        // shows that the header is enciphered too.
        Assert.NotEqual("SQLite format 3", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path), 0, 15));
        using (var keyed = Open(path, "secret")) Assert.Equal(6, keyed.ORM<Toy>().SelectCount().ExecuteCount());
        // Opening without the key does not fail; the file is first read when a statement runs, so
        // the error arrives with the first query.
        using var plain = Open(path);
        Assert.Equal(SQLiteResult.NonDBFile, Assert.Throws<SQLiteException>(() => plain.ORM<Toy>().SelectCount().ExecuteCount()).Result);
    }

    [Fact]
    public void Init_opens_once_and_close_forgets_the_connection()
    {
        var path = ToyDb();
        DataSqlite.Init(path, null);
        var db = DataSqlite.DB;
        Assert.NotNull(db);
        // A second Init with a connection already open keeps it, which the same reference and the
        // single log line confirm.
        DataSqlite.Init(path, null);
        Assert.Same(db, DataSqlite.DB);
        Assert.Equal(path, DataSqlite.s_path);
        Assert.Single(Lines("Sqlite open data PATH: " + path));
        // The local db still refers to the old connection, so the test can see that Close both
        // clears the static property and really closes the handle.
        DataSqlite.Close();
        Assert.Null(DataSqlite.DB);
        Assert.False(db.IsOpen);
        Assert.Single(Lines("Sqlite close data PATH: " + path));
        // Closing with nothing open must be harmless; the test passes here simply by not throwing.
        DataSqlite.Close();
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing.db")]
    public void A_missing_database_is_logged_and_start_up_goes_on(string name)
    {
        // The empty name stays an empty path, since Path.Combine would turn it into the existing
        // TempDir.
        var path = name.Length == 0 ? "" : Path.Combine(TempDir, name);
        DataSqlite.Init(path, null);
        Assert.Null(DataSqlite.DB);
        Assert.Single(Lines("Sqlite open failed: " + path));
    }

    [Fact]
    public void A_database_inside_the_installed_package_is_copied_out_and_the_copy_opened()
    {
        // An installed package is a zip archive, and the text after "!/" in the address names the
        // entry inside it. SQLite needs an ordinary file, so Init extracts the entry under
        // PathHelper.DataPath and s_path then names the copy, not the address it was given.
        var apk = Path.Combine(TempDir, "game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
            zip.CreateEntryFromFile(ToyDb(), "assets/Settings/config.db");
        PathHelper.Init(EnumI18nType.kDefault);
        DataSqlite.Init("jar:file://" + apk + "!/assets/Settings/config.db", null);
        var copy = PathHelper.DataPath + "Settings/config.db";
        Assert.Equal(copy, DataSqlite.s_path);
        Assert.True(File.Exists(copy));
        Assert.Equal(6, DataSqlite.DB!.ORM<Toy>().SelectCount().ExecuteCount());
    }
}
