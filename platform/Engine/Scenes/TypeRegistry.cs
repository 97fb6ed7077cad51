using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds component and asset types by full name across the loaded assemblies.</summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new();
    private static readonly List<Func<string, Type?>> s_resolvers = new();

    /// <summary>Adds a lookup tried before the loaded assemblies (the hot-fix domain adds one).</summary>
    public static void AddResolver(Func<string, Type?> resolver)
    {
        lock (s_resolvers) s_resolvers.Add(resolver);
        s_cache.Clear();
    }

    public static void RemoveResolver(Func<string, Type?> resolver)
    {
        lock (s_resolvers) s_resolvers.Remove(resolver);
        s_cache.Clear();
    }

    public static Type? Resolve(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        return s_cache.GetOrAdd(fullName, static name =>
        {
            lock (s_resolvers)
                foreach (var r in s_resolvers)
                    if (r(name) is { } t) return t;
            var plain = name.Contains(',') ? name[..name.IndexOf(',')].Trim() : name;
            var direct = TryGetType(() => Type.GetType(name, false));
            if (direct != null || plain.Length == 0) return direct;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                var t = TryGetType(() => asm.GetType(plain, false));
                if (t != null) return t;
            }
            return null;
        });
    }

    // Names come from documents: a malformed assembly part must not throw, it only finds nothing.
    private static Type? TryGetType(Func<Type?> find)
    {
        try { return find(); }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;

    /// <summary>
    /// The fields saved for a type: public instance fields not marked NoSave, and non-public ones marked
    /// Save. A struct's public auto-properties count too (record structs keep their values only there).
    /// </summary>
    public static FieldInfo[] SavedFields(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        var stack = new Stack<Type>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            stack.Push(x);
        foreach (var x in stack)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(NoSaveAttribute))) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    if (type.IsValueType && IsPublicAutoProperty(x, f)) list.Add(f);
                    continue;
                }
                if (f.IsInitOnly) continue;
                if (!(f.IsPublic || f.IsDefined(typeof(SaveAttribute)))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The name a field is saved under: an auto-property's backing field goes by the property's name.</summary>
    public static string SavedName(FieldInfo f)
    {
        var n = f.Name;
        return n.Length > 2 && n[0] == '<' && n.EndsWith(">k__BackingField", StringComparison.Ordinal) ? n[1..n.IndexOf('>')] : n;
    }

    private static bool IsPublicAutoProperty(Type declaring, FieldInfo backing)
    {
        var name = SavedName(backing);
        if (ReferenceEquals(name, backing.Name)) return false;
        var p = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p != null && p.GetMethod is { IsPublic: true } && !p.IsDefined(typeof(NoSaveAttribute)) && !typeof(Delegate).IsAssignableFrom(p.PropertyType);
    }
}
