namespace Engine;

/// <summary>Base of everything the world owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    internal bool Destroyed;
    internal bool DestroyPending;

    /// <summary>False once the object has been destroyed (destroys take effect at the end of the frame).</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        World.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var so = obj switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (so is null || so.Destroyed) return;
        SceneManager.KeepAcrossLoads(so.Transform.Root.SceneObject);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null);

    /// <summary>Builds a copy of a template's object tree and returns its root.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
        => Cloner.InstantiateTemplate(template, parent, null, null);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.InstantiateTemplate(template, parent, position, rotation);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Called when the object is really destroyed (end of frame or immediate).</summary>
    internal virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Marks a non-public field that is saved with scenes and templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SaveAttribute : Attribute { }

/// <summary>Marks a public field that is not saved.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoSaveAttribute : Attribute { }
