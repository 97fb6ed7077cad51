using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Marks a base class whose saved values may be of any subclass (a list of operations of many
/// kinds, say): each value is saved with its kind under "$kind" and read back as that kind.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SavedPolymorphicAttribute : Attribute { }

/// <summary>The name a class is saved under below a <see cref="SavedPolymorphicAttribute"/> base; without it, its full name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public class SavedKindAttribute : Attribute
{
    public SavedKindAttribute(string kind) => Kind = kind ?? "";
    public string Kind { get; }
}

/// <summary>Kind names of saved polymorphic values, and the classes they name.</summary>
public static class SavedKinds
{
    public const string Key = "$kind";

    private static readonly TypeKeyedCache<bool> s_polymorphic = new();
    private static readonly TypeKeyedCache<string> s_names = new();
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Dictionary<string, Type>> s_byBase = new();

    static SavedKinds()
    {
        // A newly loaded assembly may bring new kinds.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (s_lock) s_byBase.Clear(); };
    }

    public static bool IsPolymorphic(Type t) =>
        s_polymorphic.GetOrAdd(t, static x => !x.IsValueType && x.IsDefined(typeof(SavedPolymorphicAttribute), inherit: true));

    public static string KindOf(Type t) =>
        s_names.GetOrAdd(t, static x => x.GetCustomAttribute<SavedKindAttribute>(inherit: false)?.Kind is { Length: > 0 } k ? k : TypeRegistry.NameOf(x));

    /// <summary>
    /// The class below <paramref name="baseType"/> named by the "$kind" of <paramref name="value"/>;
    /// null, logged with the scene's name, when the kind is missing or names nothing known.
    /// </summary>
    public static Type? Resolve(Type baseType, JsonElement value, string scene)
    {
        var kind = value.TryGetProperty(Key, out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
        var t = kind.Length > 0 ? Find(baseType, kind) : !baseType.IsAbstract ? baseType : null;
        if (t == null)
            EngineConsole.LogError($"scene '{scene}': unknown kind '{kind}' of {baseType.Name} left out");
        return t;
    }

    private static Type? Find(Type baseType, string kind)
    {
        Dictionary<string, Type> map;
        if (baseType.IsCollectible) map = Scan(baseType); // not kept: the map would hold the unloadable base
        else
            lock (s_lock)
            {
                if (!s_byBase.TryGetValue(baseType, out map!)) s_byBase[baseType] = map = Scan(baseType);
            }
        if (map.TryGetValue(kind, out var t)) return t;
        // A class without a kind name is saved under its full name.
        return TypeRegistry.Resolve(kind) is { IsAbstract: false } named && baseType.IsAssignableFrom(named) ? named : null;
    }

    private static Dictionary<string, Type> Scan(Type baseType)
    {
        var map = new Dictionary<string, Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Unloadable (hot-fix) assemblies are reached by full name only, so no cache keeps them alive.
            if (asm.IsDynamic || asm.IsCollectible) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
                if (!t.IsAbstract && baseType.IsAssignableFrom(t) && t.GetCustomAttribute<SavedKindAttribute>(inherit: false) is { Kind.Length: > 0 } a)
                    map.TryAdd(a.Kind, t);
        }
        return map;
    }
}
