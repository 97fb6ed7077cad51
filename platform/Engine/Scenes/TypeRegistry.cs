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

    /// <summary>The fields saved for a type: public instance fields not marked NoSave, and non-public ones marked Save.</summary>
    public static FieldInfo[] SavedFields(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        var stack = new Stack<Type>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            stack.Push(x);
        foreach (var x in stack)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NoSaveAttribute))) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!(f.IsPublic || f.IsDefined(typeof(SaveAttribute)))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
}
