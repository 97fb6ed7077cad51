using System.Linq.Expressions;
using System.Reflection;

namespace Vesk;

[AttributeUsage(AttributeTargets.Class)]
public class TableAttribute : Attribute
{
    public string Name { get; set; }
    public TableAttribute(string name) => Name = name;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class ColumnAttribute : Attribute
{
    public string Name { get; set; }
    public ColumnAttribute(string name) => Name = name;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class PrimaryKeyAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class AutoIncrementAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class IgnoreAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class NotNullAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class CollationAttribute : Attribute
{
    public string Value { get; }
    public CollationAttribute(string collation) => Value = collation;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class MaxLengthAttribute : Attribute
{
    public int Value { get; }
    public MaxLengthAttribute(int length) => Value = length;
}

[Flags]
public enum CreateFlags
{
    None = 0,
    ImplicitPK = 1,
    ImplicitIndex = 2,
    AllImplicit = 3,
    AutoIncPK = 4,
}

/// <summary>How a row type maps onto a table: its name, its columns and the primary key.</summary>
public class TableMapping
{
    public const int DefaultMaxStringLength = 140;

    public Type MappedType { get; }
    public string TableName { get; }
    public Column[] Columns { get; }
    public Column? PK { get; }
    private readonly Dictionary<string, Column> _byName = new(StringComparer.OrdinalIgnoreCase);

    public TableMapping(Type type, CreateFlags flags = CreateFlags.None)
    {
        MappedType = type;
        TableName = type.GetCustomAttribute<TableAttribute>(true)?.Name ?? type.Name;
        SQLiteORM.CheckIdentifier(TableName, "table");
        var cols = new List<Column>();
        const BindingFlags pub = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(pub))
        {
            if (p.GetIndexParameters().Length != 0 || !p.CanRead || !p.CanWrite || p.SetMethod is not { IsPublic: true }) continue;
            if (p.IsDefined(typeof(IgnoreAttribute), true)) continue;
            cols.Add(new Column(p, p.PropertyType, flags));
        }
        foreach (var f in type.GetFields(pub))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(IgnoreAttribute), true)) continue;
            cols.Add(new Column(f, f.FieldType, flags));
        }
        Columns = cols.ToArray();
        foreach (var c in Columns)
        {
            _byName.TryAdd(c.Name, c);
            if (c.IsPK && PK == null) PK = c;
        }
    }

    public Column? FindColumn(string columnName) => columnName != null && _byName.TryGetValue(columnName, out var c) ? c : null;

    /// <summary>One mapped column; its cell kind is worked out once.</summary>
    public class Column
    {
        private readonly PropertyInfo? _prop;
        private readonly FieldInfo? _field;

        public string Name { get; }
        public string PropertyName { get; }
        public Type ColumnType { get; }
        public string Collation { get; }
        public bool IsAutoInc { get; }
        public bool IsPK { get; }
        public bool IsNullable { get; }
        public int MaxStringLength { get; }
        internal readonly CellKind Kind;

        internal Column(MemberInfo member, Type memberType, CreateFlags flags)
        {
            _prop = member as PropertyInfo;
            _field = member as FieldInfo;
            PropertyName = member.Name;
            Name = member.GetCustomAttribute<ColumnAttribute>(true)?.Name ?? member.Name;
            SQLiteORM.CheckIdentifier(Name, "column");
            ColumnType = Nullable.GetUnderlyingType(memberType) ?? memberType;
            Collation = SQLiteORM.Collation(member);
            IsPK = SQLiteORM.IsPK(member) ||
                   ((flags & CreateFlags.ImplicitPK) != 0 && string.Equals(member.Name, "Id", StringComparison.OrdinalIgnoreCase));
            IsAutoInc = SQLiteORM.IsAutoInc(member) || (IsPK && (flags & CreateFlags.AutoIncPK) != 0);
            IsNullable = !(IsPK || SQLiteORM.IsMarkedNotNull(member));
            MaxStringLength = SQLiteORM.MaxStringLength(member) ?? DefaultMaxStringLength;
            Kind = CellKinds.Of(ColumnType);
        }

        private Action<object, object>? _setter;

        public void SetValue(object obj, object val) => (_setter ??= MakeSetter())(obj, val);

        // a compiled setter for class rows; reflection where compiling is not possible
        private Action<object, object> MakeSetter()
        {
            // a column is either a property or a field
            var owner = ((MemberInfo?)_prop ?? _field!).DeclaringType;
            if (owner != null && !owner.IsValueType)
            {
                try
                {
                    var o = Expression.Parameter(typeof(object));
                    var v = Expression.Parameter(typeof(object));
                    var member = _prop != null
                        ? Expression.Property(Expression.Convert(o, owner), _prop)
                        : Expression.Field(Expression.Convert(o, owner), _field!);
                    var type = _prop?.PropertyType ?? _field!.FieldType;
                    return Expression.Lambda<Action<object, object>>(Expression.Assign(member, Expression.Convert(v, type)), o, v).Compile();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
            }
            return _prop != null ? _prop.SetValue : _field!.SetValue;
        }

        public object? GetValue(object obj) => _prop != null ? _prop.GetValue(obj) : _field!.GetValue(obj);
    }
}

internal enum CellKind
{
    Enum, String, Int32, Int16, SByte, Byte, UInt16, Bool, Double, Single, Decimal, Int64, UInt32,
    TimeSpan, DateTime, DateTimeOffset, Blob, Guid, Json,
}

internal static class CellKinds
{
    public static CellKind Of(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsEnum) return CellKind.Enum;
        if (t == typeof(string)) return CellKind.String;
        if (t == typeof(int)) return CellKind.Int32;
        if (t == typeof(short)) return CellKind.Int16;
        if (t == typeof(sbyte)) return CellKind.SByte;
        if (t == typeof(byte)) return CellKind.Byte;
        if (t == typeof(ushort)) return CellKind.UInt16;
        if (t == typeof(bool)) return CellKind.Bool;
        if (t == typeof(double)) return CellKind.Double;
        if (t == typeof(float)) return CellKind.Single;
        if (t == typeof(decimal)) return CellKind.Decimal;
        if (t == typeof(long)) return CellKind.Int64;
        if (t == typeof(uint)) return CellKind.UInt32;
        if (t == typeof(TimeSpan)) return CellKind.TimeSpan;
        if (t == typeof(DateTime)) return CellKind.DateTime;
        if (t == typeof(DateTimeOffset)) return CellKind.DateTimeOffset;
        if (t == typeof(byte[])) return CellKind.Blob;
        if (t == typeof(Guid)) return CellKind.Guid;
        return CellKind.Json;
    }
}
