using SQLitePCL;

namespace Vesk;

/// <summary>Result codes of the database engine, by their standard names.</summary>
public enum SQLiteResult
{
    OK = 0, Error = 1, Internal = 2, Perm = 3, Abort = 4, Busy = 5, Locked = 6, NoMem = 7, ReadOnly = 8,
    Interrupt = 9, IOError = 10, Corrupt = 11, NotFound = 12, Full = 13, CannotOpen = 14, LockErr = 15,
    Empty = 16, SchemaChngd = 17, TooBig = 18, Constraint = 19, Mismatch = 20, Misuse = 21,
    NotImplementedLFS = 22, AccessDenied = 23, Format = 24, Range = 25, NonDBFile = 26, Notice = 27,
    Warning = 28, Row = 100, Done = 101,
}

public class SQLiteException : Exception
{
    public SQLiteResult Result { get; }
    public SQLiteException(SQLiteResult result, string message) : base(message) => Result = result;
}

public class NotNullConstraintViolationException : SQLiteException
{
    public NotNullConstraintViolationException(string message) : base(SQLiteResult.Constraint, message) { }
}

/// <summary>One open database file, reached through the engine's C interface.</summary>
public class SQLiteConnection : IDisposable
{
    public const int SQLITE_OPEN_READONLY = 1, SQLITE_OPEN_READWRITE = 2, SQLITE_OPEN_CREATE = 4, SQLITE_OPEN_NOMUTEX = 32768;
    internal const int ExtendedNotNull = 1299;
    private const int MaxCachedStatements = 128;

    private static readonly object s_initLock = new();
    private static bool s_engineReady;

    public Random _rand = new();
    public TimeSpan _busyTimeout;
    public long _elapsedMilliseconds;
    public int _transactionDepth;
    public bool _open;
    public int _maxReadStringSize = 1048576;
    public int _readStringSize;
    public bool _lastExeNoNull;
    public List<object> _bindObjects = new();
    public Dictionary<string, TableMapping>? _mappings;

    public sqlite3? Handle { get; private set; }
    public string DatabasePath { get; private set; }
    public bool StoreDateTimeAsTicks { get; private set; }

    // prepared statements by their text; a statement in use is out of the cache
    private readonly Dictionary<string, Statement> _statements = new();

    /// <summary>A prepared statement with what is known of its result columns.</summary>
    internal sealed class Statement
    {
        public readonly string Sql;
        public readonly sqlite3_stmt Stmt;
        public TableMapping? Mapping;
        public TableMapping.Column?[]? Columns;

        public Statement(string sql, sqlite3_stmt stmt)
        {
            Sql = sql;
            Stmt = stmt;
        }
    }

    public static void EnsureEngine()
    {
        lock (s_initLock)
        {
            if (s_engineReady) return;
            Batteries_V2.Init();
            s_engineReady = true;
        }
    }

    public SQLiteConnection(string? databasePath, string? password, int openFlags, bool storeDateTimeAsTicks = false)
    {
        if (string.IsNullOrEmpty(databasePath))
            throw new ArgumentException("Must be specified", nameof(databasePath));
        EnsureEngine();
        DatabasePath = databasePath;
        int r = raw.sqlite3_open_v2(databasePath, out var handle, openFlags, null);
        if (r != raw.SQLITE_OK)
        {
            handle?.Dispose();
            throw new SQLiteException((SQLiteResult)r, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Could not open database file: {0} ({1})", databasePath, (SQLiteResult)r));
        }
        Handle = handle;
        if (!string.IsNullOrEmpty(password))
        {
            r = raw.sqlite3_key(handle, System.Text.Encoding.UTF8.GetBytes(password));
            if (r != raw.SQLITE_OK)
            {
                var msg = ErrorMessage();
                handle.Dispose();
                Handle = null;
                throw new SQLiteException((SQLiteResult)r, msg);
            }
        }
        _open = true;
        StoreDateTimeAsTicks = storeDateTimeAsTicks;
        BusyTimeout = TimeSpan.FromSeconds(0.1);
    }

    public TimeSpan BusyTimeout
    {
        get => _busyTimeout;
        set
        {
            _busyTimeout = value;
            if (Handle != null) raw.sqlite3_busy_timeout(Handle, (int)_busyTimeout.TotalMilliseconds);
        }
    }

    public bool IsOpen => _open;

    public bool LastExeColNoNull() => _lastExeNoNull;
    public void SetLastExeColNoNull(bool value) => _lastExeNoNull = value;

    public void EnableLoadExtension(int onoff)
    {
        CheckOpen();
        int r = raw.sqlite3_enable_load_extension(Handle, onoff);
        if (r != raw.SQLITE_OK) throw new SQLiteException((SQLiteResult)r, ErrorMessage());
    }

    public TableMapping GetMapping(Type type, CreateFlags flags = CreateFlags.None)
    {
        ArgumentNullException.ThrowIfNull(type);
        _mappings ??= new Dictionary<string, TableMapping>();
        var key = type.FullName ?? type.Name;
        if (!_mappings.TryGetValue(key, out var map) || map.MappedType != type)
        {
            map = new TableMapping(type, flags);
            _mappings[key] = map;
        }
        return map;
    }

    public SQLiteORM ORM<T>() => ORM(typeof(T));
    public SQLiteORM ORM(Type type) => new SQLiteORM(this, GetMapping(type));

    public void addReadStringSize(int n)
    {
        _readStringSize += n;
        if (_readStringSize > _maxReadStringSize)
        {
            global::Log.InfoFormat("DataBase read string size :{0}", _readStringSize);
            _readStringSize = 0;
            UniqueString.Clear();
        }
    }

    internal string ErrorMessage() => Handle == null ? "database is closed" : raw.sqlite3_errmsg(Handle).utf8_to_string();
    internal int ExtendedErrorCode() => Handle == null ? 0 : raw.sqlite3_extended_errcode(Handle);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Handle))]
    private void CheckOpen()
    {
        if (!_open || Handle == null) throw new SQLiteException(SQLiteResult.Misuse, "The database " + DatabasePath + " is closed.");
    }

    internal Statement Prepare(string sql)
    {
        CheckOpen();
        if (_statements.Remove(sql, out var cached)) return cached;
        int r = raw.sqlite3_prepare_v2(Handle, sql, out var stmt);
        if (r != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SQLiteException((SQLiteResult)r, ErrorMessage());
        }
        // a text with no statement in it compiles to nothing
        if (stmt == null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            throw new SQLiteException(SQLiteResult.Misuse, "No SQL statement in: \"" + sql + "\"");
        }
        return new Statement(sql, stmt);
    }

    /// <summary>
    /// Whether the open file is a sound database with tables: null when it is, else what is wrong.
    /// A damaged or foreign file opens without complaint; only reading it tells.
    /// </summary>
    public string? CheckIntegrity()
    {
        CheckOpen();
        try
        {
            var verdict = FirstText("PRAGMA quick_check(1)");
            if (verdict != "ok") return verdict ?? "no integrity verdict";
            return FirstText("SELECT count(*) FROM sqlite_master") is "0" or null ? "no tables" : null;
        }
        catch (SQLiteException e)
        {
            return e.Message;
        }
    }

    private string? FirstText(string sql)
    {
        var s = Prepare(sql);
        try
        {
            int r = raw.sqlite3_step(s.Stmt);
            if (r == raw.SQLITE_ROW) return raw.sqlite3_column_text(s.Stmt, 0).utf8_to_string();
            if (r == raw.SQLITE_DONE) return null;
            throw new SQLiteException((SQLiteResult)r, ErrorMessage());
        }
        finally { raw.sqlite3_finalize(s.Stmt); }
    }

    /// <summary>Ends a statement's use: it is reset for the next execution of the same text, or finalised.</summary>
    internal void Release(Statement s)
    {
        if (s == null) return;
        if (!_open || _statements.Count >= MaxCachedStatements || _statements.ContainsKey(s.Sql))
        {
            raw.sqlite3_finalize(s.Stmt);
            return;
        }
        raw.sqlite3_reset(s.Stmt);
        raw.sqlite3_clear_bindings(s.Stmt);
        _statements[s.Sql] = s;
    }

    public void Close()
    {
        foreach (var s in _statements.Values) raw.sqlite3_finalize(s.Stmt);
        _statements.Clear();
        if (_open && Handle != null)
        {
            int r = raw.sqlite3_close_v2(Handle);
            if (r != raw.SQLITE_OK) throw new SQLiteException((SQLiteResult)r, ErrorMessage());
            Handle.Dispose();
            _open = false;
            Handle = null;
        }
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
