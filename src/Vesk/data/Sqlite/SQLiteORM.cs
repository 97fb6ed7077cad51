using System.Globalization;
using System.Reflection;
using SQLitePCL;

namespace Vesk;

public enum SQLExp
{
    GreaterThan = 0,
    GreaterThanOrEqual = 1,
    LessThan = 2,
    LessThanOrEqual = 3,
    Equal = 4,
    NotEqual = 5,
    IN = 6,
    NotIn = 7,
    Like = 8,
    BeTween = 9,
}

/// <summary>
/// Query builder over one row type's table. Values are always bound as parameters; table and
/// column names are checked and quoted. Conditions join with " AND " unless an explicit connector
/// or an opening group stands before them; grouping, ordering and paging clauses are written in
/// SQL's order whatever order they are given in.
/// </summary>
public partial class SQLiteORM
{
    public static string CMD_Select = "SELECT ";
    public static string CMD_Select_Max = "SELECT Max(";
    public static string CMD_Select_Min = "SELECT MIN(";
    public static string CMD_Select_COUNT = "SELECT COUNT(*) ";
    public static string CMD_SelectAll = "SELECT * ";
    public static string CMD_FROM = " FROM ";
    public static string CMD_WHERE = " WHERE ";
    public static string CMD_GRUOP = " GROUP BY ";
    public static string CMD_GRUOP_RANDOM = " GROUP BY RANDOM() LIMIT 1";
    public static string CMD_ORDER = " ORDER BY ";
    public static string CMD_DESC = " DESC";
    public static string CMD_ASC = " ASC";
    public static string CMD_LIMIT = " LIMIT ";
    public static string CMD_OFFSET = " OFFSET ";
    public static string CMD_AND = " AND ";
    public static string CMD_OR = " OR ";
    public static string CMD_CHAR = "\"";
    public static string CMD_KEY_WORD = "`";
    public static string CMD_END = ";";
    public static string CMD_SP = ",";
    public static string CMD_Start = "(";
    public static string CMD_END2 = ")";
    public static readonly IntPtr NegativePointer = new(-1);

    public static readonly Dictionary<SQLExp, string> _mapExp = new()
    {
        [SQLExp.GreaterThan] = " > ",
        [SQLExp.GreaterThanOrEqual] = " >= ",
        [SQLExp.LessThan] = " < ",
        [SQLExp.LessThanOrEqual] = " <= ",
        [SQLExp.Equal] = " = ",
        [SQLExp.NotEqual] = " != ",
        [SQLExp.IN] = " IN (",
        [SQLExp.NotIn] = " NOT IN (",
        [SQLExp.Like] = " LIKE ",
        [SQLExp.BeTween] = " BETWEEN ",
    };

    private const string Placeholder = "?";

    public List<object?>? _bindings;
    public SQLiteConnection _conn;
    public List<object> m_cmdList = new(8);
    public TableMapping _mapType;
    public int _state;
    public string? CommandText;
    public string strValue = "";

    // where-clause bookkeeping: whether " WHERE " is written, how many groups are open
    private bool _whereWritten;
    private int _openBoxes;
    // clauses that SQL wants after the conditions
    private List<string>? _groupBy;
    private List<string>? _orderBy;
    private int? _limit;
    private int? _offset;

    public SQLiteORM(SQLiteConnection conn, TableMapping mapping)
    {
        _conn = conn ?? throw new ArgumentNullException(nameof(conn));
        _mapType = mapping ?? throw new ArgumentNullException(nameof(mapping));
    }

    // ---- mapping attributes ----

    public static bool IsPK(MemberInfo m) => m.IsDefined(typeof(PrimaryKeyAttribute), true);
    public static bool IsAutoInc(MemberInfo m) => m.IsDefined(typeof(AutoIncrementAttribute), true);
    public static string Collation(MemberInfo m) => m.GetCustomAttribute<CollationAttribute>(true)?.Value ?? "";
    public static int? MaxStringLength(MemberInfo m) => m.GetCustomAttribute<MaxLengthAttribute>(true)?.Value;
    public static bool IsMarkedNotNull(MemberInfo m) => m.IsDefined(typeof(NotNullAttribute), true);

    /// <summary>Names that reach the SQL text: letters, digits and '_', not starting with a digit.</summary>
    public static void CheckIdentifier(string name, string what)
    {
        if (string.IsNullOrEmpty(name) || char.IsDigit(name[0]))
            throw new ArgumentException($"Bad {what} name \"{name}\"");
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_'))
                throw new ArgumentException($"Bad {what} name \"{name}\"");
    }

    private static string Quote(string name) => CMD_CHAR + name + CMD_CHAR;

    private TableMapping.Column Col(string col)
    {
        CheckIdentifier(col, "column");
        return _mapType.FindColumn(col)
               ?? throw new ArgumentException($"No column \"{col}\" in table \"{_mapType.TableName}\"", nameof(col));
    }

    private string QuotedTable => Quote(_mapType.TableName);

    // ---- selection ----

    public SQLiteORM SelectAll()
    {
        m_cmdList.Add(CMD_SelectAll);
        m_cmdList.Add(CMD_FROM);
        m_cmdList.Add(QuotedTable);
        return this;
    }

    public SQLiteORM SelectAllWherePK(object pk) => SelectAll().WherePK(pk).Limit(1);

    public SQLiteORM SelectCol(string col)
    {
        var c = Col(col);
        m_cmdList.Add(CMD_Select);
        m_cmdList.Add(Quote(c.Name));
        m_cmdList.Add(CMD_FROM);
        m_cmdList.Add(QuotedTable);
        return this;
    }

    public SQLiteORM SelectCols(string[] cols)
    {
        if (cols == null || cols.Length == 0) throw new ArgumentException("No columns to select", nameof(cols));
        m_cmdList.Add(CMD_Select);
        for (int i = 0; i < cols.Length; i++)
        {
            if (i > 0) m_cmdList.Add(CMD_SP);
            m_cmdList.Add(Quote(Col(cols[i]).Name));
        }
        m_cmdList.Add(CMD_FROM);
        m_cmdList.Add(QuotedTable);
        return this;
    }

    public SQLiteORM SelectMax(string col) => SelectAggregate(CMD_Select_Max, col);
    public SQLiteORM SelectMin(string col) => SelectAggregate(CMD_Select_Min, col);

    private SQLiteORM SelectAggregate(string head, string col)
    {
        var c = Col(col);
        m_cmdList.Add(head);
        m_cmdList.Add(Quote(c.Name));
        m_cmdList.Add(CMD_END2);
        m_cmdList.Add(CMD_FROM);
        m_cmdList.Add(QuotedTable);
        return this;
    }

    public SQLiteORM SelectCount()
    {
        m_cmdList.Add(CMD_Select_COUNT);
        m_cmdList.Add(CMD_FROM);
        m_cmdList.Add(QuotedTable);
        return this;
    }

    // ---- conditions ----

    // " WHERE " before the first condition, " AND " between conditions, nothing after a connector or "("
    private void ConditionPrefix()
    {
        if (!_whereWritten)
        {
            m_cmdList.Add(CMD_WHERE);
            _whereWritten = true;
        }
        else if (_state == 1) m_cmdList.Add(CMD_AND);
    }

    private void AddParam(object? value)
    {
        m_cmdList.Add(Placeholder);
        (_bindings ??= new List<object?>()).Add(value);
    }

    public SQLiteORM Where(SQLExp exp, string col, object value, object? value2 = null)
    {
        var c = Col(col);
        if (!_mapExp.TryGetValue(exp, out var op)) throw new ArgumentOutOfRangeException(nameof(exp));
        ConditionPrefix();
        m_cmdList.Add(Quote(c.Name));
        m_cmdList.Add(op);
        AddParam(value);
        if (exp is SQLExp.IN or SQLExp.NotIn)
        {
            m_cmdList.Add(CMD_SP);
            AddParam(value2);
            m_cmdList.Add(CMD_END2);
        }
        else if (exp == SQLExp.BeTween)
        {
            m_cmdList.Add(CMD_AND);
            AddParam(value2);
        }
        _state = 1;
        return this;
    }

    public SQLiteORM WherePK(object value)
    {
        var pk = _mapType.PK ?? throw new InvalidOperationException($"Table \"{_mapType.TableName}\" has no primary key");
        return Where(SQLExp.Equal, pk.Name, value);
    }

    public SQLiteORM WhereEqual(string col, object value) => Where(SQLExp.Equal, col, value);
    public SQLiteORM WhereNotEqual(string col, object value) => Where(SQLExp.NotEqual, col, value);
    public SQLiteORM WhereGreaterThan(string col, object value) => Where(SQLExp.GreaterThan, col, value);
    public SQLiteORM WhereGreaterThanOrEqual(string col, object value) => Where(SQLExp.GreaterThanOrEqual, col, value);
    public SQLiteORM WhereLessThan(string col, object value) => Where(SQLExp.LessThan, col, value);
    public SQLiteORM WhereLessThanOrEqual(string col, object value) => Where(SQLExp.LessThanOrEqual, col, value);
    public SQLiteORM LIKE(string col, object value) => Where(SQLExp.Like, col, value);
    public SQLiteORM BeTween(string col, object low, object high) => Where(SQLExp.BeTween, col, low, high);
    public SQLiteORM IN(string col, object a, object b) => Where(SQLExp.IN, col, a, b);
    public SQLiteORM NotIn(string col, object a, object b) => Where(SQLExp.NotIn, col, a, b);

    /// <summary>A condition like the others: the column differs from the value.</summary>
    public SQLiteORM NotEqual(string col, object value) => Where(SQLExp.NotEqual, col, value);

    /// <summary>The column's value is among the rows of <paramref name="sub"/>; its values are bound here, in order.</summary>
    public SQLiteORM WhereIn(string col, SQLiteORM sub)
    {
        var c = Col(col);
        ArgumentNullException.ThrowIfNull(sub);
        ConditionPrefix();
        m_cmdList.Add(Quote(c.Name));
        m_cmdList.Add(_mapExp[SQLExp.IN]);
        m_cmdList.Add(sub.SubqueryText());
        m_cmdList.Add(CMD_END2);
        if (sub._bindings != null) (_bindings ??= new List<object?>()).AddRange(sub._bindings);
        _state = 1;
        return this;
    }

    /// <summary>Appends " IN (" and the other query's text and values.</summary>
    public SQLiteORM INOhter(SQLiteORM other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_cmdList.Add(_mapExp[SQLExp.IN]);
        m_cmdList.Add(other.SubqueryText());
        m_cmdList.Add(CMD_END2);
        if (other._bindings != null) (_bindings ??= new List<object?>()).AddRange(other._bindings);
        return this;
    }

    public SQLiteORM AND() => Connector(CMD_AND);
    public SQLiteORM OR() => Connector(CMD_OR);

    private SQLiteORM Connector(string text)
    {
        if (_state != 1)
            throw new InvalidOperationException($"\"{text.Trim()}\" needs a condition before it");
        m_cmdList.Add(text);
        _state = 0;
        return this;
    }

    public SQLiteORM StartBox()
    {
        ConditionPrefix();
        m_cmdList.Add(CMD_Start);
        _openBoxes++;
        _state = 0;
        return this;
    }

    public SQLiteORM EndBox()
    {
        if (_openBoxes == 0) throw new InvalidOperationException("EndBox without StartBox");
        if (_state != 1) throw new InvalidOperationException("A group must end with a condition");
        m_cmdList.Add(CMD_END2);
        _openBoxes--;
        _state = 1;
        return this;
    }

    // ---- grouping, order, paging ----

    public SQLiteORM OrderByPK(bool desc)
    {
        var pk = _mapType.PK ?? throw new InvalidOperationException($"Table \"{_mapType.TableName}\" has no primary key");
        return OrderByExp(pk.Name, desc);
    }

    public SQLiteORM OrderByExp(string col, bool desc)
    {
        var c = Col(col);
        (_orderBy ??= new List<string>()).Add(Quote(c.Name) + (desc ? CMD_DESC : CMD_ASC));
        return this;
    }

    public SQLiteORM GroupByExp(string col, bool quoted)
    {
        var c = Col(col);
        (_groupBy ??= new List<string>()).Add(quoted ? CMD_KEY_WORD + c.Name + CMD_KEY_WORD : Quote(c.Name));
        return this;
    }

    public SQLiteORM GroupByRandom()
    {
        (_groupBy ??= new List<string>()).Add("RANDOM()");
        _limit ??= 1;
        return this;
    }

    public SQLiteORM Limit(int n)
    {
        _limit = n;
        return this;
    }

    /// <summary>Skips <paramref name="a"/> rows; with <paramref name="b"/> of 1 or more, takes at most b rows.</summary>
    public SQLiteORM Offset(int a, int b = 0)
    {
        if (a < 0) throw new ArgumentOutOfRangeException(nameof(a));
        _offset = a;
        if (b >= 1) _limit = b;
        return this;
    }

    // ---- raw text ----

    public SQLiteORM Execute(string sql)
    {
        CommandText = sql;
        return this;
    }

    public SQLiteORM Bind(object? value)
    {
        (_bindings ??= new List<object?>()).Add(value);
        return this;
    }

    // ---- text assembly ----

    public string Build(bool returnText = false)
    {
        if (CommandText != null) return "";
        var text = Compose();
        m_cmdList.Clear();
        CommandText = text + CMD_END;
        m_cmdList.Add(CMD_END);
        return returnText ? text : "";
    }

    private string Compose()
    {
        if (_openBoxes > 0) throw new InvalidOperationException("A group is not closed (StartBox without EndBox)");
        if (_whereWritten && _state != 1) throw new InvalidOperationException("The query ends with a connector");
        using (zstring.Block())
        {
            var z = zstring.Get();
            foreach (var f in m_cmdList) z.AppendFragment(f);
            if (_groupBy != null) AppendList(z, CMD_GRUOP, _groupBy);
            if (_orderBy != null) AppendList(z, CMD_ORDER, _orderBy);
            if (_limit != null || _offset != null)
            {
                // SQLite takes OFFSET only after LIMIT; -1 is "no limit"
                z.Append(CMD_LIMIT).Append(_limit ?? -1);
                if (_offset != null) z.Append(CMD_OFFSET).Append(_offset.Value);
            }
            return z.Intern();
        }
    }

    private static void AppendList(zstring z, string head, List<string> items)
    {
        z.Append(head);
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) z.Append(", ");
            z.Append(items[i]);
        }
    }

    // the text of a query used inside another one, without its ";"
    private string SubqueryText()
    {
        if (CommandText == null) return Compose();
        var t = CommandText.TrimEnd();
        return t.EndsWith(CMD_END, StringComparison.Ordinal) ? t[..^1] : t;
    }
}
