using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Hotfix;

/// <summary>
/// Runs one hot-fix assembly: the assembly is loaded from bytes into its own collectible load
/// context, so a reload can drop it. The system and engine assemblies it references resolve from
/// the default context, so a native type seen from hot-fix code has one identity. Types are only
/// looked up in the hot-fix assembly itself; a native class with the same full name is a different
/// type and is never found here.
/// </summary>
public sealed class HotfixDomain
{
    private readonly HotfixLoadContext _context;
    private Assembly? _assembly;
    private Dictionary<string, Type>? _types;
    private readonly List<CrossBindingAdaptor> _adaptors = new();
    private readonly Dictionary<Type, CrossBindingAdaptor> _adaptorByType = new();
    private readonly Dictionary<MethodBase, MethodRedirection> _redirections = new();
    private static int s_nextId;

    public HotfixDomain()
    {
        Id = Interlocked.Increment(ref s_nextId);
        _context = new HotfixLoadContext("hotfix-" + Id);
        Delegates = new DelegateManager();
    }

    /// <summary>Per-domain number, for log lines.</summary>
    public int Id { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The loaded hot-fix assembly, or null before <see cref="LoadAssembly"/>.</summary>
    public Assembly? Assembly => _assembly;

    /// <summary>The load context, for callers that want to watch it being collected.</summary>
    public AssemblyLoadContext LoadContext => _context;

    public DelegateManager Delegates { get; }

    public IReadOnlyList<CrossBindingAdaptor> Adaptors => _adaptors;
    public IReadOnlyDictionary<MethodBase, MethodRedirection> Redirections => _redirections;

    /// <summary>Loads the assembly image from <paramref name="stream"/>; symbols are never read.</summary>
    public void LoadAssembly(Stream stream)
    {
        if (IsUnloaded) throw new InvalidOperationException("the hot-fix domain has been unloaded");
        if (_assembly != null) throw new InvalidOperationException("the hot-fix domain already holds an assembly");
        _assembly = _context.LoadFromStream(stream);
        _types = null;
        // Scenes and clones find the hot-fix components by name through the registry, until unload.
        TypeRegistry.RegisterAssembly(_assembly);
    }

    // ---- registrations ----

    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var types = adaptor.BaseMxrType != null ? new[] { adaptor.BaseMxrType } : adaptor.BaseMxrTypes ?? Array.Empty<Type>();
        if (types.Length == 0) throw new ArgumentException($"{adaptor.GetType().FullName} adapts no type");
        foreach (var t in types)
        {
            if (_adaptorByType.ContainsKey(t)) throw new InvalidOperationException($"an adaptor for {t.FullName} is already registered");
            _adaptorByType[t] = adaptor;
        }
        _adaptors.Add(adaptor);
    }

    /// <summary>The registered adaptor factory for a native type, or null.</summary>
    public CrossBindingAdaptor? AdaptorFor(Type nativeType) => _adaptorByType.GetValueOrDefault(nativeType);

    /// <summary>Replaces calls of a native method made through this domain's invoke paths.</summary>
    public void RegisterMethodRedirection(MethodBase method, MethodRedirection handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        _redirections[method] = handler;
    }

    // ---- types ----

    /// <summary>Every type of the hot-fix assembly by full name, nested types included.</summary>
    public IReadOnlyDictionary<string, Type> LoadedTypes
    {
        get
        {
            if (_types != null) return _types;
            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            if (_assembly != null)
                foreach (var t in SafeTypes(_assembly))
                    map[t.FullName ?? t.Name] = t;
            return _types = map;
        }
    }

    private static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>The hot-fix type of that full name ('+' or '/' before nested names), or null.</summary>
    public Type? GetType(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        var types = LoadedTypes;
        if (types.TryGetValue(fullName, out var t)) return t;
        return fullName.Contains('/') && types.TryGetValue(fullName.Replace('/', '+'), out t) ? t : null;
    }

    private Type RequireType(string fullName) =>
        GetType(fullName) ?? throw new TypeLoadException($"hot-fix type not found: {fullName}");

    // ---- creating and calling ----

    /// <summary>Creates the hot-fix type <paramref name="typeName"/> with the constructor that takes <paramref name="args"/>.</summary>
    public object Instantiate(string typeName, object?[]? args = null)
    {
        var t = RequireType(typeName);
        return Construct(t, args ?? Array.Empty<object>());
    }

    /// <summary>
    /// The object typed as <typeparamref name="T"/>: a hot-fix class that derives T is returned as
    /// it is; any other is wrapped by the adaptor registered for T, which forwards to it by name.
    /// </summary>
    public T Instantiate<T>(string typeName, object?[]? args = null)
    {
        var obj = Instantiate(typeName, args);
        return AsNative<T>(obj);
    }

    /// <summary>Gives <paramref name="hotfixObject"/> as the native type T, through T's adaptor when it does not derive T.</summary>
    public T AsNative<T>(object hotfixObject)
    {
        if (hotfixObject is T direct) return direct;
        var adaptor = AdaptorFor(typeof(T))
            ?? throw new InvalidCastException($"{hotfixObject.GetType().FullName} is not a {typeof(T).FullName} and no adaptor is registered for it");
        return (T)adaptor.CreateMxrInstance(this, hotfixObject);
    }

    /// <summary>Calls <paramref name="methodName"/> of the hot-fix type <paramref name="typeName"/>; <paramref name="instance"/> null for a static method.</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args) =>
        Invoke(RequireType(typeName), methodName, instance, args);

    /// <summary>Calls <paramref name="methodName"/> resolved on <paramref name="t"/> (a base type's body runs on a derived object).</summary>
    public object? Invoke(Type t, string methodName, object? instance, params object?[]? args)
    {
        args ??= Array.Empty<object>();
        return Invoke(Resolve(t, methodName, instance, args), instance, args);
    }

    /// <summary>As <see cref="Invoke(Type, string, object?, object?[]?)"/>, outside any domain (no redirections).</summary>
    public static object? InvokeOn(Type t, string methodName, object? instance, params object?[]? args)
    {
        args ??= Array.Empty<object>();
        return CallExact(Resolve(t, methodName, instance, args), instance, args);
    }

    private static MethodInfo Resolve(Type t, string methodName, object? instance, object?[] args) =>
        FindMethod(t, methodName, args, instance == null)
            ?? throw new MissingMethodException($"method not found: {t.FullName}.{methodName} with {args.Length} argument(s)");

    /// <summary>Runs a resolved method on <paramref name="instance"/> with the arguments in declaration order.</summary>
    public object? Invoke(MethodInfo method, object? instance, object?[] args)
    {
        if (_redirections.Count > 0
            && (_redirections.TryGetValue(method, out var redirect)
                || method.IsGenericMethod && _redirections.TryGetValue(method.GetGenericMethodDefinition(), out redirect)))
            return redirect(this, method, instance, args);
        return CallExact(method, instance, args);
    }

    /// <summary>Runs exactly <paramref name="method"/>'s body: when it was resolved on a base class, the override is not dispatched to.</summary>
    public static object? CallExact(MethodInfo method, object? instance, object?[] args)
    {
        try
        {
            // The parent's body runs when the method was resolved on a base type: a non-virtual call.
            if (instance != null && method.IsVirtual && !method.IsFinal && method.DeclaringType != instance.GetType()
                && !method.DeclaringType!.IsInterface && IsOverriddenOn(instance.GetType(), method))
                return NonVirtualCall(method, instance, args);
            return method.Invoke(instance, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static bool IsOverriddenOn(Type type, MethodInfo method)
    {
        var found = FindMethod(type, method.Name, method.GetParameters().Length, method.IsStatic);
        return found != null && found.DeclaringType != method.DeclaringType && found.GetBaseDefinition() == method.GetBaseDefinition();
    }

    private static object? NonVirtualCall(MethodInfo method, object instance, object?[] args)
    {
        // A delegate bound to a method handle calls exactly that body, without virtual dispatch.
        var ps = method.GetParameters();
        var fnPtr = method.MethodHandle.GetFunctionPointer();
        var types = ps.Select(p => p.ParameterType).Append(method.ReturnType).ToArray();
        var delegateType = System.Linq.Expressions.Expression.GetDelegateType(types);
        var ctor = delegateType.GetConstructor(new[] { typeof(object), typeof(IntPtr) })!;
        var d = (Delegate)ctor.Invoke(new object[] { instance, fnPtr });
        return d.DynamicInvoke(args);
    }

    /// <summary>The method <paramref name="name"/> with <paramref name="paramCount"/> parameters on the type or its bases.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int paramCount, bool isStatic = false)
    {
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        const BindingFlags stat = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods((isStatic ? stat : inst) | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == paramCount) return m;
            if (isStatic) break;
        }
        return null;
    }

    private static MethodInfo? FindMethod(Type type, string name, object?[] args, bool isStatic)
    {
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        const BindingFlags stat = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? byCount = null;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods((isStatic ? stat : inst) | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length != args.Length) continue;
                if (ArgsFit(ps, args)) return m;
                byCount ??= m;
            }
            if (isStatic) break;
        }
        return byCount;
    }

    private static bool ArgsFit(ParameterInfo[] ps, object?[] args)
    {
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (args[i] == null) { if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return false; }
            else if (!pt.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    private static object Construct(Type t, object?[] args)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        ConstructorInfo? byCount = null;
        foreach (var c in t.GetConstructors(flags))
        {
            var ps = c.GetParameters();
            if (ps.Length != args.Length) continue;
            if (ArgsFit(ps, args)) return Create(c, args);
            byCount ??= c;
        }
        if (byCount != null) return Create(byCount, args);
        if (args.Length == 0 && t.IsValueType) return Activator.CreateInstance(t)!;
        throw new MissingMethodException($"no constructor of {t.FullName} takes {args.Length} argument(s)");
    }

    private static object Create(ConstructorInfo c, object?[] args)
    {
        try { return c.Invoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    // ---- unloading ----

    /// <summary>
    /// Lets the load context go: it is collected once no object, type or delegate of the hot-fix
    /// assembly is referenced any more. Objects still held keep working until they are dropped.
    /// </summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (_assembly != null) TypeRegistry.UnregisterAssembly(_assembly);
        _types = null;
        _assembly = null;
        _adaptors.Clear();
        _adaptorByType.Clear();
        _redirections.Clear();
        Delegates.Clear();
        _context.Unload();
    }

    private sealed class HotfixLoadContext : AssemblyLoadContext
    {
        public HotfixLoadContext(string name) : base(name, isCollectible: true) { }

        // Everything the hot-fix assembly references comes from the default context.
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}

/// <summary>Handler that takes the place of a native method called through the domain.</summary>
public delegate object? MethodRedirection(HotfixDomain domain, MethodBase method, object? instance, object?[] args);
