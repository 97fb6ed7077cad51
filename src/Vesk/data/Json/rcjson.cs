/*
 * Turns JSON text into objects of a requested type. ToObject parses the text, and Read walks the
 * values, choosing by JSON kind and by the target's cached Plan; arrays and objects call Read
 * again for their contents. A null from Read means "no value", and each container settles what
 * that becomes. Plans are built on first use by MakePlan, which classifies the type and prepares
 * its factories, while field setters follow when a type's Fields are first needed. The document is
 * disposed when ToObject returns, so values must be read out before then.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using rapidjson;

namespace Vesk;

/// <summary>
/// Maps JSON text onto objects: public instance fields are filled by member name, values read
/// straight from the parsed document. What a type needs (its kind, element type, constructor and
/// field setters) is worked out once per type.
/// </summary>
/// <remarks>
/// A text where its target cannot hold one (a number, a list, an object), and a number beyond the
/// range of its float target, raise <see cref="InvalidCastException"/>, in a field, a list, an
/// array or a map alike. Other numbers that do not fit are logged and give no value.
/// </remarks>
#pragma warning disable CS8981 // the class keeps its lower-case name
public static class rcjson
#pragma warning restore CS8981
{
    // Filled on first use by whichever thread maps; never emptied. Hot-fix types sit in weak
    // tables, so a mapping does not keep an unloaded hot-fix assembly alive.
    public static TypeKeyedCache<Dictionary<string, FieldInfo>> typeMap = new();
    /// <summary>
    /// Backs getEMType; a null entry records that the type has no int indexer.
    /// </summary>
    public static TypeKeyedCache<Type?> typeEm = new();

    private static readonly TypeKeyedCache<Plan> s_plans = new();

    public static object? ToObject(string json, Type type)
    {
        using var doc = Document.Parse(json);
        return ReadValue(type, doc.Root);
    }

    /// <summary>
    /// A null result becomes default(T): the text null read as an int gives 0, and an empty array
    /// read as a list gives null.
    /// </summary>
    public static T? ToObject<T>(string json) => ToObject(json, typeof(T)) is T t ? t : default;

    /// <summary>
    /// The hot-fix runtime runs the hot-fix assembly's generic calls as real generic code, so the
    /// generic <see cref="ToObject{T}"/> needs no routing; kept so the host's registration list holds.
    /// </summary>
    public static void RegisterOvxkitMxrRedirection(object domain) { }

    /// <summary>
    /// A null type is read as object, which accepts texts and booleans; numbers, objects and
    /// non-empty arrays are logged and give null.
    /// </summary>
    public static object? ReadValue(Type type, JsonValue value) => Read(PlanOf(type ?? typeof(object)), value);

    private static object? Read(Plan plan, JsonValue value)
    {
        if (value.ptr == IntPtr.Zero) return null;
        switch (value.GetValueType())
        {
            case JsonType.Null: return null;
            case JsonType.Number: return ReadNumber(plan, value);
            case JsonType.String:
                // An enum target takes numbers only, so a text such as "Red" throws here; enum
                // names are understood only as map keys.
                if (!plan.TakesText) throw Mismatch("a text", plan.Type);
                return value.ToString();
            case JsonType.Array: return ReadArray(plan, value);
            case JsonType.Object: return ReadObject(plan, value);
            case JsonType.True: return plan.Kind is Target.Bool or Target.Any ? True : null;
            case JsonType.False: return plan.Kind is Target.Bool or Target.Any ? False : null;
            default: return null;
        }
    }

    /// <summary>
    /// Boxed once and shared, so reading a boolean allocates nothing.
    /// </summary>
    private static readonly object True = true, False = false;

    private static InvalidCastException Mismatch(string what, Type target) =>
        new($"JSON {what} cannot be read as {target.Name}");

    private static object? ReadNumber(Plan plan, JsonValue value)
    {
        switch (plan.Kind)
        {
            case Target.Int:
            case Target.Enum:
                // A whole number beyond int but within long keeps its low 32 bits: 4294967295
                // fails IsInt, passes IsLong and becomes -1. A fraction such as 1.5 passes neither
                // test and goes on to the log.
                int? i = value.IsInt ? value.ToInt() : value.IsLong ? unchecked((int)value.ToLong()) : null;
                // Enum.ToObject accepts numbers that have no named member, so an enum field can
                // hold an undefined value.
                if (i != null) return plan.Kind == Target.Enum ? Enum.ToObject(plan.Type, i.Value) : i.Value;
                break;
            case Target.Long:
                if (value.IsLong) return value.ToLong();
                break;
            case Target.Float:
                if (value.IsFloat) return value.ToFloat();
                if (value.IsInt) return (float)value.ToInt();
                // Reached when neither the float nor the int test passed. A finite double such as
                // 1E+300 would turn into infinity as a float, so it throws.
                if (value.IsDouble && double.IsFinite(value.ToDouble()))
                    throw Mismatch(value.ToDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture), plan.Type);
                break;
            case Target.Double:
                if (value.IsDouble) return value.ToDouble();
                if (value.IsInt) return (double)value.ToInt();
                break;
        }
        // Targets without a case above also end here, among them bool, string, uint, short and
        // decimal.
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "isInt :{0}  isLong :{1}  isFloat:{2} isDouble:{3}   {4}",
            value.IsInt ? "True" : "False", value.IsLong ? "True" : "False",
            value.IsFloat ? "True" : "False", value.IsDouble ? "True" : "False", plan.Type.Name));
        EngineConsole.LogError("ReadValue no gess type:" + plan.Type.Name);
        return null;
    }

    private static object? ReadArray(Plan plan, JsonValue value)
    {
        int n = value.Size();
        // An empty array gives null, as the hot-fix side's readers of these fields expect.
        if (n == 0) return null;
        if (plan.Kind == Target.Array)
        {
            var elem = plan.Elem!; // array, list and map plans always have one
            var arr = Array.CreateInstance(elem.Type, n);
            var items = (IList)arr;
            for (int i = 0; i < n; i++)
            {
                var v = Read(elem, value[i]);
                // An element without a value keeps what CreateInstance put in its slot: zero for
                // value types, null for references.
                if (v != null) items[i] = v;
            }
            return arr;
        }
        if (plan.Kind != Target.List)
        {
            EngineConsole.LogError("ReadValue no gess type:" + plan.Type.Name);
            return null;
        }
        var list = plan.NewList!(n);
        var item = plan.Elem!;
        // A missing value is still added, as the element's default, so positions match the JSON:
        // [1,null,3] into a List<int> gives 1, 0, 3. It also keeps null from reaching a list of
        // value types, whose Add would throw.
        for (int i = 0; i < n; i++) list.Add(Read(item, value[i]) ?? item.Default);
        return list;
    }

    private static object? ReadObject(Plan plan, JsonValue value)
    {
        // New is null for interfaces, abstract classes and classes without a public parameterless
        // constructor, and for targets that are not maps or objects.
        if (plan.New == null)
        {
            EngineConsole.LogError("ReadValue no gess type:" + plan.Type.Name);
            return null;
        }
        var obj = plan.New();
        // Held until the mapping of this object ends, so nested objects draw other views from the
        // pool.
        using var members = value.GetObject();
        if (plan.Kind == Target.Map)
        {
            var map = (IDictionary)obj;
            foreach (var kv in members)
            {
                // A name that does not convert is dropped: {"1":5,"x":6} into a
                // Dictionary<int,int> keeps only key 1. Names that convert to the same key, such
                // as "1" and "01", share one entry.
                var key = MapKey(plan.KeyType!, kv.Key);
                if (key != null) map[key] = Read(plan.Elem!, kv.Value) ?? plan.Elem!.Default;
            }
            return obj;
        }
        var fields = plan.Fields;
        foreach (var kv in members)
        {
            // Names must match exactly, including case. Unknown members are skipped, and fields
            // the JSON does not mention keep what the constructor gave them.
            if (!fields.TryGetValue(kv.Key, out var f)) continue;
            var v = Read(f.Plan, kv.Value);
            // a value that does not fit leaves a value-type field as it was
            if (v == null && f.KeepOnNull) continue;
            // A null does get through for reference and nullable fields, so a JSON null or an
            // empty array replaces a list the constructor made. For a structure, obj is its box,
            // which the setter changes in place.
            f.Set(obj, v);
        }
        return obj;
    }

    private static object? MapKey(Type keyType, string name)
    {
        if (keyType == typeof(string) || keyType == typeof(object)) return name;
        // Case counts here, and numeric text is accepted too, so "2" gives the enum value 2.
        if (keyType.IsEnum) return Enum.TryParse(keyType, name, out var e) ? e : null;
        try { return Convert.ChangeType(name, keyType, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return null; }
    }

    /// <summary>The element type of a list type: the type of its int indexer, null when it has none.</summary>
    public static Type? getEMType(Type listType)
    {
        if (listType == null) return null;
        // Worked out once per type. List<int> has the indexer this[int], which yields int; a type
        // indexed only by string yields null.
        return typeEm.GetOrAdd(listType, static type =>
        {
            Type? t = null;
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.Name != "Item") continue;
                var ps = p.GetIndexParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) t = p.PropertyType;
            }
            return t;
        });
    }

    // ---- per-type plans ----

    private enum Target { Any, Int, Enum, Long, Float, Double, Bool, String, Array, List, Map, Object, Other }

    private sealed class FieldPlan
    {
        private readonly FieldInfo _field;
        /// <summary>
        /// Resolved on first use and not in the constructor; otherwise a class with a field of its
        /// own type would ask for its plan without end.
        /// </summary>
        private Plan? _plan;
        public readonly Action<object, object?> Set;
        /// <summary>
        /// True for int or a structure, false for int? and reference types. The compiled setter
        /// cannot unbox null into such a field, so ReadObject must skip it.
        /// </summary>
        public readonly bool KeepOnNull;

        public FieldPlan(FieldInfo f)
        {
            _field = f;
            Set = Setter(f);
            KeepOnNull = f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null;
        }

        public Plan Plan => _plan ??= PlanOf(_field.FieldType);
    }

    /// <summary>
    /// What the reader needs to know about one type. Members that do not apply to its Kind stay
    /// null, and Fields is built only when a JSON object is first mapped.
    /// </summary>
    private sealed class Plan
    {
        /// <summary>
        /// The type with Nullable removed, so int? is read as int.
        /// </summary>
        public required Type Type;
        public Target Kind;
        public Plan? Elem;
        public Type? KeyType;
        /// <summary>
        /// Stands in for a missing list element or map value: zero for int, null for int? and for
        /// reference types.
        /// </summary>
        public object? Default;
        public Func<object>? New;
        public Func<int, IList>? NewList;
        private Dictionary<string, FieldPlan>? _fields;

        /// <summary>Whether a JSON text may stand for this type (a string, or what a string is).</summary>
        public bool TakesText => Type.IsAssignableFrom(typeof(string));

        public Dictionary<string, FieldPlan> Fields => _fields ??= MakeFields(Type);
    }

    private static Plan PlanOf(Type type) => s_plans.GetOrAdd(type, MakePlan);

    private static Plan MakePlan(Type declared)
    {
        var type = Nullable.GetUnderlyingType(declared) ?? declared;
        var plan = new Plan { Type = type };
        // Tests the declared type, because Nullable is already gone from type; int and int? thus
        // have separate plans that differ in their default.
        if (declared.IsValueType && Nullable.GetUnderlyingType(declared) == null) plan.Default = Activator.CreateInstance(declared);
        if (type == typeof(object)) plan.Kind = Target.Any;
        else if (type == typeof(int)) plan.Kind = Target.Int;
        else if (type.IsEnum) plan.Kind = Target.Enum;
        else if (type == typeof(long)) plan.Kind = Target.Long;
        else if (type == typeof(float)) plan.Kind = Target.Float;
        else if (type == typeof(double)) plan.Kind = Target.Double;
        else if (type == typeof(bool)) plan.Kind = Target.Bool;
        else if (type == typeof(string)) plan.Kind = Target.String;
        else if (type.IsArray)
        {
            // Arrays must be caught before ListType, as they implement IList too but cannot grow
            // through Add.
            plan.Kind = Target.Array;
            plan.Elem = PlanOf(type.GetElementType()!);
        }
        else if (MapTypes(type) is { } map)
        {
            plan.Kind = Target.Map;
            plan.KeyType = map.key;
            plan.Elem = PlanOf(map.value);
            plan.New = Factory(map.concrete);
        }
        else if (ListType(type) is { } list)
        {
            plan.Kind = Target.List;
            // A list without an int indexer is read as a list of object.
            plan.Elem = PlanOf(getEMType(list) ?? typeof(object));
            plan.NewList = ListFactory(list);
        }
        else if (type.IsPrimitive || type == typeof(decimal)) plan.Kind = Target.Other;
        else
        {
            // Whatever is left, structures and interfaces included; an interface gets no factory,
            // so ReadObject logs it and gives null.
            plan.Kind = Target.Object;
            plan.New = Factory(type);
        }
        return plan;
    }

    private static (Type key, Type value, Type concrete)? MapTypes(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>))
        {
            var a = type.GetGenericArguments();
            // The interface cannot be created, so a Dictionary with the same key and value types
            // takes its place.
            return (a[0], a[1], typeof(Dictionary<,>).MakeGenericType(a));
        }
        if (!typeof(IDictionary).IsAssignableFrom(type) || type.IsAbstract) return null;
        var generic = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        // A map without generic arguments, such as Hashtable, is read with string keys and object
        // values.
        var args = generic?.GetGenericArguments() ?? new[] { typeof(string), typeof(object) };
        return (args[0], args[1], type);
    }

    private static Type? ListType(Type type)
    {
        // IList<T>, IEnumerable<T> and the like: a List<T> serves
        if (type.IsInterface && type.IsGenericType && type.GetGenericArguments().Length == 1)
        {
            var list = typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]);
            // IReadOnlyList<int> is served by List<int>, but ISet<int> is not, as a List cannot be
            // assigned to it.
            return type.IsAssignableFrom(list) ? list : null;
        }
        return typeof(IList).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    private static Func<object>? Factory(Type type)
    {
        if (type.IsAbstract || type.IsInterface) return null;
        // Structures come before the constructor lookup, which finds nothing for one that declares
        // no parameterless constructor.
        if (type.IsValueType) return () => Activator.CreateInstance(type)!; // null only for Nullable<T>, which plans strip
        var ctor = type.GetConstructor(Type.EmptyTypes);
        if (ctor == null) return null;
        try { return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return () => Activator.CreateInstance(type)!;
        }
    }

    private static Func<int, IList> ListFactory(Type type)
    {
        var withCapacity = type.GetConstructor(new[] { typeof(int) });
        var plain = type.GetConstructor(Type.EmptyTypes);
        try
        {
            var n = Expression.Parameter(typeof(int));
            // A constructor with one int is preferred and taken to mean capacity. With neither
            // constructor the throw leads to the catch below, whose Activator call can still
            // create a structure; for a class it fails only when a list is first made.
            Expression make = withCapacity != null ? Expression.New(withCapacity, n)
                : plain != null ? Expression.New(plain) : throw new NotSupportedException();
            return Expression.Lambda<Func<int, IList>>(Expression.Convert(make, typeof(IList)), n).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return n => (IList)(withCapacity != null ? Activator.CreateInstance(type, n) : Activator.CreateInstance(type))!;
        }
    }

    private static Dictionary<string, FieldPlan> MakeFields(Type type)
    {
        var infos = typeMap.GetOrAdd(type, t =>
        {
            var map = new Dictionary<string, FieldInfo>();
            // Inherited public fields are included; properties and static fields are not. When a
            // derived class hides a field, the first one reported under that name is kept.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) map.TryAdd(f.Name, f);
            return map;
        });
        var plans = new Dictionary<string, FieldPlan>(infos.Count);
        foreach (var kv in infos) plans[kv.Key] = new FieldPlan(kv.Value);
        return plans;
    }

    // compiled for fields of classes; structures and what cannot be compiled go through reflection
    private static Action<object, object?> Setter(FieldInfo f)
    {
        var owner = f.DeclaringType;
        // Structures are left out because the compiled code would unbox obj and could assign to a
        // copy; read-only fields cannot be assigned by an expression.
        if (owner != null && !owner.IsValueType && !f.IsInitOnly)
        {
            try
            {
                var o = Expression.Parameter(typeof(object));
                var v = Expression.Parameter(typeof(object));
                // The unboxing needs the field's own type, which holds because the value was read
                // with the plan of FieldType.
                var assign = Expression.Assign(Expression.Field(Expression.Convert(o, owner), f), Expression.Convert(v, f.FieldType));
                return Expression.Lambda<Action<object, object?>>(assign, o, v).Compile();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
        // Also reached when compiling failed: the empty catch above falls through to reflection,
        // which is slower but needs no generated code.
        return f.SetValue;
    }
}
