using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component and asset types by full name: the assemblies of the process that cannot be
/// unloaded (cached), then the assemblies that hot-fix domains registered, newest first (never
/// cached: a domain takes its assemblies back when it unloads, and nothing here keeps them alive).
/// </summary>
public static class TypeRegistry
{
    // Only types that can never be unloaded, and names that none of those has (null).
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new();
    private static readonly List<Func<string, Type?>> s_resolvers = new();

    private sealed record Registered(Assembly Assembly, Dictionary<string, Type> Types);

    private static readonly object s_registeredLock = new();
    // Newest first; replaced whole on every change, so readers take it without the lock.
    private static volatile Registered[] s_registered = Array.Empty<Registered>();

    /// <summary>Adds a lookup tried before the loaded assemblies.</summary>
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

    /// <summary>Makes an unloadable assembly's types resolvable by name until <see cref="UnregisterAssembly"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        Type[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in all) types[t.FullName ?? t.Name] = t;
        lock (s_registeredLock)
        {
            if (s_registered.Any(r => r.Assembly == assembly)) return;
            s_registered = s_registered.Prepend(new Registered(assembly, types)).ToArray();
        }
    }

    /// <summary>Takes a registered assembly back: its types are no longer found or held here. Any thread.</summary>
    public static void UnregisterAssembly(Assembly assembly)
    {
        lock (s_registeredLock) s_registered = s_registered.Where(r => r.Assembly != assembly).ToArray();
    }

    public static Type? Resolve(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (!s_cache.TryGetValue(fullName, out var t))
        {
            t = FindFixed(fullName);
            if (t is { IsCollectible: true }) return t; // a resolver's answer from an unloadable assembly
            s_cache.TryAdd(fullName, t);
        }
        return t ?? FindRegistered(fullName);
    }

    private static Type? FindFixed(string name)
    {
        lock (s_resolvers)
            foreach (var r in s_resolvers)
                if (r(name) is { } t) return t;
        var plain = PlainName(name);
        var direct = TryGetType(() => Type.GetType(name, false));
        if (direct != null || plain.Length == 0) return direct is { IsCollectible: true } ? null : direct;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // An unloaded domain's assembly stays listed until it is collected: only registered ones count.
            if (asm.IsDynamic || asm.IsCollectible) continue;
            var t = TryGetType(() => asm.GetType(plain, false));
            if (t != null) return t;
        }
        return null;
    }

    private static Type? FindRegistered(string name)
    {
        var registered = s_registered;
        if (registered.Length == 0) return null;
        var plain = PlainName(name);
        foreach (var r in registered)
        {
            if (r.Types.TryGetValue(plain, out var t)) return t;
            if (plain.Contains('/') && r.Types.TryGetValue(plain.Replace('/', '+'), out t)) return t;
        }
        return null;
    }

    private static string PlainName(string name) => name.Contains(',') ? name[..name.IndexOf(',')].Trim() : name;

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

    private static readonly TypeKeyedCache<FieldInfo[]> s_fields = new();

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
