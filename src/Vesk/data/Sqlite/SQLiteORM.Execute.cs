using System.Globalization;
using SQLitePCL;

namespace Vesk;

public partial class SQLiteORM
{
    private const int SQLITE_INTEGER = 1, SQLITE_FLOAT = 2, SQLITE_TEXT = 3, SQLITE_BLOB = 4, SQLITE_NULL = 5;

    private SQLiteConnection.Statement PrepareBound()
    {
        Build();
        var prepared = _conn.Prepare(CommandText!); // Build has set it
        var stmt = prepared.Stmt;
        try
        {
            int expected = raw.sqlite3_bind_parameter_count(stmt);
            int given = _bindings?.Count ?? 0;
            if (expected != given)
                throw new SQLiteException(SQLiteResult.Range,
                    $"The query takes {expected} values, {given} were bound: {CommandText}");
            for (int i = 0; i < given; i++) BindParameter(stmt, i + 1, _bindings![i]);
            return prepared;
        }
        catch
        {
            _conn.Release(prepared);
            throw;
        }
    }

    private SQLiteException StepError(int r) => new((SQLiteResult)r, _conn.ErrorMessage());

    public List<T> ExecuteList<T>()
    {
        var list = new List<T>();
        foreach (var row in ExecuteTable<T>()) list.Add(row);
        return list;
    }

    /// <summary>Rows one per step. A step error is reported, not taken for the end of the rows.</summary>
    public IEnumerable<T> ExecuteTable<T>()
    {
        var prepared = PrepareBound();
        var stmt = prepared.Stmt;
        try
        {
            var cols = ResultColumns(prepared);
            var type = typeof(T);
            while (true)
            {
                int r = raw.sqlite3_step(stmt);
                if (r == raw.SQLITE_DONE) yield break;
                if (r != raw.SQLITE_ROW) throw StepError(r);
                var obj = Activator.CreateInstance(type)!; // rows are classes or structs, never Nullable<T>
                for (int i = 0; i < cols.Length; i++)
                {
                    var c = cols[i];
                    if (c == null) continue;
                    var v = ReadCol(stmt, i, c.Kind, c.ColumnType);
                    if (v != null) c.SetValue(obj, v);
                }
                yield return (T)obj;
            }
        }
        finally { _conn.Release(prepared); }
    }

    public T? ExecuteRow<T>()
    {
        foreach (var row in ExecuteTable<T>()) return row;
        return default;
    }

    public T? ExecuteCol<T>()
    {
        var prepared = PrepareBound();
        var stmt = prepared.Stmt;
        try
        {
            int r = raw.sqlite3_step(stmt);
            if (r == raw.SQLITE_DONE) return default;
            if (r != raw.SQLITE_ROW) throw StepError(r);
            return ColumnZero<T>(stmt);
        }
        finally { _conn.Release(prepared); }
    }

    public List<T?> ExecuteColList<T>()
    {
        var prepared = PrepareBound();
        var stmt = prepared.Stmt;
        try
        {
            var list = new List<T?>();
            while (true)
            {
                int r = raw.sqlite3_step(stmt);
                if (r == raw.SQLITE_DONE) return list;
                if (r != raw.SQLITE_ROW) throw StepError(r);
                list.Add(ColumnZero<T>(stmt));
            }
        }
        finally { _conn.Release(prepared); }
    }

    public int ExecuteCount()
    {
        var prepared = PrepareBound();
        var stmt = prepared.Stmt;
        try
        {
            int r = raw.sqlite3_step(stmt);
            if (r == raw.SQLITE_ROW) return raw.sqlite3_column_int(stmt, 0);
            if (r == raw.SQLITE_DONE) return 0;
            throw StepError(r);
        }
        finally { _conn.Release(prepared); }
    }

    public int ExecuteNonQuery()
    {
        var prepared = PrepareBound();
        var stmt = prepared.Stmt;
        int r;
        try { r = raw.sqlite3_step(stmt); }
        finally { _conn.Release(prepared); }
        if (r == raw.SQLITE_DONE || r == raw.SQLITE_ROW) return raw.sqlite3_changes(_conn.Handle);
        var msg = _conn.ErrorMessage();
        if (r == raw.SQLITE_ERROR) throw new SQLiteException(SQLiteResult.Error, msg);
        if (r == raw.SQLITE_CONSTRAINT)
        {
            if (_conn.ExtendedErrorCode() == SQLiteConnection.ExtendedNotNull) throw new NotNullConstraintViolationException(msg);
            throw new SQLiteException(SQLiteResult.Constraint, msg);
        }
        throw new SQLiteException((SQLiteResult)r, ((SQLiteResult)r).ToString());
    }

    // ---- cells ----

    // the result columns' mapped members, worked out once per statement and row type
    private TableMapping.Column?[] ResultColumns(SQLiteConnection.Statement prepared)
    {
        var stmt = prepared.Stmt;
        int n = raw.sqlite3_column_count(stmt);
        if (prepared.Mapping == _mapType && prepared.Columns?.Length == n) return prepared.Columns;
        var cols = new TableMapping.Column?[n];
        for (int i = 0; i < n; i++) cols[i] = _mapType.FindColumn(raw.sqlite3_column_name(stmt, i).utf8_to_string());
        prepared.Mapping = _mapType;
        prepared.Columns = cols;
        return cols;
    }

    private T? ColumnZero<T>(sqlite3_stmt stmt)
    {
        var mapped = _mapType.FindColumn(raw.sqlite3_column_name(stmt, 0).utf8_to_string());
        var type = mapped?.ColumnType ?? Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        var v = ReadCol(stmt, 0, CellKinds.Of(type), type);
        if (v == null) return default;
        if (v is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (target.IsEnum) return (T)Enum.ToObject(target, v);
            return (T)Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (IsCellError(e))
        {
            throw CellError(0, target, e);
        }
    }

    // A cell that does not hold what its column says is the query's failure, not a crash of the caller.
    private object? ReadCol(sqlite3_stmt stmt, int index, CellKind kind, Type type)
    {
        try { return ReadCell(stmt, index, kind, type); }
        catch (Exception e) when (IsCellError(e))
        {
            throw CellError(index, type, e);
        }
    }

    private static bool IsCellError(Exception e) =>
        e is FormatException or InvalidCastException or OverflowException or ArgumentException
            or InvalidOperationException or rapidjson.AlreadyDisposedDocumentError;

    private SQLiteException CellError(int index, Type type, Exception e) =>
        new(SQLiteResult.Mismatch, $"column {index} of \"{CommandText}\" cannot be read as {type.Name}: {e.Message}");

    private object? ReadCell(sqlite3_stmt stmt, int index, CellKind kind, Type type)
    {
        int ct = raw.sqlite3_column_type(stmt, index);
        if (ct == SQLITE_NULL) return null;
        switch (kind)
        {
            case CellKind.Enum:
                return Enum.ToObject(type, raw.sqlite3_column_int64(stmt, index));
            case CellKind.String:
                return string.Intern(raw.sqlite3_column_text(stmt, index).utf8_to_string());
            case CellKind.Int32: return raw.sqlite3_column_int(stmt, index);
            case CellKind.Int16: return (short)raw.sqlite3_column_int(stmt, index);
            case CellKind.SByte: return (sbyte)raw.sqlite3_column_int(stmt, index);
            case CellKind.Byte: return (byte)raw.sqlite3_column_int(stmt, index);
            case CellKind.UInt16: return (ushort)raw.sqlite3_column_int(stmt, index);
            case CellKind.Bool: return raw.sqlite3_column_int(stmt, index) == 1;
            case CellKind.Double: return raw.sqlite3_column_double(stmt, index);
            case CellKind.Single: return (float)raw.sqlite3_column_double(stmt, index);
            case CellKind.Decimal: return (decimal)raw.sqlite3_column_double(stmt, index);
            case CellKind.Int64: return raw.sqlite3_column_int64(stmt, index);
            case CellKind.UInt32: return (uint)raw.sqlite3_column_int64(stmt, index);
            case CellKind.TimeSpan: return new TimeSpan(raw.sqlite3_column_int64(stmt, index));
            case CellKind.DateTime:
                if (_conn.StoreDateTimeAsTicks) return new DateTime(raw.sqlite3_column_int64(stmt, index));
                return DateTime.Parse(raw.sqlite3_column_text(stmt, index).utf8_to_string(), CultureInfo.InvariantCulture);
            case CellKind.DateTimeOffset:
                return new DateTimeOffset(raw.sqlite3_column_int64(stmt, index), TimeSpan.Zero);
            case CellKind.Blob: return raw.sqlite3_column_blob(stmt, index).ToArray();
            case CellKind.Guid: return Guid.Parse(raw.sqlite3_column_text(stmt, index).utf8_to_string());
            default:
            {
                var text = UniqueString.Intern(raw.sqlite3_column_text(stmt, index).utf8_to_string(), true);
                if (string.IsNullOrEmpty(text)) return null;
                _conn.addReadStringSize(text.Length);
                object? value;
                try { value = rcjson.ToObject(text, type); }
                catch (rapidjson.DocumentParseError) { value = null; }
                return value ?? throw new NotSupportedException("Don't know how to read " + type);
            }
        }
    }

    private void BindParameter(sqlite3_stmt stmt, int index, object? value)
    {
        int r;
        switch (value)
        {
            case null: r = raw.sqlite3_bind_null(stmt, index); break;
            case int v: r = raw.sqlite3_bind_int(stmt, index, v); break;
            case byte v: r = raw.sqlite3_bind_int(stmt, index, v); break;
            case ushort v: r = raw.sqlite3_bind_int(stmt, index, v); break;
            case sbyte v: r = raw.sqlite3_bind_int(stmt, index, v); break;
            case short v: r = raw.sqlite3_bind_int(stmt, index, v); break;
            case bool v: r = raw.sqlite3_bind_int(stmt, index, v ? 1 : 0); break;
            case uint v: r = raw.sqlite3_bind_int64(stmt, index, v); break;
            case long v: r = raw.sqlite3_bind_int64(stmt, index, v); break;
            case float v: r = raw.sqlite3_bind_double(stmt, index, v); break;
            case double v: r = raw.sqlite3_bind_double(stmt, index, v); break;
            case decimal v: r = raw.sqlite3_bind_double(stmt, index, (double)v); break;
            case TimeSpan v: r = raw.sqlite3_bind_int64(stmt, index, v.Ticks); break;
            case DateTime v:
                r = _conn.StoreDateTimeAsTicks
                    ? raw.sqlite3_bind_int64(stmt, index, v.Ticks)
                    : raw.sqlite3_bind_text(stmt, index, v.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                break;
            case DateTimeOffset v: r = raw.sqlite3_bind_int64(stmt, index, v.UtcTicks); break;
            case byte[] v: r = raw.sqlite3_bind_blob(stmt, index, v); break;
            case Guid v: r = raw.sqlite3_bind_text(stmt, index, v.ToString()); break;
            case string v: r = raw.sqlite3_bind_text(stmt, index, v); break;
            case Enum e: r = raw.sqlite3_bind_int64(stmt, index, Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            default: throw new NotSupportedException("Cannot store type: " + value.GetType());
        }
        if (r != raw.SQLITE_OK) throw new SQLiteException((SQLiteResult)r, _conn.ErrorMessage());
    }
}
