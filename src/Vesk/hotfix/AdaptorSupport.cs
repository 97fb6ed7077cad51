using System.Reflection;
using Engine.Hotfix;

namespace Vesk;

/// <summary>Lookup and call helpers shared by the adaptors: methods of the hot-fix object by name and parameter count.</summary>
internal static class AdaptCall
{
    public static readonly object?[] NoArgs = Array.Empty<object>();

    public static MethodInfo? Find(object? instance, string name, int paramCount) =>
        instance == null ? null : HotfixDomain.FindMethod(instance.GetType(), name, paramCount);

    public static object? Call(HotfixDomain? domain, MethodInfo m, object? instance, object?[] args) =>
        domain != null ? domain.Invoke(m, instance, args) : HotfixDomain.CallExact(m, instance, args);

    /// <summary>
    /// Calls the hot-fix method <paramref name="name"/> (found once, by parameter count) for a member
    /// that has a native body. False, and the caller runs the native body, when there is no hot-fix
    /// object, no such method, or the call comes back into the same member while it runs.
    /// </summary>
    public static bool Forward(HotfixDomain? domain, object? instance, ref MethodInfo? m, ref bool invoking, string name, params object?[] args)
    {
        if (instance == null) return false;
        m ??= Find(instance, name, args.Length);
        if (m == null || invoking) return false;
        invoking = true;
        try { Call(domain, m, instance, args); }
        finally { invoking = false; }
        return true;
    }

    /// <summary>
    /// Calls the hot-fix method for a member without a native body: its result, or null (nothing
    /// done) when there is no hot-fix object or no such method.
    /// </summary>
    public static object? Plain(HotfixDomain? domain, object? instance, ref MethodInfo? m, string name, params object?[] args)
    {
        if (instance == null) return null;
        m ??= Find(instance, name, args.Length);
        return m == null ? null : Call(domain, m, instance, args);
    }

    /// <summary>
    /// The adaptor's text: the hot-fix object's own text when its class overrides ToString (or no
    /// ToString is found), else the hot-fix type's full name.
    /// </summary>
    public static string ToText(object? instance)
    {
        if (instance == null) return "null";
        var type = instance.GetType();
        var m = type.GetMethod("ToString", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null || !IsNative(m.DeclaringType)) return instance.ToString() ?? "";
        return type.FullName ?? type.Name;
    }

    /// <summary>Types of non-collectible assemblies (the system, the engine, the framework) are native.</summary>
    public static bool IsNative(Type? t) => t == null || !t.Assembly.IsCollectible;
}

/// <summary>A method of a table-driven adaptor: name, parameter count, and the method once resolved.</summary>
public static class AdaptHelper
{
    public class AdaptMethod
    {
        public string Name = "";
        public int ParamCount;
        public MethodInfo? Method;
    }

    /// <summary>The cached or newly resolved method; a missing one is an error naming the type, method and native base.</summary>
    public static MethodInfo GetMethod(Type type, AdaptMethod m, Type? adaptedType = null)
    {
        if (m.Method != null) return m.Method;
        m.Method = HotfixDomain.FindMethod(type, m.Name, m.ParamCount);
        if (m.Method != null) return m.Method;
        throw new MissingMethodException(string.Format("can't find the method: {0}.{1}:{2}, paramCount={3}",
            type.FullName, m.Name, NativeBaseName(type, adaptedType), m.ParamCount));
    }

    private static string? NativeBaseName(Type type, Type? adaptedType)
    {
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (AdaptCall.IsNative(b) && b != typeof(object)) return b.FullName;
        var iface = type.GetInterfaces().FirstOrDefault(AdaptCall.IsNative);
        if (iface != null) return iface.FullName;
        // A class adapted by name declares no native base; the adapted type stands in for it.
        return adaptedType?.FullName ?? "";
    }
}

/// <summary>Base of table-driven adaptors: methods listed once, resolved on first use, called by index.</summary>
public abstract class MyAdaptor : ICrossBindingAdaptor
{
    protected HotfixDomain? AppDomain;
    protected object _instance;
    private AdaptHelper.AdaptMethod[]? _methods;

    protected MyAdaptor(HotfixDomain? appdomain, object instance)
    {
        AppDomain = appdomain;
        _instance = instance;
    }

    public object ILInstance => _instance;

    protected abstract AdaptHelper.AdaptMethod[] GetAdaptMethods();

    /// <summary>The native type this adaptor stands for, named in the missing-method error.</summary>
    protected virtual Type? AdaptedType => null;

    protected object? Invoke(int index, params object?[] args)
    {
        _methods ??= GetAdaptMethods();
        var m = AdaptHelper.GetMethod(_instance.GetType(), _methods[index], AdaptedType);
        return AdaptCall.Call(AppDomain, m, _instance, args ?? AdaptCall.NoArgs);
    }
}
