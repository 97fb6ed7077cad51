using Engine;

namespace Vesk;

/// <summary>
/// Component singleton registered by the first instance that wakes. Duplicates are destroyed but
/// counted until they are gone; the registration is cleared when the last instance is destroyed.
/// </summary>
public class SingletonVellBehavior<T> : Behaviour where T : SingletonVellBehavior<T>
{
    protected static T? s_instance;
    protected static int instance_count;

    static SingletonVellBehavior() => CoreStatics.OnWorldReset(() => { s_instance = null; instance_count = 0; });

    /// <summary>The registered live instance, or null; never creates.</summary>
    public static T? Instance => s_instance != null && s_instance.IsAlive ? s_instance : null;

    public virtual void Init() { }

    public override void Awake()
    {
        if (Instance == null)
        {
            s_instance = (T)this;
            Init();
        }
        else Destroy(this);
        instance_count++;
    }

    public override void OnDestroy()
    {
        instance_count--;
        if (instance_count == 0) s_instance = null;
    }
}

/// <summary>Component singleton registered by the first instance that wakes and kept across scene loads.</summary>
public class SingletonVellBehaviorNoDestroy<T> : Behaviour where T : SingletonVellBehaviorNoDestroy<T>
{
    protected static T? s_instance;

    static SingletonVellBehaviorNoDestroy() => CoreStatics.OnWorldReset(() => s_instance = null);

    /// <summary>The registered live instance, or null; never creates.</summary>
    public static T? Instance => s_instance != null && s_instance.IsAlive ? s_instance : null;

    public virtual void Init() { }

    public override void Awake()
    {
        if (Instance != null) { Destroy(this); return; }
        DontDestroyOnLoad(SceneObject);
        s_instance = (T)this;
        Init();
    }

    public static void ReleaseInstance()
    {
        var inst = Instance;
        if (inst == null) return;
        Destroy(inst);
        s_instance = null;
    }
}

/// <summary>
/// The auto-created component singletons: the instance registered by the first component of the class
/// that wakes, created on the shared host object "SingletonObject" when asked for and missing.
/// </summary>
public abstract class AutoCreatedSingleton<T> : Behaviour where T : AutoCreatedSingleton<T>
{
    protected static T? s_instance;

    static AutoCreatedSingleton() => CoreStatics.OnWorldReset(() => s_instance = null);

    /// <summary>True for the kind whose host and instance are kept across scene loads.</summary>
    private protected abstract bool KeptAcrossLoads { get; }

    /// <summary>
    /// The registered instance, created on the host object when no live component of the class
    /// exists; null when one unregistered component exists (it registers when it wakes) or
    /// when several did (they are destroyed).
    /// </summary>
    private protected static T? GetOrCreate(bool keep)
    {
        if (Registered == null) SingletonCreation.CreateOnHost<T>(keep);
        return Registered;
    }

    private static T? Registered => s_instance != null && s_instance.IsAlive ? s_instance : null;

    public virtual void Init() { }

    public override void Awake()
    {
        // Kept first, so a duplicate's object is kept as well.
        if (KeptAcrossLoads) DontDestroyOnLoad(SceneObject);
        if (Registered != null) { Destroy(this); return; }
        s_instance = (T)this;
        Init();
    }

    public static void ReleaseInstance()
    {
        var inst = Registered;
        if (inst == null) return;
        Destroy(inst);
        s_instance = null;
    }
}

/// <summary>Component singleton created on demand on the shared host object "SingletonObject".</summary>
public class SingletonVellBehaviorAutoCreate<T> : AutoCreatedSingleton<T> where T : SingletonVellBehaviorAutoCreate<T>
{
    /// <inheritdoc cref="AutoCreatedSingleton{T}.GetOrCreate"/>
    public static T? Instance => GetOrCreate(keep: false);

    private protected sealed override bool KeptAcrossLoads => false;
}

/// <summary>Component singleton created on demand on the shared host object and kept across scene loads.</summary>
public class SingletonVellBehaviorAutoCreateNoDestroy<T> : AutoCreatedSingleton<T> where T : SingletonVellBehaviorAutoCreateNoDestroy<T>
{
    /// <inheritdoc cref="AutoCreatedSingleton{T}.GetOrCreate"/>
    public static T? Instance => GetOrCreate(keep: true);

    private protected sealed override bool KeptAcrossLoads => true;
}

internal static class SingletonCreation
{
    public static void CreateOnHost<T>(bool keep) where T : Behaviour
    {
        var host = SingletonScenode.GetObject();
        if (host == null) return;
        if (keep) EngineObject.DontDestroyOnLoad(host);
        var found = SceneObject.FindObjectsOfType<T>();
        if (found.Length == 0) host.AddComponent<T>();
        else if (found.Length > 1)
            foreach (var c in found) EngineObject.Destroy(c);
    }
}

/// <summary>The shared host object of the auto-created singletons.</summary>
public static class SingletonScenode
{
    public static SceneObject? s_SingletonObject;

    public static SceneObject GetObject()
    {
        if (s_SingletonObject == null || !s_SingletonObject.IsAlive)
            s_SingletonObject = SceneObject.Find("SingletonObject") ?? new SceneObject("SingletonObject");
        return s_SingletonObject;
    }
}
