using System.Collections;
using System.Reflection;
using Engine;
using rapidjson;

namespace Vesk;

/// <summary>
/// Maps JSON text onto objects: public instance fields are filled by member name, values read
/// straight from the parsed document. Field maps and list element types are worked out once per type.
/// </summary>
public static class rcjson
{
    public static Dictionary<Type, Dictionary<string, FieldInfo>> typeMap = new();
    public static Dictionary<Type, Type> typeEm = new();

    public static object ToObject(string json, Type type)
    {
        using var doc = Document.Parse(json);
        return ReadValue(type, doc.Root);
    }

    public static T ToObject<T>(string json) => ToObject(json, typeof(T)) is T t ? t : default;

    /// <summary>
    /// The hot-fix runtime runs the hot-fix assembly's generic calls as real generic code, so the
    /// generic <see cref="ToObject{T}"/> needs no routing; kept so the host's registration list holds.
    /// </summary>
    public static void RegisterOvxkitMxrRedirection(object domain) { }

    public static object ReadValue(Type type, JsonValue value)
    {
        type ??= typeof(object);
        if (value.ptr == IntPtr.Zero) return null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (value.GetValueType())
        {
            case JsonType.Null:
                return null;
            case JsonType.Number:
                return ReadNumber(target, value);
            case JsonType.String:
                return value.ToString();
            case JsonType.Array:
                return ReadArray(target, value);
            case JsonType.Object:
                return ReadObject(target, value);
            case JsonType.True:
                return target == typeof(bool) || target == typeof(object) ? true : null;
            case JsonType.False:
                return target == typeof(bool) || target == typeof(object) ? false : null;
            default:
                return null;
        }
    }

    private static object ReadNumber(Type type, JsonValue value)
    {
        if (type == typeof(int) || type.IsEnum)
        {
            int? i = value.IsInt ? value.ToInt() : value.IsLong ? unchecked((int)value.ToLong()) : null;
            if (i != null) return type.IsEnum ? Enum.ToObject(type, i.Value) : i.Value;
        }
        else if (type == typeof(long))
        {
            if (value.IsLong) return value.ToLong();
        }
        else if (type == typeof(float))
        {
            if (value.IsFloat) return value.ToFloat();
            if (value.IsInt) return (float)value.ToInt();
        }
        else if (type == typeof(double))
        {
            if (value.IsDouble) return value.ToDouble();
            if (value.IsInt) return (double)value.ToInt();
        }
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "isInt :{0}  isLong :{1}  isFloat:{2} isDouble:{3}   {4}",
            value.IsInt ? "True" : "False", value.IsLong ? "True" : "False",
            value.IsFloat ? "True" : "False", value.IsDouble ? "True" : "False", type.Name));
        EngineConsole.LogError("ReadValue no gess type:" + type.Name);
        return null;
    }

    private static object ReadArray(Type type, JsonValue value)
    {
        int n = value.Size();
        if (type.IsArray)
        {
            var et = type.GetElementType();
            var arr = Array.CreateInstance(et, n);
            for (int i = 0; i < n; i++)
            {
                var v = ReadValue(et, value[i]);
                if (v != null) arr.SetValue(v, i);
            }
            return arr;
        }
        if (type.IsInterface && type.IsGenericType)
        {
            // IList<T>, IEnumerable<T> and the like: a List<T> serves
            type = typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]);
        }
        if (!typeof(IList).IsAssignableFrom(type))
        {
            EngineConsole.LogError("ReadValue no gess type:" + type.Name);
            return null;
        }
        var list = (IList)(type.GetConstructor(new[] { typeof(int) }) != null
            ? Activator.CreateInstance(type, n)
            : Activator.CreateInstance(type));
        var elem = getEMType(type) ?? typeof(object);
        for (int i = 0; i < n; i++)
        {
            var v = ReadValue(elem, value[i]);
            if (v == null && elem.IsValueType && Nullable.GetUnderlyingType(elem) == null) v = Activator.CreateInstance(elem);
            list.Add(v);
        }
        return list;
    }

    private static object ReadObject(Type type, JsonValue value)
    {
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            type = typeof(Dictionary<,>).MakeGenericType(type.GetGenericArguments());
        if (type.IsAbstract || type.IsInterface)
        {
            EngineConsole.LogError("ReadValue no gess type:" + type.Name);
            return null;
        }
        var obj = Activator.CreateInstance(type);
        using var members = value.GetObject();
        if (obj is IDictionary map)
        {
            var args = type.IsGenericType ? type.GetGenericArguments() : new[] { typeof(string), typeof(object) };
            foreach (var kv in members)
            {
                var key = MapKey(args[0], kv.Key);
                if (key == null) continue;
                map[key] = ReadValue(args[1], kv.Value);
            }
            return obj;
        }
        var fields = FieldsOf(type);
        foreach (var kv in members)
        {
            if (!fields.TryGetValue(kv.Key, out var f)) continue;
            var v = ReadValue(f.FieldType, kv.Value);
            // a value that does not fit leaves a value-type field as it was
            if (v == null && f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null) continue;
            Setter(f)(obj, v);
        }
        return obj;
    }

    private static readonly Dictionary<FieldInfo, Action<object, object>> s_setters = new();

    // compiled once per field of a class; structures and what cannot be compiled go through reflection
    private static Action<object, object> Setter(FieldInfo f)
    {
        if (s_setters.TryGetValue(f, out var set)) return set;
        set = f.SetValue;
        var owner = f.DeclaringType;
        if (owner != null && !owner.IsValueType && !f.IsInitOnly)
        {
            try
            {
                var o = System.Linq.Expressions.Expression.Parameter(typeof(object));
                var v = System.Linq.Expressions.Expression.Parameter(typeof(object));
                var assign = System.Linq.Expressions.Expression.Assign(
                    System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(o, owner), f),
                    System.Linq.Expressions.Expression.Convert(v, f.FieldType));
                set = System.Linq.Expressions.Expression.Lambda<Action<object, object>>(assign, o, v).Compile();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
        s_setters[f] = set;
        return set;
    }

    private static object MapKey(Type keyType, string name)
    {
        if (keyType == typeof(string) || keyType == typeof(object)) return name;
        if (keyType.IsEnum) return Enum.TryParse(keyType, name, out var e) ? e : null;
        try { return Convert.ChangeType(name, keyType, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return null; }
    }

    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        if (typeMap.TryGetValue(type, out var map)) return map;
        map = new Dictionary<string, FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) map.TryAdd(f.Name, f);
        typeMap[type] = map;
        return map;
    }

    /// <summary>The element type of a list type: the type of its int indexer, null when it has none.</summary>
    public static Type getEMType(Type listType)
    {
        if (listType == null) return null;
        if (typeEm.TryGetValue(listType, out var t)) return t;
        t = null;
        foreach (var p in listType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.Name != "Item") continue;
            var ps = p.GetIndexParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) t = p.PropertyType;
        }
        typeEm[listType] = t;
        return t;
    }
}
